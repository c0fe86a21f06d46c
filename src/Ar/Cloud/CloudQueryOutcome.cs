namespace ArView.Ar.Cloud;

/// <summary>
/// One request's end: an error, or no error with a result (null when nothing was recognised) and the
/// number of the frame's features that agreed with it, by which answers of several shards are ranked.
/// </summary>
public sealed record CloudQueryOutcome(CloudUpdateError Error, CloudSearchResult? Result, int Inliers = 0)
{
    public static CloudQueryOutcome Failed(CloudUpdateError error) => new(error, null);
}
