using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Engine;
using ArView.Media.Gif;

namespace ArView.App;

/// <summary>
/// `arview inspect FILE`: checks a content file without a window and prints one JSON object on one line.
/// Exit code 0 when the file is usable, 1 with {"kind":"error",...} when it is not.
/// </summary>
public static class ContentReport
{
    public static int Run(string path)
    {
        JsonObject result;
        try
        {
            result = Describe(path);
        }
        // A read that never finishes (a file system that stopped answering) ends in a timeout: still one line.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException or TimeoutException)
        {
            result = Error(e.Message);
        }
        Console.Out.WriteLine(result.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return result["kind"]?.GetValue<string>() == "error" ? 1 : 0;
    }

    public static JsonObject Error(string message) => new() { ["kind"] = "error", ["error"] = message };

    private static JsonObject Describe(string path)
    {
        if (LocalFile.WhyNotAFile(path) is { } notAFile) return Error(notAFile);
        // An OBJ model is built as its loader builds it, with the MTL file and textures of its folder.
        if (Path.GetExtension(path).Equals(".obj", StringComparison.OrdinalIgnoreCase)) return ArView.Module.ObjReport.InspectHeadless(path);
        if (VideoReport.Describe(path) is { } video) return video;
        var bytes = Request.ReadFileAtMost(path, Request.MaxFileBytes);
        if (bytes is null) return Error($"{path} is larger than the players read ({Request.MaxFileBytes} bytes)");
        if (bytes.Length == 0) return Error($"{path} is empty");
        if (IsBundle(path, bytes)) return DescribeBundle(path, bytes);
        // Before the picture decoder, which would take a GIF for its first frame.
        if (bytes.AsSpan().StartsWith("GIF"u8)) return DescribeGif(path, bytes);
        var picture = ImageCodec.Decode(bytes, out var error);
        if (picture is { } p) return new JsonObject { ["kind"] = "picture", ["width"] = p.Width, ["height"] = p.Height };
        return Error($"{path}: {error}");
    }

    private static bool IsBundle(string path, byte[] bytes) =>
        bytes.AsSpan().StartsWith("glTF"u8)
        || Path.GetExtension(path).Equals(".glb", StringComparison.OrdinalIgnoreCase)
        || Path.GetExtension(path).Equals(".gltf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A glTF model as the model loader reads it: its scenes as templates (the default scene first) with the
    /// names of each one's root nodes; textures whose pictures do not decode are listed. A file the viewer
    /// refuses is an error with the viewer's reason.
    /// </summary>
    private static JsonObject DescribeBundle(string path, byte[] bytes)
    {
        BundleSummary summary;
        try
        {
            summary = BundleSummary.Read(bytes, path);
        }
        catch (InvalidDataException e)
        {
            return Error(BundleSummary.Refusal(path, e));
        }
        static JsonArray Names(IEnumerable<string> names) => new(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
        return new JsonObject
        {
            ["kind"] = "bundle",
            ["templates"] = Names(summary.Templates),
            ["template_roots"] = new JsonArray(summary.TemplateRoots.Select(r => (JsonNode?)Names(r)).ToArray()),
            ["meshes"] = summary.Meshes,
            ["triangles"] = summary.Triangles,
            ["textures"] = summary.Textures,
            ["animations"] = Names(summary.Animations),
            ["skins"] = summary.Skins,
            ["unreadable_textures"] = Names(summary.UnreadableTextures),
        };
    }

    /// <summary>What the GIF player makes of the file: loop count as it counts passes (0: endless), display times in seconds.</summary>
    private static JsonObject DescribeGif(string path, byte[] bytes)
    {
        GifReportResult gif;
        try
        {
            gif = GifReport.Inspect(bytes);
        }
        catch (GifFormatException e)
        {
            return Error($"{path}: {e.Message}");
        }
        // The player shows the GIF through one texture of its logical size, which the decoder alone does not bound.
        if (gif.Width > Texture2D.MaxSide || gif.Height > Texture2D.MaxSide)
            return Error($"{path}: {gif.Width} × {gif.Height} is over the {Texture2D.MaxSide}-pixel side the player can show");
        var report = new JsonObject
        {
            ["kind"] = "gif",
            ["version"] = gif.Version,
            ["width"] = gif.Width,
            ["height"] = gif.Height,
            ["frames"] = gif.FrameCount,
            ["loop_count"] = gif.LoopCount,
            ["delays"] = new JsonArray(gif.DisplayTimes.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["decode_ms"] = new JsonArray(gif.DecodeMilliseconds.Select(ms => (JsonNode?)JsonValue.Create(Math.Round(ms, 3))).ToArray()),
        };
        // Faults the player plays past: usable, but worth the author's knowing.
        if (gif.Warnings.Count > 0)
            report["warnings"] = new JsonArray(gif.Warnings.Select(w => (JsonNode?)JsonValue.Create(w)).ToArray());
        return report;
    }
}
