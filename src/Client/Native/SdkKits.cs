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

    /// <summary>Reports app activation to the social SDK.</summary>
    public static void FacebookActivateApp()
    {
    }
}
