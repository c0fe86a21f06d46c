using System.Diagnostics;
using System.Text.Json.Nodes;
using ArView.Cloud.Tests.Support;
using OpenQA.Selenium;

namespace ArView.App.Tests.Support;

/// <summary>
/// arcloud targets check as a user runs it (arcloud beside arview, an X display for the viewer it starts),
/// and its report pages opened in headless chromium.
/// </summary>
internal static class ArCloudCheck
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    public sealed record Run(int ExitCode, string Output, string Errors, string ReportFolder)
    {
        public JsonObject Report => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(ReportFolder, "report.json")))!;
    }

    public static Run Check(string results, params string[] args) => CheckWithViewer(results, null, args);

    /// <param name="viewer">The ARCLOUD_VIEWER setting; null for the arview beside arcloud.</param>
    public static Run CheckWithViewer(string results, string? viewer, params string[] args)
    {
        string report = Path.Combine(results, "report");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[ArCloud.Program, "targets", "check", .. args, "--report", report])
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display.Name;
        // Without the setting, the arview beside arcloud, as an installed pair finds it.
        if (viewer is null) info.Environment.Remove("ARCLOUD_VIEWER");
        else info.Environment["ARCLOUD_VIEWER"] = viewer;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"arcloud targets check {string.Join(' ', args)} did not end");
        }
        process.WaitForExit();
        File.WriteAllText(Path.Combine(results, "check.stdout.txt"), output.Result);
        File.WriteAllText(Path.Combine(results, "check.stderr.txt"), errors.Result);
        return new Run(process.ExitCode, output.Result, errors.Result, report);
    }

    /// <summary>Opens a report page, checks that every picture on it was decoded, and keeps a screenshot of it.</summary>
    public static int OpenAndShowPictures(string page, string screenshot)
    {
        using var chromium = new HeadlessChromium();
        chromium.Driver.Navigate().GoToUrl(new Uri(page).AbsoluteUri);
        var pictures = chromium.FindAll("img");
        Assert.NotEmpty(pictures);
        chromium.WaitFor(() => pictures.All(img => (bool)chromium.Driver.ExecuteScript(
            "const i = arguments[0]; return i.complete && i.naturalWidth > 100 && i.naturalHeight > 100;", img)), "every picture of the report decoded");
        chromium.Driver.Manage().Window.Size = new System.Drawing.Size(1280,
            Math.Max(1024, Convert.ToInt32(chromium.Driver.ExecuteScript("return document.body.scrollHeight;")) + 50));
        ((ITakesScreenshot)chromium.Driver).GetScreenshot().SaveAsFile(screenshot);
        return pictures.Count;
    }
}
