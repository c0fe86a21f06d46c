using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using ArView.Cloud.Tests.Support;
using OpenQA.Selenium;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// The target manager page's reach reports: asked for on the page, made by the running service in the
/// background with the viewer beside it, followed on the page, and opened from its link in chromium.
/// </summary>
public class ManagerReportTests
{
    [Fact]
    public void A_report_asked_for_on_the_page_shows_its_progress_and_opens_from_its_link()
    {
        string results = Paths.Results("manager-report");
        string database = Path.Combine(results, "targets.db");
        var (config, _, _) = ArCloud.NewKeys(results);
        var keys = JsonNode.Parse(File.ReadAllText(config))!;
        ArCloud.Run("targets", "add", "--db", database, "--image", Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster1.png"),
            "--name", "harbour", "--width", "0.2", "--metadata", "{}");
        ArCloud.Run("targets", "add", "--db", database, "--image", Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster2.png"),
            "--name", "garden", "--width", "0.2", "--metadata", "{}");
        string cache = Path.Combine(results, "cache");
        using var service = ArCloud.Serve(database, config, new Dictionary<string, string>
        {
            ["DISPLAY"] = Display.Name, ["XDG_CACHE_HOME"] = cache, ["ARCLOUD_REPORTS_QUICK"] = "1",
        });

        using var chromium = new HeadlessChromium();
        chromium.Driver.Navigate().GoToUrl(new Uri(service.Url, "manage").AbsoluteUri);
        chromium.Find("#access-key").SendKeys((string)keys["serverAccessKey"]!);
        chromium.Find("#secret-key").SendKeys((string)keys["serverSecretKey"]!);
        chromium.Find("#login").Click();
        chromium.WaitFor(() => chromium.FindAll("#targets tbody tr").Count == 2, "the two targets listed");
        IWebElement Reach(string name) => chromium.FindAll("#targets tbody tr")
            .Single(r => r.FindElement(By.CssSelector(".name")).Text == name).FindElement(By.CssSelector("td.reach"));
        Assert.Equal("none", Reach("harbour").GetAttribute("data-state"));

        Reach("harbour").FindElement(By.CssSelector("button.make-report")).Click();
        var seen = new HashSet<string>();
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                var cell = Reach("harbour");
                seen.Add(cell.Text);
                if (cell.GetAttribute("data-state") is "done" or "failed") break;
            }
            catch (StaleElementReferenceException)
            {
            }
            Thread.Sleep(200);
        }
        Assert.Equal("done", Reach("harbour").GetAttribute("data-state"));
        Assert.Contains(seen, text => text.EndsWith("viewpoints", StringComparison.Ordinal) && text.Contains(" of 18", StringComparison.Ordinal));
        Assert.Equal("none", Reach("garden").GetAttribute("data-state"));

        string link = Reach("harbour").FindElement(By.CssSelector("a.report")).GetAttribute("href")!;
        chromium.Driver.Navigate().GoToUrl(link);
        chromium.WaitFor(() => chromium.Driver.Title == "Reach of harbour", "the report page");
        var pictures = chromium.FindAll("img");
        Assert.Equal(3, pictures.Count);
        chromium.WaitFor(() => pictures.All(img => (bool)chromium.Driver.ExecuteScript(
            "return arguments[0].complete && arguments[0].naturalWidth > 100;", img)), "the report's pictures shown under the page's policy");
        // The service's other target is the only one it could be taken for, and it is not the picture itself.
        Assert.DoesNotContain("harbour", chromium.Find("body").Text.Split("Nearest existing targets")[^1], StringComparison.Ordinal);
        ((ITakesScreenshot)chromium.Driver).GetScreenshot().SaveAsFile(Path.Combine(results, "report.png"));
    }
}
