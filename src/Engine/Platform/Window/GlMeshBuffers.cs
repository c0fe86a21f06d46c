/*
 * Puts a Mesh on the GPU so that it can be drawn one sub-mesh at a time. Create makes the GL
 * names, Upload fills both buffers and records the attribute layout in the vertex array, and
 * TryGetRange then gives the indices to draw for a sub-mesh, read with IndexType and IndexSize.
 * Upload can run again on the same object, as it replaces the storage, flags and ranges. Create,
 * Upload and Delete need a current GL context.
 */
using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// One mesh on the GPU: a vertex array with one vertex buffer (attribute blocks one after another) and one
/// index buffer holding every sub-mesh's indices in order, each sub-mesh a range of it.
/// </summary>
internal sealed unsafe class GlMeshBuffers
{
    public const uint PositionLocation = 0, NormalLocation = 1, UvLocation = 2, TangentLocation = 3, ColorLocation = 4,
        BoneIndexLocation = 5, BoneWeightLocation = 6, Uv2Location = 7;

    private uint vao, vbo, ibo;
    /// <summary>
    /// Counted in indices, not bytes: multiply First by IndexSize for a byte offset into the index
    /// buffer.
    /// </summary>
    private (int First, int Count)[] ranges = [];

    public uint Vao => vao;
    /// <summary>GL_UNSIGNED_SHORT or GL_UNSIGNED_INT.</summary>
    public int IndexType { get; private set; } = Gl.UNSIGNED_SHORT;
    public bool HasNormals { get; private set; }
    public bool HasUv { get; private set; }
    public bool HasUv2 { get; private set; }
    public bool HasTangents { get; private set; }
    public bool HasColors { get; private set; }
    public bool HasBones { get; private set; }

    public static GlMeshBuffers Create()
    {
        var m = new GlMeshBuffers();
        uint id;
        Gl.GenVertexArrays(1, &id); m.vao = id;
        Gl.GenBuffers(1, &id); m.vbo = id;
        Gl.GenBuffers(1, &id); m.ibo = id;
        return m;
    }

    public bool TryGetRange(int subMesh, out int first, out int count)
    {
        first = count = 0;
        // The cast turns a negative subMesh into a huge value, so one comparison rejects both
        // ends. Before the first Upload the array is empty and every lookup fails.
        if ((uint)subMesh >= (uint)ranges.Length) return false;
        (first, count) = ranges[subMesh];
        // An empty sub-mesh also gives false, so a caller can skip its draw.
        return count > 0;
    }

    public int IndexSize => IndexType == Gl.UNSIGNED_SHORT ? 2 : 4;

    /// <summary>Uploads the mesh; leaves its vertex array bound.</summary>
    public void Upload(Mesh data)
    {
        var positions = data.VertexSpan;
        int n = positions.Length;
        var normals = data.NormalSpan;
        var uv = data.UvSpan;
        var tangents = data.TangentSpan;
        var colors = data.ColorSpan;
        // An attribute counts as present only with exactly one entry per vertex; any other length
        // drops it whole.
        HasNormals = n > 0 && normals.Length == n;
        HasUv = n > 0 && uv.Length == n;
        var uv2 = data.Uv2Span;
        HasUv2 = n > 0 && uv2.Length == n;
        HasTangents = n > 0 && tangents.Length == n;
        HasColors = n > 0 && colors.Length == n;
        var boneIndices = data.BoneIndexSpan;
        var boneWeights = data.BoneWeightSpan;
        HasBones = n > 0 && boneIndices.Length == n && boneWeights.Length == n;

        // Must equal the sum of the blocks written below. For 100 vertices with normals and UVs
        // only: 1200 + 1200 + 800 = 3200 bytes.
        long size = n * 12L + (HasNormals ? n * 12L : 0) + (HasUv ? n * 8L : 0) + (HasUv2 ? n * 8L : 0) + (HasTangents ? n * 16L : 0) + (HasColors ? n * 16L : 0)
                    + (HasBones ? n * 32L : 0);
        // Bound first, because the attribute pointers and the index buffer binding below are
        // stored in the bound vertex array.
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, vbo);
        // Null data only reserves the storage; each Block call then fills its part.
        Gl.BufferData(Gl.ARRAY_BUFFER, (nint)size, null, Gl.STATIC_DRAW);
        long offset = 0;
        Block(PositionLocation, 3, MemoryMarshal.AsBytes(positions), true, ref offset);
        Block(NormalLocation, 3, MemoryMarshal.AsBytes(normals), HasNormals, ref offset);
        Block(UvLocation, 2, MemoryMarshal.AsBytes(uv), HasUv, ref offset);
        Block(TangentLocation, 4, MemoryMarshal.AsBytes(tangents), HasTangents, ref offset);
        Block(ColorLocation, 4, MemoryMarshal.AsBytes(colors), HasColors, ref offset);
        Block(BoneIndexLocation, 4, MemoryMarshal.AsBytes(boneIndices), HasBones, ref offset);
        Block(BoneWeightLocation, 4, MemoryMarshal.AsBytes(boneWeights), HasBones, ref offset);
        Block(Uv2Location, 2, MemoryMarshal.AsBytes(uv2), HasUv2, ref offset);

        // 16-bit indices as the mesh asks, unless its vertices no longer fit them.
        IndexType = data.IndexFormat == IndexFormat.UInt16 && n <= 65536 ? Gl.UNSIGNED_SHORT : Gl.UNSIGNED_INT;
        // Running start of each sub-mesh: counts 6 and 3 give ranges (0, 6) and (6, 3), total 9.
        int total = 0;
        ranges = new (int, int)[data.SubMeshCount];
        for (int s = 0; s < ranges.Length; s++)
        {
            int count = data.TriangleSpan(s).Length;
            ranges[s] = (total, count);
            total += count;
        }
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, ibo);
        if (IndexType == Gl.UNSIGNED_SHORT)
        {
            var indices = new ushort[total];
            for (int s = 0, at = 0; s < ranges.Length; s++)
                foreach (int i in data.TriangleSpan(s)) indices[at++] = (ushort)i;
            fixed (ushort* p = indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, total * 2, p, Gl.STATIC_DRAW);
        }
        else
        {
            var indices = new int[total];
            for (int s = 0, at = 0; s < ranges.Length; s++)
            {
                data.TriangleSpan(s).CopyTo(indices.AsSpan(at));
                at += ranges[s].Count;
            }
            fixed (int* p = indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, total * 4, p, Gl.STATIC_DRAW);
        }
    }

    /// <summary>
    /// Writes one attribute at offset and moves offset past it; an absent one takes no space.
    /// Stride 0 means tightly packed values.
    /// </summary>
    private static void Block(uint location, int components, ReadOnlySpan<byte> bytes, bool present, ref long offset)
    {
        if (!present)
        {
            // An earlier Upload may have left this array enabled, pointing at an offset that no
            // longer holds its data.
            Gl.DisableVertexAttribArray(location);
            return;
        }
        fixed (byte* p = bytes) Gl.BufferSubData(Gl.ARRAY_BUFFER, (nint)offset, bytes.Length, p);
        Gl.VertexAttribPointer(location, components, Gl.FLOAT, 0, 0, (nint)offset);
        Gl.EnableVertexAttribArray(location);
        offset += bytes.Length;
    }

    public void Delete()
    {
        uint id = vao; Gl.DeleteVertexArrays(1, &id);
        id = vbo; Gl.DeleteBuffers(1, &id);
        id = ibo; Gl.DeleteBuffers(1, &id);
        // GL ignores name 0 on deletion, so a second Delete does nothing.
        vao = vbo = ibo = 0;
    }
}
