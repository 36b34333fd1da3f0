/*
 * Tests the popup stack, its fader and the popups of the game flow with small templates built in
 * code. PopupRig supplies the engine, the menu manager, the fader and a template maker; the
 * framework tests open plain popups on it, and the game-flow tests add a built game and set its
 * mode, level or status before opening. A popup moves from ShowPopup through its show animation to
 * Close and its hide animation. The templates play no animations, so tests call AfterShowAnimation
 * and AfterHideAnimation themselves where a step depends on them.
 */
using Client.Native;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A plain popup that counts its close calls.</summary>
public class PlainPopup : Popup
{
    public int Closes;

    public override void Close()
    {
        // Counted before the base close runs, so this is the number of calls, not of finished
        // closes.
        Closes++;
        base.Close();
    }
}

/// <summary>
/// The stack holds a class only once, so a second popup on top needs a class of its own.
/// </summary>
public sealed class OtherPopup : PlainPopup;

/// <summary>A manager with a fader over a headless engine, and plain popup templates.</summary>
internal sealed class PopupRig : IDisposable
{
    public readonly BlockPuzzleFixture F = new(withContent: false);
    public readonly MenuManager Menus;
    public readonly Fader Fader;
    public readonly UISprite Dim;

    /// <summary>
    /// Builds the least the manager needs: itself, a fader, and a sprite for the fader to dim with.
    /// </summary>
    public PopupRig()
    {
        var root = new GameObject("Menus");
        Menus = root.AddComponent<MenuManager>();
        Fader = root.AddComponent<Fader>();
        var dim = new GameObject("Dim");
        dim.Transform.SetParent(root.Transform, false);
        Dim = dim.AddComponent<UISprite>();
        // The sprite starts transparent and switched off, so a test that finds it active knows a
        // popup caused it.
        Dim.color = Dim.color with { A = 0f };
        dim.SetActive(false);
        Fader.fader = Dim;
        Menus.fader = Fader;
    }

    /// <summary>
    /// The default delay of 0.01 is the largest that still shows the popup at once; tests of
    /// delayed showing pass a larger one.
    /// </summary>
    public GameObject Template<T>(float delay = 0.01f, bool instant = false, bool withButton = false) where T : Popup, new()
    {
        var template = new GameObject(typeof(T).Name);
        // Switched off before the popup is added, so the popup does not wake before its delay,
        // close mode and button are set.
        template.SetActive(false);
        template.AddComponent<CanvasGroup>();
        var popup = template.AddComponent<T>();
        popup.appearanceDelay = delay;
        popup.instantClose = instant;
        if (withButton)
        {
            var button = new GameObject("Close");
            button.Transform.SetParent(template.Transform, false);
            popup.closeButton = button.AddComponent<UIButton>();
        }
        return template;
    }

    /// <summary>
    /// There is no native module here, and a message meant for it leaves this warning instead.
    /// Counting the warnings therefore counts the messages sent.
    /// </summary>
    public int Posted() => F.Engine.Warnings(w => w == QorSDKMgr.NoNativeModuleWarning).Count;

    public void Dispose() => F.Dispose();
}

public sealed class PopupFrameworkTests : IDisposable
{
    private readonly PopupRig rig = new();

    public void Dispose() => rig.Dispose();

    private MenuManager Menus => rig.Menus;

