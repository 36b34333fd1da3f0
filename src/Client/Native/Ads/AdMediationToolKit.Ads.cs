/*
 * Lets scripts queue, query and show rewarded and interstitial ads, and turns the SDK's callbacks
 * into events for those scripts. Script calls return at once unless the SDK has been taken up;
 * loads, scenarios and shows are then posted to the main thread with no result for the caller,
 * while the readiness queries answer directly on the calling thread. In the other direction, the
 * attached handlers pass through Notify, which posts the event to DeviceServices. Both directions
 * share the rewarded readiness cache: shows and some notifications clear it so that the next query
 * asks the SDK again. The listeners are attached after a successful initialisation and taken off
 * again by Uninit.
 */
using System.Text.Json;
using Client.Platform;
using Engine;
using Scripting.Binding;

namespace Client.Native;

// The ad operations the scripts call once the SDK has started, and the SDK's ad notifications as events on the
// native-result channel.
public sealed partial class AdMediationToolKit
{
    /// <summary>The events of the advertising bridge on the native-result channel.</summary>
    public const string AdInitializedEvent = "ad_initialized";
    public const string RewardedLoadedEvent = "rewarded_loaded";
    public const string RewardedLoadFailedEvent = "rewarded_load_failed";
    public const string RewardedRewardEvent = "rewarded_reward";
    public const string RewardedClickedEvent = "rewarded_clicked";
    public const string RewardedClosedEvent = "rewarded_closed";
    public const string InterstitialLoadedEvent = "interstitial_loaded";
    public const string InterstitialLoadFailedEvent = "interstitial_load_failed";
    public const string InterstitialShownEvent = "interstitial_shown";
    public const string InterstitialVideoFailedEvent = "interstitial_video_failed";
    public const string InterstitialClickedEvent = "interstitial_clicked";
    public const string InterstitialClosedEvent = "interstitial_closed";

    /// <summary>The members of the ad events.</summary>
    public const string PlacementMember = "placementId";
    /// <summary>
    /// Sent with the two load-failed events, beside the message; the placement goes with the
    /// rewarded loaded and reward events, and the ad format with the reward event.
    /// </summary>
    public const string CodeMember = "code";
    public const string MessageMember = "message";
    public const string AdFormatMember = "adFormat";

    /// <summary>What an event carries where the SDK's notification has no value; a missing error code is -1.</summary>
    public const string MissingValueText = "unknown";
    public const int MissingCode = -1;

    /// <summary>The key of the scenario in the extra map of a show.</summary>
    public const string ScenarioKey = "scenario";

    /// <summary>How long a rewarded readiness answer is reused, in seconds of real time.</summary>
    public const float ReadyCacheWindow = 1.5f;

    /// <summary>
    /// This and the texts below are prefixes: the exception's message is appended directly, hence
    /// the closing colon and space.
    /// </summary>
    public const string PlacementsNotJsonError = "The rewarded placements are not a JSON array of texts: ";
    public const string ReadyFailedWarning = "The advertising SDK could not say whether an ad is ready: ";
    public const string AutoLoadFailedError = "The rewarded placements could not be handed to the advertising SDK: ";
    public const string InterstitialAutoLoadFailedError = "The interstitial placement could not be handed to the advertising SDK: ";
    public const string ScenarioFailedError = "The ad scenario could not be entered: ";
    public const string ShowFailedError = "The ad could not be shown: ";
    public const string NotificationFailedError = "An advertising notification could not be sent to the scripts: ";

