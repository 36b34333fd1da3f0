/*
 * Builds the JSON properties of the app's diagnostic events and hands them to the tracking service
 * behind BootSeams.Tracking. The start-up and HTTP reports send directly, while the network report
 * goes through ReportTrackingEvent, which the root client also uses for events without properties.
 * Each report method catches its own exceptions and logs a warning, so callers need no error
 * handling. Start-up steps depend on the root client having started tracking; the other reports do
 * not look at it. The nested NetworkClass condenses result, error name, stage and status into the
 * one class word of a network report.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Client.Shell;

/// <summary>Step and detail texts of the start-up events.</summary>
public static class StartupSteps
{
    public const string Begin = "begin";
    /// <summary>
    /// Serves as the detail of a step, as when an SDK kit fails to start, and is not a step itself.
    /// </summary>
    public const string Failure = "fail";

    public const string SdkStart = "sdk_start";
    public const string SdkKit = "sdk_kit";
    public const string Startup = "startup";
    public const string Config = "startup_config";
    public const string Copy = "data_copy";
    public const string AssetManager = "asset_manager";
    public const string UpdateSwitch = "update_switch";
    public const string Update = "update";
    public const string UpdateDone = "update_done";
    public const string Run = "run";
    public const string Module = "module_init";
    public const string Script = "script";
    public const string ScriptStarted = "script_started";

    /// <summary>Detail of the copy step when the installed data was current.</summary>
    public const string CopySkipped = "data_current";

    /// <summary>Detail of the copy step when the packaged data was copied.</summary>
    public const string CopyDone = "data_copied";
}

/// <summary>Names of the tracking events that the root client object sends.</summary>
public static class TrackingEvents
{
    public const string Startup = "app_startup";
    public const string HttpDiagnostic = "http_diagnostic";
    public const string NetworkDiagnostic = "net_diagnostic";
    public const string TrackingReady = "tracking_ready";
    public const string SlowStart = "slow_start";
}

public sealed partial class QorPokerClient
{
    /// <summary>Longest error or detail text sent with a diagnostic report.</summary>
    public const int MaxReportedTextLength = 256;

    // Keys of the report JSON; the HTTP and network reports share some with the start-up event.
    private const string StepKey = "step";
    /// <summary>
    /// The content differs by report: the start-up event puts its detail here, the HTTP report its
    /// error class and the network report the raw result.
    /// </summary>
    private const string DetailKey = "detail";
    private const string MillisecondsKey = "ms";
    private const string ExtraKey = "extra";
    private const string SourceKey = "source";
    private const string MethodKey = "method";
    private const string UrlKey = "url";
    /// <summary>
    /// Holds the status text in the HTTP report but the error name in the network report, which
    /// sends its numeric status under the status_code key.
    /// </summary>
    private const string StatusKey = "status";
    private const string NetworkKey = "network";
    private const string SessionKey = "session_id";
    private const string RouteKey = "route";
    private const string FallbackStageKey = "fallback_stage";
    private const string ClassKey = "class";
    private const string StatusCodeKey = "status_code";
    private const string AddressKey = "address";
    private const string AttemptMillisecondsKey = "attempt_ms";

    /// <summary>Reports a start-up step once the tracking SDK has been started; never throws.</summary>
    public static void ReportStartupEvent(string step, string detail, string extra)
    {
        // Steps that arrive while no root client exists, or before InitSDK sets trackingStarted,
        // are dropped and not queued. A null or empty step is dropped too.
        if (Instance is not { trackingStarted: true } || string.IsNullOrEmpty(step))
            return;
        try
        {
            // The time is counted from app start, not from the previous step. Halves round to the
            // even number, so 0.0625 s is 62.5 ms and is sent as 62.
            var json = new JsonObject
            {
                [StepKey] = step,
                [DetailKey] = detail,
                [MillisecondsKey] = (int)Math.Round(Time.RealtimeSinceStartup * 1000.0, MidpointRounding.ToEven),
                [ExtraKey] = extra,
            };
            BootSeams.Tracking.ReportEvent(TrackingEvents.Startup, json.ToJsonString());
        }
        catch (Exception e)
        {
            Debug.LogWarning("Start-up report failed: " + e.Message);
        }
    }

    /// <summary>Reports a failed or slow HTTP call or a TCP connect result; never throws.</summary>
    public static void ReportHttpDiagnostic(string source, string method, string errorClass, string url, int milliseconds, string status, string error)
    {
        try
        {
            // No root client is needed here, unlike for start-up steps. Only the error text is
            // shortened; the URL and the status go out whole.
            var json = new JsonObject
            {
                [SourceKey] = source,
                [MethodKey] = method,
                [DetailKey] = errorClass,
                [UrlKey] = url,
                [MillisecondsKey] = milliseconds,
                [StatusKey] = status,
                [ExtraKey] = Cut(error),
                [NetworkKey] = ReachabilityName(),
            };
            BootSeams.Tracking.ReportEvent(TrackingEvents.HttpDiagnostic, json.ToJsonString());
        }
        catch (Exception e)
        {
            Debug.LogWarning("HTTP diagnostic report failed: " + e.Message);
        }
    }

    /// <summary>Reports one step of a network address fallback; never throws.</summary>
    public static void ReportNetworkDiagnostic(string source, string phase, string result, string endpoint, string sessionId, string route,
        string fallbackStage, int totalMs, int attemptMs, string? errorName, string detail, string currentAddress, long status)
    {
        try
        {
            // Only "ok" and "fail" end an attempt. For other results the report carries an empty
            // fallback stage, and Classify returns an empty class to match.
            bool ended = result is NetworkClass.ResultOk or NetworkClass.ResultFail;
            var json = new JsonObject
            {
                [SourceKey] = source,
                [MethodKey] = phase,
                [DetailKey] = result,
                [UrlKey] = endpoint,
                [SessionKey] = sessionId,
                [RouteKey] = route,
                [FallbackStageKey] = ended ? fallbackStage : "",
                [ClassKey] = NetworkClass.Classify(result, errorName, fallbackStage, status),
                [StatusKey] = errorName ?? "",
                [StatusCodeKey] = status,
                [AddressKey] = currentAddress,
                [MillisecondsKey] = totalMs,
                [AttemptMillisecondsKey] = attemptMs,
                [ExtraKey] = Cut(detail),
                [NetworkKey] = ReachabilityName(),
            };
            // ReportTrackingEvent catches a failing send itself, so the catch below covers the
            // building of the JSON and the classification.
            ReportTrackingEvent(TrackingEvents.NetworkDiagnostic, json.ToJsonString());
        }
        catch (Exception e)
        {
            Debug.LogWarning("Network diagnostic report failed: " + e.Message);
        }
    }

    /// <summary>Sends a tracking event, with properties when <paramref name="json"/> is not empty; never throws.</summary>
    public static void ReportTrackingEvent(string name, string json)
    {
        try
        {
            // An empty text becomes null, which is how an event without properties is passed on.
            BootSeams.Tracking.ReportEvent(name, string.IsNullOrEmpty(json) ? null : json);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Tracking report failed: " + e.Message);
        }
    }

    /// <summary>
    /// Null becomes an empty text, so the extra key always holds a string. A text of 256 characters
    /// stays whole; one of 257 loses its last character.
    /// </summary>
    private static string Cut(string? text) =>
        text is { Length: > MaxReportedTextLength } ? text[..MaxReportedTextLength] : text ?? "";

    /// <summary>
    /// Values other than the two named ones, local network included, end in the last arm.
    /// </summary>
    private static string ReachabilityName() => Application.InternetReachability switch
    {
        NetworkReachability.NotReachable => "NotReachable",
        NetworkReachability.ReachableViaCarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        _ => "ReachableViaLocalAreaNetwork",
    };

    /// <summary>Works out the class of a network diagnostic from its result and error name.</summary>
    internal static class NetworkClass
    {
        public const string ResultOk = "ok";
        public const string ResultFail = "fail";
        public const string ConnectingStage = "connecting";

        private const string FallbackMarker = "fallback";
        /// <summary>
        /// This marker and the timeout marker are used both to search the error name and as the
        /// class that is returned, so changing either label changes matching and reported data
        /// together.
        /// </summary>
        private const string CancelledMarker = Net.NetLabels.ResultCancelled;
        private const string TimeoutMarker = Net.NetLabels.ResultTimeout;
        /// <summary>
        /// Markers have to be lower case: Classify lower-cases the error name and compares
        /// ordinally, so a capital letter here would never match. "TimedOut", for example, is found
        /// through "timedout".
        /// </summary>
        private static readonly string[] timeoutMarkers = [TimeoutMarker, "timedout", "timed out"];
        /// <summary>
        /// The entries without a space are lower-cased .NET SocketError names, such as HostNotFound
        /// and TryAgain.
        /// </summary>
        private static readonly string[] dnsMarkers = ["hostnotfound", "tryagain", "norecovery", "nodata", "name resolution"];
        private const string RefusedMarker = "refused";
        private const string HttpMarker = "http";
        private const string TlsMarker = "ssl";

        /// <summary>
        /// The first matching test decides, so the order of the tests is part of the result. While
        /// online, a failure with error name "HostNotFound" and status 404 yields "dns", because
        /// the name lookup test comes before the status test.
        /// </summary>
        public static string Classify(string result, string? errorName, string fallbackStage, long status)
        {
            string error = (errorName ?? "").ToLowerInvariant();
            // A success still looks at the error name: callers flag a success reached by fallback
            // with a name that contains "fallback", and without it the class is plain "ok".
            if (result == ResultOk)
                return error.Contains(FallbackMarker, StringComparison.Ordinal) ? "ok-after-fallback" : ResultOk;
            if (result != ResultFail)
                return "";
            if (error.Contains(CancelledMarker, StringComparison.Ordinal))
                return CancelledMarker;
            // Reachability is read now, at report time, not when the call failed. Being offline
            // outranks the tests below, so a "TimedOut" error without a network is classed
            // "no-network".
            if (Application.InternetReachability == NetworkReachability.NotReachable)
                return "no-network";
            if (ContainsAny(error, timeoutMarkers))
                return TimeoutMarker;
            if (ContainsAny(error, dnsMarkers))
                return "dns";
            if (error.Contains(RefusedMarker, StringComparison.Ordinal))
                return "refused";
            // Status 399 passes on to the next test and 400 is "http". A name such as
            // "HttpRequestException" matches even with status 0, and does so before the "ssl"
            // test.
            if (status > 399 || error.Contains(HttpMarker, StringComparison.Ordinal))
                return "http";
            if (error.Contains(TlsMarker, StringComparison.Ordinal))
                return "tls";
            // The stage is consulted last, so it only classes failures whose error name and status
            // matched nothing above.
            if (fallbackStage == ConnectingStage)
                return "connect-failed";
            return "other";
        }

        private static bool ContainsAny(string text, string[] markers)
        {
            foreach (var marker in markers)
                if (text.Contains(marker, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }
}
