namespace ArView.Cloud.Protocol;

/// <summary>Answer to a query: no result, or the recognised target.</summary>
public sealed record QueryResponse(IReadOnlyList<TargetJson> Results);
