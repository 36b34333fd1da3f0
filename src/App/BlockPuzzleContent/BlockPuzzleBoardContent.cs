/*
 * Builds the game screen as one tree of JSON objects in memory, without touching the disk or
 * keeping state between calls. GameScreen is the entry point: it gathers the templates, the decks
 * and the board's managers, and BlockPuzzleContent.GameTemplate puts the result among the root's
 * children. Sprite, Label, Node and Ref shape the pieces, and ItemNode makes the block picture
 * that the cell and the shape share. Objects find each other through the path strings given to
 * Ref, so a node's name and the paths that mention it must change together.
 */
using System.Text.Json.Nodes;
using static App.TemplateNodes;

namespace App;

/// <summary>
/// The block-puzzle board of the game screen, written into the game's template: the field of cells, the three deck
/// slots, the adventure item factory, the target manager with its panel and flights, the level manager with its
/// countdown, the effects' parents, the shake canvas and the board's background. The object templates the board
/// clones (cell, shape, effects, labels, target panel, flight) sit switched off under its "Templates" child.
/// </summary>
public static class BlockPuzzleBoardContent
{
    /// <summary>
    /// The field is centred on FieldY, so it spans from 70 - 220 = -150 up to 70 + 220 = 290. The
    /// combo frame adds 24 to this size, the rhombus takes half of it and the tutorial's frame uses
    /// it as it is, so all three follow a change here.
    /// </summary>
    public const int FieldSize = 440;
    /// <summary>
    /// A deck is 200 high and centred here, so it reaches from -350 to -150 and its top edge meets
    /// the field's bottom edge exactly. A larger field or a higher deck makes the two overlap.
    /// </summary>
    public const int DeckY = -250;
    /// <summary>
    /// The header's centre lies 30 above the field's top edge at 290 and 40 below the top of the
    /// 720-high background. GameScreen gives the combo frame its y as a plain 70, so moving the
    /// field means changing that number as well.
    /// </summary>
    public const int FieldY = 70, HeaderY = 320;

    /// <summary>The width of the score goal's bar in the heading.</summary>
    public const int ScoreBarWidth = 280;
    /// <summary>
    /// Taken from the art class, so that the names match the sprites its band adds to the board
    /// atlas. The first entry is the picture the background starts with and the whole list goes to
    /// BackgroundChanger, so the order matters.
    /// </summary>
    public static readonly string[] Backgrounds = [.. BlockPuzzleAtlasArt.BackgroundNames];
    /// <summary>
    /// A word serves twice in GameScreen: "Word" + word names the label template and its path in
    /// the level manager's list, and word + "!" is the text shown. Entries must therefore be
    /// distinct and free of slashes.
    /// </summary>
    public static readonly string[] Words = ["Great", "Superb", "Amazing"];
    /// <summary>
    /// Object names of the seven layer sprites under an item, from back to front: ItemNode gives
    /// entry k the depth base + k. Entry k must mean the same layer as entry k of itemFields,
    /// because one index reads both.
    /// </summary>
    private static readonly string[] layers = ["Background", "Underlay", "Bottom", "Top", "Left", "Right", "Overlay"];
    /// <summary>
    /// Keys of the Item component that receive the references to the layer sprites. A shorter list
    /// than layers would fail with an index error in ItemNode, and another order would tie a colour
    /// to the wrong sprite.
    /// </summary>
    private static readonly string[] itemFields = ["backgroundColor", "underlayColor", "bottomColor", "topColor", "leftColor", "rightColor", "overlayColor"];

