using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace ArView.Cloud.Recognition;

/// <summary>
/// Keypoint positions (pixels of the tracking image, x and y interleaved) and their 32-byte binary
/// descriptors, in the same order. Stored once per target, when it is added.
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;
    private const uint Magic = 0x31465241; // "ARF1"

    public TargetFeatures(float[] points, byte[] descriptors)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * DescriptorBytes)
            throw new ArgumentException("points and descriptors disagree on the feature count");
        Points = points;
        Descriptors = descriptors;
    }

    public int Count => Points.Length / 2;

    /// <summary>
    /// How many of the features, from the first, come from the image seen face on; the rest come from
    /// simulated views. Known only when the features were just computed (the stored record does not
    /// keep it), otherwise all of them.
    /// </summary>
    public int FaceOnCount
    {
        get => _faceOnCount ?? Count;
        init => _faceOnCount = Math.Clamp(value, 0, Count);
    }

    private readonly int? _faceOnCount;

    public float[] Points { get; }

    public byte[] Descriptors { get; }

    public ReadOnlySpan<ulong> DescriptorWords(int index) =>
        MemoryMarshal.Cast<byte, ulong>(Descriptors.AsSpan(index * DescriptorBytes, DescriptorBytes));

    public byte[] Serialize()
    {
        var blob = new byte[8 + Points.Length * 4 + Descriptors.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(blob, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(4), Count);
        MemoryMarshal.AsBytes(Points.AsSpan()).CopyTo(blob.AsSpan(8));
        Descriptors.CopyTo(blob.AsSpan(8 + Points.Length * 4));
        return blob;
    }

    public static TargetFeatures Deserialize(ReadOnlySpan<byte> blob)
    {
        if (blob.Length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(blob) != Magic)
            throw new InvalidDataException("not a feature record");
        int count = BinaryPrimitives.ReadInt32LittleEndian(blob[4..]);
        if (count < 0 || blob.Length != 8 + (long)count * (8 + DescriptorBytes))
            throw new InvalidDataException("feature record has the wrong length");
        var points = new float[count * 2];
        blob.Slice(8, count * 8).CopyTo(MemoryMarshal.AsBytes(points.AsSpan()));
        byte[] descriptors = blob.Slice(8 + count * 8).ToArray();
        return new TargetFeatures(points, descriptors);
    }
}
