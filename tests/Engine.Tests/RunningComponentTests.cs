/*
 * Checks that Component.Running names the component whose code is executing, whichever way the
 * engine entered that code. A caller invokes Report on the receiver from a start, an update, a
 * routine or a timed call, and the receiver notes who was running. A call posted to the runtime
 * comes from no component and must give none.
 */
using System.Collections;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

/// <summary>The receiver of a by-name call can tell which component's code made it.</summary>
public class RunningComponentTests : EngineTest
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Callers = new();
        /// <summary>
        /// Running is still the caller here: a by-name call doesn't make the receiver the running
        /// component.
        /// </summary>
        public void Report() => Callers.Add(Running?.Name ?? "(none)");
    }

    private sealed class Caller : Component
    {
        public string How = "";
        public SceneObject? Target;

        protected internal override void OnStarted()
        {
            if (How == "start") Target!.Call("Report");
            if (How == "routine") StartRoutine(Later());
            if (How == "timed") Schedule(nameof(Timed), 0f);
        }

        protected internal override void OnUpdate()
        {
            // Clearing How limits this to one report; without it each of the four frames would add
            // one.
            if (How == "update") { Target!.Call("Report"); How = ""; }
        }

        public void Timed() => Target!.Call("Report");

        private IEnumerator Later()
        {
            yield return null;
            Target!.Call("Report");
        }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("timed")]
    public void A_call_made_from_a_components_code_sees_that_component_running(string how)
    {
        var target = new SceneObject("receiver");
        var receiver = target.AddComponent<Receiver>();
        var caller = new SceneObject("caller " + how).AddComponent<Caller>();
        // Set before the first frame, because OnStarted reads both fields.
        caller.Target = target;
        caller.How = how;

        Frames(4);
        Runtime.Post(() => target.Call("Report"));
        Frames();

        Assert.Equal(["caller " + how, "(none)"], receiver.Callers);
        Assert.Null(Component.Running);
    }
}
