/*
 * Keeps a shader together with property values stored by name. Typed setters write to one
 * dictionary; typed getters read it first and, textures excepted, fall back to the default the
 * shader declares. Queue and render state work alike: a null override leaves the choice to the
 * shader. The scene renderer walks Values when it builds a draw's uniforms, so a stored value
 * takes effect at the next draw without a further call.
 */
using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// A shader with values for its named properties (colours, floats, integers, vectors, textures). A property
/// the material has not set reads as the shader's default.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, object?> values = new();
    private int? renderQueue;

    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "Material";
    }

    /// <summary>A copy of <paramref name="source"/> with its own property values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        // Copies the nullable field, not the property, so a copy of a material without an override
        // still follows its shader's queue.
        renderQueue = source.renderQueue;
        Blend = source.Blend;
        ZWrite = source.ZWrite;
        Cull = source.Cull;
        // Later sets on one material leave the other alone, but a texture value is the same
        // Texture object in both.
        foreach (var (k, v) in source.values) values[k] = v;
    }

    /// <summary>The shader; a missing one draws in the fallback colour.</summary>
    public Shader? Shader { get; set; }

    public int RenderQueue
    {
        get => renderQueue ?? Shader?.Queue ?? Engine.RenderQueue.Geometry;
        set => renderQueue = value;
    }

    /// <summary>Per-material render state; null keeps the shader's directive.</summary>
    public BlendMode? Blend { get; set; }
    public bool? ZWrite { get; set; }
    public CullMode? Cull { get; set; }

    public IReadOnlyDictionary<string, object?> Values => values;

    public bool HasProperty(string name) => values.ContainsKey(name) || Shader?.FindProperty(name) is not null;

    public void SetFloat(string name, float value) => values[name] = value;
    public void SetInt(string name, int value) => values[name] = value;
    public void SetColor(string name, Color value) => values[name] = value;
    public void SetVector(string name, Vector4 value) => values[name] = value;
    public void SetTexture(string name, Texture? value) => values[name] = value;

    public float GetFloat(string name) => Get(name) switch
    {
        float f => f, int i => i, double d => (float)d, _ => 0f,
    };

    /// <summary>
    /// A float is cut towards zero, so 2.9 reads as 2; other types read as 0.
    /// </summary>
    public int GetInt(string name) => Get(name) switch
    {
        int i => i, float f => (int)f, _ => 0,
    };

    public Color GetColor(string name) => Get(name) switch
    {
        Color c => c, Vector4 v => new Color(v.X, v.Y, v.Z, v.W), _ => default,
    };

    public Vector4 GetVector(string name) => Get(name) switch
    {
        Vector4 v => v, Color c => c.ToVector4(), _ => default,
    };

    /// <summary>
    /// Does not consult the shader, whose default for a texture is a name and not a Texture; an
    /// unset property gives null.
    /// </summary>
    public Texture? GetTexture(string name) => values.TryGetValue(name, out var v) ? v as Texture : null;

    private object? Get(string name)
    {
        // A key stored with null counts as set, so the shader's default is not reached.
        if (values.TryGetValue(name, out var v)) return v;
        return Shader?.FindProperty(name)?.Default;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }
}
