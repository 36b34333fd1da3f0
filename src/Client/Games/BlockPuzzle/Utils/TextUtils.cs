using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridmoor.Scripts.Utils;

/// <summary>Text to number.</summary>
public static partial class StringNumberUtils
{
    /// <summary>What <see cref="CleanText"/> replaces: runs of white space and control characters.</summary>
    public const string CleanPattern = @"[\s\p{Cc}]+";

    public const string CleanReplacement = " ";

    /// <summary>The whole text as a decimal 32-bit integer, with an optional sign and white space around it; anything else raises.</summary>
    public static int ToInt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return int.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
    }

    /// <summary>The text with every run of white space or control characters made one space, trimmed at both ends.</summary>
    public static string CleanText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Clean().Replace(text, CleanReplacement).Trim();
    }

    [GeneratedRegex(CleanPattern)]
    private static partial Regex Clean();
}

/// <summary>Times as texts and back.</summary>
public static class TimeTextUtils
{
    /// <summary>Days and hours, for times of a day or more.</summary>
    public const string DaysFormat = "{0}d {1:00}h";

    /// <summary>Hours, minutes and seconds.</summary>
    public const string ClockFormat = "{0:00}:{1:00}:{2:00}";

    /// <summary>Two values (days, hours) when <paramref name="hours"/> is above 23, else the three.</summary>
    public static string FormatTime(int hours, int minutes, int seconds) => hours > 23
        ? string.Format(CultureInfo.InvariantCulture, DaysFormat, hours / 24, hours % 24)
        : string.Format(CultureInfo.InvariantCulture, ClockFormat, hours, minutes, seconds);

    public static string FormatSeconds(float seconds)
    {
        int whole = (int)seconds;
        return FormatTime(whole / 3600, (int)(seconds % 3600f) / 60, whole % 60);
    }

    /// <summary>The time into the current period, or what is left of it when counting down.</summary>
    public static string FormatCycleTime(float time, float period, bool countDown)
    {
        float r = time % period;
        return FormatSeconds(countDown ? period - r : r);
    }

    /// <summary>Seconds of an "h:m:s" text; 0 for another number of parts; a malformed number raises.</summary>
    public static float ParseTime(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(':');
        if (parts.Length != 3) return 0f;
        return ToSeconds(StringNumberUtils.ToInt(parts[0]), StringNumberUtils.ToInt(parts[1]), StringNumberUtils.ToInt(parts[2]));
    }

    public static float ToSeconds(int hours, int minutes, int seconds) => hours * 3600f + minutes * 60f + seconds;
}
