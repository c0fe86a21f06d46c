using ArView.Engine;

namespace ArView.App.Host;

/// <summary>A way for a host to reach the module. It provides the host activity the bridge calls.</summary>
public interface IHostTransport : IDisposable
{
    /// <summary>The activity the transport puts into the engine's host-side player class.</summary>
    IHostActivity Activity { get; }

    /// <summary>Called on the main thread once the first scene has started: the host may talk from now on.</summary>
    void Start();
}
