using Npgsql;

namespace ArView.Cloud.Storage;

/// <summary>
/// Where a PostgreSQL target store is: a <c>postgres://user@host:port/database</c> address (as
/// <c>--store</c> takes it) or an Npgsql connection string (as the config file may hold it). A
/// password never comes from the command line: it comes from the config file, PGPASSWORD or the
/// user's pgpass file, and <see cref="Description"/>, which the log shows, never carries one.
/// </summary>
public sealed partial class PostgresLocation
{
    private PostgresLocation(string connectionString, string description)
    {
        ConnectionString = connectionString;
        Description = description;
    }

    /// <summary>The full connection string, password included: for Npgsql only, never for a log.</summary>
    public string ConnectionString { get; }

    /// <summary>postgres://user@host:port/database, without password.</summary>
    public string Description { get; }

    /// <summary>Whether a store location names PostgreSQL rather than an SQLite file.</summary>
    public static bool Names(string location) =>
        location.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || location.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || ConnectionStringStart().IsMatch(location);

    // A connection string begins with one of its keys; a file path (even one with "host=" in a
    // folder name) does not.
    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*(host|server|port|database|username|user id|userid|user|password|sslmode)\s*=",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex ConnectionStringStart();

    /// <summary>
    /// Reads a location. <paramref name="mayHoldPassword"/> is false for text from the command line,
    /// where a password would show in the process list and the shell's history.
    /// </summary>
    /// <exception cref="TargetDatabaseException">The location does not read; the message never repeats a password.</exception>
    public static PostgresLocation Parse(string location, bool mayHoldPassword, string? password = null)
    {
        ArgumentNullException.ThrowIfNull(location);
        NpgsqlConnectionStringBuilder builder = location.Contains("://", StringComparison.Ordinal)
            ? FromAddress(location)
            : FromConnectionString(location);
        if (!mayHoldPassword && !string.IsNullOrEmpty(builder.Password))
            throw new TargetDatabaseException(
                "a PostgreSQL password must not be given on the command line; put it in the config file (\"storePassword\"), PGPASSWORD or ~/.pgpass");
        if (string.IsNullOrEmpty(builder.Host))
            throw new TargetDatabaseException("the PostgreSQL store location names no host");
        if (string.IsNullOrEmpty(builder.Database))
            throw new TargetDatabaseException("the PostgreSQL store location names no database");
        if (!string.IsNullOrEmpty(password) && string.IsNullOrEmpty(builder.Password))
            builder.Password = password;
        builder.ApplicationName ??= "arcloud";
        if (builder.Timeout == 15)
            builder.Timeout = 5;
        builder.IncludeErrorDetail = false;
        string user = string.IsNullOrEmpty(builder.Username) ? "" : builder.Username + "@";
        return new PostgresLocation(builder.ConnectionString, $"postgres://{user}{builder.Host}:{builder.Port}/{builder.Database}");
    }

    private static NpgsqlConnectionStringBuilder FromAddress(string location)
    {
        if (!Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("postgres" or "postgresql"))
            throw new TargetDatabaseException("a PostgreSQL store address must read postgres://user@host:port/database");
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (!uri.IsDefaultPort && uri.Port > 0)
            builder.Port = uri.Port;
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
                builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        if (uri.Query.Length > 1)
        {
            foreach (string pair in uri.Query[1..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] kv = pair.Split('=', 2);
                string key = Uri.UnescapeDataString(kv[0]);
                string value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
                switch (key)
                {
                    case "sslmode" when Enum.TryParse(value, ignoreCase: true, out SslMode mode):
                        builder.SslMode = mode;
                        break;
                    case "connect_timeout" when int.TryParse(value, out int seconds) && seconds is > 0 and <= 600:
                        builder.Timeout = seconds;
                        break;
                    default:
                        throw new TargetDatabaseException($"the PostgreSQL store address has an unknown or bad parameter \"{key}\" (known: sslmode, connect_timeout)");
                }
            }
        }
        return builder;
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string location)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(location);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            // Npgsql's message may quote the text, password included: say only what is wrong in general.
            throw new TargetDatabaseException("the PostgreSQL connection string does not read (keys like Host=...;Port=...;Database=...;Username=...)", null);
        }
    }
}
