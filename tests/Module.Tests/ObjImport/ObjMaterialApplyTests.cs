/*
 * Follows the entries of an MTL text into engine materials. ImportMaterialSpecs turns the text
 * into a list of entries, PutTexturesInMaterialSpecs adds loaded textures to the entries that name
 * them, and PutMaterialSpecsInMaterial copies the entry with the material's name into its shader
 * properties. The textures must be joined before the copy, because the copy gets them only through
 * the entries. The tests share the static engine runtime, which the constructor starts and Dispose
 * stops.
 */
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.ObjImport;

public sealed class ObjMaterialApplyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case runs between its own
    /// Initialize and Shutdown.
    /// </summary>
    public ObjMaterialApplyTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
    }

    public void Dispose() => Runtime.Shutdown();

    /// <summary>
    /// White is the starting colour, so a green of 1 later shows that no entry touched the
    /// material, where "Kd 0 0 1" would have left 0.
    /// </summary>
    private static Material Model(string name)
    {
        var material = new Material(Shader.Find("Custom/Static3DShader")) { Name = name };
        material.SetColor("_Color", Color.White);
        return material;
    }

    [Fact]
    public void The_model_shader_offers_every_property_the_materials_take()
    {
        var shader = Shader.Find("Custom/Static3DShader")!;
        var kinds = shader.Properties.ToDictionary(p => p.Name, p => p.Kind);
        // Dictionaries compare by content, not order, so a missing, additional or differently
        // typed property fails; a property added to the shader must be added here too.
        Assert.Equal(new Dictionary<string, ShaderPropertyKind>
        {
            ["_MainTex"] = ShaderPropertyKind.Texture,
            ["_Color"] = ShaderPropertyKind.Color,
            ["_hasTexture"] = ShaderPropertyKind.Int,
            ["_hasNormal"] = ShaderPropertyKind.Int,
            ["_AmbientColor"] = ShaderPropertyKind.Color,
            ["_SpecColor"] = ShaderPropertyKind.Color,
            ["_SpecShininess"] = ShaderPropertyKind.Float,
            ["_Transparency"] = ShaderPropertyKind.Float,
            ["_Illum"] = ShaderPropertyKind.Int,
        }, kinds);
        Assert.Equal(BlendMode.Alpha, shader.Blend);
        // First throws when no line holds the name followed by a semicolon, so a property without
        // a declaration in the source fails as well.
        foreach (var name in kinds.Keys)
            Assert.Contains("uniform", shader.FragmentSource.Split('\n').First(l => l.Contains(" " + name + ";")));
    }

    [Fact]
    public void Every_value_of_the_entry_reaches_its_property()
    {
        var materialSpecs = ObjImporter.ImportMaterialSpecs(
            "newmtl wood\nKd 0.8 0.1 0.1\nKa 0.2 0.3 0.4\nKs 0.5 0.5 0.5\nNs 40\nd 0.25\nillum 2\nmap_Kd textures\\wood.png\n");
        var texture = new Texture2D(2, 2);
        // The table is keyed by bare file name: the entry's path finds "wood.png" without its
        // folder.
        ObjImporter.PutTexturesInMaterialSpecs(materialSpecs, new Dictionary<string, Texture> { ["wood.png"] = texture });
        var material = Model("wood");
        // The 1 passed here is what _hasNormal reads below.
        ObjImporter.PutMaterialSpecsInMaterial(material, materialSpecs, 1);

        Assert.Equal(new Color(0.8f, 0.1f, 0.1f), material.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), material.GetColor("_AmbientColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), material.GetColor("_SpecColor"));
        Assert.Equal(40f, material.GetFloat("_SpecShininess"));
        Assert.Equal(0.25f, material.GetFloat("_Transparency"));
        Assert.Equal(2, material.GetInt("_Illum"));
        Assert.Equal(1, material.GetInt("_hasNormal"));
        Assert.Equal(1, material.GetInt("_hasTexture"));
        Assert.Same(texture, material.MainTexture);
        // A dissolve below 1 draws blended, after the opaque surfaces.
        Assert.Equal(RenderQueue.Transparent, material.RenderQueue);
    }

    [Theory]
    [InlineData("no material entry of that name", "newmtl other\nKd 0 0 1\n", null, 1f)]
    [InlineData("names compare exactly", "newmtl Wood\nKd 0 0 1\n", null, 1f)]
    [InlineData("the later of two wins", "newmtl wood\nKd 0 0 1\nmap_Kd a.png\nnewmtl wood\nKd 0 1 0\n", 0, 1f)]
    [InlineData("opaque dissolve", "newmtl wood\nd 1\n", 0, 1f)]
    public void Only_entries_of_the_materials_name_apply(string name, string mtl, int? hasTexture, float green)
    {
        // A null hasTexture means the property was never written, while 0 means an entry applied
        // but had no texture. In the case with two entries a.png is in the table, so a flag of 0
        // shows that the earlier entry's map_Kd did not carry over.
        var materialSpecs = ObjImporter.ImportMaterialSpecs(mtl);
        ObjImporter.PutTexturesInMaterialSpecs(materialSpecs, new Dictionary<string, Texture> { ["a.png"] = new Texture2D(1, 1) });
        var material = Model("wood");
        ObjImporter.PutMaterialSpecsInMaterial(material, materialSpecs, 0);
        Assert.Equal(green, material.Color.G);
        Assert.Equal(hasTexture is not null, material.Values.ContainsKey("_hasTexture"));
        if (hasTexture is { } flag) Assert.Equal(flag, material.GetInt("_hasTexture"));
        Assert.Equal(RenderQueue.Geometry, material.RenderQueue);
    }

    [Theory]
    [InlineData("no texture table", null, false)]
    [InlineData("name not in the table", "other.png", false)]
    [InlineData("name in the table", "wood.png", true)]
    [InlineData("names compare exactly", "Wood.png", false)]
    public void Textures_join_the_entries_that_name_them(string name, string? tableName, bool attached)
    {
        var materialSpecs = ObjImporter.ImportMaterialSpecs("newmtl a\nmap_Kd wood.png\nnewmtl b\nKd 1 0 0\n");
        // A null table must be accepted and leave the entries as they are.
        var table = tableName is null ? null : new Dictionary<string, Texture> { [tableName] = new Texture2D(1, 1) };
        ObjImporter.PutTexturesInMaterialSpecs(materialSpecs, table);
        Assert.Equal(attached, materialSpecs[0].ContainsKey("mainTex"));
        Assert.False(materialSpecs[1].ContainsKey("mainTex"));
    }

    [Fact]
    public void A_material_whose_shader_lacks_a_property_keeps_it_unset()
    {
        using var shaders = new ShaderFolder("Plain/Texture");
        var material = new Material(Shader.Find("Plain/Texture")) { Name = "m" };
        var materialSpecs = ObjImporter.ImportMaterialSpecs("newmtl m\nKs 1 1 1\nmap_Kd t.png\n");
        ObjImporter.PutTexturesInMaterialSpecs(materialSpecs, new Dictionary<string, Texture> { ["t.png"] = new Texture2D(1, 1) });
        // The shader has no _SpecColor for Ks to fill, yet the texture flag is set: one absent
        // property does not hold back the rest of the entry.
        ObjImporter.PutMaterialSpecsInMaterial(material, materialSpecs);
        Assert.False(material.HasProperty("_SpecColor"));
        Assert.Equal(1, material.GetInt("_hasTexture"));
    }
}
