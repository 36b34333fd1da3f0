/*
 * Connects the analytics family SDK's message and token events to HTTP posts, preferences and the
 * log. Register attaches the handlers and starts a token fetch; a token arrives either from that
 * fetch or from the SDK's event, and the latest one stays in PushToken. Receipts pass through a
 * queue: OnPushMessage adds the id of an opened notification, and FlushReceipts sends the queue
 * once Enabled is set and EquipmentPost has derived ReceiptUrl from a registration address.
 * Requests run as routines, so they finish after the call that started them has returned.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Platform;
using Engine;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// The bridge to the messaging part of the analytics SDK family: keeps the push token, posts the device
/// registration the scripts compose, reports each opened notification once to the receipt endpoint, records the
/// first data member of every message in the preferences and subscribes to topics. The analytics bridge
/// registers and enables it once the family is available.
/// </summary>
[ScriptClass]
public sealed class PushMessageUtil
{
    public const string PushConfigKey = "push_config";
    public const string PushIdMember = "push_id";
    public const string LastPushKeyPref = "last_push_key";
    public const string LastPushValuePref = "last_push_value";
    public const string TemporaryFailureMarker = "SERVICE_NOT_AVAILABLE";
    public const string MissingValueText = "no failure text";
    public const string RegistrationSuffix = "/push/register";
    /// <summary>
    /// The tail cut from a registration address before ReceiptSuffix is appended. It must remain an
    /// ending of RegistrationSuffix, because that longer suffix is what EquipmentPost checks before
    /// cutting.
    /// </summary>
    public const string ReplacedText = "/register";
    public const string ReceiptSuffix = "/receipt";
    public const string ContentTypeHeader = "Content-Type";
    public const string ReceiptContentType = "text/plain; charset=utf-8";
    public const string RegistrationContentType = "application/json";
    public const int ReceiptTimeoutSeconds = 15;
    public const string CountryClass = "java.util.Locale";
    public const string CountryObjectMethod = "getDefault";
    public const string CountryMethod = "getCountry";
    public const string DefaultCountry = "US";

    public const string MissingConfigWarning = "The push configuration value is missing from the SDK configuration.";
    public const string TemporaryFailureWarning = "The push token is temporarily unavailable.";
    public const string TokenErrorPrefix = "The push token could not be fetched: ";
    public const string MessageErrorPrefix = "A push message could not be handled: ";
    public const string ReceiptRejectedPrefix = "A push receipt was not accepted: ";
    public const string ReceiptUnreadablePrefix = "A push receipt answer could not be read: ";
    public const string ReceiptFailedPrefix = "A push receipt could not be sent: ";
    public const string DisabledWarning = "Push messaging is not enabled yet.";
    public const string InvalidPrefix = "Push values refused: ";
    public const string NoMapText = "no values";
    public const string EmptyValuesPrefix = "empty values: ";
    public const string NameSeparator = ", ";
    public const string TopicFailedFormat = "A push topic subscription failed: {0}";

    private static readonly ContextLocal<PushMessageUtil> instance = new(() => new PushMessageUtil());

    /// <summary>
    /// Ids of opened notifications that wait until both Enabled and ReceiptUrl are set.
    /// </summary>
    private readonly Queue<string> pendingReceipts = new();
    /// <summary>
    /// Ids that have been queued once already. Unregister leaves them in place, so registering
    /// again does not report the same notification a second time.
    /// </summary>
    private readonly HashSet<string> reportedReceipts = new(StringComparer.Ordinal);
    /// <summary>
    /// Limits the delayed token retry to one for each Register call, which resets it.
    /// </summary>
    private bool tokenRetried;

    [ScriptMember]
    public static PushMessageUtil Instance => instance.Value;

    /// <summary>
    /// Gates registration posts, topic subscriptions and receipts. Setting it sends nothing by
    /// itself: waiting receipts go out at the next FlushReceipts call.
    /// </summary>
    public bool Enabled { get; set; }

    [ScriptMember(PushConfigKey)]
    public string? PushConfigValue { get; set; }

    [ScriptMember]
    public string? PushToken { get; set; }

    /// <summary>
    /// Null until EquipmentPost first sees an address that ends in RegistrationSuffix.
    /// </summary>
    public string? ReceiptUrl { get; private set; }

    private static AnalyticsFamilySdk Sdk => AnalyticsFamilySdk.Current;

    public void Register()
    {
        // Each handler is removed before it is added, so a repeated Register leaves one
        // subscription and a message is not handled twice. Removing a handler that is not attached
        // does nothing.
        Sdk.MessageReceived -= OnPushMessage;
        Sdk.MessageReceived += OnPushMessage;
        Sdk.TokenReceived -= OnTokenReceived;
        Sdk.TokenReceived += OnTokenReceived;
        tokenRetried = false;
        // Without a configured value PushConfigValue keeps what it held, and the token is fetched
        // all the same.
        if (SdkConfigCache.TryGetValue(PushConfigKey, out string value))
            PushConfigValue = value;
        else
            Debug.LogWarning(MissingConfigWarning);
        FetchToken();
    }

    public void Unregister()
    {
        // Only the event handlers are detached. The token, the queued receipts and Enabled keep
        // their values, and a fetch already under way can still set PushToken.
        Sdk.MessageReceived -= OnPushMessage;
        Sdk.TokenReceived -= OnTokenReceived;
    }

    [ScriptMember]
    public void EquipmentPost(string url, string jsonData)
    {
        // Done before the Enabled check, so the receipt address is remembered even when the
        // registration itself is refused below.
        if (!string.IsNullOrEmpty(url) && url.EndsWith(RegistrationSuffix, StringComparison.Ordinal))
        {
            // Swaps the last path segment: "/api/push/register" loses "/register" and becomes
            // "/api/push/receipt".
            ReceiptUrl = url[..^ReplacedText.Length] + ReceiptSuffix;
            FlushReceipts();
        }
        if (!Enabled)
        {
            Debug.LogWarning(DisabledWarning);
            return;
        }
        var (ok, message) = ValidateValues(ReadTexts(jsonData));
        if (!ok)
        {
            Debug.LogWarning(InvalidPrefix + message);
            return;
        }
        // The text is sent exactly as the scripts composed it; the parsed form serves only the
        // check above. With no callback, the answer is not examined.
        RoutineHost.StartRoutine(Post(url, Encoding.UTF8.GetBytes(jsonData), RegistrationContentType, 0, null));
    }

    [ScriptMember]
    public void SubscribeTopic(string topicJsonStr)
    {
        if (!Enabled)
        {
            Debug.LogWarning(DisabledWarning);
            return;
        }
        var map = ReadTexts(topicJsonStr);
        var (ok, message) = ValidateValues(map);
        if (!ok)
        {
            Debug.LogWarning(InvalidPrefix + message);
            return;
        }
        // The member names are ignored and each value is a topic. The map is not null here,
        // because ValidateValues refuses null.
        foreach (var (_, topic) in map!)
            Sdk.Subscribe(topic!, failure =>
            {
                if (failure is not null)
                    Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, TopicFailedFormat, failure.Message));
            });
    }

    /// <summary>The phone's country code as the platform's locale reports it; <see cref="DefaultCountry"/> when it has none or the query fails.</summary>
    [ScriptMember]
    public string GetToUpperCountry()
    {
        try
        {
            using var locales = new AndroidJavaClass(CountryClass);
            using var locale = locales.CallStatic<AndroidJavaObject>(CountryObjectMethod);
            // A missing locale gives null through the conditional call and so ends in the default
            // country, like an empty code.
            string? country = locale?.Call<string>(CountryMethod);
            return string.IsNullOrEmpty(country) ? DefaultCountry : country;
        }
        catch (Exception e) when (e is PlatformCallException or InvalidOperationException or ArgumentException)
        {
            return DefaultCountry;
        }
    }

    /// <summary>The two-letter code of the phone's interface language, in lower case.</summary>
    public static string GetLanguageCode() =>
        System.Globalization.CultureInfo.InstalledUICulture.TwoLetterISOLanguageName.ToLowerInvariant();

    /// <summary>Whether every value is a non-empty text; else the names of the empty ones.</summary>
    public static (bool Ok, string? Message) ValidateValues(IReadOnlyList<KeyValuePair<string, string?>>? map)
    {
        if (map is null)
            return (false, NoMapText);
        // Null and empty texts both count as empty: a = "x", b = "" gives false with "empty
        // values: b". A map without members passes.
        var empty = map.Where(m => string.IsNullOrEmpty(m.Value)).Select(m => m.Key).ToList();
        return empty.Count == 0 ? (true, null) : (false, EmptyValuesPrefix + string.Join(NameSeparator, empty));
    }

    /// <summary>
    /// Gives null when the JSON is not an object, and a null text for a JSON null. Malformed JSON,
    /// or a member that is not a string, throws to the caller.
    /// </summary>
    private static List<KeyValuePair<string, string?>>? ReadTexts(string json) =>
        JsonNode.Parse(json) is JsonObject o ? [.. o.Select(m => new KeyValuePair<string, string?>(m.Key, m.Value?.GetValue<string>()))] : null;

    private void FetchToken() => Sdk.GetToken((token, failure) =>
    {
        if (failure is null)
        {
            PushToken = token;
            return;
        }
        string text = failure.Message is { Length: > 0 } m ? m : MissingValueText;
        if (text.Contains(TemporaryFailureMarker, StringComparison.Ordinal))
        {
            Debug.LogWarning(TemporaryFailureWarning);
            if (!tokenRetried)
            {
                // Set before the routine starts, so a second temporary failure is only logged and
                // the retries cannot form a loop.
                tokenRetried = true;
                RoutineHost.StartRoutine(RetryToken());
            }
            return;
        }
        Debug.LogError(TokenErrorPrefix + text);
    });

    private IEnumerator RetryToken()
    {
        yield return new WaitForSeconds(1f);
        FetchToken();
    }

    private void OnTokenReceived(string token) => PushToken = token;

    private void OnPushMessage(PushMessage? message)
    {
        if (message?.Data is not { } data)
            return;
        try
        {
            string? id = data.FirstOrDefault(m => m.Key == PushIdMember).Value;
            // The id is added last, after the opened check. A message with id 7 that arrives
            // unopened therefore does not use up the id, and its later opening is still reported.
            if (message.NotificationOpened && !string.IsNullOrEmpty(id) && reportedReceipts.Add(id))
            {
                pendingReceipts.Enqueue(id);
                FlushReceipts();
            }
            foreach (var (name, value) in data)
            {
                // Stores the first member other than the id, then stops: push_id = 7, page = shop,
                // tab = 2 stores "page" and "shop". A message with nothing but the id leaves the
                // earlier pair in place.
                if (name == PushIdMember)
                    continue;
                PlayerPrefs.SetString(LastPushKeyPref, name);
                PlayerPrefs.SetString(LastPushValuePref, value);
                PlayerPrefs.Save();
                break;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Debug.LogError(MessageErrorPrefix + e.Message);
        }
    }

    private void FlushReceipts()
    {
        if (!Enabled || string.IsNullOrEmpty(ReceiptUrl))
            return;
        // An id leaves the queue before its request starts, so a receipt that fails is logged and
        // not queued again.
        while (pendingReceipts.TryDequeue(out var id))
            RoutineHost.StartRoutine(Post(ReceiptUrl, Encoding.UTF8.GetBytes(id), ReceiptContentType, ReceiptTimeoutSeconds, ReadReceipt));
    }

    private static void ReadReceipt(WebRequest request)
    {
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Debug.LogWarning(ReceiptFailedPrefix + request.Error);
            return;
        }
        string text = request.DownloadHandler?.Text ?? "";
        try
        {
            // Accepted only when the answer is an object whose code is the number 0; the text "0"
            // or a missing code is logged as rejected. An empty answer is not valid JSON and goes
            // to the catch below.
            if (JsonNode.Parse(text) is JsonObject answer && answer[AdMediationToolKit.CodeMember] is JsonValue code
                && code.TryGetValue(out int value) && value == 0)
                return;
            Debug.LogWarning(ReceiptRejectedPrefix + text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning(ReceiptUnreadablePrefix + e.Message);
        }
    }

    private static IEnumerator Post(string url, byte[] body, string contentType, int timeout, Action<WebRequest>? done)
    {
        // The request is disposed when the routine ends, so the callback must read the answer
        // during its call and not keep the request.
        using var request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body)) { Timeout = timeout };
        request.SetRequestHeader(ContentTypeHeader, contentType);
        yield return request.SendWebRequest();
        done?.Invoke(request);
    }
}
