using Client.Native;
using Client.Update;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.Settings;
using Scripting.Binding;

namespace Gridmoor.Scripts.System;

[ScriptClass]
public enum BlockPuzzleGameMode
{
    Default = 0,
    Classic = 1,
    Timed = 2,
    Adventure = 3,
}

[ScriptClass]
public enum EScreenState
{
    MainMenu = 0,
    Map = 1,
    Game = 2,
}

/// <summary>
/// The block-puzzle game's one long-lived object, which the scripts talk to: it chooses the mode and the
/// adventure level, opens the board, goes back to the main menu, restarts or advances a level, keeps the best
/// scores the scripts know, and reports results to the scripts on the native-result channel.
/// </summary>
[ScriptClass]
public sealed class BlockPuzzleGameManager : SingletonBehaviour<BlockPuzzleGameManager>
{
    /// <summary>The number of the last adventure level that has a successor.</summary>
    public const int LevelsWithSuccessor = 251;

    public const int TargetFrameRate = 60;
    public const int TweenCapacity = 1250;
    public const int SequenceCapacity = 512;

    [ScriptMember] public Settings.DebugSettings? debugSettings;
    [ScriptMember] public GameSettings? GameSettings;
    public int lastBackgroundIndex = -1;
    public bool isTutorialMode;
    public MainMenu? mainMenu;
    public bool blockButtons;
    public BlockPuzzleGameMode gameMode;
    [ScriptMember] public int levelNum;
    [ScriptMember] public int maxClassicScore;
    [ScriptMember] public int maxTimedScore;
    [ScriptMember] public bool canWatchAds = true;

    public int MaxClassicScore { get => maxClassicScore; set => maxClassicScore = value; }

    public int MaxTimedScore { get => maxTimedScore; set => maxTimedScore = value; }

    protected override void Awake()
    {
        AnimationBehaviours.Register();
        base.Awake();
        Setup();
    }

    /// <summary>The creation set-up; calling it again repeats it.</summary>
    [ScriptMember]
    public void Setup()
    {
        DontDestroyOnLoad(GameObject);
        Application.TargetFrameRate = TargetFrameRate;
        Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
        if (mainMenu is not null) mainMenu.OnAnimationEnded -= OnMainMenuAnimationEnded;
        mainMenu = FindObjectOfType<MainMenu>(includeInactive: true);
        if (mainMenu is not null) mainMenu.OnAnimationEnded += OnMainMenuAnimationEnded;
    }

    protected override void OnEnable()
    {
        if (!IsTutorialShown()) SetTutorialMode(true);
    }

    protected override void OnDisable()
    {
        if (mainMenu is not null) mainMenu.OnAnimationEnded -= OnMainMenuAnimationEnded;
    }

    [ScriptMember] public void SetGameMode(BlockPuzzleGameMode mode) => gameMode = mode;

    [ScriptMember] public BlockPuzzleGameMode GetGameMode() => gameMode;

    [ScriptMember]
    public void SetLevel(int level)
    {
        levelNum = level;
        reachedLevel = level;
    }

    /// <summary>The furthest adventure level the player has reached: the level the scripts set, or one played past it.</summary>
    public int ReachedLevel => Math.Max(levelNum, reachedLevel);

    // The level the scripts set; a level replayed from the map does not lower it.
    private int reachedLevel;

    /// <summary>Makes an open level below the furthest one reached the level to play, keeping the furthest one reached.</summary>
    public void ReplayLevel(int level)
    {
        reachedLevel = ReachedLevel;
        levelNum = level;
    }

    [ScriptMember]
    public void NextLevel()
    {
        levelNum += 1;
        OpenGame();
        RestartLevel();
    }

    [ScriptMember] public bool HasMoreLevels() => levelNum < LevelsWithSuccessor;

