using System.Globalization;
using System.Numerics;
using static ArView.Module.ObjRecordKeys;
using static ArView.Module.ObjTextReader;

namespace ArView.Module;

/// <summary>
/// The MTL parser: the text of an MTL file to material entries (key-value tables), in file order. Colours
/// are (red, green, blue, alpha) in a Vector4.
/// </summary>
internal static class MtlParser
{
    private static readonly Vector4 OpaqueWhite = Vector4.One;

    /// <summary>
    /// The material entries of an MTL text, in file order; an absent text reads as empty. Only a
    /// material entry with a "newmtl" name is returned.
    /// </summary>
    public static Dictionary<string, object>[] Parse(string? mtlString)
    {
        var parse = new MaterialParse();
        ScanStatements(mtlString.AsSpan(), new MaterialStatements(parse));
        return parse.Finish();
    }

    private readonly struct MaterialStatements(MaterialParse parse) : IStatementReader
    {
        public int Statement(ReadOnlySpan<char> text, int i) => parse.Statement(text, i);
    }

    private sealed class MaterialParse
    {
        private readonly List<Dictionary<string, object>> materialSpecs = [];
        private Dictionary<string, object> current = [];

        public int Statement(ReadOnlySpan<char> text, int i)
        {
            switch (text[i])
            {
                case 'n' when StartsWithAt(text, i, "newmtl "):
                    return Handle(text, i + 7, NewMaterial);
                case 'K' when StartsWithAt(text, i, "Kd "):
                    return Handle(text, i + 2, static (p, c) => p.current[DiffuseKey] = ReadColour(c));
                case 'K' when StartsWithAt(text, i, "Ka "):
                    return Handle(text, i + 2, static (p, c) => p.current[AmbientKey] = ReadColour(c));
                case 'K' when StartsWithAt(text, i, "Ks "):
                    return Handle(text, i + 2, static (p, c) => p.current[SpecularKey] = ReadColour(c));
                case 'd' when StartsWithAt(text, i, "d "):
                    return Handle(text, i + 2, static (p, c) => p.current[TransparencyKey] = ReadDissolve(c));
                case 'N' when StartsWithAt(text, i, "Ns "):
                    return Handle(text, i + 3, static (p, c) =>
                    {
                        if (TryParseFloat(c, out float shininess) && shininess > 0f)
                            p.current[SpecularityKey] = shininess;
                    });
                case 'i' when StartsWithAt(text, i, "illum "):
                    return Handle(text, i + 6, static (p, c) =>
                    {
                        if (int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out int model) && model >= 1)
                            p.current[IllumKey] = model;
                    });
                case 'm' when StartsWithAt(text, i, "map_Kd "):
                    return Handle(text, i + 7, static (p, c) =>
                    {
                        string file = TextureFileName(c);
                        if (file.Length > 0)
                            p.current[MainTexNameKey] = file;
                    });
                default:
                    // Everything else, "Tr" included, is skipped like a comment.
                    return -1;
            }
        }

        public Dictionary<string, object>[] Finish()
        {
            if (current.ContainsKey(NameKey))
                materialSpecs.Add(current);
            return [.. materialSpecs];
        }

        private static void NewMaterial(MaterialParse p, ReadOnlySpan<char> name)
        {
            if (p.current.ContainsKey(NameKey))
            {
                p.materialSpecs.Add(p.current);
                p.current = new Dictionary<string, object> { [DiffuseKey] = OpaqueWhite };
            }
            p.current[NameKey] = name.ToString();
        }

        private int Handle(ReadOnlySpan<char> text, int contentStart, ContentHandler apply)
        {
            int end = EndOfLine(text, contentStart);
            if (end <= contentStart)
                return -1;
            apply(this, text[contentStart..end].Trim());
            return end;
        }

        private delegate void ContentHandler(MaterialParse parse, ReadOnlySpan<char> content);
    }

    private static Vector4 ReadColour(ReadOnlySpan<char> content) => new(ObjImporter.GetVector3FromObjString(content), 1f);

    // The dissolve value is the last space-separated piece, so "d -halo 0.5" reads 0.5.
    private static float ReadDissolve(ReadOnlySpan<char> content)
    {
        int space = content.LastIndexOf(' ');
        ReadOnlySpan<char> value = space < 0 ? content : content[(space + 1)..];
        return TryParseFloat(value, out float dissolve) ? dissolve : 0f;
    }

    // The file of a texture statement: its options ("-o 1 1 1", "-bm 1.0", ...) dropped, then the name
    // after the last '\' or '/'; a separator at position 0 does not count, so "/wood.png" stays whole.
    private static string TextureFileName(ReadOnlySpan<char> content)
    {
        ReadOnlySpan<char> file = WithoutTextureOptions(content);
        int separator = Math.Max(file.LastIndexOf('\\'), file.LastIndexOf('/'));
        return separator >= 1 ? file[(separator + 1)..].ToString() : file.ToString();
    }

    /// <summary>
    /// What follows the options of a texture statement: known options with their arguments are skipped, so a
    /// file name with spaces stays whole. An option we do not know leaves the last space-separated piece.
    /// </summary>
    internal static ReadOnlySpan<char> WithoutTextureOptions(ReadOnlySpan<char> content)
    {
        ReadOnlySpan<char> rest = content.Trim();
        while (rest.Length > 1 && rest[0] == '-')
        {
            int end = rest.IndexOfAny(' ', '\t');
            if (end < 0)
                return rest;
            int arguments = TextureOptionArguments(rest[..end], out bool numbersOnly);
            if (arguments < 0)
            {
                int last = rest.LastIndexOfAny(' ', '\t');
                return rest[(last + 1)..];
            }
            rest = rest[end..].TrimStart();
            for (int k = 0; k < arguments && rest.Length > 0; k++)
            {
                int next = rest.IndexOfAny(' ', '\t');
                ReadOnlySpan<char> argument = next < 0 ? rest : rest[..next];
                // "-o", "-s" and "-t" take one to three numbers: the first piece that is no number is the file.
                if (numbersOnly && !TryParseFloat(argument, out _))
                    break;
                rest = next < 0 ? [] : rest[next..].TrimStart();
            }
        }
        return rest;
    }

    // How many arguments a texture option takes (at most, for the numeric ones), or -1 for an unknown option.
    private static int TextureOptionArguments(ReadOnlySpan<char> option, out bool numbersOnly)
    {
        numbersOnly = option is "-o" or "-s" or "-t";
        if (numbersOnly)
            return 3;
        return option switch
        {
            "-blendu" or "-blendv" or "-cc" or "-clamp" or "-bm" or "-boost" or "-texres" or "-imfchan" or "-type" => 1,
            "-mm" => 2,
            _ => -1,
        };
    }
}
