/*
 * Plays whole drags through the engine's input, from the press on a shape in its slot to the drop
 * on the board. The constructor builds the scene by hand: camera, field, highlight, slot and
 * shape. Press, Hold and Release then set the pointer and run frames, so the draggable reacts as
 * it would in play. The tests read the result from the board's cells, from the highlight's pending
 * cells and from placed, which counts the ShapePlaced events.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>
/// A 4 × 4 board of 100-pixel cells above a deck slot holding a 1 × 3 shape, under a UI root whose pixels are the
/// screen's (the screen's centre at the origin) and a camera two world units tall, as the app's first scene has.
/// </summary>
public sealed class DragTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly FieldManager field;
    private readonly HighlightManager highlight;
    private readonly Shape shape;
    private readonly ShapeDraggable drag;
    private readonly UISprite art;
    private readonly ItemTemplate colour = CellFixture.Template(0.7f);
    /// <summary>
    /// Raised by the ShapePlaced handler below. It shows both that a drop was announced and that it
    /// was announced only once.
    /// </summary>
    private int placed;

    public DragTests()
    {
        var root = new GameObject("UI Root");
        var cameraObject = new GameObject("UI camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // The view is two units tall over 720 pixels, so one pixel is 1/360 of a world unit. The
        // distances of the snap tests rest on this.
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<UICamera>();

        var board = new GameObject("Board");
        board.Transform.SetParent(root.Transform, false);
        var panel = board.AddComponent<UIPanel>();
        var fieldObject = new GameObject("Field");
        fieldObject.Transform.SetParent(board.Transform, false);
        var widget = fieldObject.AddComponent<UIWidget>();
        widget.SetWidth(400);
        widget.SetHeight(400);
        var template = CellFixture.Make("Cell template");
        template.GameObject.SetActive(false);
        field = fieldObject.AddComponent<FieldManager>();
        field.field = widget;
        field.grid = fieldObject.AddComponent<UIGrid>();
        field.cellTemplate = template;
        // Called last, because it needs the widget, the grid and the cell template set above.
        field.CreateGrid(4, 4);

        var outline = new GameObject("Outline");
        outline.AddComponent<UISprite>();
        outline.AddComponent<Outline>();
        outline.SetActive(false);
        var highlightObject = new GameObject("Highlight");
        highlightObject.Transform.SetParent(root.Transform, false);
        // Held inactive until the outline template and the panel are assigned, so that it does not
        // start without them.
        highlightObject.SetActive(false);
        highlight = highlightObject.AddComponent<HighlightManager>();
        highlight.outlineTemplate = outline.GetComponent<Outline>();
        highlight.panel = panel;
        highlightObject.SetActive(true);

        var slot = new GameObject("Slot");
        slot.Transform.SetParent(root.Transform, false);
        slot.AddComponent<UIWidget>();
        slot.Transform.LocalPosition = new Vector3(0, -250, 0);
        var shapeObject = new GameObject("Shape");
        // Inactive until the blocks, the mask and the draggable are in place, for the same reason.
        shapeObject.SetActive(false);
        shapeObject.Transform.SetParent(slot.Transform, false);
        var press = shapeObject.AddComponent<UIWidget>();
        // Three blocks of 126 units side by side, one high: the area in which a press counts as a
        // press on the shape.
        press.SetWidth(378);
        press.SetHeight(126);
        var container = new GameObject("Container");
        container.Transform.SetParent(shapeObject.Transform, false);
        art = new GameObject("Art").AddComponent<UISprite>();
        art.Transform.SetParent(shapeObject.Transform, false);
        art.SetDepth(3);
        shape = shapeObject.AddComponent<Shape>();
        // A full grid of 25 blocks, spaced 126 units, with rows running downwards. SetTemplate
        // below leaves only those active that the mask marks, here the first three of the top row.
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = new GameObject($"Block {i} {j}");
                block.Transform.SetParent(container.Transform, false);
                block.Transform.LocalPosition = new Vector3(j * 126, -i * 126, 0);
                return (Item?)block.AddComponent<Item>();
            })],
        })];
        var mask = DataAsset.CreateInstance<ShapeTemplate>();
        mask.rows[0].cells = [true, true, true, false, false];
        shape.SetTemplate(mask);
        shape.UpdateColor(colour);
        drag = shapeObject.AddComponent<ShapeDraggable>();
        shapeObject.SetActive(true);
        Action<Shape> onPlaced = _ => placed++;
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(onPlaced);
        // A drag starts only while the game is being played, so without this line each press would
        // be ignored.
        EventManager.GameStatus = EGameState.Playing;
        // The root takes the toolkit's scale and the grid its layout; then the cells go where the test wants them.
        f.Frames(12);
        // Column centres run from -150 to 150 and row centres from 250 down to -50, so row 1 lies
        // at 150. Done before the layout has settled, this would be overwritten.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                field.cells[r, c].Transform.LocalPosition = new Vector3(-150 + 100 * c, 250 - 100 * r, 0);
    }

    public void Dispose() => f.Dispose();

    private InputState Input => f.Engine.Host.Context.Input;

    /// <summary>
    /// Turns a point measured from the screen's centre into pixels from the lower left corner of a
    /// 1280 by 720 screen: (0, -250) becomes (640, 110).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(x + 640, y + 360);

    /// <summary>
    /// The pointer gets a frame at the new place before the button goes down, so the press happens
    /// there and not at the old position.
    /// </summary>
    private void Press(Vector2 at)
    {
        Input.SetMousePosition(at);
        f.Frames(1);
        Input.SetMouseButton(0, true);
        f.Frames(1);
    }

    /// <summary>
    /// The shape trails the pointer, and 90 frames by default let it arrive before anything is
    /// checked.
    /// </summary>
    private void Hold(Vector2 at, int frames = 90)
    {
        Input.SetMousePosition(at);
        f.Frames(frames);
    }

    private void Release()
    {
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    // The shape's centre over row 1, columns 0..2: it floats 300 units above the pointer.
    private static readonly Vector2 overRowOne = Screen(-50, 150 - 300);

    [Fact]
    public void AShapeDraggedOntoTheBoardFillsThePreviewedCellsAndIsAnnouncedOnce()
    {
        Press(Screen(0, -250));
        Assert.True(drag.isDragging);
        // The art's own depth of 3 is raised by 20 during the drag, so that it is drawn above the
        // board, and goes back to 3 after the drop.
        Assert.Equal(23, art.GetDepth());
        Hold(overRowOne);
        // Blocks are 126 units wide and cells 100, so the dragged shape shrinks to about 0.794 to
        // match the board.
        Assert.Equal(100f / 126f, shape.Transform.LocalScale.X, 4);
        Assert.Equal(3, highlight.GetPendingCells().Count);
        Release();

        Assert.False(drag.isDragging);
        Assert.Equal(3, art.GetDepth());
        Assert.Equal(1, placed);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(c => field.cells[1, c].busy));
        Assert.Same(colour, field.cells[1, 0].item!.itemTemplate);
    }

    [Fact]
    public void AShapeReleasedAwayFromTheBoardGoesBackToItsSlot()
    {
        // Position and scale are both kept, since the drag changes both and a failed drop has to
        // restore both.
        var before = (shape.Transform.LocalPosition, shape.Transform.LocalScale);
        Press(Screen(0, -250));
        Hold(Screen(500, -300));
        Release();

        Assert.Equal(0, placed);
        Assert.Equal(before, (shape.Transform.LocalPosition, shape.Transform.LocalScale));
        Assert.All(field.cells.Cast<Cell>(), c => Assert.False(c.busy));
    }

    [Fact]
    public void ADropJustOffTheBoardWithinTheSnapBandLandsOnTheLastPreview()
    {
        Press(Screen(0, -250));
        Hold(overRowOne);
        // 60 pixels to the left the first block is off the board, 0.17 world units from its preview: it stays.
        Hold(Screen(-110, 150 - 300));
        // The first block's centre is now at -210, past the board's left edge at -200, so it has
        // no cell. The shape is still close enough to the last preview, and the drop uses that.
        Assert.True(drag.IsAnyItemBlocked());
        Assert.False(drag.IsFarFromPreview());
        Release();
        Assert.Equal(1, placed);
        Assert.True(field.cells[1, 0].busy);

    }

    [Fact]
    public void BeyondTheSnapBandThePreviewIsClearedAndTheDropGoesBackToTheSlot()
    {
        Press(Screen(0, -250));
        Hold(overRowOne);
        Assert.Equal(3, highlight.GetPendingCells().Count);
        // 200 pixels (0.56 world units) to the left.
        Hold(Screen(-250, 150 - 300));
        // The highlight empties while the button is still down, so the release finds nothing to
        // fill.
        Assert.Empty(highlight.GetPendingCells());
        Release();
        Assert.Equal(0, placed);
        Assert.Equal(Vector3.Zero, shape.Transform.LocalPosition);
    }

    [Fact]
    public void NoDragStartsOutsideTheShapeOrOutsidePlay()
    {
        // This press misses the shape, and sliding onto it with the button held must not pick it
        // up: a drag begins with a press on the shape itself.
        Press(Screen(0, 0));
        Hold(Screen(0, -250), 5);
        Assert.False(drag.isDragging);
        Release();

        EventManager.GameStatus = EGameState.Pause;
        Press(Screen(0, -250));
        Assert.False(drag.isDragging);
        Release();
        EventManager.GameStatus = EGameState.Playing;

        // The same rule for touch. The finger begins elsewhere and only moves over the shape.
        Input.SetTouches([new Touch(4, Screen(0, 100), Vector2.Zero, TouchPhase.Began)]);
        f.Frames(1);
        Input.SetTouches([new Touch(4, Screen(0, -250), Vector2.Zero, TouchPhase.Moved)]);
        f.Frames(1);
        Assert.False(drag.isDragging);
    }

    [Fact]
    public void OnlyTheFingerThatStartedTheDragMovesItAndLiftingItDrops()
    {
        Input.SetTouches([new Touch(1, Screen(0, -250), Vector2.Zero, TouchPhase.Began), new Touch(2, Screen(300, 0), Vector2.Zero, TouchPhase.Began)]);
        f.Frames(1);
        Assert.Equal(1, drag.fingerId);
        // The touches are set again before each frame, with finger 2 moving as well, so a drag
        // that followed the wrong finger would end up off the preview.
        for (int i = 0; i < 90; i++)
        {
            Input.SetTouches([new Touch(1, overRowOne, Vector2.Zero, TouchPhase.Moved), new Touch(2, Screen(300, -300), Vector2.Zero, TouchPhase.Moved)]);
            f.Frames(1);
        }
        // Only finger 1 lifts while finger 2 stays down; the drop must not wait for the last
        // finger.
        Input.SetTouches([new Touch(1, overRowOne, Vector2.Zero, TouchPhase.Ended), new Touch(2, Screen(300, -300), Vector2.Zero, TouchPhase.Stationary)]);
        f.Frames(1);

        Assert.False(drag.isDragging);
        Assert.Equal(1, placed);
    }

    [Fact]
    public void TheTimerRunningOutSendsADraggedShapeBackWithoutPlacingIt()
    {
        var before = shape.Transform.LocalPosition;
        Press(Screen(0, -250));
        Hold(overRowOne);
        // Invoke runs the handlers at once, so the drag must have ended before another frame runs.
        // The button is still down, and its later release must not place the shape.
        EventManager.GetEvent(EGameEvent.TimerExpired).Invoke();

        Assert.False(drag.isDragging);
        Assert.Equal(before, shape.Transform.LocalPosition);
        Release();
        Assert.Equal(0, placed);
        // A preview shows an item in the cell, so an alpha of zero means that none was left on the
        // board.
        Assert.All(field.cells.Cast<Cell>(), c => Assert.Equal(0f, c.itemWidget!.GetAlpha()));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void BonusBlocksAreNeverNeighboursAndNoMoreThanStillToCollect(int remaining)
    {
        var bonus = DataAsset.CreateInstance<BonusItemTemplate>();
        var long5 = DataAsset.CreateInstance<ShapeTemplate>();
        long5.rows[0].cells = [true, true, true, true, true];
        for (int seed = 0; seed < 40; seed++)
        {
            GlobalRandom.InitState(seed);
            // The template is set again for each seed, so the shape starts without the bonuses of
            // the previous round.
            shape.SetTemplate(long5);
            shape.AddBonus(bonus, remaining);
            var with = shape.GetActiveItems().Select((b, i) => (b, i)).Where(p => p.b.HasBonus()).Select(p => p.i).ToArray();
            // At least one block gets a bonus, and never more than two or than are still to
            // collect: 5 remaining allows two, 1 remaining allows one.
            Assert.InRange(with.Length, 1, Math.Min(remaining, 2));
            // The shape is a single row, so the indices are columns: 0 and 2 pass, 1 and 2 would
            // be neighbours.
            if (with.Length == 2) Assert.True(with[1] - with[0] > 1);
        }
    }
}
