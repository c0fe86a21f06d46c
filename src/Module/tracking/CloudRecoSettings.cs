namespace ArView.Module;

/// <summary>
/// The module's cloud credentials: an access key and a secret key, each 40 lower-case hex characters. By
/// default they come from the settings ARVIEW_ACCESS_KEY and ARVIEW_SECRET_KEY; an app that runs its own
/// service sets them. They are handed to the cloud recognition component and never logged.
/// </summary>
public static class CloudRecoSettings
{
    public const string AccessKeyVariable = "ARVIEW_ACCESS_KEY";
    public const string SecretKeyVariable = "ARVIEW_SECRET_KEY";

    private static string? accessKey;
    private static string? secretKey;

    public static string AccessKey
    {
        get => accessKey ?? Environment.GetEnvironmentVariable(AccessKeyVariable) ?? "";
        set => accessKey = value;
    }

    public static string SecretKey
    {
        get => secretKey ?? Environment.GetEnvironmentVariable(SecretKeyVariable) ?? "";
        set => secretKey = value;
    }

    /// <summary>Back to the settings' values.</summary>
    public static void Reset()
    {
        accessKey = null;
        secretKey = null;
    }
}
