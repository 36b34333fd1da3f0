using System.Collections;
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay.Managers;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>A component told about a level before its board is built.</summary>
public interface IPreLevelLoadListener
{
    void OnLevelLoaded(Level level);
}

/// <summary>A component told about a level once its board is built.</summary>
public interface ILevelLoadedListener
{
    void OnLevelLoaded(Level level);
}

/// <summary>One listener of a scene-bound notification: a component and the name of one of its message handlers.</summary>
[Serializable]
public sealed class LevelEventTarget
{
    public Component? target;
    public string? method;
}

/// <summary>A notification with a level whose listeners are bound in the scene data.</summary>
[Serializable]
public sealed class LevelEvent
{
    public List<LevelEventTarget> listeners = [];

    /// <summary>Calls every bound listener that exists with the level.</summary>
    public void Invoke(Level level)
    {
        foreach (var listener in listeners.ToArray())
        {
            if (listener?.target is not { } target || !EngineObject.Exists(target) || listener.method is null) continue;
            Messages.Deliver(target, listener.method, level);
        }
    }

    public void AddListener(Component target, string method) => listeners.Add(new LevelEventTarget { target = target, method = method });
}

/// <summary>
/// Conducts one board: loads the level, has the board built and play started, clears full lines with their
/// effects, scores and combos, notices when no shape fits, when the time is up or when the targets are met, and
/// moves the game status on. It also restores a saved classic or timed game.
/// </summary>
public class LevelManager : Behaviour, IComboCounter, IDisposable
{
    public const float StartDelay = 0.5f;
    public const float ClearDelay = 0.1f;
    public const float ComboPause = 0.5f;
    public const float ScoreTextSeconds = 0.75f;
    public const float EffectSeconds = 1.5f;
    public const float CheckWait = 0.5f;
    public const float FillStep = 0.01f;
    public const float ShakeSeconds = 0.2f;
    public const float ShakeStrength = 35f;
    public const int ShakeVibrato = 50;
    public const float ShakeRandomness = 90f;
    public static readonly Vector3 ScoreOffset = new(0f, 0.75f, 0f);
    public static readonly Vector3 WordOffset = new(0f, 0.35f, 0f);
    public const float TestBonusChance = 0.3f;

    /// <summary>The block that fills the free cells when the player is stuck, and the one of the developer keys.</summary>
    public const string FillerTemplatePath = BlockPuzzleTexts.ContentFolder + "/extras/Filler";
    public const string TestTemplatePath = BlockPuzzleTexts.ContentFolder + "/extras/DevTest";

    public int currentLevel;
    public LineExplosion? lineExplosionTemplate;
    public ComboText? comboTextTemplate;
    public Transform? pool;
    public Transform? fxPool;
    public int comboCounter;
    public int movesWithoutClear;
    public UIPanel? gamePanel;
    public Transform? shakeCanvas;
    public GameObject? scoreTemplate;
    public GameObject[] words = [];
    public Managers.TutorialManager? tutorialManager;
    public GameObject? timerPanel;
    public BlockPuzzleGameMode gameMode;
    public Level? _levelData;
    public Cell[] filledCells = [];
    public LevelEvent OnLevelLoaded = new();
    public Action<int>? OnScored;
    public Action? OnLose;
    public FieldManager? field;
    public CellDeckManager? cellDeck;
    public ItemFactory? itemFactory;
    public TargetManager? targetManager;
    public ObjectPool<GameObject>? comboTextPool, lineExplosionPool, scoreTextPool, wordPool;
    public ClassicModeHandler? classicModeHandler;
    public TimedModeHandler? timedModeHandler;
    public TimerManager? timerManager;
    public int timerSeconds;
    public Vector3 fieldCenter;
    public bool fieldCenterCached;

    private bool timerHooked;
    private bool loadingLevel;
    private bool loadedInTutorial;

    public int ComboCounter => comboCounter;

    public BlockPuzzleGameMode GetGameMode() => gameMode;

    public Level? LevelData => _levelData;

    public FieldManager? Field => this.field;

    private static GameSettingsView Settings => new(BlockPuzzleGameManager.instance?.GameSettings);

    private static bool TutorialMode => BlockPuzzleGameManager.instance?.isTutorialMode ?? false;

