/*
 * Drives the block puzzle's menus from the lobby with simulated mouse input, then checks the
 * screen state, the popups and the stored preferences. Each test boots its own
 * BlockPuzzleLobbyBoot, clicks a lobby entry and lets simulated time pass before it reads what the
 * click led to. One test goes through the main menu and its settings into classic mode; the other
 * opens the classic board directly and pauses it. Drag supplies the gesture the slider needs,
 * since ClickOn takes just one target.
 */
using System.Numerics;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The menus of the shipped pack in the game opened from the lobby, used with the mouse.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class MenuScreenTests
{
    /// <summary>Presses the left button over a world point, drags to another, and lets go, a frame a step.</summary>
    private static void Drag(BlockPuzzleLobbyBoot rig, Vector3 from, Vector3 to)
    {
        // The input takes a flat screen position, so the depth of the projected point is dropped.
        Vector2 Screen(Vector3 world)
        {
            var at = rig.Camera.WorldToScreenPoint(world);
            return new Vector2(at.X, at.Y);
        }
        rig.Input.SetMousePosition(Screen(from));
        rig.Boot.Engine.Host.RunFrames(2);
        rig.Input.SetMouseButton(0, true);
        rig.Boot.Engine.Host.RunFrame();
        // The pointer moves at 1/4, 2/4, 3/4 and the whole of the way, so it is at the end point a
        // frame before the release. With equal ends this becomes a press and release in place.
        for (int i = 1; i <= 4; i++)
        {
            rig.Input.SetMousePosition(Screen(Vector3.Lerp(from, to, i / 4f)));
            rig.Boot.Engine.Host.RunFrame();
        }
        rig.Input.SetMouseButton(0, false);
        rig.Boot.Engine.Host.RunFrame();
    }

    [Fact]
    public void TheMainMenuShowsItsControlsWhoseSettingsAndSlidersAndModesWorkWithTheMouse()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/blockpuzzle", rig.Lobby)!);
        rig.Boot.RunSeconds(1f);
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        Assert.Equal(EScreenState.MainMenu, StateManager.instance!.CurrentScreen);
        foreach (var button in new[] { menu.classicMode!, menu.timedMode!, menu.adventureMode! })
            Assert.True(button.GetComponent<UISprite>()!.isVisible, $"the {button.Name} button is not drawn");

        rig.ClickOn(menu.GetComponentsInChildren<CustomButton>().Single(b => b.Name == "Settings").GameObject);
        rig.Boot.RunSeconds(0.5f);
        var settings = Assert.IsType<Settings>(MenuManager.instance!.GetTopPopup());
        var music = settings.GetComponentInChildren<AudioSettingsUI>()!.musicButton!;
        // The drag below starts at the right end, which is where the handle stands only while the
        // value is 1.
        Assert.Equal(1f, music.Value);
        // From the handle at the right end to the middle of the track: 0.5 is stored as 0, and the slider follows.
        var right = music.Transform.TransformPoint(new Vector3(music.Width / 2, 0, 0));
        Drag(rig, right, music.Transform.Position);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, PlayerPrefs.GetInt(BlockPuzzleTexts.MusicKey, -1));
        Assert.Equal(0f, music.Value);
        // The handle's local X runs from minus half the width at value 0, so a handle left at the
        // middle, where the pointer let go, would fail here.
        Assert.Equal(-music.Width / 2, music.Handle!.LocalPosition.X, 3);
        // A press on the right end switches it on again.
        Drag(rig, right, right);
        Assert.Equal((1, 1f), (PlayerPrefs.GetInt(BlockPuzzleTexts.MusicKey, -1), music.Value));

        rig.ClickOn(settings.GetComponentsInChildren<CustomButton>().Single(b => b.Name == "Close").GameObject);
        rig.Boot.RunSeconds(1f);
        Assert.False(MenuManager.instance.IsAnyPopupOpen());
        rig.ClickOn(menu.classicMode!.GameObject);
        rig.Boot.RunSeconds(1f);
        Assert.Equal((EScreenState.Game, BlockPuzzleGameMode.Classic), (StateManager.instance.CurrentScreen, BlockPuzzleGameManager.instance!.gameMode));
        Assert.Empty(rig.Boot.Engine.Errors());
    }

    [Fact]
    public void ThePauseControlOnTheBoardPausesTheGameAndOpensTheSettingsOverIt()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        // This entry leads straight to a running board, without the main menu of the other test.
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/bpclassic", rig.Lobby)!);
        rig.Boot.RunSeconds(1.5f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        var pause = EngineObject.FindObjectOfType<UIManager>()!.Transform.Find("Pause")!;
        rig.ClickOn(pause.GameObject);
        // Read right after the click and before the half second below, so the pause must not wait
        // for the popup.
        Assert.Equal(EGameState.Pause, EventManager.GameStatus);
        rig.Boot.RunSeconds(0.5f);
        var settings = Assert.IsType<Settings>(MenuManager.instance!.GetTopPopup());
        // The main menu opens a popup of the same type, so the name and the visible retry button
        // tell the in-game one apart.
        Assert.Equal("SettingsInGame", settings.Name);
        Assert.True(settings.retryButton!.GameObject.ActiveInHierarchy);
        Assert.True(EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.FieldManager>()!.GameObject.ActiveInHierarchy, "the board is gone");

        rig.ClickOn(settings.GetComponentsInChildren<CustomButton>().Single(b => b.Name == "Close").GameObject);
        rig.Boot.RunSeconds(1f);
        // Closing the popup must also resume play; no other call here does it.
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.False(MenuManager.instance.IsAnyPopupOpen());
    }
}
