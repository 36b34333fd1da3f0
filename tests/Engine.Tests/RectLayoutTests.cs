/*
 * Checks the UI geometry: how anchors, pivot and size delta make a rectangle, how layout groups
 * place children, and how points move between screen and canvas. It also covers image native size,
 * polygon hit tests and approximate float comparison. The Rect helper builds the rectangles for
 * the layout tests under a running HeadlessHost, and the expected figures follow from parent sizes
 * measured from a centred pivot. Layout groups are rebuilt explicitly before their children's
 * positions are read.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class RectLayoutTests
{
    /// <summary>
    /// Compares by distance, so rounding in the layout arithmetic does not fail a test; eps is in
    /// the units of the points.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        // Passing false keeps the local placement instead of preserving the world position under
        // the new parent.
        if (parent is not null) go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.SizeDelta = size;
        return r;
    }

    [Fact]
    public void AnchorsPivotAndSizeDeltaGiveTheRectangleAndItsOffsets()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var parent = Rect("parent", null, new Vector2(400, 200));
        var child = Rect("child", parent.Transform, new Vector2(-20, 10));
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(1, 0.5f);
        child.Pivot = new Vector2(0, 0.5f);
        child.AnchoredPosition = new Vector2(10, 5);

        // The anchors span the parent's full width but meet in height, so the size is 400 − 20 =
        // 380 by 0 + 10 = 10.
        Assert.Equal(new Vector2(380, 10), child.Size);
        // The reference point of the anchors is the parent's left edge at mid height: (−200, 0).
        Near(new Vector2(-190, 5), new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
        // Offsets run from the anchors to the corners. With pivot (0, 0.5) the lower one is (10 −
        // 0, 5 − 5) and the upper one (10 − 20, 5 + 5).
        Near(new Vector2(10, 0), child.OffsetMin);
        Near(new Vector2(-10, 10), child.OffsetMax);

        // Moving the upper corner must leave the lower one in place: the size delta becomes −30 −
        // 10 = −40, so the width is 400 − 40 = 360.
        child.OffsetMax = new Vector2(-30, 10);
        Assert.Equal(360f, child.Size.X, 3);
        Near(new Vector2(10, 0), child.OffsetMin);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100f, child.Size.X, 3);
        // The anchors already give 400, so a width of 100 needs a size delta of 100 − 400 = −300.
        Assert.Equal(-300f, child.SizeDelta.X, 3);

        // A wider parent keeps the child's anchored position and stretches it with the anchors.
        parent.SizeDelta = new Vector2(600, 200);
        Near(new Vector2(10, 5), child.AnchoredPosition);
        // The size delta stays at −300, so the width is now 600 − 300 = 300.
        Assert.Equal(300f, child.Size.X, 3);

        var corners = new Vector3[4];
        parent.GetWorldCorners(corners);
        // Corners run clockwise from the lower left: lower left, upper left, upper right, lower
        // right.
        Assert.Equal(new Vector3(-300, -100, 0), corners[0]);
        Assert.Equal(new Vector3(-300, 100, 0), corners[1]);
        Assert.Equal(new Vector3(300, 100, 0), corners[2]);
        Assert.Equal(new Vector3(300, -100, 0), corners[3]);
    }

    [Fact]
    public void RowsAndGridsPlaceTheirActiveChildrenFromTheUpperLeftCorner()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var row = Rect("row", null, new Vector2(300, 100));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 10, 0);
        layout.Spacing = 5;
        var a = Rect("a", row.Transform, new Vector2(50, 40));
        var hidden = Rect("hidden", row.Transform, new Vector2(50, 40));
        // An inactive child between the two takes neither width nor spacing, so b follows a
        // directly.
        hidden.GameObject.SetActive(false);
        var b = Rect("b", row.Transform, new Vector2(30, 40));
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // Left edge −150 + inset 20; top edge 50 − inset 10.
        Near(new Vector2(-105, 20), a.AnchoredPosition);
        // b starts where a ends plus the spacing: −130 + 50 + 5 = −75, and half its width of 30
        // puts the centre at −60.
        Near(new Vector2(-60, 20), b.AnchoredPosition);
        // Width is 20 + 50 + 5 + 30 + 20 = 125 and height is 10 + 40 + 0 = 50, from the active
        // children and the padding alone.
        Assert.Equal(new Vector2(125, 50), layout.PreferredSize);

        var gridRect = Rect("grid", null, new Vector2(250, 300));
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 3).Select(i => Rect("c" + i, gridRect.Transform, new Vector2(100, 50))).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(gridRect);
        // A third column would need 3 × 100 + 2 × 10 = 320 of the 250 available, so three cells
        // make two columns and two rows.
        Assert.Equal((2, 2), grid.CellCounts());
        // Two columns of 210 in a width of 250: 20 free on each side.
        Near(new Vector2(-55, 125), cells[0].AnchoredPosition);
        Near(new Vector2(55, 125), cells[1].AnchoredPosition);
        Near(new Vector2(-55, 65), cells[2].AnchoredPosition);
    }

    [Fact]
    public void AScreenPointFallsOnARectangleThroughItsCanvasCamera()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height is 1 unit, so 600 pixels cover 2 units and one unit is 300 pixels.
        cam.OrthographicSize = 1f;
        var canvasObject = new GameObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        var rect = canvasObject.AddComponent<RectTransform>();
        canvasObject.Transform.Position = new Vector3(0.5f, 0, 5);
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var inner = new GameObject("inner");
        inner.Transform.SetParent(canvasObject.Transform, false);
        Assert.Same(canvas, Canvas.NearestAbove(inner.Transform));

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 600), cam, out var local));
        // The top middle of the screen is world (0, 1). Taking away the canvas position and
        // dividing by its scale gives (−0.5 / 0.01, 1 / 0.01).
        Near(new Vector2(-50, 100), local);
        // From the screen centre (400, 300), 2/3 of a unit is 200 pixels to the right and half a
        // unit is 150 pixels up.
        Near(new Vector2(600, 450), RectTransformUtility.WorldToScreenPoint(cam, new Vector3(2f / 3f, 0.5f, 5)));
        // Without a camera, x and y pass through unchanged and z is dropped.
        Near(new Vector2(3, 4), RectTransformUtility.WorldToScreenPoint(null, new Vector3(3, 4, 9)));
    }

    [Fact]
    public void ImagesTakeTheirSpritesSizeAndPolygonsOverlapInsideTheirPaths()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var go = new GameObject("picture");
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var image = go.AddComponent<Image>();
        image.SetNativeSize();
        Assert.Equal(new Vector2(100, 100), rect.SizeDelta);
        // The sprite covers a 48 × 20 part of a 64 × 32 texture, so the expected size shows that
        // the sprite's rectangle counts, not the texture.
        image.Sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 48, 20));
        image.SetNativeSize();
        Assert.Equal(new Vector2(48, 20), rect.Size);

        var poly = new GameObject("poly").AddComponent<PolygonCollider2D>();
        // Before a path is set, the collider's default shape already covers its origin.
        Assert.True(poly.OverlapPoint(Vector2.Zero));
        poly.PathCount = 2;
        poly.SetPath(0, [new(0, 0), new(4, 0), new(4, 4), new(0, 4)]);
        // The second path lies within the first and cuts a hole: (0.5, 0.5) is inside one path and
        // hits, (2, 2) is inside both and misses.
        poly.SetPath(1, [new(1, 1), new(3, 1), new(3, 3), new(1, 3)]);
        Assert.True(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(2, 2)));
        Assert.False(poly.OverlapPoint(new Vector2(5, 2)));
        Assert.Equal(8, poly.GetTotalPointCount());
        // Lowering the count drops the later path and keeps the first with its four points.
        poly.PathCount = 1;
        Assert.Equal(4, poly.GetPath(0).Length);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(-0.5f, 0.5f, false)]
    public void FloatsCompareWithinRounding(float a, float b, bool equal) => Assert.Equal(equal, FloatMath.Approximately(a, b));
}
