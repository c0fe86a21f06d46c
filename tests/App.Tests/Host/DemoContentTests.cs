/*
 * Checks how a target's metadata text becomes a load command, without starting a viewer. Good
 * metadata must give a command for MessageCenter whose argument is built from the demo folder; bad
 * metadata must give null and an error text naming the reason.
 */
using ArView.App.Host;

namespace ArView.App.Tests.Host;

public class DemoContentTests
{
    /// <summary>
    /// No test here creates this folder or its files, so the expected commands come from the
    /// metadata and the path alone.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "arview-demo");

    [Theory]
    [InlineData("picture", """{"kind":"picture","file":"p/a.png"}""", "onLoadPicture", "p/a.png")]
    [InlineData("gif", """{"kind":"gif","file":"a.gif"}""", "onLoadGif", "a.gif")]
    [InlineData("model", """{"kind":"model","file":"m.glb"}""", "onLoad3D", "m.glb")]
    [InlineData("obj", """{"kind":"obj","file":"o/house.obj"}""", "onLoadObj", "o/house.obj")]
    [InlineData("video looping on the transparent surface", """{"kind":"video","file":"v.mp4","loop":true,"surface":"0"}""", "onLoadVideo", "v.mp401")]
    [InlineData("video without loop, default surface", """{"kind":"video","file":"v.mp4"}""", "onLoadVideo", "v.mp410")]
    public void Metadata_becomes_the_load_command_with_paths_inside_the_demo_folder(string row, string metadata, string op, string file)
    {
        // A video's argument carries two digits straight after the file name: looping on surface
        // "0" turns v.mp4 into v.mp401, and leaving both out gives v.mp410.
        var command = DemoContent.ToCommand(metadata, Folder, out var error);
        Assert.True(command is not null, $"{row}: {error}");
        Assert.Equal(("MessageCenter", op, Path.Combine(Folder, file)), (command!.To, command.Op, command.Arg));
    }

    [Fact]
    public void A_gallery_names_the_folder_and_its_files()
    {
        var command = DemoContent.ToCommand("""{"kind":"gallery","files":["a.png","g/b.png"]}""", Folder, out _);
        // The folder stands once before "#" and the names follow, joined by commas; a name that
        // itself holds a comma, such as a,b.png, would read as two and is refused below.
        Assert.Equal(Folder + "#a.png,g/b.png", command!.Arg);
    }

    [Theory]
    [InlineData("""{"kind":"picture","file":"../outside.png"}""", "inside the demo content folder")]
    [InlineData("""{"kind":"picture","file":"/etc/passwd"}""", "inside the demo content folder")]
    [InlineData("""{"kind":"picture","file":"a/../../x.png"}""", "inside the demo content folder")]
    [InlineData("""{"kind":"gallery","files":["a.png","../b.png"]}""", "inside the demo content folder")]
    [InlineData("""{"kind":"gallery","files":["a,b.png"]}""", "inside the demo content folder")]
    [InlineData("""{"kind":"video","file":"v.mp4","surface":"2"}""", "surface")]
    [InlineData("""{"kind":"sound","file":"a.wav"}""", "unknown content kind")]
    [InlineData("""{"kind":"picture"}""", "names no")]
    [InlineData("not json", "not JSON")]
    [InlineData("[1]", "not a JSON object")]
    public void Metadata_that_leads_outside_or_does_not_read_loads_nothing(string metadata, string reason)
    {
        // One bad name refuses a whole gallery, as the row with a.png and ../b.png shows.
        Assert.Null(DemoContent.ToCommand(metadata, Folder, out var error));
        Assert.Contains(reason, error);
    }
}
