namespace ArView.Engine;

/// <summary>
/// The host application's current activity: the object whose methods the module calls by name with text or
/// boolean arguments, and which answers questions such as "getModel".
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls the host method <paramref name="method"/> with the arguments (each a string or a bool).</summary>
    void Call(string method, object[] args);

    /// <summary>Calls a host method that returns text; null when the host gives no answer.</summary>
    string? CallForText(string method);
}
