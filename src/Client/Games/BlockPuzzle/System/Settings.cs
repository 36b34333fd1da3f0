/*
 * Holds the values a block puzzle game is tuned by, as assets with public fields and the small
 * records those assets list. Most of it is plain storage with starting values. The adverts form a
 * chain: AdsSettings lists profiles, a profile lists its elements, and an element points to an
 * AdReference that carries the advert type. InterstitialSettings.BuildFromAdsSettings walks that
 * chain and flattens it into one array, the one place here where data passes from one asset to
 * another.
 */
using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;

namespace Gridmoor.Scripts.Settings;

using Utils = Gridmoor.Scripts.Utils;

/// <summary>Base of the game's own settings assets.</summary>
public abstract class SettingsBase : DataAsset;

public enum EMapType
{
    Tiled = 0,
    Scrollable = 1,
}

/// <summary>The game-wide tuning values.</summary>
public sealed class GameSettings : SettingsBase
{
    /// <summary>
    /// Has no starting value, so a new instance holds 0; the switches below without one start as
    /// false and the policy address as null.
    /// </summary>
    public int coins;
    public int coinsForAd = 25;
    public bool enableAds = true;
    public bool enableInApps = true;
    public bool enableLuckySpin = true;
    public bool enablePreFailedPopup = true;
    public string? privacyPolicyUrl;
    public bool skipConsentPopup;
    public bool enableTimedMode;
    public int globalTimedModeSeconds = 60;
    public int continueTimerBonus = 30;
    public int ScorePerLine = 10;
    public bool enablePool;
    public int ResetComboAfterMoves = 3;
    public int continuePrice = 15;
    public int failedTimerStart = 5;
    public EMapType mapType = EMapType.Tiled;
    public int maxLevelsInRow = 8;
    public int maxRows = 8;
}

/// <summary>Developer switches held by the game manager; the game reads none of them.</summary>
public sealed class DebugSettings : SettingsBase
{
    public bool enableHotkeys;
    public SystemLanguage TestLanguage = SystemLanguage.English;
}

public enum SystemLanguage
{
    English = 0,
    French = 1,
    German = 2,
    Spanish = 3,
}

[Serializable]
public sealed class RewardSetting
{
    public ResourceObject? resource;
    public int count;
}

public sealed class DailyBonusSettings : SettingsBase
{
    public bool dailyBonusEnabled = true;
    public RewardSetting[] rewards = [];
}

[Serializable]
public sealed class RewardSettingSpin
{
    public ResourceObject? resource;
    public GameObject? rewardVisualTemplate;
    public int count;
    public GameObject? rewardPopupTemplate;
}

public sealed class SpinSettings : SettingsBase
{
    public int costToSpin = 10;
    public RewardSettingSpin[] rewards = [];
}

/// <summary>Coin amounts by store product; nothing reads it.</summary>
public sealed class CoinsShopSettings : DataAsset
{
    /// <summary>
    /// Amounts set by key change the table's map; its stored lists take them over only when
    /// SyncToLists is called.
    /// </summary>
    public Utils.SerializableDictionary<string, int> coinsProducts = new();
}

/// <summary>
/// Consecutive numbers, not bit flags: IOS | Windows gives 1 | 2 = 3, which is WebGL, so a field of
/// this type holds one platform.
/// </summary>
public enum AdPlatform
{
    Android = 0,
    IOS = 1,
    Windows = 2,
    WebGL = 3,
}

public enum EAdType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>An advert placement of a network.</summary>
public sealed class AdReference : DataAsset
{
    /// <summary>
    /// Starts as Banner, the zero value, so a reference left unset is passed over when the
    /// interstitial list is built.
    /// </summary>
    public EAdType adType;
}

/// <summary>The handler of an advert network.</summary>
public sealed class AdsHandler : DataAsset;

[Serializable]
public sealed class PopupEventAdsSetting
{
    public GameObject? popup;
    public bool showOnOpen;
    public bool showOnClose;
}

[Serializable]
public sealed class AdElement
{
    public string? placementId;
    public AdReference? adReference;
    /// <summary>
    /// May be null; the built interstitial then has no popup and both of its show flags are false.
    /// </summary>
    public PopupEventAdsSetting? popup;
}

[Serializable]
public sealed class AdSetting
{
    public string? name;
    /// <summary>
    /// A new profile counts as enabled; clearing this keeps all its elements out of the
    /// interstitial list.
    /// </summary>
    public bool enable = true;
    public bool testInEditor;
    public AdPlatform platforms;
    public string? appId;
    public AdsHandler? adsHandler;
    public AdElement[] adElements = [];
}

public sealed class AdsSettings : DataAsset
{
    public AdSetting[] adProfiles = [];
}

[Serializable]
public sealed class InterstitialAdElement
{
    public string? elementName;
    public AdReference? adReference;
    public GameObject? popup;
    public bool showOnOpen;
    public bool showOnClose;
    /// <summary>
    /// The starting level range and frequency equal the constants BuildFromAdsSettings writes, so
    /// an element added by hand and a built one begin alike.
    /// </summary>
    public int minLevel = 1;
    public int maxLevel = 1000;
    public int frequency = 1;
}

public sealed class InterstitialSettings : DataAsset
{
    public InterstitialAdElement[] interstitials = [];

    /// <summary>An authoring step: the interstitial placements of the enabled profiles, in order.</summary>
    public void BuildFromAdsSettings(AdsSettings? ads)
    {
        // Without a source the present list stays as it is, whereas a source with no matching
        // element empties it.
        if (ads is null) return;
        var list = new List<InterstitialAdElement>();
        foreach (var profile in ads.adProfiles ?? [])
        {
            if (profile is null || !profile.enable) continue;
            foreach (var element in profile.adElements ?? [])
            {
                // One pattern drops a null element, an element without a reference and every other
                // advert type. A profile with one banner and one interstitial therefore adds one
                // entry.
                if (element?.adReference is not { adType: EAdType.Interstitial } reference) continue;
                // The reference object is shared with the source, but its name and the popup flags
                // are taken at this moment, so later changes to those need another build.
                list.Add(new InterstitialAdElement
                {
                    elementName = reference.Name,
                    adReference = reference,
                    popup = element.popup?.popup,
                    showOnOpen = element.popup?.showOnOpen ?? false,
                    showOnClose = element.popup?.showOnClose ?? false,
                    minLevel = 1,
                    maxLevel = 1000,
                    frequency = 1,
                });
            }
        }
        // Replaces the whole array, so level ranges and frequencies edited since the last build
        // return to 1, 1000 and 1.
        interstitials = [.. list];
    }
}

/// <summary>The tutorial's levels and the shapes dealt at each step.</summary>
public sealed class TutorialSettings : DataAsset
{
    /// <summary>
    /// Entries may be null, and nothing here ties this array's length to that of the shapes.
    /// </summary>
    public Level?[] tutorialLevels = [];
    public ShapeTemplate?[] tutorialShapes = [];
}
