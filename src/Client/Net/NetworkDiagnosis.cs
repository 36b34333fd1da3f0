using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Client.Common;
using Client.UI.Views;
using Engine;
using Scripting.Binding;

namespace Client.Net;

/// <summary>Receives the JSON summary of a network diagnosis.</summary>
[ScriptCallable]
public delegate void DiagnosisCallback(string result);

/// <summary>Receives the round trip of a ping in milliseconds (-1 without an answer) and the resolution error (blank when the name resolved).</summary>
[ScriptCallable]
public delegate void PingCheckCallback(int time, string error);

/// <summary>The network-detection view as the diagnosis opens it; the view itself belongs to the common views.</summary>
public interface INetworkDetectionView
{
    /// <summary>Whether the user may leave the view without a working connection; set before the view starts.</summary>
    bool CanSkip { get; set; }
}

/// <summary>
/// Connectivity checks for the scripts and the update flow: a quick reachability test, the detection
/// view, a diagnosis that resolves and pings two hosts, and a ping of one host. Lookups are asynchronous
/// and every wait has a deadline on the real-time clock, so nothing blocks the frame and a paused game
/// still gets its answer.
/// </summary>
[ScriptClass]
public static class NetworkDiagnosis
{
    /// <summary>Seconds a target's lookup and ping may take together.</summary>
    public const float TargetSeconds = 5f;

    /// <summary>Seconds <see cref="PingCheck"/> waits for the lookup, and again for the ping.</summary>
    public const float PingCheckSeconds = 5.2f;

    public const string NetworkKey = "network";
    public const string ServerKey = "server";
    public const string ReferenceKey = "reference";
    public const string HostKey = "host";
    public const string StatusKey = "status";
    public const string AddressKey = "address";
    public const string RttKey = "rtt";

    /// <summary>The error status, and the key of the failure message.</summary>
    public const string ErrorText = "error";

    public const string NotRunText = "not_run";
    public const string LookupTimeoutText = "lookup_timeout";
    public const string OkText = NetLabels.ClassOk;
    public const string TimeoutText = RobustRequestHelper.TimeoutText;
    public const string DnsText = HttpClient.ClassDns;
    public const string NoMessageText = "no message";
    public const string NoAddressText = "no address";

    private const string NotConnectedLog = "The internet is not reachable.";
    private const string ResolutionFailureFormat = "name resolution failed ({0}): {1}";
    private const string AddressSeparator = ".";
    private const string ByteFormat = "x2";

    private static readonly ContextLocal<string> serverHost = new(() => new Uri(AppConstants.ServerProtocol + AppConstants.ServerHost).Host);
    private static readonly ContextLocal<string> referenceHost = new(() => "localhost");
    private static readonly ContextLocal<NetProbes> probes = new(() => NetProbes.System);

