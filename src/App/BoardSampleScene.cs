using System.Numerics;
using Client.UI.Core;
using Client.UI.Text;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace App;

/// <summary>
/// The block-puzzle board in the window: the shipped classic level's 8 × 8 board on the left, three shapes waiting
/// on the right and the status set to playing, so that the mouse can drag a shape onto the board and drop it. The
/// UI root keeps the 1080-pixel design height.
/// </summary>
internal static class BoardSampleScene
{
    public const string LevelPath = "blockpuzzle/modes/Classic_0";

    public const int DesignHeight = 1080;

    /// <summary>The board's centre and width in design pixels from the screen's centre.</summary>
    public static readonly Vector2 BoardCentre = new(-300f, 0f);
    public const int BoardWidth = 800;
    public const int CellPitch = 100;

    /// <summary>The three shapes: their template, colour and slot (design pixels from the screen's centre).</summary>
    public static readonly (string Shape, string Colour, Vector2 Slot)[] Shapes =
    [
        ("Line3H", "Item_01", new Vector2(550f, 300f)),
        ("Square2", "Item_04", new Vector2(550f, 0f)),
        ("Corner2A", "Item_05", new Vector2(550f, -300f)),
    ];

    public const float SlotScale = 0.5f;

    public static readonly Color Background = new(0.08f, 0.09f, 0.16f);
    public static readonly Color CellColour = new(0.2f, 0.23f, 0.35f);

    /// <summary>The sizes of the seven block layers (background first) in an art block of 126.</summary>
    private static readonly int[] layerSizes = [124, 124, 116, 96, 104, 104, 84];

    public static void Build()
    {
        QuitOnEscape.Add();
        var atlas = TarnAtlas.Load(BlockPuzzleContent.AtlasPath);
        if (atlas is null) Debug.LogError($"The board's atlas {BlockPuzzleContent.AtlasPath} is missing.");

        var root = BuildRoot();
        var board = new GameObject("Board");
        board.Transform.SetParent(root.Transform, false);
        var panel = board.AddComponent<UIPanel>();
        var fieldObject = new GameObject("Field");
        fieldObject.Transform.SetParent(board.Transform, false);
        // The grid lays the cells out rightwards and downwards from the first cell's centre at the field's origin.
        fieldObject.Transform.LocalPosition = new Vector3(BoardCentre + new Vector2(-(BoardWidth - CellPitch) / 2f, (BoardWidth - CellPitch) / 2f), 0f);
        var area = fieldObject.AddComponent<UIWidget>();
        area.SetDimensions(BoardWidth, BoardWidth);
        var field = fieldObject.AddComponent<FieldManager>();
        field.field = area;
        field.grid = fieldObject.AddComponent<UIGrid>();
        field.cellTemplate = MakeCell(atlas);

        var outline = new GameObject("Outline");
        outline.SetActive(false);
        var frame = outline.AddComponent<UISprite>();
        frame.atlas = atlas;
        frame.SetSpriteName(BlockPuzzleContent.OutlineSprite);
        frame.type = UIBasicSprite.Type.Sliced;
        frame.SetDepth(30);
        outline.AddComponent<Outline>();
        var highlightObject = new GameObject("Highlight");
        highlightObject.SetActive(false);
        highlightObject.Transform.SetParent(board.Transform, false);
        var highlight = highlightObject.AddComponent<HighlightManager>();
        highlight.outlineTemplate = outline.GetComponent<Outline>();
        highlight.panel = panel;
        highlightObject.SetActive(true);

        var level = Resources.Load<Level>(LevelPath);
        if (level is null) Debug.LogError($"The classic level {LevelPath} is missing.");
        field.Generate(level);

        foreach (var (shapeName, colourName, slot) in Shapes)
        {
            var template = Resources.Load<ShapeTemplate>("blockpuzzle/shapes/Shape_" + shapeName);
            var colour = Resources.Load<ItemTemplate>("blockpuzzle/items/" + colourName);
            if (template is null || colour is null)
            {
                Debug.LogError($"The shape {shapeName} or the colour {colourName} is missing from the pack.");
                continue;
            }
            var slotObject = new GameObject("Slot " + shapeName);
            slotObject.Transform.SetParent(board.Transform, false);
            slotObject.Transform.LocalPosition = new Vector3(slot, 0f);
            // The drag measures the pointer in the slot's space: the slot is a widget.
            slotObject.AddComponent<UIWidget>();
            MakeShape(slotObject.Transform, template, colour, atlas);
        }
        EventManager.GameStatus = EGameState.Playing;
    }

