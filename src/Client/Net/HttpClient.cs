using System.Collections;
using Client.Common;
using Engine;
using Scripting.Binding;

namespace Client.Net;

/// <summary>
/// The host's HTTP client. Requests run as routines on the routine host, one step per frame; each
/// one ends with exactly one queued message: its result, or a failure whose id and text carry the
/// error prefixes. <see cref="releaseMessage"/> hands the queued messages to the handlers once per
/// frame. Failed and slow calls are reported as diagnostics.
/// </summary>
[ScriptClass]
public sealed partial class HttpClient
{
    public const string ErrorIdPrefix = "error_";
    public const string ErrorTextPrefix = "error:";
    public const string RedirectIdPrefix = "redirect_";
    public const string QueryStart = "?";
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>The method of the redirect probe, which follows no redirect.</summary>
    public const string ProbeMethod = WebRequest.MethodHead;

    public const string RedirectTargetHeader = "Location";

    /// <summary>A response carrying this header is delivered as bytes whatever the request asked for.</summary>
    public const string ByteMarkerHeader = "X-Qor-Bytes";

    public const int TimeoutSeconds = 30;

    private static readonly ContextLocal<HttpClient> instance = new(() => new HttpClient());

    private readonly List<HttpMessage> listA = [];
    private readonly List<HttpMessage> listB = [];
    private int writeIndex = 1;
    private HttpCancelToken? loginToken;

    /// <summary>Error subscribers. The client never raises them; it only tests whether one is set.</summary>
    [ScriptMember]
    public HttpClient()
    {
    }

    public HttpErrorDelegate? errorHandler { get; set; }

    /// <summary>Receives text results and failure messages.</summary>
    public HttpEventHandler? textHandler { get; set; }

    /// <summary>Receives byte results.</summary>
    public HttpEventHandler? bytesHandler { get; set; }

    /// <summary>Receives the results of the network-detection view, which raises it; the client never does.</summary>
    public NetDetectionHandler? detectionHandler { get; set; }

    /// <summary>The app's client, created on first use; the frame update releases only its messages.</summary>
    [ScriptMember]
    public static HttpClient getInstance() => instance.Value;

    /// <summary>A GET of the request's base URL with its arguments as the query.</summary>
    [ScriptMember]
    public void get(HttpRequest request) => Get(request, null);

    public void Get(HttpRequest request, HttpCancelToken? token)
    {
        ArgumentNullException.ThrowIfNull(request);
        var web = WebRequest.Get(request.BaseUrl + QueryStart + request.ArgumentText());
        RoutineHost.StartRoutine(RequestRoutine(request.id, web, false, token));
    }

    /// <summary>A GET of the URL as it stands; the text result carries <paramref name="cmd"/>.</summary>
    [ScriptMember]
    public void get(string cmd, string url) => RoutineHost.StartRoutine(RequestRoutine(cmd, WebRequest.Get(url), false, null));

    /// <summary>A POST of a multipart form whose one unnamed data section holds the arguments as form text.</summary>
    [ScriptMember]
    public void post(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var web = WebRequest.Post(request.BaseUrl, [new MultipartFormDataSection(formEncoding.GetBytes(request.ArgumentText()))]);
        RoutineHost.StartRoutine(RequestRoutine(request.id, web, false, null));
    }

    /// <summary>A POST of raw bytes without a content type; the result is delivered as bytes.</summary>
    [ScriptMember]
    public void post(string id, string url, byte[] data) => RoutineHost.StartRoutine(RequestRoutine(id, WebRequest.Post(url, data), true, null));

    /// <summary>A POST of the arguments as a URL-encoded form body (the values as given).</summary>
    [ScriptMember]
    public void postChinese(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        RoutineHost.StartRoutine(PostFormRoutine(request));
    }

    /// <summary>Cancels the login request in flight, then sends this one under a new token.</summary>
    [ScriptMember]
    public void GetLogin(HttpRequest request)
    {
        CancelLoginRequest();
        loginToken = new HttpCancelToken();
        Get(request, loginToken);
    }

