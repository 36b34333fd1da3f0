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
/// The phone's on-screen keyboard. The desktop build has none: <see cref="IsSupported"/> is false and
/// <see cref="Open"/> returns null, so text fields read typed characters instead. A test switches the input
/// state's <see cref="InputState.OnScreenKeyboardSupported"/> on and drives the keyboard that opens.
/// </summary>
public sealed class TouchScreenKeyboard
{
    private readonly InputState owner;
    private bool active;

    private TouchScreenKeyboard(InputState owner) => this.owner = owner;

    public static bool IsSupported => EngineContext.Current.Input.OnScreenKeyboardSupported;

    /// <summary>Hides the keyboard's own text line for the keyboards opened after it is set.</summary>
    public static bool HideInput
    {
        get => EngineContext.Current.Input.KeyboardHideInput;
        set => EngineContext.Current.Input.KeyboardHideInput = value;
    }

    /// <summary>Opens a keyboard on the text; null where the platform has none.</summary>
    public static TouchScreenKeyboard? Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "")
    {
        var input = EngineContext.Current.Input;
        if (!input.OnScreenKeyboardSupported) return null;
        var keyboard = new TouchScreenKeyboard(input)
        {
            Text = text ?? "",
            Type = type,
            Autocorrection = autocorrection,
            Multiline = multiline,
            Secure = secure,
            Alert = alert,
            Placeholder = placeholder ?? "",
            InputHidden = input.KeyboardHideInput,
            active = true,
        };
        input.OnScreenKeyboard = keyboard;
        return keyboard;
    }

    public string Text { get; set; } = "";

    /// <summary>Whether the keyboard is shown; setting it false closes the keyboard.</summary>
    public bool Active
    {
        get => active;
        set
        {
            active = value;
            if (!value && ReferenceEquals(owner.OnScreenKeyboard, this)) owner.OnScreenKeyboard = null;
        }
    }

    public bool Done { get; private set; }

    public bool WasCanceled { get; private set; }

    public TouchScreenKeyboardType Type { get; private init; }

    public bool Autocorrection { get; private init; }

    public bool Multiline { get; private init; }

    public bool Secure { get; private init; }

    public bool Alert { get; private init; }

    public string Placeholder { get; private init; } = "";

    /// <summary>Whether the keyboard's own text line was hidden when it opened.</summary>
    public bool InputHidden { get; private init; }

    /// <summary>The user closes the keyboard: with its done key, or cancelling it.</summary>
    public void Finish(bool cancelled)
    {
        Done = true;
        WasCanceled = cancelled;
        Active = false;
    }
}
