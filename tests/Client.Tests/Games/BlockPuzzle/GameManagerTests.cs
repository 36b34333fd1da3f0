/*
 * Covers the game manager from two sides: Lua code that drives it through the bindings and
 * receives results as JSON, and direct calls that check screens, restarts, the tutorial flag and
 * scene changes. BuildGame supplies the manager with its screen states, and the tests read the
 * outcome from those states, from the event bus and from the engine's log. The bus, the frame rate
 * and the manager's instance are static, so handlers are removed again and values are reset before
 * they are checked.
 */
using Client.Native;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.System;
using SceneLoader = Gridmoor.Scripts.System.SceneLoader;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game manager as the scripts reach it through the bindings.</summary>
public sealed class GameManagerScriptTests : IDisposable
{
    private readonly ScriptHostFixture scripts = new();

    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Runs as one long scenario in which later steps build on the level, mode and flags left by
    /// earlier ones, so the order of the script calls matters.
    /// </summary>
    [Fact]
    public void TheScriptsDriveTheManagerAndReceiveItsResults()
    {
        // The script side keeps each payload in a table, which lets the test count the messages
        // and compare their exact text afterwards.
        scripts.Start("""
            received = {}
            function OnNativeEvent(listener, payload) received[#received + 1] = payload end
            """);
        var native = new NativeModule();
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        client.AddModule(native);
        // Must be registered before the first result is sent, or the script would not receive it.
        native.AddListener(SdkEventKeys.BlockPuzzleResult, "result");
        var game = BlockPuzzleFixture.BuildGame();
        int restarts = 0;
        Action onRestart = () => restarts++;
        EventManager.GetEvent(EGameEvent.RestartLevel).Subscribe(onRestart);
        // Script errors are raised as exceptions, so a missing binding fails the test at the call
        // that uses it.
        void Run(string code) => scripts.Lua.DoString(code, "test", Scripting.ScriptErrorMode.Raise);

        Run("gm = BlockPuzzleGameManager.instance");
        Assert.True(scripts.Eval<bool>("gm ~= nil"));
        // The limit lies between these two values: at 250 there are more levels, at 251 there are
        // none.
        Run("gm.levelNum = 250");
        Assert.True(scripts.Eval<bool>("gm:HasMoreLevels()"));
        Run("gm:SetLevel(251)");
        Assert.False(scripts.Eval<bool>("gm:HasMoreLevels()"));

        // The adventure mode below level 1 loads nothing: no error line of a failed load.
        Run("gm:SetGameMode(3) gm:SetLevel(0)");
        Assert.True(scripts.Eval<bool>("gm:GetLevel() == nil"));
        Assert.Empty(scripts.Engine.Errors());

        // NextLevel moves from 7 to 8, leaves the manager in adventure mode, shows the game screen
        // and raises RestartLevel once.
        Run("gm:SetGameMode(1) gm:SetLevel(7) gm:NextLevel()");
        Assert.Equal(8, scripts.Eval<int>("gm.levelNum"));
        Assert.Equal(BlockPuzzleGameMode.Adventure, game.Manager.gameMode);
        Assert.Equal(EScreenState.Game, game.States.CurrentScreen);
        Assert.True(game.GameScreen.ActiveSelf);
        Assert.Equal(1, restarts);

        // The mode is set again because the payloads below must carry 1. Clearing canWatchAds
        // first proves that sending a result is what turns it back on.
        Run("gm:SetGameMode(1) gm.canWatchAds = false gm:SendResultToLua(12)");
        Assert.True(scripts.Eval<bool>("gm.canWatchAds"));
        // Unlocking a level goes the same way: it allows adverts again and sends its number as the
        // value, under the same event key.
        Run("gm.canWatchAds = false gm:UnlockLevel(9)");
        Assert.True(game.Manager.canWatchAds);
        Assert.Equal(2, scripts.Eval<int>("#received"));
        Assert.Equal($$"""{"event":"{{SdkEventKeys.BlockPuzzleResult}}","mode":1,"value":12}""", scripts.Eval<string>("received[1]"));
        Assert.Equal($$"""{"event":"{{SdkEventKeys.BlockPuzzleResult}}","mode":1,"value":9}""", scripts.Eval<string>("received[2]"));

        // Starts as null so that three outcomes can be told apart: a handler that never ran would
        // leave null, and the check for false would fail.
        bool? seen = null;
        Action onAds = () => seen = game.Manager.canWatchAds;
        EventManager.GetEvent(EGameEvent.WatchAdsFinish).Subscribe(onAds);
        // The flag was true after UnlockLevel, so reading false inside the handler shows that it
        // is cleared before the event is raised.
        Run("gm:WatchAdsFinish()");
        Assert.False(seen);

        // Unchecked values, and the four fields the scripts read and write.
        Run("gm:SetGameMode(9) gm:SetLevel(-4) gm.maxClassicScore = 300 gm.maxTimedScore = 40");
        Assert.Equal(9, (int)game.Manager.GetGameMode());
        Assert.Equal(-4, game.Manager.levelNum);
        Assert.Equal(300, game.Manager.MaxClassicScore);
        Assert.Equal(40, scripts.Eval<int>("gm.maxTimedScore"));
        // The bus outlives this test, so the handlers are taken off to keep them from running in
        // later ones.
        EventManager.GetEvent(EGameEvent.RestartLevel).Unsubscribe(onRestart);
        EventManager.GetEvent(EGameEvent.WatchAdsFinish).Unsubscribe(onAds);
    }
}

