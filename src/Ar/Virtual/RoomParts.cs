using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Ar.Virtual;

/// <summary>
/// What a virtual room is built of: a root on a render layer of its own, kept across scene loads, its parts
/// (a mesh, a material, a place) below it, and the meshes, textures and materials they use, which are kept
/// from unloading until <see cref="Destroy"/>. Built on the main thread.
/// </summary>
internal sealed class RoomParts
{
    private readonly List<EngineObject> assets = new();
    private readonly int layer;
    private readonly Shader shader;

    public RoomParts(string name, int layer)
    {
        this.layer = layer;
        shader = ArShaders.Room;
        Root = new SceneObject(name) { Layer = layer };
        SceneObject.KeepAcrossScenes(Root);
    }

    public SceneObject Root { get; }

    /// <summary>A material showing <paramref name="picture"/>, repeated <paramref name="tiling"/> times when given.</summary>
    public Material Material(Picture picture, Vector2? tiling = null, bool repeat = false)
    {
        var texture = Texture2D.FromPixels(picture.Width, picture.Height, picture.Rgba);
        texture.WrapMode = repeat ? WrapMode.Repeat : WrapMode.Clamp;
        texture.HideFlags = HideFlags.DontUnloadUnusedAsset;
        var material = new Material(shader);
        material.MainTexture = texture;
        material.HideFlags = HideFlags.DontUnloadUnusedAsset;
        if (tiling is { } t) material.SetVector("_Tiling", new Vector4(t.X, t.Y, 0, 0));
        assets.Add(texture);
        assets.Add(material);
        return material;
    }

    public Mesh Keep(Mesh mesh)
    {
        mesh.HideFlags = HideFlags.DontUnloadUnusedAsset;
        assets.Add(mesh);
        return mesh;
    }

    public void Part(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = new SceneObject(name) { Layer = layer };
        part.Transform.SetParent(Root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (rotation is { } r) part.Transform.LocalRotation = r;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    /// <summary>Destroys the room's objects and GPU resources.</summary>
    public void Destroy()
    {
        if (EngineObject.Exists(Root)) EngineObject.DestroyImmediate(Root);
        foreach (var asset in assets) EngineObject.DestroyImmediate(asset);
        assets.Clear();
    }
}
