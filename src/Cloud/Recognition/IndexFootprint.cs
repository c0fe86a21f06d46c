namespace ArView.Cloud.Recognition;

/// <summary>
/// What a recognition index holds: its targets' verification features, its retrieval postings and the
/// bytes of both: postings on the managed heap, features in the feature file (its length, and the part of it still referred to).
/// </summary>
internal sealed record IndexFootprint(long Features, long Postings, long PostingBytes, long FeatureFileBytes, long LiveFeatureBytes);
