/*
 * Boots the client against a local TCP server, plays one billiards shot with simulated mouse input
 * and follows it until the script logs the result. The order is fixed: the round service is
 * attached and the port published before the boot, the table must be laid out before the drag, and
 * the shot must finish before its payload is read. Progress is recognised by the text of log
 * messages, so rewording those in the scripts breaks the waits here. The physics world and several
 * settings are static, and the end of the test checks that destroying the table empties that
 * world.
 */
using System.Text.Json.Nodes;
using Client.Common;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using LocalServer.Rounds;
using LocalServer.Tcp;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The billiards game of the lobby, run by the sample scripts through the real boot with the round service.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardLobbyTests
{
    [Fact]
    public void TheStartOptionOpensTheServersLayoutAndAMouseDragShootsUntilTheResultReachesTheScript()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        var rounds = RoundService.FromContent(SampleScriptTests.contentFolder);
        var layouts = BilliardsRounds.Register(rounds, SampleScriptTests.contentFolder);
        rounds.Attach(server);
        // The server's actual port is known only once it has started, and the client must have it
        // before it connects during the boot.
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScriptTests.SampleScripts();
        // The bundle carries the ids file from the same content folder the round service was built
        // from, so client and server agree on the ids.
        using var bundles = new Client.Tests.Update.BundleFolder(("rounds", ["Scripts"],
            [(RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, RoundService.IdsPath)))]));
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            SampleScriptTests.InstallStartupConfig();
            DebugSettings.LobbyGame = "billiards";
            Client.Update.AssetCache.Instance.Package = bundles.Package;
            Debug.Logger.FilterLogType = LogType.Log;
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        boot.RunUntilState(AppState.AppRun);
        // The waits below look for log messages, so the filter is set to Log again once the boot
        // has reached AppRun.
        Debug.Logger.FilterLogType = LogType.Log;
        var host = boot.Engine.Host;
        // The first scene gives the main root a UI camera with an event camera; the boot scene of the tests gives
        // it a bare root, so the test adds the same camera.
        var mainRoot = Client.UI.Views.UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        // As an assertion's second argument this is evaluated after the wait in the first, so a
        // failure shows the messages logged during that wait too.
        string Said() => string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message));

        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Billiards: table laid out", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(20)), Said());
        var table = QorBilliardManager.Instance!;
        Assert.Same(Client.UI.Views.PanelManager.getInstance().GetPanel("Games/Billiards/BilliardTable"), table.GameObject);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        Assert.False(Engine.Physics.AutoSimulation);

        // The balls stand where one of the service's layouts puts them.
        var balls = table.GetComponentsInChildren<QorBilliardBall>().Where(b => b.inUser).ToDictionary(b => b.ballID);
        // The layout is recognised by its number of balls alone. Single throws if two layouts
        // share that number, so a new layout needs a count of its own for this lookup to work.
        var layout = layouts.Layouts.Single(l => ((JsonArray)l["balls"]!).Count == balls.Count);
        foreach (var placed in (JsonArray)layout["balls"]!)
        {
            var ball = balls[(int)placed!["id"]!];
            Assert.Equal(new Vector3((float)placed["x"]!, (float)placed["y"]!, 0f), ball.Transform.LocalPosition);
        }
        var cue = table.GetComponentInChildren<QorBilliardMainBall>()!;
        Assert.Equal((float)layout["cue"]!["x"]!, cue.Transform.LocalPosition.X);

        // A drag from a free spot of the cloth, pulled back to the left: the cue ball goes right.
        Vector3 Screen(float x, float y)
        {
            // Goes from table coordinates to world and then to screen, so the drag hits the same
            // spot of the cloth whatever the panel's position or scale.
            var p = camera.WorldToScreenPoint(table.Transform.TransformPoint(new Vector3(x, y, 0f)));
            return p;
        }
        var input = host.Context.Input;
        var from = Screen(-300f, -160f);
        input.SetMousePosition(new System.Numerics.Vector2(from.X, from.Y));
        // Move, press and release each get frames of their own, so the game sees the button go
        // down at the starting point and not in the middle of the drag.
        host.RunFrames(2);
        input.SetMouseButton(0, true);
        host.RunFrames(2);
        // Ten steps of 12 units pull the pointer from x = -300 to x = -420, one step per frame.
        for (int i = 1; i <= 10; i++)
        {
            var to = Screen(-300f - (i * 12f), -160f);
            input.SetMousePosition(new System.Numerics.Vector2(to.X, to.Y));
            host.RunFrame();
        }
        input.SetMouseButton(0, false);
        host.RunFrames(2);
        Assert.True(boot.Engine.Plain(m => m.StartsWith("Billiards: shot with force", StringComparison.Ordinal)).Count == 1, Said());
        // A short shot may already be over after the two frames, so either state counts.
        Assert.True(table.isRunning || boot.Engine.Plain(m => m.StartsWith("Billiards: shot finished", StringComparison.Ordinal)).Count == 1);

        Assert.True(host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Billiards: shot finished", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(60)), Said());
        Assert.False(table.isRunning);
        // The prefix length includes the trailing space, which leaves only the JSON text.
        string payload = boot.Engine.Plain(m => m.StartsWith("Billiards: shot finished", StringComparison.Ordinal))[0]["Billiards: shot finished ".Length..];
        var result = JsonNode.Parse(payload)!.AsObject();
        // This compares the keys as a sequence, so their order in the payload is checked as well
        // as their names.
        Assert.Equal(["colliderWallList", "firstColliderBall", "goalBallList", "firstColliderWall"], result.Select(p => p.Key));
        Assert.NotEqual(-1, (int)result["firstColliderBall"]!);
        // Every ball the payload lists as pocketed has left the table: parked, out of use and at rest.
        foreach (var goal in (JsonArray)result["goalBallList"]!)
        {
            int id = (int)goal!["ballID"]!;
            // Id 0 stands for the cue ball, which is looked up separately from the dictionary. For
            // it only the zero velocity is checked; the in-use and parking checks apply to the
            // other ids.
            var node = id == 0 ? (QorBilliardBaseNode)cue : balls[id];
            Assert.False(node.inUser && id != 0);
            var body = node.entity!.Body!;
            // Fixed-point numbers allow an exact comparison with zero, with no tolerance.
            Assert.Equal(Qor_EngineUtilities.Fix64.Zero, body.LinearVelocity.Length());
            if (id != 0)
                Assert.Equal(10000f, node.Transform.LocalPosition.X);
        }
        // The balls still on the table rest where their bodies are.
        foreach (var ball in balls.Values.Where(b => b.inUser))
            Assert.Equal(Qor_EngineUtilities.Fix64.Zero, ball.entity!.Body!.LinearVelocity.Length());
        // Pocketed balls other than the cue ball must match the script's own ball messages in
        // number. Distinct counts a message logged twice with the same text once.
        Assert.Equal(((JsonArray)result["goalBallList"]!).Count(g => (int)g!["ballID"]! != 0),
            boot.Engine.Plain(m => m.StartsWith("Billiards: ball ", StringComparison.Ordinal) && !m.StartsWith("Billiards: ball 0 ", StringComparison.Ordinal)).Distinct().Count());

        // Removing the table must also undo its global effects: after one frame the shared space
        // holds no entities and the engine's automatic simulation, off during play, is on again.
        EngineObject.Destroy(table.GameObject);
        host.RunFrame();
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
        Assert.True(Engine.Physics.AutoSimulation);
        Assert.Empty(boot.Engine.Errors());
    }
}
