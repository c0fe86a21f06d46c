/*
 * Runs the client against the built viewer on the X display, with a new process and results folder
 * for each test. Three tests talk to a viewer that the client starts itself; the last starts the
 * viewer as a TCP server and connects to it. Every test waits for the start before sending
 * commands, and the viewer's own exit timer ends a process that a broken test leaves behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ArView.Host.Client.Tests.Support;

namespace ArView.Host.Client.Tests;

/// <summary>The client against the real viewer under X: refusals, failed loads, queries, video state, TCP.</summary>
public class RealViewerTests
{
    [Fact]
    public void Refusals_and_failed_loads_reach_the_caller_and_the_viewer_goes_on()
    {
        string folder = Places.Results("real-refusals");
        using var viewer = Places.StartViewer(folder);
        viewer.WaitStarted();
        // The object exists but the operation does not, so the refusal names both; the fake's test
        // covers an unknown object.
        int line = viewer.Send("MessageCenter", "noSuchOperation");
        var refused = Assert.Throws<LineRefusedException>(() => viewer.Settle());
        Assert.Equal((line, "'MessageCenter' has no operation 'noSuchOperation'"), (refused.Line, refused.Error));

        var failed = Assert.Throws<LoadFailedException>(() => viewer.LoadPicture("/missing/a.png"));
        // The raw report of a failed load holds "error" and an empty second argument.
        Assert.Equal(["error", ""], failed.Report.Args.Select(a => (string)a!));
        // No video has been loaded yet, and the status is then null, not a state name.
        Assert.Null(viewer.VideoStatus());
        Assert.Equal("SingleImage(Clone)", viewer.LoadPicture(Path.Combine(Places.DemoContent, "old-town-walk.png")));
        viewer.StartRender();
        string shot = viewer.Screenshot(Path.Combine(folder, "screen.png"));
        Assert.Equal(("png", 540, 960), Places.Probe(shot).Select(s => (s.Codec, s.Width, s.Height)).Single());
        // The failed copy stays, hidden, until clear.
        Assert.Equal(["SingleImage(Clone)", "SingleImage(Clone)"], viewer.State()["content"]!.AsArray().Select(c => (string)c!["name"]!));
        // A viewer started by the client closes with 0; one reached over TCP gives null, as the
        // last test shows.
        Assert.Equal(0, viewer.Close());
    }

    [Fact]
    public void A_scene_change_is_waited_for_and_the_other_scene_takes_its_commands()
    {
        string folder = Places.Results("real-scenes");
        using var viewer = Places.StartViewer(folder);
        viewer.WaitStarted();
        // Waits for the new scene by default. The load after it is addressed to History3DAro, so
        // it must not be sent before the change is done.
        viewer.ChangeSceneToHistory3D();
        Assert.Equal("Static3D(Clone)", viewer.LoadObj(Path.Combine(Places.DemoContent, "house.obj"), TimeSpan.FromSeconds(60), to: "History3DAro"));
        // Sent to the object of the current scene, this leads back to CloudReco. The second
        // WaitStarted has to come before the state query, which expects the new scene.
        viewer.InitCloudReco(to: "History3DAro");
        viewer.WaitStarted();
        Assert.Equal("CloudReco", (string)viewer.State()["scene"]!);
    }

    [Fact]
    public void The_video_state_follows_pause_and_play()
    {
        string folder = Places.Results("real-video");
        using var viewer = Places.StartViewer(folder);
        viewer.WaitStarted();
        Assert.Equal("VideoPlayer(Clone)", viewer.LoadVideo(Path.Combine(Places.DemoContent, "harbour-evening.mp4"), '0', loop: true));
        viewer.StartRender();
        // The state is PLAYING with no PlayVideo(true) sent: loading and starting to render are
        // enough.
        Assert.Equal("PLAYING", viewer.VideoStatus());
        viewer.PlayVideo(false);
        Assert.Equal("PAUSED", viewer.VideoStatus());
    }

    [Fact]
    public void A_host_with_the_token_is_served_and_one_without_is_not()
    {
        string folder = Places.Results("real-tcp");
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var info = new ProcessStartInfo("dotnet", [Places.ViewerDll, "--host", $"tcp:127.0.0.1:{port}", "--exit-after", "60",
            "--data-dir", Path.Combine(folder, "data")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = Places.Display;
        info.Environment["ARVIEW_HOST_TOKEN"] = "t0ken";
        using var process = Process.Start(info)!;
        // Both redirected pipes are read for as long as the viewer runs, so its log output cannot
        // fill one and stall it.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            // Process.Start returns before the viewer listens, so each connection gets up to 30
            // seconds. The rejected host comes first, which shows that it does not use up the
            // server.
            Assert.Throws<ViewerException>(() => Viewer.Connect(port, "wrong", timeout: TimeSpan.FromSeconds(30)));
            using var viewer = Viewer.Connect(port, "t0ken", timeout: TimeSpan.FromSeconds(30));
            viewer.WaitStarted();
            Assert.Equal("CloudReco", (string)viewer.State()["scene"]!);
            Assert.Throws<LoadFailedException>(() => viewer.LoadGif("/missing/a.gif"));
            Assert.Null(viewer.Close());
        }
        finally
        {
            // Takes child processes down too, and the wait after it keeps the viewer from
            // outliving the test. The client has already been disposed here, as its scope ends
            // with the try block.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
