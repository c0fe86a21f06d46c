using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ArView.Cloud.Keys;

namespace ArView.Cloud.Manager;

/// <summary>
/// The target manager's signed session cookie and the CSRF token that goes with it. The signing key is
/// derived from the server secret key, so every replica with the same keys accepts the same session
/// and nothing new has to be configured; a session ends after <see cref="Lifetime"/>, at a logout (the
/// store keeps the ended ones, for every replica), or when the server keys change. A cookie is
/// "v1.expiry.nonce.signature"; any change to it, one byte included, fails the signature check.
/// </summary>
internal sealed class ManagerSession(CloudKeys serverKeys, TimeProvider clock)
{
    public const string CookieName = "arcloud_manager";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private readonly byte[] _key = HMACSHA256.HashData(Encoding.ASCII.GetBytes(serverKeys.SecretKey), "arcloud manager session v1"u8);

    /// <summary>Whether the typed keys are the server pair; compared in constant time.</summary>
    public bool KeysMatch(string? accessKey, string? secretKey)
    {
        bool access = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(accessKey ?? ""), Encoding.ASCII.GetBytes(serverKeys.AccessKey));
        bool secret = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secretKey ?? ""), Encoding.ASCII.GetBytes(serverKeys.SecretKey));
        return access & secret;
    }

    /// <summary>A new session cookie's value.</summary>
    public string Issue()
    {
        long expiry = (clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds();
        string nonce = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
        string body = $"v1.{expiry.ToString(CultureInfo.InvariantCulture)}.{nonce}";
        return $"{body}.{Sign("session", body)}";
    }

    /// <summary>The session's nonce, when the cookie is one of ours, unchanged and not expired; else null.</summary>
    public string? Validate(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200)
            return null;
        int last = cookie.LastIndexOf('.');
        if (last <= 0)
            return null;
        string body = cookie[..last];
        byte[] wanted = Encoding.ASCII.GetBytes(Sign("session", body));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(cookie[(last + 1)..]), wanted))
            return null;
        string[] parts = body.Split('.');
        if (parts.Length != 3 || parts[0] != "v1" || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
            return null;
        return clock.GetUtcNow().ToUnixTimeSeconds() < expiry ? parts[2] : null;
    }

    /// <summary>When a cookie that <see cref="Validate"/> accepted expires.</summary>
    public DateTimeOffset ExpiryOf(string cookie) =>
        DateTimeOffset.FromUnixTimeSeconds(long.Parse(cookie.Split('.')[1], NumberStyles.None, CultureInfo.InvariantCulture));

    /// <summary>The CSRF token of a session: changes with each login, and only the service can make it.</summary>
    public string CsrfToken(string nonce) => Sign("csrf", nonce);

    public bool CsrfMatches(string nonce, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.ASCII.GetBytes(CsrfToken(nonce)));

    private string Sign(string purpose, string text) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + "\n" + text)));
}
