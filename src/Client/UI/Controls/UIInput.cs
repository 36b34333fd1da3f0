/*
 * Turns an object with a label into a text field. OnSelect or OnClick leads to Focus, which
 * records the field in the shared InputFieldState; a later Update runs OpenInput, and from then on
 * Update reads the on-screen keyboard or typed text first and the editing keys after. Edits reach
 * mValue through Insert at the caret or Set for the whole text; both validate character by
 * character, redraw with UpdateLabel and raise the change event. Scroll offset, keyboard and
 * composition text are shared by all fields, as one field at a time has the focus. Unfocus closes
 * the keyboard and restores the label.
 */
using System.Numerics;
using System.Text;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// The editable text field: it takes focus when the event camera selects its object, reads typed characters (the
/// on-screen keyboard on phones, the editing keys on the desktop), validates each character, draws a caret and a
/// selection highlight over its label, scrolls a single-line text so the caret stays visible, raises change and
/// submit events and can keep its value in the preferences. Its statics are kept once per engine.
/// </summary>
[ScriptClass]
public class UIInput : Behaviour
{
    [ScriptClass("UIInput.InputType")]
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>
    /// Username and Name also change the case of letters, so the accepted text can differ from the
    /// typed one.
    /// </summary>
    [ScriptClass("UIInput.Validation")]
    public enum Validation
    {
        None = 0,
        Integer = 1,
        Float = 2,
        Alphanumeric = 3,
        Username = 4,
        Name = 5,
        Filename = 6,
    }

    /// <summary>
    /// OpenInput casts these numbers straight to TouchScreenKeyboardType, so they must stay equal
    /// to that enum's values.
    /// </summary>
    [ScriptClass("UIInput.KeyboardType")]
    public enum KeyboardType
    {
        Default = 0,
        ASCIICapable = 1,
        NumbersAndPunctuation = 2,
        URL = 3,
        NumberPad = 4,
        PhonePad = 5,
        NamePhonePad = 6,
        EmailAddress = 7,
    }

    /// <summary>
    /// Matters only for labels of more than one line. There Return breaks the line and Control with
    /// Return submits; Submit swaps the two, and Default and NewLine act alike. In a single-line
    /// field Return submits in all cases.
    /// </summary>
    [ScriptClass("UIInput.OnReturnKey")]
    public enum OnReturnKey
    {
        Default = 0,
        Submit = 1,
        NewLine = 2,
    }

    /// <summary>Replaces the built-in validation: the character to add, or 0 to reject it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The text of an empty field.</summary>
    public const string EmptyText = "";

    /// <summary>What a password field shows for each character.</summary>
    public const string PasswordMask = "*";

    /// <summary>The mask for fonts that have no glyph for <see cref="PasswordMask"/>.</summary>
    public const string AlternativeMask = "x";

    /// <summary>Written in place of a line break in a stored value.</summary>
    public const string EscapeText = "\\n";

    /// <summary>The on-screen keyboard's text while the field hides its input; edits show as changes of it.</summary>
    public const string HiddenKeyboardMarker = "|";

    public const string HighlightObjectName = "Input Highlight";

    public const string CaretObjectName = "Input Caret";

    /// <summary>
    /// In seconds of real time, so the caret's blinking does not depend on the time scale.
    /// </summary>
    private const float BlinkInterval = 0.5f;

