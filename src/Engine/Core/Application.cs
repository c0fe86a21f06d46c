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

    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
        IsPaused = false;
    }
}
