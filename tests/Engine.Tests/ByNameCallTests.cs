/*
 * Checks SceneObject.Call, which runs a method on an object's components by its name. The
 * components Recorder and Other write their calls into one static list, Recorder.Calls, which the
 * tests compare with the expected order and text. xUnit builds a new test object per case, so the
 * constructor empties that list before each one.
 */
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class ByNameCallTests : EngineTest
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        public void Ping() => Calls.Add(Id + ":Ping");
        public void Take(string text) => Calls.Add(Id + ":Take " + text);
        public void Scale(float value) => Calls.Add(Id + $":Scale {value}");
        /// <summary>
        /// Private on purpose: the "Secret" row expects a call by name to reach it.
        /// </summary>
        private void Secret() => Calls.Add(Id + ":Secret");
        /// <summary>
        /// Takes two arguments, so a call with one must not match it; "never" in the list would
        /// show that it ran.
        /// </summary>
        public void Two(int a, int b) => Calls.Add("never");
    }

    private sealed class Other : Component
    {
        public void Ping() => Recorder.Calls.Add("other:Ping");
    }

    public ByNameCallTests() => Recorder.Calls.Clear();

    [Fact]
    public void Reaches_every_component_that_has_the_operation_in_component_order()
    {
        var o = new SceneObject("target");
        o.AddComponent<Recorder>().Id = "first";
        o.AddComponent<Other>();
        o.AddComponent<Recorder>().Id = "second";

        o.Call("Ping");

        Assert.Equal(["first:Ping", "other:Ping", "second:Ping"], Recorder.Calls);
    }

    /// <summary>
    /// The rows fix the argument rules: a double or an int is converted for a float parameter, and
    /// a method without parameters still runs when given an argument it cannot take.
    /// </summary>
    [Theory]
    [InlineData("Take", "abc", "r:Take abc")]
    [InlineData("Scale", 1.0, "r:Scale 1")]
    [InlineData("Scale", 2, "r:Scale 2")]
    [InlineData("Secret", null, "r:Secret")]
    [InlineData("Ping", "ignored", "r:Ping")]
    public void Calls_with_zero_or_one_argument(string method, object? arg, string expected)
    {
        var o = new SceneObject("target");
        o.AddComponent<Recorder>().Id = "r";

        o.Call(method, arg);

        Assert.Equal([expected], Recorder.Calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Two")]
    public void A_call_nothing_answers_only_logs_a_warning(string method)
    {
        var o = new SceneObject("target");
        o.AddComponent<Recorder>();

        o.Call(method, 1);

        // Neither case throws; the empty list shows that nothing ran, and the warning is looked up
        // by the method's name.
        Assert.Empty(Recorder.Calls);
        Assert.True(LoggedWarning(method));
    }
}
