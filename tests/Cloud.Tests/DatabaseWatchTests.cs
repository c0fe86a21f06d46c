/*
 * Starts a service with two posters, changes its database file through separate arcloud commands,
 * and keeps sending queries until the answers show the change. Nothing tells the service directly,
 * so a changed answer proves that it noticed the file itself. The polling goes on for up to five
 * seconds although one second is the limit, so a late reaction fails with its measured time, and a
 * missing one ends the loop instead of hanging the test.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>Changes made to a served database by another process reach the running service within a second.</summary>
[Collection(TimedCollection.Name)]
public sealed class DatabaseWatchTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;

    public async Task InitializeAsync() => _service = await ServiceHarness.StartAsync([(6, 0, true), (6, 1, true)]);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_target_added_by_another_process_is_recognised_within_a_second()
    {
        string image = _service.Folder.File("new.png");
        using (Mat poster = PosterGenerator.Poster(7, 2))
            File.WriteAllBytes(image, PosterGenerator.Png(poster));
        byte[] view = ServiceHarness.ViewJpeg(7, 2, PosterView.Perspective, 5);
        // The view must be unknown beforehand, otherwise a later match would prove nothing about
        // the added target.
        Assert.Null(await _service.RecognizeAsync(view));

        Arcloud.Result add = await Arcloud.RunAsync(["targets", "add", "--db", _service.DatabasePath, "--image", image,
            "--name", "late", "--width", "0.2", "--metadata", "late arrival"]);
        // The clock starts after the command has exited, so its start-up time does not count
        // against the second allowed.
        var sinceAdded = Stopwatch.StartNew();
        TargetJson? found = null;
        // There is no pause between attempts; each query's own round trip sets the pace, which
        // keeps the measured delay close to the real one.
        while (found is null && sinceAdded.Elapsed < TimeSpan.FromSeconds(5))
            found = await _service.RecognizeAsync(view);

        Assert.Equal(0, add.ExitCode);
        // If the loop ran out, found is null and the comparison fails as a plain mismatch, not
        // with a null reference.
        Assert.Equal(add.Output.Trim(), found?.Id);
        Assert.True(sinceAdded.Elapsed < TimeSpan.FromSeconds(1), $"seen after {sinceAdded.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_database_suspended_by_another_process_refuses_queries_until_resumed()
    {
        byte[] view = ServiceHarness.ViewJpeg(6, 1, PosterView.Noisy, 9);

        Arcloud.Result suspend = await Arcloud.RunAsync(["db", "suspend", "--db", _service.DatabasePath]);
        (HttpStatusCode status, string? code, TimeSpan after) = await WaitForStatusAsync(view, HttpStatusCode.ServiceUnavailable);
        Assert.Equal(0, suspend.ExitCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(ErrorCodes.ProjectSuspended, code);
        Assert.True(after < TimeSpan.FromSeconds(1), $"suspension seen after {after.TotalMilliseconds} ms");

        // The handshake still succeeds during the suspension, which shows that the 503 concerns
        // queries and is not a service that has gone down.
        using (HttpResponseMessage handshake = await _service.SendAsync(
            new SignedRequest("GET", CloudProtocol.HandshakePath, [], "", DateTimeOffset.UtcNow, _service.Keys.Client)))
            Assert.Equal(HttpStatusCode.OK, handshake.StatusCode);

        await Arcloud.RunAsync(["db", "resume", "--db", _service.DatabasePath]);
        (status, _, after) = await WaitForStatusAsync(view, HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(after < TimeSpan.FromSeconds(1), $"resumption seen after {after.TotalMilliseconds} ms");
        Assert.Equal("poster-6-1", (await _service.RecognizeAsync(view))?.Name);
    }

    /// <summary>
    /// Repeats the query until the wanted status arrives or five seconds have passed, and returns
    /// the last status either way, so the caller's assertion shows what was really answered. The
    /// clock starts with the call, so call it straight after the change being timed.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Code, TimeSpan After)> WaitForStatusAsync(byte[] view, HttpStatusCode wanted)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using HttpResponseMessage response = await _service.SendAsync(_service.Query(view));
            if (response.StatusCode == wanted || clock.Elapsed > TimeSpan.FromSeconds(5))
            {
                // Only a failed answer has an error body to parse; a successful one holds query
                // results, so its code is null.
                string? code = response.IsSuccessStatusCode ? null
                    : (await JsonSerializer.DeserializeAsync<ErrorResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json))?.Code;
                return (response.StatusCode, code, clock.Elapsed);
            }
        }
    }
}