    [Fact]
    public void OpeningAClassAlreadyInTheStackReturnsThatInstanceAndTouchesNothing()
    {
        var first = (PlainPopup)Menus.ShowPopup(rig.Template<PlainPopup>(), null, null)!;
        var second = Menus.ShowPopup(rig.Template<OtherPopup>(), null, null)!;
        // Lets the fader finish, so that a tween seen later could only come from the repeated
        // calls.
        rig.F.RunSeconds(0.3f);
        Assert.False(Tweens.IsTweening(rig.Dim.GameObject));

        bool ran = false;
        Assert.Same(first, Menus.ShowPopup<PlainPopup>(() => ran = true, _ => ran = true));
        // For a path the last segment decides: "somewhere/OtherPopup" finds the open popup
        // although no template lies there.
        Assert.Same(second, Menus.ShowPopup("somewhere/OtherPopup", () => ran = true, null));
        Assert.Same(second, Menus.GetPopupOfType<OtherPopup>());
        // OtherPopup derives from PlainPopup, yet asking for the base class must give the first
        // popup, not the derived one above it.
        Assert.Same(first, Menus.GetPopupOfType<PlainPopup>());

        Assert.Equal([first, second], Menus.Popups);
        Assert.False(Tweens.IsTweening(rig.Dim.GameObject));
        // Ending both animations would run the callbacks if the repeated calls had stored them on
        // the open popup.
        first.AfterShowAnimation();
        first.AfterHideAnimation();
        Assert.False(ran);
    }

    [Fact]
    public void ASecondPopupCoversTheFirstAndClosingItUncoversTheFirstWithTheFaderStillShown()
    {
        var first = Menus.ShowPopup(rig.Template<PlainPopup>(), null, null)!;
        rig.F.RunSeconds(0.2f);
        Assert.True(rig.Fader.IsShown());
        var second = Menus.ShowPopup(rig.Template<OtherPopup>(), null, null)!;
        // A covered popup stops taking input at once, while its alpha fades: partly gone after
        // 0.25 seconds and zero by 0.55.
        Assert.False(first.canvasGroup!.Interactable);
        rig.F.RunSeconds(0.25f);
        Assert.InRange(first.canvasGroup.Alpha, 0.01f, 0.99f);
        rig.F.RunSeconds(0.3f);
        Assert.Equal(0f, first.canvasGroup.Alpha);

        second.Close();
        // The end of the hide animation takes the popup off the stack and uncovers the one below.
        // Close alone only begins this.
        second.AfterHideAnimation();
        // Uncovering is immediate: full alpha and input are back without a fade or a frame in
        // between.
        Assert.Equal((1f, true), (first.canvasGroup.Alpha, first.canvasGroup.Interactable));
        Assert.Equal([first], Menus.Popups);
        rig.F.RunSeconds(0.3f);
        Assert.True(rig.Fader.IsShown());
        Assert.True(rig.Dim.GameObject.ActiveSelf);
    }

    /// <summary>
    /// After 0.3 seconds the fader is fully in, so closing fades it out and switches it off. After
    /// 0.02 seconds it is still fading in, the close starts no fade-out, and it ends up shown over
    /// an empty stack.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.02f, true)]
    public void ClosingTheLastPopupFadesTheFaderOutOnlyOnceItWasShown(float openFor, bool stillShown)
    {
        var popup = Menus.ShowPopup(rig.Template<PlainPopup>(), null, null)!;
        rig.F.RunSeconds(openFor);
        popup.Close();
        popup.AfterHideAnimation();
        Assert.Empty(Menus.Popups);
        rig.F.RunSeconds(0.05f);
        // Catches the fade-out halfway, which shows that the sprite is not simply switched off.
        if (!stillShown) Assert.InRange(rig.Dim.color.A, 0.01f, 0.99f);
        rig.F.RunSeconds(0.2f);
        Assert.Equal(stillShown, rig.Dim.GameObject.ActiveSelf);
        Assert.Equal(stillShown, rig.Fader.IsShown());
    }

    /// <summary>
    /// The limit is strict: 0.01 shows the popup inside the call, while 0.02 leaves it transparent
    /// and without input first.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.02f, false)]
    public void AnAppearanceDelayAboveOneHundredthKeepsThePopupHiddenForThatLong(float delay, bool atOnce)
    {
        var popup = Menus.ShowPopup(rig.Template<PlainPopup>(delay), null, null)!;
        Assert.Equal(atOnce ? (1f, true) : (0f, false), (popup.canvasGroup!.Alpha, popup.canvasGroup.Interactable));
        // The 0.04 seconds on top leave room for the delay to end between two frames.
        rig.F.RunSeconds(delay + 0.04f);
        Assert.Equal((1f, true), (popup.canvasGroup.Alpha, popup.canvasGroup.Interactable));
    }

