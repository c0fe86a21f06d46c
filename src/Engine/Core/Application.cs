namespace ArView.Engine;

/// <summary>The running program: its data folder, pause state, frame-rate cap and quitting.</summary>
public static class Application
{
    private static string? persistentDataPath;

    /// <summary>The per-user data folder (XDG data home / arview unless set); created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (persistentDataPath is null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg))
                    xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                persistentDataPath = Path.Combine(xdg, "arview");
            }
            Directory.CreateDirectory(persistentDataPath);
            return persistentDataPath;
        }
        set => persistentDataPath = value;
    }

    public static bool IsPaused { get; internal set; }

    /// <summary>Frames per second the loop is held to; 0 runs unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    // Quit may come from a signal handler's thread: the exit code is published before the flag (a volatile
    // write), so the main loop that sees the flag also sees the code that goes with it.
    private static volatile bool quitRequested;
    private static volatile int exitCode;

    public static bool QuitRequested => quitRequested;

    public static int ExitCode => exitCode;

    /// <summary>Ends the main loop at the next frame boundary; callable from any thread.</summary>
    public static void Quit(int exitCode = 0)
    {
        Application.exitCode = exitCode;
        quitRequested = true;
    }

    internal static void Reset()
    {
        quitRequested = false;
        exitCode = 0;
        IsPaused = false;
    }
}
