/*
 * Exercises the movement of a scroll view itself: dragging, gliding after release, springing back
 * at the edges, pull to refresh, the wheel, and set-up. Most tests drive a ScrollScene through its
 * simulated mouse one frame at a time, then compare the content's position and the started,
 * finished and stopped notes it collects; a few call the view directly to isolate one rule. In the
 * vertical list the content rests at y = 0 at the top, larger y shows later items, and negative y
 * means it was pulled past the top.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;

namespace Client.Tests.UI.Text;

public sealed class ScrollViewTests
{
    /// <summary>
    /// The glide is 25 times the delta with its sign kept, 20 × 25 = 500 and 16 × 25 = 400, but a
    /// delta of 15 gives none at all. The cut-off therefore lies above 15 and no higher than 16,
    /// the same in both directions.
    /// </summary>
    [Theory]
    [InlineData(20f, 500f)]
    [InlineData(16f, 400f)]
    [InlineData(-16f, -400f)]
    [InlineData(15f, 0f)]
    [InlineData(-15f, 0f)]
    public void TheReleaseGlideIsTheTruncatedMomentumTimesHalfTheLastDelta(float delta, float glide)
    {
        using var s = new ScrollScene();
        s.View.mMovePower = new Vector2(0f, delta);
        s.View.PrepareSlowAction();
        Assert.Equal(glide, s.View.slowTarget.Y - s.Content.Y);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void DraggingAnyItemScrollsTheViewAndAFlingComesToRest(int item)
    {
        using var s = new ScrollScene();
        // Moves away from the top so there is room to scroll. Of the 1200 - 300 = 900 units of
        // travel, 0.3 is about 270, which puts item 3 near y = 70 and item 5 near -130. Both lie
        // inside the clip's half height of 150, where a press can hit them.
        s.View.SetDragAmount(0f, 0.3f, false);
        s.Frame();
        var start = s.Content;
        var (x, y) = s.ScreenOf(s.Items[item]);
        Assert.InRange(y, -150f, 150f);
        s.Press(x, y);
        s.Drag(0f, 20f, 5);
        Assert.Contains("started", s.Notes);
        // The pointer travels 5 × 20 = 100. The lower bound of 60 leaves slack for the smooth drag
        // start, which other tests switch off to get exact positions.
        Assert.True(s.Content.Y > start.Y + 60f);
        var released = s.Content;
        s.Release();
        Assert.Contains("finished", s.Notes);
        // The last step was 20, so the target lies 20 × 25 = 500 further on.
        Assert.Equal(500f, s.View.slowTarget.Y - released.Y, 0.01f);
        int frames = s.RunUntilStopped();
        Assert.InRange(frames, 1, 600);
        Assert.Single(s.Notes, n => n == "stopped");
        Assert.False(s.View.shouldMove);
        Assert.True(s.Content.Y > released.Y + 400f);
        // Runs on after the stop to show that a view at rest does not notify again.
        s.Frame(30);
        Assert.Single(s.Notes, n => n == "stopped");
    }

    /// <summary>
    /// Six steps of 60 follow the pointer to 360. The seventh would reach 420, beyond the limit of
    /// 400, so the content is put at 400 + 50 = 450 instead. From there a step of 60 counts for one
    /// percent: 0.6.
    /// </summary>
    [Fact]
    public void TheBoundLimitPlacesTheContentFiftyPastTheLimitThenDragsAtOnePercent()
    {
        using var s = new ScrollScene(UIScrollView.Movement.Horizontal, setup: v =>
        {
            v.IsBoundLimit = true;
            v.smoothDragStart = false;
        });
        // Pressed at x = 10 because items 0 and 1 meet at x = 0; this lands clearly on item 1.
        s.Press(10f, 0f);
        s.Drag(60f, 0f, 6);
        Assert.Equal(360f, s.Content.X, 0.01f);
        s.Drag(60f, 0f, 1);
        Assert.Equal(450f, s.Content.X, 0.01f);
        s.Drag(60f, 0f, 1);
        Assert.Equal(450.6f, s.Content.X, 0.01f);
    }

    /// <summary>
    /// The content starts exactly at its top edge, so the first step of 20 counts in full and takes
    /// it outside. The next two count half, 2 × 10, which ends at -40 rather than -60.
    /// </summary>
    [Fact]
    public void ContentOutsideTheEdgeMovesAtHalfThePointersSpeed()
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        s.Press(0f, 0f);
        s.Drag(0f, -20f, 1);
        Assert.Equal(-20f, s.Content.Y, 0.01f);
        var before = s.View.GetCurrentMomentum();
        s.Drag(0f, -20f, 2);
        Assert.Equal(-40f, s.Content.Y, 0.01f);
        Assert.True(s.View.GetCurrentMomentum().Length() < before.Length() * 1.5f);
    }

    /// <summary>
    /// A pull of 100 is enough to report the head and 80 is not, but both spring back to zero.
    /// Switching the drag emulation off keeps the pull from being halved past the edge, and the ten
    /// small steps of 10 or 8 keep the release from starting a glide.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(80f, false)]
    public void AReleaseFarBeyondTheTopNotifiesHeadOnce(float pull, bool head)
    {
        using var s = new ScrollScene(setup: v =>
        {
            v.smoothDragStart = false;
            v.iOSDragEmulation = false;
        });
        var directions = new List<UIScrollView.EndDirection>();
        s.View.onSpringDirection = d => directions.Add(d);
        s.Press(0f, 0f);
        s.Drag(0f, -pull / 10f, 10);
        s.Release();
        s.RunUntilStopped();
        Assert.Equal(head ? [UIScrollView.EndDirection.Head] : [], directions);
        Assert.Equal(0f, s.Content.Y, 0.01f);
    }

    /// <summary>
    /// Follows the whole cycle: 50 past the top is still normal, 100 is ready, releasing there
    /// starts refreshing, and EnabelSpring ends it. The label text has to change together with the
    /// state.
    /// </summary>
    [Fact]
    public void PullToRefreshHoldsTheSpringUntilItIsEnabledAgain()
    {
        using var s = new ScrollScene(setup: v =>
        {
            v.smoothDragStart = false;
            v.iOSDragEmulation = false;
        });
        var label = UiScene.Child(s.Events.Ui.Panel, "label").AddComponent<UILabel>();
        s.View.SetRefreshIndicator(label, null, "normal", "ready", "refreshing");
        s.Press(0f, 0f);
        s.Drag(0f, -10f, 5);
        Assert.Equal((UIScrollView.RefreshState.Normal, "normal"), (s.View.mRefreshState, label.text));
        s.Drag(0f, -10f, 5);
        Assert.Equal((UIScrollView.RefreshState.ReadyRefresh, "ready"), (s.View.mRefreshState, label.text));
        s.Release();
        s.RunUntilStopped();
        Assert.Equal((UIScrollView.RefreshState.Refreshing, "refreshing"), (s.View.mRefreshState, label.text));
        float held = s.Content.Y;
        // The release lets the content come back only part of the way from -100, and it rests
        // there for as long as the refresh lasts.
        Assert.InRange(held, -86.4f, -70f);
        s.Frame(30);
        Assert.Equal(held, s.Content.Y);
        s.View.EnabelSpring();
        Assert.Equal((UIScrollView.RefreshState.Normal, "normal"), (s.View.mRefreshState, label.text));
        s.Frame(60);
        Assert.Equal(0f, s.Content.Y, 0.01f);
    }

    [Fact]
    public void AZeroClipSizeUsesTheWholeScreenAsHalfExtents()
    {
        // Six items reach down to -450, well past the 300-high clip's half height of 150, so the
        // view is scrollable at first even though dragging is disabled for content that fits.
        using var s = new ScrollScene(count: 6, setup: v => v.disableDragIfFits = true);
        Assert.True(s.View.IsScrollable());
        s.Panel.SetClipRegion(Vector4.Zero);
        // Drops the cached bounds so that the next query measures against the new clip. The
        // scene's screen centre at y = 360 gives a screen height of 720.
        s.View.InvalidateBounds();
        // The content reaches 450 below the centre: outside a half screen height, inside a whole one.
        Assert.False(s.View.IsScrollable());
    }

    /// <summary>
    /// Calls HandlePress directly to control the scheme. The scheme is static and shared by all
    /// views, so it has to be put back to the mouse before a press can count. With the smooth start
    /// off, the accepted press notes "started" immediately, and the repeated one adds nothing.
    /// </summary>
    [Fact]
    public void PressesAreIgnoredInTheControllerSchemeAndWhenTheyRepeatTheState()
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        s.View.HandlePress(true);
        Assert.Empty(s.Notes);
        UICamera.currentScheme = UICamera.ControlScheme.Mouse;
        s.View.HandlePress(true);
        s.View.HandlePress(true);
        Assert.Equal(["started"], s.Notes);
        Assert.True(s.View.IsBeingDragged());
    }

    [Fact]
    public void CreationGivesAnUnclippedPanelConstraintAndConvertsTheObsoleteFieldsOnce()
    {
        using var ui = new UiScene();
        var go = UiScene.Child(ui.Panel, "view");
        // The object stays inactive while the old fields are filled in, so that they are already
        // set when activation converts them.
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        var view = go.AddComponent<UIScrollView>();
        view.scale = new Vector3(0f, 1f, 0f);
        view.relativePositionOnReset = new Vector2(1f, 0f);
        go.SetActive(true);
        Assert.Equal(UIDrawCall.Clipping.ConstrainButDontClip, panel.clipping);
        // A scale with only y set becomes vertical movement, and a reset position of (1, 0)
        // becomes the top right pivot. Both sources are cleared afterwards, which keeps a later
        // conversion from overwriting the new fields.
        Assert.Equal((UIScrollView.Movement.Vertical, Vector3.Zero), (view.movement, view.scale));
        Assert.Equal((UIWidget.Pivot.TopRight, Vector2.Zero), (view.contentPivot, view.relativePositionOnReset));
    }

    [Fact]
    public void EveryEnabledViewIsListed()
    {
        using var s = new ScrollScene();
        Assert.True(UIScrollView.list.Contains(s.View));
        Assert.Contains(s.View, TarnSeams.scrollViews);
        s.View.Enabled = false;
        Assert.False(UIScrollView.list.Contains(s.View));
        Assert.DoesNotContain(s.View, TarnSeams.scrollViews);
    }

    // ----- the wheel -----

    private static float Wheel(ScrollScene s, float notch, int notches)
    {
        // Returns the signed distance the content travels, from before the first notch until rest,
        // with one notch per frame. The notes must not hold "stopped" beforehand: RunUntilStopped
        // searches the whole list and would return after its first frame.
        float before = s.Content.Y;
        s.Events.MouseAt(0f, 0f, 2);
        for (int i = 0; i < notches; i++)
        {
            s.Input.AddScroll(new Vector2(0f, notch));
            s.Frame();
        }
        Assert.InRange(s.RunUntilStopped(), 1, 600);
        return s.Content.Y - before;
    }

    [Fact]
    public void WheelNotchesScrollInTheirDirectionByMoreForMoreNotchesAndAStrongerFactor()
    {
        var moves = new List<float>();
        // Each case gets a fresh scene, started halfway down so that there is room in both
        // directions and no edge cuts a move short.
        foreach (var (notch, notches, factor) in new[] { (1f, 1, 0.25f), (1f, 3, 0.25f), (1f, 1, 0.5f), (-1f, 1, 0.25f) })
        {
            using var s = new ScrollScene(setup: v => v.scrollWheelFactor = factor);
            s.View.SetDragAmount(0f, 0.5f, false);
            s.Frame();
            moves.Add(Wheel(s, notch, notches));
            Assert.Single(s.Notes, n => n == "stopped");
            Assert.False(s.View.shouldMove);
        }
        // Away from the user shows the content above: the content moves down.
        Assert.True(moves[0] < -1f);
        Assert.True(moves[1] < moves[0]);
        Assert.True(moves[2] < moves[0]);
        Assert.Equal(-moves[0], moves[3], 0.5f);
    }

    /// <summary>
    /// Prepares a glide towards larger y but never starts it, then turns the wheel the other way. A
    /// net move below -1 shows that the leftover target had no pull.
    /// </summary>
    [Fact]
    public void AnEarlierGlideTargetDoesNotPullTheWheeledContentBack()
    {
        using var s = new ScrollScene();
        s.View.SetDragAmount(0f, 0.5f, false);
        s.Frame();
        s.View.mMovePower = new Vector2(0f, 40f);
        s.View.PrepareSlowAction();
        Assert.True(Wheel(s, 1f, 2) < -1f);
    }

    /// <summary>
    /// Starts at the top, where notches away from the user push the content below zero. The lowest
    /// y is recorded while it moves, because by the time it rests the spring has undone the
    /// overshoot.
    /// </summary>
    [Fact]
    public void PastTheTopTheWheeledContentSpringsBack()
    {
        using var s = new ScrollScene();
        float peak = 0f;
        s.View.onMoving = () => peak = MathF.Min(peak, s.Content.Y);
        Wheel(s, 1f, 3);
        Assert.True(peak < -1f);
        Assert.Equal(0f, s.Content.Y, 0.01f);
    }
}
