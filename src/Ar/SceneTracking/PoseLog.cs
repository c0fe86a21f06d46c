using System.Globalization;
using System.Numerics;
using System.Text;
using ArView.Ar.Tracking;
using ArView.Engine;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// One JSON line per camera frame: {"t":S,"tracked":B,"est":{"pos":[x,y,z],"rot":[x,y,z,w]}} with the
/// estimated camera pose in the target's frame (null while not tracked), and for the virtual camera also
/// "true" (the lens's real pose, same convention) and "in_view" (the whole poster inside the picture).
/// A file is started afresh the first time this process opens it and appended to afterwards, so that the
/// lines of an AR engine started again (after a scene change) are kept. Every line is flushed whole.
/// </summary>
internal sealed class PoseLog : IDisposable
{
    private static readonly HashSet<string> started = new();
    private readonly StreamWriter writer;

    private PoseLog(StreamWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>Opens the log, or returns null (with an error logged) when the file cannot be written.</summary>
    public static PoseLog? Open(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            bool fresh;
            lock (started) fresh = started.Add(full);
            var stream = new FileStream(full, fresh ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read);
            return new PoseLog(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"The pose log {path} cannot be written: {e.Message}");
            return null;
        }
    }

    public void Write(double time, TargetPose? estimate, TargetPose? truth, bool? inView)
    {
        var line = new StringBuilder(192);
        line.Append("{\"t\":").Append(Number(time)).Append(",\"tracked\":").Append(estimate is null ? "false" : "true");
        line.Append(",\"est\":");
        AppendPose(line, estimate);
        if (truth is not null)
        {
            line.Append(",\"true\":");
            AppendPose(line, truth);
        }
        if (inView is { } v) line.Append(",\"in_view\":").Append(v ? "true" : "false");
        line.Append('}');
        try
        {
            writer.WriteLine(line.ToString());
        }
        catch (IOException e)
        {
            EngineLog.Error($"Writing the pose log failed: {e.Message}");
        }
    }

    internal static string Format(double time, TargetPose? estimate, TargetPose? truth, bool? inView)
    {
        using var memory = new MemoryStream();
        using var log = new PoseLog(new StreamWriter(memory, new UTF8Encoding(false)) { AutoFlush = true });
        log.Write(time, estimate, truth, inView);
        return Encoding.UTF8.GetString(memory.ToArray()).TrimEnd('\n', '\r');
    }

    private static void AppendPose(StringBuilder line, TargetPose? pose)
    {
        if (pose is not { } p)
        {
            line.Append("null");
            return;
        }
        var q = Quaternion.Normalize(p.Rotation);
        line.Append("{\"pos\":[").Append(Number(p.Position.X)).Append(',').Append(Number(p.Position.Y)).Append(',')
            .Append(Number(p.Position.Z)).Append("],\"rot\":[").Append(Number(q.X)).Append(',').Append(Number(q.Y)).Append(',')
            .Append(Number(q.Z)).Append(',').Append(Number(q.W)).Append("]}");
    }

    private static string Number(double v) => double.IsFinite(v) ? v.ToString("0.######", CultureInfo.InvariantCulture) : "null";

    public void Dispose() => writer.Dispose();
}
