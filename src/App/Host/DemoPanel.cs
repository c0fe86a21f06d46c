/*
 * Paints buttons, the last saved file and the notifications into a bitmap, and turns clicks into
 * commands through the send delegate. Start connects it to the window's pointer events and to the
 * BeforeRender stage; from then on Redraw runs at that stage but paints only when dirty is set, so
 * whatever changes the visible state must set it. The recording, camera and orientation flags
 * record what the panel last asked for, not what the module reports. Redraw also serves as the
 * timer for a recording that waits for the microphone.
 */
using System.Globalization;
using ArView.Engine;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The demo host's panel beside the device screen: its buttons and the notifications as they arrive. It is
/// drawn into the window's panel, never into the device screen, so screenshots and recordings leave it out.
/// </summary>
public sealed class DemoPanel : IDisposable
{
    public const int Width = 320;
    private const int ButtonHeight = 40, Margin = 10, Columns = 2, MaxLines = 60;

    private readonly RaylibPlatform window;
    private readonly Action<string, string, string> send;
    private readonly List<(string Label, Action Press)> buttons;
    private readonly NotificationList lines = new(MaxLines);
    private readonly SKTypeface typeface;
    /// <summary>
    /// Index of the button the pointer went down on, or -1 for none; Redraw highlights it.
    /// </summary>
    private int pressed = -1;
    private bool dirty = true;
    private bool recording, frontCamera, landscape;
    private bool microphoneReady;
    /// <summary>
    /// The Clock.RealTime at which waiting for the microphone ends, or NaN when no recording is
    /// waiting. NaN equals nothing, itself included, so test it with double.IsNaN.
    /// </summary>
    private double recordWhenMicrophoneBy = double.NaN;
    private string saved = "";

    /// <summary>How long a recording waits for the microphone before it starts without sound.</summary>
    private const double MicrophonePatience = 3.0;

    public DemoPanel(RaylibPlatform window, Action<string, string, string> send)
    {
        this.window = window;
        this.send = send;
        var font = EngineAssets.FontPath;
        // A missing font path and a font file that cannot be read both end in the default
        // typeface.
        typeface = (font is not null ? SKTypeface.FromFile(font) : null) ?? SKTypeface.Default;
        buttons =
        [
            ("scan", () => { send("CloudRecognition", "restartScan", ""); send("CloudRecognition", "showScanLine", "1"); }),
            ("stop", () => { send("CloudRecognition", "stopScan", ""); send("CloudRecognition", "showScanLine", "0"); }),
            ("clear", () => send("MessageCenter", "clear", "")),
            // Into the persistent data folder.
            ("photo", () => send("MessageCenter", "takePhoto", "")),
            ("record", ToggleRecording),
            ("camera", ToggleCamera),
            ("orientation", ToggleOrientation),
        ];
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
    private void ToggleRecording()
    {
        // Presses during the wait are ignored; otherwise a second press would push the deadline
        // back and ask for the microphone again.
        if (!double.IsNaN(recordWhenMicrophoneBy)) return;
        if (recording)
        {
            recording = false;
            send("MessageCenter", "onStopRecording", "");
        }
        else if (microphoneReady)
        {
            StartRecording("true");
        }
        else
        {
            // Pressed at 12.0, this sets 15.0. MicrophoneReady before then starts the recording
            // with sound; failing that, the first Redraw after 15.0 starts it without.
            recordWhenMicrophoneBy = Clock.RealTime + MicrophonePatience;
            send("MessageCenter", "setMicrophoneAuthority", "");
        }
        dirty = true;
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
        // Stays set for the panel's lifetime, so later recordings start at once. A report that
        // comes after the deadline does not touch the silent recording already running; it only
        // gives the next one sound.
        microphoneReady = true;
        if (!double.IsNaN(recordWhenMicrophoneBy)) StartRecording("true");
    }

    /// <summary>A photo or recording was written: the panel shows its file name.</summary>
    public void ShowSaved(string path)
    {
        saved = "saved " + Path.GetFileName(path);
        EngineLog.Info($"panel: {saved}");
        dirty = true;
    }

    private void ToggleCamera()
    {
        frontCamera = !frontCamera;
        // The argument is "0" for the front camera and "1" for the rear one.
        send("MessageCenter", "ConvertCameraDir", frontCamera ? "0" : "1");
        dirty = true;
    }

    private void ToggleOrientation()
    {
        landscape = !landscape;
        string orientation = landscape ? "LandscapeLeft" : "Portrait";
        send("ScreenOrientation", "changeScreenOrientation", orientation);
        send("ScreenOrientation", "changeContentOrientation", orientation);
        dirty = true;
    }

    /// <summary>
    /// Drawing and hit testing share this rectangle, so a button is pressed exactly where it is
    /// painted. Columns are (320 - 30) / 2 = 145 wide; index 3 is row 1, column 1, which gives x
    /// 165 to 310 and y 90 to 130.
    /// </summary>
    private SKRect ButtonRect(int index)
    {
        float w = (Width - Margin * (Columns + 1)) / (float)Columns;
        int row = index / Columns, column = index % Columns;
        float x = Margin + column * (w + Margin), y = 40 + row * (ButtonHeight + Margin);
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
                // A button fires on release, and only if the pointer went down on the same one, so
                // dragging off cancels. The test for released >= 0 is needed because down and up
                // both outside the buttons give -1 twice.
                if (released >= 0 && released == pressed) buttons[released].Press();
                pressed = -1;
                dirty = true;
                break;
        }
    }

    /// <summary>
    /// The toggles show what the next press will do, not the present state. They are matched by the
    /// text given in the constructor, so renaming one there must be repeated here.
    /// </summary>
    private string Label(int index) => buttons[index].Label switch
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
        // The deadline check stands before this return because nothing else may mark the panel
        // dirty during the wait. With a panel width of 0 dirty stays set, and the painting happens
        // once there is room.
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
            canvas.DrawText("Demo host", Margin, 26, SKTextAlign.Left, title, text);
            for (int i = 0; i < buttons.Count; i++)
            {
                var rect = ButtonRect(i);
                fill.Color = i == pressed ? new SKColor(90, 140, 220) : new SKColor(60, 66, 80);
                canvas.DrawRoundRect(rect, 6, 6, fill);
                canvas.DrawText(Label(i), rect.MidX, rect.MidY + 5, SKTextAlign.Center, small, text);
            }
            // The text starts below the last button, so further buttons push it down: seven fill
            // four rows, the last ending at 230, and the text begins at 258.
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
                    // This leaves only the inner loop, but y no longer grows, so each remaining
                    // line stops at its first piece.
                    if (y > height - 4) break;
                    canvas.DrawText(piece, Margin, y, SKTextAlign.Left, small, dim);
                    y += 15;
                }
        }
        window.SetPanelPixels(Width, height, bitmap.GetPixelSpan());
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
