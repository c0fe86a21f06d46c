using System.Security.Cryptography;

namespace ArView.Cloud.Keys;

/// <summary>
/// An access key and its secret key, each 40 lower-case hexadecimal characters. The secret never
/// appears in <see cref="ToString"/> so that a key pair can be logged by accident without leaking.
/// </summary>
public sealed class CloudKeys
{
    public const int KeyLength = 40;

    public CloudKeys(string accessKey, string secretKey)
    {
        if (!IsWellFormed(accessKey))
            throw new ArgumentException("the access key must be 40 lower-case hexadecimal characters", nameof(accessKey));
        if (!IsWellFormed(secretKey))
            throw new ArgumentException("the secret key must be 40 lower-case hexadecimal characters", nameof(secretKey));
        AccessKey = accessKey;
        SecretKey = secretKey;
    }

    public string AccessKey { get; }

    public string SecretKey { get; }

    /// <summary>A fresh pair from the system's cryptographic random source.</summary>
    public static CloudKeys NewRandom() => new(NewKey(), NewKey());

    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyLength / 2));

    public static bool IsWellFormed(string? key)
    {
        if (key is null || key.Length != KeyLength)
            return false;
        foreach (char c in key)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    public override string ToString() => $"CloudKeys({AccessKey[..6]}…)";
}
