/*
 * Checks how block puzzle games are saved, scored and ended. SavedGameTests sends slots through
 * PlayerPrefs and back, ModeHandlerTests takes a mode handler through counting, losing, pausing
 * and restarting, and StateHandlerTests follows the statuses of a win and of a loss. Each class
 * owns a BlockPuzzleFixture that is disposed with it. In the last two, Open builds the LevelRig,
 * opens a level and runs 0.6 seconds, so it has to come before a test uses rig. Messages to the
 * native side are counted through the warning each one leaves.
 */
using Client.Native;
using Client.UI.Controls;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>
/// The test runner makes a new instance for each test case, so each case has its own fixture and
/// disposes it afterwards.
/// </summary>
public sealed class SavedGameTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void ATimedSlotLoadsOnlyForTheTimedModeWithItsScoresAndTime()
    {
        // A null field saves the scores and time without a board.
        GameState.Save(new TimedGameState { score = 70, bestScore = 300, remainingTime = 42.5f }, null);
        Assert.Null(GameState.Load(BlockPuzzleGameMode.Classic));
        var back = Assert.IsType<TimedGameState>(GameState.Load(BlockPuzzleGameMode.Timed));
        Assert.Equal((70, 300, 42.5f), (back.score, back.bestScore, back.remainingTime));
        // Saving also records the mode as the last one played, under a key apart from the slot.
        Assert.Equal("Timed", PlayerPrefs.GetString(GameState.LastModeKey, ""));
    }

    /// <summary>
    /// A well-formed slot that carries another mode's number is refused silently. Text cut short,
    /// an array at the root and a mode of the wrong type are damage, and each logs exactly one
    /// error.
    /// </summary>
    [Theory]
    [InlineData("{\"gameMode\":2,\"score\":5}", false)]
    [InlineData("{\"gameMode\":1,\"score\":", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"gameMode\":\"one\"}", true)]
    public void AClassicSlotOfAnotherModeOrDamagedLoadsAsNone(string text, bool logged)
    {
        PlayerPrefs.SetString(GameState.KeyPrefix + "Classic", text);
        Assert.Null(GameState.Load(BlockPuzzleGameMode.Classic));
        Assert.Equal(logged ? 1 : 0, f.Engine.Errors().Count);
    }

    [Fact]
    public void DeletingTheClassicSlotLeavesTheTimedSlotAndTheLastMode()
    {
        // The classic game is saved second, so it is the last mode. The deletion must remove its
        // slot and still leave that record.
        GameState.Save(new TimedGameState { score = 1 }, null);
        GameState.Save(new ClassicGameState { score = 2 }, null);
        GameState.Delete(BlockPuzzleGameMode.Classic);
        Assert.Null(GameState.Load(BlockPuzzleGameMode.Classic));
        Assert.NotNull(GameState.Load(BlockPuzzleGameMode.Timed));
        Assert.Equal("Classic", PlayerPrefs.GetString(GameState.LastModeKey, ""));
    }

    [Fact]
    public void ASavedBoardKeepsOccupiedCellsOnlyAndComesBackWithTheSameTemplates()
    {
        var rig = new LevelRig();
        rig.Open(rig.MakeLevel("Level_1", rig.MakeType(ELevelType.Classic)), BlockPuzzleGameMode.Classic);
        f.Frames(2);
        // Three kinds of cell go in: a filled one, a filled one with a bonus, and one that merely
        // shows a preview.
        rig.Cell(0, 0).FillCell(rig.Colours[2]);
        rig.Cell(1, 1).FillCell(rig.Colours[3]);
        rig.Cell(1, 1).SetBonus(rig.Star);
        rig.Cell(2, 2).ShowPreview(rig.Colours[4]);

        GameState.Save(new ClassicGameState { score = 9 }, rig.Field);
        var back = GameState.Load(BlockPuzzleGameMode.Classic)!;

        // Compared by reference: loading has to find the rig's own template objects again, not
        // build equal copies.
        Assert.Same(rig.Colours[2], back.levelRows![0].cells[0]);
        Assert.Same(rig.Colours[3], back.levelRows[1].cells[1]);
        Assert.True(back.levelRows[1].bonusItems[1]);
        // The previewed cell comes back empty, so a preview does not count as occupied.
        Assert.Null(back.levelRows[2].cells[2]);
        // Rows 2 and 3 hold no filled cell and are still stored, which keeps row indexes equal to
        // board rows.
        Assert.Equal(4, back.levelRows.Length);

        // Without a field, Save must leave the rows already in the state alone.
        var kept = new ClassicGameState { levelRows = [new LevelRow(2)] };
        GameState.Save(kept, null);
        Assert.Single(kept.levelRows!);
    }
}

