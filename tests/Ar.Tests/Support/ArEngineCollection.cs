namespace ArView.Ar.Tests.Support;

/// <summary>The AR engine tests share the engine's one world, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArEngineCollection
{
    public const string Name = "AR engine";
}
