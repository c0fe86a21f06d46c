namespace ArView.Engine;

/// <summary>Fills its rectangle with a texture (or the colour alone).</summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture;

    internal override Texture? DrawTexture => Texture;
}
