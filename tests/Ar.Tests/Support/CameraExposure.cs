using OpenCvSharp;

namespace ArView.Ar.Tests.Support;

/// <summary>
/// A picture as a phone camera would save it at another exposure: back to linear light (sRGB), scaled
/// by 2^stops, the sensor's shot and read noise added there, clipped, encoded with sRGB's curve and
/// a picture style's S-shaped contrast curve (which crushes shadows and highlights unlike any gain), and
/// compressed as JPEG by OpenCV. Two calls with different stops make an exposure pair of one scene.
/// </summary>
public static class CameraExposure
{
    /// <summary>Strength of the S-shaped tone curve: y^c / (y^c + (1 - y)^c).</summary>
    private const double ToneContrast = 1.5;

    /// <summary>Shot noise (variance per unit of linear light) and read noise (σ in linear light).</summary>
    private const double ShotNoise = 0.0004, ReadNoise = 0.002;

    public static Mat Exposed(Mat bgr, double stops, int seed, int jpegQuality = 85)
    {
        var random = new Random(seed);
        using Mat continuous = bgr.Clone();
        var pixels = new byte[continuous.Total() * continuous.ElemSize()];
        System.Runtime.InteropServices.Marshal.Copy(continuous.Data, pixels, 0, pixels.Length);
        var linear = new double[256];
        for (int v = 0; v < 256; v++)
        {
            double x = v / 255.0;
            linear[v] = x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        double gain = Math.Pow(2, stops);
        for (int i = 0; i < pixels.Length; i++)
        {
            double light = linear[pixels[i]] * gain;
            double sigma = Math.Sqrt(ShotNoise * light + ReadNoise * ReadNoise);
            light = Math.Clamp(light + sigma * Gaussian(random), 0, 1);
            double encoded = light <= 0.0031308 ? 12.92 * light : 1.055 * Math.Pow(light, 1 / 2.4) - 0.055;
            double a = Math.Pow(encoded, ToneContrast), b = Math.Pow(1 - encoded, ToneContrast);
            pixels[i] = (byte)Math.Round(255 * a / (a + b));
        }
        using var exposed = new Mat(bgr.Rows, bgr.Cols, bgr.Type());
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, exposed.Data, pixels.Length);
        byte[] jpeg = exposed.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, jpegQuality));
        return Cv2.ImDecode(jpeg, ImreadModes.Color);
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
