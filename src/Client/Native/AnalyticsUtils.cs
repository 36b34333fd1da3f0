using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Platform;
using Engine;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// The bridge to the analytics, crash-reporting and messaging SDK family: starts it, enables the push bridge
/// once the family reports its dependencies available, and lets the scripts log events and set the user id.
/// Every operation does nothing, silently, until then.
/// </summary>
[ScriptClass]
public sealed class AnalyticsUtils : LazySingleton<AnalyticsUtils>
{
    public const string UnavailableFormat = "The analytics SDK is not available: {0}";

    private static readonly ContextLocal<bool> ready = new();

    /// <summary>An instance for the scripts; it carries nothing.</summary>
    [ScriptMember]
    public AnalyticsUtils()
    {
    }

    /// <summary>Whether the family reported its dependencies available.</summary>
    public static bool AnalyticsReady
    {
        get => ready.Value;
        private set => ready.Value = value;
    }

    private static AnalyticsFamilySdk Sdk => AnalyticsFamilySdk.Current;

    /// <summary>Starts the family as the third SDK kit of the start-up.</summary>
    public override void InitKit() => Sdk.CheckAndFixDependencies(status =>
    {
        if (status == AnalyticsFamilySdk.Available)
        {
            PushMessageUtil.Instance.Register();
            PushMessageUtil.Instance.Enabled = true;
            AnalyticsReady = true;
            return;
        }
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, UnavailableFormat, status));
    });

    public override void ReleaseKit() => PushMessageUtil.Instance.Unregister();

    [ScriptMember]
    public static void AnalyticsLoginEvent(string eventGroup, string eventValue) =>
        LogOne(AnalyticsFamilySdk.LoginEvent, eventGroup, eventValue);

    [ScriptMember]
    public static void AnalyticsSignUpEvent(string eventGroup, string eventValue) =>
        LogOne(AnalyticsFamilySdk.SignUpEvent, eventGroup, eventValue);

    /// <summary>Logs an event; its parameters are the members of a JSON object of texts, in order.</summary>
    [ScriptMember]
    public static void LogEvent(string eventName, string jsonStr)
    {
        if (!AnalyticsReady)
            return;
        if (string.IsNullOrEmpty(jsonStr))
        {
            Sdk.LogEvent(eventName);
            return;
        }
        try
        {
            var members = JsonNode.Parse(jsonStr)?.AsObject() ?? throw new JsonException("The parameters are not a JSON object.");
            Sdk.LogEvent(eventName, [.. members.Select(m => new KeyValuePair<string, object>(m.Key, m.Value!.GetValue<string>()))]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Logs a purchase: the price (taken through a float) and the currency in the item-brand parameter.</summary>
    [ScriptMember]
    public static void AnalyticsCharge(float price, string currency)
    {
        if (!AnalyticsReady)
            return;
        Sdk.LogEvent(AnalyticsFamilySdk.PurchaseEvent,
            [new(AnalyticsFamilySdk.PriceParameter, (double)price), new(AnalyticsFamilySdk.ItemBrandParameter, currency)]);
    }

    [ScriptMember]
    public static void SetUserId(string userId)
    {
        if (!AnalyticsReady)
            return;
        Sdk.SetAnalyticsUserId(userId);
        Sdk.SetCrashUserId(userId);
    }

    public static void LogIntEvent(string eventName, string parameter, int value)
    {
        if (AnalyticsReady)
            Sdk.LogEvent(eventName, [new(parameter, (double)value)]);
    }

    public static void LogFloatEvent(string eventName, string parameter, float value)
    {
        if (AnalyticsReady)
            Sdk.LogEvent(eventName, [new(parameter, (double)value)]);
    }

    public static void SubscribeOneTopic(string topic)
    {
        if (AnalyticsReady)
            Sdk.Subscribe(topic, _ => { });
    }

    private static void LogOne(string eventName, string name, string value)
    {
        if (AnalyticsReady)
            Sdk.LogEvent(eventName, [new(name, value)]);
    }
}
