/*
 * Checks what happens to items in a scroll view as it moves: curves that place them, entry
 * animations, and glides after a drag. The scene class builds a clipped view over a row of items,
 * and the tests work out from its sizes which items are visible. Moving the view raises its moving
 * event, through which the curve and deceleration components act. Frames must be run between a
 * change and a check, since layout, tweens and glides advance with them.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.Tests.UI.Text;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

/// <summary>A clipped horizontal view 400 × 200 at the screen centre over a grid of items 100 × 100, the grid's origin 200 left of the centre.</summary>
internal sealed class CurveScene : IDisposable
{
    public readonly UiScene Ui = new();
    public readonly Engine.Rendering.Material Material = UiScene.NewMaterial("curve");
    public readonly UIPanel Panel;
    public readonly UIScrollView View;
    public readonly UIGrid Grid;
    public readonly List<QuadWidget> Items = [];

    /// <summary>
    /// The parameters choose which items are in view. By default item i is centred at i × 100 -
    /// 200, so item 2 sits at the view's centre.
    /// </summary>
    public CurveScene(int count = 8, bool withGrid = true, float viewWidth = 400f, float gridX = -200f)
    {
        Panel = Ui.ChildPanel(Ui.Panel, "View", 1);
        Panel.clipping = UIDrawCall.Clipping.SoftClip;
        Panel.SetClipRegion(new Vector4(0f, 0f, viewWidth, 200f));
        Panel.SetClipSoftness(Vector2.Zero);
        View = Panel.GameObject.AddComponent<UIScrollView>();
        View.movement = UIScrollView.Movement.Horizontal;
        var go = UiScene.Child(Panel, "Grid");
        go.Transform.LocalPosition = new Vector3(gridX, 0f, 0f);
        for (int i = 0; i < count; i++) Items.Add(UiScene.Quad(go.Transform, 2, Material, 100, 100, $"item{i}"));
        // Without a grid the field is null despite its type, so such tests must reach the object
        // through an item's parent.
        Grid = withGrid ? go.AddComponent<UIGrid>() : null!;
        if (withGrid) Grid.cellWidth = Grid.cellHeight = 100f;
        // The frames let the grid lay out its items before a test measures them.
        Ui.Frame(2);
    }

    public void Dispose() => Ui.Dispose();
}

public sealed class CurveGridTests
{
    [Fact]
    public void AnItemAtTheViewCentreSitsHalfwayAlongTheCurvesAndOthersOutsideKeepTheirValues()
    {
        using var s = new CurveScene();
        var curve = s.Grid.GameObject.AddComponent<GridCurve>();
        curve.posValue = 100f;
        curve.posCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.angleValue = 30f;
        curve.angleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.scaleValue = 2f;
        curve.scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.Reposition();
        // Repositioning twice must leave one handler on the moving event; the check below would
        // find a second one.
        curve.Reposition();
        Assert.Single(s.View.onMoving!.GetInvocationList(), d => ReferenceEquals(d.Target, curve));
        Assert.Equal(0.5f, curve.CurvePosition(s.Items[2].Transform), 5);

        // A move by zero shifts nothing but still raises the moving event, which applies the
        // curves.
        s.View.MoveRelative(Vector3.Zero);
        // At curve position 0.5 the straight curves give half of each value: 100 becomes 50 on y,
        // 30 becomes 15 degrees and 2 becomes scale 1.
        Assert.Equal(new Vector3(200f, 50f, 0f), s.Items[2].Transform.LocalPosition);
        Assert.Equal(15f, s.Items[2].Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(1f, s.Items[2].Transform.LocalScale.X, 5);
        // Item 7 is at 700 - 200 = 500, beyond the view's edge at 200, so it keeps its grid
        // position and scale.
        Assert.Equal(new Vector3(700f, 0f, 0f), s.Items[7].Transform.LocalPosition);
        Assert.Equal(Vector3.One, s.Items[7].Transform.LocalScale);
    }

    [Theory]
    [InlineData("view", EffectTexts.CurveNoScrollView)]
    [InlineData("grid", EffectTexts.CurveNoGrid)]
    public void AMissingPartIsLogged(string missing, string error)
    {
        using var s = new CurveScene(3, withGrid: missing != "grid");
        if (missing == "view") EngineObject.DestroyImmediate(s.View);
        var curve = s.Items[0].Transform.Parent!.GameObject.AddComponent<GridCurve>();
        curve.Reposition();
        Assert.Contains(error, s.Ui.Errors);
        Assert.Empty(curve.CurveItems);
    }

    [Fact]
    public void AutoScaleFollowsAGrowingWidgetRelativeToItsFirstFrame()
    {
        using var ui = new UiScene();
        var followed = UiScene.Quad(ui.Panel, 0, null, 100, 40, "followed");
        var go = UiScene.Child(ui.Panel, "scaled");
        go.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var auto = go.AddComponent<QorUIAutoScale>();
        auto.aspect = UIWidget.AspectRatioSource.BasedOnWidth;
        auto.follow = followed;
        // The first frame records the followed widget's size of 100 × 40 as the reference, so it
        // has to run before the resize.
        ui.Frame();
        followed.SetDimensions(150, 80);
        ui.Frame();
        // The width grows by 150 / 100, which takes x from 2 to 3. The height doubles, but that
        // has no effect when the scale is based on width.
        Assert.Equal(new Vector3(3f, 3f, 1f), go.Transform.LocalScale);
    }
}

public sealed class ScrollAnimationTests
{
    [Fact]
    public void ThreeVisibleItemsEnterStaggeredSlidingAndFading()
    {
        // The view spans -145 to 145 and items are centred at i × 100 - 100. Items 0 to 2 overlap
        // it, while item 3 begins at 150, just outside.
        using var s = new CurveScene(6, viewWidth: 290f, gridX: -100f);
        var controller = s.Grid.GameObject.AddComponent<QorScrollViewAnimController>();
        s.Ui.Frame(3);
        Assert.True(controller.Played);
        var played = s.Items.Select(i => i.GetComponent<QorScrollViewItemAnim>()).Where(a => a is not null && a.Tweens.Count > 0).ToList();
        Assert.Equal(3, played.Count);
        for (int i = 0; i < 3; i++)
        {
            var alpha = played[i]!.Tweens.OfType<TweenAlpha>().Single();
            var slide = played[i]!.Tweens.OfType<TweenPosition>().Single();
            // The delays are 0.05, 0.10 and 0.15 s, so even the first item waits one step, and
            // fade and slide of an item start together.
            Assert.Equal(0.05f * (i + 1), alpha.delay, 5);
            Assert.Equal(0.05f * (i + 1), slide.delay, 5);
            Assert.Equal((0.01f, 1f, 0.3f), (alpha.from, alpha.to, alpha.duration));
            // Each item slides in from 500 to the right of its resting place.
            Assert.Equal(slide.to + new Vector3(500f, 0f, 0f), slide.from);
        }
        s.Ui.Frame(60);
        // Once the entry is over the controller switches itself off, and the items are back at
        // their grid positions.
        Assert.False(controller.Enabled);
        Assert.Equal(new Vector3(200f, 0f, 0f), s.Items[2].Transform.LocalPosition);
    }

    [Fact]
    public void ResetReplaysOnlyForTheItemsVisibleThen()
    {
        using var s = new CurveScene(6, viewWidth: 290f, gridX: -100f);
        var controller = s.Grid.GameObject.AddComponent<QorScrollViewAnimController>();
        s.Ui.Frame(60);
        // After this move items 1 to 3 overlap the view, and item 0 ends at -150, just outside.
        s.View.MoveRelative(new Vector3(-100f, 0f, 0f));
        s.Ui.Frame(2);
        var before = s.Items.Select(i => i.GetComponent<QorScrollViewItemAnim>()?.Tweens.Count ?? 0).ToArray();
        controller.Reset();
        s.Ui.Frame(2);
        // This brings in later items after the replay has begun; they must not be animated.
        s.View.MoveRelative(new Vector3(-200f, 0f, 0f));
        s.Ui.Frame(60);
        var after = s.Items.Select(i => i.GetComponent<QorScrollViewItemAnim>()?.Tweens.Count ?? 0).ToArray();
        // An item counts as replayed if it has more tweens than before the reset.
        var replayed = Enumerable.Range(0, 6).Where(i => after[i] > before[i]).ToArray();
        Assert.Equal([1, 2, 3], replayed);
    }

    [Fact]
    public void AGlideEasesFromTheVelocityDownToRestOverOneSecond()
    {
        using var s = new CurveScene();
        float dt = s.Ui.Host.FrameStep;
        var xs = new List<float> { s.View.Transform.LocalPosition.X };
        ScrollGlide.Glide(s.View, new Vector3(1000f, 0f, 0f), null, 0f, 0f);
        // This position is taken before any frame runs, so the first speed measures the step made
        // by the glide call itself.
        xs.Add(s.View.Transform.LocalPosition.X);
        // Running for 1.5 s goes past the one second glide, so the last speed must be exactly
        // zero.
        for (int i = 0; i < (int)(1.5f / dt); i++)
        {
            s.Ui.Frame();
            xs.Add(s.View.Transform.LocalPosition.X);
        }
        var speeds = xs.Zip(xs.Skip(1), (a, b) => (b - a) / dt).ToList();
        Assert.InRange(speeds[0], 990f, 1000f);
        Assert.All(speeds, v => Assert.InRange(v, 0f, 1000f));
        // The speed may not rise from one step to the next; the small tolerance absorbs float
        // rounding in the positions.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First + 1e-3f));
        Assert.InRange(speeds[(int)(0.5f / dt)], 400f, 600f);
        Assert.Equal(0f, speeds[^1]);
        // A steady slowdown from 1000 to 0 over one second covers 1000 / 2 = 500. Frame steps make
        // the sum slightly smaller.
        Assert.InRange(xs[^1] - xs[0], 470f, 500f);
    }

    [Fact]
    public void TheDecelerationFollowsEachDragMoveOnceAndGlidesOutToRest()
    {
        using var s = new ScrollScene(UIScrollView.Movement.Horizontal, setup: v => v.smoothDragStart = false);
        var decel = s.View.GameObject.AddComponent<UIScrollViewWithDeceleration>();
        s.Frame();
        int raised = 0;
        s.View.onMoving += () => raised++;
        s.Press(10f, 0f);
        s.Drag(-20f, 0f, 6);
        Assert.True(decel.IsDragging, string.Join(",", s.Notes) + " " + s.Content + " " + raised);
        Assert.True(decel.OwnMoves > 0);
        // Each drag move raises the event once and the component's answering move raises it once
        // more. A higher count would mean the component reacted to its own moves.
        Assert.Equal(2 * decel.OwnMoves, raised);
        s.Release();
        Assert.InRange(decel.DecayLeft, 0.9f, 1f);
        s.Frame();
        var gliding = s.Panel.GetClipOffset();
        // The limit of 200 frames turns a glide that never ends into a failed check and not a
        // hanging test.
        for (int i = 0; i < 200 && decel.DecayLeft > 0f; i++) s.Frame();
        Assert.Equal(0f, decel.DecayLeft);
        Assert.Equal(Vector3.Zero, s.View.GetCurrentMomentum());
        // The glide ends with the view's drag amount set to zero.
        var rest = s.Panel.GetClipOffset();
        Assert.NotEqual(gliding, rest);
        // Setting the drag amount to zero again must change nothing, which shows that the glide
        // had already left the view there.
        s.View.SetDragAmount(0f, 0f, true);
        Assert.Equal(rest, s.Panel.GetClipOffset());
    }
}
