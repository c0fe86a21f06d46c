using System.Net;
using System.Text;

namespace ArView.Cloud.Reports;

/// <summary>
/// A self-contained report page: every picture embedded as a data address, no scripts, no outside
/// files, so the page can be mailed or archived on its own. Every text is HTML-escaped.
/// </summary>
public sealed class HtmlPage
{
    private readonly StringBuilder body = new();
    private readonly string title;

    public HtmlPage(string title) => this.title = title;

    public HtmlPage Heading(string text, int level = 2)
    {
        body.Append($"<h{level}>").Append(Escape(text)).Append($"</h{level}>\n");
        return this;
    }

    public HtmlPage Paragraph(string text, string? cssClass = null)
    {
        body.Append(cssClass is null ? "<p>" : $"<p class=\"{cssClass}\">").Append(Escape(text)).Append("</p>\n");
        return this;
    }

    public HtmlPage List(IEnumerable<string> items)
    {
        body.Append("<ul>");
        foreach (var item in items) body.Append("<li>").Append(Escape(item)).Append("</li>");
        body.Append("</ul>\n");
        return this;
    }

    public HtmlPage Table(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        body.Append("<table><tr>");
        foreach (var h in header) body.Append("<th>").Append(Escape(h)).Append("</th>");
        body.Append("</tr>");
        foreach (var row in rows)
        {
            body.Append("<tr>");
            foreach (var cell in row) body.Append("<td>").Append(Escape(cell)).Append("</td>");
            body.Append("</tr>");
        }
        body.Append("</table>\n");
        return this;
    }

    /// <summary>A PNG picture, embedded.</summary>
    public HtmlPage Picture(byte[] png, string description, int? width = null)
    {
        body.Append("<figure><img alt=\"").Append(Escape(description)).Append('"');
        if (width is int w) body.Append($" width=\"{w}\"");
        body.Append(" src=\"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append("\"><figcaption>")
            .Append(Escape(description)).Append("</figcaption></figure>\n");
        return this;
    }

    /// <summary>A link to a page beside this one; the address is escaped and may not leave for another site.</summary>
    public HtmlPage Link(string relativePath, string text)
    {
        if (relativePath.Contains("://", StringComparison.Ordinal) || relativePath.StartsWith('/') || relativePath.StartsWith("javascript:", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("a report links only to files beside it", nameof(relativePath));
        string href = string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));
        body.Append("<p><a href=\"").Append(Escape(href)).Append("\">").Append(Escape(text)).Append("</a></p>\n");
        return this;
    }

    public override string ToString() => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>{{Escape(title)}}</title>
        <style>
        body { font-family: sans-serif; margin: 2em; max-width: 70em; color: #222; }
        table { border-collapse: collapse; margin: 1em 0; }
        td, th { border: 1px solid #bbb; padding: 0.25em 0.6em; text-align: left; }
        figure { display: inline-block; margin: 0.5em 1em 0.5em 0; vertical-align: top; }
        figcaption { font-size: 0.85em; color: #555; }
        .advice { background: #fff4d6; padding: 0.4em 0.8em; border-left: 4px solid #e0a800; }
        .stars { font-size: 1.4em; color: #d4a000; }
        </style></head><body>
        <h1>{{Escape(title)}}</h1>
        {{body}}</body></html>

        """;

    /// <summary>Writes the page beside its final name and renames it, so no reader sees half a page.</summary>
    public void Save(string path) => Files.WriteWhole(path, Encoding.UTF8.GetBytes(ToString()));

    public static string Escape(string text) => WebUtility.HtmlEncode(text);
}