    protected override void OnEnable()
    {
        EventManager.GetEvent(EGameEvent.RestartLevel).Subscribe(RestartLevel);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(OnShapePlaced);
        EventManager.OnGameStateChanged += HandleGameStateChanged;
        targetManager = FindObjectOfType<TargetManager>();
        itemFactory = FindObjectOfType<ItemFactory>();
        cellDeck = FindObjectOfType<CellDeckManager>();
        field = FindObjectOfType<FieldManager>();
        timerManager = GameObject.GetComponent<TimerManager>() ?? GameObject.AddComponent<TimerManager>();
        if (timerManager is not null && timerPanel is not null)
        {
            timerManager.OnTimerExpired += HandleTimerExpired;
            timerHooked = true;
        }
        CreatePools();
        if (ResumesInPlace())
        {
            // The board left running is still here: play goes on where it was left.
            StartRoutine(ResumeLater());
        }
        else
        {
            bool saved = HasSavedGame();
            if (saved) ReloadSavedGame();
            else RestartLevel();
            if (gameMode == BlockPuzzleGameMode.Timed) RestoreTimedState();
            else if (gameMode == BlockPuzzleGameMode.Classic) RestoreClassicState();
            // A saved board may have no room left for the new deal: the game then ends as after a placement.
            if (saved) StartRoutine(CheckMovesOncePlaying());
        }
        // The status may still be the one the board was left in: the clock waits for play to start.
        if (timerManager is not null && timerManager.isRunning) timerManager.isPaused = true;
    }

    /// <summary>Whether a game in this status is still being played (not lost, not won, not a tutorial step).</summary>
    public static bool IsInProgress(EGameState status) => status is EGameState.Playing or EGameState.Pause or EGameState.Paused
        or EGameState.PrepareGame or EGameState.Loaded or EGameState.WinWaiting;

    /// <summary>Whether a level is being loaded now; the mode handlers do not save a board that is being replaced.</summary>
    public bool IsLoadingLevel => loadingLevel;

    /// <summary>
    /// Whether the board shown again holds the game the player left: the same mode (and, in the adventure, the same
    /// level) is asked for, and that game was still being played.
    /// </summary>
    private bool ResumesInPlace()
    {
        if (_levelData is null || loadedInTutorial || TutorialMode || !IsInProgress(EventManager.GameStatus)) return false;
        if (BlockPuzzleGameManager.instance is not { } manager || manager.gameMode != gameMode) return false;
        return gameMode != BlockPuzzleGameMode.Adventure || manager.levelNum == currentLevel;
    }

    /// <summary>Whether the mode asked for is an endless one with a saved game to go on with.</summary>
    private static bool HasSavedGame()
    {
        if (TutorialMode || BlockPuzzleGameManager.instance is not { } manager) return false;
        return manager.gameMode is BlockPuzzleGameMode.Classic or BlockPuzzleGameMode.Timed && GameState.Load(manager.gameMode) is not null;
    }

    /// <summary>Loads the saved game's level without resetting its score; the saved board and score are restored after.</summary>
    private void ReloadSavedGame()
    {
        comboCounter = 0;
        movesWithoutClear = 0;
        field?.ShowOutline(false);
        LoadLevel();
    }

    /// <summary>Starts play again on the board that was left, deals where the decks were left empty and checks the moves.</summary>
    private IEnumerator ResumeLater()
    {
        if (cellDeck is { } decks && Array.TrueForAll(decks.cellDecks, d => d is null || d.IsEmpty())) decks.FillAllDecks();
        yield return new WaitForSeconds(StartDelay);
        StartGame();
        yield return null;
        if (EventManager.GameStatus == EGameState.Playing) yield return StartRoutine(CheckMoves());
    }

    /// <summary>Checks the moves once play has started on a board brought back from a saved game.</summary>
    private IEnumerator CheckMovesOncePlaying()
    {
        yield return new WaitForSeconds(StartDelay);
        yield return null;
        if (EventManager.GameStatus == EGameState.Playing) yield return StartRoutine(CheckMoves());
    }

    protected override void OnDisable()
    {
        EventManager.GetEvent(EGameEvent.RestartLevel).Unsubscribe(RestartLevel);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Unsubscribe(OnShapePlaced);
        EventManager.OnGameStateChanged -= HandleGameStateChanged;
        if (timerHooked && timerManager is not null) timerManager.OnTimerExpired -= HandleTimerExpired;
        timerHooked = false;
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        comboTextPool?.Dispose();
        lineExplosionPool?.Dispose();
        scoreTextPool?.Dispose();
        wordPool?.Dispose();
        comboTextPool = lineExplosionPool = scoreTextPool = wordPool = null;
        GC.SuppressFinalize(this);
    }

