using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

// What a label draws (its glyphs and their shadow and outline copies, placed by the pivot) and what it answers
// about the drawn text: characters, words and links under a point, caret movement and geometry, fitting.
public partial class UILabel
{
    private const float NoColour = 1e-10f;

    /// <summary>Appends the glyph quads and their effect copies; the text is always the last range.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (!IsValid()) return;
        int offset = verts.Count;
        var bitmap = GetBitmapFont();
        var colour = new Color(mColor.R, mColor.G, mColor.B, finalAlpha);
        if (bitmap is not null && bitmap.UsesPremultipliedAlpha()) colour = TarnTools.ApplyPremultipliedAlpha(colour);

        string text = GetProcessedText();
        int start = verts.Count;
        UpdateTextSettings();
        TarnText.tint = colour;
        var symbols = TarnText.symbolStyle;
        TarnText.PrintGlyphs(text, verts, uvs, cols);
        ClearEngineFonts();
        OffsetPrintedVertices(verts, start);

        if (bitmap is not null && bitmap.UsesPackedChannels()) return;

        if (mEffectStyle != Effect.None) AddEffects(verts, uvs, cols, offset);

        if (symbols == SymbolStyle.NoOutline)
            for (int i = 0; i < cols.Count; i++)
                if (cols[i].R == -1f) cols[i] = new Color(1f, 1f, 1f, 1f);

        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    private void AddEffects(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int offset)
    {
        int end = verts.Count;
        float dx = mEffectDistance.X, dy = mEffectDistance.Y;
        switch (mEffectStyle)
        {
            case Effect.Shadow:
            case Effect.Outline:
            case Effect.Outline8:
                Pass(verts, uvs, cols, ref offset, ref end, dx, -dy, mEffectColor);
                if (mEffectStyle == Effect.Shadow) return;
                Pass(verts, uvs, cols, ref offset, ref end, -dx, dy, mEffectColor);
                Pass(verts, uvs, cols, ref offset, ref end, dx, dy, mEffectColor);
                Pass(verts, uvs, cols, ref offset, ref end, -dx, -dy, mEffectColor);
                if (mEffectStyle == Effect.Outline) return;
                Pass(verts, uvs, cols, ref offset, ref end, -dx, 0f, mEffectColor);
                Pass(verts, uvs, cols, ref offset, ref end, dx, 0f, mEffectColor);
                Pass(verts, uvs, cols, ref offset, ref end, 0f, dy, mEffectColor);
                Pass(verts, uvs, cols, ref offset, ref end, 0f, -dy, mEffectColor);
                return;
            case Effect.OutlineAndShadow:
            {
                float ox = mCustomOutLine.X, oy = mCustomOutLine.Y;
                Pass(verts, uvs, cols, ref offset, ref end, ox, -oy, mOutLineColor);
                Pass(verts, uvs, cols, ref offset, ref end, -ox, oy, mOutLineColor);
                Pass(verts, uvs, cols, ref offset, ref end, ox, oy, mOutLineColor);
                Pass(verts, uvs, cols, ref offset, ref end, -ox, -oy, mOutLineColor);
                Pass(verts, uvs, cols, ref offset, ref end, mCustomShadow.X, -mCustomShadow.Y, mShadowColor);
                return;
            }
        }
        if (RingDistances() is not { } distances) return;
        var ring = State.ringOffsets;
        ring.Clear();
        BuildOutlineOffsets(distances, ring);
        for (int k = 0; k < ring.Count; k++) Pass(verts, uvs, cols, ref offset, ref end, ring[k].X, ring[k].Y, mEffectColor);
    }

    /// <summary>One effect pass on [start, end), then the range it appended becomes the next pass's range.</summary>
    private void Pass(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, ref int start, ref int end, float x, float y, Color colour)
    {
        AddEffectCopy(verts, uvs, cols, start, end, x, y, colour);
        start = end;
        end = verts.Count;
    }

