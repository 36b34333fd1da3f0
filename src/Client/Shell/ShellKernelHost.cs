using System.Runtime.CompilerServices;
using Client.Common;

namespace Client.Shell;

/// <summary>The kernel's view of the running client, installed when this assembly loads.</summary>
internal sealed class ShellKernelHost : IKernelHost
{
#pragma warning disable CA2255 // The shell is this assembly's composition root: the kernel must find it before any of its members runs.
    [ModuleInitializer]
    internal static void Install() => KernelHost.Install(new ShellKernelHost());
#pragma warning restore CA2255

    public (string ChannelId, string Branch, int Svn)? Channel =>
        AppData.ChannelData is { } channel ? (channel.ChannelID, channel.Branch, channel.Svn) : null;

    public bool IsLocalHotfix => BootSeams.Update.IsLocalHotfix;

    public string BuildLocalHotfixConfigUrl() => BootSeams.Update.BuildLocalHotfixConfigUrl();

    public void CollectScriptGarbage() => LuaModule.State?.CollectGarbage();

    public void ShowFatalError(int errorNumber) => QorPokerClient.ShowFatalError(UI.Views.ClientTexts.ErrorCodeLabel + errorNumber);
}