    /// <summary>The level the board would load now; none when it does not load.</summary>
    [ScriptMember]
    public Level? GetLevel()
    {
        string path;
        switch (gameMode)
        {
            case BlockPuzzleGameMode.Timed:
                path = BlockPuzzleTexts.TimedLevelPath;
                break;
            case BlockPuzzleGameMode.Classic:
                path = BlockPuzzleTexts.ClassicLevelPath;
                break;
            default:
                if (levelNum < 1) return null;
                path = string.Format(global::System.Globalization.CultureInfo.InvariantCulture, BlockPuzzleTexts.AdventureLevelPattern, levelNum);
                break;
        }
        return QorVersionManager.Instance.LoadAsset<Level>(path);
    }

    [ScriptMember]
    public void OpenGame()
    {
        gameMode = BlockPuzzleGameMode.Adventure;
        StateManager.instance?.SetScreen(EScreenState.Game);
    }

    [ScriptMember]
    public void OpenMap()
    {
        if (blockButtons && CurrentScreen != EScreenState.MainMenu) return;
        switch (gameMode)
        {
            case BlockPuzzleGameMode.Classic:
                SceneLoader.instance?.StartClassicGame();
                break;
            case BlockPuzzleGameMode.Timed:
                SceneLoader.instance?.StartTimedGame();
                break;
        }
    }

    /// <summary>The back or home request.</summary>
    [ScriptMember]
    public void MainMenu()
    {
        Tweens.KillAll();
        var screen = CurrentScreen;
        if (screen == EScreenState.Game && gameMode == BlockPuzzleGameMode.Adventure) return;
        if (screen == EScreenState.MainMenu)
        {
            MenuManager.instance?.ShowPopup<Quit>();
            return;
        }
        SceneLoader.instance?.ShowMainMenu();
    }

    [ScriptMember]
    public void RestartLevel()
    {
        canWatchAds = true;
        Tweens.KillAll();
        MenuManager.instance?.CloseAllPopups();
        EventManager.GetEvent(EGameEvent.RestartLevel).Invoke();
    }

    [ScriptMember]
    public void SetTutorialMode(bool value)
    {
        isTutorialMode = value;
        Debug.Log(BlockPuzzleTexts.TutorialModeLog + value);
    }

    [ScriptMember] public bool IsTutorialMode() => isTutorialMode;

    public static bool IsTutorialShown() => PlayerPrefs.GetInt(BlockPuzzleTexts.TutorialShownKey, 0) == 1;

    [ScriptMember]
    public void SetTutorialCompleted()
    {
        PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
        PlayerPrefs.Save();
    }

    [ScriptMember] public int GetLastBackgroundIndex() => lastBackgroundIndex;

    [ScriptMember] public void SetLastBackgroundIndex(int index) => lastBackgroundIndex = index;

    [ScriptMember] public void UnlockLevel(int currentLevel) => SendResultToLua(currentLevel);

    /// <summary>Tells the scripts a result: the mode and the value.</summary>
    [ScriptMember]
    public void SendResultToLua(int value)
    {
        canWatchAds = true;
        DeviceServices.PostSdkEvent(new List<KeyValuePair<string, object?>>
        {
            new(SdkEventKeys.EventKey, SdkEventKeys.BlockPuzzleResult),
            new(BlockPuzzleTexts.ModeKey, (int)gameMode),
            new(BlockPuzzleTexts.ValueKey, value),
        });
    }

    /// <summary>The advert asked for by a continue request has finished.</summary>
    [ScriptMember]
    public void WatchAdsFinish()
    {
        canWatchAds = false;
        EventManager.GetEvent(EGameEvent.WatchAdsFinish).Invoke();
    }

    /// <summary>Does nothing: the game shows no adverts of its own.</summary>
    [ScriptMember]
    public void RemoveAds()
    {
    }

    public void OnMainMenuAnimationEnded()
    {
    }

    public void OnInitializeSuccess() => Debug.Log(BlockPuzzleTexts.InitializeSuccessLog);

    public void OnInitializeError(string message) => Debug.LogError(BlockPuzzleTexts.InitializeErrorLog + message);

    private static EScreenState CurrentScreen => StateManager.instance?.CurrentScreen ?? EScreenState.MainMenu;
}
