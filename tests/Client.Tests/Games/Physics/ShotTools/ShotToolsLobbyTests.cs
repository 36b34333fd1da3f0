using Client.Common;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using LocalServer.Tcp;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The ball boards' shot tools of a debug run, opened from their lobby buttons through the real boot: the plinko
/// and pinko test scenes open with their board beside the lobby and close again with the lobby's back; the lucky
/// plinko launch test tool runs the lobby script's batch of pairs, each landing where the round table files it. A
/// run without debug offers none of them. The boards opened after the tool scenes, in the same process, land as
/// their goldens and shipped tables say.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class ShotToolsLobbyTests
{
    private static BootScene Boot(bool debug, Client.Tests.Update.BundleFolder rounds)
    {
        var assets = SampleScriptTests.SampleScripts();
        var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            SampleScriptTests.InstallStartupConfig();
            DebugSettings.DebugMode = debug;
            Client.Update.AssetCache.Instance.Package = rounds.Package;
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        boot.RunUntilState(AppState.AppRun);
        return boot;
    }

    private static Client.Tests.Update.BundleFolder Rounds() => new(("rounds", ["Scripts"],
        [(LocalServer.Rounds.RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, LocalServer.Rounds.RoundService.IdsPath)))]));

    [Fact]
    public void ARunWithoutDebugHasNoToolButtons()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        using var rounds = Rounds();
        using var boot = Boot(false, rounds);
        boot.Engine.Host.RunFrames(15);
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        Assert.NotNull(UITools.GetSceneObject("Games/Grid/plinko", lobby));
        foreach (string id in new[] { "plinkotool", "pinkotool", "luckytool" })
            Assert.Null(UITools.GetSceneObject("Games/Grid/" + id, lobby));
    }

    [Fact]
    public void TheToolScenesOpenFromTheirLobbyButtonsAndTheLobbyScriptRunsALuckyBatch() => RunScenario();

    // The lobby's engine ends with the scenario; the boards that follow open in engines of their own, on the
    // process's one physics world, and must land as they do in a process where nothing ran before.
    [Fact]
    public void BoardsOpenedAfterTheToolScenesGiveTheirStoredTracesAndTables()
    {
        RunScenario();
        using (var plinko = new PlinkoScene())
            Assert.Equal(PlinkoTraceTests.Golden, plinko.Trace(PlinkoTraceTests.Seed));
        using (var pinko = new PinkoScene())
            Assert.Equal(PinkoBoardTests.Golden, pinko.Trace(PinkoBoardTests.TraceSeed));
        using (var lucky = new LuckyPlinkoScene())
            Assert.Equal(LuckyPlinkoTraceTests.Golden, lucky.Trace(LuckyPlinkoTraceTests.Seed));
        Assert.Equal(DropBallTraceTests.Golden, DropBallTraceTests.FreshTrace());
        string shipped = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = Client.Tests.UI.Core.UiScene.Fixtures }, 0.02f);
        var plinkoTable = ShotTableFiles.FromJson(File.ReadAllText(Path.Combine(shipped, LocalServer.Rounds.PlinkoRounds.TablePath)));
        plinkoTable.List = [.. plinkoTable.List.Take(6)];
        Assert.All(ShotTableCheck.CheckPlinko(plinkoTable, 1, () => host.RunFrame()), r => Assert.True(r.Passed, r.ToString()));
        var pinkoTable = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Path.Combine(shipped, LocalServer.Rounds.PinkoRounds.TablePath)));
        pinkoTable.List = [.. pinkoTable.List.Take(6)];
        Assert.All(ShotTableCheck.CheckPinko(pinkoTable, 1, () => host.RunFrame()), r => Assert.True(r.Passed, r.ToString()));
    }

    // In the app's one engine the ball games that follow a tool scene land as their round tables say. The board
    // measures from the main root, as in the app, at the boot's scale, where the round table holds (see
    // PlinkoLobbyTests).
    [Fact]
    public void ThePlinkoGameOpenedAfterTheToolScenesLandsItsServerShotsWhereTheirRecordsSay()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = LocalServer.Rounds.RoundService.FromContent(SampleScriptTests.contentFolder);
        LocalServer.Rounds.PlinkoRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        RunScenario(server, boot =>
        {
            LuaModule.State!.DoString("""require("LobbyGames").Open("plinko", PanelManager.getInstance():GetPanel("UI/LobbyPanel"))""", "test", Scripting.ScriptErrorMode.Raise);
            PlinkoLobbyTests.LandsTenServerShotsWhereTheirRecordsSay(boot);
        });
    }

    /// <summary>
    /// The tool buttons' scenario in a lobby booted against <paramref name="gameServer"/> (a bare one when none is
    /// given); <paramref name="after"/>, when given, runs in the same lobby once the tool scenes closed, with the
    /// main root as the world's reference and scaled as the boot left it.
    /// </summary>
    private static void RunScenario(TcpGameServer? gameServer = null, Action<BootScene>? after = null)
    {
        Engine.Rendering.Texture2D.Decoder ??= new Client.Tests.UI.Core.FixturePngDecoder();
        using var ownServer = gameServer is null ? new TcpGameServer(NetSettings.DefaultPacketKey).Start() : null;
        var server = gameServer ?? ownServer!;
        NetSettings.GameServerPort = server.Port;
        using var rounds = Rounds();
        using var boot = Boot(true, rounds);
        Debug.Logger.FilterLogType = LogType.Log;
        var host = boot.Engine.Host;
        var mainRoot = UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
        var bootScaling = (scaling.scalingStyle, scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight);
        scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
        (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        if (after is not null)
            MiniGamePhysicsWorld.Instance.ReferenceTransform = mainRoot.Transform;
        host.RunFrames(15);
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        var input = host.Context.Input;
        string Said() => string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message));

        void OpenFromLobby(string id)
        {
            var button = UITools.GetSceneObject("Games/Grid/" + id, lobby);
            Assert.True(button is not null && button.ActiveInHierarchy, $"no button for {id}: {Said()}");
            var at = camera.WorldToScreenPoint(button.Transform.Position);
            input.SetMousePosition(new Vector2(at.X, at.Y));
            host.RunFrames(2);
            input.SetMouseButton(0, true);
            host.RunFrame();
            input.SetMouseButton(0, false);
            host.RunFrames(3);
            Assert.Single(boot.Engine.Plain(m => m == $"Lobby: opening {id}."));
            Assert.False(lobby.ActiveSelf);
        }
        void Back()
        {
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            host.RunFrames(3);
            Assert.True(lobby.ActiveSelf);
            Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
        }

        // The plinko and pinko test scenes: the board beside the lobby under the main root, the tool with its debug view.
        OpenFromLobby("plinkotool");
        var plinko = Assert.Single(mainRoot.GetComponentsInChildren<PlinkoBallManager>());
        Assert.Same(mainRoot.Transform, plinko.Transform.Parent);
        Assert.True(PlinkoBallTestManager.Exists);
        Assert.NotNull(PlinkoBallTestManager.Instance.GetComponent<ShotToolDebugView>());
        Back();
        Assert.False(PlinkoBallTestManager.Exists);
        Assert.Empty(mainRoot.GetComponentsInChildren<PlinkoBallManager>());

        OpenFromLobby("pinkotool");
        Assert.Same(mainRoot.Transform, Assert.Single(mainRoot.GetComponentsInChildren<PinkoBallManager>()).Transform.Parent);
        Assert.True(PinkoBallTestManager.Exists);
        Back();
        Assert.False(PinkoBallTestManager.Exists);

        // The lucky tool: the script's pairs each land in the result node the shipped round table files them under.
        OpenFromLobby("luckytool");
        Assert.True(LuckyPlinkoBallTestManager.Exists);
        var tool = LuckyPlinkoBallTestManager.Instance;
        boot.Engine.RunUntil(() => boot.Engine.Plain(m => m == "Shot tools: the lucky batch ended.").Any(), 3000);
        Assert.Single(boot.Engine.Plain(m => m == "Shot tools: the lucky batch started."));
        var table = LocalServer.Rounds.LuckyRounds.Parse(File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, LocalServer.Rounds.LuckyRounds.TablePath)));
        Assert.Equal(3, tool.TestResults.Count);
        Assert.All(tool.TestResults, r =>
        {
            var filed = Assert.Single(table, s => s.Force.SequenceEqual([r.force.X, r.force.Y, r.force.Z]) && s.Kick.SequenceEqual([r.efForce.X, r.efForce.Y, r.efForce.Z]));
            Assert.Equal(filed.Result, (int)r.rewardResultType);
        });
        Assert.NotNull(tool.LastGroupedPath);
        File.Delete(tool.LastGroupedPath);
        if (tool.LastReportPath is not null)
            File.Delete(tool.LastReportPath);
        Back();
        Assert.False(LuckyPlinkoBallTestManager.Exists);
        Assert.Empty(boot.Engine.Errors());
        if (after is null)
            return;
        (scaling.scalingStyle, scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = bootScaling;
        host.RunFrames(2);
        after(boot);
    }
}
