/*
 * Instantiates the lobby panel's template in an in-process headless host and checks that it loads
 * and runs without complaint and carries the controls looked up by child name.
 */
using Client.UI.Controls;
using Engine;

namespace App.Tests;

public class LobbyPanelTests
{
    [Fact]
    public void TheLobbyPanelTemplateLoadsWithItsControls()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var errors = new List<string>();
        // Subscribed before the load, so whatever loading, instantiating or the frames log is
        // caught; a warning fails the test too, and a null template reports these messages as its
        // cause.
        Application.LogMessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception or LogType.Warning) errors.Add(message); };
        var template = Resources.Load<GameObject>("UI/LobbyPanel");
        Assert.True(template is not null, string.Join("\n", errors));
        var go = EngineObject.Instantiate(template);
        // Frames run before the check so that errors the controls log while updating count as
        // well.
        host.RunFrames(2);
        Assert.Empty(errors);
        // The atlas is the lobby script's to set; the template holds the sprites, colliders and controls.
        Assert.NotNull(go.Transform.Find("Join")!.GameObject.GetComponent<BoxCollider>());
        Assert.NotNull(go.Transform.Find("Sound")!.GameObject.GetComponent<UIToggle>()!.activeSprite);
        Assert.Equal(UIScrollView.Movement.Vertical, go.Transform.Find("Tables")!.GameObject.GetComponent<UIScrollView>()!.movement);
    }
}
