using Client.Shell;

namespace Client.Native;

// The SDK kits that the root client object starts one after another. The desktop build carries
// none of the phone SDKs behind them, so starting, pausing and releasing reach nothing yet.

/// <summary>The install-attribution SDK bridge.</summary>
public sealed class AttributionTracker : LazySingleton<AttributionTracker>
{
    public override void InitKit()
    {
    }

    /// <summary>The attribution JSON the SDK delivered; null while there is none (the desktop has no attribution SDK).</summary>
    public string? GetAttribution() => null;
}

/// <summary>The messaging and analytics SDK bridge.</summary>
public sealed class AnalyticsUtils : LazySingleton<AnalyticsUtils>
{
    public override void InitKit()
    {
    }
}

/// <summary>The social SDK bridge.</summary>
public sealed class FBToolKit : LazySingleton<FBToolKit>
{
    public override void InitKit()
    {
    }

    private static readonly Engine.ContextLocal<List<string>> appEvents = new(static () => []);

    /// <summary>Reports app activation to the social SDK.</summary>
    public static void FacebookActivateApp()
    {
    }

    /// <summary>The app events logged so far in this engine; this build has no social SDK, so they are recorded.</summary>
    public static IReadOnlyList<string> AppEvents => appEvents.Value;

    /// <summary>Logs a named app event with a value and parameters to the social SDK.</summary>
    public static void FacebookLogAppEvent(string eventName, float value, Dictionary<string, object>? parameters) =>
        appEvents.Value.Add(eventName ?? "");
}
