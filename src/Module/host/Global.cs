namespace Comm;

/// <summary>Process-wide module settings.</summary>
public static class Global
{
    /// <summary>1 writes nothing; 2 information; 3 adds warnings; 4 adds errors.</summary>
    public static int LOG_LEVEL = 1;
}
