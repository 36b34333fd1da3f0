/*
 * Builds the map screen as one JsonObject tree that describes nodes, their components and their
 * children; nothing here creates live objects. MapScreen is the entry point: it assembles the
 * pins, the templates and the two maps, while Node, Component, Sprite and Rect shape the single
 * pieces. Parts point at each other through Ref, which writes a path of node names from the
 * screen's root. Those paths are plain strings that are not checked here, so renaming or moving a
 * node means changing each path that runs through it.
 */
using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// The block-puzzle map screen of the game's template: the map type switch with its two maps, the tiled page of level
/// cells and the scrollable map of a hand-made ten-pin segment in a scroll view. The rows, cells, pins and the
/// marker the maps clone sit switched off under the screen's "Templates" child. Pictures come from the board's atlas.
/// </summary>
public static class BlockPuzzleMapContent
{
    public const int CellSize = 70;
    /// <summary>
    /// Eight cells of 70 plus 40 spare give 600.
    /// </summary>
    public const int PageWidth = 8 * CellSize + 40;
    public const int PageHeight = 660;
    public const int PinSize = 60;
    /// <summary>
    /// Horizontal distance of a pin from the centre line, vertical distance between neighbours, and
    /// the height of pin 1.
    /// </summary>
    public const float PinSide = 150f, PinStep = 100f, FirstPinY = -300f;
    /// <summary>
    /// The order matters twice: the index sets the drawing depth and picks the partner in
    /// itemFields. The lower-cased name also completes the sprite name, as in "block_underlay".
    /// </summary>
    private static readonly string[] layers = ["Background", "Underlay", "Bottom", "Top", "Left", "Right", "Overlay"];
    /// <summary>
    /// Must keep the length and order of layers, since MapCell pairs the two by index.
    /// </summary>
    private static readonly string[] itemFields = ["backgroundColor", "underlayColor", "bottomColor", "topColor", "leftColor", "rightColor", "overlayColor"];

