namespace Client.Common;

/// <summary>
/// What the kernel's utilities read of the running client: the channel of the configuration location,
/// the local hot-fix switch and the script state. The shell, the composition root above the kernel,
/// installs its own when this assembly loads, so the kernel never imports it.
/// </summary>
public interface IKernelHost
{
    /// <summary>The channel's id, branch and data revision; null when the channel data cannot be loaded.</summary>
    (string ChannelId, string Branch, int Svn)? Channel { get; }

    bool IsLocalHotfix { get; }

    string BuildLocalHotfixConfigUrl();

    /// <summary>A full collection of the running script state, when there is one.</summary>
    void CollectScriptGarbage();

    /// <summary>Shows the fatal dialog with the error number, which ends the app when closed, and stops the routines.</summary>
    void ShowFatalError(int errorNumber);
}

public static class KernelHost
{
    /// <summary>
    /// Process-wide because it is a fact of how this assembly is composed, not state of a host: the shell
    /// sets it once at assembly load, before any kernel member can run, and the host it installs reads
    /// the per-engine state itself.
    /// </summary>
    public static IKernelHost Current { get; private set; } = new Detached();

    /// <summary>Installs the shell's host; called once by the shell at assembly load.</summary>
    internal static void Install(IKernelHost host) => Current = host;

    /// <summary>No shell: no channel, no hot-fix, no script state.</summary>
    private sealed class Detached : IKernelHost
    {
        public (string ChannelId, string Branch, int Svn)? Channel => null;

        public bool IsLocalHotfix => false;

        public string BuildLocalHotfixConfigUrl() => throw new InvalidOperationException("No client shell is installed.");

        public void CollectScriptGarbage() { }

        public void ShowFatalError(int errorNumber) => AppLogger.Error("Fatal error " + errorNumber + " with no client shell to show it.");
    }
}
