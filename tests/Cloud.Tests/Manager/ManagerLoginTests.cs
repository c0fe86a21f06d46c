/*
 * Tests manager logins over plain HTTP against running service processes. One test starts two
 * replicas on the same database and follows a session from login to logout across both; the other
 * sends a burst of wrong keys to a single service and checks how its answers, timing and log
 * respond. Cookies and the CSRF token are carried by hand in the helpers, so a test decides
 * exactly which session each request belongs to.
 */
using System.Net;
using ArView.Cloud.Keys;
using ArView.Cloud.Manager;
using ArView.Cloud.Tests.Postgres;
using ArView.Cloud.Tests.Support;

namespace ArView.Cloud.Tests.Manager;

/// <summary>Manager logins against real "arcloud serve" processes: sessions that a logout ends everywhere, and guessing slowed down.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ManagerLoginTests(PostgresServer server) : IDisposable
{
    private readonly ServiceKeys _keys = ServiceKeys.NewRandom();
    private readonly TempFolder _folder = new();
    /// <summary>
    /// With the cookie container off, a cookie can still be sent after the logout that ended it.
    /// With redirects off, the 303 answers to login and logout are seen themselves.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    private Task<HttpResponseMessage> LogInAsync(Uri service, string secretKey) =>
        _http.PostAsync(new Uri(service, "/manage/login"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["accessKey"] = _keys.Server.AccessKey,
            ["secretKey"] = secretKey,
        }));

    /// <summary>
    /// Asks for the target list with the given session cookie; the status alone tells whether the
    /// session is accepted.
    /// </summary>
    private async Task<HttpStatusCode> ListWithAsync(Uri service, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service, "/manage/api/targets"));
        request.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
        using HttpResponseMessage answer = await _http.SendAsync(request);
        return answer.StatusCode;
    }

    /// <summary>
    /// Fetches the manager page as the session's holder and cuts the token out of its meta tag,
    /// from the end of the marker to the next quote. Logging out needs it in a header.
    /// </summary>
    private async Task<string> CsrfOfAsync(Uri service, string cookie)
    {
        using var page = new HttpRequestMessage(HttpMethod.Get, new Uri(service, "/manage"));
        page.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
        using HttpResponseMessage html = await _http.SendAsync(page);
        string text = await html.Content.ReadAsStringAsync();
        int at = text.IndexOf("name=\"csrf-token\" content=\"", StringComparison.Ordinal) + "name=\"csrf-token\" content=\"".Length;
        return text[at..text.IndexOf('"', at)];
    }

    [Fact]
    public async Task A_logout_on_one_replica_ends_the_session_on_both_and_a_kept_copy_of_the_cookie_is_refused()
    {
        string database = await server.CreateDatabaseAsync();
        // Both replicas get the same database and the same keys, so a session has the means to be
        // known to both.
        await using Replica a = await Replica.StartAsync(server.Address(database), _keys);
        await using Replica b = await Replica.StartAsync(server.Address(database), _keys);
        using HttpResponseMessage login = await LogInAsync(a.Process.Url, _keys.Server.SecretKey);
        Assert.Equal(HttpStatusCode.SeeOther, login.StatusCode);
        // The header reads name=value; attributes. The part before the first semicolon is kept,
        // then the name and its equals sign are cut off.
        string cookie = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0][(ManagerSession.CookieName.Length + 1)..];
        using HttpResponseMessage other = await LogInAsync(b.Process.Url, _keys.Server.SecretKey);
        string otherCookie = other.Headers.GetValues("Set-Cookie").Single().Split(';')[0][(ManagerSession.CookieName.Length + 1)..];
        // The session made on the first replica must already work on the second, or the refusal
        // there after the logout would prove nothing.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (await ListWithAsync(a.Process.Url, cookie), await ListWithAsync(b.Process.Url, cookie)));

        using var logout = new HttpRequestMessage(HttpMethod.Post, new Uri(a.Process.Url, "/manage/logout"));
        logout.Headers.Add("Cookie", $"{ManagerSession.CookieName}={cookie}");
        logout.Headers.Add(ManagerEndpoints.CsrfHeader, await CsrfOfAsync(a.Process.Url, cookie));
        using HttpResponseMessage loggedOut = await _http.SendAsync(logout);
        Assert.Equal(HttpStatusCode.SeeOther, loggedOut.StatusCode);

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized),
            (await ListWithAsync(a.Process.Url, cookie), await ListWithAsync(b.Process.Url, cookie)));
        // The second login used the same keys but is a session of its own, so the logout must
        // leave it alive, even on the replica that did not create it.
        Assert.Equal(HttpStatusCode.OK, await ListWithAsync(a.Process.Url, otherCookie));
    }

    [Fact]
    public async Task Wrong_keys_in_a_burst_are_slowed_down_refused_even_when_right_and_logged_once()
    {
        // Port 0 lets the system pick a free port; the real address is read from service.Url.
        await using Arcloud.LoggedService service = await Arcloud.ServeLoggedAsync(
            ["--db", _folder.File("targets.db"), "--urls", "http://127.0.0.1:0"], Replica.Environment(_keys));
        var statuses = new List<int>();
        // Started once the last free attempt is answered, since the waits are reckoned from there.
        System.Diagnostics.Stopwatch? sinceLastFree = null;
        for (int i = 0; i < 40; i++)
        {
            using HttpResponseMessage wrong = await LogInAsync(service.Url, "guess" + i);
            statuses.Add((int)wrong.StatusCode);
            if (i == LoginThrottle.FreeAttempts - 1)
                sinceLastFree = System.Diagnostics.Stopwatch.StartNew();
        }
        using HttpResponseMessage right = await LogInAsync(service.Url, _keys.Server.SecretKey);
        // Read after the attempt with the right key, so the measured time covers every throttled
        // attempt.
        double burst = sinceLastFree!.Elapsed.TotalSeconds;
        await service.StopAsync();

        Assert.Equal(Enumerable.Repeat(401, LoginThrottle.FreeAttempts), statuses.Take(LoginThrottle.FreeAttempts));
        List<int> throttled = statuses.Skip(LoginThrottle.FreeAttempts).ToList();
        // The first attempt past the free ones must be turned away at once. Later ones may be
        // either, as a wait can run out during the burst.
        Assert.Equal(429, throttled[0]);
        Assert.All(throttled, s => Assert.Contains(s, new[] { 401, 429 }));
        // Once a wait is over one more key is compared, and the next wait is twice as long: from the first
        // wait of a second, the k-th further look comes 2^k - 1 seconds after the free attempts at the soonest.
        int looked = throttled.Count(s => s == 401);
        // For a burst of 3.5 s the bound is floor(log2 4.5) = 2: one look after 1 s and one after
        // 3 s, the next being due only at 7 s.
        Assert.True(looked <= Math.Floor(Math.Log2(burst + 1)), $"{looked} keys compared during a burst of {burst:F1} s: {string.Join(" ", throttled)}");
        // The right key sent during a wait is refused like the others, so a guesser learns nothing
        // from the answer.
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.True(int.Parse(right.Headers.GetValues("Retry-After").Single()) >= 1);
        // The service was stopped before its output is read; the whole burst may have left only
        // one refusal line.
        Assert.Single(service.Output.Split('\n'), l => l.Contains("manager login refused", StringComparison.Ordinal));
    }
}
