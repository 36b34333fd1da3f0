/*
 * Builds the popups as JSON trees in memory and hands them to its callers; nothing here writes a
 * file. Templates walks the popups table, asks Parts for each popup's own fields and extra nodes,
 * and wraps them in the shared window, title and components. Fields point at nodes by name paths
 * from the popup's root, so renaming a node means changing its Ref paths too. AnimatorController
 * and CloseClipData are tied by the CloseClip path and the 0.2 length, and NamePopups relies on
 * the names in the popups table. A JSON node can have only one parent, so the helpers build fresh
 * nodes on each call.
 */
using System.Text.Json.Nodes;
using static App.TemplateNodes;

namespace App;

/// <summary>
/// The block-puzzle game's popups: one template per popup class in "Games/BlockPuzzle/popups", each with a canvas group,
/// an animator whose open and close states call the popup's steps, its window, labels and buttons; the popup
/// manager with its fader; and which popups each level type opens.
/// </summary>
public static class BlockPuzzlePopupContent
{
    /// <summary>
    /// Prefix for references to the game's assets. Folder, Controller and CloseClip leave it out,
    /// so code that refers to them from inside JSON has to put it in front, as in Root +
    /// Controller.
    /// </summary>
    private const string Root = "Games/BlockPuzzle/";
    public const string Folder = "popups/";
    public const string Controller = "popups/PopupAnimator";
    private const string Atlas = BlockPuzzleBoardContent.Atlas;
    /// <summary>
    /// Base depth of the popups: the window sits at 100 and its contents at 101 to 104, while the
    /// fader's widget and sprite take 98 and 99 to stay behind. Moving it moves all of these
    /// together.
    /// </summary>
    private const int Depth = 100;

    /// <summary>
    /// Returns a new array for each call. One kept in a shared field could not be used twice,
    /// because adding a node that already has a parent throws.
    /// </summary>
    private static JsonArray Colour(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>
    /// The colour array becomes part of the returned component, so a caller must pass one that is
    /// not yet attached elsewhere.
    /// </summary>
    private static JsonObject Sprite(int w, int h, int depth, JsonArray colour) => Component("UISprite", new JsonObject
    {
        ["mAtlas"] = new JsonObject { ["asset"] = Atlas }, ["mSpriteName"] = "plain", ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth, ["mColor"] = colour,
    });

    /// <summary>
    /// The height follows from the font size, so size 26 gives a height of 34. The width is the
    /// caller's limit, and ShrinkContent makes longer text smaller instead of letting it run past
    /// the box.
    /// </summary>
    private static JsonObject Label(string text, int size, int w, int depth) => Component("UILabel", new JsonObject
    {
        ["mFont"] = new JsonObject { ["asset"] = "fonts/sample" }, ["mText"] = text, ["mFontSize"] = size, ["mWidth"] = w,
        ["mHeight"] = size + 8, ["mDepth"] = depth, ["mColor"] = Colour(1, 1, 1, 1), ["mOverflow"] = "ShrinkContent",
    });

    /// <summary>
    /// Takes ownership of the component and child arrays, which must not have a parent yet. The
    /// position is x, y, z relative to the parent node.
    /// </summary>
    private static JsonObject Node(string name, float[] position, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = new JsonArray([.. position.Select(v => (JsonNode)v)]), ["components"] = components };
        // The key is written only for a hidden node; a visible one is left without it, and so is a
        // node without children.
        if (!active) o["active"] = false;
        if (children is not null) o["children"] = children;
        return o;
    }

