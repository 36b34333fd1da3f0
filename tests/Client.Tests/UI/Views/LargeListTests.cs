/*
 * Checks that a large list keeps active just the rows in or near its clipped view, while the
 * others keep their places in the layout. LargeListScene builds panel, view, rows and grid and
 * runs three frames, so a test starts from a settled list. The tests then scroll with MoveRelative
 * and compare the indices given by Active. Row i has its centre at 160 − 80·i before scrolling,
 * and the view spans 200 to −200.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.Tests.UI.Text;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;

namespace Client.Tests.UI.Ext;

/// <summary>A clipped view 400 high at the screen centre holding a large-list grid of rows 200 × 80 whose top row touches the view's top edge.</summary>
internal sealed class LargeListScene : IDisposable
{
    public readonly EventScene Events = new();
    public readonly UIPanel Panel;
    public readonly UIScrollViewForLargeList View;
    public readonly UIGridForLargeList Grid;
    public readonly List<QuadWidget> Rows = [];

    public LargeListScene(int count = 100, UIScrollView.Movement movement = UIScrollView.Movement.Vertical)
    {
        Panel = Events.Ui.ChildPanel(Events.Ui.Panel, "View", 1);
        Panel.clipping = UIDrawCall.Clipping.SoftClip;
        Panel.SetClipRegion(new Vector4(0f, 0f, 200f, 400f));
        Panel.SetClipSoftness(Vector2.Zero);
        View = Panel.GameObject.AddComponent<UIScrollViewForLargeList>();
        View.movement = movement;
        var gridObject = UiScene.Child(Panel, "Grid");
        gridObject.Transform.LocalPosition = new Vector3(0f, 160f, 0f);
        for (int i = 0; i < count; i++)
        {
            // The three-digit number makes name order equal to index order for up to 1000 rows.
            var w = UiScene.Quad(gridObject.Transform, 2, Events.Material, 200, 80, $"row{i:D3}");
            // The collider lets the mouse hit a row, which the press test depends on.
            TarnTools.AddColliderForWidgets(w.GameObject);
            w.GameObject.AddComponent<UIDragScrollView>();
            Rows.Add(w);
        }
        Grid = gridObject.AddComponent<UIGridForLargeList>();
        Grid.arrangement = UIGrid.Arrangement.Vertical;
        Grid.cellWidth = 200f;
        Grid.cellHeight = 80f;
        // Movement, arrangement and cell size are set before these frames, so the first layout
        // already uses them.
        Events.Frame(3);
    }

    public int[] Active => [.. Rows.Select((r, i) => (r, i)).Where(p => p.r.GameObject.ActiveSelf).Select(p => p.i)];

    public void Dispose() => Events.Dispose();
}

public sealed class LargeListTests
{
    [Fact]
    public void OnlyTheRowsWithinOneRowOfTheViewStayActiveAndAOneRowScrollSwapsOneAtEachEnd()
    {
        using var s = new LargeListScene();
        // Row 5 spans −200 to −280, just below the view, and is kept as the spare row; row 6 is
        // off. Nothing lies above row 0, so there are six rows here and seven further down.
        Assert.Equal([0, 1, 2, 3, 4, 5], s.Active);
        // Row 57 is inactive yet holds its cell, 57 × 80 = 4560 below the first.
        Assert.Equal(new Vector3(0f, -80f * 57f, 0f), s.Rows[57].Transform.LocalPosition);
        Assert.False(s.Grid.hideInactive);

        s.View.MoveRelative(new Vector3(0f, 800f, 0f));
        // After 800 units row 9 has its centre at 240 and row 15 at −240, one row beyond each
        // edge.
        Assert.Equal([9, 10, 11, 12, 13, 14, 15], s.Active);
        s.View.MoveRelative(new Vector3(0f, 80f, 0f));
        Assert.Equal([10, 11, 12, 13, 14, 15, 16], s.Active);
        s.View.MoveRelative(new Vector3(0f, -80f, 0f));
        Assert.Equal([9, 10, 11, 12, 13, 14, 15], s.Active);

        s.View.InvalidateBounds();
        // Inactive rows count towards the content: 100 × 80 = 8000.
        Assert.Equal(8000f, s.View.GetContentBounds().Size.Y, 0.01f);
    }

    [Fact]
    public void APressedRowKeepsItsStateWhileTheFingerIsOnIt()
    {
        using var s = new LargeListScene();
        s.Events.MouseAt(0f, 120f, 2);
        s.Events.Input.SetMouseButton(0, true);
        s.Events.Frame();
        Assert.True(UICamera.IsPressed(s.Rows[0].GameObject));
        // This scroll takes rows 0 and 1 far above the view. Row 1 goes off, while the press keeps
        // row 0 on.
        s.View.MoveRelative(new Vector3(0f, 800f, 0f));
        Assert.True(s.Rows[0].GameObject.ActiveSelf);
        Assert.False(s.Rows[1].GameObject.ActiveSelf);
        s.Events.Input.SetMouseButton(0, false);
        s.Events.Frame();
        // Rows are examined again when the view moves, so one unit is enough to switch off the
        // released row.
        s.View.MoveRelative(new Vector3(0f, 1f, 0f));
        Assert.False(s.Rows[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnrestrictedViewLeavesTheListUnculledButLaidOut()
    {
        using var s = new LargeListScene(20, UIScrollView.Movement.Unrestricted);
        Assert.Equal(20, s.Active.Length);
        // No callbacks are attached for this movement, so neither a new layout nor a scroll
        // reaches any culling code.
        Assert.Null(s.Grid.onReposition);
        Assert.Null(s.Panel.onClipMove);
        Assert.Equal(new Vector3(0f, -80f * 19f, 0f), s.Rows[19].Transform.LocalPosition);
        s.View.MoveRelative(new Vector3(0f, 800f, 0f));
        Assert.Equal(20, s.Active.Length);
    }
}
