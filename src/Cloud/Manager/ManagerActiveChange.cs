namespace ArView.Cloud.Manager;

/// <summary>Body of a switch on or off; null when the field is missing.</summary>
internal sealed record ManagerActiveChange(bool? Active);
