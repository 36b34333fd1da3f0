using System.Globalization;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>
/// Short texts of win values for cells of a given width level: below a level's plain bound the number in full, above
/// it the whole count of thousands, millions, billions, trillions or quadrillions with the unit's suffix. The wider the
/// cell (the higher the level), the later each unit starts.
/// </summary>
[ScriptClass]
public static class WinNumberFormat
{
    /// <summary>The number pattern: whole numbers with thousands grouped; a text put into it stays as it is.</summary>
    public const string NumberPattern = "{0:#,0}";

    /// <summary>The suffixes of the thousand, million, billion, trillion and quadrillion units.</summary>
    public static readonly IReadOnlyList<string> Suffixes = ["K", "M", "B", "T", "Q"];

    private static readonly double[] units = [1e3, 1e6, 1e9, 1e12, 1e15];

    /// <summary>
    /// The upper bounds (powers of ten) of each level row's bands, plain first: the plain band starts at 10^3, each
    /// unit band at the band before it ends.
    /// </summary>
    private static readonly int[][] bands =
    [
        [3, 6, 9, 12, 15, 18],
        [4, 7, 9, 12, 15, 18],
        [5, 8, 11, 14, 17, 20],
        [6, 10, 13, 16, 19, 22],
        [8, 12, 15, 18, 21, 24],
    ];

    /// <summary>The value's short text for a cell of width level <paramref name="level"/> (0 to 10).</summary>
    [ScriptMember]
    public static string Abbreviate(double value, int level)
    {
        string plain = value.ToString(CultureInfo.InvariantCulture);
        if (value < 1000 || level > 10) return plain;
        var row = bands[level <= 2 ? 0 : (level - 1) / 2];
        if (Below(value, row[0])) return string.Format(CultureInfo.InvariantCulture, NumberPattern, value);
        for (int unit = 0; unit < units.Length; unit++)
        {
            if (!Below(value, row[unit + 1])) continue;
            double count = Math.Floor(value / units[unit]);
            return level <= 2
                ? string.Format(CultureInfo.InvariantCulture, NumberPattern, count) + Suffixes[unit]
                : string.Format(CultureInfo.InvariantCulture, NumberPattern, count.ToString(CultureInfo.InvariantCulture) + Suffixes[unit]);
        }
        return plain;
    }

    /// <summary>The compact form's patterns: one decimal below 10 of the unit, none from 10 on.</summary>
    public const string SmallPattern = "{0:0.#}", LargePattern = "{0:0}";

    /// <summary>The integer form's text for values of 1000 and more.</summary>
    public const string IntegerOverflowText = "999+";

    /// <summary>
    /// A signed compact form: thousands, millions and billions with their suffixes, one decimal while the count is
    /// below 10; smaller values in full. Nothing in the host calls it; the scripts may.
    /// </summary>
    [ScriptMember]
    public static string AbbreviateSigned(double value)
    {
        double size = Math.Abs(value);
        for (int unit = 2; unit >= 0; unit--)
        {
            if (size < units[unit]) continue;
            double scaled = value / units[unit];
            string pattern = Math.Abs(scaled) >= 10 ? LargePattern : SmallPattern;
            return string.Format(CultureInfo.InvariantCulture, pattern, Math.Truncate(scaled * 10) / 10) + Suffixes[unit];
        }
        return string.Format(CultureInfo.InvariantCulture, LargePattern, value);
    }

    /// <summary>An integer form: the number below 1000, else <see cref="IntegerOverflowText"/>. Nothing in the host calls it; the scripts may.</summary>
    [ScriptMember]
    public static string AbbreviateInteger(long value) =>
        value < 1000 ? value.ToString(CultureInfo.InvariantCulture) : IntegerOverflowText;

    /// <summary>value &lt; 10^exponent: in single precision up to 10^19, in double above.</summary>
    private static bool Below(double value, int exponent) =>
        exponent <= 19 ? (float)value < (float)Math.Pow(10, exponent) : value < Math.Pow(10, exponent);
}
