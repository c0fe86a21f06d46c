using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ArView.Cloud.Protocol;

/// <summary>
/// The request signature: HMAC-SHA256, keyed with the secret key, over the method, the hex SHA-256 of
/// the body, the content type, the date (RFC 1123) and the path with its query, one per line.
/// It travels as <c>Authorization: AR accessKey:base64(signature)</c> beside the <c>Date</c> header.
/// The service checks and the clients sign with this one code, so the two cannot drift apart.
/// </summary>
public static class RequestSigner
{
    public static string StringToSign(string method, ReadOnlySpan<byte> body, string contentType, string date, string pathAndQuery)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(body));
        return $"{method.ToUpperInvariant()}\n{digest}\n{contentType}\n{date}\n{pathAndQuery}";
    }

    public static byte[] Sign(string secretKey, string stringToSign) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(stringToSign));

    public static string AuthorizationValue(string accessKey, byte[] signature) =>
        $"{CloudProtocol.AuthorizationScheme} {accessKey}:{Convert.ToBase64String(signature)}";

    /// <summary>The whole Authorization header value of a request, as a client sends it.</summary>
    public static string Authorization(string accessKey, string secretKey, string method, ReadOnlySpan<byte> body,
        string contentType, string date, string pathAndQuery) =>
        AuthorizationValue(accessKey, Sign(secretKey, StringToSign(method, body, contentType, date, pathAndQuery)));

    /// <summary>The RFC 1123 form of a time, as the Date header carries it.</summary>
    public static string FormatDate(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTimeOffset date) =>
        DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date);

    /// <summary>Splits "AR access:signature" into its parts; false for any other form.</summary>
    public static bool TryParseAuthorization(string? value, out string accessKey, out byte[] signature)
    {
        accessKey = "";
        signature = [];
        string prefix = CloudProtocol.AuthorizationScheme + " ";
        if (value is null || !value.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        string rest = value[prefix.Length..];
        int colon = rest.IndexOf(':');
        if (colon <= 0)
            return false;
        accessKey = rest[..colon];
        try
        {
            signature = Convert.FromBase64String(rest[(colon + 1)..]);
        }
        catch (FormatException)
        {
            return false;
        }
        return signature.Length == 32;
    }
}
