/*
 * Builds the game's menu screen, popups and animations as JSON trees that describe nodes,
 * components and animator states. Small private builders make the pieces, MainMenuScreen,
 * Templates and Animations assemble them, and Files turns the last two into path and data pairs
 * for the pack; the main-menu screen goes straight to its caller instead. The pieces are joined
 * only by strings: node paths, component types, method names, trigger names and asset paths.
 * Renaming one end of such a link therefore means renaming the other end too. No state is kept
 * between calls, and each call builds new nodes, because a JSON node can have only one parent.
 */
using System.Text.Json.Nodes;
using static App.TemplateNodes;

namespace App;

/// <summary>
/// The block-puzzle game's menus: the main menu on the main-menu screen with its mode and settings controls, its
/// idle decorations and the consent manager; the popups of the settings (from the main menu and in the game), the
/// quit question, the yes-or-no confirmation, the consent and the purchased item; the pause control of the game
/// screen; and the animations: the press of the game's buttons and the menu's idle states.
/// </summary>
public static class BlockPuzzleMenuContent
{
    /// <summary>
    /// Prefix for references to assets of the pack. Files leaves it out, since its paths are
    /// relative to the pack folder, so a path yielded there and a reference to the same asset
    /// differ by exactly this prefix.
    /// </summary>
    private const string Root = "Games/BlockPuzzle/";
    private const string Folder = BlockPuzzlePopupContent.Folder;
    private const string Atlas = BlockPuzzleBoardContent.Atlas;
    /// <summary>
    /// Carries the folder but neither the pack prefix nor an extension; PressButton adds the
    /// prefix. The name must stay equal to the "ButtonAnimator.json" entry that Animations yields.
    /// </summary>
    public const string ButtonController = Folder + "ButtonAnimator";
    /// <summary>
    /// Base depths, where a higher depth draws on top. The menu's highest widget is a button label
    /// at 10 + 3 + 1 = 14, well under a popup's window at 100, so popups cover the menu. Extra menu
    /// layers must stay below 100.
    /// </summary>
    private const int MenuDepth = 10, PopupDepth = 100;

    /// <summary>Where the main-menu screen shows its controls, in the game's design pixels.</summary>
    public const float ClassicY = 90, TimedY = 10, AdventureY = -70, SettingsY = -160;

