using System.Text;
using ArView.Engine;

namespace ArView.Fuzz.Targets;

/// <summary>
/// glTF bundles (.glb, and .gltf with embedded buffers) through the reader, the summary `arview inspect` gives
/// and the template builder, on a headless engine per worker; the built templates are destroyed again.
/// </summary>
public sealed class GltfTarget(string root) : FuzzTarget
{
    public override string Name => "gltf";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        File.ReadAllBytes(Path.Combine(root, "assets/demo/lantern.glb")),
        Encoding.UTF8.GetBytes(EmbeddedTriangle()),
        // Meshopt streams (attributes with filters, triangles, animation data), made by gltf-transform.
        File.ReadAllBytes(Path.Combine(root, "tests/Engine.Tests/Fixtures/gltf-tools/lantern-meshopt.glb")),
    ];

    public override bool IsRefusal(Exception e) => e is InvalidDataException or FileNotFoundException;

    public override void StartWorker()
    {
        Runtime.Initialize(new HeadlessPlatform());
        if (Shader.Find(BundleBuilder.ShaderName) is null)
            throw new InvalidOperationException($"the bundle shader is missing under {EngineAssets.Root}");
    }

    public override void StopWorker() => Runtime.Shutdown();

    public override bool Run(byte[] input)
    {
        BundleSummary.Read(input, "fuzzed.glb");
        var builder = new BundleBuilder(GltfReader.Read(input, null));
        var templates = builder.BuildTemplates();
        foreach (var template in templates) EngineObject.DestroyImmediate(template);
        foreach (var asset in builder.Made) EngineObject.DestroyImmediate(asset);
        Assets.ReleaseUnused();
        return templates.Count > 0;
    }

    /// <summary>One triangle with positions and indices in a base64 buffer, a material and a node.</summary>
    private static string EmbeddedTriangle()
    {
        var buffer = new List<byte>();
        foreach (float f in new[] { 0f, 0, 0, 1, 0, 0, 0, 1, 0 }) buffer.AddRange(BitConverter.GetBytes(f));
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) buffer.AddRange(BitConverter.GetBytes(i));
        string data = Convert.ToBase64String(buffer.ToArray());
        return $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"tri","mesh":0,"translation":[0,0.5,0],"scale":[2,2,2]}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]}],
             "materials":[{"pbrMetallicRoughness":{"baseColorFactor":[1,0,0,1]},"alphaMode":"MASK","alphaCutoff":0.5,"doubleSided":true}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "buffers":[{"byteLength":44,"uri":"data:application/octet-stream;base64,{{data}}"}]}
            """;
    }
}
