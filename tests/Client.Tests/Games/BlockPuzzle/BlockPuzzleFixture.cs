using Client.Platform;
using Client.Tests.Shell;
using Engine;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;
using SceneLoader = Gridmoor.Scripts.System.SceneLoader;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A headless engine over the app's content with the simulated platform, and a game built in code.</summary>
internal sealed class BlockPuzzleFixture : IDisposable
{
    public static readonly string ContentFolder = FindContentFolder();

    public BlockPuzzleFixture(RuntimePlatform platform = RuntimePlatform.Desktop, SimScenario? scenario = null, bool withContent = true, string? dataRoot = null)
    {
        Engine = new TestEngine(contentRoot: withContent ? ContentFolder : null, dataRoot: dataRoot);
        Application.Platform = platform;
        Platform = SimPlatform.Install(scenario ?? new SimScenario());
        // The consent question would cover the game two seconds in: the tests that ask it clear the stored answer.
        PlayerPrefs.SetInt(Gridmoor.Scripts.Popups.MenuTexts.ConsentKey, Gridmoor.Scripts.Popups.MenuTexts.ConsentAccepted);
    }

    public TestEngine Engine { get; }

    public SimPlatform Platform { get; }

    public void Frames(int count = 1) => Engine.Host.RunFrames(count);

    public void RunSeconds(float seconds) => Engine.Host.RunFrames((int)MathF.Ceiling(seconds / Engine.Host.FrameStep));

    /// <summary>The game's root with a manager, a screen switcher with one object per screen, and a scene loader.</summary>
    public static Game BuildGame(bool tutorialShown = true, GameSettings? settings = null)
    {
        if (tutorialShown) PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
        var root = new GameObject("Game");
        root.SetActive(false);
        var menu = new GameObject("MainMenuScreen");
        var map = new GameObject("MapScreen");
        var board = new GameObject("GameScreen");
        menu.Transform.SetParent(root.Transform, false);
        map.Transform.SetParent(root.Transform, false);
        board.Transform.SetParent(root.Transform, false);
        map.SetActive(false);
        board.SetActive(false);
        var manager = root.AddComponent<BlockPuzzleGameManager>();
        manager.GameSettings = settings ?? DataAsset.CreateInstance<GameSettings>();
        var states = root.AddComponent<StateManager>();
        states.mainMenus = [menu];
        states.maps = [map];
        states.games = [board];
        var loader = root.AddComponent<SceneLoader>();
        root.SetActive(true);
        return new Game(root, manager, states, loader, menu, map, board);
    }

    public void Dispose() => Engine.Dispose();

    private static string FindContentFolder() => global::Tests.Shared.SourceTree.Content;
}

internal sealed record Game(GameObject Root, BlockPuzzleGameManager Manager, StateManager States, SceneLoader Loader,
    GameObject MainMenuScreen, GameObject MapScreen, GameObject GameScreen);

/// <summary>Counts its enables and disables, to show what a screen switch does to the components under a group.</summary>
internal sealed class EnableCounter : Behaviour
{
    public int Enables;
    public int Disables;

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;
}
