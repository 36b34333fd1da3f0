using System.Text.Json.Nodes;
using static App.TemplateNodes;

namespace App;

/// <summary>
/// The block-puzzle map screen of the game's template: the map type switch with its two maps, the tiled page of level
/// cells and the scrollable map of a hand-made ten-pin segment in a scroll view. The rows, cells, pins and the
/// marker the maps clone sit switched off under the screen's "Templates" child. Pictures come from the board's atlas.
/// </summary>
public static class BlockPuzzleMapContent
{
    public const int CellSize = 70;
    public const int PageWidth = 8 * CellSize + 40;
    public const int PageHeight = 660;
    public const int PinSize = 60;
    public const float PinSide = 150f, PinStep = 100f, FirstPinY = -300f;
    private static readonly string[] layers = ["Background", "Underlay", "Bottom", "Top", "Left", "Right", "Overlay"];
    private static readonly string[] itemFields = ["backgroundColor", "underlayColor", "bottomColor", "topColor", "leftColor", "rightColor", "overlayColor"];

    private static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = "MapScreen/" + path };
        if (component is not null) o["component"] = component;
        return o;
    }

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
        const string Root = "Templates/MapCell";
        const string Item = Root + "/Item";
        int size = CellSize - 6;
        var fields = new JsonObject();
        var children = new JsonArray();
        for (int k = 0; k < layers.Length; k++)
        {
            fields[itemFields[k]] = Ref(Item + "/" + layers[k], "UISprite");
            children.Add(Node(layers[k], [Sprite("block_" + layers[k].ToLowerInvariant(), size, size, 4 + k, [1, 1, 1, 0])]));
        }
        fields["bonus"] = Ref(Item + "/Bonus", "Bonus");
        children.Add(Node("Bonus", [Sprite("bonus_star", size / 2, size / 2, 12, [1, 1, 1, 1]), Component("Bonus", new JsonObject { ["image"] = Ref(Item + "/Bonus", "UISprite") })], active: false));
        children.Add(Node(Gridmoor.Scripts.System.BlockPuzzleTexts.MapCurrentChildName, [Sprite("cell_background", size / 3, size / 3, 13, [1, 1, 1, 0.9f])], active: false));
        var item = Node("Item", [Component("UIWidget", new JsonObject { ["mWidth"] = size, ["mHeight"] = size, ["mColor"] = Numbers(1, 1, 1, 0) }), Component("Item", fields)], children);
        return Node("MapCell", [
            Sprite("cell_background", size, size, 3, [0.2f, 0.23f, 0.35f, 1]),
            Component("BoxCollider2D", new JsonObject { ["size"] = Numbers(CellSize, CellSize) }),
            Rect(CellSize, CellSize),
            Component("Cell", new JsonObject { ["item"] = Ref(Item, "Item"), ["image"] = Ref(Root, "UISprite") }),
        ], [item]);
    }

    /// <summary>A level pin: its locked, open and current looks and its number.</summary>
    private static JsonObject Pin(string name, string path, int number, float[]? position, string label = "")
    {
        JsonObject Look(string look, float[] colour, int depth) => Node(look, [Sprite("cell_background", PinSize, PinSize, depth, colour)]);
        // A click on the pin asks it to open its level; a locked pin refuses.
        var pin = Node(name, [Component("LevelPin", new JsonObject
        {
            ["number"] = number, ["lockObj"] = Ref(path + "/Lock"), ["openedObj"] = Ref(path + "/Opened"), ["currentObj"] = Ref(path + "/Current"),
            ["numberLabel"] = Ref(path + "/Number", "UILabel"),
        }), Component("BoxCollider", new JsonObject { ["size"] = Numbers(PinSize, PinSize, 0) }), Component("UIButton", new JsonObject
        {
            ["onClick"] = new JsonArray(new JsonObject { ["mTarget"] = Ref(path, "LevelPin"), ["mMethodName"] = "OnPinClicked" }),
        })], [
            Look("Lock", [0.45f, 0.45f, 0.5f, 1], 2),
            Look("Opened", [0.3f, 0.8f, 0.4f, 1], 2),
            Look("Current", [1, 0.85f, 0.1f, 1], 3),
            Node("Number", [Component("UILabel", new JsonObject
            {
                ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = label, ["mFontSize"] = 24, ["mWidth"] = PinSize, ["mHeight"] = 28, ["mDepth"] = 5,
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
            string name = "Pin " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A pin of the hand-made segment shows its number as edited; the map numbers the repeated ones.
            pins.Add(Pin(name, "Scrollable/View/Content/Levels/" + name, i, [i % 2 == 0 ? PinSide : -PinSide, FirstPinY + PinStep * (i - 1), 0],
                i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        AddSegmentDecorations(pins);
        var templates = new JsonArray(
            Node("Row", [Rect(PageWidth, CellSize), Component("HorizontalLayoutGroup", new JsonObject { ["childAlignment"] = "MiddleCenter" })]),
            MapCell(),
            Pin("Pin", "Templates/Pin", 1, null),
            Node("Marker", [Sprite(BlockPuzzleContent.OutlineSprite, PinSize + 30, PinSize + 30, 6, [1, 1, 1, 1], sliced: true)]));
        AddDecorationTemplates(templates);
        var page = Node("Page", [
            Rect(PageWidth, PageHeight),
            Component("VerticalLayoutGroup", new JsonObject { ["childAlignment"] = "MiddleCenter" }),
            Component("MapField", new JsonObject
            {
                ["rowTemplate"] = Ref("Templates/Row", "HorizontalLayoutGroup"), ["cellTemplate"] = Ref("Templates/MapCell", "Cell"),
                ["mapItemTemplate"] = new JsonArray(
                    new JsonObject { ["asset"] = "Games/BlockPuzzle/mapitems/Open" }, new JsonObject { ["asset"] = "Games/BlockPuzzle/mapitems/Open" },
                    new JsonObject { ["asset"] = "Games/BlockPuzzle/mapitems/Current" }),
            }),
        ]);
        var tiled = Node("Tiled", [Rect(PageWidth, PageHeight)], TiledButtons(page), active: false);
        var scrollable = Node("Scrollable", [Decorator(), Component("ScrollableMapManager", new JsonObject
        {
            ["levelTemplate"] = Ref("Templates/Pin", "LevelPin"), ["circleTemplate"] = Ref("Templates/Marker"),
            ["levelsGrid"] = Ref("Scrollable/View/Content/Levels"),
            ["contentStretchController"] = Ref("Scrollable/View/Content", "ContentStretchController"),
            ["scrollMap"] = Ref("Scrollable/View", "ScrollMap"), ["levelSegmentGap"] = PinStep * WorldPerPixel,
            ["mapDecorator"] = Ref("Scrollable", "MapDecorator"), ["backButton"] = Ref("Scrollable/Back", "UIButton"),
            ["randomDecorationTemplates"] = DecorationTemplateRefs(), ["replacementChance"] = 0.3,
        })], [
            Node("View", [
                Rect(1280, 720),
                Component("ScrollRect", new JsonObject { ["content"] = Ref("Scrollable/View/Content", "RectTransform") }),
                Component("ScrollMap", new JsonObject { ["scrollRect"] = Ref("Scrollable/View", "ScrollRect") }),
            ], [
                Node("Content", [Rect(1280, 720), Component("ContentStretchController", new JsonObject { ["rectTransform"] = Ref("Scrollable/View/Content", "RectTransform") })],
                    [Node("Levels", children: pins)]),
            ]),
            .. Ambience(),
        ], active: false);
        return Node("MapScreen", [Component("MapTypeManager", new JsonObject
        {
            ["mapBindings"] = new JsonArray(
                new JsonObject { ["mapContainer"] = Ref("Tiled"), ["mapType"] = 0 },
                new JsonObject { ["mapContainer"] = Ref("Scrollable"), ["mapType"] = 1 }),
        })], [tiled, scrollable, Node("Templates", children: templates, active: false)], active: false);
    }
    // ----- decorations and ambience of the scrollable map, the tiled map's buttons -----

    /// <summary>
    /// The main root shows 1080 design pixels in two world units whatever the screen: world values of the map
    /// (the decorator's bounds, insets and step, the clouds' limits and speed) are design pixels over 540.
    /// </summary>
    public const float WorldPerPixel = 1f / 540f;

    public const string PicturesFolder = "map/";

    /// <summary>Picture → its size and the two colours it is painted in (body, detail).</summary>
    public static readonly (string Name, int Width, int Height, byte[] Body, byte[] Detail)[] Pictures =
    [
        ("Tree", 56, 80, [235, 125, 35, 255], [110, 70, 40, 255]),
        ("Bush", 64, 40, [40, 140, 120, 255], [25, 100, 90, 255]),
        ("Rock", 48, 32, [150, 140, 160, 255], [110, 100, 120, 255]),
        ("Flower", 28, 28, [235, 90, 170, 255], [250, 220, 60, 255]),
        ("Stone", 24, 16, [170, 170, 170, 255], [120, 120, 120, 255]),
        ("Mushroom", 28, 32, [220, 50, 50, 255], [245, 240, 230, 255]),
        ("Cloud", 160, 64, [255, 255, 255, 235], [235, 240, 250, 235]),
    ];

    /// <summary>The decorator's pictures, used in turn along the two edges.</summary>
    public static readonly string[] DecoratorPictures = ["Tree", "Bush", "Rock"];

    /// <summary>The templates that may stand in for a copied segment decoration.</summary>
    public static readonly string[] RandomDecorations = ["Stone", "Mushroom"];

    /// <summary>The segment's own decorations between its pins, in design pixels in the pins' grid.</summary>
    public static readonly (string Name, string Picture, float X, float Y)[] SegmentDecorations = [("Flower A", "Flower", 0, 50), ("Flower B", "Flower", 0, 450)];

    /// <summary>The clouds above the map: where they start, in design pixels from the map's centre, and which way they drift first.</summary>
    public static readonly (string Name, float X, float Y, bool Right)[] Clouds = [("Cloud A", -450, 450, true), ("Cloud B", 420, 470, false)];

    /// <summary>The decorator's first decoration, in design pixels above the grid's origin, and its inset from the map's side.</summary>
    public const float DecorationStart = -150f, DecorationSide = 405f;

    /// <summary>The world rectangle the decorator lines: a little wider than the pins and as tall as the repeated map.</summary>
    public static readonly float[] DecorationBounds = [-0.9f, -5f, 1.8f, 40f];

    public const float CloudSpeed = 0.02f, CloudLimit = 1.1f;

    private static JsonObject SpriteAsset(string picture) => new() { ["asset"] = "Games/BlockPuzzle/" + PicturesFolder + picture };

    /// <summary>An engine image of a picture at its native size.</summary>
    private static JsonNode[] Picture(string picture)
    {
        var (_, w, h, _, _) = Pictures.First(p => p.Name == picture);
        return [Rect(w, h), Component("Image", new JsonObject { ["sprite"] = SpriteAsset(picture) })];
    }

    /// <summary>The segment's decorations among its pins: the map copies them with each repetition of the segment.</summary>
    private static void AddSegmentDecorations(JsonArray pins)
    {
        foreach (var (name, picture, x, y) in SegmentDecorations) pins.Add(Node(name, [.. Picture(picture)], position: [x, y, 0]));
    }

    private static void AddDecorationTemplates(JsonArray templates)
    {
        foreach (var picture in RandomDecorations) templates.Add(Node(picture, [.. Picture(picture)]));
    }

    private static JsonArray DecorationTemplateRefs() => [.. RandomDecorations.Select(p => (JsonNode)Ref("Templates/" + p))];

    /// <summary>The decorator: its pictures in turn, one per step of ten world units (its least) from just below the first pin.</summary>
    private static JsonObject Decorator()
    {
        float side = DecorationBounds[2] / 2 - DecorationSide * WorldPerPixel;
        return Component("MapDecorator", new JsonObject
        {
            ["decorativeSprites"] = new JsonArray([.. DecoratorPictures.Select(p => (JsonNode)SpriteAsset(p))]),
            ["decorationStartOffset"] = DecorationStart * WorldPerPixel, ["decorationStepDistance"] = Gridmoor.Scripts.Map.MapDecorator.MinStep,
            ["leftPadding"] = side, ["rightPadding"] = side,
            ["targetContainer"] = Ref("Scrollable/View/Content/Levels"), ["bounds"] = Numbers(DecorationBounds),
        });
    }

    private static JsonObject Label(string text) => Component("UILabel", new JsonObject
    {
        ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = text, ["mFontSize"] = 26, ["mWidth"] = 150, ["mHeight"] = 34, ["mDepth"] = 8,
    });

    private static JsonObject Button(string name, string text, float x, float y) => Node(name,
        [Sprite("cell_background", 160, 56, 7, [0.25f, 0.55f, 0.85f, 1]), Component("BoxCollider", new JsonObject { ["size"] = Numbers(160, 56, 0) }), Component("UIButton")],
        [Node("Label", [Label(text)])], position: [x, y, 0]);

    /// <summary>The tiled map: the page beside its back and play buttons, which the page's rebuilds leave alone.</summary>
    private static JsonArray TiledButtons(JsonObject page)
    {
        var fields = page["components"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["type"] == "MapField")["fields"]!.AsObject();
        fields["backButton"] = Ref("Tiled/Back", "UIButton");
        fields["levelButton"] = Ref("Tiled/Play", "UIButton");
        return [page, Button("Back", "Back", -470, 200), Button("Play", "Play", 470, -300)];
    }

    /// <summary>Over the map's view: its back button, the drifting clouds and the fireflies around the centre.</summary>
    private static IEnumerable<JsonNode> Ambience()
    {
        yield return Button("Back", "Back", -470, 200);
        var play = Button("Play", "Play", 470, -300);
        play["components"]![2] = Component("UIButton", new JsonObject
        {
            ["onClick"] = new JsonArray(new JsonObject { ["mTarget"] = Ref("Scrollable", "ScrollableMapManager"), ["mMethodName"] = "OpenCurrentLevel" }),
        });
        yield return play;
        foreach (var (name, x, y, right) in Clouds)
            yield return Node(name, [.. Picture("Cloud"), Component("CloudAnimation", new JsonObject
            {
                ["speed"] = CloudSpeed, ["leftThreshold"] = -CloudLimit, ["rightThreshold"] = CloudLimit, ["movingRight"] = right,
            })], position: [x, y, 0]);
        yield return Node("Fireflies", [
            Component("Engine.ParticleSystem", new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["Duration"] = 5, ["Loop"] = true,
                    ["StartLifetime"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 4, ["ConstantMax"] = 7 },
                    ["StartSpeed"] = new JsonObject { ["Mode"] = "Constant", ["ConstantMin"] = 0, ["ConstantMax"] = 0 },
                    ["StartSize"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 6, ["ConstantMax"] = 12 },
                    ["StartColor"] = Numbers(1, 0.9f, 0.35f, 1), ["MaxParticles"] = 30, ["PlayOnAwake"] = true, ["SimulationSpace"] = "Local",
                },
                ["emission"] = new JsonObject { ["RateOverTime"] = new JsonObject { ["Mode"] = "Constant", ["ConstantMin"] = 6, ["ConstantMax"] = 6 } },
                ["shape"] = new JsonObject { ["ShapeType"] = "Box", ["BoxSize"] = Numbers(700, 500, 0) },
            }),
            Component("Engine.Rendering.ParticleSystemRenderer", new JsonObject { ["alignment"] = "View" }),
            Component("PatrollingParticle", new JsonObject
            {
                ["fireflySystem"] = Ref("Scrollable/Fireflies", "Engine.ParticleSystem"), ["boundary"] = 250, ["strengthIn"] = 4, ["strengthOut"] = 8,
            }),
        ]);
    }

    /// <summary>The map's pictures: a PNG and its sprite file each, under <see cref="PicturesFolder"/>.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> PictureFiles()
    {
        foreach (var (name, w, h, body, detail) in Pictures)
        {
            yield return (PicturesFolder + name + ".png", Png(w, h, (x, y) => Paint(name, w, h, x, y, body, detail)));
            yield return (PicturesFolder + name + ".sprite", System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["texture"] = name + ".png" }.ToJsonString()));
        }
    }

    /// <summary>The colour of one pixel of a picture (x from the left, y from the top): simple shapes in two colours on transparent.</summary>
    private static byte[] Paint(string name, int w, int h, int x, int y, byte[] body, byte[] detail)
    {
        byte[] none = [0, 0, 0, 0];
        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
        static bool In(float u, float v, float cu, float cv, float ru, float rv) => (u - cu) * (u - cu) / (ru * ru) + (v - cv) * (v - cv) / (rv * rv) <= 1f;
        return name switch
        {
            "Tree" => In(u, v, 0.5f, 0.38f, 0.48f, 0.36f) ? body : u is > 0.4f and < 0.6f && v > 0.6f ? detail : none,
            "Flower" => In(u, v, 0.5f, 0.5f, 0.18f, 0.18f) ? detail : In(u, v, 0.5f, 0.5f, 0.48f, 0.48f) ? body : none,
            "Mushroom" => v < 0.5f && In(u, v, 0.5f, 0.5f, 0.48f, 0.48f) ? body : v >= 0.5f && u is > 0.35f and < 0.65f ? detail : none,
            "Cloud" => In(u, v, 0.3f, 0.6f, 0.25f, 0.38f) || In(u, v, 0.7f, 0.6f, 0.28f, 0.38f) ? body : In(u, v, 0.5f, 0.4f, 0.25f, 0.38f) ? detail : none,
            _ => In(u, v, 0.5f, 0.5f, 0.48f, 0.48f) ? (v > 0.7f ? detail : body) : none,
        };
    }

    /// <summary>An 8-bit RGBA PNG without row filters of <paramref name="pixel"/> (x from the left, y from the top, four bytes).</summary>
    private static byte[] Png(int width, int height, Func<int, int, byte[]> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write(pixel(x, y));
        }
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (kind, data) in new[] { ("IHDR", header), ("IDAT", packed.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            var typed = new byte[4 + data.Length];
            System.Text.Encoding.ASCII.GetBytes(kind).CopyTo(typed, 0);
            data.CopyTo(typed, 4);
            var word = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            png.Write(word);
            png.Write(typed);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
            png.Write(word);
        }
        return png.ToArray();
    }

    /// <summary>The PNG chunk checksum (CRC-32 of the chunk's type and data).</summary>
    private static uint Crc(byte[] data)
    {
        uint c = ~0u;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
