using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary start.</summary>
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>A clock that only moves when told to; the headless host advances it a fixed step per frame.</summary>
public sealed class ManualClock : IClock
{
    private double seconds;

    public double Seconds => Volatile.Read(ref seconds);

    public void Advance(double delta)
    {
        if (delta < 0) throw new ArgumentOutOfRangeException(nameof(delta), "A clock cannot go back.");
        Volatile.Write(ref seconds, seconds + delta);
    }
}
