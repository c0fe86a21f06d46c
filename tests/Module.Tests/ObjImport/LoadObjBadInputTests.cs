/*
 * Feeds damaged, empty, missing or oddly written model, material and texture files to the loader
 * and checks that each load ends in a single report to the host. A test writes its files to the
 * scene's folder, starts the load and runs frames until the report arrives. An unusable model file
 * gives an error, while a bad material or texture costs only the texture and the model still
 * loads.
 */
using System.Text;
using ArView.Engine;
using ArView.Module.Tests.Support;
using SkiaSharp;

namespace ArView.Module.Tests.ObjImport;

public sealed class LoadObjBadInputTests : IDisposable
{
    /// <summary>
    /// Three vertices, so usable face indices are 1 to 3, or -1 to -3 counted back from the last.
    /// </summary>
    private const string Positions = "o Bad\nv 0 0 0\nv 1 0 0\nv 0 1 0\n";
    private readonly ObjLoadScene scene = new();

    public void Dispose() => scene.Dispose();

    private static readonly byte[] Png = TestFiles.Encode(4, 4, SKColors.Red);

    /// <summary>
    /// Null bytes mean that no file is written. One usable face is enough for success: "f 1 2 3"
    /// carries the file although "f 1 2 99" points past the three vertices, whereas "f 4 5 6" and
    /// "f -4 -5 -6" both miss them and leave nothing to build.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Files => new()
    {
        { "every index out of range", Bytes(Positions + "f 4 5 6\nf -4 -5 -6\n"), "error" },
        { "one index out of range", Bytes(Positions + "f 1 2 3\nf 1 2 99\n"), "success" },
        { "NaN and infinite numbers", Bytes("o Bad\nv nan 0 0\nv inf 1 0\nv 0 -Infinity 1\nvn NaN 0 1\nvt 1e999 0\nf 1/1/1 2/1/1 3/1/1\n"), "success" },
        { "faces with too few corners", Bytes(Positions + "f 1 2\nf 3\nf\n"), "error" },
        { "corners with more than three fields", Bytes(Positions + "f 1/1/1/1 2/1/1/1 3/1/1/1\n"), "success" },
        { "no faces", Bytes(Positions), "error" },
        { "a 0-byte file", [], "error" },
        { "a binary file", Png, "error" },
        { "random bytes", RandomBytes(), "error" },
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. Bytes(Positions + "f 1 2 3\n")], "success" },
        { "no such file", null, "error" },
    };

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] RandomBytes()
    {
        var bytes = new byte[64 * 1024];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bad_file_gets_one_report_while_frames_keep_coming(string name, byte[]? bytes, string expected)
    {
        string path = bytes is null ? Path.Combine(scene.Folder, "missing.obj") : scene.Write("bad.obj", bytes);
        scene.Load(path);
        // The command returns at once; the report follows in a later frame.
        Assert.Empty(scene.Reports);
        // The extra frames leave time for a second report, which the exact list below would
        // reveal.
        scene.WaitForReports(settleFrames: 30);

        Assert.Equal([expected + ":" + (expected == "success" ? "Static3D(Clone)" : "")], scene.HostReports);
        Assert.DoesNotContain(scene.Errors(), e => e.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_instead_of_a_file_fails_once()
    {
        scene.Load(scene.Folder);
        scene.WaitForReports();
        Assert.Equal(["error:"], scene.HostReports);
    }

    [Theory]
    [InlineData("missing MTL file", "gone.mtl", null, false)]
    [InlineData("missing texture", "house.mtl", "newmtl wood\nKd 1 1 1\nmap_Kd gone.png\n", false)]
    [InlineData("MTL file that is binary", "house.mtl", "\u0089PNG\0\0\0\rIHDR", false)]
    [InlineData("texture that is not a picture", "house.mtl", "newmtl wood\nmap_Kd house.obj\n", false)]
    [InlineData("texture present", "house.mtl", "newmtl wood\nmap_Kd wood.png\n", true)]
    public void Missing_materials_and_textures_still_load_the_model(string name, string mtllib, string? mtl, bool textured)
    {
        string path = scene.Write("house.obj", ObjText.Cube(mtllib: mtllib, material: "wood"));
        if (mtl is not null) scene.Write("house.mtl", mtl);
        // Written for each row, so a row without a texture lacks it because of its material file,
        // not because this picture is absent.
        scene.Write("wood.png", TestFiles.Encode(2, 2, SKColors.Green));
        var loader = scene.Load(path);
        scene.WaitForReports();

        Assert.Equal(["success:Static3D(Clone)"], scene.HostReports);
        var material = loader.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]!;
        Assert.Equal(textured, material.MainTexture is not null);
        // The flag is checked only where the material file has a map_Kd line; the other two rows
        // check just that no texture is set.
        if (mtl is not null && mtl.Contains("map_Kd")) Assert.Equal(textured ? 1 : 0, material.GetInt("_hasTexture"));
    }

    [Fact]
    public void A_texture_named_outside_the_models_folder_is_read_from_the_folder_by_its_file_name()
    {
        // The two pictures share a file name but differ in colour, so one pixel tells which folder
        // was read.
        scene.Write("outside/wood.png", TestFiles.Encode(2, 2, SKColors.Red));
        scene.Write("model/wood.png", TestFiles.Encode(2, 2, SKColors.Lime));
        scene.Write("model/house.mtl", "newmtl wood\nmap_Kd ../outside/wood.png\n");
        // Folders are dropped from both references: "../outside/house.mtl" is read as house.mtl
        // beside the model, and its "../outside/wood.png" as wood.png there.
        string path = scene.Write("model/house.obj", ObjText.Cube(mtllib: "../outside/house.mtl", material: "wood"));
        scene.Write("outside/house.mtl", "newmtl wood\nmap_Kd /etc/wood.png\n");
        var loader = scene.Load(path);
        scene.WaitForReports();

        var texture = (Texture2D)loader.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.MainTexture!;
        // Lime is full green, so this is the picture in the model's folder; the one outside would
        // give red.
        Assert.Equal(new Color(0, 1, 0), texture.GetPixel(0, 0));
    }
}
