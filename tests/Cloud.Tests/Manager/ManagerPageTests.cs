/*
 * Takes the manager page through a target's whole life in a headless browser: login, upload,
 * rating and preview, switching off, removal, and suspension of the database. Further tests send
 * uploads and keys that must be refused. Every test gets its own service holding one target, so
 * the row counts are known: one at the start, two after an upload. Results are checked on the page
 * and then at their source, in the database, the index or a recognition query.
 */
using System.Net;
using System.Text;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;
using OpenQA.Selenium;

namespace ArView.Cloud.Tests.Manager;

/// <summary>The target manager page in a real headless browser, against the real service on loopback.</summary>
public sealed class ManagerPageTests : IAsyncLifetime
{
    /// <summary>
    /// If the page inserted this name as markup, the broken image would run its handler and set the
    /// title to "run", and a bold element would appear. The first test looks for both.
    /// </summary>
    private const string MarkupName = "<img src=x onerror=\"document.title='run'\"><b>Bold</b> & co";

    private ServiceHarness _service = null!;
    private HeadlessChromium _browser = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceHarness.StartAsync([(80, 0, true)]);
        _browser = new HeadlessChromium();
    }

    public async Task DisposeAsync()
    {
        _browser.Dispose();
        await _service.DisposeAsync();
    }

    private string Page => new Uri(_service.Service.BaseUrl, "manage").ToString();

    /// <summary>
    /// Only submits the form and does not wait, because the tests of wrong keys expect an error
    /// instead of the list.
    /// </summary>
    private void LogIn(string accessKey, string secretKey)
    {
        _browser.Driver.Navigate().GoToUrl(Page);
        _browser.Find("#access-key").SendKeys(accessKey);
        _browser.Find("#secret-key").SendKeys(secretKey);
        _browser.Find("#login").Click();
    }

    private void LogInAndWaitForList()
    {
        LogIn(_service.Keys.Server.AccessKey, _service.Keys.Server.SecretKey);
        _browser.WaitFor(() => _browser.FindAll("#targets tbody tr").Count == 1, "the list with the one stored target");
    }

    private string WriteFile(string name, byte[] bytes)
    {
        string path = _service.Folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Fills in the whole form and submits it without waiting, since callers expect either a new
    /// row or an error. The width is cleared first because SendKeys adds to what a field already
    /// holds.
    /// </summary>
    private void Upload(string file, string name)
    {
        _browser.Find("#add-image").SendKeys(file);
        _browser.Find("#add-name").SendKeys(name);
        IWebElement width = _browser.Find("#add-width");
        width.Clear();
        width.SendKeys("0.3");
        _browser.Find("#add-metadata").SendKeys("{\"kind\":\"picture\"}");
        _browser.Find("#add").Click();
    }

    /// <summary>
    /// Compares the visible text, so a name with markup is found only if the page shows it
    /// literally.
    /// </summary>
    private IWebElement RowNamed(string name) =>
        _browser.FindAll("#targets tbody tr").Single(r => r.FindElement(By.CssSelector(".name")).Text == name);

    [Fact]
    public async Task Log_in_add_a_picture_see_it_with_its_rating_and_features_switch_it_off_and_remove_it()
    {
        LogInAndWaitForList();
        // The session cookie must be hidden from page scripts, so document.cookie is empty even
        // though the login succeeded.
        Assert.Equal("", _browser.Driver.ExecuteScript("return document.cookie;"));

        string poster;
        using (Mat picture = PosterGenerator.Poster(81, 0))
            poster = WriteFile("poster.png", PosterGenerator.Png(picture));
        Upload(poster, MarkupName);
        _browser.WaitFor(() => _browser.FindAll("#targets tbody tr").Count == 2, "the added target in the list");
        _browser.WaitFor(() => _browser.Find("#preview").GetDomAttribute("hidden") is null, "the features drawn over the picture");

        TargetInfo stored;
        using (TargetDatabase db = TargetDatabase.Open(_service.DatabasePath))
            stored = db.List().Single(t => t.Name == MarkupName);
        IWebElement row = RowNamed(MarkupName);
        Assert.Equal("1 to 2 of 2", _browser.Find("#shown").Text);
        Assert.Empty(row.FindElements(By.CssSelector("b, .name img")));
        Assert.NotEqual("run", _browser.Driver.Title);
        Assert.Equal(stored.TrackingRating.ToString(), row.FindElement(By.CssSelector(".rating")).GetAttribute("data-rating"));
        // Always five stars, the filled ones first: a rating of 3 gives three filled and two
        // empty.
        Assert.Equal(new string('\u2605', stored.TrackingRating) + new string('\u2606', 5 - stored.TrackingRating),
            row.FindElement(By.CssSelector(".rating")).Text);
        // Only the width was entered; the height follows from the picture's proportions. At 480
        // pixels for 0.3 m, 640 pixels make 0.4 m.
        Assert.Equal("0.3 × 0.4 m", row.FindElement(By.CssSelector(".size")).Text);
        Assert.Equal(stored.FeatureCount.ToString(), _browser.Find("#preview").GetAttribute("data-points"));
        Assert.Equal(true, _browser.Driver.ExecuteScript("return document.querySelector('#preview-canvas').width === 480;"));
        // A natural width of 480 shows that the thumbnail was really loaded and decoded, not just
        // placed in the row.
        Assert.Equal(true, _browser.Driver.ExecuteScript(
            "const img = arguments[0].querySelector('img.thumb'); return img.complete && img.naturalWidth === 480;", row));
        // The same view is sent before and after the switch, so the later null can only come from
        // the target being off.
        byte[] view = ServiceHarness.ViewJpeg(81, 0, PosterView.Perspective, 2);
        Assert.Equal(stored.Id, (await _service.RecognizeAsync(view))?.Id);

        row.FindElement(By.CssSelector("input.active")).Click();
        _browser.WaitFor(() => _browser.Find("#status").Text.EndsWith("is off", StringComparison.Ordinal), "the switch's confirmation");
        using (TargetDatabase db = TargetDatabase.Open(_service.DatabasePath))
            Assert.False(db.Find(stored.Id)!.Active);
        Assert.Null(await _service.RecognizeAsync(view));

        _browser.ClickUntil(() => RowNamed(MarkupName).FindElement(By.CssSelector("button.remove")),
            () => RowNamed(MarkupName).FindElements(By.CssSelector("button.remove.confirming")).Count == 1, "the removal asking to be confirmed");
        // A list redrawn meanwhile (an earlier call's answer) shows Remove unconfirmed again: asked once more.
        _browser.ClickUntil(() => RowNamed(MarkupName).FindElement(By.CssSelector("button.remove")),
            () => _browser.FindAll("#targets tbody tr").All(r => r.FindElement(By.CssSelector(".name")).Text != MarkupName), "the row leaving the list");
        _browser.WaitFor(() => _browser.FindAll("#targets tbody tr").Count == 1, "the list without the removed target");
        // The row disappears while the removal can still be undone. Only this status says that it
        // was carried out, so the database and index are checked after it.
        _browser.WaitFor(() => _browser.Find("#status").Text.StartsWith("removed ", StringComparison.Ordinal), "the removal, once its undo time is over");
        using (TargetDatabase db = TargetDatabase.Open(_service.DatabasePath))
            Assert.Null(db.Find(stored.Id));
        Assert.Null(_service.Service.Index.Find(stored.Id));

        // Suspension is separate from having no match: a query must then fail with 503 rather than
        // return an empty answer.
        _browser.Find("#suspended").Click();
        _browser.WaitFor(() => _browser.Find("#status").Text == "the database is suspended", "the suspension's confirmation");
        using (HttpResponseMessage refused = await _service.SendAsync(_service.Query(view)))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
    }

    /// <summary>
    /// The first string of each row also selects the bytes or the name in the test below, so the
    /// texts must stay the same in both places. One that matches nothing there would upload a valid
    /// picture.
    /// </summary>
    public static TheoryData<string, string> BadUploads => new()
    {
        { "text named like a picture", "not a PNG or JPEG picture" },
        { "a PNG cut short after its header", "not a picture that can be decoded" },
        { "a picture over the upload limit", "limited to 16 MiB" },
        { "a blank name", "must be 1 to 256 characters" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public void A_bad_upload_is_refused_with_a_clear_message_and_stores_nothing(string upload, string message)
    {
        LogInAndWaitForList();
        using Mat picture = PosterGenerator.Poster(82, 0);
        byte[] png = PosterGenerator.Png(picture);
        // The first 64 bytes hold the PNG signature and the header chunk, 33 bytes together, so
        // the file passes as a PNG and fails only on decoding. The oversized case adds 17 MiB to a
        // valid picture, which takes it past the 16 MiB limit whatever the picture's own size. The
        // blank name keeps the valid bytes, so only the name can be at fault.
        byte[] bytes = upload switch
        {
            "text named like a picture" => Encoding.UTF8.GetBytes("this is not a picture\n"),
            "a PNG cut short after its header" => png[..64],
            "a picture over the upload limit" => [.. png, .. new byte[17 * 1024 * 1024]],
            _ => png,
        };

        Upload(WriteFile("upload.png", bytes), upload == "a blank name" ? "   " : "bad upload");

        _browser.WaitFor(() => _browser.Find("#error").Text.Contains(message, StringComparison.Ordinal), $"the message \"{message}\"");
        using TargetDatabase db = TargetDatabase.Open(_service.DatabasePath);
        // The one target left is the one the service started with, so nothing of the refused
        // upload was kept.
        Assert.Single(db.List());
        Assert.Single(_browser.FindAll("#targets tbody tr"));
    }

    [Fact]
    public void Wrong_keys_are_refused_and_give_no_session()
    {
        // The right access key with the client's secret key comes first, then both client keys:
        // neither half alone, nor a valid pair of the other kind, may open a session.
        LogIn(_service.Keys.Server.AccessKey, _service.Keys.Client.SecretKey);

        _browser.WaitFor(() => _browser.Find("#login-error").Text == "Those are not the server keys.", "the refusal");
        Assert.Empty(_browser.Driver.Manage().Cookies.AllCookies);
        LogIn(_service.Keys.Client.AccessKey, _service.Keys.Client.SecretKey);
        // LogIn loads the page anew, so any text here belongs to this second attempt.
        _browser.WaitFor(() => _browser.Find("#login-error").Text.Length > 0, "the refusal of the client keys");
        Assert.Empty(_browser.Driver.Manage().Cookies.AllCookies);
    }
}
