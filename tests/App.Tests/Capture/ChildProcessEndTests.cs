using System.Globalization;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Capture;

/// <summary>
/// The ffmpeg processes that the main thread lets go of (a looping video's decoders at each loop, an abandoned
/// recording's encoder) are ended off the main thread; none of them, and none still running, outlives the viewer.
/// </summary>
public class ChildProcessEndTests
{
    /// <summary>A process by its id and its start time, so that a later process given the same id is not taken for it.</summary>
    private readonly record struct Child(int Id, long StartTicks);

    [Fact]
    public void No_ffmpeg_outlives_the_viewer_after_loops_an_abandoned_recording_and_an_exit_mid_play()
    {
        using var session = new CaptureSession("child-process-end");
        // One second with sound, looping: each loop hands the picture's and the sound's decoders over and starts two more.
        string clip = VideoFiles.Counter(session.Folder, "loop.mp4", 1, sound: true);
        session.Command("onLoadVideo", clip + "01");
        Assert.Equal("success", (string?)session.Await("onUnityLoadFinished")[0]);
        session.Command("changeVideoStatus", "1");

        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "true");
        var seen = new HashSet<Child>();
        WaitSeeing(session, seen, () => Directory.GetFiles(folder, "*.mp4.part").Length == 1, "the first recording's partial file");
        // The second start abandons the first recording, whose encoder the reaper ends.
        session.Command("onStartRecording", "true");
        // Two decoders per pass, so at least three loops and both encoders seen.
        WaitSeeing(session, seen, () => seen.Count >= 10, "ten ffmpeg processes over the loops and both recordings");

        Assert.Equal(0, session.Process.CloseAndWait());
        var left = seen.Where(Alive).ToList();
        Assert.True(left.Count == 0, $"ffmpeg processes {string.Join(", ", left.Select(c => c.Id))} outlived the viewer");
        // The running recording was finished as the program ended; the abandoned one left nothing.
        Assert.Single(Directory.GetFiles(folder));
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
    }

    private static void WaitSeeing(CaptureSession session, HashSet<Child> seen, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + CaptureSession.Patience;
        while (true)
        {
            foreach (int id in session.EncoderChildren())
                if (StartTicks(id) is long start) seen.Add(new Child(id, start));
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}; {seen.Count} ffmpeg processes seen");
            Thread.Sleep(20);
        }
    }

    // A zombie has ended; it only waits for whoever adopted it to read its status.
    private static bool Alive(Child child) => StartTicks(child.Id) == child.StartTicks && State(child.Id) is not ("Z" or null);

    private static string[]? Stat(int id)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{id}/stat");
            // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? State(int id) => Stat(id)?[0];

    // The 22nd field of the whole line, the 20th after the name: the start time in clock ticks since boot.
    private static long? StartTicks(int id) =>
        Stat(id) is { Length: > 19 } rest ? long.Parse(rest[19], CultureInfo.InvariantCulture) : null;
}
