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

    /// <summary>
    /// Waits for the open plinko board's ten server shots, checks that each lands in the hole its record names and
    /// that the script showed its reward, then closes the board and checks that it left the world empty.
    /// </summary>
    internal static void LandsTenServerShotsWhereTheirRecordsSay(BootScene boot)
    {
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == "Plinko: 10 balls launched.").Count == 1, TimeSpan.FromSeconds(20)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        var board = PlinkoBallManager.Instance;
        Assert.Same(Client.UI.Views.PanelManager.getInstance().GetPanel("UI/PlinkoBoard"), board.GameObject);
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

    /// <summary>The records of a shipped shot table, as its file holds them.</summary>
    private static int ShippedRecords(string path) =>
        (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, path)))!["List"] as System.Text.Json.Nodes.JsonArray)!.Count;

    /// <summary>The round service's id table, which comes in a bundle of its own.</summary>
    internal static Client.Tests.Update.BundleFolder RoundIds() => new(("rounds", ["Scripts"],
        [(RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, RoundService.IdsPath)))]));

    /// <summary>The real boot with the sample scripts, the start option naming the game, up to the run stage.</summary>
    internal static BootScene Boot(string game, TcpGameServer server, Client.Tests.Update.BundleFolder bundles)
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
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        // In the app the main root carries the UI root that the board's bridges measure from (the shot tables were
        // recorded under such a root); the boot scene of the tests gives it a bare root beside another UI root, so
        // the test gives the main root its UI root and names it before the scripts start.
        var mainRoot = Client.UI.Views.UIRoots.GetMainRoot()!;
        if (mainRoot.GetComponent<Client.UI.Core.UIRoot>() is null)
            mainRoot.AddComponent<Client.UI.Core.UIRoot>();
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
