using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped popups, opened by the shipped classic game's flow.</summary>
public sealed class PopupContentTests : IDisposable
{
    private readonly Client.Tests.Update.BundleFolder bundles = new(("blockpuzzle", ["Scripts"],
        [.. new[] { "blockpuzzle/modes/Classic_0.json", "blockpuzzle/modes/Timed_0.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, p))))]));

    private readonly BlockPuzzleFixture f = new();

    public PopupContentTests()
    {
        Client.Update.AssetCache.Instance.Package = bundles.Package;
        f.Engine.Host.FrameStep = 0.02f;
        GlobalRandom.InitState(5);
        PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
    }

    public void Dispose()
    {
        Client.Update.AssetCache.Instance.Package = null;
        f.Dispose();
        bundles.Dispose();
    }

    private BlockPuzzleGameManager OpenStuckClassic()
    {
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
        root.SetActive(true);
        f.Frames(2);
        var manager = BlockPuzzleGameManager.instance!;
        manager.SetGameMode(BlockPuzzleGameMode.Classic);
        StateManager.instance!.SetScreen(EScreenState.Game);
        f.RunSeconds(1f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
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
        Assert.InRange(offer.countdown, 2, 4);
        f.RunSeconds(4f);
        Assert.Equal(EGameState.Failed, EventManager.GameStatus);
        var lost = Assert.IsType<FailedClassic>(Assert.Single(menus.Popups));
        Assert.Equal(1f, lost.canvasGroup!.Alpha);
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
        f.RunSeconds(1.5f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.Empty(MenuManager.instance.Popups);
        Assert.False(EngineObject.Exists(offer.GameObject));
        Assert.False(MenuManager.instance.fader!.fader!.GameObject.ActiveSelf);
        Assert.Empty(f.Engine.Errors());
    }
}
