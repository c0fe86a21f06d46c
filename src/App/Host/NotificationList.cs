using System.Globalization;
using System.Text.Json.Nodes;

namespace ArView.App.Host;

/// <summary>
/// The notifications the demo panel lists, newest first. A run of repeats of one notification (the same call
/// with the same texts; a boolean state may go back and forth, as the scan request state does several times a
/// second) is one line with the latest arguments and a count, and a video's position marks are one line, the
/// latest, so the events a person looks for stay in view.
/// </summary>
public sealed class NotificationList
{
    private sealed class Entry(string key, string text, DateTime time)
    {
        public string Key { get; } = key;
        public string Text { get; set; } = text;
        public DateTime Time { get; set; } = time;
        public int Count { get; set; } = 1;
    }

    private readonly List<Entry> entries = new();
    private readonly int maxLines;

    public NotificationList(int maxLines) => this.maxLines = maxLines;

    /// <summary>Adds a notification line as the protocol writes it ({"call":...,"args":[...]}).</summary>
    public void Add(string line, DateTime time)
    {
        string key = RepeatKey(line);
        if (entries.Count > 0 && entries[0].Key == key)
        {
            entries[0].Text = line;
            entries[0].Time = time;
            entries[0].Count++;
            return;
        }
        int count = 1;
        if (key == PositionMark && entries.FindIndex(e => e.Key == PositionMark) is >= 0 and var earlier)
        {
            count += entries[earlier].Count;
            entries.RemoveAt(earlier);
        }
        entries.Insert(0, new Entry(key, line, time) { Count = count });
        if (entries.Count > maxLines) entries.RemoveAt(entries.Count - 1);
    }

    /// <summary>The lines to show, newest first: time, notification, and "×N" for a run of N.</summary>
    public IEnumerable<string> Lines =>
        entries.Select(e => e.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + e.Text
                            + (e.Count > 1 ? " ×" + e.Count.ToString(CultureInfo.InvariantCulture) : ""));

    // A playing video's position marks would fill the list: only the latest is kept, wherever the earlier one stood.
    private const string PositionMark = "sendVideoPlayingPositionToAndroid";

    // The call and its texts: booleans are left out, so a flag's changes count as repeats; position marks are all one.
    private static string RepeatKey(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is JsonObject { } o && o["call"]?.GetValue<string>() is { } call)
            {
                if (call == PositionMark) return PositionMark;
                var texts = (o["args"] as JsonArray ?? []).Where(a => a is JsonValue v && v.TryGetValue<string>(out _)).Select(a => a!.ToJsonString());
                return call + "\n" + string.Join("\n", texts);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
        }
        return line;
    }
}
