using System.Text.Json.Nodes;
using static App.TemplateNodes;

namespace App;

/// <summary>
/// The game panel's screen controls: a layer stretched over the screen whose anchors the safe-area fitter keeps
/// inside the screen's safe area, holding the screen's control component and the pause control in the top right
/// corner, which pauses the game and asks for the settings popup.
/// </summary>
public static class BlockPuzzleControlsContent
{
    public const string Name = "SafeArea";
    public const string PausePath = Name + "/Pause";
    public const float PauseX = 600, PauseY = 300;
    public const int PauseWidth = 56, PauseHeight = 48;

    private static JsonObject Sprite(int w, int h, int depth, float[] colour) => Component("UISprite", new JsonObject
    {
        ["mAtlas"] = new JsonObject { ["asset"] = BlockPuzzleBoardContent.Atlas }, ["mSpriteName"] = "plain", ["mWidth"] = w, ["mHeight"] = h,
        ["mDepth"] = depth, ["mColor"] = new JsonArray([.. colour.Select(v => (JsonNode)v)]),
    });

    private static JsonObject Bar(string name, float x) => new()
    {
        ["name"] = name, ["position"] = new JsonArray(x, 0, 0), ["components"] = new JsonArray(Sprite(8, 26, 3, [1f, 1f, 1f, 1f])),
    };

    /// <summary>The controls' layer, a child of the game panel.</summary>
    public static JsonObject Controls() => new()
    {
        ["name"] = Name,
        ["components"] = new JsonArray(
            Component("RectTransform", new JsonObject
            {
                ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1), ["sizeDelta"] = new JsonArray(0, 0),
            }),
            Component("SafeArea", new JsonObject { ["rectCanvasTransform"] = new JsonObject { ["ref"] = Name, ["component"] = "RectTransform" } }),
            Component("UIManager")),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Pause",
            ["position"] = new JsonArray(PauseX, PauseY, 0),
            ["components"] = new JsonArray(
                Sprite(PauseWidth, PauseHeight, 2, [0.3f, 0.35f, 0.55f, 1f]),
                Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(PauseWidth, PauseHeight, 0) }),
                Component("UIButton", new JsonObject
                {
                    ["onClick"] = new JsonArray(new JsonObject
                    {
                        ["mTarget"] = new JsonObject { ["ref"] = Name, ["component"] = "UIManager" }, ["mMethodName"] = "OnPauseClick",
                    }),
                })),
            ["children"] = new JsonArray(Bar("Left", -8), Bar("Right", 8)),
        }),
    };
}
