using Client.Platform;
using Engine;

namespace Gridmoor.Scripts.System;

/// <summary>The short vibration of a button press or a placed shape.</summary>
public sealed class HapticFeedback : Behaviour
{
    /// <summary>The preference key of the vibration setting (a float; above 0 is on).</summary>
    public const string VibrationPrefKey = BlockPuzzleTexts.VibrationKey;

    public enum HapticForce
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    /// <summary>True when the device can vibrate and the app may.</summary>
    public static bool IsSystemSupported() =>
        SystemInfo.SupportsVibration && Permission.HasUserAuthorizedPermission(Vibration.VibratePermission);

    public static bool IsVibrationEnabled() =>
        PlayerPrefs.HasKey(VibrationPrefKey) && PlayerPrefs.GetFloat(VibrationPrefKey, 0f) > 0f;

    /// <summary>Vibrates once for the force; false when the device cannot or the vibration failed (with a warning).</summary>
    public static bool TryHapticFeedback(HapticForce force)
    {
        try
        {
            if (!IsSystemSupported()) return false;
            long duration = force switch
            {
                HapticForce.Medium => 100,
                HapticForce.Heavy => 200,
                _ => 50,
            };
            Vibration.Vibrate([0, duration], -1);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning(BlockPuzzleTexts.HapticFailedWarning + e.Message);
            return false;
        }
    }

    public static void TriggerHapticFeedback(HapticForce force)
    {
        if (IsVibrationEnabled() && !TryHapticFeedback(force)) Debug.Log(BlockPuzzleTexts.HapticUnavailableLog);
    }
}

/// <summary>The device's vibrator, reached through the platform bridge on Android; elsewhere it does nothing.</summary>
public static class Vibration
{
    public const string VibratePermission = SimPlatform.VibratePermission;
    public const string PlayerClass = Qor_Dorn_SDK.RumaDeviceFingerprint.EngineEntryClass;
    public const string CurrentActivityField = Qor_Dorn_SDK.RumaDeviceFingerprint.CurrentActivityField;
    public const string SystemServiceMethod = SimPlatform.SystemServiceMethod;
    public const string VibratorService = SimPlatform.VibratorService;
    public const string VibrateMethod = SimPlatform.VibratePatternMethod;

    /// <summary>Plays the pattern (milliseconds, starting with a pause) from the repeat index on, or once for −1. A failure reaches the caller.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (Application.Platform != RuntimePlatform.Android) return;
        using var player = new AndroidJavaClass(PlayerClass);
        using var activity = player.GetStatic<AndroidJavaObject>(CurrentActivityField);
        using var vibrator = activity.Call<AndroidJavaObject>(SystemServiceMethod, VibratorService)
            ?? throw new PlatformCallException("The device has no vibrator service.");
        vibrator.Call(VibrateMethod, pattern, repeat);
    }
}

/// <summary>Marks a field that the editor draws with a type picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class SerializeTypePropertyAttribute : Attribute;

/// <summary>A type-picker field with the base type it offers.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CustomSerializeTypePropertyAttribute(Type description) : SerializeTypePropertyAttribute
{
    public Type Description { get; } = description;
}

/// <summary>Lets go of its director's timeline once it has played to the end.</summary>
public sealed class ClearDirectorBindingsAfterStop : Behaviour
{
    public PlayableDirector? director;
    public bool cleared;

    protected override void Awake() => director = GameObject.GetComponent<PlayableDirector>();

    protected override void Update()
    {
        if (cleared || director is null) return;
        if (director.Time >= director.Duration)
        {
            cleared = true;
            director.PlayableAsset = null;
            director.Stop();
        }
    }
}
