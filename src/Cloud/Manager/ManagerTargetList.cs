namespace ArView.Cloud.Manager;

/// <summary>One page of the target list: <see cref="Targets"/> from <see cref="Offset"/> of <see cref="Total"/>.</summary>
internal sealed record ManagerTargetList(bool Suspended, int Total, int Offset, IReadOnlyList<ManagerTarget> Targets);
