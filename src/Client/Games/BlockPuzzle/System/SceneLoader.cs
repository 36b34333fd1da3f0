using Engine;
using Gridmoor.Scripts.Popups;

namespace Gridmoor.Scripts.System;

/// <summary>Switches the game between its screens and reports scene changes.</summary>
public sealed class SceneLoader : SingletonBehaviour<SceneLoader>
{
    // Per engine context, as every static of the game.
    private static readonly ContextLocal<Action<string>?> sceneLoaded = new();

    public Loading? loadingPopup;

    /// <summary>The scene last reported.</summary>
    public string? currentScene;

    /// <summary>Called with a scene that differs from the last one reported.</summary>
    public static Action<string>? OnSceneLoadedCallback
    {
        get => sceneLoaded.Value;
        set => sceneLoaded.Value = value;
    }

    protected override void Start() => NotifySceneLoaded(SceneManager.ActiveSceneName);

    public void NotifySceneLoaded(string scene)
    {
        if (scene != currentScene) OnSceneLoadedCallback?.Invoke(scene);
        currentScene = scene;
    }

    public void ShowMainMenu() => StateManager.instance?.SetScreen(EScreenState.MainMenu);

    public void StartClassicGame() => StartGame(BlockPuzzleGameMode.Classic);

    public void StartTimedGame() => StartGame(BlockPuzzleGameMode.Timed);

    /// <summary>The adventure board; the level was chosen before.</summary>
    public void StartAdventureGame(int level) => StartGame(BlockPuzzleGameMode.Adventure);

    /// <summary>Does nothing.</summary>
    public void GoMain()
    {
    }

    /// <summary>Does nothing.</summary>
    public void GoBack()
    {
    }

    private static void StartGame(BlockPuzzleGameMode mode)
    {
        BlockPuzzleGameManager.instance?.SetGameMode(mode);
        StateManager.instance?.SetScreen(EScreenState.Game);
    }
}

/// <summary>Shows one of the three screen groups.</summary>
public sealed class StateManager : SingletonBehaviour<StateManager>
{
    public GameObject[] mainMenus = [];
    public GameObject[] maps = [];
    public GameObject[] games = [];
    public EScreenState currentScreen = EScreenState.MainMenu;

    public EScreenState CurrentScreen => currentScreen;

    public void SetScreen(EScreenState screen)
    {
        currentScreen = screen;
        SetGroupActive(mainMenus, screen == EScreenState.MainMenu);
        SetGroupActive(maps, screen == EScreenState.Map);
        SetGroupActive(games, screen == EScreenState.Game);
    }

    /// <summary>Switches the objects whose own active flag differs from the wanted one.</summary>
    public void SetGroupActive(GameObject?[]? objects, bool active)
    {
        if (objects is null) return;
        foreach (var o in objects)
        {
            if (o is not null && o.ActiveSelf != active) o.SetActive(active);
        }
    }
}
