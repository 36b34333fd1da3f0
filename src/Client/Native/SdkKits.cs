using Client.Shell;

namespace Client.Native;

// The SDK kits that the root client object starts one after another. The desktop build carries
// none of the phone SDKs behind them, so starting, pausing and releasing reach nothing yet.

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
