using System.Collections;
using Client.Shell;
using Engine;

namespace Client.Net;

/// <summary>
/// Runs one web request within a 30 s budget, honouring a cancellation token and the app's quit. A request to
/// one of the two designated service hosts over HTTPS also survives a failed connection: when its first
/// attempt fails before anything reached the server, the host is resolved over DNS-over-HTTPS (or taken from
/// the host cache) and the request is sent again straight to each address in turn, under its own host name.
/// Every step of such a fallback is reported through the root client's diagnostic hooks.
/// </summary>
public static class RobustRequestHelper
{
    public const int RobustBudgetSeconds = 30;

    /// <summary>The error of a request ended because the app quits.</summary>
    public const string CancelledText = NetLabels.ResultCancelled;

    /// <summary>The error of a request that used up its budget; also the timeout class.</summary>
    public const string TimeoutText = HttpClient.ClassTimeout;

    public const string QuitText = NetLabels.ReasonQuit;
    public const string NetworkChangedText = NetLabels.ReasonNetworkChanged;
    public const string AbortedText = "fallback aborted";
    public const string AddressTimeoutText = NetLabels.ReasonAddressTimeout;
    public const string LookupFailedPrefix = NetLabels.ReasonLookupFailedPrefix;
    public const string SecureScheme = "https";

    /// <summary>The method accepted beside the POST and the redirect probe's: the login and the configuration fetch are GETs.</summary>
    public const string ThirdMethod = WebRequest.MethodGet;

    private const int SecurePort = 443;
    private const float FallbackMargin = 0.5f;
    private const float AddressMargin = 0.1f;
    private const float LookupSeconds = 3f;
    private const float AddressSeconds = 6f;
    private const string DetailRoute = "route=";
    private const string DetailAddress = " address=";
    private const string DetailSession = " session=";

    /// <summary>
    /// The markers of a first attempt that failed before a connection existed, each with the error text it
    /// matches: only these start the fallback, never a TLS failure or a failure on an established connection.
    /// </summary>
    internal static readonly (string Marker, string Error)[] ConnectFailureMarkers =
    [
        ("cannot resolve destination host", WebRequestErrors.CannotResolve),
        ("cannot connect to destination host", WebRequestErrors.CannotConnect),
        ("nameresolutionfailure", "NameResolutionFailure" + HttpRequest.HostPortSeparator + "HostNotFound"),
        ("connectfailure", "ConnectFailure" + HttpRequest.HostPortSeparator + "ConnectionRefused"),
    ];

    /// <summary>The header names copied from the first attempt to the direct ones.</summary>
    internal static readonly string[] CopiedHeaders = ["Content-Type", "Accept", "User-Agent", "Accept-Language", "Authorization", "X-Requested-With"];

    // Beside the HTTP client's own: the name and connect failures of the direct-address request.
    private static readonly string[] dnsMarkers = [.. HttpClient.DnsMarkers, "nameresolutionfailure"];
    private static readonly string[] connectionMarkers = [.. HttpClient.ConnectionMarkers, "connectfailure"];

    private static readonly ContextLocal<SharedState> shared = new(() => new SharedState());

