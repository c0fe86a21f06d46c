using System.Globalization;
using System.Text;
using ArView.Cloud.Storage;

namespace ArView.Cloud.Import;

/// <summary>
/// Adds a folder of pictures as targets: the plan comes from the folder (every PNG and JPEG in it, named
/// after the file) or from a CSV manifest (file,name,width,metadata; a header row; fields quoted as CSV
/// quotes them). Pictures are prepared in parallel; a name already in the store is skipped, so an
/// interrupted import is resumed by running it again; a refused picture is kept in the report with
/// its reason and the others go on. The adding itself is the caller's (a store, a running service).
/// </summary>
public sealed class TargetImport
{
    /// <summary>One picture to add. <paramref name="File"/> is the full path; <paramref name="Line"/> is its manifest line, or 0.</summary>
    public sealed record Item(string File, string Name, double Width, string Metadata, int Line);

    /// <summary>A picture that was not added: which, and why (an error code and a sentence).</summary>
    public sealed record Refusal(string File, string Name, string Code, string Reason);

    public sealed record Outcome(int Added, int Skipped, IReadOnlyList<Refusal> Refused);

    /// <summary>Adds one picture; throws <see cref="TargetRejectedException"/> (or the caller's own failure) when refused.</summary>
    public delegate Task AddOne(Item item, byte[] image, CancellationToken cancel);

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public IReadOnlyList<Item> Items { get; }

    /// <summary>Plan problems found before anything was added: manifest lines that name no usable file, width or name.</summary>
    public IReadOnlyList<Refusal> PlanRefusals { get; }

    private TargetImport(IReadOnlyList<Item> items, IReadOnlyList<Refusal> refusals)
    {
        Items = items;
        PlanRefusals = refusals;
    }

    /// <summary>Plans an import of a folder, from its pictures or from a manifest.</summary>
    /// <param name="width">The printed width of pictures the manifest gives none for (and of all without one); null: required in the manifest.</param>
    /// <exception cref="IOException">The folder or manifest cannot be read.</exception>
    public static TargetImport Plan(string folder, string? manifest, double? width, string metadata)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"{folder} is not a folder");
        var items = new List<Item>();
        var refusals = new List<Refusal>();
        if (manifest is null)
        {
            if (width is null)
                throw new ArgumentException("a printed width is needed for a folder without a manifest");
            foreach (string file in Directory.EnumerateFiles(root).Order(StringComparer.Ordinal))
            {
                if (PictureExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                    items.Add(new Item(file, Path.GetFileNameWithoutExtension(file), width.Value, metadata, 0));
            }
            return new TargetImport(items, refusals);
        }
        List<string[]> rows = ReadCsv(File.ReadAllText(manifest, Encoding.UTF8));
        if (rows.Count == 0 || !rows[0].Select(h => h.Trim().ToLowerInvariant()).SequenceEqual(["file", "name", "width", "metadata"]))
            throw new InvalidDataException($"{manifest}: the first line must be the header file,name,width,metadata");
        for (int r = 1; r < rows.Count; r++)
        {
            string[] row = rows[r];
            if (row.Length == 1 && row[0].Length == 0)
                continue;
            string file = row.ElementAtOrDefault(0) ?? "", name = row.ElementAtOrDefault(1) ?? "";
            if (row.Length != 4)
            {
                refusals.Add(new Refusal(file, name, "BAD_MANIFEST_LINE", $"line {r + 1} has {row.Length} fields, not 4"));
                continue;
            }
            string path = Path.GetFullPath(Path.Combine(root, file));
            // The manifest names pictures of its folder only: no way out of it by .. or an absolute path.
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                refusals.Add(new Refusal(file, name, "BAD_MANIFEST_LINE", $"line {r + 1} names a file outside {folder}"));
                continue;
            }
            double itemWidth;
            if (row[2].Trim().Length == 0 && width is { } fallback)
                itemWidth = fallback;
            else if (!double.TryParse(row[2], NumberStyles.Float, CultureInfo.InvariantCulture, out itemWidth))
            {
                refusals.Add(new Refusal(file, name, "BAD_MANIFEST_LINE", $"line {r + 1}: the width \"{row[2]}\" is not a number of metres"));
                continue;
            }
            items.Add(new Item(path, name.Length == 0 ? Path.GetFileNameWithoutExtension(path) : name, itemWidth, row[3], r + 1));
        }
        return new TargetImport(items, refusals);
    }

    /// <summary>
    /// Adds the planned pictures whose (normalised) name is not among <paramref name="existingNames"/>,
    /// <paramref name="parallel"/> at a time. <paramref name="progress"/> hears of every picture done.
    /// </summary>
    public async Task<Outcome> RunAsync(AddOne add, IReadOnlySet<string> existingNames, int parallel,
        Action<Item, Refusal?>? progress, CancellationToken cancel)
    {
        var refused = new List<Refusal>(PlanRefusals);
        int added = 0, skipped = 0;
        var seen = new HashSet<string>(existingNames, StringComparer.Ordinal);
        var todo = new List<Item>();
        foreach (Item item in Items)
        {
            string name;
            try
            {
                name = TargetNames.Normalize(item.Name);
            }
            catch (TargetRejectedException e)
            {
                refused.Add(new Refusal(item.File, item.Name, e.Code, e.Message));
                continue;
            }
            if (!seen.Add(name))
            {
                skipped++;
                continue;
            }
            todo.Add(item with { Name = name });
        }
        var gate = new Lock();
        await Parallel.ForEachAsync(todo, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel), CancellationToken = cancel },
            async (item, c) =>
            {
                Refusal? refusal = null;
                try
                {
                    byte[] image = await File.ReadAllBytesAsync(item.File, c);
                    await add(item, image, c);
                    Interlocked.Increment(ref added);
                }
                catch (TargetRejectedException e)
                {
                    refusal = new Refusal(item.File, item.Name, e.Code, e.Message);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    refusal = new Refusal(item.File, item.Name, "UNREADABLE", e.Message);
                }
                if (refusal is not null)
                {
                    lock (gate)
                        refused.Add(refusal);
                }
                progress?.Invoke(item, refusal);
            });
        return new Outcome(added, skipped, refused.OrderBy(r => r.File, StringComparer.Ordinal).ToList());
    }

    /// <summary>RFC 4180 fields: commas separate, double quotes enclose, a doubled quote is one; line breaks may sit inside quotes.</summary>
    internal static List<string[]> ReadCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                    quoted = false;
                else
                    field.Append(c);
                continue;
            }
            switch (c)
            {
                case '"' when field.Length == 0:
                    quoted = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n':
                    break;
                case '\n' or '\r':
                    row.Add(field.ToString());
                    field.Clear();
                    rows.Add([.. row]);
                    row.Clear();
                    break;
                default:
                    field.Append(c);
                    break;
            }
        }
        if (quoted)
            throw new InvalidDataException("the manifest ends inside a quoted field");
        if (field.Length > 0 || row.Count > 0)
        {
            row.Add(field.ToString());
            rows.Add([.. row]);
        }
        if (rows.Count > 0 && rows[0].Length > 0 && rows[0][0].StartsWith('\uFEFF'))
            rows[0][0] = rows[0][0][1..];
        return rows;
    }
}
