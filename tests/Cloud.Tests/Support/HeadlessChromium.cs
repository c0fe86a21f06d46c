using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace ArView.Cloud.Tests.Support;

/// <summary>
/// Debian's chromium, headless, driven by its chromium-driver through Selenium, with a fresh profile
/// that is removed afterwards. Nothing is downloaded: both programs are the installed ones.
/// </summary>
public sealed class HeadlessChromium : IDisposable
{
    private const string Browser = "/usr/bin/chromium";
    private const string DriverPath = "/usr/bin/chromedriver";
    private readonly TempFolder _profile = new();

    public HeadlessChromium()
    {
        if (!File.Exists(Browser) || !File.Exists(DriverPath))
            throw new InvalidOperationException("the browser tests need Debian's chromium and chromium-driver (./test.sh installs them)");
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", $"--user-data-dir={_profile.Path}", "--window-size=1280,1024");
        // Chromium refuses to run sandboxed as root, so the sandbox is turned off for that user
        // alone.
        if (Environment.UserName == "root")
            options.AddArgument("--no-sandbox");
        // Naming the folder and the file makes Selenium use the installed driver instead of
        // looking for one.
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        // Shorter than the 60 s allowed for a driver command, so a slow page fails first as a
        // page-load timeout.
        Driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
    }

    public ChromeDriver Driver { get; }

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public IReadOnlyList<IWebElement> FindAll(string css) => Driver.FindElements(By.CssSelector(css));

    /// <summary>Waits up to 20 s for the condition; fails the test with what the page says otherwise.</summary>
    /// <summary>
    /// Clicks what <paramref name="target"/> finds until <paramref name="done"/> holds: a list the page draws
    /// again when an earlier call's answer comes may replace the element between a click and its check.
    /// </summary>
    public void ClickUntil(Func<IWebElement> target, Func<bool> done, string what) =>
        WaitFor(() =>
        {
            if (done())
                return true;
            target().Click();
            return done();
        }, what);

    public void WaitFor(Func<bool> condition, string what)
    {
        var wait = new WebDriverWait(Driver, TimeSpan.FromSeconds(20)) { PollingInterval = TimeSpan.FromMilliseconds(50) };
        // A node found just as a form post replaces the document belongs to neither: look again.
        wait.IgnoreExceptionTypes(typeof(NoSuchElementException), typeof(StaleElementReferenceException), typeof(UnknownErrorException));
        try
        {
            wait.Until(_ => condition());
        }
        catch (WebDriverTimeoutException)
        {
            string error = FindAll("#error, #login-error").FirstOrDefault()?.Text ?? "";
            string source = Driver.PageSource;
            throw new Xunit.Sdk.XunitException($"not seen within 20 s: {what}; the page's error line says \"{error}\"; " +
                $"at {Driver.Url}: {source[..Math.Min(source.Length, 1500)]}");
        }
    }

    public void Dispose()
    {
        // The browser has to end before its profile is deleted, as it uses that folder while it
        // runs.
        Driver.Quit();
        Driver.Dispose();
        _profile.Dispose();
    }
}