    [Fact]
    public void ADelayedPopupFadesTheFaderAtOnceAndShowsAfterTwiceItsDelay()
    {
        // The delay of 0.2 counts twice: once before the popup joins the stack, and again before
        // it becomes visible. It is absent at 0.15, present but hidden at 0.25 and 0.35, and
        // visible by 0.47.
        var template = rig.Template<PlainPopup>(0.2f);
        Menus.ShowPopupDelayed(template, null, null);
        Assert.True(rig.Dim.GameObject.ActiveSelf);
        Assert.True(Tweens.IsTweening(rig.Dim.GameObject));
        rig.F.RunSeconds(0.15f);
        Assert.Empty(Menus.Popups);
        rig.F.RunSeconds(0.1f);
        var popup = Assert.Single(Menus.Popups);
        Assert.Equal(0f, popup.canvasGroup!.Alpha);
        rig.F.RunSeconds(0.1f);
        Assert.Equal(0f, popup.canvasGroup.Alpha);
        rig.F.RunSeconds(0.12f);
        Assert.Equal(1f, popup.canvasGroup.Alpha);
    }

    [Fact]
    public void ClosingAllClosesEachOpenPopupOnceInstantOnesIncluded()
    {
        var plain = (PlainPopup)Menus.ShowPopup(rig.Template<PlainPopup>(), null, null)!;
        // An instant popup skips the wait for a hide animation, so it ends its close while the
        // manager is still going through the open ones. The counters show that none is closed
        // twice or missed.
        var instant = (OtherPopup)Menus.ShowPopup(rig.Template<OtherPopup>(instant: true), null, null)!;
        var results = new List<PopupResult>();
        instant.OnCloseAction = results.Add;
        Menus.CloseAllPopups();
        Assert.Empty(Menus.Popups);
        Assert.Equal((1, 1), (plain.Closes, instant.Closes));
        // The instant popup reports within the call, and with no other result set it reports Yes.
        Assert.Equal([PopupResult.Yes], results);
        rig.F.Frames(1);
        Assert.False(EngineObject.Exists(instant.GameObject));
        // The plain popup has left the stack but is still closing, since its hide animation has
        // not ended.
        Assert.True(plain.IsClosing);
    }

    [Fact]
    public void ThePlainCloseButtonReportsOnceAndClosesWithYesThenTheObjectGoesHalfASecondAfterTheCloseAnimation()
    {
        var results = new List<PopupResult>();
        var popup = Menus.ShowPopup(rig.Template<PlainPopup>(withButton: true), null, results.Add)!;
        // The click goes through the listener the popup attached to its button, the way a tap
        // would.
        var click = UIEventListener.Get(popup.closeButton!.GameObject).onClick!;
        click(popup.closeButton.GameObject);
        Assert.Equal(1, rig.Posted());
        // The button is disabled by the first click, which keeps a double tap from reporting or
        // closing twice.
        Assert.False(popup.closeButton.interactable);
        Assert.True(popup.IsClosing);
        // The result waits for the end of the hide animation, not for the click.
        Assert.Empty(results);

        popup.AfterHideAnimation();
        Assert.Equal([PopupResult.Yes], results);
        Assert.Empty(Menus.Popups);
        // The object stays half a second after that: still there at 0.4, gone by 0.6.
        rig.F.RunSeconds(0.4f);
        Assert.True(EngineObject.Exists(popup.GameObject));
        rig.F.RunSeconds(0.2f);
        Assert.False(EngineObject.Exists(popup.GameObject));
    }

