/*
 * Holds the working state of a font: FontCore reads and writes the fields stored on the font
 * through IFontFields and keeps the found sprite and the shader answers beside them as caches. Its
 * members answer for this font alone, so a caller that wants the replacement's answer goes to End
 * first. Most setters ignore an unchanged value, store a new one, drop what was worked out from
 * the old and call the owner's MarkAsChanged. MarkAsChanged here walks the replacement chain,
 * clears each sprite and has FontRegistry rebuild the labels. GetSprite later finds the sprite
 * again, which also renews the UV rectangle and trims the glyphs.
 */
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>The stored fields of a font, in their order; both font classes keep them as fields of their own.</summary>
internal interface IFontFields
{
    Material? mMat { get; set; }
    Rect mUVRect { get; set; }
    BMFont? mFont { get; set; }
    EngineObject? mAtlas { get; set; }
    EngineObject? mReplacement { get; set; }
    List<BMSymbol>? mSymbols { get; set; }
    Font? mDynamicFont { get; set; }
    int mDynamicFontSize { get; set; }
    FontStyle mDynamicFontStyle { get; set; }
}

/// <summary>
/// The state and behaviour shared by both font classes. The public members of a font forward to the end of its
/// replacement chain (<see cref="End"/>), which is capped at <see cref="MaxChain"/> steps; a replacement whose chain
/// leads back to the font is refused, so forwarding always ends.
/// </summary>
internal sealed class FontCore(ITextFont owner, IFontFields fields)
{
    /// <summary>Most replacement steps followed; a longer chain ends at the font reached.</summary>
    public const int MaxChain = 10;

    public static readonly Rect FullRect = new(0f, 0f, 1f, 1f);

    // The stored fields live on the font itself (so that a component font's template and copies carry them).
    public Material? mMat { get => fields.mMat; set => fields.mMat = value; }

    public Rect mUVRect { get => fields.mUVRect; set => fields.mUVRect = value; }

    /// <summary>
    /// Reading creates and stores an empty glyph set when the field is null, so callers need no
    /// null check.
    /// </summary>
    public BMFont mFont { get => fields.mFont ??= new BMFont(); set => fields.mFont = value ?? new BMFont(); }

    /// <summary>
    /// The field holds engine objects only: an atlas that is not an EngineObject is stored as null.
    /// </summary>
    public ISpriteAtlas? mAtlas { get => fields.mAtlas as ISpriteAtlas; set => fields.mAtlas = value as EngineObject; }

    public ITextFont? mReplacement { get => fields.mReplacement as ITextFont; set => fields.mReplacement = value as EngineObject; }

    public List<BMSymbol> mSymbols { get => fields.mSymbols ??= []; set => fields.mSymbols = value ?? []; }

    public Font? mDynamicFont { get => fields.mDynamicFont; set => fields.mDynamicFont = value; }

    public int mDynamicFontSize { get => fields.mDynamicFontSize; set => fields.mDynamicFontSize = value; }

    public FontStyle mDynamicFontStyle { get => fields.mDynamicFontStyle; set => fields.mDynamicFontStyle = value; }

    /// <summary>
    /// The glyph sprite found in the atlas; null makes GetSprite search again.
    /// </summary>
    public UISpriteData? mSprite;
    /// <summary>
    /// Cached answer from the shader's name: -1 not worked out yet, 0 no, 1 yes.
    /// </summary>
    public int mPMA = -1;
    public int mPacked = -1;
    private bool chainWarned;

    public ITextFont Owner => owner;

    /// <summary>The replacement when it is set and not destroyed.</summary>
    public ITextFont? Replacement => Alive(mReplacement);

    public ISpriteAtlas? Atlas => mAtlas is EngineObject o && !o ? null : mAtlas;

    public Font? EngineFont => mDynamicFont ? mDynamicFont : null;

