namespace Client.Platform;

public sealed partial class SimPlatform
{
    /// <summary>The permission an app needs to vibrate the device.</summary>
    public const string VibratePermission = "android.permission.VIBRATE";

    /// <summary>The activity's method that hands out a system service by its name.</summary>
    public const string SystemServiceMethod = "getSystemService";

    /// <summary>The name of the vibrator among the system services.</summary>
    public const string VibratorService = "vibrator";

    public const string VibratorClass = "android.os.Vibrator";

    /// <summary>The vibrator's method that plays a pattern of millisecond values with a repeat index.</summary>
    public const string VibratePatternMethod = "vibrate";

    private readonly List<(long[] Pattern, int Repeat)> vibrations = [];

    /// <summary>Every pattern the vibrator played, with its repeat index, in order.</summary>
    public IReadOnlyList<(long[] Pattern, int Repeat)> Vibrations => vibrations;

    private object? SystemService(object?[] args)
    {
        if (args is not [VibratorService]) return null;
        return new SimObject(VibratorClass).Method(VibratePatternMethod, pattern =>
        {
            if (pattern is not [long[] values, int repeat])
                throw new PlatformCallException($"{VibratorClass}.{VibratePatternMethod} takes a pattern and a repeat index.");
            if (repeat < -1 || repeat >= values.Length)
                throw new PlatformCallException($"{VibratorClass}.{VibratePatternMethod}: the repeat index {repeat} is outside the pattern.");
            vibrations.Add(([.. values], repeat));
        });
    }
}
