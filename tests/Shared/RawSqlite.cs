using Microsoft.Data.Sqlite;

namespace MindMint.Testing;

/// <summary>Plain SQLite connections beside the store, for tests that lay out, damage or read its file themselves.</summary>
public static class RawSqlite
{
    public static SqliteConnection RawConnection(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? RawScalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }
}
