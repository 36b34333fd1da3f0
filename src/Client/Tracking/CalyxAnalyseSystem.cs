using System.Collections;
using System.Text;
using System.Text.Json;
using Client.Common;
using Engine;

namespace Client.Tracking;

/// <summary>The device and app values sent with every analytics event.</summary>
public sealed class PublicProperties
{
    public int uid;
    public string device_id = "";
    public string channel_id = "";
    public string app_version = "";
    public string os = "";
    public string os_version = "";
    public string device_model = "";
}

/// <summary>The properties of one analytics event.</summary>
public sealed class EventProperties
{
    public int property1;
    public string property2 = "";
}

/// <summary>The user's properties sent with an analytics event.</summary>
public sealed class UserProperties
{
    public int user_property1;
    public string user_property2 = "";
}

/// <summary>
/// A small poster of analytics events: each event is one JSON document posted on its own to the
/// endpoint of this app's name. Documents whose post fails are kept in the preferences until
/// <see cref="ResendFailedEvents"/> posts them again.
/// </summary>
public sealed class CalyxAnalyseSystem
{
    /// <summary>The preference key of the failure queue: the failed documents, each followed by <see cref="QueueSeparator"/>.</summary>
    public const string FailedQueueKey = "calyx_analyse_failed_events";

    public const char QueueSeparator = '|';

    /// <summary>The separator's JSON escape, written for every separator inside a queued document.</summary>
    public const string EscapedSeparator = "\\u007c";

    public const string PostMethod = WebRequest.MethodPost;

    public const string ContentTypeHeader = "Content-Type";

    public const string JsonContentType = "application/json";

    private const string NoEndpointForAppError = "Analytics: no endpoint for the app {0} in {1}";
    private const string NoEndpointError = "Analytics: no endpoint is known for the app {0}; the event is dropped";
    private const string NoTableError = "Analytics: no endpoint table given for the app {0}";
    private const string BadTableError = "Analytics: the endpoint table is not a JSON object of texts: {0}";
    private const string NoPropertiesError = "Analytics: no public properties given";
    private const string PostFailedError = "Analytics: the post failed: {0}";
    private const string PostedInfo = "Analytics: event posted";

    private static readonly ContextLocal<CalyxAnalyseSystem> instance = new(() => new CalyxAnalyseSystem());

    private Dictionary<string, string> endpoints = new(StringComparer.Ordinal);
    private string? endpoint;
    private string publicPropertiesJson = "";

    /// <summary>The single poster of this engine, created on first use.</summary>
    public static CalyxAnalyseSystem Instance => instance.Value;

    /// <summary>This app's endpoint; none until a table names the app.</summary>
    public string? Endpoint => endpoint;

    /// <summary>Takes a JSON object of app name → endpoint as the table; an empty text is ignored.</summary>
    public void SetEndpoints(string json)
    {
        if (string.IsNullOrEmpty(json))
            return;
        Dictionary<string, string>? table;
        try
        {
            table = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
        }
        catch (JsonException e)
        {
            AppLogger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, BadTableError, e.Message));
            return;
        }
        endpoints = new Dictionary<string, string>(table ?? [], StringComparer.Ordinal);
        endpoint = Lookup();
        if (endpoint == null)
            AppLogger.Error(Format(NoEndpointForAppError, AppName, json));
    }

    /// <summary>Takes the map of app name → endpoint as the table.</summary>
    public void SetEndpoints(IReadOnlyDictionary<string, string>? table)
    {
        if (table == null)
        {
            AppLogger.Error(Format(NoTableError, AppName));
            return;
        }
        endpoints = new Dictionary<string, string>(table, StringComparer.Ordinal);
        endpoint = Lookup();
        if (endpoint == null)
            AppLogger.Error(Format(NoEndpointError, AppName));
    }

    /// <summary>Keeps the JSON text of the public properties, which every <see cref="EventData"/> carries.</summary>
    public void SetPublicProperties(PublicProperties? properties)
    {
        if (properties == null)
        {
            AppLogger.Error(NoPropertiesError);
            return;
        }
        publicPropertiesJson = JsonUtility.ToJson(properties);
    }

    /// <summary>Posts the JSON document to this app's endpoint; without a known endpoint the event is dropped after an error line.</summary>
    public void ReportEvent(string eventJsonData)
    {
        endpoint ??= Lookup();
        if (endpoint == null)
        {
            AppLogger.Error(Format(NoEndpointError, AppName));
            return;
        }
        RoutineHost.StartRoutine(PostRoutine(eventJsonData ?? ""));
    }

    /// <summary>Posts the event with the stored public properties.</summary>
    public void ReportEvent(EventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.public_properties = publicPropertiesJson;
        RoutineHost.StartRoutine(PostRoutine(JsonUtility.ToJson(eventData)));
    }

    /// <summary>Empties the failure queue and posts its documents again, in order; those failing again are queued anew.</summary>
    public void ResendFailedEvents()
    {
        string queue = PlayerPrefs.GetString(FailedQueueKey, "");
        PlayerPrefs.DeleteKey(FailedQueueKey);
        PlayerPrefs.Save();
        foreach (string document in queue.Split(QueueSeparator, StringSplitOptions.RemoveEmptyEntries))
            ReportEvent(document);
    }

    private static string AppName => AppData.GetChannelData()?.AppName ?? "";

    private string? Lookup() => endpoints.TryGetValue(AppName, out var url) && !string.IsNullOrEmpty(url) ? url : null;

    private IEnumerator PostRoutine(string json)
    {
        var request = new WebRequest(endpoint ?? "", PostMethod, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(json)));
        try
        {
            request.SetRequestHeader(ContentTypeHeader, JsonContentType);
            string? refused = null;
            try
            {
                request.SendWebRequest();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                refused = e.Message;
            }
            if (refused == null)
            {
                while (!request.IsDone)
                    yield return null;
            }
            if (refused != null || request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                AppLogger.Error(Format(PostFailedError, refused ?? request.Error));
                Enqueue(json);
            }
            else
            {
                AppLogger.Infor(PostedInfo);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Appends the document to the failure queue; a separator inside it is written as its JSON escape.</summary>
    private static void Enqueue(string json)
    {
        string queue = PlayerPrefs.GetString(FailedQueueKey, "");
        PlayerPrefs.SetString(FailedQueueKey, queue + json.Replace(QueueSeparator.ToString(), EscapedSeparator, StringComparison.Ordinal) + QueueSeparator);
        PlayerPrefs.Save();
    }

    private static string Format(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>One analytics event as it is posted.</summary>
    public sealed class EventData
    {
        public string event_name = "";
        public long event_timestamp;
        /// <summary>The public properties' JSON as a text.</summary>
        public string public_properties = "";
        public string event_properties = "";
        public UserProperties user_properties = new();
    }
}
