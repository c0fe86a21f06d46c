/*
 * Checks MP4 files with tools that are independent of the code under test. Streams runs ffprobe
 * and turns its JSON into records, while Frame and Sound have ffmpeg write a PNG or raw samples to
 * its standard output, read by RunBytes. PeakFrequency, RootMeanSquare and MeanDifference then
 * reduce sound and pictures to single numbers that a test can compare with a tolerance. Both
 * programs must be found by name, and an exit code other than zero becomes an exception with the
 * program's error text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace ArView.Media.Tests.Support;

/// <summary>What ffprobe and ffmpeg read in an MP4 file: its streams, a decoded frame, its sound.</summary>
internal static class Mp4Probe
{
    /// <summary>
    /// Values that a stream lacks are 0 or empty, such as the width of a sound stream. FrameRate
    /// stays the fraction that ffprobe prints, for example "25/1".
    /// </summary>
    public sealed record Stream(string Kind, string Codec, int Width, int Height, string FrameRate, int Frames,
        double Duration, int SampleRate, int Channels);

    public static IReadOnlyList<Stream> Streams(string path)
    {
        // With -count_frames ffprobe decodes the streams, so Frames is what can really be read and
        // not a figure from the header. The "file:" prefix keeps a path with a colon or a leading
        // dash from being taken for a protocol or an option.
        string json = Run("ffprobe", ["-v", "error", "-count_frames", "-show_entries",
            "stream=codec_type,codec_name,width,height,r_frame_rate,nb_read_frames,duration,sample_rate,channels", "-of", "json",
            "file:" + path], out _);
        using var doc = JsonDocument.Parse(json);
        var list = new List<Stream>();
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
            list.Add(new Stream(Text(s, "codec_type"), Text(s, "codec_name"), Int(s, "width"), Int(s, "height"),
                Text(s, "r_frame_rate"), Int(s, "nb_read_frames"), Number(s, "duration"), Int(s, "sample_rate"), Int(s, "channels")));
        return list;
    }

    /// <summary>The frame shown at <paramref name="seconds"/>.</summary>
    public static SKBitmap Frame(string path, double seconds)
    {
        // Placed after -i, -ss decodes from the start and drops frames up to the time, which is
        // slower than a seek but exact. The invariant culture keeps the decimal point that ffmpeg
        // expects.
        var png = RunBytes("ffmpeg", ["-v", "error", "-i", "file:" + path, "-ss", seconds.ToString("F3", CultureInfo.InvariantCulture),
            "-frames:v", "1", "-f", "image2pipe", "-c:v", "png", "pipe:1"]);
        // A time past the end can give no picture without ffmpeg failing; the null from Decode is
        // turned into an error here.
        return SKBitmap.Decode(png) ?? throw new InvalidDataException($"no frame at {seconds} s in {path}");
    }

    /// <summary>The sound, mixed to one channel at <paramref name="rate"/>.</summary>
    public static float[] Sound(string path, int rate = 48000)
    {
        // The f32le format is bare 32-bit little-endian floats with no header, so the bytes are
        // the samples.
        var bytes = RunBytes("ffmpeg", ["-v", "error", "-i", "file:" + path, "-vn", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture),
            "-f", "f32le", "pipe:1"]);
        var samples = new float[bytes.Length / 4];
        // BlockCopy counts in bytes, hence the factor 4. The division above drops an incomplete
        // last sample.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>The frequency between <paramref name="from"/> and <paramref name="to"/> (in steps of 5 Hz) with the most energy.</summary>
    public static double PeakFrequency(ReadOnlySpan<float> samples, int rate, double from = 100, double to = 2000)
    {
        // Starting below zero lets the first frequency win even when its power is 0, so silence or
        // an empty span gives the value of from. On a tie the lower frequency stays.
        double best = from, bestPower = -1;
        for (double f = from; f <= to; f += 5)
        {
            // This is the Goertzel filter: one pass over the samples per frequency, with two
            // values of state, in place of a full Fourier transform. For 1000 Hz at a rate of
            // 48000, w is about 0.131 and c about 1.983.
            double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (float v in samples)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The squared magnitude follows from the last two states alone. It grows with the
            // number of samples, so it only serves to compare frequencies within one call.
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower) (best, bestPower) = (f, power);
        }
        return best;
    }

    public static double RootMeanSquare(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float v in samples) sum += v * v;
        // Without the length check an empty span would give 0 / 0, which is NaN.
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Mean absolute difference per colour channel, the second picture scaled to the first's size.</summary>
    public static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        // Copied even when the sizes match, so that the using disposes a bitmap of its own and not
        // the caller's.
        using var scaled = b.Width == a.Width && b.Height == a.Height ? b.Copy() : b.Resize(new SKImageInfo(a.Width, a.Height), SKSamplingOptions.Default);
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            SKColor p = a.GetPixel(x, y), q = scaled.GetPixel(x, y);
            sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
        }
        // Alpha is left out. The result runs from 0 to 255: black against white gives 255, black
        // against pure red 85.
        return sum / (3.0 * a.Width * a.Height);
    }

    private static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : "";

    /// <summary>
    /// ffprobe writes some numbers as JSON strings and others as bare numbers; going through the
    /// text accepts both. A missing or unreadable value such as "N/A" becomes 0.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && int.TryParse(v.ToString(), CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && double.TryParse(v.ToString(), CultureInfo.InvariantCulture, out double d) ? d : 0;

    private static string Run(string program, string[] args, out string errors)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Errors are read in the background while the output is read here. Reading one after the
        // other could hang, with the program blocked on a full error pipe and this side waiting
        // for output.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        errors = error.Result;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
        return output;
    }

    private static byte[] RunBytes(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        using var memory = new MemoryStream();
        // Copies the raw stream, because the StandardOutput reader would decode the bytes as text
        // and damage them.
        process.StandardOutput.BaseStream.CopyTo(memory);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error.Result}");
        return memory.ToArray();
    }
}
