/*
 * Signs one set of values and sends another where an override is given. Build always computes the
 * signature from the constructor's values, then fills the message from the Send properties,
 * falling back to the signed value where one is unset.
 */
using System.Net.Http.Headers;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Tests.Support;

/// <summary>
/// A request as a correct client signs it; each field can be changed after signing, which is how
/// the tests tamper with what the signature covers.
/// </summary>
public sealed record SignedRequest(
    string Method, string Path, byte[] Body, string ContentType, DateTimeOffset Date, CloudKeys Keys)
{
    /// <summary>
    /// Empty stands for "send Method"; the nullable overrides below use null for that, so an empty
    /// body, for instance, can itself be an override.
    /// </summary>
    public string SendMethod { get; init; } = "";
    public string? SendPath { get; init; }
    public byte[]? SendBody { get; init; }
    public string? SendContentType { get; init; }
    public string? SendDate { get; init; }
    public bool Unsigned { get; init; }
    /// <summary>
    /// Sent as a header but not passed to StringToSign, so changing it leaves the signature as it
    /// was.
    /// </summary>
    public int Protocol { get; init; } = CloudProtocol.Version;

    public HttpRequestMessage Build()
    {
        string date = RequestSigner.FormatDate(Date);
        byte[] signature = RequestSigner.Sign(Keys.SecretKey, RequestSigner.StringToSign(Method, Body, ContentType, date, Path));
        var request = new HttpRequestMessage(new HttpMethod(SendMethod.Length > 0 ? SendMethod : Method), SendPath ?? Path);
        byte[] body = SendBody ?? Body;
        string type = SendContentType ?? ContentType;
        if (body.Length > 0 || type.Length > 0)
        {
            request.Content = new ByteArrayContent(body);
            if (type.Length > 0)
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        }
        // Adding without validation lets a malformed SendDate reach the server instead of being
        // rejected here.
        request.Headers.TryAddWithoutValidation("Date", SendDate ?? date);
        if (!Unsigned)
            request.Headers.TryAddWithoutValidation("Authorization", RequestSigner.AuthorizationValue(Keys.AccessKey, signature));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, Protocol.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return request;
    }
}
