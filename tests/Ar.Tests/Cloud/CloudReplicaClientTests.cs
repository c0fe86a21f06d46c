/*
 * Checks how CloudReplicaClient shares queries among several addresses of one service and what it
 * does when one of them fails. Two real services run over the same database, and tests add
 * addresses that are silent, failing, refusing or closed. client.Answered counts answers by
 * position in the address list, while ScriptedHttpServer.Count tells how often a replica was
 * asked, so together they show both the tries and the replica that served them.
 */
using System.Net;
using System.Net.Sockets;
using ArView.Ar.Cloud;
using ArView.Cloud.Service;
using ArView.Testing;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Cloud;

/// <summary>Queries spread over several replicas of one service; one that does not answer is skipped.</summary>
public sealed class CloudReplicaClientTests : IAsyncLifetime
{
    private RealService _service = null!;
    private RunningRecognitionService _second = null!;

    public async Task InitializeAsync()
    {
        _service = await RealService.StartAsync();
        // Same database file and same keys, so one set of credentials works on both and either
        // gives the same target for a view.
        _second = await RecognitionService.StartAsync(new RecognitionServiceOptions { DatabasePath = _service.DatabasePath, Keys = _service.Keys });
    }

    public async Task DisposeAsync()
    {
        // The second service reads the first one's database, so it stops before the first is
        // disposed.
        await _second.StopAsync();
        await _service.DisposeAsync();
    }

    [Fact]
    public async Task Queries_go_to_the_replicas_in_turn_and_skip_one_that_cannot_be_reached()
    {
        using var client = new CloudReplicaClient([_service.Url, NothingListening(), _second.BaseUrl], _service.Credentials);

        Assert.Equal(CloudInitState.INIT_SUCCESS, await client.HandshakeAsync());
        for (int i = 0; i < 9; i++)
        {
            CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(1, PosterView.Perspective, i));
            Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, "poster-1"), (outcome.Error, outcome.Result?.TargetName));
        }

        Assert.Equal(0, client.Answered[1]);
        // Nine queries are shared by two live replicas. In a strict round each gets three turns,
        // and the three that fall to the closed address may all move to one neighbour, which gives
        // 3 and 6 at the extremes.
        Assert.InRange(client.Answered[0], 3, 6);
        Assert.InRange(client.Answered[2], 3, 6);
    }

    [Fact]
    public async Task A_replica_that_holds_queries_without_answer_is_skipped_after_its_timeout_and_then_left_out()
    {
        await using var silent = new ScriptedHttpServer(_ => null);
        // The silent server never replies, so this one-second timeout is what ends its query and
        // lets the client move on.
        using var client = new CloudReplicaClient([silent.Url, _service.Url], _service.Credentials,
            new CloudClientOptions { RequestTimeout = TimeSpan.FromSeconds(1) });

        Assert.Equal(CloudInitState.INIT_SUCCESS, await client.HandshakeAsync());
        for (int i = 0; i < 6; i++)
        {
            CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(2, PosterView.Noisy, i));
            Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, "poster-2"), (outcome.Error, outcome.Result?.TargetName));
        }

        // Asked once in six queries. The other replica answered all six, so the query that timed
        // out was sent on within the same QueryAsync call.
        Assert.Equal(1, silent.Count("/v1/query"));
        Assert.Equal(6, client.Answered[1]);
    }

    /// <summary>
    /// Two server errors and a success status with an unreadable body: all three count as the
    /// replica's own failure, so the next one is asked.
    /// </summary>
    [Theory]
    [InlineData(503, "{\"code\":\"DATABASE_ERROR\",\"message\":\"down\"}")]
    [InlineData(500, "{\"code\":\"INTERNAL_ERROR\",\"message\":\"failed\"}")]
    [InlineData(200, "not json")]
    public async Task A_replica_that_fails_on_its_side_is_passed_over_for_the_next_with_no_error(int status, string body)
    {
        await using var failing = new ScriptedHttpServer(_ => (status, body));
        using var client = new CloudReplicaClient([failing.Url, _service.Url], _service.Credentials);

        Assert.Equal(CloudInitState.INIT_SUCCESS, await client.HandshakeAsync());
        for (int i = 0; i < 4; i++)
        {
            CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(1, PosterView.Perspective, i));
            Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, "poster-1"), (outcome.Error, outcome.Result?.TargetName));
        }

        // After its one failure the replica is not asked again during the remaining queries.
        Assert.Equal(1, failing.Count("/v1/query"));
        Assert.Equal([0, 4], client.Answered);
    }

    [Fact]
    public async Task A_refusal_that_every_replica_would_give_is_not_retried_elsewhere()
    {
        await using var refusing = new ScriptedHttpServer(_ => (401, "{\"code\":\"AUTHORIZATION_FAILED\",\"message\":\"no\"}"));
        await using var second = new ScriptedHttpServer(_ => (401, "{\"code\":\"AUTHORIZATION_FAILED\",\"message\":\"no\"}"));
        using var client = new CloudReplicaClient([refusing.Url, second.Url], _service.Credentials);

        CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(1));

        Assert.Equal(CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED, outcome.Error);
        // The sum is checked because either replica may be the first one asked; a retry would make
        // it 2.
        Assert.Equal(1, refusing.Count("/v1/query") + second.Count("/v1/query"));
    }

    [Fact]
    public async Task When_no_replica_answers_the_errors_are_those_of_an_unreachable_service()
    {
        using var client = new CloudReplicaClient([NothingListening(), NothingListening()], _service.Credentials);

        Assert.Equal(CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION, await client.HandshakeAsync());
        Assert.Equal(CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION, (await client.QueryAsync(RealService.View(0))).Error);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is read while the listener is open; the listener
    /// closes on return, so a connection to the address finds nobody listening.
    /// </summary>
    private static Uri NothingListening()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
    }
}
