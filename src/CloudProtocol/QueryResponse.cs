namespace ArView.Cloud.Protocol;

/// <summary>
/// Answer to a query: no result, or the recognised target with the number of features that agreed with
/// it, which is how a client asking several shards at once picks the best answer (0 with no result).
/// </summary>
public sealed record QueryResponse(IReadOnlyList<TargetJson> Results, int Inliers = 0);
