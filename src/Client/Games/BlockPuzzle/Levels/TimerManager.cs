/*
 * Counts a playing time down frame by frame and shows it on a label. StartTimer sets the time and
 * switches the behaviour on; Update then lowers remainingTime and UpdateDisplay writes the text
 * and turns the warning pulse on or off. When less than a whole second is left, Update raises
 * TimerExpired, calls OnTimerExpired and stops the timer. A start asked for in tutorial mode is
 * noted in startPending and taken up when TutorialCompleted arrives.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay.Managers;

/// <summary>
/// The board's countdown: runs only while the game is playing, shows minutes and seconds, pulses red in the last
/// five seconds and announces the end of the time on the bus and to its direct listener.
/// </summary>
public class TimerManager : Behaviour
{
    public const float WarningSeconds = 5f;
    public const float PulseScale = 1.2f;
    public const float PulseHalfSeconds = 0.3f;
    public const string DisplayFormat = "{0:0}:{1:00}";
    public static readonly Color WarningColour = new(1f, 0f, 0f, 1f);

    public UILabel? timerText;
    public GameObject? timerPanel;
    public Color timerColor = new(0.612f, 0.988f, 1f, 1f);
    public float remainingTime;
    public bool isRunning;
    public bool isPaused;
    public bool isWarning;
    /// <summary>
    /// The label's colour outside a warning, which StopWarning puts back.
    /// </summary>
    public Color savedTextColor;
    public Sequence? warningSequence;
    public Action? OnTimerExpired;
    public bool startPending;
    public float duration;

    private bool subscribed;

    protected override void Start()
    {
        if (timerText is not null) savedTextColor = timerText.GetColor();
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        EventManager.OnGameStateChanged += OnGameStateChanged;
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Subscribe(OnTutorialCompleted);
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        EventManager.OnGameStateChanged -= OnGameStateChanged;
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Unsubscribe(OnTutorialCompleted);
    }

    /// <summary>
    /// The warning pulse loops without end, so it has to be killed along with the timer.
    /// </summary>
    protected override void OnDestroy() => warningSequence?.Kill();

    /// <summary>The whole seconds left, rounded down.</summary>
    public int RemainingSeconds => (int)MathF.Floor(remainingTime);

    public void StartTimer(float seconds)
    {
        if (BlockPuzzleGameManager.instance?.isTutorialMode ?? false)
        {
            startPending = true;
            timerPanel?.SetActive(false);
            return;
        }
        duration = seconds;
        remainingTime = seconds;
        isRunning = true;
        isPaused = false;
        // StopTimer switches the behaviour off, and without this a restarted timer would get no
        // updates.
        Enabled = true;
        if (timerPanel is null) return;
        timerPanel.SetActive(true);
        if (timerText is not null)
        {
            timerText.SetColor(timerColor);
            // A restart may come during a warning. UpdateDisplay then ends it and puts this colour
            // back, so it must already hold the normal one.
            savedTextColor = timerColor;
        }
        UpdateDisplay();
    }

    public void StopTimer()
    {
        isRunning = false;
        Enabled = false;
        StopWarning();
        timerPanel?.SetActive(false);
    }

    public void SetPaused(bool paused) => isPaused = paused;

    protected override void Update()
    {
        if (!isRunning || isPaused || EventManager.GameStatus != EGameState.Playing) return;
        remainingTime -= Time.DeltaTime;
        UpdateDisplay();
        // Seconds are rounded down, so the time is up as soon as less than 1 is left: at 0.99 the
        // label shows 0:00 and the game ends.
        if (RemainingSeconds >= 1) return;
        isRunning = false;
        EventManager.GetEvent(EGameEvent.TimerExpired).Invoke();
        OnTimerExpired?.Invoke();
        // Stopping leaves remainingTime as it is, so RemainingSeconds still reads below 1
        // afterwards.
        StopTimer();
    }

    private void UpdateDisplay()
    {
        if (timerText is null) return;
        float t = MathF.Max(remainingTime, 0f);
        int minutes = (int)MathF.Floor(t / 60f);
        // For 125.7 seconds this gives 2 minutes and 5 seconds, shown as 2:05.
        int seconds = (int)MathF.Floor(t % 60f);
        string text = string.Format(CultureInfo.InvariantCulture, DisplayFormat, minutes, seconds);
        // This runs every frame but the text changes once a second, so the label is left alone in
        // between.
        if (timerText.GetText() != text) timerText.SetText(text);
        if (t <= WarningSeconds && !isWarning && isRunning) StartWarning();
        else if (t > WarningSeconds && isWarning) StopWarning();
    }

    private void StartWarning()
    {
        if (timerText is null) return;
        SoundBase.instance?.PlaySound(SoundBase.instance.alert);
        isWarning = true;
        // The colour has to be read before the label turns red, or StopWarning would restore red.
        savedTextColor = timerText.GetColor();
        warningSequence?.Kill();
        warningSequence = Tweens.Sequence()
            .Append(Tweens.Scale(timerText.Transform, PulseScale, PulseHalfSeconds))
            .Append(Tweens.Scale(timerText.Transform, 1f, PulseHalfSeconds))
            .SetLoops(-1, LoopType.Restart)
            .Play();
        timerText.SetColor(WarningColour);
    }

    private void StopWarning()
    {
        if (timerText is null) return;
        isWarning = false;
        warningSequence?.Kill();
        warningSequence = null;
        // The pulse may be cut off halfway, so the size is set back by hand.
        timerText.Transform.LocalScale = Vector3.One;
        timerText.SetColor(savedTextColor);
    }

    private void OnGameStateChanged(EGameState status)
    {
        // A return to Playing also lifts a pause that was set through SetPaused.
        if (status == EGameState.Paused) isPaused = true;
        else if (status == EGameState.Playing) isPaused = false;
    }

    private void OnTutorialCompleted()
    {
        if (!startPending) return;
        // Cleared before the call because StartTimer sets it again if tutorial mode is still on.
        startPending = false;
        StartTimer(duration);
    }
}
