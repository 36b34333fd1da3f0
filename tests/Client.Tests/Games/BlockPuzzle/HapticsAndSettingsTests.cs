/*
 * Checks the haptic calls against a simulated Android platform, and the values that settings
 * assets carry or derive. A haptic test first sets the permission, the stored preference or the
 * platform, then calls HapticFeedback, then reads what the simulated platform and the engine log
 * recorded. xUnit makes a new class instance for each test case, so each case starts with its own
 * fixture, which Dispose ends. The settings tests build their assets in code instead of loading
 * them.
 */
using Client.Platform;
using Engine;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;
using Force = Gridmoor.Scripts.System.HapticFeedback.HapticForce;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class HapticsTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(RuntimePlatform.Android);

    public void Dispose() => f.Dispose();

    private List<string> Lines() => f.Engine.Plain(m => m == BlockPuzzleTexts.HapticUnavailableLog);

    /// <summary>
    /// The cast value 7 expects the same 50 ms as Light, which pins the light pattern as the
    /// fallback for a force without a case of its own.
    /// </summary>
    [Theory]
    [InlineData(Force.Light, 50)]
    [InlineData(Force.Medium, 100)]
    [InlineData(Force.Heavy, 200)]
    [InlineData((Force)7, 50)]
    public void OnAndroidEachForcePlaysItsPatternOnceAndReleasesTheBridge(Force force, long ms)
    {
        // Counted before the call, so the comparison at the end concerns only the handles this
        // call opened.
        int open = f.Platform.OpenHandles;

        Assert.True(HapticFeedback.TryHapticFeedback(force));

        var (pattern, repeat) = Assert.Single(f.Platform.Vibrations);
        // Android reads the pattern as a wait followed by a vibration, so 0 starts it at once; a
        // repeat index of -1 plays it a single time.
        Assert.Equal([0L, ms], pattern);
        Assert.Equal(-1, repeat);
        Assert.Equal(open, f.Platform.OpenHandles);
    }

    [Fact]
    public void AFailingVibratorGivesFalseWithAWarningAndReleasesEverything()
    {
        f.Platform.FailingCalls.Add(SimPlatform.VibratorClass + "." + SimPlatform.VibratePatternMethod);
        int open = f.Platform.OpenHandles;

        Assert.False(HapticFeedback.TryHapticFeedback(Force.Heavy));

        Assert.Single(f.Engine.Warnings(m => m.StartsWith(BlockPuzzleTexts.HapticFailedWarning, StringComparison.Ordinal)));
        Assert.Equal(open, f.Platform.OpenHandles);
        // The failing call is still recorded, which shows the failure came from the vibrator
        // itself and not from an earlier check.
        Assert.Single(f.Platform.CallsOf(SimPlatform.VibratorClass, SimPlatform.VibratePatternMethod));
    }

    [Fact]
    public void WithoutThePermissionOrAMotorNothingReachesThePlatform()
    {
        f.Platform.Permissions.SetGranted(Vibration.VibratePermission, false);
        // The preference is on, so only the missing permission can hold the vibration back.
        PlayerPrefs.SetFloat(HapticFeedback.VibrationPrefKey, 1f);

        Assert.False(HapticFeedback.IsSystemSupported());
        Assert.False(HapticFeedback.TryHapticFeedback(Force.Light));
        HapticFeedback.TriggerHapticFeedback(Force.Light);

        Assert.DoesNotContain(f.Platform.Calls, c => c.ClassName == Vibration.PlayerClass);
        Assert.Single(Lines());

        // The permission returns before the motor is taken away, so this second false can only
        // come from the motor.
        f.Platform.Permissions.SetGranted(Vibration.VibratePermission, true);
        f.Platform.Vibration.IsSupported = false;
        Assert.False(HapticFeedback.IsSystemSupported());
    }

    /// <summary>
    /// A null case leaves the key unset, so a preference that was never stored must count as off,
    /// just like 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0f)]
    public void WithVibrationOffATriggerNeitherVibratesNorLogs(float? stored)
    {
        if (stored is { } v) PlayerPrefs.SetFloat(HapticFeedback.VibrationPrefKey, v);
        // With the permission gone as well, a trigger that got past the preference would log the
        // unavailable line; the empty log shows that the preference stops it first.
        f.Platform.Permissions.SetGranted(Vibration.VibratePermission, false);

        HapticFeedback.TriggerHapticFeedback(Force.Light);

        Assert.Empty(f.Platform.Vibrations);
        Assert.Empty(Lines());
    }

    [Fact]
    public void WithVibrationOnATriggerVibrates()
    {
        // A value of 0.5 shows that the stored number need not be 1 to count as on.
        PlayerPrefs.SetFloat(HapticFeedback.VibrationPrefKey, 0.5f);
        HapticFeedback.TriggerHapticFeedback(Force.Light);
        Assert.Single(f.Platform.Vibrations);
        Assert.Empty(Lines());
    }

    [Fact]
    public void OffAndroidTheVibratorIsNotCalled()
    {
        // True is still returned here, so the result does not prove that a motor ran.
        Application.Platform = RuntimePlatform.Desktop;
        Assert.True(HapticFeedback.TryHapticFeedback(Force.Heavy));
        Assert.Empty(f.Platform.Vibrations);
    }
}

