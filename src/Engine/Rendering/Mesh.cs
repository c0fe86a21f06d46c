/*
 * Keeps triangle geometry in CPU arrays and mirrors it to a device mesh on demand. Setters, Clear
 * and the normal and tangent calculations replace whole arrays and raise one shared dirty flag;
 * Bind uploads when that flag is up, then lowers it. Vertices come first, because the other
 * attributes and the triangle indices are checked against the current vertex count when they are
 * assigned. Tangents build on the normals, uvs and triangles, so they are computed after those.
 * Bounds do not follow the vertices by themselves, which is why the quad, plane and cube builders
 * end by recalculating them.
 */
using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Triangle geometry: vertex attributes shared by several sub-meshes, each a list of triangle indices drawn
/// with its own material. Changes upload when the mesh is next drawn. Main thread only.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];
    private Vector4[] boneIndices = [];
    private Vector4[] boneWeights = [];
    /// <summary>
    /// Holds at least one list: SubMeshCount clamps to 1 and Clear puts an empty one back, so
    /// sub-mesh 0 can be filled without setting the count first.
    /// </summary>
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    /// <summary>
    /// Starts true so that the first Bind uploads even a mesh nobody has filled.
    /// </summary>
    private bool dirty = true;

    public Mesh()
    {
        // Checked before the device resource is made: one made on another thread would outlive the failed call.
        ThreadSafety.EnsureMainThread();
        entry!.MeshHandle = Runtime.Graphics.CreateMesh();
    }

    /// <summary>
    /// Tested only when Vertices is assigned, so choose UInt32 before assigning more than 65535
    /// vertices.
    /// </summary>
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>
    /// Renderers derive their world box from this value, so call RecalculateBounds after moving
    /// vertices.
    /// </summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// Copies on both get and set: writing to an element of the returned array changes nothing here
    /// until the array is assigned back, and that assignment is what marks the mesh for upload.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set
        {
            if (IndexFormat == IndexFormat.UInt16 && value.Length > 65535)
                throw new ArgumentException($"a 16-bit mesh holds at most 65535 vertices, not {value.Length}");
            vertices = (Vector3[])value.Clone();
            dirty = true;
        }
    }

    /// <summary>
    /// An empty array means the attribute is absent; otherwise there must be one element per
    /// vertex.
    /// </summary>
    public Vector3[] Normals { get => (Vector3[])normals.Clone(); set { normals = CheckLength(value); dirty = true; } }
    public Vector2[] Uv { get => (Vector2[])uv.Clone(); set { uv = CheckLength(value); dirty = true; } }
    /// <summary>A second uv set, for materials whose textures read it.</summary>
    public Vector2[] Uv2 { get => (Vector2[])uv2.Clone(); set { uv2 = CheckLength(value); dirty = true; } }
    public Vector4[] Tangents { get => (Vector4[])tangents.Clone(); set { tangents = CheckLength(value); dirty = true; } }
    public Color[] Colors { get => (Color[])colors.Clone(); set { colors = CheckLength(value); dirty = true; } }

    /// <summary>Up to four joints per vertex (indices into the skinned renderer's bones, as floats) and their weights.</summary>
    public Vector4[] BoneIndices { get => (Vector4[])boneIndices.Clone(); set { boneIndices = CheckLength(value); dirty = true; } }
    public Vector4[] BoneWeights { get => (Vector4[])boneWeights.Clone(); set { boneWeights = CheckLength(value); dirty = true; } }

    /// <summary>Read-only views of the attributes, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    /// <summary>
    /// A span shows the array held when it was taken. Setters swap in a new array, so a span kept
    /// across an assignment still shows the old data.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<Vector2> Uv2Span => uv2;
    public ReadOnlySpan<Vector4> TangentSpan => tangents;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<Vector4> BoneIndexSpan => boneIndices;
    public ReadOnlySpan<Vector4> BoneWeightSpan => boneWeights;

    /// <summary>
    /// With 4 vertices, a length of 0 or 4 passes and 3 throws. The throw comes before the setter
    /// stores anything, so the previous attribute stays in place.
    /// </summary>
    private T[] CheckLength<T>(T[] value)
    {
        if (value.Length != 0 && value.Length != vertices.Length)
            throw new ArgumentException($"expected {vertices.Length} elements, got {value.Length}");
        return (T[])value.Clone();
    }

    /// <summary>
    /// Growing appends empty lists, shrinking drops lists from the end with their triangles, and
    /// values below 1 count as 1.
    /// </summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (subMeshes.Count < value) subMeshes.Add([]);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            dirty = true;
        }
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0 || subMesh >= subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295, which is
        // past any vertex count. The whole list is checked before it is stored, so a bad index
        // leaves the old triangles untouched.
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices");
        subMeshes[subMesh] = (int[])triangles.Clone();
        dirty = true;
    }

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    internal ReadOnlySpan<int> TriangleSpan(int subMesh) => subMeshes[subMesh];

    /// <summary>All triangles of every sub-mesh, in order.</summary>
    public int[] Triangles
    {
        // Sub-mesh borders are lost here: lists of 6 and 3 indices read as one of 9, and assigning
        // that back leaves a single sub-mesh holding all 9.
        get => subMeshes.SelectMany(s => s).ToArray();
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>
    /// IndexFormat and the device handle are kept, so the same device mesh receives the emptied
    /// geometry at the next Bind.
    /// </summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        uv2 = [];
        tangents = [];
        colors = [];
        boneIndices = [];
        boneWeights = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        Bounds = default;
        dirty = true;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise triangles face the viewer in this left-handed frame.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                // The cross product is left unnormalised because its length is twice the
                // triangle's area: legs of 2 and 2 at a right angle add a vector of length 4, legs
                // of 1 and 1 only length 1. Vertices shared by index get smoothed; faces with
                // their own vertices keep hard edges.
                result[a] += n;
                result[b] += n;
                result[c] += n;
            }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            // A vertex used by no triangle, or only by degenerate ones, sums to about zero; it
            // gets the up axis instead of a division by zero.
            result[i] = len > 1e-20f ? result[i] / len : Axes.Up;
        }
        normals = result;
        dirty = true;
    }

    /// <summary>Tangents along the texture's u direction (w gives the bitangent's handedness).</summary>
    public void RecalculateTangents()
    {
        int n = vertices.Length;
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        bool haveUv = uv.Length == n;
        foreach (var tris in subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var e1 = vertices[b] - vertices[a];
                var e2 = vertices[c] - vertices[a];
                Vector2 d1 = haveUv ? uv[b] - uv[a] : new Vector2(1, 0);
                Vector2 d2 = haveUv ? uv[c] - uv[a] : new Vector2(0, 1);
                float det = d1.X * d2.Y - d2.X * d1.Y;
                // A triangle with no area in uv space has no u direction, and dividing by its
                // determinant would spread huge or infinite values to its vertices.
                if (MathF.Abs(det) < 1e-20f) continue;
                float r = 1f / det;
                // Inverts the 2×2 uv matrix to find which way u and v grow in space. For the unit
                // quad's triangle 0, 2, 1: e1 = (1,1,0), e2 = (1,0,0), d1 = (1,1), d2 = (1,0), so
                // det = -1, s = (1,0,0) and u = (0,1,0).
                var s = (e1 * d2.Y - e2 * d1.Y) * r;
                var u = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += s; tan[b] += s; tan[c] += s;
                bit[a] += u; bit[b] += u; bit[c] += u;
            }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var normal = normals.Length == n ? normals[i] : Axes.Up;
            // Removes the part along the normal so the two are perpendicular; this relies on
            // unit-length normals.
            var t = tan[i] - normal * Vector3.Dot(normal, tan[i]);
            // Nothing usable was gathered, so any perpendicular will do. The axis switches when
            // the normal lies close to x, since crossing near-parallel vectors would give almost
            // zero again.
            if (t.LengthSquared() < 1e-20f)
                t = Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Axes.Up);
            t = Vector3.Normalize(t);
            // On the quad, normal -z crossed with tangent +x gives -y while the bitangent is +y,
            // so w is -1. A zero bitangent yields 1.
            float w = Vector3.Dot(Vector3.Cross(normal, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        tangents = result;
        dirty = true;
    }

    public void RecalculateBounds()
    {
        // Without this exit the inverted starting extremes would become the box.
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A unit quad in the x–y plane facing −z (towards a camera that looks along +z), uv (0,0) at the bottom left.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2, h = height / 2;
        var mesh = new Mesh
        {
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
        };
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // Both triangles share the 0–2 diagonal, and their order makes RecalculateNormals agree
        // with the -z normals set above.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        mesh.Name = "Quad";
        return mesh;
    }

    /// <summary>A unit plane in the x–z plane facing +y, uv (0,0) at the −x, −z corner.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f)
    {
        float w = width / 2, d = depth / 2;
        var mesh = new Mesh
        {
            Vertices = [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)],
        };
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Normals = [Axes.Up, Axes.Up, Axes.Up, Axes.Up];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        mesh.Name = "Plane";
        return mesh;
    }

    /// <summary>A unit cube centred on the origin, one sub-mesh, uv per face.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float s = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Adds four vertices per face, 24 in all, so that each corner can carry a separate normal
        // and uv for every face it touches. The axes must satisfy v × u = n; swapping u and v
        // would turn the winding inwards while the stored normal still pointed out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the vertices are added, so it indexes this face's first corner: the
            // second face starts at 4 and gets triangles 4, 6, 5 and 4, 7, 6.
            int b = verts.Count;
            var c = n * s;
            verts.Add(c - u * s - v * s); verts.Add(c + u * s - v * s); verts.Add(c + u * s + v * s); verts.Add(c - u * s + v * s);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            // Clockwise when seen from outside, the front-face winding of this left-handed frame.
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Axes.Up);
        Face(-Vector3.UnitZ, Vector3.UnitX, Axes.Up);
        Face(Vector3.UnitX, Vector3.UnitZ, Axes.Up);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Axes.Up);
        Face(Axes.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(-Axes.Up, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh { Vertices = verts.ToArray() };
        mesh.Normals = norms.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        mesh.Name = "Cube";
        return mesh;
    }

    /// <summary>The device handle, uploading pending changes first. Main thread only.</summary>
    internal int Bind()
    {
        ThreadSafety.EnsureMainThread();
        if (IsDestroyed || entry is null) return 0;
        var device = Runtime.Graphics;
        // After ReleaseGpu the handle is 0 while the CPU arrays remain, so the mesh can be
        // rebuilt; the flag is raised because the new device mesh holds no data yet.
        if (entry.MeshHandle == 0) { entry.MeshHandle = device.CreateMesh(); dirty = true; }
        if (dirty)
        {
            device.UploadMesh(entry.MeshHandle, this);
            // Lowered only after the upload returns, so one that throws is tried again at the next
            // Bind.
            dirty = false;
        }
        return entry.MeshHandle;
    }

    internal override void ReleaseGpu()
    {
        if (entry is { MeshHandle: not 0 } e)
        {
            Runtime.Graphics.DeleteMesh(e.MeshHandle);
            // Zeroing the handle turns a second release into a no-op and tells Bind to create a
            // new device mesh.
            e.MeshHandle = 0;
        }
    }
}