    [Fact]
    public void APathWithoutATemplateLogsAnErrorAndOpensNothing()
    {
        Assert.Null(Menus.ShowPopup(BlockPuzzleTexts.PopupFolder + "Nothing", null, null));
        // The type form looks for a template as well, finds none without the shipped content, and
        // logs the same error as the path form.
        Assert.Null(Menus.ShowPopup<Quit>());
        Assert.Equal(2, rig.F.Engine.Errors(e => e.StartsWith(BlockPuzzleTexts.NoPopupError, StringComparison.Ordinal)).Count);
        Assert.Empty(Menus.Popups);
    }

    [Fact]
    public void ABannerClosesItselfASecondAfterItsShowAnimation()
    {
        var banner = (Banner)Menus.ShowPopup(rig.Template<Banner>(instant: true), null, null)!;
        // The banner's second counts from here, the end of its show animation, not from its
        // opening. Being instant, it then leaves the stack without another call.
        banner.AfterShowAnimation();
        rig.F.RunSeconds(0.9f);
        Assert.Single(Menus.Popups);
        rig.F.RunSeconds(0.2f);
        Assert.Empty(Menus.Popups);
    }
}

public sealed class GameFlowPopupTests : IDisposable
{
    private readonly PopupRig rig = new();
    /// <summary>
    /// Fields are initialised in order, so the rig's engine stands before the game is built on it.
    /// </summary>
    private readonly Game game = BlockPuzzleFixture.BuildGame();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The setup works on the template, not on the open popup, because popups read their fields and
    /// settings while opening.
    /// </summary>
    private T Open<T>(Action<T>? setup = null) where T : Popup, new()
    {
        var template = rig.Template<T>();
        setup?.Invoke(template.GetComponent<T>()!);
        return (T)rig.Menus.ShowPopup(template, null, null)!;
    }

    private static UIButton Button(Popup popup, string name)
    {
        var made = new GameObject(name);
        made.Transform.SetParent(popup.Transform.Parent, false);
        return made.AddComponent<UIButton>();
    }

    private PreFailed OpenOffer()
    {
        PreFailed? offer = null;
        offer = Open<PreFailed>(p =>
        {
            var digits = new GameObject("Digits");
            digits.Transform.SetParent(p.Transform, false);
            p.timerText = digits.AddComponent<UISprite>();
            p.retryBtn = Button(p, "Retry");
            p.continueButton = Button(p, "Continue");
            // Button makes its object beside the popup; moving it beneath makes it part of what is
            // opened.
            p.retryBtn.Transform.SetParent(p.Transform, false);
            p.continueButton.Transform.SetParent(p.Transform, false);
        });
        offer.AfterShowAnimation();
        return offer;
    }

    [Fact]
    public void TheOfferCountsDownOneSecondApartToFailedAndStandsStillWhileCovered()
    {
        EventManager.GameStatus = EGameState.PreFailed;
        var offer = OpenOffer();
        // The first pair is taken before any time passes, so the full 5 is seen along with its
        // picture.
        var shown = new List<(int, string?)> { (offer.countdown, offer.timerText!.spriteName) };
        for (int i = 0; i < 5; i++)
        {
            rig.F.RunSeconds(1f);
            shown.Add((offer.countdown, offer.timerText.spriteName));
        }
        Assert.Equal([(5, "5"), (4, "4"), (3, "3"), (2, "2"), (1, "1"), (0, "0")], shown);
        // The failure comes with the step to zero itself; there is no further second at 0.
        Assert.Equal(EGameState.Failed, EventManager.GameStatus);
        Assert.True(offer.isFinished);
        Assert.False(offer.retryBtn!.interactable);

        // The first offer has to leave the stack, or the next request would hand back that same
        // finished instance.
        rig.Menus.CloseAllPopups();
        var covered = OpenOffer();
        rig.F.RunSeconds(1.05f);
        Open<PlainPopup>();
        rig.F.RunSeconds(3f);
        // One tick passes before the cover opens, from 5 to 4, and the three covered seconds take
        // nothing off.
        Assert.Equal(4, covered.countdown);
    }

