using Client.UI.Controls;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using UIPanel = Client.UI.Core.UIPanel;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A calendar clock that stands still at a settable local time (in universal time, so that the zone never shifts it).</summary>
internal sealed class TestWallClock : TimeProvider
{
    public DateTime Now = new(2026, 12, 30, 12, 0, 0);

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A headless engine over the app's content with the popup manager, the sound player with long clips (so that
/// every play stays counted) and a replaced wall clock.
/// </summary>
internal sealed class RewardRig : IDisposable
{
    public readonly BlockPuzzleFixture F;
    public readonly TestWallClock Clock = new();
    public readonly MenuManager Menus = null!;
    public readonly SoundBase Sound = null!;

    /// <param name="withMenus">False for a rig in which the game's own root brings its popup manager and sound player.</param>
    public RewardRig(string? dataRoot = null, bool withContent = true, bool withMenus = true)
    {
        F = new BlockPuzzleFixture(withContent: withContent, dataRoot: dataRoot);
        F.Engine.Host.FrameStep = 0.02f;
        Time.FixedDeltaTime = 0.02f;
        WallClock.Provider = Clock;
        if (!withMenus) return;
        var sound = new GameObject("Sound");
        sound.SetActive(false);
        sound.AddComponent<AudioSource>();
        Sound = sound.AddComponent<SoundBase>();
        Sound.luckySpin = Clip("tick");
        Sound.coinsSpend = Clip("spend");
        sound.SetActive(true);
        // The popups' widgets draw in the menus' panel, at one world unit per pixel.
        var menus = new GameObject("Menus");
        menus.AddComponent<UIPanel>();
        Menus = menus.AddComponent<MenuManager>();
        F.Frames();
    }

    public static AudioClip Clip(string name) => AudioClip.Create(name, 44100 * 60, 1, 44100, false);

    /// <summary>How many times the clip was played (its voices last a minute).</summary>
    public int Plays(AudioClip? clip) => ((NullAudio)F.Engine.Host.Context.Audio).Voices.Values.Count(c => ReferenceEquals(c, clip));

    public void Seconds(float seconds) => F.RunSeconds(seconds);

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        int frames = (int)(seconds / 0.02f);
        for (int i = 0; i < frames && !done(); i++) F.Frames();
        Assert.True(done(), what);
    }

    /// <summary>Clicks a game button the way the event camera does.</summary>
    public static void Click(Button button) => button.OnPointerClick();

    /// <summary>Clicks a toolkit button through its click listener.</summary>
    public static void Click(UIButton button) => UIEventListener.Get(button.GameObject).onClick!(button.GameObject);

    public static ResourceItem Item(string name, int value, int defaultValue = 0)
    {
        var item = DataAsset.CreateInstance<ResourceItem>();
        item.Name = name;
        item.defaultValue = defaultValue;
        item.Resource = value;
        // Stored too, so that the reload a second after the asset appeared finds the same value.
        PlayerPrefs.SetInt(name, value);
        return item;
    }

    public void Dispose() => F.Dispose();
}
