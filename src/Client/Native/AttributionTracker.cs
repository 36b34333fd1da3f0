using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Platform;
using Engine;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// The bridge to the install-attribution SDK: starts it with the app token of the SDK configuration, forwards
/// the scripts' events (with an optional revenue), keeps the latest attribution as JSON, follows deep links
/// (the launch link, links that arrive while the app runs, deferred ones) and keeps the advertising ids. Deep
/// links and attribution changes reach the scripts on the native-result channel.
/// </summary>
[ScriptClass]
public sealed class AttributionTracker : LazySingleton<AttributionTracker>
{
    /// <summary>The keys of the SDK configuration that hold the app token and the social app id.</summary>
    public const string AppTokenKey = "adjust_app_token";
    public const string SocialAppIdKey = "facebook_app_id";

    public const string AdidMember = "adid";
    public const string TrackerTokenMember = "trackerToken";
    public const string TrackerNameMember = "trackerName";
    public const string NetworkMember = "network";
    public const string CampaignMember = "campaign";
    public const string AdgroupMember = "adgroup";
    public const string CreativeMember = "creative";
    public const string ClickLabelMember = "clickLabel";
    public const string CostTypeMember = "costType";
    public const string CostAmountMember = "costAmount";
    public const string CostCurrencyMember = "costCurrency";
    public const string InstallReferrerMember = "fbInstallReferrer";

    public const string LinkMember = "link";
    public const string AttributionMember = "attribution";
    public const string ReferrerMember = "referrer";

    /// <summary>The members of <see cref="RecordEvent"/>'s parameters that carry a revenue.</summary>
    public const string RevenueMember = "revenue";
    public const string CurrencyMember = "currency";

    /// <summary>The same deep link is posted again only after this many seconds.</summary>
    public const float DeepLinkRepeatWindow = 1.0f;

    private const string Fallback = SdkResults.DefaultText;

    private bool started;
    private string googleAdId = Fallback;
    private string idfa = Fallback;
    private string idfv = Fallback;
    private string adid = Fallback;
    private string attributionJson = Fallback;
    private string deepLink = Fallback;
    private string lastPostedLink = Fallback;
    private float lastPostedTime = -1;
    private AttributionRecord? lastAttribution;

    /// <summary>An instance of its own, unstarted; the app uses <see cref="LazySingleton{T}.Instance"/>.</summary>
    [ScriptMember]
    public AttributionTracker()
    {
    }

    /// <summary>The script-visible single instance.</summary>
    [ScriptMember]
    public static AttributionTracker GetInstance() => Instance;

    /// <summary>The launch link still has to be handed to the SDK.</summary>
    public bool StartLinkPending { get; private set; }

    private static AttributionSdk Sdk => AttributionSdk.Current;

    /// <summary>Starts the bridge as the first SDK kit of the start-up.</summary>
    public override void InitKit() => Init();

    /// <summary>Stops following deep links.</summary>
    public override void ReleaseKit() => Application.DeepLinkActivated -= OnDeepLinkActivated;

    [ScriptMember]
    public void Init()
    {
        if (started)
            return;
        if (!SdkConfigCache.TryGetValue(AppTokenKey, out string token) || string.IsNullOrEmpty(token))
            return;
        lastAttribution = null;
        attributionJson = Fallback;
        deepLink = string.IsNullOrEmpty(Application.AbsoluteURL) ? Fallback : Application.AbsoluteURL;
        StartLinkPending = !string.IsNullOrEmpty(deepLink);
        Application.DeepLinkActivated -= OnDeepLinkActivated;
        Application.DeepLinkActivated += OnDeepLinkActivated;
        bool debug = DebugSettings.DebugMode;
        var config = new AttributionConfig(token, debug, !debug, debug)
        {
            SendInBackground = false,
            LaunchDeferredDeeplink = true,
            CostDataInAttribution = true,
            PreinstallTracking = false,
            AdServicesAttribution = true,
            ReadIdfa = true,
            ReadIdfv = true,
            ChildDirected = false,
            PasteboardLinks = false,
            AdNetworkAttribution = true,
            TrackingTransparencyDialog = true,
            AttributionChanged = AttributionChangedDelegate,
            DeferredDeeplink = OnDeferredDeeplink,
            SocialAppId = SdkConfigCache.TryGetValue(SocialAppIdKey, out string appId) ? appId : null,
        };
        Sdk.Start(config);
        if (StartLinkPending)
            OnDeepLinkActivated(deepLink);
        started = true;
        Sdk.GetGoogleAdId(id => googleAdId = id ?? Fallback);
        Sdk.GetAdid(OnAdidReceived);
        Sdk.GetIdfa(id => idfa = id ?? Fallback);
        Sdk.GetIdfv(id => idfv = id ?? Fallback);
        Sdk.GetAttribution(StoreAttribution);
    }

