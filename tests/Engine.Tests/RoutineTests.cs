/*
 * Checks routines and calls scheduled by name against a clock that the tests move by hand.
 * StartRoutine runs the body up to its first yield before it returns, and later frames resume it
 * once its wait is over. The host component logs frame numbers and times, so the tests can tell in
 * which frame a step ran. Routines and scheduled calls belong to their component and stop when it
 * is destroyed.
 */
using System.Collections;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Scheduled through its name as a string, so it must keep a signature without parameters.
        /// </summary>
        public void Tick() => Log.Add($"tick {Clock.FrameCount}");
        public void Once() => Log.Add($"once {Clock.FrameCount}");
    }

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Waits_for_frames_seconds_conditions_and_the_end_of_the_frame()
    {
        var host = NewHost();
        bool flag = false;
        IEnumerator Steps()
        {
            host.Log.Add("start");
            yield return null;
            host.Log.Add($"frame {Clock.FrameCount}");
            yield return new WaitSeconds(0.5f);
            host.Log.Add($"seconds {Clock.Time:F2}");
            yield return new WaitUntil(() => flag);
            host.Log.Add("condition");
            yield return WaitEndOfFrame.Instance;
            host.Log.Add("end of frame");
        }

        host.StartRoutine(Steps());
        Assert.Equal(["start"], host.Log);
        Frames(1, 0.1);
        Assert.Equal("frame 1", host.Log[^1]);
        // The wait began at 0.1 s and is due at 0.6 s. These four frames reach 0.5 s and must add
        // nothing; the next one logs 0.60.
        Frames(4, 0.1);
        Assert.Equal("frame 1", host.Log[^1]);
        Frames(1, 0.1);
        Assert.Equal("seconds 0.60", host.Log[^1]);
        Frames(2, 0.1);
        // The two frames before this ran with the condition false. The next one passes it and also
        // reaches its own end, so both entries come from a single frame.
        flag = true;
        Frames(1, 0.1);
        Assert.Equal(["condition", "end of frame"], host.Log[^2..]);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_first()
    {
        var host = NewHost();
        IEnumerator Inner()
        {
            host.Log.Add("inner 1");
            yield return null;
            host.Log.Add("inner 2");
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator runs it as part of this routine; "outer" waits for its
            // last step.
            yield return Inner();
            host.Log.Add("outer");
            // This starts a routine of its own, which logs "inner 1" before StartRoutine returns.
            // Yielding the routine then waits until it has finished.
            var other = host.StartRoutine(Inner());
            yield return other;
            host.Log.Add("after other");
        }

        var routine = host.StartRoutine(Outer());
        Frames(4);
        Assert.Equal(["inner 1", "inner 2", "outer", "inner 1", "inner 2", "after other"], host.Log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        var host = NewHost();
        int steps = 0;
        IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
        var routine = host.StartRoutine(Count());
        Frames(2);
        EngineObject.Destroy(host.SceneObject);
        Frames(3);
        Assert.True(routine.IsFinished);
        // The destroy takes effect at the end of the first of those frames, after its step.
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Timed_invocations_honour_delay_period_and_cancel()
    {
        // Frames of 1/64 s keep the clock exact: first delay 4 frames, period 2, the single call at 8.
        const double frame = 1 / 64.0;
        var host = NewHost();
        host.ScheduleRepeating(nameof(Host.Tick), 4 / 64f, 2 / 64f);
        host.Schedule(nameof(Host.Once), 8 / 64f);
        Assert.True(host.IsScheduled(nameof(Host.Tick)));

        Frames(10, frame);
        // With both due in frame 8, the tick comes before the single call.
        Assert.Equal(["tick 4", "tick 6", "tick 8", "once 8", "tick 10"], host.Log);
        Assert.False(host.IsScheduled(nameof(Host.Once)));

        host.Unschedule(nameof(Host.Tick));
        Assert.False(host.IsScheduled(nameof(Host.Tick)));
        Frames(5, frame);
        Assert.Equal(5, host.Log.Count);
    }

    [Fact]
    public void Timed_invocations_end_with_their_component()
    {
        var host = NewHost();
        // With no delay the first tick would be due at once, so an empty log shows that scheduling
        // doesn't call the method itself and that the destroy cancelled it.
        host.ScheduleRepeating(nameof(Host.Tick), 0f, 1 / 64f);
        EngineObject.DestroyImmediate(host);
        Frames(3, 1 / 64.0);
        Assert.Empty(host.Log);
        Assert.False(host.IsAnyScheduled());
    }
}
