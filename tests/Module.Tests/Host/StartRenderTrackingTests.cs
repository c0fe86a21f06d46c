/*
 * Loads a picture, then calls startRenderARO three times with the tracker stopped and the content
 * hidden, to see which of the two each call brings back. The content returns in both rows; the
 * tracker starts only while isCameraOn is false, and the call leaves that flag unchanged.
 */
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Module.Tests.Tracking;

namespace ArView.Module.Tests.Host;

public class StartRenderTrackingTests
{
    // Tracking is stopped before each call, so a call that starts it shows each time, not only the first.
    [Theory]
    [InlineData("a recognised target is anchored: every call starts tracking", false, true)]
    [InlineData("nothing is anchored: tracking stays stopped", true, false)]
    public void Showing_content_starts_target_tracking_on_each_call_only_while_a_target_is_anchored(string row, bool isCameraOn, bool tracks)
    {
        using var s = new CloudScene();
        s.Session.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        s.Session.Handler.isCameraOn = isCameraOn;
        var surface = s.Session.AroNode.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!;

        for (int call = 1; call <= 3; call++)
        {
            ArEngine.ObjectTracker!.Stop();
            // Hidden again before each call, so the check below proves that this call showed the
            // content, not an earlier one.
            surface.Enabled = false;
            s.Session.Handler.startRenderARO();
            Assert.True(tracks == ArEngine.ObjectTracker.IsActive, $"{row}: call {call}, tracker {ArEngine.ObjectTracker.IsActive}");
            Assert.True(surface.Enabled, $"{row}: call {call} left the content hidden");
            Assert.Equal(isCameraOn, s.Session.Handler.isCameraOn);
        }
    }
}
