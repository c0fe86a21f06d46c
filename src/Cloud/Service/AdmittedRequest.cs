namespace ArView.Cloud.Service;

/// <summary>A request whose size, signature, date and protocol passed; its body read in full.</summary>
internal sealed record AdmittedRequest(byte[] Body, string ContentType);
