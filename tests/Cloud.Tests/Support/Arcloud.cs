/*
 * Launches arcloud.dll through dotnet with its streams redirected and hands back either its
 * finished result or a running process. Start does every launch and fixes the environment.
 * RunAsync waits for the program to end, while ServeAsync reads standard output until the
 * listening line gives the address. A process that is handed back running belongs to the caller,
 * who must end it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ArView.Cloud.Tests.Support;

/// <summary>Runs the built arcloud program as its own process, as a user would.</summary>
public static partial class Arcloud
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Looked up beside the test assembly, so the build has to place the program there.
    /// </summary>
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "arcloud.dll");

    public static async Task<Result> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using Process process = Start(args, environment);
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(timeout.Token);
        return new Result(process.ExitCode, await output, await error);
    }

    /// <summary>Starts "arcloud serve" and waits for its listening line; the caller kills the process.</summary>
    public static async Task<(Process Process, Uri Url)> ServeAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Process process = Start(["serve", .. args], environment);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A null line means standard output has closed, so the program ended without listening and
        // its error text is reported below.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            Match m = ListeningLine().Match(line);
            if (m.Success)
            {
                // Keeps emptying both pipes after the address is known, so that the service
                // doesn't block on a full one.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return (process, new Uri(m.Groups[1].Value));
            }
        }
        string error = await process.StandardError.ReadToEndAsync();
        process.Dispose();
        throw new InvalidOperationException($"arcloud serve ended without listening: {error}");
    }

    /// <summary>Starts arcloud with the given arguments and leaves it running; the caller ends and disposes it.</summary>
    public static Process StartProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(args, environment);

    private static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (string a in args)
            info.ArgumentList.Add(a);
        // Key settings of the machine running the tests must not leak in. They are removed before
        // the caller's values are applied, so a test can still set them itself.
        foreach (string name in new[] { "ARCLOUD_CONFIG", "ARCLOUD_ACCESS_KEY", "ARCLOUD_SECRET_KEY", "ARCLOUD_SERVER_ACCESS_KEY", "ARCLOUD_SERVER_SECRET_KEY" })
            info.Environment.Remove(name);
        info.Environment["XDG_CACHE_HOME"] = Replica.CacheHomePath;
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        return Process.Start(info)!;
    }

    [GeneratedRegex(@"^listening on (\S+)")]
    private static partial Regex ListeningLine();
}
