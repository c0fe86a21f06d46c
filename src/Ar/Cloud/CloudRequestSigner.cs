using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ArView.Ar.Cloud;

/// <summary>
/// The service's request signature: HMAC-SHA256 with the secret key over method, hex SHA-256 of the
/// body, content type, RFC 1123 date and path with query, one per line; sent as
/// <c>Authorization: AR accessKey:base64(signature)</c>. Must stay byte-for-byte what arcloud checks.
/// </summary>
internal static class CloudRequestSigner
{
    public static string Authorization(CloudCredentials keys, string method, ReadOnlySpan<byte> body, string contentType, string date, string pathAndQuery)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(body));
        string toSign = $"{method.ToUpperInvariant()}\n{digest}\n{contentType}\n{date}\n{pathAndQuery}";
        byte[] signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(keys.SecretKey), Encoding.UTF8.GetBytes(toSign));
        return $"AR {keys.AccessKey}:{Convert.ToBase64String(signature)}";
    }

    public static string FormatDate(DateTimeOffset time) => time.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);
}
