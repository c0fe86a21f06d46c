/*
 * Drives the manager page in a headless browser over a list of 26 targets and compares what the
 * page shows with the service's database and its recognition answers. xUnit creates the class anew
 * for each test, so every test starts its own service and browser and may change the list freely.
 * Each test logs in first, which also waits for the full list, then acts through the page. As the
 * page answers asynchronously, steps wait for a visible result before the next check.
 */
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;
using OpenQA.Selenium;

namespace ArView.Cloud.Tests.Manager;

/// <summary>
/// The manager page over a list longer than a screen, in headless chromium against the real service:
/// search, sort, rating filter, metadata edits, removal with confirmation and undo, long names, and the
/// preview beside the list. Screenshots go to TestResults/Cloud.Tests/manager-list.
/// </summary>
public sealed class ManagerListPageTests : IAsyncLifetime
{
    /// <summary>
    /// The opening words and blanks are 24 characters, so with 232 more the name is 256 long, the
    /// upper limit the page states for a name.
    /// </summary>
    private static readonly string LongName = "a very long poster name " + new string('x', 232);

    private ServiceHarness _service = null!;
    private HeadlessChromium _browser = null!;
    private readonly string _results = Results.Folder("manager-list");

    /// <summary>
    /// Stores 24 generated posters, families 90 to 113, and two extra pictures: the 26 rows that
    /// LogIn waits for.
    /// </summary>
    public async Task InitializeAsync()
    {
        using Mat sparse = new(480, 640, MatType.CV_8UC3, Scalar.All(255));
        // An 80 by 80 patch on an otherwise white picture leaves little to track, which gives the
        // rating filter a low-rated target to drop.
        using (Mat patch = PosterGenerator.Poster(9, 0)[new Rect(200, 300, 80, 80)])
            patch.CopyTo(sparse[new Rect(10, 10, 80, 80)]);
        using Mat rich = PosterGenerator.Poster(89, 0);
        _service = await ServiceHarness.StartAsync(Enumerable.Range(90, 24).Select(f => (f, 0, true)),
            [("sparse patch", PosterGenerator.Png(sparse), 0.2), (LongName, PosterGenerator.Png(rich), 0.2)]);
        _browser = new HeadlessChromium();
    }

    public async Task DisposeAsync()
    {
        _browser.Dispose();
        await _service.DisposeAsync();
    }

    private void Screenshot(string name) => _browser.Driver.GetScreenshot().SaveAsFile(Path.Combine(_results, name + ".png"));

    /// <summary>
    /// Reads the whole names from the title attribute, in row order, so the sort checks can compare
    /// the list as it stands.
    /// </summary>
    private List<string> ShownNames() => _browser.FindAll("#targets tbody tr td.name").Select(n => n.GetAttribute("title")!).ToList();

    /// <summary>
    /// Looks the row up afresh at each call, because an element held from before a redraw of the
    /// list goes stale. Single throws when no row or more than one has the name.
    /// </summary>
    private IWebElement RowNamed(string name) =>
        _browser.FindAll("#targets tbody tr").Single(r => r.FindElement(By.CssSelector(".name")).GetAttribute("title") == name);

    /// <summary>
    /// Opens the service's own database file a second time, to check what is stored rather than
    /// what the page claims. The caller disposes it.
    /// </summary>
    private TargetDatabase Database() => TargetDatabase.Open(_service.DatabasePath);

    private void LogIn()
    {
        _browser.Driver.Navigate().GoToUrl(new Uri(_service.Service.BaseUrl, "manage").ToString());
        _browser.Find("#access-key").SendKeys(_service.Keys.Server.AccessKey);
        _browser.Find("#secret-key").SendKeys(_service.Keys.Server.SecretKey);
        _browser.Find("#login").Click();
        _browser.WaitFor(() => _browser.FindAll("#targets tbody tr").Count == 26, "the whole list");
    }

    /// <summary>
    /// Setting a select's value from a script raises no event, so the change event that a user's
    /// choice would cause is dispatched by hand.
    /// </summary>
    private void Choose(string select, string value) =>
        _browser.Driver.ExecuteScript("const s = document.querySelector(arguments[0]); s.value = arguments[1]; s.dispatchEvent(new Event('change'));", select, value);

