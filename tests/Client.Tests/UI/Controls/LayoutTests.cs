/*
 * Runs the grid, circular grid and table layouts inside a UI scene and checks the local positions
 * they write to their children. The Grid and Table helpers build the container on an inactive
 * object, add children, apply the caller's settings and only then activate it, so the first layout
 * already sees the final setup. That layout happens when a frame runs; tests then compare
 * positions, or change something and ask for another layout. Whoever receives the scene from a
 * helper owns it and has to dispose it.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class LayoutTests
{
    /// <summary>
    /// With start false the grid is activated but no frame runs, which suits tests that name, place
    /// or deactivate children themselves and then query the grid directly.
    /// </summary>
    private static (UiScene Ui, UIGrid Grid, List<Transform> Children) Grid(int count, Action<UIGrid> setup, bool start = true)
    {
        var ui = new UiScene();
        var go = UiScene.Child(ui.Panel, "grid");
        go.SetActive(false);
        var grid = go.AddComponent<UIGrid>();
        var children = new List<Transform>();
        for (int i = 0; i < count; i++) children.Add(UiScene.Child(grid, $"c{i}").Transform);
        setup(grid);
        go.SetActive(true);
        if (start) ui.Frame();
        return (ui, grid, children);
    }

    /// <summary>
    /// Drops Z, so these comparisons cover the plane only; the cell snap test compares full vectors
    /// because depth matters there.
    /// </summary>
    private static Vector2[] Positions(List<Transform> children) => [.. children.Select(c => new Vector2(c.LocalPosition.X, c.LocalPosition.Y))];

    /// <summary>
    /// Seven children at three per line give rows of 3, 3 and 1. The cell origins span 200 across
    /// and 100 down, so the Center pivot moves each child by half of that, (-100, +50), while
    /// TopLeft leaves the first one at zero.
    /// </summary>
    [Fact]
    public void AHorizontalGridFillsRowsAndAPivotShiftsTheBlock()
    {
        Vector2[] rows = [new(0, 0), new(100, 0), new(200, 0), new(0, -50), new(100, -50), new(200, -50), new(0, -100)];
        foreach (var (pivot, shift) in new[] { (UIWidget.Pivot.TopLeft, Vector2.Zero), (UIWidget.Pivot.Center, new Vector2(-100f, 50f)) })
        {
            var (ui, grid, children) = Grid(7, g =>
            {
                g.maxPerLine = 3;
                g.cellWidth = 100f;
                g.cellHeight = 50f;
                g.pivot = pivot;
            });
            // Here _ is a real variable, not a discard, so the scene is disposed at the end of
            // each pass and the two pivots never share one.
            using var _ = ui;
            Assert.Equal(rows.Select(p => p + shift), Positions(children));
            // The grid switches itself off after laying out, so later changes to children or
            // settings need an explicit request.
            Assert.False(grid.Enabled);
        }
    }

    /// <summary>
    /// In the vertical arrangement maxPerLine limits the cells in a column: with 2 per line, the
    /// third child opens a second column at X 100.
    /// </summary>
    [Fact]
    public void AVerticalGridStacksColumnsDownwards()
    {
        var (ui, _, children) = Grid(3, g =>
        {
            g.arrangement = UIGrid.Arrangement.Vertical;
            g.maxPerLine = 2;
            g.cellWidth = 100f;
            g.cellHeight = 50f;
        });
        using var _ = ui;
        Assert.Equal([new Vector2(0, 0), new Vector2(0, -50), new Vector2(100, 0)], Positions(children));
    }

    /// <summary>
    /// Each row is centred on its own count: three cells give -100, 0, 100 and the remaining two
    /// give -50, 50. The two rows are 40 apart and centred as well, hence Y 20 and -20.
    /// </summary>
    [Fact]
    public void CentredRowsSitAroundTheOrigin()
    {
        var (ui, _, children) = Grid(5, g =>
        {
            g.arrangement = UIGrid.Arrangement.HCenter;
            g.maxPerLine = 3;
            g.cellWidth = 100f;
            g.cellHeight = 40f;
        });
        using var _ = ui;
        Assert.Equal([new Vector2(-100, 20), new Vector2(0, 20), new Vector2(100, 20), new Vector2(-50, -20), new Vector2(50, -20)], Positions(children));
        // The index starts at 1 and the offset is its distance from the middle of the row: for 4
        // cells the middle is 2.5, so index 1 gives (1 - 2.5) * 100 = -150.
        Assert.Equal([-150f, -50f, 50f, 150f], Enumerable.Range(1, 4).Select(i => UIGrid.GetCenteredOffset(4, i, 100f)));
        Assert.Equal([-100f, 0f, 100f], Enumerable.Range(1, 3).Select(i => UIGrid.GetCenteredOffset(3, i, 100f)));
    }

    /// <summary>
    /// Each axis is divided by the cell size, rounded and multiplied back. 149 becomes 100 and -51
    /// becomes -100; the exact halves 2.5, 0.5 and -3.5 go to the even neighbours 2, 0 and -4. Z
    /// stays as it was, here 7.
    /// </summary>
    [Fact]
    public void CellSnapRoundsToTheRasterHalvesToEvenAndKeepsDepth()
    {
        var (ui, _, children) = Grid(3, g =>
        {
            g.arrangement = UIGrid.Arrangement.CellSnap;
            g.cellWidth = 100f;
            g.cellHeight = 100f;
            // Positions have to be set in the setup callback, because the first frame already
            // snaps them.
            g.Transform.GetChild(0).LocalPosition = new Vector3(149f, -51f, 7f);
            g.Transform.GetChild(1).LocalPosition = new Vector3(250f, 50f, 0f);
            g.Transform.GetChild(2).LocalPosition = new Vector3(-350f, 0f, 0f);
        });
        using var _ = ui;
        Assert.Equal([new Vector3(100, -100, 7), new Vector3(200, 0, 0), new Vector3(-400, 0, 0)], children.Select(c => c.LocalPosition));
    }

    /// <summary>
    /// Horizontal sorts by ascending X, Vertical from the highest Y down, and Custom by the
    /// supplied comparison, which reverses the names.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Sorting.Alphabetic, "a,b,c")]
    [InlineData(UIGrid.Sorting.Horizontal, "c,a,b")]
    [InlineData(UIGrid.Sorting.Vertical, "b,c,a")]
    [InlineData(UIGrid.Sorting.Custom, "c,b,a")]
    public void ChildrenAreSortedByNamePositionOrTheCustomComparison(UIGrid.Sorting sorting, string order)
    {
        var (ui, grid, children) = Grid(3, g =>
        {
            g.sorting = sorting;
            // Assigned in all cases, so the other three also show that the comparison is ignored
            // unless sorting is Custom.
            g.onCustomSort = (x, y) => string.CompareOrdinal(y.Name, x.Name);
        }, start: false);
        // No frame has run, so no layout replaces the positions that the sort reads. The creation
        // order b, a, c equals none of the expected orders, so an unsorted list would fail every
        // case.
        using var _ = ui;
        (string Name, Vector3 At)[] setup = [("b", new(10, 5, 0)), ("a", new(0, -5, 0)), ("c", new(-10, 0, 0))];
        for (int i = 0; i < 3; i++)
        {
            children[i].Name = setup[i].Name;
            children[i].LocalPosition = setup[i].At;
        }
        Assert.Equal(order, string.Join(",", grid.GetChildList().Select(t => t.Name)));
    }

    [Fact]
    public void InactiveAndDraggedChildrenAreLeftOutAndLookupsMissCleanly()
    {
        var (ui, grid, children) = Grid(3, g => g.hideInactive = true, start: false);
        using var _ = ui;
        children[1].GameObject.SetActive(false);
        // With hideInactive set, the inactive child takes no slot: two entries remain, so index 2
        // yields null and looking up the hidden child yields -1.
        Assert.Equal([children[0], children[2]], grid.GetChildList());
        Assert.Null(grid.GetChild(2));
        Assert.Equal(-1, grid.GetIndex(children[1]));
        var stranger = UiScene.Child(ui.Panel, "stranger").Transform;
        // A position away from the origin makes it visible if a refused removal were to move a
        // transform that is not in the grid.
        stranger.LocalPosition = new Vector3(5f, 5f, 0f);
        Assert.False(grid.RemoveChild(stranger));
        Assert.Equal(new Vector3(5f, 5f, 0f), stranger.LocalPosition);
        Assert.True(grid.RemoveChild(children[0]));
        // RemoveChild takes the child out of the layout only; it stays parented to the grid, and
        // the one remaining active child sits at the origin.
        Assert.Same(grid.Transform, children[0].Parent);
        Assert.Equal(Vector3.Zero, children[2].LocalPosition);
    }

    [Fact]
    public void AGridLaysOutOnceThenOnlyWhenAskedAndCanAnimate()
    {
        var (ui, grid, children) = Grid(2, g => g.cellWidth = 100f);
        using var _ = ui;
        int layouts = 0;
        // Attached after the helper's frame, so the first layout is not counted.
        grid.onReposition = () => layouts++;
        // A position no cell would produce: if a later frame laid out again, it would be
        // overwritten.
        children[1].LocalPosition = new Vector3(7f, 7f, 0f);
        ui.Frame(3);
        Assert.Equal((0, new Vector3(7f, 7f, 0f)), (layouts, children[1].LocalPosition));
        grid.animateSmoothly = true;
        grid.pivot = UIWidget.Pivot.Center;
        // The request only enables the grid; the layout itself, and the callback, come with the
        // next frame.
        grid.SetRepositionNow(true);
        Assert.True(grid.Enabled);
        ui.Frame();
        Assert.Equal(1, layouts);
        Assert.False(grid.Enabled);
        // When animating, the layout gives the child a spring instead of moving it at once. Two
        // cells 100 apart around a centre pivot lie at -50 and 50, so the second child's target is
        // 50.
        var spring = children[1].GetComponent<SpringPosition>()!;
        Assert.Equal((15f, new Vector3(50f, 0f, 0f)), (spring.strength, spring.target));
        // The spring disables itself on arrival. The cap of 300 frames keeps one that never
        // settles from hanging the test, and the exact comparison below then fails.
        for (int i = 0; i < 300 && spring.Enabled; i++) ui.Frame();
        Assert.Equal(new Vector3(50f, 0f, 0f), children[1].LocalPosition);
    }

    /// <summary>
    /// With a centre pivot the middle child sits at startDegree, 90, straight above the origin. Its
    /// neighbours are one cellDegree away, and clockwise means falling angles: 110, 90, 70.
    /// </summary>
    [Fact]
    public void ACircularGridPlacesItsChildrenOnAnArcFacingOutwards()
    {
        using var ui = new UiScene();
        var go = UiScene.Child(ui.Panel, "arc");
        go.SetActive(false);
        var arc = go.AddComponent<UIGridCircular>();
        var children = Enumerable.Range(0, 3).Select(i => UiScene.Child(arc, $"c{i}").Transform).ToList();
        arc.cellDegree = 20f;
        arc.startDegree = 90f;
        arc.cellPivot = UIGridCircular.SortPivot.Center;
        arc.cellDirection = UIGridCircular.Direction.Clockwise;
        go.SetActive(true);
        ui.Frame();
        float r = arc.cellRadius;
        foreach (var (t, angle) in children.Zip(new[] { 110f, 90f, 70f }))
        {
            float rad = angle * MathF.PI / 180f;
            Assert.Equal(r * MathF.Cos(rad), t.LocalPosition.X, 0.01f);
            Assert.Equal(r * MathF.Sin(rad), t.LocalPosition.Y, 0.01f);
        }
        Assert.Equal(0f, children[1].LocalPosition.X, 0.01f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared. The top child already faces outwards and needs no turn.
        Assert.True(Quaternion.Identity.Equals(children[1].LocalRotation) || MathF.Abs(Quaternion.Dot(Quaternion.Identity, children[1].LocalRotation)) > 0.9999f);
    }

    // ----- tables -----

    private static (UiScene Ui, UITable Table, List<QuadWidget> Cells) Table(int count, int width, int height, Action<UITable> setup)
    {
        // A count of zero gives an empty table, which some tests fill later and lay out with an
        // explicit Reposition.
        var ui = new UiScene();
        var go = UiScene.Child(ui.Panel, "table");
        go.SetActive(false);
        var table = go.AddComponent<UITable>();
        var material = UiScene.NewMaterial("cells");
        var cells = new List<QuadWidget>();
        for (int i = 0; i < count; i++) cells.Add(UiScene.Quad(table, 1, material, width, height, $"cell{i}"));
        setup(table);
        go.SetActive(true);
        ui.Frame();
        return (ui, table, cells);
    }

    /// <summary>
    /// Takes the local position as the quad's centre, so Left and Top hold only for cells pivoted
    /// there.
    /// </summary>
    private static float Left(QuadWidget w) => w.Transform.LocalPosition.X - w.width / 2f;

    /// <summary>
    /// Y grows upwards, so lower rows have more negative tops.
    /// </summary>
    private static float Top(QuadWidget w) => w.Transform.LocalPosition.Y + w.height / 2f;

    /// <summary>
    /// Padding applies on both sides of a cell: a column is 5 + 100 + 5 = 110 wide, so the second
    /// cell starts at 115, and a row is 50 high, so the second row's top is -55.
    /// </summary>
    [Fact]
    public void ATableAlignsCellsInColumnsAndRowsWithPadding()
    {
        var (ui, table, cells) = Table(4, 100, 40, t =>
        {
            t.columns = 2;
            t.padding = new Vector2(5f, 5f);
        });
        using var _ = ui;
        Assert.Equal([5f, 115f, 5f, 115f], cells.Select(Left));
        Assert.Equal([-5f, -5f, -55f, -55f], cells.Select(Top));
        Assert.False(table.Enabled);
    }

    /// <summary>
    /// Three cells of 100 leave 200 of the 500 free. That is split into four equal gaps of 50,
    /// before, between and after the cells, and padding holds half a gap, 25.
    /// </summary>
    [Fact]
    public void AveragingByAreaSpreadsTheFreeSpaceAndFollowsTheWidgetsSize()
    {
        var (ui, table, cells) = Table(3, 100, 40, t =>
        {
            t.ifAverageByArea = true;
            t.averageArea = new Vector2(500f, 0f);
        });
        using var _ = ui;
        Assert.Equal(25f, table.padding.X);
        Assert.Equal([50f, 200f, 350f], cells.Select(Left));
        var area = table.GameObject.AddComponent<QuadWidget>();
        area.autoResizeAverageArea = true;
        // Setting the width updates averageArea and lays the table out at once, with no frame in
        // between: 400 free gives gaps of 100 and padding 50.
        area.width = 700;
        Assert.Equal(700f, table.averageArea.X);
        Assert.Equal(50f, table.padding.X);
        Assert.Equal([100f, 300f, 500f], cells.Select(Left));
    }

    [Fact]
    public void AChildTableCanStayOutOfItsRowsHeightAndItemOffsetsMoveOnlyTheirChild()
    {
        var ui = new UiScene();
        using var _ = ui;
        var go = UiScene.Child(ui.Panel, "table");
        go.SetActive(false);
        var table = go.AddComponent<UITable>();
        table.columns = 2;
        var material = UiScene.NewMaterial("cells");
        var a = UiScene.Quad(table, 1, material, 100, 40, "a");
        var innerObject = UiScene.Child(table, "b");
        var inner = innerObject.AddComponent<UITable>();
        // Keeps the 300 high inner quad out of the row's height, so the first row is as high as
        // cell a, 40, and c starts at -40.
        inner.ignoreParentTableHeight = true;
        UiScene.Quad(inner, 1, material, 100, 300, "tall");
        var c = UiScene.Quad(table, 1, material, 100, 40, "c");
        var d = UiScene.Quad(table, 1, material, 100, 40, "d");
        // Moves d down by 10 after the row is placed; its neighbour c keeps its own top.
        d.GameObject.AddComponent<UITableItemOffset>().offset = new Vector2(0f, -10f);
        go.SetActive(true);
        ui.Frame();
        Assert.Equal(-40f, Top(c));
        Assert.Equal(-50f, Top(d));
        Assert.Equal(0f, Top(a));
    }

    /// <summary>
    /// Positions are rounded to hundredths. 12.345 goes to 12.35, where rounding halves to even
    /// would give 12.34, and the negative case mirrors it.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 12.35f)]
    [InlineData(-12.345f, -12.35f)]
    [InlineData(0.004f, 0f)]
    public void PositionsKeepTwoDecimalsWithMidpointsAwayFromZero(float offset, float stored)
    {
        var (ui, table, _) = Table(0, 100, 40, t => { });
        using var _ = ui;
        // An item without widgets measures as an empty box at its origin, so its offset alone places it.
        var item = UiScene.Child(table, "empty");
        item.AddComponent<UITableItemOffset>().offset = new Vector2(offset, 0f);
        table.Reposition();
        Assert.Equal(stored, item.Transform.LocalPosition.X);
    }

    [Fact]
    public void AnEmptyTableStillNotifiesAndAContentChildGivesTheHeight()
    {
        var (ui, table, _) = Table(0, 100, 40, t => { });
        using var _ = ui;
        int layouts = 0;
        table.onReposition = () => layouts++;
        table.Reposition();
        // The callback fires even though there was no child to place, and Reposition calls it
        // before returning.
        Assert.Equal(1, layouts);
        var material = UiScene.NewMaterial("cells");
        var item = UiScene.Child(table, "item");
        UiScene.Quad(item.Transform, 1, material, 100, 200, "big");
        // A child with this name alone decides the item's height: 40 is used, not the 200 of its
        // sibling, so the next row starts at -40.
        var content = UiScene.Quad(item.Transform, 1, material, 100, 40, UITable.ContentChildName);
        var next = UiScene.Quad(table, 1, material, 100, 40, "next");
        table.columns = 1;
        table.Reposition();
        Assert.Equal(-40f, Top(next));
        Assert.NotNull(content);
    }
}

