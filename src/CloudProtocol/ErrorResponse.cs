namespace ArView.Cloud.Protocol;

/// <summary>Body of every error answer; <see cref="Code"/> is one of <see cref="ErrorCodes"/>.</summary>
public sealed record ErrorResponse(string Code, string Message);