    /// <summary>
    /// Returns a new array each time. Code that keeps one in a variable for several buttons relies
    /// on Sprite cloning it.
    /// </summary>
    private static JsonArray Colour(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// The colour is cloned because a JSON node accepts only one parent: putting the same array
    /// into a second sprite would throw. That is what lets callers share one colour variable
    /// between buttons.
    /// </summary>
    private static JsonObject Sprite(int w, int h, int depth, JsonArray colour) => Component("UISprite", new JsonObject
    {
        ["mAtlas"] = Asset(Atlas), ["mSpriteName"] = "plain", ["mWidth"] = w, ["mHeight"] = h, ["mDepth"] = depth, ["mColor"] = colour.DeepClone(),
    });

    /// <summary>
    /// The height follows the font size, so 26 gives a box 34 high. With ShrinkContent a text too
    /// long for the width is drawn smaller instead of spilling over its button.
    /// </summary>
    private static JsonObject Label(string text, int size, int w, int depth) => Component("UILabel", new JsonObject
    {
        ["mFont"] = Asset("fonts/sample"), ["mText"] = text, ["mFontSize"] = size, ["mWidth"] = w,
        ["mHeight"] = size + 8, ["mDepth"] = depth, ["mColor"] = Colour(1, 1, 1), ["mOverflow"] = "ShrinkContent",
    });

    private static JsonObject Collider(int w, int h) => Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(w, h, 0) });

    /// <summary>
    /// Writes "active" only for a node that starts switched off and "children" only when some are
    /// given. The components and children become part of the new node, so the same array can't be
    /// passed to two nodes.
    /// </summary>
    private static JsonObject Node(string name, float[] position, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = new JsonArray([.. position.Select(v => (JsonNode)v)]), ["components"] = components };
        if (!active) o["active"] = false;
        if (children is not null) o["children"] = children;
        return o;
    }

    /// <summary>
    /// The method is named by a string, so the compiler doesn't check it against the component's
    /// class; renaming a handler there means changing the name here as well.
    /// </summary>
    private static JsonObject Call(string path, string component, string method) => new() { ["target"] = Ref(path, component), ["method"] = method };

    /// <summary>
    /// A game button with the press animation: the scene's handlers (<paramref name="call"/>) run at the click, the
    /// button's own click event when the press has played for 0.3 s.
    /// </summary>
    private static JsonObject PressButton(string name, string text, float x, float y, int depth, JsonArray colour, JsonObject? call = null, int w = 220, int h = 56)
    {
        // Without a call the button has no scene handler, and its owner must reach it through a
        // reference field, as the quit popup does with "yes". The settings popup's Close works the
        // other way round: it has a call and no field.
        var fields = new JsonObject { ["transition"] = "Animation" };
        if (call is not null) fields["onClickCalls"] = new JsonArray(call);
        return Node(name, [x, y, 0],
            [Sprite(w, h, depth, colour), Collider(w, h), Component("Animator", new JsonObject { ["controller"] = Asset(Root + ButtonController) }), Component("CustomButton", fields)],
            [Node("Label", [0, 0, 0], [Label(text, 26, w - 12, depth + 1)])]);
    }

    /// <summary>A toolkit button, as the popups' close buttons are.</summary>
    private static JsonObject ToolkitButton(string name, string text, float x, float y, int depth) => Node(name, [x, y, 0],
        [Sprite(180, 56, depth, Colour(0.45f, 0.45f, 0.55f)), Collider(180, 56), Component("UIButton")],
        [Node("Label", [0, 0, 0], [Label(text, 26, 170, depth + 1)])]);

    /// <summary>A switch-like slider: a track, a handle riding on it, and a collider over both.</summary>
    private static JsonObject SliderNode(string name, string path, float x, float y, int depth, int width = 160) => Node(name, [x, y, 0],
        [Sprite(width, 14, depth, Colour(0.08f, 0.09f, 0.14f)), Collider(width + 40, 44),
            Component("Slider", new JsonObject { ["width"] = width, ["handle"] = Ref(path + "/Handle") })],
        [Node("Handle", [0, 0, 0], [Sprite(30, 30, depth + 1, Colour(0.95f, 0.95f, 1f))])]);

    /// <summary>
    /// Wraps a label in a node of its own, with no collider, so the text takes no clicks.
    /// </summary>
    private static JsonObject Text(string name, string text, float x, float y, int size, int depth, int w = 460) => Node(name, [x, y, 0], [Label(text, size, w, depth)]);

    /// <summary>The main-menu screen group: the main menu, its idle decorations and the consent manager.</summary>
    public static JsonObject MainMenuScreen()
    {
        // References in this screen start at the screen's own name, while those in popups start
        // below the popup's root. Renaming the screen or the menu node breaks each reference and
        // button call built from this path.
        const string Menu = "MainMenuScreen/MainMenu";
        JsonObject ModeCall(string method) => Call(Menu, "MainMenu", method);
        var menu = Node("MainMenu", [0, 0, 0],
            [
                Component("CanvasGroup"),
                Component("Animator", new JsonObject { ["controller"] = Asset(Root + Folder + "MainMenuAnimator") }),
                Component("MainMenu", new JsonObject
                {
                    ["classicMode"] = Ref(Menu + "/Classic", "CustomButton"), ["timedMode"] = Ref(Menu + "/Timed", "CustomButton"),
                    ["adventureMode"] = Ref(Menu + "/Adventure", "CustomButton"), ["playObject"] = Ref(Menu + "/Play"),
                }),
            ],
            [
                Node("Window", [0, 0, 0], [Sprite(520, 520, MenuDepth, Colour(0.16f, 0.19f, 0.3f, 0.96f))]),
                Node("Title", [0, 200, 0], [Label("Block Puzzle", 56, 420, MenuDepth + 2),
                    Component("Animator", new JsonObject { ["controller"] = Asset(Root + Folder + "TitleAnimator") })]),
                Node("Play", [-232, 200, 0], [Sprite(36, 36, MenuDepth + 2, Colour(0.4f, 0.85f, 0.5f)),
                    Component("Animator", new JsonObject { ["controller"] = Asset(Root + Folder + "PlayAnimator") })]),
                Node("Sparkle", [232, 200, 0], [Sprite(30, 30, MenuDepth + 2, Colour(1f, 0.9f, 0.35f)),
                    Component("Animator", new JsonObject { ["controller"] = Asset(Root + Folder + "SparkleAnimator") })]),
                PressButton("Classic", "Classic", 0, ClassicY, MenuDepth + 3, Colour(0.3f, 0.7f, 0.4f), ModeCall("OnClassicClick"), 260, 64),
                PressButton("Timed", "Timed", 0, TimedY, MenuDepth + 3, Colour(0.9f, 0.6f, 0.2f), ModeCall("OnTimedClick"), 260, 64),
                PressButton("Adventure", "Adventure", 0, AdventureY, MenuDepth + 3, Colour(0.3f, 0.55f, 0.9f), ModeCall("OnAdventureClick"), 260, 64),
                PressButton("Settings", "Settings", 0, SettingsY, MenuDepth + 3, Colour(0.45f, 0.45f, 0.55f), ModeCall("OnSettingsClick")),
            ]);
        // The consent manager stands beside the menu rather than under it, so the menu's canvas
        // group and its appearance scaling don't affect it.
        return new JsonObject
        {
            ["name"] = "MainMenuScreen",
            ["children"] = new JsonArray(menu, new JsonObject { ["name"] = "Consent", ["components"] = new JsonArray(Component("GDPRPopupManager")) }),
        };
    }

    /// <summary>A popup template: canvas group, the popups' animator, the popup's class with its fields, its window and title.</summary>
    private static JsonObject Popup(string type, JsonObject fields, string title, int w, int h, float titleY, JsonArray children)
    {
        // The window and title go in ahead of the popup's own children. The title is 60 narrower
        // than the window, which leaves 30 free on each side when centred.
        var all = new JsonArray(
            Node("Window", [0, 0, 0], [Sprite(w, h, PopupDepth, Colour(0.16f, 0.19f, 0.3f, 0.97f))]),
            Node("Title", [0, titleY, 0], [Label(title, 34, w - 60, PopupDepth + 2)]));
        // Loops over a snapshot because the body takes children out of the array, and changing a
        // list while enumerating it fails.
        foreach (var child in children.ToArray())
        {
            // A node must leave its old parent before it can join another, so removal comes first.
            // The caller's array is empty afterwards.
            children.Remove(child);
            all.Add(child);
        }
        // The root gets no name and starts inactive. The popup's class sits on this root, which is
        // why button calls in popups target the root while the references in its fields name nodes
        // beneath it.
        return new JsonObject
        {
            ["active"] = false,
            ["components"] = new JsonArray(
                Component("CanvasGroup"),
                Component("Animator", new JsonObject { ["controller"] = Asset(Root + BlockPuzzlePopupContent.Controller) }),
                Component(type, fields)),
            ["children"] = all,
        };
    }

    /// <summary>The settings popup: in the game it also offers a retry of the level.</summary>
    private static JsonObject SettingsPopup(bool inGame)
    {
        // Controls sit three above the window and one above the title; their labels and slider
        // handles take the next depth, 104.
        const int D = PopupDepth + 3;
        // Shared by several buttons, which works only because Sprite clones the colour it is
        // given.
        var blue = Colour(0.25f, 0.55f, 0.85f);
        // Each reference must name both a node added below and the component type its builder
        // attaches: PressButton gives CustomButton, SliderNode gives Slider. Restore is the
        // exception, a plain Button built by hand.
        var fields = new JsonObject
        {
            ["back"] = Ref("Back", "CustomButton"), ["privacypolicy"] = Ref("Privacy", "CustomButton"), ["privacyConsent"] = Ref("Consent", "CustomButton"),
            ["shop"] = Ref("Shop", "CustomButton"), ["restorePurchase"] = Ref("Restore", "Button"), ["vibrationSlider"] = Ref("Vibration/Slider", "Slider"),
        };
        // This field and the Retry node added further down depend on the same flag and must stay
        // together, or the reference would name a node that doesn't exist.
        if (inGame) fields["retryButton"] = Ref("Retry", "CustomButton");
        // An invisible node that only holds the audio component. It links the music and sound
        // sliders, while the vibration slider is linked from the popup's own fields.
        var children = new JsonArray(
            Node("Audio", [0, 0, 0], [Component("AudioSettingsUI", new JsonObject
            {
                ["musicButton"] = Ref("Music/Slider", "Slider"), ["soundButton"] = Ref("Sound/Slider", "Slider"), ["mixer"] = Asset(Root + "audio/Mixer"),
            })]));
        (string Name, string Text, float Y)[] rows = [("Music", "Music", 150), ("Sound", "Sound", 90), ("Vibration", "Vibration", 30)];
        // The row name becomes part of the slider's path: "Music" gives "Music/Slider", and
        // SliderNode adds "/Handle" to that. The path must be spelled out from the popup's root,
        // since the slider node doesn't know its parent.
        foreach (var (name, text, y) in rows)
            children.Add(Node(name, [0, y, 0], [], [Text("Label", text, -130, 0, 28, D, 200), SliderNode("Slider", name + "/Slider", 120, 0, D)]));
        children.Add(PressButton("Privacy", "Privacy policy", -140, -50, D, blue));
        children.Add(PressButton("Consent", "Consent", 140, -50, D, blue));
        children.Add(PressButton("Back", "Main menu", -140, -120, D, Colour(0.75f, 0.35f, 0.35f)));
        if (inGame) children.Add(PressButton("Retry", "Retry", 140, -120, D, Colour(0.3f, 0.7f, 0.4f)));
        children.Add(PressButton("Shop", "Shop", -140, -190, D, blue));
        // Built by hand because its field expects a Button, whereas PressButton would attach a
        // CustomButton and the press animator. Size and colour are repeated to match its
        // neighbours.
        children.Add(Node("Restore", [140, -190, 0], [Sprite(220, 56, D, blue), Collider(220, 56), Component("Button")],
            [Node("Label", [0, 0, 0], [Label("Restore purchases", 24, 208, D + 1)])]));
        // Placed in the window's corner: the window reaches 310 to the right and 270 up, and this
        // 56-wide button centred at 255, 225 ends at 283 and 253, so it stays inside.
        children.Add(PressButton("Close", "X", 255, 225, D, Colour(0.45f, 0.45f, 0.55f), Call("", "Settings", "OnCloseClick"), 56, 56));
        return Popup("Settings", fields, "Settings", 620, 540, 225, children);
    }

    /// <summary>The menus' popup templates by file name within the popups folder.</summary>
    public static IEnumerable<(string Name, JsonObject Template)> Templates()
    {
        const int D = PopupDepth + 3;
        var green = Colour(0.3f, 0.7f, 0.4f);
        yield return ("Settings", SettingsPopup(inGame: false));
        yield return ("SettingsInGame", SettingsPopup(inGame: true));
        // The two buttons differ in kind: Yes is a CustomButton and No a UIButton, and the
        // references must say so. Swapping a builder here means changing the component named in
        // the field.
        yield return ("Quit", Popup("Quit", new JsonObject { ["yes"] = Ref("Yes", "CustomButton"), ["closeButton"] = Ref("No", "UIButton") },
            "Quit the game?", 560, 300, 80, [PressButton("Yes", "Yes", -110, -60, D, Colour(0.75f, 0.35f, 0.35f), w: 180), ToolkitButton("No", "No", 110, -60, D)]));
        yield return ("Confirmation", Popup("Confirmation", new JsonObject { ["yesButton"] = Ref("Yes", "CustomButton"), ["closeButton"] = Ref("No", "UIButton") },
            "Are you sure?", 560, 300, 80, [PressButton("Yes", "Yes", -110, -60, D, green, w: 180), ToolkitButton("No", "No", 110, -60, D)]));
        // Has no fields: its three buttons call methods on the popup's class directly, so those
        // method names are the only link.
        yield return ("GDPR", Popup("GDPR", new JsonObject(), "Your privacy", 640, 380, 140,
        [
            Text("Message", "Do you accept our privacy policy?", 0, 60, 28, PopupDepth + 2, 560),
            PressButton("Policy", "Read the policy", 0, -20, D, Colour(0.25f, 0.55f, 0.85f), Call("", "GDPR", "OnUserClickPrivacyPolicy"), 260),
            PressButton("Accept", "Accept", -150, -110, D, green, Call("", "GDPR", "OnUserClickAccept")),
            PressButton("Decline", "Decline", 150, -110, D, Colour(0.45f, 0.45f, 0.55f), Call("", "GDPR", "OnUserClickCancel")),
        ]));
        // The icon is a bare node with no picture, and its reference names no component. The text
        // label likewise starts without content.
        yield return ("PurchasedMenu", Popup("PurchasedMenu", new JsonObject
        {
            ["icon"] = Ref("Icon"), ["text"] = Ref("Text", "UILabel"), ["closeButton"] = Ref("OK", "UIButton"),
        }, "Purchased", 560, 340, 120,
        [
            new JsonObject { ["name"] = "Icon", ["position"] = new JsonArray(0, 30, 0) },
            Text("Text", "", 0, -40, 28, PopupDepth + 2),
            ToolkitButton("OK", "OK", 0, -120, D),
        ]));
    }

    /// <summary>
    /// Each key is a time in seconds and a value. The numbers are copied into new JSON arrays, so
    /// one key table can serve both the x and the y curve of a scale.
    /// </summary>
    private static JsonObject Curve(string property, params float[][] keys) => new()
    {
        ["path"] = "", ["component"] = "Transform", ["property"] = property, ["keys"] = new JsonArray([.. keys.Select(k => (JsonNode)new JsonArray([.. k.Select(v => (JsonNode)v)]))]),
    };

    /// <summary>
    /// The length isn't worked out from the curves; here it equals the time of the last key in each
    /// clip. Change both together, or the motion is cut short or followed by a pause.
    /// </summary>
    private static JsonObject Clip(float length, params JsonObject[] curves) => new() { ["length"] = length, ["curves"] = new JsonArray([.. curves]) };

    /// <summary>
    /// A state takes its duration either from a clip or from a plain length. When a clip is given,
    /// the length argument is ignored. The clip is referenced without its extension, so "PlayBob"
    /// matches the entry "PlayBob.anim".
    /// </summary>
    private static JsonObject State(string name, string? clip = null, float length = 1f, bool loop = false, params JsonObject[] behaviours)
    {
        var o = new JsonObject { ["Name"] = name };
        if (clip is not null) o["Clip"] = Root + Folder + clip;
        else o["Length"] = length;
        if (loop) o["Loop"] = true;
        if (behaviours.Length > 0) o["Behaviours"] = new JsonArray([.. behaviours]);
        return o;
    }

    private static JsonObject Behaviour(string type, JsonObject? fields = null) => new() { ["Type"] = type, ["Fields"] = fields ?? new JsonObject() };

    /// <summary>
    /// A transition waits for a trigger, for an exit time, or for both if both are given. Exit time
    /// counts in lengths of the source state, so 1 means after one full play: 0.3 s for the
    /// button's press.
    /// </summary>
    private static JsonObject Transition(string from, string to, string? trigger = null, float? exit = null)
    {
        var o = new JsonObject { ["From"] = from, ["To"] = to };
        if (trigger is not null) o["Conditions"] = new JsonArray(new JsonObject { ["Parameter"] = trigger, ["Mode"] = "If" });
        if (exit is not null) o["ExitTime"] = exit;
        return o;
    }

    /// <summary>
    /// One layer only. The default state and both ends of a transition are matched by name, and a
    /// trigger used in a transition must also be listed among the triggers.
    /// </summary>
    private static JsonObject Controller(string defaultState, string[] triggers, JsonObject[] states, JsonObject[] transitions) => new()
    {
        ["class"] = "AnimatorController",
        ["Parameters"] = new JsonArray([.. triggers.Select(t => (JsonNode)new JsonObject { ["Name"] = t, ["Type"] = "Trigger" })]),
        ["Layers"] = new JsonArray(new JsonObject
        {
            ["Name"] = "Base", ["DefaultState"] = defaultState, ["States"] = new JsonArray([.. states]), ["Transitions"] = new JsonArray([.. transitions]),
        }),
    };

    /// <summary>
    /// The animations, by file name within the popups folder: the buttons' press (which runs the click), the main
    /// menu's appearance (which tells the menu it has ended), the title's first wait and random pulses, the play
    /// mark's bobbing in random turns and the sparkle's randomly chosen turns after a random first wait.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Data)> Animations()
    {
        // Shrinks to 88% within 0.1 s and is back at full size at 0.3 s. The click is attached to
        // leaving the Pressed state, so lengthening this clip also delays what the button does.
        var scaleDown = new[] { new[] { 0f, 1f }, [0.1f, 0.88f], [0.3f, 1f] };
        yield return ("ButtonPress.anim", Clip(0.3f, Curve("localScale.x", scaleDown), Curve("localScale.y", scaleDown)));
        yield return ("ButtonAnimator.json", Controller("Normal", ["Pressed"],
            [State("Normal"), State("Pressed", "ButtonPress", behaviours: Behaviour("CallButtonMethod", new JsonObject { ["exitMethod"] = "InvokeClick" }))],
            [Transition("*", "Pressed", "Pressed"), Transition("Pressed", "Normal", exit: 1f)]));

        var appear = new[] { new[] { 0f, 0.92f }, [0.25f, 1f] };
        yield return ("MenuAppear.anim", Clip(0.25f, Curve("localScale.x", appear), Curve("localScale.y", appear)));
        // The callback sits on Shown, not on Appear, so it can't come before the 0.25 s clip has
        // played through. Shown has no way out, so the menu stays there.
        yield return ("MainMenuAnimator.json", Controller("Appear", [],
            [State("Appear", "MenuAppear"), State("Shown", behaviours: Behaviour("CallPopupMethod", new JsonObject { ["methodName"] = "OnAnimationEnd" }))],
            [Transition("Appear", "Shown", exit: 1f)]));

        var pulse = new[] { new[] { 0f, 1f }, [0.2f, 1.08f], [0.4f, 1f] };
        yield return ("TitlePulse.anim", Clip(0.4f, Curve("localScale.x", pulse), Curve("localScale.y", pulse)));
        // Wait is passed once, at the start. Idle then loops until the Pulse trigger is set, and
        // the title returns to Idle after the 0.4 s pulse. The behaviour's "randomfinishedStr" has
        // to match the trigger's name, or Idle is never left.
        yield return ("TitleAnimator.json", Controller("Wait", ["Pulse"],
            [
                State("Wait", length: 0.1f, behaviours: Behaviour("DelayBeforeStart", new JsonObject { ["delayMax"] = 0.5f })),
                State("Idle", loop: true, behaviours: Behaviour("RandomizedState", new JsonObject { ["minTime"] = 2f, ["maxTime"] = 4f, ["randomfinishedStr"] = "Pulse" })),
                State("Pulse", "TitlePulse"),
            ],
            [Transition("Wait", "Idle", exit: 1f), Transition("Idle", "Pulse", "Pulse"), Transition("Pulse", "Idle", exit: 1f)]));

        // These are absolute positions, not offsets: the mark moves between 200 and 212. They
        // repeat the y of the Play node in MainMenuScreen, so moving that node means shifting
        // these keys too.
        yield return ("PlayBob.anim", Clip(1f, Curve("localPosition.y", [0f, 200f], [0.5f, 212f], [1f, 200f])));
        yield return ("PlayAnimator.json", Controller("Bob", [],
            [State("Bob", "PlayBob", loop: true, behaviours: Behaviour("RandomWaitTime", new JsonObject { ["minWaitTime"] = 1.5f, ["maxWaitTime"] = 3f }))], []));

        // A quarter turn suits the square 30 by 30 sprite: its outline at 90 degrees is the same
        // as at 0, so the jump back at the next turn doesn't show.
        yield return ("SparkleLeft.anim", Clip(0.6f, Curve("localEulerAngles.z", [0f, 0f], [0.6f, 90f])));
        yield return ("SparkleRight.anim", Clip(0.6f, Curve("localEulerAngles.z", [0f, 0f], [0.6f, -90f])));
        // Choose has no exit time, so it is left only through the Left or Right trigger. Either
        // turn leads back to Choose, while Start runs just once.
        yield return ("SparkleAnimator.json", Controller("Start", ["Left", "Right"],
            [
                State("Start", length: 0.1f, behaviours: Behaviour("RandomDelayBeforeStart", new JsonObject { ["randomMax"] = 1.5f })),
                State("Choose", length: 1f, behaviours: Behaviour("RandomTransitionBehaviour")),
                State("Left", "SparkleLeft"),
                State("Right", "SparkleRight"),
            ],
            [
                Transition("Start", "Choose", exit: 1f), Transition("Choose", "Left", "Left"), Transition("Choose", "Right", "Right"),
                Transition("Left", "Choose", exit: 1f), Transition("Right", "Choose", exit: 1f),
            ]));
    }

    /// <summary>The menus' files of the pack by path inside the pack folder.</summary>
    public static IEnumerable<(string Path, JsonObject Data)> Files()
    {
        // Template names get their extension here, whereas animation names already carry theirs,
        // since clips end in ".anim" and controllers in ".json". Entries are built lazily, and
        // enumerating again builds them anew.
        foreach (var (name, template) in Templates()) yield return (Folder + name + ".template", template);
        foreach (var (name, data) in Animations()) yield return (Folder + name, data);
    }
}
