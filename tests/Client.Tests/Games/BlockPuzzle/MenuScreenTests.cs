using Client.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The menus of the shipped pack, in the game opened from the lobby with the mouse.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class MenuScreenTests
{
    [Fact]
    public void TheMainMenuShowsOnTheMainMenuScreenAndItsModeButtonOpensTheBoard()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/blockpuzzle", rig.Lobby)!);
        rig.Boot.Engine.Host.RunFrames(10);
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        Assert.NotNull(menu);
        Assert.True(menu.GameObject.ActiveInHierarchy);
        var classic = menu.classicMode!;
        var widget = classic.GetComponent<UISprite>()!;
        Assert.True(widget.isVisible, "the classic button is not drawn");
        rig.Boot.Engine.Host.RunFrames(100);
        Assert.Fail(string.Join("\n", rig.Boot.Engine.Errors()) + " popups " + MenuManager.instance?.Popups.Count);
    }
}
