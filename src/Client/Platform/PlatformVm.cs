namespace Client.Platform;

/// <summary>
/// Attaching threads to the platform's virtual machine. The desktop has none, so attaching
/// always succeeds.
/// </summary>
public static class PlatformVm
{
    /// <summary>0 on success, as the platform reports it.</summary>
    public static int AttachCurrentThread() => 0;

    public static void DetachCurrentThread()
    {
    }
}
