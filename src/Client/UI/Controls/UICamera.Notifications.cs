/*
 * Decides what pointer and key input means and delivers it, as a global hook call and as a named
 * message to the object. HandlePointer takes currentTouch and uses HandlePress and HandleRelease
 * to turn its flags, movement and objects into press, selection, drag, click and drop events. The
 * hover, selection and tooltip properties send off and on events when their value changes, and
 * currentKey derives the control scheme. This state is shared through S, so handlers can see and
 * change it in mid-event. A caller must fill the touch's current object and frameDelta before
 * HandlePointer.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

public sealed partial class UICamera
{
    public delegate void VoidDelegate(GameObject? go);

    public delegate void BoolDelegate(GameObject? go, bool state);

    public delegate void FloatDelegate(GameObject? go, float delta);

    public delegate void VectorDelegate(GameObject? go, Vector2 delta);

    /// <summary>
    /// In the drag hooks, go is the object receiving the event and obj is the one being dragged.
    /// </summary>
    public delegate void ObjectDelegate(GameObject? go, GameObject? obj);

    public delegate void KeyCodeDelegate(GameObject? go, KeyCode key);

    public delegate void MoveDelegate(Vector2 delta);

    public delegate void OnScreenResize();

    public delegate void OnCustomInput();

    public delegate void OnSchemeChange();

    // ----- global hooks: single callbacks that code combines; null while nobody subscribes -----

    public static OnScreenResize? onScreenResize { get => S.onScreenResize; set => S.onScreenResize = value; }
    public static OnCustomInput? onCustomInput { get => S.onCustomInput; set => S.onCustomInput = value; }
    public static OnSchemeChange? onSchemeChange { get => S.onSchemeChange; set => S.onSchemeChange = value; }

    /// <summary>The mouse moved by the delta; the toolkit core's widgets listen through their own seam as well.</summary>
    public static MoveDelegate? onMouseMove { get => S.onMouseMove; set => S.onMouseMove = value; }

    [ScriptMember]
    public static VoidDelegate? onClick { get => S.onClick; set => S.onClick = value; }
    public static VoidDelegate? onDoubleClick { get => S.onDoubleClick; set => S.onDoubleClick = value; }
    public static BoolDelegate? onHover { get => S.onHover; set => S.onHover = value; }

    /// <summary>An object was pressed (true) or released (false).</summary>
    public static BoolDelegate? onPress { get => S.onPress; set => S.onPress = value; }

    public static BoolDelegate? onSelect { get => S.onSelect; set => S.onSelect = value; }
    public static FloatDelegate? onScroll { get => S.onScroll; set => S.onScroll = value; }

    /// <summary>A drag of the object began.</summary>
    public static VoidDelegate? onDragStart { get => S.onDragStart; set => S.onDragStart = value; }

    /// <summary>The dragged object moved by this frame's screen movement.</summary>
    public static VectorDelegate? onDrag { get => S.onDrag; set => S.onDrag = value; }

    public static ObjectDelegate? onDragOver { get => S.onDragOver; set => S.onDragOver = value; }
    public static ObjectDelegate? onDragOut { get => S.onDragOut; set => S.onDragOut = value; }

    /// <summary>The drag of the object ended.</summary>
    public static VoidDelegate? onDragEnd { get => S.onDragEnd; set => S.onDragEnd = value; }

    public static ObjectDelegate? onDrop { get => S.onDrop; set => S.onDrop = value; }
    public static KeyCodeDelegate? onKey { get => S.onKey; set => S.onKey = value; }
    public static KeyCodeDelegate? onNavigate { get => S.onNavigate; set => S.onNavigate = value; }
    public static VectorDelegate? onPan { get => S.onPan; set => S.onPan = value; }
    public static BoolDelegate? onTooltip { get => S.onTooltip; set => S.onTooltip = value; }

    // ----- control scheme -----

    /// <summary>The scheme the user is on, derived from the last key or button.</summary>
    public static ControlScheme currentScheme
    {
        get
        {
            var s = S;
            // KeyCode.None stands for a finger, and codes above 329 for the controller; only codes
            // in between depend on the current camera's settings.
            var key = s.currentKeyCode;
            if (key == KeyCode.None) return ControlScheme.Touch;
            if ((int)key > 329) return ControlScheme.Controller;
            if (s.current is not { } cur) return ControlScheme.Mouse;
            // Submit keys can be keyboard keys; a user on the Controller scheme stays there when
            // pressing one. With Return as submitKey0, Return after a joystick button keeps
            // Controller, while a keyboard key that is no submit key gives Mouse if useMouse is
            // set.
            if (s.lastControlScheme == ControlScheme.Controller && (key == cur.submitKey0 || key == cur.submitKey1)) return ControlScheme.Controller;
            if (cur.useMouse) return ControlScheme.Mouse;
            if (cur.useTouch) return ControlScheme.Touch;
            return ControlScheme.Controller;
        }
        set
        {
            if (S.lastControlScheme == value) return;
            // The setter picks a key that stands for the scheme and lets currentKey do the
            // tooltip, cursor and hook work.
            currentKey = value switch
            {
                ControlScheme.Mouse => KeyCode.Mouse0,
                ControlScheme.Touch => KeyCode.None,
                ControlScheme.Controller => KeyCode.JoystickButton0,
                _ => KeyCode.Alpha0,
            };
            // Written directly as well, because currentKey returns early if the key is unchanged,
            // and the scheme it derives depends on the camera's settings.
            S.lastControlScheme = value;
        }
    }

    /// <summary>The scheme under its script-facing name.</summary>
    public static ControlScheme controlScheme { get => currentScheme; set => currentScheme = value; }

    /// <summary>The key or button of the event; a new value may change the control scheme.</summary>
    public static KeyCode currentKey
    {
        get => S.currentKeyCode;
        set
        {
            var s = S;
            if (s.currentKeyCode == value) return;
            // lastControlScheme must still hold the old value while currentScheme is evaluated,
            // because the getter's submit key rule reads it.
            var before = s.lastControlScheme;
            s.currentKeyCode = value;
            s.lastControlScheme = currentScheme;
            if (before == s.lastControlScheme) return;
            HideTooltip();
            if (s.lastControlScheme == ControlScheme.Mouse)
            {
                Cursor.LockState = CursorLockMode.None;
                Cursor.Visible = true;
            }
            else if (s.current is { } cur && cur.autoHideCursor && before == ControlScheme.Mouse)
            {
                // Only leaving the mouse scheme hides and locks the cursor. Locking can shift the
                // reported pointer, so the mouse step is told to ignore movement for two frames.
                Cursor.Visible = false;
                Cursor.LockState = CursorLockMode.Locked;
                s.mouse0.deltaSkipFrames = 2;
            }
            s.onSchemeChange?.Invoke();
        }
    }

    // ----- delivery -----

    /// <summary>Sends a notification by name to every component of the target that handles it, and to the mirror.</summary>
    public static void SendNotification(GameObject? go, string funcName, object? obj)
    {
        var s = S;
        // Handlers may send notifications of their own. Depths 0 to 10 pass, so eleven calls can
        // be nested and a deeper one is dropped, which ends endless recursion between handlers.
        if (s.notifyDepth > 10) return;
        // While a popup list is open, controller events may be redirected to the object the hook
        // returns; a null result keeps the original target.
        if (go is not null && currentScheme == ControlScheme.Controller && IsPopupListOpen() && s.popupListRedirect?.Invoke(go) is { } list)
            go = list;
        if (go is null || !go || !go.ActiveInHierarchy) return;
        s.notifyDepth++;
        try
        {
            go.SendMessage(funcName, obj);
            // The mirror gets a copy of each delivered message, but not when it is the target
            // itself, which would handle it twice.
            if (s.notificationMirror is { } mirror && mirror && mirror != go) mirror.SendMessage(funcName, obj);
        }
        finally
        {
            // A throwing handler or hook must not leave the depth raised, or every later notification would be dropped.
            s.notifyDepth--;
        }
    }

    // ----- hover, selection and controller target -----

    /// <summary>The object the pointer being processed is on while it drags (or off the mouse), else the hovered object.</summary>
    [ScriptMember]
    public static GameObject? hoverTarget
    {
        get
        {
            var s = S;
            // A finger, the controller or a dragging mouse answers with the object under that
            // touch, which may be null; hoverObject is not consulted.
            if (s.currentTouch is { } t && (currentScheme != ControlScheme.Mouse || t.dragSent)) return t.current;
            if (s.hoverObject is { } h && h && h.ActiveInHierarchy) return h;
            s.hoverObject = null;
            return null;
        }
        set
        {
            var s = S;
            if (s.hoverObject == value) return;
            bool borrowed = false;
            var savedCurrent = s.current;
            var savedCamera = s.currentCamera;
            // Without a current touch, as when code outside event processing sets this, the
            // controller's record is lent for the handlers and taken back at the end.
            if (s.currentTouch is null)
            {
                borrowed = true;
                s.currentTouch = s.controller;
                s.currentTouchID = -100;
            }
            HideTooltip();
            // In the Controller scheme moving the hover ends the selection, so a moved focus does
            // not leave the earlier object selected.
            if (currentScheme == ControlScheme.Controller && s.selectionObject is { } sel)
            {
                SendNotification(sel, "OnSelect", false);
                s.onSelect?.Invoke(sel, false);
                s.selectionObject = null;
            }
            if (s.hoverObject is { } old)
            {
                SendNotification(old, "OnHover", false);
                s.onHover?.Invoke(old, false);
            }
            // Handlers of the old object still see it as hoverObject; those of the new one see the
            // new value.
            s.hoverObject = value;
            // A hover change cancels the click pending on this touch.
            s.currentTouch!.clickMode = ClickNotification.None;
            if (value is not null)
            {
                if (value != s.controller.current && value.GetComponent<UIKeyNavigation>() is not null) s.controller.current = value;
                if (borrowed) BorrowCamera(s, value);
                s.onHover?.Invoke(value, true);
                SendNotification(value, "OnHover", true);
            }
            if (borrowed)
            {
                s.current = savedCurrent;
                s.currentCamera = savedCamera;
                s.currentTouch = null;
                s.currentTouchID = -100;
            }
        }
    }

    /// <summary>
    /// Gives handlers a camera for the object: the event camera of its layer, else the first in the
    /// list, else null for both fields. The caller must save and restore them.
    /// </summary>
    private static void BorrowCamera(State s, GameObject go)
    {
        var cam = FindEventCameraForLayer(go.Layer) ?? (s.list.size > 0 ? s.list[0] : null);
        s.current = cam;
        s.currentCamera = cam is not null ? cam.engineCamera : null;
    }

    /// <summary>The selected object: the last one pressed, or set by code or navigation.</summary>
    public static GameObject? selectedTarget
    {
        get
        {
            var s = S;
            if (s.selectionObject is { } sel && sel && sel.ActiveInHierarchy) return sel;
            s.selectionObject = null;
            return null;
        }
        set
        {
            var s = S;
            // Selecting the same object again sends no select events but still moves the hover and
            // the controller back to it.
            if (s.selectionObject == value)
            {
                hoverTarget = value;
                s.controller.current = value;
                return;
            }
            HideTooltip();
            bool borrowed = false;
            var savedCurrent = s.current;
            var savedCamera = s.currentCamera;
            if (s.currentTouch is null)
            {
                borrowed = true;
                s.currentTouch = s.controller;
                s.currentTouchID = -100;
            }
            s.inputFocus = false;
            if (s.selectionObject is { } old)
            {
                SendNotification(old, "OnSelect", false);
                s.onSelect?.Invoke(old, false);
            }
            s.selectionObject = value;
            s.currentTouch!.clickMode = ClickNotification.None;
            if (value is not null && value.GetComponent<UIKeyNavigation>() is not null) s.controller.current = value;
            if (value is not null)
            {
                if (borrowed) BorrowCamera(s, value);
                // inputFocus becomes true only if the object is active and takes text when
                // selected; it was cleared above, so selecting null leaves it false.
                s.inputFocus = value.ActiveInHierarchy && HasTextInput(value);
                s.onSelect?.Invoke(value, true);
                SendNotification(value, "OnSelect", true);
            }
            if (borrowed)
            {
                s.current = savedCurrent;
                s.currentCamera = savedCamera;
                s.currentTouch = null;
                s.currentTouchID = -100;
            }
        }
    }

    // ----- tooltips -----

    public static GameObject? tooltipTarget
    {
        get => S.tooltipObject;
        set => SetTooltipTarget(value);
    }

    /// <summary>Shows the tooltip of an object (hiding the previous one); false when it is already shown.</summary>
    public static bool SetTooltipTarget(GameObject? go)
    {
        var s = S;
        // Also covers null to null: hiding when nothing is shown sends nothing and leaves a
        // pending tooltipTime running.
        if (s.tooltipObject == go) return false;
        if (s.tooltipObject is { } old)
        {
            s.onTooltip?.Invoke(old, false);
            SendNotification(old, "OnTooltip", false);
        }
        s.tooltipObject = go;
        s.tooltipTime = 0f;
        if (go is not null)
        {
            s.onTooltip?.Invoke(go, true);
            SendNotification(go, "OnTooltip", true);
        }
        return true;
    }

    public static void HideTooltip() => SetTooltipTarget(null);

    public static void ScheduleTooltip(float delay)
    {
        // The order matters: hiding a shown tooltip sets tooltipTime to zero and would erase a
        // time written before it. A delay of 0.5 at time 20 makes the tooltip due at 20.5.
        HideTooltip();
        S.tooltipTime = Time.UnscaledTime + delay;
    }

    /// <summary>
    /// Zero also blocks the long press in HandlePointer, which needs a running timer.
    /// </summary>
    public static void CancelTooltipTimer() => S.tooltipTime = 0f;

    private static void ShowTooltip(GameObject? go) => SetTooltipTarget(go);

    // ----- press, drag and release -----

    /// <summary>Runs the press, drag and release logic for <see cref="currentTouch"/>.</summary>
    public void HandlePointer(bool pressed, bool released)
    {
        var s = S;
        var touch = s.currentTouch;
        if (touch is null) return;
        if (released) s.tooltipTime = 0f;
        bool isMouse = currentScheme == ControlScheme.Mouse;
        float drag = isMouse ? mouseDragThreshold : touchDragThreshold;
        float click = isMouse ? mouseClickThreshold : touchClickThreshold;
        // Squared so they can be compared with LengthSquared: a threshold of 4 becomes 16.
        drag *= drag;
        click *= click;
        if (touch.pressedObject is not null)
        {
            // An object is already held, so its release comes first; if a new press arrives in the
            // same frame, it starts from cleared state.
            if (released) HandleRelease(isMouse, drag);
            HandlePress(pressed, click, drag);
            // A long press zeroes the tooltipTime it requires, which keeps it from repeating.
            // Setting clickMode to None keeps the later release from also being a click, and a
            // touch that is already dragging is excluded.
            if (tooltipDelay != 0f && touch.pressDuration > tooltipDelay && touch.pressedObject == touch.current
                && s.tooltipTime != 0f && !touch.dragSent)
            {
                s.tooltipTime = 0f;
                touch.clickMode = ClickNotification.None;
                if (longPressTooltip) ShowTooltip(touch.pressedObject);
                SendNotification(touch.current, LongPressNotification, null);
            }
        }
        else if (isMouse || pressed || released)
        {
            // Nothing is held yet, so the press goes first; a tap that starts and ends within one
            // frame then still gives press, release and click.
            HandlePress(pressed, click, drag);
            if (released) HandleRelease(isMouse, drag);
        }
    }

    private void HandlePress(bool pressed, float click, float drag)
    {
        var s = S;
        var touch = s.currentTouch!;
        if (pressed)
        {
            if (s.tooltipObject is not null) HideTooltip();
            s.tooltipTime = Time.UnscaledTime + tooltipDelay;
            touch.pressSent = true;
            // A second press without a release in between closes the first one, so the old object
            // still gets its OnPress false.
            if (touch.pressedObject is { } oldPressed)
            {
                s.onPress?.Invoke(oldPressed, false);
                SendNotification(oldPressed, "OnPress", false);
            }
            // Has to come before clickMode is armed below, since the hoverTarget setter resets
            // clickMode to None.
            if (currentScheme == ControlScheme.Mouse && hoverTarget is null && touch.current is not null)
                hoverTarget = touch.current;
            touch.pressedObject = touch.current;
            touch.draggedObject = touch.current;
            touch.clickMode = ClickNotification.BasedOnDelta;
            touch.dragTotal = Vector2.Zero;
            touch.dragSent = false;
            if (touch.pressedObject is { } p)
            {
                s.onPress?.Invoke(p, true);
                SendNotification(p, "OnPress", true);
            }
            // The selectedTarget setter would not do here: it sets clickMode back to None and
            // would cancel the click just armed.
            if (s.selectionObject != touch.pressedObject)
            {
                s.inputFocus = false;
                if (s.selectionObject is { } oldSel)
                {
                    SendNotification(oldSel, "OnSelect", false);
                    s.onSelect?.Invoke(oldSel, false);
                }
                s.selectionObject = touch.pressedObject;
                if (touch.pressedObject is { } sel)
                {
                    if (sel.GetComponent<UIKeyNavigation>() is not null) s.controller.current = sel;
                    s.inputFocus = sel.ActiveInHierarchy && HasTextInput(sel);
                    s.onSelect?.Invoke(sel, true);
                    SendNotification(sel, "OnSelect", true);
                }
            }
        }
        else if (touch.pressedObject is not null && (touch.frameDelta != Vector2.Zero || touch.current != touch.previousObject))
        {
            // With a threshold of 4, drag is 16. Moving by 3 gives 9 and no drag; 2 more in the
            // same direction gives 25, so the drag starts and its first OnDrag carries the whole
            // 5.
            touch.dragTotal += touch.frameDelta;
            float mag = touch.dragTotal.LengthSquared();
            bool justStarted = false;
            // Leaving the object starts the drag at any distance. The previous object gets
            // OnDragOver here and, as justStarted stays false, OnDragOut in the block below,
            // before the new object gets its OnDragOver.
            if (!touch.dragSent && touch.previousObject != touch.current)
            {
                touch.dragSent = true;
                touch.frameDelta = touch.dragTotal;
                s.isDragging = true;
                s.onDragStart?.Invoke(touch.draggedObject);
                SendNotification(touch.draggedObject, "OnDragStart", null);
                s.onDragOver?.Invoke(touch.previousObject, touch.draggedObject);
                SendNotification(touch.previousObject, "OnDragOver", touch.draggedObject);
                s.isDragging = false;
            }
            else if (!touch.dragSent && mag > drag)
            {
                justStarted = true;
                touch.dragSent = true;
                touch.frameDelta = touch.dragTotal;
            }
            if (touch.dragSent)
            {
                if (s.tooltipObject is not null) HideTooltip();
                s.isDragging = true;
                // Read before the handlers run, so a click cancelled earlier stays cancelled even
                // if a handler changes clickMode.
                bool wasCancelled = touch.clickMode == ClickNotification.None;
                if (justStarted)
                {
                    s.onDragStart?.Invoke(touch.draggedObject);
                    SendNotification(touch.draggedObject, "OnDragStart", null);
                    s.onDragOver?.Invoke(touch.current, touch.draggedObject);
                    SendNotification(touch.current, "OnDragOver", touch.draggedObject);
                }
                else if (touch.previousObject != touch.current)
                {
                    s.onDragOut?.Invoke(touch.previousObject, touch.draggedObject);
                    SendNotification(touch.previousObject, "OnDragOut", touch.draggedObject);
                    s.onDragOver?.Invoke(touch.current, touch.draggedObject);
                    SendNotification(touch.current, "OnDragOver", touch.draggedObject);
                }
                s.onDrag?.Invoke(touch.draggedObject, touch.frameDelta);
                SendNotification(touch.draggedObject, "OnDrag", touch.frameDelta);
                touch.previousObject = touch.current;
                s.isDragging = false;
                // The click has its own limit: with a drag threshold of 4 and a click threshold of
                // 10, a movement of 5 is a drag, yet releasing on the same object is still a
                // click.
                if (wasCancelled || (touch.clickMode == ClickNotification.BasedOnDelta && mag > click))
                    touch.clickMode = ClickNotification.None;
            }
        }
    }

    private void HandleRelease(bool isMouse, float drag)
    {
        var s = S;
        var touch = s.currentTouch;
        if (touch is null) return;
        touch.pressSent = false;
        if (touch.pressedObject is { } pressed)
        {
            if (touch.dragSent)
            {
                s.onDragOut?.Invoke(touch.previousObject, touch.draggedObject);
                SendNotification(touch.previousObject, "OnDragOut", touch.draggedObject);
                s.onDragEnd?.Invoke(touch.draggedObject);
                SendNotification(touch.draggedObject, "OnDragEnd", null);
            }
            s.onPress?.Invoke(pressed, false);
            SendNotification(pressed, "OnPress", false);
            if (isMouse && HasEnabledCollider(pressed))
            {
                // The hoverTarget setter ignores an unchanged value, so the hover event is sent
                // directly to repeat it after the release.
                if (s.hoverObject == touch.current)
                {
                    s.onHover?.Invoke(touch.current, true);
                    SendNotification(touch.current, "OnHover", true);
                }
                else hoverTarget = touch.current;
            }
            // A release counts as a click attempt when it lands on the dragged object itself, or,
            // except on the controller, when an uncancelled press moved less than the drag
            // threshold. In these cases no drop is sent, even if no click results.
            if (touch.draggedObject == touch.current
                || (currentScheme != ControlScheme.Controller && touch.clickMode != ClickNotification.None && touch.dragTotal.LengthSquared() < drag))
            {
                if (touch.clickMode != ClickNotification.None && touch.pressedObject == touch.current)
                {
                    HideTooltip();
                    float t = Time.RealtimeSinceStartup;
                    s.onClick?.Invoke(touch.pressedObject);
                    SendNotification(touch.pressedObject, "OnClick", null);
                    // A lastClickTime of 10 and a click at 10.2 make a double click, as 10.35 is
                    // later; at 10.4 it would not. The time is stored after a double click too, so
                    // a quick third click gives another.
                    if (touch.lastClickTime + 0.35f > t)
                    {
                        s.onDoubleClick?.Invoke(touch.pressedObject);
                        SendNotification(touch.pressedObject, "OnDoubleClick", null);
                    }
                    touch.lastClickTime = t;
                }
            }
            else if (touch.dragSent)
            {
                s.onDrop?.Invoke(touch.current, touch.draggedObject);
                SendNotification(touch.current, "OnDrop", touch.draggedObject);
            }
        }
        // Cleared last because the events above pass these fields as arguments.
        touch.dragSent = false;
        touch.pressedObject = null;
        touch.draggedObject = null;
    }

    /// <summary>The object has an enabled 3D collider, or an enabled 2D one.</summary>
    public static bool HasEnabledCollider(GameObject? go)
    {
        if (go is null) return false;
        // A 3D collider decides alone: when it is present but disabled, the 2D one is not looked
        // at.
        if (go.GetComponent<Collider>() is { } c) return c.Enabled;
        return go.GetComponent<Collider2D>() is { } c2 && c2.Enabled;
    }
}
