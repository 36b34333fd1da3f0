using System.Collections;
using Engine;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Audio;

/// <summary>Applies a stored on/off switch to an exposed volume of the mixer: 0 dB when on, −80 dB when off.</summary>
internal static class MixerSwitch
{
    public const float OnDecibels = 0f;
    public const float OffDecibels = AudioMixer.SilentDecibels;

    /// <summary>A missing switch counts as on; any value but 0 is on.</summary>
    public static void Apply(AudioMixer? mixer, string key, string? parameter)
    {
        if (mixer is null || parameter is null) return;
        mixer.SetFloat(parameter, PlayerPrefs.GetInt(key, 1) != 0 ? OnDecibels : OffDecibels);
    }
}

/// <summary>The game's sound player: the named effects, one audio source, and a guard against piled-up repeats.</summary>
public sealed class SoundBase : SingletonBehaviour<SoundBase>
{
    /// <summary>How long a clip started by <see cref="PlaySoundOnce"/> refuses another start.</summary>
    public const float RepeatWindow = 0.1f;

    public AudioMixer? mixer;
    public string soundParameter = BlockPuzzleTexts.SoundVolumeParameter;
    public AudioClip? click;
    public AudioClip?[] swish = [];
    public AudioClip? coins;
    public AudioClip? coinsSpend;
    public AudioClip? luckySpin;
    public AudioClip? warningTime;
    public AudioClip? placeShape;
    public AudioClip? fillEmpty;
    public AudioClip? alert;
    public AudioClip?[] combo = [];
    public AudioSource? audioSource;

    private readonly HashSet<AudioClip> recentClips = [];

    protected override void Awake()
    {
        base.Awake();
        audioSource = GameObject.GetComponent<AudioSource>();
    }

    protected override void Start() => MixerSwitch.Apply(mixer, BlockPuzzleTexts.SoundKey, soundParameter);

    public void PlaySound(AudioClip? clip)
    {
        if (clip is not null && audioSource is not null) audioSource.PlayOneShot(clip);
    }

    /// <summary>Plays the clip unless it started less than <see cref="RepeatWindow"/> ago through this call.</summary>
    public void PlaySoundOnce(AudioClip? clip)
    {
        if (clip is null || !recentClips.Add(clip)) return;
        PlaySound(clip);
        StartRoutine(Forget(clip));
    }

    private IEnumerator Forget(AudioClip clip)
    {
        try
        {
            yield return new WaitForSeconds(RepeatWindow);
        }
        finally
        {
            recentClips.Remove(clip);
        }
    }

    /// <summary>Plays the clip after the delay, in a later frame even for a delay of 0.</summary>
    public void PlayDelayed(AudioClip? clip, float delay) => StartRoutine(Delayed(clip, delay));

    private IEnumerator Delayed(AudioClip? clip, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(clip);
    }

    /// <summary>Plays one of the clips, chosen uniformly, on the singleton.</summary>
    public void PlayRandom(AudioClip?[]? clips)
    {
        if (clips is not { Length: > 0 }) return;
        instance?.PlaySound(clips[GlobalRandom.Range(0, clips.Length)]);
    }
}

/// <summary>Applies the music switch to the mixer at scene start.</summary>
public sealed class MusicBase : Behaviour
{
    public AudioMixer? mixer;
    public string musicParameter = BlockPuzzleTexts.MusicVolumeParameter;

    protected override void Start() => MixerSwitch.Apply(mixer, BlockPuzzleTexts.MusicKey, musicParameter);
}

/// <summary>Plays its clips one per call, in order, wrapping round.</summary>
public sealed class UISoundSequence : Behaviour
{
    public AudioClip?[] clips = [];
    public int nextIndex;

    [Message]
    public void PlayNext()
    {
        if (clips is not { Length: > 0 }) return;
        if (nextIndex < 0 || nextIndex >= clips.Length) nextIndex = 0;
        SoundBase.instance?.PlaySound(clips[nextIndex]);
        nextIndex = (nextIndex + 1) % clips.Length;
    }
}
