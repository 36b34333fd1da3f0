using System.Buffers.Binary;
using Engine;

namespace Client.Platform;

/// <summary>The simulated phone's microphone, as the scenario describes it.</summary>
public sealed class SimMicrophoneSettings
{
    /// <summary>Whether the phone has a microphone at all.</summary>
    public bool HasDevice { get; set; } = true;

    /// <summary>The highest sample rate the microphone reports, in Hz; 0 means any rate.</summary>
    public int MaxFrequency { get; set; } = 48000;

    /// <summary>
    /// A WAV file (16-bit PCM, mono) that the microphone "hears", relative to the app's content folder or
    /// absolute; empty or missing for silence. It is heard once from the start of each recording, then silence.
    /// </summary>
    public string WavFile { get; set; } = DefaultWavFile;

    /// <summary>The sample voice the app ships.</summary>
    public const string DefaultWavFile = "voice/sample-voice.wav";
}

/// <summary>
/// The phone's microphone, simulated: a recording fills its clip with the scenario's WAV file at the recording's
/// rate, and its position advances with the engine's time times the rate, so headless runs are exact. A recording
/// that does not loop stops at the clip's end and keeps reporting that position until it is ended. A test may
/// drive the position itself, frame by frame (<see cref="DrivenPosition"/>).
/// </summary>
public sealed class SimMicrophone(SimMicrophoneSettings settings) : IMicrophoneService
{
    public const string DeviceName = "Simulated microphone";

    private AudioClip? clip;
    private bool loop;
    private float startedAt;

    public SimMicrophoneSettings Settings { get; } = settings;

    /// <summary>When set, the recording position (clamped to the clip) in place of the one the engine's time gives.</summary>
    public int? DrivenPosition { get; set; }

    /// <summary>How often a recording was started.</summary>
    public int Starts { get; private set; }

    /// <summary>The rate of the last started recording, in Hz.</summary>
    public int LastFrequency { get; private set; }

    public IReadOnlyList<string> Devices => Settings.HasDevice ? [DeviceName] : [];

    public (int MinFrequency, int MaxFrequency) GetDeviceCaps(string? device) => Exists(device) ? (0, Settings.MaxFrequency) : (0, 0);

    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        if (!Exists(device)) return null;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSec);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        End(device);
        var made = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency, false);
        if (!string.IsNullOrEmpty(Settings.WavFile) && File.Exists(SimPlatform.ContentFile(Settings.WavFile)))
        {
            try
            {
                var (samples, rate) = WavFile.ReadMono16(SimPlatform.ContentFile(Settings.WavFile));
                made.SetData(AtRate(samples, rate, frequency, made.Samples), 0);
            }
            catch (IOException e)
            {
                Debug.LogError($"The simulated microphone hears silence: {e.Message}");
            }
        }
        clip = made;
        this.loop = loop;
        startedAt = Time.UnscaledTime;
        Starts++;
        LastFrequency = frequency;
        return made;
    }

    public void End(string? device)
    {
        if (Exists(device)) clip = null;
    }

    public int GetPosition(string? device)
    {
        if (!Exists(device) || clip is null) return 0;
        long samples = clip.Samples;
        long position = DrivenPosition ?? (long)Math.Floor((Time.UnscaledTime - (double)startedAt) * clip.Frequency + 1e-3);
        if (position < 0) position = 0;
        if (samples == 0) return 0;
        return (int)(loop ? position % samples : Math.Min(position, samples));
    }

    public bool IsRecording(string? device) => Exists(device) && clip is not null;

    private bool Exists(string? device) => Settings.HasDevice && (device is null || device == DeviceName);

    /// <summary>The sound at another rate (the sample at or just before each time), cut to the clip's length.</summary>
    private static float[] AtRate(float[] samples, int from, int to, int length)
    {
        long count = Math.Min(length, (long)samples.Length * to / from);
        var result = new float[count];
        for (long i = 0; i < count; i++) result[i] = samples[Math.Min(samples.Length - 1, i * from / to)];
        return result;
    }
}

/// <summary>Reads the samples of a WAV file of 16-bit PCM in one channel.</summary>
public static class WavFile
{
    /// <summary>The largest WAV file read: ten minutes of 16-bit samples at 48 kHz, far more than a recording lasts.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The samples as floats in [−1, 1) and the file's rate; an unreadable or other kind of file is an <see cref="InvalidDataException"/>.</summary>
    public static (float[] Samples, int Frequency) ReadMono16(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, MaxFileBytes, "WAV file");
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file.");
        int rate = 0;
        bool format = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (body + size > bytes.Length) throw new InvalidDataException($"{path} ends inside a chunk.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"{path} has a short format chunk.");
                int kind = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (kind != 1 || channels != 1 || bits != 16 || rate <= 0)
                    throw new InvalidDataException($"{path} is not 16-bit PCM in one channel.");
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) throw new InvalidDataException($"{path} has its samples before its format.");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2 * i)) / 32768f;
                return (samples, rate);
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path} has no samples.");
    }
}
