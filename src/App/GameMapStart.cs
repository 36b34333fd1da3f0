using Engine;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace App;

/// <summary>
/// The start option that shows the block-puzzle game's map screen: once a game opened from the lobby has shown its
/// board for a while, it switches the game to the map screen with the map type asked for, then removes itself.
/// The game itself never shows its map, so this is how a run looks at it.
/// </summary>
internal sealed class GameMapStart : Behaviour
{
    /// <summary>Frames the open game's screen is left to settle before the switch.</summary>
    public const int SettleFrames = 30;

    public static readonly string[] Kinds = ["tiled", "scrollable"];

    public EMapType type;
    private int shown;

    public static void Add(string kind)
    {
        var go = new GameObject("Game map start");
        go.AddComponent<GameMapStart>().type = kind == "scrollable" ? EMapType.Scrollable : EMapType.Tiled;
        // The client's boot changes scenes before the game opens.
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (StateManager.instance is not { } states || !states.GameObject.ActiveInHierarchy) return;
        if (++shown < SettleFrames) return;
        states.SetScreen(EScreenState.Map);
        MapTypeManager.instance?.SetMapType((int)type);
        Destroy(GameObject);
    }
}
