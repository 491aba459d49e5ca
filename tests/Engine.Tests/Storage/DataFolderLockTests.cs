
/*
 * Checks that one data folder has at most one holder at a time, and what happens when the folder
 * is write-protected or two folders lead to the same settings file. DataFolderLock.Take gives an
 * object to dispose of, or null when the folder is held already. The tests take locks twice within
 * one process and use the second result as the answer. Each case works in a temporary folder of
 * its own.
 */
namespace MindMint.Engine.Tests.Storage;

[Collection(StartsProcesses.Name)]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mindmint-lock-").FullName;

    private string LockFile => Path.Combine(_dir, DataFolderLock.FileName);

    public void Dispose()
    {
        // Protection must be lifted before the delete, which would otherwise fail on the cases
        // that protect the folder or its lock file.
        WriteProtection.Lift(_dir);
        WriteProtection.Lift(LockFile);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void OneHolderAtATimeAndTheLockGoesWithItsHolder()
    {
        var first = DataFolderLock.Take(_dir);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.Take(_dir));
        first!.Dispose();
        Assert.True(File.Exists(LockFile)); // the file stays; only the lock goes
        using var second = DataFolderLock.Take(_dir);
        Assert.NotNull(second);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderThatCannotBeWrittenStillLocksALockFileAlreadyThere(bool lockFileThere)
    {
        if (lockFileThere)
        {
            // The lock file has to be made before the folder is protected, since no new file can
            // be created there afterwards.
            File.WriteAllText(LockFile, "");
            WriteProtection.Protect(LockFile);
        }
        WriteProtection.Protect(_dir);
        using var log = new LogCapture();

        using var first = DataFolderLock.Take(_dir);
        Assert.NotNull(first);
        using var second = DataFolderLock.Take(_dir);
        if (lockFileThere)
        {
            Assert.Null(second);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(_dir));
        }
        else
        {
            // Nothing can be saved there, so nothing can be lost: the game runs, and says it cannot tell.
            Assert.NotNull(second);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains($"'{_dir}' cannot hold a lock file"));
            Assert.False(File.Exists(LockFile));
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // a link to a link
    public void Two_folders_whose_stores_are_one_file_are_never_held_at_once(int links, bool linkedFirst)
    {
        var owner = Path.Combine(_dir, "owner");
        Directory.CreateDirectory(owner);
        File.WriteAllText(Path.Combine(owner, SqliteSettingsStore.FileName), "");
        var target = Path.Combine(owner, SqliteSettingsStore.FileName);
        var linked = owner;
        // Builds a chain in which each new folder's store links to the previous one. With two
        // links, linked1 leads to linked0 and that to owner, and linked ends as linked1.
        for (var i = 0; i < links; i++)
        {
            linked = Path.Combine(_dir, $"linked{i}");
            Directory.CreateDirectory(linked);
            File.CreateSymbolicLink(Path.Combine(linked, SqliteSettingsStore.FileName), target);
            target = Path.Combine(linked, SqliteSettingsStore.FileName);
        }

        // Swapping the two checks that the clash is noticed whether the real folder or the linked
        // one is taken first.
        var (first, second) = linkedFirst ? (linked, owner) : (owner, linked);
        using (var held = DataFolderLock.Take(first))
        {
            Assert.NotNull(held);
            Assert.Null(DataFolderLock.Take(second));
        }
        // The block above has let the first lock go, so the second folder, refused a moment ago,
        // can now be taken.
        using var now = DataFolderLock.Take(second);
        Assert.NotNull(now);
    }
}
