/*
 * Supplies named OBJ inputs as raw bytes and reduces a parse result to a short digest, so that two
 * parses can be compared by one string. Files builds the inputs once, on first use, and hands out
 * the same arrays afterwards. RandomFile draws lines from a seeded generator, mixing valid forms
 * with malformed ones, so an input depends only on its seed, its line count and the order of the
 * draws. Digest writes the records and the report into one byte stream in a fixed order and hashes
 * it; digests compare only if that order is the same.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace ArView.Module.Tests.Support;

/// <summary>
/// OBJ files for comparing parses: hand-written edge cases, the benchmark's generated text, and texts drawn
/// at random (fixed seeds) from every form the parser treats specially: odd numbers, corners, names,
/// indentation, line ends, bytes that are not UTF-8. Each is the file's bytes.
/// </summary>
internal static class ObjParseCorpus
{
    /// <summary>
    /// Must stay lazy: static fields are initialised in textual order, so calling Build here at
    /// once would find Numbers, Names and Spaces still null.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> BuiltFiles = new(Build);

    public static IReadOnlyDictionary<string, byte[]> Files => BuiltFiles.Value;

    private static Dictionary<string, byte[]> Build()
    {
        // The hand-written cases aim at state carried between lines: faces before the first
        // normal, a material taken up again or never used by a face, positions shared across
        // objects, and a last line without a line feed.
        var files = new Dictionary<string, byte[]>
        {
            ["empty"] = [],
            ["cube"] = Utf8(ObjText.Cube(normals: true, material: "red")),
            ["cube crlf indented"] = Utf8(ObjText.Cube(normals: true).Replace("\n", "\r\n \t")),
            ["separate triangles"] = Utf8(ObjText.SeparateTriangles(500)),
            ["bom and no final line feed"] = [0xEF, 0xBB, 0xBF, .. Utf8("o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3")],
            ["first vn after faces"] = Utf8("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3\nvn 1 0 0\nf 1//1 3//1 4//1\nf 1 2 3\n"),
            ["vn only at the end"] = Utf8("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 3\nvn 1 0 0\n"),
            ["positions before o"] = Utf8("v 0 0 0\nv 1 0 0\nv 1 1 0\no A\nf 1 2 3\no B\nusemtl m\nf -1 -2 -3\ng G\nf 1 2 3\n"),
            ["materials back and forth"] = Utf8("v 0 0 0\nv 1 0 0\nv 1 1 0\nusemtl red\nf 1 2 3\nusemtl blue\nf 1 2 3\nusemtl red\nf 3 2 1\nusemtl red\nusemtl green\n"),
            ["benchmark text"] = Utf8(ObjBenchFile.Generate(2_000_000, out _)),
        };
        // The files grow from 40 to 2380 lines, and the index doubles as the seed.
        for (int k = 0; k < 40; k++)
            files[$"random {k}"] = RandomFile(k, lines: 40 + 60 * k);
        files["random large"] = RandomFile(1000, lines: 60_000);
        return files;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Mixes plain forms with ones that overflow or underflow a float, stop in mid-exponent, carry
    /// more digits than a double holds, or use a full-width digit or no-break space.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "1", "-1", "+2", "0.5", ".5", "5.", "-.25", "1.000000", "-12.345678", "123456.789", "1e3", "1E-3", "-2.5e+2",
        "1e", "1e+", "e5", "nan", "inf", "-Infinity", "1e39", "1e-46", "12345678901234567890", "0.12345678901234567890123",
        "1,5", "0x1F", "1.2.3", "--1", "+", "-", "", "１", "1\u00A0", "\u00A02", "3x", "9.999999e37",
    ];

    private static readonly string[] Names = ["A", "Cube.001", "mat", "red", "blue", "日本", "é", " padded ", "\u00A0nbsp\u00A0", "x y", "", "\t"];

    /// <summary>
    /// The single space is listed three times so that it is drawn half the time.
    /// </summary>
    private static readonly string[] Spaces = [" ", " ", " ", "  ", "\t", " \t "];

    /// <summary>
    /// Adding, removing or reordering a draw changes the rest of the file for every seed.
    /// </summary>
    private static byte[] RandomFile(int seed, int lines)
    {
        var random = new Random(seed);
        var bytes = new List<byte>();
        // These start at 1 rather than 0, which keeps the ranges drawn in Index valid before any
        // point is written. An ordinary index can therefore be one past the last point.
        int positions = 1, coordinates = 1, normals = 1;
        string Pick(string[] from) => from[random.Next(from.Length)];
        // One number in four comes from the odd forms; the others lie between -10 and 10 with 0 to
        // 6 decimals.
        string Number() => random.Next(4) == 0 ? Pick(Numbers) : (random.NextDouble() * 20 - 10).ToString("F" + random.Next(7), CultureInfo.InvariantCulture);
        string NumberList(int most)
        {
            var text = new StringBuilder();
            // One list in eight has a random length, from none to two more than asked: 0 to 5
            // numbers where 3 are expected.
            int count = random.Next(8) == 0 ? random.Next(most + 3) : most;
            for (int k = 0; k < count; k++)
                text.Append(k == 0 && random.Next(5) != 0 ? " " : Pick(Spaces)).Append(Number());
            if (random.Next(6) == 0) text.Append(Pick(Spaces));
            return text.ToString();
        }
        // With count 10, case 2 gives -1 to -12 and case 3 gives 11 to 14, so both reach outside
        // the list; the default gives 1 to 10.
        string Index(int count)
        {
            return random.Next(12) switch
            {
                0 => "",
                1 => "0",
                2 => (-random.Next(1, count + 3)).ToString(CultureInfo.InvariantCulture),
                3 => (count + random.Next(1, 5)).ToString(CultureInfo.InvariantCulture),
                4 => Pick(["x", "+3", "99999999999", "-99999999999", "1 ", "0001"]),
                _ => random.Next(1, count + 1).ToString(CultureInfo.InvariantCulture),
            };
        }
        string Corner()
        {
            string v = Index(positions);
            // Case 3 adds a fourth field, which the corner format does not have; full three-field
            // corners take two draws in six.
            return random.Next(6) switch
            {
                0 => v,
                1 => v + "/" + Index(coordinates),
                2 => v + "//" + Index(normals),
                3 => v + "/" + Index(coordinates) + "/" + Index(normals) + "/" + Index(3),
                _ => v + "/" + Index(coordinates) + "/" + Index(normals),
            };
        }
        for (int line = 0; line < lines; line++)
        {
            string indent = random.Next(10) == 0 ? Pick([" ", "\t", "  \t", "\r"]) : "";
            // The arms are tried in order, so a kind's share is its bound less the one before: 25
            // in 100 are positions and 35 are faces. One face in twelve has 0 to 7 corners, the
            // others 3 to 5.
            string text = random.Next(100) switch
            {
                < 25 => "v" + NumberList(3),
                < 35 => "vt" + NumberList(2),
                < 45 => "vn" + NumberList(3),
                < 80 => "f" + string.Concat(Enumerable.Range(0, random.Next(12) == 0 ? random.Next(8) : 3 + random.Next(3)).Select(_ => Pick(Spaces) + Corner())),
                < 84 => "o " + Pick(Names),
                < 87 => "g " + Pick(Names),
                < 91 => "usemtl " + Pick(Names),
                < 93 => Pick(["# comment", "s 1", "s off", "mtllib a.mtl", "l 1 2", "vp 1 2", "p 1"]),
                < 97 => Pick(["v1 2 3", "V 1 2 3", "f1 2 3", "vn", "vt", "f", "o", "usemtl", "usemtlx", "v\t1 2 3", "", "o ", "g "]),
                _ => "",
            };
            // The counts are approximate: a position set off by a tab is missed, and one with too
            // few numbers is counted. The indent is not yet added, so it does not matter here.
            if (text.StartsWith("v ", StringComparison.Ordinal)) positions++;
            if (text.StartsWith("vt ", StringComparison.Ordinal)) coordinates++;
            if (text.StartsWith("vn ", StringComparison.Ordinal)) normals++;
            bytes.AddRange(Utf8(indent + text));
            // Bytes that are not UTF-8 now and then, inside names and numbers alike.
            if (random.Next(40) == 0) bytes.AddRange(random.Next(2) == 0 ? [0xFF] : [0xC3]);
            // A stray byte sits right before this line end. As 0xC3 opens a two-byte sequence,
            // decoding must not swallow the carriage return or line feed after it.
            bytes.AddRange(random.Next(8) switch { 0 => "\r\n"u8.ToArray(), 1 => "\r\r\n"u8.ToArray(), _ => "\n"u8.ToArray() });
        }
        return [.. bytes];
    }

    /// <summary>
    /// A digest of everything a parse gives: the records with their names, sub-meshes and triangles, the
    /// shared vertex lists bit for bit, and the parse's report.
    /// </summary>
    public static string Digest(List<Dictionary<string, object>> records, ObjGeometryReport report)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer);
        w.Write(records.Count);
        foreach (var record in records)
        {
            Text(w, record, "name");
            Text(w, record, "topLevelName");
            var subMeshes = (List<Dictionary<string, object>>)record["subMeshes"];
            // Each list is preceded by its length, so values moving from one list to the next
            // change the digest.
            w.Write(subMeshes.Count);
            foreach (var subMesh in subMeshes)
            {
                Text(w, subMesh, "name");
                var triangles = (List<int>)subMesh["triangles"];
                w.Write(triangles.Count);
                foreach (int t in triangles) w.Write(t);
            }
        }
        // The vertex lists are read from the first record only, because the records share them;
        // without records there is nothing to read.
        if (records.Count > 0)
        {
            foreach (string key in new[] { "vertices", "normals", "rawVs", "rawNs" })
            {
                var list = (List<Vector3>)records[0][key];
                w.Write(list.Count);
                // Floats are written as their raw bits, so even 0 and -0 give different digests.
                foreach (var v in list) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            }
            foreach (string key in new[] { "uvs", "rawUs" })
            {
                var list = (List<Vector2>)records[0][key];
                w.Write(list.Count);
                foreach (var v in list) { w.Write(v.X); w.Write(v.Y); }
            }
        }
        foreach (float m in report.Minmax) w.Write(m);
        w.Write(report.HasNormal);
        w.Write(report.VerticesWithoutNormal);
        w.Write(report.SkippedCorners);
        w.Write(report.CornersWithExtraFields);
        w.Write(report.Error ?? "-");
        w.Write(report.Messages.Count);
        foreach (string m in report.Messages) w.Write(m);
        w.Flush();
        hash.AppendData(buffer.ToArray());
        // The first 24 hex digits stand for 12 of the hash's 32 bytes.
        return Convert.ToHexString(hash.GetHashAndReset())[..24];
    }

    /// <summary>
    /// The plus sign keeps a present value apart from a missing key: a name of "-" is written as
    /// "+-".
    /// </summary>
    private static void Text(BinaryWriter w, Dictionary<string, object> table, string key)
    {
        if (table.TryGetValue(key, out object? value)) w.Write("+" + (string)value);
        else w.Write("-");
    }
}
