namespace ArView.Engine.Tests.Support;

/// <summary>Window tests share one fixture and never run beside each other: raylib has one window per process.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
