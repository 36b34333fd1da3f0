using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost.Input;
/// <summary>
/// Mouse, wheel, keys and typed characters of the Raylib window, written into the engine's input state; the
/// pointer's visibility and lock go the other way.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Set to 1, every mouse button change the window reports is logged ("Pointer: button 0 down." / "… up."). The
    /// window reads the buttons once a frame from their current state, so a press released again before the next
    /// frame is never seen; a driver of the window waits for the press line before it releases the button.
    /// </summary>
    public const string TraceVariable = "ENGINE_TRACE_POINTER";

    private static readonly bool tracing = Environment.GetEnvironmentVariable(TraceVariable) == "1";

    private readonly StringBuilder typed = new();
    private bool cursorVisible = true, cursorLocked;

    public void Poll(InputState state)
    {
        ApplyCursor(state);
        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        state.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        for (int b = 0; b <= (int)MouseButton.Back; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) SetButton(state, b, true);
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) SetButton(state, b, false);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        foreach (var (key, code) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(key)) state.SetKey(code, true);
            if (Raylib.IsKeyReleased(key)) state.SetKey(code, false);
            else if (Raylib.IsKeyPressedRepeat(key)) state.RepeatKey(code);
        }

        PollGamepad(state);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        // Keys that edit text reach the typed string as control characters.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        if (typed.Length > 0) state.AddText(typed.ToString());
    }

    private static void SetButton(InputState state, int button, bool isDown)
    {
        state.SetMouseButton(button, isDown);
        if (tracing) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Pointer: button {button} {(isDown ? "down" : "up")}."));
    }

    /// <summary>Stick movement below this counts as none, so that a resting stick reads 0.</summary>
    private const float StickDeadZone = 0.2f;

    /// <summary>The first gamepad: its buttons as joystick buttons, its left stick and direction pad as the two gamepad axes.</summary>
    private static void PollGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            state.SetAxis(Engine.Input.GamepadHorizontalAxis, null);
            state.SetAxis(Engine.Input.GamepadVerticalAxis, null);
            return;
        }
        foreach (var (button, code) in KeyMap.GamepadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) state.SetKey(code, true);
            if (Raylib.IsGamepadButtonReleased(0, button)) state.SetKey(code, false);
        }
        float x = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        float y = -Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x = 1f;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x = -1f;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) y = 1f;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) y = -1f;
        state.SetAxis(Engine.Input.GamepadHorizontalAxis, x);
        state.SetAxis(Engine.Input.GamepadVerticalAxis, y);
    }

    private static float Stick(float value) => MathF.Abs(value) < StickDeadZone ? 0f : value;

    /// <summary>Shows, hides or locks the system pointer as the app asked; a confined pointer stays free (the window has no such mode).</summary>
    private void ApplyCursor(InputState state)
    {
        bool locked = state.CursorLock == CursorLockMode.Locked;
        if (locked != cursorLocked)
        {
            if (locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            cursorLocked = locked;
            cursorVisible = !locked;
        }
        if (!cursorLocked && state.CursorVisible != cursorVisible)
        {
            if (state.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            cursorVisible = state.CursorVisible;
        }
    }
}
