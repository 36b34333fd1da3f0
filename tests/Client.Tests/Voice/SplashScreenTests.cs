using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class SplashScreenTests : IDisposable
{
    private readonly VoiceTestRig rig = new(frameStep: 0.1f);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void WithoutASceneNameItWarnsAndLoadsNothing(string? scene)
    {
        int built = 0;
        SceneManager.Register("Next", () => built++);
        var splash = new GameObject("splash").AddComponent<SplashScreen>();
        splash.LoadScene = scene;
        rig.Host.RunFrames(60);
        Assert.Equal(0, built);
        Assert.Equal([SplashScreen.NoSceneWarning], rig.Warnings);
    }

    [Fact]
    public void ASceneNameNoSceneHasIsAnErrorAndLoadsNothing()
    {
        var splash = new GameObject("splash").AddComponent<SplashScreen>();
        Assert.Equal(SplashScreen.DefaultScene, splash.LoadScene);
        splash.SplashDuration = 0.5f;
        rig.Host.RunFrames(20);
        Assert.Equal([SplashScreen.UnknownSceneError(SplashScreen.DefaultScene)], rig.Errors);
        Assert.NotEqual(SplashScreen.DefaultScene, SceneManager.ActiveSceneName);
        Assert.True(EngineObject.Exists(splash));
    }

    [Fact]
    public void TheNamedSceneLoadsAfterTheSplashDuration()
    {
        double? loadedAt = null;
        SceneManager.Register("Next", () => loadedAt = Time.ScaledTime);
        var splash = new GameObject("splash").AddComponent<SplashScreen>();
        Assert.Equal(3.5f, splash.SplashDuration);
        splash.LoadScene = "Next";
        rig.Host.RunFrames(34);
        Assert.Null(loadedAt);
        rig.Host.RunFrames(3);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.InRange(loadedAt!.Value, 3.5, 3.75);
    }
}
