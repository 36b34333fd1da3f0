using System.Collections;
using Engine;

namespace Client.Net;

/// <summary>
/// Runs one web request within a 30 s budget, honouring a cancellation token and the app's quit.
/// No host is designated for the address fallback yet, so every request takes the direct route.
/// </summary>
public static class RobustRequestHelper
{
    public const int RobustBudgetSeconds = 30;

    /// <summary>The error of a request ended because the app quits.</summary>
    public const string CancelledText = "cancelled";

    /// <summary>The error of a request that used up its budget; also the timeout class.</summary>
    public const string TimeoutText = HttpClient.ClassTimeout;

    private static readonly string[] dnsMarkers = [.. HttpClient.DnsMarkers, "no such host"];
    private static readonly string[] connectionMarkers = [.. HttpClient.ConnectionMarkers, "unreachable"];

    /// <summary>Whether the URL names a host designated for the address fallback; none is designated yet.</summary>
    public static bool IsRobustHost(string url) => false;

    /// <summary>The error class of a response, by the ladder of the HTTP client with a few more markers.</summary>
    public static string ClassifyResponse(HttpResponse response) =>
        HttpClient.Classify(response.Error, response.StatusCode, dnsMarkers, connectionMarkers);

    /// <summary>
    /// The routine that sends the request and calls back with its response exactly once, unless the token
    /// is cancelled (then never). The caller starts it or waits for it, and keeps the request.
    /// </summary>
    public static IEnumerator Run(WebRequest webRequest, Action<HttpResponse> callback, HttpCancelToken? token)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        ArgumentNullException.ThrowIfNull(callback);
        if (token is { IsCancelled: true })
            yield break;
        bool quitting = false;
        void Abort()
        {
            if (token is not null)
                token.IsCancelled = true;
            webRequest.Abort();
        }
        void Quit()
        {
            quitting = true;
            webRequest.Abort();
        }
        if (token is not null)
            token.OnCancel = Abort;
        Application.Quitting += Quit;
        try
        {
            float deadline = Time.RealtimeSinceStartup + RobustBudgetSeconds;
            webRequest.Timeout = RobustBudgetSeconds;
            try
            {
                webRequest.SendWebRequest();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
            {
                callback(new HttpResponse { Error = e.GetType().Name });
                yield break;
            }
            while (!webRequest.IsDone && !quitting && Time.RealtimeSinceStartup < deadline && token is not { IsCancelled: true })
                yield return null;
            if (token is { IsCancelled: true })
                yield break;
            if (quitting || !webRequest.IsDone)
            {
                webRequest.Abort();
                callback(new HttpResponse { Error = quitting ? CancelledText : TimeoutText });
                yield break;
            }
            callback(HttpResponse.FromRequest(webRequest));
        }
        finally
        {
            Application.Quitting -= Quit;
            if (token is not null && token.OnCancel == Abort)
                token.OnCancel = null;
            webRequest.Abort();
        }
    }
}
