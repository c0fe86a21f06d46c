namespace ArView.Cloud.Keys;

/// <summary>The two key pairs of a running service: one for recognition clients, one for management.</summary>
public sealed record ServiceKeys(CloudKeys Client, CloudKeys Server)
{
    public static ServiceKeys NewRandom() => new(CloudKeys.NewRandom(), CloudKeys.NewRandom());
}
