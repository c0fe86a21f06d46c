namespace ArView.Engine;

/// <summary>No window can be opened here (no display, or the window system refused); the message names the cause.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
