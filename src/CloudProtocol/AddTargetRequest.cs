namespace ArView.Cloud.Protocol;

/// <summary>
/// Body of a management upload; the image travels as base64 text. A picture the service already
/// recognises as another target is refused unless <paramref name="KeepDuplicate"/> is set; a picture
/// rated 0 unless <paramref name="Force"/> is.
/// </summary>
public sealed record AddTargetRequest(string? Name, double Width, string? Metadata, bool Active, string? Image,
    bool KeepDuplicate = false, bool Force = false);