    [ScriptMember] public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public KeyboardType keyboardType = KeyboardType.Default;
    public bool hideInput;
    public bool selectAllTextOnFocus = true;
    public bool submitOnUnselect;
    public Validation validation = Validation.None;
    /// <summary>
    /// Counts UTF-16 units of the value; 0 or less means no limit.
    /// </summary>
    [ScriptMember] public int characterLimit;
    public UISprite? bgSprite;
    public string? selectSprName;
    public string? unselectSprName;
    public string? savedAs;
    /// <summary>
    /// Handed to the object's UIKeyNavigation in Start and then cleared, so changing it later has
    /// no effect.
    /// </summary>
    public GameObject? selectOnTab;
    public Color activeTextColor = Color.White;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);
    public List<EventDelegate?> onSubmit = [];
    public List<EventDelegate?> onChange = [];
    public OnValidate? onValidate;

    /// <summary>
    /// Until Start has run this can hold the serialized form, with EscapeText in place of line
    /// breaks.
    /// </summary>
    [SerializeField] protected string? mValue;
    protected string mPlaceholderText = EmptyText;
    protected Color mPlaceholderColor = Color.White;
    protected bool mNeedsInit = true;
    protected Alignment mLabelAlignment = Alignment.Left;
    /// <summary>
    /// Turned off when Set changes the value, so a value given before Start is not replaced by the
    /// stored one.
    /// </summary>
    protected bool mLoadFromPrefs = true;
    /// <summary>
    /// The fixed end of the selection; mCaretIndex is the moving end. Either may be the larger, and
    /// when they are equal nothing is selected.
    /// </summary>
    protected int mSelectionAnchor;
    protected int mCaretIndex;
    protected UITexture? mHighlightWidget;
    protected UITexture? mCaretWidget;
    protected Texture2D? mWhiteTexture;
    protected float mNextBlinkTime;
    protected float mLastLabelAlpha;
    /// <summary>
    /// The keyboard text last seen or written. A difference from it counts as an edit by the user,
    /// so code that changes the keyboard's text must change this too.
    /// </summary>
    protected string mKeyboardTextCache = EmptyText;
    /// <summary>
    /// The frame in which focus was taken and the opening of the input requested; -1 when nothing
    /// is pending.
    /// </summary>
    protected int mOpenKeyboardFrame = -1;
    protected int mSelectFrame = -1;
    protected bool mHasStarted;
    protected UICamera? mEventCamera;
    protected bool mSavedEllipsis;
    private bool mWarnedPasswordSave;

    /// <summary>Declared for the arrow keys of a field; nothing raises them.</summary>
    public Action? onUpArrow;

    public Action? onDownArrow;

    private static InputFieldState S => InputFieldState.Current;

    /// <summary>The input raising its events right now; null outside them.</summary>
    [ScriptMember]
    public static UIInput? current { get => S.current; set => S.current = value; }

    /// <summary>The input that has the focus; null when none has.</summary>
    [ScriptMember]
    public static UIInput? selection { get => S.selection; set => S.selection = value; }

    /// <summary>The index of the first character shown in a scrolled single-line field.</summary>
    public static int drawStart => S.drawStart;

    /// <summary>The on-screen keyboard open for the focused field, if any.</summary>
    public static TouchScreenKeyboard? keyboard => S.keyboard;

    // ----- accessors -----

    [ScriptGetter("value")]
    [ScriptGetter("text")]
    public string GetValue()
    {
        Init();
        return mValue ?? EmptyText;
    }

    [ScriptSetter("value")]
    [ScriptSetter("text")]
    public void SetValue(string? v) => Set(v, true);

    public string value { get => GetValue(); set => SetValue(value); }

    [ScriptGetter("defaultText")]
    public string GetPlaceholderText()
    {
        Init();
        return mPlaceholderText;
    }

    [ScriptSetter("defaultText")]
    public void SetPlaceholderText(string? text)
    {
        // Init has to come first: run later, it would replace this text with the label's own.
        Init();
        mPlaceholderText = text ?? EmptyText;
        UpdateLabel();
    }

    public Color GetPlaceholderColor()
    {
        Init();
        return mPlaceholderColor;
    }

    public void SetPlaceholderColor(Color color)
    {
        Init();
        mPlaceholderColor = color;
        if (!GetIsSelected() && label is not null) label.color = color;
        UpdateLabel();
    }

    [ScriptGetter("isSelected")]
    public bool GetIsSelected() => ReferenceEquals(S.selection, this);

    [ScriptSetter("isSelected")]
    public void SetIsSelected(bool selected)
    {
        // Focus is changed by way of the event camera's selection and not by setting S.selection
        // here. The second test keeps a field without focus from clearing the selection of another
        // object.
        if (selected) UICamera.selectedTarget = GameObject;
        else if (GetIsSelected()) UICamera.selectedTarget = null;
    }

    public bool isSelected { get => GetIsSelected(); set => SetIsSelected(value); }

    [ScriptMember]
    public void RemoveFocus() => SetIsSelected(false);

    /// <summary>
    /// True while the on-screen keyboard shows the text in a line of its own. The field then has no
    /// caret to offer: the getters report the whole text as selected and the setters do nothing.
    /// </summary>
    private bool KeyboardTextVisible => S.keyboard is not null && !ShouldHideInput();

    public int GetCaretPosition() => KeyboardTextVisible ? GetValue().Length : GetIsSelected() ? mCaretIndex : GetValue().Length;

    public void SetCaretPosition(int index) => SetIndex(ref mCaretIndex, index);

    public int GetSelectionStart() => KeyboardTextVisible ? 0 : GetIsSelected() ? mSelectionAnchor : GetValue().Length;

    public void SetSelectionStart(int index) => SetIndex(ref mSelectionAnchor, index);

    public int GetSelectionEnd() => KeyboardTextVisible ? GetValue().Length : GetIsSelected() ? mCaretIndex : GetValue().Length;

    public void SetSelectionEnd(int index) => SetIndex(ref mCaretIndex, index);

    private void SetIndex(ref int field, int index)
    {
        // Without focus the index is dropped, as OpenInput sets both ends anew. The value is
        // stored as given, and the text getters clamp it when they cut.
        if (!GetIsSelected() || KeyboardTextVisible) return;
        field = index;
        UpdateLabel();
    }

    public UITexture? GetCaretWidget() => mCaretWidget;

    /// <summary>The phone keyboard's own text line is hidden: asked for, single-line and not a password.</summary>
    public bool ShouldHideInput() => hideInput && label is not null && label.maxLineCount == 1 && inputType != InputType.Password;

    [ScriptMember]
    public void SetInputType(int index) => inputType = (InputType)index;

    /// <summary>
    /// The value is cut into left, selected and right at the ordered and clamped ends: for "hello"
    /// with anchor 4 and caret 1 the parts are "h", "ell" and "o". Insert relies on the left and
    /// right parts leaving out just the selection.
    /// </summary>
    public string GetLeftText()
    {
        var v = mValue;
        if (string.IsNullOrEmpty(v)) return EmptyText;
        int min = Math.Clamp(Math.Min(mSelectionAnchor, mCaretIndex), 0, v.Length);
        return v[..min];
    }

    public string GetSelectedText()
    {
        var v = mValue;
        if (string.IsNullOrEmpty(v)) return EmptyText;
        int min = Math.Clamp(Math.Min(mSelectionAnchor, mCaretIndex), 0, v.Length);
        int max = Math.Clamp(Math.Max(mSelectionAnchor, mCaretIndex), 0, v.Length);
        return v[min..max];
    }

    public string GetRightText()
    {
        var v = mValue;
        if (string.IsNullOrEmpty(v)) return EmptyText;
        int max = Math.Clamp(Math.Max(mSelectionAnchor, mCaretIndex), 0, v.Length);
        return v[max..];
    }

    // ----- lifecycle -----

    protected override void Awake() => InstallSeams();

    private static void InstallSeams()
    {
        // Set once and shared by all fields: the ??= keeps a handler that is already there. The
        // lambdas are static and hold no field alive.
        UICamera.isTextInput ??= static go => go.GetComponent<UIInput>() is not null;
        UICamera.selectTextInput ??= static go =>
        {
            if (go.GetComponent<UIInput>() is { } input) input.SetIsSelected(true);
        };
    }

    /// <summary>Takes the label's text, colour, ellipsis and alignment as the field's placeholder and defaults.</summary>
    protected void Init()
    {
        // Without a label nothing happens and the flag stays set, so the work is done by a later
        // call once a label is there. That is why so many members call Init first.
        if (!mNeedsInit || label is null) return;
        mNeedsInit = false;
        // Must be read before UpdateLabel writes to the label, or the field's own value would be
        // taken as the placeholder.
        mPlaceholderText = label.text ?? EmptyText;
        mPlaceholderColor = label.color;
        mSavedEllipsis = label.overflowEllipsis;
        if (label.alignment == Alignment.Justified)
        {
            label.alignment = Alignment.Left;
            Debug.LogWarning("A text field's label cannot be justified: it is aligned left", this);
        }
        mLabelAlignment = label.alignment;
    }

    protected override void Start()
    {
        if (mHasStarted) return;
        if (selectOnTab is not null)
        {
            // Reuses a navigation component that is already on the object and overwrites its Tab
            // target.
            var nav = GetComponent<UIKeyNavigation>() ?? GameObject.AddComponent<UIKeyNavigation>();
            nav.onTab = selectOnTab;
            selectOnTab = null;
        }
        if (mLoadFromPrefs && !string.IsNullOrEmpty(savedAs)) RestoreSavedValue();
        else Set(Unescape(mValue), true);
        // Set after the first value is in place: Set writes to the preferences only once this is
        // true, so loading does not store the value straight back.
        mHasStarted = true;
    }

    private static string? Unescape(string? v) => v?.Replace(EscapeText, "\n", StringComparison.Ordinal);

    private void RestoreSavedValue()
    {
        var fallback = Unescape(mValue);
        // Emptied so that Set sees a change: it returns early for a value equal to the current one
        // and would then skip validation, the label and the event.
        mValue = EmptyText;
        Set(PlayerPrefs.HasKey(savedAs!) ? PlayerPrefs.GetString(savedAs!) : fallback, true);
    }

    protected override void OnDisable() => HideOverlay();

    // ----- value -----

    /// <summary>Sets the value (validated); raises the change event when it changed and <paramref name="notify"/> is set.</summary>
    [ScriptMember]
    public void Set(string? v, bool notify)
    {
        Init();
        if (v == mValue) return;
        // The new text is shown from its start again; UpdateLabel scrolls on from there when the
        // field has the focus.
        S.drawStart = 0;
        v = Validate(v);
        // Writes the validated text back to the keyboard, so that rejected characters vanish there
        // too. The cache is set along with it, or ReadKeyboard would take the correction for an
        // edit.
        if (GetIsSelected() && S.keyboard is { } kb && mKeyboardTextCache != v)
        {
            kb.Text = v;
            mKeyboardTextCache = v;
        }
        // Second test, now on the validated text: with Integer and a value of "12", setting "12a"
        // ends here and raises nothing.
        if (v == mValue) return;
        mValue = v;
        mLoadFromPrefs = false;
        // With focus the caret goes to the end and storing waits for a submit or StoreValue;
        // without it, and after Start, the value is stored at once.
        if (GetIsSelected()) mSelectionAnchor = mCaretIndex = v.Length;
        else if (mHasStarted) SavePrefsValue(v);
        UpdateLabel();
        if (notify) RaiseChange();
    }

    /// <summary>The text with every character validated and cut to the limit.</summary>
    public string Validate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return EmptyText;
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            // Each character is judged against the text accepted so far, not the raw input: as
            // Integer, "1-2" becomes "12".
            char c = ValidateChar(sb, ch);
            if (c != 0) sb.Append(c);
        }
        // Cut after validation, so rejected characters use up none of the limit.
        if (characterLimit > 0 && sb.Length > characterLimit) sb.Length = characterLimit;
        return sb.ToString();
    }

    private char ValidateChar(StringBuilder sb, char ch)
    {
        // A custom validator takes full precedence: the validation mode is not consulted, even
        // when one is set.
        if (onValidate is { } v) return v(sb.ToString(), sb.Length, ch);
        if (validation != Validation.None) return Validate(sb.ToString(), sb.Length, ch);
        return ch;
    }

    /// <summary>The character as the validation lets it be added at <paramref name="pos"/>; 0 rejects it.</summary>
    public virtual char Validate(string text, int pos, char ch)
    {
        // A disabled field lets every character through, whatever the mode.
        if (validation == Validation.None || !Enabled) return ch;
        switch (validation)
        {
            case Validation.Integer:
            case Validation.Float:
                if (ch is >= '0' and <= '9') return ch;
                // A sign is taken only as the first character, and a point once and only for
                // Float. The result can still be empty or just "-" or ".", and its size is not
                // limited, so code that parses the value must allow for failure.
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (validation == Validation.Float && ch == '.' && !text.Contains('.')) return ch;
                return (char)0;
            case Validation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : (char)0;
            case Validation.Username:
                // Capitals are not rejected but turned into small letters.
                if (ch is >= 'A' and <= 'Z') return (char)(ch - 'A' + 'a');
                return ch is >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : (char)0;
            case Validation.Name:
                return ValidateName(text, pos, ch);
            case Validation.Filename:
                return ch is '\t' or '\n' or '"' or '*' or '/' or ':' or ';' or '<' or '>' or '\\' or '^' or '`' or '|' ? (char)0 : ch;
            default:
                return ch;
        }
    }

    private static char ValidateName(string text, int pos, char ch)
    {
        // The callers here add at the end, so the clamping makes both last and next the final
        // character of the text. An empty text counts as following a space, which gives the first
        // letter its capital.
        char last = text.Length > 0 ? text[Math.Clamp(pos, 0, text.Length - 1)] : ' ';
        char next = text.Length > 0 ? text[Math.Clamp(pos + 1, 0, text.Length - 1)] : '\n';
        // A letter after a space is made a capital and other capitals are lowered, so "jOHN smith"
        // becomes "John Smith". A capital after an apostrophe is kept, as in "O'Neil", but a small
        // letter there is not raised.
        if (ch is >= 'a' and <= 'z') return last == ' ' ? (char)(ch - 'a' + 'A') : ch;
        if (ch is >= 'A' and <= 'Z') return last is not ' ' and not '\'' ? (char)(ch - 'A' + 'a') : ch;
        // Allows one apostrophe in the whole text, and never after a space.
        if (ch == '\'')
            return last is not ' ' and not '\'' && next != '\'' && !text.Contains('\'') ? ch : (char)0;
        if (ch == ' ') return last is not ' ' and not '\'' && next is not ' ' and not '\'' ? ch : (char)0;
        return (char)0;
    }

    /// <summary>Replaces the selection with the text, validated and within the limit; the caret ends after it.</summary>
    public virtual void Insert(string text)
    {
        // Both parts are taken before the indices move, because they are computed from anchor and
        // caret.
        string left = GetLeftText(), right = GetRightText();
        bool selectionRemoved = left.Length + right.Length < (mValue?.Length ?? 0);
        var sb = new StringBuilder(left);
        int inserted = 0;
        foreach (char ch in text)
        {
            if (ch == '\b')
            {
                // A backspace inside the text takes back the character before it, or the replaced selection.
                if (selectionRemoved && inserted == 0) selectionRemoved = false;
                else if (sb.Length > 0) sb.Length--;
                continue;
            }
            // The text after the caret counts too, so a full field stops taking input and does not
            // push its end out. With a limit of 5, "abcd" and the caret after "b", inserting "xyz"
            // gives "abxcd". Replacing a selection frees its room first.
            if (characterLimit > 0 && sb.Length + right.Length >= characterLimit) break;
            char c = ValidateChar(sb, ch);
            if (c == 0) continue;
            sb.Append(c);
            inserted++;
        }
        // Set before the right part is added, which leaves the caret between the new text and what
        // follows.
        mSelectionAnchor = mCaretIndex = sb.Length;
        foreach (char ch in right)
        {
            // The right part is validated again because what precedes it has changed: with Float,
            // a point typed before "1.5" makes the old point the second one, and the result is
            // ".15".
            char c = ValidateChar(sb, ch);
            if (c != 0) sb.Append(c);
        }
        mValue = sb.ToString();
        UpdateLabel();
        // Raised without comparing old and new text, so handlers may be called for an unchanged
        // value. Storing is left to the submit.
        RaiseChange();
    }

    /// <summary>Removes the selection, or else the character before the caret.</summary>
    public void DeleteBackward()
    {
        if (string.IsNullOrEmpty(mValue)) return;
        if (mSelectionAnchor == mCaretIndex)
        {
            if (mCaretIndex <= 0) return;
            // Opens a selection of one character by moving the caret off the anchor; inserting an
            // empty text then removes it, as it would a selection of the user's.
            mCaretIndex--;
        }
        Insert(EmptyText);
    }

    /// <summary>Removes the selection, or else the character after the caret.</summary>
    public void DeleteForward()
    {
        if (string.IsNullOrEmpty(mValue)) return;
        if (mSelectionAnchor == mCaretIndex)
        {
            if (mCaretIndex >= mValue.Length) return;
            // Here the anchor moves and the caret stays, selecting the following character for
            // Insert to remove.
            mSelectionAnchor = mCaretIndex + 1;
        }
        Insert(EmptyText);
    }

    public void RaiseChange()
    {
        // While any field raises an event, further change events are held back. A handler can
        // therefore set values without starting an endless chain, and current keeps naming the
        // field that began.
        if (S.current is not null || !EventDelegate.IsValid(onChange)) return;
        S.current = this;
        try
        {
            EventDelegate.FireAll(onChange);
        }
        finally
        {
            S.current = null;
        }
    }

    public void RaiseSubmit()
    {
        if (!IsActiveAndEnabled) return;
        Init();
        // Inside another event the handlers are skipped, but the value is still stored below.
        if (S.current is null)
        {
            S.current = this;
            try
            {
                EventDelegate.FireAll(onSubmit);
            }
            finally
            {
                S.current = null;
            }
        }
        // Runs after the handlers, so a value they changed or cleared is the one stored.
        SavePrefsValue(mValue);
    }

    /// <summary>Saves the value under <see cref="savedAs"/>.</summary>
    public void StoreValue() => SavePrefsValue(mValue);

    /// <summary>Keeps the value in the preferences; an empty one deletes the key. A password is never written.</summary>
    protected void SavePrefsValue(string? v)
    {
        if (string.IsNullOrEmpty(savedAs)) return;
        if (inputType == InputType.Password)
        {
            if (!mWarnedPasswordSave) Debug.LogWarning($"A password field is not saved (key \"{savedAs}\")", this);
            mWarnedPasswordSave = true;
            return;
        }
        // With the key gone, the next Start falls back to the serialized value and not to an empty
        // text.
        if (string.IsNullOrEmpty(v)) PlayerPrefs.DeleteKey(savedAs);
        else PlayerPrefs.SetString(savedAs, v);
    }

    // ----- drawing -----

    private string Mask(string shown)
    {
        // The other mask is used only with a valid bitmap glyph set that lacks '*'. Both masks are
        // one character long, so positions in the masked text match those in the value and the
        // caret needs no conversion.
        var mask = label?.bitmapFont?.GetGlyphSet() is { } glyphs && glyphs.IsValid() && glyphs.GetGlyph('*') is null ? AlternativeMask : PasswordMask;
        var sb = new StringBuilder(shown.Length * mask.Length);
        for (int i = 0; i < shown.Length; i++) sb.Append(mask);
        return sb.ToString();
    }

    /// <summary>Shows the value (or the placeholder), scrolls a clamped single line to the caret and draws caret and selection.</summary>
    [ScriptMember]
    public void UpdateLabel()
    {
        if (label is null) return;
        Init();
        var s = S;
        bool selected = GetIsSelected();
        string full = mValue ?? EmptyText;
        string composition = Input.CompositionString ?? EmptyText;
        // Text still being composed counts as content, so the field leaves its empty state before
        // anything is committed.
        bool empty = full.Length == 0 && composition.Length == 0;
        label.color = empty && !selected ? mPlaceholderColor : activeTextColor;
        string shown;
        if (!empty)
        {
            // The composition is put in at the caret for display only and is not part of mValue.
            // Masking comes after it, so composed text in a password field is covered too.
            shown = selected && composition.Length > 0 ? full.Insert(Math.Min(mCaretIndex, full.Length), composition) : full;
            if (inputType == InputType.Password) shown = Mask(shown);
            if (selected && label.maxLineCount == 1 && label.overflowMethod == UILabel.Overflow.ClampContent)
            {
                // The result is used as the number of leading characters to leave out so that the
                // end fits; 0 means the whole text fits and the label's own alignment can return.
                int offset = label.GetOffsetToFit(shown);
                if (offset == 0)
                {
                    s.drawStart = 0;
                    label.alignment = mLabelAlignment;
                }
                else if (mCaretIndex < s.drawStart)
                {
                    // The caret has left the shown part on the left, so showing starts at the
                    // caret: with the start at 5 and the caret at 2 it becomes 2.
                    s.drawStart = mCaretIndex;
                    label.alignment = Alignment.Left;
                }
                else if (offset < s.drawStart)
                {
                    // The text got shorter and needs less scrolling, so characters from the left
                    // come back into view.
                    s.drawStart = offset;
                    label.alignment = Alignment.Left;
                }
                else
                {
                    // Measures the text up to the caret only. If that needs a later start, the
                    // caret lies beyond the right edge; aligning right then keeps it visible at
                    // that edge.
                    int toCaret = label.GetOffsetToFit(shown[..Math.Clamp(mCaretIndex, 0, shown.Length)]);
                    if (toCaret > s.drawStart)
                    {
                        s.drawStart = toCaret;
                        label.alignment = Alignment.Right;
                    }
                }
                // Keeps the cut below within the text, since the start may come from an index that
                // was stored unclamped.
                s.drawStart = Math.Clamp(s.drawStart, 0, shown.Length);
                shown = shown[s.drawStart..];
            }
            else
            {
                s.drawStart = 0;
                label.alignment = mLabelAlignment;
            }
        }
        else
        {
            // An empty field shows its placeholder only while it has no focus.
            shown = selected ? EmptyText : mPlaceholderText;
            label.alignment = mLabelAlignment;
        }
        label.text = shown;

        // Caret and highlight are drawn when the editing happens in the field itself, not in the
        // text line of an on-screen keyboard.
        if (selected && (s.keyboard is null || ShouldHideInput())) DrawOverlay(s);
        else HideOverlay();
    }

    private void DrawOverlay(InputFieldState s)
    {
        var lbl = label!;
        // Relative to the shown part, so the anchor's index is negative when it has been scrolled
        // out on the left.
        int start = mSelectionAnchor - s.drawStart, end = mCaretIndex - s.drawStart;
        // HideOverlay destroys the texture, so it is made anew with each period of focus.
        if (mWhiteTexture is null)
        {
            mWhiteTexture = new Texture2D(2, 2) { Name = "Input White" };
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++) mWhiteTexture.SetPixel(x, y, Color.White);
            mWhiteTexture.Apply();
        }
        // The highlight widget is created with the first selection. Once it exists its geometry is
        // passed on each time, and it is switched off below when no selection left vertices in it.
        if (start != end) mHighlightWidget = PrepareOverlayWidget(mHighlightWidget, HighlightObjectName);
        mCaretWidget = PrepareOverlayWidget(mCaretWidget, CaretObjectName);
        if (bgSprite is not null && !string.IsNullOrEmpty(selectSprName)) bgSprite.spriteName = selectSprName;
        var highlight = mHighlightWidget;
        lbl.BuildCaretAndSelection(start, end, mCaretWidget.geometry, highlight?.geometry, caretColor, selectionColor);
        mCaretWidget.MarkAsChanged();
        if (highlight is not null)
        {
            highlight.MarkAsChanged();
            highlight.Enabled = highlight.geometry.HasVertices;
        }
        // Restarts the blinking with the caret switched on, so it stays visible while the user
        // types or moves.
        mNextBlinkTime = Time.RealtimeSinceStartup + BlinkInterval;
        mLastLabelAlpha = lbl.finalAlpha;
    }

    private UITexture PrepareOverlayWidget(UITexture? widget, string name)
    {
        var lbl = label!;
        if (widget is null || !widget)
        {
            var go = TarnTools.AddChild(lbl.GameObject);
            go.Name = name;
            widget = go.AddComponent<UITexture>();
            widget.depth = TarnTools.CalculateNextDepth(lbl.GameObject);
            // The vertices come from BuildCaretAndSelection, so the widget must not fill its
            // geometry itself.
            widget.fillGeometry = false;
            widget.mainTexture = mWhiteTexture;
            widget.SetPivotValue(lbl.GetPivot());
            widget.SetAnchor(lbl.Transform);
            return widget;
        }
        widget.SetPivotValue(lbl.GetPivot());
        // A kept widget may still refer to the texture destroyed when the field last lost focus,
        // so the new one is assigned each time.
        widget.mainTexture = mWhiteTexture;
        widget.MarkAsChanged();
        widget.Enabled = true;
        return widget;
    }

    /// <summary>Hides the caret and the highlight and lets the white texture go.</summary>
    protected virtual void HideOverlay()
    {
        if (mHighlightWidget is { } h && h) h.Enabled = false;
        if (mCaretWidget is { } c && c) c.Enabled = false;
        if (bgSprite is not null && !string.IsNullOrEmpty(unselectSprName)) bgSprite.spriteName = unselectSprName;
        if (mWhiteTexture is not null)
        {
            EngineObject.Destroy(mWhiteTexture);
            mWhiteTexture = null;
        }
    }

    /// <summary>The white texture of the overlay widgets; null while the field has no focus.</summary>
    public Texture2D? whiteTexture => mWhiteTexture;

    // ----- focus -----

    [Message]
    protected virtual void OnSelect(bool isSelected)
    {
        if (isSelected) Focus();
        else Unfocus();
    }

    private void Focus()
    {
        mSelectFrame = Time.FrameCount;
        S.selection = this;
        Init();
        if (label is not null)
        {
            // Remembered for Unfocus. The ellipsis is off while editing because the scrolling here
            // decides which part of the text is shown.
            mSavedEllipsis = label.overflowEllipsis;
            if (mSavedEllipsis) label.overflowEllipsis = false;
        }
        // Only records the request; Update opens the input in a later frame, and not at all for an
        // inactive field.
        if (label is not null && IsActiveAndEnabled) mOpenKeyboardFrame = Time.FrameCount;
    }

    private void Unfocus()
    {
        Init();
        var s = S;
        if (label is not null)
        {
            label.overflowEllipsis = mSavedEllipsis;
            if (IsActiveAndEnabled)
            {
                if (s.keyboard is { } kb)
                {
                    s.waitForKeyboard = false;
                    kb.Active = false;
                    // Cleared before UpdateLabel and the submit below, so that neither they nor
                    // the next field find this field's keyboard.
                    s.keyboard = null;
                }
                if (string.IsNullOrEmpty(mValue))
                {
                    label.text = mPlaceholderText;
                    label.color = mPlaceholderColor;
                }
                else label.text = mValue;
                Input.ImeCompositionMode = IMECompositionMode.Auto;
                label.alignment = mLabelAlignment;
            }
        }
        // The test matters when another field has already taken the focus: its selection must not
        // be wiped.
        if (ReferenceEquals(s.selection, this)) s.selection = null;
        // Runs after the selection is cleared and so draws the unfocused state: placeholder or
        // value, masked for a password, with the overlay hidden.
        UpdateLabel();
        // Comes last, so that handlers meet a field that has fully given up the focus.
        if (submitOnUnselect && IsActiveAndEnabled) RaiseSubmit();
    }

    [Message]
    protected virtual void OnClick()
    {
        // A click on the focused field changes nothing here; OnPress has already placed the caret.
        if (GetIsSelected() || label is null) return;
        label.supportEncoding = false;
        Focus();
    }

    // ----- per frame -----

    protected override void Update()
    {
        // Skips the frame in which focus was taken, so that the key which brought it here is not
        // typed into the field as well.
        if (!GetIsSelected() || mSelectFrame == Time.FrameCount) return;
        Init();
        if (label is null) return;
        var s = S;
        if (s.waitForKeyboard)
        {
            if (s.keyboard is null) s.waitForKeyboard = false;
            // A keyboard closed before it came up is read below, so that the field does not wait for ever.
            else if (!s.keyboard.Active && !s.keyboard.Done) return;
            else s.waitForKeyboard = false;
        }

        // Waits for a frame after the request, then runs once, as OpenInput resets the field to
        // -1.
        if (mOpenKeyboardFrame != -1 && mOpenKeyboardFrame < Time.FrameCount) OpenInput(s);

        if (s.keyboard is { } kb) ReadKeyboard(s, kb);
        else ReadTypedText(s);

        // Reading can end the focus, through a closed keyboard or a change handler, and the rest
        // must not act for a field that lost it.
        if (!GetIsSelected()) return;
        if (mCaretWidget is { } caret && caret && mNextBlinkTime < Time.RealtimeSinceStartup)
        {
            mNextBlinkTime = Time.RealtimeSinceStartup + BlinkInterval;
            caret.Enabled = !caret.Enabled;
        }
        // Caret and highlight are drawn for one alpha of the label, so they are rebuilt when it
        // fades.
        if (mLastLabelAlpha != label.finalAlpha) UpdateLabel();
        ReadKeys(s);
    }

    /// <summary>The first frame after focus: caret, selection, and the on-screen keyboard or the input method.</summary>
    private void OpenInput(InputFieldState s)
    {
        var lbl = label!;
        mOpenKeyboardFrame = -1;
        var v = mValue ?? EmptyText;
        mCaretIndex = v.Length;
        s.drawStart = 0;
        // With everything selected, the first character typed replaces the old value.
        mSelectionAnchor = selectAllTextOnFocus ? 0 : mCaretIndex;
        lbl.color = activeTextColor;
        if (Application.IsMobilePlatform)
        {
            bool hidden = ShouldHideInput();
            TouchScreenKeyboard.HideInput = hidden;
            // The keyboard may take several frames to come up; until it is active or done, Update
            // must not read it as closed.
            s.waitForKeyboard = true;
            if (inputType == InputType.Password)
                s.keyboard = TouchScreenKeyboard.Open(v, TouchScreenKeyboardType.Default, false, false, true);
            else
                s.keyboard = TouchScreenKeyboard.Open(hidden ? HiddenKeyboardMarker : v, (TouchScreenKeyboardType)keyboardType,
                    !hidden && inputType == InputType.AutoCorrect, lbl.maxLineCount != 1 && !hideInput, false, false, mPlaceholderText);
            if (s.keyboard is not null)
            {
                // Equal to the text the keyboard was opened with, so the first reading finds no
                // edit.
                mKeyboardTextCache = hidden ? HiddenKeyboardMarker : v;
                if (!hidden) mSelectionAnchor = mCaretIndex;
            }
        }
        else
        {
            Input.ImeCompositionMode = IMECompositionMode.On;
            var cam = EventCamera()?.engineCamera;
            if (cam is not null)
            {
                // Places the input method's window at the label's first corner, converted to
                // screen coordinates.
                var p = cam.WorldToScreenPoint(lbl.GetWorldCorners()[0]);
                Input.CompositionCursorPos = new Vector2(p.X, p.Y);
            }
        }
        UpdateLabel();
    }

    private void ReadKeyboard(InputFieldState s, TouchScreenKeyboard kb)
    {
        bool closed = kb.Done || !kb.Active;
        // A closed keyboard's own text is not read any more; the cached one stands in, so closing
        // is not taken for an edit.
        string text = closed ? mKeyboardTextCache : kb.Text;
        if (ShouldHideInput())
        {
            // The keyboard holds just the marker, and a difference tells what was done: "|a"
            // inserts "a" at the caret, and an empty text means the marker was deleted, which
            // counts as a backspace. The marker is then put back for the next key.
            if (text != HiddenKeyboardMarker)
            {
                if (!string.IsNullOrEmpty(text)) Insert(text[1..]);
                else DeleteBackward();
                kb.Text = HiddenKeyboardMarker;
            }
        }
        else if (mKeyboardTextCache != text)
        {
            mKeyboardTextCache = text;
            if (kb.Active && !kb.Done) Set(text, true);
        }
        if (!closed) return;
        // Submits while the field still has its focus and value; a cancelled keyboard gives up the
        // focus without submitting.
        if (!kb.WasCanceled) RaiseSubmit();
        // Cleared first, so that Unfocus does not close the keyboard a second time.
        s.keyboard = null;
        SetIsSelected(false);
        mKeyboardTextCache = EmptyText;
    }

    /// <summary>Whether a typed character is one that goes into the text.</summary>
    private static bool IsTypeable(char ch) => ch >= ' ' && ch is not (>= '\uF700' and <= '\uF703') and not '\uF728';

    private void ReadTypedText(InputFieldState s)
    {
        string composition = Input.CompositionString ?? EmptyText;
        var typed = Input.InputString;
        // During composition typed characters are ignored; the committed text arrives once the
        // composition is empty.
        if (composition.Length == 0 && !string.IsNullOrEmpty(typed))
        {
            // Inserts one by one, so the change event comes once for each accepted keystroke.
            // Return and backspace are left to ReadKeys.
            foreach (char ch in typed)
                if (IsTypeable(ch)) Insert(ch.ToString());
        }
        if (s.lastComposition != composition)
        {
            // While composing, the caret stands behind value and composition together: "ab" with
            // two composed characters gives 4, past the end of mValue. The anchor does not move,
            // so the caret can return to it when composition ends.
            mCaretIndex = composition.Length == 0 ? mSelectionAnchor : (mValue?.Length ?? 0) + composition.Length;
            s.lastComposition = composition;
            UpdateLabel();
            RaiseChange();
        }
    }

    private UICamera? EventCamera()
    {
        if (mEventCamera is null || !mEventCamera) mEventCamera = UICamera.FindEventCameraForLayer(GameObject.Layer);
        return mEventCamera;
    }

    private static bool Held(KeyCode a, KeyCode b) => UICamera.GetKey(a) || UICamera.GetKey(b);

    private static bool Pressed(KeyCode key) => UICamera.GetKeyDown(key) || UICamera.GetKeyRepeat(key);

    private void ReadKeys(InputFieldState s)
    {
        var cam = EventCamera();
        if (cam is null || label is null) return;
        bool control = Held(KeyCode.LeftControl, KeyCode.RightControl);
        // Always false for a single line, so Return submits there.
        bool newLine = label.maxLineCount != 1 && (onReturnKey == OnReturnKey.Submit ? control : !control);
        if (SubmitKeyDown(cam.submitKey0) is { } k0) Return(k0, newLine);
        else if (SubmitKeyDown(cam.submitKey1) is { } k1) Return(k1, newLine);
        // A submit handler may have moved the focus away, and the other keys must then not edit
        // this field.
        if (!GetIsSelected()) return;
        // When the event camera does not handle the keyboard, Tab would not arrive as a message,
        // so it is passed on here when released.
        if (!cam.useKeyboard && UICamera.GetKeyUp(KeyCode.Tab)) OnKey(KeyCode.Tab);
        if (GetIsSelected() && s.keyboard is null) EditingKeys(control);
    }

    private static KeyCode? SubmitKeyDown(KeyCode key)
    {
        if (key == KeyCode.None) return null;
        if (UICamera.GetKeyDown(key)) return key;
        // The numeric keypad's Enter counts as Return, and Return is then reported as the key.
        if (key == KeyCode.Return && UICamera.GetKeyDown(KeyCode.KeypadEnter)) return key;
        return null;
    }

    private void Return(KeyCode key, bool newLine)
    {
        if (newLine)
        {
            Insert("\n");
            return;
        }
        UICamera.controller.clickMode = UICamera.ClickNotification.None;
        // Set before the handlers run, so that they can read which key caused the submit.
        UICamera.currentKey = key;
        RaiseSubmit();
    }

    /// <summary>The desktop's editing keys: deleting, moving the caret (Shift extends the selection), copy, cut and paste.</summary>
    private void EditingKeys(bool control)
    {
        bool shift = Held(KeyCode.LeftShift, KeyCode.RightShift);
        bool multiLine = label!.maxLineCount != 1;
        // Read before the deletions below, which may shorten the text in the same frame; MoveCaret
        // clamps to the current length.
        int length = mValue?.Length ?? 0;
        if (Pressed(KeyCode.Backspace)) DeleteBackward();
        if (Pressed(KeyCode.Delete)) DeleteForward();
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(Math.Max(mCaretIndex - 1, 0), shift);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(Math.Min(mCaretIndex + 1, length), shift);
        // In several lines Home and End work on the caret's line, which only the label knows; in
        // one line they go to the ends of the value.
        if (Pressed(KeyCode.Home)) MoveCaret(multiLine ? label.MoveCaretIndex(mCaretIndex, KeyCode.Home) : 0, shift);
        if (Pressed(KeyCode.End)) MoveCaret(multiLine ? label.MoveCaretIndex(mCaretIndex, KeyCode.End) : length, shift);
        if (multiLine && Pressed(KeyCode.UpArrow)) MoveCaret(label.MoveCaretIndex(mCaretIndex, KeyCode.UpArrow), shift);
        if (multiLine && Pressed(KeyCode.DownArrow)) MoveCaret(label.MoveCaretIndex(mCaretIndex, KeyCode.DownArrow), shift);
        if (!control) return;
        // Bars copy and cut, so a password does not reach the clipboard; pasting into the field
        // stays possible.
        bool secret = inputType == InputType.Password;
        if (Pressed(KeyCode.C) && !secret)
        {
            var selected = GetSelectedText();
            if (selected.Length > 0) TarnTools.SetClipboard(selected);
        }
        if (Pressed(KeyCode.X) && !secret)
        {
            var selected = GetSelectedText();
            if (selected.Length > 0)
            {
                TarnTools.SetClipboard(selected);
                // Inserting an empty text removes the selection just copied.
                Insert(EmptyText);
            }
        }
        if (Pressed(KeyCode.V))
        {
            var pasted = TarnTools.GetClipboard();
            if (!string.IsNullOrEmpty(pasted))
            {
                var sb = new StringBuilder(pasted.Length);
                // Drops control characters, line breaks among them, so "a" and "b" on two lines
                // are pasted as "ab", even into a label of several lines.
                foreach (char ch in pasted)
                    if (IsTypeable(ch)) sb.Append(ch);
                if (sb.Length > 0) Insert(sb.ToString());
            }
        }
    }

    private void MoveCaret(int index, bool extend)
    {
        mCaretIndex = Math.Clamp(index, 0, mValue?.Length ?? 0);
        // Leaving the anchor where it is makes or extends a selection; moving it along drops one.
        if (!extend) mSelectionAnchor = mCaretIndex;
        UpdateLabel();
    }

    [Message]
    protected virtual void OnKey(KeyCode key)
    {
        var s = S;
        int frame = Time.FrameCount;
        // Shared by all fields, so a Tab that moves the focus to another field is not handled by
        // that field again in the same frame.
        if (s.ignoreKeyFrame == frame) return;
        var cam = EventCamera();
        if (cam is not null && (key == cam.cancelKey0 || key == cam.cancelKey1))
        {
            s.ignoreKeyFrame = frame;
            SetIsSelected(false);
        }
        else if (key == KeyCode.Tab)
        {
            s.ignoreKeyFrame = frame;
            SetIsSelected(false);
            // The focus is released first, and the navigation then chooses the next object.
            if (GetComponent<UIKeyNavigation>() is { } nav) nav.HandleKey(KeyCode.Tab);
        }
    }

    // ----- pointer -----

    [Message]
    protected virtual void OnPress(bool pressed)
    {
        if (!pressed || !GetIsSelected() || label is null) return;
        if (UICamera.currentScheme is not (UICamera.ControlScheme.Mouse or UICamera.ControlScheme.Touch)) return;
        mCaretIndex = GetCharUnderPointer();
        // With Shift the old anchor stays, and the press selects from there to the pointer.
        if (!Held(KeyCode.LeftShift, KeyCode.RightShift)) mSelectionAnchor = mCaretIndex;
        if (!KeyboardTextVisible) UpdateLabel();
    }

    [Message]
    protected virtual void OnDrag(Vector2 delta)
    {
        if (!GetIsSelected() || label is null) return;
        if (UICamera.currentScheme is not (UICamera.ControlScheme.Mouse or UICamera.ControlScheme.Touch)) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, and the
        // text between is selected.
        mCaretIndex = GetCharUnderPointer();
        if (!KeyboardTextVisible) UpdateLabel();
    }

    /// <summary>
    /// The value's index under the pointer: the label's character there, counted from the first character shown.
    /// </summary>
    protected int GetCharUnderPointer()
    {
        if (label is null) return 0;
        var corners = label.GetWorldCorners();
        var ray = UICamera.currentRay;
        // The pointer's ray is met with the plane through three of the label's corners, so this
        // also works for a tilted label. A label without area has no normal, and that case, like a
        // missing or passing ray, gives index 0.
        var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        if (normal.LengthSquared() < 1e-12f || ray.Direction == Vector3.Zero) return 0;
        var plane = new Engine.Plane(normal, corners[0]);
        if (!plane.Raycast(ray, out float distance)) return 0;
        int index = label.GetCharIndexAt(ray.GetPoint(distance));
        // With 4 characters scrolled out, the label's index 3 is index 7 of the value. The limit
        // covers shown text that is longer than the value.
        return Math.Min(S.drawStart + index, mValue?.Length ?? 0);
    }
}

/// <summary>The text fields' statics, once per engine.</summary>
internal sealed class InputFieldState
{
    /// <summary>
    /// Keeps one state per context, created when first asked for, so engines side by side do not
    /// share focus or keyboard.
    /// </summary>
    private static readonly ContextLocal<InputFieldState> state = new(() => new InputFieldState());

    public static InputFieldState Current => state.Value;

    /// <summary>
    /// Not null while change or submit handlers run, and thereby also the guard against nested
    /// events.
    /// </summary>
    public UIInput? current;
    public UIInput? selection;
    /// <summary>
    /// Belongs to the focused field alone: Set and OpenInput reset it, so a new field does not
    /// inherit the scrolling of the last.
    /// </summary>
    public int drawStart;
    /// <summary>
    /// The composition seen in the previous reading; Update compares with it to notice a change.
    /// </summary>
    public string lastComposition = "";
    public TouchScreenKeyboard? keyboard;
    public bool waitForKeyboard;
    /// <summary>
    /// No frame has the number -1, so the first key is never ignored.
    /// </summary>
    public int ignoreKeyFrame = -1;
}
