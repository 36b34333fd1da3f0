using System.Numerics;
using System.Text;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>
/// The toolkit's text layout engine. It keeps one set of settings and scratch state per engine, which a label
/// fills before each piece of work, and measures, wraps and prints strings under them. Markup in the text sets
/// colours, alpha, bold, italic, underline, strike, sub- and superscript, links and sizes. Main thread only, one
/// call at a time: a layout runs to its end before another label loads its settings.
/// </summary>
public static class TarnText
{
    private static TextEngine E => TextEngine.Current;

    /// <summary>The size of sub- and superscript glyphs.</summary>
    public static float subscriptScale => TextEngine.SubscriptScale;

    /// <summary>Pen offsets (x, y) of the four bold passes.</summary>
    public static ReadOnlySpan<float> boldOffsets => TextEngine.BoldOffsets;

    /// <summary>The bitmap font; none when an engine font is used.</summary>
    public static ITextFont? textFont { get => E.textFont; set => E.textFont = value; }

    /// <summary>The font the engine rasterises.</summary>
    public static Font? engineFont { get => E.engineFont; set => E.engineFont = value; }

    /// <summary>The size to print at, in pixels.</summary>
    public static int fontSize { get => E.fontSize; set => E.fontSize = value; }

    /// <summary>Drawn size over the font's glyph size.</summary>
    public static float fontScale { get => E.fontScale; set => E.fontScale = value; }

    /// <summary>Pixel-size adjustment of the UI root: engine glyphs are requested at fontSize / densityScale and drawn scaled back.</summary>
    public static float densityScale { get => E.densityScale; set => E.densityScale = value; }

    /// <summary>The style of engine-font requests.</summary>
    public static FontStyle fontStyle { get => E.fontStyle; set => E.fontStyle = value; }

    public static Alignment alignment { get => E.alignment; set => E.alignment = value; }

    /// <summary>The colour multiplied into all text.</summary>
    public static Color tint { get => E.tint; set => E.tint = value; }

    /// <summary>The width of the label's rectangle.</summary>
    public static int rectWidth { get => E.rectWidth; set => E.rectWidth = value; }

    /// <summary>The height of the label's rectangle.</summary>
    public static int rectHeight { get => E.rectHeight; set => E.rectHeight = value; }

    /// <summary>The width the text must fit into.</summary>
    public static int regionWidth { get => E.regionWidth; set => E.regionWidth = value; }

    /// <summary>The height the text must fit into.</summary>
    public static int regionHeight { get => E.regionHeight; set => E.regionHeight = value; }

    /// <summary>Most lines; 0: no limit.</summary>
    public static int maxLines { get => E.maxLines; set => E.maxLines = value; }

    /// <summary>Vertical colour gradient on.</summary>
    public static bool gradient { get => E.gradient; set => E.gradient = value; }

    public static Color gradientBottom { get => E.gradientBottom; set => E.gradientBottom = value; }

    public static Color gradientTop { get => E.gradientTop; set => E.gradientTop = value; }

    /// <summary>Markup is interpreted.</summary>
    public static bool encoding { get => E.encoding; set => E.encoding = value; }

    /// <summary>Extra space after each glyph.</summary>
    public static float spacingX { get => E.spacingX; set => E.spacingX = value; }

    /// <summary>Extra space between lines.</summary>
    public static float spacingY { get => E.spacingY; set => E.spacingY = value; }

    /// <summary>Colours are premultiplied by alpha.</summary>
    public static bool premultiply { get => E.premultiply; set => E.premultiply = value; }

    public static SymbolStyle symbolStyle { get => E.symbolStyle; set => E.symbolStyle = value; }

    /// <summary>The label's configured font size, base of size tags (below 1: fontSize).</summary>
    public static int sizeTagBase { get => E.sizeTagBase; set => E.sizeTagBase = value; }

    /// <summary>Derived: the engine-font request size.</summary>
    public static int printSize { get => E.printSize; set => E.printSize = value; }

