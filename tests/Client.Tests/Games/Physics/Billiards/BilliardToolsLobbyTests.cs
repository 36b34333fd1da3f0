/*
 * Boots the real client against an in-process TCP server and works two billiards tools through
 * simulated mouse input. The boot callback installs assets, settings and an empty tool folder;
 * once the app reaches its running state, local functions turn world positions into screen points
 * and run frames so the UI sees each pointer change. The billiards table is played first and
 * closed through the lobby script, which must clear its singleton before the lucky-shot tool
 * opens. That second tool makes the save and load round trip, and the end checks that the shared
 * physics world is empty.
 */
using Client.Common;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using LocalServer.Tcp;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The billiards tuning tools of a debug run, opened from their lobby buttons through the real boot and driven by
/// their own controls with the mouse: a click aims, a drag on the force bar shoots after the cue stroke, the table
/// re-aims straight down when the balls rest; a lucky-shot layout saved under an id and loaded again comes back.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardToolsLobbyTests
{
    [Fact]
    public void TheToolsOpenFromTheirLobbyButtonsAndTheirControlsAimShootSaveAndLoad()
    {
        // The port comes from the started server and goes into the settings before the boot, so
        // the client connects to this server.
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScriptTests.SampleScripts();
        using var rounds = new Client.Tests.Update.BundleFolder(("rounds", ["Scripts"],
            [(LocalServer.Rounds.RoundService.IdsPath, File.ReadAllText(Path.Combine(SampleScriptTests.contentFolder, LocalServer.Rounds.RoundService.IdsPath)))]));
        // Assigned inside the boot callback, so it stays null when the boot fails earlier, which
        // the cleanup has to allow for.
        string? toolFolder = null;
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            SampleScriptTests.InstallStartupConfig();
            DebugSettings.DebugMode = true;
            Client.Update.AssetCache.Instance.Package = rounds.Package;
            toolFolder = BilliardToolFiles.ToolFolder;
            // Removes saves of earlier runs, so that layout 21 can be loaded below just because
            // this run saved it.
            if (Directory.Exists(toolFolder))
                Directory.Delete(toolFolder, true);
        }, modules: AppRunState.CreateClientModules, contentRoot: SampleScriptTests.contentFolder);
        try
        {
            boot.RunUntilState(AppState.AppRun);
            Debug.Logger.FilterLogType = LogType.Log;
            var host = boot.Engine.Host;
            var mainRoot = UIRoots.GetMainRoot()!;
            var camera = BootScene.UiCameraOf(mainRoot);
            var scaling = mainRoot.GetComponent<Client.UI.Core.UIRoot>()!;
            // Fixes the UI to the design size, fitted by height, so the table coordinates used
            // below do not depend on the window.
            scaling.scalingStyle = Client.UI.Core.UIRoot.Scaling.Constrained;
            (scaling.manualWidth, scaling.manualHeight, scaling.fitWidth, scaling.fitHeight) = (StartGame.DesignWidth, StartGame.DesignHeight, false, true);
            host.RunFrames(15);
            var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
            var input = host.Context.Input;
            string Said() => string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message));

            // Projects the point through the UI camera and runs a frame, so the pointer has
            // arrived before a button changes.
            void MoveTo(Vector3 world)
            {
                var at = camera.WorldToScreenPoint(world);
                input.SetMousePosition(new Vector2(at.X, at.Y));
                host.RunFrame();
            }
            // Press and release fall in different frames, because a change and its undoing within
            // one frame could not be seen as a click.
            void Click(Vector3 world)
            {
                MoveTo(world);
                host.RunFrame();
                input.SetMouseButton(0, true);
                host.RunFrame();
                input.SetMouseButton(0, false);
                host.RunFrames(2);
            }
            // Moves in equal parts with a frame each; the last step has i equal to steps and so
            // ends exactly on the target. The 400-unit pull below advances about 33 units a frame.
            void Drag(Vector3 from, Vector3 to, int steps = 12)
            {
                MoveTo(from);
                input.SetMouseButton(0, true);
                host.RunFrames(2);
                for (int i = 1; i <= steps; i++)
                    MoveTo(Vector3.Lerp(from, to, i / (float)steps));
                input.SetMouseButton(0, false);
                host.RunFrames(2);
            }
            // The opening message must be in the log exactly once, so a button that reacts twice
            // fails here too.
            void OpenFromLobby(string id)
            {
                var button = UITools.GetSceneObject("Games/Grid/" + id, lobby);
                Assert.True(button is not null && button.ActiveInHierarchy, $"no button for {id}: {Said()}");
                Click(button.Transform.Position);
                Assert.Single(boot.Engine.Plain(m => m == $"Lobby: opening {id}."));
            }

            // The billiards test scene: a click on the cloth aims there.
            OpenFromLobby("billiardstest");
            var panel = PanelManager.getInstance().GetPanel("Games/Billiards/BilliardTestScene")!;
            Assert.Same(mainRoot.Transform, panel.Transform.Parent);
            var tool = panel.GetComponentInChildren<BilliardTestScene>()!;
            var table = QorBilliardManager.Instance!;
            // Turns table coordinates into a world point for the mouse; it serves both tools, as
            // each panel has a BilliardAimScene below it.
            Vector3 At(GameObject root, float x, float y) => root.GetComponentInChildren<BilliardAimScene>()!.billiardPanelGo!.Transform.TransformPoint(new Vector3(x, y, 0f));
            // Kept from before the shot: it is the place to click for the ball with id 1, and the
            // place that ball must return to after the reset.
            var apex = tool.ballItemList[0].Transform.LocalPosition;
            Click(At(panel, 150f, -300f));
            Assert.True(Vector3.Distance(new Vector3(150f, -300f, 0f), tool.aimPoint) < 2f, $"aimed at {tool.aimPoint}");
            // A click on a ball aims at it.
            Click(At(panel, apex.X, apex.Y));
            Assert.Equal(1, tool.aimTargetBallId);
            // A drag down the force bar and its release: the cue stroke, then the shot.
            Drag(At(panel, 620f, -100f), At(panel, 620f, -100f - 400f));
            // A pull of 400 units is expected to give about half force; the range leaves room for
            // the pointer's trip through screen coordinates.
            Assert.True(tool.pendingShotForce > 0.4f && tool.pendingShotForce < 0.6f, $"force {tool.pendingShotForce}");
            // The release only starts the stroke, so the pending force and the running tween have
            // to be checked before more frames pass.
            Assert.True(tool.mainBallItem!.cueTween!.Enabled);
            host.RunFrames(30);
            // A table that already came to rest is accepted too, provided that the shot timer has
            // run out.
            Assert.True(table.isRunning || tool.shotTimer <= 0f);
            boot.Engine.RunUntil(() => !table.isRunning, 6000);
            // X near 0 and Y near -1 describe a unit vector straight down.
            Assert.Equal(0f, tool.aimDirection.X, 5);
            Assert.True(tool.aimDirection.Y < -0.9999f, $"aim {tool.aimDirection}");
            Assert.True(tool.directionalLineGo!.ActiveSelf);
            // Its reset button racks the balls again.
            Click(UITools.GetSceneObject("Table/ResetButton", panel)!.Transform.Position);
            Assert.Equal(apex, tool.ballItemList[0].Transform.LocalPosition);
            // Raise turns a script error into a test failure; the frames after it let the panel go
            // away before the singleton is checked.
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            host.RunFrames(3);
            Assert.Null(QorBilliardManager.Instance);
            Assert.True(lobby.ActiveSelf);

            // The lucky-shot tool: a key ball added and dragged into place, saved under an id, cleared and loaded.
            OpenFromLobby("luckyshot");
            var lucky = PanelManager.getInstance().GetPanel("Games/LuckyPlinko/LuckyShotTestScene")!;
            var shot = lucky.GetComponentInChildren<LuckyShotTestScene>()!;
            Click(UITools.GetSceneObject("Table/AddKeyButton", lucky)!.Transform.Position);
            var key = Assert.Single(shot.keyBallList);
            host.RunFrame();
            Drag(key.Transform.Position, At(lucky, 80f, -40f));
            Assert.True(Vector3.Distance(new Vector3(80f, -40f, 0f), key.Transform.LocalPosition) < 2f, $"the ball is at {key.Transform.LocalPosition}");
            // Typing the value is not enough: the width is taken over when the rings button is
            // clicked.
            shot.quan2Input!.value = "200";
            Click(UITools.GetSceneObject("Table/RingsButton", lucky)!.Transform.Position);
            Assert.Equal(200, shot.quan2Widget!.width);
            var dragged = key.Transform.LocalPosition;
            shot.sceneIDInput!.value = "21";
            Click(UITools.GetSceneObject("Table/SaveButton", lucky)!.Transform.Position);
            Click(UITools.GetSceneObject("Table/ClearButton", lucky)!.Transform.Position);
            Assert.Empty(shot.keyBallList);
            // Clearing puts the width back to 240, so the 200 seen after loading must come from
            // the saved layout.
            Assert.Equal(240, shot.quan2Widget.width);
            shot.readSceneIDInput!.value = "21";
            Click(UITools.GetSceneObject("Table/LoadButton", lucky)!.Transform.Position);
            var loaded = Assert.Single(shot.keyBallList);
            Assert.Equal(200, shot.quan2Widget.width);
            // A loaded ball stands on floored coordinates: 80.4 becomes 80, and -40.3 becomes -41,
            // not -40.
            Assert.Equal(new Vector3(MathF.Floor(dragged.X), MathF.Floor(dragged.Y), MathF.Floor(dragged.Z)), loaded.Transform.LocalPosition);
            Assert.Single(shot.ballItemList);
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            host.RunFrames(3);
            // The world is shared by the tests of this collection, so a body left behind would
            // reach the next one.
            Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
            Assert.Empty(boot.Engine.Errors());
        }
        finally
        {
            if (toolFolder is not null && Directory.Exists(toolFolder))
                Directory.Delete(toolFolder, true);
        }
    }
}
