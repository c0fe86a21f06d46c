/*
 * Drives a HostInbox by stepping the headless engine by hand: actions are added, and they run only
 * inside Runtime.Step. The engine runtime is static, so the constructor initialises it for each
 * test and Dispose shuts it down. Tasks stand in for the reader thread where Add is expected to
 * block.
 */
using ArView.App.Host;
using ArView.Engine;

namespace ArView.App.Tests.Host;

/// <summary>The host lines waiting for the main thread, on the headless engine: order, the bound per frame, back-pressure, scene changes.</summary>
public sealed class HostInboxTests : IDisposable
{
    private readonly List<string> ready = new();
    private readonly HostInbox inbox;

    /// <summary>
    /// The scenes must be registered before LoadNow(0), which makes First current, and the inbox is
    /// attached once that scene is there.
    /// </summary>
    public HostInboxTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        Engine.Scenes.Register("First", () => new SceneObject("FirstThing"));
        Engine.Scenes.Register("Second", () => new SceneObject("SecondThing"));
        Engine.Scenes.LoadNow(0);
        inbox = new HostInbox(ready.Add);
        inbox.Attach();
    }

    public void Dispose() => Runtime.Shutdown();

    [Fact]
    public void Lines_run_in_order_a_bounded_number_per_frame()
    {
        var ran = new List<int>();
        // Two full frames and five lines over, so the third step has to run a partial batch.
        for (int i = 0; i < HostInbox.LinesPerFrame * 2 + 5; i++)
        {
            // A copy per pass; capturing i itself would make each action add the loop's final
            // value.
            int n = i;
            inbox.Add(() => ran.Add(n));
        }
        Runtime.Step(1 / 60.0);
        Assert.Equal(Enumerable.Range(0, HostInbox.LinesPerFrame), ran);
        Runtime.Step(1 / 60.0);
        Runtime.Step(1 / 60.0);
        Assert.Equal(Enumerable.Range(0, HostInbox.LinesPerFrame * 2 + 5), ran);
    }

    [Fact]
    public void A_full_inbox_holds_the_reader_until_a_frame_makes_room_or_its_host_goes()
    {
        for (int i = 0; i < HostInbox.Capacity; i++) Assert.True(inbox.Add(() => { }));
        // Add blocks while the inbox is full, so it runs off the test thread, which must stay free
        // to step the frame that makes room.
        var blocked = Task.Run(() => inbox.Add(() => { }));
        Assert.False(blocked.Wait(200), "a line went past a full inbox");
        Runtime.Step(1 / 60.0);
        Assert.True(blocked.Wait(5000) && blocked.Result);

        while (inbox.Count < HostInbox.Capacity) inbox.Add(() => { });
        using var gone = new CancellationTokenSource();
        // The inbox has been filled again and no frame is stepped, so only the cancellation can
        // end this call, and it must return false, not throw.
        var cancelled = Task.Run(() => inbox.Add(() => { }, gone.Token));
        gone.Cancel();
        Assert.True(cancelled.Wait(5000));
        Assert.False(cancelled.Result);
    }

    [Fact]
    public void Lines_after_a_scene_change_wait_for_the_new_scene_to_start_and_the_host_hears_it_is_ready()
    {
        // Null means the second line has not run; "nothing" would mean it ran before the new
        // scene's object existed.
        string? foundThere = null;
        inbox.Add(() => Engine.Scenes.Load("Second"));
        inbox.Add(() => foundThere = SceneObject.Find("SecondThing")?.Name ?? "nothing");
        Runtime.Step(1 / 60.0);
        Assert.Null(foundThere);
        Assert.Empty(ready);
        // Allows up to three frames for the change and stops as soon as the waiting line has run.
        for (int i = 0; i < 3 && foundThere is null; i++) Runtime.Step(1 / 60.0);
        Assert.Equal(["Second"], ready);
        Assert.Equal("SecondThing", foundThere);
    }
}