    /// <summary>
    /// A destroyed engine object is still a non-null reference, so a plain null pattern would let
    /// it through; its bool conversion tells, and it is turned into a real null here.
    /// </summary>
    private static T? Alive<T>(T? value) where T : class => value is EngineObject o && !o ? null : value;

    public static string NameOf(object? o) => o is EngineObject e ? e.Name : o?.GetType().Name ?? "none";

    /// <summary>The font at the end of the replacement chain (this one without a replacement).</summary>
    public FontCore End
    {
        get
        {
            var core = this;
            for (int i = 0; i < MaxChain; i++)
            {
                if (core.Replacement is not { } next) return core;
                core = next.Core;
            }
            if (core.Replacement is not null) WarnChain(core);
            return core;
        }
    }

    private void WarnChain(FontCore reached)
    {
        // The chain is walked on many calls, so each font logs this once.
        if (chainWarned) return;
        chainWarned = true;
        Debug.LogError($"The replacement chain of font {NameOf(owner)} is longer than {MaxChain} steps; it ends at {NameOf(reached.Owner)}.");
    }

    /// <summary>
    /// Takes the same steps as End, with the same cap, but logs nothing when the chain is too long.
    /// </summary>
    public ITextFont ResolveFont()
    {
        var core = this;
        for (int i = 0; i < MaxChain && core.Replacement is { } next; i++) core = next.Core;
        return core.Owner;
    }

    /// <summary>
    /// Compares this font itself first, then up to MaxChain replacements, so a font depends on
    /// itself. Null gives false.
    /// </summary>
    public bool DependsOn(ITextFont? font)
    {
        if (font is null) return false;
        var core = this;
        for (int i = 0; i <= MaxChain; i++)
        {
            if (ReferenceEquals(core.Owner, font)) return true;
            if (core.Replacement is not { } next) return false;
            core = next.Core;
        }
        WarnChain(core);
        return false;
    }

    /// <summary>Sets the replacement; a loop of two is broken, and a replacement whose chain leads back here is refused.</summary>
    public void SetReplacement(ITextFont? value)
    {
        // A destroyed font or the font itself counts as no replacement.
        value = Alive(value);
        if (ReferenceEquals(value, owner)) value = null;
        if (ReferenceEquals(Replacement, value)) return;
        if (value is not null)
        {
            // With A replaced by B, setting A on B first clears A's replacement, and B to A then
            // stands. A longer loop, A to B to C and then C to A, is not undone but refused below.
            if (ReferenceEquals(value.GetReplacement(), owner)) value.SetReplacement(null);
            if (value.DependsOn(owner))
            {
                Debug.LogError($"Font {NameOf(value)} cannot replace {NameOf(owner)}: its replacements lead back to it.");
                return;
            }
        }
        // The old chain is marked while it is still linked; after the assignment the walk would no
        // longer reach its fonts.
        if (Replacement is not null) MarkAsChanged();
        mReplacement = value;
        if (value is not null)
        {
            // A replaced font gives up its own material, glyphs and engine font; its atlas and
            // symbols stay.
            mMat = null;
            mFont = new BMFont();
            mDynamicFont = null;
            mPMA = -1;
        }
        MarkAsChanged();
    }

    /// <summary>The replacements are told first, then every font of the chain (from its end back to this one) does its own part.</summary>
    public void MarkAsChanged()
    {
        // Room for this font and MaxChain replacements, which also bounds the walk should the
        // stored links form a loop.
        var chain = new FontCore[MaxChain + 1];
        int count = 0;
        for (var core = this; core is not null && count < chain.Length; core = core.Replacement?.Core)
            chain[count++] = core;
        for (int i = count - 1; i >= 0; i--) chain[i].MarkOwnChanged();
    }

    private void MarkOwnChanged()
    {
        mSprite = null;
        FontRegistry.RebuildLabelsOf(owner);
        foreach (var symbol in mSymbols) symbol?.MarkAsChanged();
    }

    // ----- members answered at the end of the chain -----

