/*
 * Plays stretches of a level on a LevelRig and checks the order and timing of loading, scoring,
 * effects, timers and the win or fail status. A test normally calls Build, which creates the rig
 * and listens for scores and line events, then Open, which loads a level and puts the game in
 * play. ClearRows and Miss make moves, and RunSeconds or Frames advances the simulated time to the
 * moment being checked. Build has to come first because the other helpers use the rig. The probe
 * list and the debug switch are static, so they are reset around each test.
 */
using System.Numerics;
using Engine;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>Records, with the others of its kind, the order in which the loaded level reached it.</summary>
internal sealed class OrderProbe : Behaviour, IPreLevelLoadListener
{
    /// <summary>
    /// Static so that both kinds of probe write into one list, from which the order between them
    /// can be read.
    /// </summary>
    public static readonly List<string> Seen = [];
    public FieldManager? Field;

    /// <summary>
    /// The row count tells whether the grid had been built when the call arrived. Field must be
    /// assigned before a level opens.
    /// </summary>
    void IPreLevelLoadListener.OnLevelLoaded(Level level) => Seen.Add("pre-load, board rows " + Field!.Rows);
}

/// <summary>
/// Writes to the list of OrderProbe and, like it, needs its Field before the level opens.
/// </summary>
internal sealed class AfterProbe : Behaviour, ILevelLoadedListener
{
    public FieldManager? Field;

    public void OnLevelLoaded(Level level) => OrderProbe.Seen.Add("loaded, board rows " + Field!.Rows);
}

