namespace ArView.Engine;

/// <summary>Something a canvas draws in its rectangle; it can catch the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>The texture to draw with the colour; null draws the colour alone.</summary>
    internal abstract Texture? DrawTexture { get; }
}
