/*
 * Plays each game from server to resting balls. A local TCP server gets a round service with the
 * game's table, the boot starts with that game's option, and the test runs frames until the script
 * logs its closing message. What the script printed is then compared with what the client did: the
 * results taken for lucky plinko, the zones of the balls for drop ball. Each test ends by
 * destroying the board and checking that the shared physics space has no entities left.
 */
using Client.Games.Physics;
using Client.Net;
using Client.Tests.Shell;
using Engine;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace Client.Tests.Games.Physics;

/// <summary>The lucky plinko and drop-ball games of the lobby, run by the sample scripts through the real boot with the round service.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class LuckyDropBallLobbyTests
{
    /// <summary>
    /// Keeps the result types in the order they are taken, so they can be compared one by one with
    /// those the script printed.
    /// </summary>
    private sealed class Results : ILuckyShotBookkeeper
    {
        public readonly List<int> Taken = [];

        public void TakeResult(int resultType, float engineTime) => Taken.Add(resultType);
    }

    [Fact]
    public void TheLuckyStartOptionPlaysTheServerShotsIntoTheResultsTheyName()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var table = LuckyRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        Assert.NotEmpty(table.Shots);
        using var bundles = PlinkoLobbyTests.RoundIds();
        var results = new Results();
        using var boot = PlinkoLobbyTests.Boot("lucky", server, bundles);
        // Current is static, so the finally block clears it even when the wait fails.
        LuckyShotBookkeeping.Current = results;
        try
        {
            // On a timeout the failure text lists the messages logged so far, which show where the
            // script stopped.
            Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == "Lucky: 3 shots played.").Count == 1, TimeSpan.FromSeconds(40)),
                string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        }
        finally
        {
            LuckyShotBookkeeping.Current = null;
        }
        // The result is the last word without its final character: a message ending in "for result
        // 4." gives 4.
        var named = boot.Engine.Plain(m => m.StartsWith("Lucky: shot ", StringComparison.Ordinal) && m.Contains("for result", StringComparison.Ordinal))
            .Select(m => int.Parse(m[(m.LastIndexOf(' ') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, named.Count);
        Assert.Equal(named, results.Taken);
        var board = LuckyPlinkoBallManager.Instance;
        Assert.Same(Client.UI.Views.PanelManager.getInstance().GetPanel("Games/LuckyPlinko/LuckyPlinkoBoard"), board.GameObject);
        Assert.Empty(boot.Engine.Errors());
        EngineObject.Destroy(board.GameObject);
        boot.Engine.Host.RunFrame();
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }

    [Fact]
    public void TheDropBallStartOptionFiresTheServerLaunchIntoTheZonesItNames()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var table = DropBallRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        Assert.NotEmpty(table.Launches);
        string content = SampleScriptTests.contentFolder;
        // The bundles carry the round ids and each file directly in the drop-ball content folder,
        // under the paths they have in the content.
        using var bundles = new Client.Tests.Update.BundleFolder(
            ("rounds", ["Scripts"], [(RoundService.IdsPath, File.ReadAllBytes(Path.Combine(content, RoundService.IdsPath)))]),
            ("dropball", ["Scripts"], [.. Directory.GetFiles(Path.Combine(content, "Games", "DropBall")).Select(f => ("Games/DropBall/" + Path.GetFileName(f), File.ReadAllBytes(f)))]));
        using var boot = PlinkoLobbyTests.Boot("dropball", server, bundles);
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Drop ball: the balls rest", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(40)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));
        string rest = boot.Engine.Plain(m => m.StartsWith("Drop ball: the balls rest", StringComparison.Ordinal))[0];
        // "Drop ball: the balls rest in zones K; the server named K."
        string[] words = rest.TrimEnd('.').Replace(";", "", StringComparison.Ordinal).Split(' ');
        // With the full stop and semicolon gone, word 7, counted from 0, holds the zones the balls
        // rest in and the last word those the server named.
        Assert.Equal(words[^1], words[7]);
        var board = DropBallShotManager.Instance;
        // The key is worked out again from where the balls lie, so the script's message alone is
        // not enough to pass.
        Assert.Equal(int.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture), DropBallShotManager.ShotKey([.. board.ballList.Select(b => b!.Transform.LocalPosition)]));
        Assert.Empty(boot.Engine.Errors());
        EngineObject.Destroy(board.GameObject);
        boot.Engine.Host.RunFrame();
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }
}