    /// <summary>
    /// Tracks an SDK event: the parameter text is a JSON object of texts, all of whose members go along as
    /// callback parameters; with both revenue members the event carries that revenue. An empty text tracks nothing.
    /// </summary>
    [ScriptMember]
    public void RecordEvent(string eventName, string jsonStr)
    {
        if (!started)
            return;
        try
        {
            var attributionEvent = new AttributionEvent(eventName);
            if (string.IsNullOrEmpty(jsonStr))
                return;
            var members = JsonNode.Parse(jsonStr)?.AsObject() ?? throw new JsonException("The parameters are not a JSON object.");
            if (members.TryGetPropertyValue(RevenueMember, out var amount) && members.TryGetPropertyValue(CurrencyMember, out var currency))
                attributionEvent.SetRevenue(double.Parse(amount!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture), currency!.GetValue<string>());
            foreach (var (name, value) in members)
                attributionEvent.AddCallbackParameter(name, value!.GetValue<string>());
            Sdk.TrackEvent(attributionEvent);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or OverflowException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>The SDK's attribution changed: keep it and tell the scripts.</summary>
    [ScriptMember]
    public void AttributionChangedDelegate(AttributionRecord? record)
    {
        StoreAttribution(record);
        DeviceServices.PostSdkEvent(new Dictionary<string, object>
        {
            [SdkEventKeys.EventKey] = SdkEventKeys.AttributionChangedEvent,
            [AttributionMember] = attributionJson,
            [ReferrerMember] = record?.FbInstallReferrer ?? Fallback,
        });
    }

    /// <summary>The SDK found a deferred deep link: it knows the link already, so it is only posted.</summary>
    [ScriptMember]
    public void OnDeferredDeeplink(string link) => PostDeepLink(link);

    /// <summary>The attribution JSON; once started, the SDK is asked again and its answers refresh it later.</summary>
    [ScriptMember]
    public string GetAttribution()
    {
        if (started)
        {
            Sdk.GetAdid(OnAdidReceived);
            Sdk.GetAttribution(StoreAttribution);
        }
        return attributionJson;
    }

    [ScriptMember]
    public void SetAdjustDeepLink(string link)
    {
        if (started)
            deepLink = link;
    }

    [ScriptMember]
    public string GetAdjustDeepLink() => started ? deepLink : Fallback;

    [ScriptMember]
    public string GetGoogleAdID() => googleAdId;

    [ScriptMember]
    public string GetIdfa()
    {
        if (started)
            Sdk.GetIdfa(id => idfa = id ?? Fallback);
        return idfa;
    }

    [ScriptMember]
    public string GetIdfv()
    {
        if (started)
            Sdk.GetIdfv(id => idfv = id ?? Fallback);
        return idfv;
    }

    /// <summary>The attribution JSON: the adid, the record's fields, then the raw response's members.</summary>
    public string BuildAttributionJson(AttributionRecord? record)
    {
        var json = new JsonObject { [AdidMember] = adid };
        if (record is not null)
        {
            json[TrackerTokenMember] = record.TrackerToken;
            json[TrackerNameMember] = record.TrackerName;
            json[NetworkMember] = record.Network;
            json[CampaignMember] = record.Campaign;
            json[AdgroupMember] = record.Adgroup;
            json[CreativeMember] = record.Creative;
            json[ClickLabelMember] = record.ClickLabel;
            json[CostTypeMember] = record.CostType;
            json[CostAmountMember] = record.CostAmount;
            json[CostCurrencyMember] = record.CostCurrency;
            json[InstallReferrerMember] = record.FbInstallReferrer;
            foreach (var (name, value) in record.JsonResponse ?? [])
            {
                if (json.TryGetPropertyValue(name, out var present) && present is not null
                    && !(present.GetValueKind() == JsonValueKind.String && present.GetValue<string>().Length == 0))
                    continue;
                json[name] = value is null ? null : JsonSerializer.SerializeToNode(value);
            }
        }
        return json.ToJsonString();
    }

    private void OnDeepLinkActivated(string link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        Sdk.ProcessDeeplink(link);
        PostDeepLink(link);
    }

    private void PostDeepLink(string link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        deepLink = link;
        float now = Time.RealtimeSinceStartup;
        if (link == lastPostedLink && lastPostedTime >= 0 && now - lastPostedTime < DeepLinkRepeatWindow)
            return;
        lastPostedLink = link;
        lastPostedTime = now;
        DeviceServices.PostSdkEvent(new Dictionary<string, object>
        {
            [SdkEventKeys.EventKey] = SdkEventKeys.DeepLinkEvent,
            [LinkMember] = link,
        });
    }

    private void StoreAttribution(AttributionRecord? record)
    {
        StartLinkPending = false;
        if (record is not null)
            lastAttribution = record;
        attributionJson = BuildAttributionJson(lastAttribution);
    }

    private void OnAdidReceived(string? value)
    {
        adid = value ?? Fallback;
        attributionJson = BuildAttributionJson(lastAttribution);
    }
}
