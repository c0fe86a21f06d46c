using System.Numerics;

namespace ArView.Engine;

public enum BlendMode { Off, Alpha, Additive }

public enum CullMode { Back, Front, Off }

/// <summary>Draw order groups: lower queues draw first; transparent ones draw back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

public enum ShaderPropertyKind { Float, Int, Color, Vector, Texture }

public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, object Default);

/// <summary>
/// A GLSL 330 program found by name from the shader folder ("Custom/VideoShader" is
/// assets/shaders/Custom/VideoShader.shader). The file holds directive lines, then the two stages:
/// <code>
/// @queue transparent            background | geometry | transparent | overlay | a number
/// @blend alpha                  off | alpha | additive
/// @zwrite off                   on | off
/// @cull off                     back | front | off
/// @property _MainTex texture white      (white | black | gray | clear)
/// @property _Color color 1 1 1 1
/// @property _Postion float 0
/// @vertex
/// ...GLSL...
/// @fragment
/// ...GLSL...
/// </code>
/// The engine sets the uniforms arv_Model, arv_View, arv_Projection, arv_MVP, arv_NormalMatrix (mat4),
/// arv_LightDirection (vec3, the direction light travels), arv_LightColor, arv_Ambient (vec4) and arv_Time
/// (float), and every material property under its own name. Vertex inputs: location 0 position (vec3),
/// 1 normal (vec3), 2 uv (vec2), 3 tangent (vec4), 4 colour (vec4).
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader?> cache = new();
    private static readonly object gate = new();

    private Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public int Queue { get; private set; } = RenderQueue.Geometry;
    public BlendMode Blend { get; private set; } = BlendMode.Off;
    public bool ZWrite { get; private set; } = true;
    public CullMode Cull { get; private set; } = CullMode.Back;
    public IReadOnlyList<ShaderProperty> Properties { get; private set; } = [];
    public string VertexSource { get; private set; } = "";
    public string FragmentSource { get; private set; } = "";

    /// <summary>Set by the device once it has tried to compile; 0 until then.</summary>
    internal int ProgramHandle;
    internal bool CompileFailed;

    public ShaderProperty? FindProperty(string name) => Properties.FirstOrDefault(p => p.Name == name);

    /// <summary>The shader of that name, or null (with an error logged once) when there is none.</summary>
    public static Shader? Find(string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var known)) return known;
            Shader? shader = null;
            var path = ShaderPath(name);
            if (path is null || !File.Exists(path))
                EngineLog.Error($"Shader '{name}' not found");
            else
            {
                try
                {
                    shader = Parse(name, File.ReadAllText(path));
                }
                catch (FormatException e)
                {
                    EngineLog.Error($"Shader '{name}' is malformed: {e.Message}");
                }
            }
            cache[name] = shader;
            return shader;
        }
    }

    private static string? ShaderPath(string name)
    {
        if (name.Contains("..") || Path.IsPathRooted(name)) return null;
        return Path.Combine(EngineAssets.Root, "shaders", name.Replace('/', Path.DirectorySeparatorChar) + ".shader");
    }

    /// <summary>Parses a shader file's text.</summary>
    public static Shader Parse(string name, string text)
    {
        var shader = new Shader(name);
        var properties = new List<ShaderProperty>();
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? stage = null;
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed == "@vertex") { stage = vertex; continue; }
            if (trimmed == "@fragment") { stage = fragment; continue; }
            if (stage is not null) { stage.Append(line).Append('\n'); continue; }
            if (trimmed.Length == 0 || trimmed.StartsWith("//")) continue;
            var parts = trimmed.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "@queue":
                    shader.Queue = parts[1] switch
                    {
                        "background" => RenderQueue.Background,
                        "geometry" => RenderQueue.Geometry,
                        "transparent" => RenderQueue.Transparent,
                        "overlay" => RenderQueue.Overlay,
                        var n => int.TryParse(n, out int q) ? q : throw new FormatException($"line {lineNumber}: unknown queue {n}"),
                    };
                    break;
                case "@blend":
                    shader.Blend = parts[1] switch
                    {
                        "off" => BlendMode.Off, "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive,
                        var b => throw new FormatException($"line {lineNumber}: unknown blend {b}"),
                    };
                    break;
                case "@zwrite": shader.ZWrite = parts[1] != "off"; break;
                case "@cull":
                    shader.Cull = parts[1] switch
                    {
                        "back" => CullMode.Back, "front" => CullMode.Front, "off" => CullMode.Off,
                        var c => throw new FormatException($"line {lineNumber}: unknown cull {c}"),
                    };
                    break;
                case "@property":
                    properties.Add(ParseProperty(parts, lineNumber));
                    break;
                default:
                    throw new FormatException($"line {lineNumber}: unknown directive {parts[0]}");
            }
        }
        if (vertex.Length == 0 || fragment.Length == 0) throw new FormatException("both @vertex and @fragment stages are needed");
        shader.Properties = properties;
        shader.VertexSource = vertex.ToString();
        shader.FragmentSource = fragment.ToString();
        return shader;
    }

    private static ShaderProperty ParseProperty(string[] parts, int line)
    {
        if (parts.Length < 3) throw new FormatException($"line {line}: @property NAME KIND [DEFAULT]");
        static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        string name = parts[1];
        return parts[2] switch
        {
            "float" => new ShaderProperty(name, ShaderPropertyKind.Float, parts.Length > 3 ? F(parts[3]) : 0f),
            "int" => new ShaderProperty(name, ShaderPropertyKind.Int, parts.Length > 3 ? int.Parse(parts[3]) : 0),
            "color" => new ShaderProperty(name, ShaderPropertyKind.Color,
                parts.Length >= 7 ? new Color(F(parts[3]), F(parts[4]), F(parts[5]), F(parts[6])) : Color.White),
            "vector" => new ShaderProperty(name, ShaderPropertyKind.Vector,
                parts.Length >= 7 ? new Vector4(F(parts[3]), F(parts[4]), F(parts[5]), F(parts[6])) : Vector4.Zero),
            "texture" => new ShaderProperty(name, ShaderPropertyKind.Texture, parts.Length > 3 ? parts[3] : "white"),
            var k => throw new FormatException($"line {line}: unknown property kind {k}"),
        };
    }

    /// <summary>Forgets loaded shaders (tests that write their own shader files).</summary>
    internal static void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    public override string ToString() => $"Shader '{Name}'";
}
