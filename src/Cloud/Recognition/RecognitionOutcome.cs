namespace ArView.Cloud.Recognition;

/// <summary>
/// The answer to one query frame; <see cref="Target"/> is set only for a match. The shortlist (ids of
/// the candidates that were verified, best retrieval score first) is there for diagnostics.
/// </summary>
public sealed record RecognitionOutcome(RecognitionStatus Status, TargetInfo? Target, int Inliers, int QueryFeatures, IReadOnlyList<string> Shortlist);
