/*
 * Covers the component that plays a window's opening, closing and extra clips, and the list
 * component that queues skeleton animations. The Player helper configures a component on an
 * inactive object and then activates it, so that its setup sees the finished fields. Tests then
 * play clips by name and compare x, which moves 10 units per second, and the reported times with
 * frames of 0.1 s. The engine gets a fixture folder as content root because the skeleton test
 * loads a real asset from it.
 */
using Client.Skeletal;
using Client.Tests.Shell;
using Client.Tests.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class UIAnimationPlayerTests : IDisposable
{
    private readonly TestEngine engine = new(contentRoot: UiScene.Fixtures);

    public UIAnimationPlayerTests() => engine.Host.FrameStep = 0.1f;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The end key is 10 * length with a slope of 10 throughout, so speed is the same for every
    /// clip: a 0.4 s clip ends at x = 4.
    /// </summary>
    private static AnimationClip Clip(string name, float length) =>
        AnimationClip.Parse(
            $$"""{ "length": {{length}}, "curves": [ { "path": "", "component": "Transform", "property": "localPosition.x", "keys": [[0, 0, 10, 10], [{{length}}, {{10 * length}}, 10, 10]] } ] }""",
            name);

    /// <summary>
    /// Fields must be set in setUp, before activation: the default times and the clip registration
    /// are worked out from them when the object becomes active.
    /// </summary>
    private static QorUIAnimationPlayer Player(Action<QorUIAnimationPlayer> setUp)
    {
        var go = new GameObject("window");
        go.SetActive(false);
        var player = go.AddComponent<QorUIAnimationPlayer>();
        setUp(player);
        go.SetActive(true);
        return player;
    }

    [Fact]
    public void WithoutAClosingClipTheOpeningPlaysBackwardsFromItsEndAndBlocksAsLong()
    {
        var player = Player(p => p.inAnimation = Clip("open", 0.4f));
        // No times were given, so both are taken from the opening clip, including the closing
        // time, since the closing reuses that clip.
        Assert.Equal((0.4f, 0.4f), (player.inTime, player.outTime));
        Assert.Equal(0.4f, QorUIAnimationPlayer.GetAnimTime(player.GameObject, AnimationTexts.OutClipName));

        player.PlayClip(AnimationTexts.OutClipName);
        // Backwards from x = 4, one frame of 0.1 s leads to 3.
        engine.Host.RunFrames(1);
        Assert.Equal(3f, player.Transform.LocalPosition.X, 2);
        engine.Host.RunFrames(5);
        Assert.False(player.ClipAnimation!.IsPlaying);
        Assert.Equal(0f, player.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void InRealTimeTheClosingGoesThroughPlayReverseOfTheRealTimePlayer()
    {
        var player = Player(p =>
        {
            p.inAnimation = Clip("open", 0.4f);
            p.isTimeScaleIndependent = true;
        });
        Assert.NotNull(player.RealTimePlayer);
        Time.TimeScale = 0f;
        // The second round shows that closing starts again from the end of the clip, although the
        // first round left it at the beginning.
        for (int round = 0; round < 2; round++)
        {
            player.PlayClip(AnimationTexts.OutClipName);
            engine.Host.RunFrames(1);
            Assert.Equal(3f, player.Transform.LocalPosition.X, 2);
            engine.Host.RunFrames(4);
            Assert.False(player.RealTimePlayer!.IsPlaying);
        }
        // Opening after two closings must run forwards from 0; a direction left over from the
        // reverse play would not give 1.
        player.PlayClip(AnimationTexts.InClipName);
        engine.Host.RunFrames(1);
        Assert.Equal(1f, player.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void TimesFollowIsBlockAndTheRegisteredClips()
    {
        var blocking = Player(p =>
        {
            p.inAnimation = Clip("open", 0.4f);
            p.outAnimation = Clip("close", 0.25f);
            p.otherAnims = [Clip("shake", 0.7f)];
            // A time set by hand wins over the clip's 0.4 s, while the unset closing time is
            // filled from its clip as 0.25 s.
            p.inTime = 0.1f;
            p.group = "dialogs";
        });
        Assert.Equal((0.1f, 0.25f), (blocking.inTime, blocking.outTime));
        Assert.Equal(0.7f, blocking.GetClipTime("shake"));
        Assert.Equal(0f, blocking.GetClipTime("missing"));
        Assert.Equal("dialogs", QorUIAnimationPlayer.GetGroup(blocking.GameObject));

        var free = Player(p =>
        {
            p.inAnimation = Clip("open", 0.4f);
            // A window that does not block reports 0 for both times, even where times were set
            // explicitly.
            p.isBlock = false;
            p.inTime = 2f;
            p.outTime = 3f;
        });
        Assert.Equal((0f, 0f), (free.inTime, free.outTime));

        // The static helpers accept an object without the player and answer with 0 or null.
        var bare = new GameObject("bare");
        Assert.Equal(0f, QorUIAnimationPlayer.GetAnimTime(bare, AnimationTexts.InClipName));
        Assert.Null(QorUIAnimationPlayer.GetGroup(bare));
        // A result of 0 does not mean that nothing was played: the next check finds the 0.7 s clip
        // running.
        Assert.Equal(0f, QorUIAnimationPlayer.PlayAnim(blocking.GameObject, "shake", 7));
        Assert.True(blocking.ClipAnimation!.IsPlayingClip("shake"));
    }

    [Fact]
    public void WithoutAnOpeningClipThePlayerLogsAndRegistersNothing()
    {
        var player = Player(_ => { });
        Assert.Single(engine.Errors(), AnimationTexts.NoInAnimationMessage);
        // The Animation component still exists after the error, so callers can use it, but it
        // holds no clips.
        Assert.Equal(0, player.ClipAnimation!.GetClipCount());
        Assert.False(player.ClipAnimation.PlayAutomatically);
    }

    [Fact]
    public void ASpineListPlaysTheFirstEntryAndQueuesTheOthers()
    {
        var go = new GameObject("skeleton");
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>("Splash/splash-skeleton");
        var list = go.AddComponent<QorSpineAnimList>();
        list.list =
        [
            new SpineAnimData { name = "intro", loop = false },
            new SpineAnimData { name = "outro", loop = true, delay = 0.5f },
            new SpineAnimData { name = "intro", loop = false, delay = 1.5f },
        ];
        go.SetActive(true);
        // One frame of 0.1 s ends before the 0.5 s delay of the second entry, so the first is
        // still current on track 0.
        engine.Host.RunFrames(1);

        // Queued entries hang on the current one through Next, so following the chain checks their
        // order, and the delays must read back as listed.
        var first = skeleton.AnimationState!.GetCurrent(0)!;
        var second = first.Next!;
        var third = second.Next!;
        Assert.Equal([("intro", false, 0f), ("outro", true, 0.5f), ("intro", false, 1.5f)],
            new[] { first, second, third }.Select(e => (e.AnimationName, e.Loop, e.Delay)));
    }
}
