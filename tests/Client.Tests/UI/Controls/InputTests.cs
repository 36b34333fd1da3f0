/*
 * Drives UIInput text fields with typed characters, keys, the mouse, an on-screen keyboard and a
 * Lua script, and checks their value, caret, selection, label and events. InputScene wraps an
 * EventScene and builds the fields; its Type, Key and Chord methods change the input state and run
 * the frames in which a field reacts. A typical test creates a field, sets its options, runs one
 * frame to start it, calls Focus and then sends input. The focused field, the first drawn
 * character and the keyboard are static members of UIInput, so they describe the field in use and
 * not one instance.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

/// <summary>An event scene with text fields in the fixture font (glyphs advance 10 pixels at size 16).</summary>
internal sealed class InputScene : IDisposable
{
    public readonly EventScene Events = new();

    public InputState Input => Events.Input;

    /// <summary>
    /// Puts label, collider and input on one object. The grey "Type here" is set before the input
    /// gets the label, and comes back as its placeholder when the value is empty and the focus is
    /// gone.
    /// </summary>
    public UIInput Field(string value = "", int width = 200, int lines = 1, UILabel.Overflow overflow = UILabel.Overflow.ClampContent, string name = "field")
    {
        var label = UiScene.Child(Events.Ui.Panel, name).AddComponent<UILabel>();
        label.SetBitmapFont(TarnFont.Load("fonts/test"));
        label.SetDimensions(width, lines == 1 ? 20 : 200);
        label.maxLineCount = lines;
        label.overflowMethod = overflow;
        label.text = "Type here";
        label.color = Color.Gray;
        TarnTools.AddColliderForWidgets(label.GameObject);
        var input = label.GameObject.AddComponent<UIInput>();
        input.label = label;
        // An empty value is not assigned, so the field starts as if nothing had been set.
        if (value.Length > 0) input.value = value;
        return input;
    }

    public void Frame(int count = 1) => Events.Frame(count);

    /// <summary>Gives the field the focus and runs the frame after it, which places caret and selection.</summary>
    public void Focus(UIInput input)
    {
        input.isSelected = true;
        Frame(2);
    }

    public void Type(string text)
    {
        // The whole string arrives in a single frame; call this once per character where each
        // needs its own.
        Input.AddText(text);
        Frame();
    }

    public void Key(KeyCode key)
    {
        // Press and release fall in separate frames, so the field sees the key go down before it
        // comes up.
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
        Frame();
    }

    public void Chord(KeyCode modifier, KeyCode key)
    {
        // The modifier goes down in the same frame as the key and is still held when the key is
        // released.
        Input.PressKey(modifier);
        Key(key);
        Input.ReleaseKey(modifier);
        Frame();
    }

    public void Dispose() => Events.Dispose();
}

public sealed class InputTests
{
    private static string Typed(UIInput.Validation validation, string typed)
    {
        using var s = new InputScene();
        var input = s.Field();
        input.validation = validation;
        s.Frame();
        s.Focus(input);
        // One frame per character, so each is judged against the text already accepted.
        foreach (char c in typed) s.Type(c.ToString());
        return input.value;
    }

    /// <summary>
    /// An integer takes a minus at the start but not after "12", and a float takes one point, so
    /// "-1.5.2" becomes "-1.52". A username is lowered and loses its underscore, and a name gets a
    /// capital at the start of each word but not after the apostrophe.
    /// </summary>
    [Theory]
    [InlineData(UIInput.Validation.Integer, "12-3", "123")]
    [InlineData(UIInput.Validation.Integer, "-12", "-12")]
    [InlineData(UIInput.Validation.Float, "-1.5.2", "-1.52")]
    [InlineData(UIInput.Validation.Alphanumeric, "a-b_C 9!", "abC9")]
    [InlineData(UIInput.Validation.Username, "John_Doe7", "johndoe7")]
    [InlineData(UIInput.Validation.Name, "john o'neil", "John O'neil")]
    [InlineData(UIInput.Validation.Filename, "a\"b*c/d:e;f<g>h\\i^j`k|l\tm", "abcdefghijklm")]
    [InlineData(UIInput.Validation.Filename, "ok name (1).txt", "ok name (1).txt")]
    [InlineData(UIInput.Validation.None, "any ~ thing", "any ~ thing")]
    public void TypedCharactersAreValidatedOneByOne(UIInput.Validation validation, string typed, string expected) =>
        Assert.Equal(expected, Typed(validation, typed));

    [Fact]
    public void AValidateCallbackReplacesTheBuiltInRuleAndItsZeroRejects()
    {
        using var s = new InputScene();
        var input = s.Field();
        input.validation = UIInput.Validation.Integer;
        // The Integer rule would refuse letters, so "AB1" proves that the callback stands in for
        // it. Returning character zero drops the x.
        input.onValidate = (_, _, c) => c == 'x' ? (char)0 : char.ToUpperInvariant(c);
        s.Frame();
        s.Focus(input);
        s.Type("axb1");
        Assert.Equal("AB1", input.value);
    }

    [Fact]
    public void TheCharacterLimitStopsTypingButAReplacedSelectionMakesRoom()
    {
        using var s = new InputScene();
        var input = s.Field("abcde");
        input.characterLimit = 5;
        // Otherwise focus would select all five characters, and "f" would replace them.
        input.selectAllTextOnFocus = false;
        s.Frame();
        s.Focus(input);
        s.Type("f");
        Assert.Equal("abcde", input.value);
        // The caret stays at 5, so "de" is selected. Replacing it frees two places: x and y go in,
        // and z is refused.
        input.SetSelectionStart(3);
        s.Type("xyz");
        Assert.Equal("abcxy", input.value);
    }

    [Fact]
    public void ChangeAndSubmitEventsFollowTheValueAndTheSavedKey()
    {
        using var s = new InputScene();
        var input = s.Field();
        var changes = new List<string?>();
        var submits = new List<string?>();
        // UIInput.current is the field while its callbacks run, and null again afterwards.
        EventDelegate.Add(input.onChange, () => changes.Add(UIInput.current?.value));
        EventDelegate.Add(input.onSubmit, () => submits.Add(UIInput.current?.value));
        input.savedAs = "test.field";
        s.Frame();
        // Drops whatever the starting frame raised, so the list holds just the changes below.
        changes.Clear();

        input.value = "one";
        // Assigning the same value again raises nothing.
        input.value = "one";
        Assert.Equal(["one"], changes);
        // False suppresses the change event, but the label still shows the new text.
        input.Set("two", false);
        Assert.Equal(["one"], changes);
        Assert.Equal("two", input.label!.text);
        Assert.Null(UIInput.current);

        // Submitting raises the event and stores the value under the savedAs key.
        input.RaiseSubmit();
        Assert.Equal(["two"], submits);
        Assert.Equal("two", PlayerPrefs.GetString("test.field"));
        // Submitting an empty value removes the key, so nothing is restored at the next start.
        input.Set("", false);
        input.RaiseSubmit();
        Assert.False(PlayerPrefs.HasKey("test.field"));
    }

    [Fact]
    public void ASavedValueComesBackAtStartWithoutTheAppsKeyPrefix()
    {
        using var s = new InputScene();
        // Stored before the field's first frame, which is when the value is read back. The key is
        // used exactly as given.
        PlayerPrefs.SetString("login.name", "kept");
        var input = s.Field();
        input.savedAs = "login.name";
        s.Frame();
        Assert.Equal("kept", input.value);
    }

    [Fact]
    public void APasswordIsNeverWrittenToThePreferences()
    {
        using var s = new InputScene();
        var input = s.Field();
        input.inputType = UIInput.InputType.Password;
        input.savedAs = "login.password";
        s.Frame();
        input.value = "secret";
        // Submits twice to show that the warning comes once and that neither submit stores
        // anything.
        input.RaiseSubmit();
        input.RaiseSubmit();
        Assert.False(PlayerPrefs.HasKey("login.password"));
        Assert.Single(s.Events.Ui.Warnings, w => w.Contains("password", StringComparison.Ordinal));
    }

    [Fact]
    public void FocusSelectsAllAndTypingReplacesTheValue()
    {
        using var s = new InputScene();
        var input = s.Field("old text");
        s.Frame();
        s.Focus(input);
        // Focus selects all 8 characters, so the first typed one replaces them.
        Assert.Equal(0, input.GetSelectionStart());
        Assert.Equal(8, input.GetSelectionEnd());
        Assert.Equal("old text", input.GetSelectedText());
        s.Type("n");
        Assert.Equal("n", input.value);
    }

    [Fact]
    public void TheOverlayLivesOnlyWhileFocusedAndTheLabelComesBackAfter()
    {
        using var s = new InputScene();
        var input = s.Field();
        var label = input.label!;
        // The ellipsis and the justified alignment are settings that the field has to change, to
        // see which of them return.
        label.overflowEllipsis = true;
        label.alignment = Alignment.Justified;
        var bg = UiScene.Child(s.Events.Ui.Panel, "bg").AddComponent<UISprite>();
        input.bgSprite = bg;
        input.selectSprName = "on";
        input.unselectSprName = "off";
        s.Frame();
        // Starting the field turns justified text into left aligned text for good, with one
        // warning.
        Assert.Equal(Alignment.Left, label.alignment);
        Assert.Single(s.Events.Ui.Warnings, w => w.Contains("justified", StringComparison.Ordinal));

        s.Focus(input);
        // The ellipsis is off while the field has focus and is restored after it.
        Assert.False(label.overflowEllipsis);
        Assert.NotNull(input.whiteTexture);
        var caret = input.GetCaretWidget()!;
        Assert.True(caret.Enabled);
        Assert.Equal(UIInput.CaretObjectName, caret.Name);
        Assert.Equal("on", bg.spriteName);
        s.Type("ab");
        // The caret object hangs under the label, so it moves along with it.
        Assert.True(label.Transform.Find(UIInput.CaretObjectName) is not null);

        // The caret blinks every half second.
        var states = new List<bool>();
        // In 1.6 seconds a half-second blink toggles three times, or four if the first toggle
        // falls within the first 0.1 seconds.
        float until = Time.RealtimeSinceStartup + 1.6f;
        bool last = caret.Enabled;
        int toggles = 0;
        while (Time.RealtimeSinceStartup < until)
        {
            s.Frame();
            if (caret.Enabled != last) toggles++;
            last = caret.Enabled;
        }
        Assert.InRange(toggles, 3, 4);
        Assert.Empty(s.Events.Ui.Errors);

        // The placeholder and its colour return just for an empty value, so the text is cleared
        // before the focus goes.
        input.Set("", false);
        input.RemoveFocus();
        s.Frame();
        Assert.True(label.overflowEllipsis);
        Assert.Equal("Type here", label.text);
        Assert.Equal(Color.Gray, label.color);
        Assert.Null(input.whiteTexture);
        Assert.False(caret.Enabled);
        Assert.Equal("off", bg.spriteName);
        Assert.Null(UIInput.selection);
    }

    [Fact]
    public void ControlAndPrivateUseCharactersAreNotInserted()
    {
        using var s = new InputScene();
        var input = s.Field();
        s.Frame();
        s.Focus(input);
        // Control characters, including the line break and tab, are dropped, and so are U+F700,
        // U+F703 and U+F728. U+F704 is kept, so the rule covers particular codes and not the whole
        // private use range.
        s.Type("a\u0001\b\n\t\uF700\uF703\uF728\uF704b");
        Assert.Equal("a\uF704b", input.value);
    }

    [Fact]
    public void AClampedSingleLineScrollsWithTheCaret()
    {
        using var s = new InputScene();
        // 100 pixels: ten fixture glyphs fit.
        var input = s.Field(width: 100);
        s.Frame();
        s.Focus(input);
        // Ten glyphs of 10 pixels fill the 100 exactly, so nothing is scrolled yet.
        s.Type("abcdefghij");
        Assert.Equal(0, UIInput.drawStart);
        s.Type("klm");
        // Three more characters push the first ones out on the left. The label then holds the tail
        // of the value, aligned right so that the caret end stays in view.
        Assert.True(UIInput.drawStart > 0);
        Assert.Equal(Alignment.Right, input.label!.alignment);
        Assert.EndsWith("klm", input.label.text, StringComparison.Ordinal);
        Assert.Equal("abcdefghijklm"[UIInput.drawStart..], input.label.text);
        int start = UIInput.drawStart;
        // A caret before the first shown character pulls the drawing start back to itself. The
        // text then begins at index 1 with "b" and is aligned left.
        input.SetCaretPosition(1);
        // The anchor is moved as well, so that no selection is left.
        input.SetSelectionStart(1);
        Assert.Equal(1, UIInput.drawStart);
        Assert.True(start > 1);
        Assert.Equal(Alignment.Left, input.label.alignment);
        Assert.StartsWith("bcd", input.label.text, StringComparison.Ordinal);
    }

    [Fact]
    public void APasswordShowsMasksAndNeverTheCompositionInClear()
    {
        using var s = new InputScene();
        var input = s.Field();
        input.inputType = UIInput.InputType.Password;
        s.Frame();
        s.Focus(input);
        s.Type("abc");
        Assert.Equal("***", input.label!.text);
        // The composition adds its two characters as masks, 3 + 2 = 5, and the value stays "abc"
        // until it is committed.
        s.Input.CompositionString = "xy";
        s.Frame();
        Assert.Equal("*****", input.label.text);
        Assert.Equal("abc", input.value);
        s.Input.CompositionString = "";
        s.Frame();
        Assert.Equal("***", input.label.text);

        var plain = s.Field("abc", name: "no star");
        // This font has no star glyph, so the field falls back to its alternative mask.
        plain.label!.SetBitmapFont(TarnFont.Load("fonts/test-nostar"));
        plain.inputType = UIInput.InputType.Password;
        // The field has no focus and no frame follows, so the label is refreshed by hand.
        plain.UpdateLabel();
        Assert.Equal(UIInput.AlternativeMask + UIInput.AlternativeMask + UIInput.AlternativeMask, plain.label.text);
    }

    [Fact]
    public void TheCompositionShowsAtTheCaretAndHoldsBackTypedText()
    {
        using var s = new InputScene();
        var input = s.Field("ab");
        input.selectAllTextOnFocus = false;
        s.Frame();
        s.Focus(input);
        int changes = 0;
        EventDelegate.Add(input.onChange, () => changes++);
        // The composition and a typed character arrive in the same frame: the composition is shown
        // after "ab", and the "z" is not inserted.
        s.Input.CompositionString = "ka";
        s.Input.AddText("z");
        s.Frame();
        Assert.Equal("abka", input.label!.text);
        Assert.Equal("ab", input.value);
        // The composition raises one change although the value is still "ab".
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// A single-line field submits. With several lines, Default breaks the line and Submit submits,
    /// and holding Control swaps the two.
    /// </summary>
    [Theory]
    [InlineData(1, UIInput.OnReturnKey.Default, false, "ab", 1)]
    [InlineData(3, UIInput.OnReturnKey.Default, false, "ab\n", 0)]
    [InlineData(3, UIInput.OnReturnKey.Default, true, "ab", 1)]
    [InlineData(3, UIInput.OnReturnKey.Submit, false, "ab", 1)]
    [InlineData(3, UIInput.OnReturnKey.Submit, true, "ab\n", 0)]
    public void ReturnSubmitsOrBreaksTheLine(int lines, UIInput.OnReturnKey mode, bool control, string expected, int submits)
    {
        // Both return keys must behave alike; each gets a new scene, so value and count start
        // afresh.
        foreach (var key in new[] { KeyCode.Return, KeyCode.KeypadEnter })
        {
            using var s = new InputScene();
            var input = s.Field("ab", lines: lines, overflow: UILabel.Overflow.ResizeHeight);
            input.onReturnKey = mode;
            input.selectAllTextOnFocus = false;
            int n = 0;
            EventDelegate.Add(input.onSubmit, () => n++);
            s.Frame();
            s.Focus(input);
            if (control) s.Chord(KeyCode.LeftControl, key);
            else s.Key(key);
            Assert.Equal(expected, input.value);
            Assert.Equal(submits, n);
        }
    }

    [Fact]
    public void CancelOrTabGiveUpFocusAndTabMovesOnOnceAFrame()
    {
        using var s = new InputScene();
        var a = s.Field(name: "a");
        var b = s.Field(name: "b");
        b.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        a.selectOnTab = b.GameObject;
        // With the event camera's own keyboard handling off, the move to b comes from the field's
        // selectOnTab.
        s.Events.EventCamera.useKeyboard = false;
        s.Frame();
        s.Focus(a);
        s.Key(KeyCode.Tab);
        Assert.False(a.isSelected);
        Assert.True(b.isSelected);

        s.Events.EventCamera.useKeyboard = true;
        // Escape must also take the focus away when the object has key navigation and the camera
        // handles keys.
        b.GameObject.AddComponent<UIKeyNavigation>();
        s.Frame();
        s.Focus(b);
        s.Key(KeyCode.Escape);
        Assert.False(b.isSelected);
        Assert.Null(UIInput.selection);
    }

    [Fact]
    public void ASecondTabOrCancelInTheSameFrameIsIgnored()
    {
        using var s = new InputScene();
        var a = s.Field(name: "a");
        var b = s.Field(name: "b");
        a.selectOnTab = b.GameObject;
        s.Frame();
        s.Focus(a);
        // Sends the key straight to the field without running a frame, so the Escape below counts
        // as the same frame.
        a.SendMessage("OnKey", KeyCode.Tab);
        Assert.True(b.isSelected);
        b.SendMessage("OnKey", KeyCode.Escape);
        // Without this rule, one key press could pass through a and then act on b, which has just
        // received the focus.
        Assert.True(b.isSelected);
        s.Frame();
        b.SendMessage("OnKey", KeyCode.Escape);
        Assert.False(b.isSelected);
    }

    [Fact]
    public void APressPlacesTheCaretAndShiftKeepsTheAnchor()
    {
        using var s = new InputScene();
        var input = s.Field("abcdefghij", width: 200);
        input.label!.alignment = Alignment.Left;
        // With the pivot at the left and the label at x = -100, caret stop n lies at -100 + 10n.
        input.label.SetPivot(UIWidget.Pivot.Left);
        input.Transform.LocalPosition = new Vector3(-100f, 0f, 0f);
        s.Frame();
        // Extra frames let the mouse take over before the first press, which gives the field its
        // focus.
        s.Events.MouseAt(-100, 0, 3);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame(2);
        Assert.True(input.isSelected);

        // The fourth caret stop sits 30 pixels into the label.
        s.Events.MouseAt(-70, 0);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        // A plain press at -70 sets caret and anchor together at stop 3.
        Assert.Equal(3, input.GetCaretPosition());
        Assert.Equal(3, input.GetSelectionStart());
        // Dragging with the button held moves the caret to (-50 + 100) / 10 = 5, and the anchor
        // stays at 3.
        s.Events.MouseAt(-60, 0);
        s.Events.MouseAt(-50, 0, 2);
        Assert.Equal(5, input.GetCaretPosition());
        Assert.Equal(3, input.GetSelectionStart());
        s.Input.SetMouseButton(0, false);
        s.Frame();

        // With Shift held, the press at -90 moves the caret to stop 1 and keeps the anchor, which
        // now lies after the caret.
        s.Input.PressKey(KeyCode.LeftShift);
        s.Events.MouseAt(-90, 0);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Input.ReleaseKey(KeyCode.LeftShift);
        s.Frame();
        Assert.Equal(1, input.GetCaretPosition());
        Assert.Equal(3, input.GetSelectionStart());
    }

    [Fact]
    public void APressInAScrolledFieldCountsFromTheFirstShownCharacter()
    {
        using var s = new InputScene();
        var input = s.Field(width: 100);
        input.label!.SetPivot(UIWidget.Pivot.Left);
        input.Transform.LocalPosition = new Vector3(-100f, 0f, 0f);
        s.Frame();
        s.Focus(input);
        // Fifteen characters in a field that fits ten, so the start is scrolled out of view.
        s.Type("abcdefghijklmno");
        int start = UIInput.drawStart;
        Assert.True(start > 0);
        // Points at the left edge: stop 0 of the shown text is index drawStart in the value, and
        // the press must not scroll the field.
        s.Events.MouseAt(-100, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        Assert.Equal(start, input.GetCaretPosition());
        Assert.Equal(start, UIInput.drawStart);
    }

    /// <summary>
    /// Anchor and caret differ where text is selected: in "abcd", 1 and 3 select "bc", and
    /// Backspace leaves "ad" with both at 1. Backspace at the start and Delete at the end change
    /// nothing. Up and Down keep the column, so index 4 in "ab\ncd", column 1 of the second line,
    /// goes to index 1.
    /// </summary>
    public static TheoryData<string, int, int, int, KeyCode[], string, int, int> DesktopKeys => new()
    {
        // value, lines, anchor, caret, keys (a key after Shift/Control is held with it), value after, anchor, caret
        { "abc", 1, 3, 3, [KeyCode.Backspace], "ab", 2, 2 },
        { "abcd", 1, 1, 3, [KeyCode.Backspace], "ad", 1, 1 },
        { "abc", 1, 0, 0, [KeyCode.Backspace], "abc", 0, 0 },
        { "abc", 1, 3, 3, [KeyCode.Delete], "abc", 3, 3 },
        { "abc", 1, 1, 1, [KeyCode.Delete], "ac", 1, 1 },
        { "abc", 1, 3, 1, [KeyCode.Delete], "a", 1, 1 },
        { "abc", 1, 2, 2, [KeyCode.LeftArrow], "abc", 1, 1 },
        { "abc", 1, 2, 2, [KeyCode.LeftShift, KeyCode.LeftArrow], "abc", 2, 1 },
        { "abc", 1, 2, 2, [KeyCode.RightArrow], "abc", 3, 3 },
        { "abc", 1, 2, 2, [KeyCode.RightShift, KeyCode.RightArrow], "abc", 2, 3 },
        { "abc", 1, 3, 3, [KeyCode.RightArrow], "abc", 3, 3 },
        { "abc", 1, 2, 2, [KeyCode.Home], "abc", 0, 0 },
        { "abc", 1, 1, 1, [KeyCode.LeftShift, KeyCode.End], "abc", 1, 3 },
        { "abc", 1, 2, 2, [KeyCode.UpArrow], "abc", 2, 2 },
        { "ab\ncd", 3, 4, 4, [KeyCode.Home], "ab\ncd", 3, 3 },
        { "ab\ncd", 3, 3, 3, [KeyCode.End], "ab\ncd", 5, 5 },
        { "ab\ncd", 3, 4, 4, [KeyCode.UpArrow], "ab\ncd", 1, 1 },
        { "ab\ncd", 3, 1, 1, [KeyCode.DownArrow], "ab\ncd", 4, 4 },
    };

    [Theory]
    [MemberData(nameof(DesktopKeys))]
    public void DesktopKeysEditAndMoveTheCaret(string value, int lines, int anchor, int caret, KeyCode[] keys, string after, int anchorAfter, int caretAfter)
    {
        using var s = new InputScene();
        var input = s.Field(value, lines: lines, overflow: lines == 1 ? UILabel.Overflow.ClampContent : UILabel.Overflow.ResizeHeight);
        input.label!.alignment = Alignment.Left;
        s.Frame();
        s.Focus(input);
        // Set after Focus, because gaining the focus selects the whole text and would overwrite
        // both positions.
        input.SetSelectionStart(anchor);
        input.SetCaretPosition(caret);
        // Two keys mean a modifier followed by the key pressed under it.
        if (keys.Length == 2) s.Chord(keys[0], keys[1]);
        else s.Key(keys[0]);
        Assert.Equal(after, input.value);
        Assert.Equal(anchorAfter, input.GetSelectionStart());
        Assert.Equal(caretAfter, input.GetCaretPosition());
    }

    [Fact]
    public void RemovalsRaiseChangeAndCaretMovesDoNot()
    {
        using var s = new InputScene();
        var input = s.Field("abc");
        s.Frame();
        s.Focus(input);
        int changes = 0;
        EventDelegate.Add(input.onChange, () => changes++);
        s.Key(KeyCode.LeftArrow);
        s.Key(KeyCode.Home);
        Assert.Equal(0, changes);
        // Home has put the caret at 0, so Delete removes "a" and raises the single change.
        s.Key(KeyCode.Delete);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AHeldBackspaceRepeats()
    {
        using var s = new InputScene();
        var input = s.Field("abcdef");
        input.selectAllTextOnFocus = false;
        s.Frame();
        s.Focus(input);
        s.Input.PressKey(KeyCode.Backspace);
        // Two frames with the key held remove one character: holding alone does not repeat.
        s.Frame();
        s.Frame();
        Assert.Equal("abcde", input.value);
        // Each repeat from the input state removes one more, from "abcde" to "abc".
        s.Input.RepeatKey(KeyCode.Backspace);
        s.Frame();
        s.Input.RepeatKey(KeyCode.Backspace);
        s.Frame();
        s.Input.ReleaseKey(KeyCode.Backspace);
        s.Frame();
        Assert.Equal("abc", input.value);
    }

    [Fact]
    public void CopyCutAndPasteGoThroughTheClipboardAndTheFieldsRules()
    {
        using var s = new InputScene();
        var input = s.Field("hello world");
        input.characterLimit = 14;
        s.Frame();
        s.Focus(input);
        // Anchor 0 and caret 5 select "hello".
        input.SetSelectionStart(0);
        input.SetCaretPosition(5);
        s.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("hello", TarnTools.GetClipboard());
        Assert.Equal("hello world", input.value);
        // Cutting leaves " world", 6 characters, with the caret at the start.
        s.Chord(KeyCode.RightControl, KeyCode.X);
        Assert.Equal(" world", input.value);
        // The tab and line break are dropped on pasting. The limit of 14 leaves 14 - 6 = 8 places,
        // which "abcd-efg" fills, so "hijk" is lost.
        TarnTools.SetClipboard("ab\tc\nd-efghijk");
        s.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abcd-efg world", input.value);

        var number = s.Field(name: "number");
        number.validation = UIInput.Validation.Integer;
        s.Frame();
        s.Focus(number);
        // Pasted text passes through the validation too, which drops the "a" and the minus that is
        // not at the start.
        TarnTools.SetClipboard("1a2-3");
        s.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("123", number.value);

        // A password field neither copies nor cuts: the clipboard keeps its text, and the value
        // keeps its characters.
        var secret = s.Field("pass", name: "secret");
        secret.inputType = UIInput.InputType.Password;
        s.Frame();
        s.Focus(secret);
        TarnTools.SetClipboard("unchanged");
        s.Chord(KeyCode.LeftControl, KeyCode.C);
        s.Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("unchanged", TarnTools.GetClipboard());
        Assert.Equal("pass", secret.value);
    }
}

public sealed class InputKeyboardTests
{
    /// <summary>
    /// Makes the scene act as an Android device with an on-screen keyboard. Both settings must be
    /// in place before a field gets the focus, since that is when the keyboard opens.
    /// </summary>
    private static InputScene Phone()
    {
        var s = new InputScene();
        Application.Platform = RuntimePlatform.Android;
        s.Input.OnScreenKeyboardSupported = true;
        return s;
    }

    [Fact]
    public void APasswordOpensASecureKeyboardOnTheValue()
    {
        using var s = Phone();
        var input = s.Field("pw");
        input.inputType = UIInput.InputType.Password;
        s.Frame();
        s.Focus(input);
        // Fetched after the focus, which has opened it with the real value and not with masks.
        var kb = s.Input.OnScreenKeyboard!;
        Assert.True(kb.Secure);
        Assert.Equal("pw", kb.Text);
        Assert.False(kb.Autocorrection);
    }

    [Fact]
    public void AVisibleKeyboardOpensWithTheFieldsOptionsAndSetsTheValue()
    {
        using var s = Phone();
        var input = s.Field("ab", lines: 3, overflow: UILabel.Overflow.ResizeHeight);
        input.inputType = UIInput.InputType.AutoCorrect;
        input.keyboardType = UIInput.KeyboardType.EmailAddress;
        s.Frame();
        s.Focus(input);
        var kb = s.Input.OnScreenKeyboard!;
        Assert.Equal(TouchScreenKeyboardType.EmailAddress, kb.Type);
        Assert.True(kb.Autocorrection);
        Assert.True(kb.Multiline);
        Assert.Equal("Type here", kb.Placeholder);
        Assert.Equal("ab", kb.Text);
        Assert.Equal(2, input.GetSelectionEnd());
        // With the input visible, the keyboard holds the whole text, and the next frame copies it
        // into the value.
        kb.Text = "abc";
        s.Frame();
        Assert.Equal("abc", input.value);
    }

    [Fact]
    public void HiddenInputInsertsAfterTheMarkerAndAnEmptyTextDeletes()
    {
        using var s = Phone();
        var input = s.Field("ab");
        input.hideInput = true;
        input.selectAllTextOnFocus = false;
        s.Frame();
        s.Focus(input);
        var kb = s.Input.OnScreenKeyboard!;
        Assert.True(kb.InputHidden);
        // A hidden keyboard holds just a marker and not the value, so additions and deletions can
        // be told apart.
        Assert.Equal(UIInput.HiddenKeyboardMarker, kb.Text);
        // What follows the marker is inserted at the caret, and the text is reset to the marker
        // for the next input.
        kb.Text = UIInput.HiddenKeyboardMarker + "xy";
        s.Frame();
        Assert.Equal("abxy", input.value);
        Assert.Equal(UIInput.HiddenKeyboardMarker, kb.Text);
        // A missing marker means Backspace was pressed, so one character before the caret is
        // removed.
        kb.Text = "";
        s.Frame();
        Assert.Equal("abx", input.value);
        Assert.Equal(UIInput.HiddenKeyboardMarker, kb.Text);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AClosedKeyboardSubmitsUnlessCancelledAndGivesUpFocus(bool cancelled, int submits)
    {
        using var s = Phone();
        var input = s.Field("ab");
        int n = 0;
        EventDelegate.Add(input.onSubmit, () => n++);
        s.Frame();
        s.Focus(input);
        var kb = s.Input.OnScreenKeyboard!;
        s.Frame();
        // Closing the keyboard ends the editing on the next frame. The focus goes either way, but
        // a cancelled one submits nothing.
        kb.Finish(cancelled);
        s.Frame();
        Assert.Equal(submits, n);
        Assert.False(input.isSelected);
        Assert.Null(UIInput.keyboard);
    }
}

public sealed class InputBindingTests
{
    [Fact]
    public void ScriptsDriveATextFieldAndTheLocalizationTable()
    {
        using var s = new InputScene();
        var input = s.Field();
        s.Frame();
        // Supplies a table for English and nothing for other names, so the script's lookup does
        // not depend on language files.
        Localization.loadFunction = name => name == "English" ? System.Text.Encoding.UTF8.GetBytes("Hint = Your name\n") : null;
        using var lua = new Scripting.LuaState();
        lua.Log = (_, _) => { };
        // The bindings have to be installed before the script runs, as it uses UIInput and
        // Localization by name.
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("input", input);
        // The limit is set before Set, so "abcdef" is cut to "abcd". Input type 2 turns out to be
        // Password, and UpdateLabel then shows four masks. In Raise mode a script error surfaces
        // as an exception and fails the test.
        lua.DoString("""
            input.characterLimit = 4
            input:Set('abcdef', false)
            input.defaultText = Localization.Get('Hint')
            input:SetInputType(2)
            input:UpdateLabel()
            shown = input.value
            focused = UIInput.selection
            limit = input.characterLimit
            sameLabel = input.label == input.label
            input:RemoveFocus()
            """, "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal("abcd", input.value);
        Assert.Equal("abcd", lua.GetGlobal<string>("shown"));
        Assert.Equal(4, lua.GetGlobal<int>("limit"));
        Assert.Equal("Your name", input.GetPlaceholderText());
        Assert.Equal(UIInput.InputType.Password, input.inputType);
        Assert.Equal("****", input.label!.text);
    }
}
