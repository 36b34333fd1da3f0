using Client.Common;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace Client.Tests.Games.Physics;

/// <summary>The plinko game of the lobby, run by the sample scripts through the real boot with the round service.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class PlinkoLobbyTests
{
    [Fact]
    public void TheStartOptionOpensTheBoardWhoseTenServerShotsLandWhereTheirRecordsSay()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var table = PlinkoRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        using var bundles = RoundIds();
        using var boot = Boot("plinko", server, bundles);

        LandsTenServerShotsWhereTheirRecordsSay(boot);
        Assert.Equal(ShippedRecords(PlinkoRounds.TablePath), table.Records.Count);
    }

    // The board's bridges measure from the main root, whose scale follows the screen's height with a bare root
    // (1/360 at 720 pixels, 1/768 at 1920) and stays at 1/540 with the app's design scaling: a player's window of
    // any size sees each server shot land in the hole its record names.
    [Theory]
    [InlineData(1920, 1080, true, 1080)]
    [InlineData(1280, 720, true, 1080)]
    [InlineData(1080, 1920, true, 1080)]
    [InlineData(1280, 720, false, 720)]
    [InlineData(2400, 1080, false, 1080)]
    [InlineData(1080, 1920, false, 1536)]
    public void TheServerShotsLandAsRecordedInEveryScreenSize(int width, int height, bool designScaling, int rootHeight)
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        PlinkoRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        using var bundles = RoundIds();
        using var boot = Boot("plinko", server, bundles, (width, height), designScaling);

        LandsTenServerShotsWhereTheirRecordsSay(boot);
        Assert.Equal(2f / rootHeight, Client.UI.Views.UIRoots.GetMainRoot()!.Transform.LocalScale.X);
    }

    /// <summary>
    /// Waits for the open plinko board's ten server shots, checks that each lands in the hole its record names and
    /// that the script showed its reward, then closes the board and checks that it left the world empty.
    /// </summary>
    internal static void LandsTenServerShotsWhereTheirRecordsSay(BootScene boot)
    {
        var (expected, landed) = TenLandings(boot);
        var board = PlinkoBallManager.Instance;

        // Each ball ends in the hole its record names, and the script showed each landing's reward.
        Assert.All(landed, l => Assert.Equal(expected[l.Key].shotDataStr, l.Value));
        var shown = boot.Engine.Plain(m => m.StartsWith("Plinko: PlinkoBall", StringComparison.Ordinal));
        Assert.Equal(10, shown.Count);
        foreach (var (name, (_, reward)) in expected)
            Assert.Contains($"Plinko: {name} landed, reward {reward}.", shown);
        Assert.Equal(0, board.GetCurGameBallNum());

        // Closing the board takes its bodies out of the process's world and puts the engine's step back.
        EngineObject.Destroy(board.GameObject);
        boot.Engine.Host.RunFrame();
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
        Assert.True(Engine.Physics.AutoSimulation);
        Assert.Empty(boot.Engine.Errors());
    }

    /// <summary>
    /// Waits for the open plinko board's ten server shots and their landings: per ball, the record it was shot with
    /// and the signature of the hole it ended in.
    /// </summary>
    internal static (Dictionary<string, (string shotDataStr, int RewardNum)> Expected, Dictionary<string, string> Landed) TenLandings(BootScene boot)
    {
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == "Plinko: 10 balls launched.").Count == 1, TimeSpan.FromSeconds(20)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        var board = PlinkoBallManager.Instance;
        Assert.Same(Client.UI.Views.PanelManager.getInstance().GetPanel("Games/Plinko/PlinkoBoard"), board.GameObject);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.False(Engine.Physics.AutoSimulation);
        var flying = board.GetComponentsInChildren<QorPlinkoBallItem>().Where(i => !i.Recycled && i.Transform.Parent != board.PoolRoot).ToList();
        Assert.Equal(10, flying.Count);
        var expected = flying.ToDictionary(i => i.GameObject.Name, i => (i.shotDataStr, i.RewardNum));
        var landed = new Dictionary<string, string>();
        Assert.True(boot.Engine.Host.RunUntil(() =>
        {
            foreach (var item in flying)
                if (item.Recycled && !landed.ContainsKey(item.GameObject.Name))
                    landed[item.GameObject.Name] = PlinkoTexts.Signature(item.dataS);
            return landed.Count == 10;
        }, TimeSpan.FromSeconds(30)));
        return (expected, landed);
    }

    /// <summary>The records of a shipped shot table, as its file holds them.</summary>
    private static int ShippedRecords(string path) =>
        (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, path)))!["List"] as System.Text.Json.Nodes.JsonArray)!.Count;

    /// <summary>The round service's id table, which comes in a bundle of its own.</summary>
    internal static Client.Tests.Update.BundleFolder RoundIds() => new(("rounds", ["Scripts"],
        [(RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, RoundService.IdsPath)))]));

    /// <summary>
    /// The real boot with the sample scripts, the start option naming the game, up to the run stage; with
    /// <paramref name="screen"/> in a screen of that size, and with <paramref name="designScaling"/> the main root
    /// scales as the app's first scene sets it (the design kept whole in height).
    /// </summary>
    internal static BootScene Boot(string game, TcpGameServer server, Client.Tests.Update.BundleFolder bundles,
        (int Width, int Height)? screen = null, bool designScaling = false)
    {
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScriptTests.SampleScripts();
        var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            SampleScriptTests.InstallStartupConfig();
            DebugSettings.LobbyGame = game;
            Client.Update.AssetCache.Instance.Package = bundles.Package;
            Debug.Logger.FilterLogType = LogType.Log;
            if (screen is { } size)
                Screen.SetSize(size.Width, size.Height);
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        // In the app the main root carries the UI root that the board's bridges measure from (the shot tables were
        // recorded under such a root); the boot scene of the tests gives it a bare root beside another UI root, so
        // the test gives the main root its UI root and names it before the scripts start.
        var mainRoot = Client.UI.Views.UIRoots.GetMainRoot()!;
        var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>() ?? mainRoot.AddComponent<Client.UI.Core.UIRoot>();
        if (designScaling)
        {
            scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
            (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
        }
        MiniGamePhysicsWorld.Instance.ReferenceTransform = mainRoot.Transform;
        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        return boot;
    }

    [Fact]
    public void ThePinkoStartOptionOpensItsBoardWhoseServerShotsLandInTheHolesTheirRecordsName()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var table = PinkoRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        using var bundles = RoundIds();
        var results = new List<PinkoBallResult>();
        using var boot = Boot("pinko", server, bundles);
        Client.Common.MarlowDelegates.ObjectDelegate record = (_, payload) => results.Add((PinkoBallResult)payload!);
        PinkoBallManager.onBallDownOver += record;
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Pinko: 10 balls launched", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(20)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        var board = PinkoBallManager.Instance;
        var flying = board.GetComponentsInChildren<QorPinkoBallItem>().Where(i => i.Transform.Parent != board.PoolRoot).ToList();
        Assert.Equal(10, flying.Count);
        var expected = flying.ToDictionary(i => i.GameObject.Name, i => (i.shotDataStr, i.RewardNum));
        Assert.True(boot.Engine.Host.RunUntil(() => results.Count == 10, TimeSpan.FromSeconds(30)));
        PinkoBallManager.onBallDownOver -= record;

        // Each ball lands in the hole its record names, and the script was told of every landing.
        foreach (var result in results)
        {
            Assert.EndsWith(PlinkoRounds.SignatureSeparator + result.LandingResult, expected[result.BallName].shotDataStr);
            Assert.Equal(expected[result.BallName].RewardNum, result.LandingReward);
        }
        Assert.True(results.Last().IsLastBall);
        Assert.Single(boot.Engine.Plain(m => m == "Pinko: landing 10 of 10."));
        Assert.Empty(boot.Engine.Errors());
        Assert.Equal(ShippedRecords(PinkoRounds.TablePath), table.Records.Count);
        EngineObject.Destroy(board.GameObject);
        boot.Engine.Host.RunFrame();
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }
}
