/*
 * Holds the text engine's settings, derives metrics from them, and reads, strips and writes the
 * bracket markup of labels. A caller sets the fields and calls Update, which computes the print
 * size, spacing and baseline; PrepareText then readies one text by working out a scale per
 * character and requesting its glyphs. Passes over that text read GetCharScale and move over tags
 * with SkipTag, which goes through ParseMarkup to change the style flags, the colour stack and
 * tagAlpha. The state is shared by all passes of an instance, so one text has to be finished
 * before the next is prepared. The colour and link helpers produce tags in the forms that
 * ParseMarkup accepts.
 */
using System.Numerics;
using System.Text;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>The fixed texts of the text engine: tag spellings, baseline samples, link schemes and the texts of wrapping.</summary>
public static class TextFixedTexts
{
    /// <summary>
    /// Size tags are matched in any letter case, and the parser takes its offsets from the lengths
    /// of these constants.
    /// </summary>
    public const string SizeOpen = "[size=";
    public const string SizeClose = "[/size]";
    public const string PopColor = "[-]";
    public const string BoldOpen = "[b]", BoldOpenAlt = "[B]", BoldClose = "[/b]", BoldCloseAlt = "[/B]";
    public const string ItalicOpen = "[i]", ItalicOpenAlt = "[I]", ItalicClose = "[/i]", ItalicCloseAlt = "[/I]";
    public const string UnderlineOpen = "[u]", UnderlineOpenAlt = "[U]", UnderlineClose = "[/u]", UnderlineCloseAlt = "[/U]";
    public const string StrikeOpen = "[s]", StrikeOpenAlt = "[S]", StrikeClose = "[/s]", StrikeCloseAlt = "[/S]";
    public const string IgnoreColorOpen = "[c]", IgnoreColorOpenAlt = "[C]", IgnoreColorClose = "[/c]", IgnoreColorCloseAlt = "[/C]";
    /// <summary>
    /// Compared by exact spelling, so all-lower and all-upper forms count as tags while a mixed
    /// "[Sub]" stays plain text.
    /// </summary>
    public const string SubOpen = "[sub]", SubOpenAlt = "[SUB]", SubClose = "[/sub]", SubCloseAlt = "[/SUB]";
    public const string SupOpen = "[sup]", SupOpenAlt = "[SUP]", SupClose = "[/sup]", SupCloseAlt = "[/SUP]";
    public const string LinkOpen = "[url=";
    /// <summary>
    /// Without the closing bracket, as it is only used to see that a link ended before a given
    /// position.
    /// </summary>
    public const string LinkCloseStart = "[/url";
    public const string LinkClose = "[/url]", LinkCloseAlt = "[/URL]";
    /// <summary>Asked of an engine font to find its baseline; holds ')'.</summary>
    public const string BaselineSample = ")_-";
    /// <summary>The second baseline sample, for fonts without ')'; holds 'A'.</summary>
    public const string BaselineFallbackSample = "A";
    public const string HttpScheme = "http://";
    public const string HttpsScheme = "https://";
    /// <summary>What <c>Wrap</c> gives when there is no room for any text.</summary>
    public const string NoRoom = "";
    /// <summary>What stands for an empty text while wrapping and placing carets.</summary>
    public const string Placeholder = " ";
    /// <summary>Ends a cut line: as wide as three full stops with their spacing.</summary>
    public const string Ellipsis = "...";
}

/// <summary>How the text engine aligns finished lines.</summary>
public enum Alignment { Automatic, Left, Center, Right, Justified }

/// <summary>How symbols are coloured.</summary>
public enum SymbolStyle { None, Normal, Colored, NoOutline }

/// <summary>One glyph ready to draw: its quad relative to the pen (y up, the line's top at 0), texture corners and advance.</summary>
public sealed class PrintedGlyph
{
    /// <summary>
    /// The lower left corner; corner1 is the upper right. Both are relative to the pen, so y is
    /// usually negative.
    /// </summary>
    public Vector2 corner0;
    public Vector2 corner1;
    /// <summary>
    /// uv0 and uv2 belong to corner0 and corner1. For a bitmap font they are pixel positions that
    /// GlyphUVs converts, working out the other two corners from them.
    /// </summary>
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;
    public float advance;
    /// <summary>
    /// 1, 2, 4 and 8 pick the colour component that AddGlyphColors marks; 0 and 15 mean ordinary
    /// colouring.
    /// </summary>
    public int channel;
}

