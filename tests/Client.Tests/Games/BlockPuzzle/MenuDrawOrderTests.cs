using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;
using MainMenu = Gridmoor.Scripts.Popups.MainMenu;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The draw list of the game opened from the lobby, with a lobby panel of its own drawn before the game's.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class MenuDrawOrderTests
{
    /// <summary>
    /// The main menu with its spin and bonus controls at the buttons' depths and above them (draw calls of their own):
    /// the game's draw calls follow the lobby's, one queue each, nothing between them, and every widget of the menu and
    /// the pause control draws after the backdrop, in depth order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void TheMainMenuDrawsEveryWidgetOverTheBackdropInDepthOrderAfterTheLobbysPanels(int raise)
    {
        using var rig = new BlockPuzzleLobbyBoot();
        // As the app's lobby has it: a panel of its own with a picture, before the game's panel in depth.
        var decoration = TarnTools.AddChild(TarnTools.CreateUiRoot(false).GameObject);
        decoration.Name = "Lobby Decoration";
        var lobbyPanel = decoration.AddComponent<UIPanel>();
        lobbyPanel.depth = 25;
        var picture = TarnTools.AddChild(decoration).AddComponent<UITexture>();
        picture.depth = 3;
        picture.SetDimensions(96, 96);
        picture.mainTexture = Texture2D.WhiteTexture;

        rig.ClickOn(UITools.GetSceneObject("Games/Grid/blockpuzzle", rig.Lobby)!);
        rig.Boot.RunSeconds(1f);
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        foreach (var name in new[] { "LuckySpin", "DailyBonus" })
            foreach (var w in menu.Transform.Find(name)!.GameObject.GetComponentsInChildren<UIWidget>())
                w.depth += raise;
        rig.Boot.RunSeconds(0.5f);
        Assert.Empty(rig.Boot.Engine.Errors());

        var device = new Client.Tests.UI.Core.RecordingDevice();
        RenderPipeline.RenderOne(rig.Boot.Engine.Host.Context, rig.Camera, device);
        int IndexOf(UIDrawCall dc)
        {
            int i = device.Draws.FindIndex(d => ReferenceEquals(d.Material, dc.dynamicMaterial));
            Assert.True(i >= 0, $"the draw call of queue {dc.renderQueue} is not drawn");
            return i;
        }

        var game = UIPanel.Find(menu.Transform)!;
        Assert.NotSame(lobbyPanel, game);
        int first = IndexOf(game.drawCalls[0]);
        Assert.True(IndexOf(lobbyPanel.drawCalls.Single()) < first, "the lobby's picture draws after the game's first draw call");
        for (int i = 0; i < game.drawCalls.Count; i++)
        {
            Assert.Equal(first + i, IndexOf(game.drawCalls[i]));
            Assert.Equal(game.startingRenderQueue + i, device.Draws[first + i].Material.RenderQueue);
        }

        var gameRoot = menu.Transform.Parent!.Parent!.GameObject;
        var backdrop = UITools.GetSceneObject("Backdrop", gameRoot)!.GetComponent<UIWidget>()!;
        var pieces = new[]
            {
                "MainMenuScreen/MainMenu/Window", "MainMenuScreen/MainMenu/Title", "MainMenuScreen/MainMenu/Classic",
                "MainMenuScreen/MainMenu/Classic/Label", "MainMenuScreen/MainMenu/Settings", "SafeArea/Pause",
                "MainMenuScreen/MainMenu/LuckySpin", "MainMenuScreen/MainMenu/LuckySpin/FreeSpin",
            }
            .Select(path => UITools.GetSceneObject(path, gameRoot)!.GetComponent<UIWidget>()!)
            .OrderBy(w => w.depth).ToList();
        int drawnAt = IndexOf(backdrop.drawCall!);
        foreach (var w in pieces)
        {
            Assert.True(w.drawCall is not null, $"{w.Name} (depth {w.depth}) has no draw call");
            int at = IndexOf(w.drawCall!);
            Assert.True(at > IndexOf(backdrop.drawCall!) || ReferenceEquals(w.drawCall, backdrop.drawCall),
                $"{w.Name} (depth {w.depth}) draws at {at}, under the backdrop at {IndexOf(backdrop.drawCall!)}");
            Assert.True(at >= drawnAt, $"{w.Name} (depth {w.depth}) draws at {at}, before a piece of lower depth at {drawnAt}");
            drawnAt = at;
        }
    }
}
