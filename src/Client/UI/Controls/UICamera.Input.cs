/*
 * Turns the mouse, touches and wheel into pointer events once per frame. Update or LateUpdate, as
 * processEventsIn selects, calls ProcessInput, which makes this camera current in the shared state
 * S, runs the touch or mouse step, and then handles keys, scrolling and tooltips. Both pointer
 * steps work alike: they fill a touch record with position, movement and the object found by
 * Raycast, publish it as currentTouch with its ID and currentKey, then call HandlePointer to send
 * the press, drag and click events. HandlePointer reads that shared state, so it must be set
 * first.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

public sealed partial class UICamera
{
    protected override void Update()
    {
        if (!S.ignoreAllEvents && processEventsIn == ProcessEventsIn.DuringFrameUpdate && isActiveEventCamera) ProcessInput();
    }

    protected override void LateUpdate()
    {
        if (!isActiveEventCamera) return;
        if (processEventsIn == ProcessEventsIn.AfterFrameUpdate) ProcessInput();
        var s = S;
        int w = Screen.Width, h = Screen.Height;
        if (w == s.lastScreenWidth && h == s.lastScreenHeight) return;
        // The new size is stored before anything is told, so a handler that throws does not make
        // the same resize repeat next frame.
        s.lastScreenWidth = w;
        s.lastScreenHeight = h;
        UIRoot.Broadcast(UIRoot.UpdateAnchorsMessage);
        s.onScreenResize?.Invoke();
    }

    /// <summary>One frame of event processing: touches or the mouse, custom input, keys and controller, the wheel and tooltips.</summary>
    public void ProcessInput()
    {
        var s = S;
        // The scheme logic reads this camera's submit keys and useMouse through current, so it has
        // to be set before any key is recorded below.
        s.current = this;
        TarnDebug.debugRaycast = debug;
        if (useTouch) ProcessTouchInput();
        else if (useMouse) ProcessMouseInput();
        s.onCustomInput?.Invoke();
        if ((useKeyboard || useController) && !controllerDisabled && !s.ignoreControllerInput) ProcessKeysAndController();
        if (useMouse && s.hoverObject is not null)
        {
            float scroll = string.IsNullOrEmpty(scrollAxisName) ? 0f : s.getAxis(scrollAxisName);
            if (scroll != 0f)
            {
                s.onScroll?.Invoke(s.hoverObject, scroll);
                SendNotification(s.hoverObject, "OnScroll", scroll);
            }
            // A tooltipTime of zero means no timer; otherwise it is the unscaled time at which the
            // tooltip is due. Either shift key skips the wait, and showing a new tooltip resets
            // the time to zero, which ends the timer.
            if (currentScheme == ControlScheme.Mouse && s.showTooltips && s.tooltipTime != 0f && !IsPopupListOpen()
                && s.mouse0.draggedObject is null
                && (s.tooltipTime < Time.UnscaledTime || s.getKey(KeyCode.LeftShift) || s.getKey(KeyCode.RightShift)))
            {
                s.currentTouch = s.mouse0;
                s.currentTouchID = -1;
                ShowTooltip(s.hoverObject);
            }
        }
        if (s.tooltipObject is { } tip && !tip.ActiveInHierarchy) ShowTooltip(null);
        s.current = null;
        s.currentTouchID = -100;
    }

    /// <summary>The touch step: every reported finger (or only the first without multi-touch) through the press logic.</summary>
    public void ProcessTouchInput()
    {
        var s = S;
        int count = s.getInputTouchCount is { } countHook ? countHook() : Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            TouchPhase phase;
            int fingerId, tapCount;
            Vector2 position;
            if (s.getInputTouch is { } touchHook)
            {
                var t = touchHook(i);
                phase = t.phase;
                fingerId = t.touchId;
                position = t.touchPosition;
                tapCount = t.tapCount;
            }
            else
            {
                var t = Input.GetTouch(i);
                phase = t.Phase;
                fingerId = t.FingerId;
                position = t.Position;
                tapCount = t.TapCount;
            }
            s.currentTouchID = allowMultiTouch ? fingerId : 1;
            var touch = s.getTouch(s.currentTouchID, true)!;
            s.currentTouch = touch;
            // A record still marked new counts as pressed whatever its phase, so a finger first
            // seen in a Moved phase still gets its press.
            bool pressed = phase == TouchPhase.Began || touch.isNewTouch;
            bool released = phase is TouchPhase.Ended or TouchPhase.Canceled;
            touch.frameDelta = position - touch.position;
            touch.position = position;
            // KeyCode.None makes currentScheme report Touch, which selects the touch thresholds in
            // HandlePointer.
            currentKey = KeyCode.None;
            Raycast(touch);
            // Drag and release events keep the camera the press began on, even after the finger
            // has moved over another camera's objects.
            if (pressed) touch.pressCamera = s.currentCamera;
            else if (touch.pressedObject is not null) s.currentCamera = touch.pressCamera;
            // HandleRelease looks for a click within the last 0.35 s, so stamping the time now
            // makes a second tap a double click.
            if (tapCount > 1) touch.lastClickTime = Time.RealtimeSinceStartup;
            HandlePointer(pressed, released);
            if (released) s.removeTouch(s.currentTouchID);
            touch.isNewTouch = false;
            touch.previousObject = null;
            s.currentTouch = null;
            if (!allowMultiTouch) break;
        }
        // usingTouchEvents holds the mouse back for one frame after the last finger: with counts
        // 1, 0, 0 the frames do touch, only clear the flag, then read the mouse.
        if (count > 0) s.usingTouchEvents = true;
        else if (s.usingTouchEvents) s.usingTouchEvents = false;
        else if (useMouse) ProcessMouseInput();
    }

    /// <summary>The mouse step: the three buttons, movement, hover and the idle ray cast.</summary>
    public void ProcessMouseInput()
    {
        var s = S;
        var buttons = s.mouseButtons;
        var left = buttons[0];
        bool justPressed = false, held = false;
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b))
            {
                currentKey = KeyCode.Mouse0 + b;
                justPressed = true;
                held = true;
            }
            else if (Input.GetMouseButton(b))
            {
                currentKey = KeyCode.Mouse0 + b;
                held = true;
            }
        }
        if (currentScheme == ControlScheme.Touch && s.activeTouches.Count > 0) return;

        s.currentTouch = left;
        Vector2 pos = Input.MousePosition;
        Vector2 delta;
        // The currentKey setter asks for two skipped frames when it locks the cursor, so a jump of
        // the pointer does not count as movement and switch the scheme back. The position is still
        // stored, so later deltas start from the new place.
        if (left.deltaSkipFrames > 0)
        {
            left.deltaSkipFrames--;
            delta = Vector2.Zero;
        }
        else delta = pos - left.position;
        left.frameDelta = delta;
        left.position = pos;
        s.lastPointerPos = pos;

        float sq = delta.LengthSquared();
        bool moved;
        // Off the mouse scheme, a still mouse is ignored. The limit is on the squared length, so a
        // movement of about 0.03 is enough to set Mouse0 and switch the scheme.
        if (currentScheme != ControlScheme.Mouse)
        {
            if (sq < 0.001f)
            {
                s.currentTouch = null;
                return;
            }
            currentKey = KeyCode.Mouse0;
            moved = true;
        }
        else moved = sq > 0.001f;

        for (int b = 1; b < 3; b++)
        {
            buttons[b].position = left.position;
            buttons[b].frameDelta = left.frameDelta;
        }

        float now = Time.RealtimeSinceStartup;
        // A still pointer is cast again at most every 0.02 s, which is enough to notice objects
        // that move under it.
        if (held || moved || nextRaycastTime < now)
        {
            nextRaycastTime = now + 0.02f;
            Raycast(left);
            if (held)
            {
                for (int b = 1; b < 3; b++) buttons[b].current = left.current;
                moved = true;
            }
        }

        bool changed = left.previousObject != left.current;
        bool wasPressed = left.pressedObject is not null;
        if (moved && !wasPressed) hoverTarget = left.current;
        s.currentTouchID = -1;
        if (changed) currentKey = KeyCode.Mouse0;

        // Each movement pushes a pending tooltip further back; one already shown has tooltipTime
        // zero and is hidden when the object changes, or on any movement unless stickyTooltip is
        // set.
        if (!held && moved)
        {
            if (s.tooltipTime != 0f) s.tooltipTime = Time.UnscaledTime + tooltipDelay;
            else if (s.tooltipObject is not null && (changed || !stickyTooltip)) HideTooltip();
        }

        if (moved)
        {
            bool notify = false;
            if (s.onMouseMove is { } move)
            {
                move(left.frameDelta);
                notify = true;
            }
            if (TarnSeams.onMouseMove is { } seam)
            {
                seam(left.frameDelta);
                notify = true;
            }
            if (notify) s.currentTouch = null;
        }

        // The old hover is cleared before the buttons are processed; on a press, HandlePress then
        // finds no hoverTarget and hovers the object under the pointer.
        if (changed && (justPressed || (wasPressed && !held))) hoverTarget = null;

        for (int b = 0; b < 3; b++)
        {
            bool down = Input.GetMouseButtonDown(b);
            bool up = Input.GetMouseButtonUp(b);
            var button = buttons[b];
            s.currentTouch = button;
            s.currentTouchID = -1 - b;
            currentKey = KeyCode.Mouse0 + b;
            if (down)
            {
                button.pressCamera = s.currentCamera;
                button.pressStartTime = now;
            }
            else if (button.pressedObject is not null) s.currentCamera = button.pressCamera;
            HandlePointer(down, up);
        }

        if (changed && !held)
        {
            s.currentTouch = left;
            s.tooltipTime = Time.UnscaledTime + tooltipDelay;
            s.currentTouchID = -1;
            currentKey = KeyCode.Mouse0;
            hoverTarget = left.current;
        }

        s.currentTouch = null;
        // previousObject is updated last, because HandlePointer compares it with current to detect
        // that the pointer went to another object.
        left.previousObject = left.current;
        for (int b = 1; b < 3; b++) buttons[b].previousObject = left.current;
    }

    /// <summary>An alternative mouse step that treats the left button as touch 1; the event camera itself does not use it.</summary>
    public void ProcessMouseAsTouch()
    {
        var s = S;
        var left = s.mouse0;
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        if (!down && !up && !held) return;
        // The left button's record is listed as an active touch with ID 1, once per press, until
        // the release removes it after its events are sent.
        if (down && !s.activeTouchIds.Contains(1))
        {
            s.activeTouchIds.Add(1);
            s.activeTouches.Add(left);
            left.pressStartTime = Time.RealtimeSinceStartup;
        }
        s.currentTouchID = 1;
        s.currentTouch = left;
        Vector2 pos = Input.MousePosition;
        // On the press frame the stored position may be old, so the movement is taken as zero.
        left.frameDelta = down ? Vector2.Zero : pos - left.position;
        left.position = pos;
        currentKey = KeyCode.None;
        Raycast(left);
        if (down) left.pressCamera = s.currentCamera;
        else if (left.pressedObject is not null) s.currentCamera = left.pressCamera;
        HandlePointer(down, up);
        if (up) s.removeTouch(1);
        left.previousObject = null;
        s.currentTouch = null;
    }
}
