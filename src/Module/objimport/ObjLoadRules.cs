using System.Text;

namespace ArView.Module;

/// <summary>
/// How an OBJ load finds its MTL file and textures and sizes the model; shared by <see cref="LoadObj"/>
/// and <see cref="ObjReport"/> so that a checked model loads the same way.
/// </summary>
internal static class ObjLoadRules
{
    private const string MtlKeyword = "mtllib";

    /// <summary>Texts up to this size are decoded on the main thread; larger ones on a worker.</summary>
    internal const int InlineDecodeBytes = 256 * 1024;

    /// <summary>
    /// The file name of the first line that starts with "mtllib" at its first character: the line without
    /// any "mtllib", trimmed, after its last '\' or '/'. Empty when no line starts so.
    /// </summary>
    public static string GetMtlName(string? objString)
    {
        string? rest = MtlLineRest(objString);
        return rest is null ? "" : rest[(LastSeparator(rest) + 1)..];
    }

    /// <summary>
    /// Every file the first "mtllib" line names, each without its directory part, in order and each once.
    /// A name ends at a piece ending in ".mtl", so "a.mtl b.mtl" is two files and "my house.mtl" one.
    /// Empty when no line starts with "mtllib" or the line names nothing.
    /// </summary>
    public static List<string> GetMtlNames(string? objString)
    {
        var names = new List<string>();
        string? rest = MtlLineRest(objString);
        if (string.IsNullOrEmpty(rest))
            return names;
        string[] pieces = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        int first = 0;
        for (int k = 0; k < pieces.Length; k++)
        {
            if (k == pieces.Length - 1 || pieces[k].EndsWith(".mtl", StringComparison.OrdinalIgnoreCase))
            {
                string name = string.Join(' ', pieces[first..(k + 1)]);
                name = name[(LastSeparator(name) + 1)..];
                if (name.Length > 0 && !names.Contains(name))
                    names.Add(name);
                first = k + 1;
            }
        }
        return names;
    }

    /// <summary>As <see cref="GetMtlNames(string?)"/> for an OBJ file's bytes; only the "mtllib" line is decoded.</summary>
    public static List<string> GetMtlNames(ReadOnlySpan<byte> objBytes)
    {
        ReadOnlySpan<byte> keyword = "mtllib"u8;
        int from = 0;
        while (true)
        {
            int found = objBytes[from..].IndexOf(keyword);
            if (found < 0)
                return [];
            int at = from + found;
            if (at == 0 || objBytes[at - 1] is (byte)'\n' or (byte)'\r')
            {
                int end = objBytes[at..].IndexOfAny((byte)'\n', (byte)'\r');
                ReadOnlySpan<byte> line = end < 0 ? objBytes[at..] : objBytes.Slice(at, end);
                return GetMtlNames(ObjByteReader.Decode(line));
            }
            from = at + keyword.Length;
        }
    }

    /// <summary>The file's bytes without a UTF-8 byte-order mark, as <see cref="DecodeText"/> reads them.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    // The first line that starts with "mtllib", without any "mtllib" and trimmed; null when there is none.
    private static string? MtlLineRest(string? objString)
    {
        if (string.IsNullOrEmpty(objString))
            return null;
        int from = 0;
        while (true)
        {
            int at = objString.IndexOf(MtlKeyword, from, StringComparison.Ordinal);
            if (at < 0)
                return null;
            if (at == 0 || objString[at - 1] is '\n' or '\r')
            {
                int end = objString.AsSpan(at).IndexOfAny('\n', '\r');
                string line = end < 0 ? objString[at..] : objString.Substring(at, end);
                return line.Replace(MtlKeyword, "", StringComparison.Ordinal).Trim();
            }
            from = at + MtlKeyword.Length;
        }
    }

    /// <summary>The MTL file's address: the OBJ address up to its last separator, then "/", then the name.</summary>
    public static string MtlUrl(string objUrl, string mtlName) => objUrl[..Math.Max(LastSeparator(objUrl), 0)] + "/" + mtlName;

    /// <summary>
    /// The MTL addresses of an OBJ file, one per file its "mtllib" line names; without such a line the one
    /// address of the OBJ file's folder, which reads as empty text.
    /// </summary>
    public static List<string> MtlUrls(string objUrl, string? objString) => MtlUrls(objUrl, GetMtlNames(objString));

    public static List<string> MtlUrls(string objUrl, List<string> names)
    {
        if (names.Count == 0)
            names.Add("");
        return names.ConvertAll(name => MtlUrl(objUrl, name));
    }

    /// <summary>The texts of several MTL files as one, each ending its last line.</summary>
    public static string JoinMtlTexts(List<string> texts)
    {
        texts.RemoveAll(t => t.Length == 0);
        return texts.Count == 1 ? texts[0] : string.Join("\n", texts);
    }

    /// <summary>The OBJ address up to and including its last '/', where the textures are fetched from.</summary>
    public static string TextureDirectory(string objUrl)
    {
        int slash = objUrl.LastIndexOf('/');
        return slash < 0 ? objUrl : objUrl[..(slash + 1)];
    }

    /// <summary>
    /// Whether a texture name from the MTL file may be fetched from the model's folder. The MTL parse keeps
    /// only the part after the last separator; what is left must still name a file, not "." or "..".
    /// </summary>
    public static bool IsTextureFileName(string name)
    {
        string bare = name.TrimStart('/', '\\');
        return bare.Length > 0 && bare != "." && bare != ".." && bare.IndexOfAny(['/', '\\', '\0']) < 0;
    }

    /// <summary>The response bytes as text: UTF-8, without a byte-order mark.</summary>
    public static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            data = data[3..];
        return Encoding.UTF8.GetString(data);
    }

    /// <summary>
    /// The largest side of the box around the positions (minmax layout), in double so that extreme
    /// coordinates cannot overflow. Below <see cref="SmallestExtent"/>, or not finite, there is nothing to size.
    /// </summary>
    public static double Extent(float[] minmax)
    {
        double e = 0;
        for (int k = 0; k < 6; k += 2)
            e = Math.Max(e, (double)minmax[k + 1] - minmax[k]);
        return e;
    }

    /// <summary>
    /// Smallest extent the loader sizes. Below it the scale that brings the model to its shown size would
    /// overflow float and be infinite; positions that close together are one point for any real model.
    /// </summary>
    public const double SmallestExtent = 1e-30;

    public static bool IsUsableExtent(double e) => e >= SmallestExtent && double.IsFinite(e);

    private static int LastSeparator(string text) => Math.Max(text.LastIndexOf('\\'), text.LastIndexOf('/'));
}
