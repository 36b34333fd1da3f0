/*
 * Checks the countdown of TimerManager by running exact numbers of frames and reading its label,
 * flags and events. Each frame lasts 0.25 s, so n frames after StartTimer(60) leave 60 - n / 4
 * seconds. The constructor wires the timer to a panel and a label and sets the game to Playing,
 * the state in which time counts. The tests then start, restart or stop the timer, and two
 * counters record its own event and the game-wide one.
 */
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Gridmoor.Scripts.Gameplay.Managers;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// The colour that the timer gives its label outside the warning. It is compared exactly, so it
    /// has to match the timer's own value.
    /// </summary>
    private static readonly Color startColour = new(0.612f, 0.988f, 1f, 1f);
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly Game game;
    private readonly TimerManager timer;
    private readonly UILabel label;
    private readonly GameObject panel;
    private int expired, announced;

    public TimerTests()
    {
        // A quarter second has an exact binary form, so the remaining time gathers no rounding
        // error and can be compared with 60f or 59f directly.
        f.Engine.Host.FrameStep = 0.25f;
        game = BlockPuzzleFixture.BuildGame();
        var o = new GameObject("Timer");
        timer = o.AddComponent<TimerManager>();
        // The panel is an object apart from the timer's, so hiding it does not deactivate the
        // timer itself.
        panel = new GameObject("Panel");
        label = new GameObject("Label").AddComponent<UILabel>();
        label.Transform.SetParent(panel.Transform, false);
        timer.timerPanel = panel;
        timer.timerText = label;
        timer.OnTimerExpired += () => expired++;
        EventManager.GetEvent(EGameEvent.TimerExpired).Subscribe(() => announced++);
        EventManager.GameStatus = EGameState.Playing;
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The reading drops the fraction: 1 frame leaves 59.75 and 4 leave 59, both read as 0:59,
    /// while 5 leave 58.75, read as 0:58.
    /// </summary>
    [Theory]
    [InlineData(0, "1:00")]
    [InlineData(1, "0:59")]
    [InlineData(4, "0:59")]
    [InlineData(5, "0:58")]
    [InlineData(220, "0:05")]
    public void ASixtySecondCountdownReadsMinutesAndSeconds(int frames, string reading)
    {
        timer.StartTimer(60f);
        f.Frames(frames);
        Assert.Equal(reading, label.GetText());
    }

    [Fact]
    public void TheWarningStartsAtFiveSecondsAndTheEndComesWithLessThanOneSecondLeft()
    {
        timer.StartTimer(60f);
        // 219 frames leave 5.25 s and no warning; the next leaves exactly 5, which already counts
        // as one.
        f.Frames(219);
        Assert.False(timer.isWarning);
        Assert.Equal(startColour, label.GetColor());
        f.Frames(1);
        Assert.True(timer.isWarning);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.GetColor());
        f.Frames(1);
        Assert.NotEqual(1f, label.Transform.LocalScale.X);

        // These frames bring the count to 236 and the time to exactly 1 s, still running. The next
        // leaves 0.75 s and ends it, so expiry comes below one second rather than at zero.
        f.Frames(15);
        Assert.Equal(0, expired);
        Assert.True(timer.isRunning);
        f.Frames(1);
        Assert.Equal((1, 1), (expired, announced));
        Assert.False(timer.isRunning);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        // Another 5 s of frames show that each event is raised once per run.
        f.Frames(20);
        Assert.Equal((1, 1), (expired, announced));
    }

    [Theory]
    [InlineData(EGameState.PreFailed)]
    [InlineData(EGameState.PrepareGame)]
    [InlineData(EGameState.Paused)]
    public void TheTimeStandsStillOutsidePlay(EGameState status)
    {
        timer.StartTimer(60f);
        EventManager.GameStatus = status;
        // 40 frames would take 10 s off a running timer. Back in play, 4 frames take exactly 1 s,
        // so the pause is not made up for.
        f.Frames(40);
        Assert.Equal(60f, timer.remainingTime);
        EventManager.GameStatus = EGameState.Playing;
        f.Frames(4);
        Assert.Equal(59f, timer.remainingTime);
    }

    [Fact]
    public void ARestartDuringTheWarningStopsItAtOnceWithAPanel()
    {
        // 4 s is already under the limit of 5, so the warning begins within the start call, before
        // any frame.
        timer.StartTimer(4f);
        Assert.True(timer.isWarning);
        timer.StartTimer(30f);
        Assert.False(timer.isWarning);
        Assert.Equal(startColour, label.GetColor());
        Assert.Equal("0:30", label.GetText());
    }

    [Fact]
    public void WithoutAPanelARestartDuringTheWarningStopsItOnTheNextCountedFrame()
    {
        timer.timerPanel = null;
        timer.StartTimer(4f);
        f.Frames(1);
        Assert.True(timer.isWarning);
        // The restart itself leaves the warning on here; the next counted frame sees about 30 s
        // left and clears it.
        timer.StartTimer(30f);
        Assert.True(timer.isWarning);
        f.Frames(1);
        Assert.False(timer.isWarning);
    }

    /// <summary>
    /// Stopping has to undo the warning's red colour and pulsing scale as well as hide the panel,
    /// or the next user of the label would inherit them.
    /// </summary>
    [Fact]
    public void StoppingDuringTheWarningRestoresTheLabel()
    {
        timer.StartTimer(5f);
        f.Frames(2);
        timer.StopTimer();
        Assert.Equal(startColour, label.GetColor());
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void EveryStartWithAPanelSetsTheStartColour()
    {
        label.SetColor(Color.White);
        timer.StartTimer(20f);
        Assert.Equal(startColour, label.GetColor());
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void AStartDuringTheTutorialWaitsForItsEndWithTheLastLengthThatStarted()
    {
        timer.StartTimer(50f);
        game.Manager.isTutorialMode = true;
        // In the tutorial the start is only noted: the panel is hidden and the 20 s are not
        // stored, so duration stays 50. When the tutorial ends, the timer runs with those 50 s.
        timer.StartTimer(20f);
        Assert.True(timer.startPending);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(50f, timer.duration);

        game.Manager.isTutorialMode = false;
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Invoke();
        Assert.False(timer.startPending);
        Assert.Equal(50f, timer.remainingTime);
        Assert.True(panel.ActiveSelf);
    }
}