/// <summary>
/// The text engine's settings and scratch state, once per engine: a label loads the settings, then measures,
/// wraps or prints. One call at a time, on the main thread.
/// </summary>
internal sealed partial class TextEngine
{
    private static readonly ContextLocal<TextEngine> state = new(() => new TextEngine());

    public static TextEngine Current => state.Value;

    /// <summary>
    /// Applies to superscript as well as subscript.
    /// </summary>
    public const float SubscriptScale = 0.75f;
    /// <summary>
    /// Pairs of (dx, dy), one per extra-bold pass: left, right, down, up. The length must stay
    /// even, since the passes are counted as half of it.
    /// </summary>
    public static readonly float[] BoldOffsets = [-0.25f, 0f, 0.25f, 0f, 0f, -0.25f, 0f, 0.25f];

    /// <summary>
    /// When set, this bitmap font is the one that supplies symbols, and UsesEngineFont is false.
    /// </summary>
    public ITextFont? textFont;
    public Font? engineFont;
    public readonly PrintedGlyph scratchGlyph = new();
    public int fontSize = 16;
    public float fontScale = 1f;
    public float densityScale = 1f;
    public FontStyle fontStyle = FontStyle.Normal;
    public Alignment alignment = Alignment.Left;
    public Color tint = Color.White;
    public int rectWidth = 1000000;
    public int rectHeight = 1000000;
    public int regionWidth = 1000000;
    public int regionHeight = 1000000;
    public int maxLines;
    public bool gradient;
    public Color gradientBottom = Color.White;
    public Color gradientTop = Color.White;
    public bool encoding;
    public float spacingX;
    public float spacingY;
    public bool premultiply;
    public SymbolStyle symbolStyle = SymbolStyle.None;
    /// <summary>
    /// The size that counts as scale 1 for size tags; below 1, fontSize takes its place.
    /// </summary>
    public int sizeTagBase;

    /// <summary>
    /// This and the next values are derived by Update; they go stale when a setting changes without
    /// another call.
    /// </summary>
    public int printSize;
    public float glyphSpacing;
    public float lineHeight;
    public float dynamicBaseline;
    public bool symbolsEnabled;
    /// <summary>
    /// One factor per character of the last prepared text, valid only while sizeTagsActive is true.
    /// The array is reused and may be longer than the text, with old values behind its end.
    /// </summary>
    public float[]? charScales;
    public bool sizeTagsActive;
    public readonly List<int> sizeStack = [];
    public readonly HashSet<int> requestedSizes = [];
    public Color transparentColor = new(0f, 0f, 0f, 0f);
    public readonly BufferList<Color> colorStack = new();
    /// <summary>
    /// Set by two-digit alpha tags and put back to 1 by PrintGlyphs; popping a colour does not
    /// restore it.
    /// </summary>
    public float tagAlpha = 1f;
    public CharacterInfo charInfo;
    public readonly List<float> glyphWidths = [];
    /// <summary>
    /// The lower and upper colours of the last gradient glyph, kept by AddGlyphColors.
    /// </summary>
    public Color gradientColorLow;
    public Color gradientColorHigh;

    private readonly StringBuilder output = new();

    /// <summary>The engine font unless it was destroyed.</summary>
    private Font? EngineFont => engineFont ? engineFont : null;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static float Round(float v) => MathF.Round(v);

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    // ----- settings and preparation -----

