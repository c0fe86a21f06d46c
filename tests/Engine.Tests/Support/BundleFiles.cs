using System.Numerics;
using SkiaSharp;

namespace ArView.Engine.Tests.Support;

/// <summary>The glTF files the bundle tests share.</summary>
public static class BundleFiles
{
    public static readonly Vector4 Magenta = new(1, 0, 1, 1);

    public static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Two scenes of one root each: the default "Model" (a magenta box at (0, 0.5, 0), scale 2, with a child
    /// "Arm" at (1, 0, 0)), then "Second"; and two animations: "Lift" (Arm's translation, linear) and "Turn"
    /// (Arm's rotation, step).
    /// </summary>
    public static GltfFile TwoScenes()
    {
        var f = new GltfFile();
        int magenta = f.Material(Magenta, name: "Paint");
        int box = f.Box(new Vector3(0.5f), magenta, "Box");
        int arm = f.Node("Arm", box, translation: new Vector3(1, 0, 0));
        int model = f.Node("Model", box, translation: new Vector3(0, 0.5f, 0), scale: new Vector3(2), children: [arm]);
        int second = f.Node("Second", box);
        f.Scene(model);
        f.AddScene("Other", second);
        f.Animation("Lift", new GltfFile.Channel(arm, "translation", "LINEAR", [0f, 1f], [1, 0, 0, 1, 2, 0]));
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Animation("Turn", new GltfFile.Channel(arm, "rotation", "STEP", [0f, 0.5f], [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]));
        return f;
    }
}
