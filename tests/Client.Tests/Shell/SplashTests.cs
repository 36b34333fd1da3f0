/*
 * Drives the splash and the loading view frame by frame in a headless engine, where time moves
 * only as frames run. MakeSplash builds the object with its skeleton ready, so a test can
 * subscribe to animation events before the first frame lets StartGame begin. Tests then run frames
 * until the static StartGame.IsFinished turns true, and compare scaled time with the expected
 * moments. The loading view is reached through static calls on QorPokerClient instead.
 */
using Client.Shell;
using Client.Skeletal;
using Engine;

namespace Client.Tests.Shell;

public sealed class SplashTests
{
    /// <summary>
    /// Needs a live engine, since the skeleton data is loaded from its content root. StartGame is
    /// added last, when the components it works with are already on the object.
    /// </summary>
    private static (SkeletonAnimation? Skeleton, GameObject Splash) MakeSplash(bool withSkeleton = true, bool withAudioSource = false)
    {
        var go = new GameObject("Splash");
        var skeleton = withSkeleton ? go.AddComponent<SkeletonAnimation>() : null;
        if (withAudioSource) go.AddComponent<AudioSource>();
        if (skeleton is not null)
        {
            skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>("Splash/splash-skeleton");
            // Creates AnimationState now rather than in the first frame, so that callers can
            // attach handlers that also see the first start.
            skeleton.Initialize(true);
            Assert.NotNull(skeleton.AnimationState);
        }
        go.AddComponent<StartGame>();
        return (skeleton, go);
    }

    private static TestEngine Engine() => new(contentRoot: Client.Tests.UI.Core.UiScene.Fixtures);

    [Fact]
    public void TheSplashPlaysItsSkeletonOnceOnTrackZeroAndFinishesAfterItsShowTime()
    {
        using var engine = Engine();
        var skeleton = MakeSplash().Skeleton!;
        var completes = new List<float>();
        skeleton.AnimationState!.Complete += e => completes.Add(Time.ScaledTime);
        engine.Host.RunFrame();
        Assert.Equal("intro", skeleton.AnimationState.CurrentAnimationName(0));
        Assert.False(skeleton.AnimationState.GetCurrent(0)!.Loop);

        engine.RunUntil(() => StartGame.IsFinished);

        // The end is noticed on a frame boundary, so up to two frames past 2.5 s are allowed.
        Assert.InRange(Time.ScaledTime, 2.5f, 2.5f + 2 * engine.Host.FrameStep);
        Assert.Single(completes);
    }

    [Fact]
    public void WithoutASkeletonTheSplashFinishesOnItsFirstStart()
    {
        using var engine = Engine();
        var splash = MakeSplash(withSkeleton: false).Splash;

        engine.Host.RunFrame();

        Assert.True(StartGame.IsFinished);
        Assert.False(splash.ActiveSelf);
    }

    [Fact]
    public void AResumeReplaysTheSplashOnlyWhileItIsOnScreen()
    {
        using var engine = Engine();
        var skeleton = MakeSplash().Skeleton!;
        int starts = 0;
        skeleton.AnimationState!.Start += _ => starts++;
        engine.Host.RunFrames(30);
        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);

        engine.RunUntil(() => StartGame.IsFinished);
        // Uninterrupted, the splash ends at about 2.5 s; reaching 3.4 s takes a show time that
        // began again after the 30 frames.
        Assert.True(Time.ScaledTime >= 3.4f, "a resume during the splash starts it over");
        Assert.Equal(2, starts);

        // The same pause and resume after the end must neither start the animation a third time
        // nor clear IsFinished.
        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);
        engine.Host.RunFrame();
        Assert.Equal(2, starts);
        Assert.True(StartGame.IsFinished);
    }

    [Fact]
    public void TheSoundEventArrivesAtItsTime()
    {
        using var engine = Engine();
        var skeleton = MakeSplash().Skeleton!;
        var heard = new List<(string, float)>();
        skeleton.AnimationState!.Event += (_, e) => heard.Add((e.Name, Time.ScaledTime));

        engine.Host.RunFrames(60);

        var (name, at) = Assert.Single(heard);
        Assert.Equal(StartGame.SoundEventName, name);
        // The event is raised by the first frame at or after 0.3 s, hence a tolerance of one
        // frame.
        Assert.InRange(at, 0.3f, 0.3f + engine.Host.FrameStep);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSoundPlaysThroughTheSplashsAudioSourceAndOnlyWhenItHasOne(bool withAudioSource)
    {
        using var engine = Engine();
        var splash = MakeSplash(withAudioSource: withAudioSource).Splash;
        var audio = (NullAudio)engine.Host.Context.Audio;

        engine.Host.RunFrames(60);

        var source = splash.GetComponent<AudioSource>();
        if (withAudioSource)
        {
            Assert.Equal("splash", source!.Clip?.Name);
            Assert.True(source.IsPlaying);
            Assert.Equal(["splash"], audio.Voices.Values.Select(c => c.Name));
        }
        else
        {
            Assert.Null(source);
            // Without a source no voice may exist at all, which rules out playback by some other
            // route.
            Assert.Empty(audio.Voices);
        }
    }

    [Fact]
    public void TheFirstScenesSplashHasItsAudioSource()
    {
        using var engine = Engine();
        FirstScene.Build();

        Assert.NotNull(GameObject.Find("Splash")!.GetComponent<AudioSource>());
    }
}

public sealed class LoadingViewTests
{
    [Fact]
    public void TheLoadingViewShowsTheProgressWhileItIsEnabled()
    {
        using var engine = new TestEngine();
        var view = new GameObject("Loading").AddComponent<Client.UI.Views.QorLoadingView>();

        QorPokerClient.UpdateLoadingProgress("Downloading", 0.4f, true, "12 MB", "2 MB/s");
        Assert.Equal(("Downloading", 0.4f, true, "12 MB", "2 MB/s"), (view.Info, view.Progress, view.IsDownload, view.SizeText, view.SpeedText));

        view.Enabled = false;
        // Disabling the view clears the static callback, so the next text reaches nobody and Info
        // keeps its old value.
        Assert.Null(QorPokerClient.UpdateProgress);
        QorPokerClient.SetLoadingText("Entering", 1f);
        Assert.Equal("Downloading", view.Info);
    }
}
