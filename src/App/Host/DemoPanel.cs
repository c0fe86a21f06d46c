using System.Globalization;
using ArView.Engine;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The demo host's panel beside the device screen: a hint, its buttons with the command each sends, and the
/// notifications as they arrive. It is drawn into the window's panel, never into the device screen, so
/// screenshots and recordings leave it out.
/// </summary>
public sealed class DemoPanel : IDisposable
{
    public const int Width = 320;
    private const int ButtonHeight = 40, Margin = 10, Columns = 2, MaxLines = 60;

    /// <summary>The one line that tells a newcomer what to do.</summary>
    public const string Hint = "Show the camera a poster; buttons send what they show.";

    private readonly RaylibPlatform window;
    private readonly Action<string, string, string> send;
    private readonly List<(string Name, Func<HostMessage.Command[]> Commands, Action Pressed)> buttons;
    private readonly NotificationList lines = new(MaxLines);
    private readonly SKTypeface typeface;
    private int pressed = -1;
    private bool dirty = true;
    private bool recording, frontCamera, landscape;
    private bool microphoneReady;
    private double recordWhenMicrophoneBy = double.NaN;
    private string saved = "";

    /// <summary>How long a recording waits for the microphone before it starts without sound.</summary>
    private const double MicrophonePatience = 3.0;

    public DemoPanel(RaylibPlatform window, Action<string, string, string> send)
    {
        this.window = window;
        this.send = send;
        var font = EngineAssets.FontPath;
        typeface = (font is not null ? SKTypeface.FromFile(font) : null) ?? SKTypeface.Default;
        // Each button says what it sends from the same list it sends, so the label cannot tell another story.
        buttons =
        [
            ("scan", () => [Command("CloudRecognition", "restartScan"), Command("CloudRecognition", "showScanLine", "1")], () => { }),
            ("stop", () => [Command("CloudRecognition", "stopScan"), Command("CloudRecognition", "showScanLine", "0")], () => { }),
            ("clear", () => [Command("MessageCenter", "clear")], () => { }),
            // Into the persistent data folder.
            ("photo", () => [Command("MessageCenter", "takePhoto")], () => { }),
            ("record", RecordingCommands, ToggleRecording),
            ("camera", () => [Command("MessageCenter", "ConvertCameraDir", frontCamera ? "1" : "0")], () => frontCamera = !frontCamera),
            ("orientation", OrientationCommands, () => landscape = !landscape),
        ];
    }

    private static HostMessage.Command Command(string to, string op, string arg = "") => new(to, op, arg);

    /// <summary>The commands as the panel shows them: "op arg", joined by " + ".</summary>
    internal static string Describe(IEnumerable<HostMessage.Command> commands) =>
        string.Join(" + ", commands.Select(c => c.Arg.Length == 0 ? c.Op : c.Op + " " + c.Arg));

    /// <summary>What button <paramref name="index"/> sends when pressed now, as shown beside it.</summary>
    internal string ShownCommand(int index) => Describe(buttons[index].Commands());

    /// <summary>Presses button <paramref name="index"/>: its commands go out, then its own state changes.</summary>
    internal void Press(int index)
    {
        foreach (var c in buttons[index].Commands()) send(c.To, c.Op, c.Arg);
        buttons[index].Pressed();
        dirty = true;
    }

    public void Start()
    {
        window.PanelPointer += OnPointer;
        Runtime.AddHook(FrameStage.BeforeRender, Redraw);
    }

    public void Add(string notification)
    {
        lines.Add(notification, DateTime.Now);
        dirty = true;
    }

    // The first recording starts the microphone and waits for it; the recordings go to the persistent data folder.
    private HostMessage.Command[] RecordingCommands()
    {
        if (!double.IsNaN(recordWhenMicrophoneBy)) return [];
        if (recording) return [Command("MessageCenter", "onStopRecording")];
        if (microphoneReady) return [Command("MessageCenter", "onStartRecording", "true")];
        return [Command("MessageCenter", "setMicrophoneAuthority")];
    }

    private void ToggleRecording()
    {
        if (!double.IsNaN(recordWhenMicrophoneBy)) return;
        if (recording) recording = false;
        else if (microphoneReady) recording = true;
        else recordWhenMicrophoneBy = Clock.RealTime + MicrophonePatience;
    }

    private void StartRecording(string sound)
    {
        // Clearing the deadline first ends the wait, so neither MicrophoneReady nor Redraw can
        // start the same recording twice.
        recordWhenMicrophoneBy = double.NaN;
        recording = true;
        send("MessageCenter", "onStartRecording", sound);
        dirty = true;
    }

    /// <summary>The module reported the microphone delivering sound.</summary>
    public void MicrophoneReady()
    {
        microphoneReady = true;
        if (!double.IsNaN(recordWhenMicrophoneBy)) StartRecording("true");
        dirty = true;
    }

    /// <summary>A photo or recording was written: the panel shows its file name.</summary>
    public void ShowSaved(string path)
    {
        saved = "saved " + Path.GetFileName(path);
        EngineLog.Info($"panel: {saved}");
        dirty = true;
    }

