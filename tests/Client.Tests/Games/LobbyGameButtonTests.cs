using System.Numerics;
using Client.Common;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using LocalServer.Tcp;

namespace Client.Tests.Games;

/// <summary>Every game of the sample lobby opens from its labelled button, clicked with the mouse, and closes back to the lobby.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class LobbyGameButtonTests
{
    private static readonly string contentFolder = BlockPuzzle.BlockPuzzleFixture.ContentFolder;

    /// <summary>The games of the sample lobby, in its order.</summary>
    public static readonly string[] Games = ["plinko", "pinko", "lucky", "dropball", "billiards", "colorcube", "slots", "wheel", "cameras", "cockfight", "blockpuzzle", "bpclassic", "bptimed", "bpadventure"];

    /// <summary>The games whose content this boot provides (the round ids and the content folder): they are opened and closed here;
    /// the others open with their bundles in their own boot tests.</summary>
    public static readonly string[] Opened = ["plinko", "pinko", "lucky", "billiards", "blockpuzzle"];

    [Fact]
    public void EachGamesButtonOpensItAndBackShowsTheLobbyAgain()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        using var rounds = new Client.Tests.Update.BundleFolder(("rounds", ["Scripts"],
            [(LocalServer.Rounds.RoundService.IdsPath, File.ReadAllText(Path.Combine(contentFolder, LocalServer.Rounds.RoundService.IdsPath)))]));
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            Client.Update.AssetCache.Instance.Package = rounds.Package;
            BootSeams.Network = BootSeams.DefaultNetwork;
            Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;

        // The boot scene of the tests gives the main root a bare camera and no scaling: set both up as the first scene does.
        var mainRoot = UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
        scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
        (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        boot.Engine.Host.RunFrames(15);
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        var input = boot.Engine.Host.Context.Input;

        var grid = UITools.GetSceneObject("Games/Grid", lobby)!.Transform;
        Assert.Equal(Games, Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.Name));
        foreach (string id in Opened)
        {
            Assert.True(lobby.ActiveSelf, $"the lobby is hidden before {id}");
            var button = UITools.GetSceneObject("Games/Grid/" + id, lobby);
            Assert.True(button is not null && button.ActiveInHierarchy, $"no button for {id}");
            var at = camera.WorldToScreenPoint(button.Transform.Position);
            input.SetMousePosition(new Vector2(at.X, at.Y));
            boot.Engine.Host.RunFrames(2);
            input.SetMouseButton(0, true);
            boot.Engine.Host.RunFrame();
            input.SetMouseButton(0, false);
            boot.Engine.Host.RunFrames(3);
            Assert.Single(boot.Engine.Plain(m => m == $"Lobby: opening {id}."));
            Assert.False(lobby.ActiveSelf, $"the lobby still shows over {id}: {string.Join("; ", boot.Engine.Errors())}");

            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            boot.Engine.Host.RunFrames(3);
            Assert.Single(boot.Engine.Plain(m => m == $"Lobby: closed {id}."));
        }
        Assert.True(lobby.ActiveSelf);
        Assert.Empty(boot.Engine.Errors());
    }

}
