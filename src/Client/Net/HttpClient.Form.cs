using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Client.Common;
using Engine;
using PlainHttpClient = System.Net.Http.HttpClient;

namespace Client.Net;

/// <summary>The form post: through the request path for the service hosts, else with the plain HTTP client.</summary>
public sealed partial class HttpClient
{
    /// <summary>Milliseconds the synchronous form post may take.</summary>
    public const int FormPostTimeoutMs = 20000;

    private const string FormEncodingName = "utf-8";
    private const string FormStatusFormat = "Form post answered {0} {1}";

    private static readonly Encoding formEncoding = Encoding.GetEncoding(FormEncodingName);

    // Process-wide: one client shares its connection pool across every form post.
    private static readonly PlainHttpClient plainClient = new() { Timeout = TimeSpan.FromMilliseconds(FormPostTimeoutMs) };

    private IEnumerator PostFormRoutine(HttpRequest request)
    {
        string url = request.BaseUrl;
        // Either path sends the arguments in the one order the request keeps, the order they were added.
        var body = formEncoding.GetBytes(request.ArgumentText());
        if (RobustRequestHelper.IsRobustHost(url))
        {
            var web = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));
            web.SetRequestHeader(HttpResponse.ContentTypeHeader, FormContentType);
            yield return RequestRoutine(request.id, web, false, null);
            yield break;
        }
        PostFormNow(request.id, url, body);
        yield return new WaitForEndOfFrame();
    }

    /// <summary>
    /// Posts the form with the plain client, blocking the frame for at most the time-out, and queues one
    /// message: the body of a 200 answer (as bytes when a header names the byte marker), else a failure.
    /// </summary>
    private void PostFormNow(string id, string url, byte[] body)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
            using var response = plainClient.Send(message, HttpCompletionOption.ResponseContentRead);
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, FormStatusFormat, response.StatusCode, response.ReasonPhrase));
            if (response.StatusCode != System.Net.HttpStatusCode.OK)
            {
                // A refused post, like one that fails on the way (below), is answered whether or not an error handler is subscribed.
                EnqueueFailure(id, response.ReasonPhrase ?? "");
                return;
            }
            using var stream = response.Content.ReadAsStream();
            if (HasByteMarker(response))
            {
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                DeliverBytes(id, "", bytes.ToArray());
            }
            else
            {
                using var reader = new StreamReader(stream, formEncoding);
                DeliverText(id, "", reader.ReadToEnd());
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or ArgumentException or UriFormatException)
        {
            string error = e is TaskCanceledException ? WebRequestErrors.Timeout : e.Message;
            AppLogger.Warning(WarningPrefix + error);
            EnqueueFailure(id, error);
        }
    }

    private static bool HasByteMarker(HttpResponseMessage response)
    {
        string marker = ByteMarkerHeader.ToUpperInvariant();
        return response.Headers.Concat(response.Content.Headers).Any(h => h.Key.ToUpperInvariant().Contains(marker, StringComparison.Ordinal));
    }
}
