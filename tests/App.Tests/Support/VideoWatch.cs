using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>Reads a counter video (<see cref="VideoFiles"/>) on the tracked poster, and the video notifications a session heard.</summary>
internal static class VideoWatch
{
    public const string Position = "sendVideoPlayingPositionToAndroid", Status = "sendVideoPlayingStatus";

    /// <summary>A point of the video, (u, v) from its top-left corner in fractions of its size, in poster coordinates.</summary>
    public static (float X, float Z) OnPoster(float u, float v, float aspect = 0.75f) =>
        ((u - 0.5f) * 2 * PosterShot.HalfWidth, (0.5f - v) * 2 * PosterShot.HalfWidth * aspect);

    /// <summary>The frame number the screenshot shows, or -1 when a bit cannot be read.</summary>
    public static int Counter(PosterShot shot)
    {
        int n = 0;
        for (int bit = 0; bit < VideoFiles.Bits; bit++)
        {
            var (x, z) = OnPoster((bit + 0.5f) * 32 / VideoFiles.Width, 1f / 6);
            if (shot.At(x, z) is not { } c) return -1;
            int level = (c.Red + c.Green + c.Blue) / 3;
            if (level > 170) n |= 1 << bit;
            else if (level > 85) return -1;
        }
        return n;
    }

    public static int CounterNow(PlayerSession session, JsonObject state, string name) => Counter(session.Screenshot(name, state));

    /// <summary>The marks of the position reports heard so far ("0", "0.2", … "1").</summary>
    public static List<string> Marks(PlayerSession session) =>
        Calls(session, Position).Select(a => a.Split('&')[0]).ToList();

    /// <summary>The first arguments of every notification <paramref name="call"/> heard so far.</summary>
    public static List<string> Calls(PlayerSession session, string call) =>
        session.Heard.Select(l => JsonNode.Parse(l)!).Where(j => (string?)j["call"] == call)
            .Select(j => (string)j["args"]![0]!).ToList();

    /// <summary>Asks for the video's status and returns the answer.</summary>
    public static string AskStatus(PlayerSession session)
    {
        int before = Calls(session, Status).Count;
        session.Process.Command("MessageCenter", "fetchVideoCurrentStatus");
        session.State();
        var answers = Calls(session, Status);
        Assert.True(answers.Count == before + 1, $"{answers.Count - before} status answers came");
        return answers[^1];
    }

    /// <summary>Waits until a position report with <paramref name="mark"/> has been heard <paramref name="times"/> times.</summary>
    public static void WaitForMark(PlayerSession session, string mark, int times = 1) =>
        session.WaitFor($"the position report {mark} did not come {times} times; heard {string.Join(" ", Marks(session))}",
            _ => Marks(session).Count(m => m == mark) >= times);

    /// <summary>Whether the video's icon (the controls) is drawn, from the state.</summary>
    public static bool ControlsShown(JsonObject state, int content = 0) =>
        state["content"]![content]!["renderers"]!.AsArray().Any(r => (string?)r!["object"] == "Icon" && (bool)r["enabled"]!);

    /// <summary>Which icon symbol shows, read at points of the icon of a 4:3 video: "play", "pause", "end" or "".</summary>
    public static string IconSymbol(PosterShot shot)
    {
        // The icon of a 4:3 video is 0.375 of the video's width, square, at its centre.
        const float side = 0.375f * 2 * PosterShot.HalfWidth;
        bool White(float x, float y) => shot.At(x * side, y * side) is { } c && c.Red > 200 && c.Green > 200 && c.Blue > 200;
        bool ring = White(-0.33f, 0f), bar = White(-0.19f, 0f), middle = White(0.05f, 0f);
        return (ring, bar, middle) switch
        {
            (true, false, false) => "end",
            (false, true, false) => "pause",
            (false, true, true) => "play",
            _ => "",
        };
    }
}
