using System.Globalization;
using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// The block-puzzle game's coins and rewards in its content pack: the coin resource, the lucky spin's settings
/// with a picture and the reward popup per reward, the lucky spin, reward and daily-bonus popups, the spend
/// effect, the coin display in the currency panel, and the main menu's lucky-spin and daily-bonus controls.
/// </summary>
public static class BlockPuzzleRewardContent
{
    private const string Root = "Games/BlockPuzzle/";
    private const string Atlas = "atlases/sample";
    private const string Font = "fonts/sample";
    private const string CoinsAsset = Root + "resources/Coins";
    private const string SpinFolder = "spin/";
    private const int Depth = 100;

    /// <summary>The spin's rewards in coins, round the wheel from the top.</summary>
    public static readonly int[] SpinCounts = [5, 10, 15, 20, 25, 30, 50, 100];

    /// <summary>The distance of a reward's picture from the wheel's centre, in design pixels.</summary>
    public const int RewardRadius = 140;

    /// <summary>The lucky spin's wheel centre and the design positions of its controls within the popup.</summary>
    public const int WheelY = 20, ButtonY = -250;

    /// <summary>The main menu's lucky-spin and daily-bonus controls, in design pixels of the game panel.</summary>
    public const int SpinControlX = -160, DailyControlX = 160, ControlY = -300;

    /// <summary>
    /// The coin display in the currency panel: right of the lucky spin's window, below the pause control and the
    /// timed mode's clock, which it would otherwise hide.
    /// </summary>
    public const int CoinsX = 500, CoinsY = 230;

    private static readonly float[][] rewardColours =
    [
        [0.95f, 0.45f, 0.35f], [0.95f, 0.7f, 0.25f], [0.9f, 0.85f, 0.3f], [0.45f, 0.8f, 0.4f],
        [0.3f, 0.75f, 0.85f], [0.4f, 0.5f, 0.95f], [0.7f, 0.45f, 0.9f], [0.95f, 0.4f, 0.7f],
    ];

    private static JsonObject C(string type, JsonObject? fields = null)
    {
        var o = new JsonObject { ["type"] = type };
        if (fields is not null) o["fields"] = fields;
        return o;
    }

    private static JsonObject R(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (component is not null) o["component"] = component;
        return o;
    }

    private static JsonObject A(string path) => new() { ["asset"] = path };

    private static JsonArray Rgba(float[] rgb, float a = 1f) => new(rgb[0], rgb[1], rgb[2], a);

    private static JsonObject Picture(string sprite, int w, int h, int depth, JsonArray colour) => C("UISprite", new JsonObject
    {
        ["mAtlas"] = A(Atlas), ["mSpriteName"] = sprite, ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth, ["mColor"] = colour,
    });

    private static JsonObject Words(string text, int size, int w, int depth, JsonArray? colour = null) => C("UILabel", new JsonObject
    {
        ["mFont"] = A(Font), ["mText"] = text, ["mFontSize"] = size, ["mWidth"] = w, ["mHeight"] = size + 8, ["mDepth"] = depth,
        ["mColor"] = colour ?? new JsonArray(1, 1, 1, 1), ["mOverflow"] = "ShrinkContent",
    });