    /// <summary>The game-server host the diagnosis checks first. A setting; by default the host of the app's servers.</summary>
    public static string ServerHost
    {
        get => serverHost.Value;
        set => serverHost.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The reference host the diagnosis checks second. A setting; loopback by default.</summary>
    public static string ReferenceHost
    {
        get => referenceHost.Value;
        set => referenceHost.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The name resolution and ping in use; tests put their own in place.</summary>
    internal static NetProbes Probes
    {
        get => probes.Value;
        set => probes.Value = value;
    }

    /// <summary>True when the platform reports the internet as reachable; otherwise logs that it is not.</summary>
    [ScriptMember]
    public static bool IsConnectedNetwork()
    {
        if (Application.InternetReachability != NetworkReachability.NotReachable)
            return true;
        Debug.Log(NotConnectedLog);
        return false;
    }

    /// <summary>Opens the network-detection view under the main UI root with its can-skip flag set.</summary>
    [ScriptMember]
    public static void OpenNetworkDetection(bool canSkip)
    {
        var view = PanelManager.Place(PanelPaths.NetworkDetectionPanel, UIRoots.GetMainRoot()?.Transform);
        if (view?.GetComponent<INetworkDetectionView>() is { } detection)
            detection.CanSkip = canSkip;
    }

    /// <summary>Starts the diagnosis; the callback receives its JSON summary once.</summary>
    /// <exception cref="ArgumentNullException">There is no callback.</exception>
    [ScriptMember]
    public static void StartNetworkDiagnosis(DiagnosisCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RoutineHost.StartRoutine(DiagnosisRoutine(callback));
    }

    /// <summary>The routine that resolves and pings a host, not started; the callback gets (time, error).</summary>
    public static IEnumerator PingCheck(string hostName, PingCheckCallback callback)
    {
        ArgumentNullException.ThrowIfNull(hostName);
        ArgumentNullException.ThrowIfNull(callback);
        return PingRoutine(hostName, callback);
    }

    private static IEnumerator DiagnosisRoutine(DiagnosisCallback callback)
    {
        var reachability = Application.InternetReachability;
        var targets = new[] { NewTarget(ServerHost), NewTarget(ReferenceHost) };
        var result = new JsonObject
        {
            [NetworkKey] = reachability.ToString(),
            [ServerKey] = targets[0],
            [ReferenceKey] = targets[1],
        };
        if (reachability != NetworkReachability.NotReachable)
        {
            foreach (var target in targets)
            {
                var check = CheckTarget(target);
                try
                {
                    while (true)
                    {
                        object? wait;
                        try
                        {
                            if (!check.MoveNext())
                                break;
                            wait = check.Current;
                        }
                        catch (Exception e)
                        {
                            target[StatusKey] = ErrorText;
                            target[ErrorText] = Innermost(e).Message;
                            break;
                        }
                        yield return wait;
                    }
                }
                finally
                {
                    (check as IDisposable)?.Dispose();
                }
            }
        }
        callback(result.ToJsonString());
    }

    private static JsonObject NewTarget(string host) => new() { [HostKey] = host, [StatusKey] = NotRunText };

    private static IEnumerator CheckTarget(JsonObject target)
    {
        float deadline = Now + TargetSeconds;
        var lookup = Probes.Resolve((string)target[HostKey]!);
        while (!lookup.IsCompleted && Now < deadline)
            yield return null;
        if (!lookup.IsCompleted)
        {
            target[StatusKey] = LookupTimeoutText;
            yield break;
        }
        if (!lookup.IsCompletedSuccessfully)
        {
            target[StatusKey] = DnsText;
            target[ErrorText] = lookup.Exception is { } e ? Innermost(e).Message : NoMessageText;
            yield break;
        }
#pragma warning disable RS0030 // the lookup has completed successfully: reading its result does not block.
        var addresses = lookup.Result;
#pragma warning restore RS0030
        var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        if (address is null)
        {
            target[StatusKey] = DnsText;
            target[ErrorText] = NoAddressText;
            yield break;
        }
        target[AddressKey] = address.ToString();
        using var ping = Probes.Ping(address.ToString());
        while (!ping.IsDone && Now < deadline)
            yield return null;
        if (ping.IsDone && ping.Time >= 0)
        {
            target[StatusKey] = OkText;
            target[RttKey] = ping.Time;
        }
        else
        {
            target[StatusKey] = TimeoutText;
        }
    }

    private static IEnumerator PingRoutine(string hostName, PingCheckCallback callback)
    {
        float deadline = Now + PingCheckSeconds;
        var lookup = Probes.Resolve(hostName);
        while (!lookup.IsCompleted && Now < deadline)
            yield return null;
        string error;
        string address = "";
        if (!lookup.IsCompleted)
        {
            error = string.Format(CultureInfo.InvariantCulture, ResolutionFailureFormat, (int)SocketError.TimedOut, LookupTimeoutText);
        }
        else if (!lookup.IsCompletedSuccessfully)
        {
            var failure = lookup.Exception is { } e ? Innermost(e) : null;
            int code = failure is SocketException socket ? socket.ErrorCode : -1;
            error = string.Format(CultureInfo.InvariantCulture, ResolutionFailureFormat, code, failure?.Message ?? NoMessageText);
        }
        else
        {
            error = "";
#pragma warning disable RS0030 // the lookup has completed successfully: reading its result does not block.
            var first = lookup.Result.FirstOrDefault(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
#pragma warning restore RS0030
            if (first is not null)
                address = AddressText(first);
        }
        if (address.Length == 0)
        {
            callback(-1, error);
            yield break;
        }
        int time = -1;
        using (var ping = Probes.Ping(address))
        {
            deadline = Now + PingCheckSeconds;
            while (!ping.IsDone && Now < deadline)
                yield return null;
            if (ping.IsDone)
                time = ping.Time;
        }
        callback(time, error);
    }

    /// <summary>IPv4 as four decimal bytes joined by dots; IPv6 as eight groups of two hex bytes joined by colons.</summary>
    internal static string AddressText(IPAddress address)
    {
        var bytes = address.GetAddressBytes();
        if (address.AddressFamily == AddressFamily.InterNetwork)
            return string.Join(AddressSeparator, bytes.Select(b => b.ToString(CultureInfo.InvariantCulture)));
        var text = new StringBuilder(39);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0 && i % 2 == 0)
                text.Append(HttpRequest.HostPortSeparator);
            text.Append(bytes[i].ToString(ByteFormat, CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is { } inner)
            e = inner;
        return e;
    }

    private static float Now => Time.RealtimeSinceStartup;
}

/// <summary>A ping in flight: done once it has an answer or gave up, with the round trip in milliseconds (-1 without an answer).</summary>
internal interface IPingProbe : IDisposable
{
    bool IsDone { get; }

    int Time { get; }
}

/// <summary>The name resolution and the ping that the diagnosis uses.</summary>
internal sealed record NetProbes(Func<string, Task<IPAddress[]>> Resolve, Func<string, IPingProbe> Ping)
{
    /// <summary>The network platform's asynchronous name resolution and the engine's ping.</summary>
    public static NetProbes System { get; } = new(ResolveObserved, address => new EnginePing(address));

    /// <summary>Starts a lookup whose failure is observed, so that it is never reported as unobserved.</summary>
    private static Task<IPAddress[]> ResolveObserved(string host)
    {
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Engine.NetworkPlatform.Platform.ResolveAsync(host, CancellationToken.None);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        lookup.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return lookup;
    }

    private sealed class EnginePing(string address) : IPingProbe
    {
        private readonly Ping ping = new(address);

        public bool IsDone => ping.IsDone;

        public int Time => ping.Time;

        public void Dispose() => ping.Dispose();
    }
}
