using Microsoft.Data.Sqlite;

namespace Varnok.EndToEnd.Tests;

/// <summary>Reads what a finished run left in a profile's <c>prefs.db</c>.</summary>
public static class SavedPrefs
{
    /// <summary>The stored value of a key, or null when it was never written.</summary>
    public static object? Get(string db, string key)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    public static long? Int(string db, string key) => Get(db, key) is { } v ? Convert.ToInt64(v) : null;
}