    private void CreatePools()
    {
        Dispose();
        comboTextPool = MakePool(() => comboTextTemplate?.GameObject, fxPool);
        lineExplosionPool = MakePool(() => lineExplosionTemplate?.GameObject, pool, made =>
        {
            if (made.GetComponent<LineExplosion>() is { } effect) effect.poolOwned = true;
        });
        scoreTextPool = MakePool(() => scoreTemplate, fxPool);
        wordPool = MakePool(() => words.Length > 0 ? words[GlobalRandom.Range(0, words.Length)] : null, fxPool);
    }

    private static ObjectPool<GameObject> MakePool(Func<GameObject?> template, Transform? parent, Action<GameObject>? made = null) => new(
        () =>
        {
            var source = template() ?? throw new InvalidOperationException("The level has no effect template.");
            var clone = Instantiate(source, parent);
            clone.Name = source.Name;
            made?.Invoke(clone);
            return clone;
        },
        o => o.SetActive(true),
        o =>
        {
            if (EngineObject.Exists(o)) o.SetActive(false);
        },
        o =>
        {
            if (EngineObject.Exists(o)) Destroy(o);
        },
        collectionCheck: true, defaultCapacity: 10, maxSize: 10000);

    /// <summary>Gives the object back to its pool after the delay, unless it went back already.</summary>
    private static void ReturnLater(ObjectPool<GameObject>? pool, GameObject o, float seconds) => Tweens.DelayedCall(seconds, () =>
    {
        if (pool is null || !EngineObject.Exists(o)) return;
        try
        {
            pool.Release(o);
        }
        catch (InvalidOperationException)
        {
            // Back in its pool already.
        }
    });

    public void RestartLevel()
    {
        comboCounter = 0;
        movesWithoutClear = 0;
        field?.ShowOutline(false);
        // Only the mode that starts again loses its game; the other endless mode's saved game stays.
        var restarting = TutorialMode ? gameMode : BlockPuzzleGameManager.instance?.gameMode ?? gameMode;
        if (restarting == BlockPuzzleGameMode.Classic && EngineObject.Exists(classicModeHandler)) classicModeHandler!.ResetScore();
        if (restarting == BlockPuzzleGameMode.Timed && EngineObject.Exists(timedModeHandler)) timedModeHandler!.ResetScore();
        LoadLevel();
    }

    private void LoadLevel()
    {
        loadingLevel = true;
        try
        {
            LoadLevelNow();
        }
        finally
        {
            loadingLevel = false;
        }
    }

    private void LoadLevelNow()
    {
        var manager = BlockPuzzleGameManager.instance;
        Level? level;
        if (TutorialMode)
        {
            level = tutorialManager?.CurrentLevel;
        }
        else
        {
            gameMode = manager?.gameMode ?? BlockPuzzleGameMode.Default;
            level = ChooseLevel();
            if (level is not null) currentLevel = level.LevelNumber;
        }
        if (level is null)
        {
            Debug.LogError(BlockPuzzleTexts.MissingLevelError);
            return;
        }
        if (!level.IsWithinBounds)
        {
            // The board stays as it was, as for a missing level.
            Debug.LogError(level.SizeError());
            return;
        }
        _levelData = level;
        loadedInTutorial = TutorialMode;
        var settings = Settings;
        if (settings.EnableTimedMode && level.enableTimer)
            timerSeconds = level.timerDuration != 0 ? level.timerDuration : settings.GlobalTimedModeSeconds;
        foreach (var listener in FindListeners<IPreLevelLoadListener>()) listener.OnLevelLoaded(level);
        field?.Generate(level);
        fieldCenterCached = false;
        EventManager.GetEvent<Level>(EGameEvent.LevelLoaded).Invoke(level);
        OnLevelLoaded.Invoke(level);
        foreach (var listener in FindListeners<ILevelLoadedListener>()) listener.OnLevelLoaded(level);
        StartRoutine(StartLater());
        if (TutorialMode) tutorialManager?.StartCurrentStep();
        if (level.enableTimer && timerManager is not null)
        {
            timerManager.StartTimer(timerSeconds);
            timerPanel?.SetActive(true);
        }
        else if (timerManager is not null)
        {
            timerManager.StopTimer();
            timerPanel?.SetActive(false);
        }
    }

