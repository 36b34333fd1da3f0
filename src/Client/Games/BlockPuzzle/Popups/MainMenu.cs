using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>The main menu's mode and settings controls; the scene binds the handlers to them.</summary>
public sealed partial class MainMenu
{
    public CustomButton? timedMode;
    public CustomButton? classicMode;
    public CustomButton? adventureMode;
    public GameObject? playObject;
    public Engine.UI.Image? background;

    [Message]
    public void OnClassicClick() => OpenMode(BlockPuzzleGameMode.Classic);

    [Message]
    public void OnAdventureClick() => OpenMode(BlockPuzzleGameMode.Adventure);

    [Message]
    public void OnTimedClick() => OpenMode(BlockPuzzleGameMode.Timed);

    private static void OpenMode(BlockPuzzleGameMode mode)
    {
        if (BlockPuzzleGameManager.instance is not { } manager) return;
        manager.gameMode = mode;
        manager.OpenMap();
    }

    [Message]
    public void OnSettingsClick() => MenuManager.instance?.ShowPopup<Settings>();

    /// <summary>The end of the menu's opening animation.</summary>
    [Message]
    public void OnAnimationEnd() => NotifyAnimationEnded();
}
