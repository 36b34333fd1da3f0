/*
 * Boots the sample lobby, opens the block puzzle by clicking its tile, and checks the board's
 * layout per orientation and the two forms of the level map, tiled and scrollable. Three tests
 * reach the map through OpenMap; the others boot the lobby themselves. Clicks go through the boot
 * rig, and frames are run afterwards so that loading and building can finish before anything is
 * read. The tests lean on static state such as the screen size and the manager instances, so they
 * sit in one xUnit collection, whose tests do not run in parallel, and dispose the rig at their
 * end.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Views;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game's map screen, opened from the sample lobby in the real boot sequence.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class MapScreenTests
{
    /// <summary>
    /// Goes from landscape to portrait and back, so a preset that is applied once but not restored
    /// is caught too.
    /// </summary>
    [Fact]
    public void AResizeToPortraitAndBackMovesTheBoardToItsPresetsOnTheNextFrame()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var boot = rig.Boot;
        var lobby = rig.Lobby;
        void ClickOn(GameObject target) => rig.ClickOn(target);

        ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", lobby)!);
        // Gives the game time to open; its manager instance is read right after.
        boot.Engine.Host.RunFrames(60);
        var game = BlockPuzzleGameManager.instance!;
        // World positions in design pixels over 540, and scales, per orientation.
        var expected = new (string Path, Vector2 Portrait, float PortraitScale, Vector2 Landscape, float LandscapeScale)[]
        {
            ("GameScreen/Board/Field", new(0, 80), 0.9f, new(0, 70), 1f),
            ("GameScreen/Board/Decks", new(0, -110), 0.6f, new(0, 0), 1f),
            ("GameScreen/Board/TargetParent", new(0, 320), 0.8f, new(0, 320), 1f),
        };
        // Compares world positions multiplied by 540 with the table, within half a design pixel.
        // TargetParent has the same position in both orientations, so its scale alone shows the
        // change.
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
        // A single frame is run on purpose: the layout has to follow the new size by then.
        boot.Engine.Host.RunFrame();
        Check(portrait: true);
        Screen.SetSize(1920, 1080);
        boot.Engine.Host.RunFrame();
        Check(portrait: false);
        // A second manager would lay the same objects out twice.
        Assert.Single(EngineObject.FindObjectsOfType<OrientationManager>());
        Assert.Empty(boot.Engine.Errors());
    }

    /// <summary>
    /// Shows the tiled map first, then switches to the scrollable one in the same session, so it
    /// also checks that the first cleans up after itself.
    /// </summary>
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
        var page = UITools.GetSceneObject("MapScreen/Tiled/Page", game.GameObject)!;
        var scrollable = UITools.GetSceneObject("MapScreen/Scrollable", game.GameObject)!;
        // Starting the adventure leads straight to play, so the map must still be hidden here.
        Assert.False(screen.ActiveInHierarchy);

        // No game operation shows the map: the screen is switched here.
        StateManager.instance!.SetScreen(EScreenState.Map);
        boot.Engine.Host.RunFrames(5);
        Assert.True(screen.ActiveInHierarchy);
        // The map replaces the game screen rather than lying over it.
        Assert.False(EngineObject.FindObjectOfType<StateManager>()!.games[0].ActiveSelf);
        Assert.Equal((true, false), (tiled.ActiveSelf, scrollable.ActiveSelf));
        // Level 3 is current: the first page holds levels 1 … 64 in eight rows of eight, 1 and 2 open, 3 current.
        var map = page.GetComponent<MapField>()!;
        // One page is built, not the whole pack: eight rows of eight cells, with the rows as the
        // page's direct children.
        Assert.Equal(64, map.cells.Count);
        Assert.Equal(8, page.Transform.ChildCount);
        Assert.Equal(BlockPuzzleTexts.MapCellPrefix + "1", map.cells[0].Name);
        // Cells count from 0 and levels from 1, so index 2 is level 3, the current one, and index
        // 1 is level 2.
        Assert.True(map.cells[2].item!.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        Assert.False(map.cells[1].item!.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        Assert.Equal("1", PlayerPrefs.GetString(BlockPuzzleTexts.MapPageKey));

        EngineObject.FindObjectOfType<MapTypeManager>()!.SetMapType((int)EMapType.Scrollable);
        boot.Engine.Host.RunFrames(5);
        Assert.Equal((false, true), (tiled.ActiveSelf, scrollable.ActiveSelf));
        // Leaving the tiled form empties its page, but the back button beside the page stays.
        Assert.Equal(0, page.Transform.ChildCount);
        Assert.NotNull(tiled.Transform.Find("Back"));
        var pins = scrollable.GetComponentsInChildren<LevelPin>();
        // The ten-pin segment repeated at most twenty times past its own: 210 pins, though the pack has 251 levels.
        Assert.Equal(210, pins.Length);
        // Exactly one pin is marked as current. Those below it are open and those above it locked.
        var current = Assert.Single(pins, p => p.currentObj!.ActiveSelf);
        Assert.Equal(3, current.number);
        Assert.All(pins.Where(p => p.number < 3), p => Assert.True(p.openedObj!.ActiveSelf));
        Assert.All(pins.Where(p => p.number > 3), p => Assert.True(p.isLocked));
        Assert.Empty(boot.Engine.Errors());
    }

    /// <summary>
    /// Boots the lobby, enters the adventure, shows the map and sets its type, in that order, then
    /// runs five frames so the map is built. The caller owns the returned rig and has to dispose
    /// it.
    /// </summary>
    private static (BlockPuzzleLobbyBoot Rig, BlockPuzzleGameManager Game) OpenMap(EMapType type)
    {
        var rig = new BlockPuzzleLobbyBoot();
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpadventure", rig.Lobby)!);
        rig.Boot.Engine.Host.RunFrames(60);
        StateManager.instance!.SetScreen(EScreenState.Map);
        EngineObject.FindObjectOfType<MapTypeManager>()!.SetMapType((int)type);
        rig.Boot.Engine.Host.RunFrames(5);
        return (rig, BlockPuzzleGameManager.instance!);
    }

    /// <summary>
    /// Covers both ways out of the tiled map, with a second showing in between to catch anything
    /// built or wired twice.
    /// </summary>
    [Fact]
    public void TheTiledMapsPlayButtonOpensTheCurrentLevelsBoardAndItsBackButtonTheMainMenu()
    {
        var (rig, game) = OpenMap(EMapType.Tiled);
        using var _ = rig;
        var states = StateManager.instance!;
        Assert.Equal(EScreenState.Map, states.CurrentScreen);
        // Set to the wrong mode beforehand, so the check after the click proves that the play
        // button itself switches to Adventure.
        game.gameMode = BlockPuzzleGameMode.Classic;
        rig.ClickOn(UITools.GetSceneObject("MapScreen/Tiled/Play", game.GameObject)!);
        rig.Boot.Engine.Host.RunFrames(3);
        Assert.Equal((EScreenState.Game, BlockPuzzleGameMode.Adventure), (states.CurrentScreen, game.gameMode));
        // The button names no level; the current one, 3, is opened.
        Assert.Equal(3, game.GetLevel()!.LevelNumber);

        // Shown again, the page is built afresh and its buttons still hold one listener each.
        states.SetScreen(EScreenState.Map);
        rig.Boot.Engine.Host.RunFrames(5);
        var page = UITools.GetSceneObject("MapScreen/Tiled/Page", game.GameObject)!;
        // Rows added to the old ones instead of replacing them would make 16.
        Assert.Equal(8, page.Transform.ChildCount);
        var back = UITools.GetSceneObject("MapScreen/Tiled/Back", game.GameObject)!;
        // A handler added at each showing without removing the last would leave two here, and one
        // click would run it twice.
        Assert.Single(back.GetComponent<UIButton>()!.onClick);
        rig.ClickOn(back);
        rig.Boot.Engine.Host.RunFrames(3);
        Assert.Equal(EScreenState.MainMenu, states.CurrentScreen);
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    /// <summary>
    /// Runs through the three kinds of click in one session: a locked pin, an open pin below the
    /// current level, and the play control. The middle one replays level 2, which must not set the
    /// progress back.
    /// </summary>
    [Fact]
    public void AClickOnAnOpenPinOfTheScrollableMapStartsItsLevelALockedOneSaysSoAndThePlayControlOpensTheCurrentOne()
    {
        var (rig, game) = OpenMap(EMapType.Scrollable);
        using var _ = rig;
        var host = rig.Boot.Engine.Host;
        var states = StateManager.instance!;
        var levels = UITools.GetSceneObject("MapScreen/Scrollable/View/Content/Levels", game.GameObject)!;
        // Looks the pin up afresh at each call, as the pins may be rebuilt when the map is shown
        // again. Single throws if a number is missing or used twice.
        LevelPin Pin(int n) => levels.GetComponentsInChildren<LevelPin>().Single(p => p.number == n);

        // A locked pin: the map stays, the player is told.
        rig.ClickOn(Pin(4).GameObject);
        host.RunFrames(3);
        Assert.Equal(EScreenState.Map, states.CurrentScreen);
        // Exactly one message, so one click is not handled twice.
        Assert.Single(rig.Boot.Engine.Plain(m => m.Contains("level 4 is locked", StringComparison.Ordinal)));

        // An open pin below the current one: its own level's board.
        rig.ClickOn(Pin(2).GameObject);
        host.RunFrames(60);
        // Level 2 is the clicked pin's number, not the current level 3, so the click really
        // carries its own level.
        Assert.Equal((EScreenState.Game, BlockPuzzleGameMode.Adventure, 2), (states.CurrentScreen, game.gameMode, game.levelNum));
        Assert.Equal("Level_2", EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.LevelManager>()!.LevelData!.Name);

        // Back on the map, the replayed level has locked nothing: level 3 is still open and current, 4 locked.
        states.SetScreen(EScreenState.Map);
        host.RunFrames(5);
        // Progress is still at level 3 after level 2 was opened again.
        Assert.Equal((false, true, true), (Pin(3).isLocked, Pin(3).currentObj!.ActiveSelf, Pin(4).isLocked));
        Assert.False(Pin(2).currentObj!.ActiveSelf);

        // The map's play control: the current level.
        rig.ClickOn(UITools.GetSceneObject("MapScreen/Scrollable/Play", game.GameObject)!);
        host.RunFrames(60);
        // The play control goes by progress, not by the level played last, which was 2.
        Assert.Equal((EScreenState.Game, 3), (states.CurrentScreen, game.levelNum));
        Assert.Equal("Level_3", EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.LevelManager>()!.LevelData!.Name);
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    /// <summary>
    /// Checks the map's decoration in three respects: where the pictures are placed, what moves,
    /// and in which order it is drawn together with the panel's widgets.
    /// </summary>
    [Fact]
    public void TheScrollableMapIsDressedAndItsPicturesDrawRightAfterTheWidgetsOfItsPanel()
    {
        var (rig, game) = OpenMap(EMapType.Scrollable);
        using var _ = rig;
        var host = rig.Boot.Engine.Host;
        var levels = UITools.GetSceneObject("MapScreen/Scrollable/View/Content/Levels", game.GameObject)!.Transform;
        // Takes the direct children in hierarchy order. The checks on the decorations and copies
        // below depend on that order.
        var children = levels.Cast<Transform>().ToList();

        // Every pin shows its number: the segment's as edited, the repeated ones as the map numbered them.
        var pins = levels.GameObject.GetComponentsInChildren<LevelPin>();
        Assert.All(pins, p => Assert.Equal(p.number.ToString(System.Globalization.CultureInfo.InvariantCulture), p.numberLabel!.text));

        // The decorator lined the map from just below the first pin, one picture per ten world units, right then left, its pictures in turn.
        var decorator = UITools.GetSceneObject("MapScreen/Scrollable", game.GameObject)!.GetComponent<MapDecorator>()!;
        Assert.Same(decorator, ScrollableMapManager.instance!.mapDecorator);
        var decorations = children.Where(t => t.Name.StartsWith(BlockPuzzleTexts.MapDecorationPrefix, StringComparison.Ordinal)).ToArray();
        // The pictures lie at about -0.28, 9.72, 19.72 and 29.72. A fifth would lie at 39.72, more
        // than the roughly 38.9 units that 21 segments of 1000 / 540 cover.
        Assert.Equal(4, decorations.Length);
        for (int i = 0; i < decorations.Length; i++)
        {
            var d = decorations[i];
            // Three sprites are used in turn, so the fourth picture shows the first sprite again.
            Assert.Same(decorator.decorativeSprites[i % 3], d.GameObject.GetComponent<Image>()!.Sprite);
            Assert.Equal(i % 2 == 0 ? 0.75f : -0.75f, d.Position.X, 3);
            // The first picture lies 150 design pixels below the origin of Levels, about 0.28
            // world units, and each next one ten units higher.
            Assert.Equal(-150f / 540f + 10f * i, d.Position.Y - levels.Position.Y, 3);
            // The size is that of the sprite's own rectangle, so the picture is not stretched.
            Assert.Equal(new Vector2(d.GameObject.GetComponent<Image>()!.Sprite!.Rect.Width, d.GameObject.GetComponent<Image>()!.Sprite!.Rect.Height), d.GameObject.GetComponent<RectTransform>()!.Size);
        }

        // The segment's two flowers were copied with each of its twenty repetitions, a segment's height apart, some as a random template.
        var copies = children.Where(t => t.Name.EndsWith(BlockPuzzleTexts.MapDecorationCopySuffix, StringComparison.Ordinal)).ToArray();
        // Two flowers in each of twenty repetitions make 40. The segment's own two do not carry
        // the suffix and are not counted.
        Assert.Equal(40, copies.Length);
        var flower = children.Single(t => t.Name == "Flower A");
        var flowerCopies = copies.Where(c => c.Name == "Flower A" + BlockPuzzleTexts.MapDecorationCopySuffix).Select(c => c.Position.Y).ToArray();
        Assert.Equal(20, flowerCopies.Length);
        // Copy k stands k + 1 segments above the edited flower: the first 1000 / 540, about 1.85
        // units, and the twentieth about 37.
        for (int k = 0; k < 20; k++) Assert.Equal(flower.Position.Y + (k + 1) * 1000f / 540f, flowerCopies[k], 3);
        // Which copies get another picture is left to chance, so just the set of names is looked
        // at: the flower and at least one of the other two must occur.
        var pictures = copies.Select(c => c.GameObject.GetComponent<Image>()!.Sprite!.Name).ToHashSet();
        Assert.Contains("Flower", pictures);
        Assert.True(pictures.Overlaps(["Stone", "Mushroom"]), string.Join(", ", pictures));

        // The clouds drift, the fireflies glow and are pulled towards their centre.
        var cloud = UITools.GetSceneObject("MapScreen/Scrollable/Cloud A", game.GameObject)!.Transform;
        float x0 = cloud.Position.X;
        var fireflies = UITools.GetSceneObject("MapScreen/Scrollable/Fireflies", game.GameObject)!.GetComponent<ParticleSystem>()!;
        // The position is noted before these frames, so the drift can be told from the cloud's
        // starting place.
        host.RunFrames(30);
        Assert.True(cloud.Position.X > x0, $"the cloud stayed at {x0}");
        Assert.True(fireflies.ParticleCount > 0);

        // One draw list: the map's pictures and fireflies draw after every draw call of their panel, in hierarchy order.
        var device = new Client.Tests.UI.Core.RecordingDevice();
        // Renders one camera into a device that records the draws, so their order can be read as a
        // list.
        Engine.Rendering.RenderPipeline.RenderOne(host.Context, rig.Camera, device);
        var panel = levels.GameObject.GetComponentInParent<Client.UI.Core.UIPanel>()!;
        var draws = device.Draws.Select((d, i) => (d, i)).ToList();
        // The index of the last draw that uses a material of the panel's own draw calls, compared
        // by reference. Max throws if the panel drew nothing, so the order checks cannot pass on
        // an empty list.
        int lastWidget = draws.Where(x => panel.drawCalls.Any(dc => ReferenceEquals(dc.dynamicMaterial, x.d.Material))).Max(x => x.i);
        var images = draws.Where(x => x.d.Mesh.Name == "Image").ToList();
        // 4 decorations, the segment's own 2 flowers, 40 copies and 2 further pictures make 48, so
        // the ones far up the map are drawn as well.
        Assert.Equal(decorations.Length + 2 + copies.Length + 2, images.Count);
        Assert.All(images, x => Assert.True(x.i > lastWidget, $"a picture draws at {x.i}, before the panel's last widgets at {lastWidget}"));
        // The fireflies are told apart by their material's name.
        Assert.Contains(draws, x => x.d.Material.Name == "Default-Particle" && x.i > lastWidget);

        // The map's back button goes to the main menu.
        rig.ClickOn(UITools.GetSceneObject("MapScreen/Scrollable/Back", game.GameObject)!);
        host.RunFrames(3);
        Assert.Equal(EScreenState.MainMenu, StateManager.instance!.CurrentScreen);
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    /// <summary>
    /// The frame starts hidden and unknown to the orientation manager. Showing it must both
    /// register it and give it the preset for the present orientation; from then on it follows each
    /// change, even while hidden.
    /// </summary>
    [Fact]
    public void TheComboFrameTakesItsPresetWhenFirstShownAndFollowsTheScreen()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
        rig.Boot.Engine.Host.RunFrames(60);
        var game = BlockPuzzleGameManager.instance!;
        var frame = UITools.GetSceneObject("GameScreen/Board/ComboFrame", game.GameObject)!;
        var manager = EngineObject.FindObjectOfType<OrientationManager>()!;
        Assert.False(frame.ActiveSelf);
        // Entries are matched by the very transform they hold, not by name.
        Assert.DoesNotContain(manager.configurations.Keys, o => ReferenceEquals(o.GetTransform(), frame.Transform));

        // Turned to portrait while the frame is not registered, so the frame misses this change
        // and must catch up when it is shown.
        Screen.SetSize(1080, 1920);
        rig.Boot.Engine.Host.RunFrame();
        EngineObject.FindObjectOfType<FieldManager>()!.ShowOutline(true);
        // No frame is run after ShowOutline, so registration and preset have to take effect within
        // the call itself.
        Assert.Contains(manager.configurations.Keys, o => ReferenceEquals(o.GetTransform(), frame.Transform));
        Assert.True(Vector2.Distance(new Vector2(0, 80), new Vector2(frame.Transform.Position.X, frame.Transform.Position.Y) * 540f) < 0.5f, $"{frame.Transform.Position * 540f}");
        Assert.Equal(0.9f, frame.Transform.LocalScale.X, 3);

        Screen.SetSize(1920, 1080);
        rig.Boot.Engine.Host.RunFrame();
        Assert.True(Vector2.Distance(new Vector2(0, 70), new Vector2(frame.Transform.Position.X, frame.Transform.Position.Y) * 540f) < 0.5f, $"{frame.Transform.Position * 540f}");
        Assert.Equal(1f, frame.Transform.LocalScale.X, 3);
        // Hidden again, it still follows the screen.
        EngineObject.FindObjectOfType<FieldManager>()!.ShowOutline(false);
        // The outline is off by now. A scale of 0.9 after this turn shows that hiding the frame
        // did not take it out of the manager's list.
        Screen.SetSize(1080, 1920);
        rig.Boot.Engine.Host.RunFrame();
        Assert.Equal(0.9f, frame.Transform.LocalScale.X, 3);
        Assert.Empty(rig.Boot.Engine.Errors());
    }
}
