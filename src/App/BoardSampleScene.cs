using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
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
    public const string LevelPath = "Games/BlockPuzzle/modes/Classic_0";

    /// <summary>The pack's board templates the scene is made of.</summary>
    public const string CellTemplatePath = "Games/BlockPuzzle/board/Cell";
    public const string ShapeTemplatePath = "Games/BlockPuzzle/board/Shape";
    public const string OutlineTemplatePath = "Games/BlockPuzzle/board/Outline";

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

    public static readonly Color Background = new(0.08f, 0.09f, 0.16f);

    public static void Build()
    {
        QuitOnEscape.Add();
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
        field.cellTemplate = Template(CellTemplatePath)?.GetComponent<Cell>();
        var outline = Template(OutlineTemplatePath);

        var highlightObject = new GameObject("Highlight");
        highlightObject.SetActive(false);
        highlightObject.Transform.SetParent(board.Transform, false);
        var highlight = highlightObject.AddComponent<HighlightManager>();
        highlight.outlineTemplate = outline?.GetComponent<Outline>();
        highlight.panel = panel;
        highlightObject.SetActive(true);

        var level = Resources.Load<Level>(LevelPath);
        if (level is null) Debug.LogError($"The classic level {LevelPath} is missing.");
        field.Generate(level);

        foreach (var (shapeName, colourName, slot) in Shapes)
        {
            var template = Resources.Load<ShapeTemplate>("Games/BlockPuzzle/shapes/Shape_" + shapeName);
            var colour = Resources.Load<ItemTemplate>("Games/BlockPuzzle/items/" + colourName);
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
            if (Template(ShapeTemplatePath) is not { } shapeTemplate) continue;
            var shape = EngineObject.Instantiate(shapeTemplate, slotObject.Transform).GetComponent<Shape>()!;
            shape.SetTemplate(template);
            shape.UpdateColor(colour);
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

    internal static GameObject? Template(string path)
    {
        var template = Resources.Load<GameObject>(path);
        if (template is null) Debug.LogError($"The template {path} is missing from the pack.");
        return template;
    }
}