    /// <summary>
    /// The path starts below the root, whose name is prefixed here and must equal the one MapScreen
    /// gives its node. Without a component the key is left out, and the reference names the node
    /// alone.
    /// </summary>
    private static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = "MapScreen/" + path };
        if (component is not null) o["component"] = component;
        return o;
    }

    private static JsonObject Component(string type, JsonObject? fields = null)
    {
        var o = new JsonObject { ["type"] = type };
        if (fields is not null) o["fields"] = fields;
        return o;
    }

    /// <summary>
    /// Builds a new array on each call, because a JsonNode can have only one parent and could not
    /// be shared between two fields.
    /// </summary>
    private static JsonArray Numbers(params float[] values) => new([.. values.Select(v => (JsonNode)v)]);

    private static JsonObject Sprite(string sprite, int w, int h, int depth, float[] colour, bool sliced = false)
    {
        var fields = new JsonObject
        {
            ["mAtlas"] = new JsonObject { ["asset"] = BlockPuzzleContent.AtlasPath }, ["mSpriteName"] = sprite,
            ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth, ["mColor"] = Numbers(colour),
        };
        if (sliced) fields["mType"] = "Sliced";
        return Component("UISprite", fields);
    }

    private static JsonObject Rect(float w, float h) => Component("RectTransform", new JsonObject { ["sizeDelta"] = Numbers(w, h) });

    /// <summary>
    /// Optional keys are written only when they say something: "active" appears only as false, and
    /// a null position, component list or child list leaves no key.
    /// </summary>
    private static JsonObject Node(string name, JsonArray? components = null, JsonArray? children = null, bool active = true, float[]? position = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (!active) o["active"] = false;
        if (position is not null) o["position"] = Numbers(position);
        if (components is not null) o["components"] = components;
        if (children is not null) o["children"] = children;
        return o;
    }

    /// <summary>A level cell of the tiled page: its square, and a block whose look the map sets, with the current level's mark.</summary>
    private static JsonObject MapCell()
    {
        // Both paths repeat the node names used below and the "Templates" parent added in
        // MapScreen.
        const string Root = "Templates/MapCell";
        const string Item = Root + "/Item";
        // 70 - 6 = 64, which leaves a gap of 6 between the squares of neighbouring cells.
        int size = CellSize - 6;
        var fields = new JsonObject();
        var children = new JsonArray();
        // Depths run from 4 for Background to 10 for Overlay, above the cell's square at 3 and
        // below the bonus at 12 and the current mark at 13.
        for (int k = 0; k < layers.Length; k++)
        {
            fields[itemFields[k]] = Ref(Item + "/" + layers[k], "UISprite");
            // Alpha 0 keeps each layer invisible until its colour is set.
            children.Add(Node(layers[k], [Sprite("block_" + layers[k].ToLowerInvariant(), size, size, 4 + k, [1, 1, 1, 0])]));
        }
        fields["bonus"] = Ref(Item + "/Bonus", "Bonus");
        children.Add(Node("Bonus", [Sprite("bonus_star", size / 2, size / 2, 12, [1, 1, 1, 1]), Component("Bonus", new JsonObject { ["image"] = Ref(Item + "/Bonus", "UISprite") })], active: false));
        // The child's name comes from a shared constant, so code that looks it up by that constant
        // keeps finding it. Integer division makes the mark 64 / 3 = 21 wide.
        children.Add(Node(Gridmoor.Scripts.System.BlockPuzzleTexts.MapCurrentChildName, [Sprite("cell_background", size / 3, size / 3, 13, [1, 1, 1, 0.9f])], active: false));
        var item = Node("Item", [Component("UIWidget", new JsonObject { ["mWidth"] = size, ["mHeight"] = size, ["mColor"] = Numbers(1, 1, 1, 0) }), Component("Item", fields)], children);
        // The collider takes the full 70, not the drawn 64, so the gaps between squares also
        // belong to a cell.
        return Node("MapCell", [
            Sprite("cell_background", size, size, 3, [0.2f, 0.23f, 0.35f, 1]),
            Component("BoxCollider2D", new JsonObject { ["size"] = Numbers(CellSize, CellSize) }),
            Rect(CellSize, CellSize),
            Component("Cell", new JsonObject { ["item"] = Ref(Item, "Item"), ["image"] = Ref(Root, "UISprite") }),
        ], [item]);
    }

    /// <summary>A level pin: its locked, open and current looks and its number.</summary>
    private static JsonObject Pin(string name, string path, int number, float[]? position)
    {
        // Lock and Opened share depth 2, Current lies over them at 3 and the number stays readable
        // on top at 5.
        JsonObject Look(string look, float[] colour, int depth) => Node(look, [Sprite("cell_background", PinSize, PinSize, depth, colour)]);
        // The references are built from path, so it must lead to the very place where the caller
        // puts this pin, with name as its last part.
        var pin = Node(name, [Component("LevelPin", new JsonObject
        {
            ["number"] = number, ["lockObj"] = Ref(path + "/Lock"), ["openedObj"] = Ref(path + "/Opened"), ["currentObj"] = Ref(path + "/Current"),
            ["numberLabel"] = Ref(path + "/Number", "UILabel"),
        })], [
            Look("Lock", [0.45f, 0.45f, 0.5f, 1], 2),
            Look("Opened", [0.3f, 0.8f, 0.4f, 1], 2),
            Look("Current", [1, 0.85f, 0.1f, 1], 3),
            Node("Number", [Component("UILabel", new JsonObject
            {
                ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = "", ["mFontSize"] = 24, ["mWidth"] = PinSize, ["mHeight"] = 28, ["mDepth"] = 5,
            })]),
        ], position: position);
        return pin;
    }

    /// <summary>The map screen, switched off until the game shows its map.</summary>
    public static JsonObject MapScreen()
    {
        var pins = new JsonArray();
        for (int i = 1; i <= 10; i++)
        {
            // The same string names the node and ends its path, so the two cannot drift apart; the
            // invariant culture keeps the digits the same on every machine.
            string name = "Pin " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Odd pins go left and even ones right, climbing by 100: pin 1 is at (-150, -300), pin
            // 2 at (150, -200) and pin 10 at (150, 600).
            pins.Add(Pin(name, "Scrollable/View/Content/Levels/" + name, i, [i % 2 == 0 ? PinSide : -PinSide, FirstPinY + PinStep * (i - 1), 0]));
        }
        // Only the parent node is switched off; the templates carry no off flag of their own. The
        // marker is 60 + 30 = 90 wide, so it shows 15 around a pin, and its depth 6 is above the
        // pin's number.
        var templates = new JsonArray(
            Node("Row", [Rect(PageWidth, CellSize), Component("HorizontalLayoutGroup", new JsonObject { ["childAlignment"] = "MiddleCenter" })]),
            MapCell(),
            Pin("Pin", "Templates/Pin", 1, null),
            Node("Marker", [Sprite(BlockPuzzleContent.OutlineSprite, PinSize + 30, PinSize + 30, 6, [1, 1, 1, 1], sliced: true)]));
        var tiled = Node("Tiled", [
            Rect(PageWidth, PageHeight),
            Component("VerticalLayoutGroup", new JsonObject { ["childAlignment"] = "MiddleCenter" }),
            Component("MapField", new JsonObject
            {
                ["rowTemplate"] = Ref("Templates/Row", "HorizontalLayoutGroup"), ["cellTemplate"] = Ref("Templates/MapCell", "Cell"),
                ["mapItemTemplate"] = new JsonArray(
                    new JsonObject { ["asset"] = "blockpuzzle/mapitems/Open" }, new JsonObject { ["asset"] = "blockpuzzle/mapitems/Open" },
                    new JsonObject { ["asset"] = "blockpuzzle/mapitems/Current" }),
            }),
        ], active: false);
        // The segment gap reuses PinStep, so changing that constant moves the pins and this gap
        // together.
        var scrollable = Node("Scrollable", [Component("ScrollableMapManager", new JsonObject
        {
            ["levelTemplate"] = Ref("Templates/Pin", "LevelPin"), ["circleTemplate"] = Ref("Templates/Marker"),
            ["levelsGrid"] = Ref("Scrollable/View/Content/Levels"),
            ["contentStretchController"] = Ref("Scrollable/View/Content", "ContentStretchController"),
            ["scrollMap"] = Ref("Scrollable/View", "ScrollMap"), ["levelSegmentGap"] = PinStep,
        })], [
            Node("View", [
                Rect(1280, 720),
                Component("ScrollRect", new JsonObject { ["content"] = Ref("Scrollable/View/Content", "RectTransform") }),
                Component("ScrollMap", new JsonObject { ["scrollRect"] = Ref("Scrollable/View", "ScrollRect") }),
            ], [
                Node("Content", [Rect(1280, 720), Component("ContentStretchController", new JsonObject { ["rectTransform"] = Ref("Scrollable/View/Content", "RectTransform") })],
                    [Node("Levels", children: pins)]),
            ]),
        ], active: false);
        // Both map containers start switched off and are bound to their type numbers, 0 for tiled
        // and 1 for scrollable.
        return Node("MapScreen", [Component("MapTypeManager", new JsonObject
        {
            ["mapBindings"] = new JsonArray(
                new JsonObject { ["mapContainer"] = Ref("Tiled"), ["mapType"] = 0 },
                new JsonObject { ["mapContainer"] = Ref("Scrollable"), ["mapType"] = 1 }),
        })], [tiled, scrollable, Node("Templates", children: templates, active: false)], active: false);
    }
}