public sealed class ModeHandlerTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);
    /// <summary>
    /// Null until Open runs.
    /// </summary>
    private LevelRig rig = null!;

    /// <summary>
    /// One millisecond a frame is finer than the shortest count step of 5 ms, so a count can be
    /// caught partway.
    /// </summary>
    public ModeHandlerTests() => f.Engine.Host.FrameStep = 0.001f;

    public void Dispose() => f.Dispose();

    // Without the native module every message handed to the native channel is dropped with one warning.
    private int Posted() => f.Engine.Warnings(w => w == QorSDKMgr.NoNativeModuleWarning).Count;

    /// <summary>
    /// The handler is placed under the board and given its label before the level opens, so it is
    /// already there when opening looks for it. The 0.6 seconds let the opening finish.
    /// </summary>
    private T Open<T>(BlockPuzzleGameMode mode, LevelStateHandler? handler = null, GameSettings? settings = null) where T : BaseModeHandler, new()
    {
        rig = new LevelRig(settings);
        var holder = new GameObject("Heading");
        holder.Transform.SetParent(rig.Board.Transform, false);
        var mode1 = holder.AddComponent<T>();
        mode1.scoreText = new GameObject("Score").AddComponent<UILabel>();
        var level = rig.MakeLevel("Classic_0", rig.MakeType(ELevelType.Classic, handler: handler));
        rig.Open(level, mode);
        f.RunSeconds(0.6f);
        return mode1;
    }

    /// <summary>
    /// More than 100 points count at 0.005 s a point, 100 or fewer at 0.01 s. So 250 points take
    /// 250 * 0.005 = 1.25 s and 80 points take 80 * 0.01 = 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(250, 0.005f)]
    [InlineData(80, 0.01f)]
    [InlineData(101, 0.005f)]
    [InlineData(100, 0.01f)]
    public void ACountUpTakesItsStepPerPoint(int to, float step)
    {
        var handler = Open<ClassicModeHandler>(BlockPuzzleGameMode.Classic);
        Assert.Equal(step, handler.StepSeconds(0, to));
        handler.AddScore(to);
        f.Frames(3);
        // Three frames are 3 ms, less than one step, so a value of at least 1 means the first
        // point does not wait for a full step.
        Assert.InRange(handler.displayedScore, 1, to - 1);
        f.RunSeconds(to * step + 0.1f);
        Assert.Equal(to, handler.displayedScore);
    }

    [Theory]
    [InlineData(900, 1200, false)]
    [InlineData(1300, 1200, true)]
    public void LosingAClassicGameReportsOnlyANewBestAndDeletesTheSlot(int score, int best, bool reported)
    {
        var handler = Open<ClassicModeHandler>(BlockPuzzleGameMode.Classic);
        // With a best of 1200, a score of 900 leaves it and posts nothing, while 1300 replaces it
        // and posts one message.
        rig.Game.Manager.maxClassicScore = best;
        handler.score = score;
        GameState.Save(new ClassicGameState { score = score }, rig.Field);
        // The difference is what counts, so messages posted while the level opened do not disturb
        // the result.
        int before = Posted();
        rig.Levels.EnterPreFailed();
        Assert.Null(GameState.Load(BlockPuzzleGameMode.Classic));
        Assert.Equal(reported ? 1 : 0, Posted() - before);
        Assert.Equal(reported ? score : best, rig.Game.Manager.maxClassicScore);
    }

    [Fact]
    public void ATimedGameStuckWithTimeLeftReportsNothingEvenWithANewBest()
    {
        var handler = Open<TimedModeHandler>(BlockPuzzleGameMode.Timed);
        // Time is left, so this game ends because it is stuck. Even 5000 points against a best of
        // 0 then change neither the best nor the message count.
        rig.Timer.StartTimer(40f);
        handler.score = 5000;
        int before = Posted();
        rig.Levels.EnterPreFailed();
        Assert.Equal(before, Posted());
        Assert.Equal(0, rig.Game.Manager.maxTimedScore);
    }

    [Fact]
    public void PausingDuringPlaySavesAndARestartSavesAFreshState()
    {
        var handler = Open<ClassicModeHandler>(BlockPuzzleGameMode.Classic);
        EventManager.GameStatus = EGameState.Playing;
        handler.score = 120;
        // The test makes no save of its own, so the 120 read back must have been written by the
        // pause. The status is set to Playing first because the save belongs to a running game.
        f.Engine.Host.SetPaused(true);
        f.Engine.Host.SetPaused(false);
        Assert.Equal(120, GameState.Load(BlockPuzzleGameMode.Classic)!.score);

        // The level manager needs this reference before the restart, which has to reset this
        // handler's score.
        rig.Levels.classicModeHandler = handler;
        rig.Levels.RestartLevel();
        Assert.Equal(0, handler.score);
        Assert.Equal(0, GameState.Load(BlockPuzzleGameMode.Classic)!.score);
        // The board being replaced is not saved under the new game.
        Assert.Empty(GameState.Load(BlockPuzzleGameMode.Classic)!.levelRows!);
    }

    [Fact]
    public void AScoreThresholdTemplateIsDealtOnlyFromItsScore()
    {
        var handler = Open<ClassicModeHandler>(BlockPuzzleGameMode.Classic);
        rig.Bar4.scoreForSpawn = 500;
        // The draw is random, so 200 tries make it very unlikely that an allowed template stays
        // unseen. Each call draws afresh under the score of that moment.
        var seen = () => Enumerable.Range(0, 200).Select(_ => rig.Factory.GetRandomShapeTemplate()).ToHashSet();
        handler.score = 499;
        Assert.DoesNotContain(rig.Bar4, seen());
        // The threshold is inclusive: 499 keeps the template out and 500 lets it in.
        handler.score = 500;
        Assert.Contains(rig.Bar4, seen());
    }
}