    [Fact]
    public void Search_sort_and_filter_the_list_and_long_names_are_cut_with_the_whole_name_on_hover()
    {
        LogIn();
        Screenshot("list");

        IWebElement longRow = RowNamed(LongName);
        // Content wider than its cell means the name is cut off. The next check makes sure that
        // the long name does not push the remove button out of the window.
        Assert.Equal(true, _browser.Driver.ExecuteScript("const n = arguments[0].querySelector('td.name'); return n.scrollWidth > n.clientWidth;", longRow));
        Assert.Equal(true, _browser.Driver.ExecuteScript(
            "const b = arguments[0].querySelector('button.remove').getBoundingClientRect(); return b.width > 0 && b.right <= window.innerWidth;", longRow));

        // The search is typed in capitals while the names are in lower case, so it must ignore
        // case. Of families 90 to 113 only 110 to 113 match, hence four rows.
        _browser.Find("#search").SendKeys("POSTER-11");
        _browser.WaitFor(() => ShownNames().Count == 4, "the names holding poster-11");
        Assert.Equal(["poster-110-0", "poster-111-0", "poster-112-0", "poster-113-0"], ShownNames().Order(StringComparer.Ordinal));
        Screenshot("search");
        _browser.Find("#search").Clear();
        // A lone blank must count as no search at all and bring back all 26 rows.
        _browser.Find("#search").SendKeys(" ");
        _browser.WaitFor(() => ShownNames().Count == 26, "the whole list again");

        Choose("#sort", "name");
        // The long name begins with "a", ahead of every "poster-" name and "sparse patch", so its
        // arrival at the top shows that the sort has taken effect.
        _browser.WaitFor(() => ShownNames().First() == LongName, "the list sorted by name");
        List<string> byName = ShownNames();
        Assert.Equal(byName.Order(StringComparer.CurrentCultureIgnoreCase), byName);
        Choose("#sort", "name-desc");
        _browser.WaitFor(() => ShownNames().First() == "sparse patch", "the list sorted by name backwards");
        Choose("#sort", "added-asc");
        // "sparse patch" also heads the backwards name order, so the last row is needed to tell
        // the new order from the one before.
        _browser.WaitFor(() => ShownNames().First() == "sparse patch" && ShownNames().Last() == "poster-113-0", "the list oldest first");

        int sparseRating;
        using (TargetDatabase db = Database())
            sparseRating = db.List().Single(t => t.Name == "sparse patch").TrackingRating;
        // The filter is set one above the sparse picture's own rating: if that is 1, the minimum
        // becomes 2 and the picture must go.
        Choose("#min-rating", (sparseRating + 1).ToString());
        _browser.WaitFor(() => !ShownNames().Contains("sparse patch"), "the low-rated picture filtered out");
        Assert.All(_browser.FindAll("#targets tbody td.rating"), r => Assert.True(int.Parse(r.GetAttribute("data-rating")!) > sparseRating));
        Screenshot("filtered");
    }

