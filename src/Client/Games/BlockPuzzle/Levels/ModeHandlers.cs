using System.Collections;
using System.Globalization;
using Client.UI.Controls;
using Engine;
using Gridmoor.Scripts.Gameplay.Managers;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// The score of an endless game: shown on the board with a count-up, saved and deleted with the mode's saved
/// game, and reported to the scripts when a lost game beats the best score.
/// </summary>
public abstract class BaseModeHandler : Behaviour
{
    /// <summary>The score label's text before the first points.</summary>
    public const string EmptyScoreText = "0";

    public UILabel? scoreText;
    public UILabel? bestScoreText;
    public int bestScore;
    public int score;
    public LevelManager? levelManager;
    public Routine? counterRoutine;
    public int displayedScore;
    public float counterSpeed = 0.01f;

    private bool subscribed;

    protected override void OnEnable()
    {
        levelManager = FindObjectOfType<LevelManager>(includeInactive: true);
        if (levelManager is null)
        {
            Debug.LogError(BlockPuzzleTexts.NoLevelManagerError);
            return;
        }
        levelManager.OnLose += OnLose;
        levelManager.OnScored += AddScore;
        subscribed = true;
        LoadScores();
    }

    protected override void OnDisable()
    {
        if (!subscribed || levelManager is null) return;
        // The game is left (the panel hidden, another screen, the app closing): what is on the board is kept.
        if (LeavesRunningGame()) SaveState();
        levelManager.OnLose -= OnLose;
        levelManager.OnScored -= AddScore;
        subscribed = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && EventManager.GameStatus == EGameState.Playing) SaveState();
    }

    protected override void OnApplicationQuit()
    {
        if (EventManager.GameStatus == EGameState.Playing) SaveState();
    }

    protected static BlockPuzzleGameManager? Manager => BlockPuzzleGameManager.instance;

    /// <summary>The endless mode whose game this handler keeps.</summary>
    public abstract BlockPuzzleGameMode Mode { get; }

    /// <summary>Whether this handler's game is going on while the handler is switched off, rather than lost or replaced by a level load.</summary>
    private bool LeavesRunningGame() => EngineObject.Exists(levelManager) && !levelManager!.IsLoadingLevel && levelManager.GetGameMode() == Mode
        && LevelManager.IsInProgress(EventManager.GameStatus) && !(Manager?.isTutorialMode ?? false);

    /// <summary>The best score of the mode: the higher of the one the game manager knows and the saved one, which the game manager then knows too.</summary>
    protected int BestOf(int saved)
    {
        var manager = Manager;
        int known = Mode == BlockPuzzleGameMode.Timed ? manager?.maxTimedScore ?? 0 : manager?.maxClassicScore ?? 0;
        int best = Math.Max(known, saved);
        if (manager is not null && best > known)
        {
            if (Mode == BlockPuzzleGameMode.Timed) manager.maxTimedScore = best;
            else manager.maxClassicScore = best;
        }
        return best;
    }

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public virtual void AddScore(int points)
    {
        int old = score;
        score += points;
        Count(old);
    }

    public virtual void OnLose() => DeleteState();

    public virtual void SetScore(int value)
    {
        int old = score;
        score = value;
        Count(old);
    }

    private void Count(int from)
    {
        scoreText?.SetText(Text(score));
        if (counterRoutine is not null) StopRoutine(counterRoutine);
        counterRoutine = GameObject.ActiveInHierarchy ? StartRoutine(CountUp(from, score)) : null;
    }

    /// <summary>The seconds per counted point of a count-up between the two scores.</summary>
    public float StepSeconds(int from, int to) => to - from > 100 ? counterSpeed / 2f : counterSpeed;

    private IEnumerator CountUp(int from, int to)
    {
        displayedScore = from;
        float step = StepSeconds(from, to);
        while (true)
        {
            if (displayedScore >= to)
            {
                displayedScore = to;
                scoreText?.SetText(Text(to));
                yield break;
            }
            displayedScore += 1;
            scoreText?.SetText(Text(displayedScore));
            yield return new WaitForSeconds(step);
        }
    }

    public virtual void ResetScore()
    {
        if (counterRoutine is not null) StopRoutine(counterRoutine);
        counterRoutine = null;
        score = 0;
        displayedScore = 0;
        scoreText?.SetText(EmptyScoreText);
        // The new game is saved with an empty board: the board being replaced is not kept under the new score.
        SaveFreshState();
    }

    /// <summary>Saves the start of a new game: no score, the best score, an empty board (and the whole time).</summary>
    protected abstract void SaveFreshState();

    public abstract void LoadScores();

    public abstract void SaveState();

    public abstract void DeleteState();
}

/// <summary>The classic endless game's score.</summary>
public class ClassicModeHandler : BaseModeHandler
{
    public Client.UI.Core.UISprite? rhombusImage;

