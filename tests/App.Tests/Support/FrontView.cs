using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArView.App.Tests.Support;

/// <summary>
/// Where the front camera's frame lands on the screen: the front-camera plane (a 10 × 10 plane at its depth in
/// front of the main camera, turned so that its x axis runs up the screen and its z axis to the left, scaled as
/// the state says) shows the frame with u along x and v along z, v = 0 at the frame's bottom row.
/// </summary>
internal sealed class FrontView(JsonObject state, SKBitmap screen, SKBitmap frame)
{
    /// <summary>
    /// Mean absolute difference (0 to 255) between the screen, where it shows no content, and the frame placed by
    /// the plane, or placed without its mirroring.
    /// </summary>
    public double Difference(bool mirrored)
    {
        var plane = state["cameraSwitch"]!["plane"]!;
        var scale = Shot.Vec3(plane["localScale"]!);
        float depth = Shot.Vec3(plane["localPosition"]!).Z;
        var camera = state["ar"]!["mainCamera"]!;
        float halfHeight = depth * MathF.Tan((float)camera["fieldOfView"]! * MathF.PI / 360f);
        float halfWidth = halfHeight * (float)camera["aspect"]!;
        // Without the mirroring the plane's x scale would be positive.
        float sx = mirrored ? scale.X : MathF.Abs(scale.X);
        double total = 0;
        int count = 0;
        for (int gy = 2; gy < 78; gy++)
        for (int gx = 2; gx < 48; gx++)
        {
            int x = gx * screen.Width / 50, y = gy * screen.Height / 80;
            float up = (1 - 2 * (y + 0.5f) / screen.Height) * halfHeight;
            float left = -(2 * (x + 0.5f) / screen.Width - 1) * halfWidth;
            float u = (up / sx / 5 + 1) / 2, v = (left / scale.Z / 5 + 1) / 2;
            if (u is < 0 or > 1 || v is < 0 or > 1) continue;
            var seen = screen.GetPixel(x, y);
            // The screen-fixed content covers part of the view.
            if (seen.Red > 200 && seen.Green < 90 && seen.Blue > 200) continue;
            var expected = frame.GetPixel(Math.Clamp((int)(u * frame.Width), 0, frame.Width - 1), Math.Clamp((int)((1 - v) * frame.Height), 0, frame.Height - 1));
            total += (Math.Abs(expected.Red - seen.Red) + Math.Abs(expected.Green - seen.Green) + Math.Abs(expected.Blue - seen.Blue)) / 3.0;
            count++;
        }
        Assert.True(count > 1000, $"only {count} screen points fall on the plane");
        return total / count;
    }
}
