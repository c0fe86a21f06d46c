// A whole host session: start the viewer, scan until a poster is recognised, load what its metadata names,
// show it, take a photo, record a few seconds with sound, clear. One line per step, then a JSON line with
// what it got.
//
//   dotnet run --project clients/dotnet/examples/FullSession -- [--fake] [--out DIR]
//
// Without --fake it starts the real viewer (ARVIEW_BIN, else this repository's build) on the X display in
// DISPLAY, its virtual camera looking at a demo poster; --fake runs the same session against the fake viewer.
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Host.Client;

bool fake = args.Contains("--fake");
int outAt = Array.IndexOf(args, "--out");
string repository = Repository();
string output = Path.GetFullPath(outAt >= 0 && outAt + 1 < args.Length ? args[outAt + 1] : Directory.CreateTempSubdirectory("arview-session-").FullName);
Directory.CreateDirectory(output);
string demoContent = Path.Combine(repository, "assets", "demo");
string data = Path.Combine(output, "data");
var log = Path.Combine(output, "viewer.log");

using var viewer = fake
    ? Viewer.StartFake(Path.Combine(repository, "clients", "python"), new ViewerStartOptions { LogFile = log },
        "--data-dir", data, "--target", """{"kind":"picture","file":"old-town-walk.png"}""")
    : Viewer.Start(new ViewerStartOptions
    {
        LogFile = log,
        Model = "Pixel 7",
        Command = ["dotnet", Path.Combine(Environment.GetEnvironmentVariable("ARVIEW_BIN") ?? Path.Combine(repository, "src", "App", "bin", "Release", "net10.0"), "arview.dll")],
    }, "--data-dir", data, "--exit-after", "120");

viewer.WaitStarted();
Console.WriteLine("started");
viewer.RestartScan();
var (metadata, target) = viewer.WaitTarget(TimeSpan.FromSeconds(60));
Console.WriteLine($"recognised {target}: {metadata}");
string content = Load(viewer, metadata);
Console.WriteLine($"loaded {content}");
viewer.StartRender();
string photo = viewer.TakePhoto(output);
Console.WriteLine($"photo {photo}");
viewer.AllowMicrophone(output);
viewer.StartRecording(sound: true);
Thread.Sleep(2000);
string recording = viewer.StopRecording();
Console.WriteLine($"recording {recording}");
viewer.Clear();
var left = viewer.State()["content"]!.AsArray().Select(c => (string)c!["name"]!).ToArray();
Console.WriteLine($"cleared, content left: [{string.Join(", ", left)}]");
int? exit = viewer.Close();
Console.WriteLine(new JsonObject
{
    ["target"] = target, ["metadata"] = metadata, ["content"] = content, ["photo"] = photo, ["recording"] = recording,
    ["left"] = new JsonArray(left.Select(n => (JsonNode)n).ToArray()), ["exit"] = exit,
}.ToJsonString());
return exit == 0 ? 0 : 1;

// Loads what a target's metadata names ({"kind":..., "file":..., ...}), paths inside the demo content folder.
string Load(Viewer v, string text)
{
    var meta = JsonNode.Parse(text)!.AsObject();
    string Path1(string name) => Path.Combine(demoContent, name);
    string file = meta["file"] is { } f ? Path1((string)f!) : "";
    return (string?)meta["kind"] switch
    {
        "picture" => v.LoadPicture(file),
        "gallery" => v.LoadGallery(demoContent, meta["files"]!.AsArray().Select(n => (string)n!).ToArray()),
        "gif" => v.LoadGif(file),
        "video" => v.LoadVideo(file, ((string?)meta["surface"] ?? "0")[0], (bool?)meta["loop"] ?? true),
        "model" => v.LoadModel(file),
        "obj" => v.LoadObj(file, TimeSpan.FromSeconds(60)),
        var kind => throw new JsonException($"unknown content kind '{kind}'"),
    };
}

static string Repository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run the example from inside the ArView repository");
}
