namespace Engine;

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}

/// <summary>The system pointer's visibility and lock; the window host applies them.</summary>
public static class Cursor
{
    public static bool Visible
    {
        get => EngineContext.Current.Input.CursorVisible;
        set => EngineContext.Current.Input.CursorVisible = value;
    }

    public static CursorLockMode LockState
    {
        get => EngineContext.Current.Input.CursorLock;
        set => EngineContext.Current.Input.CursorLock = value;
    }
}

public enum IMECompositionMode
{
    Auto,
    On,
    Off,
}

public enum TouchScreenKeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
}

/// <summary>
/// The phone's on-screen keyboard. This desktop build has none: <see cref="IsSupported"/> is false and
/// <see cref="Open"/> returns null, so text fields read typed characters instead.
/// </summary>
public sealed class TouchScreenKeyboard
{
    private TouchScreenKeyboard() { }

    public static bool IsSupported => false;

    public static bool HideInput { get; set; }

    public static TouchScreenKeyboard? Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "") => null;

    public string Text { get; set; } = "";

    public bool Active { get; set; }

    public bool Done { get; private set; }

    public bool WasCanceled { get; private set; }
}
