using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// The block-puzzle board's orientation presets, added to the game's template: the field (the board's panel), its
/// combo frame, the deck row and the header (the target panel's parent) each get a portrait and a landscape preset, and the game
/// panel one orientation manager. The board's objects have no rect transform, so a preset holds a world position
/// and a scale; the main root shows 1080 design pixels in two world units whatever the screen, so the positions are
/// design pixels over 540. Landscape is the board as the template lays it out; portrait stacks the header, the field
/// and a smaller deck row inside the game's backdrop, of which a narrow screen shows some 600 pixels across.
/// </summary>
public static class BlockPuzzleOrientationContent
{
    public const float WorldPerPixel = 1f / 540f;

    /// <summary>Object under the board → (portrait position and scale, landscape position and scale), in design pixels.</summary>
    public static readonly (string Name, float[] Portrait, float PortraitScale, float[] Landscape, float LandscapeScale)[] Presets =
    [
        ("Field", [0, 80], 0.9f, [0, BlockPuzzleBoardContent.FieldY], 1f),
        ("Decks", [0, -110], 0.6f, [0, 0], 1f),
        ("TargetParent", [0, 320], 0.8f, [0, BlockPuzzleBoardContent.HeaderY], 1f),
        // The combo frame rings the field: it follows the field's presets. It starts hidden and registers when first shown.
        ("ComboFrame", [0, 80], 0.9f, [0, BlockPuzzleBoardContent.FieldY], 1f),
    ];

    private static JsonObject Preset(string name, float[] at, float scale) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(at[0] * WorldPerPixel, at[1] * WorldPerPixel, 0),
        ["rotationEuler"] = new JsonArray(0, 0, 0),
        ["scale"] = new JsonArray(scale, scale, 1),
    };

    /// <summary>Adds the presets to the board's objects of <paramref name="gameScreen"/> and the manager to <paramref name="panelChildren"/>.</summary>
    public static void Add(JsonObject gameScreen, JsonArray panelChildren)
    {
        var board = gameScreen["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == "Board");
        foreach (var (name, portrait, portraitScale, landscape, landscapeScale) in Presets)
        {
            var node = board["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == name);
            if (node["components"] is not JsonArray components) node["components"] = components = [];
            components.Add(new JsonObject
            {
                ["type"] = "OrientationTransformableObject",
                ["fields"] = new JsonObject
                {
                    ["portraitConfig"] = Preset(Gridmoor.Scripts.System.BlockPuzzleTexts.PortraitPresetName, portrait, portraitScale),
                    ["landscapeConfig"] = Preset(Gridmoor.Scripts.System.BlockPuzzleTexts.LandscapePresetName, landscape, landscapeScale),
                },
            });
        }
        panelChildren.Add(new JsonObject { ["name"] = "Orientation", ["components"] = new JsonArray(new JsonObject { ["type"] = "OrientationManager" }) });
    }
}
