/*
 * Pins down how ObjImporter.ImportMaterialSpecs turns MTL text into a list of dictionaries, one
 * per newmtl, with a key for each stored statement. Most tests pass one statement through Single,
 * which puts it under a lone newmtl and hands back that entry. The last two tests call the
 * importer directly to check several entries, their order and text without newmtl.
 */
using System.Numerics;

namespace ArView.Module.Tests.ObjImport;

public class MtlParserTests
{
    /// <summary>
    /// Assert.Single also fails the test when the statement under test makes a second entry or
    /// loses the first.
    /// </summary>
    private static Dictionary<string, object> Single(string mtl) => Assert.Single(ObjImporter.ImportMaterialSpecs("newmtl m\n" + mtl + "\n"));

    /// <summary>
    /// The numbers go through as written, so 2 and -1 survive. A part that is not a number becomes
    /// 0, and the word nan counts as such a part, so no NaN gets into a colour.
    /// </summary>
    [Theory]
    [InlineData("diffuse", "Kd 0.8 0.1 0.1", "diffuse", 0.8f, 0.1f, 0.1f)]
    [InlineData("ambient", "Ka 0.2 0.3 0.4", "ambient", 0.2f, 0.3f, 0.4f)]
    [InlineData("specular", "Ks 1 1 1", "specular", 1f, 1f, 1f)]
    [InlineData("indented", "   Kd 0.5 0.5 0.5", "diffuse", 0.5f, 0.5f, 0.5f)]
    [InlineData("not clamped", "Kd 2 -1 0", "diffuse", 2f, -1f, 0f)]
    [InlineData("unparseable parts are 0", "Kd 0.5 x nan", "diffuse", 0.5f, 0f, 0f)]
    public void Colours_are_read_with_alpha_one(string name, string line, string key, float r, float g, float b)
    {
        Assert.Equal(new Vector4(r, g, b, 1f), Single(line)[key]);
    }

    /// <summary>
    /// A dissolve of 0 is stored, even when it comes from text that cannot be parsed; shininess and
    /// illum treat 0 as nothing to store.
    /// </summary>
    [Theory]
    [InlineData("dissolve", "d 0.25", "transparency", 0.25f)]
    [InlineData("dissolve with halo", "d -halo 0.5", "transparency", 0.5f)]
    [InlineData("dissolve zero is stored", "d 0", "transparency", 0f)]
    [InlineData("unparseable dissolve is 0", "d much", "transparency", 0f)]
    [InlineData("shininess", "Ns 96.078", "specularity", 96.078f)]
    public void Floats_are_read(string name, string line, string key, float expected)
    {
        Assert.Equal(expected, Single(line)[key]);
    }

    /// <summary>
    /// Having name as the sole key also shows that the first entry gets no default diffuse. "illum
    /// 2.5" is dropped because the model must be a whole number.
    /// </summary>
    [Theory]
    [InlineData("Tr is not transparency", "Tr 0.5")]
    [InlineData("shininess 0", "Ns 0")]
    [InlineData("unparseable shininess", "Ns shiny")]
    [InlineData("illumination 0", "illum 0")]
    [InlineData("unparseable illumination", "illum 2.5")]
    [InlineData("lower-case keyword", "kd 1 0 0")]
    [InlineData("other map", "map_d alpha.png")]
    [InlineData("tab after keyword", "Kd\t1 0 0")]
    public void Lines_that_store_nothing(string name, string line)
    {
        Assert.Equal(["name"], Single(line).Keys);
    }

    [Fact]
    public void Illumination_model_of_one_or_more_is_stored()
    {
        Assert.Equal(2, Single("illum 2")["illum"]);
    }

    /// <summary>
    /// The cut is made at the last slash or backslash, except when it is the first character:
    /// "/models/wood.png" loses its directory but "/wood.png" stays whole.
    /// </summary>
    [Theory]
    [InlineData(@"textures\wood.png", "wood.png")]
    [InlineData("/models/wood.png", "wood.png")]
    [InlineData("/wood.png", "/wood.png")]
    [InlineData("wood.png", "wood.png")]
    [InlineData("my wood.png", "my wood.png")]
    public void Texture_name_drops_its_directory(string value, string expected)
    {
        Assert.Equal(expected, Single("map_Kd " + value)["mainTexName"]);
    }

    /// <summary>
    /// Options take a varying number of arguments, so the file name cannot be found by counting
    /// words. In "-blendu off old wood.png" just "off" belongs to the option, and "old" must stay
    /// in the name.
    /// </summary>
    [Theory]
    [InlineData("offset of three numbers", "-o 1 1 1 wood.png", "wood.png")]
    [InlineData("scale of two numbers", "-s 2 2 wood.png", "wood.png")]
    [InlineData("offset of one number", "-o 0.5 wood.png", "wood.png")]
    [InlineData("bump multiplier", "-bm 1.0 n.png", "n.png")]
    [InlineData("several options and a directory", "-clamp on -mm 0 1 -t 0.1 0.1 0 textures/wood.tga", "wood.tga")]
    [InlineData("name with a space after an option", "-blendu off old wood.png", "old wood.png")]
    [InlineData("unknown option", "-zz 3 wood.png", "wood.png")]
    [InlineData("tabs between options", "-o\t1\t1\twood.png", "wood.png")]
    public void Texture_options_before_the_file_are_dropped(string name, string value, string expected)
    {
        Assert.Equal(expected, Single("map_Kd " + value)["mainTexName"]);
    }

    /// <summary>
    /// Both numbers belong to -s, so the key is left out instead of holding "2" as a file name.
    /// </summary>
    [Fact]
    public void Texture_statement_of_options_alone_names_no_file()
    {
        Assert.False(Single("map_Kd -s 2 2")!.ContainsKey("mainTexName"));
    }

    [Fact]
    public void Entries_follow_newmtl_in_file_order()
    {
        const string mtl = "Kd 0 0 1\nnewmtl first\nNs 10\nnewmtl second\r\nKa 1 0 0\r\nnewmtl first\n";
        var materialSpecs = ObjImporter.ImportMaterialSpecs(mtl);
        // A repeated name gives a new entry instead of merging, and the name from the line ended
        // by "\r\n" carries no carriage return.
        Assert.Equal(["first", "second", "first"], materialSpecs.Select(s => (string)s["name"]));
        // Lines before the first newmtl land in the first material entry, which starts without diffuse.
        Assert.Equal(new Vector4(0, 0, 1, 1), materialSpecs[0]["diffuse"]);
        Assert.Equal(10f, materialSpecs[0]["specularity"]);
        // Later material entries start opaque white.
        Assert.Equal(Vector4.One, materialSpecs[1]["diffuse"]);
        Assert.Equal(new Vector4(1, 0, 0, 1), materialSpecs[1]["ambient"]);
        // The second "first" does not inherit the specularity of 10. Sorting the keys keeps the
        // check free of insertion order.
        Assert.Equal(["diffuse", "name"], materialSpecs[2].Keys.Order());
    }

    /// <summary>
    /// A statement before newmtl needs a later newmtl to land in; without one it is dropped with no
    /// entry made.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Kd 1 0 0\n# no newmtl\n")]
    public void Text_without_newmtl_gives_no_entries(string? mtl)
    {
        Assert.Empty(ObjImporter.ImportMaterialSpecs(mtl));
    }
}
