using System.Globalization;
using Client.Common;
using Client.Shell;
using Engine;

namespace Client.Net;

/// <summary>The diagnostics of failed and slow calls, and the classes of their errors.</summary>
public sealed partial class HttpClient
{
    /// <summary>The source label of HTTP diagnostics.</summary>
    public const string SourceLabel = HttpRequest.DefaultProtocol;

    /// <summary>A call that succeeds after this many milliseconds or more is reported as slow.</summary>
    public const int SlowMilliseconds = 3000;

    public const string ClassSlow = "slow";
    public const string ClassNoNetwork = NetLabels.ClassNoNetwork;
    public const string ClassDns = NetLabels.ClassDns;
    public const string ClassTimeout = NetLabels.ClassTimeout;
    public const string ClassConnection = "connection";
    public const string ClassHttpStatus = "http-status";
    public const string ClassOther = NetLabels.ClassOther;

    private const string WarningPrefix = "HTTP request failed: ";
    private const string ResultErrorPrefix = "HTTP result with an error: ";
    private const string ErrorLogFormat = "HTTP call failed ({0}) {1} after {2} ms, status {3}: {4}";
    private const string NoResponseError = "no response";

    internal static readonly string[] DnsMarkers = ["cannot resolve", "name resolution"];
    internal static readonly string[] TimeoutMarkers = ["timed out", ClassTimeout];
    internal static readonly string[] ConnectionMarkers = ["cannot connect", "connection refused", "connection reset"];

    private static readonly ContextLocal<string> notReportedHost = new(() => "localhost");

    /// <summary>The host whose 404 answers are not reported (they are still delivered as failures). A setting.</summary>
    public static string NotReportedHost
    {
        get => notReportedHost.Value;
        set => notReportedHost.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The class of a failed call: no-network while the internet is unreachable, else by the markers its
    /// lower-cased error text contains, else by its status, else other.
    /// </summary>
    internal static string Classify(string? error, long status, string[] dnsMarkers, string[] connectionMarkers)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
            return ClassNoNetwork;
        string text = (error ?? "").ToLowerInvariant();
        if (ContainsAny(text, dnsMarkers))
            return ClassDns;
        if (ContainsAny(text, TimeoutMarkers))
            return ClassTimeout;
        if (ContainsAny(text, connectionMarkers))
            return ClassConnection;
        return status > 399 ? ClassHttpStatus : ClassOther;
    }

    /// <summary>Reports a request of the plain path when it failed or took 3000 ms or more.</summary>
    private static void ReportIfSlowOrFailed(WebRequest webRequest, int ms, string extra)
    {
        bool failed = Failed(webRequest);
        if (!failed && ms < SlowMilliseconds)
            return;
        bool parsed = Uri.TryCreate(webRequest.Url, UriKind.Absolute, out var uri);
        if (parsed && IsUnreported(uri!, webRequest.ResponseCode))
            return;
        string errorClass = failed ? Classify(webRequest.Error, webRequest.ResponseCode, DnsMarkers, ConnectionMarkers) : ClassSlow;
        string url = parsed ? uri!.GetLeftPart(UriPartial.Path) : webRequest.Url;
        string status = StatusText(webRequest.ResponseCode);
        string error = Labelled(extra, webRequest.Error);
        QorPokerClient.ReportHttpDiagnostic(SourceLabel, webRequest.Method, errorClass, url, ms, status, error);
        if (failed)
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, ErrorLogFormat, errorClass, url, ms, status, error));
    }

    /// <summary>Reports a response of the request path that failed or was slow.</summary>
    private static void ReportSent(HttpResponse response, string rawUrl, string method, int ms, string label)
    {
        bool parsed = Uri.TryCreate(rawUrl, UriKind.Absolute, out var uri);
        if (parsed && IsUnreported(uri!, response.StatusCode))
            return;
        string errorClass = string.IsNullOrEmpty(response.Error) && response.StatusCode < 400 ? ClassSlow : RobustRequestHelper.ClassifyResponse(response);
        string url = parsed ? uri!.GetLeftPart(UriPartial.Path) : rawUrl;
        QorPokerClient.ReportHttpDiagnostic(SourceLabel, method, errorClass, url, ms, StatusText(response.StatusCode), Labelled(label, response.Error));
    }

    /// <summary>A 404 answer of the host whose missing pages are not reported; host names compare without case.</summary>
    private static bool IsUnreported(Uri uri, long status) =>
        status == 404 && string.Equals(uri.Host, NotReportedHost, StringComparison.OrdinalIgnoreCase);

    private static string StatusText(long status) => status < 1 ? "" : status.ToString(CultureInfo.InvariantCulture);

    /// <summary>The error text, after the label and the host-port separator when there is a label.</summary>
    private static string Labelled(string label, string? error) =>
        string.IsNullOrEmpty(label) ? error ?? "" : label + HttpRequest.HostPortSeparator + error;

    private static bool ContainsAny(string text, string[] markers)
    {
        foreach (var marker in markers)
        {
            if (text.Contains(marker, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
