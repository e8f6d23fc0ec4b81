using Npgsql;

namespace Brimwell.ContentServer;

/// <summary>The database setting: "sqlite" (or nothing) for the embedded file, else PostgreSQL as a connection string
/// or a postgres:// URL.</summary>
internal static class DatabaseSetting
{
    public static bool IsSqlite(string? setting) =>
        string.IsNullOrWhiteSpace(setting) || setting.Trim().Equals("sqlite", StringComparison.OrdinalIgnoreCase);

    /// <summary>An Npgsql connection string for a URL (postgres:// or postgresql://) or a connection string as given.</summary>
    public static string ToConnectionString(string setting)
    {
        setting = setting.Trim();
        if (!setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return new NpgsqlConnectionStringBuilder(setting).ConnectionString;
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("the database URL is not of the form postgres://user:password@host:port/database");
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        if (uri.Port > 0) b.Port = uri.Port;
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) b.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).Replace('_', ' ');
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            try { b[key] = value; }
            catch (ArgumentException) { throw new ArgumentException($"the database URL has an unknown option: {key}"); }
        }
        return b.ConnectionString;
    }

    /// <summary>True when the setting carries a password (which must not sit on a command line others can read).</summary>
    public static bool HasPassword(string setting) =>
        !IsSqlite(setting) && !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(ToConnectionString(setting)).Password);

    /// <summary>Where the database is, for a log line: engine, host and database name, never credentials.</summary>
    public static string Describe(string? setting) => IsSqlite(setting) ? "sqlite" : DescribePostgres(setting!);

    // Apart, so a server on SQLite does not load the PostgreSQL driver to describe itself.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string DescribePostgres(string setting)
    {
        var b = new NpgsqlConnectionStringBuilder(ToConnectionString(setting));
        return $"postgres {b.Host}:{b.Port}/{b.Database}";
    }
}
