namespace ArView.Cloud.Storage;

/// <summary>Opens the store a location names: a PostgreSQL address or connection string, else an SQLite file.</summary>
public static class TargetStores
{
    /// <param name="location">postgres://user@host:port/database, an Npgsql connection string, or a file path.</param>
    /// <param name="mayHoldPassword">False for a location from the command line, which must not carry a password.</param>
    /// <param name="password">The PostgreSQL password from the config file, if any.</param>
    /// <exception cref="TargetDatabaseException">The store cannot be opened, or is not a target store.</exception>
    public static ITargetStore Open(string location, bool mayHoldPassword = false, string? password = null) =>
        PostgresLocation.Names(location)
            ? PostgresTargetStore.Open(PostgresLocation.Parse(location, mayHoldPassword, password))
            : TargetDatabase.Open(location);
}
