using System.Numerics;

namespace Engine.Rendering;

/// <summary>Metrics and atlas corners of one glyph at one size and style; pixels relative to the pen on the baseline, y up.</summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public FontStyle Style;
    public int Advance;
    public int MinX, MaxX, MinY, MaxY;
    public Vector2 UvBottomLeft, UvBottomRight, UvTopLeft, UvTopRight;

    public readonly int GlyphWidth => MaxX - MinX;
    public readonly int GlyphHeight => MaxY - MinY;
}

/// <summary>
/// A TrueType font rasterised on demand: glyphs requested at a size and style are drawn into one atlas texture
/// shared by all sizes, shown through one material. When a request changes the atlas, <see cref="TextureRebuilt"/>
/// is raised once; glyph corners read before then may be stale.
/// </summary>
public sealed class Font : EngineObject
{
    private const int FirstAtlasSize = 256, MaxAtlasSize = 4096, Padding = 1;

    private readonly IFontFace[] faces = new IFontFace[4];
    private readonly Dictionary<GlyphKey, Glyph> glyphs = [];
    private readonly HashSet<GlyphKey> missing = [];
    private readonly Texture2D atlas;
    private ShelfPacker packer = new(FirstAtlasSize, FirstAtlasSize);

    /// <summary>
    /// Raised after a request changed a font's atlas. Handlers are kept per engine context, as the camera's
    /// pre-cull handlers are: a rebuild reaches the handlers added in the context that is current when it happens.
    /// </summary>
    public static event Action<Font>? TextureRebuilt
    {
        add => EngineContext.Current.FontRebuiltHandlers += value;
        remove => EngineContext.Current.FontRebuiltHandlers -= value;
    }

    /// <param name="bold">The bold face; bold requests fall back to the regular face without one.</param>
    /// <param name="italic">The italic face, else the regular one.</param>
    /// <param name="boldItalic">The bold italic face, else bold, else italic, else regular.</param>
    public Font(string name, IFontFace regular, IFontFace? bold = null, IFontFace? italic = null, IFontFace? boldItalic = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        Name = name;
        faces[(int)FontStyle.Normal] = regular;
        faces[(int)FontStyle.Bold] = bold ?? regular;
        faces[(int)FontStyle.Italic] = italic ?? regular;
        faces[(int)FontStyle.BoldAndItalic] = boldItalic ?? bold ?? italic ?? regular;
        atlas = new Texture2D(FirstAtlasSize, FirstAtlasSize) { Name = name + " atlas", WrapMode = TextureWrapMode.Clamp };
        atlas.Apply();
        Material = new Material(Shader.Find(ShaderCatalog.FontText)!) { Name = name, MainTexture = atlas };
    }

    /// <summary>
    /// Opens TrueType files through the current context's rasterizer. Null when the context has none; throws when
    /// a file cannot be read or is no font.
    /// </summary>
    /// <summary>The largest font face file read: faces with every script of a language family stay well below it.</summary>
    public const long MaxFaceFileBytes = 64L * 1024 * 1024;

    public static Font? Load(string regularPath, string? boldPath = null)
    {
        var rasterizer = EngineContext.Current.Fonts;
        if (rasterizer is null) return null;
        var regular = rasterizer.Open(RegularFile.ReadAllBytes(regularPath, MaxFaceFileBytes, "font face"));
        var bold = boldPath is null ? null : rasterizer.Open(RegularFile.ReadAllBytes(boldPath, MaxFaceFileBytes, "font face"));
        return new Font(Path.GetFileNameWithoutExtension(regularPath), regular, bold);
    }

    /// <summary>The size requests without one use.</summary>
    public int FontSize { get; set; } = 16;

    public Material Material { get; }

    public Texture2D Texture => atlas;

