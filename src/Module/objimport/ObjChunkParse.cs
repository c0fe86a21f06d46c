using System.Numerics;

namespace ArView.Module;

/// <summary>
/// The first stage of an OBJ parse: one piece of the file, cut at line ends, read on its own. It keeps
/// the piece's vectors, its faces as (position, coordinate, normal) corner triples with the piece's own
/// vector counts at each face, and its "o", "g" and "usemtl" statements with the face they precede.
/// Relative indices and the checks against the vectors read so far wait for the second stage, which
/// knows how many vectors the pieces before held (<see cref="ObjImporter.ImportGeometry(ReadOnlyMemory{byte}, bool, bool, out ObjGeometryReport)"/>).
/// </summary>
internal sealed class ObjChunkParse
{
    /// <summary>A face: how many corners it has, and how many vectors of each kind the piece had read before it.</summary>
    public readonly record struct Face(int Corners, int Positions, int Coordinates, int Normals);

    public enum StatementKind { Object, Group, Material }

    /// <summary>An "o", "g" or "usemtl" statement, before face number <paramref name="Face"/> of the piece.</summary>
    public readonly record struct NameStatement(int Face, int Positions, StatementKind Kind, string Name);

    // Plain arrays with counts rather than lists: the loops that fill them run as precompiled code in a
    // fresh process, where the framework's list methods for these element types would first be jitted.
    public Vector3[] Positions = [];
    public int PositionCount;
    public Vector2[] Coordinates = [];
    public int CoordinateCount;
    public Vector3[] Normals = [];
    public int NormalCount;
    public NameStatement[] Names = new NameStatement[8];
    public int NameCount;

    /// <summary>Corners with more than three fields, as (face, place in the face).</summary>
    public (int Face, int Place)[] ExtraFields = new (int, int)[8];
    public int ExtraFieldCount;

    public Face[] Faces = [];
    public int FaceCount;
    /// <summary>The faces' corners, three integers each, in file order.</summary>
    public int[] Corners = [];
    public int CornerCount;

    /// <summary>Faces before the piece's first "vn", or −1 when it has none.</summary>
    public int FacesBeforeFirstNormal = -1;

    public float MinX = float.MaxValue, MaxX = -float.MaxValue;
    public float MinY = float.MaxValue, MaxY = -float.MaxValue;
    public float MinZ = float.MaxValue, MaxZ = -float.MaxValue;

    /// <summary>Reads one piece that starts at a line start and, unless it is the file's last, ends after a line feed.</summary>
    public static ObjChunkParse Read(ReadOnlySpan<byte> text)
    {
        var parse = new ObjChunkParse();
        var counts = ObjLineCounts.Estimate(text);
        parse.Positions = new Vector3[WithMargin(counts.Positions)];
        parse.Coordinates = new Vector2[counts.Coordinates > 0 ? WithMargin(counts.Coordinates) : 16];
        parse.Normals = new Vector3[counts.Normals > 0 ? WithMargin(counts.Normals) : 16];
        parse.Faces = new Face[WithMargin(counts.Faces)];
        parse.Corners = new int[3 * WithMargin(counts.Corners)];
        parse.Scan(text);
        return parse;
    }

    private static int WithMargin(int estimate) => estimate + estimate / 16 + 256;

    private void Scan(ReadOnlySpan<byte> text)
    {
        int n = text.Length;
        int i = 0;
        bool lineStart = true;
        while (i < n)
        {
            byte c = text[i];
            if (c == '\n')
            {
                lineStart = true;
                i++;
                continue;
            }
            if (lineStart)
            {
                if (c == ' ' || c == '\t' || c == '\r')
                {
                    i++;
                    continue;
                }
                lineStart = false;
                int resume = Statement(text, i);
                if (resume >= 0)
                {
                    i = resume;
                    continue;
                }
            }
            int next = text[i..].IndexOf((byte)'\n');
            if (next < 0)
                return;
            i += next;
        }
    }

    // Dispatches the statement starting at text[i]; returns the end of line, or −1 for no statement.
    private int Statement(ReadOnlySpan<byte> text, int i)
    {
        int n = text.Length;
        if (i >= n - 1)
            return -1;
        byte next = text[i + 1];
        switch (text[i])
        {
            case (byte)'v':
                if (next == ' ')
                    return VectorLine(text, i + 1, 0);
                if ((next == 'n' || next == 't') && i + 2 < n && text[i + 2] == ' ')
                    return VectorLine(text, i + 2, next == 'n' ? 1 : 2);
                return -1;
            case (byte)'f':
                return next == ' ' ? FaceLine(text, i + 1) : -1;
            case (byte)'o':
                return next == ' ' ? NameLine(text, i + 2, StatementKind.Object) : -1;
            case (byte)'g':
                return next == ' ' ? NameLine(text, i + 2, StatementKind.Group) : -1;
            case (byte)'u':
                return ObjByteReader.StartsWithAt(text, i, "usemtl "u8) ? NameLine(text, i + 7, StatementKind.Material) : -1;
            default:
                return -1;
        }
    }

