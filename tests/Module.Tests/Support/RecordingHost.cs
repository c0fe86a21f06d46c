using ArView.Engine;

namespace ArView.Module.Tests.Support;

/// <summary>A host activity that records every call; it can be told to fail or to answer the model question.</summary>
internal sealed class RecordingHost : IHostActivity
{
    public List<(string Method, object[] Args)> Calls { get; } = new();
    public string? Model { get; set; }
    public bool Fail { get; set; }

    public void Call(string method, object[] args)
    {
        if (Fail) throw new MissingMethodException($"host has no method {method}");
        Calls.Add((method, args));
    }

    public string? CallForText(string method) => method == "getModel" ? Model : null;

    /// <summary>The error lines the module reported, in order.</summary>
    public List<string> Errors { get; } = new();

    public void ReportError(string error) => Errors.Add(error);

    /// <summary>Each call as text: texts quoted, booleans bare, e.g. onUnityLoadFinished("error","").</summary>
    public string[] Texts => Calls.Select(c => Text(c.Method, c.Args)).ToArray();

    public static string Text(string method, params object[] args) =>
        method + "(" + string.Join(",", args.Select(a => a is bool b ? (b ? "true" : "false") : "\"" + a + "\"")) + ")";
}
