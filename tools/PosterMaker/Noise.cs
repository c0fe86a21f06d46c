namespace ArView.Tools.PosterMaker;

/// <summary>Seeded value noise with fractal sums; our own so the posters do not depend on a library's noise.</summary>
internal sealed class Noise
{
    private readonly float[] lattice = new float[256 * 256];

    public Noise(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)random.NextDouble();
    }

    public float Value(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal sum in [0, 1] of <paramref name="octaves"/> octaves starting at <paramref name="scale"/> pixels.</summary>
    public float Fractal(float x, float y, float scale, int octaves, float persistence = 0.5f)
    {
        float sum = 0, amplitude = 1, norm = 0, frequency = 1 / scale;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Value(x * frequency + i * 17.3f, y * frequency + i * 5.1f);
            norm += amplitude;
            amplitude *= persistence;
            frequency *= 2;
        }
        return sum / norm;
    }

    private float At(int x, int y) => lattice[(x & 255) + 256 * (y & 255)];

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
