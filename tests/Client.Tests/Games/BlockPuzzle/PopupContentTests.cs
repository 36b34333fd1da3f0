/*
 * Opens the shipped popups by way of the shipped classic game and checks what a player would see.
 * OpenStuckClassic brings the game to the point where no move is left and the continue offer
 * stands open; each test starts there and lets time pass, finishes an advert or opens a covering
 * popup. Results are read from the popup stack, the shared game status, the widgets' geometry and
 * the label texts. The waits are chosen around the countdown and the closing animations, so a
 * change to those timings can shift them.
 */
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped popups, opened by the shipped classic game's flow.</summary>
public sealed class PopupContentTests : IDisposable
{
    private readonly ShippedGameRig rig = new(5, ShippedGameRig.Modes);

    private BlockPuzzleFixture f => rig.F;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Leaves the offer as the open popup with its countdown already running. Later waits in the
    /// tests count from that state, not from a fresh offer.
    /// </summary>
    private BlockPuzzleGameManager OpenStuckClassic()
    {
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
        root.SetActive(true);
        // The manager's static instance is there only after the created game has woken.
        f.Frames(2);
        var manager = BlockPuzzleGameManager.instance!;
        // The mode is chosen before the game screen opens, so that the screen starts a classic
        // round.
        manager.SetGameMode(BlockPuzzleGameMode.Classic);
        StateManager.instance!.SetScreen(EScreenState.Game);
        f.RunSeconds(1f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        // The lost position is forced through the level manager instead of being played out on the
        // board.
        EngineObject.FindObjectOfType<LevelManager>()!.EnterPreFailed();
        f.RunSeconds(3f);
        return manager;
    }

    [Fact]
    public void AStuckClassicGameOffersAContinueWhoseCountdownEndsInTheLostGamePopup()
    {
        OpenStuckClassic();
        var menus = MenuManager.instance!;
        var offer = Assert.IsType<PreFailed>(Assert.Single(menus.Popups));
        Assert.True(menus.fader!.IsShown());
        // The three seconds of set-up cover both the way to the offer and its first ticks, so the
        // count is only known to a range.
        Assert.InRange(offer.countdown, 2, 4);
        // At most 4 ticks were left, so four seconds are enough to reach zero and swap the popups.
        f.RunSeconds(4f);
        Assert.Equal(EGameState.Failed, EventManager.GameStatus);
        var lost = Assert.IsType<FailedClassic>(Assert.Single(menus.Popups));
        Assert.Equal(1f, lost.canvasGroup!.Alpha);
        // The offer leaves the stack before its object is destroyed; the extra second covers that
        // gap.
        f.RunSeconds(1f);
        Assert.False(EngineObject.Exists(offer.GameObject));
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AWatchedAdvertClosesTheOfferAndTheGameGoesOn()
    {
        var manager = OpenStuckClassic();
        var offer = Assert.IsType<PreFailed>(Assert.Single(MenuManager.instance!.Popups));
        manager.WatchAdsFinish();
        // Covers the short wait after the advert as well as the closing of the offer.
        f.RunSeconds(1.5f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.Empty(MenuManager.instance.Popups);
        Assert.False(EngineObject.Exists(offer.GameObject));
        // With the stack empty the dimming sprite must be switched off, not just transparent.
        Assert.False(MenuManager.instance.fader!.fader!.GameObject.ActiveSelf);
        Assert.Empty(f.Engine.Errors());
    }
    [Fact]
    public void EveryPictureTheGameNamesIsInItsAtlasAndTheCountdownShowsItsDigits()
    {
        OpenStuckClassic();
        var root = BlockPuzzleGameManager.instance!.GameObject;
        // Inactive objects are searched too, so pictures on hidden screens count. Sprites without
        // an atlas or a name have nothing to look up and are left out.
        var missing = root.GetComponentsInChildren<Client.UI.Core.UISprite>(includeInactive: true)
            .Where(s => s.atlas is not null && !string.IsNullOrEmpty(s.spriteName) && !s.HasValidSprite())
            .Select(s => $"{s.GameObject.Name}: {s.spriteName}").ToList();
        Assert.Empty(missing);
        var background = root.GetComponentInChildren<Gridmoor.Scripts.GUI.BackgroundChanger>(includeInactive: true)!;
        var pictures = background.GameObject.GetComponent<Client.UI.Core.UISprite>()!.atlas!.GetSpriteList().Select(s => s.name).ToHashSet();
        Assert.Equal(3, background.backgrounds.Length);
        // The backgrounds are plain names, so a misspelt one would show only when its turn came;
        // here each is looked up in the atlas.
        Assert.All(background.backgrounds, b => Assert.Contains(b, pictures));
        var hand = EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TutorialManager>(includeInactive: true)!.handSprite!.GameObject.GetComponent<Client.UI.Core.UISprite>()!;
        Assert.True(hand.HasValidSprite());

        var offer = Assert.IsType<PreFailed>(Assert.Single(MenuManager.instance!.Popups));
        var number = offer.timerText!;
        // The sprite's name is the digit itself, so a countdown of 3 must show the picture "3".
        Assert.Equal(offer.countdown.ToString(System.Globalization.CultureInfo.InvariantCulture), number.spriteName);
        Assert.True(number.HasValidSprite());
        // Made pixel perfect, the number takes its picture's own size, which every digit shares.
        Assert.Equal((30, 42), (number.width, number.height));
        // The countdown runs from 5 to 0, which needs these six pictures.
        var digits = number.atlas!.GetSpriteList().Where(s => s.name is "0" or "1" or "2" or "3" or "4" or "5").ToList();
        Assert.Equal(6, digits.Count);
        Assert.All(digits, s => Assert.Equal((30, 42), (s.width, s.height)));
    }

    [Fact]
    public void ACoveredOfferDrawsNothingShowsAgainWhenTheCoverClosesAndShrinksAwayWhenItCloses()
    {
        OpenStuckClassic();
        var menus = MenuManager.instance!;
        var offer = Assert.IsType<PreFailed>(Assert.Single(menus.Popups));
        // Counts the widgets that have geometry to draw. An alpha of zero must empty the geometry,
        // not just make it transparent.
        int Drawn(Popup popup) => popup.GetComponentsInChildren<Client.UI.Core.UIWidget>().Count(w => w.geometry.HasVertices);
        int shown = Drawn(offer);
        // Without this floor the later comparison with the same count would also pass for a popup
        // that draws nothing at all.
        Assert.True(shown >= 6, $"only {shown} widgets of the offer draw");

        var cover = menus.ShowPopup(MenuManager.PopupFolder + "Popup", null, null)!;
        f.RunSeconds(1f);
        Assert.Equal(0f, offer.canvasGroup!.Alpha);
        Assert.Equal(0, Drawn(offer));
        Assert.True(Drawn(cover) > 0);

        cover.Close();
        f.RunSeconds(0.3f);
        // The full count is back, so each widget that was drawn before the cover has rebuilt its
        // geometry.
        Assert.Equal(shown, Drawn(offer));

        // A closing popup shrinks to nothing with its closing state and stays so until its object goes.
        offer.Close();
        // Two moments matter after the close: at 0.3 seconds the object exists at scale zero, and
        // by 0.9 seconds it is gone.
        f.RunSeconds(0.3f);
        Assert.True(EngineObject.Exists(offer.GameObject));
        Assert.Equal((0f, 0f), (offer.Transform.LocalScale.X, offer.Transform.LocalScale.Y));
        f.RunSeconds(0.6f);
        Assert.False(EngineObject.Exists(offer.GameObject));
        Assert.Empty(f.Engine.Errors());
    }
    /// <summary>The texts of the popup's labels that show, with their places, top to bottom.</summary>
    private static List<string> Shown(Popup popup) => [.. popup.GetComponentsInChildren<Client.UI.Controls.UILabel>()
        .Where(l => l.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.GetText()))
        .OrderByDescending(l => l.Transform.Position.Y).ThenBy(l => l.Transform.Position.X)
        .Select(l => l.GetText()!)];

    /// <summary>
    /// A score of 10 under a best of 20 keeps both numbers. A score of 120 over a best of 100
    /// changes the heading, and 120 stands in both places. The lists compare whole, so a doubled or
    /// stray label fails too.
    /// </summary>
    [Theory]
    [InlineData(10, 20, new[] { "Game over", "No more room", "Score", "10", "Best", "20", "Retry" })]
    [InlineData(120, 100, new[] { "Game over", "New best score!", "Score", "120", "Best", "120", "Retry" })]
    public void TheLostGamePopupShowsTheScoreOnceAndTheBestScoreEachBesideItsCaption(int score, int best, string[] expected)
    {
        OpenStuckClassic();
        var handler = EngineObject.FindObjectOfType<ClassicModeHandler>()!;
        // The scores are set while the offer still counts down, because the lost-game popup takes
        // them from the handler when it opens.
        handler.score = score;
        handler.bestScore = best;
        f.RunSeconds(4f);
        var lost = Assert.IsType<FailedClassic>(Assert.Single(MenuManager.instance!.Popups));
        Assert.Equal(expected, Shown(lost));
        Assert.Empty(f.Engine.Errors());
    }
}
