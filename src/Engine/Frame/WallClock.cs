namespace Engine;

/// <summary>
/// The calendar date and time of the device, from the current engine context's <see cref="EngineContext.WallClock"/>
/// (the system's clock and time zone unless a test or a platform back end puts its own in place). The frame
/// loop's time (<see cref="Time"/>) is a separate, monotonic clock.
/// </summary>
public static class WallClock
{
    /// <summary>The clock of the current engine context; setting null puts the system's clock back.</summary>
    public static TimeProvider Provider
    {
        get => EngineContext.Current.WallClock;
        set => EngineContext.Current.WallClock = value;
    }

    /// <summary>The local date and time (kind <see cref="DateTimeKind.Local"/> when the clock's zone is the machine's, else unspecified).</summary>
    public static DateTime Now
    {
        get
        {
            var provider = Provider;
            var local = provider.GetLocalNow().DateTime;
            return ReferenceEquals(provider.LocalTimeZone, TimeZoneInfo.Local) ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }

    /// <summary>Today's local date at 00:00.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>The current time in universal time.</summary>
    public static DateTimeOffset UtcNow => Provider.GetUtcNow();
}
