using System.Text.RegularExpressions;

namespace Comm;

/// <summary>The reason a player gives when its content cannot be loaded, from what its request said.</summary>
public static partial class LoadFailure
{
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*://")]
    private static partial Regex Scheme();

    /// <summary>
    /// Why <paramref name="path"/> did not load: the request's own text (no such file, a folder, not a picture),
    /// except for an address with a scheme, which the players never fetch: the host passes local paths.
    /// </summary>
    public static string Explain(string path, string? requestError)
    {
        if (Scheme().Match(path) is { Success: true } scheme)
            return $"{path}: only local file paths are loaded, not {scheme.Value[..^3]} addresses";
        return string.IsNullOrEmpty(requestError) ? $"{path} could not be read" : requestError;
    }
}
