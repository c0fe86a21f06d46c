using System.Numerics;
using System.Text;
using ArView.Engine;
using ArView.Module;

namespace ArView.Fuzz.Targets;

/// <summary>OBJ text through the geometry parser and the mesh builder, on a headless engine per worker.</summary>
public sealed class ObjTarget(string root) : FuzzTarget
{
    public override string Name => "obj";

    public override bool IsText => true;

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        File.ReadAllBytes(Path.Combine(root, "assets/demo/house.obj")),
        Encoding.UTF8.GetBytes("""
            mtllib a.mtl
            o quad
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vn 0 0 1
            usemtl red
            f 1/1/1 2/2/1 3/3/1 4/1/1
            g second
            f -4 -3 -2
            f 1//1 3//1 4//1
            s off
            l 1 2
            """),
    ];

    public override void StartWorker()
    {
        Runtime.Initialize(new HeadlessPlatform());
        // Without the shader the builder builds nothing, and every input would look refused.
        if (Shader.Find("Custom/Static3DShader") is null)
            throw new InvalidOperationException($"the OBJ shader is missing under {EngineAssets.Root}");
    }

    public override void StopWorker() => Runtime.Shutdown();

    public override bool Run(byte[] input)
    {
        string text = ObjLoadRules.DecodeText(input);
        ObjLoadRules.GetMtlName(text);
        var geometries = ObjImporter.ImportGeometry(text, false, false, out ObjGeometryReport report);
        if (report.Failed) return false;
        var root = ObjImporter.MakeGameObject(geometries, ObjImporter.ImportMaterialSpecs(""), Quaternion.Identity,
            Vector3.One, Vector3.Zero, true, report);
        if (root is null) return false;
        EngineObject.DestroyImmediate(root);
        Assets.ReleaseUnused();
        return true;
    }
}
