namespace ArView.Engine;

/// <summary>
/// The host application's current activity: the object whose methods the module calls by name with text or
/// boolean arguments, and which answers questions such as "getModel".
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls the host method <paramref name="method"/> with the arguments (each a string or a bool).</summary>
    void Call(string method, object[] args);

    /// <summary>
    /// Calls the host method with a reason beside its arguments (why a load failed, say). The arguments stay
    /// exactly those of the plain call; an activity that carries no reasons makes the plain call.
    /// </summary>
    void Call(string method, object[] args, string? detail) => Call(method, args);

    /// <summary>
    /// Tells the host that something it asked for could not be done where no notification would say so
    /// (a photo into a missing folder, an argument in the wrong format). An activity may ignore it.
    /// </summary>
    void ReportError(string error) { }

    /// <summary>Calls a host method that returns text; null when the host gives no answer.</summary>
    string? CallForText(string method);
}
