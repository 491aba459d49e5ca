using Microsoft.Data.Sqlite;

namespace MindMint.Engine.Storage;

/// <summary>One step of a file's layout: what brings a file of the version before up to <see cref="Version"/>.</summary>
public readonly record struct LayoutStep(int Version, string Sql);

/// <summary>
/// Tables a caller hands to a <see cref="SqliteSettingsStore"/>, kept in the same file under the same discipline as its
/// values: laid out and brought up to date in the store's schema transaction, checked when the file is opened, loaded
/// with it, their changes kept in memory while the disk refuses them and written in the one transaction of each save.
/// Every hook runs under the store's lock; a table set belongs to one store.
/// </summary>
public abstract class StoreTables
{
    private SqliteSettingsStore? _store;

    /// <summary>The store this set is kept in.</summary>
    protected SqliteSettingsStore Store => _store ?? throw new InvalidOperationException("these tables are not in a store yet");

    /// <summary>The lock every read and change of the tables takes: the store's own.</summary>
    protected object Gate => Store.Gate;

    /// <summary>Whether the file is open for writing and can be asked; false while the store is read-only or memory only.</summary>
    protected bool HasFile => Store.HasConnection;

    internal void Join(SqliteSettingsStore store)
    {
        if (_store != null && _store != store) throw new InvalidOperationException("these tables are kept in another store already");
        _store = store;
    }

    /// <summary>The layout this set adds: each step's version is the file's version once it is laid out. The store's own
    /// values are version 1; the steps of all the sets of one store are applied by version, each version one step's.</summary>
    public abstract IReadOnlyList<LayoutStep> Layout { get; }

    /// <summary>Throws <see cref="StoreLayoutException"/> if a file of <paramref name="version"/> does not hold these
    /// tables as they were laid out: such a file is not the game's and is moved aside.</summary>
    public virtual void Check(SqliteConnection c, long version) { }

    /// <summary>The file is open for writing and laid out: prepares what writes and queries need.</summary>
    public virtual void Prepare(SqliteConnection c) { }

    /// <summary>Reads what is kept in memory at every open.</summary>
    public virtual void Load(SqliteConnection c, long version) { }

    /// <summary>Reads what is otherwise asked of the file as it is needed: the store will not keep the file open
    /// (read-only, or short of space), so it is read whole now.</summary>
    public virtual void LoadAll(SqliteConnection c, long version) { }

    /// <summary><see cref="LoadAll"/> failed on a file the store otherwise uses: tells the player what is missing.</summary>
    public virtual void LoadFailed(Exception e) { }

    /// <summary>The set's tables that every open reads: in a file too large to be checked whole at open, these are
    /// checked at open with the values; the rest of the file is checked beside the game.</summary>
    public virtual IReadOnlyList<string> TablesReadAtOpen(long version) => [];

    /// <summary>Whether unsaved changes wait for tables the open did not check: a write of them that meets damage is taken
    /// for damage there, and the rest is written without them (<see cref="HoldBack"/>).</summary>
    public virtual bool UnsavedOutsideTheOpenCheck => false;

    /// <summary>The file was found damaged: the unsaved changes to tables the open did not check are held in memory from
    /// now on, out of the damaged file, for the fresh one at the close. Called before each save of a damaged file.</summary>
    public virtual void HoldBack() { }

    /// <summary>What the set carries into a fresh store when a damaged file is mended, in the words of the log
    /// ("workout days"); null for nothing.</summary>
    public virtual string? CarriedWords => null;

    /// <summary>At the close of a damaged file, before it goes aside: reads what can still be read of the set's tables
    /// from <paramref name="damaged"/> (null when it cannot be opened, for the reason <paramref name="why"/>).</summary>
    public virtual void ReadDamaged(SqliteConnection? damaged, SqliteException? why) { }

    /// <summary>The damaged file could not be moved aside and stays in use: what this set loses, in words; null for nothing.</summary>
    public virtual string? LostWithTheDamagedFile => null;

    /// <summary>The fresh store is open: marks everything the set holds (and read from the damaged file) unsaved, to be
    /// written with the settings. Returns how much it carries in words ("3 round(s)") and a note on what could not be
    /// read, both for the log; null for none.</summary>
    public virtual (string? Carried, string? Note) CarryOver() => (null, null);

    /// <summary>Changes kept in memory that are not in the file yet.</summary>
    public virtual int Unsaved => 0;

    /// <summary>Writes the unsaved changes inside the store's transaction; throwing rolls the whole save back.</summary>
    public virtual void Write(SqliteTransaction tx) { }

    /// <summary>The unsaved changes are in the file now (or there is no file to write them to): forgets them.</summary>
    public virtual void ForgetUnsaved() { }

    /// <summary>A store opened short of space can write again: the file answers for what it holds.</summary>
    public virtual void Reopened() { }

    /// <summary>The connection is closing: lets go of what <see cref="Prepare"/> made.</summary>
    public virtual void Release() { }

    /// <summary>The open failed and the store starts empty: forgets what was loaded.</summary>
    public virtual void Clear() { }

    /// <summary>
    /// Makes a change and saves it with everything kept, in one transaction. <paramref name="show"/> puts it in memory
    /// (what the game reads); <paramref name="keep"/> marks it unsaved, and is skipped once the store is closed.
    /// <paramref name="what"/> names the change in the log ("a round of 'MemoryGame'"). A setting given with
    /// <paramref name="key"/> is set in the same change: both are kept or neither is.
    /// </summary>
    protected void Change(string what, Action show, Action keep, string? key = null, int value = 0) =>
        Store.Change(what, show, keep, key, value);

    /// <summary>The store's file, for the tables' log lines.</summary>
    protected string FilePath => Store.Path;

    /// <summary>Whether <paramref name="e"/> is SQLite finding the file damaged.</summary>
    protected static bool IsDamage(Exception e) => SqliteSettingsStore.IsDamage(e);

    /// <summary>The single value of <paramref name="sql"/>.</summary>
    protected static object? Scalar(SqliteConnection c, string sql) => SqliteSettingsStore.Scalar(c, sql);

    /// <summary>Throws if <paramref name="table"/> lacks any of <paramref name="columns"/>; <paramref name="what"/> says
    /// what the table should be in the message.</summary>
    protected static void RequireColumns(SqliteConnection c, string table, string what, params string[] columns)
    {
        var list = string.Join(", ", columns.Select(n => $"'{n}'"));
        var found = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name IN ({list});"));
        if (found != columns.Length) throw new StoreLayoutException($"tables of an unknown layout (no {what})");
    }
}

/// <summary>A file whose tables are not laid out as this code lays them out: it is moved aside for a fresh store.</summary>
public sealed class StoreLayoutException(string message) : Exception(message);
