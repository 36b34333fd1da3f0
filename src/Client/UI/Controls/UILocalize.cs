using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Sets the label or sprite on its object from a key of the localization table: when it starts, each time it is
/// enabled after that, and on every localize broadcast.
/// </summary>
[ScriptClass]
public sealed class UILocalize : Behaviour
{
    /// <summary>The key; when empty, the text of the label on the object becomes the key.</summary>
    [ScriptMember] public string? key;

    private bool mStarted;
    private string? mShown;

    /// <summary>Shows a text: a label's text (or the placeholder of the text field that uses it), a sprite's name.</summary>
    [ScriptMember]
    public string? value
    {
        get => mShown;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            mShown = value;
            var widget = GetComponent<UIWidget>();
            if (widget is UILabel label)
            {
                var input = TarnTools.FindInParents<UIInput>(GameObject);
                if (input is not null && ReferenceEquals(input.label, label)) input.SetPlaceholderText(value);
                else label.text = value;
            }
            else if (widget is UISprite sprite)
            {
                var button = TarnTools.FindInParents<UIButton>(GameObject);
                if (button is not null && button.tweenTarget == GameObject) button.idleSprite = value;
                sprite.spriteName = value;
            }
        }
    }

    protected override void OnEnable()
    {
        if (mStarted) OnLocalize();
    }

    protected override void Start()
    {
        mStarted = true;
        OnLocalize();
    }

    [Message(Localization.LocalizeMessage)]
    private void OnLocalize()
    {
        if (string.IsNullOrEmpty(key) && GetComponent<UILabel>() is { } label) key = label.text;
        if (!string.IsNullOrEmpty(key)) value = Localization.Get(key);
    }
}

/// <summary>Fills the popup list on its object with the table's languages; picking one makes it current.</summary>
[ScriptClass]
public sealed class LanguageSelection : Behaviour
{
    private UIPopupList? mList;
    private bool mStarted;

    protected override void Awake() => mList = GetComponent<UIPopupList>();

    protected override void OnEnable()
    {
        if (mStarted) Refresh();
    }

    protected override void Start()
    {
        mStarted = true;
        Refresh();
        if (mList is not null) EventDelegate.Add(mList.onChange, static () => Localization.currentLanguage = UIPopupList.current?.value);
    }

    /// <summary>Lists every known language in order and shows the current one.</summary>
    [ScriptMember]
    public void Refresh()
    {
        if (mList is null || Localization.knownLanguages is not { Length: > 0 } names) return;
        mList.Clear();
        foreach (var name in names) mList.AddItem(name);
        mList.value = Localization.currentLanguage;
    }
}