    /// <summary>Derived: spacingX × fontScale.</summary>
    public static float glyphSpacing { get => E.glyphSpacing; set => E.glyphSpacing = value; }

    /// <summary>Derived: (fontSize + spacingY) × fontScale.</summary>
    public static float lineHeight { get => E.lineHeight; set => E.lineHeight = value; }

    /// <summary>Derived: the baseline offset of the engine font.</summary>
    public static float dynamicBaseline { get => E.dynamicBaseline; set => E.dynamicBaseline = value; }

    /// <summary>Derived: symbols are replaced.</summary>
    public static bool symbolsEnabled { get => E.symbolsEnabled; set => E.symbolsEnabled = value; }

    /// <summary>Per-character size ratio, valid while sizeTagsActive.</summary>
    public static float[]? charScales { get => E.charScales; set => E.charScales = value; }

    /// <summary>The prepared text holds a size tag.</summary>
    public static bool sizeTagsActive { get => E.sizeTagsActive; set => E.sizeTagsActive = value; }

    /// <summary>Start colour when premultiplied colours are blended in.</summary>
    public static Color transparentColor { get => E.transparentColor; set => E.transparentColor = value; }

    /// <summary>Alpha set by the last alpha tag.</summary>
    public static float tagAlpha { get => E.tagAlpha; set => E.tagAlpha = value; }

    public static Color gradientColorLow { get => E.gradientColorLow; set => E.gradientColorLow = value; }

    public static Color gradientColorHigh { get => E.gradientColorHigh; set => E.gradientColorHigh = value; }

    /// <summary>The reused glyph record.</summary>
    public static PrintedGlyph scratchGlyph => E.scratchGlyph;

    /// <summary>Scratch of the size-tag scan.</summary>
    public static List<int> sizeStack => E.sizeStack;

    /// <summary>Engine-font sizes already requested for the prepared text.</summary>
    public static HashSet<int> requestedSizes => E.requestedSizes;

    /// <summary>The colour tags in force.</summary>
    public static BufferList<Color> colorStack => E.colorStack;

    /// <summary>Scratch of FindFitOffset.</summary>
    public static List<float> glyphWidths => E.glyphWidths;

    /// <summary>Scratch for engine-font queries.</summary>
    public static CharacterInfo charInfo { get => E.charInfo; set => E.charInfo = value; }

    // ----- settings and preparation -----

    public static void Update(bool request = true) => E.Update(request);

    public static bool UsesEngineFont() => E.UsesEngineFont;

    public static void PrepareText(string text) => E.PrepareText(text);

    public static float GetCharScale(int index, int subMode) => E.GetCharScale(index, subMode);

    // ----- markup -----

    public static bool ParseMarkup(string text, ref int index, BufferList<Color>? colors, bool premultiply, ref int sub,
        ref bool bold, ref bool italic, ref bool underline, ref bool strike, ref bool ignoreColor) =>
        E.ParseMarkup(text, ref index, colors, premultiply, ref sub, ref bold, ref italic, ref underline, ref strike, ref ignoreColor);

    public static bool SkipMarkup(string text, ref int index) => E.SkipMarkup(text, ref index);

    public static bool ParseSizeTag(string text, int index, out int end, out int size) => TextEngine.ParseSizeTag(text, index, out end, out size);

    public static string? StripMarkup(string? text) => E.StripMarkup(text);

    public static BMSymbol? FindSymbol(string text, int index, int textLength) => E.FindSymbol(text, index, textLength);

    public static Color ParseColor24(string text, int offset) => TextEngine.ParseColor24(text, offset);

    public static Color ParseColorHex(string text, int offset) => TextEngine.ParseColor24(text, offset);

    public static Color ParseColor32(string text, int offset) => TextEngine.ParseColor32(text, offset);

    public static float ParseAlphaHex(string text, int offset) => TextEngine.ParseAlphaHex(text, offset);

    public static string EncodeColorHex(Color c) => TextEngine.EncodeColor24(c);

