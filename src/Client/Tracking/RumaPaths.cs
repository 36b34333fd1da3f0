using Engine;

namespace Qor_Dorn_SDK;

/// <summary>The app's persistent data folder, read from the engine once, for the SDK's files.</summary>
public static class RumaPaths
{
    // Process-wide: the SDK reads the data folder once, as the platform gives it, so its database worker never calls into the engine.
    private static string? s_persistentDataPath;
    private static volatile bool s_warmed;

    public static string PersistentDataPath
    {
        get
        {
            WarmupPersistentDataPath();
            return s_persistentDataPath ?? "";
        }
    }

    public static void WarmupPersistentDataPath()
    {
        if (s_warmed) return;
        s_persistentDataPath = Application.PersistentDataPath;
        s_warmed = true;
    }

    /// <summary>Reads the folder from the engine again on next use (tests move the data folder).</summary>
    internal static void Reset()
    {
        s_warmed = false;
        s_persistentDataPath = null;
        RumaDebugFileLog.Reset();
    }
}
