/*
 * Decodes the input to text, parses it into material specifications and runs the texture step over
 * the same array. Run reports whether at least one material came out.
 */
using System.Text;
using ArView.Module;

namespace ArView.Fuzz.Targets;

/// <summary>MTL text through the material parser and the texture lookup of its specifications.</summary>
public sealed class MtlTarget(string root) : FuzzTarget
{
    public override string Name => "mtl";

    public override bool IsText => true;

    /// <summary>
    /// The inline seed sets both d and Tr, puts options before the texture names, and has a second
    /// newmtl to cover the step from one material to the next.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
    [
        File.ReadAllBytes(Path.Combine(root, "assets/demo/house.mtl")),
        Encoding.UTF8.GetBytes("""
            newmtl red
            Ka 0.1 0.1 0.1
            Kd 1 0 0
            Ks 0.5 0.5 0.5
            Ns 32
            d 0.5
            Tr 0.5
            illum 2
            map_Kd -o 1 1 1 red.png
            map_Bump -bm 1.0 normal.png
            newmtl second
            Kd 0 1 0
            """),
    ];

    public override bool Run(byte[] input)
    {
        var specs = ObjImporter.ImportMaterialSpecs(ObjLoadRules.DecodeText(input));
        ObjImporter.PutTexturesInMaterialSpecs(specs, null);
        return specs.Length > 0;
    }
}
