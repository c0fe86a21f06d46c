using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace ArView.Cloud.Tests.Support;

/// <summary>
/// A real PostgreSQL server of its own: initdb into a temporary folder, pg_ctl on a free loopback
/// port, trust logins for the user "arcloud", stopped and removed at the end. The server refuses to
/// run as root, so under root (as in CI) its programs run as the "postgres" account. Also used by
/// the benchmarks, so it needs nothing of the test framework.
/// </summary>
public sealed partial class PostgresServer
{
    public const string User = "arcloud";

    private static readonly string BinFolder = FindBinFolder();
    // Under root the server runs as "postgres", which must reach the folder: /tmp, whatever TMPDIR says.
    private readonly TempFolder _folder = new(Environment.UserName == "root" ? "/tmp" : null);
    private int _databases;

    public int Port { get; private set; }

    private string DataFolder => Path.Combine(_folder.Path, "data");

    /// <summary>A database's address as --store takes it.</summary>
    public string Address(string database) => $"postgres://{User}@127.0.0.1:{Port}/{database}";

    /// <summary>A fresh, empty database; its name.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        string name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid().ToString("N")[..8]}";
        await ExecuteAsync("postgres", $"CREATE DATABASE {name}");
        return name;
    }

    public async Task ExecuteAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString(database));
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<object?> ScalarAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString(database));
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        return await cmd.ExecuteScalarAsync();
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Pooling=false;Timeout=10";

    public async Task InitializeAsync()
    {
        if (Environment.UserName == "root" && !OperatingSystem.IsWindows())
        {
            await RunAsync("chown", ["postgres:postgres", _folder.Path]);
            File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        await RunPostgresAsync("initdb", ["-D", DataFolder, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        Port = FreePort();
        await StartAsync();
    }

    /// <summary>Starts the server (again) on its port.</summary>
    public Task StartAsync() => RunPostgresAsync("pg_ctl", ["-D", DataFolder, "-l", Path.Combine(_folder.Path, "server.log"), "-w", "-t", "60",
        "-o", $"-p {Port} -c listen_addresses=127.0.0.1 -k {_folder.Path} -c fsync=off -c max_connections=200", "start"]);

    /// <summary>Stops the server, ending every connection at once, as a crash or an operator would.</summary>
    public Task StopAsync() => RunPostgresAsync("pg_ctl", ["-D", DataFolder, "-w", "-t", "60", "-m", "fast", "stop"]);

    public async Task DisposeAsync()
    {
        try
        {
            await RunPostgresAsync("pg_ctl", ["-D", DataFolder, "-w", "-t", "60", "-m", "immediate", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Not running: nothing to stop.
        }
        _folder.Dispose();
    }

    private static Task RunPostgresAsync(string program, IReadOnlyList<string> args)
    {
        string path = Path.Combine(BinFolder, program);
        return Environment.UserName == "root"
            ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args])
            : RunAsync(path, args);
    }

    private static async Task RunAsync(string program, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {await output} {await error}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string FindBinFolder()
    {
        string? bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException("PostgreSQL's server programs are missing: install the Debian package postgresql (./test.sh does)");
    }
}
