/*
 * Checks the geometry of the curved grid layout, the anchor and cell bounds helpers and the
 * polygon collider helper. Each test opens its own TestEngine before it creates objects and
 * disposes it at the end, so the tests share no scene. The curve tests take their objects from
 * CurvedRow and force a rebuild before they read positions. Computed positions are mostly compared
 * through Near, which allows a small distance.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Utils;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class LayoutUtilityTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>A curved layout 400 wide with four 80-wide cells 20 apart and a straight curve from (0,0) to (300,0).</summary>
    private static (BezierGridLayout Layout, RectTransform[] Children) CurvedRow(int controlPoints, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject("Curve");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 100);
        var layout = go.AddComponent<BezierGridLayout>();
        layout.CellSize = new Vector2(80, 80);
        layout.Spacing = new Vector2(20, 0);
        layout.ChildAlignment = alignment;
        // Take shortens the list, so 4 gives a full cubic curve and 3 gives one that lacks its end
        // point.
        layout.controlPoints = [.. new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0), new Vector3(300, 0, 0) }.Take(controlPoints)];
        var children = Enumerable.Range(0, 4).Select(i =>
        {
            var c = new GameObject("c" + i);
            c.Transform.SetParent(go.Transform, false);
            var r = c.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(80, 80);
            return r;
        }).ToArray();
        return (layout, children);
    }

    [Fact]
    public void TheCurvedLayoutPutsCentredChildrenAtEvenStepsAlongTheCurve()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        var (layout, children) = CurvedRow(4);
        LayoutRebuilder.ForceRebuildLayoutImmediate(layout.RectTransform);

        // The curve (0,0)..(300,0) with evenly spaced control points is x = 300 t: t = 0.125, 0.375, 0.625, 0.875.
        float[] ts = [0.125f, 0.375f, 0.625f, 0.875f];
        // The steps match one cell with its gap over the width, (80 + 20) / 400 = 0.25. Four
        // centred children then start at 0.5 - 1.5 * 0.25 = 0.125.
        for (int i = 0; i < 4; i++) Near(new Vector3(300 * ts[i], 0, 0), children[i].Transform.LocalPosition);
        // A child is turned along the curve, which here runs straight along the x axis.
        Near(Vector3.UnitX, children[0].Transform.Right);

        // Right alignment starts at t = 1 and the cubic goes on past its end.
        var (right, rightChildren) = CurvedRow(4, TextAnchor.UpperRight);
        LayoutRebuilder.ForceRebuildLayoutImmediate(right.RectTransform);
        Near(new Vector3(300, 0, 0), rightChildren[0].Transform.LocalPosition);
        // One step of 0.25 past t = 1 gives 300 * 1.25 = 375, so t is not clamped to the end of
        // the curve.
        Near(new Vector3(375, 0, 0), rightChildren[1].Transform.LocalPosition);
    }

    [Fact]
    public void ACurveOfThreePointsLeavesTheGridAsItWasLaidOut()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        var (layout, children) = CurvedRow(3);
        // An ordinary grid with the same size, spacing, alignment and children supplies the
        // expected positions, so none are written out here.
        var plainObject = new GameObject("Plain");
        plainObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 100);
        var plain = plainObject.AddComponent<GridLayoutGroup>();
        plain.CellSize = layout.CellSize;
        plain.Spacing = layout.Spacing;
        plain.ChildAlignment = layout.ChildAlignment;
        var plainChildren = children.Select(c =>
        {
            var copy = new GameObject(c.Name);
            copy.Transform.SetParent(plainObject.Transform, false);
            var r = copy.AddComponent<RectTransform>();
            r.SizeDelta = c.SizeDelta;
            return r;
        }).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(layout.RectTransform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(plain.RectTransform);

        for (int i = 0; i < 4; i++) Assert.Equal(plainChildren[i].Transform.LocalPosition, children[i].Transform.LocalPosition);
        // Too few points must also leave the children unturned.
        Assert.Equal(Quaternion.Identity, children[3].Transform.LocalRotation);
    }

    [Fact]
    public void NewAnchorsKeepTheRectanglesSizeAndPlace()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(1000, 500);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var rect = child.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(30, -40);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Copied because the same array is filled again after the anchors change; without the copy
        // the corners would be compared with themselves.
        var before = corners.ToArray();
        var position = child.Transform.LocalPosition;

        // The new anchors span half the parent's width and all its height, 500 by 500. The offsets
        // must therefore be worked out anew for the rectangle to remain 200 by 100 in the same
        // place.
        CellBoundsUtils.SetAnchorsKeepLayout(rect, new Vector2(0, 0), new Vector2(0.5f, 1));

        Assert.Equal(new Vector2(0, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), rect.AnchorMax);
        Assert.Equal(position, child.Transform.LocalPosition);
        Assert.Equal(new Vector2(200, 100), rect.Size);
        rect.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) Near(before[i], corners[i]);
    }

    [Fact]
    public void CellBoundsOnACanvasComeFromTheCellsBoxesThroughBothCameras()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        Screen.SetSize(800, 600);
        var camObject = new GameObject("Main");
        // One camera serves both as the tagged main camera and as the canvas camera, so both give
        // the same view of a world point.
        camObject.Tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        canvasObject.AddComponent<RectTransform>();
        canvasObject.Transform.Position = new Vector3(0, 0, 5);
        // At a scale of 0.01 one world unit equals 100 canvas units, which is the factor between
        // the world corners and the size and centre expected below.
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);

        Cell MakeCell(Vector3 at)
        {
            var go = new GameObject("Cell");
            go.Transform.Position = at;
            // A box of 0.2 reaches 0.1 to each side of the cell's position.
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
            return go.AddComponent<Cell>();
        }
        var cells = new[] { MakeCell(new Vector3(-0.5f, 0, 5)), MakeCell(new Vector3(0.3f, 0.4f, 5)) };

        var (min, max, size, centre) = CellBoundsUtils.GetCellsBoundsOnCanvas(cells, canvas);

        // Lowest corner: -0.5 - 0.1 = -0.6 and 0 - 0.1 = -0.1. Highest corner: 0.3 + 0.1 = 0.4 and
        // 0.4 + 0.1 = 0.5. The span of 1.0 by 0.6 becomes 100 by 60 on the canvas, and the centre
        // (-0.1, 0.2) becomes (-10, 20).
        Near(new Vector3(-0.6f, -0.1f, 5), min);
        Near(new Vector3(0.4f, 0.5f, 5), max);
        Assert.Equal(100f, size.X, 1);
        Assert.Equal(60f, size.Y, 1);
        Assert.Equal(-10f, centre.X, 1);
        Assert.Equal(20f, centre.Y, 1);

        // Without cells the result is an inverted box with min above max, so a caller must not
        // treat it as a real rectangle.
        var (emptyMin, emptyMax, _, _) = CellBoundsUtils.GetCellsBoundsOnCanvas([], canvas);
        Assert.Equal(new Vector3(float.MaxValue), emptyMin);
        Assert.Equal(new Vector3(-float.MaxValue), emptyMax);
        // DestroyImmediate takes effect at once, while the array still holds the dead cell. Such a
        // cell is not skipped: the whole call throws.
        EngineObject.DestroyImmediate(cells[1].GameObject);
        Assert.Throws<ArgumentException>(() => CellBoundsUtils.GetCellsBoundsOnCanvas(cells, canvas));
    }

    [Fact]
    public void APolygonColliderTakesOnePathPerPhysicsShapeOfTheSprite()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        var go = new GameObject("Collider");
        var collider = go.AddComponent<PolygonCollider2D>();
        var renderer = go.AddComponent<SpriteRenderer>();

        // The renderer has no sprite yet, so the collider keeps the single path it had.
        PolygonColliderUtils.UpdateFromSpriteRenderer(collider);
        Assert.Equal(1, collider.PathCount);

        Vector2[] triangle = [new(0, 0), new(1, 0), new(0, 1)];
        // The shapes differ in their number of points, so paths that were swapped or merged would
        // show.
        Vector2[] square = [new(2, 2), new(3, 2), new(3, 3), new(2, 3)];
        renderer.Sprite = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8)) { PhysicsShapes = [triangle, square] };
        PolygonColliderUtils.UpdateFromSpriteRenderer(collider);
        Assert.Equal(2, collider.PathCount);
        Assert.Equal(triangle, collider.GetPath(0));
        Assert.Equal(square, collider.GetPath(1));

        // A sprite without physics shapes removes the paths, whereas a missing sprite leaves them
        // alone.
        PolygonColliderUtils.UpdateFromSprite(collider, new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8)));
        Assert.Equal(0, collider.PathCount);
        // Null for either argument must pass without an exception.
        PolygonColliderUtils.UpdateFromSprite(collider, null);
        PolygonColliderUtils.UpdateFromSprite(null, renderer.Sprite);
        Assert.Equal(0, collider.PathCount);
    }
}
