using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArView.Engine;

/// <summary>
/// The glTF file's JSON, read before the glTF library sees it: required extensions this viewer cannot honour
/// are refused with a reason naming them; numbers written as "1.0" where an integer belongs become integers;
/// textures take their plain fallback picture (or a WebP source); and every extension object is lifted out of
/// what the library reads, so that an extension we ignore (or one with properties the library does not
/// know) cannot refuse a valid file. The extensions this viewer draws are read from <see cref="Root"/>.
/// </summary>
internal sealed class GltfJson
{
    /// <summary>Extensions a file may require: drawn, or harmless to ignore.</summary>
    private static readonly HashSet<string> Readable =
    [
        "KHR_mesh_quantization", "KHR_texture_transform", "KHR_materials_unlit", "KHR_materials_emissive_strength",
        "EXT_texture_webp", "EXT_meshopt_compression",
    ];

    private static readonly Dictionary<string, string> KnownUnreadable = new()
    {
        ["KHR_draco_mesh_compression"] = "uses Draco mesh compression, which this viewer does not read",
        ["EXT_texture_avif"] = "uses AVIF textures, which this viewer does not read",
        ["KHR_texture_basisu"] = "uses KTX2 (Basis Universal) textures without a fallback picture, which this viewer does not read",
    };

    private readonly ReadOnlyMemory<byte>[] parts;

    private GltfJson(JsonObject root, params ReadOnlyMemory<byte>[] parts)
    {
        Root = root;
        this.parts = parts;
    }

    /// <summary>The file's JSON with its extensions, numbers normalised.</summary>
    public JsonObject Root { get; }

    /// <summary>
    /// The file as the glTF library is to read it: the same container, its JSON without extensions. The
    /// binary chunk is the file's own bytes, not a copy: a large model is not held twice while it is read.
    /// </summary>
    public Stream OpenForLibrary() => new ConcatenatedStream(parts);

