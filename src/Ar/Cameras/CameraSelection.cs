/*
 * Turns a camera name into a kind with its path or index, and back into text; TryParse tries the
 * accepted forms in turn, matching case exactly.
 */
namespace ArView.Ar.Cameras;

/// <summary>
/// Which camera to use, as the command line names it: "virtual", "file:PATH", "device" or "device:N".
/// </summary>
public sealed record CameraSelection(CameraKind Kind, string? Path = null, int DeviceIndex = 0)
{
    public static CameraSelection Virtual { get; } = new(CameraKind.Virtual);

    /// <summary>Reads a camera name; false with a message for anything else.</summary>
    public static bool TryParse(string? text, out CameraSelection selection, out string? error)
    {
        // Set before any check, so a failed parse also leaves Virtual here; only the return value
        // tells failure from a real choice of the virtual camera.
        selection = Virtual;
        error = null;
        var value = text?.Trim() ?? "";
        // Null or blank text counts as no choice and succeeds as virtual.
        if (value.Length == 0 || value == "virtual") return true;
        if (value.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = value["file:".Length..];
            if (path.Length == 0)
            {
                error = "--camera file:PATH needs a path";
                return false;
            }
            selection = new CameraSelection(CameraKind.File, path);
            return true;
        }
        if (value == "device")
        {
            selection = new CameraSelection(CameraKind.Device);
            return true;
        }
        // NumberStyles.None accepts digits only: "device:2" gives index 2, while "device:",
        // "device:-1", "device: 1" and a number too large for int fall through to the error.
        if (value.StartsWith("device:", StringComparison.Ordinal)
            && int.TryParse(value["device:".Length..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            selection = new CameraSelection(CameraKind.Device, DeviceIndex: index);
            return true;
        }
        error = $"unknown camera '{value}': use virtual, file:PATH, device or device:N";
        return false;
    }

    /// <summary>
    /// The index is written out even when it was left off: "device" becomes "device:0", which
    /// parses to an equal selection.
    /// </summary>
    public override string ToString() => Kind switch
    {
        CameraKind.File => "file:" + Path,
        CameraKind.Device => "device:" + DeviceIndex,
        _ => "virtual",
    };
}
