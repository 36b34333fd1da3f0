/*
 * Makes one font out of stored fields, a FontCore that works on them, and a JSON file form. The
 * accessors hold no logic of their own: most go to core.End, where the chain of replacements
 * leads, so a replaced font answers with its replacement's glyphs, symbols and size, while the
 * replacement link itself is read and set on the font's own core. Loading runs from Load through
 * the engine's resource loader to LoadResource and Parse, and Parse calls Load again for a
 * replacement. Paths met on the way are remembered in FontRegistry, and Save depends on them,
 * because it can write a texture, engine font, atlas or replacement only by its remembered path.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>A font kept as a data asset: a bitmap glyph set (on its own texture or in an atlas sprite) or an engine font, and its symbols.</summary>
public sealed class TarnFont : DataAsset, ITextFont, IFontFields
{
    /// <summary>
    /// These fields are storage only: the core reaches them through IFontFields, and the methods
    /// below go through the core. The starting values suit a font made in code, and the size 16 and
    /// the normal style match the defaults of FontFile, so a key absent from a file gives the same
    /// result.
    /// </summary>
    private Material? mMat;
    private Rect mUVRect = FontCore.FullRect;
    private BMFont? mFont = new();
    private EngineObject? mAtlas;
    private EngineObject? mReplacement;
    private List<BMSymbol>? mSymbols = [];
    private Font? mDynamicFont;
    private int mDynamicFontSize = 16;
    private FontStyle mDynamicFontStyle = FontStyle.Normal;
    private readonly FontCore core;

    public TarnFont()
    {
        // The core must exist before the registry gets the font, since whoever finds the font
        // there reaches its data through the core.
        core = new FontCore(this, this);
        FontRegistry.Current.Add(this);
    }

    FontCore ITextFont.Core => core;

    /// <summary>
    /// Implemented explicitly, so the raw fields are reachable only through IFontFields and not as
    /// members of the font, where they would bypass the replacement chain.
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
    /// Null becomes an empty glyph set, because the width, height and sprite name accessors
    /// dereference the set without a check.
    /// </summary>
    public void SetGlyphSet(BMFont value) => core.End.mFont = value ?? new BMFont();

    public int GetTextureWidth() => core.End.mFont.mWidth;

    public void SetTextureWidth(int value) => core.End.mFont.mWidth = value;

    public int GetTextureHeight() => core.End.mFont.mHeight;

    public void SetTextureHeight(int value) => core.End.mFont.mHeight = value;

    public bool HasSymbols() => core.End.mSymbols.Count > 0;

    public List<BMSymbol> GetSymbolList() => core.End.mSymbols;

    public void SetSymbolList(List<BMSymbol> value) => core.End.mSymbols = value ?? [];

    public ISpriteAtlas? GetAtlas() => core.End.Atlas;

    public void SetAtlas(ISpriteAtlas? value) => core.End.SetAtlas(value);

    /// <summary>
    /// Without an atlas the result is null, whatever the name.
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

    public void SetDefaultSize(int value) => core.End.mDynamicFontSize = value;

    /// <summary>The nominal size under its second accessor pair.</summary>
    public int defaultSize
    {
        get => GetDefaultSize();
        set => SetDefaultSize(value);
    }

    public UISpriteData? GetSprite() => core.End.GetSprite();

    /// <summary>
    /// The link is read from this font's own core; asking core.End would give the link of the last
    /// font in the chain instead.
    /// </summary>
    public ITextFont? GetReplacement() => core.Replacement;

    public void SetReplacement(ITextFont? value) => core.SetReplacement(value);

    public ITextFont ResolveFont() => core.ResolveFont();

    /// <summary>
    /// Asks the end of the chain, so a bitmap font replaced by an engine font counts as an engine
    /// font.
    /// </summary>
    public bool IsEngineFont() => core.End.EngineFont is not null;

    public Font? GetEngineFont() => core.End.EngineFont;

    public void SetEngineFont(Font? value) => core.End.SetEngineFont(value);

    public FontStyle GetEngineFontStyle() => core.End.mDynamicFontStyle;

    public void SetEngineFontStyle(FontStyle value) => core.End.SetEngineFontStyle(value);

    public bool DependsOn(ITextFont? font) => core.DependsOn(font);

    public void MarkAsChanged() => core.MarkAsChanged();

    public void RefreshUVRect() => core.End.RefreshUVRect();

    public void Trim() => core.End.Trim();

    public BMSymbol? FindSymbolAt(string text, int offset, int textLength)
    {
        // The end of the chain is taken once, so the symbols searched and the atlas passed along
        // belong to the same font.
        var end = core.End;
        return end.FindSymbolAt(text, offset, textLength, end.Atlas);
    }

    public BMSymbol? GetSymbol(string sequence, bool createIfMissing) => core.End.GetSymbol(sequence, createIfMissing);

    public void SetSymbol(string sequence, string spriteName) => core.End.SetSymbol(sequence, spriteName);

    public void DeleteSymbol(string sequence) => core.End.DeleteSymbol(sequence);

    public void RenameSymbolSequence(string oldSequence, string newSequence) => core.End.RenameSymbolSequence(oldSequence, newSequence);

    public bool ReferencesSprite(string? name) => core.End.ReferencesSprite(name);

    // ----- the on-disk form -----

    /// <summary>The file extension of font files; a texture file, when the font has one, lies beside it.</summary>
    public const string Extension = ".font";

    /// <summary>
    /// An explicit static constructor runs before the first static method call or instance, after
    /// the static field initializers, so jsonOptions is ready when the loader is registered.
    /// RegisterLoader has an empty body because calling it is enough to trigger this; reading the
    /// constant Extension would not.
    /// </summary>
    static TarnFont() => Resources.RegisterLoader(Extension, typeof(TarnFont), LoadResource);

    /// <summary>Makes sure the font files' loader is registered (templates name fonts before any font is loaded).</summary>
    internal static void RegisterLoader()
    {
    }

    /// <summary>Loads a font from the content folder by resource path (without extension).</summary>
    public static TarnFont? Load(string path)
    {
        var font = Resources.Load<TarnFont>(path);
        // Save needs this path to name the font as another font's replacement. FromFile does not
        // record one.
        if (font is not null) FontRegistry.RememberPath(font, path);
        return font;
    }

    /// <summary>Reads a font file from anywhere; its atlas and replacement are still resource paths. Throws on a file it cannot read.</summary>
    public static TarnFont FromFile(string file) => Parse(file, Path.GetFileNameWithoutExtension(file));

    /// <summary>
    /// The font files being read on this thread, used to detect a circle of replacements. An
    /// initializer on a thread-static field would run for one thread only, so the set is created on
    /// first use.
    /// </summary>
    [ThreadStatic] private static HashSet<string>? loadingFiles;

    private static EngineObject? LoadResource(string file, string name, Type requested)
    {
        var loading = loadingFiles ??= [];
        var full = Path.GetFullPath(file);
        // Add returns false when the file is already being read further up the stack. If A names B
        // and B names A, loading A reads B, whose request for A ends here with null; B then stays
        // without a replacement and A still gets B.
        if (!loading.Add(full))
        {
            Debug.LogError($"Font {name} names itself among its replacements; the replacement is left out.");
            return null;
        }
        try
        {
            return Parse(file, name);
        }
        finally
        {
            // Runs when Parse throws as well; a path left in the set would make the next load of
            // that file look like a circle.
            loading.Remove(full);
        }
    }

    /// <summary>
    /// IncludeFields is essential, since FontFile and MaterialEntry consist of public fields, which
    /// the serializer otherwise skips. Null entries are left out on writing, and enums are written
    /// by name.
    /// </summary>
    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>What a font file holds, in the order of the font's stored fields.</summary>
    private sealed class FontFile
    {
        /// <summary>
        /// The initializers below cover only absent keys. An explicit null in the JSON overwrites
        /// them, which is why Parse still checks the glyph set and the symbols for null.
        /// </summary>
        public MaterialEntry? material;
        public float[]? uvRect;
        public BMFont font = new();
        public string? atlas;
        public string? replacement;
        public List<BMSymbol> symbols = [];
        public string? dynamicFont;
        public int dynamicFontSize = 16;
        public FontStyle dynamicFontStyle = FontStyle.Normal;
    }

    private sealed class MaterialEntry
    {
        public string shader = ShaderCatalog.UiText;
        public string? texture;
    }

    /// <summary>
    /// Checks the plain data first, then builds the font on its own core. A missing atlas, shader
    /// or texture image throws, whereas a missing rasterizer or replacement is logged and the font
    /// loads without it.
    /// </summary>
    private static TarnFont Parse(string file, string name)
    {
        var data = JsonSerializer.Deserialize<FontFile>(Resources.ReadContentFile(file), jsonOptions) ?? throw new InvalidDataException("the font file holds null");
        if (data.font is null) throw new InvalidDataException("the glyph set is null");
        data.font.mSaved ??= [];
        if (data.symbols is null || data.symbols.Any(s => s is null || s.sequence is null)) throw new InvalidDataException("a symbol record is null or has no sequence");
        // An absent area keeps the full rectangle; [0, 0, 0.5, 1] becomes a Rect at 0, 0 with
        // width 0.5 and height 1.
        if (data.uvRect is not null && data.uvRect.Length != 4) throw new InvalidDataException("the glyph area takes four numbers: x, y, width, height");
        if (data.dynamicFontSize < 1) throw new InvalidDataException($"the engine font size {data.dynamicFontSize} is below 1");
        // The texture and the engine font are resolved against this folder and must lie inside it;
        // the atlas and the replacement are resource paths and do not use it.
        var dir = Path.GetFullPath(Path.GetDirectoryName(file)!);
        var font = new TarnFont { Name = name };
        var core = font.core;
        core.mFont = data.font;
        core.mSymbols = data.symbols;
        core.mDynamicFontSize = data.dynamicFontSize;
        core.mDynamicFontStyle = data.dynamicFontStyle;
        if (data.uvRect is { } uv) core.mUVRect = new Rect(uv[0], uv[1], uv[2], uv[3]);
        // A material entry without a texture is ignored, even when it names a shader.
        if (data.material is { texture: not null } entry)
        {
            var shader = Shader.Find(entry.shader) ?? throw new InvalidDataException($"there is no shader \"{entry.shader}\"");
            var texture = new Texture2D(2, 2) { Name = name };
            if (!texture.LoadImage(Resources.ReadContentFile(Inside(dir, entry.texture)))) throw new InvalidDataException($"the texture \"{entry.texture}\" is not an image");
            core.mMat = new Material(shader) { Name = name, MainTexture = texture };
            // The texture's path is remembered under the material, not the texture, because Save
            // looks it up by the material.
            FontRegistry.RememberPath(core.mMat, entry.texture);
        }
        if (!string.IsNullOrEmpty(data.dynamicFont))
        {
            var engineFont = Font.Load(Inside(dir, data.dynamicFont));
            if (engineFont is null) Debug.LogWarning($"Font {name}: there is no font rasterizer here, so the engine font \"{data.dynamicFont}\" is left out.");
            else
            {
                engineFont.FontSize = data.dynamicFontSize;
                core.mDynamicFont = engineFont;
                FontRegistry.RememberPath(engineFont, data.dynamicFont);
            }
        }
        if (!string.IsNullOrEmpty(data.atlas))
        {
            var atlas = TarnAtlas.Load(data.atlas) ?? throw new InvalidDataException($"there is no atlas \"{data.atlas}\"");
            FontRegistry.RememberPath(atlas, data.atlas);
            core.mAtlas = atlas;
            // Comes after the material entry on purpose: when a file has both, the atlas's
            // material wins, just as Save writes the atlas and no material.
            core.mMat = atlas.GetMaterial();
        }
        if (!string.IsNullOrEmpty(data.replacement))
        {
            // Load re-enters the resource loader and so passes the circle check in LoadResource; a
            // null from there ends in the error below.
            if (Load(data.replacement) is { } replacement) core.mReplacement = replacement;
            else Debug.LogError($"Font {name}: there is no replacement font \"{data.replacement}\"; it is left out.");
        }
        return font;
    }

    // Links are followed: a texture or face that is a link out of the font's folder is refused like a "../" path.
    private static string Inside(string dir, string relative) =>
        (relative.Contains('\0') ? null : ContainedPath.Resolve(dir, relative))
        ?? throw new InvalidDataException($"the file \"{relative}\" lies outside the font's folder");

    /// <summary>
    /// Writes the font's own stored fields (not those of its replacement) to a font file. Its texture, engine
    /// font, atlas and replacement are written as the paths they were read from; one that was not read from a
    /// file cannot be named, and the font is not written.
    /// </summary>
    public void Save(string file)
    {
        // Reads core rather than core.End, so a replaced font saves its own data and only the path
        // of its replacement.
        var data = new FontFile
        {
            uvRect = [core.mUVRect.X, core.mUVRect.Y, core.mUVRect.Width, core.mUVRect.Height],
            font = core.mFont,
            symbols = core.mSymbols,
            dynamicFontSize = core.mDynamicFontSize,
            dynamicFontStyle = core.mDynamicFontStyle,
        };
        if (core.Atlas is { } atlas) data.atlas = Named(atlas, "atlas");
        else if (core.mMat is { } mat && mat)
            data.material = new MaterialEntry { shader = mat.Shader.Name, texture = Named(mat, "texture") };
        if (core.EngineFont is { } engineFont) data.dynamicFont = Named(engineFont, "engine font");
        if (core.Replacement is { } replacement) data.replacement = Named(replacement, "replacement");
        // Comes last, so a failure to name an asset throws before the target file is touched. Only
        // the JSON is written: texture and engine font files are not copied, and their relative
        // paths must also hold in the new folder.
        File.WriteAllText(file, JsonSerializer.Serialize(data, jsonOptions));
    }

    private string Named(object asset, string role) => FontRegistry.PathOf(asset)
        ?? throw new InvalidOperationException($"Font {Name}: its {role} {FontCore.NameOf(asset)} was not read from a file, so a font file cannot name it.");
}