    /// <summary>Hands rewarded placement ids (a JSON array of texts) to the SDK for auto-load; each id once.</summary>
    [ScriptMember]
    public static void AddAutoLoadRewardAdPlacementID(string placementIdsjson)
    {
        // Captured once, so the checks here and the posted action below work on the same state
        // object and the same id set.
        var s = S;
        if (string.IsNullOrEmpty(placementIdsjson) || s.Stopped || !IsInitialized())
            return;
        // The elements are nullable because a JSON array may hold null; such entries and empty
        // texts are filtered out below rather than rejected.
        string?[]? ids;
        try
        {
            ids = JsonSerializer.Deserialize<string?[]>(placementIdsjson);
        }
        catch (JsonException e)
        {
            Debug.LogError(PlacementsNotJsonError + e.Message);
            return;
        }
        // The JSON text "null" parses without an exception and gives a null array, so it is
        // handled here together with "[]".
        if (ids is null || ids.Length == 0)
            return;
        // Uninit clears this set under the same lock. This early look only avoids posting work
        // when no id is new; the decision that counts is made again on the main thread.
        lock (s.AutoLoadRewardIds)
        {
            if (!ids.Any(id => !string.IsNullOrEmpty(id) && !s.AutoLoadRewardIds.Contains(id)))
                return;
        }
        PostToMainThread(() =>
        {
            try
            {
                // The action runs later, so the bridge may have been shut down or the app may have
                // lost the focus meanwhile. The request is then dropped without a log line and its
                // ids stay unrecorded, so a later call can hand them over.
                if (s.Stopped || !IsInitialized() || !IsAppReady() || Sdk.Rewarded is not { } client)
                    return;
                string[] fresh;
                // Filtered again because two calls with the same id can both be queued before
                // either runs; the second then finds nothing fresh. With "a" already recorded, the
                // array ["a", "", "b"] gives just "b".
                lock (s.AutoLoadRewardIds)
                    fresh = [.. ids.Where(id => !string.IsNullOrEmpty(id) && !s.AutoLoadRewardIds.Contains(id))!];
                if (fresh.Length == 0)
                    return;
                client.AddAutoLoadPlacements(fresh);
                // Recorded only after the SDK call returned: if it throws, the ids still count as
                // new and the next call tries them again. The lock is not held during the SDK
                // call.
                lock (s.AutoLoadRewardIds)
                    s.AutoLoadRewardIds.UnionWith(fresh);
            }
            catch (Exception e)
            {
                Debug.LogError(AutoLoadFailedError + e.Message);
            }
        });
    }

    /// <summary>Whether a rewarded ad is ready; an answer for the same id is reused for <see cref="ReadyCacheWindow"/>.</summary>
    [ScriptMember]
    public static bool HasAdReady(string placementId)
    {
        // Tested before the cache, so an answer remembered from before a shutdown is not given out
        // while the bridge is down.
        if (!IsInitialized())
            return false;
        var s = S;
        float now = Time.RealtimeSinceStartup;
        // The age counts from the last SDK answer and reuse does not extend it: an answer from
        // 10.0 s still serves at 11.0 s, but at 11.5 s the SDK is asked again. A null or empty id
        // is not served from the cache.
        if (!string.IsNullOrEmpty(placementId) && placementId == s.ReadyCacheId && now - s.ReadyCacheTime < ReadyCacheWindow)
            return s.ReadyCacheResult;
        bool answer = false;
        if (Sdk.Rewarded is { } client)
        {
            try
            {
                answer = client.IsReady(placementId);
            }
            catch (Exception e)
            {
                Debug.LogWarning(ReadyFailedWarning + e.Message);
                // Leaves the cache as it was, so a failed question is not remembered as "not
                // ready" and the next call asks again.
                return false;
            }
        }
        // There is one cache entry, so asking for another id replaces it. A missing rewarded
        // client also ends here and is remembered as false.
        s.ReadyCacheId = placementId;
        s.ReadyCacheResult = answer;
        s.ReadyCacheTime = now;
        return answer;
    }

