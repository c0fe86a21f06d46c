namespace ArView.Cloud.Storage;

/// <summary>A target was not added because of what it is (its image, name or size); nothing was stored.</summary>
public sealed class TargetRejectedException(string code, string message) : Exception(message)
{
    /// <summary>One of the protocol's error codes, for example NOT_AN_IMAGE or NAME_TAKEN.</summary>
    public string Code { get; } = code;
}