    /// <summary>
    /// With 5 left the click sends one message and freezes the count at 5 through the next 2.5
    /// seconds. With 0 left the offer is already lost, and the click sends nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    public void AContinueClickWithTimeLeftStopsTheCountdownAndAsksOnceWithTheMode(int left, int posts)
    {
        game.Manager.gameMode = BlockPuzzleGameMode.Timed;
        var offer = OpenOffer();
        offer.countdown = left;
        UIEventListener.Get(offer.continueButton!.GameObject).onClick!(offer.continueButton.GameObject);
        Assert.Equal(posts, rig.Posted());
        if (left == 0) return;
        rig.F.RunSeconds(2.5f);
        Assert.Equal(left, offer.countdown);
    }

    [Fact]
    public void AWatchedAdvertGoesOnHalfARealSecondLaterAlsoWhilePaused()
    {
        EventManager.GameStatus = EGameState.PreFailed;
        var offer = OpenOffer();
        // At time scale zero a wait in game time would never end, so this passes only if the half
        // second runs in real time.
        Time.TimeScale = 0f;
        try
        {
            EventManager.GetEvent(EGameEvent.WatchAdsFinish).Invoke();
            rig.F.RunSeconds(0.4f);
            // Still open at 0.4 seconds and closing by 0.6, which brackets the half second.
            Assert.False(offer.IsClosing);
            rig.F.RunSeconds(0.2f);
            Assert.True(offer.IsClosing);
            Assert.Equal(PopupResult.Continue, offer.result);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        }
        finally
        {
            // The time scale is static and would otherwise stay at zero for the tests that follow,
            // even when a check here fails.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void WithoutAdvertsTheContinueButtonIsHidden()
    {
        // Set before opening, when the offer decides which buttons to show. Retry stays, so the
        // player still has a way on.
        game.Manager.canWatchAds = false;
        var offer = OpenOffer();
        Assert.False(offer.continueButton!.GameObject.ActiveSelf);
        Assert.True(offer.retryBtn!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(BlockPuzzleGameMode.Adventure, 1)]
    [InlineData(BlockPuzzleGameMode.Classic, 0)]
    [InlineData(BlockPuzzleGameMode.Timed, 0)]
    public void ThePreWinBannerReportsTheNextLevelOnlyInTheAdventureMode(BlockPuzzleGameMode mode, int posts)
    {
        // The mode must be set first, because the message goes out while the banner opens.
        game.Manager.gameMode = mode;
        game.Manager.levelNum = 7;
        Open<PreWin>();
        Assert.Equal(posts, rig.Posted());
    }

    /// <summary>
    /// Equalling the best is not a new best: 100 against 100 shows the plain decoration, 120
    /// against 100 the other one.
    /// </summary>
    [Theory]
    [InlineData(120, 100, true)]
    [InlineData(100, 100, false)]
    public void TheLostClassicGameShowsTheNewBestDecorationOnlyAboveTheBest(int score, int best, bool newBest)
    {
        var heading = new GameObject("ClassicModeLabel");
        // The popup is handed no reference to the handler and has to find it in the scene, so the
        // handler must exist before the popup opens.
        var handler = heading.AddComponent<ClassicModeHandler>();
        handler.score = score;
        handler.bestScore = best;
        var popup = Open<FailedClassic>(p =>
        {
            p.failedStuff = new GameObject("Failed");
            p.bestScoreStuff = new GameObject("Best");
        });
        // Just one of the two decorations is active in either case.
        Assert.Equal((newBest, !newBest), (popup.bestScoreStuff!.ActiveSelf, popup.failedStuff!.ActiveSelf));
    }

    /// <summary>
    /// Level 251 is the last: from 250 the button moves to 251, and from 251 it stays there.
    /// </summary>
    [Theory]
    [InlineData(250, 251)]
    [InlineData(251, 251)]
    public void TheNextLevelButtonGoesOnUpToTheLastLevel(int level, int after)
    {
        game.Manager.levelNum = level;
        var win = Open<Win>();
        win.NextLevel();
        Assert.Equal(after, game.Manager.levelNum);
    }
}
