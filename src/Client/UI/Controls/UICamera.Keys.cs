/*
 * Finds the object that the keyboard and controller act on and sends it presses, navigation steps,
 * panning and keys. ProcessKeysAndController makes the shared controller record the currentTouch,
 * passes submit keys through HandlePointer as if they were a pointer press, polls the navigation
 * axes through AxisStep and the pan axes directly, and then walks the key list. The target comes
 * from controllerTarget, whose getter can itself choose and hover a navigation object, so it is
 * read again after the scheme has been switched.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

public sealed partial class UICamera
{
    /// <summary>The object the controller is on; resolved from the navigation targets in the Controller scheme.</summary>
    public static GameObject? controllerTarget
    {
        get
        {
            var s = S;
            var ctrl = s.controller;
            // The current target is kept while it is active; the search below runs only once it is
            // gone.
            if (ctrl.current is { } c && c && c.ActiveInHierarchy) return c;
            // Without a current camera no search is made, and a lost target becomes null.
            if (currentScheme == ControlScheme.Controller && s.current is { } cam && cam.useController && !s.ignoreControllerInput
                && UIKeyNavigation.list.size > 0)
            {
                var nav = UIKeyNavigation.list;
                UIKeyNavigation? chosen = null;
                // Targets marked startsSelected win; the second pass takes the first other one,
                // but only when nothing is hovered. Explicit ones are never picked in either pass.
                for (int i = 0; i < nav.size; i++)
                {
                    var n = nav.buffer![i];
                    if (n.constraint != UIKeyNavigation.Constraint.Explicit && n.startsSelected)
                    {
                        chosen = n;
                        break;
                    }
                }
                if (chosen is null && hoverTarget is null)
                {
                    for (int i = 0; i < nav.size; i++)
                    {
                        var n = nav.buffer![i];
                        if (n.constraint != UIKeyNavigation.Constraint.Explicit)
                        {
                            chosen = n;
                            break;
                        }
                    }
                }
                if (chosen is not null)
                {
                    var go = chosen.GameObject;
                    hoverTarget = go;
                    ctrl.current = go;
                    return go;
                }
            }
            ctrl.current = null;
            return null;
        }
        set
        {
            var ctrl = S.controller;
            // Only the old target's hover-off is sent here. The hoverTarget setter sends hover-on,
            // and it fills ctrl.current only when the value has a UIKeyNavigation.
            if (ctrl.current is { } old && old != value)
            {
                SendNotification(old, "OnHover", false);
                S.onHover?.Invoke(old, false);
                ctrl.current = null;
            }
            hoverTarget = value;
        }
    }

    /// <summary>+1 when the up key went down, -1 for the down key, else 0.</summary>
    public static int KeyAxis(KeyCode up, KeyCode down)
    {
        // Up is tested first, so both keys going down in one frame give +1. Recording the key may
        // also change the control scheme.
        if (S.getKeyDown(up))
        {
            currentKey = up;
            return 1;
        }
        if (S.getKeyDown(down))
        {
            currentKey = down;
            return -1;
        }
        return 0;
    }

    public static int KeyAxis(KeyCode up0, KeyCode up1, KeyCode down0, KeyCode down1)
    {
        var s = S;
        if (s.getKeyDown(up0)) { currentKey = up0; return 1; }
        if (s.getKeyDown(up1)) { currentKey = up1; return 1; }
        if (s.getKeyDown(down0)) { currentKey = down0; return -1; }
        if (s.getKeyDown(down1)) { currentKey = down1; return -1; }
        return 0;
    }

    /// <summary>One step of a navigation axis held past 0.75 either way, at most every 0.25 s.</summary>
    public static int AxisStep(string? name)
    {
        var s = S;
        float now = Time.RealtimeSinceStartup;
        // nextAxisTime is shared by all axes, so a step on one also blocks the others: a vertical
        // 0.8 at time 10 returns 1, and no axis steps again until after 10.25.
        if (now <= s.nextAxisTime || string.IsNullOrEmpty(name)) return 0;
        float v = s.getAxis(name);
        if (v > 0.75f)
        {
            currentKey = KeyCode.JoystickButton0;
            s.nextAxisTime = now + 0.25f;
            return 1;
        }
        if (v < -0.75f)
        {
            currentKey = KeyCode.JoystickButton0;
            s.nextAxisTime = now + 0.25f;
            return -1;
        }
        return 0;
    }

    /// <summary>Submit keys, navigation axes, pan axes and every key of the key list that went down this frame.</summary>
    public void ProcessKeysAndController()
    {
        var s = S;
        var ctrl = s.controller;
        s.currentTouchID = -100;
        s.currentTouch = ctrl;

        bool submitDown = false, submitUp = false;
        if (submitKey0 != KeyCode.None && s.getKeyDown(submitKey0)) { currentKey = submitKey0; submitDown = true; }
        else if (submitKey1 != KeyCode.None && s.getKeyDown(submitKey1)) { currentKey = submitKey1; submitDown = true; }
        else if ((submitKey0 == KeyCode.Return || submitKey1 == KeyCode.Return) && s.getKeyDown(KeyCode.KeypadEnter)) { currentKey = submitKey0; submitDown = true; }
        // Releases are tested apart from presses, so a key that goes down and up in one frame
        // gives HandlePointer both flags and can complete a click.
        if (submitKey0 != KeyCode.None && s.getKeyUp(submitKey0)) { currentKey = submitKey0; submitUp = true; }
        else if (submitKey1 != KeyCode.None && s.getKeyUp(submitKey1)) { currentKey = submitKey1; submitUp = true; }
        else if ((submitKey0 == KeyCode.Return || submitKey1 == KeyCode.Return) && s.getKeyUp(KeyCode.KeypadEnter)) { currentKey = submitKey0; submitUp = true; }

        if (submitDown) ctrl.pressStartTime = Time.RealtimeSinceStartup;
        // In the other schemes a submit key is no press and can only reach the OnKey step at the
        // end.
        if ((submitDown || submitUp) && currentScheme == ControlScheme.Controller)
        {
            ctrl.current = controllerTarget;
            HandlePointer(submitDown, submitUp);
            ctrl.previousObject = ctrl.current;
        }

        // Holds the arrow key already sent as OnNavigate, so that the key loop does not send the
        // same key as OnKey too.
        var lastKey = KeyCode.None;
        if (useController && !s.ignoreControllerInput)
        {
            if (!controllerDisabled && currentScheme == ControlScheme.Controller)
            {
                // Assigning the property to itself is not a no-op: the getter looks for a new
                // target in place of the inactive one, and the setter hovers the result.
                if (ctrl.current is null) ctrl.current = controllerTarget;
                else if (!ctrl.current.ActiveInHierarchy) controllerTarget = controllerTarget;
            }

            int v = string.IsNullOrEmpty(verticalAxisName) ? 0 : AxisStep(verticalAxisName);
            if (v != 0)
            {
                HideTooltip();
                // The scheme is switched before the target is read, because the getter searches
                // the navigation list only in the Controller scheme.
                currentScheme = ControlScheme.Controller;
                controllerTarget = controllerTarget;
                if (ctrl.current is { } go)
                {
                    lastKey = v > 0 ? KeyCode.UpArrow : KeyCode.DownArrow;
                    s.onNavigate?.Invoke(go, lastKey);
                    SendNotification(go, "OnNavigate", lastKey);
                }
                else lastKey = KeyCode.None;
            }

            int h = string.IsNullOrEmpty(horizontalAxisName) ? 0 : AxisStep(horizontalAxisName);
            if (h != 0)
            {
                HideTooltip();
                currentScheme = ControlScheme.Controller;
                controllerTarget = controllerTarget;
                if (ctrl.current is { } go)
                {
                    lastKey = h > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow;
                    s.onNavigate?.Invoke(go, lastKey);
                    SendNotification(go, "OnNavigate", lastKey);
                }
            }

            // Pan axes have no threshold and no repeat delay; the event goes out each frame,
            // scaled by time: 0.5 over a 0.02 s frame gives 0.01.
            float x = string.IsNullOrEmpty(horizontalPanAxisName) ? 0f : s.getAxis(horizontalPanAxisName);
            float y = string.IsNullOrEmpty(verticalPanAxisName) ? 0f : s.getAxis(verticalPanAxisName);
            if (x != 0f || y != 0f)
            {
                HideTooltip();
                currentScheme = ControlScheme.Controller;
                controllerTarget = controllerTarget;
                if (ctrl.current is { } go)
                {
                    var delta = new Vector2(x, y) * Time.UnscaledDeltaTime;
                    s.onPan?.Invoke(go, delta);
                    SendNotification(go, "OnPan", delta);
                }
            }
        }

        bool anyDown = s.getAnyKeyDown is { } any ? any() : Input.AnyKeyDown;
        if (anyDown)
        {
            var keys = TarnTools.keys;
            for (int i = 0; i < keys.Length; i++)
            {
                var key = keys[i];
                int code = (int)key;
                if (key == lastKey || !s.getKeyDown(key)) continue;
                // Codes below Mouse0 belong to the keyboard, Mouse0 to Mouse6 to the mouse, and
                // JoystickButton0 upwards to the controller; each group is dropped while its
                // device is switched off.
                if (code < (int)KeyCode.Mouse0 && !useKeyboard) continue;
                if (code >= (int)KeyCode.JoystickButton0 && (!useController || s.ignoreControllerInput)) continue;
                if (code >= (int)KeyCode.Mouse0 && code <= (int)KeyCode.Mouse6 && !useMouse) continue;
                currentKey = key;
                // ctrl.current may be null here: the hook is still called, while SendNotification
                // drops the message.
                s.onKey?.Invoke(ctrl.current, key);
                SendNotification(ctrl.current, "OnKey", key);
            }
        }
        s.currentTouch = null;
    }
}
