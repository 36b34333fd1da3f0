using System.Globalization;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>The SDK's clock helpers, over the device's wall clock of the running engine.</summary>
public static class RumaTimeTickUtil
{
    private static readonly ContextLocal<TimeProvider> clock = new(() => TimeProvider.System);
    /// <summary>Ticks of 1970-01-01 00:00 UTC.</summary>
    public const long UnixTicks = 621355968000000000;

    public const long TicksToScond = 10000000;

    /// <summary>The device's wall clock; the system clock unless a test sets another.</summary>
    public static TimeProvider Clock
    {
        get => clock.Value;
        set => clock.Value = value ?? TimeProvider.System;
    }

    /// <summary>The device's UTC time in ticks.</summary>
    public static long UtcTicks => Clock.GetUtcNow().UtcTicks;

    public static long GetEventTimesTamp() => (UtcTicks - UnixTicks) / TicksToScond;

    public static long GetEventTimesTamp(bool isNeedServerTime, long diffSeconds) =>
        isNeedServerTime ? GetEventTimesTamp() + diffSeconds : GetEventTimesTamp();

    public static long GetEventTimesTampMilliseconds() => (UtcTicks - UnixTicks) / 10000;

    /// <summary>A relative-time text for an age of t seconds; months count 30 days and years 360.</summary>
    public static string GetTimeLongAgo(double t)
    {
        static string Format(string format, double number) => string.Format(CultureInfo.InvariantCulture, format, number);
        return t switch
        {
            < 60 => Format("{0} seconds ago", t),
            < 3600 => Format("{0} minutes ago", Math.Floor(t / 60)),
            < 86400 => Format("{0} hours ago", Math.Floor(t / 3600)),
            < 2592000 => Format("{0} days ago", Math.Floor(t / 86400)),
            < 31104000 => Format("{0} months ago", Math.Floor(t / 2592000)),
            _ => Format("{0} years ago", Math.Floor(t / 31104000)),
        };
    }
}
