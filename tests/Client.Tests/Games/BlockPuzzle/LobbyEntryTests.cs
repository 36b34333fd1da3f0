/*
 * Runs the boot sequence against a local server and checks the way from the lobby into the block
 * puzzle and back. The test clicks the lobby's button, inspects the panel and its manager, leaves
 * by the Back control, and opens the game again from a script. Both openings must show the same
 * panel object and the same manager.
 */
using System.Numerics;
using Client.Common;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.System;
using LocalServer.Tcp;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game opened from the lobby of the sample scripts, in the real boot sequence.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class LobbyEntryTests
{
    private static readonly string contentFolder = BlockPuzzleFixture.ContentFolder;

    [Fact]
    public void TheLobbyOpensTheGamePanelWhoseBackControlReturnsToTheLobby()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        // The port is known only after the server has started, and the client must have it before
        // the boot begins.
        NetSettings.GameServerPort = server.Port;
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        using var boot = new BootScene(_ =>
        {
            // This callback supplies the scripts, the default network and the startup
            // configuration; the boot run below depends on them.
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        boot.RunUntilState(AppState.AppRun);
        // Lets plain log messages through, since the test counts some of them at the end.
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.RunFrames(3);
        var mainRoot = UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        // Raise turns a script error into an exception, so a broken script fails the test at the
        // call.
        void Lua(string code) => LuaModule.State!.DoString(code, "test", Scripting.ScriptErrorMode.Raise);

        var input = boot.Engine.Host.Context.Input;
        void ClickOn(GameObject target)
        {
            // Moves the mouse to the target's place on screen and gives the interface two frames
            // to notice it. Press and release each get a frame of their own, so that both states
            // are seen.
            var at = camera.WorldToScreenPoint(target.Transform.Position);
            input.SetMousePosition(new Vector2(at.X, at.Y));
            boot.Engine.Host.RunFrames(2);
            input.SetMouseButton(0, true);
            boot.Engine.Host.RunFrame();
            input.SetMouseButton(0, false);
            boot.Engine.Host.RunFrame();
        }

        // The boot scene of the tests gives the main root no scaling: fit it to the design as the first scene
        // does, so that the games area is on screen, then find the game's labelled button there.
        var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
        scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
        (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        boot.Engine.Host.RunFrames(15);
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        var entry = UITools.GetSceneObject("Games/Grid/blockpuzzle", lobby);
        Assert.NotNull(entry);
        Assert.True(entry.ActiveInHierarchy);
        ClickOn(entry);
        boot.Engine.Host.RunFrames(3);

        var panel = PanelManager.getInstance().GetPanel("Games/BlockPuzzle/Game")!;
        Assert.NotNull(panel);
        Assert.Same(mainRoot.Transform, panel.Transform.Parent);
        var manager = BlockPuzzleGameManager.instance!;
        Assert.Same(panel, manager.GameObject);
        var states = panel.GetComponent<StateManager>()!;
        // Of the three screens only the main menu is on: entering from the lobby does not go
        // straight to a board.
        Assert.Equal([true, false, false], new[] { states.mainMenus[0], states.maps[0], states.games[0] }.Select(g => g.ActiveSelf));
        // Reads the level number through a script global, which shows that the scripts can reach
        // the C# manager too.
        Lua("__level = BlockPuzzleGameManager.instance.levelNum");
        Assert.Equal(0, LuaModule.State!.GetGlobal<int>("__level"));

        ClickOn(UITools.GetSceneObject("Back", panel)!);
        // Back only hides the panel; the checks after the next opening rely on it still existing.
        Assert.False(panel.ActiveSelf);
        Assert.Single(boot.Engine.Plain(m => m == "Block puzzle: back to the lobby."));

        Lua("""require("LobbyGames").Open("blockpuzzle")""");
        boot.Engine.Host.RunFrame();
        Assert.True(panel.ActiveSelf);
        Assert.Same(panel, PanelManager.getInstance().GetPanel("Games/BlockPuzzle/Game"));
        Assert.Same(manager, BlockPuzzleGameManager.instance);
        // One message comes from the click and one from the script call.
        Assert.Equal(2, boot.Engine.Plain(m => m.StartsWith("Block puzzle: opened", StringComparison.Ordinal)).Count);
        Assert.Empty(boot.Engine.Errors());
    }

}
