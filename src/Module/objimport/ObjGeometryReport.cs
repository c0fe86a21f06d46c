namespace ArView.Module;

/// <summary>
/// The figures of one geometry parse. Unlike the static <see cref="ObjImporter.minmax"/> and
/// <see cref="ObjImporter.hasNormal"/>, which every import in the process adds to, these belong to the
/// parse that made them.
/// </summary>
public sealed class ObjGeometryReport
{
    private const int MessageLimit = 32;
    private readonly List<string> messages = [];

    /// <summary>Extents of this text's "v" positions, laid out like <see cref="ObjImporter.minmax"/>.</summary>
    public float[] Minmax { get; } = ObjImporter.InitialMinmax();

    /// <summary>Whether this text has a "vn" statement.</summary>
    public bool HasNormal { get; internal set; }

    /// <summary>
    /// How many output vertices were made before the first "vn". Their slots in "normals" hold the
    /// placeholder (0, 0, −1) so that the list stays parallel to "vertices"; a mesh builder recalculates
    /// those normals.
    /// </summary>
    public int VerticesWithoutNormal { get; internal set; }

    /// <summary>Face corners left out because their position index was out of range.</summary>
    public int SkippedCorners { get; internal set; }

    /// <summary>Face corners with more than three '/' fields; the fields after the third were ignored.</summary>
    public int CornersWithExtraFields { get; internal set; }

    /// <summary>Why the text was not read as OBJ at all, or null when it was.</summary>
    public string? Error { get; internal set; }

    public bool Failed => Error is not null;

    /// <summary>The first diagnostics of the parse, as passed to <see cref="ObjImporter.Log"/>.</summary>
    public IReadOnlyList<string> Messages => messages;

    internal void AddMessage(string message)
    {
        if (messages.Count < MessageLimit)
            messages.Add(message);
    }
}
