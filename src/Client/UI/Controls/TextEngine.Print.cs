/*
 * Turns a text into glyph quads, caret stops, character boxes or selection highlights, appended to
 * the caller's lists. PrintGlyphs, PrintCaretGeometry and PrintSelection share one scheme:
 * PrepareText first, then a walk with a pen (x, y) that skips tags through SkipTag, wraps at
 * regionWidth and hands finished lines to AlignLine. The pen's y grows downwards while vertices
 * have y up, hence the negated y throughout. The walks read the values Update derives, so Update
 * has to run after a settings change. They share the engine's colour stack and size scales, so two
 * walks must not overlap. The two finders turn a point back into a text index from the caret
 * lists.
 */
using System.Numerics;
using Engine;

namespace Client.UI.Controls;

internal sealed partial class TextEngine
{
    /// <summary>
    /// One (dx, dy) pair with no offset; laid out like BoldOffsets so that plain and bold glyphs go
    /// through the same pass loops.
    /// </summary>
    private static readonly float[] singlePass = [0f, 0f];

    /// <summary>The colour of the glyphs after a tag, from the top of the colour stack.</summary>
    private Color ColorFromStack(bool ignore)
    {
        // Needs a non-empty stack: PrintGlyphs pushes white first, and ParseMarkup does not pop
        // the last entry.
        var top = colorStack[colorStack.size - 1];
        // With ignoreColor set, the tag's own red, green and blue are kept and the tint gives only
        // its alpha.
        Color c = ignore
            ? top with { A = top.A * tagAlpha * tint.A }
            : new Color(tint.R * top.R, tint.G * top.G, tint.B * top.B, tint.A * top.A * tagAlpha);
        // Stops two short of the end. The top's alpha is already in c, and a six-digit tag took
        // that alpha from the entry just below, which would otherwise count twice. With three
        // entries only entry 0 is multiplied in.
        for (int j = 0; j < colorStack.size - 2; j++) c.A *= colorStack[j].A;
        return c;
    }

    /// <summary>
    /// Appends four vertices per quad, and as many uvs and colours when those lists are given, so
    /// the lists stay parallel only if they were parallel on entry. An empty text adds nothing.
    /// </summary>
    public void PrintGlyphs(string text, List<Vector3> verts, List<Vector2>? uvs, List<Color>? cols)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The list may already hold other geometry; alignment must move only the vertices from
        // here on.
        int lineStart = verts.Count;
        PrepareText(text);
        float h = GetLineHeightAt(text, 0);
        // Has to follow PrepareText, which empties the stack. This white entry is the base that
        // ColorFromStack and six-digit colour tags read.
        colorStack.Add(Color.White);
        // tagAlpha is a field that alpha tags overwrite, so a value left by an earlier pass would
        // otherwise fade this text.
        tagAlpha = 1f;
        Color c = tint, gb = tint * gradientBottom, gt = tint * gradientTop;
        var font = textFont;
        var area = font?.GetUVRect() ?? default;
        float invX = 0f, invY = 0f;
        if (font is not null)
        {
            // Texture units per glyph pixel: an area 0.5 wide on a 256 pixel texture gives 0.5 /
            // 256. Without a bitmap font both factors stay 0 and GlyphUVs does not read them.
            invX = area.Width / font.GetTextureWidth();
            invY = area.Height / font.GetTextureHeight();
        }
        float sizePD = densityScale * printSize;
        float x = 0f, y = 0f;
        int prev = 0, length = text.Length;
        var m = new Markup();

