namespace ArView.App.Tests.Support;

/// <summary>One viewer for all bad-input cases, run one after another: each must leave it able to load.</summary>
public sealed class BadInputViewer : IDisposable
{
    internal PlayerSession Session { get; } = new("players-bad-input");

    public void Dispose() => Session.Dispose();
}