/// <summary>
/// Uses the fixture with its content, unlike the two classes above, and checks the order of
/// statuses instead of single values.
/// </summary>
public sealed class StateHandlerTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new();
    private LevelRig rig = null!;

    public StateHandlerTests() => f.Engine.Host.FrameStep = 0.01f;

    public void Dispose() => f.Dispose();

    private int Posted() => f.Engine.Warnings(w => w == QorSDKMgr.NoNativeModuleWarning).Count;

    private void Open(LevelStateHandler handler, ELevelType kind, BlockPuzzleGameMode mode, GameSettings? settings = null, bool scoreTarget = false)
    {
        // With scoreTarget the level gets one target of 10 points; otherwise it has none.
        rig = new LevelRig(settings);
        (TargetScriptable, int)[] targets = scoreTarget ? [(rig.ScoreKind, 10)] : [];
        rig.Open(rig.MakeLevel("Level_2", rig.MakeType(kind, handler: handler), targets), mode);
        f.RunSeconds(0.6f);
    }

    [Fact]
    public void ALevelTypeWithoutPopupsPlaysAtOnceAndAWinReachesTheScriptsOnce()
    {
        Open(DataAsset.CreateInstance<AdventureLevelStateHandler>(), ELevelType.Score, BlockPuzzleGameMode.Adventure, null, scoreTarget: true);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        // Drops the statuses recorded while opening, so the list below holds just those of the
        // win.
        rig.Statuses.Clear();
        // An amount of 0 means nothing is left to collect, so the next check for moves has to find
        // the level won.
        rig.Targets.GetTargets()[0].amount = 0;
        rig.Levels.StartRoutine(rig.Levels.CheckMoves());
        f.RunSeconds(1.2f);
        Assert.Equal([EGameState.WinWaiting, EGameState.PreWin, EGameState.Win], rig.Statuses);
        // A total, not a difference: opening the level must post nothing and the win exactly one
        // message.
        Assert.Equal(1, Posted());
    }

    [Fact]
    public void WithoutThePreFailedPopupAStuckClassicGameFillsTheBoardAndFails()
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        // With the popup off there is no offer to wait for, so PreFailed must pass into Failed on
        // its own within half a second.
        settings.enablePreFailedPopup = false;
        Open(DataAsset.CreateInstance<ClassicLevelStateHandler>(), ELevelType.Classic, BlockPuzzleGameMode.Classic, settings);
        rig.Statuses.Clear();
        rig.Levels.EnterPreFailed();
        f.RunSeconds(0.5f);
        Assert.Equal([EGameState.PreFailed, EGameState.Failed], rig.Statuses);
        // The board was opened without filling a cell, so the busy cells come from the fill that
        // accompanies the loss.
        Assert.All(rig.Field.GetEnabledCells(), c => Assert.True(c.busy));
    }
}
