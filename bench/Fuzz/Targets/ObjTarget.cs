using System.Numerics;
using System.Text;
using ArView.Engine;
using ArView.Module;

namespace ArView.Fuzz.Targets;

/// <summary>
/// OBJ files through the geometry parser (text, bytes in one pass and bytes in small pieces, which must agree)
/// and the mesh builder, on a headless engine per worker.
/// </summary>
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
        // The file's bytes in one pass and cut into small pieces parsed on several threads must agree.
        var whole = ObjGeometryParser.Parse(input, false, false, out var wholeReport, int.MaxValue);
        int pieceBytes = 16 + input.Length % 200;
        var pieces = ObjGeometryParser.Parse(input, false, false, out var piecesReport, pieceBytes);
        if (Digest(whole, wholeReport) != Digest(pieces, piecesReport))
            throw new InvalidOperationException($"the parse in pieces of {pieceBytes} bytes differs from the parse in one pass");
        if (report.Failed) return false;
        var root = ObjImporter.MakeGameObject(geometries, ObjImporter.ImportMaterialSpecs(""), Quaternion.Identity,
            Vector3.One, Vector3.Zero, true, report);
        if (root is null) return false;
        EngineObject.DestroyImmediate(root);
        Assets.ReleaseUnused();
        return true;
    }

    /// <summary>Everything a parse gives that the builder reads: names, triangles, the vertex lists, the error.</summary>
    private static string Digest(List<Dictionary<string, object>> records, ObjGeometryReport report)
    {
        var text = new StringBuilder().Append(report.Error).Append('|').Append(records.Count);
        foreach (var record in records)
        {
            text.Append('|').Append(record.GetValueOrDefault("name")).Append('/').Append(record.GetValueOrDefault("topLevelName"));
            foreach (var subMesh in (List<Dictionary<string, object>>)record["subMeshes"])
                text.Append('[').Append(subMesh.GetValueOrDefault("name")).Append(':').AppendJoin(',', (List<int>)subMesh["triangles"]).Append(']');
        }
        if (records.Count > 0)
        {
            foreach (string key in new[] { "vertices", "normals", "rawVs", "rawNs" })
                foreach (var v in (List<Vector3>)records[0][key]) text.Append(';').Append(v.X).Append(',').Append(v.Y).Append(',').Append(v.Z);
            foreach (string key in new[] { "uvs", "rawUs" })
                foreach (var v in (List<Vector2>)records[0][key]) text.Append(';').Append(v.X).Append(',').Append(v.Y);
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
