using System.Diagnostics;
using System.Text.Json.Nodes;
using SkiaSharp;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Players;

/// <summary>An animated GIF loaded by a host into the real viewer, watched on the tracked poster through screenshots.</summary>
public class GifPlaybackTests
{
    private static readonly SKColor[] FrameColours =
        ContentFiles.FramePalette[..3].Select(c => new SKColor(c.R, c.G, c.B)).ToArray();

    /// <summary>The frame shown at the poster's centre, 1 to 3, or 0 for anything else.</summary>
    private static int FrameAt(PosterShot shot)
    {
        var c = shot.At(0f, 0f);
        for (int i = 0; i < FrameColours.Length; i++)
            if (PosterShot.Near(c, FrameColours[i])) return i + 1;
        return 0;
    }

    /// <summary>Loads a GIF while the poster is tracked and starts showing it: the state to read screenshots with.</summary>
    private static JsonObject Show(PlayerSession session, string path)
    {
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Assert.Equal("""["success","GifView(Clone)"]""", session.Load("onLoadGif", path));
        // The animation advances from here: watching starts at once.
        session.Process.Command("MessageCenter", "startRenderARO");
        return state;
    }

    /// <summary>Screenshots for <paramref name="seconds"/>: the frames seen in order (repeats merged) and when each was first seen.</summary>
    private static List<(int Frame, double At)> Watch(PlayerSession session, JsonObject state, string name, double seconds)
    {
        var seen = new List<(int Frame, double At)>();
        var log = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int n = 0; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            // One file per watch, rewritten each time; the log keeps what each one showed.
            var shot = session.Screenshot($"{name}.png", state);
            int frame = FrameAt(shot);
            double at = clock.Elapsed.TotalSeconds;
            log.Add($"{at:0.000} {frame}");
            if (seen.Count == 0 || seen[^1].Frame != frame) seen.Add((frame, at));
        }
        File.WriteAllLines(Path.Combine(session.Folder, $"{name}.txt"), log);
        return seen;
    }

    [Fact]
    public void A_gif_repeated_twice_plays_three_passes_and_stops_on_its_last_frame_and_one_cut_short_stays_on_its_first()
    {
        using var session = new PlayerSession("players-gif");
        // Three frames of 0.7 s each, with a looping extension of two repeats.
        var gif = ContentFiles.ThreeFrames(200, 100, delay: 70, repeats: 2);
        string looping = ContentFiles.Write(session.Folder, "twice.gif", gif.ToArray());
        // The last frame of a pass that goes on lasts twice as long: the last pass begins 5.6 s in, and its
        // last frame 7 s in. Watched for 11.
        var seen = Watch(session, Show(session, looping), "loop", 11);
        string order = string.Join(" ", seen.Select(s => s.Frame));
        Assert.True(order == "1 2 3 1 2 3 1 2 3", $"frames seen: {order} (0: neither frame colour)");
        Assert.True(11 - seen[^1].At > 2.5, $"the last frame came {seen[^1].At:0.0} s in: it was not seen to stay");
        Assert.InRange(seen[^1].At - seen[0].At, 5.5, 9.0);
        var state = session.StateWithoutReports("after the GIF");
        Assert.Equal("[0.1,0.1,0.05]", state["content"]![0]!["localScale"]!.ToJsonString());
        Assert.Equal("0.5", state["tracking"]!["aroScaleH"]!.ToJsonString());

        // Cut inside its second frame: the first frame shows, and the animation ends on it.
        session.Clear();
        var cutGif = ContentFiles.ThreeFrames(200, 100, delay: 20, repeats: 0);
        var (start, end) = cutGif.FrameBytes(1);
        string cut = ContentFiles.Write(session.Folder, "cut.gif", ContentFiles.Cut(cutGif.ToArray(), (start + end) / 2));
        var cutSeen = Watch(session, Show(session, cut), "cut", 2);
        Assert.Equal("1", string.Join(" ", cutSeen.Select(s => s.Frame)));
        session.StateWithoutReports("after the cut GIF");
        Assert.Equal(0, session.Process.CloseAndWait());
    }
}
