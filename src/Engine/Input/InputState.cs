using System.Numerics;
using System.Text;

namespace Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions in pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1, float DeltaTime = 0f);

/// <summary>
/// The input of one context. The platform source (or a test) writes the devices' state at any time; at the start
/// of each frame that state becomes the frame's state, which the <see cref="Input"/> front reads. A press and a
/// release between two frames both show in the next frame.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;

    private readonly bool[] pendingHeld = new bool[KeySlots];
    private readonly bool[] pendingDown = new bool[KeySlots];
    private readonly bool[] pendingUp = new bool[KeySlots];
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] down = new bool[KeySlots];
    private readonly bool[] up = new bool[KeySlots];
    private readonly bool[] pendingRepeat = new bool[KeySlots];
    private readonly bool[] repeat = new bool[KeySlots];
    private readonly StringBuilder pendingText = new();
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly List<Touch> pendingTouches = [];
    private Touch[] touches = [];
    private Vector2 pendingMouse;
    private Vector2 pendingScroll;
    private Vector2 previousMouse;
    private bool anyDown;
    private bool anyHeld;

    // Writing side: platform sources and tests.

    public void SetKey(KeyCode key, bool isDown)
    {
        int k = Slot(key);
        if (pendingHeld[k] == isDown) return;
        pendingHeld[k] = isDown;
        if (isDown) pendingDown[k] = true;
        else pendingUp[k] = true;
    }

    public void PressKey(KeyCode key) => SetKey(key, true);

    /// <summary>A held key repeats (the platform's key repeat); a key that is not held does not.</summary>
    public void RepeatKey(KeyCode key)
    {
        int k = Slot(key);
        if (pendingHeld[k]) pendingRepeat[k] = true;
    }

    public void ReleaseKey(KeyCode key) => SetKey(key, false);

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle), up to 6; also the keys Mouse0 to Mouse6.</summary>
    public void SetMouseButton(int button, bool isDown)
    {
        if ((uint)button > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6.");
        SetKey(KeyCode.Mouse0 + button, isDown);
    }

    /// <summary>Pointer position in pixels from the bottom left of the screen.</summary>
    public void SetMousePosition(Vector2 position) => pendingMouse = position;

    public void AddScroll(Vector2 delta) => pendingScroll += delta;

    /// <summary>Characters typed since the last frame ("\b" for backspace, "\n" for return).</summary>
    public void AddText(string text) => pendingText.Append(text);

    public void SetTouches(IEnumerable<Touch> current)
    {
        pendingTouches.Clear();
        pendingTouches.AddRange(current);
    }

    /// <summary>Sets a named axis to a fixed value, replacing what the keys and mouse give it; null removes the setting.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value is null) axisOverrides.Remove(name);
        else axisOverrides[name] = Math.Clamp(value.Value, -1f, 1f);
    }

    public bool MousePresent { get; set; } = true;

    public bool TouchSupported { get; set; }

    public bool MultiTouchEnabled { get; set; } = true;

    public bool CursorVisible { get; set; } = true;

    public CursorLockMode CursorLock { get; set; }

    public IMECompositionMode ImeCompositionMode { get; set; }

    /// <summary>Where an input method would show its candidate window, in screen pixels.</summary>
    public Vector2 CompositionCursorPos { get; set; }

    /// <summary>The text an input method is composing; the desktop window has none, tests set it.</summary>
    public string CompositionString { get; set; } = "";

    /// <summary>Whether the platform has an on-screen keyboard; off on the desktop, tests switch it on.</summary>
    public bool OnScreenKeyboardSupported { get; set; }

    /// <summary>The on-screen keyboard opened last, while it is open; tests drive it.</summary>
    public TouchScreenKeyboard? OnScreenKeyboard { get; internal set; }

    internal bool KeyboardHideInput { get; set; }

    /// <summary>The frame's state becomes what the devices reported since the previous frame.</summary>
    internal void BeginFrame()
    {
        anyDown = anyHeld = false;
        for (int k = 0; k < KeySlots; k++)
        {
            held[k] = pendingHeld[k];
            down[k] = pendingDown[k];
            up[k] = pendingUp[k];
            repeat[k] = pendingRepeat[k];
            pendingDown[k] = pendingUp[k] = pendingRepeat[k] = false;
            anyDown |= down[k];
            anyHeld |= held[k] || down[k];
        }
        InputString = pendingText.ToString();
        pendingText.Clear();
        previousMouse = MousePosition;
        MousePosition = pendingMouse;
        ScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
        touches = pendingTouches.Count == 0 ? [] : [.. pendingTouches];
    }

    // Reading side: the frame's state.

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta => MousePosition - previousMouse;

    public Vector2 ScrollDelta { get; private set; }

    public string InputString { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => touches;

    public bool GetKey(KeyCode key) => held[Slot(key)] || down[Slot(key)];

    public bool GetKeyDown(KeyCode key) => down[Slot(key)];

    public bool GetKeyUp(KeyCode key) => up[Slot(key)];

    /// <summary>The held key repeated this frame (never on the frame of its key-down alone).</summary>
    public bool GetKeyRepeat(KeyCode key) => repeat[Slot(key)];

    public bool AnyKey => anyHeld;

    public bool AnyKeyDown => anyDown;

    public float GetAxis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var v)) return v;
        return name switch
        {
            "Horizontal" => Pair(KeyCode.RightArrow, KeyCode.D) - Pair(KeyCode.LeftArrow, KeyCode.A),
            "Vertical" => Pair(KeyCode.UpArrow, KeyCode.W) - Pair(KeyCode.DownArrow, KeyCode.S),
            "Mouse ScrollWheel" => Math.Clamp(ScrollDelta.Y, -1f, 1f),
            "Mouse X" => MouseDelta.X * 0.1f,
            "Mouse Y" => MouseDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    private float Pair(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static int Slot(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key code.");
        return k;
    }
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    /// <summary>The first gamepad's left stick and direction pad across, -1 to 1 (the window's input source sets it).</summary>
    public const string GamepadHorizontalAxis = "Gamepad Horizontal";

    /// <summary>The first gamepad's left stick and direction pad up (positive) and down.</summary>
    public const string GamepadVerticalAxis = "Gamepad Vertical";

    /// <summary>The Input state of the current engine context, which every member here reads.</summary>
    private static InputState State => EngineContext.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    public static bool MousePresent => State.MousePresent;

    public static bool TouchSupported => State.TouchSupported;

    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.InputString;

    /// <summary>The text being composed by an input method; empty when none is.</summary>
    public static string CompositionString => State.CompositionString;

    public static IMECompositionMode ImeCompositionMode
    {
        get => State.ImeCompositionMode;
        set => State.ImeCompositionMode = value;
    }

    public static Vector2 CompositionCursorPos
    {
        get => State.CompositionCursorPos;
        set => State.CompositionCursorPos = value;
    }

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static bool GetMouseButton(int button) => State.GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => State.GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => State.GetKeyUp(MouseKey(button));

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The held key repeated this frame, at the platform's repeat rate.</summary>
    public static bool GetKeyRepeat(KeyCode key) => State.GetKeyRepeat(key);

    /// <summary>By key name ("a", "space", "return", "left shift", "up", "[1]", "mouse 0", ...).</summary>
    public static bool GetKey(string name) => State.GetKey(KeyNames.Parse(name));

    public static bool GetKeyDown(string name) => State.GetKeyDown(KeyNames.Parse(name));

    public static bool GetKeyUp(string name) => State.GetKeyUp(KeyNames.Parse(name));

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>
    /// A named axis from -1 to 1: "Horizontal" and "Vertical" (arrow keys and WASD), "Mouse ScrollWheel",
    /// "Mouse X", "Mouse Y", or any axis a source set; 0 for other names.
    /// </summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    public static float GetAxisRaw(string name) => MathF.Sign(State.GetAxis(name));

    private static KeyCode MouseKey(int button)
    {
        if ((uint)button > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6.");
        return KeyCode.Mouse0 + button;
    }
}
