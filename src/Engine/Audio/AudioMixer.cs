namespace Engine;

/// <summary>
/// A mixer of the sounds of the app: named volume parameters in decibels that its output groups follow. A
/// parameter starts at 0 dB (full volume); −80 dB or less is silence. Stored as a data asset:
/// <code>{ "exposedParameters": ["SoundVolume", "MusicVolume"] }</code>
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>The volume at or below which a group is silent.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The names of the parameters that scripts and components may set.</summary>
    public List<string> exposedParameters = [];

    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (name is null || !exposedParameters.Contains(name) || float.IsNaN(decibels)) return false;
        values[name] = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter; false for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        decibels = 0f;
        if (name is null || !exposedParameters.Contains(name)) return false;
        decibels = values.GetValueOrDefault(name);
        return true;
    }

    /// <summary>The linear gain of a volume in decibels: 10^(dB/20), and 0 at or below <see cref="SilentDecibels"/>.</summary>
    public static float GainOf(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Min(1f, MathF.Pow(10f, decibels / 20f));
}

/// <summary>
/// An output of a mixer: the sources routed to it sound at the gain of its volume parameter. Stored as a data
/// asset naming its mixer by path: <code>{ "mixer": "audio/Mixer", "volumeParameter": "SoundVolume" }</code>
/// </summary>
public sealed class AudioMixerGroup : DataAsset
{
    public AudioMixer? mixer;

    /// <summary>The mixer parameter this group's volume follows; none for a group at full volume.</summary>
    public string? volumeParameter;

    /// <summary>The group's linear gain now, 1 without a mixer or parameter.</summary>
    public float Gain =>
        mixer is not null && volumeParameter is not null && mixer.GetFloat(volumeParameter, out float db) ? AudioMixer.GainOf(db) : 1f;
}