    public void Update(bool request = true)
    {
        // Glyph size in texture pixels: font size 16 at a density scale of 0.5 prints at 32.
        // densityScale must not be 0.
        printSize = (int)Round(fontSize / densityScale);
        glyphSpacing = spacingX * fontScale;
        lineHeight = fontScale * (spacingY + fontSize);
        symbolsEnabled = (EngineFont is not null || textFont is not null) && encoding && symbolStyle != SymbolStyle.None;
        // Without a live engine font, or with request false, only the arithmetic above is done and
        // the old baseline stays.
        if (EngineFont is not { } font || !request) return;
        // The glyph is requested first so that its metrics can be read on the next line.
        font.RequestCharactersInTexture(TextFixedTexts.BaselineSample, printSize, fontStyle);
        bool found = font.GetCharacterInfo(')', out charInfo, printSize, fontStyle);
        // A missing ')' or one with no height above the baseline gives no usable measure, so 'A'
        // is tried.
        if (!found || charInfo.MaxY == 0)
        {
            var first = charInfo;
            font.RequestCharactersInTexture(TextFixedTexts.BaselineFallbackSample, printSize, fontStyle);
            if (font.GetCharacterInfo('A', out charInfo, printSize, fontStyle)) found = true;
            else charInfo = first;
        }
        // Centres the sample glyph in the print size by adding half of the leftover height to its
        // top. With size 20, MaxY 15 and MinY -3, the leftover is 2 and the baseline 16.
        dynamicBaseline = found ? Round(charInfo.MaxY + (printSize - charInfo.MaxY + charInfo.MinY) * 0.5f) : 0f;
    }

    /// <summary>
    /// Goes by the bitmap font alone, so it is also true when neither font is set.
    /// </summary>
    public bool UsesEngineFont => textFont is null;

    /// <summary>
    /// Must run before a pass reads GetCharScale for this text, and after Update, whose printSize
    /// decides which glyph sizes are requested.
    /// </summary>
    public void PrepareText(string text)
    {
        colorStack.Clear();
        sizeTagsActive = false;
        // Texts without an opening size tag skip the scan; a lone closing tag would change
        // nothing.
        if (encoding && !string.IsNullOrEmpty(text) && text.Contains(TextFixedTexts.SizeOpen, StringComparison.OrdinalIgnoreCase))
        {
            // Grows only, so repeated texts of similar length need no new array.
            if (charScales is null || charScales.Length < text.Length) charScales = new float[text.Length];
            int baseSize = sizeTagBase >= 1 ? sizeTagBase : fontSize;
            if (baseSize < 1) baseSize = 1;
            int current = baseSize;
            sizeStack.Clear();
            for (int i = 0; i < text.Length;)
            {
                // With a base of 16, text after "[size=32]" gets 2 and text after its closing tag
                // 1 again.
                charScales[i] = (float)current / baseSize;
                if (!ParseSizeTag(text, i, out int end, out int size))
                {
                    i++;
                    continue;
                }
                // The tag's own characters keep the scale in force before it, so no index is left
                // with a value from an earlier text.
                for (int j = i + 1; j < end; j++) charScales[j] = charScales[i];
                // ParseSizeTag reports size 0 for a closing tag. The outer size is stacked so that
                // nested tags return to it.
                if (size > 0)
                {
                    sizeStack.Add(current);
                    current = size;
                    sizeTagsActive = true;
                }
                else if (sizeStack.Count > 0)
                {
                    current = sizeStack[^1];
                    sizeStack.RemoveAt(sizeStack.Count - 1);
                }
                i = end;
            }
            sizeStack.Clear();
        }
        if (EngineFont is not { } font || text is null) return;
        font.RequestCharactersInTexture(text, printSize, fontStyle);
        // SizeAt below reads charScales, which are valid only with size tags active.
        if (!sizeTagsActive) return;
        requestedSizes.Clear();
        requestedSizes.Add(printSize);
        for (int i = 0; i < text.Length; i++)
        {
            int s = SizeAt(i);
            // The set lets a size through once, so a long text with two sizes makes two requests
            // rather than one per character.
            if (requestedSizes.Add(s)) font.RequestCharactersInTexture(text, s, fontStyle);
        }
    }

    /// <summary>The engine-font size of the character at <paramref name="index"/> under size tags.</summary>
    private int SizeAt(int index) => Math.Max(1, (int)Round(charScales![index] * printSize));

