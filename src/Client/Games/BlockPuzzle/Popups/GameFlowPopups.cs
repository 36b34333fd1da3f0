using System.Globalization;
using Client.Native;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>The banner before play.</summary>
public class PrePlay : Banner;

/// <summary>The banner before a score level: it shows the score to reach.</summary>
public class PrePlayScore : PrePlay
{
    public UILabel? scoreText;

    protected override void OnEnable()
    {
        var level = FindObjectOfType<LevelManager>(includeInactive: true)?.LevelData;
        if (level is { targetInstance.Count: > 0 })
            scoreText?.SetText(level.targetInstance[0].amount.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The banner after a won level; in the adventure mode it tells the host which level the win opens.</summary>
public class PreWin : Banner
{
    public const float MessagePopSeconds = 0.2f;

    public UILabel? messageText;

    protected override void OnEnable()
    {
        if (BlockPuzzleGameManager.instance is { } manager
            && manager.gameMode is not (BlockPuzzleGameMode.Classic or BlockPuzzleGameMode.Timed))
            manager.SendResultToLua(manager.levelNum + 1);
        if (messageText is not null) messageText.Transform.LocalScale = global::System.Numerics.Vector3.Zero;
    }

    public override void AfterShowAnimation() => PreWinShown();

    /// <summary>The message pops up, then the banner's own step runs (callback, close a second later).</summary>
    protected void PreWinShown()
    {
        if (messageText is not null) Tweens.Scale(messageText.Transform, global::System.Numerics.Vector3.One, MessagePopSeconds);
        base.AfterShowAnimation();
    }
}

/// <summary>The pre-win banner of a collect level: its target copies animate before it goes on.</summary>
public class PreWinBonus : PreWin
{
    public TargetPanelInPopup? targetPanel;

    public override void AfterShowAnimation()
    {
        if (targetPanel is null)
        {
            PreWinShown();
            return;
        }
        targetPanel.AnimatePanel();
        targetPanel.OnAnimationComplete += OnTargetsAnimated;
    }

    private void OnTargetsAnimated()
    {
        if (targetPanel is not null) targetPanel.OnAnimationComplete -= OnTargetsAnimated;
        PreWinShown();
    }
}

/// <summary>The pre-win banner of a score level: its bar fills to the level's score, then it closes.</summary>
public class PreWinScore : PreWin
{
    public ScoreTargetScriptable? scoreTarget;
    public TargetScoreGUIElement? scoreSlider;
    public UILabel? curScore;
    public UILabel? totalScore;
    public bool barFilled;

    protected override void OnEnable()
    {
        base.OnEnable();
        var view = ScoreView(scoreTarget);
        if (view is null)
        {
            scoreSlider?.UpdateCount(0, false);
            return;
        }
        if (!int.TryParse(view.countText?.GetText(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int total)) return;
        if (scoreSlider is not null)
        {
            scoreSlider.totalText?.SetText(total.ToString(CultureInfo.InvariantCulture));
            scoreSlider.sliderMax = total;
            scoreSlider.scoreSlider?.Set(0f, true);
            scoreSlider.duration = 1f;
        }
        barFilled = false;
        StartRoutine(FillBarRoutine(total));
    }

    public override void AfterShowAnimation()
    {
    }

    /// <summary>
    /// The board's view of the score goal: the one of the given kind, else the one of the score kind the level names
    /// (a level read from a downloaded bundle carries its own copy of the kind).
    /// </summary>
    internal static TargetGUIElement? ScoreView(ScoreTargetScriptable? kind)
    {
        if (FindObjectOfType<TargetManager>(includeInactive: true) is not { } targets) return null;
        if (kind is not null && targets.targetElements.TryGetValue(kind, out var view)) return view;
        foreach (var (other, element) in targets.targetElements)
        {
            if (other.GetType() == typeof(ScoreTargetScriptable) && EngineObject.Exists(element)) return element;
        }
        return null;
    }

    /// <summary>Runs the pre-win after-show step.</summary>
    public void FinishShow() => PreWinShown();

    private float Bar => scoreSlider?.scoreSlider?.value ?? 1f;

    private global::System.Collections.IEnumerator FillBarRoutine(int total)
    {
        yield return new WaitForSeconds(0.3f);
        scoreSlider?.UpdateCount(total, true);
        double started = Time.ScaledTime;
        float duration = scoreSlider?.duration ?? 0f;
        while (MathF.Abs(Bar - 1f) > 0.01f && Time.ScaledTime - started < duration * 1.5f) yield return null;
        if (MathF.Abs(Bar - total) > 0.01f) scoreSlider?.scoreSlider?.Set(total, true);
        barFilled = true;
        yield return new WaitForSeconds(0.1f);
        PreWinShown();
        yield return new WaitForSeconds(0.5f);
        Close();
    }
}

/// <summary>The popup of a won level: it goes on to the next level.</summary>
public class Win : Popup
{
    public CustomButton? nextLevelButton;

    protected override void Awake()
    {
        base.Awake();
        CustomButton.BindOnce(nextLevelButton, NextLevel);
        if (closeButton is not null) UIEventListener.Get(closeButton.GameObject).onClick = _ => OnWinCloseClick();
    }

    public void NextLevel()
    {
        DisableInteraction();
        if (BlockPuzzleGameManager.instance is { } manager)
        {
            if (manager.levelNum > 250)
            {
                manager.MainMenu();
            }
            else
            {
                manager.levelNum += 1;
                manager.OpenGame();
                manager.RestartLevel();
            }
        }
        Close();
    }

    public void OnWinCloseClick() => BlockPuzzleGameManager.instance?.OpenMap();
}

/// <summary>The win popup of a score level: it shows the reached score.</summary>
public class WinScore : Win
{
    public UILabel? scoreText;
    public ScoreTargetScriptable? scoreTarget;

    protected override void Start()
    {
        var view = PreWinScore.ScoreView(scoreTarget);
        scoreText?.SetText(view?.countText?.GetText() ?? BlockPuzzleTexts.WinScoreDefaultText);
    }
}

/// <summary>The offer after a lost game: a countdown, a retry and a continue after a rewarded advert.</summary>
public class PreFailed : PopupWithCurrencyLabel
{
    public UISprite? timerText;
    public UIButton? retryBtn;
    public UIButton? continueButton;
    public int countdown;
    public bool isFinished;

    protected override void OnEnable()
    {
        if (retryBtn is not null) UIEventListener.Get(retryBtn.GameObject).onClick = OnRetryClick;
        if (continueButton is not null) UIEventListener.Get(continueButton.GameObject).onClick = OnContinueClick;
        EventManager.GetEvent(EGameEvent.WatchAdsFinish).Subscribe(Continue);
        ResetCountdown();
        ShowCountdown();
        if (SoundBase.instance is { } sound) sound.PlaySoundOnce(sound.warningTime);
        if (BlockPuzzleGameManager.instance is { canWatchAds: false }) continueButton?.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        EventManager.GetEvent(EGameEvent.WatchAdsFinish).Unsubscribe(Continue);
        base.OnDisable();
    }

    public override void AfterShowAnimation()
    {
        base.AfterShowAnimation();
        InvokeRepeating(nameof(UpdateTimer), 1f, 1f);
    }

    public virtual void ResetCountdown() => countdown = BlockPuzzleGameManager.instance?.GameSettings?.failedTimerStart ?? 5;

    private void ShowCountdown()
    {
        if (timerText is null) return;
        timerText.SetSpriteName(countdown.ToString(CultureInfo.InvariantCulture));
        timerText.MakePixelPerfect();
    }

    /// <summary>One second of the countdown; it only goes down while this popup is the top one.</summary>
    [Message]
    public virtual void UpdateTimer()
    {
        var menus = MenuManager.instance;
        if (menus is not null && menus.IsAnyPopupOpen() && ReferenceEquals(menus.GetTopPopup(), this) && countdown > 0)
        {
            countdown -= 1;
            OnCountdownTick();
        }
        ShowCountdown();
        if (countdown >= 1) return;
        SetButtons(false);
        isFinished = true;
        StopCountdown();
        EventManager.GameStatus = EGameState.Failed;
        Close();
    }

    public virtual void OnCountdownTick()
    {
    }

    public void StopCountdown() => CancelInvoke(nameof(UpdateTimer));

    private void SetButtons(bool enabled)
    {
        if (retryBtn is not null) retryBtn.interactable = enabled;
        if (continueButton is not null) continueButton.interactable = enabled;
    }

    public virtual void OnRetryClick(GameObject clicked)
    {
        DisableInteraction();
        BlockPuzzleGameManager.instance?.RestartLevel();
        Close();
    }

    /// <summary>Stops the countdown and asks the host for a rewarded advert.</summary>
    public virtual void OnContinueClick(GameObject clicked)
    {
        if (countdown < 1 || isFinished) return;
        StopCountdown();
        int mode = (int)(BlockPuzzleGameManager.instance?.gameMode ?? BlockPuzzleGameMode.Default);
        DeviceServices.PostSdkEvent(new Dictionary<string, object>
        {
            [SdkEventKeys.EventKey] = SdkEventKeys.BlockPuzzleContinueAd,
            [BlockPuzzleTexts.ModeKey] = mode,
        });
    }

    /// <summary>The advert was watched: the game goes on half a second of real time later.</summary>
    public void Continue()
    {
        isFinished = true;
        SetButtons(false);
        StopCountdown();
        DisableInteraction();
        Tweens.Kill(GameObject);
        Tweens.DelayedCall(0.5f, FinishContinue, GameObject).SetUpdate(UpdateMode.Unscaled);
    }

    private void FinishContinue()
    {
        result = PopupResult.Continue;
        EventManager.GameStatus = EGameState.Playing;
        Close();
    }
}

/// <summary>The title of the pre-failed offer.</summary>
public sealed class PreFailedTitleManager : Behaviour
{
    public UILabel? titleText;
}

/// <summary>The popup of a lost game.</summary>
public class Failed : Popup
{
    public UIButton? retryButton;

    protected override void OnEnable()
    {
        if (retryButton is not null) UIEventListener.Get(retryButton.GameObject).onClick = _ => Retry();
    }

    public void Retry()
    {
        DisableInteraction();
        BlockPuzzleGameManager.instance?.RestartLevel();
        Close();
    }
}

/// <summary>The lost classic game: the score, the best score and a new-best decoration.</summary>
public class FailedClassic : Failed
{
    public GameObject? failedStuff;
    public GameObject? bestScoreStuff;
    public UILabel?[] scoreText = [];
    public UILabel? bestScoreText;
    public BaseModeHandler? modeHandler;

    protected override void OnEnable()
    {
        base.OnEnable();
        modeHandler = FindObjectOfType<BaseModeHandler>();
        if (modeHandler is null) return;
        string score = modeHandler.score.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Math.Min(2, scoreText.Length); i++) scoreText[i]?.SetText(score);
        bestScoreText?.SetText(modeHandler.bestScore.ToString(CultureInfo.InvariantCulture));
        bool best = modeHandler.bestScore < modeHandler.score;
        bestScoreStuff?.SetActive(best);
        failedStuff?.SetActive(!best);
    }
}

/// <summary>The lost timed game: with time left the game ended for want of room, never with a new best.</summary>
public class FailedTimed : FailedClassic
{
    public UILabel? timeText;
    public TimedModeHandler? timedHandler;

    protected override void OnEnable()
    {
        base.OnEnable();
        timedHandler = modeHandler as TimedModeHandler;
        if (timedHandler is null || timedHandler.GetRemainingTime() <= 0) return;
        if (scoreText.Length > 1) scoreText[1]?.SetText(BlockPuzzleTexts.TimeLeftText);
        bestScoreStuff?.SetActive(false);
        failedStuff?.SetActive(true);
    }
}

/// <summary>The lost score level: a copy of the game's score label stands in the popup.</summary>
public class FailedScore : Failed
{
    public Transform? scorePosition;

    protected override void Start()
    {
        var handler = FindObjectOfType<TargetsUIHandler>(includeInactive: true);
        if (handler?.ScoreLabel is not { } label) return;
        var element = label.GetComponent<TargetScoreGUIElement>();
        if (element is not null) element.Enabled = false;
        var copy = Instantiate(label, Transform);
        if (scorePosition is not null) copy.Transform.Position = scorePosition.Position;
    }
}
