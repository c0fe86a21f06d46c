using System.Globalization;
using System.Text;

namespace ArView.Cloud.Service;

/// <summary>
/// Outside text (target names, request paths) as it goes into the log: quoted, with backslashes,
/// quotes and every control character escaped, so that one value is always one piece of one log line.
/// </summary>
internal static class LogText
{
    public static string Quote(string? text)
    {
        if (text is null)
            return "null";
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': quoted.Append("\\\""); break;
                case '\\': quoted.Append("\\\\"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\r': quoted.Append("\\r"); break;
                case '\t': quoted.Append("\\t"); break;
                default:
                    // C0 and C1 controls, and the Unicode line and paragraph separators.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                        quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('"').ToString();
    }
}