    /// <summary>
    /// The index refers to the last prepared text. With fontScale 1, a size tag doubling the base
    /// and subscript on, the result is 2 × 0.75 = 1.5.
    /// </summary>
    public float GetCharScale(int index, int subMode)
    {
        float scale = fontScale * (sizeTagsActive ? charScales![index] : 1f);
        return subMode != 0 ? scale * SubscriptScale : scale;
    }

    // ----- markup -----

    public static bool ParseSizeTag(string text, int index, out int end, out int size)
    {
        end = index;
        size = 0;
        if (index < 0 || index >= text.Length || text[index] != '[') return false;
        if (text.Length - index >= TextFixedTexts.SizeClose.Length
            && string.Compare(text, index, TextFixedTexts.SizeClose, 0, TextFixedTexts.SizeClose.Length, StringComparison.OrdinalIgnoreCase) == 0)
        {
            end = index + TextFixedTexts.SizeClose.Length;
            return true;
        }
        // The shortest opening tag has eight characters, as in "[size=8]".
        if (text.Length - index < 8
            || string.Compare(text, index, TextFixedTexts.SizeOpen, 0, TextFixedTexts.SizeOpen.Length, StringComparison.OrdinalIgnoreCase) != 0)
            return false;
        int i = index + TextFixedTexts.SizeOpen.Length, value = 0, digits = 0;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++, digits++)
        {
            value = value * 10 + (text[i] - '0');
            // Checked per digit, so a long run of digits is rejected before the number can
            // overflow.
            if (value > 256) return false;
        }
        // Needs at least one digit, a closing bracket straight after them and a value above 0;
        // otherwise the brackets are ordinary text.
        if (digits == 0 || i >= text.Length || text[i] != ']' || value <= 0) return false;
        end = i + 1;
        size = value;
        return true;
    }

    /// <summary>The style flags and the sub/superscript mode (1 sub, 2 super) in force during one pass over a text.</summary>
    private struct Markup
    {
        /// <summary>
        /// Flags rather than counters: one closing tag ends a style however often it was opened.
        /// </summary>
        public int sub;
        public bool bold, italic, underline, strike, ignoreColor;
    }

    /// <summary>With markup on, applies the tag at <paramref name="i"/> and leaves <paramref name="i"/> on its last character.</summary>
    private bool SkipTag(string text, ref int i, ref Markup m, BufferList<Color>? colors)
    {
        if (!encoding) return false;
        // Works on a copy, so i keeps its place when there is no tag.
        int end = i;
        if (!ParseMarkup(text, ref end, colors, premultiply, ref m.sub, ref m.bold, ref m.italic, ref m.underline, ref m.strike, ref m.ignoreColor)) return false;
        // One before the tag's end, because the callers' for loops add one themselves.
        i = end - 1;
        return true;
    }

    /// <summary>
    /// Steps over a tag regardless of the encoding setting and drops its style changes. An alpha
    /// tag still writes tagAlpha.
    /// </summary>
    public bool SkipMarkup(string text, ref int index)
    {
        int sub = 0;
        bool bold = false, italic = false, underline = false, strike = false, ignoreColor = false;
        return ParseMarkup(text, ref index, null, false, ref sub, ref bold, ref italic, ref underline, ref strike, ref ignoreColor);
    }

    /// <summary>
    /// Ordinal comparison, so case matters; a text too short for the tag simply compares unequal.
    /// </summary>
    private static bool At(string text, int index, string tag) => string.CompareOrdinal(text, index, tag, 0, tag.Length) == 0;

    /// <summary>
    /// Tries the tag forms from short to long by where the closing bracket sits. On success index
    /// moves behind the tag; on false it is unchanged and the bracket is plain text. With colors
    /// null, colour tags are recognised but not recorded.
    /// </summary>
    public bool ParseMarkup(string text, ref int index, BufferList<Color>? colors, bool premultiply, ref int sub,
        ref bool bold, ref bool italic, ref bool underline, ref bool strike, ref bool ignoreColor)
    {
        int length = text.Length;
        // Three characters is the shortest tag, and the check also makes the read at index + 2
        // valid.
        if (index < 0 || index + 3 > length || text[index] != '[') return false;
        if (ParseSizeTag(text, index, out int end, out _))
        {
            index = end;
            return true;
        }
        if (text[index + 2] == ']')
        {
            bool known = true;
            switch (text[index + 1])
            {
                case '-':
                    // The last entry stays, so that surplus pops leave the base colour in place.
                    if (colors is not null && colors.size > 1) colors.RemoveAt(colors.size - 1);
                    break;
                case 'b' or 'B': bold = true; break;
                case 'i' or 'I': italic = true; break;
                case 'u' or 'U': underline = true; break;
                case 's' or 'S': strike = true; break;
                case 'c' or 'C': ignoreColor = true; break;
                default: known = false; break;
            }
            if (known)
            {
                index += 3;
                return true;
            }
        }
        if (index + 4 <= length && text[index + 3] == ']')
        {
            if (text[index + 1] == '/')
            {
                bool known = true;
                switch (text[index + 2])
                {
                    case 'b' or 'B': bold = false; break;
                    case 'i' or 'I': italic = false; break;
                    case 'u' or 'U': underline = false; break;
                    case 's' or 'S': strike = false; break;
                    case 'c' or 'C': ignoreColor = false; break;
                    default: known = false; break;
                }
                if (known)
                {
                    index += 4;
                    return true;
                }
            }
            if (IsHexChar(text[index + 1]) && IsHexChar(text[index + 2]))
            {
                // Replaces the current alpha instead of multiplying it: "[80]" sets 128 / 255,
                // about 0.5, until the next alpha tag.
                tagAlpha = ParseAlphaHex(text, index);
                index += 4;
                return true;
            }
        }
        if (index + 5 <= length && text[index + 4] == ']')
        {
            if (At(text, index, TextFixedTexts.SubOpen) || At(text, index, TextFixedTexts.SubOpenAlt))
            {
                sub = 1;
                index += 5;
                return true;
            }
            if (At(text, index, TextFixedTexts.SupOpen) || At(text, index, TextFixedTexts.SupOpenAlt))
            {
                sub = 2;
                index += 5;
                return true;
            }
        }
        if (index + 6 <= length && text[index + 5] == ']')
        {
            if (At(text, index, TextFixedTexts.SubClose) || At(text, index, TextFixedTexts.SubCloseAlt)
                || At(text, index, TextFixedTexts.SupClose) || At(text, index, TextFixedTexts.SupCloseAlt))
            {
                sub = 0;
                index += 6;
                return true;
            }
            if (At(text, index, TextFixedTexts.LinkClose) || At(text, index, TextFixedTexts.LinkCloseAlt))
            {
                // Consumed so that it does not print; links keep no state here.
                index += 6;
                return true;
            }
        }
        if (index + TextFixedTexts.LinkOpen.Length <= length && At(text, index, TextFixedTexts.LinkOpen))
        {
            int close = text.IndexOf(']', index + TextFixedTexts.LinkOpen.Length);
            // Without a closing bracket the rest of the text counts as part of the tag and is
            // swallowed.
            index = close < 0 ? length : close + 1;
            return true;
        }
        if (index + 8 <= length && text[index + 7] == ']' && AllHex(text, index + 1, 6))
        {
            if (colors is not null && colors.size > 0)
            {
                var c = ParseColor24(text, index + 1);
                // Six digits carry no alpha, so it is taken from the colour in force; an empty
                // stack has none to give and nothing is pushed.
                float a = colors[colors.size - 1].A;
                c.A = a;
                if (premultiply && a != 1f) c = Color.Lerp(transparentColor, c, Clamp01(a));
                colors.Add(c);
            }
            index += 8;
            return true;
        }
        if (index + 10 <= length && text[index + 9] == ']' && AllHex(text, index + 1, 8))
        {
            if (colors is not null)
            {
                var c = ParseColor32(text, index + 1);
                // Blends towards transparentColor by the tag's own alpha, so colours with full
                // alpha are left as parsed.
                if (premultiply && c.A != 1f) c = Color.Lerp(transparentColor, c, Clamp01(c.A));
                colors.Add(c);
            }
            index += 10;
            return true;
        }
        return false;
    }

    // Re-encoding a parsed colour gives back the upper-cased digits exactly when every character is a hex digit.
    private static bool AllHex(string text, int offset, int count)
    {
        for (int i = 0; i < count; i++)
            if (!IsHexChar(text[offset + i])) return false;
        return true;
    }

    /// <summary>
    /// Returns the same string when it holds no tag, and makes a builder only at the first one.
    /// Works whether or not encoding is on.
    /// </summary>
    public string? StripMarkup(string? text)
    {
        if (text is null || text.IndexOf('[') < 0) return text;
        StringBuilder? result = null;
        int copied = 0;
        for (int i = 0; i < text.Length;)
        {
            int end = i;
            if (text[i] == '[' && SkipMarkup(text, ref end))
            {
                result ??= new StringBuilder(text.Length);
                // copied marks the start of text not yet taken over. In "a[b]c" the tag at 1
                // appends "a" and sets copied to 4; the tail "c" follows after the loop.
                result.Append(text, copied, i - copied);
                copied = i = end;
                continue;
            }
            i++;
        }
        if (result is null) return text;
        result.Append(text, copied, text.Length - copied);
        return result.ToString();
    }

    /// <summary>
    /// Only a bitmap font has symbols; with just an engine font the result is null and the
    /// characters are laid out singly.
    /// </summary>
    public BMSymbol? FindSymbol(string text, int index, int textLength) => textFont?.FindSymbolAt(text, index, textLength);

    // ----- colours -----

    public static bool IsHexChar(char ch) => ch is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    private static int Hex(char ch) => TarnMath.HexToDecimal(ch);

    /// <summary>
    /// Two hex digits, high one first, to 0..1: "80" gives 128 / 255. The callers in ParseMarkup
    /// check the digits beforehand.
    /// </summary>
    private static float Byte(string text, int offset) => ((Hex(text[offset]) << 4) | Hex(text[offset + 1])) / 255f;

    public static Color ParseColor24(string text, int offset) => new(Byte(text, offset), Byte(text, offset + 2), Byte(text, offset + 4), 1f);

    public static Color ParseColor32(string text, int offset) =>
        new(Byte(text, offset), Byte(text, offset + 2), Byte(text, offset + 4), Byte(text, offset + 6));

    /// <summary>
    /// The offset is that of the opening bracket, hence the + 1; the two parsers above take the
    /// first digit's offset.
    /// </summary>
    public static float ParseAlphaHex(string text, int offset) => Clamp01(Byte(text, offset + 1));

    /// <summary>
    /// The clamp keeps a component outside 0..1 from spilling into its neighbours when the bytes
    /// are shifted together.
    /// </summary>
    private static int ToByte(float v) => Math.Clamp((int)Round(v * 255f), 0, 255);

    /// <summary>
    /// X6 pads with zeros, so pure blue becomes "0000FF" and keeps the length the parser expects.
    /// </summary>
    public static string EncodeColor24(Color c) => ((ToByte(c.R) << 16) | (ToByte(c.G) << 8) | ToByte(c.B)).ToString("X6", System.Globalization.CultureInfo.InvariantCulture);

    public static string EncodeColor32(Color c) =>
        ((uint)((ToByte(c.R) << 24) | (ToByte(c.G) << 16) | (ToByte(c.B) << 8) | ToByte(c.A))).ToString("X8", System.Globalization.CultureInfo.InvariantCulture);

    public static string EncodeAlphaHex(float a) => ToByte(a).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes a colour tag of six digits without making a string.</summary>
    private static void AppendColorTag(StringBuilder sb, Color c)
    {
        int value = (ToByte(c.R) << 16) | (ToByte(c.G) << 8) | ToByte(c.B);
        sb.Append('[');
        // Takes the six hex digits from the highest four bits, at shift 20, down to the lowest.
        for (int shift = 20; shift >= 0; shift -= 4) sb.Append(TarnMath.HexDigitChar((value >> shift) & 0xF));
        sb.Append(']');
    }

    /// <summary>
    /// Alpha is written only below 1. With six digits the text takes the alpha of the surrounding
    /// colour instead.
    /// </summary>
    public static string WrapInColor(string text, Color c) =>
        "[" + (c.A < 1f ? EncodeColor32(c) : EncodeColor24(c)) + "]" + text + TextFixedTexts.PopColor;

    // ----- links -----

    public void LinkifyUrls(ref string text, string? prefix = null, string? suffix = null)
    {
        foreach (var scheme in (ReadOnlySpan<string>)[TextFixedTexts.HttpScheme, TextFixedTexts.HttpsScheme])
        {
            int index = 0;
            // The body is empty because LinkifyNext rewrites text and advances index through its
            // ref parameters.
            while (index < text.Length && LinkifyNext(ref text, ref index, scheme, prefix, suffix)) { }
        }
    }

    /// <summary>Whether the text at <paramref name="position"/> already lies inside a link tag.</summary>
    private static bool InsideLink(string text, int position)
    {
        if (position < 6) return false;
        // Walks left to the nearest link tag: an opening one means inside, a closing one outside.
        // Other brackets are passed over.
        for (int j = position - 5; j >= 0; j--)
        {
            if (text[j] != '[') continue;
            if (At(text, j, TextFixedTexts.LinkOpen)) return true;
            if (At(text, j, TextFixedTexts.LinkCloseStart)) return false;
        }
        return false;
    }

    public bool LinkifyNext(ref string text, ref int index, string scheme, string? prefix = null, string? suffix = null)
    {
        while (true)
        {
            if (index < 0 || index >= text.Length) return false;
            int pos = text.IndexOf(scheme, index, StringComparison.Ordinal);
            if (pos < 0) return false;
            int hostStart = pos + scheme.Length;
            if (InsideLink(text, pos))
            {
                // Moves past the scheme, so the search cannot find the same address again.
                index = hostStart;
                continue;
            }
            int linkEnd = text.IndexOfAny([' ', '\n', '\u200A', '\u200B', '\u2009'], hostStart);
            if (linkEnd < 0) linkEnd = text.Length;
            int hostEnd = text.IndexOfAny(['/', ' '], hostStart, linkEnd - hostStart);
            if (hostEnd < 0 && linkEnd < text.Length && text[linkEnd] == ' ') hostEnd = linkEnd;
            if (hostEnd <= hostStart)
            {
                // No host to use as a label: the text stays as it is, but true lets the caller go
                // on from behind the scheme.
                index = hostStart;
                return true;
            }
            var tag = TextFixedTexts.LinkOpen + text[pos..linkEnd] + "]" + text[hostStart..hostEnd] + TextFixedTexts.LinkClose;
            // Prefix and suffix stay outside the link here, whereas LinkifyWord puts them inside
            // its label.
            var before = text[..pos] + prefix;
            text = before + tag + suffix + text[linkEnd..];
            // Continues right behind the tag, so the address inside it is not linked again.
            index = before.Length + tag.Length;
            return true;
        }
    }

    public bool LinkifyWord(ref string text, ref int index, string keyword, string link, string? prefix = null, string? suffix = null)
    {
        // An empty keyword matches at any position without moving index on, so the loop below
        // might not end.
        if (string.IsNullOrEmpty(keyword)) return false;
        while (true)
        {
            if (index < 0 || index >= text.Length) return false;
            int pos = text.IndexOf(keyword, index, StringComparison.OrdinalIgnoreCase);
            if (pos < 0) return false;
            if (InsideLink(text, pos))
            {
                index = pos + keyword.Length;
                continue;
            }
            // The match ignores case, so the label is cut from the text to keep its own spelling.
            var tag = TextFixedTexts.LinkOpen + link + "]" + prefix + text.Substring(pos, keyword.Length) + suffix + TextFixedTexts.LinkClose;
            text = text[..pos] + tag + text[(pos + keyword.Length)..];
            // Behind the whole tag, so a keyword that also occurs in the link or the suffix is not
            // wrapped again.
            index = pos + tag.Length;
            return true;
        }
    }
}
