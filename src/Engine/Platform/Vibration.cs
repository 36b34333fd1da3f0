namespace Engine;

/// <summary>The device's vibration motor.</summary>
public interface IVibration
{
    /// <summary>One short vibration.</summary>
    void Vibrate();

    /// <summary>Whether the device has a vibration motor.</summary>
    bool IsSupported => true;
}

/// <summary>A motor that only counts the vibrations asked of it, for devices without one.</summary>
public sealed class RecordedVibration : IVibration
{
    public int Count { get; private set; }

    /// <summary>Whether the device counts as having a motor; tests switch it.</summary>
    public bool IsSupported { get; set; } = true;

    public void Vibrate() => Count++;
}

/// <summary>The hand-held device of the current engine context.</summary>
public static class Handheld
{
    public static void Vibrate() => EngineContext.Current.Vibration.Vibrate();
}
