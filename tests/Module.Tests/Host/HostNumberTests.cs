/*
 * Sets the current culture, sends text to a session's handler and reads the magnification back,
 * expecting a point as decimal separator everywhere and 0 for text with a comma.
 */
using System.Globalization;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Host;

/// <summary>Hosts send machine-formatted numbers: the desktop's number format must not change what they mean.</summary>
public sealed class HostNumberTests : IDisposable
{
    /// <summary>
    /// Read when the instance is created, before a test changes the culture, so Dispose can restore
    /// it.
    /// </summary>
    private readonly CultureInfo before = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = before;

    [Theory]
    [InlineData("de-DE", "2.5", 2.5f)]
    [InlineData("de-DE", "2,5", 0f)]
    [InlineData("", "2,5", 0f)]
    [InlineData("en-US", "1,000", 0f)]
    [InlineData("fr-FR", " 1.5e1 ", 15f)]
    [InlineData("de-DE", "-0.25", -0.25f)]
    public void Magnification_reads_the_same_on_every_desktop(string culture, string text, float magnification)
    {
        // The empty name in one row selects the invariant culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        using var s = new Session();
        s.Handler.setMagnification(text);
        Assert.Equal(magnification, s.Handler.magnification);
    }
}
