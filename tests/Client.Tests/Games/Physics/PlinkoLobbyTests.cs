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
    public void TheStartOptionOpensTheBoardWhichAsksForTenShotsAndLaunchesEach()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var table = PlinkoRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScriptTests.SampleScripts();
        // The round service's id table comes in a bundle of its own.
        using var bundles = new Client.Tests.Update.BundleFolder(("rounds", ["Scripts"],
            [(RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, RoundService.IdsPath)))]));
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            SampleScriptTests.InstallStartupConfig();
            DebugSettings.LobbyGame = "plinko";
            Client.Update.AssetCache.Instance.Package = bundles.Package;
            Debug.Logger.FilterLogType = LogType.Log;
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        // In the app the main root carries the UI root that the board's bridges measure from; the boot scene of
        // the tests gives it a bare root beside another UI root, so the test names the main root.
        MiniGamePhysicsWorld.Instance.ReferenceTransform = Client.UI.Ext.UIRoots.GetMainRoot()!.Transform;

        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == "Plinko: 10 balls launched.").Count == 1, TimeSpan.FromSeconds(20)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        var board = PlinkoBallManager.Instance;
        Assert.Same(Client.UI.Ext.PanelManager.getInstance().GetPanel("UI/PlinkoBoard"), board.GameObject);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.False(Engine.Physics.AutoSimulation);
        var flying = board.GetComponentsInChildren<QorPlinkoBallItem>().Where(i => !i.Recycled && i.Transform.Parent != board.PoolRoot).ToList();
        Assert.Equal(10, flying.Count);
        // Every ball flies the shot the server sent: its signature and reward are those of a record of the table.
        var signatures = table.Records.Select(r => PlinkoRounds.Signature(r.Contacts, r.Result)).ToHashSet();
        Assert.All(flying, i => Assert.Contains(i.shotDataStr, signatures));
        Assert.All(flying, i => Assert.True(i.RewardNum > 0));
        Assert.Empty(boot.Engine.Errors());
        Assert.Equal(308, table.Records.Count);
    }
}
