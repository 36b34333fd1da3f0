/*
 * Builds the whole pack in memory as a sorted map from path to bytes, with which Generate then
 * replaces the pack's folders on disk. Files makes the entries group by group: small builders
 * return JSON objects, Write turns them into text of a fixed layout, and AtlasPicture and Wave
 * produce PNG and WAV bytes directly. One Random made from the seed is handed to AdventureLevel,
 * whose draws follow the level order. Files refer to each other by path strings that begin with
 * Root and are not checked here, so a renamed file needs its references changed as well.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// Writes the block-puzzle game's content pack (the folder "Games/BlockPuzzle" of the content): levels, endless modes,
/// level types, targets, item and shape templates, the tutorial, settings, resources, synthesised sounds, the
/// mixer and the game's root template. The same seed writes the same bytes on every run; the pack in the
/// repository is this output.
/// </summary>
public static class BlockPuzzleContent
{
    /// <summary>
    /// Another seed gives the adventure levels other starting boards, goal amounts and bonus
    /// places; a level's type and timer depend on its number alone.
    /// </summary>
    public const int DefaultSeed = 20261231;

    /// <summary>The adventure levels: one more than the last level that has a successor.</summary>
    public const int AdventureLevels = 251;

    /// <summary>
    /// Rows and columns of a level's board. TutorialBoard writes its gap and its middle line as
    /// fixed indices that suit 8, so they need a new choice if this changes.
    /// </summary>
    public const int BoardSize = 8;

    /// <summary>
    /// Prefix of the asset paths written into the files. The keys in Files leave it out, because
    /// the output folder stands for it: the key "items/Item_01.json" is referred to as
    /// "Games/BlockPuzzle/items/Item_01".
    /// </summary>
    private const string Root = "Games/BlockPuzzle/";
    /// <summary>
    /// Must match the "targets/Score" file that Files writes, as the score levels and their level
    /// type point to it.
    /// </summary>
    private const string ScoreTarget = Root + "targets/Score";
    /// <summary>
    /// A kind yields a bonus file, a collect target and a lower-case sprite name: "Star" gives
    /// "bonus/Star", "targets/CollectStar" and "bonus_star".
    /// </summary>
    private static readonly string[] bonusKinds = ["Star", "Gem"];

    /// <summary>The colours of the items: entry 0 is the board's own look, never dealt.</summary>
    private static readonly float[][] palette =
    [
        [0.35f, 0.38f, 0.5f], [0.9f, 0.3f, 0.3f], [0.95f, 0.6f, 0.2f], [0.95f, 0.85f, 0.25f],
        [0.35f, 0.8f, 0.4f], [0.3f, 0.75f, 0.9f], [0.35f, 0.45f, 0.95f], [0.75f, 0.4f, 0.9f],
    ];

    /// <summary>
    /// The names are the stems of the item keys and the sprites, "top" giving "topColor",
    /// "topSprite" and "block_top". The order runs from back to front and is shared by layerSizes,
    /// the shades in Item and the layer numbers in layerLean, so they must change together.
    /// </summary>
    private static readonly string[] layers = ["background", "underlay", "bottom", "top", "left", "right", "overlay"];

    /// <summary>Sound files: name → (frequency in Hz, length in milliseconds, sweep in Hz over the length).</summary>
    private static readonly (string Name, int Hz, int Ms, int Sweep)[] sounds =
    [
        ("click", 880, 60, 0), ("swish_open", 500, 180, 700), ("swish_close", 1200, 180, -700), ("coins", 1320, 140, 400),
        ("coins_spend", 990, 160, -300), ("lucky_spin", 660, 220, 660), ("warning_time", 440, 250, 0), ("place_shape", 330, 90, -80),
        ("fill_empty", 260, 200, 520), ("alert", 740, 200, 0), ("combo_1", 523, 120, 0), ("combo_2", 659, 120, 0),
        ("combo_3", 784, 130, 0), ("combo_4", 1047, 150, 0), ("coin_gain", 1568, 110, 200),
    ];

    /// <summary>The shapes as rows of 'X' and '.', with their weight, least score and least level.</summary>
    private static readonly (string Name, string Mask, float Chance, int Score, int Level)[] shapes =
    [
        ("Single", "X", 0.6f, 0, 1),
        ("Line2H", "XX", 1f, 0, 1), ("Line2V", "X/X", 1f, 0, 1),
        ("Line3H", "XXX", 1f, 0, 1), ("Line3V", "X/X/X", 1f, 0, 1),
        ("Line4H", "XXXX", 0.8f, 0, 1), ("Line4V", "X/X/X/X", 0.8f, 0, 1),
        ("Line5H", "XXXXX", 0.5f, 100, 3), ("Line5V", "X/X/X/X/X", 0.5f, 100, 3),
        ("Square2", "XX/XX", 1f, 0, 1), ("Square3", "XXX/XXX/XXX", 0.4f, 200, 5),
        ("Corner2A", "XX/X.", 0.8f, 0, 1), ("Corner2B", "XX/.X", 0.8f, 0, 1),
        ("Corner2C", "X./XX", 0.8f, 0, 1), ("Corner2D", ".X/XX", 0.8f, 0, 1),
        ("LA", "X./X./XX", 0.6f, 50, 2), ("LB", ".X/.X/XX", 0.6f, 50, 2),
        ("LC", "XX/X./X.", 0.6f, 50, 2), ("LD", "XX/.X/.X", 0.6f, 50, 2),
        ("LE", "XXX/X..", 0.6f, 50, 2), ("LF", "XXX/..X", 0.6f, 50, 2),
        ("LG", "X../XXX", 0.6f, 50, 2), ("LH", "..X/XXX", 0.6f, 50, 2),
        ("TA", "XXX/.X.", 0.6f, 80, 3), ("TB", ".X./XXX", 0.6f, 80, 3),
        ("TC", "X./XX/X.", 0.6f, 80, 3), ("TD", ".X/XX/.X", 0.6f, 80, 3),
        ("SA", ".XX/XX.", 0.5f, 150, 4), ("SB", "XX./.XX", 0.5f, 150, 4),
        ("SC", "X./XX/.X", 0.5f, 150, 4), ("SD", ".X/XX/X.", 0.5f, 150, 4),
        ("BigCornerA", "XXX/X../X..", 0.3f, 300, 8), ("BigCornerB", "XXX/..X/..X", 0.3f, 300, 8),
        ("BigCornerC", "X../X../XXX", 0.3f, 300, 8), ("BigCornerD", "..X/..X/XXX", 0.3f, 300, 8),
    ];

    /// <summary>Writes the pack into <paramref name="folder"/> (which becomes the "Games/BlockPuzzle" folder), replacing what was there.</summary>
    public static void Generate(string folder, int seed = DefaultSeed)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        // The pack is built completely before the first folder is deleted, so an exception while
        // building leaves the old pack on disk as it was.
        var files = Files(seed);
        string full = Path.GetFullPath(folder);
        // The candidates are the first parts of the keys, such as "levels" from
        // "levels/Level_1.json", as far as they exist as folders. A top-level file such as
        // "Game.template" has no folder to empty; the loop below simply overwrites it.
        foreach (var sub in files.Keys.Select(k => k.Split('/')[0]).Distinct().Where(s => Directory.Exists(Path.Combine(full, s))))
        {
            // Only the pack's own folders are emptied, so that nothing the pack no longer has stays behind.
            if (files.Keys.Any(k => k.Contains('/') && k.StartsWith(sub + "/", StringComparison.Ordinal)))
                Directory.Delete(Path.Combine(full, sub), recursive: true);
        }
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(full, name);
            // The parent folder may just have been deleted above or never have existed. For a
            // folder that is already there the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The pack's files by path inside the pack folder, in ordinal order.</summary>
    public static SortedDictionary<string, byte[]> Files(int seed = DefaultSeed)
    {
        var random = new Random(seed);
        // Ordinal order does not depend on the machine's culture; it puts "Level_10" before
        // "Level_2". Entries are set through the indexer, so a second file with the same path
        // replaces the first without an error.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Adds the ".json" ending itself, so callers pass the path in the form in which other
        // files refer to it, less Root.
        void Json(string path, JsonObject o) => files[path + ".json"] = Encoding.UTF8.GetBytes(Write(o));

        // Items: the seven layers of a block, each with its colour.
        for (int i = 0; i < palette.Length; i++) Json($"items/Item_{i:00}", Item(palette[i]));
        // These looks are written outside "items" and have no palette number, so Prefilled cannot
        // put them on a board.
        Json("extras/Filler", Item([0.5f, 0.5f, 0.55f]));
        Json("extras/DevTest", Item([1f, 0f, 1f]));
        Json("extras/BonusBlock", Item([1f, 0.9f, 0.4f]));
        Json("mapitems/Open", Item([0.4f, 0.8f, 0.5f]));
        Json("mapitems/Closed", Item([0.45f, 0.45f, 0.5f]));
        Json("mapitems/Current", Item([1f, 0.92156863f, 0.015686275f]));

        foreach (var kind in bonusKinds)
        {
            // The sprite name has to be one of SolidSprites, which derives its bonus names from
            // the same list in the same way.
            Json($"bonus/{kind}", new JsonObject { ["sprite"] = "bonus_" + kind.ToLowerInvariant() });
            Json($"targets/Collect{kind}", new JsonObject
            {
                ["class"] = "BonusItemTargetScriptable", ["bonusItem"] = Root + "bonus/" + kind, ["descending"] = true,
            });
        }
        // The score goal counts up: its view starts at 0 and adds the points scored until the bar is full.
        Json("targets/Score", new JsonObject { ["class"] = "ScoreTargetScriptable", ["bonusItem"] = null, ["descending"] = false });

        // LevelType refers to these files by the last part of their name, so its handler argument
        // must be "Classic", "Timed" or "Adventure".
        Json("handlers/Classic", new JsonObject { ["class"] = "ClassicLevelStateHandler" });
        Json("handlers/Timed", new JsonObject { ["class"] = "TimedLevelStateHandler" });
        Json("handlers/Adventure", new JsonObject { ["class"] = "AdventureLevelStateHandler" });
        // Serves as a list of paths: the two collect types read the strings back out and LevelType
        // makes new nodes from them, since a JSON node cannot have two parents.
        var collectTargets = new JsonArray([.. bonusKinds.Select(k => (JsonNode)(Root + "targets/Collect" + k))]);
        // The first argument is written into the type as a number: 0 goes with the score target
        // and the tutorial, 1 with the collect targets and 2 with the two endless modes.
        Json("types/Classic", LevelType(2, [], false, "Classic"));
        Json("types/Timed", LevelType(2, [], false, "Timed"));
        Json("types/AdventureScore", LevelType(0, [ScoreTarget], false, "Adventure"));
        Json("types/AdventureCollect", LevelType(1, [.. collectTargets.Select(n => n!.GetValue<string>())], false, "Adventure"));
        Json("types/AdventureCollectOneColour", LevelType(1, [.. collectTargets.Select(n => n!.GetValue<string>())], true, "Adventure"));
        Json("types/Tutorial", LevelType(0, [], false, "Adventure"));

        // The levels draw from the same generator one after another. Skipping a level, changing
        // the order or adding a draw shifts the sequence and so changes the levels that come
        // later.
        for (int n = 1; n <= AdventureLevels; n++) Json($"levels/Level_{n}", AdventureLevel(n, random));
        // An endless mode is an ordinary level with an empty board and no targets. Classic carries
        // a duration of 120 although its timer is off; Timed has 180, the same as
        // globalTimedModeSeconds in the game settings.
        Json("modes/Classic_0", Level("types/Classic", Empty(), false, 120, []));
        Json("modes/Timed_0", Level("types/Timed", Empty(), true, 180, []));

        var tutorialShapes = new List<string>();
        Json("tutorial/Tutorial_1", Level("types/Tutorial", TutorialBoard(row: true), false, 120, []));
        Json("tutorial/Tutorial_2", Level("types/Tutorial", TutorialBoard(row: false), false, 120, []));
        // The first three suit the board with the gap in its row, the last three the one with the
        // gap in its column: Line3H is as wide as columns 3 to 5, and Line3V as high as rows 3 to
        // 5. The names must occur in shapes, whose files they point to.
        tutorialShapes.AddRange(["Line3H", "Line2H", "Single", "Line3V", "Line2V", "Single"]);

        foreach (var s in shapes) Json("shapes/Shape_" + s.Name, Shape(s.Mask, s.Chance, s.Score, s.Level));

        Json("settings/TutorialSettings", new JsonObject
        {
            ["tutorialLevels"] = new JsonArray(Root + "tutorial/Tutorial_1", Root + "tutorial/Tutorial_2"),
            ["tutorialShapes"] = new JsonArray([.. tutorialShapes.Select(s => (JsonNode)(Root + "shapes/Shape_" + s))]),
        });
        Json("settings/GameSettings", new JsonObject
        {
            ["coins"] = 100, ["coinsForAd"] = 25, ["enableAds"] = true, ["enableInApps"] = false, ["enableLuckySpin"] = true,
            ["enablePreFailedPopup"] = true, ["privacyPolicyUrl"] = "https://privacy.example.org/blockpuzzle",
            ["skipConsentPopup"] = false, ["enableTimedMode"] = true, ["globalTimedModeSeconds"] = 180,
            ["continueTimerBonus"] = 30, ["ScorePerLine"] = 10, ["enablePool"] = true, ["ResetComboAfterMoves"] = 3,
            ["continuePrice"] = 15, ["failedTimerStart"] = 5, ["mapType"] = 0, ["maxLevelsInRow"] = 8, ["maxRows"] = 8,
        });
        Json("settings/DebugSettings", new JsonObject { ["enableHotkeys"] = false, ["TestLanguage"] = 0 });
        // Seven rewards that grow by ten coins each: 10 for the first and 70 for the seventh.
        Json("settings/DailyBonusSettings", new JsonObject
        {
            ["dailyBonusEnabled"] = true,
            ["rewards"] = new JsonArray([.. Enumerable.Range(1, 7).Select(d => (JsonNode)new JsonObject { ["resource"] = Root + "resources/Coins", ["count"] = d * 10 })]),
        });
        Json("settings/CoinsShopSettings", new JsonObject { ["coinsProducts"] = new JsonObject { ["keys"] = new JsonArray(), ["values"] = new JsonArray() } });
        Json("settings/AdsSettings", new JsonObject { ["adProfiles"] = new JsonArray() });
        Json("settings/InterstitialSettings", new JsonObject { ["interstitials"] = new JsonArray() });
        // Gets both the map and the Json helper, so it can add raw files as well as JSON ones. Its
        // place in the sequence does not affect the order of the files, since the map sorts them.
        BlockPuzzleRewardContent.AddFiles(files, Json);

        // The two parameter names tie several places together: the mixer lists them, the sound and
        // music groups below name one each, and GameTemplate gives them to SoundBase and
        // MusicBase.
        Json("audio/Mixer", new JsonObject { ["exposedParameters"] = new JsonArray("SoundVolume", "MusicVolume") });
        Json("audio/Sound", new JsonObject { ["mixer"] = Root + "audio/Mixer", ["volumeParameter"] = "SoundVolume" });
        Json("audio/Music", new JsonObject { ["mixer"] = Root + "audio/Mixer", ["volumeParameter"] = "MusicVolume" });
        foreach (var (name, hz, ms, sweep) in sounds) files[$"sounds/{name}.wav"] = Wave(hz, ms, sweep);

        files["Game.template"] = Encoding.UTF8.GetBytes(Write(GameTemplate()));
        // These are stand-alone template files. The game screen carries its own cell, shape and
        // effect templates from BlockPuzzleBoardContent, so a change to one set does not reach the
        // other.
        foreach (var (name, template) in BoardTemplates()) files["board/" + name + ".template"] = Encoding.UTF8.GetBytes(Write(template));
        foreach (var (name, template) in BlockPuzzlePopupContent.Templates()) files[BlockPuzzlePopupContent.Folder + name + ".template"] = Encoding.UTF8.GetBytes(Write(template));
        Json(BlockPuzzlePopupContent.Controller, BlockPuzzlePopupContent.AnimatorController());
        foreach (var (path, data) in BlockPuzzleMenuContent.Files()) files[path] = Encoding.UTF8.GetBytes(Write(data));
        files[BlockPuzzlePopupContent.CloseClip + ".anim"] = Encoding.UTF8.GetBytes(Write(BlockPuzzlePopupContent.CloseClipData()));
        // The picture and its sheet are built apart, so the rectangles in AtlasSheet have to agree
        // with the pixels that AtlasPicture paints.
        files["atlas/Board.png"] = AtlasPicture();
        files["atlas/Board.atlas"] = Encoding.UTF8.GetBytes(Write(AtlasSheet()));
        foreach (var (path, bytes) in BlockPuzzleMapContent.PictureFiles()) files[path] = bytes;
        return files;
    }

    /// <summary>The board's atlas: every block layer, the cell, the bonuses, the beam and the rhombus are the one
    /// white square, tinted by their widgets; the outline is a white frame drawn sliced.</summary>
    public const string AtlasPath = Root + "atlas/Board";

    /// <summary>
    /// Static fields are set in the order they are written, and this one reads layers and
    /// bonusKinds, so it must stay below both; above them it would find null.
    /// </summary>
    public static readonly string[] SolidSprites =
    [
        .. layers.Select(l => "block_" + l), "cell_background", .. bonusKinds.Select(k => "bonus_" + k.ToLowerInvariant()), "beam", "rhombus",
        .. Enumerable.Range(0, 10).Select(d => "digit_" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    ];

    /// <summary>
    /// BlockPuzzleBoardContent uses this name as its frame sprite and turns on sliced drawing when
    /// it meets it, whereas Sprite in this class has a flag for that.
    /// </summary>
    public const string OutlineSprite = "outline";

    /// <summary>
    /// The frame ends at row 16, so 20 rows leave three clear ones before the band of digits,
    /// backgrounds and hand. With the band's 48 rows the atlas measures 264 × 68.
    /// </summary>
    private const int ShapeRows = 20, AtlasWidth = BlockPuzzleAtlasArt.Width, AtlasHeight = ShapeRows + BlockPuzzleAtlasArt.Height;

    /// <summary>The sizes of the seven block layers (background first) in an art block of 126, and where three of them lean.</summary>
    private static readonly int[] layerSizes = [124, 124, 116, 96, 104, 104, 84];

    /// <summary>
    /// Offsets within the same 126 art block: the top layer sits 6 up, the left one 6 to the left,
    /// the right one 6 to the right and 6 down.
    /// </summary>
    private static readonly (int Layer, int X, int Y)[] layerLean = [(3, 0, 6), (4, -6, 0), (5, 6, -6)];

    /// <summary>
    /// Writes the path as it is given; the local function of the same name in GameTemplate puts
    /// Root in front.
    /// </summary>
    private static JsonNode Asset(string path) => new JsonObject { ["asset"] = path };

    /// <summary>
    /// Refers to an object inside the template being built: "Item/Bonus" is a child of the child
    /// Item, and the empty path is the template's own root object.
    /// </summary>
    private static JsonObject Ref(string path, string component) => new() { ["ref"] = path, ["component"] = component };

    private static JsonArray Numbers(params float[] values) => new([.. values.Select(v => (JsonNode)v)]);

    /// <summary>
    /// Leaves out mColor when no colour is given and mType unless slicing is asked for, so that the
    /// component's own defaults hold.
    /// </summary>
    private static JsonObject Sprite(string sprite, int width, int height, int depth, float[]? colour = null, bool sliced = false)
    {
        var fields = new JsonObject
        {
            ["mAtlas"] = Asset(AtlasPath), ["mSpriteName"] = sprite, ["mWidth"] = width, ["mHeight"] = height, ["mDepth"] = depth,
        };
        if (colour is not null) fields["mColor"] = Numbers(colour);
        if (sliced) fields["mType"] = "Sliced";
        return new JsonObject { ["type"] = "UISprite", ["fields"] = fields };
    }

    /// <summary>
    /// Takes over the arrays it is given, so they must not belong to another node yet. The position
    /// is written even when it is zero, "active" just when it is false.
    /// </summary>
    private static JsonObject Child(string name, float[] position, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Numbers(position), ["components"] = components };
        if (children is not null) o["children"] = children;
        if (!active) o["active"] = false;
        return o;
    }

    /// <summary>A block view: its widget, the seven layers (scaled to <paramref name="size"/>), the bonus view and, on request, the map's current mark.</summary>
    private static JsonObject Block(string name, string path, float[] position, int size, int depth, bool currentMark)
    {
        // The art's sizes are drawn for a block of 126: that size gives a factor of 1, and the
        // cell's 100 gives about 0.794.
        float k = size / 126f;
        var children = new JsonArray();
        var item = new JsonObject();
        for (int i = 0; i < layers.Length; i++)
        {
            // A layer without an entry gets the default tuple (0, 0, 0), which means no offset.
            var lean = layerLean.FirstOrDefault(l => l.Layer == i);
            // The cast cuts the fraction: at size 100 the background's 124 becomes 98.4 and then
            // 98, and the top layer's 96 becomes 76. The offsets keep theirs, 6 becoming about
            // 4.76.
            children.Add(Child("Layer " + i, [lean.X * k, lean.Y * k, 0],
                [Sprite("block_" + layers[i], (int)(layerSizes[i] * k), (int)(layerSizes[i] * k), depth + i)]));
            // The path must lead from the template's root to this block and end in its name, as
            // "Container/Block 0 0" does, or the item's references miss their layers.
            item[layers[i] + "Color"] = Ref(path + "/Layer " + i, "UISprite");
        }
        // The bonus keeps its size of 62 whatever the block's size is, and lies one step in front
        // of the seventh layer.
        children.Add(Child("Bonus", [0, 0, 0],
            [Sprite("bonus_star", 62, 62, depth + 7), new JsonObject { ["type"] = "Bonus", ["fields"] = new JsonObject { ["image"] = Ref(path + "/Bonus", "UISprite") } }],
            active: false));
        // The item has no reference to this mark, so its name "Current" is what identifies it. It
        // takes a third of the block, 33 for a size of 100, and starts switched off.
        if (currentMark) children.Add(Child("Current", [0, 0, 0], [Sprite("cell_background", size / 3, size / 3, depth + 8, [1, 1, 1, 0.9f])], active: false));
        item["bonus"] = Ref(path + "/Bonus", "Bonus");
        // The widget comes first because BoardTemplates writes the cell item's colour to
        // components[0].
        return Child(name, position,
            [new JsonObject { ["type"] = "UIWidget", ["fields"] = new JsonObject { ["mWidth"] = size, ["mHeight"] = size } }, new JsonObject { ["type"] = "Item", ["fields"] = item }],
            children);
    }

    /// <summary>The board's object templates: a cell (also the level map's), a shape, the line outline, the line explosion and the two texts.</summary>
    private static IEnumerable<(string Name, JsonObject Template)> BoardTemplates()
    {
        // The cell's own sprite has depth 1, so the item starts at 2 and covers it: layers 2 to 8,
        // bonus 9, current mark 10. Name and path are equal because the item is a direct child of
        // the root.
        var cellItem = Block("Item", "Item", [0, 0, 0], 100, 2, currentMark: true);
        // An empty square hides its block: the item's widget starts transparent.
        cellItem["components"]![0]!["fields"]!["mColor"] = Numbers(1, 1, 1, 0);
        // The picture of 96 stands in an area of 100, the size of the collider and the
        // RectTransform, so cells placed side by side show a seam of 4 while their touch areas
        // meet.
        yield return ("Cell", new JsonObject
        {
            ["components"] = new JsonArray(
                Sprite("cell_background", 96, 96, 1, [0.2f, 0.23f, 0.35f, 1]),
                new JsonObject { ["type"] = "BoxCollider2D", ["fields"] = new JsonObject { ["size"] = Numbers(100, 100) } },
                new JsonObject { ["type"] = "RectTransform", ["fields"] = new JsonObject { ["sizeDelta"] = Numbers(100, 100) } },
                new JsonObject
                {
                    ["type"] = "Cell",
                    ["fields"] = new JsonObject { ["item"] = Ref("Item", "Item"), ["image"] = Ref("", "UISprite"), ["boxCollider"] = Ref("", "BoxCollider2D") },
                }),
            ["children"] = new JsonArray(cellItem),
        });

        var blocks = new JsonArray();
        var rows = new JsonArray();
        for (int i = 0; i < 5; i++)
        {
            var cells = new JsonArray();
            for (int j = 0; j < 5; j++)
            {
                string name = $"Block {i} {j}";
                // The step equals the block's size, and rows go down with a negative y: block 4 4
                // lies at (504, -504).
                blocks.Add(Block(name, "Container/" + name, [j * 126, -i * 126, 0], 126, 10, currentMark: false));
                cells.Add(Ref("Container/" + name, "Item"));
            }
            rows.Add(new JsonObject { ["cells"] = cells });
        }
        // The container has no offset, so block 0 0 sits at the shape's origin and the others
        // extend right and down from it. The scale of 0.5 turns the step of 126 into 63 in the
        // parent.
        yield return ("Shape", new JsonObject
        {
            ["scale"] = Numbers(0.5f, 0.5f, 1),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "UIWidget", ["fields"] = new JsonObject { ["mWidth"] = 5 * 126, ["mHeight"] = 5 * 126 } },
                new JsonObject { ["type"] = "Shape", ["fields"] = new JsonObject { ["row"] = rows } },
                new JsonObject { ["type"] = "ShapeDraggable" }),
            ["children"] = new JsonArray(Child("Container", [0, 0, 0], [], blocks)),
        });

        yield return ("Outline", new JsonObject
        {
            ["active"] = false,
            ["components"] = new JsonArray(Sprite(OutlineSprite, 100, 100, 30, sliced: true),
                new JsonObject { ["type"] = "Outline", ["fields"] = new JsonObject { ["sprite"] = Ref("", "UISprite") } }),
        });

        // Makes a one-shot system: no steady rate, a single burst at time 0, and MaxParticles
        // equal to the burst so that it fits whole. The lifetime and speed passed in are the upper
        // ends and the lower ends are half of them, so 0.8 gives 0.4 to 0.8 seconds.
        JsonObject Burst(float duration, float lifetime, int count, float speed) => new()
        {
            ["type"] = "Engine.ParticleSystem",
            ["fields"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["Duration"] = duration, ["Loop"] = false,
                    ["StartLifetime"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = lifetime / 2, ["ConstantMax"] = lifetime },
                    ["StartSpeed"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = speed / 2, ["ConstantMax"] = speed },
                    ["StartSize"] = new JsonObject { ["Mode"] = "TwoConstants", ["ConstantMin"] = 0.02, ["ConstantMax"] = 0.05 },
                    ["MaxParticles"] = count, ["PlayOnAwake"] = false, ["SimulationSpace"] = "World",
                },
                ["emission"] = new JsonObject
                {
                    ["RateOverTime"] = new JsonObject { ["Mode"] = "Constant", ["ConstantMin"] = 0, ["ConstantMax"] = 0 },
                    ["Bursts"] = new JsonArray(new JsonObject { ["Time"] = 0, ["Count"] = count }),
                },
                ["shape"] = new JsonObject { ["ShapeType"] = "Box", ["BoxSize"] = Numbers(1.5f, 0.05f, 0) },
            },
        };
        // Each system's duration plus its longest start lifetime stays below the 1.3 s before the effect goes back to its pool.
        yield return ("LineExplosion", new JsonObject
        {
            ["active"] = false,
            ["components"] = new JsonArray(
                Sprite("beam", 100, 20, 40, [1, 1, 1, 0.9f]),
                new JsonObject { ["type"] = "LineExplosion", ["fields"] = new JsonObject { ["image"] = Ref("", "UISprite"), ["AnimationDuration"] = 0.2 } }),
            ["children"] = new JsonArray(
                Child("Sparks", [0, 0, 0], [Burst(0.3f, 0.8f, 40, 0.6f), new JsonObject { ["type"] = "Engine.Rendering.ParticleSystemRenderer", ["fields"] = new JsonObject { ["alignment"] = "View", ["sortingOrder"] = 2 } }]),
                Child("Dust", [0, 0, 0], [Burst(0.2f, 0.6f, 20, 0.3f), new JsonObject { ["type"] = "Engine.Rendering.ParticleSystemRenderer", ["fields"] = new JsonObject { ["alignment"] = "View", ["sortingOrder"] = 2 } }])),
        });

        // The box is 8 higher than the font size, 56 for 48. The text components refer to the
        // label by the empty path, because both sit on the template's root object.
        JsonObject Label(int size) => new()
        {
            ["type"] = "UILabel",
            ["fields"] = new JsonObject { ["mFont"] = Asset("fonts/sample"), ["mText"] = "", ["mFontSize"] = size, ["mDepth"] = 50, ["mWidth"] = 400, ["mHeight"] = size + 8, ["mEffectStyle"] = "Outline" },
        };
        yield return ("ComboText", new JsonObject
        {
            ["components"] = new JsonArray(Label(48), new JsonObject { ["type"] = "ComboText", ["fields"] = new JsonObject { ["text"] = Ref("", "UILabel") } }),
        });
        yield return ("ScoreText", new JsonObject
        {
            ["components"] = new JsonArray(Label(36), new JsonObject { ["type"] = "ScoreText", ["fields"] = new JsonObject { ["scoreText"] = Ref("", "UILabel") } }),
        });
    }

    private static JsonObject AtlasSheet()
    {
        var sprites = new JsonArray();
        // The names share one rectangle, so another plain picture costs a name and no pixels.
        foreach (var name in SolidSprites)
            sprites.Add(new JsonObject { ["name"] = name, ["x"] = 1, ["y"] = 1, ["width"] = 8, ["height"] = 8 });
        // The drawn line is 3 pixels wide but the border is 4, so the border takes in one clear
        // pixel and the middle that gets stretched is wholly clear.
        sprites.Add(new JsonObject
        {
            ["name"] = OutlineSprite, ["x"] = 12, ["y"] = 1, ["width"] = 16, ["height"] = 16,
            ["borderLeft"] = 4, ["borderBottom"] = 4, ["borderRight"] = 4, ["borderTop"] = 4,
        });
        // Moves the band's rectangles down by the same number of rows that AtlasPicture subtracts
        // when it asks for the band's pixels.
        foreach (var sprite in BlockPuzzleAtlasArt.Sprites(ShapeRows)) sprites.Add(sprite);
        return new JsonObject { ["texture"] = "Board.png", ["shader"] = "UI/Default", ["pixelSize"] = 1, ["sprites"] = sprites };
    }

    /// <summary>The atlas picture as a PNG: an 8 × 8 white square and a 16 × 16 white frame three pixels wide, on transparent.</summary>
    private static byte[] AtlasPicture()
    {
        // Collects the uncompressed image: 68 rows of one filter byte and 264 × 4 colour bytes,
        // 1057 bytes a row.
        var raw = new MemoryStream();
        for (int y = 0; y < AtlasHeight; y++)
        {
            // PNG expects a filter type before each row; 0 means that the row's bytes are stored
            // unchanged.
            raw.WriteByte(0);
            if (y >= ShapeRows)
            {
                for (int x = 0; x < AtlasWidth; x++) raw.Write(BlockPuzzleAtlasArt.Pixel(x, y - ShapeRows));
                continue;
            }
            for (int x = 0; x < AtlasWidth; x++)
            {
                bool square = x is >= 1 and < 9 && y is >= 1 and < 9;
                // The 16 × 16 area at (12, 1) less its inner 10 × 10 leaves three pixels on each
                // side, across 12 to 14 and 25 to 27.
                bool frame = x is >= 12 and < 28 && y is >= 1 and < 17 && !(x is >= 15 and < 25 && y is >= 4 and < 14);
                byte v = square || frame ? (byte)255 : (byte)0;
                raw.Write([v, v, v, v]);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, AtlasWidth);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), AtlasHeight);
        // Bit depth 8 and colour type 6, which is red, green, blue and alpha. The last three bytes
        // stay zero: the standard compression and filter methods, and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        var packed = new MemoryStream();
        // The stream has to be disposed before packed is read, because closing it writes the last
        // block and the checksum; leaveOpen keeps packed usable after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, kind, data, checksum. The length counts the data alone while
    /// the checksum covers kind and data, which is why the two are joined first. The kind must be
    /// four ASCII letters, since the data is copied in at offset 4.
    /// </summary>
    private static void Chunk(Stream png, string kind, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(kind).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the low end with the reversed
    /// polynomial, starting from all ones and inverted at the end. For the IEND chunk, which has no
    /// data, it gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Derives a block's look from one base colour, multiplied by entry i of shade for entry i of
    /// layers. For [0.9, 0.3, 0.3] the background at 0.55 is (0.495, 0.165, 0.165), while the top
    /// at 1.15 reaches 1.035 in red, which Colour cuts to 1.
    /// </summary>
    private static JsonObject Item(float[] rgb)
    {
        var o = new JsonObject();
        // Lighter top and left, darker bottom and right, as a bevel.
        float[] shade = [0.55f, 0.3f, 0.8f, 1.15f, 1.05f, 0.9f, 1f];
        for (int i = 0; i < layers.Length; i++)
        {
            // Underlay and overlay are partly clear, so that what lies behind them shows through.
            float a = layers[i] switch { "underlay" => 0.35f, "overlay" => 0.25f, _ => 1f };
            o[layers[i] + "Color"] = Colour(rgb[0] * shade[i], rgb[1] * shade[i], rgb[2] * shade[i], a);
        }
        for (int i = 0; i < layers.Length; i++) o[layers[i] + "Sprite"] = "block_" + layers[i];
        // One flag for each of the seven layers, so another layer needs another flag.
        o["colorEnable"] = new JsonArray(true, true, true, true, true, true, true);
        o["customItemTemplate"] = null;
        return o;
    }

    /// <summary>
    /// Item files write a colour as an object with R, G, B and A, unlike the number arrays of the
    /// templates. The limit of 1 is needed because the shades above 1 can push a bright channel
    /// past it.
    /// </summary>
    private static JsonObject Colour(float r, float g, float b, float a) => new()
    {
        ["R"] = Round(Math.Min(1f, r)), ["G"] = Round(Math.Min(1f, g)), ["B"] = Round(Math.Min(1f, b)), ["A"] = Round(a),
    };

    /// <summary>
    /// Keeps three decimals, so 0.92156863 is written as 0.922.
    /// </summary>
    private static float Round(float v) => MathF.Round(v * 1000f) / 1000f;

    /// <summary>
    /// The handler is the last part of a handler file's name, while the targets are full paths with
    /// Root. The popup keys go in as null, and the object NamePopups returns is the one that gets
    /// written.
    /// </summary>
    private static JsonObject LevelType(int kind, string[] targets, bool singleColour, string handler) => BlockPuzzlePopupContent.NamePopups(new()
    {
        ["elevelType"] = kind,
        ["targets"] = new JsonArray([.. targets.Select(t => (JsonNode)t)]),
        ["prePlayPopup"] = null, ["preFailedPopup"] = null, ["failedPopup"] = null, ["preWinPopup"] = null, ["winPopup"] = null,
        ["selectable"] = true,
        ["singleColorMode"] = singleColour,
        ["stateHandler"] = Root + "handlers/" + handler,
    }, kind, handler, targets.Length);

    /// <summary>
    /// One filled square: the palette number of its item and whether it carries a bonus. An empty
    /// square is null in the board, not a Cell.
    /// </summary>
    private sealed record Cell(int Item, bool Bonus);

    /// <summary>
    /// Makes a new array on each call, because the callers fill it in place.
    /// </summary>
    private static Cell?[,] Empty() => new Cell?[BoardSize, BoardSize];

    /// <summary>A level: every tenth has a timer; types alternate score and collect, with a one-colour collect now and then.</summary>
    private static JsonObject AdventureLevel(int n, Random random)
    {
        // Odd levels are score levels and even ones collect, with one colour at 14, 28 and so on.
        // Timers come at multiples of 10, which are even, so a timed level is a collect level.
        bool collect = n % 2 == 0;
        string type = !collect ? "types/AdventureScore" : n % 14 == 0 ? "types/AdventureCollectOneColour" : "types/AdventureCollect";
        // Begins with 4 blocks and gains one every 12 levels, up to 20 from level 192 on. The
        // board is drawn before the goals, and swapping the two would change the result for the
        // same seed.
        var board = Prefilled(random, Math.Min(4 + n / 12, 20));
        var targets = new List<(string Target, int Amount)>();
        if (!collect)
        {
            // Level 1 asks for 120 to 160 points in steps of ten: 100 + 20, plus 0 to 40, as Next
            // leaves out its upper bound.
            targets.Add((ScoreTarget, 100 + 20 * n + 10 * random.Next(0, 5)));
        }
        else
        {
            string[] kinds = n % 4 == 0 ? bonusKinds : [bonusKinds[(n / 2) % 2]];
            // Asks for 3 to 8 pieces plus one for every full 25 levels, so level 50 asks for 5 to
            // 10. Where n divides by 4 both kinds are wanted, each with its own draw.
            foreach (var kind in kinds) targets.Add((Root + "targets/Collect" + kind, 3 + random.Next(0, 6) + n / 25));
            // A few of the pre-filled blocks carry bonus items.
            var filled = Filled(board);
            // One to three, but no more than there are blocks, since a pick from an empty list
            // would fail below.
            int flags = Math.Min(filled.Count, 1 + random.Next(0, 3));
            for (int i = 0; i < flags; i++)
            {
                int pick = random.Next(0, filled.Count);
                var (r, c) = filled[pick];
                // Taking the pick off the list keeps the same block from being chosen twice.
                filled.RemoveAt(pick);
                board[r, c] = board[r, c]! with { Bonus = true };
            }
        }
        bool timer = n % 10 == 0;
        // Timed levels go through four durations in turn: 120 seconds at level 10, then 150, 180
        // and 90 at level 40. The others carry 120 with the timer off.
        return Level(type, board, timer, timer ? 90 + 30 * (n / 10 % 4) : 120, targets);
    }

    /// <summary>
    /// Lists the squares row by row. The order counts, because AdventureLevel picks by index and
    /// another order would mark other blocks for the same seed.
    /// </summary>
    private static List<(int Row, int Column)> Filled(Cell?[,] board)
    {
        var list = new List<(int, int)>();
        for (int r = 0; r < BoardSize; r++)
            for (int c = 0; c < BoardSize; c++)
                if (board[r, c] is not null) list.Add((r, c));
        return list;
    }

    /// <summary>Blocks at random places, never a whole row or column.</summary>
    private static Cell?[,] Prefilled(Random random, int count)
    {
        var board = Empty();
        int placed = 0, tries = 0;
        // Gives up after count × 20 attempts, 80 for 4 blocks, so the loop ends in any case and
        // the board may hold fewer blocks than asked for.
        while (placed < count && tries++ < count * 20)
        {
            int r = random.Next(0, BoardSize), c = random.Next(0, BoardSize);
            if (board[r, c] is not null) continue;
            // Next(0, 7) gives 0 to 6, so the item number runs from 1 to 7 and skips the palette's
            // entry 0.
            board[r, c] = new Cell(1 + random.Next(0, palette.Length - 1), false);
            // Just the new block's row and column can have become full, so checking these two is
            // enough. The block is taken out again, but its draws are spent.
            if (FullRow(board, r) || FullColumn(board, c))
            {
                board[r, c] = null;
                continue;
            }
            placed++;
        }
        return board;
    }

    private static bool FullRow(Cell?[,] board, int r) => Enumerable.Range(0, BoardSize).All(c => board[r, c] is not null);

    private static bool FullColumn(Cell?[,] board, int c) => Enumerable.Range(0, BoardSize).All(r => board[r, c] is not null);

    /// <summary>A row (or column) three blocks short of full, in the middle of the board.</summary>
    private static Cell?[,] TutorialBoard(bool row)
    {
        var board = Empty();
        for (int i = 0; i < BoardSize; i++)
        {
            // Leaves 3, 4 and 5 empty, so the five blocks stand at 0 to 2 and at 6 and 7.
            if (i is >= 3 and <= 5) continue;
            if (row) board[4, i] = new Cell(3, false);
            else board[i, 4] = new Cell(5, false);
        }
        return board;
    }

    /// <summary>
    /// The type comes without Root and gets it here, while the target paths already carry it. The
    /// board must be BoardSize squares each way, as Empty makes it.
    /// </summary>
    private static JsonObject Level(string type, Cell?[,] board, bool timer, int seconds, List<(string Target, int Amount)> targets)
    {
        var rows = new JsonArray();
        for (int r = 0; r < BoardSize; r++)
        {
            var cells = new JsonArray();
            var bonus = new JsonArray();
            for (int c = 0; c < BoardSize; c++)
            {
                // An empty square becomes null and a filled one a path with a two-digit number,
                // item 3 giving "Item_03". Both lists grow in the same pass, so they line up
                // column by column.
                cells.Add(board[r, c] is { } cell ? (JsonNode)$"{Root}items/Item_{cell.Item:00}" : null);
                bonus.Add(board[r, c]?.Bonus ?? false);
            }
            // No cell is disabled or highlighted: those flags are left out, which reads as all false.
            rows.Add(new JsonObject { ["cells"] = cells, ["bonusItems"] = bonus });
        }
        return new JsonObject
        {
            ["rows"] = BoardSize,
            ["columns"] = BoardSize,
            ["levelType"] = Root + type,
            ["enableTimer"] = timer,
            ["timerDuration"] = seconds,
            ["targetInstance"] = new JsonArray([.. targets.Select(t => (JsonNode)new JsonObject
            {
                ["targetScriptable"] = t.Target, ["amount"] = t.Amount, ["totalAmount"] = 0,
            })]),
            ["levelRows"] = rows,
        };
    }

    /// <summary>
    /// Writes a mask as 5 × 5 flags set against the top left corner, with '/' between rows: "XX/X."
    /// sets two flags in row 0 and one in row 1, and the rest are false.
    /// </summary>
    private static JsonObject Shape(string mask, float chance, int score, int level)
    {
        var lines = mask.Split('/');
        var rows = new JsonArray();
        for (int r = 0; r < 5; r++)
        {
            var cells = new JsonArray();
            // The two length checks come before the index, so a short mask is padded with false
            // and does not run out of range.
            for (int c = 0; c < 5; c++) cells.Add(r < lines.Length && c < lines[r].Length && lines[r][c] == 'X');
            rows.Add(new JsonObject { ["cells"] = cells });
        }
        return new JsonObject { ["rows"] = rows, ["scoreForSpawn"] = score, ["chanceForSpawn"] = chance, ["spawnFromLevel"] = level };
    }

    /// <summary>
    /// Puts together the root object, with the managers as components and the screens and controls
    /// as children. StateManager refers to MainMenuScreen, MapScreen and GameScreen by name, so the
    /// builders have to return nodes with these names.
    /// </summary>
    private static JsonObject GameTemplate()
    {
        // The local Asset, Ref and Sprite hide the class's methods of the same names and differ
        // from them: Asset adds Root, Ref takes no component and Sprite draws "plain" without
        // naming an atlas. Code moved into or out of this method changes its meaning.
        JsonObject Asset(string path) => new() { ["asset"] = Root + path };
        JsonObject Ref(string path) => new() { ["ref"] = path };
        JsonObject Sprite(int w, int h, int depth, float[] colour) => new()
        {
            ["type"] = "UISprite",
            ["fields"] = new JsonObject
            {
                ["mSpriteName"] = "plain", ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth,
                ["mColor"] = new JsonArray([.. colour.Select(v => (JsonNode)v)]),
            },
        };
        JsonObject Collider(int w, int h) => new() { ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["size"] = new JsonArray(w, h, 0) } };
        // Kept in a variable because the orientation step below needs the very object that stands
        // in the tree, not a second build.
        var gameScreen = BlockPuzzleBoardContent.GameScreen();
        var template = new JsonObject
        {
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "UIPanel", ["fields"] = new JsonObject { ["mDepth"] = 40 } },
                new JsonObject
                {
                    ["type"] = "BlockPuzzleGameManager",
                    ["fields"] = new JsonObject { ["debugSettings"] = Asset("settings/DebugSettings"), ["GameSettings"] = Asset("settings/GameSettings") },
                },
                new JsonObject { ["type"] = "SceneLoader" },
                new JsonObject
                {
                    ["type"] = "StateManager",
                    ["fields"] = new JsonObject
                    {
                        ["mainMenus"] = new JsonArray(Ref("MainMenuScreen")), ["maps"] = new JsonArray(Ref("MapScreen")), ["games"] = new JsonArray(Ref("GameScreen")),
                    },
                },
                new JsonObject { ["type"] = "AudioSource", ["fields"] = new JsonObject { ["outputAudioMixerGroup"] = Asset("audio/Sound") } },
                new JsonObject
                {
                    ["type"] = "SoundBase",
                    ["fields"] = new JsonObject
                    {
                        ["mixer"] = Asset("audio/Mixer"),
                        ["soundParameter"] = "SoundVolume",
                        ["click"] = Asset("sounds/click"),
                        ["swish"] = new JsonArray(Asset("sounds/swish_open"), Asset("sounds/swish_close")),
                        ["coins"] = Asset("sounds/coins"),
                        ["coinsSpend"] = Asset("sounds/coins_spend"),
                        ["luckySpin"] = Asset("sounds/lucky_spin"),
                        ["warningTime"] = Asset("sounds/warning_time"),
                        ["placeShape"] = Asset("sounds/place_shape"),
                        ["fillEmpty"] = Asset("sounds/fill_empty"),
                        ["alert"] = Asset("sounds/alert"),
                        ["combo"] = new JsonArray(Asset("sounds/combo_1"), Asset("sounds/combo_2"), Asset("sounds/combo_3"), Asset("sounds/combo_4")),
                        ["audioSource"] = new JsonObject { ["ref"] = "", ["component"] = "AudioSource" },
                    },
                },
                new JsonObject { ["type"] = "MusicBase", ["fields"] = new JsonObject { ["mixer"] = Asset("audio/Mixer"), ["musicParameter"] = "MusicVolume" } }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Backdrop", ["components"] = new JsonArray(Sprite(1280, 720, 0, [0.12f, 0.14f, 0.22f, 1f]), Collider(1280, 720)) },
                BlockPuzzleMenuContent.MainMenuScreen(),
                BlockPuzzleMapContent.MapScreen(),
                gameScreen,
                BlockPuzzleControlsContent.Controls(),
                BlockPuzzlePopupContent.Menus(),
                new JsonObject
                {
                    ["name"] = "Back",
                    ["position"] = new JsonArray(-560, 300, 0),
                    ["components"] = new JsonArray(Sprite(120, 48, 2, [0.75f, 0.3f, 0.3f, 1f]), Collider(120, 48), new JsonObject { ["type"] = "UIButton" }),
                    // The control says what it does: back to the lobby.
                    ["children"] = new JsonArray(new JsonObject
                    {
                        ["name"] = "Label",
                        ["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = "UILabel",
                            ["fields"] = new JsonObject
                            {
                                ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = "Back", ["mFontSize"] = 24, ["mWidth"] = 110,
                                ["mHeight"] = 32, ["mDepth"] = 3, ["mColor"] = new JsonArray(1, 1, 1, 1), ["mOverflow"] = "ShrinkContent",
                            },
                        }),
                    }),
                }),
        };
        // Both steps get the finished tree and no result of theirs is used, so what they add goes
        // into it in place. They have to run before the template is returned, as Files turns it
        // into text right after.
        BlockPuzzleOrientationContent.Add(gameScreen, template["children"]!.AsArray());
        BlockPuzzleRewardContent.AddToGame(template);
        return template;
    }

    /// <summary>A mono 16-bit PCM sound: a triangle wave gliding by <paramref name="sweep"/> Hz, with a short attack and a linear fade. Integer arithmetic only, so the bytes never vary.</summary>
    private static byte[] Wave(int hz, int ms, int sweep)
    {
        const int Rate = 11025;
        // The fraction is cut: 60 ms at 11025 samples a second give 661 samples.
        int count = Rate * ms / 1000;
        var data = new byte[count * 2];
        long phase = 0;
        // A rise over 55 samples, about 5 ms; a start at full volume would be heard as a crack.
        int attack = Rate / 200;
        for (int i = 0; i < count; i++)
        {
            // The frequency moves in a straight line towards hz + sweep: swish_open begins at 500,
            // passes 850 half-way and ends just short of 1200. A falling sweep must stay smaller
            // than hz, so that the frequency remains positive.
            long f = hz + (long)sweep * i / count;
            // One full wave is 65536. At 880 Hz a sample moves the phase by 5230, and the mask
            // drops the finished waves. Adding up steps keeps the wave free of jumps while the
            // frequency changes.
            phase = (phase + f * 65536 / Rate) & 0xFFFF;
            // Triangle between −32768 and 32767 from the 16-bit phase.
            long tri = phase < 32768 ? phase * 2 - 32768 : (65535 - phase) * 2 - 32768;
            // The volume in 1024ths is the smaller of the rise and the fade: 0 at the first
            // sample, then up until the falling line takes over.
            long envelope = Math.Min(i < attack ? i * 1024L / attack : 1024L, (count - i) * 1024L / count);
            // Two fifths of full scale, so the highest value possible is 32767 × 2 / 5 = 13106,
            // which fits a short.
            short sample = (short)(tri * envelope / 1024 * 2 / 5);
            // WAV stores a sample with its low byte first.
            data[2 * i] = (byte)sample;
            data[2 * i + 1] = (byte)(sample >> 8);
        }
        using var ms2 = new MemoryStream();
        using (var w = new BinaryWriter(ms2, Encoding.ASCII, leaveOpen: true))
        {
            // The u8 literals write the bare bytes; a string argument would put a length in front
            // and break the header.
            w.Write("RIFF"u8);
            // Counts what follows this field: 36 header bytes and the samples. For click that is
            // 36 + 1322 = 1358, in a file of 1366 bytes.
            w.Write(36 + data.Length);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            // The format block has 16 bytes: PCM, one channel, the rate, bytes per second, bytes
            // per sample and bits per sample. The casts to short matter, because they choose the
            // two-byte overload.
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }
        return ms2.ToArray();
    }

    private static readonly JsonSerializerOptions compact = new() { WriteIndented = false };

    /// <summary>
    /// JSON with the members of the top object one to a line, and arrays of objects one element to a line, so
    /// that a level's rows read as a board; everything deeper is compact.
    /// </summary>
    private static string Write(JsonObject o)
    {
        // Line ends are written as "\n" and not taken from the platform, so the bytes are the same
        // on each system.
        var sb = new StringBuilder("{\n");
        int i = 0;
        // Members come out in the order in which they were added, so the order in the builders is
        // part of the output.
        foreach (var (key, value) in o)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ");
            // An empty array, or one that holds a null or a plain value, fails this test and stays
            // on one line. The test is also what makes a[k]! hold below.
            if (value is JsonArray { Count: > 0 } a && a.All(e => e is JsonObject))
            {
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                    sb.Append("    ").Append(a[k]!.ToJsonString(compact)).Append(k + 1 < a.Count ? ",\n" : "\n");
                sb.Append("  ]");
            }
            else
            {
                // A JSON null is a C# null inside a JsonObject, so there is no node to call and
                // the word is written by hand.
                sb.Append(value is null ? "null" : value.ToJsonString(compact));
            }
            // The counter is raised before the comparison, so the last member gets no comma, which
            // JSON would not accept.
            sb.Append(++i < o.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }
}
