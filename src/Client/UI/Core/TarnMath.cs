/*
 * Does arithmetic on numbers, colours and rects, and also measures, moves and resizes the widgets
 * handed to it. It keeps no state, so what lasts is written to the widget, its transform and its
 * anchors. Short overloads fill in defaults and pass on to one full version. Resizing from a pivot
 * is turned into edge movements for AdjustWidgetEdges, which limits the size, moves the transform
 * and re-bases the anchors last; relative bounds are gathered by BoundsWalk, which visits a
 * transform and its children. Placing something over a world point goes through the viewport
 * coordinates of two cameras.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The toolkit's stateless maths: numbers, colours and hexadecimal texts, texture rects, widget bounds, spring
/// smoothing, widget edge adjustment, pivots and screen/world conversions. Rounding is to the nearest integer with
/// halves to even unless the operation says half up.
/// </summary>
[ScriptClass]
public static class TarnMath
{
    private const string BitsPrefix = "0b";
    private const char BitsSeparator = '_';
    /// <summary>
    /// About 1/255, which turns a byte into a 0..1 channel: 128 gives about 0.502.
    /// </summary>
    private const float ByteToUnit = 0.003921569f;
    /// <summary>
    /// Used as the maximum by overloads that take none. It is still applied as a clamp.
    /// </summary>
    private const int NoLimit = 100000;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private static int RoundEven(float v) => (int)MathF.Round(v);

    /// <summary>
    /// Halves go towards positive infinity: 2.5 gives 3 and -2.5 gives -2.
    /// </summary>
    private static int RoundUp(float v) => (int)MathF.Floor(v + 0.5f);

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// t is not clamped; 0 gives a, 1 gives b, and values outside that range run past them.
    /// </summary>
    public static float BlendFloat(float a, float b, float t) => b * t + (1f - t) * a;

    /// <summary>
    /// A count of 0 turns index 0 into -1, so an empty list needs its own check.
    /// </summary>
    public static int LimitIndex(int i, int count) => i < 0 ? 0 : i < count ? i : count - 1;

    public static int WrapIndex(int i, int count)
    {
        if (count < 1) return 0;
        // The remainder keeps the sign of i: -1 with a count of 5 stays -1, and adding the count
        // gives 4.
        i %= count;
        return i < 0 ? i + count : i;
    }

    /// <summary>
    /// Takes off or adds whole turns until the angle lies in -180..180, both ends included: 540
    /// gives 180 and -190 gives 170. The loops run once per turn, so very large angles cost time.
    /// </summary>
    public static float NormalizeAngle180(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }

    /// <summary>
    /// Floor rounds down for negative values too, so -0.25 gives 0.75.
    /// </summary>
    public static float FractionalPart(float v) => v - MathF.Floor(v);

    /// <summary>
    /// Both letter cases are accepted; a character that is no hexadecimal digit counts as 15
    /// instead of failing.
    /// </summary>
    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'A' and <= 'F' => ch - 'A' + 10,
        >= 'a' and <= 'f' => ch - 'a' + 10,
        _ => 15,
    };

    public static char HexDigitChar(int n) => n > 15 ? 'F' : n > 9 ? (char)('A' + n - 10) : (char)('0' + n);

    /// <summary>
    /// Keeps the low eight bits only, so the text has exactly two digits: 0x1FF gives FF.
    /// </summary>
    public static string DecimalToHex8(int n) => (n & 0xFF).ToString("X2", CultureInfo.InvariantCulture);

    public static string DecimalToHex24(int n) => (n & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);

    /// <summary>
    /// A negative number is written as its 32-bit pattern, so -1 gives FFFFFFFF.
    /// </summary>
    public static string DecimalToHex32(int n) => n.ToString("X8", CultureInfo.InvariantCulture);

    /// <summary>The channels × 255, rounded and packed as r, g, b, a from the high byte down; not clamped.</summary>
    public static int ColorToInt(Color c)
    {
        // Channels have to lie in 0..1 for the bytes to stay apart. A green of 2 gives 510, whose
        // ninth bit lands in the lowest bit of red.
        int r = RoundEven(c.R * 255f), g = RoundEven(c.G * 255f), b = RoundEven(c.B * 255f), a = RoundEven(c.A * 255f);
        return (r << 24) | (g << 16) | (b << 8) | a;
    }

    /// <summary>
    /// A red of 128 or more sets the sign bit, so such colours arrive as negative ints; the
    /// unchecked cast keeps their bits.
    /// </summary>
    public static Color ColorFromInt(int value) => ColorFromHexValue(unchecked((uint)value));

    public static Color ColorFromHexValue(uint value) => new(
        ((value >> 24) & 0xFF) * ByteToUnit, ((value >> 16) & 0xFF) * ByteToUnit, ((value >> 8) & 0xFF) * ByteToUnit, (value & 0xFF) * ByteToUnit);

    /// <summary>The low <paramref name="bitCount"/> bits from the highest down, in groups of eight.</summary>
    public static string BitsToText(int value, int bitCount)
    {
        var text = new System.Text.StringBuilder(BitsPrefix, BitsPrefix.Length + bitCount + 3);
        for (int bit = bitCount - 1; bit >= 0; bit--)
        {
            // The separator goes in front of bits 23, 15 and 7, but not before the first digit.
            // The value 5 gives 0b00000101 with 8 bits and 0b0000_00000101 with 12.
            if (bit is 23 or 15 or 7 && bit < bitCount - 1) text.Append(BitsSeparator);
            text.Append(((value >> bit) & 1) != 0 ? '1' : '0');
        }
        return text.ToString();
    }

    /// <summary>A rect in pixels (y down from the top) as texture coordinates (y up from the bottom).</summary>
    public static Rect ConvertToTexCoords(Rect rect, int width, int height)
    {
        // A texture without a size would mean dividing by zero, so the rect comes back unchanged.
        if (width == 0 || height == 0) return rect;
        // Turning y over swaps the two ends: in a texture 100 high, pixels 10 to 30 from the top
        // become 0.7 to 0.9.
        return Rect.MinMaxRect(rect.XMin / width, 1f - rect.YMax / height, rect.XMax / width, 1f - rect.YMin / height);
    }

    /// <summary>
    /// The inverse of ConvertToTexCoords, with the same swap of the y ends. Rounding applies to the
    /// edges, so the size follows from them.
    /// </summary>
    public static Rect ConvertToPixelRect(Rect rect, int width, int height, bool round)
    {
        float xMin = rect.XMin * width, xMax = rect.XMax * width;
        float yMin = (1f - rect.YMax) * height, yMax = (1f - rect.YMin) * height;
        if (round)
        {
            xMin = MathF.Round(xMin);
            xMax = MathF.Round(xMax);
            yMin = MathF.Round(yMin);
            yMax = MathF.Round(yMax);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Rounds the edges rather than position and size, so rects that share an edge still share it
    /// afterwards.
    /// </summary>
    public static Rect MakePixelPerfect(Rect rect) =>
        Rect.MinMaxRect(MathF.Round(rect.XMin), MathF.Round(rect.YMin), MathF.Round(rect.XMax), MathF.Round(rect.YMax));

    /// <summary>
    /// Takes and returns texture coordinates but snaps in pixels: 0.013 in a texture 100 wide is
    /// 1.3 pixels, then 1, then 0.01.
    /// </summary>
    public static Rect MakePixelPerfect(Rect rect, int width, int height) =>
        ConvertToTexCoords(MakePixelPerfect(ConvertToPixelRect(rect, width, height, true)), width, height);

    /// <summary>The 0..1 offset of a pivot: x 0, 0.5, 1 by column, y 1, 0.5, 0 by row.</summary>
    [ScriptMember]
    public static Vector2 GetPivotOffset(UIWidget.Pivot pv)
    {
        // The left column and the bottom row match no case below and keep their 0.
        var v = Vector2.Zero;
        if (pv is UIWidget.Pivot.Top or UIWidget.Pivot.Center or UIWidget.Pivot.Bottom) v.X = 0.5f;
        else if (pv is UIWidget.Pivot.TopRight or UIWidget.Pivot.Right or UIWidget.Pivot.BottomRight) v.X = 1f;
        if (pv is UIWidget.Pivot.Left or UIWidget.Pivot.Center or UIWidget.Pivot.Right) v.Y = 0.5f;
        else if (pv is UIWidget.Pivot.TopLeft or UIWidget.Pivot.Top or UIWidget.Pivot.TopRight) v.Y = 1f;
        return v;
    }

    /// <summary>
    /// The way back from GetPivotOffset. Anything other than exactly 0 or 1 counts as the middle,
    /// so an x of 0.3 gives the middle column. The cast needs the enum to number its pivots row by
    /// row from the top, three to a row.
    /// </summary>
    public static UIWidget.Pivot GetPivot(Vector2 offset)
    {
        int column = offset.X == 0f ? 0 : offset.X == 1f ? 2 : 1;
        int row = offset.Y == 1f ? 0 : offset.Y == 0f ? 2 : 1;
        return (UIWidget.Pivot)(row * 3 + column);
    }

    public static void MoveWidgetBy(UIRect rect, float x, float y) => MoveRectBy(rect, x, y);

    /// <summary>Moves a rect by whole units, moving the offsets of its anchored sides along.</summary>
    public static void MoveRectBy(UIRect rect, float x, float y)
    {
        int ix = RoundUp(x), iy = RoundUp(y);
        var t = rect.GetCachedTransform();
        t.LocalPosition += new Vector3(ix, iy, 0f);
        // The offset of an anchored side has to move with the rect, or the next anchor update
        // would pull that side back to its old place. Left and right follow x, bottom and top
        // follow y.
        int anchored = 0;
        if (rect.leftAnchor.target) { anchored++; rect.leftAnchor.absolute += ix; }
        if (rect.rightAnchor.target) { anchored++; rect.rightAnchor.absolute += ix; }
        if (rect.bottomAnchor.target) { anchored++; rect.bottomAnchor.absolute += iy; }
        if (rect.topAnchor.target) { anchored++; rect.topAnchor.absolute += iy; }
        if (anchored != 0) rect.UpdateAnchors();
    }

    public static float StepAngleTowards(float from, float to, float maxStep)
    {
        // Takes the shorter way round: from 350 to 10 the difference of -340 becomes 20, so a step
        // of 5 gives 355. The result is not wrapped; a large enough step gives 370, not 10.
        float d = NormalizeAngle180(to - from);
        if (MathF.Abs(d) > maxStep) d = maxStep * (d >= 0f ? 1f : -1f);
        return from + d;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment of zero length would divide by zero below, so it is treated as a point.
        if (l2 == 0f) return Vector2.Distance(p, a);
        // How far along the segment the foot of the perpendicular from p lies: below 0 it is
        // before a, above 1 beyond b, and then that end is the nearest point.
        float t = Vector2.Dot(p - a, ab) / l2;
        if (t < 0f) return Vector2.Distance(p, a);
        if (t > 1f) return Vector2.Distance(p, b);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>0 inside the quad (even-odd test), else the distance to its nearest edge; corners in screen space.</summary>
    public static float DistanceToQuad(ReadOnlySpan<Vector2> corners, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at 3, so the edge that closes the quad is tested first.
        for (int i = 0, j = 3; i < 4; j = i++)
        {
            Vector2 a = corners[j], b = corners[i];
            // Counts the edges crossed by a line running from p towards larger x. The first test
            // needs the two ends on different sides of p's height, so the division cannot meet a
            // zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        if (inside) return 0f;
        float d = DistanceToSegment(p, corners[0], corners[1]);
        d = MathF.Min(d, DistanceToSegment(p, corners[1], corners[2]));
        d = MathF.Min(d, DistanceToSegment(p, corners[2], corners[3]));
        return MathF.Min(d, DistanceToSegment(p, corners[3], corners[0]));
    }

    /// <summary>
    /// Needs at least four corners. They are projected through the camera and their depth is
    /// dropped, so the distance is in the camera's screen units.
    /// </summary>
    public static float DistanceToQuad(ReadOnlySpan<Vector3> worldCorners, Vector2 p, Camera camera)
    {
        Span<Vector2> screen = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var s = camera.WorldToScreenPoint(worldCorners[i]);
            screen[i] = new Vector2(s.X, s.Y);
        }
        return DistanceToQuad(screen, p);
    }

    // Spring smoothing is applied once per elapsed millisecond, with the elapsed time cut at one second, so that it
    // comes out the same at any frame rate.
    private static int SpringSteps(float delta) => RoundEven(MathF.Min(delta, 1f) * 1000f);

    /// <summary>
    /// Returns the fraction of the way covered. Each step closes s of the remaining gap, giving 1 -
    /// (1 - s)^n: strength 10 over 0.1 seconds is 100 steps of 0.01, about 0.634. From strength
    /// 1000 on, the first step covers everything; a time that rounds to 0 milliseconds covers
    /// nothing.
    /// </summary>
    public static float SpringLerp(float strength, float delta)
    {
        int n = SpringSteps(delta);
        float s = Clamp01(strength * 0.001f), t = 0f;
        for (int i = 0; i < n; i++) t += s * (1f - t);
        return t;
    }

    public static float SpringLerp(float from, float to, float strength, float delta)
    {
        int n = SpringSteps(delta);
        float s = Clamp01(strength * 0.001f);
        for (int i = 0; i < n; i++) from += s * (to - from);
        return from;
    }

    /// <summary>
    /// The fraction is worked out once and used for both axes, so the value moves in a straight
    /// line towards its target.
    /// </summary>
    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float delta) => from + (to - from) * Clamp01(SpringLerp(strength, delta));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float delta) => from + (to - from) * Clamp01(SpringLerp(strength, delta));

    public static Quaternion SpringLerp(Quaternion from, Quaternion to, float strength, float delta) => Quaternion.Slerp(from, to, SpringLerp(strength, delta));

    /// <summary>
    /// Slows <paramref name="velocity"/> down over the elapsed time and returns the distance moved meanwhile. The
    /// strength is held to 0..1000; where it leaves the velocity undamped the distance is the undamped one.
    /// </summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float delta)
    {
        var (move, keep) = Dampen(strength, delta);
        // Taken before the velocity is reduced, because Move is a factor for the velocity at the
        // start of the time span.
        var distance = velocity * move;
        velocity *= keep;
        return distance;
    }

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float delta)
    {
        var (move, keep) = Dampen(strength, delta);
        var distance = velocity * move;
        velocity *= keep;
        return distance;
    }

    /// <summary>
    /// f is the share of velocity kept per millisecond, so f^n is kept after n. Move sums the
    /// decaying velocity over that time, (f^n - 1) / ln f, scaled by 0.06. Strength 9 over 100
    /// milliseconds keeps about 0.405 and moves about 3.95 times the velocity.
    /// </summary>
    private static (float Move, float Keep) Dampen(float strength, float delta)
    {
        int n = SpringSteps(delta);
        float f = 1f - Math.Clamp(strength, 0f, 1000f) * 0.001f;
        float ln = MathF.Log(f);
        // At strength 0, f is 1 and its logarithm 0, which the formula below would divide by. The
        // undamped distance is the value the formula tends to there.
        if (MathF.Abs(ln) < 1e-9f) return (n * 0.06f, 1f);
        // At strength 1000, f is 0 and the logarithm negative infinity. With at least one step,
        // both results are then 0 and the movement stops at once.
        float k = MathF.Pow(f, n);
        return ((k - 1f) / ln * 0.06f, k);
    }

    /// <summary>The offset that moves the content rect into the area; content larger than the area may overhang it evenly.</summary>
    public static Vector2 ConstrainOffset(Vector2 rectMin, Vector2 rectMax, Vector2 areaMin, Vector2 areaMax)
    {
        var offset = Vector2.Zero;
        float contentX = rectMax.X - rectMin.X, contentY = rectMax.Y - rectMin.Y;
        float areaX = areaMax.X - areaMin.X, areaY = areaMax.Y - areaMin.Y;
        if (contentX > areaX)
        {
            // Widening the area by the excess on both sides lets larger content slide as long as
            // it still covers the area. For an area of 0 to 100 and content 150 wide, the limits
            // become -50 to 150: content at 20 to 170 is moved by -20, content at 0 to 150 stays.
            float diff = contentX - areaX;
            areaMin.X -= diff;
            areaMax.X += diff;
        }
        if (contentY > areaY)
        {
            float diff = contentY - areaY;
            areaMin.Y -= diff;
            areaMax.Y += diff;
        }
        if (rectMin.X < areaMin.X) offset.X += areaMin.X - rectMin.X;
        if (rectMax.X > areaMax.X) offset.X -= rectMax.X - areaMax.X;
        if (rectMin.Y < areaMin.Y) offset.Y += areaMin.Y - rectMin.Y;
        if (rectMax.Y > areaMax.Y) offset.Y -= rectMax.Y - areaMax.Y;
        return offset;
    }

    /// <summary>The screen height corrected to 96 dots per inch, made even.</summary>
    public static int ScaleForDpi(int height)
    {
        float dpi = Screen.Dpi;
        // A density of 0 means none is known, so a typical one is assumed.
        if (dpi == 0f) dpi = Application.IsMobilePlatform ? 160f : 96f;
        // At 144 dots per inch a height of 1080 becomes 720. An odd result is raised by one, so
        // 721 at 96 gives 722.
        int h = RoundEven(96f / dpi * height);
        return (h & 1) == 1 ? h + 1 : h;
    }

    public static Bounds CalculateAbsoluteWidgetBounds(Transform? trans)
    {
        if (trans is null) return default;
        var widgets = trans.GetComponentsInChildren<UIWidget>();
        // Without widgets there are no corners to measure, so the result is an empty box at the
        // transform's position.
        if (widgets.Length == 0) return new Bounds(trans.Position, Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in widgets)
        {
            if (!w.Enabled) continue;
            foreach (var c in w.GetWorldCorners())
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// When the transform itself is switched off, a walk over active objects would stop at once, so
    /// inactive ones are counted in that case.
    /// </summary>
    [ScriptMember]
    public static Bounds CalculateRelativeWidgetBounds(Transform trans) => CalculateRelativeWidgetBounds(trans, trans, !trans.GameObject.ActiveSelf, true, false);

    [ScriptMember]
    public static Bounds CalculateRelativeWidgetBounds(Transform trans, bool considerInactive) => CalculateRelativeWidgetBounds(trans, trans, considerInactive, true, false);

    [ScriptMember]
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content) =>
        CalculateRelativeWidgetBounds(relativeTo, content, !content.GameObject.ActiveSelf, true, false);

    [ScriptMember]
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive, bool considerChildren = true) =>
        CalculateRelativeWidgetBounds(relativeTo, content, considerInactive, considerChildren, false);

    /// <summary>
    /// The bounds, in <paramref name="relativeTo"/>'s space, of the widgets under <paramref name="content"/>; a
    /// clipping panel below the root counts with its clip rectangle and hides what lies inside it.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform? relativeTo, Transform? content, bool considerInactive, bool considerChildren, bool ignoreParticleWidgets)
    {
        if (relativeTo is null || content is null) return default;
        var walk = new BoundsWalk(relativeTo.WorldToLocal, considerInactive, ignoreParticleWidgets);
        walk.Visit(content, true, considerChildren);
        // If no corner was added, Min and Max still hold their extreme starting values and must
        // not become bounds.
        if (!walk.Found) return default;
        var b = new Bounds(walk.Min, Vector3.Zero);
        b.Encapsulate(walk.Max);
        return b;
    }

    /// <summary>
    /// Gathers the result in its own fields while walking. It is a mutable struct, so it must be
    /// used through one variable; a copy would keep its results to itself.
    /// </summary>
    private struct BoundsWalk(Matrix4x4 toLocal, bool considerInactive, bool ignoreParticleWidgets)
    {
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);
        public bool Found;

        private void Add(Vector3[] corners)
        {
            foreach (var c in corners)
            {
                // Each corner is brought into the target space before it is compared, because
                // turning a finished world-space box could make it larger than the widgets.
                var p = Vector3.Transform(c, toLocal);
                Min = Vector3.Min(Min, p);
                Max = Vector3.Max(Max, p);
            }
            Found = true;
        }

        public void Visit(Transform node, bool isRoot, bool considerChildren)
        {
            // An inactive node ends the walk for its whole subtree unless inactive ones are
            // wanted.
            if (!node || (!considerInactive && !node.GameObject.ActiveInHierarchy)) return;
            // A panel on the root is ignored, so measuring a clipping panel gives the size of its
            // content and not its clip rectangle.
            var panel = isRoot ? null : node.GetComponent<UIPanel>();
            // A disabled panel takes everything below it out of the bounds.
            if (panel is not null && !panel.Enabled) return;
            if (panel is not null && panel.GetClipping() != UIDrawCall.Clipping.None)
            {
                Add(panel.GetWorldCorners());
                return;
            }
            var widget = node.GetComponent<UIWidget>();
            if (widget is not null && widget.Enabled)
            {
                if (!ignoreParticleWidgets || node.GetComponent<ParticleSystem>() is null) Add(widget.GetWorldCorners());
                // Only the root can get false here, since children are visited with true. The walk
                // stops only if the root has an enabled widget; a plain root still goes on to its
                // children.
                if (!considerChildren) return;
            }
            foreach (var child in node) Visit(child, false, true);
        }
    }

    public static void AdjustWidgetEdges(UIWidget w, float left, float bottom, float right, float top) =>
        AdjustWidgetEdges(w, left, bottom, right, top, 2, 2, NoLimit, NoLimit);

    public static void AdjustWidgetEdges(UIWidget w, float left, float bottom, float right, float top, int minWidth, int minHeight) =>
        AdjustWidgetEdges(w, left, bottom, right, top, minWidth, minHeight, NoLimit, NoLimit);

    /// <summary>Moves the widget's edges by whole units (keeping centred sizes even) within size limits, re-basing its anchors.</summary>
    public static void AdjustWidgetEdges(UIWidget w, float left, float bottom, float right, float top, int minWidth, int minHeight, int maxWidth, int maxHeight)
    {
        var pv = w.GetPivotOffset();
        var t = w.GetCachedTransform();
        var rot = t.LocalRotation;
        int l = RoundUp(left), b = RoundUp(bottom), r = RoundUp(right), tp = RoundUp(top);
        // A centred pivot sits at half the width, so an odd move of a single edge would leave it
        // on a half unit. Clearing the lowest bit makes the move even by going down: 5 becomes 4
        // and -5 becomes -6.
        if (pv.X == 0.5f && (l == 0 || r == 0)) { l &= ~1; r &= ~1; }
        if (pv.Y == 0.5f && (b == 0 || tp == 0)) { b &= ~1; tp &= ~1; }

        // Edge movements are given along the widget's own axes, while its local position is in the
        // parent's, hence the rotation.
        Vector3 R(float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), rot);
        var ul = R(l, tp); var ur = R(r, tp); var ll = R(l, b); var lr = R(r, b);
        var ml = R(l, 0); var mr = R(r, 0); var mt = R(0, tp); var mb = R(0, b);
        // How far the pivot travels with the edges. On an edge it follows that edge; on a centred
        // axis it moves by half the sum of both, so l = 0 and r = 10 shift it by 5.
        Vector3 o = (pv.X, pv.Y) switch
        {
            (0f, 1f) => ul,
            (1f, 0f) => lr,
            (0f, 0f) => ll,
            (1f, 1f) => ur,
            (0f, 0.5f) => ml + (mt + mb) * 0.5f,
            (1f, 0.5f) => mr + (mt + mb) * 0.5f,
            (0.5f, 1f) => mt + (ml + mr) * 0.5f,
            (0.5f, 0f) => mb + (ml + mr) * 0.5f,
            (0.5f, 0.5f) => (ml + mr + mt + mb) * 0.5f,
            _ => Vector3.Zero,
        };

        // The widget's own minimum wins over a smaller one passed in.
        minWidth = Math.Max(minWidth, w.GetMinWidth());
        minHeight = Math.Max(minHeight, w.GetMinHeight());
        int width = w.GetWidth() + r - l, height = w.GetHeight() + tp - b;
        var c = Vector3.Zero;
        // The inner Max keeps the upper limit from falling below the lower one, for which Clamp
        // would throw.
        int limited = Math.Clamp(width, minWidth, Math.Max(minWidth, maxWidth));
        if (limited != width)
        {
            float d = limited - width;
            // The edge that was not moved must stay put. With a left pivot, a width of 100, l =
            // 150 and a minimum of 20, the width of -50 is raised by 70. The pivot moves 150 and
            // comes back 70, ending at 80, and the right edge remains at 100.
            if (l != 0) c.X -= BlendFloat(d, 0f, Clamp01(pv.X));
            else c.X += BlendFloat(0f, d, Clamp01(pv.X));
            width = limited;
        }
        limited = Math.Clamp(height, minHeight, Math.Max(minHeight, maxHeight));
        if (limited != height)
        {
            float d = limited - height;
            if (b != 0) c.Y -= BlendFloat(d, 0f, Clamp01(pv.Y));
            else c.Y += BlendFloat(0f, d, Clamp01(pv.Y));
            height = limited;
        }
        // The limits may have brought back an odd size, so centred axes are made even again.
        if (pv.X == 0.5f) width &= ~1;
        if (pv.Y == 0.5f) height &= ~1;

        // o is already rotated, but c is still along the widget's own axes and is rotated here.
        // The z of o is left out.
        var pos = t.LocalPosition + new Vector3(o.X, o.Y, 0f) + Vector3.Transform(c, rot);
        t.LocalPosition = pos;
        w.SetDimensions(width, height);
        // Comes last because it needs the final position and size; pos less the pivot's share of
        // the size is the lower left corner. Anchors left as they were would restore the old
        // sides.
        if (w.IsAnchored()) RebaseAnchors(w, pos.X - pv.X * width, pos.Y - pv.Y * height, width, height);
    }

    /// <summary>Re-bases every anchor that has a target so that the rect's sides stay where they are now.</summary>
    internal static void RebaseAnchors(UIRect rect, float x, float y, float width, float height)
    {
        // Anchor positions are given in the parent's space, as x, y and the size are; y is the
        // bottom side.
        var parent = rect.GetCachedTransform().Parent;
        if (rect.leftAnchor.target) rect.leftAnchor.SetHorizontal(parent, x);
        if (rect.rightAnchor.target) rect.rightAnchor.SetHorizontal(parent, x + width);
        if (rect.bottomAnchor.target) rect.bottomAnchor.SetVertical(parent, y);
        if (rect.topAnchor.target) rect.topAnchor.SetVertical(parent, y + height);
    }

    public static void ResizeWidgetFromPivot(UIWidget w, UIWidget.Pivot pivot, float x, float y, int minWidth, int minHeight) =>
        ResizeWidgetFromPivot(w, pivot, x, y, minWidth, minHeight, NoLimit, NoLimit);

    public static void ResizeWidgetFromPivot(UIWidget w, UIWidget.Pivot pivot, float x, float y, int minWidth, int minHeight, int maxWidth, int maxHeight)
    {
        // For the centre pivot x and y are the wanted size; for the other pivots they say how far
        // the dragged edges move.
        if (pivot == UIWidget.Pivot.Center)
        {
            // The change is made even so that each side takes a whole half: from 100 to 107 the 7
            // becomes 6, and the edges move by -3 and 3.
            int dx = RoundEven(x - w.GetWidth()) & ~1, dy = RoundEven(y - w.GetHeight()) & ~1;
            if (dx == 0 && dy == 0) return;
            AdjustWidgetEdges(w, -dx * 0.5f, -dy * 0.5f, dx * 0.5f, dy * 0.5f, minWidth, minHeight, NoLimit, NoLimit);
            return;
        }
        // The movement comes in the parent's axes; undoing the widget's rotation gives it along
        // the widget's own edges.
        var v = Vector3.Transform(new Vector3(x, y, 0f), Quaternion.Inverse(w.GetCachedTransform().LocalRotation));
        (float l, float b, float r, float t) = pivot switch
        {
            UIWidget.Pivot.TopLeft => (v.X, 0f, 0f, v.Y),
            UIWidget.Pivot.Top => (0f, 0f, 0f, v.Y),
            UIWidget.Pivot.TopRight => (0f, 0f, v.X, v.Y),
            UIWidget.Pivot.Left => (v.X, 0f, 0f, 0f),
            UIWidget.Pivot.Right => (0f, 0f, v.X, 0f),
            UIWidget.Pivot.BottomLeft => (v.X, v.Y, 0f, 0f),
            UIWidget.Pivot.Bottom => (0f, v.Y, 0f, 0f),
            UIWidget.Pivot.BottomRight => (0f, v.Y, v.X, 0f),
            _ => (float.NaN, 0f, 0f, 0f),
        };
        // NaN marks a pivot that matched no case, and the widget is left alone.
        if (float.IsNaN(l)) return;
        AdjustWidgetEdges(w, l, b, r, t, minWidth, minHeight, maxWidth, maxHeight);
    }

    /// <summary>A screen point in the transform's local space, through the camera that draws its layer.</summary>
    public static Vector2 ScreenToLocal(Vector2 pos, Transform relativeTo)
    {
        // If no camera is found, the screen point comes back unconverted along with a warning.
        var cam = TarnTools.FindCameraForLayer(relativeTo.GameObject.Layer);
        if (cam is null)
        {
            Debug.LogWarning($"No camera draws layer {relativeTo.GameObject.Layer}.");
            return pos;
        }
        var local = relativeTo.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(pos, 0f)));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The result suits the transform's own LocalPosition, which is measured in its parent's space.
    /// A transform without a parent is used itself.
    /// </summary>
    public static Vector2 ScreenToParentLocal(Vector2 pos, Transform relativeTo) => ScreenToLocal(pos, relativeTo.Parent ?? relativeTo);

    public static Vector3 ProjectWorldToUI(Vector3 worldPos, Camera worldCam, Camera uiCam, Transform? relativeTo = null)
    {
        // Viewport coordinates are the common ground of both cameras: the point's place in the
        // world camera's view is looked up at the same place in the UI camera's view.
        var p = uiCam.ViewportToWorldPoint(worldCam.WorldToViewportPoint(worldPos));
        // With a parent, the result can be assigned to relativeTo's LocalPosition; otherwise it is
        // a world position.
        if (relativeTo?.Parent is { } parent) p = parent.InverseTransformPoint(p);
        return p;
    }

    public static void PlaceOverWorldPoint(Transform trans, Vector3 worldPos, Camera worldCam, Camera uiCam)
    {
        var p = uiCam.ViewportToWorldPoint(worldCam.WorldToViewportPoint(worldPos));
        // Without a parent, local and world position are the same, so the point is used directly.
        trans.LocalPosition = trans.Parent is { } parent ? parent.InverseTransformPoint(p) : p;
    }

    public static void PlaceOverWorldPoint(Transform trans, Vector3 worldPos, Camera worldCam)
    {
        var uiCam = TarnTools.FindCameraForLayer(trans.GameObject.Layer);
        // If no camera draws the transform's layer, it stays where it is, without a warning.
        if (uiCam is not null) PlaceOverWorldPoint(trans, worldPos, worldCam, uiCam);
    }

    /// <summary>
    /// Each camera is found through the layer of its own object; unless both are found, nothing
    /// moves.
    /// </summary>
    public static void PlaceOverWorldPoint(Transform trans, Transform target)
    {
        var uiCam = TarnTools.FindCameraForLayer(trans.GameObject.Layer);
        var worldCam = TarnTools.FindCameraForLayer(target.GameObject.Layer);
        if (uiCam is not null && worldCam is not null) PlaceOverWorldPoint(trans, target.Position, worldCam, uiCam);
    }
}
