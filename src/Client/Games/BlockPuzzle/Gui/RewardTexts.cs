namespace Gridmoor.Scripts.GUI;

/// <summary>
/// The fixed texts of the game's resources and rewards: the resource folder, the preference keys of the lucky
/// spin and the daily bonus with their date formats, the popups' paths, the reward texts and the log lines.
/// </summary>
public static class RewardTexts
{
    /// <summary>The built-in folder of every resource asset; an asset's name is its preference key.</summary>
    public const string ResourceFolder = "Games/BlockPuzzle/resources";

    /// <summary>The game settings that the coins' default value comes from.</summary>
    public const string GameSettingsPath = "Games/BlockPuzzle/settings/GameSettings";

    /// <summary>The resource a paid spin is spent from.</summary>
    public const string SpinResourceName = "Coins";

    public const string NotAffordableLog = "Block puzzle: not enough of the resource ";
    public const string UnknownResourceError = "Block puzzle: there is no resource named \"";
    public const string UnknownResourceErrorEnd = "\" to spend.";

    /// <summary>The local date and time of the last free spin, in <see cref="FreeSpinDateFormat"/> with the invariant culture.</summary>
    public const string FreeSpinDateKey = "BlockPuzzle.FreeSpinDate";
    public const string FreeSpinDateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    /// <summary>The local date of the daily bonus's last day advance (the invariant culture's default date and time text) and its day index.</summary>
    public const string DailyBonusDateKey = "BlockPuzzle.DailyBonusDate";
    public const string DailyBonusDayKey = "BlockPuzzle.DailyBonusDay";

    /// <summary>The daily bonus's settings.</summary>
    public const string DailyBonusSettingsPath = "Games/BlockPuzzle/settings/DailyBonusSettings";

    /// <summary>What the floating text of a reward shows before its amount.</summary>
    public const string RewardTextPrefix = "+";

    /// <summary>Between a day view's own text and its day number.</summary>
    public const string DaySeparator = " ";
}
