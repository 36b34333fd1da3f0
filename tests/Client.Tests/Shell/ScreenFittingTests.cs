/*
 * Checks how StartGame fits the game to a screen: the viewport it works out for a size, and what
 * PrepareMainRoot then does to cameras, UI root size and startup screen. Two theories call
 * LetterboxViewport directly with plain numbers. The other tests create a TestEngine first, then
 * build their objects, then call PrepareMainRoot, because the outcome depends on the screen size
 * and on what already hangs under the root.
 */
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class ScreenFittingTests
{
    /// <summary>
    /// The expected heights equal the long side over the short side, divided by 20/9, so both
    /// orientations agree: 1024/768 = 1.3333 gives 0.6, and 1280/800 = 1.6 gives 0.72. Y is half of
    /// what remains, (1 - 0.6) / 2 = 0.2, which centres the picture.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.2f, 0.6f)]
    [InlineData(768, 1024, 0.2f, 0.6f)]
    [InlineData(1280, 800, 0.14f, 0.72f)]
    public void ScreensUpTo16By10AreLetterboxed(int width, int height, float y, float viewportHeight)
    {
        var viewport = StartGame.LetterboxViewport(width, height)!.Value;

        Assert.Equal(0f, viewport.X);
        Assert.Equal(1f, viewport.Width);
        Assert.Equal(y, viewport.Y, 4);
        Assert.Equal(viewportHeight, viewport.Height, 4);
    }

    [Theory]
    [InlineData(2000, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(0, 720)]
    public void WiderOrEmptyScreensAreLeftAlone(int width, int height)
    {
        Assert.Null(StartGame.LetterboxViewport(width, height));
    }

    /// <summary>
    /// The second camera and the startup screen are switched off on purpose: PrepareMainRoot has to
    /// find inactive objects too, or the viewport and ActiveSelf assertions fail.
    /// </summary>
    private static (GameObject Root, Camera Active, Camera Inactive, GameObject Startup) MakeRoot()
    {
        var root = new GameObject("UI Root");
        var active = new GameObject("UICamera").AddComponent<Camera>();
        active.Transform.SetParent(root.Transform, false);
        var hidden = new GameObject("HiddenCamera");
        hidden.Transform.SetParent(root.Transform, false);
        var inactive = hidden.AddComponent<Camera>();
        hidden.SetActive(false);
        var startup = new GameObject(StartGame.StartupScreenName);
        startup.Transform.SetParent(root.Transform, false);
        startup.SetActive(false);
        return (root, active, inactive, startup);
    }

    [Fact]
    public void ANarrowScreenGetsTheLetterboxCameraAndEveryOtherCameraTheViewport()
    {
        using var engine = new TestEngine(1024, 768);
        var (root, active, inactive, startup) = MakeRoot();

        StartGame.PrepareMainRoot(root);

        // This camera draws no layer and only clears the full screen to black. Its depth of -100
        // places it before the others, so the bars stay black around their smaller viewports.
        var letterbox = root.Transform.Find(StartGame.LetterboxCameraName)!.GameObject.GetComponent<Camera>()!;
        Assert.Equal(-100f, letterbox.Depth);
        Assert.Equal(0, letterbox.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, letterbox.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), letterbox.BackgroundColor);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), letterbox.Rect);
        foreach (var camera in new[] { active, inactive })
        {
            Assert.Equal(0.2f, camera.Rect.Y, 4);
            Assert.Equal(0.6f, camera.Rect.Height, 4);
        }
        Assert.True(startup.ActiveSelf);
        Assert.False(StartGame.IsFinished);

        StartGame.HideStartupScreen(root);
        Assert.False(startup.ActiveSelf);
    }

    [Fact]
    public void AWideScreenKeepsItsCameras()
    {
        using var engine = new TestEngine(2000, 1000);
        var (root, active, _, _) = MakeRoot();

        StartGame.PrepareMainRoot(root);

        Assert.Null(root.Transform.Find(StartGame.LetterboxCameraName));
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), active.Rect);
    }

    [Theory]
    [InlineData(1024, 768, true)]
    [InlineData(2000, 1000, false)]
    public void OnlyALetterboxedScreenGivesTheMainRootTheDesignSize(int width, int height, bool letterboxed)
    {
        using var engine = new TestEngine(width, height);
        var (root, _, _, _) = MakeRoot();
        var uiRoot = root.AddComponent<Client.UI.Core.UIRoot>();
        uiRoot.manualWidth = 1280;
        uiRoot.manualHeight = 720;
        uiRoot.fitWidth = true;

        StartGame.PrepareMainRoot(root);

        // A wide screen must leave the three values set above untouched, including fitWidth;
        // tuples compare by value, so one assertion covers them together.
        var expected = letterboxed ? (StartGame.DesignWidth, StartGame.DesignHeight, false) : (1280, 720, true);
        Assert.Equal(expected, (uiRoot.manualWidth, uiRoot.manualHeight, uiRoot.fitWidth));
    }

    [Fact]
    public void WithoutARootOrAStartupScreenTheSplashCountsAsFinished()
    {
        using (var engine = new TestEngine())
        {
            StartGame.PrepareMainRoot(null);
            Assert.True(StartGame.IsFinished);
        }
        // The second case has a root, but no child named StartupScreenName to wait for.
        using (var engine = new TestEngine())
        {
            StartGame.PrepareMainRoot(new GameObject("UI Root"));
            Assert.True(StartGame.IsFinished);
        }
    }
}
