using System.Buffers.Binary;
using System.Text.Json;

namespace ArView.Engine;

/// <summary>
/// Checks a glTF file's node hierarchy before the glTF library walks it: the library (and the template
/// builder after it) descends the hierarchy recursively, so a file with a very deep chain of nodes would
/// overflow the stack and end the program instead of failing its load. Depths are counted here without
/// recursion.
/// </summary>
internal static class GltfHierarchyCheck
{
    /// <summary>Far deeper than any skeleton, far shallower than what the recursion can take.</summary>
    public const int MaxDepth = 512;

    public static void Check(byte[] file)
    {
        var json = JsonChunk(file);
        if (json.IsEmpty) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 256, AllowTrailingCommas = false });
        }
        catch (JsonException)
        {
            // Not JSON: the glTF library gives the reason.
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array) return;
            var children = new List<int[]>();
            foreach (var node in nodes.EnumerateArray())
            {
                var list = new List<int>();
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array)
                    foreach (var child in c.EnumerateArray())
                        if (child.ValueKind == JsonValueKind.Number && child.TryGetInt32(out int index) && index >= 0) list.Add(index);
                children.Add(list.ToArray());
            }
            Depths(children);
        }
    }

    /// <summary>The JSON of a .glb (its first chunk) or of a .gltf (the whole file).</summary>
    private static ReadOnlySpan<byte> JsonChunk(byte[] file)
    {
        if (!file.AsSpan().StartsWith("glTF"u8)) return file;
        if (file.Length < 20) return [];
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        return length <= (uint)(file.Length - 20) ? file.AsSpan(20, (int)length) : [];
    }

    /// <summary>Fails when a chain of children runs deeper than <see cref="MaxDepth"/> or returns to itself.</summary>
    private static void Depths(List<int[]> children)
    {
        // 0 not seen, 1 on the current path, 2 done with its height known.
        var state = new byte[children.Count];
        var height = new int[children.Count];
        var stack = new Stack<(int Node, int Next)>();
        for (int start = 0; start < children.Count; start++)
        {
            if (state[start] != 0) continue;
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < children[node].Length)
                {
                    stack.Push((node, next + 1));
                    int child = children[node][next];
                    if (child >= children.Count || state[child] == 2) continue;
                    if (state[child] == 1) throw new InvalidDataException($"node {child} is its own ancestor: the node hierarchy has a cycle");
                    state[child] = 1;
                    stack.Push((child, 0));
                    continue;
                }
                int tallest = 0;
                foreach (int child in children[node])
                    if (child < children.Count) tallest = Math.Max(tallest, height[child]);
                height[node] = tallest + 1;
                if (height[node] > MaxDepth) throw new InvalidDataException($"the node hierarchy is deeper than {MaxDepth} levels");
                state[node] = 2;
            }
        }
    }
}
