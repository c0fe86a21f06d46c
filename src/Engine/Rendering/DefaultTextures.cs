/*
 * Creates each texture on the first request for its name and answers later requests from a
 * dictionary of device handles.
 */
namespace ArView.Engine;

/// <summary>One-pixel textures that unset texture properties sample, by the default their shader names.</summary>
internal sealed class DefaultTextures
{
    private readonly Dictionary<string, int> handles = new();
    private readonly IGraphicsDevice device;

    public DefaultTextures(IGraphicsDevice device) => this.device = device;

    /// <summary>
    /// The cache key is the name itself, so "gray" and "grey" get separate textures, and an
    /// unrecognised name gets a white one of its own.
    /// </summary>
    public int Get(string name)
    {
        if (handles.TryGetValue(name, out int h)) return h;
        Color c = name switch
        {
            "black" => Color.Black,
            "gray" or "grey" => Color.Gray,
            "clear" => Color.Clear,
            "bump" => new Color(0.5f, 0.5f, 1f),
            _ => Color.White,
        };
        h = device.CreateTexture(1, 1);
        uint v = c.ToRgba32();
        // The packed colour is sent lowest byte first: 0x11223344 uploads as 44, 33, 22, 11.
        device.UploadTexture(h, 1, 1, [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)], TextureSampling.Of(FilterMode.Point, WrapMode.Clamp));
        handles[name] = h;
        return h;
    }
}