    /// <summary>The level of the game manager's mode and number.</summary>
    protected virtual Level? ChooseLevel() => BlockPuzzleGameManager.instance?.GetLevel();

    private static List<T> FindListeners<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in FindObjectsOfType<Behaviour>())
        {
            if (component is T listener && component.IsActiveAndEnabled) found.Add(listener);
        }
        return found;
    }

    private IEnumerator StartLater()
    {
        yield return new WaitForSeconds(StartDelay);
        StartGame();
    }

    public void StartGame()
    {
        EventManager.GameStatus = EGameState.PrepareGame;
        classicModeHandler = FindObjectOfType<ClassicModeHandler>();
    }

    public void HandleGameStateChanged(EGameState status) => _levelData?.levelType?.stateHandler?.HandleState(this, status);

    public void OnShapePlaced(Shape shape)
    {
        var lines = field?.GetFilledLines(previewMode: false) ?? [];
        if (lines.Count == 0)
        {
            movesWithoutClear++;
            if (movesWithoutClear >= Settings.ResetComboAfterMoves)
            {
                field?.ShowOutline(false);
                comboCounter = 0;
                movesWithoutClear = 0;
            }
            StartRoutine(CheckMoves());
            return;
        }
        comboCounter++;
        Shake();
        StartRoutine(ClearLines(lines, shape));
        if (comboCounter > 1) field?.ShowOutline(true);
    }

    private void Shake()
    {
        if (shakeCanvas is not null) Tweens.Shake(shakeCanvas, ShakeSeconds, ShakeStrength, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true);
    }

    public Vector3 FieldCenter()
    {
        if (fieldCenterCached) return fieldCenter;
        fieldCenter = field is { Rows: > 0, Columns: > 0 } f ? f.cells[f.Rows / 2, f.Columns / 2].Transform.Position : Vector3.Zero;
        fieldCenterCached = true;
        return fieldCenter;
    }

    public IEnumerator ClearLines(List<List<Cell>> lines, Shape? shape)
    {
        var centre = FieldCenter();
        var scoreAt = centre + ScoreOffset;
        var wordAt = centre + WordOffset;
        yield return new WaitForSeconds(ClearDelay);
        if (gameMode == BlockPuzzleGameMode.Adventure && targetManager is not null) StartRoutine(targetManager.CollectBonuses(lines));
        yield return StartRoutine(DestroyLines(lines, shape));
        int points = Settings.ScorePerLine * lines.Count * comboCounter;
        OnScored?.Invoke(points);
        if (gameMode == BlockPuzzleGameMode.Adventure) targetManager?.AddScoreToTarget(points);
        if (comboCounter >= 2)
        {
            ShowCombo(centre);
            yield return new WaitForSeconds(ComboPause);
        }
        if (scoreTextPool is not null && scoreTemplate is not null)
        {
            var label = scoreTextPool.Get();
            label.Transform.Position = scoreAt;
            label.GetComponent<ScoreText>()?.ShowScore(points, scoreAt);
            ReturnLater(scoreTextPool, label, ScoreTextSeconds);
        }
        if (GlobalRandom.Range(0, 3) == 0 && wordPool is not null && words.Length > 0)
        {
            var word = wordPool.Get();
            word.Transform.Position = wordAt;
            if (gamePanel is not null)
            {
                var corners = gamePanel.GetWorldCorners();
                var p = word.Transform.Position;
                float x = Math.Clamp(p.X, MathF.Min(corners[0].X, corners[2].X), MathF.Max(corners[0].X, corners[2].X));
                float y = Math.Clamp(p.Y, MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].Y, corners[2].Y));
                word.Transform.Position = new Vector3(x, y, p.Z);
            }
            ReturnLater(wordPool, word, EffectSeconds);
        }
        if (EventManager.GameStatus == EGameState.Playing) yield return StartRoutine(CheckMoves());
    }

    private void ShowCombo(Vector3 centre)
    {
        if (comboTextPool is null || comboTextTemplate is null) return;
        var combo = comboTextPool.Get();
        combo.Transform.Position = centre + ScoreOffset;
        combo.GetComponent<ComboText>()?.Show(comboCounter);
        ReturnLater(comboTextPool, combo, ScoreTextSeconds);
    }

    public IEnumerator DestroyLines(List<List<Cell>> lines, Shape? shape)
    {
        if (SoundBase.instance is { } sound && sound.combo.Length > 0)
            sound.PlaySoundOnce(sound.combo[Math.Clamp(Math.Min(comboCounter, sound.combo.Length - 1), 0, sound.combo.Length - 1)]);
        EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Invoke(shape!);
        foreach (var line in lines)
            foreach (var cell in line) cell.SetDestroying(true);
        var colour = LineColour(shape);
        foreach (var line in lines)
        {
            if (line.Count == 0) continue;
            if (lineExplosionPool is not null && lineExplosionTemplate is not null && gamePanel is not null)
            {
                var effect = lineExplosionPool.Get();
                var bounds = Utils.CellBoundsUtils.GetCellsBoundsInPanel(line, gamePanel);
                effect.GetComponent<LineExplosion>()?.Play(line, shape, bounds, colour);
                ReturnLater(lineExplosionPool, effect, EffectSeconds);
            }
            foreach (var cell in line) cell.DestroyCell();
        }
        yield return null;
    }

    private Color LineColour(Shape? shape)
    {
        if (_levelData?.levelType?.singleColorMode == true && itemFactory?.GetOneColorTemplate() is { } fixedColour) return fixedColour.overlayColor;
        var first = shape?.GetActiveItems() is { Count: > 0 } blocks ? blocks[0].itemTemplate : null;
        return first?.overlayColor ?? Color.White;
    }

    public IEnumerator CheckMoves()
    {
        bool complete = gameMode != BlockPuzzleGameMode.Classic && targetManager is not null && targetManager.WillTargetsComplete();
        if (complete) EventManager.GameStatus = EGameState.WinWaiting;
        // The decision comes half a second after the placement in either case, once the placed shape has settled.
        yield return new WaitForSeconds(CheckWait);
        bool anyFits = false;
        foreach (var shape in cellDeck?.GetShapes() ?? [])
        {
            if (field is not null && field.CanPlaceShapeAnywhere(shape))
            {
                anyFits = true;
                break;
            }
        }
        if (complete)
        {
            yield return new WaitForSeconds(CheckWait);
            EnterPreWin();
        }
        else if (!anyFits)
        {
            EnterPreFailed();
        }
    }

    public void EnterPreWin() => EventManager.GameStatus = EGameState.PreWin;

    public void EnterPreFailed()
    {
        if (gameMode is BlockPuzzleGameMode.Classic or BlockPuzzleGameMode.Timed) GameState.Delete(gameMode);
        OnLose?.Invoke();
        EventManager.GameStatus = EGameState.PreFailed;
    }

    public void HandleTimerExpired()
    {
        if (targetManager is not null && targetManager.AreAllTargetsComplete()) EnterPreWin();
        else EnterPreFailed();
    }

    /// <summary>Fills the free cells, then runs the callback.</summary>
    public IEnumerator FillAndContinue(Action? callback)
    {
        yield return StartRoutine(FillEmptyCells());
        callback?.Invoke();
    }

    public IEnumerator FillEmptyCells()
    {
        if (SoundBase.instance is { } sound) sound.PlaySound(sound.fillEmpty);
        var filler = Resources.Load<ItemTemplate>(FillerTemplatePath);
        filledCells = field?.GetEmptyCells() ?? [];
        foreach (var cell in filledCells)
        {
            if (filler is not null) cell.FillCell(filler);
            yield return new WaitForSeconds(FillStep);
        }
    }

    /// <summary>Empties the cells the fill routine filled again.</summary>
    public void RestoreFilledCells()
    {
        foreach (var cell in filledCells)
        {
            if (!EngineObject.Exists(cell)) continue;
            cell.busy = false;
            cell.savedTemplate = null;
            cell.RestoreCell();
        }
    }

    public void RestoreClassicState()
    {
        if (GameState.Load(BlockPuzzleGameMode.Classic) is not { } state) return;
        // The best score only ever rises: the saved game's own score is not a best score.
        if (BlockPuzzleGameManager.instance is { } manager) manager.maxClassicScore = Math.Max(manager.maxClassicScore, state.bestScore);
        if (state.levelRows is { Length: > 0 } rows) FindObjectOfType<FieldManager>()?.RestoreFromState(rows);
    }

    public void RestoreTimedState()
    {
        if (GameState.Load(BlockPuzzleGameMode.Timed) is TimedGameState state)
        {
            Debug.Log(BlockPuzzleTexts.RestoredRowsLog + (state.levelRows?.Length ?? 0).ToString(global::System.Globalization.CultureInfo.InvariantCulture));
            timedModeHandler = FindObjectOfType<TimedModeHandler>();
            if (timedModeHandler is null) return;
            timedModeHandler.score = state.score;
            timedModeHandler.bestScore = Math.Max(timedModeHandler.bestScore, state.bestScore);
            if (BlockPuzzleGameManager.instance is { } manager) manager.maxTimedScore = Math.Max(manager.maxTimedScore, state.bestScore);
            timerManager?.StartTimer(state.remainingTime);
            if (state.levelRows is { Length: > 0 } rows)
            {
                if (FindObjectOfType<FieldManager>() is { } board) board.RestoreFromState(rows);
                else Debug.LogError(BlockPuzzleTexts.NoBoardError);
            }
            timedModeHandler.ResumeTimer();
            return;
        }
        timedModeHandler ??= FindObjectOfType<TimedModeHandler>();
        if (timerManager is not null && timedModeHandler is not null) timerManager.StartTimer(Settings.GlobalTimedModeSeconds);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (timerManager is not null) timerManager.isPaused = paused;
    }

    protected override void Update()
    {
        if (!DeveloperKeys.Enabled) return;
        if (Input.GetKeyDown(KeyCode.W)) EnterPreWin();
        else if (Input.GetKeyDown(KeyCode.L)) EnterPreFailed();
        else if (Input.GetKeyDown(KeyCode.D))
        {
            cellDeck?.ClearAllDecks();
            cellDeck?.FillAllDecks();
        }
        else if (Input.GetKeyDown(KeyCode.A)) StartRoutine(CheckMoves());
        else if (Input.GetKeyDown(KeyCode.R)) BlockPuzzleGameManager.instance?.RestartLevel();
        else if (Input.GetKeyDown(KeyCode.Space)) ClearFirstRowForTest();
    }

    /// <summary>The developer's row clear: the free cells of the first row get the test block and the row clears.</summary>
    public void ClearFirstRowForTest()
    {
        if (field is not { Rows: > 0 } board) return;
        var test = Resources.Load<ItemTemplate>(TestTemplatePath);
        var bonuses = new List<BonusItemTemplate>();
        foreach (var target in _levelData?.targetInstance ?? [])
        {
            if (target?.targetScriptable?.bonusItem is { } bonus) bonuses.Add(bonus);
        }
        var row = new List<Cell>(board.Columns);
        for (int c = 0; c < board.Columns; c++)
        {
            var cell = board.cells[0, c];
            row.Add(cell);
            if (!cell.IsFree() || test is null) continue;
            cell.FillCell(test);
            if (bonuses.Count > 0 && GlobalRandom.Value < TestBonusChance) cell.SetBonus(bonuses[GlobalRandom.Range(0, bonuses.Count)]);
        }
        comboCounter++;
        field.ShowOutline(true);
        BaseModeHandler? handler = EngineObject.Exists(classicModeHandler) ? classicModeHandler : FindObjectOfType<TimedModeHandler>();
        if (handler is not null) handler.score += Settings.ScorePerLine * comboCounter;
        Shape? shape = null;
        if (cellDeck?.shapeObjectTemplate is { } template)
        {
            var made = Instantiate(template);
            shape = made.GetComponent<Shape>();
            made.Transform.Position = board.cells[0, 0].Transform.Position;
        }
        Shake();
        var lines = new List<List<Cell>> { row };
        StartRoutine(ClearLines(lines, shape));
        if (shape is not null) Destroy(shape.GameObject);
    }

    /// <summary>The game settings' values, or their defaults without settings.</summary>
    private readonly struct GameSettingsView(Settings.GameSettings? settings)
    {
        public int ScorePerLine => settings?.ScorePerLine ?? 10;

        public int ResetComboAfterMoves => settings?.ResetComboAfterMoves ?? 3;

        public bool EnableTimedMode => settings?.enableTimedMode ?? false;

        public int GlobalTimedModeSeconds => settings?.globalTimedModeSeconds ?? 60;
    }
}

/// <summary>What the level flow needs of the tutorial: its current level and the start of its current step.</summary>
public interface ITutorialLevelSource
{
    Level? CurrentLevel { get; }

    void StartCurrentStep();
}

/// <summary>The developer keys work only in a debug run on the desktop editor platform.</summary>
public static class DeveloperKeys
{
    public static bool Enabled => Client.Common.DebugSettings.DebugMode && Application.IsEditor;
}
