using System.Text.Json;
using Engine;

namespace Client.Platform;

/// <summary>What the attribution SDK knows of the install: tracker, campaign, cost and its raw response, members in order.</summary>
public sealed record AttributionRecord(
    string? TrackerToken = null, string? TrackerName = null, string? Network = null, string? Campaign = null, string? Adgroup = null,
    string? Creative = null, string? ClickLabel = null, string? CostType = null, double? CostAmount = null, string? CostCurrency = null,
    string? FbInstallReferrer = null, IReadOnlyList<KeyValuePair<string, object?>>? JsonResponse = null);

/// <summary>The start configuration of the attribution SDK, with its two callbacks.</summary>
public sealed record AttributionConfig(string AppToken, bool Sandbox, bool AllowSuppressLogLevel, bool VerboseLogging)
{
    public bool SendInBackground { get; init; }
    public bool LaunchDeferredDeeplink { get; init; }
    public bool CostDataInAttribution { get; init; }
    public bool PreinstallTracking { get; init; }
    public bool AdServicesAttribution { get; init; }
    public bool ReadIdfa { get; init; }
    public bool ReadIdfv { get; init; }
    public bool ChildDirected { get; init; }
    public bool PasteboardLinks { get; init; }
    public bool AdNetworkAttribution { get; init; }
    public bool TrackingTransparencyDialog { get; init; }
    public string? SocialAppId { get; init; }
    public Action<AttributionRecord?>? AttributionChanged { get; init; }
    public Action<string>? DeferredDeeplink { get; init; }
}

/// <summary>One event for the attribution SDK: its token, an optional revenue and callback parameters in order.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public List<KeyValuePair<string, string>> CallbackParameters { get; } = [];

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void AddCallbackParameter(string name, string value) => CallbackParameters.Add(new(name, value));
}

/// <summary>What the simulated attribution SDK answers to its queries.</summary>
public sealed record SimAttributionScenario(
    string? Adid = "sim-adid-0001", string? GoogleAdId = "sim-gps-adid-0001", string? Idfa = "sim-idfa-0001", string? Idfv = "sim-idfv-0001",
    AttributionRecord? Attribution = null);

/// <summary>
/// The install-attribution SDK, simulated: it records its start, the deep links it processes and the events it
/// tracks (also appended, one JSON line each, to a file a person can read), and answers each query once on a
/// later frame from its scenario. The attribution-changed and deferred-deep-link callbacks fire only from the
/// test hooks.
/// </summary>
public sealed class AttributionSdk
{
    public const string EventFileName = "attribution-events.jsonl";

    private static readonly ContextLocal<AttributionSdk> current = new(() => new AttributionSdk());
    private readonly List<string> processedLinks = [];
    private readonly List<AttributionEvent> tracked = [];
    private readonly Dictionary<string, int> queries = new(StringComparer.Ordinal);

    public static AttributionSdk Current => current.Value;

    public SimAttributionScenario Scenario { get; set; } = new();

    /// <summary>The configuration of the last start; null before it.</summary>
    public AttributionConfig? Config { get; private set; }

    public int Starts { get; private set; }

    public IReadOnlyList<string> ProcessedLinks => processedLinks;

    public IReadOnlyList<AttributionEvent> Tracked => tracked;

    /// <summary>How often each query (adid, googleAdId, idfa, idfv, attribution) was asked.</summary>
    public int Queries(string name) => queries.GetValueOrDefault(name);

    public void Start(AttributionConfig config)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Starts++;
    }

    public void ProcessDeeplink(string link) => processedLinks.Add(link);

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        tracked.Add(attributionEvent);
        var line = JsonSerializer.Serialize(new
        {
            token = attributionEvent.Token,
            revenue = attributionEvent.Revenue,
            currency = attributionEvent.Currency,
            parameters = attributionEvent.CallbackParameters.Select(p => new[] { p.Key, p.Value }),
        });
        File.AppendAllText(Path.Combine(Application.PersistentDataPath, EventFileName), line + "\n");
    }

    public void GetAdid(Action<string?> answer) => Answer("adid", answer, Scenario.Adid);

    public void GetGoogleAdId(Action<string?> answer) => Answer("googleAdId", answer, Scenario.GoogleAdId);

    public void GetIdfa(Action<string?> answer) => Answer("idfa", answer, Scenario.Idfa);

    public void GetIdfv(Action<string?> answer) => Answer("idfv", answer, Scenario.Idfv);

    public void GetAttribution(Action<AttributionRecord?> answer) => Answer("attribution", answer, Scenario.Attribution);

    /// <summary>Test hook: the SDK reports a changed attribution through the configured callback.</summary>
    public void RaiseAttributionChanged(AttributionRecord? record) => Config?.AttributionChanged?.Invoke(record);

    /// <summary>Test hook: the SDK found a deferred deep link after install.</summary>
    public void RaiseDeferredDeeplink(string link) => Config?.DeferredDeeplink?.Invoke(link);

    private void Answer<T>(string name, Action<T> answer, T value)
    {
        ArgumentNullException.ThrowIfNull(answer);
        queries[name] = queries.GetValueOrDefault(name) + 1;
        SimPlatform.Current.Later(() => answer(value));
    }
}