    public Material? GetMaterial()
    {
        // The atlas decides first, then the font's own material, then the engine font's.
        if (Atlas is { } atlas) return atlas.GetMaterial();
        var engineFont = EngineFont;
        if (mMat)
        {
            // The own material must show the engine font's glyph texture, so that texture is
            // handed over on each call.
            if (engineFont is not null && engineFont.Material != mMat) mMat!.MainTexture = engineFont.Material.MainTexture;
            return mMat;
        }
        return engineFont?.Material;
    }

    public void SetMaterial(Material? value)
    {
        if (ReferenceEquals(mMat, value)) return;
        mMat = value;
        mPMA = -1;
        owner.MarkAsChanged();
    }

    public bool UsesPremultipliedAlpha()
    {
        if (Atlas is { } atlas) return atlas.IsPremultipliedAlpha();
        // Without a material or shader the answer is no, and it is kept until mPMA goes back to
        // -1.
        if (mPMA == -1) mPMA = ShaderNameContains(ShaderCatalog.PremultipliedMarker) ? 1 : 0;
        return mPMA == 1;
    }

    public bool UsesPackedChannels()
    {
        if (Atlas is not null) return false;
        if (mPacked == -1) mPacked = ShaderNameContains(ShaderCatalog.PackedMarker) ? 1 : 0;
        return mPacked == 1;
    }

    private bool ShaderNameContains(string marker) =>
        GetMaterial() is { } mat && mat && mat.Shader is { } shader && shader.Name.Contains(marker, StringComparison.Ordinal);

    public Texture2D? GetTexture() => GetMaterial() is { } mat && mat ? mat.MainTexture as Texture2D : null;

    public void SetAtlas(ISpriteAtlas? value)
    {
        value = Alive(value);
        // Setting the atlas already in use does nothing; to have its material and sprite read
        // again, set null first and then the atlas.
        if (ReferenceEquals(Atlas, value)) return;
        mPMA = -1;
        mAtlas = value;
        if (value is null) mMat = null;
        else
        {
            mMat = value.GetMaterial();
            // The sprite belongs to the former atlas; without clearing it GetSprite would return
            // it and leave the UV rectangle as it was.
            mSprite = null;
            GetSprite();
        }
        owner.MarkAsChanged();
    }

    public UISpriteData? GetSprite()
    {
        if (mSprite is null && Atlas is { } atlas && !string.IsNullOrEmpty(mFont.mSpriteName))
        {
            // The font's own name is the second try. When both fail, the sprite name is cleared,
            // so later calls do not search again.
            mSprite = atlas.FindSprite(mFont.mSpriteName) ?? atlas.FindSprite(NameOf(owner));
            if (mSprite is not null) RefreshUVRect();
            else mFont.mSpriteName = null;
            foreach (var symbol in mSymbols) symbol?.MarkAsChanged();
        }
        return mSprite;
    }

    public void RefreshUVRect()
    {
        if (Atlas?.GetTexture() is not { } texture || mSprite is not { } sprite) return;
        // The rectangle before the atlas cut the empty border away. A sprite at (10, 20) of 30 ×
        // 40 with padding left 2, top 3, right 4, bottom 5 gives (8, 17) and 36 × 48.
        var padded = new Rect(sprite.x - sprite.paddingLeft, sprite.y - sprite.paddingTop,
            sprite.width + sprite.paddingLeft + sprite.paddingRight, sprite.height + sprite.paddingTop + sprite.paddingBottom);
        mUVRect = TarnMath.ConvertToTexCoords(padded, texture.Width, texture.Height);
        if (sprite.hasPadding) Trim();
    }

