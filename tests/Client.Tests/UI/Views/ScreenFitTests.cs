/*
 * Checks two ways of fitting UI to the available space: backgrounds stretched over wide screens,
 * and widgets scaled down when they get less room than they were designed for. Both components
 * read their settings when they start, so tests that change a setting first add the component to
 * an inactive object and activate it afterwards. The scaler remembers the widget's first size and,
 * after each frame, the scale should equal current size over first size, capped at one. With
 * animation on, it first stops other tweens on the target and then eases to the new scale.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Client.UI.Views;
using Engine.Tweening;

namespace Client.Tests.UI.Ext;

public sealed class ScreenFitTests
{
    /// <summary>
    /// The design size acts as a lower limit: a 1920 wide screen still gets 2400, while 2960 is
    /// used as it is. Each side background gets half of the full width.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2400, 1200)]
    [InlineData(2960, 1080, 2960, 1480)]
    [InlineData(1920, 1080, 2400, 1200)]
    public void TheBackgroundsCoverAScreenWiderThanTheDesign(int screenWidth, int screenHeight, int full, int half)
    {
        using var ui = new UiScene(screenWidth, screenHeight);
        var go = UiScene.Child(ui.Panel, "fitter");
        // Activation is what triggers the fit, so the textures have to be assigned while the
        // object is inactive.
        go.SetActive(false);
        var fitter = go.AddComponent<UIScreenFitter>();
        fitter.fullBackground = UiScene.Child(ui.Panel, "full").AddComponent<UITexture>();
        fitter.leftBackground = UiScene.Child(ui.Panel, "left").AddComponent<UITexture>();
        fitter.rightBackground = UiScene.Child(ui.Panel, "right").AddComponent<UITexture>();
        fitter.leftBackground.Transform.LocalPosition = new Vector3(30f, 40f, 0f);
        go.SetActive(true);

        Assert.Equal((full, 1080, UIWidget.Pivot.Center), (fitter.fullBackground.width, fitter.fullBackground.height, fitter.fullBackground.GetPivot()));
        // A right pivot at position zero makes the left half end at the centre, and the left pivot
        // below makes the right half begin there, so the two meet without a gap.
        Assert.Equal((half, 1080, UIWidget.Pivot.Right), (fitter.leftBackground.width, fitter.leftBackground.height, fitter.leftBackground.GetPivot()));
        Assert.Equal((half, 1080, UIWidget.Pivot.Left), (fitter.rightBackground.width, fitter.rightBackground.height, fitter.rightBackground.GetPivot()));
        // The offset of (30, 40) given above is cleared, as it would pull the halves apart.
        Assert.Equal(Vector3.Zero, fitter.leftBackground.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 1080)]
    [InlineData(2400, 0)]
    public void ANonPositiveDesignSizeOrAMissingTextureIsSkipped(int width, int height)
    {
        // The screen is wider than the design, so a fitter that ignored the bad size would visibly
        // resize the 10 × 10 texture. The left and right textures stay null and must not cause a
        // failure.
        using var ui = new UiScene(2960, 1080);
        var go = UiScene.Child(ui.Panel, "fitter");
        go.SetActive(false);
        var fitter = go.AddComponent<UIScreenFitter>();
        fitter.standardWidth = width;
        fitter.standardHeight = height;
        fitter.fullBackground = UiScene.Child(ui.Panel, "full").AddComponent<UITexture>();
        fitter.fullBackground.SetDimensions(10, 10);
        go.SetActive(true);
        Assert.Equal((10, 10), (fitter.fullBackground.width, fitter.fullBackground.height));
    }
}

public sealed class AdaptiveScalerTests
{
    /// <summary>
    /// The size passed in becomes the scaler's reference, because the widget has it before the
    /// component is added. Later size changes are measured against it.
    /// </summary>
    private static (QuadWidget Widget, UIWidgetAnchorAdaptiveScaler Scaler) Scaled(UiScene ui, int width = 1000, int height = 1000)
    {
        var w = UiScene.Quad(ui.Panel, 0, null, width, height, "scaled");
        return (w, w.GameObject.AddComponent<UIWidgetAnchorAdaptiveScaler>());
    }

    [Fact]
    public void AWidgetSqueezedBelowItsDesignWidthShrinksAndComesBackToOne()
    {
        using var ui = new UiScene();
        var (w, scaler) = Scaled(ui);
        w.width = 800;
        ui.Frame();
        // 800 / 1000 = 0.8 on x and y, while z stays 1.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), w.Transform.LocalScale);
        // Initializing again while the widget is 800 wide must not replace the reference of 1000;
        // otherwise the squeezed size would count as full size.
        scaler.Initialize();
        Assert.Equal(1000, scaler.initialWidth);
        w.width = 1200;
        ui.Frame();
        // 1200 / 1000 would be 1.2, but the scale does not go above one.
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
        w.width = 1000;
        ui.Frame();
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void WithBothAxesTheSmallerRatioWins()
    {
        using var ui = new UiScene();
        var (w, _) = Scaled(ui);
        w.SetDimensions(800, 900);
        ui.Frame();
        // The ratios are 0.8 for the width and 0.9 for the height. Both axes take the smaller one,
        // so the widget keeps its proportions.
        Assert.Equal(0.8f, w.Transform.LocalScale.X, 6);
        Assert.Equal(0.8f, w.Transform.LocalScale.Y, 6);
    }

    [Fact]
    public void ScreenBoundsTakeTheUsedMarginsOffTheScreen()
    {
        using var ui = new UiScene(1000, 600);
        var w = UiScene.Quad(ui.Panel, 0, null, 1000, 100, "scaled");
        w.GameObject.SetActive(false);
        var scaler = w.GameObject.AddComponent<UIWidgetAnchorAdaptiveScaler>();
        scaler.scaleType = ScaleSource.ScreenBounds;
        scaler.leftBoundary = 100;
        w.GameObject.SetActive(true);
        ui.Frame();
        // The 1000 wide screen less the left margin of 100 leaves 900, and 900 / 1000 gives 0.9.
        // The widget is just 100 high on a 600 high screen, so the height sets no limit.
        Assert.Equal(900, scaler.BoundsWidth);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), w.Transform.LocalScale);
    }

    [Fact]
    public void AnAnimatedChangeStopsTheTargetsTweensAndTweensTheScale()
    {
        using var ui = new UiScene();
        var (w, scaler) = Scaled(ui);
        scaler.transformScale = true;
        // A ten second move is still under way when the width changes, so it stands still
        // afterwards only if the scaler stopped it.
        var mover = Tweens.Move(w.Transform, new Vector3(500f, 0f, 0f), 10f, true);
        ui.Frame(3);
        w.width = 500;
        ui.Frame();
        var stopped = w.Transform.LocalPosition;
        // The scale has not moved yet in the frame of the change, but a tween is running: the new
        // scale is eased in and not set at once.
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
        Assert.True(Tweens.IsTweening(w.GameObject));
        // Rounding up makes the frames cover at least 0.4 s, after which the tween must have
        // reached 500 / 1000 = 0.5.
        ui.Host.RunFrames((int)MathF.Ceiling(0.4f / ui.Host.FrameStep));
        Assert.Equal(0.5f, w.Transform.LocalScale.X, 4);
        Assert.Equal(stopped, w.Transform.LocalPosition);
        Assert.False(Tweens.IsTweening(w.GameObject));
        _ = mover;
    }

    [Fact]
    public void AnAnimatedChangeAlsoStopsARunningToolkitScaleTween()
    {
        using var ui = new UiScene();
        var (w, scaler) = Scaled(ui);
        scaler.transformScale = true;
        // This tween belongs to a different tween system from the move in the previous test. Left
        // running for its ten seconds, it would keep writing the scale against the scaler's own
        // tween.
        var grow = TweenScale.Begin(w.GameObject, 10f, new Vector3(2f, 2f, 1f))!;
        ui.Frame(3);
        w.width = 500;
        ui.Frame();

        Assert.False(grow.Enabled);
        ui.Host.RunFrames((int)MathF.Ceiling(1f / ui.Host.FrameStep));
        Assert.Equal(0.5f, w.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, w.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void AnUnchangedScaleIsLeftAlone()
    {
        using var ui = new UiScene();
        var (w, _) = Scaled(ui);
        w.width = 800;
        ui.Frame();
        // The value is off by a millionth, enough to tell whether the scale was written again. The
        // new height forces another calculation, but the width still decides with 0.8, and the
        // exact comparison shows that the near value was kept.
        var near = new Vector3(0.800001f, 0.8f, 1f);
        w.Transform.LocalScale = near;
        w.height = 999;
        ui.Frame();
        Assert.Equal(near, w.Transform.LocalScale);
    }
}
