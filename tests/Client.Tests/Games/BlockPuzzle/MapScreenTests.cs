using Client.Common;
using System.Numerics;
using Client.Net;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.Gui;
using Gridmoor.Scripts.Settings;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.System;
using LocalServer.Tcp;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game's map screen, opened from the sample lobby in the real boot sequence.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class MapScreenTests
{
    [Fact]
    public void AResizeToPortraitAndBackMovesTheBoardToItsPresetsOnTheNextFrame()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var boot = rig.Boot;
        var lobby = rig.Lobby;
        void ClickOn(GameObject target) => rig.ClickOn(target);

        ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", lobby)!);
        boot.Engine.Host.RunFrames(60);
        var game = BlockPuzzleGameManager.instance!;
        // World positions in design pixels over 540, and scales, per orientation.
        var expected = new (string Path, Vector2 Portrait, float PortraitScale, Vector2 Landscape, float LandscapeScale)[]
        {
            ("GameScreen/Board/Field", new(0, 80), 0.9f, new(0, 70), 1f),
            ("GameScreen/Board/Decks", new(0, -110), 0.6f, new(0, 0), 1f),
            ("GameScreen/Board/TargetParent", new(0, 320), 0.8f, new(0, 320), 1f),
        };
        void Check(bool portrait)
        {
            foreach (var (path, p, ps, l, ls) in expected)
            {
                var t = UITools.GetSceneObject(path, game.GameObject)!.Transform;
                var (at, scale) = portrait ? (p, ps) : (l, ls);
                Assert.True(Vector2.Distance(new Vector2(t.Position.X, t.Position.Y) * 540f, at) < 0.5f, $"{path} at {t.Position * 540f} in {(portrait ? "portrait" : "landscape")}");
                Assert.Equal(scale, t.LocalScale.X, 3);
            }
        }
        Check(portrait: false);
        Screen.SetSize(1080, 1920);
        boot.Engine.Host.RunFrame();
        Check(portrait: true);
        Screen.SetSize(1920, 1080);
        boot.Engine.Host.RunFrame();
        Check(portrait: false);
        Assert.Single(EngineObject.FindObjectsOfType<OrientationManager>());
        Assert.Empty(boot.Engine.Errors());
    }

    [Fact]
    public void TheGameFromTheLobbyShowsBothMapTypesOnItsMapScreen()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var boot = rig.Boot;
        var lobby = rig.Lobby;
        void ClickOn(GameObject target) => rig.ClickOn(target);

        ClickOn(UITools.GetSceneObject("Games/Grid/bpadventure", lobby)!);
        boot.Engine.Host.RunFrames(60);
        Assert.True(boot.Engine.Errors().Count == 0, string.Join("\n", boot.Engine.Errors()));
        var game = BlockPuzzleGameManager.instance!;
        var screen = UITools.GetSceneObject("MapScreen", game.GameObject)!;
        var tiled = UITools.GetSceneObject("MapScreen/Tiled", game.GameObject)!;
        var scrollable = UITools.GetSceneObject("MapScreen/Scrollable", game.GameObject)!;
        Assert.False(screen.ActiveInHierarchy);

        // No game operation shows the map: the screen is switched here.
        StateManager.instance!.SetScreen(EScreenState.Map);
        boot.Engine.Host.RunFrames(5);
        Assert.True(screen.ActiveInHierarchy);
        Assert.False(EngineObject.FindObjectOfType<StateManager>()!.games[0].ActiveSelf);
        Assert.Equal((true, false), (tiled.ActiveSelf, scrollable.ActiveSelf));
        // Level 3 is current: the first page holds levels 1 … 64 in eight rows of eight, 1 and 2 open, 3 current.
        var map = tiled.GetComponent<MapField>()!;
        Assert.Equal(64, map.cells.Count);
        Assert.Equal(8, tiled.Transform.ChildCount);
        Assert.Equal(BlockPuzzleTexts.MapCellPrefix + "1", map.cells[0].Name);
        Assert.True(map.cells[2].item!.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        Assert.False(map.cells[1].item!.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        Assert.Equal("1", PlayerPrefs.GetString(BlockPuzzleTexts.MapPageKey));

        EngineObject.FindObjectOfType<MapTypeManager>()!.SetMapType((int)EMapType.Scrollable);
        boot.Engine.Host.RunFrames(5);
        Assert.Equal((false, true), (tiled.ActiveSelf, scrollable.ActiveSelf));
        Assert.Equal(0, tiled.Transform.ChildCount);
        var pins = scrollable.GetComponentsInChildren<LevelPin>();
        // The ten-pin segment repeated at most twenty times past its own: 210 pins, though the pack has 251 levels.
        Assert.Equal(210, pins.Length);
        var current = Assert.Single(pins, p => p.currentObj!.ActiveSelf);
        Assert.Equal(3, current.number);
        Assert.All(pins.Where(p => p.number < 3), p => Assert.True(p.openedObj!.ActiveSelf));
        Assert.All(pins.Where(p => p.number > 3), p => Assert.True(p.isLocked));
        Assert.Empty(boot.Engine.Errors());
    }
}