        for (int i = 0; i < length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                if (alignment != Alignment.Left)
                {
                    AlignLine(verts, lineStart, x - glyphSpacing, 4);
                    lineStart = verts.Count;
                }
                y += h;
                // The height belongs to the line starting after the break, so it is looked up at i
                // + 1, which can equal the text's length.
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
            if (SkipTag(text, ref i, ref m, colorStack))
            {
                // Recomputed after any tag, since alpha and ignore-colour tags change the result
                // without touching the stack.
                c = ColorFromStack(m.ignoreColor);
                if (gradient)
                {
                    gb = c * gradientBottom;
                    gt = c * gradientTop;
                }
                continue;
            }

            float s = GetCharScale(i, m.sub);
            if ((symbolsEnabled ? FindSymbol(text, i, length) : null) is { } symbol)
            {
                float f = sizeTagsActive ? s : fontScale;
                float left = x + f * symbol.offsetX, right = left + f * symbol.width;
                float top = -(y + f * symbol.offsetY), bottom = top - f * symbol.height;
                // The 0.01 slack keeps a float rounding error from wrapping a line that just fits.
                if (x + s * symbol.advance > regionWidth + 0.01f)
                {
                    // Wider than the region even at the start of a line, so another wrap could not
                    // help; printing ends here.
                    if (x == 0f) break;
                    NextPrintedLine(text, i, verts, ref lineStart, ref x, ref y, ref h, out float dx, out float dy);
                    // The corners were computed with the old pen; dx is the old x and dy the old
                    // line's height, which carries them to the new line's start.
                    left -= dx;
                    right -= dx;
                    top -= dy;
                    bottom -= dy;
                }
                // Taken after a possible wrap, because h is then the height of the new line.
                float shift = GetSizeBaselineShift(i, h);
                top -= shift;
                bottom -= shift;
                // Bottom-left, top-left, top-right, bottom-right: uvs and colours are added in
                // this same order, also for glyphs and dashes.
                verts.Add(new Vector3(left, bottom, 0f));
                verts.Add(new Vector3(left, top, 0f));
                verts.Add(new Vector3(right, top, 0f));
                verts.Add(new Vector3(right, bottom, 0f));
                if (uvs is not null)
                {
                    var r = symbol.uvRect;
                    uvs.Add(new Vector2(r.XMin, r.YMin));
                    uvs.Add(new Vector2(r.XMin, r.YMax));
                    uvs.Add(new Vector2(r.XMax, r.YMax));
                    uvs.Add(new Vector2(r.XMax, r.YMin));
                }
                if (cols is not null)
                {
                    var sc = symbolStyle switch
                    {
                        SymbolStyle.Colored => c,
                        SymbolStyle.NoOutline => new Color(-1f, 1f, 1f, 0f),
                        _ => new Color(1f, 1f, 1f, c.A),
                    };
                    for (int k = 0; k < 4; k++) cols.Add(sc);
                }
                x += s * symbol.advance + glyphSpacing;
                // Steps to the symbol's last character; the loop's increment then leaves it. A
                // four-character symbol adds 3.
                i += symbol.length - 1;
                prev = 0;
                continue;
            }

            if (GetSizedGlyph(ch, prev, s, i) is not { } g) continue;
            if (m.sub != 0)
            {
                // Subscript moves down by 0.4 of the scaled font size, superscript up by a
                // twentieth of that. At size 20 and scale 1 this is 8 down or 0.4 up. The scale is
                // read without the sub mode, so the shift does not shrink with the glyph.
                float amount = 0.4f * GetCharScale(i, 0) * fontSize;
                if (m.sub == 2) amount = -0.05f * amount;
                g.corner0.Y -= amount;
                g.corner1.Y -= amount;
            }
            float x0 = x + g.corner0.X, x1 = x + g.corner1.X, y0 = g.corner0.Y - y, y1 = g.corner1.Y - y;
            float advance = g.advance;
            if (x + advance + glyphSpacing > regionWidth + 0.01f)
            {
                if (x == 0f) break;
                NextPrintedLine(text, i, verts, ref lineStart, ref x, ref y, ref h, out float dx, out float dy);
                x0 -= dx;
                x1 -= dx;
                y0 -= dy;
                y1 -= dy;
            }
            float baseShift = GetSizeBaselineShift(i, h);
            float newX = x + advance + glyphSpacing;
            if (m.sub != 0) newX = Round(newX);
            // A space only moves the pen and adds no quad, unless an underline or strike has to
            // run through the gap.
            if (IsBreakSpace(ch) && !m.underline && !m.strike)
            {
                x = newX;
                prev = ch;
                continue;
            }
            // Bold repeats the quad at small offsets: the eight numbers of BoldOffsets make four
            // passes, so 16 vertices per glyph. The uv, colour and vertex loops must use the same
            // passCount.
            var passes = m.bold ? BoldOffsets : singlePass;
            int passCount = passes.Length / 2;

            if (uvs is not null)
            {
                GlyphUVs(g, font is not null, area, invX, invY, out var u0, out var u1, out var u2, out var u3);
                for (int p = 0; p < passCount; p++)
                {
                    uvs.Add(u0);
                    uvs.Add(u1);
                    uvs.Add(u2);
                    uvs.Add(u3);
                }
            }
            if (cols is not null) AddGlyphColors(cols, g, c, gb, gt, sizeTagsActive ? GetCharScale(i, 0) : fontScale, sizePD, passCount);

            float yA = y0 - baseShift, yB = y1 - baseShift;
            // Comes to a tenth of the quad's height; the top edge moves right and the bottom edge
            // left by it. A quad 20 high leans by 2 each way.
            float slant = m.italic ? 0.1f * fontSize * ((yB - yA) / fontSize) : 0f;
            for (int p = 0; p < passCount; p++)
            {
                float dx = passes[p * 2], dy = passes[p * 2 + 1];
                verts.Add(new Vector3(x0 + dx - slant, yA + dy, 0f));
                verts.Add(new Vector3(x0 + dx + slant, yB + dy, 0f));
                verts.Add(new Vector3(x1 + dx + slant, yB + dy, 0f));
                verts.Add(new Vector3(x1 + dx - slant, yA + dy, 0f));
            }

            // Strike wins when both styles are on, so one line is drawn. Nothing reads g after
            // this call, so it does not matter if both calls return the same glyph object.
            if ((m.underline || m.strike) && GetSizedGlyph(m.strike ? '-' : '_', ch, s, i) is { } dash)
            {
                if (uvs is not null)
                {
                    GlyphUVs(dash, font is not null, area, invX, invY, out var u0, out _, out var u2, out _);
                    // All four corners take the middle column of the dash's texture, so stretching
                    // it sideways does not stretch its ends.
                    float cx = (u0.X + u2.X) * 0.5f;
                    for (int p = 0; p < passCount; p++)
                    {
                        uvs.Add(new Vector2(cx, u0.Y));
                        uvs.Add(new Vector2(cx, u2.Y));
                        uvs.Add(new Vector2(cx, u2.Y));
                        uvs.Add(new Vector2(cx, u0.Y));
                    }
                }
                if (cols is not null) AddGlyphColors(cols, dash, c, gb, gt, s, sizePD, passCount);
                float dy0 = dash.corner0.Y - y - baseShift, dy1 = dash.corner1.Y - y - baseShift;
                for (int p = 0; p < passCount; p++)
                {
                    float dx = passes[p * 2], dy = passes[p * 2 + 1];
                    // Runs from the old pen to the new one, spacing included, so that the dashes
                    // of neighbouring characters meet.
                    verts.Add(new Vector3(x + dx, dy0 + dy, 0f));
                    verts.Add(new Vector3(x + dx, dy1 + dy, 0f));
                    verts.Add(new Vector3(newX + dx, dy1 + dy, 0f));
                    verts.Add(new Vector3(newX + dx, dy0 + dy, 0f));
                }
            }
            x = newX;
            prev = ch;
        }
        // The last line has no break after it to align it. The trailing spacing is taken off the
        // width, as it is for the other lines.
        if (alignment != Alignment.Left && verts.Count > lineStart) AlignLine(verts, lineStart, x - glyphSpacing, 4);
        colorStack.Clear();
    }

    /// <summary>Aligns the printed line and moves the pen to the start of the next; what was placed for it moves by (dx, dy).</summary>
    private void NextPrintedLine(string text, int i, List<Vector3> verts, ref int lineStart, ref float x, ref float y, ref float h, out float dx, out float dy)
    {
        if (alignment != Alignment.Left && verts.Count > lineStart)
        {
            AlignLine(verts, lineStart, x - glyphSpacing, 4);
            lineStart = verts.Count;
        }
        // dx and dy must be taken before x and h are replaced; the caller shifts its corners by
        // them.
        dx = x;
        dy = h;
        y += h;
        x = 0f;
        // The character at i opens the new line, so the height is looked up from i, not from i + 1
        // as after a line break.
        h = GetLineHeightAt(text, i);
    }

    /// <summary>The glyph's texture corners; a bitmap glyph's pixel corners are mapped into the font's glyph area.</summary>
    private static void GlyphUVs(PrintedGlyph g, bool bitmap, Rect area, float invX, float invY, out Vector2 u0, out Vector2 u1, out Vector2 u2, out Vector2 u3)
    {
        if (!bitmap)
        {
            u0 = g.uv0;
            u1 = g.uv1;
            u2 = g.uv2;
            u3 = g.uv3;
            return;
        }
        // Bitmap pixel rows count down from the top of the area, so v is subtracted from YMax.
        // With YMax 1 and invY 1/256, row 64 gives 0.75.
        u0 = new Vector2(area.XMin + invX * g.uv0.X, area.YMax - invY * g.uv0.Y);
        u2 = new Vector2(area.XMin + invX * g.uv2.X, area.YMax - invY * g.uv2.Y);
        u1 = new Vector2(u0.X, u2.Y);
        u3 = new Vector2(u2.X, u0.Y);
    }

    private void AddGlyphColors(List<Color> cols, PrintedGlyph g, Color c, Color gb, Color gt, float sc, float sizePD, int passCount)
    {
        // Channels 0 and 15 take the ordinary colours below; other values skip the gradient.
        if (g.channel != 0 && g.channel != 15)
        {
            // For components from 0 to 1, scaling leaves each at 0.49 or less and the marked one
            // ends at 0.51 or more, so the channel can be told from the colour. White on channel 4
            // gives red 1 and the rest 0.49.
            var k = c * 0.49f;
            switch (g.channel)
            {
                case 1: k.B += 0.51f; break;
                case 2: k.G += 0.51f; break;
                case 4: k.R += 0.51f; break;
                case 8: k.A += 0.51f; break;
            }
            for (int n = 0; n < 4 * passCount; n++) cols.Add(k);
            return;
        }
        if (gradient)
        {
            // Position within the gradient: 1 at the line's top, 0 at sizePD below it. With sizePD
            // 16 and scale 1, a lower edge at -12 gives 0.25 and an upper edge at -2 gives 0.875.
            float tLow = Clamp01((sizePD + g.corner0.Y / sc) / sizePD), tHigh = Clamp01((sizePD + g.corner1.Y / sc) / sizePD);
            gradientColorLow = Color.LerpUnclamped(gb, gt, tLow);
            gradientColorHigh = Color.LerpUnclamped(gb, gt, tHigh);
            for (int p = 0; p < passCount; p++)
            {
                // Low, high, high, low follows the vertex order, with the first and last corners
                // at the bottom.
                cols.Add(gradientColorLow);
                cols.Add(gradientColorHigh);
                cols.Add(gradientColorHigh);
                cols.Add(gradientColorLow);
            }
            return;
        }
        for (int n = 0; n < 4 * passCount; n++) cols.Add(c);
    }

    // ----- caret geometry -----

    /// <summary>One stop per caret position: before the first character and after every visible one, with the index it stands for.</summary>
    public void PrintCaretStops(string text, List<Vector3> verts, List<int> indices) => PrintCaretGeometry(text, verts, indices, false);

    /// <summary>Two corners (bottom-left, top-right) per visible character, with its index.</summary>
    public void PrintCharRects(string text, List<Vector3> verts, List<int> indices) => PrintCaretGeometry(text, verts, indices, true);

    /// <summary>
    /// Rects mode adds two vertices per index, stops mode one; perGlyph tells AlignLine that group
    /// size. The finders rely on this pairing of the two lists.
    /// </summary>
    private void PrintCaretGeometry(string text, List<Vector3> verts, List<int> indices, bool rects)
    {
        if (string.IsNullOrEmpty(text)) text = TextFixedTexts.Placeholder;
        PrepareText(text);
        float h = GetLineHeightAt(text, 0), x = 0f, y = 0f;
        int lineStart = verts.Count, prev = 0, length = text.Length, perGlyph = rects ? 2 : 1;
        var m = new Markup();
        for (int i = 0; i < length; i++)
        {
            float height = sizeTagsActive ? h : fontSize * fontScale;
            if (!rects)
            {
                // A stop goes in before each index reached, at mid-height of the line. When the
                // character then wraps, its stop stays at the end of the old line.
                verts.Add(new Vector3(x, -y - height * 0.5f, 0f));
                indices.Add(i);
            }
            char ch = text[i];
            if (ch == '\n')
            {
                AlignLine(verts, lineStart, x - glyphSpacing, perGlyph);
                lineStart = verts.Count;
                y += h;
                h = GetLineHeightAt(text, i + 1);
                x = 0f;
                prev = 0;
                continue;
            }
            if (ch < ' ')
            {
                prev = 0;
                continue;
            }
            if (SkipTag(text, ref i, ref m, colorStack)) continue;
            var symbol = symbolsEnabled ? FindSymbol(text, i, length) : null;
            float w = VisibleWidth(text, i, ch, prev, m.sub, symbol);
            if (w == 0f) continue;
            if (x + w > regionWidth + 0.01f)
            {
                // Too wide for a whole line: the walk ends and the characters from here on get no
                // geometry.
                if (x == 0f) break;
                AlignLine(verts, lineStart, x - glyphSpacing, perGlyph);
                lineStart = verts.Count;
                y += h;
                h = GetLineHeightAt(text, i);
                x = 0f;
                if (rects)
                {
                    // The character is laid out again at the start of the new line.
                    prev = 0;
                    // Only this character is retried, so tags already applied are not applied
                    // again. x is now 0, so a second overflow ends the walk instead of looping.
                    i--;
                    continue;
                }
                // height was read before the wrap and would still be the old line's.
                if (sizeTagsActive) height = h;
            }
            if (rects)
            {
                // The width includes the spacing after the character, so neighbouring boxes touch
                // and a click between two glyphs still hits one.
                verts.Add(new Vector3(x, -y - height, 0f));
                verts.Add(new Vector3(x + w, -y, 0f));
                indices.Add(i);
                x += w;
            }
            else
            {
                x += w;
                verts.Add(new Vector3(x, -y - height * 0.5f, 0f));
                indices.Add(i + 1);
            }
            if (symbol is not null)
            {
                i += symbol.length - 1;
                prev = 0;
            }
            else prev = ch;
        }
        AlignLine(verts, lineStart, x - glyphSpacing, perGlyph);
        colorStack.Clear();
    }

    /// <summary>The width of a symbol or glyph with the spacing after it; 0 for a glyph the font lacks.</summary>
    private float VisibleWidth(string text, int i, char ch, int prev, int sub, BMSymbol? symbol)
    {
        if (symbol is not null) return GetCharScale(i, sub) * symbol.advance + glyphSpacing;
        float w = GetSizedGlyphWidth(ch, prev, GetCharScale(i, sub), i);
        // Zero must stay zero, without the spacing, since the callers take it as nothing to place.
        return w == 0f ? 0f : w + glyphSpacing;
    }

    /// <summary>
    /// Appends a two-unit-wide caret quad and one highlight quad per selected stretch of a line.
    /// Either list may be null to leave that part out.
    /// </summary>
    public void PrintSelection(string text, int selectionStart, int caretIndex, List<Vector3>? caretVerts, List<Vector3>? selectionVerts)
    {
        if (string.IsNullOrEmpty(text)) text = TextFixedTexts.Placeholder;
        PrepareText(text);
        float h = GetLineHeightAt(text, 0), x = 0f, y = 0f;
        // The selection may have been dragged backwards; from here it is the half-open range
        // [from, to).
        int from = Math.Min(selectionStart, caretIndex), to = Math.Max(selectionStart, caretIndex);
        int caretStart = caretVerts?.Count ?? 0, selectionStart0 = selectionVerts?.Count ?? 0;
        int prev = 0, length = text.Length;
        var m = new Markup();
        // Without a caret list the caret counts as placed, which keeps the code below from using
        // the null list. caretOnLine means the caret is on the current line and still has to be
        // aligned with it.
        bool caretPlaced = caretVerts is null, caretOnLine = false, quadOpen = false;
        float quadTop = 0f, quadBottom = 0f;

        float Height() => sizeTagsActive ? h : fontSize * fontScale;
        void AddQuad(List<Vector3> list, float left, float right, float top, float bottom)
        {
            list.Add(new Vector3(left, bottom, 0f));
            list.Add(new Vector3(left, top, 0f));
            list.Add(new Vector3(right, top, 0f));
            list.Add(new Vector3(right, bottom, 0f));
        }
        void CloseQuad(float right)
        {
            // Adds the right two corners to the left two written when the quad was opened. The
            // saved top and bottom keep both sides at one height.
            selectionVerts!.Add(new Vector3(right, quadTop, 0f));
            selectionVerts.Add(new Vector3(right, quadBottom, 0f));
            quadOpen = false;
        }
        // Must run before x, y and h move on, since it closes and aligns with the finished line's
        // width.
        void EndLine()
        {
            if (quadOpen) CloseQuad(x);
            if (selectionVerts is not null)
            {
                AlignLine(selectionVerts, selectionStart0, x - glyphSpacing, 4);
                selectionStart0 = selectionVerts.Count;
            }
            if (caretOnLine)
            {
                AlignLine(caretVerts!, caretStart, x - glyphSpacing, 4);
                caretOnLine = false;
            }
        }

        int i = 0;
        for (; i < length; i++)
        {
            // Compares with >= because the walk jumps over tags and symbols: a caret index inside
            // one is placed at the next index reached.
            if (!caretPlaced && i >= caretIndex)
            {
                AddQuad(caretVerts!, x - 1f, x + 1f, -y, -y - Height());
                caretPlaced = caretOnLine = true;
            }
            char ch = text[i];
            if (ch == '\n')
            {
                // A selected break with no open quad, as on an empty line, gets a strip two units
                // wide so that it shows.
                if (!quadOpen && selectionVerts is not null && i >= from && i < to) AddQuad(selectionVerts, x, x + 2f, -y, -y - Height());
                EndLine();
                y += h;
                h = GetLineHeightAt(text, i + 1);
                x = 0f;
                prev = 0;
                continue;
            }
            if (ch < ' ')
            {
                prev = 0;
                continue;
            }
            if (SkipTag(text, ref i, ref m, colorStack)) continue;
            var symbol = symbolsEnabled ? FindSymbol(text, i, length) : null;
            float w = VisibleWidth(text, i, ch, prev, m.sub, symbol);
            if (w == 0f) continue;
            if (x + w + glyphSpacing > regionWidth)
            {
                if (x == 0f)
                {
                    colorStack.Clear();
                    return;
                }
                EndLine();
                y += h;
                h = GetLineHeightAt(text, i);
                x = 0f;
                prev = 0;
                i--;
                continue;
            }
            if (selectionVerts is not null)
            {
                // The quad opens at the first selected character on a line and closes at the first
                // unselected one, at that character's left edge.
                bool selected = i >= from && i < to;
                if (selected && !quadOpen)
                {
                    quadTop = -y;
                    quadBottom = -y - Height();
                    selectionVerts.Add(new Vector3(x, quadBottom, 0f));
                    selectionVerts.Add(new Vector3(x, quadTop, 0f));
                    quadOpen = true;
                }
                else if (!selected && quadOpen) CloseQuad(x);
            }
            x += w;
            if (symbol is not null)
            {
                i += symbol.length - 1;
                prev = 0;
            }
            else prev = ch;
        }
        // Covers a selection running past a final line break: in "a\n" selected from 0 to 2, the
        // break closes the first quad and the empty last line gets a strip.
        if (selectionVerts is not null && !quadOpen && from < to && to == length) AddQuad(selectionVerts, x, x + 2f, -y, -y - Height());
        // A caret index at or after the end was not reached in the loop, so the caret goes behind
        // the last character.
        if (!caretPlaced)
        {
            AddQuad(caretVerts!, x - 1f, x + 1f, -y, -y - Height());
            caretOnLine = true;
        }
        EndLine();
        colorStack.Clear();
    }

    /// <summary>
    /// Takes the lists filled by PrintCharRects. Edges are inclusive, so on a shared edge the
    /// earlier character wins. A miss gives 0, the same as a hit on the first character.
    /// </summary>
    public static int FindCharIndexAt(List<Vector3> rectVerts, List<int> indices, Vector2 point)
    {
        for (int i = 0; i < indices.Count && i * 2 + 1 < rectVerts.Count; i++)
        {
            var a = rectVerts[i * 2];
            var b = rectVerts[i * 2 + 1];
            if (point.X >= a.X && point.X <= b.X && point.Y >= a.Y && point.Y <= b.Y) return indices[i];
        }
        return 0;
    }

    /// <summary>
    /// Takes the lists filled by PrintCaretStops; empty lists give 0.
    /// </summary>
    public static int FindNearestCharIndex(List<Vector3> stopVerts, List<int> indices, Vector2 point)
    {
        float bestY = float.MaxValue, bestX = float.MaxValue;
        int best = 0;
        for (int i = 0; i < stopVerts.Count && i < indices.Count; i++)
        {
            float dy = MathF.Abs(point.Y - stopVerts[i].Y), dx = MathF.Abs(point.X - stopVerts[i].X);
            // The vertical distance decides first, so a stop 3 away vertically and 50 sideways
            // beats one 4 away and straight above. Sideways distance counts only at exactly equal
            // height distance, and on a full tie the earlier stop stays.
            if (dy < bestY || dy == bestY && dx < bestX)
            {
                bestY = dy;
                bestX = dx;
                best = indices[i];
            }
        }
        return best;
    }
}
