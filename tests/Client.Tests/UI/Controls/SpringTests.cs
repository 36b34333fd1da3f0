/*
 * Covers the two springs, SpringPanel for a scrolling panel and SpringPosition for an ordinary
 * object, and the centring component that picks a child and brings it to the middle. A test starts
 * a spring, advances frames until it disables itself, and then checks the final position and how
 * often its finish callback ran. The later tests reach the springs indirectly, through a panel
 * constraining its content and through Centred, which prepares a scene with a centring component.
 * Frame loops are capped so that a spring that never settles cannot hang the run.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

/// <summary>Counts the finish message a position spring sends by name.</summary>
internal sealed class FinishReceiver : Behaviour
{
    public int calls;

    /// <summary>
    /// Found by its text name, so renaming it means changing the callWhenFinished string that names
    /// it too. The Message attribute is what lists it as a handler.
    /// </summary>
    [Message] private void OnArrived() => calls++;
}

public sealed class SpringTests
{
    /// <summary>
    /// Relies on the spring disabling itself on arrival. A timeout gives -1, which falls outside
    /// the callers' range from 1 up and so fails the test.
    /// </summary>
    private static int RunSpring(ScrollScene s, SpringPanel sp, int limit = 600)
    {
        for (int i = 1; i <= limit; i++)
        {
            s.Frame();
            if (!sp.Enabled) return i;
        }
        return -1;
    }

    /// <summary>
    /// The fractional targets show that the content ends on the exact value and not on a nearby
    /// whole pixel; the tuple comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0f, 100.4f)]
    [InlineData(30.7f, -60.2f)]
    public void ASpringEndsOnItsTargetAndNotifiesOnce(float x, float y)
    {
        using var s = new ScrollScene();
        int finished = 0;
        var target = new Vector3(x, y, 0f);
        var sp = SpringPanel.Begin(s.Panel.GameObject, target, 8f);
        sp.onFinished = () =>
        {
            // The static current names the spring only while its callback runs; it must be null
            // again once the callback is over.
            Assert.Same(sp, SpringPanel.current);
            finished++;
        };
        Assert.InRange(RunSpring(s, sp), 1, 600);
        // Extra frames give a second, unwanted notification the chance to show up.
        s.Frame(10);
        Assert.Equal((target, 1), (s.Content, finished));
        // The clip region stays where it was on screen.
        Assert.Equal(new Vector2(-x, -y), s.Panel.GetClipOffset());
        Assert.Null(SpringPanel.current);
    }

    /// <summary>
    /// Three percent of a distance of 2 is about 0.06, less than a tenth of a pixel, so the first
    /// frame must leave the content at 0. The waiting time is not lost but added to later steps.
    /// </summary>
    [Fact]
    public void AStepBelowATenthOfAPixelWaitsAndTheNextFrameStepsWithTheAccumulatedTime()
    {
        using var s = new ScrollScene();
        var sp = SpringPanel.Begin(s.Panel.GameObject, new Vector3(0f, 2f, 0f), 1f);
        s.Frame();
        Assert.Equal(0f, s.Content.Y);
        int frames = 1;
        while (s.Content.Y == 0f && frames < 600)
        {
            s.Frame();
            frames++;
        }
        // Strength 1 moves about 3 % of the way per frame: a whole pixel takes some frames, then comes at once.
        Assert.InRange(frames, 3, 600);
        // The first visible move is a whole pixel, and with one more to go the spring must still
        // be running.
        Assert.Equal(1f, s.Content.Y);
        Assert.True(sp.Enabled);
    }

    /// <summary>
    /// Three frames leave the content somewhere between start and target. Stop returns the spring
    /// whether or not it was running, but only the stop that interrupts it counts as a finish.
    /// </summary>
    [Fact]
    public void StoppingARunningSpringNotifiesOnceAndLeavesTheContent()
    {
        using var s = new ScrollScene();
        int finished = 0;
        var sp = SpringPanel.Begin(s.Panel.GameObject, new Vector3(0f, 300f, 0f), 8f);
        sp.onFinished = () => finished++;
        s.Frame(3);
        var at = s.Content;
        Assert.True(at.Y is > 0f and < 300f);
        Assert.Same(sp, SpringPanel.Stop(s.Panel.GameObject));
        s.Frame(10);
        Assert.Equal((at, 1, false), (s.Content, finished, sp.Enabled));
        Assert.Same(sp, SpringPanel.Stop(s.Panel.GameObject));
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The threshold is the squared distance at the first step times a factor that depends on the
    /// space. Locally 200 × 200 × 0.00001 = 0.4; in world space 1 × 1 × 0.001 = 0.001.
    /// </summary>
    [Theory]
    [InlineData(false, 0.00001f)]
    [InlineData(true, 0.001f)]
    public void APositionSpringTakesItsThresholdFromTheFirstStepAndKeepsIt(bool world, float factor)
    {
        using var s = new ScrollScene();
        var go = UiScene.Child(s.Events.Ui.Panel, "mover");
        var receiver = go.AddComponent<FinishReceiver>();
        var target = world ? go.Transform.Position + new Vector3(1f, 0f, 0f) : new Vector3(200f, 0f, 0f);
        var sp = SpringPosition.Begin(go, target, 15f);
        // Set after Begin but before any frame, which is in time because the threshold is worked
        // out in the first step.
        sp.worldSpace = world;
        sp.eventReceiver = go;
        sp.callWhenFinished = "OnArrived";
        int finished = 0;
        sp.onFinished = () => finished++;
        s.Frame();
        // The object has already moved by now, so its world starting point is recovered by taking
        // the 1 unit back off the target.
        float expected = Vector3.DistanceSquared(world ? target - new Vector3(1f, 0f, 0f) : Vector3.Zero, target) * factor;
        Assert.Equal(expected, sp.threshold, expected * 0.001f);
        for (int i = 0; i < 600 && sp.Enabled; i++) s.Frame();
        Assert.Equal((target, 1, 1), (world ? go.Transform.Position : go.Transform.LocalPosition, finished, receiver.calls));
        // Starting towards another target must leave the threshold as the first run set it.
        SpringPosition.Begin(go, Vector3.Zero, 15f);
        s.Frame();
        Assert.Equal(expected, sp.threshold, expected * 0.001f);
    }

    /// <summary>
    /// "Destroy" is not among the receiver's listed handlers, so sending it must have no effect.
    /// The object has to survive, reach its target and get no other call either.
    /// </summary>
    [Fact]
    public void AFinishMessageNoHandlerListsIsIgnored()
    {
        using var s = new ScrollScene();
        var go = UiScene.Child(s.Events.Ui.Panel, "mover");
        var receiver = go.AddComponent<FinishReceiver>();
        var sp = SpringPosition.Begin(go, new Vector3(50f, 0f, 0f), 15f);
        sp.eventReceiver = go;
        sp.callWhenFinished = "Destroy";
        for (int i = 0; i < 600 && sp.Enabled; i++) s.Frame();
        Assert.True(go);
        Assert.Equal((new Vector3(50f, 0f, 0f), 0), (go.Transform.LocalPosition, receiver.calls));
    }

    [Fact]
    public void PanelsConstrainThroughThePositionSpring()
    {
        using var s = new ScrollScene();
        var content = UiScene.Child(s.Panel, "content");
        var w = UiScene.Quad(content.Transform.Parent!.GetComponent<UIPanel>()!, 3, s.Events.Material, 50, 50, "w");
        // The quad is created under the panel and then moved below the content, with its local
        // position kept, so that constraining shifts the content object and the quad goes along.
        w.Transform.SetParent(content.Transform, false);
        content.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        Assert.True(s.Panel.ConstrainTargetToBounds(content.Transform, false));
        var sp = content.GetComponent<SpringPosition>();
        Assert.NotNull(sp);
        Assert.Equal((13f, true), (sp.strength, sp.ignoreTimeScale));
        for (int i = 0; i < 600 && sp.Enabled; i++) s.Frame();
        // The quad is 50 wide, so at x = 200 its right edge is at 225. The clip ends at 100, and
        // 100 - 25 = 75 is the furthest right it may rest.
        Assert.Equal(75f, content.Transform.LocalPosition.X, 0.01f);
        content.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        // Switched on again so that the immediate variant has an active spring to stop; left
        // running, it would go on moving the content after it was placed.
        sp.Enabled = true;
        Assert.True(s.Panel.ConstrainTargetToBounds(content.Transform, true));
        Assert.False(sp.Enabled);
    }

    [Fact]
    public void APanelWithoutAnyScrollViewInItsEngineStillSpringsAndAMoveAtOnceStopsTheSpring()
    {
        // Built on a bare EventScene because ScrollScene brings its own scroll view, and the
        // constraint has to work with none present. The empty search below confirms that
        // precondition.
        using var events = new EventScene();
        var panel = events.Ui.ChildPanel(events.Ui.Panel, "Plain", 1);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.SetClipRegion(new Vector4(0f, 0f, 200f, 300f));
        panel.SetClipSoftness(Vector2.Zero);
        var content = UiScene.Child(panel, "content");
        var w = UiScene.Quad(content.Transform.Parent!.GetComponent<UIPanel>()!, 3, events.Material, 50, 50, "w");
        w.Transform.SetParent(content.Transform, false);
        events.Frame(2);
        Assert.Empty(EngineObject.FindObjectsOfType<UIScrollView>());

        content.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        Assert.True(panel.ConstrainTargetToBounds(content.Transform, false));
        var sp = content.GetComponent<SpringPosition>();
        Assert.NotNull(sp);
        // Beginning the spring does not move anything yet: the content is still at 200 until a
        // frame runs.
        Assert.Equal((13f, 200f), (sp.strength, content.Transform.LocalPosition.X));
        events.Frame(1);

        // Called one frame into the spring, so it has to place the content at 100 - 25 = 75 and
        // also end a movement that is under way.
        Assert.True(panel.ConstrainTargetToBounds(content.Transform, true));
        Assert.Equal(75f, content.Transform.LocalPosition.X, 0.01f);
        Assert.False(sp.Enabled);
        events.Frame(10);
        Assert.Equal(75f, content.Transform.LocalPosition.X, 0.01f);
    }

    // ----- centring -----

    private static (ScrollScene Scene, UICenterOnChild Centre) Centred(UIScrollView.Movement movement = UIScrollView.Movement.Vertical, float threshold = 0f, int count = 12)
    {
        var s = new ScrollScene(movement, count);
        var c = s.Panel.GameObject.AddComponent<UICenterOnChild>();
        c.nextPageThreshold = threshold;
        // Gives the first centring time to finish, so that callers start from a resting view. They
        // also take over the scene and have to dispose it.
        s.Frame(60);
        return (s, c);
    }

    /// <summary>
    /// Items lie 100 apart with item 1 at the centre, so it is picked first. A small upward
    /// momentum counts as if the content had moved on, which makes item 2, one place below, the
    /// nearest.
    /// </summary>
    [Fact]
    public void CentringPicksTheChildNearestToTheCentreAllowingForMomentum()
    {
        var (s, c) = Centred();
        using var _ = s;
        Assert.Same(s.View.centerOnChild, c);
        Assert.Same(s.Items[1].GameObject, c.centeredObject);
        GameObject? told = null;
        c.onCenter = go => told = go;
        s.View.SetCurrentMomentum(new Vector3(0f, 0.1f, 0f));
        c.Recenter();
        Assert.Same(s.Items[2].GameObject, c.centeredObject);
        Assert.Same(s.Items[2].GameObject, told);
        // Cleared so that the following frames show the centring alone; item 2 must end within
        // half a pixel of the middle.
        s.View.SetCurrentMomentum(Vector3.Zero);
        s.Frame(120);
        Assert.Equal(0f, s.ScreenOf(s.Items[2]).Y, 0.5f);
    }

    /// <summary>
    /// Items 0 and 1 start 50 to either side of the centre, and item 0 is the one chosen. Each drag
    /// of 6 × 10 = 60 exceeds the threshold of 50 and pages one child on. The fourth drag has no
    /// next child, so item 3 is expected twice.
    /// </summary>
    [Fact]
    public void ALongEnoughDragPagesToTheNextChildAndStopsAtTheLast()
    {
        var (s, c) = Centred(UIScrollView.Movement.Horizontal, 50f, 4);
        using var _ = s;
        Assert.Same(s.Items[0].GameObject, c.centeredObject);
        foreach (int expected in new[] { 1, 2, 3, 3 })
        {
            // Looked up anew on each pass, since the press has to land on whichever item is
            // centred now.
            var (x, y) = s.ScreenOf(c.centeredObject!.GetComponent<UIWidget>()!);
            s.Press(x, y);
            s.Drag(-10f, 0f, 6);
            s.Release();
            s.Frame(120);
            Assert.Same(s.Items[expected].GameObject, c.centeredObject);
        }
    }

    /// <summary>
    /// A plain UiScene has no scroll view to find. Three frames are run so that a warning repeated
    /// per frame would show up as more than one entry.
    /// </summary>
    [Fact]
    public void CentringWithoutAScrollViewDisablesItselfWithOneWarning()
    {
        using var ui = new UiScene();
        var go = UiScene.Child(ui.Panel, "list");
        UiScene.Child(go.Transform.GetComponent<Transform>()!, "a");
        var c = go.AddComponent<UICenterOnChild>();
        ui.Frame(3);
        Assert.False(c.Enabled);
        Assert.Equal([UICenterOnChild.NoScrollViewWarning], ui.Warnings);
    }
}
