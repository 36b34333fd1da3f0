/*
 * Checks that WallClock takes its time and zone from a provider that can be replaced for one
 * engine without affecting another. A fixed instant and a made-up zone keep the result independent
 * of the machine.
 */
namespace Engine;

public class WallClockTests
{
    /// <summary>A calendar clock that shows one instant in one zone.</summary>
    private sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => zone;
    }

    [Fact]
    public void EachEngineHasItsOwnReplaceableCalendarClockInItsOwnZone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        using (var first = new HeadlessHost())
        {
            Assert.Same(TimeProvider.System, WallClock.Provider);
            WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 12, 31, 22, 30, 0, TimeSpan.Zero), zone);
            // 22:30 UTC plus two hours is 00:30 on the next day, which here also begins a new
            // year. Mixing up UTC and local time would show in both Now and Today.
            Assert.Equal(new DateTime(2027, 1, 1, 0, 30, 0), WallClock.Now);
            Assert.Equal(new DateTime(2027, 1, 1), WallClock.Today);
            Assert.Equal(new DateTimeOffset(2026, 12, 31, 22, 30, 0, TimeSpan.Zero), WallClock.UtcNow);
            // A second engine starts with the system clock although the first has a replacement.
            // Once it is disposed, the static properties refer to the first engine again.
            using (new HeadlessHost())
                Assert.Same(TimeProvider.System, WallClock.Provider);
            // Null does not leave the engine without a clock: it puts the system clock back.
            WallClock.Provider = null!;
            Assert.Same(TimeProvider.System, first.Context.WallClock);
            // DateTime equality ignores Kind, so the comparisons above would not notice a wrong
            // one.
            Assert.Equal(DateTimeKind.Local, WallClock.Now.Kind);
        }
    }
}
