/*
 * Plays the block puzzle from the lobby with simulated mouse input and checks what the player and
 * the scripts see. Each test starts its own BlockPuzzleLobbyBoot, clicks a lobby entry, runs
 * enough frames for the screen to settle, and then makes moves through PlaceFirstFittingShape.
 * AssertOneShapePerSlot checks the dealt shapes between moves, and Clears narrows the choice to
 * moves that complete a line. Where a test needs the end of a level, it calls the level manager
 * directly instead of playing up to it.
 */
using System.Numerics;
using Client.Shell;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game played from the sample lobby with mouse states only, in the real boot sequence.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class LobbyPlayTests
{
    /// <summary>Every slot shows at most its own shape, and no other shape is out on the screen.</summary>
    private static void AssertOneShapePerSlot(string when)
    {
        // Compares the shapes visible in the scene with those the decks know of. A slot whose
        // shape has been placed must show none.
        var decks = EngineObject.FindObjectOfType<CellDeckManager>()!;
        var shown = EngineObject.FindObjectsOfType<Shape>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
        foreach (var deck in decks.cellDecks)
        {
            var inSlot = shown.Where(s => s.Transform.Parent == deck.Transform).ToList();
            Assert.True(inSlot.Count == (deck.shape is null ? 0 : 1), $"{when}: slot {deck.GameObject.Name} shows {inSlot.Count} shapes");
        }
        // The slot check misses shapes that hang elsewhere, such as one left behind by a drag. The
        // total catches them: with two shapes still dealt, exactly two may be visible.
        Assert.True(shown.Count == decks.GetShapes().Length, $"{when}: {shown.Count} shapes shown for {decks.GetShapes().Length} dealt");
    }

    /// <summary>
    /// Goes through the modes in one session, because leftovers from an earlier mode would show up
    /// only on reopening.
    /// </summary>
    [Fact]
    public void EachSlotShowsOneShapeAfterPlacementsAndAfterReopeningTheModes()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        // A fixed seed makes the dealt shapes, and so the moves, repeat from run to run.
        GlobalRandom.InitState(77);
        var loads = new List<string>();
        Action<Gridmoor.Scripts.LevelsData.Level> loaded = l => loads.Add(l.Name ?? "?");
        EventManager.GetEvent<Gridmoor.Scripts.LevelsData.Level>(EGameEvent.LevelLoaded).Subscribe(loaded);
        foreach (var id in new[] { "bpclassic", "bptimed", "bpadventure", "blockpuzzle", "bpclassic" })
        {
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/" + id, rig.Lobby)!);
            host.RunFrames(200);
            Assert.False(rig.Lobby.ActiveSelf);
            // An entry may open on another screen than the board; then there are no slots to check
            // and no moves to make.
            bool onBoard = StateManager.instance!.CurrentScreen == EScreenState.Game;
            if (onBoard) AssertOneShapePerSlot(id + " opened");
            // Makes up to four moves, fewer if the game stops being in play.
            for (int move = 0; move < 4 && onBoard && EventManager.GameStatus == EGameState.Playing; move++)
            {
                Assert.True(rig.PlaceFirstFittingShape(), $"{id}: move {move + 1} did not land");
                host.RunFrames(60);
                AssertOneShapePerSlot($"{id} after move {move + 1}");
            }
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            host.RunFrames(3);
        }
        EventManager.GetEvent<Gridmoor.Scripts.LevelsData.Level>(EGameEvent.LevelLoaded).Unsubscribe(loaded);
        // The plain entry shows the adventure level left running again instead of loading it anew.
        Assert.Equal(["Classic_0", "Timed_0", "Level_3", "Classic_0"], loads);
        Assert.Empty(rig.Boot.Engine.Errors());
    }
    /// <summary>Whether placing the shape at the offset fills a row or a column of the board.</summary>
    private static bool Clears(Shape shape, int x, int y)
    {
        // Works on a copy of the busy flags, so the board is not changed. With seven of eight
        // cells busy in a row, a single block put in the gap makes that row full and the result
        // true. The offset must keep the shape's blocks on the board, or the index goes out of
        // range.
        var field = EngineObject.FindObjectOfType<FieldManager>()!;
        var filled = new bool[field.Rows, field.Columns];
        for (int r = 0; r < field.Rows; r++)
            for (int c = 0; c < field.Columns; c++)
                filled[r, c] = field.cells[r, c].busy;
        foreach (var block in shape.GetActiveItems()) filled[block.GetPosition().y + y, block.GetPosition().x + x] = true;
        // One full line is enough, and rows are tried before columns.
        for (int r = 0; r < field.Rows; r++)
            if (Enumerable.Range(0, field.Columns).All(c => filled[r, c])) return true;
        for (int c = 0; c < field.Columns; c++)
            if (Enumerable.Range(0, field.Rows).All(r => filled[r, c])) return true;
        return false;
    }

    /// <summary>
    /// With the tutorial not yet shown, the chosen classic mode has to wait until both tutorial
    /// steps are done.
    /// </summary>
    [Fact]
    public void TheFirstGameRunsThroughTheTutorialAndThenPlaysTheChosenMode()
    {
        using var rig = new BlockPuzzleLobbyBoot(tutorialShown: false);
        var host = rig.Boot.Engine.Host;
        int completed = 0;
        Action done = () => completed++;
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Subscribe(done);
        try
        {
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
            host.RunFrames(90);
            var manager = BlockPuzzleGameManager.instance!;
            var levels = EngineObject.FindObjectOfType<LevelManager>()!;
            Assert.True(manager.isTutorialMode);
            Assert.Equal("Tutorial_1", levels.LevelData!.Name);
            AssertOneShapePerSlot("the tutorial's first step");
            Assert.True(EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TutorialManager>()!.handSprite!.GameObject.ActiveInHierarchy);

            // Passing Clears restricts the search to moves that fill a line, which is what carries
            // each step forward.
            Assert.True(rig.PlaceFirstFittingShape(Clears), "no clearing move in the first step");
            host.RunFrames(90);
            Assert.Equal("Tutorial_2", levels.LevelData!.Name);
            // The first step must not count as the end of the tutorial; the event may come once
            // only, after the second.
            Assert.Equal(0, completed);
            AssertOneShapePerSlot("the tutorial's second step");

            Assert.True(rig.PlaceFirstFittingShape(Clears), "no clearing move in the second step");
            host.RunFrames(120);
            Assert.Equal(1, completed);
            Assert.False(manager.isTutorialMode);
            // The stored flag is what keeps the tutorial from running at the next start.
            Assert.Equal(1, PlayerPrefs.GetInt(BlockPuzzleTexts.TutorialShownKey, 0));
            Assert.Equal("Classic_0", levels.LevelData!.Name);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
            Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
            AssertOneShapePerSlot("the classic game after the tutorial");
        }
        finally
        {
            // Removes the handler even when an assertion fails, so that it does not stay
            // subscribed to the shared event.
            EventManager.GetEvent(EGameEvent.TutorialCompleted).Unsubscribe(done);
        }
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    [Fact]
    public void AnAdventurePreWinReportsTheNextLevelToTheScriptsListener()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpadventure", rig.Lobby)!);
        host.RunFrames(200);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.True(rig.PlaceFirstFittingShape());
        host.RunFrames(60);
        // The level's targets are met: the level manager moves on to the pre-win as after a winning move.
        EngineObject.FindObjectOfType<LevelManager>()!.EnterPreWin();
        host.RunFrames(120);
        var messages = rig.Boot.Engine.Plain(m => m.Contains("Block puzzle message", StringComparison.Ordinal));
        // Exactly one message may carry both values. The value 4 is the level after Level_3, which
        // the adventure entry opens.
        Assert.Single(messages, m => m.Contains("\"mode\":3", StringComparison.Ordinal) && m.Contains("\"value\":4", StringComparison.Ordinal));
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    [Fact]
    public void AContinueClickAsksTheScriptsWhoseAdvertLetsTheGameGoOn()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
        host.RunFrames(90);
        Assert.True(rig.PlaceFirstFittingShape());
        host.RunFrames(60);
        // No shape fits any more: the continue offer shows.
        EngineObject.FindObjectOfType<LevelManager>()!.EnterPreFailed();
        host.RunFrames(150);
        var menus = Gridmoor.Scripts.Popups.MenuManager.instance!;
        // The offer must be the only popup open; a second one would fail here.
        var offer = Assert.IsType<Gridmoor.Scripts.Popups.PreFailed>(Assert.Single(menus.Popups));
        Assert.True(offer.continueButton!.GameObject.ActiveInHierarchy);

        rig.ClickOn(offer.continueButton.GameObject);
        // Leaves time for the whole exchange: the request to the scripts, their advert, the
        // closing of the offer and the new shapes.
        host.RunFrames(240);
        var messages = rig.Boot.Engine.Plain(m => m.Contains("Block puzzle message", StringComparison.Ordinal));
        Assert.Single(messages, m => m.Contains("pre_fail_prompt", StringComparison.Ordinal) && m.Contains("\"mode\":1", StringComparison.Ordinal));
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.Empty(menus.Popups);
        // The offer is destroyed and not merely hidden.
        Assert.False(EngineObject.Exists(offer.GameObject));
        Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
        // The Playing state alone does not prove that the board takes input again, so one more
        // move has to land.
        Assert.True(rig.PlaceFirstFittingShape(), "the game does not go on after the advert");
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    [Fact]
    public void ThePauseControlInTheSafeAreaPausesAndOpensTheInGameSettings()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
        host.RunFrames(90);
        var panel = BlockPuzzleGameManager.instance!.GameObject;
        var fitter = UITools.GetSceneObject("SafeArea", panel)!.GetComponent<Gridmoor.Scripts.GUI.SafeArea>()!;
        // A desktop window's safe area is the whole window.
        Assert.Equal((Vector2.Zero, Vector2.One), (fitter.rectCanvasTransform!.AnchorMin, fitter.rectCanvasTransform.AnchorMax));
        // The fitter records the window size it last worked with, so this shows that it has
        // already run.
        Assert.Equal(new Vector2(Engine.Screen.Width, Engine.Screen.Height), fitter.lastScreenSize);

        rig.ClickOn(UITools.GetSceneObject("SafeArea/Pause", panel)!);
        host.RunFrames(5);
        Assert.Equal(EGameState.Pause, EventManager.GameStatus);
        // The pause shows in two places: the game state, and the popup on top, whose name tells
        // the in-game settings from others of the same type.
        var top = Assert.IsType<Gridmoor.Scripts.Popups.Settings>(Gridmoor.Scripts.Popups.MenuManager.instance!.GetTopPopup());
        Assert.Equal("SettingsInGame", top.Name);
        Assert.Empty(rig.Boot.Engine.Errors());
    }
}
