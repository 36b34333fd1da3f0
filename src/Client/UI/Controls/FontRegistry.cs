using System.Runtime.CompilerServices;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

/// <summary>
/// The fonts loaded in one engine, the resource paths they and their atlases came from, and the labels' seam.
/// Made on the first font of an engine, when it also starts listening to atlas changes and replacements.
/// </summary>
internal sealed class FontRegistry
{
    private static readonly ContextLocal<FontRegistry> state = new(() => new FontRegistry());

    public static FontRegistry Current => state.Value;

    private readonly List<WeakReference<TarnFont>> fonts = [];
    private readonly List<ITextFont> loadedScratch = [];

    /// <summary>Where assets read from resource paths came from, so that a saved font names them again.</summary>
    public readonly ConditionalWeakTable<object, string> paths = new();

    public Func<IEnumerable<IFontUser>>? activeLabels;

    private FontRegistry()
    {
        TarnSeams.atlasChanged += OnAtlasChanged;
        TarnSeams.atlasReplaced += OnAtlasReplaced;
    }

    public void Add(TarnFont font)
    {
        if (fonts.Count > 0 && fonts.Count % 64 == 0) fonts.RemoveAll(w => !w.TryGetTarget(out var f) || !f);
        fonts.Add(new WeakReference<TarnFont>(font));
    }

    public static string? PathOf(object? asset) => asset is not null && Current.paths.TryGetValue(asset, out var path) ? path : null;

    public static void RememberPath(object asset, string path) => Current.paths.AddOrUpdate(asset, path);

    /// <summary>The loaded font assets of both classes: the data assets first, then the font components.</summary>
    private List<ITextFont> LoadedFonts()
    {
        var list = loadedScratch.Count == 0 ? loadedScratch : [];
        foreach (var weak in fonts)
            if (weak.TryGetTarget(out var font) && font) list.Add(font);
        foreach (var font in EngineObject.FindObjectsOfType<UIFont>(true)) list.Add(font);
        return list;
    }

    private List<IFontUser> Labels()
    {
        var list = new List<IFontUser>();
        if (activeLabels?.Invoke() is { } labels) list.AddRange(labels);
        return list;
    }

    private static void Reset(IFontUser label)
    {
        var font = label.bitmapFont;
        label.bitmapFont = null;
        label.bitmapFont = font;
    }

    /// <summary>Makes every active label whose font is related to <paramref name="font"/> rebuild.</summary>
    public static void RebuildLabelsOf(ITextFont font)
    {
        var registry = Current;
        if (registry.activeLabels is null) return;
        foreach (var label in registry.Labels())
            if (TarnTools.FontsRelated(label.bitmapFont, font)) Reset(label);
    }

    private void OnAtlasChanged(ISpriteAtlas atlas)
    {
        var loaded = LoadedFonts();
        try
        {
            foreach (var font in loaded)
            {
                var own = font.GetAtlas();
                if (!TarnTools.AtlasesRelated(own, atlas)) continue;
                font.SetAtlas(null);
                font.SetAtlas(own);
            }
        }
        finally
        {
            loaded.Clear();
        }
        if (activeLabels is null) return;
        foreach (var label in Labels())
            if (label.bitmapFont is { } font && TarnTools.AtlasesRelated(font.GetAtlas(), atlas)) Reset(label);
    }

    private void OnAtlasReplaced(ISpriteAtlas before, ISpriteAtlas? after)
    {
        var loaded = LoadedFonts();
        try
        {
            foreach (var font in loaded)
                if (ReferenceEquals(font.GetAtlas(), before)) font.SetAtlas(after);
        }
        finally
        {
            loaded.Clear();
        }
        if (activeLabels is null) return;
        foreach (var label in Labels())
            if (label.bitmapFont is { } font && ReferenceEquals(font.GetAtlas(), before)) font.SetAtlas(after);
    }
}