    public static string EncodeColor24(Color c) => TextEngine.EncodeColor24(c);

    public static string EncodeColor32(Color c) => TextEngine.EncodeColor32(c);

    public static string EncodeAlphaHex(float a) => TextEngine.EncodeAlphaHex(a);

    public static string WrapInColor(string text, Color c) => TextEngine.WrapInColor(text, c);

    public static bool IsHexChar(char ch) => TextEngine.IsHexChar(ch);

    public static void LinkifyUrls(ref string text, string? prefix = null, string? suffix = null) => E.LinkifyUrls(ref text, prefix, suffix);

    public static bool LinkifyNext(ref string text, ref int index, string scheme, string? prefix = null, string? suffix = null) =>
        E.LinkifyNext(ref text, ref index, scheme, prefix, suffix);

    public static bool LinkifyWord(ref string text, ref int index, string keyword, string link, string? prefix = null, string? suffix = null) =>
        E.LinkifyWord(ref text, ref index, keyword, link, prefix, suffix);

    // ----- measuring and wrapping -----

    public static float GetGlyphAdvance(int ch, int prev, float scale) => E.GetGlyphAdvance(ch, prev, scale);

    public static float GetSizedGlyphWidth(int ch, int prev, float scale, int index) => E.GetSizedGlyphWidth(ch, prev, scale, index);

    public static PrintedGlyph? BuildGlyph(int ch, int prev, float scale) => E.BuildGlyph(ch, prev, scale);

    public static PrintedGlyph? GetSizedGlyph(int ch, int prev, float scale, int index) => E.GetSizedGlyph(ch, prev, scale, index);

    public static bool IsBreakSpace(char ch) => TextEngine.IsBreakSpace(ch);

    public static float GetLineHeightAt(string text, int start) => E.GetLineHeightAt(text, start);

    public static float GetSizeBaselineShift(int index, float lineHeight) => E.GetSizeBaselineShift(index, lineHeight);

    public static Vector2 MeasureText(string text) => E.MeasureText(text);

    public static int FindFitOffset(string text) => E.FindFitOffset(text);

    public static string GetFittingTail(string text) => E.GetFittingTail(text);

    public static bool Wrap(string text, out string finalText, bool keepCharCount, bool wrapLineColors, bool useEllipsis) =>
        E.Wrap(text, out finalText, keepCharCount, wrapLineColors, useEllipsis);

    public static bool Wrap(string text, out string finalText, bool keepCharCount = false) => E.Wrap(text, out finalText, keepCharCount);

    public static void BreakLine(StringBuilder sb) => TextEngine.BreakLine(sb);

    public static void TurnTrailingSpaceIntoBreak(StringBuilder sb) => TextEngine.TurnTrailingSpaceIntoBreak(sb);

    public static void AlignLine(List<Vector3> verts, int first, float printedWidth, int perGlyph) => E.AlignLine(verts, first, printedWidth, perGlyph);

    // ----- printing and caret geometry -----

    public static void PrintGlyphs(string text, List<Vector3> verts, List<Vector2>? uvs, List<Color>? cols) => E.PrintGlyphs(text, verts, uvs, cols);

    public static void PrintCaretStops(string text, List<Vector3> verts, List<int> indices) => E.PrintCaretStops(text, verts, indices);

    public static void PrintCharRects(string text, List<Vector3> verts, List<int> indices) => E.PrintCharRects(text, verts, indices);

    public static void PrintSelection(string text, int selectionStart, int caretIndex, List<Vector3>? caretVerts, List<Vector3>? selectionVerts) =>
        E.PrintSelection(text, selectionStart, caretIndex, caretVerts, selectionVerts);

    public static int FindCharIndexAt(List<Vector3> rectVerts, List<int> indices, Vector2 point) => TextEngine.FindCharIndexAt(rectVerts, indices, point);

    public static int FindNearestCharIndex(List<Vector3> stopVerts, List<int> indices, Vector2 point) => TextEngine.FindNearestCharIndex(stopVerts, indices, point);
}
