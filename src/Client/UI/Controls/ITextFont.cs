using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>
/// What labels and the text engine ask of a font: a bitmap font (glyphs on a texture or in an atlas sprite) or an
/// engine font the engine rasterises. Nearly every member answers for the font at the end of the replacement chain.
/// </summary>
public interface ITextFont : IReplaceableFont<ITextFont>
{
    BMFont GetGlyphSet();

    void SetGlyphSet(BMFont value);

    int GetTextureWidth();

    void SetTextureWidth(int value);

    int GetTextureHeight();

    void SetTextureHeight(int value);

    bool HasSymbols();

    List<BMSymbol> GetSymbolList();

    void SetSymbolList(List<BMSymbol> value);

    ISpriteAtlas? GetAtlas();

    void SetAtlas(ISpriteAtlas? value);

    UISpriteData? FindSprite(string? name);

    Material? GetMaterial();

    void SetMaterial(Material? value);

    bool UsesPremultipliedAlpha();

    bool UsesPackedChannels();

    Texture2D? GetTexture();

    Rect GetUVRect();

    void SetUVRect(Rect value);

    string? GetSpriteName();

    void SetSpriteName(string? value);

    bool IsValid();

    int GetDefaultSize();

    void SetDefaultSize(int value);

    UISpriteData? GetSprite();

    ITextFont? GetReplacement();

    void SetReplacement(ITextFont? value);

    ITextFont ResolveFont();

    bool IsEngineFont();

    Font? GetEngineFont();

    void SetEngineFont(Font? value);

    FontStyle GetEngineFontStyle();

    void SetEngineFontStyle(FontStyle value);


    void MarkAsChanged();

    void RefreshUVRect();

    BMSymbol? FindSymbolAt(string text, int offset, int textLength);

    void SetSymbol(string sequence, string spriteName);

    void DeleteSymbol(string sequence);

    void RenameSymbolSequence(string oldSequence, string newSequence);

    bool ReferencesSprite(string? name);

    /// <summary>The font's own state, where the forwarded calls end.</summary>
    internal FontCore Core { get; }
}

/// <summary>A label as the fonts see it: the bitmap font it draws with, which a font sets to none and back to make it rebuild.</summary>
public interface IFontUser
{
    ITextFont? bitmapFont { get; set; }
}

/// <summary>What the fonts ask of the labels: the active labels of the scene. Empty until the labels register.</summary>
public static class TextSeams
{
    /// <summary>Every enabled label on an active object.</summary>
    public static Func<IEnumerable<IFontUser>>? activeLabels
    {
        get => FontRegistry.Current.activeLabels;
        set => FontRegistry.Current.activeLabels = value;
    }
}
