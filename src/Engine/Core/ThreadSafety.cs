using System.Runtime.CompilerServices;

namespace ArView.Engine;

/// <summary>
/// The engine's thread rule, checked where it matters: the world, transforms, GPU uploads and asset release
/// belong to the main thread (the one that ran <see cref="Runtime.Initialize"/>). A call from another thread
/// would corrupt the scene quietly, so with the checks on it throws at once and names the thread. The checks
/// are on in Debug builds and wherever the switch "ArView.Engine.CheckMainThread" (or the environment variable
/// ARVIEW_CHECK_MAIN_THREAD=1) turns them on, as the test projects do; elsewhere they cost one branch.
/// </summary>
public static class ThreadSafety
{
    public const string Switch = "ArView.Engine.CheckMainThread";
    public const string EnvironmentVariable = "ARVIEW_CHECK_MAIN_THREAD";

    public static readonly bool Checking = CheckingByDefault()
        || (AppContext.TryGetSwitch(Switch, out bool on) && on)
        || Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    private static bool CheckingByDefault()
    {
#if DEBUG
        return true;
#else
        return false;
#endif
    }

    /// <summary>Throws when the checks are on and the caller is not on the main thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EnsureMainThread([CallerMemberName] string caller = "")
    {
        if (Checking && !Runtime.IsMainThread) Refuse(caller);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Refuse(string caller)
    {
        var thread = Thread.CurrentThread;
        string name = thread.Name is { Length: > 0 } n ? $"'{n}'" : $"#{thread.ManagedThreadId}";
        throw new InvalidOperationException($"{caller} belongs to the main thread, but thread {name} called it");
    }
}
