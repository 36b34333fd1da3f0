/*
 * Tests the game's buttons, safe area, looping transform animation and pause control through a
 * popup rig that supplies the menus and advances time. Components are triggered by direct calls to
 * their click methods or by activating their object, then frames or seconds are run before the
 * outcome is read. The rig is made anew for each test and disposed after it, but screen size and
 * time scale are static state that the tests change themselves.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class WidgetTests : IDisposable
{
    private readonly PopupRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Clicks fall at 0, 0.3 and 0.6 seconds. The second comes within half a second of the first
    /// and is not counted, hence 1, 1, 2. With the animation transition the handler is not run by
    /// the click at all, though clicked is still set.
    /// </summary>
    [Theory]
    [InlineData(Transition.ColorTint, new[] { 1, 1, 2 })]
    [InlineData(Transition.Animation, new[] { 0, 0, 0 })]
    public void ACustomButtonTakesOneClickPerHalfSecondAndLeavesAnimatedClicksToItsAnimation(Transition transition, int[] runs)
    {
        var button = new GameObject("Button").AddComponent<CustomButton>();
        button.Transition = transition;
        int clicks = 0;
        button.onClick += () => clicks++;
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            button.OnPointerClick();
            Assert.True(button.clicked);
            seen.Add(clicks);
            rig.F.RunSeconds(0.3f);
        }
        Assert.Equal(runs, seen);
    }

    [Fact]
    public void TheSafeAreaSetsTheAnchorsFromTheScreenAndAZeroScreenLeavesThem()
    {
        Engine.Screen.SetSize(1080, 2400);
        Engine.Screen.SetSafeArea(new Rect(0, 100, 1080, 2200));
        var holder = new GameObject("Safe");
        // The object stays inactive until the fitter has its canvas transform, so the fitter does
        // not start without it.
        holder.SetActive(false);
        var rect = holder.AddComponent<RectTransform>();
        var fitter = holder.AddComponent<SafeArea>();
        fitter.rectCanvasTransform = rect;
        holder.SetActive(true);
        Assert.Equal(0f, rect.AnchorMin.X);
        // The anchors are fractions of the screen height: 100 / 2400 = 0.0417 below and (100 +
        // 2200) / 2400 = 0.9583 above.
        Assert.Equal(0.0417f, rect.AnchorMin.Y, 0.0001f);
        Assert.Equal(1f, rect.AnchorMax.X);
        Assert.Equal(0.9583f, rect.AnchorMax.Y, 0.0001f);

        Engine.Screen.ReportZeroSize();
        rig.F.Frames(1);
        Assert.Equal(0.9583f, rect.AnchorMax.Y, 0.0001f);
        Assert.Single(rig.F.Engine.Errors());
        // Further frames at zero size must not log the error again.
        rig.F.Frames(2);
        Assert.Single(rig.F.Engine.Errors());
    }

    [Fact]
    public void AnAnimatedTransformSkipsZeroTargetsAndLoopsWithoutEnd()
    {
        var holder = new GameObject("Animated");
        holder.SetActive(false);
        var rect = holder.AddComponent<RectTransform>();
        var animate = holder.AddComponent<AnimateTransform>();
        animate.rectTransform = rect;
        holder.Transform.LocalScale = new Vector3(2f);
        // Only the rotation gets a target, so the scale of 2 must survive.
        animate.rotation = new Rotate { targetValue = new Vector3(0, 0, 90), duration = 0.2f, loop = true, loopType = LoopType.Yoyo };
        holder.SetActive(true);
        // 1.1 seconds outlast five passes of 0.2, so a tween still running shows that the loop
        // goes on. Deactivating the object ends it.
        rig.F.RunSeconds(1.1f);
        Assert.Equal(new Vector3(2f), holder.Transform.LocalScale);
        Assert.True(Tweens.IsTweening(holder));
        holder.SetActive(false);
        Assert.False(Tweens.IsTweening(holder));
    }

    [Fact]
    public void TheNoAdsButtonClosesEveryPopupHalfARealSecondAfterItsClick()
    {
        rig.Menus.ShowPopup(rig.Template<PlainPopup>(instant: true), null, null);
        rig.Menus.ShowPopup(rig.Template<OtherPopup>(instant: true), null, null);
        var button = new GameObject("NoAds").AddComponent<NoAdsButton>();
        // With game time stopped, the popups can close only if the delay counts real time. They
        // are still open after 0.4 seconds and gone after 0.6.
        Time.TimeScale = 0f;
        try
        {
            button.OnPointerClick();
            rig.F.RunSeconds(0.4f);
            Assert.Equal(2, rig.Menus.Popups.Count);
            rig.F.RunSeconds(0.2f);
            Assert.Empty(rig.Menus.Popups);
        }
        finally
        {
            // The scale is static and would otherwise stay at zero for later tests.
            Time.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(true, UIManager.GameSettingsPopupPath)]
    [InlineData(false, UIManager.SettingsPopupPath)]
    public void ThePauseControlPausesAndAsksForTheSettingsOfItsScreen(bool onGameScreen, string path)
    {
        var game = BlockPuzzleFixture.BuildGame();
        if (onGameScreen) game.States.SetScreen(EScreenState.Game);
        rig.F.Frames(2);
        new GameObject("Controls").AddComponent<UIManager>().OnPauseClick();
        Assert.Equal(EGameState.Pause, EventManager.GameStatus);
        // No popup can be loaded here, so the logged error carries the path that was asked for and
        // shows which settings were chosen.
        Assert.Single(rig.F.Engine.Errors(e => e == BlockPuzzleTexts.NoPopupError + path));
        Assert.Empty(rig.Menus.Popups);
    }
}
