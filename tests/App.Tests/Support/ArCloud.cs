using System.Diagnostics;
using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>The arcloud program built beside these tests: its commands, and a service it serves on loopback.</summary>
internal sealed class ArCloud : IDisposable
{
    private readonly Process process;

    private ArCloud(Process process, Uri url)
    {
        this.process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "arcloud.dll");

    /// <summary>Runs one arcloud command; returns its standard output, failing the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"arcloud {string.Join(" ", args)} failed: {stderr.Result}");
        return output;
    }

    /// <summary>A fresh owner-only key file; returns its path and the client key pair in it.</summary>
    public static (string Config, string AccessKey, string SecretKey) NewKeys(string folder)
    {
        string config = Path.Combine(folder, "arcloud-keys.json");
        File.Delete(config);
        Run("keys", "new", "--write-config", config);
        var keys = JsonNode.Parse(File.ReadAllText(config))!;
        return (config, (string)keys["accessKey"]!, (string)keys["secretKey"]!);
    }

    /// <summary>Serves <paramref name="database"/> on a free loopback port with the keys in <paramref name="config"/>.</summary>
    /// <param name="environment">Settings for the service's process beside the tests' own.</param>
    public static ArCloud Serve(string database, string config, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Program, "serve", "--db", database, "--urls", "http://127.0.0.1:0", "--config", config])
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } text || !text.StartsWith("listening on ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("arcloud serve did not start");
        }
        string url = text["listening on ".Length..].Split(' ')[0];
        return new ArCloud(process, new Uri(url));
    }

    public void Stop()
    {
        if (process.HasExited) return;
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