    public override BlockPuzzleGameMode Mode => BlockPuzzleGameMode.Classic;

    public override void LoadScores()
    {
        var state = GameState.Load(BlockPuzzleGameMode.Classic);
        bestScore = BestOf(state?.bestScore ?? 0);
        bestScoreText?.SetText(Text(bestScore));
        if (state is not null)
        {
            score = state.score;
            scoreText?.SetText(Text(score));
        }
        else
        {
            score = 0;
            scoreText?.SetText(EmptyScoreText);
        }
    }

    public override void SaveState()
    {
        if (levelManager?.Field is not { } board) return;
        bestScore = BestOf(bestScore);
        GameState.Save(new ClassicGameState { score = score, bestScore = bestScore, gameStatus = EventManager.GameStatus }, board);
    }

    public override void DeleteState() => GameState.Delete(BlockPuzzleGameMode.Classic);

    protected override void SaveFreshState() =>
        GameState.Save(new ClassicGameState { bestScore = BestOf(bestScore), gameStatus = EventManager.GameStatus, levelRows = [] }, null);

    public override void OnLose()
    {
        var manager = Manager;
        bestScore = manager?.maxClassicScore ?? 0;
        if (manager is not null && score > manager.maxClassicScore)
        {
            manager.maxClassicScore = score;
            manager.SendResultToLua(score);
        }
        DeleteState();
    }
}

/// <summary>The timed endless game's score and countdown.</summary>
public class TimedModeHandler : BaseModeHandler
{
    public float gameDuration = 180f;
    public TimerManager? timer;
    public Engine.Tweening.Sequence? sequence;

    public TimerManager? Timer => EngineObject.Exists(timer) ? timer : timer = FindObjectOfType<TimerManager>(includeInactive: true);

    private bool listening;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (levelManager is null) return;
        if (Timer is null)
        {
            Debug.LogError(BlockPuzzleTexts.NoTimerError);
            return;
        }
        EventManager.OnGameStateChanged += HandleGameStateChanged;
        listening = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listening) EventManager.OnGameStateChanged -= HandleGameStateChanged;
        listening = false;
    }

    public override void AddScore(int points) => base.AddScore(points);

    public float GetRemainingTime() => Timer?.RemainingSeconds ?? 0;

    /// <summary>The time left to the fraction of a second, as it is saved, so that a resumed game has exactly what was left.</summary>
    public float GetSavedRemainingTime() => Timer is { } t ? MathF.Max(t.remainingTime, 0f) : 0f;

    public void PauseTimer()
    {
        if (Timer is { } t) t.isPaused = true;
    }

    public void ResumeTimer()
    {
        if (Timer is { } t) t.isPaused = false;
    }

    public void AddTimeForScore(int points)
    {
        if (Timer is not { } t) return;
        t.StartTimer(MathF.Min(points / 10f + t.RemainingSeconds, gameDuration));
    }

    public void HandleGameStateChanged(EGameState status)
    {
        if (Timer is not { } t) return;
        if (status == EGameState.Paused) t.isPaused = true;
        else if (status == EGameState.Playing) t.isPaused = false;
    }

    public override BlockPuzzleGameMode Mode => BlockPuzzleGameMode.Timed;

    public override void LoadScores()
    {
        var state = GameState.Load(BlockPuzzleGameMode.Timed) as TimedGameState;
        bestScore = BestOf(state?.bestScore ?? 0);
        bestScoreText?.SetText(Text(bestScore));
        if (state is not null)
        {
            score = state.score;
            scoreText?.SetText(Text(score));
            Timer?.StartTimer(state.remainingTime > 0f ? state.remainingTime : gameDuration);
        }
        else
        {
            score = 0;
            scoreText?.SetText(EmptyScoreText);
            Timer?.StartTimer(gameDuration);
        }
    }

    public override void SaveState()
    {
        if (levelManager?.Field is not { } board) return;
        bestScore = BestOf(bestScore);
        GameState.Save(new TimedGameState { score = score, bestScore = bestScore, remainingTime = GetSavedRemainingTime(), gameStatus = EventManager.GameStatus }, board);
    }

    public override void DeleteState() => GameState.Delete(BlockPuzzleGameMode.Timed);

    protected override void SaveFreshState() => GameState.Save(new TimedGameState
    {
        bestScore = BestOf(bestScore), remainingTime = gameDuration, gameStatus = EventManager.GameStatus, levelRows = [],
    }, null);

    public override void OnLose()
    {
        var manager = Manager;
        if (Timer is { } t && t.RemainingSeconds < 1)
        {
            bestScore = manager?.maxTimedScore ?? 0;
            if (manager is not null && score > manager.maxTimedScore)
            {
                manager.maxTimedScore = score;
                manager.SendResultToLua(score);
            }
        }
        DeleteState();
    }
}
