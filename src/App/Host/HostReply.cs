using System.Text.Json.Nodes;

namespace ArView.App.Host;

/// <summary>
/// Where the answer to one host line goes, whenever it is ready (a screenshot is written off the main
/// thread): to the host that sent the line, naming the line and echoing its id. When that host has gone
/// (or another has taken its place) an answer is lost, and an error is kept for the next host like any
/// other error line.
/// </summary>
public sealed record HostReply(LineHostActivity Activity, ProtocolWriter? Origin, int Line, JsonNode? Id)
{
    public void Answer(JsonObject answer) => Activity.SendAnswer(answer, Id, Origin);

    public void Error(string error) => Activity.SendError(error, Line, Id, Origin);
}