    private Vector4? RingDistances() => mEffectStyle switch
    {
        Effect.Outline1121 => new Vector4(1, 1, 2, 1),
        Effect.Outline1122 => new Vector4(1, 1, 2, 2),
        Effect.Outline2242 => new Vector4(2, 2, 4, 2),
        Effect.Outline4474 => new Vector4(4, 4, 7, 4),
        Effect.Outline3353 => new Vector4(3, 3, 5, 3),
        Effect.Outline6696 => new Vector4(6, 6, 9, 6),
        Effect.Outline88128 => new Vector4(8, 8, 12, 8),
        Effect.Custom when mCustomEffectDistance.LengthSquared() >= NoColour => mCustomEffectDistance,
        _ => null,
    };

    /// <summary>Glyph quads drawn per character: the text and its effect copies for the simple styles.</summary>
    public int GetQuadsPerCharacter() => mEffectStyle switch
    {
        Effect.Shadow => 2,
        Effect.Outline => 5,
        Effect.Outline8 => 9,
        _ => 1,
    };

    public int quadsPerCharacter => GetQuadsPerCharacter();

    /// <summary>Moves the vertices from <paramref name="start"/> on so that the printed block sits by the pivot; the offset.</summary>
    public Vector2 OffsetPrintedVertices(List<Vector3> vertices, int start)
    {
        var po = GetPivotOffset();
        float px = Math.Clamp(po.X, 0f, 1f), py = Math.Clamp(po.Y, 0f, 1f);
        float printedHeight = mPrintedSize.Y;
        float fx = MathF.Round(-mWidth * px);
        float fy = MathF.Round(Lerp(mHeight, 0f, py) + Lerp(printedHeight - mHeight, 0f, py));
        if (fx != 0f || fy != 0f)
        {
            var shift = new Vector3(fx, fy, 0f);
            for (int i = start; i < vertices.Count; i++) vertices[i] += shift;
        }
        return new Vector2(fx, fy);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Turns the vertices in [start, end) into an effect copy moved by (x, y) in the colour, after appending a fresh
    /// copy of them that stays on top.
    /// </summary>
    public void AddEffectCopy(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start, int end, float x, float y, Color colour)
    {
        if (colour.R * colour.R + colour.G * colour.G + colour.B * colour.B + colour.A * colour.A < NoColour) colour = mEffectColor;
        colour = colour with { A = colour.A * finalAlpha };
        if (GetBitmapFont() is { } bitmap && bitmap.UsesPremultipliedAlpha()) colour = TarnTools.ApplyPremultipliedAlpha(colour);
        var shift = new Vector3(x, y, 0f);
        for (int i = start; i < end; i++)
        {
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            verts[i] += shift;
            float old = cols[i].A;
            cols[i] = old == 1f ? colour : colour with { A = colour.A * old };
        }
    }

    /// <summary>The offsets of a ring outline of the four distances (up, left, down, right), in drawing order.</summary>
    public static List<Vector2> BuildOutlineOffsets(Vector4 distances)
    {
        var list = new List<Vector2>();
        BuildOutlineOffsets(distances, list);
        return list;
    }

    private static void BuildOutlineOffsets(Vector4 distances, List<Vector2> list)
    {
        int u = (int)distances.X, l = (int)distances.Y, d = (int)distances.Z, r = (int)distances.W;
        var up = new Vector2(0, u);
        var left = new Vector2(-l, 0);
        var down = new Vector2(0, -d);
        var right = new Vector2(r, 0);
        list.Add(up);
        list.Add(left);
        list.Add(down);
        list.Add(right);
        int n = Math.Max(Math.Max(u, l), Math.Max(d, r)) - Math.Min(Math.Min(u, l), Math.Min(d, r));
        int steps = n + 1;
        Arc(list, up, left, steps, n);
        Arc(list, down, left, steps, n);
        Arc(list, down, right, steps, n);
        Arc(list, up, right, steps, n);
    }

    private static void Arc(List<Vector2> list, Vector2 from, Vector2 to, int steps, int n)
    {
        for (int k = 1; k <= steps; k++) list.Add(Slerp(from, to, k / (float)(n + 2)));
    }

    /// <summary>The direction turned by the fraction of the angle between the two, the length interpolated; a zero vector interpolates straight.</summary>
    private static Vector2 Slerp(Vector2 a, Vector2 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la == 0f || lb == 0f) return Vector2.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(da, db), -1f, 1f));
        float sin = MathF.Sin(angle);
        if (sin < 1e-6f) return Vector2.Lerp(a, b, t);
        var dir = (MathF.Sin((1f - t) * angle) * da + MathF.Sin(t * angle) * db) / sin;
        return dir * (la + (lb - la) * t);
    }

    // ----- queries -----

    public int GetCharIndexAt(Vector3 worldPoint) => GetCharIndexAt(worldPoint, false);

    public int GetCharIndexAt(Vector3 worldPoint, bool precise)
    {
        var local = GetCachedTransform().InverseTransformPoint(worldPoint);
        return GetCharIndexAt(new Vector2(local.X, local.Y), precise);
    }

    public int GetCharIndexAt(Vector2 localPoint) => GetCharIndexAt(localPoint, false);

    /// <summary>The index of the character under the point (precise) or of the caret stop nearest to it.</summary>
    public int GetCharIndexAt(Vector2 localPoint, bool precise)
    {
        if (!IsValid()) return 0;
        string text = GetProcessedText();
        if (string.IsNullOrEmpty(text)) return 0;
        var (verts, indices) = PrintPositions(text, precise);
        try
        {
            if (verts.Count == 0) return 0;
            return precise ? TarnText.FindCharIndexAt(verts, indices, localPoint) : TarnText.FindNearestCharIndex(verts, indices, localPoint);
        }
        finally
        {
            verts.Clear();
            indices.Clear();
        }
    }

    /// <summary>
    /// Prints the character rectangles (precise) or caret stops of the text into the shared scratch lists, placed
    /// by the pivot; the caller empties the lists when done.
    /// </summary>
    private (List<Vector3> Verts, List<int> Indices) PrintPositions(string text, bool precise)
    {
        var s = State;
        var verts = s.tempVerts;
        var indices = s.tempIndices;
        try
        {
            UpdateTextSettings();
            if (precise) TarnText.PrintCharRects(text, verts, indices);
            else TarnText.PrintCaretStops(text, verts, indices);
            if (verts.Count > 0) OffsetPrintedVertices(verts, 0);
            return (verts, indices);
        }
        catch
        {
            verts.Clear();
            indices.Clear();
            throw;
        }
        finally
        {
            ClearEngineFonts();
        }
    }

    public string? GetWordAt(Vector3 worldPoint) => GetWordAtCharacterIndex(GetCharIndexAt(worldPoint, true));

    public string? GetWordAt(Vector2 localPoint) => GetWordAtCharacterIndex(GetCharIndexAt(localPoint, true));

    /// <summary>The word around the character, markup removed; a space or a line break starts it, those, a comma or a full stop end it.</summary>
    public string? GetWordAtCharacterIndex(int characterIndex)
    {
        string text = GetModifiedText();
        if (characterIndex < 0 || characterIndex >= text.Length) return null;
        int start = text.LastIndexOfAny(wordStarts, characterIndex) + 1;
        int end = text.IndexOfAny(wordEnds, characterIndex);
        if (end == -1) end = text.Length;
        return end > start ? TarnText.StripMarkup(text[start..end]) : null;
    }

    private static readonly char[] wordStarts = [' ', '\n'];
    private static readonly char[] wordEnds = [' ', '\n', ',', '.'];

    public string? GetLinkAt(Vector3 worldPoint) => GetLinkAtCharacterIndex(GetCharIndexAt(worldPoint, true));

    public string? GetLinkAt(Vector2 localPoint) => GetLinkAtCharacterIndex(GetCharIndexAt(localPoint, true));

    /// <summary>The target of the link whose tag or visible text holds the character; none outside a link.</summary>
    public string? GetLinkAtCharacterIndex(int characterIndex)
    {
        string text = GetModifiedText();
        if (characterIndex < 0 || characterIndex >= text.Length - 6) return null;
        int tag = string.CompareOrdinal(text, characterIndex, TextFixedTexts.LinkOpen, 0, TextFixedTexts.LinkOpen.Length) == 0
            ? characterIndex
            : text.LastIndexOf(TextFixedTexts.LinkOpen, characterIndex, StringComparison.Ordinal);
        if (tag == -1) return null;
        int linkStart = tag + TextFixedTexts.LinkOpen.Length;
        int close = text.IndexOf(']', linkStart);
        if (close == -1) return null;
        int closing = text.IndexOf(TextFixedTexts.LinkClose, close, StringComparison.OrdinalIgnoreCase);
        if (closing == -1 || closing >= characterIndex) return text[linkStart..close];
        return null;
    }

    /// <summary>The caret index after an up, down, home or end key.</summary>
    public int MoveCaretIndex(int index, KeyCode key)
    {
        if (!IsValid()) return index;
        string text = GetProcessedText();
        if (string.IsNullOrEmpty(text)) return 0;
        var (verts, indices) = PrintPositions(text, false);
        try
        {
            for (int i = 0; i < indices.Count && i < verts.Count; i++)
            {
                if (indices[i] != index) continue;
                var pos = new Vector2(verts[i].X, verts[i].Y);
                float step = GetEffectiveSpacingY() + GetDefaultFontSize();
                if (key == KeyCode.UpArrow) pos.Y += step;
                else if (key == KeyCode.DownArrow) pos.Y -= step;
                else if (key == KeyCode.Home) pos.X -= 1000f;
                else if (key == KeyCode.End) pos.X += 1000f;
                int found = TarnText.FindNearestCharIndex(verts, indices, pos);
                if (found != index) return found;
                break;
            }
        }
        finally
        {
            verts.Clear();
            indices.Clear();
        }
        return key switch
        {
            KeyCode.UpArrow or KeyCode.Home => 0,
            KeyCode.DownArrow or KeyCode.End => text.Length,
            _ => index,
        };
    }

    /// <summary>Caret and highlight quads sample the middle of their (plain) texture.</summary>
    private static readonly Vector2 textureCentre = new(0.5f, 0.5f);

    /// <summary>The caret quad, and with a selection its highlight quads, in the label's space and the colours given.</summary>
    public void BuildCaretAndSelection(int start, int end, WidgetGeometry? caret, WidgetGeometry? highlight, Color caretColor, Color highlightColor)
    {
        caret?.Clear();
        highlight?.Clear();
        if (!IsValid()) return;
        string text = GetProcessedText();
        try
        {
            UpdateTextSettings();
            int caretStart = caret?.verts.Count ?? 0;
            if (start != end && highlight is not null)
            {
                int highlightStart = highlight.verts.Count;
                TarnText.PrintSelection(text, start, end, caret?.verts, highlight.verts);
                OffsetPrintedVertices(highlight.verts, highlightStart);
                var hc = highlightColor with { A = highlightColor.A * finalAlpha };
                for (int i = highlightStart; i < highlight.verts.Count; i++)
                {
                    highlight.uvs.Add(textureCentre);
                    highlight.cols.Add(hc);
                }
            }
            else TarnText.PrintSelection(text, start, end, caret?.verts, null);
            if (caret is null) return;
            OffsetPrintedVertices(caret.verts, caretStart);
            var cc = caretColor with { A = caretColor.A * finalAlpha };
            for (int i = caretStart; i < caret.verts.Count; i++)
            {
                caret.uvs.Add(textureCentre);
                caret.cols.Add(cc);
            }
        }
        finally
        {
            ClearEngineFonts();
        }
    }

    /// <summary>How many leading characters of the text to drop so that the rest fits the label's width.</summary>
    public int GetOffsetToFit(string text)
    {
        try
        {
            UpdateTextSettings();
            TarnText.encoding = false;
            TarnText.symbolStyle = SymbolStyle.None;
            TarnText.Update();
            return TarnText.FindFitOffset(text);
        }
        finally
        {
            ClearEngineFonts();
        }
    }

    public bool WrapToFit(string text, out string wrapped) => WrapToFit(text, out wrapped, Unlimited);

    /// <summary>Wraps the text to the label's width and the height given; true when it all fits.</summary>
    public bool WrapToFit(string text, out string wrapped, int height)
    {
        try
        {
            UpdateTextSettings();
            TarnText.rectHeight = height;
            TarnText.regionHeight = height;
            return TarnText.Wrap(text, out wrapped);
        }
        finally
        {
            ClearEngineFonts();
        }
    }
}