    [ScriptMember]
    public void CancelLoginRequest()
    {
        if (loginToken is not { } token)
            return;
        loginToken = null;
        token.Cancel();
    }

    /// <summary>Asks the URL without following redirects; the message (redirect prefix + cmd) carries the redirect target, or the URL itself.</summary>
    [ScriptMember]
    public void getRedirectURL(string cmd, string url) => RoutineHost.StartRoutine(RedirectProbeRoutine(cmd, url));

    /// <summary>The request routine, not started; it owns the web request from then on.</summary>
    public IEnumerator request(string id, WebRequest webRequest, bool isByte) => RequestRoutine(id, webRequest, isByte, null);

    /// <summary>A routine that sends the request and calls one of the callbacks with it, not started; the caller keeps the request.</summary>
    public IEnumerator request(WebRequest webRequest, Action<WebRequest>? onSuccess, Action<WebRequest>? onFailure) =>
        CallbackRequestRoutine(webRequest, onSuccess, onFailure);

    /// <summary>
    /// The routine that sends the request through the request path with its 30 s budget and the token, reports
    /// it when it failed or was slow, and calls back with the response (never when the token was cancelled).
    /// It owns the web request and releases it when it ends.
    /// </summary>
    public IEnumerator SendRoutine(WebRequest webRequest, Action<HttpResponse>? callback, string label, HttpCancelToken? token)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        try
        {
            float start = Now;
            string url = webRequest.Url;
            string method = webRequest.Method;
            HttpResponse? kept = null;
            yield return RobustRequestHelper.Run(webRequest, r => kept = r, token);
            if (token is { IsCancelled: true })
                yield break;
            int ms = ElapsedMs(start);
            var response = kept ?? new HttpResponse { Error = NoResponseError };
            if (!response.ViaFallback && (!string.IsNullOrEmpty(response.Error) || ms >= SlowMilliseconds || response.StatusCode > 399))
                ReportSent(response, url, method, ms, label);
            callback?.Invoke(response);
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    /// <summary>Hands the queued messages to the handlers; messages queued meanwhile wait for the next call.</summary>
    [ScriptMember]
    public void releaseMessage()
    {
        List<HttpMessage> draining;
        if (writeIndex == 1)
        {
            writeIndex = 2;
            draining = listA;
        }
        else
        {
            writeIndex = 1;
            draining = listB;
        }
        int delivered = 0;
        try
        {
            for (; delivered < draining.Count; delivered++)
                Deliver(draining[delivered]);
        }
        finally
        {
            // A handler that throws does not get its message again; the rest wait for a later call.
            draining.RemoveRange(0, Math.Min(delivered + 1, draining.Count));
        }
    }

    /// <summary>Hands one message to the handler of its kind, unless its request was cancelled.</summary>
    private void Deliver(HttpMessage message)
    {
        if (message.Token is { IsCancelled: true })
            return;
        // Bytes go to their own handler even when no text handler is subscribed.
        if (message.Bytes is { } bytes)
            bytesHandler?.Invoke(message.Id, bytes);
        else
            textHandler?.Invoke(message.Id, message.Text!);
    }

    internal void Enqueue(HttpMessage message) => (writeIndex == 1 ? listA : listB).Add(message);

    private void EnqueueFailure(string id, string error) => Enqueue(new HttpMessage(ErrorIdPrefix + id, ErrorTextPrefix + error));

    private IEnumerator RequestRoutine(string id, WebRequest webRequest, bool isByte, HttpCancelToken? token)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        if (token is not null || RobustRequestHelper.IsRobustHost(webRequest.Url))
        {
            yield return SendRoutine(webRequest, r => OnSendResult(r, id, token, isByte), id, token);
            yield break;
        }
        try
        {
            webRequest.Timeout = TimeoutSeconds;
            float start = Now;
            if (TrySend(webRequest) is { } refused)
            {
                EnqueueFailure(id, refused);
                yield break;
            }
            while (!webRequest.IsDone)
                yield return null;
            ReportIfSlowOrFailed(webRequest, ElapsedMs(start), id);
            DeliverResult(id, webRequest, isByte);
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    private void OnSendResult(HttpResponse response, string id, HttpCancelToken? token, bool isByte)
    {
        HttpMessage message;
        if (response.IsFailure)
            message = new HttpMessage(ErrorIdPrefix + id, ErrorTextPrefix + response.Error) { Token = token };
        else if (isByte || response.Headers.ContainsKey(ByteMarkerHeader))
            message = new HttpMessage(id, response.Body) { Token = token };
        else
            message = new HttpMessage(id, response.DecodeText()) { Token = token };
        Enqueue(message);
    }

    /// <summary>Queues the result of a request sent on the plain path: a failure, the bytes or the text.</summary>
    private void DeliverResult(string id, WebRequest webRequest, bool isByte)
    {
        if (Failed(webRequest))
        {
            string error = webRequest.Error ?? "";
            EnqueueFailure(id, error);
            AppLogger.Warning(WarningPrefix + error);
            return;
        }
        var download = webRequest.DownloadHandler;
        if (isByte || webRequest.GetResponseHeader(ByteMarkerHeader) is not null)
            DeliverBytes(id, webRequest.Error, download?.Data ?? []);
        else
            DeliverText(id, webRequest.Error, download?.Text ?? "");
    }

    private void DeliverBytes(string id, string? error, byte[] bytes)
    {
        if (!LogResultError(id, error))
            Enqueue(new HttpMessage(id, bytes));
    }

    private void DeliverText(string id, string? error, string text)
    {
        if (!LogResultError(id, error))
            Enqueue(new HttpMessage(id, text));
    }

    /// <summary>A result that carries an error is logged and answered with a failure message; true when it did.</summary>
    private bool LogResultError(string id, string? error)
    {
        if (string.IsNullOrEmpty(error))
            return false;
        AppLogger.Error(ResultErrorPrefix + error);
        // Answered, not only logged: the script waiting on the id would otherwise wait for ever.
        EnqueueFailure(id, error);
        return true;
    }

    private IEnumerator CallbackRequestRoutine(WebRequest webRequest, Action<WebRequest>? onSuccess, Action<WebRequest>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        webRequest.Timeout = TimeoutSeconds;
        float start = Now;
        if (TrySend(webRequest) is { } refused)
        {
            AppLogger.Warning(WarningPrefix + refused);
            onFailure?.Invoke(webRequest);
            yield break;
        }
        while (!webRequest.IsDone)
            yield return null;
        ReportIfSlowOrFailed(webRequest, ElapsedMs(start), "");
        (Failed(webRequest) ? onFailure : onSuccess)?.Invoke(webRequest);
    }

    private IEnumerator RedirectProbeRoutine(string cmd, string url)
    {
        string result = url;
        var probe = new WebRequest(url, ProbeMethod, new DownloadHandlerBuffer()) { RedirectLimit = 0, Timeout = TimeoutSeconds };
        try
        {
            float start = Now;
            if (TrySend(probe) is { } refused)
            {
                AppLogger.Warning(WarningPrefix + refused);
            }
            else
            {
                while (!probe.IsDone)
                    yield return null;
                if (probe.ResponseCode is >= 300 and <= 399 && probe.GetResponseHeader(RedirectTargetHeader) is { } target)
                    result = target;
                else
                    ReportIfSlowOrFailed(probe, ElapsedMs(start), cmd);
            }
        }
        finally
        {
            probe.Dispose();
        }
        Enqueue(new HttpMessage(RedirectIdPrefix + cmd, result));
    }

    /// <summary>Sends the request; the reason when it cannot be sent at all (a malformed URL), else null.</summary>
    private static string? TrySend(WebRequest webRequest)
    {
        try
        {
            webRequest.SendWebRequest();
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
        {
            return e.Message;
        }
    }

    /// <summary>A transport failure or an HTTP status of 400 or more, as the web request reports them.</summary>
    private static bool Failed(WebRequest webRequest) =>
        webRequest.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>Whole milliseconds since <paramref name="start"/> on the real-time clock, rounded half to even.</summary>
    internal static int ElapsedMs(float start) => (int)MathF.Round((Now - start) * 1000f, MidpointRounding.ToEven);
}
