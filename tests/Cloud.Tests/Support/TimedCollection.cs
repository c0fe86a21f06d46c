namespace ArView.Cloud.Tests.Support;

/// <summary>
/// Tests that hold the service to a time (a change seen within a second) run alone, with no other test class
/// taking the cores their measurement depends on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedCollection
{
    public const string Name = "timed";
}
