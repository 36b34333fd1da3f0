using Client.Platform.Spine;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class SplashTests
{
    private static (SkeletonAnimation? Skeleton, GameObject Splash) MakeSplash(bool withSkeleton = true)
    {
        var go = new GameObject("Splash");
        var skeleton = withSkeleton ? go.AddComponent<SkeletonAnimation>() : null;
        go.AddComponent<StartGame>();
        return (skeleton, go);
    }

    [Fact]
    public void TheSplashFinishesAfterItsShowTime()
    {
        using var engine = new TestEngine();
        var skeleton = MakeSplash().Skeleton!;
        engine.Host.RunFrame();
        Assert.True(skeleton.IsPlaying);
        Assert.Equal(0, skeleton.Track);

        engine.RunUntil(() => StartGame.IsFinished);

        Assert.InRange(Time.ScaledTime, 2.5f, 2.5f + 2 * engine.Host.FrameStep);
    }

    [Fact]
    public void WithoutASkeletonTheSplashFinishesOnItsFirstStart()
    {
        using var engine = new TestEngine();
        var splash = MakeSplash(withSkeleton: false).Splash;

        engine.Host.RunFrame();

        Assert.True(StartGame.IsFinished);
        Assert.False(splash.ActiveSelf);
    }

    [Fact]
    public void AResumeReplaysTheSplashOnlyWhileItIsOnScreen()
    {
        using var engine = new TestEngine();
        var skeleton = MakeSplash().Skeleton!;
        engine.Host.RunFrames(30);
        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);

        engine.RunUntil(() => StartGame.IsFinished);
        Assert.True(Time.ScaledTime >= 3.4f, "a resume during the splash starts it over");

        engine.RunUntil(() => !skeleton.IsPlaying);
        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);
        engine.Host.RunFrame();
        Assert.False(skeleton.IsPlaying);
        Assert.True(StartGame.IsFinished);
    }

    [Fact]
    public void TheSoundEventPlaysTheSplashSound()
    {
        using var engine = new TestEngine();
        var skeleton = MakeSplash().Skeleton!;
        var heard = new List<string>();
        skeleton.Events.Add(new SkeletonEvent(0.5f, StartGame.SoundEventName));
        skeleton.AnimationEvent += heard.Add;

        engine.Host.RunFrames(30);

        Assert.Equal([StartGame.SoundEventName], heard);
    }
}

public sealed class LoadingViewTests
{
    [Fact]
    public void TheLoadingViewShowsTheProgressWhileItIsEnabled()
    {
        using var engine = new TestEngine();
        var view = new GameObject("Loading").AddComponent<Client.UI.Ext.QorLoadingView>();

        QorPokerClient.UpdateLoadingProgress("Downloading", 0.4f, true, "12 MB", "2 MB/s");
        Assert.Equal(("Downloading", 0.4f, true, "12 MB", "2 MB/s"), (view.Info, view.Progress, view.IsDownload, view.SizeText, view.SpeedText));

        view.Enabled = false;
        Assert.Null(QorPokerClient.UpdateProgress);
        QorPokerClient.SetLoadingText("Entering", 1f);
        Assert.Equal("Downloading", view.Info);
    }
}
