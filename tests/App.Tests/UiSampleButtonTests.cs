/*
 * Drives the sample scene's button with simulated mouse input on a headless host and reads its
 * tint after each step: idle, hovered, pressed, hovered again, idle. Input only takes effect as
 * frames run, so each change is followed by RunFrames before the colour is checked.
 */
using System.Numerics;
using Engine;

namespace App.Tests;

public class UiSampleButtonTests
{
    [Fact]
    public void TheSampleButtonTintsOnHoverAndPressAndLogsItsClicks()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var log = new List<string>();
        Application.LogMessageReceived += (message, _, _) => log.Add(message);
        UiSampleScene.Build();
        var input = EngineContext.Current.Input;
        var quad = GameObject.Find(UiSampleScene.ButtonName)!.GetComponent<SampleQuad>()!;
        // Places are offsets from the centre of a 1280 by 720 screen, hence 640 and 360.
        var over = new Vector2(640f + UiSampleScene.ButtonPlace.X, 360f + UiSampleScene.ButtonPlace.Y);

        host.RunFrames(3);
        Assert.Equal(UiSampleScene.ButtonIdle, quad.color);
        input.SetMousePosition(over);
        host.RunFrames(2);
        Assert.Equal(UiSampleScene.ButtonHovered, quad.color);
        input.SetMouseButton(0, true);
        host.RunFrames(1);
        Assert.Equal(UiSampleScene.ButtonPressed, quad.color);
        input.SetMouseButton(0, false);
        host.RunFrames(1);
        Assert.Equal(UiSampleScene.ButtonHovered, quad.color);
        // The count in the message shows that one press and release made a single click.
        Assert.Contains($"{UiSampleScene.ButtonName} clicked (1)", log);
        input.SetMousePosition(new Vector2(20f, 20f));
        host.RunFrames(2);
        Assert.Equal(UiSampleScene.ButtonIdle, quad.color);
    }
}