    /// <summary>
    /// The collider repeats the sprite's 180 by 56, so the clickable area matches the picture;
    /// change both together. The label is one depth above the tile and 10 narrower than it.
    /// </summary>
    private static JsonObject Button(string name, string text, float x, float y) => Node(name, [x, y, 0],
        [Sprite(180, 56, Depth + 3, Colour(0.25f, 0.55f, 0.85f, 1)), Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(180, 56, 0) }), Component("UIButton")],
        [Node("Label", [0, 0, 0], [Label(text, 26, 170, Depth + 4)])]);

    /// <summary>The win popup's next-level button: a game button, with its click sound, haptic pulse and click guard.</summary>
    private static JsonObject NextButton() => Node("Next", [-110, -110, 0],
        [Sprite(180, 56, Depth + 3, Colour(0.25f, 0.55f, 0.85f, 1)), Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(180, 56, 0) }), Component("CustomButton")],
        [Node("Label", [0, 0, 0], [Label("Next level", 26, 170, Depth + 4)])]);

    /// <summary>The pre-win banner's score view: the points reached over the goal, and a bar that fills to its full mark.</summary>
    private static JsonObject ScoreBar()
    {
        // Shared by the bar's background, its fill and the place of the full mark, so that they
        // stay aligned when the width changes.
        const int Width = 360;
        // The paths begin with "Score/" although the component sits on the Score node itself,
        // because they are resolved from the popup's root. This node therefore has to be a direct
        // child of the popup under that name. The full mark's x is 360 / 2 + 28 = 208, which
        // leaves 10 between the bar's end at 180 and the mark's left edge at 190. The mark starts
        // hidden and the bar at value 0.
        return Node("Score", [0, 20, 0], [Component("TargetScoreGUIElement", new JsonObject
        {
            ["countText"] = Ref("Score/Count", "UILabel"), ["totalText"] = Ref("Score/Total", "UILabel"),
            ["circleBack"] = Ref("Score/Full"), ["scoreSlider"] = Ref("Score/Bar", "UISlider"),
        })], [
            Node("Count", [-70, 40, 0], [Label("0", 40, 200, Depth + 2)]),
            Node("Of", [10, 40, 0], [Label("of", 24, 40, Depth + 2)]),
            Node("Total", [90, 40, 0], [Label("0", 28, 160, Depth + 2)]),
            Node("Bar", [0, -10, 0], [
                Sprite(Width, 18, Depth + 1, Colour(0.08f, 0.09f, 0.14f, 1)),
                Component("UISlider", new JsonObject { ["mBG"] = Ref("Score/Bar", "UISprite"), ["mFG"] = Ref("Score/Bar/Fill", "UISprite"), ["mValue"] = 0f }),
            ], [Node("Fill", [0, 0, 0], [Sprite(Width, 18, Depth + 2, Colour(0.35f, 0.8f, 0.4f, 1))])]),
            Node("Full", [Width / 2 + 28, -10, 0], [Sprite(36, 36, Depth + 3, Colour(1, 0.86f, 0.45f, 1))], active: false),
        ]);
    }

    private static JsonObject Text(string name, string text, float y, int size = 30) => Node(name, [0, y, 0], [Label(text, size, 460, Depth + 2)]);

    /// <summary>A number named <paramref name="name"/> at <paramref name="y"/> with its caption to its left, as the children of a popup's node.</summary>
    private static JsonArray Captioned(string name, string caption, float y, int size) => new(
        Node(name + "Caption", [-90, y, 0], [Label(caption, 24, 140, Depth + 2)]),
        Node(name, [70, y, 0], [Label("0", size, 180, Depth + 2)]));

    /// <summary>The popup's own fields and its children beside the window and the title.</summary>
    private static (JsonObject Fields, JsonArray Children) Parts(string popup)
    {
        // Each case fills both in step: a field holds a path, and a child of that name has to be
        // added for it. A mismatch raises no error here.
        var fields = new JsonObject();
        var children = new JsonArray();
        void Add(JsonObject child) => children.Add(child);
        switch (popup)
        {
            case "Popup":
                fields["closeButton"] = Ref("Close", "UIButton");
                Add(Button("Close", "OK", 0, -110));
                break;
            // Needs its own empty case: without it the popup would fall to the default branch and
            // get a retry button.
            case "PrePlay":
                break;
            case "PrePlayScore":
                fields["scoreText"] = Ref("Score", "UILabel");
                Add(Text("Score", "0", -40, 44));
                break;
            // The three share the message line low in the window, which leaves the middle free for
            // the score bar or the target views.
            case "PreWin" or "PreWinBonus" or "PreWinScore":
                fields["messageText"] = Ref("Message", "UILabel");
                Add(Text("Message", "Well done!", -120, 40));
                if (popup == "PreWinScore")
                {
                    fields["scoreTarget"] = new JsonObject { ["asset"] = Root + "targets/Score" };
                    // The slider field takes the whole score view, while the next two fields point
                    // at the labels inside it, which the view's own countText and totalText name
                    // as well.
                    fields["scoreSlider"] = Ref("Score", "TargetScoreGUIElement");
                    fields["curScore"] = Ref("Score/Count", "UILabel");
                    fields["totalScore"] = Ref("Score/Total", "UILabel");
                    Add(ScoreBar());
                }
                if (popup == "PreWinBonus")
                {
                    // Copies of the board's target views, which pop in once the banner has shown.
                    fields["targetPanel"] = Ref("Targets", "TargetPanelInPopup");
                    // The grid and the panel share one node, and the field above picks the panel
                    // by its component type. Four cells of 110 make a row of 440, which fits the
                    // 560 wide window.
                    Add(Node("Targets", [0, 10, 0], [
                        Component("UIGrid", new JsonObject { ["cellWidth"] = 110, ["cellHeight"] = 80, ["maxPerLine"] = 4, ["pivot"] = "Center" }),
                        Component("TargetPanelInPopup"),
                    ]));
                }
                break;
            case "Win" or "WinScore":
                // Has to ask for CustomButton, since NextButton puts that component on its node
                // where Button puts a UIButton.
                fields["nextLevelButton"] = Ref("Next", "CustomButton");
                fields["closeButton"] = Ref("Close", "UIButton");
                // Side by side below the window's middle, clear of the title.
                Add(NextButton());
                // With a width of 180, centres at -110 and 110 leave a gap of 40 between the two
                // buttons.
                Add(Button("Close", "Map", 110, -110));
                if (popup == "WinScore")
                {
                    fields["scoreText"] = Ref("Score", "UILabel");
                    fields["scoreTarget"] = new JsonObject { ["asset"] = Root + "targets/Score" };
                    Add(Node("ScoreCaption", [-90, 10, 0], [Label("Score", 24, 140, Depth + 2)]));
                    Add(Node("Score", [70, 10, 0], [Label("0", 44, 180, Depth + 2)]));
                }
                break;
            case "PreFailed":
                // The countdown is a picture, not a label, despite the field's name: the reference
                // asks for the UISprite that the Countdown node carries.
                fields["timerText"] = Ref("Countdown", "UISprite");
                fields["retryBtn"] = Ref("Retry", "UIButton");
                fields["continueButton"] = Ref("Continue", "UIButton");
                Add(Node("Countdown", [0, 0, 0], [Component("UISprite", new JsonObject
                {
                    ["mAtlas"] = new JsonObject { ["asset"] = Root + "atlas/Board" }, ["mSpriteName"] = "5", ["mWidth"] = 60, ["mHeight"] = 80, ["mDepth"] = Depth + 2,
                    ["mColor"] = Colour(1, 0.86f, 0.45f, 1),
                })]));
                Add(Button("Retry", "Retry", -110, -110));
                Add(Button("Continue", "Continue", 110, -110));
                break;
            // Takes Failed, FailedClassic, FailedTimed and FailedScore, and also any name without
            // a case above, so a new popup that should have no retry button needs its own case.
            default:
                fields["retryButton"] = Ref("Retry", "UIButton");
                Add(Button("Retry", "Retry", 0, -130));
                if (popup is "FailedClassic" or "FailedTimed")
                {
                    // Two alternative blocks at the same place: FailedStuff starts visible and
                    // BestStuff hidden. Showing both at once would draw their texts over each
                    // other.
                    fields["failedStuff"] = Ref("FailedStuff");
                    fields["bestScoreStuff"] = Ref("BestStuff");
                    // Every number has its caption. The score shows once; below it the best score: the one to
                    // beat under "No more room", the game's own score under "New best score!".
                    fields["scoreText"] = new JsonArray(Ref("Score", "UILabel"), Ref("BestStuff/ScoreAgain", "UILabel"));
                    fields["bestScoreText"] = Ref("FailedStuff/Best", "UILabel");
                    // The child offsets count from the block's own y, so the best score lands at
                    // 75 - 105 = -30, below the score at 10 and above the retry button, whose top
                    // edge is at -102.
                    Add(Node("FailedStuff", [0, 75, 0], [Label("No more room", 28, 460, Depth + 2)], Captioned("Best", "Best", -105, 24)));
                    Add(Node("BestStuff", [0, 75, 0], [Label("New best score!", 28, 460, Depth + 2)], Captioned("ScoreAgain", "Best", -105, 24), active: false));
                    Add(Node("ScoreCaption", [-90, 10, 0], [Label("Score", 24, 140, Depth + 2)]));
                    Add(Node("Score", [70, 10, 0], [Label("0", 40, 180, Depth + 2)]));
                    if (popup == "FailedTimed") fields["timeText"] = Ref("BestStuff/ScoreAgain", "UILabel");
                }
                if (popup == "FailedScore")
                {
                    // Refers to the object itself, not to a component, as the node is only an
                    // empty marker for a position. It is built by hand because Node requires a
                    // components array.
                    fields["scorePosition"] = Ref("ScorePosition");
                    Add(new JsonObject { ["name"] = "ScorePosition", ["position"] = new JsonArray(0, 10, 0) });
                }
                break;
        }
        return (fields, children);
    }

    /// <summary>
    /// Class is used three times: as the case in Parts, as the component type on the template and
    /// as the template's file name. An entry renamed here must be renamed in Parts and NamePopups
    /// as well.
    /// </summary>
    private static readonly (string Class, string Title)[] popups =
    [
        ("Popup", "Notice"), ("PrePlay", "Collect the targets"), ("PrePlayScore", "Reach the score"), ("PreWin", "Level complete"),
        ("PreWinBonus", "Targets collected"), ("PreWinScore", "Score reached"), ("Win", "You win!"), ("WinScore", "You win!"),
        ("PreFailed", "Out of moves"), ("Failed", "Level failed"), ("FailedClassic", "Game over"), ("FailedTimed", "Game over"),
        ("FailedScore", "Level failed"),
    ];

    /// <summary>The popup templates by their file name within the popups folder.</summary>
    public static IEnumerable<(string Name, JsonObject Template)> Templates()
    {
        // Runs lazily and builds new trees on each enumeration, so a caller may attach or change
        // the templates it receives without affecting a later pass.
        foreach (var (popup, title) in popups)
        {
            var (fields, extra) = Parts(popup);
            var children = new JsonArray(
                Node("Window", [0, 0, 0], [Sprite(560, 380, Depth, Colour(0.16f, 0.19f, 0.3f, 0.96f))]),
                Node("Title", [0, 140, 0], [Label(title, 34, 500, Depth + 2)]));
            // Loops over a copy because the body removes items from the array. Each child must
            // leave its old array before it joins the new one, or Add throws for a node that
            // already has a parent. The order is kept: window, title, then the popup's own nodes.
            foreach (var child in extra.ToArray())
            {
                extra.Remove(child);
                children.Add(child);
            }
            // The root starts inactive. It has no name of its own; the name goes back beside it in
            // the tuple.
            yield return (popup, new JsonObject
            {
                ["active"] = false,
                ["components"] = new JsonArray(
                    Component("CanvasGroup"),
                    Component("Animator", new JsonObject { ["controller"] = new JsonObject { ["asset"] = Root + Controller } }),
                    Component(popup, fields)),
                ["children"] = children,
            });
        }
    }

    /// <summary>The popups' animator: an idle state, the opening state and the closing state, each calling the popup's steps.</summary>
    public static JsonObject AnimatorController()
    {
        // The event times 0 and 1 are the same for both states although their lengths differ, so
        // changing a Length needs no change to the events.
        JsonObject Call(float time, string method) => new() { ["Time"] = time, ["Method"] = method };
        return new JsonObject
        {
            ["class"] = "AnimatorController",
            ["Layers"] = new JsonArray(new JsonObject
            {
                ["Name"] = "Base",
                ["DefaultState"] = "Idle",
                ["States"] = new JsonArray(
                    new JsonObject { ["Name"] = "Idle" },
                    new JsonObject { ["Name"] = "Open", ["Length"] = 0.25f, ["Events"] = new JsonArray(Call(0f, "ShowAnimationSound"), Call(1f, "AfterShowAnimation")) },
                    ShrinkOnClose(new JsonObject { ["Name"] = "Close", ["Length"] = 0.2f, ["Events"] = new JsonArray(Call(0f, "CloseAnimationSound"), Call(1f, "AfterHideAnimation")) })),
            }),
        };
    }

    /// <summary>The clip of the closing state: the popup shrinks to nothing, so that it is gone before its object is.</summary>
    public const string CloseClip = "popups/PopupClose";

    /// <summary>
    /// Changes the given state and returns the same object, so that it can be used inline in the
    /// list. Only the closing state gets a clip.
    /// </summary>
    private static JsonObject ShrinkOnClose(JsonObject state)
    {
        state["Clip"] = Root + CloseClip;
        return state;
    }

    /// <summary>The closing state's clip: the popup's scale from 1 to 0 over the state's 0.2 s, held at 0 after.</summary>
    public static JsonObject CloseClipData()
    {
        // Each key is a pair of time and value. The 0.2 stands here, in the clip's length and in
        // the Close state's Length; change all three together, or the shrinking and the state end
        // at different times.
        JsonObject Scale(string axis) => new()
        {
            ["path"] = "", ["component"] = "Transform", ["property"] = "localScale." + axis, ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(0.2f, 0)),
        };
        // Only x and y have curves, so the clip leaves the z scale alone.
        return new JsonObject { ["wrapMode"] = "ClampForever", ["length"] = 0.2f, ["curves"] = new JsonArray(Scale("x"), Scale("y")) };
    }

    /// <summary>The popup manager under the game's root, with the dimming fader behind the popups.</summary>
    public static JsonObject Menus() => new()
    {
        ["name"] = "Menus",
        ["components"] = new JsonArray(
            Component("MenuManager", new JsonObject { ["fader"] = Ref("Menus", "Fader") }),
            Component("Fader", new JsonObject { ["fader"] = Ref("Menus/Dim/Sprite", "UISprite") })),
        ["children"] = new JsonArray(
            new JsonObject { ["name"] = "CurrencyPanel", ["active"] = false, ["components"] = new JsonArray(Component("Gridmoor.Scripts.Popups.UIPanel")) },
            new JsonObject
            {
                ["name"] = "Dim",
                ["components"] = new JsonArray(Component("UIWidget", new JsonObject { ["mWidth"] = 1280, ["mHeight"] = 720, ["mDepth"] = Depth - 2, ["mColor"] = Colour(1, 1, 1, 0.6f) })),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Sprite",
                    ["active"] = false,
                    ["components"] = new JsonArray(
                        Sprite(1280, 720, Depth - 1, Colour(0.02f, 0.02f, 0.05f, 0)),
                        Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(1280, 720, 0) })),
                }),
            }),
    };

    /// <summary>Names the popups a level type opens: the endless modes offer a continue and end with their own lost-game popup, the adventure levels have all five.</summary>
    public static JsonObject NamePopups(JsonObject type, int kind, string handler, int targets)
    {
        // Changes the given level type and returns the same object. The endless modes ignore the
        // target count, but an adventure level needs at least one: kind 0 with 3 targets gets the
        // score popups, kind 1 with 3 targets the collecting ones, and either kind with 0 targets
        // falls to the last arm and gets none.
        ArgumentNullException.ThrowIfNull(type);
        // Gives the full asset path without an extension, so "Win" becomes
        // "Games/BlockPuzzle/popups/Win".
        string? P(string name) => Root + Folder + name;
        (string? Pre, string? PreWin, string? Win, string? PreFailed, string? Failed) names = (kind, handler, targets) switch
        {
            (2, "Classic", _) => (null, null, null, P("PreFailed"), P("FailedClassic")),
            (2, "Timed", _) => (null, null, null, P("PreFailed"), P("FailedTimed")),
            (0, "Adventure", > 0) => (P("PrePlayScore"), P("PreWinScore"), P("WinScore"), P("PreFailed"), P("FailedScore")),
            (1, "Adventure", > 0) => (P("PrePlay"), P("PreWinBonus"), P("Win"), P("PreFailed"), P("Failed")),
            _ => (null, null, null, null, null),
        };
        // All five keys are written even when the name is null, which stores a JSON null and
        // replaces whatever the type held before.
        type["prePlayPopup"] = names.Pre;
        type["preFailedPopup"] = names.PreFailed;
        type["failedPopup"] = names.Failed;
        type["preWinPopup"] = names.PreWin;
        type["winPopup"] = names.Win;
        return type;
    }
}
