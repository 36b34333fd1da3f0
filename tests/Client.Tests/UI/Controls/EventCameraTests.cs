using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting;

namespace Client.Tests.UI.Text;

public sealed class EventCameraTests
{
    /// <summary>Past the first double-click window after start-up.</summary>
    private const int Settle = 15;

    [Fact]
    public void ATouchTapPressesSelectsAndClicks()
    {
        using var s = new EventScene(hooks: true);
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        s.Take();
        s.Touch(1, 0, 0, TouchPhase.Began);
        // The press comes before the selection, and for both the static hook runs before the
        // object's own notification.
        Assert.Equal(["hook onPress(True)@B", "OnPress(True)@B", "hook onSelect(True)@B", "OnSelect(True)@B"], s.Take());
        s.Touch(1, 0, 0, TouchPhase.Stationary);
        Assert.Empty(s.Take());
        s.Touch(1, 0, 0, TouchPhase.Ended);
        Assert.Equal(["hook onPress(False)@B", "OnPress(False)@B", "hook onClick@B", "OnClick@B"], s.Take());
        Assert.Equal("B", UICamera.selectedTarget?.Name);

        // A platform tap count above 1 makes the release a double click; a first report in the moved phase still presses.
        s.NoTouch();
        s.Touch(2, 0, 0, TouchPhase.Moved, taps: 2);
        s.Touch(2, 0, 0, TouchPhase.Ended, taps: 2);
        // OnSelect is missing here because B is still selected from the first tap. The double
        // click comes on top of the ordinary click and does not replace it.
        Assert.Equal(["OnPress(True)@B", "OnPress(False)@B", "OnClick@B", "OnDoubleClick@B"], s.Take().Where(t => !t.StartsWith("hook", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATouchDragFromAToCDropsOnCWithoutAClick()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0);
        s.Widget("C", 200, 0);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        // A touch move of 30 units sends nothing. The next one, to 45, starts the drag, and its
        // first OnDrag carries the full 45 units since the press, not the 15 since the last frame.
        s.Touch(1, 30, 0, TouchPhase.Moved);
        s.Touch(1, 45, 0, TouchPhase.Moved);
        s.Touch(1, 48, 0, TouchPhase.Moved);
        // The jump from 48 to 200 gives a delta of 152. A is told that the drag left it and C that
        // it arrived before A receives that delta.
        s.Touch(1, 200, 0, TouchPhase.Moved);
        s.Touch(1, 200, 0, TouchPhase.Ended);
        // At the release C first loses the drag, then A gets the end of the drag and of the press,
        // and only then does C get the drop. A handler for OnDrop can thus count on the drag being
        // over.
        Assert.Equal([
            "OnPress(True)@A", "OnSelect(True)@A",
            "OnDragStart@A", "OnDragOver(A)@A", "OnDrag(45,0)@A",
            "OnDrag(3,0)@A",
            "OnDragOut(A)@A", "OnDragOver(A)@C", "OnDrag(152,0)@A",
            "OnDragOut(A)@C", "OnDragEnd@A", "OnPress(False)@A", "OnDrop(A)@C",
        ], s.Take());
    }

    [Fact]
    public void LeavingThePressedObjectInTheFirstFrameStartsTheDragAtOnce()
    {
        using var s = new EventScene();
        s.Widget("A", 0, 0, size: 20);
        s.Widget("C", 25, 0, size: 20);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        s.Take();
        // A move of 25 is less than the 30 that starts nothing in the test above, but here it
        // leaves the small A for C. That alone starts the drag, and the complete sequence from
        // start to first delta falls into one frame.
        s.Touch(1, 25, 0, TouchPhase.Moved);
        Assert.Equal(["OnDragStart@A", "OnDragOver(A)@A", "OnDragOut(A)@A", "OnDragOver(A)@C", "OnDrag(25,0)@A"], s.Take());
    }

    [Fact]
    public void TheMouseHoversPressesAndClicks()
    {
        using var s = new EventScene();
        s.Widget("A", -200, 0);
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        // Brings the mouse onto A first, so that the scheme has switched to Mouse and the later
        // move has an old hover to remove.
        s.MouseAt(-200, 0, 2);
        Assert.Equal(UICamera.ControlScheme.Mouse, UICamera.currentScheme);
        s.Take();
        s.MouseAt(0, 0);
        Assert.Equal(["OnHover(False)@A", "OnHover(True)@B"], s.Take());
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        // A mouse release hovers the object again before the click is sent, which a touch release
        // does not do.
        Assert.Equal(["OnPress(True)@B", "OnSelect(True)@B", "OnPress(False)@B", "OnHover(True)@B", "OnClick@B"], s.Take());
    }

    /// <summary>
    /// With the mouse a drag starts at 6 units already, yet the release still clicks; at 12 units
    /// the click is lost. The rows place the click limit between the two without fixing its exact
    /// value.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(12f, false)]
    public void AMouseDragWithinTheClickThresholdStillClicks(float distance, bool clicks)
    {
        using var s = new EventScene();
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        s.MouseAt(0, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Take();
        s.MouseAt(distance, 0);
        s.Input.SetMouseButton(0, false);
        s.Frame();
        // These entries come in both cases, so the drag itself does not depend on the click limit;
        // only the last entry does.
        var expected = new List<string> { "OnDragStart@B", "OnDragOver(B)@B", $"OnDrag({distance},0)@B", "OnDragOut(B)@B", "OnDragEnd@B", "OnPress(False)@B", "OnHover(True)@B" };
        if (clicks) expected.Add("OnClick@B");
        Assert.Equal(expected, s.Take());
    }

    /// <summary>
    /// The gap is counted from one press to the next, and likewise from release to release: 9
    /// frames still give a double click, 12 do not.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(12, false)]
    public void TwoMouseClicksCloseTogetherMakeADoubleClick(int framesApart, bool doubles)
    {
        using var s = new EventScene();
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        s.MouseAt(0, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        // The first of these frames handles the release. With 9 frames apart, 8 run here and the
        // next press falls on the ninth after the first press.
        s.Frame(framesApart - 1);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        var clicks = s.Take().Where(t => t.Contains("Click")).ToList();
        // The second click is reported as a click either way, so a handler for OnClick runs twice
        // even when a double click follows.
        Assert.Equal(doubles ? ["OnClick@B", "OnClick@B", "OnDoubleClick@B"] : ["OnClick@B", "OnClick@B"], clicks);
    }

    [Fact]
    public void APressHeldStillSendsTheLongPressOnceAndNoClick()
    {
        using var s = new EventScene();
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        // Forty still frames are well past the long-press time. They show that the notification is
        // not repeated while the finger stays down, and that it uses up the click of the release.
        for (int i = 0; i < 40; i++) s.Touch(1, 0, 0, TouchPhase.Stationary);
        s.Touch(1, 0, 0, TouchPhase.Ended);
        var trace = s.Take();
        Assert.Single(trace, t => t == "OnLongPress@B");
        Assert.DoesNotContain("OnClick@B", trace);
    }

    [Fact]
    public void TheHigherRaycastDepthWinsUnlessClippedOrRejected()
    {
        using var s = new EventScene();
        var low = s.Widget("Low", 0, 0, depth: 1);
        var high = s.Widget("High", 0, 0, depth: 2);
        s.Frame(Settle);
        Assert.True(UICamera.Raycast(EventScene.Screen(0, 0)));
        Assert.Equal("High", UICamera.rayHitObject?.Name);

        // A check that returns false rejects the hit without ending the search, so the widget
        // underneath is found. Setting it back to null accepts hits again.
        high.hitCheck = _ => false;
        Assert.True(UICamera.Raycast(EventScene.Screen(0, 0)));
        Assert.Equal("Low", UICamera.rayHitObject?.Name);
        high.hitCheck = null;

        // A higher widget in a panel of higher depth, clipped away at the point, is passed over.
        var clipped = s.Ui.ChildPanel(s.Ui.Panel, "Clipped", depth: 5);
        clipped.SetClipping(UIDrawCall.Clipping.SoftClip);
        // The region lies around x = 300 and is 50 wide, so Hidden at the origin is outside it. By
        // panel depth Hidden would otherwise beat High.
        clipped.SetClipRegion(new Vector4(300f, 0f, 50f, 50f));
        s.Widget("Hidden", 0, 0, parent: clipped);
        s.Frame(2);
        Assert.True(UICamera.Raycast(EventScene.Screen(0, 0)));
        Assert.Equal("High", UICamera.rayHitObject?.Name);
        Assert.True(low);
    }

    [Fact]
    public void APositionThatHitsNothingGoesToTheFallThroughObject()
    {
        // Without widgets the point hits nothing. The result is written to touch.current, first
        // from fallThrough and, once that is null, from the notification mirror.
        using var s = new EventScene();
        s.Frame(Settle);
        Assert.Equal(s.Ui.Root.GameObject, UICamera.fallThrough);
        var touch = new UICamera.MouseOrTouch { position = EventScene.Screen(500, 300) };
        UICamera.Raycast(touch);
        Assert.Equal(s.Ui.Root.GameObject, touch.current);
        var mirror = new GameObject("Mirror");
        UICamera.fallThrough = null;
        UICamera.notificationMirror = mirror;
        UICamera.Raycast(touch);
        Assert.Equal(mirror, touch.current);
    }

    [Fact]
    public void EqualDepthCamerasKeepTheirEnablingOrderAndHigherDepthsComeFirst()
    {
        using var s = new EventScene();
        var second = new GameObject("Second").AddComponent<Camera>();
        var b = second.GameObject.AddComponent<UICamera>();
        var third = new GameObject("Third").AddComponent<Camera>();
        // Third is created last but must come first because of its depth, whereas Second shares
        // the scene camera's depth and has to stay behind it.
        third.Depth = 5f;
        var c = third.GameObject.AddComponent<UICamera>();
        s.Frame();
        Assert.Equal([c, s.EventCamera, b], Enumerable.Range(0, UICamera.list.size).Select(i => UICamera.list[i]));
    }

    [Fact]
    public void ThrowingHandlersDoNotLeaveTheNotificationDepthRaised()
    {
        using var s = new EventScene();
        var b = s.Widget("B", 0, 0);
        var thrower = new GameObject("Thrower").AddComponent<ThrowingReceiver>();
        s.Frame(Settle);
        // Notifications stop at the twelfth nested level. If a throwing handler left the depth
        // raised, twelve failures would use up that limit and the OnClick to B below would be
        // lost. The loop also shows that the exception does not reach the caller.
        for (int i = 0; i < 12; i++) UICamera.SendNotification(thrower.GameObject, "OnFail", null);
        Assert.Equal(12, thrower.calls);
        UICamera.SendNotification(b.GameObject, "OnClick", null);
        Assert.Equal(["OnClick@B"], s.Take());
    }

    [Fact]
    public void NestedNotificationsStopAtTheTwelfthLevel()
    {
        using var s = new EventScene();
        var go = new GameObject("Nest");
        var nest = go.AddComponent<NestingReceiver>();
        UICamera.SendNotification(go, "OnNest", null);
        // The handler sends to itself without end, so only the depth limit stops it: eleven levels
        // run and the twelfth is dropped.
        Assert.Equal(11, nest.calls);

        // The mirror gets a copy of every notification, but only one when it is the target itself.
        var b = s.Widget("B", 0, 0);
        var mirror = s.Widget("Mirror", 300, 0);
        // The click on B is copied to the mirror, giving two entries. The press sent to the mirror
        // itself appears once, so no second copy is made.
        UICamera.notificationMirror = mirror.GameObject;
        UICamera.SendNotification(b.GameObject, "OnClick", null);
        UICamera.SendNotification(mirror.GameObject, "OnPress", true);
        Assert.Equal(["OnClick@B", "OnClick@Mirror", "OnPress(True)@Mirror"], s.Take());
    }

    [Fact]
    public void TheKeyListHoldsTheCodesInPollingOrder()
    {
        var keys = TarnTools.keys;
        // The count covers the whole list, while the checks below pin only its two ends and a few
        // exclusions. Adding or removing a key means changing this number.
        Assert.Equal(145, keys.Length);
        Assert.Equal([KeyCode.Backspace, KeyCode.Tab, KeyCode.Clear, KeyCode.Return, KeyCode.Pause, KeyCode.Escape, KeyCode.Space], keys[..7]);
        Assert.DoesNotContain((KeyCode)37, keys);
        Assert.DoesNotContain(KeyCode.Mouse2, keys);
        Assert.Equal(KeyCode.JoystickButton19, keys[^1]);
        Assert.All(keys, k => Assert.True(Enum.IsDefined(k)));
    }

    [Fact]
    public void KeysGoToTheControllerObjectAndSubmitClicksItInTheControllerScheme()
    {
        using var s = new EventScene();
        var b = s.Widget("B", 0, 0);
        s.Frame(Settle);
        // Keys go to this object and not to whatever lies under the mouse, so it has to be set
        // before a key is pressed.
        UICamera.controller.current = b.GameObject;
        s.Input.SetKey(KeyCode.A, true);
        s.Input.SetKey(KeyCode.B, true);
        s.Frame();
        Assert.Equal(["OnKey(A)@B", "OnKey(B)@B"], s.Take());

        s.Input.SetKey(KeyCode.A, false);
        s.Input.SetKey(KeyCode.B, false);
        // Return acts as a click on the object in the controller scheme. The scheme is set anew
        // before each later submit attempt too, so that no step depends on what the one before
        // left behind.
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        s.Input.SetKey(KeyCode.Return, true);
        s.Frame();
        s.Input.SetKey(KeyCode.Return, false);
        s.Frame();
        // Key and hover entries are left out because only the press, selection and click caused by
        // the submit key matter here.
        var trace = s.Take().Where(t => !t.StartsWith("OnKey", StringComparison.Ordinal) && !t.StartsWith("OnHover", StringComparison.Ordinal)).ToList();
        Assert.Equal(["OnPress(True)@B", "OnSelect(True)@B", "OnPress(False)@B", "OnClick@B"], trace);

        // The keypad's enter submits while a submit key is Return; other keys do not.
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        // Space counts as a key but not as a submit key, so it must not press B.
        s.Input.SetKey(KeyCode.Space, true);
        s.Frame();
        Assert.DoesNotContain("OnPress(True)@B", s.Take());
        s.Input.SetKey(KeyCode.Space, false);
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        s.Input.SetKey(KeyCode.KeypadEnter, true);
        s.Frame();
        Assert.Contains("OnPress(True)@B", s.Take());
    }

    [Fact]
    public void LeavingTheMouseSchemeHidesAndLocksThePointer()
    {
        using var s = new EventScene();
        s.Frame(Settle);
        Assert.Equal(UICamera.ControlScheme.Touch, UICamera.currentScheme);
        // The key is set from outside the camera's own processing, so the current camera is
        // supplied by hand; the last line takes it away again because the field is static.
        UICamera.current = s.EventCamera;
        UICamera.currentKey = KeyCode.Mouse0;
        Assert.True(Cursor.Visible);
        // Assigning a joystick key has side effects: it changes the scheme, hides and locks the
        // cursor and sets deltaSkipFrames to 2. Any mouse key then brings the cursor back, and
        // None leads back to the touch scheme.
        UICamera.currentKey = KeyCode.JoystickButton3;
        Assert.Equal(UICamera.ControlScheme.Controller, UICamera.currentScheme);
        Assert.False(Cursor.Visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(2, UICamera.leftButton.deltaSkipFrames);
        UICamera.currentKey = KeyCode.Mouse1;
        Assert.True(Cursor.Visible);
        UICamera.currentKey = KeyCode.None;
        Assert.Equal(UICamera.ControlScheme.Touch, UICamera.currentScheme);
        UICamera.current = null;
    }

    [Fact]
    public void NavigationFindsTargetsWithinFortyFiveDegreesWeightingTheCrossAxis()
    {
        using var s = new EventScene();
        var from = Nav(s, "From", 0, 0);
        Nav(s, "Diagonal", 200, 100);
        Nav(s, "Row", 140, 0);
        s.Frame(Settle);
        Assert.Equal("Row", from.GetRight()?.Name);
        // Lower is about 117 units away and thus nearer than Row at 140, but it lies 60 units off
        // the axis. Row still wins, so sideways distance must weigh more than distance along the
        // direction.
        var near = Nav(s, "Lower", 100, -60);
        s.Frame();
        Assert.Equal("Row", from.GetRight()?.Name);
        Assert.Null(from.GetLeft());
        // Equal offsets of 100 give exactly 45 degrees, which is still accepted.
        var at45 = Nav(s, "At45", -100, 100);
        var at46 = Nav(s, "At46", -100 * MathF.Cos(46f * MathF.PI / 180f) / MathF.Cos(45f * MathF.PI / 180f), 0);
        // This position is the one that counts: 100 to the left and about 103.6 down, which is 46
        // degrees and just outside the limit. Once At45 is inactive there is no target left,
        // although At46 is nearby.
        at46.Transform.LocalPosition = new Vector3(-100f, -100f * MathF.Tan(46f * MathF.PI / 180f), 0f);
        s.Frame();
        Assert.Equal("At45", from.GetLeft()?.Name);
        at45.GameObject.SetActive(false);
        Assert.Null(from.GetLeft());
        // The constraint limits where a target leads, not whether it can be reached, so it can
        // still be targeted.
        near.constraint = UIKeyNavigation.Constraint.Vertical;
        Assert.True(near.canBeTargeted);
    }

    [Fact]
    public void AVerticalTargetAnswersLeftAndRightOnlyWithItsNeighbours()
    {
        using var s = new EventScene();
        var from = Nav(s, "From", 0, 0);
        var right = Nav(s, "Right", 150, 0);
        s.Frame(Settle);
        // Right lies in plain reach, but the vertical constraint stops the automatic search to the
        // sides. A neighbour set in onRight is returned all the same.
        from.constraint = UIKeyNavigation.Constraint.Vertical;
        Assert.Null(from.GetRight());
        from.onRight = right.GameObject;
        Assert.Equal(right.GameObject, from.GetRight());
    }

    [Fact]
    public void TabMovesTheFocusRightFirstAndWithShiftLeftFirst()
    {
        using var s = new EventScene();
        var from = Nav(s, "From", 0, 0);
        Nav(s, "Right", 150, 0);
        Nav(s, "Left", -150, 0);
        s.Frame(Settle);
        // From has a target on either side, so the result shows which direction Tab tries first.
        UICamera.controller.current = from.GameObject;
        s.Input.SetKey(KeyCode.Tab, true);
        s.Frame();
        Assert.Equal("Right", UICamera.hoverTarget?.Name);
        Assert.Equal(UICamera.ControlScheme.Controller, UICamera.currentScheme);
        s.Input.SetKey(KeyCode.Tab, false);
        // The first Tab moved the focus away, so it is put back on From before the second attempt.
        UICamera.controller.current = from.GameObject;
        // Shift goes down one frame earlier, so that it is already held when the press of Tab is
        // processed.
        s.Input.SetKey(KeyCode.LeftShift, true);
        s.Frame();
        s.Input.SetKey(KeyCode.Tab, true);
        s.Frame();
        Assert.Equal("Left", UICamera.hoverTarget?.Name);
    }

    [Fact]
    public void HoldingTheNavigationAxisMovesOncePerQuarterSecond()
    {
        using var s = new EventScene();
        var a = Nav(s, "A", 0, 0);
        Nav(s, "B", 0, -150);
        Nav(s, "C", 0, -300);
        s.Frame(Settle);
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        UICamera.controllerTarget = a.GameObject;
        UICamera.controller.current = a.GameObject;
        // At +0.75 the focus stays on A for three frames; B and C lie below and are reached with a
        // negative value.
        s.Input.SetAxis(UICamera.NavigationVerticalAxis, 0.75f);
        s.Frame(3);
        Assert.Equal("A", UICamera.controller.current?.Name);
        // The first frame moves to B at once. The next 6 must not move although the axis is still
        // held, and within 2 more C is reached, so the repeat comes 7 or 8 frames after the first
        // move.
        s.Input.SetAxis(UICamera.NavigationVerticalAxis, -1f);
        s.Frame();
        Assert.Equal("B", UICamera.controller.current?.Name);
        s.Frame(6);
        Assert.Equal("B", UICamera.controller.current?.Name);
        s.Frame(2);
        Assert.Equal("C", UICamera.controller.current?.Name);
    }

    [Fact]
    public void ButtonKeysMoveTheirLegacyNeighboursIntoTheNavigationFields()
    {
        using var s = new EventScene();
        var other = new GameObject("Other").AddComponent<UIButtonKeys>();
        var go = new GameObject("Keys");
        // The object is inactive while the component is added, so that selectOnLeft is filled in
        // before the component is enabled for the first time. The old field must be empty
        // afterwards and its object moved to onLeft.
        go.SetActive(false);
        var keys = go.AddComponent<UIButtonKeys>();
        keys.selectOnLeft = other;
        go.SetActive(true);
        Assert.Equal(other.GameObject, keys.onLeft);
        Assert.Null(keys.selectOnLeft);
    }

    [Fact]
    public void AListenerWithoutAnEnabledColliderStillGetsDrags()
    {
        using var s = new EventScene();
        var a = s.Widget("A", 0, 0);
        s.Frame(Settle);
        var listener = UIEventListener.Get(a.GameObject);
        // Asking again returns the listener already on the object, so callbacks set through either
        // reference end up in the same place.
        Assert.Same(listener, UIEventListener.Get(a.GameObject));
        var got = new List<string>();
        listener.onClick = _ => got.Add("click");
        listener.onPress = (_, p) => got.Add($"press {p}");
        listener.onDragStart = (_, v) => got.Add($"start {v.X:0},{v.Y:0}");
        listener.onDrag = (_, v) => got.Add($"drag {v.X:0},{v.Y:0}");
        listener.onDragEnd = _ => got.Add("end");
        s.Touch(1, 0, 0, TouchPhase.Began);
        Assert.Equal(["press True"], got);
        // The collider goes off while the finger is down. From here the drag callbacks still
        // arrive, but the end of the press is held back, so "press False" is missing from the
        // list.
        a.GetComponent<Collider>()!.Enabled = false;
        got.Clear();
        s.Touch(1, 50, 0, TouchPhase.Moved);
        s.Touch(1, 50, 0, TouchPhase.Ended);
        var cam = UICamera.GetMainCamera()!;
        var world = cam.ScreenToWorldPoint(new Vector3(EventScene.Screen(50, 0), 0f));
        // The two callbacks receive different coordinates: onDragStart gets a world point, whereas
        // onDrag gets 690,360 and not the movement of 50,0.
        Assert.Equal([$"start {world.X:0},{world.Y:0}", "drag 690,360", "end"], got);

        // Without the collider gate everything is forwarded.
        listener.needsActiveCollider = false;
        // The collider is still disabled, so the click below can only arrive because the gate has
        // been switched off.
        got.Clear();
        UICamera.SendNotification(a.GameObject, "OnClick", null);
        Assert.Equal(["click"], got);
        listener.Clear();
        Assert.Null(listener.onClick);
    }

    [Fact]
    public void AScriptSetsTheClickHookAndReceivesTheClickedObject()
    {
        using var s = new EventScene();
        s.Widget("B", 0, 0);
        s.Frame(Settle);
        using var lua = new LuaState();
        // Replaces the script log with one that does nothing. Script errors still surface, since
        // the script is run with the Raise mode.
        lua.Log = (_, _) => { };
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("camera", s.EventCamera);
        // The script replaces a static hook with a Lua function, writes to the camera passed in as
        // a global and creates a touch of its own. Reading pressDuration is checked only by not
        // raising an error.
        lua.DoString("""
            UICamera.onClick = function(go) clicked = go.name; touch = UICamera.currentTouch ~= nil end
            camera.allowMultiTouch = false
            same = camera == camera
            local t = UICamera.MouseOrTouch.New()
            t.position = Vector2.New(3, 4)
            x = t.position.x
            held = t.pressDuration
            """, "test", ScriptErrorMode.Raise);
        // The tap makes the camera call the Lua function. Its globals are read afterwards, and
        // currentTouch must have been set while the hook ran.
        s.Touch(1, 0, 0, TouchPhase.Began);
        s.Touch(1, 0, 0, TouchPhase.Ended);
        Assert.Equal("B", lua.GetGlobal<string>("clicked"));
        Assert.True(lua.GetGlobal<bool>("touch"));
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.False(s.EventCamera.allowMultiTouch);
        Assert.Equal(3.0, lua.GetGlobal<double>("x"));
    }

    private static UIKeyNavigation Nav(EventScene s, string name, float x, float y)
    {
        // A size of 20 keeps targets placed 100 or more units apart from overlapping, so
        // navigation depends on their positions alone.
        var w = s.Widget(name, x, y, size: 20);
        return w.GameObject.AddComponent<UIKeyNavigation>();
    }
}

/// <summary>Sends its own notification again from inside its handler.</summary>
internal sealed class NestingReceiver : Behaviour
{
    public int calls;

    [Message]
    private void OnNest()
    {
        calls++;
        // There is no exit condition here: the recursion ends only when SendNotification refuses
        // to go deeper.
        UICamera.SendNotification(GameObject, "OnNest", null);
    }
}

/// <summary>Fails in its handler, as a faulty script callback does.</summary>
internal sealed class ThrowingReceiver : Behaviour
{
    public int calls;

    [Message]
    private void OnFail()
    {
        // Counted before the throw, so that failed calls are included and the test can tell that
        // all twelve reached the handler.
        calls++;
        throw new InvalidOperationException("handler failed");
    }
}
