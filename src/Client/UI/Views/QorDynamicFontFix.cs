using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>Fills each dynamic font with the app's character set once per engine, before any text uses it.</summary>
public sealed class QorDynamicFontFix : Behaviour
{
    private static readonly ContextLocal<HashSet<Font>> filled = new(() => []);

    public List<Font> baseFonts = [];

    protected override void Awake()
    {
        var done = filled.Value;
        string? characters = null;
        foreach (var font in baseFonts)
        {
            if (font is null || !done.Add(font)) continue;
            characters ??= Resources.Load<TextAsset>(HostTextTable.FontCharacterSetAsset)?.Text ?? "";
            if (characters.Length > 0) font.RequestCharactersInTexture(characters);
        }
    }
}
