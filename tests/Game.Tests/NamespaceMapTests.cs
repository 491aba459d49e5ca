/*
 * Compares the namespaces declared in the game's source files with a fixed map from top folder to
 * namespace. `Strays` does the work for any root and returns one message per offending file. One
 * test runs it on the real source tree, found by walking up from this source file's path, and
 * expects no messages. The other runs it on a temporary folder with one misplaced file, to show
 * that the check does catch faults and words them as expected.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace MindMint.Game.Tests;

/// <summary>
/// The game's namespaces are not its folder names, so the build's namespace-folder rule leaves src/Game alone and this
/// checks the folder map of docs/ARCHITECTURE.md instead: each top folder of src/Game holds one namespace, its
/// subfolders too.
/// </summary>
public sealed partial class NamespaceMapTests
{
    /// <summary>
    /// A new top folder under the game source needs an entry here, or its files are reported as off
    /// the map.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> GameFolders = new Dictionary<string, string>
    {
        ["core"] = "MindMint.Game",
        ["workout"] = "MindMint.Game",
        ["ads"] = "MindMint.Game",
        ["device"] = "MindMint.Game",
        ["storage"] = "MindMint.Game",
        ["money"] = "BTC",
        ["minigame"] = "MiniGame",
        ["notification"] = "Notification",
    };

    /// <summary>
    /// Multiline lets ^ match at any line start, so several declarations in one file are found. The
    /// name ends at the first character that is not a word character or a dot, which covers both
    /// "namespace BTC;" and "namespace BTC" followed by a brace.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>One line per source file whose namespaces disagree with the map, or that sits outside it.</summary>
    public static List<string> Strays(string root, IReadOnlyDictionary<string, string> map)
    {
        var strays = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform keep the split below and the expected messages the
            // same.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // A file lying directly in the root has its own name as the top part, so it is
            // reported as off the map.
            var top = relative.Split('/')[0];
            // Build output is skipped only where bin or obj is the top folder.
            if (top is "bin" or "obj") continue;
            // Duplicates are dropped but order is kept, so a file with two namespaces is reported
            // as "BTC, MiniGame" and fails even though one of them is right.
            var found = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct().ToList();
            if (!map.TryGetValue(top, out var expected))
                strays.Add($"{relative}: folder '{top}' is not on the map");
            else if (found.Count == 0)
                strays.Add($"{relative}: no namespace, expected {expected}");
            else if (found.Any(n => n != expected))
                strays.Add($"{relative}: {string.Join(", ", found)}, expected {expected}");
        }
        return strays;
    }

    [Fact]
    public void Every_game_file_is_in_the_folder_of_its_namespace()
    {
        var strays = Strays(GameSource(), GameFolders);
        // The joined list is the failure message, so one run names all the strays.
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }

    public static TheoryData<string, string, string> MisplacedFiles => new()
    {
        { "core/Bus.cs", "namespace Notification;\n", "core/Bus.cs: Notification, expected MindMint.Game" },
        { "money/Seams.cs", "namespace BTC\n{\n}\nnamespace MiniGame\n{\n}\n", "money/Seams.cs: BTC, MiniGame, expected BTC" },
        { "minigame/games/Deep.cs", "namespace MindMint.Game;\n", "minigame/games/Deep.cs: MindMint.Game, expected MiniGame" },
        { "stray/New.cs", "namespace MindMint.Game;\n", "stray/New.cs: folder 'stray' is not on the map" },
        { "core/Loose.cs", "public class Loose { }\n", "core/Loose.cs: no namespace, expected MindMint.Game" },
    };

    [Theory]
    [MemberData(nameof(MisplacedFiles))]
    public void A_misplaced_file_is_named(string path, string source, string expected)
    {
        var root = Directory.CreateTempSubdirectory("mindmint-nsmap-").FullName;
        try
        {
            // Two files that must not be reported: one placed correctly, and one under obj with a
            // wrong namespace. The result must then be exactly the one expected line.
            Write(root, "core/Fine.cs", "namespace MindMint.Game;\n");
            Write(root, "obj/Debug/Generated.cs", "namespace Elsewhere;\n");
            Write(root, path, source);
            Assert.Equal([expected], Strays(root, GameFolders));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static void Write(string root, string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the sources must still be at that
    /// path when the test runs.
    /// </summary>
    private static string GameSource([CallerFilePath] string here = "")
    {
        // Climbs until a folder holds the solution file, and throws if it passes the drive root
        // without finding one.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MindMint.slnx"))) return Path.Combine(dir.FullName, "src/Game");
        throw new InvalidOperationException("repository root not found");
    }
}