    /// <summary>
    /// Whether the URL is an https address on port 443, without user information, of either designated host
    /// (letter case ignored).
    /// </summary>
    public static bool IsRobustHost(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme == SecureScheme
        && uri.Port == SecurePort
        && uri.UserInfo.Length == 0
        && (string.Equals(uri.Host, NetSettings.RobustHost1, StringComparison.OrdinalIgnoreCase)
            || string.Equals(uri.Host, NetSettings.RobustHost2, StringComparison.OrdinalIgnoreCase));

    /// <summary>The error class of a response, by the ladder of the HTTP client with a few more markers.</summary>
    public static string ClassifyResponse(HttpResponse response) =>
        HttpClient.Classify(response.Error, response.StatusCode, dnsMarkers, connectionMarkers);

    /// <summary>
    /// The network generation: raised by one on every network-address change and whenever the reachability
    /// differs from the one seen last.
    /// </summary>
    public static int NetworkGeneration() => shared.Value.Generation();

    /// <summary>Whether the request may fall back: a designated host, its own certificate policy absent, no upload or a raw one, an accepted method.</summary>
    internal static bool IsEligible(WebRequest request) =>
        IsRobustHost(request.Url)
        && request.CertificateHandler is null
        && request.UploadHandler is null or UploadHandlerRaw
        && request.Method is WebRequest.MethodPost or HttpClient.ProbeMethod or ThirdMethod;

    internal static bool IsConnectFailure(string? error)
    {
        string text = (error ?? "").ToLowerInvariant();
        foreach (var (marker, _) in ConnectFailureMarkers)
            if (text.Contains(marker, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>The cached addresses of a host, for tests and diagnostics.</summary>
    internal static bool TryGetCachedHost(string host, out string[] addresses)
    {
        bool found = shared.Value.HostCache.TryGetValue(host, out var entry);
        addresses = found ? entry!.Addresses : [];
        return found;
    }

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
        var state = shared.Value;
        var run = new RobustContext(state, webRequest, token);
        state.AbortActions.Add(run.Abort);
        if (token is not null)
            token.OnCancel = run.Abort;
        try
        {
            var attempt = run.FirstAttempt(callback);
            while (attempt.MoveNext())
                yield return attempt.Current;
        }
        finally
        {
            run.Finish();
        }
    }

    /// <summary>The process-wide part of the path, kept once per engine context.</summary>
    private sealed class SharedState
    {
        public readonly Dictionary<string, HostCacheEntry> HostCache = new(StringComparer.OrdinalIgnoreCase);
        public readonly List<Action> AbortActions = [];
        public readonly bool NetworkWatchActive;
        public bool Quitting;
        private readonly INetworkPlatform platform;
        private int networkGeneration;
        private NetworkReachability lastReachability;

        public SharedState()
        {
            lastReachability = Application.InternetReachability;
            platform = NetworkPlatform.Platform;
            NetworkWatchActive = NetworkPlatform.TryWatch(platform, OnNetworkChanged);
            Application.Quitting += OnAppQuit;
        }

        public int Generation()
        {
            var now = Application.InternetReachability;
            if (now != lastReachability)
            {
                lastReachability = now;
                Interlocked.Increment(ref networkGeneration);
            }
            Interlocked.MemoryBarrier();
            return Volatile.Read(ref networkGeneration);
        }

        private void OnNetworkChanged() => Interlocked.Increment(ref networkGeneration);

        private void OnAppQuit()
        {
            Quitting = true;
            if (NetworkWatchActive)
                platform.NetworkAddressChanged -= OnNetworkChanged;
            Application.Quitting -= OnAppQuit;
            foreach (var abort in AbortActions.ToArray())
                abort();
            HostCache.Clear();
        }
    }

    private sealed record HostCacheEntry(string[] Addresses, float ExpiresAt, int Generation);

    /// <summary>One run of the path: its request, budget, fallback state and reports.</summary>
    private sealed class RobustContext
    {
        private readonly SharedState state;
        private readonly WebRequest request;
        private readonly HttpCancelToken? token;
        private readonly float startTime;
        private readonly float deadline;
        private readonly string startUrl;
        private readonly bool eligible;
        private readonly int startGeneration;
        private readonly string sessionId = "";
        private readonly Uri? uri;
        private byte[]? body;
        private Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
        private string[] addresses = [];
        private string route = NetLabels.RouteFallback;
        private string fallbackStage = NetLabels.StageResolving;
        private float fallbackStartTime = -1;
        private bool finalReported;
        private bool ended;
        private string currentAddress = "";
        private DohResolver? resolver;
        private DirectIpRequest? direct;

        public RobustContext(SharedState state, WebRequest request, HttpCancelToken? token)
        {
            this.state = state;
            this.request = request;
            this.token = token;
            startTime = Now;
            deadline = startTime + RobustBudgetSeconds;
            startUrl = request.Url;
            eligible = IsEligible(request);
            startGeneration = state.Generation();
            if (!eligible)
                return;
            sessionId = Guid.NewGuid().ToString(NetLabels.SessionIdFormat);
            uri = new Uri(startUrl);
            body = request.UploadHandler?.Data;
            foreach (var name in CopiedHeaders)
                if (request.GetRequestHeader(name) is { Length: > 0 } value && !string.IsNullOrWhiteSpace(value))
                    headers[name] = value;
            if (!headers.ContainsKey(HttpResponse.ContentTypeHeader) && request.UploadHandler?.ContentType is { Length: > 0 } contentType)
                headers[HttpResponse.ContentTypeHeader] = contentType;
        }

        private bool Cancelled => token is { IsCancelled: true };

        private bool GenerationChanged => state.Generation() != startGeneration;

        private string CancelDetail => state.Quitting ? QuitText : CancelledText;

        public IEnumerator FirstAttempt(Action<HttpResponse> callback)
        {
            request.Timeout = RobustBudgetSeconds;
            try
            {
                request.SendWebRequest();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
            {
                callback(new HttpResponse { Error = e.GetType().Name });
                yield break;
            }
            while (!request.IsDone && Now < deadline && !state.Quitting && !Cancelled)
                yield return null;
            if (Cancelled)
                yield break;
            if (!request.IsDone)
            {
                request.Abort();
                callback(new HttpResponse { Error = state.Quitting ? CancelledText : TimeoutText });
                yield break;
            }
            var response = HttpResponse.FromRequest(request);
            bool connectFailure = response.StatusCode == 0 && request.UploadedBytes == 0 && request.FinalUrl == startUrl && IsConnectFailure(response.Error);
            if (!eligible || !connectFailure || state.Quitting || Application.InternetReachability == NetworkReachability.NotReachable
                || GenerationChanged || Now >= deadline - FallbackMargin)
            {
                callback(response);
                yield break;
            }
            var fallback = Fallback(response, callback);
            while (fallback.MoveNext())
                yield return fallback.Current;
        }

        private IEnumerator Fallback(HttpResponse response, Action<HttpResponse> callback)
        {
            string host = uri!.Host;
            QorPokerClient.ReportHttpDiagnostic(HttpClient.SourceLabel, NetLabels.PhaseConnect, NetLabels.ResultFail, Endpoint, HttpClient.ElapsedMs(startTime),
                response.Error, DetailRoute + NetLabels.RouteDirect + DetailAddress + DetailSession + sessionId);
            fallbackStartTime = Now;
            Report(NetLabels.PhaseFallback, NetLabels.ResultBegin, response.Error, 0);
            if (state.NetworkWatchActive && state.HostCache.TryGetValue(host, out var entry) && entry.Generation == startGeneration && Now < entry.ExpiresAt)
            {
                addresses = entry.Addresses;
                route = NetLabels.RouteFallbackFromCache;
                Report(NetLabels.PhaseResolve, NetLabels.ResultCached, "", 0);
            }
            else
            {
                route = NetLabels.RouteFallback;
                resolver = new DohResolver();
                resolver.Begin(host, Math.Min(LookupSeconds, deadline - Now));
                string[]? found;
                while (!resolver.TryGetResult(out found))
                {
                    if (Cancelled)
                        yield break;
                    if (state.Quitting || GenerationChanged || Now >= deadline)
                        break;
                    yield return null;
                }
                if (Cancelled)
                    yield break;
                resolver.Cancel();
                if (found is not { Length: > 0 } || GenerationChanged || state.Quitting)
                {
                    state.HostCache.Remove(host);
                    response.Error = LookupFailedPrefix + resolver.LastError;
                    Report(NetLabels.PhaseResolve, NetLabels.ResultFail, resolver.LastError, 0);
                    addresses = found ?? [];
                }
                else
                {
                    state.HostCache[host] = new HostCacheEntry(found, resolver.ResultExpiry, startGeneration);
                    Report(NetLabels.PhaseResolve, NetLabels.ResultOk, "", 0);
                    addresses = found;
                }
            }
            for (int index = 0; index < addresses.Length && !state.Quitting && !GenerationChanged && Now < deadline - AddressMargin; index++)
            {
                fallbackStage = NetLabels.StageConnecting;
                currentAddress = addresses[index];
                int timeoutMs = Math.Max(1, (int)(Math.Min(deadline - Now, AddressSeconds) * 1000));
                try
                {
                    direct = new DirectIpRequest(uri, currentAddress, request.Method, body, headers, timeoutMs);
                    direct.Start();
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
                {
                    response = new HttpResponse { Error = e.GetType().Name };
                    break;
                }
                while (!direct.IsDone && !state.Quitting && !GenerationChanged && Now < deadline && !Cancelled)
                    yield return null;
                if (Cancelled)
                    yield break;
                if (!direct.IsDone)
                {
                    direct.Cancel();
                    direct = null;
                    response = new HttpResponse { Error = AddressTimeoutText };
                    break;
                }
                response = direct.Response ?? new HttpResponse { Error = AddressTimeoutText };
                Report(NetLabels.PhaseAddress, response.IsFailure ? NetLabels.ResultFail : NetLabels.ResultOk, response.Error, response.StatusCode);
                bool tryNext = direct.TryNext;
                direct.Cancel();
                direct = null;
                if (!tryNext)
                    break;
            }
            Final(response, callback);
        }

        private void Final(HttpResponse response, Action<HttpResponse> callback)
        {
            bool changed = GenerationChanged;
            bool late = Now >= deadline;
            if (state.Quitting || changed)
                response = new HttpResponse { Error = AbortedText };
            else if (late)
                response = new HttpResponse { Error = TimeoutText };
            if (response.IsFailure)
                state.HostCache.Remove(uri!.Host);
            response.ViaFallback = true;
            string detail = state.Quitting ? QuitText : changed ? NetworkChangedText : late ? TimeoutText : response.Error;
            string result = state.Quitting ? NetLabels.ResultCancelled : response.IsFailure ? NetLabels.ResultFail : NetLabels.ResultOk;
            Report(NetLabels.PhaseFinal, result, detail, response.StatusCode);
            callback(response);
            body = null;
            headers = new(StringComparer.OrdinalIgnoreCase);
        }

        /// <summary>Ends the run once, on every path.</summary>
        public void Finish()
        {
            if (ended)
                return;
            ended = true;
            state.AbortActions.Remove(Abort);
            if (token is not null && token.OnCancel == Abort)
                token.OnCancel = null;
            Report(NetLabels.PhaseFinal, NetLabels.ResultCancelled, CancelDetail, 0);
            request.Abort();
            resolver?.Cancel();
            direct?.Cancel();
        }

        /// <summary>Runs when the token is cancelled or the app quits; the routine sees it at its next step.</summary>
        public void Abort()
        {
            if (token is not null)
                token.IsCancelled = true;
            Report(NetLabels.PhaseFinal, NetLabels.ResultCancelled, CancelDetail, 0);
            request.Abort();
            resolver?.Cancel();
            direct?.Cancel();
        }

        private string Endpoint => uri is null ? startUrl : uri.GetLeftPart(UriPartial.Path);

        private void Report(string phase, string result, string detail, long status)
        {
            if (finalReported || fallbackStartTime < 0)
                return;
            if (phase == NetLabels.PhaseFinal)
                finalReported = true;
            QorPokerClient.ReportNetworkDiagnostic(HttpClient.SourceLabel, phase, result, Endpoint, sessionId, route, fallbackStage,
                HttpClient.ElapsedMs(fallbackStartTime), HttpClient.ElapsedMs(startTime), detail, "", currentAddress, status);
        }

        private static float Now => Time.RealtimeSinceStartup;
    }
}
