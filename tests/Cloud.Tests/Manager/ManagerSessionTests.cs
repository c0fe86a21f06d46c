using System.Net;
using System.Net.Http.Headers;
using System.Text;
using ArView.Cloud.Keys;
using ArView.Cloud.Manager;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;

namespace ArView.Cloud.Tests.Manager;

/// <summary>The manager's session cookie and CSRF token, checked over real HTTP as a forger would try them.</summary>
public sealed class ManagerSessionTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceHarness.StartAsync([(83, 0, true)]);
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = _service.Service.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _service.DisposeAsync();
    }

    private async Task<(string Cookie, string Csrf)> LogInAsync()
    {
        using var login = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["accessKey"] = _service.Keys.Server.AccessKey,
            ["secretKey"] = _service.Keys.Server.SecretKey,
        });
        using HttpResponseMessage answer = await _http.PostAsync("/manage/login", login);
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        string setCookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/manage", setCookie, StringComparison.OrdinalIgnoreCase);
        string cookie = setCookie.Split(';')[0][(ManagerSession.CookieName.Length + 1)..];

        using var page = new HttpRequestMessage(HttpMethod.Get, "/manage");
        page.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
        using HttpResponseMessage html = await _http.SendAsync(page);
        string text = await html.Content.ReadAsStringAsync();
        int at = text.IndexOf("name=\"csrf-token\" content=\"", StringComparison.Ordinal) + "name=\"csrf-token\" content=\"".Length;
        return (cookie, text[at..text.IndexOf('"', at)]);
    }

    private Task<HttpResponseMessage> SuspendAsync(string? cookie, string? csrf, string? origin = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/manage/api/suspended")
        {
            Content = new StringContent("{\"suspended\":true}", Encoding.UTF8, "application/json"),
        };
        if (cookie is not null)
            request.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
        if (csrf is not null)
            request.Headers.Add(ManagerEndpoints.CsrfHeader, csrf);
        if (origin is not null)
            request.Headers.Add("Origin", origin);
        return _http.SendAsync(request);
    }

    private bool Suspended()
    {
        using TargetDatabase db = TargetDatabase.Open(_service.DatabasePath);
        return db.Suspended;
    }

    [Theory]
    [InlineData("no token")]
    [InlineData("the token of another session")]
    [InlineData("the token with one character changed")]
    [InlineData("the right token from another site")]
    public async Task A_change_without_this_sessions_token_from_this_page_is_refused_and_changes_nothing(string row)
    {
        (string cookie, string csrf) = await LogInAsync();
        (_, string otherCsrf) = await LogInAsync();
        string? token = row switch
        {
            "no token" => null,
            "the token of another session" => otherCsrf,
            "the token with one character changed" => (csrf[0] == 'A' ? "B" : "A") + csrf[1..],
            _ => csrf,
        };
        string? origin = row == "the right token from another site" ? "http://attacker.example" : null;

        using HttpResponseMessage refused = await SuspendAsync(cookie, token, origin);

        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.False(Suspended());
        using HttpResponseMessage accepted = await SuspendAsync(cookie, csrf, _service.Service.BaseUrl.GetLeftPart(UriPartial.Authority));
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.True(Suspended());
    }

    [Fact]
    public async Task A_session_cookie_altered_in_any_one_byte_is_no_session()
    {
        (string cookie, _) = await LogInAsync();
        using (var good = new HttpRequestMessage(HttpMethod.Get, "/manage/api/targets"))
        {
            good.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
            using HttpResponseMessage ok = await _http.SendAsync(good);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        var accepted = new List<int>();
        for (int i = 0; i < cookie.Length; i++)
        {
            char changed = cookie[i] == 'x' ? 'y' : 'x';
            string altered = cookie[..i] + changed + cookie[(i + 1)..];
            using var request = new HttpRequestMessage(HttpMethod.Get, "/manage/api/targets");
            request.Headers.Add("Cookie", $"{ManagerSession.CookieName}={altered}");
            using HttpResponseMessage answer = await _http.SendAsync(request);
            if (answer.StatusCode != HttpStatusCode.Unauthorized)
                accepted.Add(i);
        }

        Assert.Empty(accepted);
    }

    [Fact]
    public void A_session_ends_after_its_lifetime_and_belongs_to_its_server_keys()
    {
        var clock = new SettableClock(DateTimeOffset.Parse("2026-12-24T10:00:00Z"));
        var keys = CloudKeys.NewRandom();
        var session = new ManagerSession(keys, clock);
        string cookie = session.Issue();

        Assert.NotNull(session.Validate(cookie));
        Assert.Null(new ManagerSession(CloudKeys.NewRandom(), clock).Validate(cookie));
        clock.Now += ManagerSession.Lifetime + TimeSpan.FromSeconds(1);
        Assert.Null(session.Validate(cookie));
    }

    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
