namespace ArView.Engine;

public enum LightType { Directional, Point }

/// <summary>A light. Lit shaders take the first enabled directional light; its light travels along the object's +z.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>The first enabled directional light in the loaded scenes, if any.</summary>
    public static Light? MainDirectional =>
        SceneObject.FindComponents<Light>().FirstOrDefault(l => l.Enabled && l.Type == LightType.Directional);
}