    [Fact]
    public async Task Metadata_is_shown_and_edited_and_a_removal_asks_first_and_can_be_undone()
    {
        LogIn();
        IWebElement row = RowNamed("poster-95-0");
        Assert.Equal("meta 95/0", row.FindElement(By.CssSelector(".metadata-text")).Text);

        row.FindElement(By.CssSelector("button.edit-metadata")).Click();
        // The row is fetched again after each click, since opening the editor or saving may redraw
        // it.
        IWebElement box = RowNamed("poster-95-0").FindElement(By.CssSelector("textarea.metadata-edit"));
        box.Clear();
        box.SendKeys("{\"video\":\"harbour.mp4\"}");
        RowNamed("poster-95-0").FindElement(By.CssSelector("button.save-metadata")).Click();
        _browser.WaitFor(() => _browser.Find("#status").Text == "saved the metadata of poster-95-0", "the saved metadata");
        Assert.Equal("{\"video\":\"harbour.mp4\"}", RowNamed("poster-95-0").FindElement(By.CssSelector(".metadata-text")).Text);
        // The new metadata must also come back with a recognition answer, not just appear in the
        // page.
        Assert.Equal("{\"video\":\"harbour.mp4\"}", (await _service.RecognizeAsync(ServiceHarness.ViewJpeg(95, 0, PosterView.Perspective, 1)))?.Metadata);

        // The first click only turns the button into a request for confirmation; the removal needs
        // a second one.
        _browser.ClickUntil(() => RowNamed("poster-96-0").FindElement(By.CssSelector("button.remove")),
            () => RowNamed("poster-96-0").FindElements(By.CssSelector("button.remove.confirming")).Count == 1, "the removal asking to be confirmed");
        Assert.Equal("Confirm remove", RowNamed("poster-96-0").FindElement(By.CssSelector("button.remove.confirming")).Text);
        // A list redrawn meanwhile (an earlier call's answer) shows Remove unconfirmed again: asked once more.
        _browser.ClickUntil(() => RowNamed("poster-96-0").FindElement(By.CssSelector("button.remove")),
            () => !ShownNames().Contains("poster-96-0"), "the row leaving the list");
        _browser.WaitFor(() => !ShownNames().Contains("poster-96-0") && _browser.Find("#undo").Displayed, "the removal waiting, with its undo");
        // While the undo is on offer the removal has not reached the database: all 26 targets are
        // still stored.
        using (TargetDatabase db = Database())
            Assert.Equal(26, db.List().Count);
        Screenshot("undo");
        _browser.Find("#undo").Click();
        _browser.WaitFor(() => _browser.Find("#status").Text == "kept poster-96-0" && ShownNames().Contains("poster-96-0"), "the undone removal");
        // Gives a removal that was hidden but not really cancelled time to be carried out, so that
        // the lookup below would catch it.
        await Task.Delay(TimeSpan.FromSeconds(6));
        using (TargetDatabase db = Database())
            Assert.NotNull(db.List().SingleOrDefault(t => t.Name == "poster-96-0"));

        _browser.ClickUntil(() => RowNamed("poster-97-0").FindElement(By.CssSelector("button.remove")),
            () => RowNamed("poster-97-0").FindElements(By.CssSelector("button.remove.confirming")).Count == 1, "the removal asking to be confirmed");
        // A list redrawn meanwhile (an earlier call's answer) shows Remove unconfirmed again: asked once more.
        _browser.ClickUntil(() => RowNamed("poster-97-0").FindElement(By.CssSelector("button.remove")),
            () => !ShownNames().Contains("poster-97-0"), "the row leaving the list");
        // The row leaves the list before the target leaves the database, so the status text, not
        // the missing row, says when the database can be checked.
        _browser.WaitFor(() => _browser.Find("#status").Text == "removed poster-97-0", "the removal, once its undo time is over");
        using (TargetDatabase db = Database())
            Assert.Null(db.List().SingleOrDefault(t => t.Name == "poster-97-0"));
        Assert.Equal("", _browser.Find("#error").Text);
    }

    [Fact]
    public void The_preview_of_a_row_far_down_shows_beside_the_list_and_an_add_shows_it_is_busy()
    {
        LogIn();
        // Oldest first puts poster-113-0 at the very end, so its preview is opened with the page
        // scrolled down.
        Choose("#sort", "added-asc");
        _browser.WaitFor(() => ShownNames().Last() == "poster-113-0", "the list oldest first");
        IWebElement last = RowNamed("poster-113-0");
        _browser.Driver.ExecuteScript("arguments[0].scrollIntoView();", last);
        last.FindElement(By.CssSelector("img.thumb")).Click();
        _browser.WaitFor(() => _browser.Find("#preview").GetDomAttribute("hidden") is null, "the preview");

        // The canvas must lie wholly within the window without further scrolling, and be over 100
        // pixels high so that a collapsed one does not pass.
        Assert.Equal(true, _browser.Driver.ExecuteScript(
            "const r = document.querySelector('#preview-canvas').getBoundingClientRect(); return r.top >= 0 && r.bottom <= window.innerHeight && r.height > 100;"));
        Screenshot("preview");

        string poster = _service.Folder.File("new.png");
        using (Mat picture = PosterGenerator.Poster(88, 0))
            File.WriteAllBytes(poster, PosterGenerator.Png(picture));
        _browser.Find("#add-image").SendKeys(poster);
        _browser.Find("#add-name").SendKeys("new one");
        // The click and the look at the busy state share one script, because between two separate
        // driver calls the upload could finish and the state be gone.
        Assert.Equal(true, _browser.Driver.ExecuteScript(
            "document.getElementById('add').click(); return document.body.classList.contains('busy') && document.getElementById('add').disabled;"));
        _browser.WaitFor(() => _browser.Find("#status").Text.StartsWith("added new one", StringComparison.Ordinal), "the added target");
        _browser.WaitFor(() => (bool)_browser.Driver.ExecuteScript(
            "return !document.body.classList.contains('busy') && !document.getElementById('add').disabled;"), "the page no longer busy");

        // The same picture under another name must be refused, with the message naming the target
        // that already holds it.
        _browser.Find("#add-image").SendKeys(poster);
        _browser.Find("#add-name").SendKeys("the same again");
        _browser.Find("#add").Click();
        _browser.WaitFor(() => _browser.Find("#error").Text.Contains("already the target \"new one\"", StringComparison.Ordinal), "the duplicate refused");
        // The earlier "added new one" text must not stay beside the error.
        Assert.Equal("", _browser.Find("#status").Text);
    }
}
