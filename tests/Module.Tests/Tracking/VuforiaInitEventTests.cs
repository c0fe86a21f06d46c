/*
 * Tests the start-up monitor, which tells the host whether the AR engine initialised and when the
 * camera picture first becomes visible. After a background change the monitor polls the renderer
 * of the plane under the main camera and notifies the host once it is enabled. Most tests call the
 * monitor directly and step the clock in small frames; the last three start the real engine and
 * read what the host received. The engine is static, so Monitored resets it first and the tests
 * that start it reset it again.
 */
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Module.Tests.Host;

namespace ArView.Module.Tests.Tracking;

public class VuforiaInitEventTests
{
    private const string Started = "onARCameraStarted()";

    /// <summary>A session with the start-up monitor and a background plane under the main camera, its renderer off.</summary>
    private static (Session Session, VuforiaInitEvent Monitor, MeshRenderer Background) Monitored()
    {
        ArEngine.Reset();
        var s = new Session();
        var monitor = new SceneObject("ARInitEvent").AddComponent<VuforiaInitEvent>();
        var plane = new SceneObject("BackgroundPlane");
        plane.Transform.SetParent(Camera.Main!.Transform, false);
        var background = plane.AddComponent<MeshRenderer>();
        // The renderer starts off because the monitor takes an enabled background as the sign that
        // the camera picture is showing.
        background.Enabled = false;
        return (s, monitor, background);
    }

    private const double Step = 0.004;

    /// <summary>Steps 4 ms frames for two seconds, enabling the background at <paramref name="enableAt"/>; returns when the host heard of it.</summary>
    private static double? NotifiedAfter(Session s, MeshRenderer background, double enableAt)
    {
        // Time is measured from the call, so it must follow the background change directly. 500
        // frames of 0.004 s make the two seconds; null means the host heard nothing in that time.
        double start = Clock.TimeAsDouble;
        for (int i = 0; i < 500; i++)
        {
            // Enabled before the step, so that a check falling into this frame already sees it.
            // The tiny allowance keeps rounding in the summed clock from delaying this by a frame.
            if (Clock.TimeAsDouble - start >= enableAt - 1e-9) background.Enabled = true;
            Runtime.Step(Step);
            if (s.Host.Texts.Contains(Started)) return Clock.TimeAsDouble - start;
        }
        return null;
    }

    [Theory]
    [InlineData("already enabled: the first check, 0.05 s after the change", 0.0, 0.05)]
    [InlineData("enabled 1 s later: the first check after that, on the 0.02 s period", 1.0, 1.01)]
    public void The_camera_start_is_seen_at_the_first_check_that_finds_the_background_shown(string row, double enableAt, double expected)
    {
        var (s, monitor, background) = Monitored();
        using var _ = s;
        monitor.BackgroundTextureChanged();
        // Checks run at 0.05 s and then every 0.02 s. With the background enabled at 1.0 s, the
        // check at 0.99 s is too early and the one at 0.05 + 48 * 0.02 = 1.01 s finds it. Frames
        // end at multiples of 0.004 s, so the host hears of it at 1.012 s, inside the allowed
        // window of one frame.
        var heard = NotifiedAfter(s, background, enableAt);
        // Heard in the first frame at or after the check's time.
        Assert.True(heard is { } t && t >= expected - 1e-6 && t < expected + Step + 1e-6, $"{row}: heard after {heard}");
        Assert.Equal([Started], s.Host.Texts);
        // The poll must end itself after the notification, or the host would be told again at the
        // next check.
        Assert.False(monitor.IsScheduled(nameof(VuforiaInitEvent.CheckCameraStatus)));
        Assert.Same(background, monitor.meshRenderer);
    }

    [Fact]
    public void Two_background_changes_while_polling_give_one_notification()
    {
        var (s, monitor, background) = Monitored();
        using var _ = s;
        monitor.BackgroundTextureChanged();
        // The second change comes at 0.03 s, while the first check at 0.05 s is still pending. If
        // it started a second poll, that one would report as well.
        Runtime.Step(0.03);
        monitor.BackgroundTextureChanged();
        NotifiedAfter(s, background, 0.2);
        // More frames after the notification give a surplus poll time to show itself.
        s.Step(30);
        Assert.Equal([Started], s.Host.Texts);
        Assert.False(monitor.IsAnyScheduled());
    }

    [Fact]
    public void Without_a_background_plane_no_polling_starts()
    {
        var (s, monitor, background) = Monitored();
        using var _ = s;
        // Removed at once rather than at the end of a frame, because the monitor looks for the
        // plane in the very next call.
        EngineObject.DestroyImmediate(background.SceneObject);
        monitor.BackgroundTextureChanged();
        Assert.False(monitor.IsAnyScheduled());
    }

    [Theory]
    [InlineData("success sends nothing", ArInitResult.INIT_SUCCESS, new string[0])]
    [InlineData("a named result", ArInitResult.INIT_NO_CAMERA_ACCESS, new[] { "onUnityInitVuforiaError(\"INIT_NO_CAMERA_ACCESS\")" })]
    [InlineData("a value with no name goes as its number", (ArInitResult)(-99), new[] { "onUnityInitVuforiaError(\"-99\")" })]
    public void Initialisation_errors_reach_the_host_by_name(string row, ArInitResult result, string[] expected)
    {
        var (s, monitor, _) = Monitored();
        using var __ = s;
        // An enum value without a declared name turns into its number as text, which is how -99
        // reaches the host as "-99".
        monitor.OnVuforiaInitializationError(result);
        Assert.True(expected.SequenceEqual(s.Host.Texts), row);
    }

    [Fact]
    public void A_real_start_of_the_ar_engine_reports_initialised_then_the_camera_picture()
    {
        var (s, _, _) = Monitored();
        using var __ = s;
        try
        {
            var init = ArEngine.Initialize(new FlatCamera());
            // The number of frames the engine needs is not fixed, so the loop is bounded by real
            // time. On a timeout the comparison of the host's texts fails instead of the test
            // hanging.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!s.Host.Texts.Contains(Started) && DateTime.UtcNow < deadline) s.Step();
            Assert.Equal(ArInitResult.INIT_SUCCESS, init.Result);
            Assert.Equal(["onUnityInitVuforiaDone()", Started], s.Host.Texts);
        }
        finally
        {
            // Runs before the session is disposed, since the using declaration outside the try
            // ends later; the engine is thus shut down while its scene still exists.
            ArEngine.Reset();
        }
    }

    [Fact]
    public void A_failed_start_is_reported_with_the_engines_name_and_nothing_else()
    {
        var (s, _, _) = Monitored();
        using var __ = s;
        try
        {
            var init = ArEngine.Initialize(new ArEngineOptions { Camera = "no-such-camera" });
            s.Step(5);
            Assert.True(init.IsCompleted);
            Assert.Equal(["onUnityInitVuforiaError(\"INIT_DEVICE_NOT_SUPPORTED\")"], s.Host.Texts);
        }
        finally
        {
            ArEngine.Reset();
        }
    }

    [Fact]
    public void A_destroyed_monitor_hears_nothing_more()
    {
        var (s, monitor, _) = Monitored();
        using var __ = s;
        try
        {
            EngineObject.DestroyImmediate(monitor.SceneObject);
            var init = ArEngine.Initialize(new ArEngineOptions { Camera = "no-such-camera" });
            s.Step(5);
            // Makes sure that the failed start has really finished; otherwise the silence of the
            // host would prove nothing.
            Assert.True(init.IsCompleted);
            Assert.Empty(s.Host.Texts);
        }
        finally
        {
            ArEngine.Reset();
        }
    }
}