    [ScriptMember]
    public static void EntryScenario(string placementId, string scenarioID)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        // Guarded logs the failure under the scenario's own text; without it the dispatcher's
        // general message would be logged. A missing client makes the call do nothing.
        PostToMainThread(() => Guarded(ScenarioFailedError, () => Sdk.Rewarded?.EntryScenario(placementId, scenarioID)));
    }

    [ScriptMember]
    public static void ShowRewardedVideo(string placementId)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        PostToMainThread(() => Guarded(ShowFailedError, () =>
        {
            // Showing an ad can change its readiness, so the remembered answer is dropped before
            // the show; a query that follows goes to the SDK.
            InvalidateReadyCache();
            Sdk.Rewarded?.Show(placementId);
        }));
    }

    /// <summary>Enters the scenario, then shows the placement with the scenario in the extra map.</summary>
    [ScriptMember]
    public static void ShowRewardedVideo(string placementId, string scenarioID)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        PostToMainThread(() => Guarded(ShowFailedError, () =>
        {
            InvalidateReadyCache();
            if (Sdk.Rewarded is not { } client)
                return;
            // Both calls share one guard: when entering the scenario throws, the ad is not shown,
            // and the failure is logged as a failed show.
            client.EntryScenario(placementId, scenarioID);
            client.Show(placementId, ScenarioExtra(scenarioID));
        }));
    }

    /// <summary>Hands one interstitial placement to the SDK for auto-load; the same id may be handed over again.</summary>
    [ScriptMember]
    public static void AddAutoLoadInterstitialAdPlacementID(string placementId)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        // Unlike the rewarded ids, this one is not recorded, so repeated calls reach the SDK each
        // time.
        PostToMainThread(() => Guarded(InterstitialAutoLoadFailedError, () => Sdk.Interstitial?.AddAutoLoadPlacements([placementId])));
    }

    /// <summary>Whether an interstitial is ready; asked every time.</summary>
    [ScriptMember]
    public static bool HasInterstitialAdReady(string placementId)
    {
        if (!IsInitialized() || Sdk.Interstitial is not { } client)
            return false;
        try
        {
            return client.IsReady(placementId);
        }
        catch (Exception e)
        {
            Debug.LogWarning(ReadyFailedWarning + e.Message);
            return false;
        }
    }

    [ScriptMember]
    public static void ShowInterstitialAd(string placementId)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        PostToMainThread(() => Guarded(ShowFailedError, () => Sdk.Interstitial?.Show(placementId)));
    }

    /// <summary>Enters the scenario, then shows the interstitial with the scenario in the extra map.</summary>
    public static void ShowInterstitialAd(string placementId, string scenarioID)
    {
        if (!IsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        PostToMainThread(() => Guarded(ShowFailedError, () =>
        {
            if (Sdk.Interstitial is not { } client)
                return;
            client.EntryScenario(placementId, scenarioID);
            client.Show(placementId, ScenarioExtra(scenarioID));
        }));
    }

    /// <summary>Ends the reuse of the last rewarded readiness answer.</summary>
    public static void InvalidateReadyCache()
    {
        var s = S;
        // Any real time since startup lies far more than the reuse window after -999, so the entry
        // counts as expired even before the id is compared.
        s.ReadyCacheTime = -999f;
        s.ReadyCacheId = null;
    }

    /// <summary>Attaches the six interstitial handlers, once, and notes that they are on.</summary>
    public static void AttachInterstitialListeners()
        => Attach(Sdk.Interstitial, DetachInterstitial, client =>
        {
            client.Loaded += OnInterstitialLoaded;
            client.LoadFailed += OnInterstitialLoadFailed;
            client.Shown += OnInterstitialShown;
            client.VideoFailed += OnInterstitialVideoFailed;
            client.Clicked += OnInterstitialClicked;
            client.Closed += OnInterstitialClosed;
        }, (s, on) => s.InterstitialListeners = on);

    /// <summary>
    /// Runs on the main thread from the success step of the initialisation. Each handler added here
    /// needs its counterpart in DetachRewarded, or a second attach would double its events.
    /// </summary>
    internal static void AttachRewardedListeners()
        => Attach(Sdk.Rewarded, DetachRewarded, client =>
        {
            client.Loaded += OnRewardedLoaded;
            client.LoadFailed += OnRewardedLoadFailed;
            client.Clicked += OnRewardedClicked;
            client.Reward += OnRewardedReward;
            client.Closed += OnRewardedClosed;
        }, (s, on) => s.RewardedListeners = on);

    /// <summary>
    /// Under the listener lock: removes the bridge's handlers from the client first, so that a second attach
    /// does not double them (a failure there is a warning), then adds them and notes it; a failure to add is an error.
    /// </summary>
    private static void Attach(AdAutoLoadClient? client, Action<AdAutoLoadClient> detach, Action<AdAutoLoadClient> attach, Action<BridgeState, bool> note)
    {
        var s = S;
        lock (s.ListenerLock)
        {
            // With no client the noted flag stays as it is.
            if (client is null)
                return;
            TryDetach(client, detach);
            try
            {
                attach(client);
                note(s, true);
            }
            catch (Exception e)
            {
                Debug.LogError(AttachListenersError + e.Message);
                // Uninit detaches only when the flag is set, so the flag follows the outcome of
                // the last attach.
                note(s, false);
            }
        }
    }

    /// <summary>
    /// Works without kept delegates: two delegates made from the same static method are equal, and
    /// removing one that was not added does nothing.
    /// </summary>
    private static void DetachRewarded(AdAutoLoadClient client)
    {
        client.Loaded -= OnRewardedLoaded;
        client.LoadFailed -= OnRewardedLoadFailed;
        client.Clicked -= OnRewardedClicked;
        client.Reward -= OnRewardedReward;
        client.Closed -= OnRewardedClosed;
    }

    private static void DetachInterstitial(AdAutoLoadClient client)
    {
        client.Loaded -= OnInterstitialLoaded;
        client.LoadFailed -= OnInterstitialLoadFailed;
        client.Shown -= OnInterstitialShown;
        client.VideoFailed -= OnInterstitialVideoFailed;
        client.Clicked -= OnInterstitialClicked;
        client.Closed -= OnInterstitialClosed;
    }

    // The handlers run on an SDK thread: they keep the notification's data and build the event on the main thread.
    private static void OnRewardedLoaded(AdInfo? info) => Notify(RewardedLoadedEvent, true, (PlacementMember, Text(info?.PlacementId)));

    private static void OnRewardedLoadFailed(AdInfo? info) => Notify(RewardedLoadFailedEvent, true, FailureMembers(info));

    private static void OnRewardedClicked(AdInfo? info) => Notify(RewardedClickedEvent, false);

    private static void OnRewardedReward(AdInfo? info)
        => Notify(RewardedRewardEvent, false, (AdFormatMember, Text(info?.CallbackInfo?.AdUnitFormat)), (PlacementMember, Text(info?.PlacementId)));

    /// <summary>
    /// Clears the readiness cache, as the two rewarded load handlers do; click and reward leave it
    /// alone. The interstitial handlers pass false because that cache holds rewarded answers only.
    /// </summary>
    private static void OnRewardedClosed(AdInfo? info) => Notify(RewardedClosedEvent, true);

    private static void OnInterstitialLoaded(AdInfo? info) => Notify(InterstitialLoadedEvent, false);

    private static void OnInterstitialLoadFailed(AdInfo? info) => Notify(InterstitialLoadFailedEvent, false, FailureMembers(info));

    private static void OnInterstitialShown(AdInfo? info) => Notify(InterstitialShownEvent, false);

    /// <summary>
    /// Sends the event's name alone; the failure's details in the notification are not passed on.
    /// </summary>
    private static void OnInterstitialVideoFailed(AdInfo? info) => Notify(InterstitialVideoFailedEvent, false);

    private static void OnInterstitialClicked(AdInfo? info) => Notify(InterstitialClickedEvent, false);

    private static void OnInterstitialClosed(AdInfo? info) => Notify(InterstitialClosedEvent, false);

    /// <summary>
    /// Both members are present in every case, so a listener need not test for them: a null
    /// notification gives code -1 and message "unknown".
    /// </summary>
    private static (string, object)[] FailureMembers(AdInfo? info)
        => info is null
            ? [(CodeMember, MissingCode), (MessageMember, MissingValueText)]
            : [(CodeMember, info.ErrorCode is null ? MissingCode : info.ErrorCode), (MessageMember, Text(info.ErrorMessage))];

    /// <summary>
    /// An empty text counts as missing, just like null.
    /// </summary>
    private static string Text(string? value) => string.IsNullOrEmpty(value) ? MissingValueText : value;

    /// <summary>
    /// The members are computed by the handler before this call, so the posted action no longer
    /// reads the SDK's notification object.
    /// </summary>
    private static void Notify(string eventName, bool invalidatesReadyCache, params (string Name, object Value)[] members)
        => PostToMainThread(() =>
        {
            try
            {
                // Comes before the event is posted, so that a script reacting to it with a
                // readiness query does not get the old answer.
                if (invalidatesReadyCache)
                    InvalidateReadyCache();
                DeviceServices.PostSdkEvent(EventOf(eventName, members));
            }
            catch (Exception e)
            {
                Debug.LogError(NotificationFailedError + e.Message);
            }
        });

    /// <summary>
    /// The event name comes first, then the members in the order given. A loaded ad "p1" gives the
    /// event key with "rewarded_loaded", then "placementId" with "p1"; the initialised event has no
    /// members and gives the first pair only.
    /// </summary>
    private static List<KeyValuePair<string, object?>> EventOf(string eventName, params (string Name, object Value)[] members)
    {
        var map = new List<KeyValuePair<string, object?>> { new(SdkEventKeys.EventKey, eventName) };
        foreach (var (name, value) in members)
            map.Add(new(name, value));
        return map;
    }

    private static Dictionary<string, string> ScenarioExtra(string scenarioID) => new(StringComparer.Ordinal) { [ScenarioKey] = scenarioID };

    /// <summary>
    /// Runs inside the posted actions and keeps their exceptions from going further, so that the
    /// log names the operation that failed.
    /// </summary>
    private static void Guarded(string error, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError(error + e.Message);
        }
    }
}
