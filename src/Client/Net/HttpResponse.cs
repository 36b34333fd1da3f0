using System.Text;
using Engine;
using Scripting.Binding;

namespace Client.Net;

/// <summary>The outcome of one request as the request path hands it on.</summary>
[ScriptClass]
public sealed class HttpResponse
{
    public const string ContentTypeHeader = "Content-Type";

    private const string CharsetParameter = "charset=";

    static HttpResponse() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Set when the response came through the address fallback, which has reported it already.</summary>
    [ScriptMember(ReadOnly = true)]
    public bool ViaFallback { get; set; }

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    [ScriptMember(ReadOnly = true)]
    public long StatusCode { get; set; }

    /// <summary>The error text; blank when there was none.</summary>
    [ScriptMember(ReadOnly = true)]
    public string Error { get; set; } = "";

    [ScriptMember(ReadOnly = true)]
    public byte[] Body { get; set; } = [];

    /// <summary>The response headers; names compare without regard to case.</summary>
    public Dictionary<string, string> Headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>True when there is an error text or the status is 400 or more.</summary>
    [ScriptMember]
    public bool IsFailure => !string.IsNullOrEmpty(Error) || StatusCode > 399;

    /// <summary>The response of a completed web request.</summary>
    public static HttpResponse FromRequest(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var response = new HttpResponse
        {
            StatusCode = request.ResponseCode,
            Error = request.Error ?? "",
            Body = request.DownloadHandler?.Data ?? [],
        };
        if (request.GetResponseHeaders() is { } headers)
        {
            foreach (var (name, value) in headers)
                response.Headers[name] = value;
        }
        return response;
    }

    /// <summary>
    /// The body as text, in the last known character set that the content type names (UTF-8 when it
    /// names none that is known), without leading byte-order marks.
    /// </summary>
    [ScriptMember]
    public string DecodeText()
    {
        var encoding = Encoding.UTF8;
        if (Headers.TryGetValue(ContentTypeHeader, out var contentType))
        {
            foreach (var part in contentType.Split(';', StringSplitOptions.TrimEntries))
            {
                if (!part.StartsWith(CharsetParameter, StringComparison.OrdinalIgnoreCase))
                    continue;
                var name = part[CharsetParameter.Length..].Trim(' ', '"', '\'');
                if (TryGetEncoding(name) is { } known)
                    encoding = known;
            }
        }
        return encoding.GetString(Body).TrimStart('\uFEFF');
    }

    private static Encoding? TryGetEncoding(string name)
    {
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
