namespace Engine;

/// <summary>
/// The device's microphones: each records into an engine audio clip that it fills as time passes. A device name
/// of null means the default microphone.
/// </summary>
public interface IMicrophoneService
{
    /// <summary>The names of the microphones; empty when the device has none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The lowest and highest sample rate the microphone records at, in Hz; 0 and 0 mean any rate.</summary>
    (int MinFrequency, int MaxFrequency) GetDeviceCaps(string? device);

    /// <summary>
    /// Starts recording into a new clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz
    /// and returns it. A looping recording starts again at the clip's start when it reaches the end; otherwise
    /// the clip stops filling there. Null when the microphone does not exist.
    /// </summary>
    AudioClip? Start(string? device, bool loop, int lengthSec, int frequency);

    /// <summary>Ends the microphone's recording; nothing happens when it is not recording.</summary>
    void End(string? device);

    /// <summary>The sample of the clip that the microphone writes next; 0 when it is not recording.</summary>
    int GetPosition(string? device);

    bool IsRecording(string? device);
}

/// <summary>A device without a microphone.</summary>
public sealed class NoMicrophoneService : IMicrophoneService
{
    public IReadOnlyList<string> Devices => [];

    public (int MinFrequency, int MaxFrequency) GetDeviceCaps(string? device) => (0, 0);

    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) => null;

    public void End(string? device)
    {
    }

    public int GetPosition(string? device) => 0;

    public bool IsRecording(string? device) => false;
}

/// <summary>The microphone service of the current engine context.</summary>
public static class Microphone
{
    public static IReadOnlyList<string> Devices => EngineContext.Current.Microphone.Devices;

    public static (int MinFrequency, int MaxFrequency) GetDeviceCaps(string? device) => EngineContext.Current.Microphone.GetDeviceCaps(device);

    public static AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
        => EngineContext.Current.Microphone.Start(device, loop, lengthSec, frequency);

    public static void End(string? device) => EngineContext.Current.Microphone.End(device);

    public static int GetPosition(string? device) => EngineContext.Current.Microphone.GetPosition(device);

    public static bool IsRecording(string? device) => EngineContext.Current.Microphone.IsRecording(device);
}
