namespace ArView.Ar.Cloud;

/// <summary>One request's end: an error, or no error with a result (null when nothing was recognised).</summary>
public sealed record CloudQueryOutcome(CloudUpdateError Error, CloudSearchResult? Result)
{
    public static CloudQueryOutcome Failed(CloudUpdateError error) => new(error, null);
}