    /// <summary>A UI root keeping the design height, with its camera and event camera.</summary>
    internal static GameObject BuildRoot()
    {
        var root = new GameObject("UI Root");
        var scaling = root.AddComponent<UIRoot>();
        scaling.scalingStyle = UIRoot.Scaling.Constrained;
        scaling.manualHeight = DesignHeight;
        scaling.fitHeight = true;
        scaling.fitWidth = false;
        root.AddComponent<UIPanel>();
        var camera = new GameObject("UI Camera").AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, false);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.GameObject.AddComponent<UICamera>();
        return root;
    }

    private static UISprite Layer(Transform parent, string name, ISpriteAtlas? atlas, int size, int depth)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.SetDimensions(size, size);
        sprite.SetDepth(depth);
        return sprite;
    }

    private static void Dress(Item item, ISpriteAtlas? atlas, float scale, int depth)
    {
        var l = new UISprite[7];
        for (int k = 0; k < 7; k++) l[k] = Layer(item.Transform, "Layer " + k, atlas, (int)(layerSizes[k] * scale), depth + k);
        (item.backgroundColor, item.underlayColor, item.bottomColor, item.topColor, item.leftColor, item.rightColor, item.overlayColor)
            = (l[0], l[1], l[2], l[3], l[4], l[5], l[6]);
        // Lit from the upper left: the left and right layers lean to their sides, the top one up.
        l[3].Transform.LocalPosition = new Vector3(0f, 6f * scale, 0f);
        l[4].Transform.LocalPosition = new Vector3(-6f * scale, 0f, 0f);
        l[5].Transform.LocalPosition = new Vector3(6f * scale, -6f * scale, 0f);
    }

    internal static Cell MakeCell(ISpriteAtlas? atlas)
    {
        var go = new GameObject("Cell");
        go.SetActive(false);
        var image = go.AddComponent<UISprite>();
        image.atlas = atlas;
        image.SetSpriteName("cell_background");
        image.SetDimensions(96, 96);
        image.SetDepth(1);
        image.SetColor(CellColour);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        var itemObject = new GameObject("Item");
        itemObject.Transform.SetParent(go.Transform, false);
        var widget = itemObject.AddComponent<UIWidget>();
        widget.SetDimensions(100, 100);
        widget.SetAlpha(0f);
        var item = itemObject.AddComponent<Item>();
        Dress(item, atlas, 100f / 126f, 2);
        var cell = go.AddComponent<Cell>();
        cell.item = item;
        cell.image = image;
        return cell;
    }

    private static void MakeShape(Transform slot, ShapeTemplate template, ItemTemplate colour, ISpriteAtlas? atlas)
    {
        var go = new GameObject("Shape");
        go.SetActive(false);
        go.Transform.SetParent(slot, false);
        go.AddComponent<UIWidget>().SetDimensions(5 * 126, 5 * 126);
        var container = new GameObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var shape = go.AddComponent<Shape>();
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = new GameObject($"Block {i} {j}");
                block.Transform.SetParent(container.Transform, false);
                block.Transform.LocalPosition = new Vector3(j * 126, -i * 126, 0);
                block.AddComponent<UIWidget>().SetDimensions(126, 126);
                var item = block.AddComponent<Item>();
                Dress(item, atlas, 1f, 10);
                return (Item?)item;
            })],
        })];
        shape.SetTemplate(template);
        shape.UpdateColor(colour);
        // A shape waits in its slot at half size, as a deck shows it; the drag takes it to the board's cell size.
        go.Transform.LocalScale = new Vector3(SlotScale, SlotScale, 1f);
        go.AddComponent<ShapeDraggable>();
        go.SetActive(true);
    }
}
