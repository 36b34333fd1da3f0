/*
 * Measures, wraps, trims and aligns text under the settings currently loaded into the engine. The
 * public text operations first call PrepareText, then walk the string once, skipping tags and
 * asking the glyph methods for widths; Wrap writes its lines to a shared builder, and AlignLine
 * later shifts finished vertices. Glyph record, colour stack, width list and size arrays are
 * shared scratch, so a result held in them lasts only until the next call that uses them.
 * Per-character sizes are looked up by index, so GetLineHeightAt, GetSizedGlyph and their kin need
 * the same string that was last prepared.
 */
using System.Numerics;
using System.Text;

namespace Client.UI.Controls;

internal sealed partial class TextEngine
{
    /// <summary>
    /// A no-break space is left out, so Wrap treats it as part of a word.
    /// </summary>
    public static bool IsBreakSpace(char ch) => ch is ' ' or '\u200A' or '\u2009' or '\u200B';

    /// <summary>
    /// In a bitmap font this is not looked up itself: it takes the space glyph at half its advance.
    /// </summary>
    private const char ThinSpace = '\u2009';

    /// <summary>
    /// Returns 0 when the font has no such glyph, which callers read as "nothing is printed here".
    /// Kerning against prev applies to bitmap fonts only, and prev 0 means there is no left
    /// neighbour.
    /// </summary>
    public float GetGlyphAdvance(int ch, int prev, float scale)
    {
        if (textFont is { } font)
        {
            // The halving is integer division, so a space of 7 gives a thin space of 3 before
            // scaling.
            bool thin = ch == ThinSpace;
            if (font.GetGlyphSet().GetGlyph(thin ? ' ' : ch) is not { } glyph) return 0f;
            int advance = thin ? glyph.advance / 2 : glyph.advance;
            if (prev != 0) advance += glyph.GetKerning(prev);
            return advance * scale;
        }
        if (EngineFont is { } engine && engine.GetCharacterInfo(ch, out charInfo, printSize, fontStyle))
            return charInfo.Advance * scale * densityScale;
        return 0f;
    }

    /// <summary>
    /// Fetches the advance at the character's own tagged size and multiplies it by printSize / s,
    /// which brings it back to printSize units before scale enlarges it. With printSize 20, s 40
    /// and an advance of 24, the base width is 24 × 20 / 40 = 12, times scale and densityScale.
    /// </summary>
    public float GetSizedGlyphWidth(int ch, int prev, float scale, int index)
    {
        if (!sizeTagsActive || textFont is not null) return GetGlyphAdvance(ch, prev, scale);
        int s = SizeAt(index);
        if (EngineFont is { } engine && engine.GetCharacterInfo(ch, out charInfo, s, fontStyle))
            return charInfo.Advance * scale * densityScale * printSize / s;
        return 0f;
    }

    /// <summary>
    /// Returns the shared scratchGlyph, so the caller must read or copy what it needs before asking
    /// for another glyph. Null means the font cannot supply the character.
    /// </summary>
    public PrintedGlyph? BuildGlyph(int ch, int prev, float scale)
    {
        var g = scratchGlyph;
        if (textFont is { } font)
        {
            bool thin = ch == ThinSpace;
            if (font.GetGlyphSet().GetGlyph(thin ? ' ' : ch) is not { } glyph) return null;
            int kerning = glyph.GetKerning(prev);
            // Here corner0 is the lower left and corner1 the upper right, with y growing upwards:
            // offsetY 2 and height 10 span y from -12 to -2. Kerning moves the quad as well as the
            // advance.
            g.corner0 = new Vector2(glyph.offsetX + kerning, -glyph.offsetY - glyph.height);
            g.corner1 = new Vector2(g.corner0.X + glyph.width, -glyph.offsetY);
            g.uv0 = new Vector2(glyph.x, glyph.y + glyph.height);
            g.uv1 = new Vector2(glyph.x, glyph.y);
            g.uv2 = new Vector2(glyph.x + glyph.width, glyph.y);
            g.uv3 = new Vector2(glyph.x + glyph.width, glyph.y + glyph.height);
            g.advance = kerning + (thin ? glyph.advance / 2 : glyph.advance);
            g.channel = glyph.channel;
            if (scale != 1f)
            {
                g.corner0 *= scale;
                g.corner1 *= scale;
                g.advance *= scale;
            }
            return g;
        }
        if (EngineFont is not { } engine || !engine.GetCharacterInfo(ch, out charInfo, printSize, fontStyle)) return null;
        // In this branch corner0 takes the larger y and corner1 the smaller, the reverse of the
        // bitmap branch. The UVs below follow that order, so corners and UVs must be changed
        // together. Rounding happens before scaling, in the pixels of the requested size.
        g.corner0 = new Vector2(Round(charInfo.MinX), Round(charInfo.MaxY - dynamicBaseline));
        g.corner1 = new Vector2(Round(charInfo.MaxX), Round(charInfo.MinY - dynamicBaseline));
        g.uv0 = charInfo.UvTopLeft;
        g.uv1 = charInfo.UvBottomLeft;
        g.uv2 = charInfo.UvBottomRight;
        g.uv3 = charInfo.UvTopRight;
        g.advance = charInfo.Advance;
        g.channel = 0;
        float k = densityScale * scale;
        if (k != 1f)
        {
            g.corner0 *= k;
            g.corner1 *= k;
            g.advance *= k;
        }
        return g;
    }