    /// <summary>Makes the glyphs of <paramref name="characters"/> available at the size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        size = SizeOrDefault(size);
        // Labels ask on every fill; a request for glyphs already known allocates nothing.
        List<int>? wanted = null;
        foreach (var rune in characters.EnumerateRunes())
        {
            var key = new GlyphKey(rune.Value, size, style);
            if (glyphs.ContainsKey(key) || missing.Contains(key)) continue;
            wanted ??= [];
            if (!wanted.Contains(rune.Value)) wanted.Add(rune.Value);
        }
        if (wanted is null) return;
        var added = new List<Glyph>(wanted.Count);
        foreach (var bitmap in faces[(int)style].Render(wanted.ToArray(), size))
        {
            var glyph = new Glyph(new GlyphKey(bitmap.Codepoint, size, style), bitmap);
            if (glyphs.TryAdd(glyph.Key, glyph)) added.Add(glyph);
        }
        foreach (int cp in wanted)
        {
            var key = new GlyphKey(cp, size, style);
            if (!glyphs.ContainsKey(key)) missing.Add(key);
        }
        if (added.Count == 0) return;
        if (!PlaceAll(added)) Repack();
        atlas.Apply();
        EngineContext.Current.FontRebuiltHandlers?.Invoke(this);
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>The glyph of a code point requested before at that size and style; false when it was not, or the font lacks it.</summary>
    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        size = SizeOrDefault(size);
        if (!glyphs.TryGetValue(new GlyphKey(codePoint, size, style), out var g))
        {
            info = default;
            return false;
        }
        float w = atlas.Width, h = atlas.Height;
        var b = g.Bitmap;
        int minX = b.MinX, maxY = b.MaxY;
        float u0 = g.X / w, u1 = (g.X + b.Width) / w, v0 = g.Y / h, v1 = (g.Y + b.Height) / h;
        info = new CharacterInfo
        {
            Index = codePoint,
            Size = size,
            Style = style,
            Advance = b.Advance,
            MinX = minX,
            MaxX = minX + b.Width,
            MaxY = maxY,
            MinY = maxY - b.Height,
            UvBottomLeft = new Vector2(u0, v0),
            UvBottomRight = new Vector2(u1, v0),
            UvTopLeft = new Vector2(u0, v1),
            UvTopRight = new Vector2(u1, v1),
        };
        return true;
    }

    private int SizeOrDefault(int size) => size > 0 ? size : FontSize;

    private protected override void DestroyNow()
    {
        DestroyImmediate(Material);
        DestroyImmediate(atlas);
        foreach (var face in faces.Distinct()) face.Dispose();
        base.DestroyNow();
    }

    private bool PlaceAll(List<Glyph> list)
    {
        foreach (var g in list.OrderByDescending(g => g.Bitmap.Height))
        {
            if (!Place(g)) return false;
        }
        return true;
    }

    private bool Place(Glyph g)
    {
        var b = g.Bitmap;
        if (b.Width == 0 || b.Height == 0) return true;
        if (!packer.TryPlace(b.Width + Padding, b.Height + Padding, out g.X, out g.Y)) return false;
        // Bitmaps come top row first; the atlas keeps its bottom row first.
        for (int row = 0; row < b.Height; row++)
            for (int col = 0; col < b.Width; col++)
                atlas.SetPixel(g.X + col, g.Y + b.Height - 1 - row, new Color(1, 1, 1, b.Coverage[row * b.Width + col] / 255f));
        return true;
    }

    /// <summary>Grows the atlas until every glyph fits, placing them all anew.</summary>
    private void Repack()
    {
        int width = atlas.Width, height = atlas.Height;
        while (true)
        {
            if (width <= height) width *= 2; else height *= 2;
            if (width > MaxAtlasSize || height > MaxAtlasSize)
                throw new InvalidOperationException($"Font '{Name}': the glyphs requested no longer fit a {MaxAtlasSize} × {MaxAtlasSize} atlas.");
            atlas.Reinitialize(width, height);
            packer = new ShelfPacker(width, height);
            if (PlaceAll([.. glyphs.Values])) return;
        }
    }

    private readonly record struct GlyphKey(int CodePoint, int Size, FontStyle Style);

    private sealed class Glyph(GlyphKey key, GlyphBitmap bitmap)
    {
        public readonly GlyphKey Key = key;
        public readonly GlyphBitmap Bitmap = bitmap;
        public int X, Y;
    }

    /// <summary>Rows of glyphs laid left to right, each row as high as its first (tallest) glyph.</summary>
    private sealed class ShelfPacker(int width, int height)
    {
        private int shelfY, shelfHeight, cursorX;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > width || h > height) return false;
            if (cursorX + w > width || h > shelfHeight && cursorX > 0)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                cursorX = 0;
            }
            if (shelfY + h > height) return false;
            x = cursorX;
            y = shelfY;
            cursorX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }
    }
}
