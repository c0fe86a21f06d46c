namespace ArView.Cloud.Manager;

internal sealed record ManagerTargetList(bool Suspended, IReadOnlyList<ManagerTarget> Targets);
