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
/// the main root fitted to the design as in the app and, unless asked otherwise, the tutorial marked as shown, and the consent answered.
/// </summary>
internal sealed class BlockPuzzleLobbyBoot : IDisposable
{
    private static readonly string contentFolder = BlockPuzzleFixture.ContentFolder;

    private readonly IDisposable server;
    private readonly Client.Tests.Update.BundleFolder levels;

    /// <param name="dataRoot">The app's data folder; a new one when absent.</param>
    public BlockPuzzleLobbyBoot(bool tutorialShown = true, string? dataRoot = null)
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
            File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath(), overwrite: true);
            if (tutorialShown) PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
            PlayerPrefs.SetInt(Gridmoor.Scripts.Popups.MenuTexts.ConsentKey, Gridmoor.Scripts.Popups.MenuTexts.ConsentAccepted);
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder, dataRoot: dataRoot);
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

    private Vector2 ScreenOf(Vector3 world)
    {
        var at = Camera.WorldToScreenPoint(world);
        return new Vector2(at.X, at.Y);
    }

    /// <summary>
    /// Drags the first deck shape that fits to the first position where it fits (and that <paramref name="wanted"/> accepts), with mouse states only: a press
    /// over its first block, moves across frames correcting by what is left to its cell, and a release. True when
    /// the shape was placed; false when no shape fits.
    /// </summary>
    public bool PlaceFirstFittingShape(Func<Gridmoor.Scripts.Gameplay.Shape, int, int, bool>? wanted = null)
    {
        var host = Boot.Engine.Host;
        var field = EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.FieldManager>()!;
        var decks = EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.CellDeckManager>()!;
        Gridmoor.Scripts.Gameplay.Shape? shape = null;
        (int X, int Y) at = default;
        foreach (var candidate in decks.GetShapes())
        {
            var blocks = candidate.GetActiveItems();
            for (int y = -4; y < field.Rows && shape is null; y++)
                for (int x = -4; x < field.Columns && shape is null; x++)
                    if (field.CanPlaceAt(blocks, x, y) && (wanted is null || wanted(candidate, x, y))) (shape, at) = (candidate, (x, y));
            if (shape is not null) break;
        }
        if (shape is null) return false;
        int placed = 0;
        Action<Gridmoor.Scripts.Gameplay.Shape> count = _ => placed++;
        Gridmoor.Scripts.System.EventManager.GetEvent<Gridmoor.Scripts.Gameplay.Shape>(Gridmoor.Scripts.System.EGameEvent.ShapePlaced).Subscribe(count);
        try
        {
            var first = shape.GetActiveItems()[0];
            var target = field.cells[first.GetPosition().y + at.Y, first.GetPosition().x + at.X];
            var pointer = ScreenOf(first.Transform.Position);
            Input.SetMousePosition(pointer);
            host.RunFrames(2);
            Input.SetMouseButton(0, true);
            host.RunFrame();
            for (int step = 0; step < 6; step++)
            {
                pointer += ScreenOf(target.Transform.Position) - ScreenOf(first.Transform.Position);
                Input.SetMousePosition(pointer);
                host.RunFrames(40);
            }
            Input.SetMouseButton(0, false);
            host.RunFrames(2);
        }
        finally
        {
            Gridmoor.Scripts.System.EventManager.GetEvent<Gridmoor.Scripts.Gameplay.Shape>(Gridmoor.Scripts.System.EGameEvent.ShapePlaced).Unsubscribe(count);
        }
        return placed == 1;
    }

    public void Dispose()
    {
        Boot.Dispose();
        levels.Dispose();
        server.Dispose();
    }

    private static Client.Tests.Update.BundleFolder Levels() => new(("blockpuzzle", ["Scripts"],
        [.. new[] { "Games/BlockPuzzle/modes/Classic_0.json", "Games/BlockPuzzle/modes/Timed_0.json", "Games/BlockPuzzle/levels/Level_2.json", "Games/BlockPuzzle/levels/Level_3.json",
                "Games/BlockPuzzle/tutorial/Tutorial_1.json", "Games/BlockPuzzle/tutorial/Tutorial_2.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(contentFolder, p))))]));
}
