using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Tcp;

namespace Client.Tests.Shell;

/// <summary>The app's sample scripts, run by the real boot sequence in a headless engine.</summary>
public sealed class SampleScriptTests
{
    private static readonly string contentFolder = FindContentFolder();

    [Fact]
    public void TheMainScriptStartsInTheRunStageGreetsTheGameServerAndQuitsOnEscape()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
        }, modules: AppRunState.CreateClientModules);

        boot.RunUntilState(AppState.AppRun);
        // Start-up keeps errors only; the script's reply line is plain.
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.RunFrame();

        Assert.Equal(1, PrefsStore.GetInt("LaunchCount", 0));
        Assert.Empty(boot.Engine.Errors());
        Assert.Empty(boot.Engine.Warnings(m => m.Contains("does not exist")));
        Assert.Empty(assets.Repairs);
        Assert.False(boot.Engine.Host.QuitRequested);

        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Game server replied: hello")).Count == 1, TimeSpan.FromSeconds(10)));

        boot.Engine.Host.Context.Input.PressKey(KeyCode.Escape);
        boot.Engine.Host.Context.Input.ReleaseKey(KeyCode.Escape);
        boot.Engine.Host.RunFrame();
        Assert.True(boot.Engine.Host.QuitRequested);
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QorPoker.slnx")))
                return Path.Combine(dir.FullName, "src", "App", "content");
        throw new DirectoryNotFoundException("The repository with the app's content was not found above " + AppContext.BaseDirectory);
    }
}
