using System.Text;
using System.Text.Json.Nodes;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.Tests.Games.Physics;
using Client.Tests.Shell;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace Client.Tests.Games;

/// <summary>
/// The scripts' round client against the real loopback round service, with the answers held back, repeated, damaged
/// or swapped on their way: each answer reaches the request whose number it echoes, or is dropped with a log line.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class RoundAnswerTests
{
    /// <summary>
    /// The round service of the content folder behind a hook that sees each request's answer and says which frames
    /// go out in its place.
    /// </summary>
    private static RoundService Attach(TcpGameServer server, Action<RoundService> register, Func<int, GameFrame, RoundService, IEnumerable<GameFrame>> send)
    {
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        register(rounds);
        int asked = 0;
        server.Answer(rounds.RequestId, frame => [.. send(Interlocked.Increment(ref asked), rounds.Answer(frame), rounds)]);
        return rounds;
    }

    private static void Lua(string code) => LuaModule.State!.DoString(code, "test", Scripting.ScriptErrorMode.Raise);

    [Fact]
    public void AnAnswerForAClosedBoardADamagedOneAndARepeatedOneLaunchNothingAndTheNewBoardGetsItsOwnShots()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        GameFrame? held = null;
        var requests = new List<JsonObject>();
        Attach(server, r => PlinkoRounds.Register(r, SampleScriptTests.contentFolder), (n, answer, rounds) =>
        {
            lock (requests)
                requests.Add(JsonNode.Parse(answer.Body)!.AsObject());
            if (n == 1)
            {
                // The first board's answer waits until the board has been closed and opened again.
                held = answer;
                return [];
            }
            var damaged = answer with { Body = Encoding.UTF8.GetBytes("{\"game\":\"plinko\",") };
            return [held!, damaged, answer, answer];
        });
        using var bundles = PlinkoLobbyTests.RoundIds();
        using var boot = PlinkoLobbyTests.Boot("plinko", server, bundles);
        var host = boot.Engine.Host;
        Assert.True(host.RunUntil(() => { lock (requests) return requests.Count == 1; }, TimeSpan.FromSeconds(20)));

        Lua("""require("LobbyGames").Back()""");
        host.RunFrames(3);
        Assert.Single(boot.Engine.Plain(m => m == "Lobby: closed plinko."));
        Lua("""require("LobbyGames").Open("plinko", PanelManager.getInstance():GetPanel("UI/LobbyPanel"))""");

        // The new board launches its ten shots once, each where its record says; the others are dropped with a line each.
        PlinkoLobbyTests.LandsTenServerShotsWhereTheirRecordsSay(boot);
        // The repeated answer travels behind the one that launched; it may reach the client some frames later.
        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Rounds: dropped a second answer", StringComparison.Ordinal)).Count > 0, TimeSpan.FromSeconds(20)));
        Assert.Single(boot.Engine.Plain(m => m.EndsWith("balls launched.", StringComparison.Ordinal)));
        Assert.Single(boot.Engine.Plain(m => m == "Rounds: dropped the answer to request 1 (plinko): the game was closed."));
        Assert.Single(boot.Engine.Plain(m => m == "Rounds: dropped a second answer to request 2 (plinko)."));
        Assert.Single(boot.Engine.Warnings(m => m == "Rounds: an answer that is not JSON."));
        Assert.Equal([1, 2], requests.Select(r => r["request"]!.GetValue<int>()));
        Assert.Equal(0, Waiting("plinko"));

        // The lobby is back after the game, with nothing open over it.
        Lua("""require("LobbyGames").Back()""");
        host.RunFrames(3);
        Assert.True(Client.UI.Views.PanelManager.getInstance().GetPanel("UI/LobbyPanel")!.ActiveSelf);
        Assert.Equal(0, Depth());
        Assert.Empty(boot.Engine.Errors());
    }

    [Fact]
    public void ThePinkoBoardDropsTheAnswerOfTheBoardThatWasClosedBeforeIt()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        GameFrame? held = null;
        int asked = 0;
        Attach(server, r => PinkoRounds.Register(r, SampleScriptTests.contentFolder), (n, answer, _) =>
        {
            Volatile.Write(ref asked, n);
            if (n == 1)
            {
                held = answer;
                return [];
            }
            return [held!, answer, answer];
        });
        using var bundles = PlinkoLobbyTests.RoundIds();
        using var boot = PlinkoLobbyTests.Boot("pinko", server, bundles);
        var host = boot.Engine.Host;
        Assert.True(host.RunUntil(() => Volatile.Read(ref asked) == 1, TimeSpan.FromSeconds(20)));
        Lua("""require("LobbyGames").Back()""");
        host.RunFrames(3);
        Lua("""require("LobbyGames").Open("pinko", PanelManager.getInstance():GetPanel("UI/LobbyPanel"))""");
        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Pinko: 10 balls launched", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(20)));
        var board = PinkoBallManager.Instance;
        Assert.Equal(10, board.GetComponentsInChildren<QorPinkoBallItem>().Count(i => i.Transform.Parent != board.PoolRoot));
        // The repeated answer travels behind the one that launched; it may reach the client some frames later.
        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Rounds: dropped a second answer", StringComparison.Ordinal)).Count > 0, TimeSpan.FromSeconds(20)));
        Assert.Single(boot.Engine.Plain(m => m.StartsWith("Pinko: 10 balls launched", StringComparison.Ordinal)));
        Assert.Single(boot.Engine.Plain(m => m == "Rounds: dropped the answer to request 1 (pinko): the game was closed."));
        Assert.Single(boot.Engine.Plain(m => m == "Rounds: dropped a second answer to request 2 (pinko)."));
        Assert.Empty(boot.Engine.Errors());
    }

    [Fact]
    public void TheTwoSlotMachinesEachSpinToTheirOwnRoundWhenTheAnswersComeInTheOtherOrder()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        GameFrame? first = null;
        var answers = new Dictionary<int, JsonObject>();
        Attach(server, r => SlotsRounds.Register(r, SampleScriptTests.contentFolder), (n, answer, _) =>
        {
            lock (answers)
                answers[n] = JsonNode.Parse(answer.Body)!.AsObject();
            if (n == 1)
            {
                first = answer;
                return [];
            }
            return [answer, first!];
        });
        // The machines' templates and sheet come in a bundle beside the round ids, as the app's data update brings them.
        string[] files = [RoundService.IdsPath, "Games/Slots/SlotMachine.template", "Games/Slots/SlotMachineTheme2.template", "atlases/sample.atlas", "atlases/sample.png"];
        using var bundles = new Client.Tests.Update.BundleFolder(("slots", ["Scripts"],
            [.. files.Select(f => (f, File.ReadAllBytes(Path.Combine(SampleScriptTests.contentFolder, f))))]));
        using var boot = PlinkoLobbyTests.Boot("slots", server, bundles);
        var host = boot.Engine.Host;
        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.Contains("spinning to", StringComparison.Ordinal)).Count == 2, TimeSpan.FromSeconds(20)),
            string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));

        // The classic machine asked first (its symbols are names), the win value machine second (numbers): each spins
        // to the results of its own answer.
        static string Results(JsonObject answer) =>
            string.Join(" | ", answer["results"]!.AsArray().Select(reel => string.Join(",", reel!.AsArray().Select(s => s!.GetValue<string>()))));
        Assert.Single(boot.Engine.Plain(m => m == "Slots: spinning to " + Results(answers[1])));
        Assert.Single(boot.Engine.Plain(m => m == "Slots, win values: spinning to " + Results(answers[2])));
        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.Contains("the spin ended", StringComparison.Ordinal)).Count == 2, TimeSpan.FromSeconds(20)));
        Assert.Empty(boot.Engine.Errors());
        Lua("""require("LobbyGames").Back()""");
        host.RunFrames(3);
        Assert.Equal(0, Depth());
        Assert.Empty(boot.Engine.Errors());
    }

    private static int Waiting(string game)
    {
        Lua($"""test_waiting = require("Rounds").Waiting("{game}")""");
        return (int)LuaModule.State!.GetGlobal<double>("test_waiting");
    }

    private static int Depth()
    {
        Lua("""test_depth = require("LobbyGames").Depth()""");
        return (int)LuaModule.State!.GetGlobal<double>("test_depth");
    }
}
