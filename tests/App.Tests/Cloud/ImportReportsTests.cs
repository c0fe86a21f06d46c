using System.Diagnostics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using ArView.Cloud.Tests.Support;
using OpenQA.Selenium;

namespace ArView.App.Tests.Cloud;

/// <summary>arcloud targets import --reports: a reach report per imported picture and one page ranking them, opened in chromium.</summary>
public class ImportReportsTests
{
    [Fact]
    public void An_import_reports_every_picture_and_ranks_them_best_reach_first()
    {
        string results = Paths.Results("import-reports");
        string pictures = Path.Combine(results, "pictures");
        Directory.CreateDirectory(pictures);
        // poster3's fine lines are lost from afar (it is found from fewer than half the viewpoints); poster1 reaches far.
        File.Copy(Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster3.png"), Path.Combine(pictures, "a map.png"));
        File.Copy(Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster1.png"), Path.Combine(pictures, "harbour.png"));
        string database = Path.Combine(results, "targets.db"), reports = Path.Combine(results, "reports");

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[ArCloud.Program, "targets", "import", pictures, "--db", database, "--width", "0.2", "--metadata", "{}",
                     "--reports", reports, "--reports-quick"])
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display.Name;
        info.Environment.Remove("ARCLOUD_VIEWER");
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(ArCloudCheck.Patience), "the import with reports did not end");
        File.WriteAllText(Path.Combine(results, "stdout.txt"), output.Result);
        Assert.True(process.ExitCode == 0, errors.Result);

        Assert.Contains("report 2 of 2: harbour", output.Result, StringComparison.Ordinal);
        var harbour = JsonNode.Parse(File.ReadAllText(Path.Combine(reports, "harbour", "report.json")))!;
        var map = JsonNode.Parse(File.ReadAllText(Path.Combine(reports, "a_map", "report.json")))!;
        Assert.True((double)harbour["found_share"]! > (double)map["found_share"]!, $"harbour {harbour["found_share"]}, map {map["found_share"]}");
        // Each was measured beside the other imported target, not beside a copy of itself.
        Assert.All((JsonArray)harbour["grid"]!["cells"]!, c => Assert.Null(c!["found_other"]));
        Assert.DoesNotContain(harbour["look_alikes"]!.AsArray(), m => (string)m!["name"]! == "harbour");

        using var chromium = new HeadlessChromium();
        chromium.Driver.Navigate().GoToUrl(new Uri(Path.Combine(reports, "index.html")).AbsoluteUri);
        var rows = chromium.FindAll("table tr").Skip(1).Select(r => r.FindElements(By.TagName("td"))[1].Text).ToList();
        Assert.Equal(["harbour", "a map"], rows);
        ((ITakesScreenshot)chromium.Driver).GetScreenshot().SaveAsFile(Path.Combine(results, "index.png"));
        chromium.Find("a[href='harbour/report.html']").Click();
        chromium.WaitFor(() => chromium.Driver.Title == "Reach of harbour", "the linked report opened");
    }
}