/// <summary>Screens, restarts and the manager's life cycle.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The tween lasts ten seconds and no test here runs that long, so finding it inactive means
    /// that the manager killed it.
    /// </summary>
    private static Tween RunningTween()
    {
        var target = new GameObject("Tweened");
        return Tweens.Scale(target.Transform, 2f, 10f);
    }

    /// <summary>
    /// From the game screen, adventure mode stays where it is while classic and timed go to the
    /// main menu. The map leads to the main menu, and the main menu stays.
    /// </summary>
    [Theory]
    [InlineData(EScreenState.Game, BlockPuzzleGameMode.Classic, EScreenState.MainMenu)]
    [InlineData(EScreenState.Game, BlockPuzzleGameMode.Adventure, EScreenState.Game)]
    [InlineData(EScreenState.Map, BlockPuzzleGameMode.Adventure, EScreenState.MainMenu)]
    [InlineData(EScreenState.MainMenu, BlockPuzzleGameMode.Classic, EScreenState.MainMenu)]
    [InlineData(EScreenState.Game, BlockPuzzleGameMode.Timed, EScreenState.MainMenu)]
    public void MainMenuKillsTheTweensAndThenFollowsTheTable(EScreenState screen, BlockPuzzleGameMode mode, EScreenState after)
    {
        var game = BlockPuzzleFixture.BuildGame();
        game.States.SetScreen(screen);
        game.Manager.SetGameMode(mode);
        var tween = RunningTween();

        game.Manager.MainMenu();

        Assert.False(tween.IsActive);
        Assert.Equal(after, game.States.CurrentScreen);
        // On the main menu the quit popup is asked for; without a menu manager nothing opens and nothing fails.
        Assert.Empty(f.Engine.Errors());
    }

    /// <summary>
    /// The block flag stops the call on the map but not on the main menu, where classic still
    /// opens. Without the block, timed opens, while adventure and the undefined mode 7 leave the
    /// screen alone.
    /// </summary>
    [Theory]
    [InlineData(EScreenState.MainMenu, true, BlockPuzzleGameMode.Classic, true)]
    [InlineData(EScreenState.Map, true, BlockPuzzleGameMode.Classic, false)]
    [InlineData(EScreenState.Game, true, BlockPuzzleGameMode.Timed, false)]
    [InlineData(EScreenState.Map, false, BlockPuzzleGameMode.Timed, true)]
    [InlineData(EScreenState.MainMenu, false, BlockPuzzleGameMode.Adventure, false)]
    [InlineData(EScreenState.MainMenu, false, (BlockPuzzleGameMode)7, false)]
    public void OpenMapStartsAnEndlessBoardUnlessBlockedOrInAnotherMode(EScreenState screen, bool blockButtons, BlockPuzzleGameMode mode, bool opens)
    {
        var game = BlockPuzzleFixture.BuildGame();
        game.States.SetScreen(screen);
        game.Manager.blockButtons = blockButtons;
        game.Manager.SetGameMode(mode);

        game.Manager.OpenMap();

        Assert.Equal(opens ? EScreenState.Game : screen, game.States.CurrentScreen);
        // Opening the board must not change the mode that was chosen before.
        Assert.Equal(mode, game.Manager.gameMode);
    }

    [Fact]
    public void SetScreenTouchesOnlyObjectsInTheWrongStateAndEnablesTheBoardsComponents()
    {
        var game = BlockPuzzleFixture.BuildGame();
        var part = new GameObject("Board part");
        part.SetActive(false);
        part.Transform.SetParent(game.GameScreen.Transform, false);
        var counter = part.AddComponent<EnableCounter>();
        part.SetActive(true);
        // The part is active itself, but its parent screen is not, so its component has not been
        // enabled yet.
        Assert.Equal(0, counter.Enables);
        var second = new GameObject("Second menu");
        var menuCounter = second.AddComponent<EnableCounter>();
        // Replaces the list with two menus, which shows that SetScreen goes through all entries
        // and not just the first.
        game.States.mainMenus = [game.MainMenuScreen, second];
        Assert.Equal(1, menuCounter.Enables);

        game.States.SetScreen(EScreenState.MainMenu);
        // The second menu was already active. Switching it off and on again would give (2, 1), so
        // (1, 0) proves that it was left alone.
        Assert.Equal((1, 0), (menuCounter.Enables, menuCounter.Disables));

        game.States.SetScreen(EScreenState.Game);
        Assert.Equal(1, counter.Enables);
        Assert.True(counter.IsActiveAndEnabled);
        Assert.False(game.MainMenuScreen.ActiveSelf);
        Assert.False(game.MapScreen.ActiveSelf);
        Assert.Equal(1, menuCounter.Disables);

        game.States.SetScreen(EScreenState.Game);
        // Asking for the current screen again causes no further enable or disable on the board.
        Assert.Equal((1, 0), (counter.Enables, counter.Disables));
    }

    [Fact]
    public void RestartLevelAllowsAdvertsKillsTweensAndRaisesTheEvent()
    {
        var game = BlockPuzzleFixture.BuildGame();
        game.Manager.canWatchAds = false;
        var tween = RunningTween();
        int raised = 0;
        Action handler = () => raised++;
        EventManager.GetEvent(EGameEvent.RestartLevel).Subscribe(handler);

        game.Manager.RestartLevel();

        Assert.True(game.Manager.canWatchAds);
        Assert.False(tween.IsActive);
        Assert.Equal(1, raised);
        EventManager.GetEvent(EGameEvent.RestartLevel).Unsubscribe(handler);
    }

    [Fact]
    public void CreationSetsTheFrameRateAndTweenCapacityAndASecondManagerInANewSceneIsDestroyed()
    {
        // Set to a different value first, so that the 60 read below can only come from the
        // manager's creation.
        Application.TargetFrameRate = 30;
        var first = BlockPuzzleFixture.BuildGame();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal((1250, 512), TweenScheduler.Current.Capacity);
        // The root has to survive the scene change below, or there would be no first manager for
        // the second to clash with.
        Assert.True(first.Root.IsPersistent);

        // An empty scene is enough: it only has to replace the current one, so that the second
        // manager is created after a real scene change.
        SceneManager.Register("next", () => { });
        SceneManager.LoadScene("next");
        f.Frames(2);
        Application.TargetFrameRate = 30;
        var second = new GameObject("Second game").AddComponent<BlockPuzzleGameManager>();
        // The surplus manager is checked after one more frame, since its removal need not be
        // complete when AddComponent returns.
        f.Frames(1);

        Assert.False(EngineObject.Exists(second));
        Assert.Same(first.Manager, BlockPuzzleGameManager.instance);
        // The second manager's set-up ran before it went.
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void TheTutorialIsSwitchedOnUntilItIsCompletedAndTheFlagIsFlushed()
    {
        var game = BlockPuzzleFixture.BuildGame(tutorialShown: false);
        Assert.True(game.Manager.IsTutorialMode());
        Assert.Single(f.Engine.Plain(m => m.StartsWith(BlockPuzzleTexts.TutorialModeLog, StringComparison.Ordinal)));

        game.Manager.SetTutorialCompleted();
        Assert.Equal(1, PlayerPrefs.GetInt(BlockPuzzleTexts.TutorialShownKey));
        Assert.True(BlockPuzzleGameManager.IsTutorialShown());
        // The file must exist straight after the call, so the flag reaches the disk without
        // waiting for the game to close.
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "prefs.json")));
        Assert.Contains(BlockPuzzleTexts.TutorialShownKey, File.ReadAllText(Path.Combine(Application.PersistentDataPath, "prefs.json")));

        // Switching the root off and on enables the manager a second time. With the flag stored,
        // the tutorial is not started again and the log still holds one line.
        game.Root.SetActive(false);
        game.Root.SetActive(true);
        Assert.Single(f.Engine.Plain(m => m.StartsWith(BlockPuzzleTexts.TutorialModeLog, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSceneLoaderReportsOnlyASceneThatDiffersFromTheLastOne()
    {
        var game = BlockPuzzleFixture.BuildGame();
        var reported = new List<string>();
        // Plain assignment to a static member: it replaces any earlier callback and stays set
        // after this test.
        SceneLoader.OnSceneLoadedCallback = reported.Add;

        // The loader compares each name with the last one it stored, so the repeated "a" is
        // dropped and "b" is reported and remembered.
        game.Loader.NotifySceneLoaded("a");
        game.Loader.NotifySceneLoaded("a");
        game.Loader.NotifySceneLoaded("b");

        Assert.Equal(["a", "b"], reported);
        Assert.Equal("b", game.Loader.currentScene);
    }

    [Fact]
    public void ALevelThatDoesNotLoadGivesNoneWithAnError()
    {
        var game = BlockPuzzleFixture.BuildGame();
        game.Manager.SetGameMode(BlockPuzzleGameMode.Adventure);
        // Level 4 is above the lower limit, so a load is attempted and its failure logged, unlike
        // level 0 in the script test, which returns nothing and logs no error.
        game.Manager.SetLevel(4);

        Assert.Null(game.Manager.GetLevel());
        Assert.NotEmpty(f.Engine.Errors());
    }
}
