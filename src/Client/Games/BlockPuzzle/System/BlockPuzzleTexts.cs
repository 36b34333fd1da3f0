namespace Gridmoor.Scripts.System;

/// <summary>
/// The fixed texts of the block-puzzle game: the keys and paths it shares with the sample scripts and the
/// content pack, its preference keys (without the host's prefix) and its log lines.
/// </summary>
public static class BlockPuzzleTexts
{
    /// <summary>The content folder of the game's assets.</summary>
    public const string ContentFolder = "Games/BlockPuzzle";

    /// <summary>The game's root template, opened as a panel by the lobby.</summary>
    public const string GameTemplatePath = "Games/BlockPuzzle/Game";

    /// <summary>Level paths in the asset bundles, where the game manager loads its levels from.</summary>
    public const string ClassicLevelPath = "Games/BlockPuzzle/modes/Classic_0.json";
    public const string TimedLevelPath = "Games/BlockPuzzle/modes/Timed_0.json";

    /// <summary>The adventure level of a number; the number is the only digit run of the name.</summary>
    public const string AdventureLevelPattern = "Games/BlockPuzzle/levels/Level_{0}.json";

    /// <summary>The built-in folder of the adventure levels (the map counts them).</summary>
    public const string AdventureLevelFolder = "Games/BlockPuzzle/levels";

    /// <summary>Settings assets found by type name: this prefix followed by the type's name.</summary>
    public const string SettingsPathPrefix = "Games/BlockPuzzle/settings/";

    /// <summary>The members of the host messages.</summary>
    public const string ModeKey = "mode";
    public const string ValueKey = "value";

    /// <summary>Preference keys.</summary>
    public const string TutorialShownKey = "BlockPuzzle.TutorialShown";
    public const string VibrationKey = "BlockPuzzle.Vibration";
    public const string SoundKey = "BlockPuzzle.Sound";
    public const string MusicKey = "BlockPuzzle.Music";

    /// <summary>Default names of the mixer's exposed volumes.</summary>
    public const string SoundVolumeParameter = "SoundVolume";
    public const string MusicVolumeParameter = "MusicVolume";

    /// <summary>The scene object under which pools made on demand live.</summary>
    public const string PoolParentName = "BlockPuzzlePools";

    /// <summary>A cell's item is named this prefix followed by the cell's name.</summary>
    public const string ItemNamePrefix = "Item ";

    /// <summary>A board cell's name, of its row and column.</summary>
    public const string CellNameFormat = "Cell {0} {1}";

    public const string MissingLevelError = "Block puzzle: there is no level to build the board of.";
    public const string LevelSizeError = "Block puzzle: the level {0} has a board of {1} × {2} cells; a board has at most {3} rows and {3} columns, so it is not loaded.";
    public const string GridSizeError = "Block puzzle: a board of {0} × {1} cells is not built; a board has at most {2} rows and {2} columns.";

    /// <summary>The prefixes of the combo and score labels.</summary>
    public const string ComboPrefix = "Combo x";
    public const string ScorePrefix = "+";

    public const string TutorialModeLog = "Block puzzle: tutorial mode ";
    public const string InitializeSuccessLog = "Block puzzle: initialised.";
    public const string InitializeErrorLog = "Block puzzle: initialisation failed: ";
    public const string HapticFailedWarning = "Block puzzle: the vibration failed: ";
    public const string HapticUnavailableLog = "Block puzzle: vibration is on but the device cannot vibrate.";
    public const string LevelNameWarning = "Block puzzle: the level name holds no level number: ";
    public const string UnknownPoolError = "Block puzzle: there is no pool named \"";
    public const string UnknownPoolErrorEnd = "\".";

    /// <summary>The level map: level asset prefix, cell and pin names, the current cell's child, markers, decorations, the page key and log lines.</summary>
    public const string MapLevelPrefix = "Games/BlockPuzzle/levels/Level_";
    public const string MapCellPrefix = "Level ";
    public const string MapPinNameFormat = "Pin {0}";
    public const string MapCurrentChildName = "Current";
    public const string MapMarkerName = "Marker";
    public const string MapMadeMarkerName = "Marker (current)";
    public const string MapDecorationCopySuffix = " (copy)";
    public const string MapDecorationPrefix = "Decoration ";
    public const string MapDecorationNameFormat = "Decoration {0}";
    public const string MapAppearState = "Appear";
    public const string MapPageKey = "BlockPuzzle.MapPage";
    public const string MapRepetitionsLog = "Block puzzle: the map has {0} levels and {1} pins: the segment repeats {2} times.";
    public const string MapPinLockedLog = "Block puzzle: level {0} is locked: finish the levels before it first.";
    public const string MapNoOpenPinLog = "Block puzzle: the map has no open pin: no marker and no scroll.";

    /// <summary>Orientation: the presets' default names, the made manager's object name, the log line and its two words.</summary>
    public const string LandscapePresetName = "Landscape";
    public const string PortraitPresetName = "Portrait";
    public const string OrientationManagerName = "OrientationManager";
    public const string OrientationAppliedLog = "Block puzzle: orientation applied ({0}): {1}";
    public const string OrientationPlayingWord = "playing";
    public const string OrientationEditorWord = "editor";
    public const string NoOrientationManagerWarning = "Block puzzle: there is no orientation manager to apply.";
    public const string NoOrientationManagerError = "Block puzzle: no orientation manager could be had.";

    /// <summary>Log lines of the level flow.</summary>
    public const string RestoredRowsLog = "Block puzzle: saved rows restored: ";
    public const string NoBoardError = "Block puzzle: there is no board to restore the saved rows on.";
    public const string NoLevelManagerError = "Block puzzle: the mode handler found no level manager.";
    public const string NoTimerError = "Block puzzle: the timed mode handler found no timer.";

    // Popups.
    public const string PopupFolder = "Games/BlockPuzzle/popups/";
    public const string PopupShowState = "Open";
    public const string PopupCloseState = "Close";
    public const string NoPopupError = "Block puzzle: there is no popup at ";
    public const string FadeAwayMethod = "CloseInstantly";
    public const string SpendEffectPath = "Games/BlockPuzzle/effects/SpendEffect";
    public const string CurrencyPanelScene = "map";
    public const string WinScoreDefaultText = "0";
    public const string TimeLeftText = "-";
}
