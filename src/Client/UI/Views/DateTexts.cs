using System.Globalization;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>Dates of Unix time stamps as texts in a culture's patterns, in the device's local time.</summary>
[ScriptClass]
public static class DateTexts
{
    private static readonly ContextLocal<TimeZoneInfo?> zone = new();

    /// <summary>The time zone the dates are shown in; the device's own unless set (tests pin it).</summary>
    public static TimeZoneInfo TimeZone
    {
        get => zone.Value ?? TimeZoneInfo.Local;
        set => zone.Value = value;
    }

    private static DateTime Instant(int timeStamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZone).AddSeconds(timeStamp);

    /// <summary>The culture's short date (with a four-digit year), or its month and day without the year.</summary>
    [ScriptMember]
    public static string TimeStamp2YMD(int timeStamp, bool includeYear, string areaName)
    {
        var culture = CultureInfo.GetCultureInfo(areaName);
        var pattern = includeYear ? FixYear(culture.DateTimeFormat.ShortDatePattern) : culture.DateTimeFormat.MonthDayPattern;
        return Instant(timeStamp).ToString(pattern, culture);
    }

    [ScriptMember]
    public static string TimeStamp2ShortDate(int timeStamp, string areaName)
    {
        var culture = CultureInfo.GetCultureInfo(areaName);
        return Instant(timeStamp).ToString(FixYear(culture.DateTimeFormat.ShortDatePattern), culture);
    }

    /// <summary>The culture's twelve month names joined with the separator.</summary>
    [ScriptMember]
    public static string GetMonthNames(string areaName)
    {
        var names = CultureInfo.GetCultureInfo(areaName).DateTimeFormat.MonthNames;
        return string.Join(HostTextTable.MonthSeparator, names.Take(names.Length - 1));
    }

    /// <summary>The pattern with every short year token made the long one, unless it already has the long one.</summary>
    public static string FixYear(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains(HostTextTable.LongYearToken, StringComparison.Ordinal)) return pattern;
        return pattern.Replace(HostTextTable.ShortYearToken, HostTextTable.LongYearToken, StringComparison.Ordinal);
    }
}