    /// <summary>Cuts the glyphs down to the part of the glyph area that the atlas kept of the sprite.</summary>
    public void Trim()
    {
        if (Atlas?.GetTexture() is not { } texture || mSprite is not { } sprite) return;
        var full = TarnMath.ConvertToPixelRect(mUVRect, texture.Width, texture.Height, true);
        // Glyph rectangles count from the corner of the padded area. With that corner at (8, 17)
        // and the sprite at (10, 20) of 30 × 40, the bounds are 2, 3, 32, 43. The stored glyphs
        // are changed in place; the same bounds again change nothing.
        mFont.Trim(Round(sprite.x - full.XMin), Round(sprite.y - full.YMin),
            Round(sprite.x + sprite.width - full.XMin), Round(sprite.y + sprite.height - full.YMin));
    }

    private static int Round(float v) => (int)MathF.Round(v);

    /// <summary>
    /// GetSprite has to run before mUVRect is read, because finding the sprite is what renews it.
    /// Without an atlas or sprite the whole texture is used.
    /// </summary>
    public Rect GetUVRect() => Atlas is not null && GetSprite() is not null ? mUVRect : FullRect;

    public void SetSpriteName(string? value)
    {
        if (mFont.mSpriteName == value) return;
        mFont.mSpriteName = value;
        owner.MarkAsChanged();
    }

    public void SetEngineFont(Font? value)
    {
        if (ReferenceEquals(mDynamicFont, value)) return;
        // The own material goes with the former engine font, even a destroyed one; a material set
        // before the first engine font stays.
        if (mDynamicFont is not null) SetMaterial(null);
        mDynamicFont = value;
        owner.MarkAsChanged();
    }

    public void SetEngineFontStyle(FontStyle value)
    {
        if (mDynamicFontStyle == value) return;
        mDynamicFontStyle = value;
        owner.MarkAsChanged();
    }

    /// <summary>
    /// Without a living engine font the size comes from the glyph set.
    /// </summary>
    public int GetDefaultSize() => EngineFont is not null || mFont is null ? mDynamicFontSize : mFont.mSize;

    public bool IsValid() => EngineFont is not null || mFont.isValid;

    // ----- symbols -----

    public BMSymbol? FindSymbolAt(string text, int offset, int textLength, ISpriteAtlas? atlas)
    {
        // textLength is the end position in the text, not a count from offset: with 10 and offset
        // 8, a sequence of three characters is passed over.
        int remaining = textLength - offset;
        foreach (var symbol in mSymbols)
        {
            int length = symbol.GetLength();
            if (length == 0 || length > remaining) continue;
            if (string.CompareOrdinal(symbol.sequence, 0, text, offset, length) != 0) continue;
            // The first match in list order that the atlas can draw wins, not the longest; one
            // that cannot be drawn lets the search go on.
            if (symbol.Validate(atlas)) return symbol;
        }
        return null;
    }

    public BMSymbol? GetSymbol(string sequence, bool createIfMissing)
    {
        foreach (var symbol in mSymbols)
            if (symbol.sequence == sequence) return symbol;
        if (!createIfMissing) return null;
        // The new symbol has no sprite name yet, so it fails validation until one is set.
        var created = new BMSymbol { sequence = sequence };
        mSymbols.Add(created);
        return created;
    }

    public void SetSymbol(string sequence, string spriteName)
    {
        var symbol = GetSymbol(sequence, true)!;
        symbol.spriteName = spriteName;
        // A validated symbol keeps its bound sprite until it is marked as changed, so the new name
        // alone would not show.
        owner.MarkAsChanged();
    }

    public void DeleteSymbol(string sequence)
    {
        if (GetSymbol(sequence, false) is { } symbol) mSymbols.Remove(symbol);
        owner.MarkAsChanged();
    }

    public void RenameSymbolSequence(string oldSequence, string newSequence)
    {
        // Rename also resets the cached length; writing the sequence directly would leave 2 in
        // place after ":)" became ":smile:".
        if (GetSymbol(oldSequence, false) is { } symbol) symbol.Rename(newSequence);
        owner.MarkAsChanged();
    }

    public bool ReferencesSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == mFont.mSpriteName) return true;
        foreach (var symbol in mSymbols)
            if (symbol?.spriteName == name) return true;
        return false;
    }
}