    /// <param name="file">The .glb or .gltf file.</param>
    /// <param name="external">The contents of a buffer file a .gltf names beside it; null allows none.</param>
    public static GltfJson Prepare(byte[] file, Func<string, ArraySegment<byte>>? external = null)
    {
        bool binary = file.AsSpan().StartsWith("glTF"u8);
        ReadOnlySpan<byte> text;
        int binStart = -1, binLength = 0;
        if (binary)
        {
            if (file.Length < 20) throw new InvalidDataException("the .glb file is shorter than its header");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
            if (length > (uint)(file.Length - 20)) throw new InvalidDataException("the .glb file's JSON chunk runs past its end");
            text = file.AsSpan(20, (int)length);
            int next = 20 + (int)length;
            if (next + 8 <= file.Length && BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(next + 4)) == 0x004E4942u)
            {
                uint chunk = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(next));
                if (chunk > (uint)(file.Length - next - 8)) throw new InvalidDataException("the .glb file's binary chunk runs past its end");
                binStart = next + 8;
                binLength = (int)chunk;
            }
        }
        else text = file;

        JsonObject root;
        try
        {
            root = JsonNode.Parse(text.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 256 }) as JsonObject
                   ?? throw new InvalidDataException("the glTF JSON is not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the glTF JSON does not parse: {e.Message}", e);
        }
        root = (JsonObject)Normalised(root)!;
        CheckRequired(root);
        CheckAccessors(root);
        var bin = binStart >= 0 ? file.AsMemory(binStart, binLength) : ReadOnlyMemory<byte>.Empty;
        var library = (JsonObject)root.DeepClone();
        byte[]? decodedBin = DecodeMeshopt(library, bin, binary, external);
        PickTextureSources(library);
        StripExtensions(library);
        var json = Encoding.UTF8.GetBytes(library.ToJsonString());
        return binary ? new GltfJson(root, Glb(json, decodedBin ?? bin)) : new GltfJson(root, json);
    }

    /// <summary>
    /// Buffer views compressed with EXT_meshopt_compression are decoded into plain ones: into the binary chunk
    /// of a .glb (returned, grown), or into a buffer of their own for a .gltf. Buffers that only stood in for
    /// the compressed data (fallbacks, possibly without any bytes) are dropped. Null when nothing is compressed.
    /// </summary>
    private static byte[]? DecodeMeshopt(JsonObject json, ReadOnlyMemory<byte> bin, bool binary, Func<string, ArraySegment<byte>>? external)
    {
        if (json["bufferViews"] is not JsonArray views || json["buffers"] is not JsonArray buffers) return null;
        var compressed = views.OfType<JsonObject>().Where(v => v["extensions"]?["EXT_meshopt_compression"] is JsonObject).ToList();
        if (compressed.Count == 0) return null;
        long Number(JsonNode? n, long fallback = -1) => n is JsonValue v && v.TryGetValue(out long l) ? l : fallback;
        var sources = new Dictionary<int, ReadOnlyMemory<byte>>();
        ReadOnlyMemory<byte> Source(int index)
        {
            if (sources.TryGetValue(index, out var known)) return known;
            if (index < 0 || index >= buffers.Count || buffers[index] is not JsonObject buffer)
                throw new InvalidDataException($"a meshopt view names the missing buffer {index}");
            ReadOnlyMemory<byte> data;
            if (buffer["uri"] is JsonValue u && u.TryGetValue(out string? uri))
            {
                if (uri.StartsWith("data:", StringComparison.Ordinal))
                {
                    int comma = uri.IndexOf(',');
                    if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal))
                        throw new InvalidDataException($"buffer {index} has a data address that is not base64");
                    data = Convert.FromBase64String(uri[(comma + 1)..]);
                }
                else data = (external ?? throw new InvalidDataException($"buffer {index} is a file the bundle cannot name"))(uri);
            }
            else if (binary && index == 0) data = bin;
            else throw new InvalidDataException($"buffer {index} has no data for the meshopt views that read it");
            return sources[index] = data;
        }

        // What the views decode to is bounded as a file is: a fallback buffer may claim any length.
        long decodedTotal = compressed.Sum(v => Math.Max(0, Number(v["byteLength"], 0)));
        if (decodedTotal + bin.Length > Request.MaxFileBytes)
            throw new InvalidDataException($"its meshopt data decodes to {decodedTotal} bytes, over the {Request.MaxFileBytes} a model may hold");
        using var decoded = new MemoryStream();
        if (binary) decoded.Write(bin.Span);
        int target = binary ? 0 : buffers.Count;
        foreach (var view in compressed)
        {
            var ext = (JsonObject)view["extensions"]!["EXT_meshopt_compression"]!;
            var source = Source((int)Number(ext["buffer"]));
            long offset = Number(ext["byteOffset"], 0), length = Number(ext["byteLength"]);
            if (offset < 0 || length < 0 || offset + length > source.Length)
                throw new InvalidDataException("a meshopt view runs past the end of its buffer");
            int count = (int)Number(ext["count"]), stride = (int)Number(ext["byteStride"]);
            var mode = (ext["mode"] as JsonValue)?.ToString() switch
            {
                "ATTRIBUTES" => MeshoptDecoder.Mode.Attributes,
                "TRIANGLES" => MeshoptDecoder.Mode.Triangles,
                "INDICES" => MeshoptDecoder.Mode.Indices,
                var other => throw new InvalidDataException($"a meshopt view has the unknown mode '{other}'"),
            };
            var filter = (ext["filter"] as JsonValue)?.ToString() switch
            {
                null or "NONE" => MeshoptDecoder.Filter.None,
                "OCTAHEDRAL" => MeshoptDecoder.Filter.Octahedral,
                "QUATERNION" => MeshoptDecoder.Filter.Quaternion,
                "EXPONENTIAL" => MeshoptDecoder.Filter.Exponential,
                var other => throw new InvalidDataException($"a meshopt view has the unknown filter '{other}'"),
            };
            if ((long)count * stride != Number(view["byteLength"]))
                throw new InvalidDataException("a meshopt view's count and stride do not make its length");
            var bytes = MeshoptDecoder.Decode(source.Span.Slice((int)offset, (int)length), mode, filter, count, stride);
            while (decoded.Length % 4 != 0) decoded.WriteByte(0);
            view["buffer"] = target;
            view["byteOffset"] = decoded.Length;
            decoded.Write(bytes);
            ((JsonObject)view["extensions"]!).Remove("EXT_meshopt_compression");
        }
        while (decoded.Length % 4 != 0) decoded.WriteByte(0);
        var result = decoded.ToArray();
        if (binary) buffers[0]!["byteLength"] = result.Length;
        else buffers.Add(new JsonObject { ["byteLength"] = result.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(result) });

        // Drop the buffers no view reads any more, renumbering the views'.
        var used = views.OfType<JsonObject>().Select(v => (int)Number(v["buffer"])).ToHashSet();
        if (binary) used.Add(0);
        var renumber = new Dictionary<int, int>();
        var kept = new JsonArray();
        for (int i = 0; i < buffers.Count; i++)
        {
            if (!used.Contains(i)) continue;
            renumber[i] = kept.Count;
            kept.Add(buffers[i]!.DeepClone());
        }
        json["buffers"] = kept;
        foreach (var v in views.OfType<JsonObject>())
            if (renumber.TryGetValue((int)Number(v["buffer"]), out int n)) v["buffer"] = n;
        return binary ? result : null;
    }

    private static void CheckRequired(JsonObject root)
    {
        if (root["extensionsRequired"] is not JsonArray required) return;
        foreach (var node in required)
        {
            if (node is not JsonValue v || !v.TryGetValue(out string? name)) continue;
            if (Readable.Contains(name)) continue;
            if (name == "KHR_texture_basisu" && EveryTextureHasPlainSource(root)) continue;
            throw new InvalidDataException(KnownUnreadable.TryGetValue(name, out var reason)
                ? reason
                : $"requires the glTF extension {name}, which this viewer does not read");
        }
    }

    /// <summary>
    /// Accessors and buffer views must lie inside what they point into: the library, reading without its own
    /// checks, would otherwise read past them.
    /// </summary>
    private static void CheckAccessors(JsonObject root)
    {
        var buffers = root["buffers"] as JsonArray;
        var views = root["bufferViews"] as JsonArray;
        long Length(JsonNode? n) => n is JsonValue v && v.TryGetValue(out long l) ? l : -1;
        for (int i = 0; i < (views?.Count ?? 0); i++)
        {
            if (views![i] is not JsonObject view) continue;
            int buffer = (int)Length(view["buffer"]);
            long offset = Math.Max(0, Length(view["byteOffset"])), length = Length(view["byteLength"]);
            long bufferLength = buffers is not null && buffer >= 0 && buffer < buffers.Count ? Length(buffers[buffer]?["byteLength"]) : -1;
            if (bufferLength < 0) throw new InvalidDataException($"buffer view {i} names no buffer");
            if (length < 0 || offset + length > bufferLength)
                throw new InvalidDataException($"buffer view {i} runs past the end of buffer {buffer}");
        }
        if (root["accessors"] is not JsonArray accessors) return;
        for (int i = 0; i < accessors.Count; i++)
        {
            if (accessors[i] is not JsonObject a || a["bufferView"] is null) continue;
            int viewIndex = (int)Length(a["bufferView"]);
            if (views is null || viewIndex < 0 || viewIndex >= views.Count || views[viewIndex] is not JsonObject view)
                throw new InvalidDataException($"accessor {i} names no buffer view");
            int components = (a["type"] as JsonValue)?.ToString() switch
            {
                "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16,
                _ => throw new InvalidDataException($"accessor {i} has no known type"),
            };
            int size = Length(a["componentType"]) switch
            {
                5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4,
                _ => throw new InvalidDataException($"accessor {i} has no known component type"),
            };
            long count = Length(a["count"]);
            if (count < 0) throw new InvalidDataException($"accessor {i} has no count");
            long element = (long)components * size;
            long stride = Length(view["byteStride"]) is > 0 and var s ? s : element;
            long end = Math.Max(0, Length(a["byteOffset"])) + (count == 0 ? 0 : (count - 1) * stride + element);
            if (end > Length(view["byteLength"]))
                throw new InvalidDataException($"accessor {i} runs past the end of buffer view {viewIndex}");
        }
    }

    private static bool EveryTextureHasPlainSource(JsonObject root) =>
        root["textures"] is not JsonArray textures || textures.All(t => t is JsonObject o && o["source"] is JsonValue);

    /// <summary>A texture without a plain source takes its WebP one (decoded like any picture); KTX2 and AVIF stay unreadable.</summary>
    private static void PickTextureSources(JsonObject root)
    {
        if (root["textures"] is not JsonArray textures) return;
        foreach (var t in textures.OfType<JsonObject>())
            if (t["source"] is null && t["extensions"]?["EXT_texture_webp"]?["source"] is JsonValue webp)
                t["source"] = webp.DeepClone();
    }

    /// <summary>Removes every "extensions" object and keeps, of the declared extensions, only the quantization the library reads.</summary>
    private static void StripExtensions(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            o.Remove("extensions");
            foreach (string list in new[] { "extensionsUsed", "extensionsRequired" })
                if (o[list] is JsonArray a)
                {
                    bool quantized = a.Any(x => x is JsonValue v && v.TryGetValue(out string? s) && s == "KHR_mesh_quantization");
                    o[list] = quantized ? new JsonArray("KHR_mesh_quantization") : null;
                    if (!quantized) o.Remove(list);
                }
            foreach (var (_, child) in o.ToArray()) StripExtensions(child);
        }
        else if (node is JsonArray array)
            foreach (var child in array) StripExtensions(child);
    }

    /// <summary>Integral numbers written with a fraction or exponent ("count": 1.0) as integers; JSON does not tell them apart.</summary>
    private static JsonNode? Normalised(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToArray())
                {
                    var n = Normalised(child);
                    if (!ReferenceEquals(n, child)) o[key] = n;
                }
                return o;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var n = Normalised(a[i]);
                    if (!ReferenceEquals(n, a[i])) a[i] = n;
                }
                return a;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
            {
                var raw = v.ToJsonString();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0) return v;
                double d = v.GetValue<double>();
                return d == Math.Floor(d) && Math.Abs(d) < 9007199254740992d ? JsonValue.Create((long)d) : v;
            }
            default:
                return node;
        }
    }

    /// <summary>A .glb's header, JSON chunk and binary chunk header, then its binary chunk (padded), as parts.</summary>
    private static ReadOnlyMemory<byte>[] Glb(byte[] json, ReadOnlyMemory<byte> bin)
    {
        int jsonLength = (json.Length + 3) / 4 * 4;
        int binLength = (bin.Length + 3) / 4 * 4;
        int total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        var head = new byte[20 + jsonLength + (bin.Length > 0 ? 8 : 0)];
        var s = head.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67u);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2u);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534Au);
        json.CopyTo(s[20..]);
        s.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        if (bin.Length == 0) return [head];
        BinaryPrimitives.WriteUInt32LittleEndian(s[(20 + jsonLength)..], (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(24 + jsonLength)..], 0x004E4942u);
        return [head, bin, new byte[binLength - bin.Length]];
    }
}
