/*
 * Builds one of two level-map screens for the block-puzzle game from code. Build loads the atlas
 * and the current level, publishes that level through the static MapLevels.CurrentLevelSource,
 * then hands the board sample's root to one of two builders. The tiled builder wires templates
 * into a MapField; the scrollable one places ten pins and wires them, a pin template and a marker
 * into a ScrollableMapManager. Both keep the map object inactive until its fields are filled, an
 * order to preserve when adding fields.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.System;

namespace App;

/// <summary>
/// The block-puzzle level maps in the window, at the pack's current level <see cref="CurrentLevel"/>: the tiled
/// page of level cells (open levels green, the current one yellow), or the scrollable map of a ten-pin segment
/// repeated for every level (locked pins grey, open ones green, the current one yellow), scrolled to the current pin.
/// The tiled page follows the screen's orientation: centred at the top in portrait, to the left in landscape.
/// </summary>
internal static class MapSampleScene
{
    /// <summary>
    /// Only pins 1 to 10 are placed by hand, so with 12 the scrollable map's current pin lies in a
    /// repeated segment.
    /// </summary>
    public const int CurrentLevel = 12;

    public static readonly string[] Kinds = ["tiled", "scrollable"];

    /// <summary>The tiled page's centre in design pixels from the screen's centre.</summary>
    public static readonly Vector2 PageCentre = Vector2.Zero;

    /// <summary>The segment's pins: x alternating left and right of the centre, one every <see cref="PinStep"/> upwards.</summary>
    public const float PinStep = 100f;
    /// <summary>
    /// Distance of a pin from the centre line, so neighbouring pins are 300 apart sideways and 100
    /// apart upwards.
    /// </summary>
    public const float PinSide = 150f;
    public const int PinSize = 60;

    /// <summary>Where the tiled page's centre goes in each orientation (design pixels from the screen's centre).</summary>
    public static readonly Vector2 PortraitPage = new(0f, 300f);
    public static readonly Vector2 LandscapePage = new(-400f, 0f);

    public static readonly Color Locked = new(0.45f, 0.45f, 0.5f);
    public static readonly Color Opened = new(0.3f, 0.8f, 0.4f);
    public static readonly Color Current = new(1f, 0.85f, 0.1f);

    /// <summary>
    /// Only the exact text "tiled" picks the tiled page; any other kind builds the scrollable map.
    /// A missing atlas is logged, and the build goes on with sprites that have no atlas.
    /// </summary>
    public static void Build(string kind)
    {
        QuitOnEscape.Add();
        var atlas = TarnAtlas.Load(BlockPuzzleContent.AtlasPath);
        if (atlas is null) Debug.LogError($"The board's atlas {BlockPuzzleContent.AtlasPath} is missing.");
        // The level number is formatted with the invariant culture because it becomes part of a
        // resource path.
        var current = Resources.Load<Level>(BlockPuzzleTexts.MapLevelPrefix + CurrentLevel.ToString(CultureInfo.InvariantCulture));
        // The source must be set before either map is built. It captures the level loaded above,
        // so each call returns that same object, or null if the load found nothing.
        MapLevels.CurrentLevelSource = () => current;
        var root = BoardSampleScene.BuildRoot();
        if (kind == "tiled") BuildTiled(root.Transform, atlas);
        else BuildScrollable(root.Transform, atlas);
    }

    private static void BuildTiled(Transform root, ISpriteAtlas? atlas)
    {
        var go = new GameObject("Tiled map");
        // Kept inactive while components are added and templates assigned, so that start-up work
        // tied to activation does not meet empty fields.
        go.SetActive(false);
        go.Transform.SetParent(root, false);
        go.AddComponent<UIPanel>();
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(840, 1000);
        go.AddComponent<VerticalLayoutGroup>().ChildAlignment = TextAnchor.MiddleCenter;
        var turning = go.AddComponent<OrientationTransformableObject>();
        // Each preset is an object owned by the turning component, so writing through the loop
        // variable changes the component itself. Equal minimum and maximum anchors at 0.5 pin the
        // page to its parent's centre, which makes the position a plain offset from there: 300 up
        // in portrait, 400 left in landscape.
        foreach (var (preset, at) in new[] { (turning.portraitConfig, PortraitPage), (turning.landscapeConfig, LandscapePage) })
        {
            preset.anchorMin = preset.anchorMax = new Vector2(0.5f, 0.5f);
            preset.sizeDelta = new Vector2(840, 1000);
            preset.anchoredPosition = at;
        }
        new GameObject("Orientation").AddComponent<OrientationManager>();
        var row = GameObject.CreateTemplate("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(840, 100);
        row.AddComponent<HorizontalLayoutGroup>();
        var map = go.AddComponent<MapField>();
        map.rowTemplate = row.GetComponent<HorizontalLayoutGroup>();
        map.cellTemplate = BoardSampleScene.Template(BoardSampleScene.CellTemplatePath)?.GetComponent<Cell>();
        // The entries go by position: the first two share the Open template and the third is
        // Current, so reordering them changes which look a level gets.
        map.mapItemTemplate =
        [
            Resources.Load<ItemTemplate>("Games/BlockPuzzle/mapitems/Open"), Resources.Load<ItemTemplate>("Games/BlockPuzzle/mapitems/Open"),
            Resources.Load<ItemTemplate>("Games/BlockPuzzle/mapitems/Current"),
        ];
        // Comes last, once the row, cell and item templates are all in place.
        go.SetActive(true);
    }

    /// <summary>
    /// Makes one square state picture for a pin as a child of the given parent. All of them use the
    /// same sprite and differ by tint, so a pin needs no artwork of its own.
    /// </summary>
    private static GameObject Look(Transform parent, string name, ISpriteAtlas? atlas, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.SetSpriteName("cell_background");
        sprite.SetDimensions(PinSize, PinSize);
        sprite.SetDepth(2);
        sprite.SetColor(colour);
        return go;
    }

    /// <summary>
    /// Stacks the three state pictures and the number label at the same spot and hands them to the
    /// pin's fields. It leaves the number unset: the caller sets it for placed pins, while the
    /// template goes without. A null font only skips the font assignment.
    /// </summary>
    private static LevelPin MakePin(GameObject go, ISpriteAtlas? atlas, TarnFont? font)
    {
        var pin = go.AddComponent<LevelPin>();
        pin.lockObj = Look(go.Transform, "Lock", atlas, Locked);
        pin.openedObj = Look(go.Transform, "Opened", atlas, Opened);
        pin.currentObj = Look(go.Transform, "Current", atlas, Current);
        // One above the depth of 2 that Look gives, so the yellow picture covers the other two
        // where they overlap; the label at 5 stays above all three.
        pin.currentObj.GetComponent<UISprite>()!.SetDepth(3);
        var label = new GameObject("Number");
        label.Transform.SetParent(go.Transform, false);
        var text = label.AddComponent<UILabel>();
        if (font is not null) text.SetBitmapFont(font);
        text.SetDimensions(PinSize, 24);
        text.SetDepth(5);
        pin.numberLabel = text;
        return pin;
    }

    private static void BuildScrollable(Transform root, ISpriteAtlas? atlas)
    {
        var font = TarnFont.Load(UiSampleScene.FontPath);
        var view = new GameObject("Scroll view");
        view.Transform.SetParent(root, false);
        view.AddComponent<UIPanel>();
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        var scrollRect = view.AddComponent<ScrollRect>();
        var contentObject = new GameObject("Content");
        contentObject.Transform.SetParent(view.Transform, false);
        var content = contentObject.AddComponent<RectTransform>();
        // The content starts at the size of the view; the stretch controller added to it below is
        // passed to the map manager.
        content.SizeDelta = new Vector2(1920, 1080);
        scrollRect.Content = content;
        var scroll = view.AddComponent<ScrollMap>();
        scroll.scrollRect = scrollRect;
        var stretch = contentObject.AddComponent<ContentStretchController>();
        var grid = new GameObject("Levels");
        grid.Transform.SetParent(contentObject.Transform, false);
        for (int i = 1; i <= 10; i++)
        {
            var pinObject = new GameObject("Pin");
            pinObject.Transform.SetParent(grid.Transform, false);
            // Odd pins go left and even pins right, starting at height 0: pin 1 is at (-150, 0),
            // pin 2 at (150, 100) and pin 10 at (150, 900).
            pinObject.Transform.LocalPosition = new Vector3(i % 2 == 0 ? PinSide : -PinSide, PinStep * (i - 1), 0);
            MakePin(pinObject, atlas, font).number = i;
        }
        var template = GameObject.CreateTemplate("Pin template");
        MakePin(template, atlas, font);
        var marker = GameObject.CreateTemplate("Marker");
        var ring = marker.AddComponent<UISprite>();
        ring.atlas = atlas;
        ring.SetSpriteName(BlockPuzzleContent.OutlineSprite);
        ring.type = UIBasicSprite.Type.Sliced;
        // 90 against a pin's 60, so the outline stands out 15 pixels on each side, and its depth
        // of 6 puts it over the number label.
        ring.SetDimensions(PinSize + 30, PinSize + 30);
        ring.SetDepth(6);
        var managerObject = new GameObject("Scrollable map");
        managerObject.SetActive(false);
        managerObject.Transform.SetParent(root, false);
        var manager = managerObject.AddComponent<ScrollableMapManager>();
        manager.levelTemplate = template.GetComponent<LevelPin>();
        manager.circleTemplate = marker;
        manager.levelsGrid = grid.Transform;
        manager.contentStretchController = stretch;
        manager.scrollMap = scroll;
        // The same spacing as between pins inside the segment, so that the gap between segments
        // matches the pin step.
        manager.levelSegmentGap = PinStep;
        managerObject.SetActive(true);
    }
}