    /// <summary>
    /// Lets BuildGlyph work at the character's tagged size by swapping printSize and
    /// dynamicBaseline for one call. Going from 20 to 40 turns a baseline of 15 into 30, and the
    /// scale is multiplied by 20 / 40 to make up for the larger glyph.
    /// </summary>
    public PrintedGlyph? GetSizedGlyph(int ch, int prev, float scale, int index)
    {
        if (!sizeTagsActive || textFont is not null || EngineFont is null) return BuildGlyph(ch, prev, scale);
        int s = SizeAt(index);
        int oldSize = printSize;
        float oldBaseline = dynamicBaseline;
        printSize = s;
        dynamicBaseline = oldBaseline * s / oldSize;
        try
        {
            return BuildGlyph(ch, prev, (float)oldSize * scale / s);
        }
        finally
        {
            // Both values are shared by all later measuring, so they are put back even if the font
            // request throws.
            printSize = oldSize;
            dynamicBaseline = oldBaseline;
        }
    }

    /// <summary>The height of the line that begins at <paramref name="start"/>: taller where size tags make characters larger.</summary>
    public float GetLineHeightAt(string text, int start)
    {
        // Sizes come from charScales by absolute index, so a size tag opened on an earlier line
        // still counts for this one.
        if (!sizeTagsActive) return lineHeight;
        // Skipping tags can change tagAlpha, and this is only a look ahead, so it is restored at
        // the end. Passing null for the colours likewise keeps the caller's colour stack
        // untouched.
        float savedAlpha = tagAlpha;
        int prev = 0;
        var m = new Markup();
        float x = 0f, maxScale = 0f;
        bool placed = false;
        int length = text.Length;
        for (int i = start; i < length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // An empty line has no glyph to judge by and takes the size in force at its
                // newline.
                if (!placed)
                {
                    maxScale = charScales![i];
                    placed = true;
                }
                break;
            }
            if (ch < ' ') continue;
            if (SkipTag(text, ref i, ref m, null)) continue;
            var symbol = symbolsEnabled ? FindSymbol(text, i, length) : null;
            float w;
            if (symbol is not null) w = GetCharScale(i, m.sub) * symbol.advance;
            else
            {
                w = GetSizedGlyphWidth(ch, prev, GetCharScale(i, m.sub), i);
                if (w == 0f && !IsBreakSpace(ch)) continue;
            }
            w += glyphSpacing;
            if (m.sub != 0) w = Round(w);
            // Ends the look-ahead where the text would run over the region. The first item is
            // taken even if it is too wide, so a line gets a height from its own content; 0.01
            // absorbs float error.
            if (placed && x + w > regionWidth + 0.01f) break;
            x += w;
            maxScale = Math.Max(maxScale, charScales![i]);
            placed = true;
            if (symbol is not null)
            {
                i += symbol.length - 1;
                prev = 0;
            }
            else prev = ch;
        }
        tagAlpha = savedAlpha;
        if (!placed || maxScale == 0f) maxScale = 1f;
        // With fontScale 1, spacingY 2, fontSize 20 and a largest ratio of 1.5, the line is 2 + 30
        // = 32 high.
        return fontScale * (spacingY + maxScale * fontSize);
    }

    /// <summary>
    /// Works back from the line height to the largest size ratio on the line, then scales the
    /// baseline by how far this character falls short of it. Height 32, spacingY 2 and fontSize 20
    /// give 1.5; a character of ratio 1 with baseline 15 shifts by 7.5, at fontScale 1. The largest
    /// character shifts by 0.
    /// </summary>
    public float GetSizeBaselineShift(int index, float height)
    {
        if (!sizeTagsActive) return 0f;
        float b = textFont is { } font ? font.GetGlyphSet().mBase : dynamicBaseline * densityScale;
        return fontScale * b * ((height / fontScale - spacingY) / fontSize - charScales![index]);
    }

    /// <summary>
    /// Lines break at '\n' or before the item that overflows, not at spaces, so word wrapping shows
    /// in the result only if the text already holds Wrap's breaks. Both dimensions are rounded up
    /// to whole pixels.
    /// </summary>
    public Vector2 MeasureText(string text)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        PrepareText(text);
        float h = GetLineHeightAt(text, 0), x = 0f, y = 0f, maxX = 0f;
        int prev = 0, length = text.Length;
        var m = new Markup();
        for (int i = 0; i < length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                maxX = Math.Max(maxX, x);
                y += h;
                h = GetLineHeightAt(text, i + 1);
                x = 0f;
                prev = 0;
                continue;
            }
            if (ch < ' ')
            {
                prev = ch;
                continue;
            }
            if (SkipTag(text, ref i, ref m, colorStack)) continue;
            var symbol = symbolsEnabled ? FindSymbol(text, i, length) : null;
            if (symbol is not null)
            {
                float w = GetCharScale(i, m.sub) * symbol.advance;
                if (x + w > regionWidth + 0.01f)
                {
                    // A symbol too wide even for an empty line ends the measurement, while a glyph
                    // in the same position is skipped and the scan goes on.
                    if (x == 0f) break;
                    maxX = Math.Max(maxX, x);
                    y += h;
                    h = GetLineHeightAt(text, i);
                    x = 0f;
                }
                else maxX = Math.Max(maxX, x + w);
                x += w + glyphSpacing;
                i += symbol.length - 1;
                prev = 0;
                continue;
            }
            if (GetSizedGlyph(ch, prev, GetCharScale(i, m.sub), i) is not { } glyph) continue;
            float gw = glyph.advance + glyphSpacing;
            if (x + gw > regionWidth + 0.01f)
            {
                if (x == 0f) continue;
                // The width of the line being left is already in maxX, because each glyph that
                // fitted was added to it.
                y += h;
                h = GetLineHeightAt(text, i);
                x = gw;
            }
            else
            {
                maxX = Math.Max(maxX, x + gw);
                x += gw;
            }
            if (m.sub != 0) x = Round(x);
            prev = ch;
        }
        // The pen can be ahead of maxX when a glyph that wrapped was the last one, when rounding
        // raised x, or by one glyphSpacing after a symbol. The spacing behind the last item is not
        // part of the width.
        if (x > maxX) maxX = x - glyphSpacing;
        colorStack.Clear();
        return new Vector2(MathF.Ceiling(maxX), MathF.Ceiling(y + h));
    }

    /// <summary>
    /// Returns how many leading entries must be dropped for the rest to fit regionWidth as a single
    /// line; 0 means all fits or there is nothing to measure. Widths are collected from the front
    /// and then used up from the back.
    /// </summary>
    public int FindFitOffset(string text)
    {
        if (string.IsNullOrEmpty(text) || regionWidth < 1) return 0;
        PrepareText(text);
        int prev = 0, length = text.Length;
        var m = new Markup();
        for (int i = 0; i < length; i++)
        {
            char ch = text[i];
            int tagStart = i;
            if (SkipTag(text, ref i, ref m, colorStack))
            {
                // With size tags active, tag characters get zero-width entries so that a position
                // in the list equals a position in the text, which GetFittingTail relies on.
                if (sizeTagsActive)
                    for (int k = tagStart; k <= i; k++) glyphWidths.Add(0f);
                continue;
            }
            if ((symbolsEnabled ? FindSymbol(text, i, length) : null) is { } symbol)
            {
                // The first character carries the whole symbol's width and the others 0, which
                // keeps one entry per character.
                glyphWidths.Add(glyphSpacing + GetCharScale(i, m.sub) * symbol.advance);
                for (int k = 1; k < symbol.length; k++) glyphWidths.Add(0f);
                i += symbol.length - 1;
                prev = 0;
                continue;
            }
            float w = GetSizedGlyphWidth(ch, prev, GetCharScale(i, m.sub), i);
            if (w != 0f) glyphWidths.Add(w + glyphSpacing);
            else if (sizeTagsActive) glyphWidths.Add(0f);
            prev = ch;
        }
        float remaining = regionWidth;
        int n = glyphWidths.Count;
        while (n > 0 && remaining > 0f) remaining -= glyphWidths[--n];
        // The entry that pushed the sum past the region does not fit and is dropped too. Three
        // widths of 10 in a region of 25 leave 15, 5, then -5 with n at 0, so n becomes 1; in a
        // region of 20 the loop stops at exactly 0 with n already 1.
        if (remaining < 0f) n++;
        glyphWidths.Clear();
        colorStack.Clear();
        return n;
    }

    public string GetFittingTail(string text)
    {
        int n = FindFitOffset(text);
        if (n <= 0) return text;
        if (n >= text.Length || !sizeTagsActive) return text[Math.Min(n, text.Length)..];
        // Cutting the front also removes size tags that still apply to the tail, so the prefix is
        // replayed: a positive size opens a level, any other tag closes one.
        sizeStack.Clear();
        for (int i = 0; i < n;)
        {
            if (!ParseSizeTag(text, i, out int end, out int size))
            {
                i++;
                continue;
            }
            if (size > 0) sizeStack.Add(size);
            else if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1);
            i = end;
        }
        var sb = new StringBuilder();
        // Sizes are reopened outermost first. If 30 and then 20 were open at the cut, they are
        // written in that order, and closing tags in the tail undo them correctly.
        foreach (int size in sizeStack) sb.Append(TextFixedTexts.SizeOpen).Append(size).Append(']');
        sizeStack.Clear();
        return sb.Append(text, n, text.Length - n).ToString();
    }

    // ----- wrapping -----

    public bool Wrap(string text, out string finalText, bool keepCharCount = false) => Wrap(text, out finalText, keepCharCount, false, false);

    /// <summary>
    /// Returns true if the text fits under the current settings; finalText is set either way. Text
    /// from start onwards is pending and not yet in the builder, so an overflow can move the
    /// pending word to the next line.
    /// </summary>
    public bool Wrap(string text, out string finalText, bool keepCharCount, bool wrapLineColors, bool useEllipsis)
    {
        if (regionWidth < 1 || regionHeight < 1 || lineHeight < 1f)
        {
            finalText = TextFixedTexts.NoRoom;
            return false;
        }
        // Keeps the caller's string, since CheckSizedHeight may have to wrap it again from the
        // beginning.
        string input = text;
        if (string.IsNullOrEmpty(text)) text = TextFixedTexts.Placeholder;
        PrepareText(text);
        float height = maxLines > 0 ? Math.Min(regionHeight, lineHeight * maxLines) : regionHeight;
        int lineLimit = maxLines > 0 ? maxLines : 1000000;
        // A region height of 50 with lines of 20 allows floor(2.5 + 0.01) = 2 lines; the 0.01
        // keeps 2.999 from becoming 2. With size tags, line heights differ, so the height is
        // checked only after wrapping.
        if (!sizeTagsActive) lineLimit = (int)MathF.Floor(Math.Min(lineLimit, height / lineHeight) + 0.01f);
        if (lineLimit == 0)
        {
            finalText = TextFixedTexts.NoRoom;
            return false;
        }
        float ellipsisWidth = useEllipsis ? 3f * (glyphSpacing + GetGlyphAdvance('.', '.', fontScale)) : glyphSpacing;
        // The tint is the bottom entry, so each line's colours can be closed and reopened from the
        // stack alone.
        colorStack.Add(tint);
        bool colourLines = wrapLineColors && symbolsEnabled;
        var sb = output;
        sb.Clear();
        if (colourLines) AppendColorTag(sb, tint);

        int length = text.Length, start = 0, lineCount = 1, lastFit = 0, prev = 0;
        float lineWidth = 0f;
        // Here lineIsEmpty means that no complete word has been copied to the line yet, and fits
        // turns false once a word had to be split.
        bool lineIsEmpty = true, fits = true, eastern = false, consumed = false, cutEnd = false, closed = false;
        var m = new Markup();
        int i = 0;
        for (; i < length; i++)
        {
            char ch = text[i];
            bool lastLine = lineCount == lineLimit;
            bool isSpace = IsBreakSpace(ch);
            // Once such a character appears, the flag stays set for the rest of the text: spaces
            // no longer end words, and splitting between characters does not count as a failure to
            // fit.
            if (ch > '\u2fff') eastern = true;

            if (ch == '\n')
            {
                if (lastLine)
                {
                    lineCount = lineLimit;
                    break;
                }
                sb.Append(text, start, i - start);
                if (colourLines)
                    for (int k = 0; k < colorStack.size; k++) sb.Append(TextFixedTexts.PopColor);
                sb.Append('\n');
                if (colourLines) ReopenColors(sb);
                lineCount++;
                start = i + 1;
                prev = 0;
                lineIsEmpty = true;
                lineWidth = 0f;
                continue;
            }

            if (encoding)
            {
                int end = i, subBefore = m.sub;
                if (ParseMarkup(text, ref end, colorStack, premultiply, ref m.sub, ref m.bold, ref m.italic, ref m.underline, ref m.strike, ref m.ignoreColor))
                {
                    if (useEllipsis && lastLine && start < lastFit)
                    {
                        EndWithEllipsis(sb, text, start, lastFit, subBefore);
                        cutEnd = true;
                        break;
                    }
                    // Pending text goes out together with the tag. A later wrap returns only to
                    // start, so the tag is not parsed a second time and its colour is not pushed
                    // twice.
                    sb.Append(text, start, end - start);
                    start = lastFit = end;
                    i = end - 1;
                    continue;
                }
            }

            var symbol = symbolsEnabled ? FindSymbol(text, i, length) : null;
            float w;
            if (symbol is not null) w = glyphSpacing + GetCharScale(i, m.sub) * symbol.advance;
            else
            {
                float gw = GetSizedGlyphWidth(ch, prev, GetCharScale(i, m.sub), i);
                if (gw == 0f && !isSpace) continue;
                w = gw + glyphSpacing;
            }
            if (m.sub != 0) w = Round(w);
            lineWidth += w;

            if (useEllipsis && sizeTagsActive) ellipsisWidth = 3f * (glyphSpacing + GetSizedGlyphWidth('.', '.', GetCharScale(i, m.sub), i));
            // Room for the dots is reserved on the last line and while no word is complete, since
            // only there can the text be cut. A region of 100 with dots of 12 leaves a limit of
            // 88.
            bool reduced = useEllipsis && (lastLine || lineIsEmpty);
            float limit = reduced ? regionWidth - ellipsisWidth : regionWidth;

            if (isSpace && !eastern && start < i)
            {
                // The word is copied with its space, which EndLine can later turn into the break.
                // On the last line, a space that reaches the limit is left off.
                int n = i - start + 1;
                if (lastLine && lineWidth >= limit) n--;
                if (reduced && limit < lineWidth && lineWidth < regionWidth && start < lastFit)
                {
                    EndWithEllipsis(sb, text, start, lastFit, m.sub);
                    cutEnd = true;
                    break;
                }
                sb.Append(text, start, n);
                lineIsEmpty = false;
                start = i + 1;
            }

            if (!isSpace && useEllipsis && lineWidth < limit) lastFit = i;

            if (lineWidth <= limit)
            {
                if (symbol is not null)
                {
                    i += symbol.length - 1;
                    prev = 0;
                }
                else prev = ch;
                continue;
            }

            if (!lineIsEmpty && !lastLine)
            {
                while (start < length && IsBreakSpace(text[start])) start++;
                // Steps back to the start of the pending word, and the loop's increment then
                // measures it afresh on the new line.
                i = start - 1;
                lineCount++;
                EndLine(sb, keepCharCount);
                if (colourLines) ReopenColors(sb);
                prev = 0;
                lineIsEmpty = true;
                lineWidth = 0f;
                continue;
            }

            // No earlier break point can be used, so the line is cut at this character, inside a
            // word if need be.
            if (!useEllipsis || i == 0)
            {
                // A space that overflows the last line was kept out of the line above, which already ends before it.
                if (i > start) sb.Append(text, start, i - start);
                if (colourLines && colorStack.size > 0)
                {
                    sb.Append(TextFixedTexts.PopColor);
                    closed = true;
                }
                // Counted even on the last line, so lineCount ends one above the limit and the
                // final test reports that the text did not fit.
                lineCount++;
                if (!isSpace && !eastern) fits = false;
                if (lastLine)
                {
                    cutEnd = true;
                    break;
                }
                closed = false;
                EndLine(sb, keepCharCount);
                if (colourLines) ReopenColors(sb);
                lineIsEmpty = true;
                // A space at the cut is swallowed by the break; any other character opens the new
                // line, whose width starts at that character's own.
                if (isSpace)
                {
                    start = i + 1;
                    lineWidth = 0f;
                }
                else
                {
                    start = i;
                    lineWidth = w;
                    if (symbol is not null) i += symbol.length - 1;
                }
                prev = 0;
                lastFit = i;
                continue;
            }

            // With an ellipsis, a word too long for the line ends the whole text here, even if
            // more lines are allowed.
            EndWithEllipsis(sb, text, start, lastFit, m.sub);
            cutEnd = true;
            break;
        }
        if (!cutEnd)
        {
            consumed = i >= length;
            sb.Append(text, start, Math.Min(i, length) - start);
        }
        if (colourLines && colorStack.size > 0 && !closed) sb.Append(TextFixedTexts.PopColor);
        finalText = sb.ToString();
        colorStack.Clear();

        if (sizeTagsActive) return CheckSizedHeight(input, ref finalText, keepCharCount, wrapLineColors, useEllipsis, fits, consumed);
        // Stopping at a newline or with an ellipsis on line maxLines still counts as fitting. If
        // the region height set a lower limit than maxLines, the same stop returns false.
        return fits && (consumed || maxLines > 0 && lineCount == maxLines);
    }

    /// <summary>
    /// The index lastFit is inclusive, hence the + 1. An open sub- or superscript is closed first,
    /// so the dots print outside it.
    /// </summary>
    private void EndWithEllipsis(StringBuilder sb, string text, int start, int lastFit, int subMode)
    {
        if (start < lastFit) sb.Append(text, start, lastFit - start + 1);
        if (subMode != 0) sb.Append(TextFixedTexts.SubClose);
        sb.Append(TextFixedTexts.Ellipsis);
    }

    /// <summary>
    /// Runs from the bottom of the stack upwards, so the innermost colour is written last and is
    /// the one in force.
    /// </summary>
    private void ReopenColors(StringBuilder sb)
    {
        for (int k = 0; k < colorStack.size; k++) AppendColorTag(sb, colorStack[k]);
    }

    /// <summary>
    /// With keepCharCount a break may replace a space but adds no character, so a cut inside a word
    /// leaves no '\n'; MeasureText still wraps there by width.
    /// </summary>
    private static void EndLine(StringBuilder sb, bool keepCharCount)
    {
        if (keepCharCount) TurnTrailingSpaceIntoBreak(sb);
        else BreakLine(sb);
    }

    /// <summary>
    /// Adds up the real line heights of the wrapped text. If line n + 1 passes regionHeight, the
    /// input is wrapped again with maxLines set to n; the result is then false, though finalText
    /// holds the shortened text.
    /// </summary>
    private bool CheckSizedHeight(string input, ref string finalText, bool keepCharCount, bool wrapLineColors, bool useEllipsis, bool fits, bool consumed)
    {
        var wrapped = finalText;
        // Wrapping moved characters, so sizes must be worked out again for the new string before
        // any height is asked for.
        PrepareText(wrapped);
        float sum = 0f;
        int fitted = 0;
        for (int lineStart = 0; ;)
        {
            // A newline at the very end opens a line without characters, which gets the plain line
            // height.
            sum += lineStart > 0 && lineStart == wrapped.Length ? lineHeight : GetLineHeightAt(wrapped, lineStart);
            if (sum > regionHeight + 0.01f)
            {
                if (fitted == 0)
                {
                    finalText = TextFixedTexts.NoRoom;
                    return false;
                }
                // The line limit is the label's own setting, so it is lowered just for the second
                // pass and restored even on an exception.
                int saved = maxLines;
                maxLines = fitted;
                try
                {
                    Wrap(input, out finalText, keepCharCount, wrapLineColors, useEllipsis);
                }
                finally
                {
                    maxLines = saved;
                }
                return false;
            }
            fitted++;
            int next = wrapped.IndexOf('\n', lineStart);
            if (next < 0) break;
            lineStart = next + 1;
        }
        return fits && consumed;
    }

    public static void BreakLine(StringBuilder sb)
    {
        int n = sb.Length;
        // The n > 1 test means a builder holding only a space keeps it and gets the newline
        // appended.
        if (n > 1 && IsBreakSpace(sb[n - 1])) sb[n - 1] = '\n';
        else sb.Append('\n');
    }

    public static void TurnTrailingSpaceIntoBreak(StringBuilder sb)
    {
        int n = sb.Length;
        if (n > 1 && IsBreakSpace(sb[n - 1])) sb[n - 1] = '\n';
    }

    // ----- alignment -----

    public void AlignLine(List<Vector3> verts, int first, float printedWidth, int perGlyph)
    {
        // Everything from first to the end of the list is taken as one line, so this must run
        // before vertices of the next line are added. Left alignment matches no case and leaves
        // them as they are.
        int count = verts.Count;
        switch (alignment)
        {
            case Alignment.Center:
            {
                float pad = (rectWidth - printedWidth) * 0.5f;
                if (pad < 0f) return;
                int d = (int)Round(rectWidth - printedWidth), r = (int)Round(rectWidth);
                // Adds half a pixel when the free space and the rectangle differ in parity. Width
                // 100 with 51 printed leaves 49, so the pad goes from 24.5 to 25 at fontScale 1.
                if (((d & 1) != 0) != ((r & 1) != 0)) pad += 0.5f * fontScale;
                for (int i = first; i < count; i++) verts[i] = verts[i] with { X = verts[i].X + pad };
                return;
            }
            case Alignment.Right:
            {
                float pad = rectWidth - printedWidth;
                if (pad < 0f) return;
                for (int i = first; i < count; i++) verts[i] = verts[i] with { X = verts[i].X + pad };
                return;
            }
            case Alignment.Justified:
            {
                // Lines below 65% of the width, under 130 of 200, stay unstretched, as do lines
                // with less than 2 pixels to spare.
                if (printedWidth < rectWidth * 0.65f || (rectWidth - printedWidth) * 0.5f < 1f) return;
                int glyphs = (count - first) / perGlyph;
                if (glyphs < 1) return;
                float ratio = rectWidth / printedWidth;
                // The first glyph keeps its place. Starting at 1 also means glyphs is at least 2
                // inside the loop, so the division by glyphs - 1 cannot hit zero.
                for (int c = 1; c < glyphs; c++)
                {
                    int v = first + c * perGlyph;
                    float x0 = verts[v].X, x1 = verts[v + perGlyph / 2].X;
                    float t = Clamp01(c / (float)(glyphs - 1));
                    // Keeps each glyph's width up to rounding and moves its anchor from left edge
                    // to right edge along the line. With width 100 and 80 printed, the ratio is
                    // 1.25; a last glyph from 70 to 80 lands on 90 to 100, flush with the edge.
                    float left = Round(Lerp(ratio * x0, ratio * x1 - (x1 - x0), t));
                    float right = Round(Lerp(ratio * x0 + (x1 - x0), ratio * x1, t));
                    // Four vertices are a quad with two on the left and two on the right, two are
                    // a left and right pair, and anything else moves only its first vertex.
                    switch (perGlyph)
                    {
                        case 4:
                            verts[v] = verts[v] with { X = left };
                            verts[v + 1] = verts[v + 1] with { X = left };
                            verts[v + 2] = verts[v + 2] with { X = right };
                            verts[v + 3] = verts[v + 3] with { X = right };
                            break;
                        case 2:
                            verts[v] = verts[v] with { X = left };
                            verts[v + 1] = verts[v + 1] with { X = right };
                            break;
                        default:
                            verts[v] = verts[v] with { X = left };
                            break;
                    }
                }
                return;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
