/*
 * Checks that a listener on a scene object passes each of five pointer events to the callbacks set
 * for that event and to no others. The handlers are called directly with empty event data, so no
 * input source takes part. The runtime is started on a headless platform before a scene object is
 * made, and shut down after each test case.
 */
using ArView.Engine;

namespace ArView.Module.Tests.Host;

public class EventTriggerListenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each row of a theory gets a
    /// runtime of its own.
    /// </summary>
    public EventTriggerListenerTests() => Runtime.Initialize(new HeadlessPlatform());

    public void Dispose() => Runtime.Shutdown();

    [Fact]
    public void Get_adds_one_listener_and_returns_it_again()
    {
        var go = new SceneObject("Icon");
        var first = EventTriggerListener.Get(go);
        Assert.Same(first, EventTriggerListener.Get(go));
        // Comparing the two results alone would miss a spare component that was added but not
        // returned.
        Assert.Single(go.GetComponents<EventTriggerListener>());
    }

    [Theory]
    [InlineData("click")]
    [InlineData("down")]
    [InlineData("enter")]
    [InlineData("exit")]
    [InlineData("up")]
    public void Each_pointer_event_reaches_its_own_callbacks_in_order_with_the_listeners_object(string kind)
    {
        var go = new SceneObject("Video");
        var listener = EventTriggerListener.Get(go);
        var heard = new List<string>();
        EventTriggerListener.VoidDelegate first = o => heard.Add("1:" + o.Name);
        EventTriggerListener.VoidDelegate second = o => heard.Add("2:" + o.Name);
        EventTriggerListener.VoidDelegate other = o => heard.Add("other");
        // Adding delegates gives one that calls first and then second, so the list checked at the
        // end fixes both the order and the number of calls.
        var both = first + second;
        // The four events not under test get a callback that adds "other", so a handler raising
        // the wrong event shows up in the list.
        listener.onClick = kind == "click" ? both : other;
        listener.onDown = kind == "down" ? both : other;
        listener.onEnter = kind == "enter" ? both : other;
        listener.onExit = kind == "exit" ? both : other;
        listener.onUp = kind == "up" ? both : other;

        var data = new PointerEventData();
        switch (kind)
        {
            case "click": listener.OnPointerClick(data); break;
            case "down": listener.OnPointerDown(data); break;
            case "enter": listener.OnPointerEnter(data); break;
            case "exit": listener.OnPointerExit(data); break;
            default: listener.OnPointerUp(data); break;
        }
        Assert.Equal(["1:Video", "2:Video"], heard);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("down")]
    [InlineData("enter")]
    [InlineData("exit")]
    [InlineData("up")]
    public void An_event_without_a_callback_does_nothing_and_the_other_events_still_reach_theirs(string unset)
    {
        var listener = EventTriggerListener.Get(new SceneObject("Icon"));
        var heard = new List<string>();
        // Gives null for the unset event, so its handler runs with no callback; the others add
        // entries such as "down:Icon".
        EventTriggerListener.VoidDelegate? Hear(string kind) => kind == unset ? null : o => heard.Add(kind + ":" + o.Name);
        listener.onClick = Hear("click");
        listener.onDown = Hear("down");
        listener.onEnter = Hear("enter");
        listener.onExit = Hear("exit");
        listener.onUp = Hear("up");

        var data = new PointerEventData();
        listener.OnPointerClick(data);
        listener.OnPointerDown(data);
        listener.OnPointerEnter(data);
        listener.OnPointerExit(data);
        listener.OnPointerUp(data);

        string[] all = ["click", "down", "enter", "exit", "up"];
        // The expected list follows the order of the calls above: with "enter" unset it is click,
        // down, exit, up. An exception from the unset handler would end the test before this
        // point.
        Assert.Equal(all.Where(k => k != unset).Select(k => k + ":Icon"), heard);
    }
}
