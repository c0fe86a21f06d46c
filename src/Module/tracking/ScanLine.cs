using System.Collections;
using System.Globalization;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The thin bar that sweeps up and down across the camera view while scanning. It lives in the AR camera's
/// space just beyond the near plane, and its size and speed follow the camera every frame, so it adapts to
/// orientation changes and camera switches by itself.
/// </summary>
public class ScanLine : Component
{
    public const string ColorProperty = "_BaseColor";

    /// <summary>Where the bar waits while hidden: far outside the view.</summary>
    public static readonly Vector3 ParkedPosition = new(-1000f, 0f, 0f);

    public float mTime;
    public float mScanDuration = 4f;
    public bool mMovingDown = true;
    public bool isRunning;

    private Renderer? Bar => GetComponent<Renderer>();

    protected override void OnStarted()
    {
        mTime = 0f;
        Bar?.Material?.SetColor(ColorProperty, new Color(1f, 0.4f, 0f, 1f));
        deactive();
    }

    public void ResetAnimation()
    {
        mTime = 0f;
        mMovingDown = true;
        Transform.LocalPosition = ParkedPosition;
    }

    public void active()
    {
        isRunning = true;
        ResetAnimation();
        if (Bar is { } bar) bar.Enabled = true;
    }

    /// <summary>Stops and hides the line; called by name as "deactive", so the spelling stays.</summary>
    public void deactive()
    {
        isRunning = false;
        if (Bar is { } bar) bar.Enabled = false;
        ResetAnimation();
    }

    public void setColor(string r_g_b)
    {
        var parts = (r_g_b ?? "").Split('_');
        if (parts.Length < 3) return;
        Bar?.Material?.SetColor(ColorProperty, new Color(Parse(parts[0]), Parse(parts[1]), Parse(parts[2]), 1f));
    }

    // The same number format as the host's magnification: machine-formatted, whatever the desktop's locale.
    private static float Parse(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    public IEnumerator resetScanLine()
    {
        yield return new WaitSeconds(0.5f);
        ResetAnimation();
    }

    protected override void OnUpdate()
    {
        if (!isRunning || Camera.Main is not { } camera) return;
        float aspect = camera.PixelWidth / (float)camera.PixelHeight;
        float d = camera.NearClipPlane * 1.02f;
        float h = 2f * d * MathF.Tan(camera.FieldOfView * MathF.PI / 180f * 0.5f);
        float w = aspect * h;
        mScanDuration = w < h ? 4f : 4f * h / w;

        // The fraction uses the time before this frame's step.
        float p = mTime / mScanDuration;
        mTime += Clock.DeltaTime;
        if (p > 1f)
        {
            mTime = 0f;
            mMovingDown = !mMovingDown;
            p = 0f;
        }
        float y = mMovingDown ? -h * (p - 0.5f) : h * (p - 0.5f);
        Transform.LocalPosition = new Vector3(0f, y, d);
        Transform.LocalScale = new Vector3(1.52f * w, 0.0026f, 1f);

        var screen = camera.WorldToScreenPoint(Transform.Position);
        Transform.Position = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2, screen.Y, screen.Z));
    }
}
