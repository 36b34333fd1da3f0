/*
 * Checks how UICamera turns touches, mouse and wheel input into notifications in its less common
 * cases, and how UIKeyNavigation picks and moves the focus. Apart from
 * EachEventTypeFindsItsObject, which builds a bare host, the tests open an EventScene, place
 * widgets, run Settle frames, inject input and run further frames. The notifications collect in a
 * trace that Take returns and empties, so a Take whose result is dropped marks the start of the
 * part under test. UICamera keeps much of its state in static members, so hooks and targets set by
 * a test reach beyond the objects it created.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class EventCameraInputTests
{
    /// <summary>
    /// Frames to run before input, so that start-up does not count towards a double click; 15 is
    /// more than the 12-frame gap that EventCameraTests shows to be too long for one.
    /// </summary>
    private const int Settle = 15;

    [Fact]
    public void WithoutMultiTouchOnlyTheFirstFingerCountsAndItIsTouchOne()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.Widget("B", 300, 0);
        s.EventCamera.allowMultiTouch = false;
        s.Frame(Settle);
        // Both fingers go down in the same frame, 5 on A and 7 on B. Had the second been processed
        // too, B would show up in the trace.
        s.Input.SetTouches([new Engine.Touch(5, EventScene.Screen(0, 0), Vector2.Zero, TouchPhase.Began), new Engine.Touch(7, EventScene.Screen(300, 0), Vector2.Zero, TouchPhase.Began)]);
        s.Frame();
        Assert.Equal(["OnPress(True)@A", "OnSelect(True)@A"], s.Take());
        // The platform's finger id 5 is replaced by 1, so code that looks up touches by id cannot
        // rely on the platform's number in this mode.
        Assert.Equal([1], UICamera.activeTouchIds);
    }

    [Fact]
    public void TheFirstFrameWithoutTouchesProcessesNothingThenTheMouseTakesOver()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        s.Touch(1, 0, 0, TouchPhase.Ended);
        s.Take();
        // The touch list becomes empty in the same frame in which the mouse button goes down over
        // A; that press must be swallowed, not sent.
        s.Input.SetTouches([]);
        s.Input.SetMousePosition(EventScene.Screen(0, 0));
        s.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.Empty(s.Take());
        // The press edge fell in the frame that processed nothing, so the button has to go up and
        // down again before A can be pressed.
        s.Input.SetMouseButton(0, false);
        s.Frame();
        s.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.Contains("OnPress(True)@A", s.Take());
    }

    [Theory]
    [InlineData(UICamera.ProcessEventsIn.DuringFrameUpdate, false)]
    [InlineData(UICamera.ProcessEventsIn.AfterFrameUpdate, true)]
    public void IgnoringAllEventsStopsOnlyTheProcessingDuringTheFrameUpdate(UICamera.ProcessEventsIn when, bool processed)
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.EventCamera.processEventsIn = when;
        s.Frame(Settle);
        s.EventCamera.SuspendEvents();
        // A press is sent while events are suspended. With DuringFrameUpdate it must be lost, with
        // AfterFrameUpdate it still reaches A.
        s.Touch(1, 0, 0, TouchPhase.Began);
        Assert.Equal(processed, s.Take().Contains("OnPress(True)@A"));
        // One resume balances the one suspend above, which leaves the static flag cleared again.
        s.EventCamera.ResumeEvents();
        Assert.False(UICamera.ignoreAllEvents);
    }

    [Fact]
    public void TheHoverFollowsAWidgetThatMovesUnderAStillMouse()
    {
        using var s = new EventScene();
        var a = s.Widget("A", 0, 0);
        // Depth 1 lets B win over A once both lie at the same place.
        var b = s.Widget("B", 300, 0, depth: 1);
        s.Frame(Settle);
        s.MouseAt(0, 0, 2);
        Assert.Equal("A", UICamera.hoverTarget?.Name);
        s.Take();
        // No mouse input follows: the hover has to change from the widget's move alone, and A must
        // hear that it lost the hover before B hears that it gained it.
        b.Transform.LocalPosition = Vector3.Zero;
        s.Frame(2);
        Assert.Equal("B", UICamera.hoverTarget?.Name);
        Assert.Equal(["OnHover(False)@A", "OnHover(True)@B"], s.Take());
        Assert.True(a);
    }

    [Fact]
    public void AScreenSizeChangeBroadcastsTheAnchorUpdateAndCallsTheResizeHookOnce()
    {
        using var s = new EventScene();
        s.Frame(Settle);
        var counter = UiScene.Child(s.Ui.Panel, "Anchors").AddComponent<AnchorCounter>();
        int resized = 0;
        UICamera.onScreenResize += () => resized++;
        s.Frame();
        // Drops whatever was counted while the new object started up, so the 2 expected below
        // comes from the size change alone.
        counter.count = 0;
        Screen.SetSize(1000, 600);
        s.Frame();
        Assert.Equal(1, resized);
        // The root sees the new size too and updates its anchors on its own; the event camera's broadcast comes on top.
        Assert.Equal(2, counter.count);
        // Three more frames at the new size must add nothing, which shows that the change is
        // reported once and not for as long as the size differs from the old one.
        s.Frame(3);
        Assert.Equal(2, counter.count);
        Assert.Equal(1, resized);
    }

    [Fact]
    public void TheWheelScrollsTheHoveredObject()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.Frame(Settle);
        s.MouseAt(0, 0, 2);
        s.Take();
        // A wheel delta of 3 appears in the trace as 1, so the handler is not given the raw
        // amount.
        s.Input.AddScroll(new Vector2(0f, 3f));
        s.Frame();
        Assert.Equal(["OnScroll(1)@A"], s.Take());
    }

    [Fact]
    public void HoverRemovalSendsTheNotificationFirstAndTheReHoverAfterAReleaseCallsTheHookFirst()
    {
        // With hooks on, the trace also records the static UICamera hooks, as entries that start
        // with "hook", which makes their order relative to the notifications visible.
        using var s = new EventScene(hooks: true);
        s.Widget("A", -200, 0);
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        s.MouseAt(-200, 0, 2);
        s.Take();
        s.MouseAt(0, 0);
        // Leaving A runs the notification before the hook, while entering B runs the hook before
        // the notification. The exact list pins this asymmetry.
        Assert.Equal(["OnHover(False)@A", "hook onHover(False)@A", "hook onHover(True)@B", "OnHover(True)@B"], s.Take());
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Take();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        // The release sends the hover to B once more, between the end of the press and the click,
        // although the mouse never left B.
        Assert.Equal(["hook onPress(False)@B", "OnPress(False)@B", "hook onHover(True)@B", "OnHover(True)@B", "hook onClick@B", "OnClick@B"], s.Take());
    }

    [Fact]
    public void OnTouchTheFrameThatStartsADragAlsoCancelsTheClick()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        // A move of 41 units is enough both to start the drag and to cancel the click. The finger
        // then returns to its starting point, so the cancellation has to be remembered: at the
        // release the distance is 0 again.
        s.Touch(1, 41, 0, TouchPhase.Moved);
        s.Touch(1, 0, 0, TouchPhase.Moved);
        s.Touch(1, 0, 0, TouchPhase.Ended);
        var trace = s.Take();
        Assert.Contains("OnDragStart@A", trace);
        Assert.DoesNotContain("OnClick@A", trace);
        Assert.DoesNotContain(trace, t => t.StartsWith("OnDrop", StringComparison.Ordinal));
    }

    [Fact]
    public void SkippedCamerasAndFadedRectsGiveNoHit()
    {
        using var s = new EventScene();
        var faded = s.Widget("Faded", 0, 0);
        faded.alpha = 0f;
        // This child has a collider but no widget of its own, so it can only be ruled out through
        // the alpha of 0 on its parent.
        var bare = UiScene.Child(faded, "Bare");
        bare.AddComponent<BoxCollider>().Size = new Vector3(50f, 50f, 0f);
        var other = s.Widget("Other", 300, 0);
        s.Frame(Settle);
        Assert.False(UICamera.Raycast(EventScene.Screen(0, 0)));
        Assert.True(UICamera.Raycast(EventScene.Screen(300, 0)));

        // Another display takes the camera out of the search, so the point that hit Other a moment
        // ago finds nothing.
        s.Ui.Camera.TargetDisplay = 1;
        Assert.False(UICamera.Raycast(EventScene.Screen(300, 0)));
        s.Ui.Camera.TargetDisplay = 0;
        // The display is restored first, so only the viewport can cause the miss: it covers the
        // left half of the screen, and x = 300 lies in the right half.
        s.Ui.Camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        Assert.False(UICamera.Raycast(EventScene.Screen(300, 0)));
        Assert.True(other);
    }

    /// <summary>
    /// The collider sits on Part and the rigidbody on its parent Body. The world types report the
    /// body unless eventsGoToColliders is set, whereas UI_2D reports the collider's object even
    /// with the flag off.
    /// </summary>
    [Theory]
    [InlineData(UICamera.EventType.World_3D, false, "Body")]
    [InlineData(UICamera.EventType.World_3D, true, "Part")]
    [InlineData(UICamera.EventType.World_2D, false, "Body")]
    [InlineData(UICamera.EventType.World_2D, true, "Part")]
    [InlineData(UICamera.EventType.UI_2D, false, "Part")]
    public void EachEventTypeFindsItsObject(UICamera.EventType type, bool toColliders, string expected)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 400 });
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var ui = cam.GameObject.AddComponent<UICamera>();
        ui.eventType = type;
        ui.eventsGoToColliders = toColliders;
        var body = new GameObject("Body");
        if (type == UICamera.EventType.World_3D) body.AddComponent<Rigidbody>();
        else body.AddComponent<Rigidbody2D>();
        var part = new GameObject("Part");
        part.Transform.SetParent(body.Transform, false);
        if (type == UICamera.EventType.World_3D) part.AddComponent<BoxCollider>().Size = Vector3.One;
        else part.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // A second, disabled collider on the same object must not keep the enabled one from being
        // hit.
        if (type == UICamera.EventType.UI_2D) part.AddComponent<BoxCollider2D>().Enabled = false;
        host.RunFrames(2);
        // An orthographic size of 2 shows 4 units over 400 pixels, or 100 pixels a unit. The
        // one-unit box thus covers pixels 150 to 250, which includes 200 and leaves out 20.
        Assert.True(UICamera.Raycast(new Vector2(200f, 200f)));
        Assert.Equal(expected, UICamera.rayHitObject?.Name);
        Assert.False(UICamera.Raycast(new Vector2(20f, 20f)));
    }

    [Fact]
    public void OfTwoTargetsAtTheSameWeightedDistanceTheOneEnabledLaterWins()
    {
        using var s = new EventScene();
        var from = Nav(s, "From", 0, 0);
        Nav(s, "Up", 0, 100);
        Nav(s, "Down", 0, -100);
        Nav(s, "First", 100, 0);
        // Placed exactly on First, so distance and angle tie and only the order of enabling can
        // decide. Up and Down lie at right angles to the search and must not be chosen.
        Nav(s, "Second", 100, 0);
        s.Frame(Settle);
        Assert.Equal("Second", from.GetRight()?.Name);
    }

    [Fact]
    public void TwoNavigationKeysInOneFrameMoveTheFocusOnce()
    {
        using var s = new EventScene();
        var a = Nav(s, "A", 0, 0);
        var b = Nav(s, "B", 150, 0);
        Nav(s, "C", 300, 0);
        s.Frame(Settle);
        UICamera.SendNotification(a.GameObject, "OnNavigate", KeyCode.RightArrow);
        // B has just received the focus. If this second key in the same frame were obeyed, the
        // focus would already be on C.
        UICamera.SendNotification(b.GameObject, "OnNavigate", KeyCode.RightArrow);
        Assert.Equal("B", UICamera.hoverTarget?.Name);
        s.Frame();
        UICamera.SendNotification(b.GameObject, "OnNavigate", KeyCode.RightArrow);
        Assert.Equal("C", UICamera.hoverTarget?.Name);
    }

    [Fact]
    public void ATargetThatStartsSelectedIsSelectedAgainShortlyAfterItIsEnabledAgain()
    {
        using var s = new EventScene();
        var a = Nav(s, "A", 0, 0);
        a.startsSelected = true;
        var other = s.Widget("Other", 300, 0);
        s.Frame(Settle);
        Assert.Equal("A", UICamera.selectedTarget?.Name);
        UICamera.selectedTarget = other.GameObject;
        // Switching the component off and on does not select A on the spot: Other is still
        // selected right afterwards, and A takes over within the next two frames.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Other", UICamera.selectedTarget?.Name);
        s.Frame(2);
        Assert.Equal("A", UICamera.selectedTarget?.Name);
    }

    [Fact]
    public void TouchesCanComeFromTheInputHooksAndAHeldTouchKeepsItsPressCamera()
    {
        using var s = new EventScene();
        s.Widget("Back", 0, 0, depth: -1, size: 4000);
        s.Widget("A", 0, 0);
        s.Frame(Settle);
        var touches = new List<UICamera.Touch>();
        // The hooks replace the platform as the source of touches. They read the local list when
        // called, so changing the list between frames is what moves the finger.
        UICamera.GetInputTouchCount = () => touches.Count;
        UICamera.GetInputTouch = i => touches[i];
        Camera? during = null;
        UICamera.onDrag += (_, _) => during = UICamera.currentCamera;
        touches.Add(new UICamera.Touch { touchId = 3, phase = TouchPhase.Began, touchPosition = EventScene.Screen(0, 0), tapCount = 1 });
        s.Frame();
        Assert.Equal(["OnPress(True)@A", "OnSelect(True)@A"], s.Take());
        Assert.True(UICamera.pointerOverUI);

        // A camera of higher depth over the right half now answers first there; the held touch stays with its own.
        var right = new GameObject("Right") { Layer = s.Ui.Camera.GameObject.Layer }.AddComponent<Camera>();
        right.Depth = 10f;
        right.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        right.Orthographic = true;
        right.OrthographicSize = s.Ui.Camera.OrthographicSize;
        right.CullingMask = s.Ui.Camera.CullingMask;
        right.NearClipPlane = s.Ui.Camera.NearClipPlane;
        right.FarClipPlane = s.Ui.Camera.FarClipPlane;
        right.Transform.Position = s.Ui.Camera.Transform.Position;
        right.GameObject.AddComponent<UICamera>();
        touches[0] = new UICamera.Touch { touchId = 3, phase = TouchPhase.Moved, touchPosition = EventScene.Screen(300, 0), tapCount = 1 };
        s.Frame();
        // The finger is now in the right half, yet the drag ran with the camera that took the
        // press. The plain raycast below picks the new camera at the same point, which proves that
        // the two really compete there.
        Assert.Same(s.Ui.Camera, during);
        Assert.Contains("OnDragStart@A", s.Take());
        Assert.True(UICamera.Raycast(EventScene.Screen(300, 0)));
        Assert.Same(right, UICamera.currentCamera);
        // The hooks are static and would otherwise go on supplying this test's list after it ends.
        UICamera.GetInputTouchCount = null;
        UICamera.GetInputTouch = null;
    }

    /// <summary>
    /// Adding the component is what makes the widget a navigation target, so the order of the calls
    /// is also the order of enabling that the tie test depends on.
    /// </summary>
    private static UIKeyNavigation Nav(EventScene s, string name, float x, float y) =>
        s.Widget(name, x, y, size: 20).GameObject.AddComponent<UIKeyNavigation>();
}

/// <summary>Counts the anchor-update broadcasts that reach it.</summary>
internal sealed class AnchorCounter : Behaviour
{
    public int count;

    /// <summary>
    /// Bound through the root's message constant and reached by broadcast only; the object must
    /// therefore sit below the root, as the test's panel child does.
    /// </summary>
    [Message(UIRoot.UpdateAnchorsMessage)]
    private void OnUpdateAnchors() => count++;
}
