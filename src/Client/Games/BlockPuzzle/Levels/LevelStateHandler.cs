/*
 * Turns a level's status changes into popups and decides which status follows. LevelManager passes
 * each status to HandleState, which picks one hook; a hook shows a popup named by the level type,
 * writes the next EventManager.GameStatus, or both. A stuck game takes a longer path: the free
 * cells are filled by a routine run on the LevelManager, then the game either fails or offers a
 * popup whose Continue result deals new shapes and resumes play. The handlers hold no state of
 * their own, so whatever must survive the fill or a popup is captured by the callbacks.
 */
using System.Text.Json.Serialization;
using Client.Native;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.LevelsData;

/// <summary>The handler that turns a level's status changes into its popups; the asset names its class ("class").</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "class", IgnoreUnrecognizedTypeDiscriminators = false)]
[JsonDerivedType(typeof(ClassicLevelStateHandler), nameof(ClassicLevelStateHandler))]
[JsonDerivedType(typeof(TimedLevelStateHandler), nameof(TimedLevelStateHandler))]
[JsonDerivedType(typeof(AdventureLevelStateHandler), nameof(AdventureLevelStateHandler))]
public abstract class LevelStateHandler : DataAsset
{
    public virtual void HandleState(LevelManager levelManager, EGameState status)
    {
        ArgumentNullException.ThrowIfNull(levelManager);
        // Statuses without a case, such as Pause or WinWaiting, are ignored.
        switch (status)
        {
            case EGameState.PrepareGame: OnPrepareGame(levelManager); break;
            case EGameState.Playing: OnPlaying(levelManager); break;
            case EGameState.PreFailed: OnPreFailed(levelManager); break;
            case EGameState.Failed: OnFailed(levelManager); break;
            case EGameState.PreWin: OnPreWin(levelManager); break;
            case EGameState.Win: OnWin(levelManager); break;
        }
    }

    protected static LevelTypeScriptable? TypeOf(LevelManager levelManager) => levelManager.LevelData?.levelType;

    protected static MenuManager? Menus => MenuManager.instance;

    public virtual void OnPrepareGame(LevelManager levelManager)
    {
        // The popup's result is ignored, so any result starts play; without a popup or menu
        // manager play starts at once, so the game cannot hang in PrepareGame.
        if (TypeOf(levelManager)?.prePlayPopup is { } popup && Menus is { } menus)
            menus.ShowPopup(popup, null, _ => EventManager.GameStatus = EGameState.Playing);
        else
            EventManager.GameStatus = EGameState.Playing;
    }

    public virtual void OnPlaying(LevelManager levelManager)
    {
    }

    public virtual void OnPreFailed(LevelManager levelManager)
    {
    }

    public virtual void OnFailed(LevelManager levelManager)
    {
        if (TypeOf(levelManager)?.failedPopup is { } popup) Menus?.ShowPopup(popup, null, null);
    }

    public virtual void OnPreWin(LevelManager levelManager)
    {
        if (TypeOf(levelManager)?.preWinPopup is { } popup && Menus is { } menus)
            menus.ShowPopupDelayed(popup, null, _ => EventManager.GameStatus = EGameState.Win);
        else
            EventManager.GameStatus = EGameState.Win;
    }

    public virtual void OnWin(LevelManager levelManager)
    {
        // Win is the end of the chain, so no status is written; without a popup to show, the win
        // is reported as an SDK event instead.
        if (TypeOf(levelManager)?.winPopup is { } popup && Menus is not null)
            Menus.ShowPopup(popup, null, null);
        else
            DeviceServices.PostSdkEvent(new List<KeyValuePair<string, object?>> { new(SdkEventKeys.EventKey, SdkEventKeys.BlockPuzzleLevelWon) });
    }

    /// <summary>The stuck game: the free cells fill, then the pre-failed popup (or the end) follows.</summary>
    protected void FillThenOffer(LevelManager levelManager, Func<bool> failAtOnce, Action onContinue)
    {
        var popup = TypeOf(levelManager)?.preFailedPopup;
        // Stopped before the fill, so the clock cannot run out meanwhile and enter PreFailed a
        // second time.
        levelManager.timerManager?.StopTimer();
        levelManager.StartRoutine(levelManager.FillAndContinue(() =>
        {
            bool enabled = BlockPuzzleGameManager.instance?.GameSettings?.enablePreFailedPopup ?? true;
            // Tested only after the fill has finished. On this branch the filler blocks stay on
            // the board, as only the popup's callback removes them.
            if (popup is null || !enabled || failAtOnce() || Menus is not { } menus)
            {
                EventManager.GameStatus = EGameState.Failed;
                return;
            }
            // Results other than Continue change nothing here.
            menus.ShowPopup(popup, () => levelManager.RestoreFilledCells(), result =>
            {
                if (result == PopupResult.Continue) onContinue();
            });
        }));
    }

    protected static void Continue(LevelManager levelManager)
    {
        // The new shapes are dealt before the status changes, so listeners to Playing find the
        // decks refilled.
        levelManager.cellDeck?.RefillWithFittingShapes();
        EventManager.GameStatus = EGameState.Playing;
    }
}

/// <summary>The classic endless game's handler.</summary>
public class ClassicLevelStateHandler : LevelStateHandler
{
    public override void OnPreFailed(LevelManager levelManager) => FillThenOffer(levelManager, static () => false, () => Continue(levelManager));
}

/// <summary>The timed endless game's handler: no continue once the time is up.</summary>
public class TimedLevelStateHandler : LevelStateHandler
{
    public override void OnPreFailed(LevelManager levelManager)
    {
        // The timer is stopped before the fill; its time left is read first.
        int left = levelManager.timerManager?.RemainingSeconds ?? 0;
        // A missing timer also gives 0 seconds left; this flag keeps that from counting as time
        // run out.
        bool hasTimer = levelManager.timerManager is not null;
        FillThenOffer(levelManager, () => hasTimer && left < 1, () =>
        {
            Continue(levelManager);
            levelManager.timerManager?.StartTimer(left);
        });
    }

    public override void OnPreWin(LevelManager levelManager)
    {
        // Keeps the clock from expiring while the win popup is pending.
        levelManager.timerManager?.StopTimer();
        base.OnPreWin(levelManager);
    }
}

/// <summary>The adventure levels' handler: a continue after the time ran out gets the bonus seconds.</summary>
public class AdventureLevelStateHandler : LevelStateHandler
{
    public override void OnPreFailed(LevelManager levelManager)
    {
        // Read before FillThenOffer stops the timer.
        int left = levelManager.timerManager?.RemainingSeconds ?? 0;
        FillThenOffer(levelManager, static () => false, () =>
        {
            if (levelManager.LevelData?.enableTimer == true && levelManager.timerManager is { } timer)
            {
                int bonus = BlockPuzzleGameManager.instance?.GameSettings?.continueTimerBonus ?? 30;
                // With 12 seconds left the clock resumes at 12; with 0 left it starts at the
                // bonus, 30 when there are no settings.
                timer.StartTimer(left < 1 ? bonus : left);
            }
            Continue(levelManager);
        });
    }
}
