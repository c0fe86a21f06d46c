namespace ArView.Ar.Virtual;

/// <summary>
/// What a small phone sensor does to a picture: exposures taken across the shutter time are averaged (motion
/// blur while the device moves) and light noise is added to every colour sample. The picture is developed
/// in bands on several cores, each band with its own noise sequence, so the frame costs the main thread little.
/// </summary>
internal sealed class SensorEffects
{
    private const int Bands = 8;

    private readonly sbyte[] noise = new sbyte[256];
    private readonly uint[] bandStates = new uint[Bands];

    /// <param name="sigma">Standard deviation of the noise, in 8-bit levels.</param>
    public SensorEffects(float sigma = 2.5f, uint seed = 0x9E3779B9)
    {
        uint state = seed == 0 ? 1u : seed;
        // A table of normal samples, drawn from by one random number per pixel (a byte per colour).
        for (int i = 0; i < noise.Length; i++)
        {
            // The sum of four uniform values is close enough to a normal one: variance 4/12 per unit squared.
            double u = ((double)Next(ref state) + Next(ref state) + Next(ref state) + Next(ref state)) / uint.MaxValue - 2;
            noise[i] = (sbyte)Math.Clamp(Math.Round(u * sigma * Math.Sqrt(3)), -127, 127);
        }
        for (int b = 0; b < Bands; b++) bandStates[b] = Next(ref state) | 1u;
    }

    private static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Averages <paramref name="exposures"/> into <paramref name="output"/>, adding noise when asked; alpha becomes opaque.</summary>
    public void Develop(IReadOnlyList<byte[]> exposures, byte[] output, bool addNoise)
    {
        int pixels = output.Length / 4;
        int perBand = (pixels + Bands - 1) / Bands;
        Parallel.For(0, Bands, band =>
        {
            int start = band * perBand, end = Math.Min(pixels, start + perBand);
            uint state = bandStates[band];
            DevelopBand(exposures, output, addNoise, start * 4, end * 4, ref state);
            bandStates[band] = state;
        });
    }

    private void DevelopBand(IReadOnlyList<byte[]> exposures, byte[] output, bool addNoise, int from, int to, ref uint state)
    {
        int n = exposures.Count;
        var a = exposures[0];
        var b = n > 1 ? exposures[1] : a;
        var c = n > 2 ? exposures[2] : a;
        for (int i = from; i < to; i += 4)
        {
            uint r = addNoise ? Next(ref state) : 0;
            for (int ch = 0; ch < 3; ch++)
            {
                int j = i + ch;
                int v = n >= 3 ? ((a[j] + b[j] + c[j]) * 21846 + 32768) >> 16
                    : n == 2 ? (a[j] + b[j] + 1) >> 1
                    : a[j];
                if (addNoise) v += noise[(r >> (8 * ch)) & 255];
                output[j] = (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
            }
            output[i + 3] = 255;
        }
    }
}
