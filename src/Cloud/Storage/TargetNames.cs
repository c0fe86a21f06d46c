using System.Globalization;
using System.Text;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Storage;

/// <summary>
/// What a target name may be. Names are shown in lists, logs and the viewer's notifications, and told
/// apart by people: so a name is stored in NFC with its surrounding white space trimmed (two spellings
/// of one text are one name), and characters that hide, reorder or break lines are refused rather than
/// dropped, so a name is never silently different from what was typed.
/// </summary>
public static class TargetNames
{
    public const int MaxLength = 256;

    /// <summary>The stored form of a name.</summary>
    /// <exception cref="TargetRejectedException">The name is blank, too long, or holds a control, format (bidi, zero-width) or separator character.</exception>
    public static string Normalize(string? name)
    {
        if (name is null)
            throw Refused($"a target name must be 1 to {MaxLength} characters, not blank");
        if (!IsWellFormed(name))
            throw Refused("a target name must be well-formed text (it holds half of a surrogate pair)");
        string normal = name.Normalize(NormalizationForm.FormC).Trim();
        if (normal.Length == 0 || normal.Length > MaxLength)
            throw Refused($"a target name must be 1 to {MaxLength} characters, not blank");
        for (int i = 0; i < normal.Length; i++)
        {
            UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(normal, i);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                int code = char.ConvertToUtf32(normal, i);
                throw Refused($"a target name must not hold control, direction or invisible characters (U+{code:X4} at {i + 1})");
            }
            if (char.IsHighSurrogate(normal[i]))
                i++;
        }
        return normal;
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    private static TargetRejectedException Refused(string message) => new(ErrorCodes.BadRequest, message);
}
