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

/// <summary>
/// The real boot sequence up to the sample lobby, with the game server, the sample scripts and the levels' bundle,
/// the main root fitted to the design as in the app, the tutorial marked as shown and the consent answered.
/// </summary>
internal sealed class BlockPuzzleLobbyBoot : IDisposable
{
    private static readonly string contentFolder = BlockPuzzleFixture.ContentFolder;

    private readonly IDisposable server;
    private readonly Client.Tests.Update.BundleFolder levels;

    public BlockPuzzleLobbyBoot()
    {
        var tcp = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        server = tcp;
        NetSettings.GameServerPort = tcp.Port;
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        levels = Levels();
        Boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            Client.Update.AssetCache.Instance.Package = levels.Package;
            Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
            PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
            PlayerPrefs.SetInt(Gridmoor.Scripts.Popups.MenuTexts.ConsentKey, Gridmoor.Scripts.Popups.MenuTexts.ConsentAccepted);
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        Boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        Boot.Engine.Host.RunFrames(3);
        MainRoot = UIRoots.GetMainRoot()!;
        Camera = BootScene.UiCameraOf(MainRoot);
        var scaling = MainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
        scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
        (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        Boot.Engine.Host.RunFrames(15);
        Input = Boot.Engine.Host.Context.Input;
        Lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
    }

    public BootScene Boot { get; }

    public GameObject MainRoot { get; }

    public Camera Camera { get; }

    public InputState Input { get; }

    public GameObject Lobby { get; }

    /// <summary>Moves the mouse over the object, then presses and releases the left button, a frame each.</summary>
    public void ClickOn(GameObject target)
    {
        var at = Camera.WorldToScreenPoint(target.Transform.Position);
        Input.SetMousePosition(new Vector2(at.X, at.Y));
        Boot.Engine.Host.RunFrames(2);
        Input.SetMouseButton(0, true);
        Boot.Engine.Host.RunFrame();
        Input.SetMouseButton(0, false);
        Boot.Engine.Host.RunFrame();
    }

    public void Dispose()
    {
        Boot.Dispose();
        levels.Dispose();
        server.Dispose();
    }

    private static Client.Tests.Update.BundleFolder Levels() => new(("blockpuzzle", ["Scripts"],
        [.. new[] { "blockpuzzle/modes/Classic_0.json", "blockpuzzle/modes/Timed_0.json", "blockpuzzle/levels/Level_3.json",
                "blockpuzzle/tutorial/Tutorial_1.json", "blockpuzzle/tutorial/Tutorial_2.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(contentFolder, p))))]));
}
