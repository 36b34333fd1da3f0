/*
 * Keeps a font's settings in the serialized fields of a component and leaves the work on them to
 * one FontCore. The constructor passes the component itself to the core, which reads and writes
 * the private fields through the explicit IFontFields properties, so the component and the core
 * share a single copy of the data. Accessors for glyphs, texture, material and engine font go
 * through core.End; the symbol edits, the replacement link, DependsOn and MarkAsChanged go to core
 * itself. That split is what keeps symbol edits on this font while the other calls follow the
 * replacement.
 */
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>
/// A font kept as a component (the older form of <see cref="TarnFont"/>). It behaves the same, except that its
/// symbol operations always work on its own symbol list and atlas and never ask the replacement.
/// </summary>
public sealed class UIFont : Behaviour, ITextFont, IFontFields
{
    [SerializeField] private Material? mMat;
    [SerializeField] private Rect mUVRect = FontCore.FullRect;
    [SerializeField] private BMFont? mFont = new();
    [SerializeField] private EngineObject? mAtlas;
    [SerializeField] private EngineObject? mReplacement;
    [SerializeField] private List<BMSymbol>? mSymbols = [];
    [SerializeField] private Font? mDynamicFont;
    [SerializeField] private int mDynamicFontSize = 16;
    [SerializeField] private FontStyle mDynamicFontStyle = FontStyle.Normal;
    /// <summary>
    /// Left out of serialization and built by the constructor, so nothing that must outlive the
    /// object may be kept in it alone.
    /// </summary>
    [NonSerialized] private readonly FontCore core;

    public UIFont()
    {
        // Field initializers run before a constructor body, so the core already finds the defaults
        // above, such as size 16 and the full UV rectangle.
        core = new FontCore(this, this);
        // The value is discarded; the line is there for the effect of evaluating the property.
        _ = FontRegistry.Current;
    }

    FontCore ITextFont.Core => core;

    /// <summary>
    /// These properties pass values straight through with no check or change notice. They are
    /// explicit, so callers holding a UIFont do not see them; a new serialized field needs one here
    /// before the core can reach it.
    /// </summary>
    Material? IFontFields.mMat { get => mMat; set => mMat = value; }
    Rect IFontFields.mUVRect { get => mUVRect; set => mUVRect = value; }
    BMFont? IFontFields.mFont { get => mFont; set => mFont = value; }
    EngineObject? IFontFields.mAtlas { get => mAtlas; set => mAtlas = value; }
    EngineObject? IFontFields.mReplacement { get => mReplacement; set => mReplacement = value; }
    List<BMSymbol>? IFontFields.mSymbols { get => mSymbols; set => mSymbols = value; }
    Font? IFontFields.mDynamicFont { get => mDynamicFont; set => mDynamicFont = value; }
    int IFontFields.mDynamicFontSize { get => mDynamicFontSize; set => mDynamicFontSize = value; }
    FontStyle IFontFields.mDynamicFontStyle { get => mDynamicFontStyle; set => mDynamicFontStyle = value; }

    public BMFont GetGlyphSet() => core.End.mFont;

    /// <summary>
    /// Null is turned into an empty glyph set, because the size and sprite name accessors
    /// dereference mFont without a test.
    /// </summary>
    public void SetGlyphSet(BMFont value) => core.End.mFont = value ?? new BMFont();

    public int GetTextureWidth() => core.End.mFont.mWidth;

    public void SetTextureWidth(int value) => core.End.mFont.mWidth = value;

    public int GetTextureHeight() => core.End.mFont.mHeight;

    public void SetTextureHeight(int value) => core.End.mFont.mHeight = value;

    public bool HasSymbols() => core.End.mSymbols.Count > 0;

    public List<BMSymbol> GetSymbolList() => core.End.mSymbols;

    /// <summary>
    /// Null becomes an empty list, so that HasSymbols can read the count without a null test.
    /// </summary>
    public void SetSymbolList(List<BMSymbol> value) => core.End.mSymbols = value ?? [];

    public ISpriteAtlas? GetAtlas() => core.End.Atlas;

    public void SetAtlas(ISpriteAtlas? value) => core.End.SetAtlas(value);

    /// <summary>
    /// Gives null both when there is no atlas and when the atlas yields no such sprite.
    /// </summary>
    public UISpriteData? FindSprite(string? name) => core.End.Atlas?.FindSprite(name);

    public Material? GetMaterial() => core.End.GetMaterial();

    public void SetMaterial(Material? value) => core.End.SetMaterial(value);

    public bool UsesPremultipliedAlpha() => core.End.UsesPremultipliedAlpha();

    /// <summary>The premultiplied-alpha test under its second name.</summary>
    public bool premultipliedAlphaShader => UsesPremultipliedAlpha();

    public bool UsesPackedChannels() => core.End.UsesPackedChannels();

    public Texture2D? GetTexture() => core.End.GetTexture();

    public Rect GetUVRect() => core.End.GetUVRect();

    public void SetUVRect(Rect value) => core.End.mUVRect = value;

    public string? GetSpriteName() => core.End.mFont.mSpriteName;

    public void SetSpriteName(string? value) => core.End.SetSpriteName(value);

    public bool IsValid() => core.End.IsValid();

    public int GetDefaultSize() => core.End.GetDefaultSize();

    /// <summary>
    /// Writes the dynamic font size with no range check here, while the getter asks the core's
    /// GetDefaultSize and does not read that field directly.
    /// </summary>
    public void SetDefaultSize(int value) => core.End.mDynamicFontSize = value;

    /// <summary>The nominal size under its second accessor pair.</summary>
    public int defaultSize
    {
        get => GetDefaultSize();
        set => SetDefaultSize(value);
    }

    public UISpriteData? GetSprite() => core.End.GetSprite();

    /// <summary>
    /// Asks core and not core.End, since the link to a replacement belongs to this font and not to
    /// the font the link leads to.
    /// </summary>
    public ITextFont? GetReplacement() => core.Replacement;

    public void SetReplacement(ITextFont? value) => core.SetReplacement(value);

    public ITextFont ResolveFont() => core.ResolveFont();

    public bool IsEngineFont() => core.End.EngineFont is not null;

    public Font? GetEngineFont() => core.End.EngineFont;

    public void SetEngineFont(Font? value) => core.End.SetEngineFont(value);

    public FontStyle GetEngineFontStyle() => core.End.mDynamicFontStyle;

    public void SetEngineFontStyle(FontStyle value) => core.End.SetEngineFontStyle(value);

    public bool DependsOn(ITextFont? font) => core.DependsOn(font);

    public void MarkAsChanged() => core.MarkAsChanged();

    public void RefreshUVRect() => core.End.RefreshUVRect();

    public void Trim() => core.End.Trim();

    /// <summary>
    /// The atlas handed over is core.Atlas, not core.End.Atlas, so that the symbols of this font
    /// are looked up together with the atlas they belong to.
    /// </summary>
    public BMSymbol? FindSymbolAt(string text, int offset, int textLength) => core.FindSymbolAt(text, offset, textLength, core.Atlas);

    public BMSymbol? GetSymbol(string sequence, bool createIfMissing) => core.GetSymbol(sequence, createIfMissing);

    public void SetSymbol(string sequence, string spriteName) => core.SetSymbol(sequence, spriteName);

    public void DeleteSymbol(string sequence) => core.DeleteSymbol(sequence);

    public void RenameSymbolSequence(string oldSequence, string newSequence) => core.RenameSymbolSequence(oldSequence, newSequence);

    public bool ReferencesSprite(string? name) => core.End.ReferencesSprite(name);
}