    private HostMessage.Command[] OrientationCommands()
    {
        string orientation = landscape ? "Portrait" : "LandscapeLeft";
        return [Command("ScreenOrientation", "changeScreenOrientation", orientation), Command("ScreenOrientation", "changeContentOrientation", orientation)];
    }

    private SKRect ButtonRect(int index)
    {
        float w = (Width - Margin * (Columns + 1)) / (float)Columns;
        int row = index / Columns, column = index % Columns;
        float x = Margin + column * (w + Margin), y = 40 + row * (ButtonHeight + Margin);
        // A button alone on the last row takes the whole row: the orientation's two commands need it.
        if (index == buttons.Count - 1 && column == 0) w = Width - 2 * Margin;
        return new SKRect(x, y, x + w, y + ButtonHeight);
    }

    private int ButtonAt(System.Numerics.Vector2 p)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (ButtonRect(i).Contains(p.X, p.Y)) return i;
        return -1;
    }

    private void OnPointer(PanelPointer pointer)
    {
        switch (pointer.Kind)
        {
            case PanelPointerKind.Down:
                pressed = ButtonAt(pointer.Position);
                dirty = true;
                break;
            case PanelPointerKind.Up:
                int released = ButtonAt(pointer.Position);
                if (released >= 0 && released == pressed) Press(released);
                pressed = -1;
                dirty = true;
                break;
        }
    }

    internal string Label(int index) => buttons[index].Name switch
    {
        "record" => !double.IsNaN(recordWhenMicrophoneBy) ? "starting microphone" : recording ? "stop recording" : "record",
        "camera" => frontCamera ? "rear camera" : "front camera",
        "orientation" => landscape ? "portrait" : "landscape",
        var label => label,
    };

    private void Redraw()
    {
        // A microphone that never reports: record without sound rather than not at all.
        if (!double.IsNaN(recordWhenMicrophoneBy) && Clock.RealTime > recordWhenMicrophoneBy) StartRecording("false");
        if (!dirty || window.PanelWidth == 0) return;
        dirty = false;
        int height = window.PanelHeight;
        using var bitmap = new SKBitmap(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(30, 32, 38));
            using var title = new SKFont(typeface, 18);
            using var small = new SKFont(typeface, 12);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var dim = new SKPaint { Color = new SKColor(190, 195, 205), IsAntialias = true };
            using var fill = new SKPaint { IsAntialias = true };
            using var tiny = new SKFont(typeface, 9);
            canvas.DrawText("Demo host", Margin, 19, SKTextAlign.Left, title, text);
            canvas.DrawText(Hint, Margin, 34, SKTextAlign.Left, Fitted(tiny, Hint, Width - 2 * Margin), dim);
            for (int i = 0; i < buttons.Count; i++)
            {
                var rect = ButtonRect(i);
                fill.Color = i == pressed ? new SKColor(90, 140, 220) : new SKColor(60, 66, 80);
                canvas.DrawRoundRect(rect, 6, 6, fill);
                canvas.DrawText(Label(i), rect.MidX, rect.Top + 17, SKTextAlign.Center, small, text);
                string command = ShownCommand(i);
                if (command.Length > 0)
                    canvas.DrawText(command, rect.MidX, rect.Top + 32, SKTextAlign.Center, Fitted(tiny, command, rect.Width - 6), dim);
            }
            float y = ButtonRect(buttons.Count - 1).Bottom + 28;
            if (saved.Length > 0)
            {
                canvas.DrawText(saved, Margin, y, SKTextAlign.Left, small, text);
                y += 24;
            }
            canvas.DrawText("Notifications", Margin, y, SKTextAlign.Left, small, text);
            y += 18;
            foreach (var line in lines.Lines)
                foreach (var piece in Wrap(line, small, Width - 2 * Margin))
                {
                    if (y > height - 4) break;
                    canvas.DrawText(piece, Margin, y, SKTextAlign.Left, small, dim);
                    y += 15;
                }
        }
        window.SetPanelPixels(Width, height, bitmap.GetPixelSpan());
    }

    /// <summary>The font, shrunk (never below 6 points) until the text fits the width.</summary>
    private static SKFont Fitted(SKFont font, string text, float width)
    {
        font.Size = 9;
        while (font.Size > 6 && font.MeasureText(text) > width) font.Size -= 0.5f;
        return font;
    }

    /// <summary>
    /// Cuts by measured width, anywhere in a word, since JSON notifications may have no spaces to
    /// break at.
    /// </summary>
    private static IEnumerable<string> Wrap(string line, SKFont font, float width)
    {
        int start = 0;
        while (start < line.Length)
        {
            // Starts from the whole rest and drops characters until it fits. At least one is kept
            // even if it is too wide; a count of 0 would never advance start.
            int count = line.Length - start;
            while (count > 1 && font.MeasureText(line.AsSpan(start, count)) > width) count--;
            yield return line.Substring(start, count);
            start += count;
        }
    }

    public void Dispose()
    {
        // Both callbacks are removed before the typeface goes, because Redraw draws with it.
        window.PanelPointer -= OnPointer;
        Runtime.RemoveHook(FrameStage.BeforeRender, Redraw);
        typeface.Dispose();
    }
}