    /// <summary>
    /// Makes a reference from a path relative to the game screen: "Board/Field" becomes
    /// "GameScreen/Board/Field". Without a component name that key is left out and the reference
    /// names the object itself. The path is not checked here, so it has to repeat the node names
    /// along the way exactly.
    /// </summary>
    private static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = "GameScreen/" + path };
        if (component is not null) o["component"] = component;
        return o;
    }

    private static JsonArray Colour(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>The picture a block layer shows until its item template names one, and a bonus until its kind does.</summary>
    private const string BlockSprite = "block_background", BonusSprite = "bonus_star";

    /// <summary>The board atlas's frame: the line outlines, the combo frame and the tutorial's frame.</summary>
    private const string FrameSprite = BlockPuzzleContent.OutlineSprite;

    /// <summary>The atlas the board's own pictures come from; the block pictures are named by the item templates.</summary>
    public const string Atlas = "atlases/sample";

    /// <summary>
    /// Depth decides what covers what, higher in front: the background sits at 1, cells at 3, shape
    /// blocks from 30, flights at 60, texts around 70 and the tutorial's hand at 90. A new picture
    /// needs a number that fits between its neighbours.
    /// </summary>
    private static JsonObject Sprite(int w, int h, int depth, JsonArray colour, string sprite = "plain", string atlas = Atlas)
    {
        // The colour is cloned because a JSON node that already has a parent cannot be added to
        // another one, and callers hand the same white or gold array to several sprites and
        // labels. Assigning it directly would throw on the second use.
        var fields = new JsonObject
        {
            ["mAtlas"] = new JsonObject { ["asset"] = atlas }, ["mSpriteName"] = sprite, ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth, ["mColor"] = colour.DeepClone(),
        };
        // The frame is drawn sliced, so that its border keeps its width at any size.
        if (sprite == FrameSprite) fields["mType"] = "Sliced";
        return Component("UISprite", fields);
    }

    /// <summary>
    /// The box is 8 higher than the font size, so a size of 30 gives a height of 38. The width is a
    /// limit too: with ShrinkContent a longer text is scaled down to fit the box instead of running
    /// over its neighbours.
    /// </summary>
    private static JsonObject Label(string text, int size, int w, int depth, JsonArray colour) => Component("UILabel", new JsonObject
    {
        ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = text, ["mFontSize"] = size, ["mWidth"] = w,
        ["mHeight"] = size + 8, ["mDepth"] = depth, ["mColor"] = colour.DeepClone(), ["mOverflow"] = "ShrinkContent",
    });

    /// <summary>
    /// Writes just the keys that are asked for: a missing "active" stands for switched on, and a
    /// missing "position" leaves the object at its parent's origin. The component and child arrays
    /// are adopted, not copied, so callers must pass arrays that have no parent yet.
    /// </summary>
    private static JsonObject Node(string name, JsonArray? components = null, JsonArray? children = null, bool active = true, float[]? position = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (!active) o["active"] = false;
        if (position is not null) o["position"] = new JsonArray([.. position.Select(v => (JsonNode)v)]);
        if (components is not null) o["components"] = components;
        if (children is not null) o["children"] = children;
        return o;
    }

    /// <summary>A block picture: seven layers and a bonus picture, each a sprite of the board's atlas (the item and
    /// bonus templates name its pictures), under an item.</summary>
    private static JsonObject ItemNode(string name, int size, int depth, string path)
    {
        // The path must be this item's own place below the game screen and end in its name,
        // because the item refers to its own children through it. CellTemplate, for instance,
        // passes "Templates/Cell/Item" with the name "Item".
        var fields = new JsonObject();
        var children = new JsonArray();
        for (int k = 0; k < layers.Length; k++)
        {
            // The layer sprites start with alpha 0, so a block shows nothing until something sets
            // their colours. Their depths run from depth to depth + 6.
            fields[itemFields[k]] = Ref(path + "/" + layers[k], "UISprite");
            children.Add(Node(layers[k], [Sprite(size, size, depth + k, Colour(1, 1, 1, 0), BlockSprite, BlockPuzzleContent.AtlasPath)]));
        }
        fields["bonus"] = Ref(path + "/Bonus", "Bonus");
        // The bonus takes two thirds of the block in whole numbers, 120 giving 80 and 52 giving
        // 34, and lies at depth + 8, in front of all seven layers. It starts switched off, so a
        // block shows no bonus by default.
        children.Add(Node("Bonus", [Sprite(size * 2 / 3, size * 2 / 3, depth + 8, Colour(1, 1, 1, 1), BonusSprite, BlockPuzzleContent.AtlasPath), Component("Bonus", new JsonObject { ["image"] = Ref(path + "/Bonus", "UISprite") })], active: false));
        // The widget has to stay the first component, since EmptyItem writes its colour to
        // components[0].
        return Node(name, [Component("UIWidget", new JsonObject { ["mWidth"] = size, ["mHeight"] = size }), Component("Item", fields)], children);
    }

    /// <summary>An empty square hides its block: the item's widget starts transparent, and a placement shows it.</summary>
    private static JsonObject EmptyItem(JsonObject item)
    {
        // Changes the tree in place and returns the same object, so that the call can wrap
        // ItemNode directly.
        item["components"]![0]!["fields"]!["mColor"] = Colour(1, 1, 1, 0);
        return item;
    }

    /// <summary>
    /// The cell's picture is at depth 3 and its item starts at 4, so the block covers the square:
    /// the layers take 4 to 10 and the bonus 12. The collider has the picture's size of 52, which
    /// keeps the touched area equal to the seen one.
    /// </summary>
    private static JsonObject CellTemplate()
    {
        const string Root = "Templates/Cell";
        return Node("Cell", [
            Sprite(52, 52, 3, Colour(0.2f, 0.24f, 0.36f, 1), "cell_background", BlockPuzzleContent.AtlasPath),
            Component("BoxCollider2D", new JsonObject { ["size"] = new JsonArray(52, 52) }),
            Component("Cell", new JsonObject { ["item"] = Ref(Root + "/Item", "Item"), ["image"] = Ref(Root, "UISprite") }),
        ], [EmptyItem(ItemNode("Item", 52, 4, Root + "/Item"))], active: false);
    }

    /// <summary>
    /// Lays out 5 × 5 blocks, the same grid that BlockPuzzleContent.Shape writes its masks in, and
    /// hands them to the Shape component row by row. Blocks of 120 on a step of 126 leave gaps of
    /// 6, and the widget's 630 is five steps.
    /// </summary>
    private static JsonObject ShapeTemplate()
    {
        const string Root = "Templates/Shape";
        var blocks = new JsonArray();
        var rows = new JsonArray();
        for (int i = 0; i < 5; i++)
        {
            var cells = new JsonArray();
            for (int j = 0; j < 5; j++)
            {
                string name = $"Block {i} {j}";
                // The same name goes into the node and into the paths that refer to it, space
                // included. Changing its form in one place alone would leave the Shape's rows
                // pointing at nothing.
                var block = ItemNode(name, 120, 30, Root + "/Container/" + name);
                // Columns go right and rows go down, hence the minus. The container's offset of
                // (-252, 252) then centres the grid: block 2 2 lies at (252, -252) and ends up at
                // (0, 0).
                block["position"] = new JsonArray(j * 126, -i * 126, 0);
                blocks.Add(block);
                cells.Add(Ref(Root + "/Container/" + name, "Item"));
            }
            rows.Add(new JsonObject { ["cells"] = cells });
        }
        return Node("Shape", [
            Component("UIWidget", new JsonObject { ["mWidth"] = 630, ["mHeight"] = 630 }),
            Component("Shape", new JsonObject { ["row"] = rows }),
            Component("ShapeDraggable"),
        ], [Node("Container", children: blocks, position: [-252, 252, 0])], active: false);
    }

    /// <summary>
    /// Depth 60 keeps the flying bonus in front of the target panel, whose parts reach 54, and the
    /// Sparkle template it refers to lies one step further forward at 61.
    /// </summary>
    private static JsonObject FlightTemplate() => Node("Flight", [
        Sprite(40, 40, 60, Colour(1, 1, 1, 1), BonusSprite, BlockPuzzleContent.AtlasPath),
        Component("Bonus", new JsonObject { ["image"] = Ref("Templates/Flight", "UISprite") }),
        Component("BonusAnimation", new JsonObject { ["sparkleTemplate"] = Ref("Templates/Sparkle") }),
    ], active: false);

    /// <summary>
    /// The panel has no "active" key of its own, unlike its four headings; the switched-off
    /// Templates parent is what hides it. TargetsUIHandler holds a reference to each heading, so a
    /// new one needs both its node and its entry there.
    /// </summary>
    private static JsonObject TargetPanelTemplate()
    {
        const string Root = "Templates/TargetPanel";
        var white = Colour(1, 1, 1, 1);
        // With the panel at TargetParent's y of 320, the score bar is centred at 298 and 14 high,
        // so its lower edge at 291 just clears the field's top at 290. The bar object carries the
        // dark back of the slider and its child Fill the green front.
        return Node("TargetPanel", [
            Component("TargetsUIHandler", new JsonObject
            {
                ["ScoreLabel"] = Ref(Root + "/ScoreLabel"), ["TargetsLabel"] = Ref(Root + "/TargetsLabel"),
                ["ClassicModeLabel"] = Ref(Root + "/ClassicModeLabel"), ["TimedModeLabel"] = Ref(Root + "/TimedModeLabel"),
            }),
        ], [
            Node("ScoreLabel", [Component("TargetScoreGUIElement", new JsonObject
            {
                ["countText"] = Ref(Root + "/ScoreLabel/Count", "UILabel"), ["totalText"] = Ref(Root + "/ScoreLabel/Total", "UILabel"),
                ["circleBack"] = Ref(Root + "/ScoreLabel/Full"), ["scoreSlider"] = Ref(Root + "/ScoreLabel/Bar", "UISlider"),
            })], [
                Node("Count", [Label("0", 30, 160, 51, white)], position: [-60, 12, 0]),
                // The points scored over the goal.
                Node("Of", [Label("of", 20, 40, 51, Colour(1, 0.86f, 0.45f, 1))], position: [0, 12, 0]),
                Node("Total", [Label("0", 24, 160, 51, Colour(1, 0.86f, 0.45f, 1))], position: [60, 12, 0]),
                Node("Bar", [
                    Sprite(ScoreBarWidth, 14, 50, Colour(0.1f, 0.12f, 0.2f, 0.9f)),
                    Component("UISlider", new JsonObject
                    {
                        ["mBG"] = Ref(Root + "/ScoreLabel/Bar", "UISprite"), ["mFG"] = Ref(Root + "/ScoreLabel/Bar/Fill", "UISprite"), ["mValue"] = 0f,
                    }),
                ], [Node("Fill", [Sprite(ScoreBarWidth, 14, 51, Colour(0.35f, 0.8f, 0.4f, 1))])], position: [0, -22, 0]),
                Node("Full", [Sprite(36, 36, 52, Colour(1, 0.86f, 0.45f, 1), BonusSprite, BlockPuzzleContent.AtlasPath)], active: false, position: [ScoreBarWidth / 2 + 26, 12, 0]),
            ], active: false),
            Node("TargetsLabel", [
                Component("UIGrid", new JsonObject { ["cellWidth"] = 110, ["cellHeight"] = 80, ["maxPerLine"] = 4, ["pivot"] = "Center" }),
                Component("TargetPanel", new JsonObject { ["targetTemplate"] = Ref(Root + "/TargetsLabel/BonusView", "TargetBonusGUIElement") }),
            ], [
                Node("BonusView", [Component("TargetBonusGUIElement", new JsonObject
                {
                    ["countText"] = Ref(Root + "/TargetsLabel/BonusView/Count", "UILabel"), ["check"] = Ref(Root + "/TargetsLabel/BonusView/Check"),
                    ["bonus"] = Ref(Root + "/TargetsLabel/BonusView/Picture", "Bonus"),
                })], [
                    // The count beside its picture, so that the view keeps to the row between the board and the top of the panel.
                    Node("Picture", [Sprite(50, 50, 52, white, BonusSprite, BlockPuzzleContent.AtlasPath), Component("Bonus", new JsonObject { ["image"] = Ref(Root + "/TargetsLabel/BonusView/Picture", "UISprite") })], position: [-24, 0, 0]),
                    Node("Count", [Label("0", 26, 56, 53, white)], position: [30, 0, 0]),
                    Node("Check", [Sprite(30, 30, 54, Colour(0.4f, 0.9f, 0.5f, 1))], active: false, position: [30, 0, 0]),
                ], active: false),
            ], active: false),
            ModeHeading("ClassicModeLabel", "ClassicModeHandler", "Classic"),
            ModeHeading("TimedModeLabel", "TimedModeHandler", "Timed"),
        ]);
    }

    /// <summary>The design x of the endless modes' heading pieces in their one row: the title, the score, the best score's caption and the best score.</summary>
    public const int HeadingTitleX = -230, HeadingBestCaptionX = 190, HeadingBestX = 290;

    /// <summary>
    /// A heading of the endless modes, in one row between the board and the top of the panel: its title on the left,
    /// the score in the middle and the best score with its caption on the right, and the mode's handler.
    /// </summary>
    private static JsonObject ModeHeading(string name, string handler, string title)
    {
        // Both references are built from the name, so the node has to become a child of
        // TargetPanel under that same name, as it does for the two calls there.
        string at = "Templates/TargetPanel/" + name;
        var gold = Colour(1, 0.86f, 0.45f, 1);
        // With boxes centred on their positions nothing overlaps: the title ends at -130, the
        // score, which has no position and so stays in the middle, spans -100 to 100, and the
        // caption and the best score, each 100 wide, meet at 240.
        return Node(name, [Component(handler, new JsonObject { ["scoreText"] = Ref(at + "/Score", "UILabel"), ["bestScoreText"] = Ref(at + "/Best", "UILabel") })], [
            Node("Title", [Label(title, 26, 200, 51, Colour(1, 1, 1, 1))], position: [HeadingTitleX, 0, 0]),
            Node("Score", [Label("0", 44, 200, 51, Colour(1, 1, 1, 1))]),
            Node("BestCaption", [Label("Best", 22, 100, 51, gold)], position: [HeadingBestCaptionX, 0, 0]),
            Node("Best", [Label("0", 26, 100, 51, gold)], position: [HeadingBestX, 0, 0]),
        ], active: false);
    }

    /// <summary>
    /// The combo's pulse behind the middle of the board, a rhombus switched on while a combo runs, and the sparks fired
    /// on every clear.
    /// </summary>
    private static JsonObject ComboNode()
    {
        // A plain square of 220, which the rotation below turns into the rhombus. Its diagonal is
        // then about 311, so it stays inside the field's 440.
        var rhombus = Node("Rhombus", [Sprite(FieldSize / 2, FieldSize / 2, 1, Colour(1, 0.86f, 0.45f, 0.35f))], active: false);
        rhombus["rotation"] = new JsonArray(0, 0, 45);
        // The sparks come from one burst of 30 at time 0, as the steady rate is 0. MaxParticles is
        // 30 as well, so raising the burst means raising both. PlayOnAwake is off, so the system
        // waits to be played.
        var sparks = Node("Sparks", [
            Component("Engine.ParticleSystem", new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["Duration"] = 0.3f, ["Loop"] = false,
                    ["StartLifetime"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 0.3f, ["ConstantMax"] = 0.6f },
                    ["StartSpeed"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 0.3f, ["ConstantMax"] = 0.8f },
                    ["StartSize"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 0.02f, ["ConstantMax"] = 0.04f },
                    ["StartColor"] = Colour(1, 0.9f, 0.5f, 1), ["MaxParticles"] = 30, ["PlayOnAwake"] = false, ["SimulationSpace"] = "World",
                },
                ["emission"] = new JsonObject
                {
                    ["RateOverTime"] = new JsonObject { ["Mode"] = "Constant", ["ConstantMin"] = 0, ["ConstantMax"] = 0 },
                    ["Bursts"] = new JsonArray(new JsonObject { ["Time"] = 0, ["Count"] = 30 }),
                },
                ["shape"] = new JsonObject { ["ShapeType"] = "Box", ["BoxSize"] = new JsonArray(0.8f, 0.8f, 0) },
            }),
            Component("Engine.Rendering.ParticleSystemRenderer", new JsonObject { ["alignment"] = "View", ["sortingOrder"] = 2 }),
        ]);
        // The two references spell out "Board/Combo", so this node must stay a child of Board
        // under that name. It shares FieldY with the field, which keeps the pulse and the sparks
        // on the field's centre.
        return Node("Combo", [Component("ComboHandlerUI", new JsonObject
        {
            ["rhombusImage"] = Ref("Board/Combo/Rhombus", "UISprite"), ["lineDestroyParticles"] = Ref("Board/Combo/Sparks", "Engine.ParticleSystem"),
        })], [rhombus, sparks], position: [0, FieldY, 0]);
    }

    /// <summary>The game screen with its board.</summary>
    public static JsonObject GameScreen()
    {
        var white = Colour(1, 1, 1, 1);
        // The sparkle and the deck effect carry 0.5 seconds for AutoReturnToPool. ScoreText and
        // ComboText keep their label in a child, so their text references end in "/Label", while
        // the pictures of LineExplosion and Outline sit on the template object itself.
        var templates = new JsonArray(
            CellTemplate(),
            ShapeTemplate(),
            FlightTemplate(),
            TargetPanelTemplate(),
            Node("Sparkle", [Sprite(60, 60, 61, Colour(1, 0.95f, 0.6f, 0.9f)), Component("AutoReturnToPool", new JsonObject { ["timeToReturn"] = 0.5f })], active: false),
            Node("DeckFx", [Sprite(160, 160, 20, Colour(1, 1, 1, 0.25f)), Component("AutoReturnToPool", new JsonObject { ["timeToReturn"] = 0.5f })], active: false),
            Node("ScoreText", [Component("ScoreText", new JsonObject { ["scoreText"] = Ref("Templates/ScoreText/Label", "UILabel") })], [Node("Label", [Label("", 40, 200, 70, white)])], active: false),
            Node("ComboText", [Component("ComboText", new JsonObject { ["text"] = Ref("Templates/ComboText/Label", "UILabel") })], [Node("Label", [Label("", 44, 300, 71, Colour(1, 0.86f, 0.45f, 1))])], active: false),
            Node("LineExplosion", [Sprite(40, 20, 65, white), Component("LineExplosion", new JsonObject { ["image"] = Ref("Templates/LineExplosion", "UISprite") })], active: false),
            Node("Outline", [Sprite(60, 60, 45, Colour(1, 1, 1, 0.8f), FrameSprite, BlockPuzzleContent.AtlasPath), Component("Outline", new JsonObject { ["sprite"] = Ref("Templates/Outline", "UISprite") })], active: false));
        foreach (var word in Words) templates.Add(Node("Word" + word, [Label(word + "!", 48, 320, 72, Colour(0.612f, 0.988f, 1, 1))], active: false));

        // The decks and the references to them are built in one loop, so the manager's list has
        // the order of the slots on screen, from left to right.
        var decks = new JsonArray();
        var deckRefs = new JsonArray();
        for (int i = 0; i < 3; i++)
        {
            // The slots are 280 wide at x -300, 0 and 300, which leaves 20 between neighbours.
            decks.Add(Node("Deck" + i, [Component("UIWidget", new JsonObject { ["mWidth"] = 280, ["mHeight"] = 200 }), Component("CellDeck", new JsonObject { ["field"] = Ref("Board/Field", "FieldManager"), ["fxTemplate"] = Ref("Templates/DeckFx") })], position: [-300 + 300 * i, DeckY, 0]));
            deckRefs.Add(Ref("Board/Decks/Deck" + i, "CellDeck"));
        }
        // These listeners go into the level manager's OnLevelLoaded event, the decks before the
        // targets. The methods are named by strings, so renaming one in its class needs a change
        // here too.
        var onLoaded = new JsonObject
        {
            ["listeners"] = new JsonArray(
                new JsonObject { ["target"] = Ref("Board/Decks", "CellDeckManager"), ["method"] = "OnSceneActivated" },
                new JsonObject { ["target"] = Ref("Board/Targets", "TargetManager"), ["method"] = "OnLevelLoaded" }),
        };
        // The board's widgets belong to the game's own panel, the root's.
        var rootPanel = new JsonObject { ["ref"] = "", ["component"] = "UIPanel" };
        // The managers refer to one another in circles, the decks to the factory and the factory
        // to the decks; that works because a reference is a path and its target need not exist
        // yet. The root panel's reference is cloned at both uses, and it is not made with Ref,
        // which would put "GameScreen/" in front of its empty path.
        var board = Node("Board", children: [
            Node("Background", [Sprite(1280, 720, 1, white, Backgrounds[0], BlockPuzzleContent.AtlasPath), Component("BackgroundChanger", new JsonObject { ["backgrounds"] = new JsonArray([.. Backgrounds.Select(b => (JsonNode)b)]) })]),
            Node("Field", [
                Component("UIWidget", new JsonObject { ["mWidth"] = FieldSize, ["mHeight"] = FieldSize, ["mDepth"] = 2 }),
                Component("UIGrid", new JsonObject { ["pivot"] = "Center" }),
                Component("FieldManager", new JsonObject
                {
                    ["field"] = Ref("Board/Field", "UIWidget"), ["grid"] = Ref("Board/Field", "UIGrid"), ["cellTemplate"] = Ref("Templates/Cell", "Cell"),
                    ["outline"] = Ref("Board/ComboFrame"), ["itemFactory"] = Ref("Board/Factory", "ItemFactoryAdventure"),
                }),
            ], position: [0, FieldY, 0]),
            ComboNode(),
            Node("ComboFrame", [Sprite(FieldSize + 24, FieldSize + 24, 1, Colour(1, 0.86f, 0.45f, 0.5f), FrameSprite, BlockPuzzleContent.AtlasPath)], active: false, position: [0, 70, 0]),
            Node("Highlight", [Component("HighlightManager", new JsonObject { ["outlineTemplate"] = Ref("Templates/Outline", "Outline"), ["panel"] = rootPanel.DeepClone() })]),
            Node("Decks", [Component("CellDeckManager", new JsonObject
            {
                ["cellDecks"] = deckRefs, ["field"] = Ref("Board/Field", "FieldManager"), ["itemFactory"] = Ref("Board/Factory", "ItemFactoryAdventure"),
                ["shapeObjectTemplate"] = Ref("Templates/Shape"),
            })], decks),
            Node("Factory", [Component("ItemFactoryAdventure", new JsonObject
            {
                ["field"] = Ref("Board/Field", "FieldManager"), ["cellDeck"] = Ref("Board/Decks", "CellDeckManager"),
                ["targetManager"] = Ref("Board/Targets", "TargetManager"), ["levelManager"] = Ref("Board/Level", "LevelManager"),
            })]),
            Node("Targets", [Component("TargetManager", new JsonObject
            {
                ["bonusAnimationTemplate"] = Ref("Templates/Flight", "BonusAnimation"), ["targetPanel"] = Ref("Templates/TargetPanel", "TargetsUIHandler"),
                ["targetParent"] = Ref("Board/TargetParent"), ["fxPool"] = Ref("Board/Flights"),
            })]),
            Node("TargetParent", position: [0, HeaderY, 0]),
            Node("TimerPanel", [Sprite(180, 50, 5, Colour(0.1f, 0.12f, 0.2f, 0.8f))], [Node("TimerLabel", [Label("", 34, 160, 6, Colour(0.612f, 0.988f, 1, 1))])], active: false, position: [480, 300, 0]),
            Node("Tutorial", [Component("TutorialManager", new JsonObject
            {
                ["tutorialSettings"] = new JsonObject { ["asset"] = "Games/BlockPuzzle/settings/TutorialSettings" },
                ["cellDeckManager"] = Ref("Board/Decks", "CellDeckManager"), ["itemFactory"] = Ref("Board/Factory", "ItemFactoryAdventure"),
                ["levelManager"] = Ref("Board/Level", "LevelManager"), ["handSprite"] = Ref("Board/Tutorial/Hand"),
                ["outline"] = Ref("Board/Tutorial/Frame", "Outline"),
            })], [
                Node("Frame", [Sprite(FieldSize, FieldSize, 44, Colour(1, 0.88f, 0.4f, 0.8f), FrameSprite, BlockPuzzleContent.AtlasPath), Component("Outline", new JsonObject { ["sprite"] = Ref("Board/Tutorial/Frame", "UISprite") })], active: false),
                Node("Hand", [Sprite(52, 56, 90, Colour(1, 0.93f, 0.85f, 1), BlockPuzzleAtlasArt.HandSprite, BlockPuzzleContent.AtlasPath)], active: false),
            ]),
            Node("Level", [
                Component("LevelManager", new JsonObject
                {
                    ["lineExplosionTemplate"] = Ref("Templates/LineExplosion", "LineExplosion"), ["comboTextTemplate"] = Ref("Templates/ComboText", "ComboText"),
                    ["pool"] = Ref("Board/Effects"), ["fxPool"] = Ref("Board/Texts"), ["gamePanel"] = rootPanel.DeepClone(),
                    ["shakeCanvas"] = Ref("Board/Field"), ["scoreTemplate"] = Ref("Templates/ScoreText"),
                    ["words"] = new JsonArray([.. Words.Select(w => (JsonNode)Ref("Templates/Word" + w))]), ["timerPanel"] = Ref("Board/TimerPanel"),
                    ["OnLevelLoaded"] = onLoaded, ["tutorialManager"] = Ref("Board/Tutorial", "TutorialManager"),
                }),
                Component("TimerManager", new JsonObject { ["timerText"] = Ref("Board/TimerPanel/TimerLabel", "UILabel"), ["timerPanel"] = Ref("Board/TimerPanel") }),
            ]),
            Node("Effects"),
            Node("Flights"),
            Node("Texts"),
        ]);
        // Templates is switched off separately from the screen, so the templates stay hidden once
        // the screen is turned on. The names "GameScreen", "Board" and "Templates" are the stems
        // of the paths used above, and StateManager finds the screen by its name.
        return Node("GameScreen", children: [board, Node("Templates", children: templates, active: false)], active: false);
    }
}
