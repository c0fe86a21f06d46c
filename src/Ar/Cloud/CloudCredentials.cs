namespace ArView.Ar.Cloud;

/// <summary>The client's access key and secret key (40 lower-case hex characters each). Never logged.</summary>
public sealed class CloudCredentials(string accessKey, string secretKey)
{
    public string AccessKey { get; } = accessKey ?? "";

    public string SecretKey { get; } = secretKey ?? "";

    public bool IsWellFormed => IsKey(AccessKey) && IsKey(SecretKey);

    public static bool IsKey(string key) =>
        key.Length == 40 && key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    public override string ToString() => "CloudCredentials(…)";
}
