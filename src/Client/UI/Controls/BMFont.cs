using System.Text.Json.Serialization;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

/// <summary>One glyph of a bitmap font: its rectangle on the font texture (pixels, y down), where it sits and how far it moves the pen.</summary>
[Serializable]
public sealed class BMGlyph
{
    /// <summary>The character code (UTF-16 unit) the glyph stands for.</summary>
    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    /// <summary>Offset of the rectangle from the pen; <see cref="offsetY"/> measured down from the top of the line.</summary>
    public int offsetX;
    public int offsetY;
    public int advance;
    /// <summary>The texture channels holding the glyph: 0 or 15 all, 1 blue, 2 green, 4 red, 8 alpha.</summary>
    public int channel;
    /// <summary>Pairs laid flat: previous character, adjustment, previous character, adjustment, ...</summary>
    public List<int>? kerning;

    /// <summary>The adjustment after <paramref name="previousChar"/>; 0 for none and always for code 0.</summary>
    public int GetKerning(int previousChar)
    {
        if (previousChar == 0 || kerning is null || kerning.Count == 0) return 0;
        for (int i = 0; i + 1 < kerning.Count; i += 2)
            if (kerning[i] == previousChar) return kerning[i + 1];
        return 0;
    }

    public void SetKerning(int previousChar, int amount)
    {
        kerning ??= [];
        for (int i = 0; i + 1 < kerning.Count; i += 2)
        {
            if (kerning[i] != previousChar) continue;
            kerning[i + 1] = amount;
            return;
        }
        kerning.Add(previousChar);
        kerning.Add(amount);
    }

    /// <summary>Cuts the rectangle down to the given pixel bounds; a glyph cut on the left or top keeps its drawn position.</summary>
    public void Trim(int xMin, int yMin, int xMax, int yMax)
    {
        int right = x + width;
        int bottom = y + height;
        if (x < xMin)
        {
            int d = xMin - x;
            x = xMin;
            width -= d;
            offsetX += d;
        }
        if (y < yMin)
        {
            int d = yMin - y;
            y = yMin;
            height -= d;
            offsetY += d;
        }
        if (right > xMax) width += xMax - right;
        if (bottom > yMax) height += yMax - bottom;
    }
}

/// <summary>The glyph set of a bitmap font: its nominal size, baseline, texture area and glyphs.</summary>
[Serializable]
public sealed class BMFont
{
    public int mSize = 16;
    public int mBase;
    public int mWidth;
    public int mHeight;
    public string? mSpriteName;
    public List<BMGlyph> mSaved = [];

    [NonSerialized] private readonly Dictionary<int, BMGlyph> lookup = [];
    [NonSerialized] private bool duplicateLogged;

    [JsonIgnore]
    public bool isValid => mSaved.Count > 0;

    [JsonIgnore]
    public int charSize { get => mSize; set => mSize = value; }

    [JsonIgnore]
    public int baseOffset { get => mBase; set => mBase = value; }

    [JsonIgnore]
    public int texWidth { get => mWidth; set => mWidth = value; }

    [JsonIgnore]
    public int texHeight { get => mHeight; set => mHeight = value; }

    [JsonIgnore]
    public string? spriteName { get => mSpriteName; set => mSpriteName = value; }

    public bool IsValid() => isValid;

    public int GetGlyphCount() => isValid ? mSaved.Count : 0;

    public List<BMGlyph> GetGlyphs() => mSaved;

    public BMGlyph? GetGlyph(int id) => GetGlyph(id, false);

    public BMGlyph? GetGlyph(int id, bool createIfMissing)
    {
        if (lookup.Count == 0) FillLookup();
        if (lookup.TryGetValue(id, out var glyph)) return glyph;
        if (!createIfMissing) return null;
        glyph = new BMGlyph { index = id };
        mSaved.Add(glyph);
        lookup[id] = glyph;
        return glyph;
    }

    // A second glyph for a code is a fault of the data: the first one stays and the filling goes on.
    private void FillLookup()
    {
        foreach (var glyph in mSaved)
        {
            if (glyph is null) break;
            if (lookup.TryAdd(glyph.index, glyph) || duplicateLogged) continue;
            duplicateLogged = true;
            Debug.LogError($"Bitmap font glyph set \"{mSpriteName}\" holds a second glyph for character {glyph.index}; the first one is used.");
        }
    }

    public void Clear()
    {
        lookup.Clear();
        mSaved.Clear();
    }

    public void Trim(int xMin, int yMin, int xMax, int yMax)
    {
        if (!isValid) return;
        foreach (var glyph in mSaved) glyph?.Trim(xMin, yMin, xMax, yMax);
    }
}

/// <summary>A character sequence that the text engine draws as a sprite of the font's atlas.</summary>
[Serializable]
public sealed class BMSymbol
{
    public string sequence = "";
    public string spriteName = "";
    /// <summary>Drawn size in percent of the sprite's.</summary>
    public int scale = 100;

    [NonSerialized] private UISpriteData? boundSprite;
    [NonSerialized] private bool validated;
    [NonSerialized] private int cachedLength;
    [NonSerialized] private int padLeft;
    [NonSerialized] private int padTop;
    [NonSerialized] private int scaledWidth;
    [NonSerialized] private int scaledHeight;
    [NonSerialized] private int scaledAdvance;
    [NonSerialized] private Rect uv;

    public int GetLength()
    {
        if (cachedLength == 0) cachedLength = sequence?.Length ?? 0;
        return cachedLength;
    }

    [JsonIgnore] public int length => GetLength();
    [JsonIgnore] public int offsetX => padLeft;
    [JsonIgnore] public int offsetY => padTop;
    [JsonIgnore] public int width => scaledWidth;
    [JsonIgnore] public int height => scaledHeight;
    [JsonIgnore] public int advance => scaledAdvance;
    [JsonIgnore] public Rect uvRect => uv;

    /// <summary>Gives the symbol another sequence; its length is measured again.</summary>
    internal void Rename(string value)
    {
        sequence = value;
        cachedLength = 0;
    }

    /// <summary>Makes the symbol validate again against the atlas on its next use.</summary>
    public void MarkAsChanged() => validated = false;

    public void SetScale(int value)
    {
        if (boundSprite is not null) Measure(boundSprite, value);
        scale = value;
    }

    private void Measure(UISpriteData sprite, int s)
    {
        scaledWidth = s * sprite.width / 100;
        scaledHeight = s * sprite.height / 100;
        scaledAdvance = s * (sprite.paddingLeft + sprite.width + sprite.paddingRight) / 100;
    }

    /// <summary>Binds the sprite from the atlas once; whether the symbol can be drawn.</summary>
    public bool Validate(ISpriteAtlas? atlas)
    {
        if (atlas is null) return false;
        if (validated) return boundSprite is not null;
        if (string.IsNullOrEmpty(spriteName)) return false;
        boundSprite = atlas.FindSprite(spriteName);
        if (boundSprite is null) return false;
        if (atlas.GetTexture() is not { } texture)
        {
            boundSprite = null;
            return false;
        }
        uv = TarnMath.ConvertToTexCoords(new Rect(boundSprite.x, boundSprite.y, boundSprite.width, boundSprite.height), texture.Width, texture.Height);
        padLeft = boundSprite.paddingLeft;
        padTop = boundSprite.paddingTop;
        Measure(boundSprite, scale);
        validated = true;
        return true;
    }
}