    // kind: 0 position, 1 normal, 2 texture coordinate.
    private int VectorLine(ReadOnlySpan<byte> text, int contentStart, int kind)
    {
        int count = kind == 2 ? 2 : 3;
        int end = ObjByteReader.ReadNumbersInPlace(text, contentStart, count, out float x, out float y, out float z);
        if (end < 0)
        {
            end = ObjByteReader.EndOfLine(text, contentStart);
            Vector3 general = ObjImporter.GetVector3FromObjString(ObjByteReader.Decode(text[contentStart..end]).Trim());
            (x, y, z) = (general.X, general.Y, count == 3 ? general.Z : 0f);
        }
        switch (kind)
        {
            case 0:
                if (x < MinX) MinX = x;
                if (x > MaxX) MaxX = x;
                if (y < MinY) MinY = y;
                if (y > MaxY) MaxY = y;
                if (z < MinZ) MinZ = z;
                if (z > MaxZ) MaxZ = z;
                if (PositionCount == Positions.Length)
                    Array.Resize(ref Positions, Positions.Length * 2);
                Positions[PositionCount++] = new Vector3(x, y, z);
                break;
            case 1:
                if (FacesBeforeFirstNormal < 0)
                    FacesBeforeFirstNormal = FaceCount;
                if (NormalCount == Normals.Length)
                    Array.Resize(ref Normals, Normals.Length * 2);
                Normals[NormalCount++] = new Vector3(x, y, z);
                break;
            default:
                if (CoordinateCount == Coordinates.Length)
                    Array.Resize(ref Coordinates, Coordinates.Length * 2);
                Coordinates[CoordinateCount++] = new Vector2(x, y);
                break;
        }
        return end;
    }

    private int FaceLine(ReadOnlySpan<byte> text, int contentStart)
    {
        int firstCorner = CornerCount;
        firstCornerOfFace = firstCorner;
        int extraFields = ExtraFieldCount;
        int end = ReadCornersInPlace(text, contentStart);
        if (end < 0)
        {
            CornerCount = firstCorner;
            ExtraFieldCount = extraFields;
            end = ObjByteReader.EndOfLine(text, contentStart);
            ReadCornersGeneral(ObjByteReader.Decode(text[contentStart..end]).Trim());
        }
        if (FaceCount == Faces.Length)
            Array.Resize(ref Faces, Faces.Length * 2);
        Faces[FaceCount++] = new Face(CornerCount - firstCorner, PositionCount, CoordinateCount, NormalCount);
        return end;
    }

    // "o", "g", "usemtl": rare, so decoded and read by the general rule.
    private int NameLine(ReadOnlySpan<byte> text, int contentStart, StatementKind kind)
    {
        int end = ObjByteReader.EndOfLine(text, contentStart);
        if (end <= contentStart)
            return -1;
        if (NameCount == Names.Length)
            Array.Resize(ref Names, Names.Length * 2);
        Names[NameCount++] = new NameStatement(FaceCount, PositionCount, kind, ObjByteReader.Decode(text[contentStart..end]).Trim());
        return end;
    }

    // The corners of a face in the common form (space-separated corners of digits, signs and '/'), read
    // straight from the bytes; the end of line, or −1 when the content needs the general rule.
    private int ReadCornersInPlace(ReadOnlySpan<byte> text, int i)
    {
        int n = text.Length;
        while (i < n && text[i] == ' ')
            i++;
        while (true)
        {
            if (ObjByteReader.AtLineEnd(text, i))
                return i;
            int b = -1, c = -1;
            if (!ObjByteReader.ReadIndexInPlace(text, ref i, out int a))
                return -1;
            if (i < n && text[i] == '/')
            {
                i++;
                if (!ObjByteReader.ReadIndexInPlace(text, ref i, out b))
                    return -1;
                if (i < n && text[i] == '/')
                {
                    i++;
                    if (!ObjByteReader.ReadIndexInPlace(text, ref i, out c))
                        return -1;
                    if (i < n && text[i] == '/')
                    {
                        AddExtraFields();
                        do
                        {
                            i++;
                            if (!ObjByteReader.ReadIndexInPlace(text, ref i, out _))
                                return -1;
                        }
                        while (i < n && text[i] == '/');
                    }
                }
            }
            if (i < n && text[i] == ' ')
            {
                while (i < n && text[i] == ' ')
                    i++;
            }
            else if (!ObjByteReader.AtLineEnd(text, i))
            {
                return -1;
            }
            AddCorner(a, b, c);
        }
    }

    // Where the current face's corners start.
    private int firstCornerOfFace;

    private void ReadCornersGeneral(string content)
    {
        int pos = 0;
        while (pos < content.Length)
        {
            ObjTextReader.ReadCorner(content, ref pos, out int a, out int b, out int c, out bool extraFields);
            if (extraFields)
                AddExtraFields();
            AddCorner(a, b, c);
        }
    }

    private void AddExtraFields()
    {
        if (ExtraFieldCount == ExtraFields.Length)
            Array.Resize(ref ExtraFields, ExtraFields.Length * 2);
        ExtraFields[ExtraFieldCount++] = (FaceCount, CornerCount - firstCornerOfFace);
    }

    private void AddCorner(int a, int b, int c)
    {
        int at = CornerCount * 3;
        if (at + 3 > Corners.Length)
            Array.Resize(ref Corners, Corners.Length * 2);
        Corners[at] = a;
        Corners[at + 1] = b;
        Corners[at + 2] = c;
        CornerCount++;
    }
}
