namespace ArView.Cloud.Manager;

/// <summary>Body of a suspension change; null when the field is missing.</summary>
internal sealed record ManagerSuspension(bool? Suspended);
