/*
 * Drives the client against the Python fake viewer, so no display is needed. Most tests let the
 * client start the fake through Places.StartFake and wait for its start before sending anything.
 * The TCP test starts the fake itself, because there the client only connects to a process that is
 * already running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using ArView.Host.Client.Tests.Support;

namespace ArView.Host.Client.Tests;

/// <summary>
/// What the client itself does, against the fake viewer: waits find lines that came early, refusals are told
/// apart by line number, ids go out and come back, a refused TCP connection gives the viewer's reason.
/// </summary>
public class FakeViewerTests
{
    private static readonly string Picture = Path.Combine(Places.DemoContent, "old-town-walk.png");

    [Fact]
    public void A_wait_finds_a_notification_that_came_before_it_and_refusals_count_from_its_line()
    {
        string folder = Places.Results("fake-waits");
        // With a recognition delay of 0 the target line can arrive while Settle is still waiting,
        // which is the early arrival that WaitTarget must cope with.
        using var viewer = Places.StartFake(folder, "--target", "{}", "--recognise-after", "0");
        viewer.WaitStarted();
        viewer.RestartScan();
        viewer.Settle();
        // The target was found before anyone waited for it.
        Assert.Equal(("{}", "0123456789abcdef0123456789abcdef"), viewer.WaitTarget(TimeSpan.FromSeconds(5)));

        // Send returns the number of the line it wrote. The test keeps it to name this refusal
        // later, after a load has been sent and answered.
        int refusedLine = viewer.Send("Nowhere", "clear");
        Assert.Equal("SingleImage(Clone)", viewer.LoadPicture(Picture));
        // An older refusal does not fail a later wait, and Settle from that line on still finds it.
        var refused = Assert.Throws<LineRefusedException>(() => viewer.Settle(since: refusedLine));
        Assert.Equal((refusedLine, "no object named 'Nowhere'"), (refused.Line, refused.Error));
        // Without a starting line, Settle passes over the refusal that was just thrown.
        viewer.Settle();

        // A failed load has its own exception type, apart from LineRefusedException, and carries
        // the viewer's reason in Detail.
        var failed = Assert.Throws<LoadFailedException>(() => viewer.LoadVideo("/missing/movie.mp4", '1', loop: false));
        Assert.Equal("video file /missing/movie.mp4 does not exist", failed.Detail);
        // An existing picture with kind '2' and a gallery name containing '#' both end in
        // ArgumentException, not in a refusal or a failed load.
        Assert.Throws<ArgumentException>(() => viewer.LoadVideo(Picture, '2'));
        Assert.Throws<ArgumentException>(() => viewer.LoadGallery(Places.DemoContent, ["a#b.png"]));
        Assert.Equal(0, viewer.Close());
    }

    /// <summary>
    /// The ids are JSON source text: "\"a\"" is a string and 7 a number. Comparing the serialised
    /// form also checks the type, since a 7 that came back as a string would read "\"7\"".
    /// </summary>
    [Theory]
    [InlineData("text", "\"a\"")]
    [InlineData("number", "7")]
    public void Ids_come_back_on_refusals(string kind, string id)
    {
        string folder = Places.Results($"fake-ids-{kind}");
        using var viewer = Places.StartFake(folder);
        viewer.WaitStarted();
        int line = viewer.Send("MessageCenter", "Start", id: JsonNode.Parse(id));
        var refused = Assert.Throws<LineRefusedException>(() => viewer.Settle());
        Assert.Equal(line, refused.Line);
        Assert.Equal(id, refused.Id!.ToJsonString());
    }

    [Fact]
    public void Photo_recording_and_scene_change_answer_as_the_viewer_does()
    {
        string folder = Places.Results("fake-capture");
        using var viewer = Places.StartFake(folder);
        viewer.WaitStarted();
        string photo = viewer.TakePhoto(folder);
        Assert.Equal(("mjpeg", 8, 8), Places.Probe(photo).Select(s => (s.Codec, s.Width, s.Height)).Single());
        // A photo into a folder that does not exist is refused, and the same viewer goes on to
        // record afterwards.
        Assert.Throws<LineRefusedException>(() => viewer.TakePhoto(Path.Combine(folder, "missing")));
        viewer.AllowMicrophone(folder);
        viewer.StartRecording(sound: true);
        Assert.True((bool)viewer.State()["recording"]!["bRecordMicrophone"]!);
        Assert.True(File.Exists(viewer.StopRecording()));
        // With wait set to false the scene line is left unread, so the WaitLine below can be the
        // one to find it.
        viewer.ChangeSceneToHistory3D(wait: false);
        Assert.Equal("History3D", (string)viewer.WaitLine(l => l.ContainsKey("scene"))["scene"]!);
        // The fake answers with the OBJ object's name even for a PNG path, so this checks the
        // exchange and not a model.
        Assert.Equal("Static3D(Clone)", viewer.LoadObj(Picture, to: "History3DAro"));
    }

    [Fact]
    public void A_refused_tcp_connection_gives_the_viewers_reason()
    {
        string folder = Places.Results("fake-tcp");
        int port;
        // Port 0 makes the system pick a free port. The listener is disposed before the fake
        // starts, or the fake could not bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var fake = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("python3",
            ["-m", "arview_host.fake", "--host", $"tcp:127.0.0.1:{port}", "--data-dir", Path.Combine(folder, "data"), "--exit-after", "30"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            Environment = { ["PYTHONPATH"] = Places.ClientsPython, ["ARVIEW_HOST_TOKEN"] = "s3cret" },
        })!;
        // Keeps the redirected stderr pipe empty so the fake cannot block on writing to it.
        fake.BeginErrorReadLine();
        try
        {
            // The wrong token is tried first, so the second connection also shows that the fake
            // keeps serving after turning a client away.
            var refused = Assert.Throws<ViewerException>(() => Viewer.Connect(port, "wrong"));
            Assert.Contains("wrong token", refused.Message);
            using var viewer = Viewer.Connect(port, "s3cret");
            Assert.Equal(1, viewer.Protocol);
            viewer.WaitStarted();
            Assert.Equal("GifView(Clone)", viewer.LoadGif(Picture));
        }
        finally
        {
            fake.Kill();
            fake.WaitForExit();
        }
    }
}