    private static JsonObject O(string name, float x, float y, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = new JsonArray(x, y, 0), ["components"] = components };
        if (!active) o["active"] = false;
        if (children is not null) o["children"] = children;
        return o;
    }

    /// <summary>A clickable control: a tile with a collider, its button component and its label.</summary>
    private static JsonObject Control(string name, string text, float x, float y, string button, int w = 190, int h = 60, float[]? colour = null, JsonArray? more = null, int depth = Depth + 10)
    {
        var components = new JsonArray(
            Picture("plain", w, h, depth, Rgba(colour ?? [0.25f, 0.55f, 0.85f])),
            C("BoxCollider", new JsonObject { ["size"] = new JsonArray(w, h, 0) }),
            C(button));
        var children = new JsonArray(O("Label", 0, 0, [Words(text, 26, w - 12, depth + 1)]));
        foreach (var extra in more?.ToArray() ?? [])
        {
            more!.Remove(extra);
            children.Add(extra);
        }
        return O(name, x, y, components, children);
    }

    /// <summary>A popup's window: its backdrop, whose collider keeps clicks from the controls below the popup.</summary>
    private static JsonObject Window(int w, int h, int depth) => O("Window", 0, 0, [
        Picture("plain", w, h, depth, new JsonArray(0.16f, 0.19f, 0.3f, 0.97f)),
        C("BoxCollider", new JsonObject { ["size"] = new JsonArray(w, h, 0) })]);

    private static JsonObject PopupRoot(string popup, JsonObject fields, JsonArray children) => new()
    {
        ["active"] = false,
        ["components"] = new JsonArray(
            C("CanvasGroup"),
            C("Animator", new JsonObject { ["controller"] = A(Root + BlockPuzzlePopupContent.Controller) }),
            C(popup, fields)),
        ["children"] = children,
    };

    /// <summary>Adds the coin resource, the spin's settings and every template of the rewards to the pack.</summary>
    public static void AddFiles(IDictionary<string, byte[]> files, Action<string, JsonObject> json)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(json);
        json("resources/Coins", new JsonObject { ["class"] = "Coins", ["sound"] = Root + "sounds/coin_gain" });
        json("settings/SpinSettings", new JsonObject
        {
            ["costToSpin"] = 10,
            ["rewards"] = new JsonArray([.. SpinCounts.Select((c, i) => (JsonNode)new JsonObject
            {
                ["resource"] = CoinsAsset, ["rewardVisualTemplate"] = Root + SpinFolder + RewardName(i), ["count"] = c,
                ["rewardPopupTemplate"] = Root + BlockPuzzlePopupContent.Folder + "RewardPopup",
            })]),
        });
        void Template(string path, JsonObject template) => files[path + ".template"] = System.Text.Encoding.UTF8.GetBytes(template.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        for (int i = 0; i < SpinCounts.Length; i++) Template(SpinFolder + RewardName(i), RewardVisual(i));
        Template(BlockPuzzlePopupContent.Folder + "LuckySpin", LuckySpin());
        Template(BlockPuzzlePopupContent.Folder + "RewardPopup", RewardPopup());
        Template(BlockPuzzlePopupContent.Folder + "DailyBonus", DailyBonus());
        Template("effects/SpendEffect", SpendEffect());
    }

    private static string RewardName(int i) => "Reward_" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A reward's picture on the wheel: a coloured tile above the centre, with its count.</summary>
    private static JsonObject RewardVisual(int i) => new()
    {
        ["active"] = false,
        ["position"] = new JsonArray(0, RewardRadius, 0),
        ["components"] = new JsonArray(
            Picture("plain", 96, 64, Depth + 3, Rgba(rewardColours[i % rewardColours.Length])),
            C("RewardVisual", new JsonObject { ["countText"] = R("Count", "UILabel") })),
        ["children"] = new JsonArray(O("Count", 0, 0, [Words("0", 30, 90, Depth + 4, new JsonArray(0.1f, 0.1f, 0.15f, 1))])),
    };

    private static JsonObject LuckySpin()
    {
        var lights = new JsonArray();
        var lightRefs = new JsonArray();
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * 2 * i / 12;
            string name = "Light " + i.ToString(CultureInfo.InvariantCulture);
            lights.Add(O(name, (float)Math.Round(Math.Sin(a) * 225), WheelY + (float)Math.Round(Math.Cos(a) * 225),
                [C("Image", new JsonObject { ["color"] = new JsonArray(1, 0.95f, 0.6f, i % 2 == 0 ? 1 : 0) })]));
            lightRefs.Add(R("Lights/" + name, "Image"));
        }
        var fields = new JsonObject
        {
            ["closeButton"] = R("Close", "UIButton"),
            ["velocity"] = 15, ["stoptime"] = 2,
            ["spin"] = R("Wheel"),
            ["lights"] = lightRefs,
            ["freeSpinButton"] = R("Free", "CustomButton"),
            ["buySpinButton"] = R("Buy", "CustomButton"),
            ["rewardedAdButton"] = R("Advert", "RewardedButton"),
            ["costToSpinText"] = R("Buy/Cost", "UILabel"),
            ["spinSettings"] = A(Root + "settings/SpinSettings"),
        };
        return PopupRoot("LuckySpin", fields, new JsonArray(
            Window(780, 640, Depth),
            O("Title", 0, 285, [Words("Lucky spin", 36, 500, Depth + 2)]),
            O("Wheel", 0, WheelY, [Picture("disc", 400, 400, Depth + 1, new JsonArray(1, 1, 1, 1)),
                C("Rigidbody2D", new JsonObject { ["angularDrag"] = 0.02f, ["inertia"] = 1 })]),
            O("Pointer", 0, WheelY + 212, [Picture("disc", 34, 34, Depth + 6, new JsonArray(0.9f, 0.2f, 0.2f, 1))]),
            O("Lights", 0, 0, [], lights),
            Control("Free", "Free spin", 0, ButtonY, "CustomButton", colour: [0.3f, 0.7f, 0.35f]),
            Control("Buy", "Spin", -130, ButtonY, "CustomButton", more: new JsonArray(O("Cost", 0, -44, [Words("0", 24, 120, Depth + 11, new JsonArray(1, 0.85f, 0.3f, 1))]))),
            Control("Advert", "Watch advert", 130, ButtonY, "RewardedButton", colour: [0.55f, 0.45f, 0.8f]),
            Control("Close", "Close", 300, 285, "UIButton", 130, 48, [0.75f, 0.3f, 0.3f])));
    }

    private static JsonObject RewardPopup() => PopupRoot("RewardPopup", new JsonObject
    {
        ["closeButton"] = R("Collect", "UIButton"),
        ["iconPos"] = R("Icon"),
        ["countText"] = R("Count", "UILabel"),
    }, new JsonArray(
        Window(540, 380, Depth + 20),
        O("Title", 0, 140, [Words("You won!", 36, 480, Depth + 22)]),
        O("Icon", 0, 50, [Picture("disc", 80, 80, Depth + 22, new JsonArray(1, 0.82f, 0.2f, 1))]),
        O("Count", 0, -30, [Words("0", 48, 300, Depth + 22)]),
        Control("Collect", "Collect", 0, -120, "UIButton", depth: Depth + 24)));

    private static readonly string[] dayStates = ["Locked", "Passed", "Current"];

    private static JsonObject DailyBonus()
    {
        var templates = new JsonArray();
        for (int s = 0; s < dayStates.Length; s++)
        {
            string state = dayStates[s];
            float[] colour = s switch { 0 => [0.3f, 0.32f, 0.4f], 1 => [0.3f, 0.55f, 0.4f], _ => [0.95f, 0.75f, 0.25f] };
            var components = new JsonArray(Picture("plain", 100, 140, Depth + 3, Rgba(colour)));
            var children = new JsonArray(
                O("Day", 0, 40, [Words("Day", 24, 96, Depth + 5)]),
                O("Coin", 0, -5, [Picture("disc", 36, 36, Depth + 4, new JsonArray(1, 0.82f, 0.2f, 1))]),
                O("Coins", 0, -45, [Words("0", 26, 96, Depth + 5)]));
            var fields = new JsonObject { ["dayText"] = R($"Templates/{state}/Day", "UILabel"), ["coinsCountText"] = R($"Templates/{state}/Coins", "UILabel") };
            if (s == 2)
            {
                children.Add(O("Mark", 0, 0, [Picture("frame", 112, 152, Depth + 2, new JsonArray(1, 1, 1, 1))], active: false));
                components.Add(C("Image", new JsonObject { ["color"] = new JsonArray(1, 1, 1, 1) }));
                components.Add(C("DayToggle", new JsonObject
                {
                    ["panelImage"] = R($"Templates/{state}", "Image"), ["colorCurrent"] = new JsonArray(1, 0.85f, 0.4f, 1), ["current"] = R($"Templates/{state}/Mark"),
                }));
            }
            components.Insert(1, C("DayHandle", fields));
            templates.Add(O(state, 0, 0, components, children));
        }
        var fieldsOfPopup = new JsonObject
        {
            ["closeButton"] = R("Claim", "UIButton"),
            ["dayHandles"] = new JsonArray([.. Enumerable.Range(0, 7).Select(_ => (JsonNode)R("Templates/Locked", "DayHandle"))]),
            ["dayTemplates"] = new JsonArray([.. dayStates.Select(s => (JsonNode)R("Templates/" + s, "DayHandle"))]),
            ["dayHandlesParent"] = R("Days"),
        };
        return PopupRoot("DailyBonus", fieldsOfPopup, new JsonArray(
            Window(860, 420, Depth),
            O("Title", 0, 160, [Words("Daily bonus", 36, 500, Depth + 2)]),
            O("Days", -330, 20, [C("UIGrid", new JsonObject { ["cellWidth"] = 110, ["cellHeight"] = 150 })]),
            O("Templates", 0, 0, [], templates, active: false),
            Control("Claim", "Claim", 0, -150, "UIButton", colour: [0.3f, 0.7f, 0.35f])));
    }

    /// <summary>The spend effect: a coin that shows for a moment where a paid spin was bought.</summary>
    private static JsonObject SpendEffect() => new()
    {
        ["components"] = new JsonArray(Picture("disc", 48, 48, Depth + 15, new JsonArray(1, 0.82f, 0.2f, 0.9f)), C("AutoReturnToPool", new JsonObject { ["timeToReturn"] = 0.6f })),
    };

    /// <summary>The coin display in the currency panel at <paramref name="panelPath"/>: the coins' value, its icon, and the collect animation's floating text and arrival effect.</summary>
    public static void AddCoinDisplay(JsonObject currencyPanel, string panelPath)
    {
        ArgumentNullException.ThrowIfNull(currencyPanel);
        string at = panelPath + "/Coins/";
        var display = O("Coins", CoinsX, CoinsY, [
            Picture("plain", 210, 60, Depth + 30, new JsonArray(0.08f, 0.09f, 0.15f, 0.9f)),
            C("ResourceLabel", new JsonObject { ["resourceObject"] = A(CoinsAsset), ["text"] = R(at + "Value", "UILabel") }),
            C("LabelAnim", new JsonObject
            {
                ["icon"] = R(at + "Icon", "UISprite"), ["effectTemplate"] = R(at + "Templates/Sparkle"),
                ["textTemplate"] = R(at + "Templates/FloatingText", "UILabel"), ["associatedResource"] = A(CoinsAsset),
            })],
            [
                O("Icon", -70, 0, [Picture("disc", 44, 44, Depth + 32, new JsonArray(1, 0.82f, 0.2f, 1))]),
                O("Value", 25, 0, [Words("0", 32, 130, Depth + 32)]),
                O("Templates", 0, 0, [], [
                    O("FloatingText", 0, 0, [Words("+0", 40, 200, Depth + 40, new JsonArray(1, 0.9f, 0.4f, 1))]),
                    O("Sparkle", 0, 0, [Picture("disc", 72, 72, Depth + 31, new JsonArray(1, 1, 0.7f, 0.6f))]),
                ], active: false),
            ]);
        (currencyPanel["children"] ??= new JsonArray()).AsArray().Add(display);
    }

    /// <summary>
    /// The main menu's lucky-spin control with its free-spin marker and the daily-bonus control, added to the menu
    /// object at <paramref name="menuPath"/>; with the main menu's own fields given, its lucky-spin and marker fields name them.
    /// </summary>
    public static void AddMainMenuControls(JsonObject menu, string menuPath, JsonObject? mainMenuFields = null)
    {
        ArgumentNullException.ThrowIfNull(menu);
        string at = menuPath.Length == 0 ? "" : menuPath + "/";
        var children = (menu["children"] ??= new JsonArray()).AsArray();
        // With the menu's own buttons, below the popups, which start at depth 100.
        const int MenuDepth = 13;
        var spin = Control("LuckySpin", "Lucky spin", SpinControlX, ControlY, "CustomButton", 220, 70, [0.85f, 0.5f, 0.2f],
            new JsonArray(O("FreeSpin", 80, 38, [Picture("plain", 70, 30, MenuDepth + 2, new JsonArray(0.9f, 0.2f, 0.25f, 1)), Words("FREE", 20, 66, MenuDepth + 3)])), MenuDepth);
        spin["components"]!.AsArray().Add(C("SpinOpenButton", new JsonObject { ["spinButton"] = R(at + "LuckySpin", "CustomButton"), ["freeSpinLabel"] = R(at + "LuckySpin/FreeSpin") }));
        var daily = Control("DailyBonus", "Daily bonus", DailyControlX, ControlY, "CustomButton", 220, 70, [0.3f, 0.65f, 0.45f], depth: MenuDepth);
        daily["components"]!.AsArray().Add(C("DailyBonusButton", new JsonObject { ["button"] = R(at + "DailyBonus", "CustomButton") }));
        children.Add(spin);
        children.Add(daily);
        if (mainMenuFields is null) return;
        mainMenuFields["luckySpin"] = R(at + "LuckySpin");
        mainMenuFields["freeSpinMarker"] = R(at + "LuckySpin/FreeSpin");
    }

    /// <summary>
    /// Puts the rewards into the game's root template: the resource manager on the root, the coin display in the
    /// currency panel and, below the main menu's window, the lucky-spin and daily-bonus controls.
    /// </summary>
    public static void AddToGame(JsonObject game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game["components"]!.AsArray().Add(C("BPResourceManager"));
        var children = game["children"]!.AsArray();
        JsonObject Child(JsonArray list, string name) => list.OfType<JsonObject>().First(o => (string?)o["name"] == name);
        var menus = Child(children, "Menus");
        AddCoinDisplay(Child(menus["children"]!.AsArray(), "CurrencyPanel"), "Menus/CurrencyPanel");
        var menu = Child(Child(children, "MainMenuScreen")["children"]!.AsArray(), "MainMenu");
        var fields = menu["components"]!.AsArray().OfType<JsonObject>().First(c => (string?)c["type"] == "MainMenu")["fields"]!.AsObject();
        AddMainMenuControls(menu, "MainMenuScreen/MainMenu", fields);
    }
}