public sealed class SettingsAssetTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheInterstitialsComeFromTheEnabledProfilesInterstitialElementsOnly()
    {
        AdReference Ref(string name, EAdType kind)
        {
            var r = DataAsset.CreateInstance<AdReference>();
            r.Name = name;
            r.adType = kind;
            return r;
        }
        var popup = new GameObject("Popup template");
        var ads = DataAsset.CreateInstance<AdsSettings>();
        // Each reason to drop an element occurs once or more: a disabled profile, a banner, a
        // rewarded ad and a missing reference. The second profile relies on enable being true by
        // default.
        ads.adProfiles =
        [
            new AdSetting { enable = false, adElements = [new AdElement { adReference = Ref("off", EAdType.Interstitial) }] },
            new AdSetting
            {
                adElements =
                [
                    new AdElement { adReference = Ref("banner", EAdType.Banner) },
                    new AdElement { adReference = Ref("first", EAdType.Interstitial), popup = new PopupEventAdsSetting { popup = popup, showOnOpen = true } },
                    new AdElement { adReference = Ref("reward", EAdType.Rewarded) },
                    new AdElement { adReference = null },
                    new AdElement { adReference = Ref("second", EAdType.Interstitial) },
                ],
            },
        ];
        var settings = DataAsset.CreateInstance<InterstitialSettings>();

        // A null source must give an empty list and not throw.
        settings.BuildFromAdsSettings(null);
        Assert.Empty(settings.interstitials);
        settings.BuildFromAdsSettings(ads);

        Assert.Equal(["first", "second"], settings.interstitials.Select(i => i.elementName));
        // The elements set none of these three numbers, so they are the defaults of a built entry.
        Assert.All(settings.interstitials, i => Assert.Equal((1, 1000, 1), (i.minLevel, i.maxLevel, i.frequency)));
        Assert.Same(popup, settings.interstitials[0].popup);
        Assert.True(settings.interstitials[0].showOnOpen);
        Assert.False(settings.interstitials[0].showOnClose);
    }

    [Fact]
    public void NewSettingsCarryTheirConstructionDefaults()
    {
        var game = DataAsset.CreateInstance<GameSettings>();
        Assert.Equal((0, 25, true, true, false, 60, 10, false, 3, 5), (game.coins, game.coinsForAd, game.enableAds, game.enableInApps,
            game.enableTimedMode, game.globalTimedModeSeconds, game.ScorePerLine, game.enablePool, game.ResetComboAfterMoves, game.failedTimerStart));
        Assert.Equal(10, DataAsset.CreateInstance<SpinSettings>().costToSpin);
        Assert.True(DataAsset.CreateInstance<DailyBonusSettings>().dailyBonusEnabled);
    }
}
