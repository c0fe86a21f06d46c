/*
 * Splits the input into lines with LineReader and hands each line that has no fault to
 * HostMessage.Parse. Bad lines come back as fault values from the reader or the parser, and this
 * class names no exception type as a refusal. Run reports whether at least one line parsed into
 * something other than a fault.
 */
using System.Text;
using ArView.App.Host;

namespace ArView.Fuzz.Targets;

/// <summary>Host protocol bytes through the line reader (length and UTF-8 rules) and the message parser.</summary>
public sealed class HostLineTarget : FuzzTarget
{
    public override string Name => "host-json";

    public override bool IsText => true;

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("""
            {"to":"MessageCenter","op":"onLoadPicture","arg":"/tmp/a.png"}
            {"to":"CloudRecognition","op":"restartScan"}
            {"model":"Pixel 7"}
            {"answer":7,"value":"Pixel 7"}
            {"query":"state"}
            {"query":"screenshot","file":"/tmp/s.png"}
            {"token":"abc"}

            {"to":"ScreenOrientation","op":"changeScreenOrientation","arg":"1"}
            """),
        Encoding.UTF8.GetBytes("{\"to\":\"MessageCenter\",\"op\":\"setMagnification\",\"arg\":\"2.5\"}\r\n[1,2]\n\"x\"\nnull\n"),
    ];

    public override bool Run(byte[] input)
    {
        var reader = new LineReader(new MemoryStream(input, writable: false));
        bool any = false;
        // A null line ends the input, while a faulty line is only skipped.
        while (reader.ReadLine(out string? fault) is { } line)
        {
            if (fault is not null) continue;
            // The |= operator evaluates its right side even when any is already true, so the lines
            // after the first good one are parsed too.
            any |= HostMessage.Parse(line) is not HostMessage.Fault;
        }
        return any;
    }
}
