using System.Numerics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Ext;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.System;
using LocalServer.Tcp;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game's mode entries of the sample lobby, in the real boot sequence with the levels' bundle.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class ModeEntryTests
{
    private static readonly string contentFolder = BlockPuzzleFixture.ContentFolder;

    private static Client.Tests.Update.BundleFolder Levels() => new(("blockpuzzle", ["Scripts"],
        [.. new[] { "blockpuzzle/modes/Classic_0.json", "blockpuzzle/modes/Timed_0.json", "blockpuzzle/levels/Level_3.json",
                "blockpuzzle/tutorial/Tutorial_1.json", "blockpuzzle/tutorial/Tutorial_2.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(contentFolder, p))))]));

    [Fact]
    public void TheClassicTimedAndAdventureEntriesOpenTheBoardOnTheirMode()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        using var levels = Levels();
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            Client.Update.AssetCache.Instance.Package = levels.Package;
            Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
            PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.RunFrames(3);
        var mainRoot = UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
        scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
        (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        boot.Engine.Host.RunFrames(15);
        var input = boot.Engine.Host.Context.Input;
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        void ClickOn(GameObject target)
        {
            var at = camera.WorldToScreenPoint(target.Transform.Position);
            input.SetMousePosition(new Vector2(at.X, at.Y));
            boot.Engine.Host.RunFrames(2);
            input.SetMouseButton(0, true);
            boot.Engine.Host.RunFrame();
            input.SetMouseButton(0, false);
            boot.Engine.Host.RunFrame();
        }

        foreach (var (id, mode, level) in new[] { ("bpclassic", BlockPuzzleGameMode.Classic, "Classic_0"), ("bptimed", BlockPuzzleGameMode.Timed, "Timed_0"), ("bpadventure", BlockPuzzleGameMode.Adventure, "Level_3") })
        {
            ClickOn(UITools.GetSceneObject("Games/Grid/" + id, lobby)!);
            boot.Engine.Host.RunFrames(90);
            var manager = BlockPuzzleGameManager.instance!;
            Assert.Equal(mode, manager.gameMode);
            var levelManager = EngineObject.FindObjectOfType<LevelManager>()!;
            Assert.Equal(level, levelManager.LevelData!.Name);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
            Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
            Assert.Equal(mode == BlockPuzzleGameMode.Timed, EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TimerManager>()!.isRunning);
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            boot.Engine.Host.RunFrames(3);
            Assert.True(lobby.ActiveSelf);
        }
        Assert.Empty(boot.Engine.Errors());
    }
}
