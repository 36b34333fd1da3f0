/*
 * Leaves a block puzzle game and opens it again through the lobby, checking that the player finds
 * the same board, scores and time. Play opens a mode and brings it to a known state,
 * LeaveAndReopen goes out and back by a named route, and Look takes a snapshot that can be
 * compared as one value. Other tests start a new lobby on a prepared data folder, holding a copy
 * of the preferences, a damaged save or a full board. The order of frames matters: snapshots after
 * a reopen are taken within the start delay, before the clock moves again.
 */
using Client.Shell;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>An endless game left by each way out of the board and opened again, in the same process and after a kill.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class ResumeTests
{
    /// <summary>
    /// Well above the 70 points played, so the score of the test game must never replace it.
    /// </summary>
    private const int StoredBest = 500;
    private const int Played = 70;

    /// <summary>What the player sees of a game: the board's busy cells, the score, the best score and the time left.</summary>
    private sealed record Seen(string Cells, int Score, int Best, string ScoreLabel, string BestLabel, float TimeLeft);

    private static BaseModeHandler Handler(BlockPuzzleGameMode mode) => mode == BlockPuzzleGameMode.Timed
        ? EngineObject.FindObjectOfType<TimedModeHandler>()!
        : EngineObject.FindObjectOfType<ClassicModeHandler>()!;

    /// <summary>
    /// Lists the busy cells in row order as "row,column:template", such as "2,5:Item_03", so equal
    /// boards give equal strings and an empty board gives an empty one.
    /// </summary>
    private static string Cells()
    {
        var field = EngineObject.FindObjectOfType<FieldManager>()!;
        var busy = new List<string>();
        for (int r = 0; r < field.Rows; r++)
            for (int c = 0; c < field.Columns; c++)
                if (field.cells[r, c].busy) busy.Add($"{r},{c}:{field.cells[r, c].item!.itemTemplate!.Name}");
        return string.Join(" ", busy);
    }

    /// <summary>
    /// Reports the time as 0 for Classic, so that the timer cannot upset the comparison of two
    /// snapshots there.
    /// </summary>
    private static Seen Look(BlockPuzzleGameMode mode)
    {
        var handler = Handler(mode);
        float left = EngineObject.FindObjectOfType<LevelManager>()!.timerManager!.remainingTime;
        return new Seen(Cells(), handler.score, handler.bestScore, handler.scoreText!.GetText() ?? "", handler.bestScoreText!.GetText() ?? "",
            mode == BlockPuzzleGameMode.Timed ? left : 0f);
    }

    private static string Entry(BlockPuzzleGameMode mode) => mode == BlockPuzzleGameMode.Timed ? "bptimed" : "bpclassic";

    /// <summary>
    /// The best score is kept per mode, so writing the wrong field would leave the mode under test
    /// unchanged.
    /// </summary>
    private static void SetBest(BlockPuzzleGameMode mode, int best)
    {
        var manager = BlockPuzzleGameManager.instance!;
        if (mode == BlockPuzzleGameMode.Timed) manager.maxTimedScore = best;
        else manager.maxClassicScore = best;
    }

    private static int BestKnown(BlockPuzzleGameMode mode) => mode == BlockPuzzleGameMode.Timed
        ? BlockPuzzleGameManager.instance!.maxTimedScore
        : BlockPuzzleGameManager.instance!.maxClassicScore;

    /// <summary>Opens the mode from the lobby with a stored best score, places a shape, scores and lets the clock run a while.</summary>
    private static Seen Play(BlockPuzzleLobbyBoot rig, BlockPuzzleGameMode mode)
    {
        var host = rig.Boot.Engine.Host;
        GlobalRandom.InitState(5);
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/" + Entry(mode), rig.Lobby)!);
        host.RunFrames(200);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        // The best score the scripts keep, as the game knows it from the start.
        SetBest(mode, StoredBest);
        // The handler and its label are already running, so they are set by hand to agree with the
        // manager. Look records both, and a mismatch would show up after the reopen.
        Handler(mode).bestScore = StoredBest;
        Handler(mode).bestScoreText!.SetText("500");
        Assert.True(rig.PlaceFirstFittingShape());
        host.RunFrames(30);
        // Calls the scoring callback directly, so the score is exactly 70 whichever shape was
        // placed.
        EngineObject.FindObjectOfType<LevelManager>()!.OnScored!(Played);
        host.RunFrames(150);
        var seen = Look(mode);
        Assert.Equal(Played, seen.Score);
        Assert.NotEqual("", seen.Cells);
        // The upper bound of 179 proves that the clock has run, and the lower one that plenty of
        // time is left for the resume.
        if (mode == BlockPuzzleGameMode.Timed) Assert.InRange(seen.TimeLeft, 100f, 179f);
        return seen;
    }

    /// <summary>
    /// Runs a function of the Lua lobby module. The Raise mode turns a script error into a test
    /// failure instead of letting it pass.
    /// </summary>
    private static void Lobby(string call) =>
        LuaModule.State!.DoString($"""require("LobbyGames").{call}""", "test", Scripting.ScriptErrorMode.Raise);

    /// <summary>Leaves the board the given way and opens the same mode again the way that goes with it; the time left when the clock stopped.</summary>
    private static float LeaveAndReopen(BlockPuzzleLobbyBoot rig, BlockPuzzleGameMode mode, string way)
    {
        var host = rig.Boot.Engine.Host;
        var panel = BlockPuzzleGameManager.instance!.GameObject;
        var timer = EngineObject.FindObjectOfType<LevelManager>()!.timerManager!;
        // Right for the routes that leave at once. The settings route reads the time again after
        // the popup has opened, because the clock can still move before that.
        float left = timer.remainingTime;
        switch (way)
        {
            case "settings back":
                rig.ClickOn(UITools.GetSceneObject("SafeArea/Pause", panel)!);
                host.RunFrames(30);
                left = timer.remainingTime;
                var settings = Assert.IsType<Gridmoor.Scripts.Popups.Settings>(MenuManager.instance!.GetTopPopup());
                rig.ClickOn(settings.back!.GameObject);
                host.RunFrames(60);
                break;
            case "main menu":
                BlockPuzzleGameManager.instance!.MainMenu();
                host.RunFrames(60);
                break;
            case "lobby back":
                Lobby("Back()");
                host.RunFrames(10);
                Assert.True(rig.Lobby.ActiveSelf);
                break;
        }
        // Passes when either the screen has changed or the panel is hidden, since the routes leave
        // the board in different ways.
        Assert.False(StateManager.instance!.CurrentScreen == EScreenState.Game && panel.ActiveInHierarchy, "the board still shows");
        // Going back to the lobby means returning through the mode's tile there. The other two
        // routes end in the game's own main menu, so its mode button is used.
        if (way == "lobby back")
        {
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/" + Entry(mode), rig.Lobby)!);
        }
        else
        {
            var menu = EngineObject.FindObjectOfType<MainMenu>()!;
            rig.ClickOn((mode == BlockPuzzleGameMode.Timed ? menu.timedMode : menu.classicMode)!.GameObject);
        }
        // Less than the start delay: the clock has not run again yet.
        host.RunFrames(10);
        Assert.Equal(EScreenState.Game, StateManager.instance!.CurrentScreen);
        // Classic returns 0 to match what Look records for it.
        return mode == BlockPuzzleGameMode.Timed ? left : 0f;
    }

    [Theory]
    [InlineData(BlockPuzzleGameMode.Classic, "settings back")]
    [InlineData(BlockPuzzleGameMode.Classic, "main menu")]
    [InlineData(BlockPuzzleGameMode.Classic, "lobby back")]
    [InlineData(BlockPuzzleGameMode.Timed, "settings back")]
    [InlineData(BlockPuzzleGameMode.Timed, "main menu")]
    [InlineData(BlockPuzzleGameMode.Timed, "lobby back")]
    public void AGameLeftAndOpenedAgainHasItsBoardScoresAndTime(BlockPuzzleGameMode mode, string way)
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        var before = Play(rig, mode);

        float left = LeaveAndReopen(rig, mode, way);
        var after = Look(mode);
        // Record equality compares the cells, scores, labels and time together. Only the time is
        // replaced, by its value when the clock stopped, which can be lower than in the first
        // snapshot.
        Assert.Equal(before with { TimeLeft = left }, after);
        Assert.Equal(StoredBest, BestKnown(mode));

        // These frames outlast the start delay, so the game must be playing and the clock falling
        // again.
        host.RunFrames(60);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        if (mode == BlockPuzzleGameMode.Timed) Assert.True(Look(mode).TimeLeft < before.TimeLeft, "the clock does not run after the resume");
        // A loss below the best score is no new best.
        EngineObject.FindObjectOfType<LevelManager>()!.EnterPreFailed();
        host.RunFrames(60);
        Assert.Equal(StoredBest, BestKnown(mode));
        // The log must hold no block puzzle message with the value 70, so the losing score was not
        // reported as a result.
        Assert.DoesNotContain(rig.Boot.Engine.Plain(m => m.Contains("Block puzzle message", StringComparison.Ordinal)), m => m.Contains("\"value\":" + Played, StringComparison.Ordinal));
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    [Theory]
    [InlineData(BlockPuzzleGameMode.Classic)]
    [InlineData(BlockPuzzleGameMode.Timed)]
    public void AGameLeftThenKilledComesBackFromTheSavedGameOnDisk(BlockPuzzleGameMode mode)
    {
        string first = Path.Combine(Path.GetTempPath(), "qorpoker-resume-" + Guid.NewGuid().ToString("N"));
        // A second root that receives only the copied preferences, so the new lobby cannot use
        // anything else the first one left behind.
        string second = first + "-after-kill";
        try
        {
            Seen before;
            using (var rig = new BlockPuzzleLobbyBoot(dataRoot: first))
            {
                before = Play(rig, mode);
                Lobby("Back()");
                rig.Boot.Engine.Host.RunFrames(10);
                // The process dies here: only what is on disk now survives, not what the orderly end would write.
                string prefs = Path.Combine(Application.PersistentDataPath, "prefs.json");
                // The copy goes into the "persistent" folder under the new root, where the second
                // lobby looks for its preferences.
                Directory.CreateDirectory(Path.Combine(second, "persistent"));
                File.Copy(prefs, Path.Combine(second, "persistent", "prefs.json"));
            }
            using (var rig = new BlockPuzzleLobbyBoot(dataRoot: second))
            {
                var host = rig.Boot.Engine.Host;
                rig.ClickOn(UITools.GetSceneObject("Games/Grid/" + Entry(mode), rig.Lobby)!);
                host.RunFrames(10);
                // Only ten frames have run, fewer than the start delay, so even the remaining time
                // must match the first snapshot exactly.
                var after = Look(mode);
                // Deals are not saved: the board, the scores and the time are.
                Assert.Equal(before, after);
                Assert.Equal(StoredBest, BestKnown(mode));
                host.RunFrames(60);
                Assert.Equal(EGameState.Playing, EventManager.GameStatus);
                // The shapes on offer are dealt anew, so only their number is checked.
                Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
                Assert.Empty(rig.Boot.Engine.Errors());
            }
        }
        finally
        {
            foreach (var folder in new[] { first, second })
            {
                // If the test fails early, the second folder does not exist; the resulting
                // DirectoryNotFoundException is an IOException and is swallowed, so the first
                // failure stays visible.
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Each row breaks the save differently: broken syntax, a root that is no object, a wrong field
    /// type, an unreadable date, the state of another mode, a score of 1e12 where an int ends at
    /// 2,147,483,647, and nesting 5,000 levels deep.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves() => new()
    {
        { "cut short", "{\"gameMode\":1,\"score\":70,\"levelRo" },
        { "an array", "[1,2,3]" },
        { "a text score", "{\"gameMode\":1,\"score\":\"seventy\"}" },
        { "a bad date", "{\"gameMode\":1,\"score\":70,\"quitTime\":\"yesterday\"}" },
        { "the timed state", "{\"gameMode\":2,\"score\":70,\"remainingTime\":90}" },
        { "1e12", "{\"gameMode\":1,\"score\":1e12}" },
        { "5 000-deep nesting", "{\"gameMode\":1,\"x\":" + new string('[', 5000) + new string(']', 5000) + "}" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void ADamagedSavedGameOnDiskStartsFreshAndIsKeptBesideItOnce(string damage, string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "qorpoker-damaged-" + Guid.NewGuid().ToString("N"));
        const string Key = GameState.KeyPrefix + "Classic";
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "persistent"));
            // The preferences file itself is valid, with the damaged text escaped inside its
            // "string" entry. Only reading the saved game can fail, not reading the preferences.
            var prefs = new System.Text.Json.Nodes.JsonObject { [Key] = new System.Text.Json.Nodes.JsonObject { ["string"] = text } };
            File.WriteAllText(Path.Combine(folder, "persistent", "prefs.json"), prefs.ToJsonString());
            using var rig = new BlockPuzzleLobbyBoot(dataRoot: folder);
            var host = rig.Boot.Engine.Host;
            GlobalRandom.InitState(5);
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
            host.RunFrames(200);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
            var fresh = Look(BlockPuzzleGameMode.Classic);
            // A fresh start means no score and no busy cell; nothing may be taken over from the
            // damaged text, not even its readable score of 70.
            Assert.True((0, "") == (fresh.Score, fresh.Cells), $"{damage}: {fresh}");

            // The fresh game is played and saved: the damaged text stays beside it as it was.
            Assert.True(rig.PlaceFirstFittingShape());
            host.RunFrames(60);
            Lobby("Back()");
            host.RunFrames(5);
            // Checked in memory here and again in the file below, since a value could be set
            // without having been written.
            Assert.Equal(text, PlayerPrefs.GetString(Key + GameState.BadSuffix, ""));
            // The save made on leaving can be loaded, so it has taken the place of the damaged
            // text under the main key.
            Assert.NotNull(GameState.Load(BlockPuzzleGameMode.Classic));
            var onDisk = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Application.PersistentDataPath, "prefs.json")))!;
            Assert.Equal(text, (string?)onDisk[Key + GameState.BadSuffix]?["string"]);
            // One log entry although the game was saved again later: the damaged text is set aside
            // a single time.
            Assert.Single(rig.Boot.Engine.Plain(m => m.Contains(GameState.KeptLog, StringComparison.Ordinal)));
            // One logged error is tolerated, because the damage itself may be reported.
            Assert.True(rig.Boot.Engine.Errors().Count <= 1, string.Join("\n", rig.Boot.Engine.Errors()));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(BlockPuzzleGameMode.Classic)]
    [InlineData(BlockPuzzleGameMode.Timed)]
    public void ASavedBoardWithNoRoomLeftEndsTheGameOnceItIsOpened(BlockPuzzleGameMode mode)
    {
        string folder = Path.Combine(Path.GetTempPath(), "qorpoker-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Every cell busy: no shape of any deal fits.
            var rows = new System.Text.Json.Nodes.JsonArray();
            // Builds the 8 by 8 board with the same item in all 64 cells.
            for (int r = 0; r < 8; r++)
                rows.Add(new System.Text.Json.Nodes.JsonObject { ["cells"] = new System.Text.Json.Nodes.JsonArray([.. Enumerable.Range(0, 8).Select(_ => (System.Text.Json.Nodes.JsonNode?)"Item_02")]) });
            var state = new System.Text.Json.Nodes.JsonObject
            {
                ["gameStatus"] = 3, ["currentLevel"] = 0, ["gameMode"] = (int)mode, ["score"] = 10, ["bestScore"] = 20, ["remainingTime"] = 100, ["levelRows"] = rows,
            };
            Directory.CreateDirectory(Path.Combine(folder, "persistent"));
            // The key is the prefix followed by the mode's enum name, so each case stores its
            // state where that mode looks for it.
            var prefs = new System.Text.Json.Nodes.JsonObject { [GameState.KeyPrefix + mode] = new System.Text.Json.Nodes.JsonObject { ["string"] = state.ToJsonString() } };
            File.WriteAllText(Path.Combine(folder, "persistent", "prefs.json"), prefs.ToJsonString());
            using var rig = new BlockPuzzleLobbyBoot(dataRoot: folder);
            var host = rig.Boot.Engine.Host;
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/" + Entry(mode), rig.Lobby)!);
            host.RunFrames(10);
            Assert.Equal(10, Handler(mode).score);
            // The entries are separated by spaces, so 64 parts mean that the whole board was
            // restored.
            Assert.Equal(64, Cells().Split(' ').Length);
            // The restored board is visible first; only after the start delay does the game find
            // that no shape fits and stop in PreFailed.
            host.RunFrames(120);
            Assert.Equal(EGameState.PreFailed, EventManager.GameStatus);
            Assert.IsType<PreFailed>(MenuManager.instance!.GetTopPopup());
            Assert.Empty(rig.Boot.Engine.Errors());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void AnAdventureLevelLeftAndOpenedFromThePlainEntryGoesOnWhereItWas()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        // Counts level loads. It must still be 1 after the return, because a second load would
        // mean that the level had started over.
        int loads = 0;
        Action<Gridmoor.Scripts.LevelsData.Level> loaded = _ => loads++;
        EventManager.GetEvent<Gridmoor.Scripts.LevelsData.Level>(EGameEvent.LevelLoaded).Subscribe(loaded);
        try
        {
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpadventure", rig.Lobby)!);
            host.RunFrames(200);
            Assert.True(rig.PlaceFirstFittingShape());
            host.RunFrames(60);
            string before = Cells();
            Lobby("Back()");
            host.RunFrames(10);
            // Opened from the adventure tile but reopened from the plain one, which must lead back
            // to the running level.
            rig.ClickOn(UITools.GetSceneObject("Games/Grid/blockpuzzle", rig.Lobby)!);
            host.RunFrames(100);
            Assert.Equal(1, loads);
            Assert.Equal(before, Cells());
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        }
        finally
        {
            // EventManager is static, so a handler left subscribed would go on counting in later
            // tests. The delegate is held in a variable so that the same one is removed.
            EventManager.GetEvent<Gridmoor.Scripts.LevelsData.Level>(EGameEvent.LevelLoaded).Unsubscribe(loaded);
        }
        Assert.Empty(rig.Boot.Engine.Errors());
    }
}
