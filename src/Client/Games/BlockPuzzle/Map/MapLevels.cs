using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>What both level maps read: the level count, the current level number and the settings.</summary>
public static class MapLevels
{
    // Where the map takes the current level from: the game manager's, unless a host or a test hands in another.
    private static readonly ContextLocal<Func<Level?>?> currentLevelSource = new();

    /// <summary>Replaces the game manager as the source of the current level (null: the game manager again).</summary>
    public static Func<Level?>? CurrentLevelSource
    {
        get => currentLevelSource.Value;
        set => currentLevelSource.Value = value;
    }

    /// <summary>The number of level assets in the built-in level folder.</summary>
    public static int LevelCount() => Resources.LoadAll<Level>(BlockPuzzleTexts.AdventureLevelFolder).Length;

    /// <summary>
    /// The digits of the current level asset's name; −1 without a level or without digits. After a level replayed
    /// from the map, the current level is still the furthest one the player has reached.
    /// </summary>
    public static int CurrentLevelNumber()
    {
        if (CurrentLevelSource is { } source) return source()?.LevelNumber ?? -1;
        var manager = BlockPuzzleGameManager.instance;
        if (manager is not null && manager.ReachedLevel > manager.levelNum && LoadLevel(manager.ReachedLevel) is { } reached) return reached.LevelNumber;
        return manager?.GetLevel()?.LevelNumber ?? -1;
    }

    /// <summary>The built-in level asset of a number; none when it does not exist.</summary>
    public static Level? LoadLevel(int number) =>
        Resources.Load<Level>(BlockPuzzleTexts.MapLevelPrefix + number.ToString(global::System.Globalization.CultureInfo.InvariantCulture));

    public static GameSettings Settings => BlockPuzzleGameManager.instance?.GameSettings ?? fallback.Value;

    private static readonly ContextLocal<GameSettings> fallback = new(static () => DataAsset.CreateInstance<GameSettings>());
}