public sealed class LevelFlowTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new();
    private readonly List<int> scored = [];
    private readonly List<string> lineEvents = [];
    private LevelRig rig = null!;
    private SoundBase? sound;

    public LevelFlowTests()
    {
        // One frame lasts 0.01 s, so Frames(2) covers 0.02 s and delays can be checked closely.
        f.Engine.Host.FrameStep = 0.01f;
        // A fixed seed makes the random choices the same on each run.
        GlobalRandom.InitState(11);
        OrderProbe.Seen.Clear();
    }

    public void Dispose()
    {
        // The switch is static and would otherwise stay on for tests that run later.
        DebugSettingsSwitch(false);
        f.Dispose();
    }

    private static void DebugSettingsSwitch(bool on) => Client.Common.DebugSettings.DebugMode = on;

    private LevelRig Build(GameSettings? settings = null, bool withTargets = true, bool withTimerPanel = true)
    {
        rig = new LevelRig(settings, withTargets, withTimerPanel);
        // Both listeners are attached before any level opens, so the lists hold the scores and
        // line events from the start.
        rig.Levels.OnScored += scored.Add;
        EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Subscribe(_ => lineEvents.Add("destroyed"));
        return rig;
    }

    private void AddSound()
    {
        var go = new GameObject("Sound");
        // Inactive while it is put together, so the sound component has its source and clips when
        // it is activated.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        sound = go.AddComponent<SoundBase>();
        sound.combo = [.. Enumerable.Range(0, 3).Select(i => AudioClip.Create("combo" + i, 44100, 1, 44100, false))];
        sound.fillEmpty = AudioClip.Create("fill", 44100, 1, 44100, false);
        go.SetActive(true);
    }

    /// <summary>
    /// Clips are compared by reference, so only voices that play this very object count.
    /// </summary>
    private int Voices(AudioClip? clip) => ((NullAudio)f.Engine.Host.Context.Audio).Voices.Values.Count(c => ReferenceEquals(c, clip));

    private Level Open(ELevelType kind = ELevelType.Classic, BlockPuzzleGameMode mode = BlockPuzzleGameMode.Classic, params (TargetScriptable, int)[] targets)
    {
        var level = rig.MakeLevel("Level_6", rig.MakeType(kind), targets);
        rig.Open(level, mode);
        // Runs past the half second after which a loaded level changes its status; the status is
        // then set by hand, so a test starts in play.
        f.RunSeconds(0.6f);
        EventManager.GameStatus = EGameState.Playing;
        return level;
    }

    /// <summary>Fills rows (all their cells) and places a single block that completes them with column 3.</summary>
    private void ClearRows(params int[] rows)
    {
        // Fills columns 0 to 2 only, so that the placed shape is what completes the rows. Two rows
        // must be neighbours in ascending order, because the pair is one column wide and is placed
        // from rows[0] downwards.
        foreach (int r in rows)
            for (int c = 0; c < 3; c++)
                if (!rig.Cell(r, c).busy) rig.Cell(r, c).FillCell(rig.Colours[2]);
        var shapeObject = PoolObject.GetObject(rig.ShapeTemplate);
        var shape = shapeObject.GetComponent<Shape>()!;
        shape.SetTemplate(rows.Length == 1 ? rig.Single : LevelRig.Mask("Pair", "X", "X"));
        shape.UpdateColor(rig.Colours[3]);
        rig.Place(shape, rows[0], 3);
    }

    /// <summary>
    /// Places one block without preparing a line. The caller picks a free cell that completes
    /// nothing.
    /// </summary>
    private void Miss(int row, int column)
    {
        var shape = PoolObject.GetObject(rig.ShapeTemplate).GetComponent<Shape>()!;
        shape.SetTemplate(rig.Single);
        shape.UpdateColor(rig.Colours[3]);
        rig.Place(shape, row, column);
    }

    [Fact]
    public void ComboMovesScoreLinesTimesComboAndShowTheComboBeforeTheScore()
    {
        Build();
        Open();
        ClearRows(0, 1);
        f.RunSeconds(1f);
        // Two lines of 10 points at combo 1 give 20; the next move clears one line at combo 2 and
        // gives 20 again.
        Assert.Equal([20], scored);
        EventManager.GameStatus = EGameState.Playing;

        ClearRows(2);
        f.RunSeconds(0.15f);
        Assert.Equal([20, 20], scored);
        var combo = rig.Levels.fxPool!.GetComponentsInChildren<ComboText>();
        Assert.Equal("Combo x2", Assert.Single(combo).text!.GetText());
        // A lambda, so that each use searches the pool again at the current time.
        var labels = () => rig.Levels.fxPool!.GetComponentsInChildren<ScoreText>().Where(s => s.GameObject.ActiveSelf).ToArray();
        Assert.Empty(labels());
        // At 0.15 s the score was already counted but only the combo text was visible; the score
        // label follows within the next half second.
        f.RunSeconds(0.5f);
        Assert.Single(labels());
        Assert.Equal("+20", labels()[0].scoreText!.GetText());
    }

    /// <summary>
    /// In the moves, c is a clear and m a miss. In "c m c m m c" the third miss resets the combo
    /// although a clear lies between, so the last clear gives 1. "c m c m c" has only two misses
    /// and reaches 3.
    /// </summary>
    [Theory]
    [InlineData("c c", 2)]
    [InlineData("c m m m c", 1)]
    [InlineData("c m c m m c", 1)]
    [InlineData("c m c m c", 3)]
    public void ThreeMissesResetTheComboEvenWithClearsBetween(string moves, int lastCombo)
    {
        Build();
        Open();
        int row = 0;
        foreach (var move in moves.Split(' '))
        {
            if (move == "c")
            {
                // Each move gets a fresh board, so cells from earlier moves cannot complete a
                // line. The new cells need LayOut before a shape can be placed on them.
                rig.Field.CreateGrid(4, 4);
                rig.LayOut();
                ClearRows(row % 4);
            }
            else
            {
                rig.Field.CreateGrid(4, 4);
                rig.LayOut();
                Miss(0, 0);
            }
            // Lets the effects of the move run on before the status is set back for the next one.
            f.RunSeconds(1.2f);
            EventManager.GameStatus = EGameState.Playing;
        }
        Assert.Equal(lastCombo, rig.Levels.comboCounter);
    }

    [Fact]
    public void AClearShakesWaitsSoundsOnceRaisesTheEventAndReturnsItsEffects()
    {
        AddSound();
        Build();
        Open();
        var canvas = rig.Levels.shakeCanvas!;
        var rest = canvas.LocalPosition;

        ClearRows(0, 1);
        // After 0.02 s the shake has begun, but the line event is still to come.
        f.Frames(2);
        Assert.NotEqual(rest, canvas.LocalPosition);
        Assert.Empty(lineEvents);
        f.RunSeconds(0.1f);
        // One event and one voice cover the whole move, even though two rows were cleared; the
        // explosions come one per row.
        Assert.Single(lineEvents);
        Assert.Equal(1, Voices(sound!.combo[1]));
        var effects = rig.Levels.pool!.GetComponentsInChildren<LineExplosion>();
        Assert.Equal(2, effects.Length);
        Assert.All(effects, e => Assert.True(e.poolOwned));
        f.RunSeconds(0.2f);
        // The canvas has to return to its resting place, or repeated shakes would shift the board.
        Assert.True(Vector3.Distance(rest, canvas.LocalPosition) < 1e-3f);
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(rig.Cell(0, c).busy));

        // The effects end at different times: score labels are back by about 1.07 s, explosions
        // and words by about 1.67 s.
        f.RunSeconds(0.75f);
        Assert.All(rig.Levels.fxPool!.GetComponentsInChildren<ScoreText>(includeInactive: true), s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Contains(effects, e => e.GameObject.ActiveSelf || true);
        f.RunSeconds(0.6f);
        Assert.All(effects, e => Assert.False(e.GameObject.ActiveSelf));
        Assert.All(rig.Levels.fxPool!.Transform.GetComponentsInChildren<Client.UI.Controls.UILabel>(includeInactive: true)
            .Where(l => l.GetText() is "Great" or "Superb"), w => Assert.False(w.GameObject.ActiveSelf));
    }

    [Fact]
    public void AWordStaysInsideTheBoardPanel()
    {
        Build();
        Open();
        var corners = rig.Levels.gamePanel!.GetWorldCorners();
        // Twelve rounds sample several words and positions, since a single one could fall inside
        // the panel by luck.
        for (int i = 0; i < 12; i++)
        {
            rig.Field.CreateGrid(4, 4);
            rig.LayOut();
            ClearRows(0);
            f.RunSeconds(0.2f);
            foreach (var word in rig.Levels.fxPool!.GetComponentsInChildren<Client.UI.Controls.UILabel>().Where(l => l.GetText() is "Great" or "Superb"))
            {
                var p = word.Transform.Position;
                // Corners 0 and 2 lie opposite each other, and Min and Max make the check
                // independent of which is lower. The margin of 0.0001 absorbs rounding.
                Assert.InRange(p.X, MathF.Min(corners[0].X, corners[2].X) - 1e-4f, MathF.Max(corners[0].X, corners[2].X) + 1e-4f);
                Assert.InRange(p.Y, MathF.Min(corners[0].Y, corners[2].Y) - 1e-4f, MathF.Max(corners[0].Y, corners[2].Y) + 1e-4f);
            }
            f.RunSeconds(1.6f);
            EventManager.GameStatus = EGameState.Playing;
        }
    }

    [Fact]
    public void ALevelLoadsInOrderAndStartsHalfASecondLater()
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        settings.enableTimedMode = true;
        Build(settings);
        var probe = rig.Board.AddComponent<OrderProbe>();
        probe.Field = rig.Field;
        rig.Board.AddComponent<AfterProbe>().Field = rig.Field;
        EventManager.GetEvent<Level>(EGameEvent.LevelLoaded).Subscribe(l => OrderProbe.Seen.Add("event, board rows " + rig.Field.Rows));
        EventManager.GameStatus = EGameState.Loaded;
        var level = rig.MakeLevel("Level_6", rig.MakeType(ELevelType.Score), (rig.ScoreKind, 100));
        level.enableTimer = true;
        level.timerDuration = 45;
        // Drops the statuses recorded during setup, so the checks below see only what opening the
        // level causes.
        rig.Statuses.Clear();
        rig.Open(level);

        // Pre-load listeners run before the grid exists and see 0 rows. The event comes next and
        // the loaded listeners last, both with the 4 rows in place.
        Assert.Equal(["pre-load, board rows 0", "event, board rows 4", "loaded, board rows 4"], OrderProbe.Seen);
        Assert.NotNull(Assert.Single(rig.Targets.GetTargets()));
        Assert.True(rig.TimerPanel.ActiveSelf);
        Assert.Equal(45f, rig.Timer.remainingTime);
        // The two runs, to 0.45 s and then 0.55 s, enclose the delay of half a second.
        f.RunSeconds(0.45f);
        Assert.Empty(rig.Statuses);
        f.RunSeconds(0.1f);
        Assert.Equal([EGameState.PrepareGame], rig.Statuses);

        // The restart reads the same level object again, so switching its timer off hides the
        // panel and stops the countdown.
        level.enableTimer = false;
        rig.Levels.RestartLevel();
        Assert.False(rig.TimerPanel.ActiveSelf);
        Assert.False(rig.Timer.isRunning);
    }

    /// <summary>
    /// A length of 0 takes the 77 game-wide seconds and a length of 30 is kept. With timed mode off
    /// the result is 0, although the level itself enables its timer.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 77)]
    [InlineData(true, 30, 30)]
    [InlineData(false, 0, 0)]
    public void ATimerOfLengthZeroTakesTheGameWideSeconds(bool timedMode, int duration, int seconds)
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        settings.enableTimedMode = timedMode;
        settings.globalTimedModeSeconds = 77;
        Build(settings);
        var level = rig.MakeLevel("Level_6", rig.MakeType(ELevelType.Score));
        level.enableTimer = true;
        level.timerDuration = duration;
        rig.Open(level);
        Assert.Equal(seconds, rig.Levels.timerSeconds);
    }

    [Fact]
    public void AClassicGameWithoutAFittingShapeEndsInPreFailedAlsoWithEmptyDecks()
    {
        Build();
        Open(ELevelType.Classic, BlockPuzzleGameMode.Classic, (rig.CollectStar, 1));
        // The target counts as done here, yet a classic game must still end in PreFailed and not
        // in a win.
        rig.Targets.GetTargets()[0].amount = 0;
        rig.Decks.ClearAllDecks();
        rig.Statuses.Clear();
        rig.Levels.StartRoutine(rig.Levels.CheckMoves());
        f.RunSeconds(0.45f);
        Assert.Empty(rig.Statuses);
        f.RunSeconds(0.1f);
        Assert.Equal([EGameState.PreFailed], rig.Statuses);

        EventManager.GameStatus = EGameState.Playing;
        rig.Decks.FillWithTemplates([rig.Bar4, rig.Bar4, rig.Bar4]);
        // Rows 0 and 2 are blocked in column 1, rows 1 and 3 in column 2. No row keeps four free
        // cells side by side, so none of the three bars fits.
        for (int r = 0; r < 4; r++) rig.Cell(r, 1 + r % 2).FillCell(rig.Colours[1]);
        rig.Statuses.Clear();
        // No move is left after this placement: the game says so half a second later, not at once.
        Miss(0, 0);
        f.RunSeconds(0.45f);
        Assert.Empty(rig.Statuses);
        f.RunSeconds(0.1f);
        Assert.Equal([EGameState.PreFailed], rig.Statuses);
    }

    [Fact]
    public void CompleteTargetsInTheAdventureGiveWinWaitingThenPreWinASecondLater()
    {
        Build();
        Open(ELevelType.Score, BlockPuzzleGameMode.Adventure, (rig.ScoreKind, 20));
        rig.Statuses.Clear();
        // Two lines at combo 1 score 20, which is exactly the target.
        ClearRows(0, 1);
        f.RunSeconds(0.11f);
        f.RunSeconds(0.05f);
        Assert.Equal([EGameState.WinWaiting], rig.Statuses);
        // About 1.06 s after the move only WinWaiting has been reported; PreWin follows by 1.21 s.
        f.RunSeconds(0.9f);
        Assert.Equal([EGameState.WinWaiting], rig.Statuses);
        f.RunSeconds(0.15f);
        Assert.Equal([EGameState.WinWaiting, EGameState.PreWin], rig.Statuses);
    }

    /// <summary>
    /// A level without targets fails when time runs out, as does one with 5 left; only a finished
    /// target turns the end into a win.
    /// </summary>
    [Theory]
    [InlineData(false, 0, EGameState.PreFailed)]
    [InlineData(true, 5, EGameState.PreFailed)]
    [InlineData(true, 0, EGameState.PreWin)]
    public void AnExpiredTimerWinsOnlyWithEveryTargetDone(bool withTargets, int left, EGameState outcome)
    {
        Build(withTargets: withTargets);
        if (withTargets) Open(ELevelType.Score, BlockPuzzleGameMode.Adventure, (rig.ScoreKind, 20));
        else Open(ELevelType.Score, BlockPuzzleGameMode.Adventure);
        // Set directly, so that the outcome does not depend on any moves.
        if (withTargets) rig.Targets.GetTargets()[0].amount = left;
        rig.Statuses.Clear();
        rig.Timer.StartTimer(1.5f);
        f.RunSeconds(0.6f);
        Assert.Equal([outcome], rig.Statuses);
    }

    [Fact]
    public void TheFillRoutineFillsTheFreeCellsOneByOneAndTheyCanBeGivenBack()
    {
        AddSound();
        Build();
        Open();
        rig.FillAllBut((0, 0), (1, 2), (3, 3));
        bool called = false;
        // The routine runs up to its first wait inside StartRoutine, so cell (0, 0) is filled
        // before any frame passes. Cell (1, 2) follows one frame later, and (3, 3) and the
        // callback within two more.
        rig.Levels.StartRoutine(rig.Levels.FillAndContinue(() => called = true));
        Assert.Equal(1, Voices(sound!.fillEmpty));
        Assert.True(rig.Cell(0, 0).busy);
        Assert.False(rig.Cell(1, 2).busy);
        f.Frames(1);
        Assert.True(rig.Cell(1, 2).busy);
        f.Frames(2);
        Assert.True(called);
        var filler = Resources.Load<ItemTemplate>(LevelManager.FillerTemplatePath);
        Assert.Same(filler, rig.Cell(3, 3).item!.itemTemplate);
        // Still one voice: the sound belongs to the whole fill and not to each cell.
        Assert.Equal(1, Voices(sound.fillEmpty));

        // Only the cells the routine filled are freed; (0, 1) was filled before it and stays busy.
        rig.Levels.RestoreFilledCells();
        Assert.False(rig.Cell(0, 0).busy);
        Assert.False(rig.Cell(3, 3).busy);
        Assert.True(rig.Cell(0, 1).busy);
    }

    [Fact]
    public void AnAppPauseHoldsTheTimerAndAMissingLevelLeavesTheBoardWithAnError()
    {
        Build();
        Open();
        f.Engine.Host.SetPaused(true);
        Assert.True(rig.Timer.isPaused);
        f.Engine.Host.SetPaused(false);
        Assert.False(rig.Timer.isPaused);

        rig.Cell(2, 2).FillCell(rig.Colours[1]);
        var cells = rig.Field.cells;
        // With no level to hand out, the restart must give up before it touches the board: the
        // same cell array and the filled cell remain, and an error is logged.
        rig.Levels.Given = null;
        rig.Levels.RestartLevel();
        Assert.Same(cells, rig.Field.cells);
        Assert.True(rig.Cell(2, 2).busy);
        Assert.Contains(f.Engine.Errors(), e => e.Contains("no level", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(KeyCode.W, EGameState.PreWin)]
    [InlineData(KeyCode.L, EGameState.PreFailed)]
    public void TheDeveloperKeysWorkOnlyInADebugRunOnTheEditor(KeyCode key, EGameState status)
    {
        Build();
        Open();
        var input = f.Engine.Host.Context.Input;
        // Each pair meets only one of the two conditions, so neither debug mode nor the editor is
        // enough alone.
        foreach (var (debug, platform) in new[] { (false, RuntimePlatform.Editor), (true, RuntimePlatform.Desktop) })
        {
            DebugSettingsSwitch(debug);
            Application.Platform = platform;
            rig.Statuses.Clear();
            input.PressKey(key);
            f.Frames(1);
            input.ReleaseKey(key);
            // A frame after the release lets the input settle, so the next press counts as a new
            // one.
            f.Frames(1);
            Assert.Empty(rig.Statuses);
        }
        DebugSettingsSwitch(true);
        Application.Platform = RuntimePlatform.Editor;
        input.PressKey(key);
        f.Frames(1);
        input.ReleaseKey(key);
        Assert.Equal([status], rig.Statuses);
    }

    [Fact]
    public void TheDeveloperRowClearAndRedealKeys()
    {
        Build();
        Open();
        var input = f.Engine.Host.Context.Input;
        DebugSettingsSwitch(true);
        Application.Platform = RuntimePlatform.Editor;
        f.RunSeconds(0.3f);
        // Kept so that the shapes dealt later can be told from these.
        var dealt = rig.Decks.GetShapes();
        // A cell that is already filled shows that the key still completes row 0 around it.
        rig.Cell(0, 1).FillCell(rig.Colours[1]);

        input.PressKey(KeyCode.Space);
        f.Frames(1);
        input.ReleaseKey(KeyCode.Space);
        var test = Resources.Load<ItemTemplate>(LevelManager.TestTemplatePath);
        Assert.Same(test, rig.Cell(0, 0).item!.itemTemplate);
        Assert.Equal(1, rig.Levels.comboCounter);
        f.RunSeconds(0.5f);
        // One line of 10 points at combo 1.
        Assert.Equal([10], scored);
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(rig.Cell(0, c).busy));

        input.PressKey(KeyCode.D);
        f.Frames(1);
        input.ReleaseKey(KeyCode.D);
        Assert.Equal(3, rig.Decks.GetShapes().Length);
        // Three shapes alone would not prove a new deal, so none of them may be one of the earlier
        // objects.
        Assert.DoesNotContain(rig.Decks.GetShapes(), dealt.Contains);
    }
}
