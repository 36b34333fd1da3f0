/*
 * Checks a sprite player that steps through named frames read from a JSON config: its timing,
 * passes, start delay, pause between passes, replay and refused set-ups. Config writes the JSON,
 * Player builds and wakes a player from it, and Shown runs engine frames and records the sprite's
 * name after each. Time comes only from the engine's FrameStep, 0.1 s unless a test changes it, so
 * the results follow from adding up steps.
 */
using System.Text;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class FrameAnimPlayerTests : IDisposable
{
    private readonly TestEngine engine = new();

    public FrameAnimPlayerTests() => engine.Host.FrameStep = 0.1f;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// By default there are two frames, A and B, of equal length. A given frames text replaces that
    /// pair, and delta then has no effect.
    /// </summary>
    private static string Config(int loopTimes, bool isLoop = false, float loopInterval = 0f, bool endRemove = false, float delta = 0.1f, string frames = "") =>
        $$"""
        { "Name": "test", "width": 64, "height": 32, "LoopInterval": {{loopInterval}}, "IsLoop": {{(isLoop ? "true" : "false")}},
          "LoopTimes": {{loopTimes}}, "EndRemove": {{(endRemove ? "true" : "false")}},
          "Frames": {{(frames.Length > 0 ? frames : $$"""[ { "Name": "A", "Delta": {{delta}} }, { "Name": "B", "Delta": {{delta}} } ]""")}} }
        """;

    /// <summary>A player on an inactive object, configured, then woken.</summary>
    private static (QorFrameAnimPlayer Player, UISprite? Sprite) Player(string? config, float startDelay = 0f, bool sprite = true,
        string name = "coins", bool autoPlay = true, Action<QorFrameAnimPlayer>? before = null)
    {
        var go = new GameObject("frames");
        // The object stays inactive until the fields are filled in, because the player loads its
        // config when it wakes. The before action also runs in this phase, so it sees a player
        // that hasn't loaded yet.
        go.SetActive(false);
        var s = sprite ? go.AddComponent<UISprite>() : null;
        var player = go.AddComponent<QorFrameAnimPlayer>();
        player.AnimationName = name;
        player.StartDelay = startDelay;
        player.IsAutoPlay = autoPlay;
        player.ConfigText = config is null ? null : new TextAsset("config", Encoding.UTF8.GetBytes(config));
        before?.Invoke(player);
        go.SetActive(true);
        return (player, s);
    }

    private List<string?> Shown(UISprite sprite, int frames)
    {
        var shown = new List<string?>();
        for (int i = 0; i < frames; i++)
        {
            engine.Host.RunFrame();
            shown.Add(sprite.GetSpriteName());
        }
        return shown;
    }

    [Fact]
    public void TwoPassesShowABAbAndEndWithTheCallbackLeavingAFrameOnlyPastItsTime()
    {
        var (player, sprite) = Player(Config(loopTimes: 2, delta: 0.25f));
        // A step of 0.25 is exact in binary, so "exactly the frame's time" is a true equality here
        // and not a matter of rounding. Frame one counts 0.5 s, leaves A and keeps 0.25 s; each
        // later step makes it 0.5 s again and moves on by one, until the fourth ends pass two.
        engine.Host.FrameStep = 0.25f;
        var finished = new List<GameObject>();
        player.onFinish = finished.Add;
        Assert.Equal("A", sprite!.GetSpriteName());
        Assert.Equal((64, 32), (sprite.width, sprite.height));

        // The first frame adds its time twice (start delay and play); after each step exactly 0.25 s is left,
        // which does not leave a frame of 0.25 s.
        Assert.Equal(["B", "A", "B"], Shown(sprite, 3));
        Assert.Empty(finished);
        Shown(sprite, 1);
        Assert.Equal([player.GameObject], finished);
        Assert.Equal(FrameAnimState.End, player.State);
        Assert.Equal(0, player.FrameIndex);
    }

    /// <summary>
    /// The count of ends must stay at 1 over five steps, although a pass of two 0.1 s frames is
    /// over well before that.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void LoopTimesZeroAndOneBothPlayOnePass(int loopTimes)
    {
        var (player, sprite) = Player(Config(loopTimes));
        int ends = 0;
        player.onFinish = _ => ends++;
        Shown(sprite!, 5);
        Assert.Equal(1, ends);
        Assert.Equal(FrameAnimState.End, player.State);
    }

    [Fact]
    public void TheStartDelayCarriesItsRemainderAndTheFrameTimeOnce()
    {
        // The length of 0.35 s lies between the 0.3 s of one step and the 0.4 s that include the
        // remainder, so B can show only if the remainder of the delay was counted.
        var (player, sprite) = Player(Config(1, delta: 0.35f), startDelay: 0.5f);
        engine.Host.FrameStep = 0.3f;
        engine.Host.RunFrame();
        Assert.Equal(FrameAnimState.Ready, player.State);
        engine.Host.RunFrame();
        // 0.1 carried over plus 0.3 added again: 0.4 s count towards frame 0.
        Assert.Equal(FrameAnimState.Playing, player.State);
        Assert.Equal("B", sprite!.GetSpriteName());
    }

    [Fact]
    public void TheLoopIntervalKeepsTheLastFrameAfterEachPass()
    {
        var (_, sprite) = Player(Config(3, loopInterval: 1f, delta: 0.15f));
        var shown = Shown(sprite!, 18);
        // B appears at 0.2 s, the pass ends at 0.3 s and B stays until the pause of 1 s and frame 0's time have run.
        int firstB = shown.IndexOf("B");
        int nextA = shown.FindIndex(firstB, n => n == "A");
        // An index of -1 means A doesn't come back within the 18 steps. The next check says the
        // same the other way round: every name from the first B onwards is B.
        Assert.Equal(-1, nextA);
        Assert.Equal(shown.Count - firstB, shown.Skip(firstB).Count(n => n == "B"));
        // Twelve steps are 1.2 s, so the window is long enough to cover the whole pause of 1 s.
        Assert.True(shown.Count - firstB >= 12);
    }

    [Fact]
    public void EndRemoveClearsTheAtlasAndALaterReplayPlaysOnePass()
    {
        var (player, sprite) = Player(Config(2, endRemove: true));
        var atlas = new TarnAtlas { Name = "frames" };
        sprite!.SetAtlas(atlas);
        Shown(sprite, 9);
        Assert.Null(sprite.atlas);
        // The player counts passes down in the config object itself, so 2 has become 0 by now. The
        // replay therefore starts from 0, which plays a single pass.
        Assert.Equal(0, player.Config!.LoopTimes);

        int ends = 0;
        player.onFinish = _ => ends++;
        player.Play();
        Shown(sprite, 5);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Play is called while the object is still inactive and autoplay is off, so only that early
    /// request can have started the player. It must be remembered until loading is done.
    /// </summary>
    [Fact]
    public void PlayBeforeLoadingStartsWhenLoadingEnds()
    {
        var (player, sprite) = Player(Config(1), autoPlay: false, before: p => p.Play());
        Assert.True(player.IsLoaded);
        Assert.Equal(FrameAnimState.Ready, player.State);
        Shown(sprite!, 2);
        Assert.Equal("B", sprite!.GetSpriteName());
    }

    [Fact]
    public void PlayDoesNotResetTheElapsedTime()
    {
        var (player, sprite) = Player(Config(5, delta: 0.25f));
        engine.Host.FrameStep = 0.25f;
        Shown(sprite!, 1);
        Assert.Equal("B", sprite!.GetSpriteName());
        // Play goes back to frame 0 and shows A at once, but keeps the 0.25 s left over. The next
        // step is added twice, as on a first start, which gives 0.75 s: enough to leave A and B,
        // with 0.25 s remaining. One pass is used up, so LoopTimes drops from 5 to 4.
        player.Play();
        Assert.Equal("A", sprite.GetSpriteName());
        // The 0.25 s left over count again: frame 0 and frame 1 pass in one frame and the second pass begins.
        Shown(sprite, 1);
        Assert.Equal(("A", 0, 4), (sprite.GetSpriteName(), player.FrameIndex, player.Config!.LoopTimes));
    }

    /// <summary>
    /// Each row holds the config, whether there is a sprite, the animation name and the expected
    /// message. The placeholder name is refused even with a good config. A missing config and
    /// unreadable JSON share one message, and a looping list whose frames take no time is treated
    /// like an empty list.
    /// </summary>
    public static TheoryData<string?, bool, string, string> Refused => new()
    {
        { """{ "Frames": [ { "Name": "A", "Delta": 0.1 } ] }""", true, AnimationTexts.PlaceholderAnimationName, AnimationTexts.PlaceholderAnimationMessage },
        { null, true, "coins", AnimationTexts.NoFrameConfigMessage },
        { """{ "Frames": [ { "Name": "A", "Delta": 0.1 } ] }""", false, "coins", AnimationTexts.NoFrameSpriteMessage },
        { """{ "Frames": [] }""", true, "coins", AnimationTexts.NoFramesMessage },
        { """{ "IsLoop": true, "Frames": [ { "Name": "A", "Delta": 0 }, { "Name": "B", "Delta": -1 } ] }""", true, "coins", AnimationTexts.NoFramesMessage },
        { "{ not json", true, "coins", AnimationTexts.NoFrameConfigMessage },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadSetUpLogsOneErrorAndLeavesThePlayerIdle(string? config, bool sprite, string name, string message)
    {
        var (player, _) = Player(config, sprite: sprite, name: name);
        engine.Host.RunFrames(3);
        // A later Play must neither start the refused player nor log the error a second time.
        player.Play();
        engine.Host.RunFrames(3);
        Assert.Single(engine.Errors(), e => e.StartsWith(message, StringComparison.Ordinal));
        Assert.Single(engine.Errors());
        Assert.Equal(FrameAnimState.NoReady, player.State);
    }

    /// <summary>
    /// Taken literally, subtracting -5 would add 5 s to the elapsed time. Counted as zero, Z is
    /// passed without using any, so A and B decide the length of the pass.
    /// </summary>
    [Fact]
    public void ANegativeFrameTimeCountsAsZeroAndTheListStillEnds()
    {
        var frames = """[ { "Name": "A", "Delta": 0.1 }, { "Name": "Z", "Delta": -5 }, { "Name": "B", "Delta": 0.1 } ]""";
        var (player, sprite) = Player(Config(1, frames: frames));
        Shown(sprite!, 3);
        Assert.Equal("B", sprite!.GetSpriteName());
        Shown(sprite, 2);
        Assert.Equal(FrameAnimState.End, player.State);
    }
}
