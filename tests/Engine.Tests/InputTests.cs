/*
 * Drives a headless engine host and checks what the static Input class reports after input has
 * been written to the host's InputState. Input gets there either from a Source that the host polls
 * or from direct calls on host.Context.Input between frames. Key, pointer, text and wheel tests
 * write first, run one frame and then assert, because edges and per-frame values belong to the
 * frame that took them in. The key name tests call KeyNames.Parse and need no host.
 */
using System.Numerics;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Scripted input: the delegate in Next runs at one poll and is then dropped, so a test sets it
    /// again for each burst it wants.
    /// </summary>
    private sealed class Source : IInputSource
    {
        public Action<InputState>? Next;

        public void Poll(InputState state)
        {
            Next?.Invoke(state);
            // Clearing Next keeps the second frame free of new presses, which lets the test see
            // the down edge vanish while the key still counts as held.
            Next = null;
        }
    }

    [Fact]
    public void KeyAndButtonEdgesShowForOneFrameAndATapBetweenFramesIsNotLost()
    {
        var source = new Source();
        using var host = new HeadlessHost(input: source);
        source.Next = s =>
        {
            s.PressKey(KeyCode.Return);
            s.SetMouseButton(0, true);
        };
        host.RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKey("return"));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.AnyKeyDown);

        host.RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKey(KeyCode.Return));

        // From here input goes straight into the state between frames. Escape goes down and up
        // before a frame runs, so the next frame must show both edges, while Return shows its up
        // edge and is no longer held.
        var state = host.Context.Input;
        state.ReleaseKey(KeyCode.Return);
        state.PressKey(KeyCode.Escape);
        state.ReleaseKey(KeyCode.Escape);
        host.RunFrames(1);
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void PointerTextWheelTouchesAndAxes()
    {
        using var host = new HeadlessHost();
        var state = host.Context.Input;
        state.SetMousePosition(new Vector2(10, 20));
        state.AddText("hé");
        state.AddScroll(new Vector2(0, 0.5f));
        state.PressKey(KeyCode.RightArrow);
        state.SetTouches([new Touch(3, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began)]);
        // The axis is set to 2 but reads as 1 below, so values above the range are cut to 1.
        state.SetAxis("Pan X", 2f);
        host.RunFrames(1);

        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal("hé", Input.InputString);
        Assert.Equal(0.5f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(1f, Input.GetAxis("Pan X"));
        // An axis name nobody has set reads as 0 and does not throw.
        Assert.Equal(0f, Input.GetAxis("Unknown"));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal((3, TouchPhase.Began), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));

        // Typed text and wheel movement last one frame, so a frame without new input empties both.
        host.RunFrames(1);
        Assert.Equal("", Input.InputString);
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// "enter" names the keypad key; the main key is "return", as used in the first test.
    /// </summary>
    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("[2]", KeyCode.Keypad2)]
    [InlineData("mouse 1", KeyCode.Mouse1)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("/", KeyCode.Slash)]
    [InlineData("enter", KeyCode.KeypadEnter)]
    public void KeyNamesMapToKeyCodes(string name, KeyCode code) => Assert.Equal(code, KeyNames.Parse(name));

    [Fact]
    public void UnknownKeyNameIsAClearError() => Assert.Throws<ArgumentException>(() => KeyNames.Parse("hyper"));

    [Fact]
    public void AHeldKeyRepeatsApartFromItsKeyDownAndAReleasedOneDoesNot()
    {
        using var host = new HeadlessHost();
        var state = host.Context.Input;
        // A repeat for a key that is not held is ignored, so the first frame must not report one.
        state.RepeatKey(KeyCode.Backspace);
        host.RunFrames(1);
        Assert.False(Input.GetKeyRepeat(KeyCode.Backspace));
        state.PressKey(KeyCode.Backspace);
        host.RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Backspace));
        Assert.False(Input.GetKeyRepeat(KeyCode.Backspace));
        state.RepeatKey(KeyCode.Backspace);
        host.RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        Assert.True(Input.GetKeyRepeat(KeyCode.Backspace));
        host.RunFrames(1);
        Assert.False(Input.GetKeyRepeat(KeyCode.Backspace));
    }

    [Fact]
    public void TheOnScreenKeyboardOpensOnlyWhereThePlatformHasOne()
    {
        using var host = new HeadlessHost();
        var state = host.Context.Input;
        Assert.False(TouchScreenKeyboard.IsSupported);
        Assert.Null(TouchScreenKeyboard.Open("text"));
        Assert.Equal("", Input.CompositionString);

        // Support is a flag on the input state. Until it is set, Open returns null, so callers
        // must handle a missing keyboard.
        state.OnScreenKeyboardSupported = true;
        state.CompositionString = "ka";
        Assert.Equal("ka", Input.CompositionString);
        TouchScreenKeyboard.HideInput = true;
        var kb = TouchScreenKeyboard.Open("abc", TouchScreenKeyboardType.URL, false, true, true, false, "hint")!;
        Assert.Same(kb, state.OnScreenKeyboard);
        Assert.True(kb.Active && kb.Secure && kb.Multiline && kb.InputHidden && !kb.Autocorrection);
        Assert.Equal((TouchScreenKeyboardType.URL, "abc", "hint"), (kb.Type, kb.Text, kb.Placeholder));
        // Finishing with cancelled set marks the keyboard both done and cancelled, and detaches it
        // from the input state.
        kb.Finish(cancelled: true);
        Assert.True(kb.Done && kb.WasCanceled && !kb.Active);
        Assert.Null(state.OnScreenKeyboard);
    }
}
