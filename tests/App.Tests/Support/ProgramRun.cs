using System.Diagnostics;
using System.Text;

namespace ArView.App.Tests.Support;

/// <summary>
/// One run of the real arview program to its end, with what it wrote (also saved under the test's results
/// folder). Standard input stays open until the program ends, so no host transport sees its host leave.
/// </summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    /// <summary>Lines of standard output, the final line break not making an empty one.</summary>
    public string[] OutputLines => Lines(Output);

    public string[] ErrorLines => Lines(Errors);

    /// <param name="display">Whether the program gets an X display; without one, anything that opens a window fails.</param>
    public static ProgramRun Of(string resultsName, bool display, params string[] args)
    {
        string results = Paths.Results(resultsName);
        return Run(results, ViewerProcess.StartInfo(results, display, args), args);
    }

    /// <summary>A run with these environment variables changed (a null value removes the variable).</summary>
    public static ProgramRun Of(string resultsName, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string results = Paths.Results(resultsName);
        var info = ViewerProcess.StartInfo(results, display: true, args);
        foreach (var (name, value) in environment)
            if (value is null) info.Environment.Remove(name); else info.Environment[name] = value;
        return Run(results, info, args);
    }

    private static ProgramRun Run(string results, ProcessStartInfo info, string[] args)
    {
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ViewerProcess.Patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"arview {string.Join(' ', args)} did not end");
        }
        process.WaitForExit();
        var run = new ProgramRun(process.ExitCode, output.Result, errors.Result);
        File.WriteAllText(Path.Combine(results, "stdout.txt"), run.Output);
        File.WriteAllText(Path.Combine(results, "stderr.txt"), run.Errors);
        return run;
    }

    private static string[] Lines(string text) =>
        text.Length == 0 ? [] : text.TrimEnd('\n').Split('\n');
}
