/*
 * Feeds scripted key presses to a sample scene in a headless host and checks that Escape makes the
 * host request to quit.
 */
using Engine;

namespace App.Tests;

public class EscapeTests
{
    private sealed class Keys : IInputSource
    {
        public KeyCode? Next;

        public void Poll(InputState state)
        {
            if (Next is { } key) state.PressKey(key);
            // Cleared once polled, so a key is pressed in one poll only.
            Next = null;
        }
    }

    [Theory]
    [InlineData("ui-sample")]
    [InlineData("reference")]
    public void EscapeQuitsTheSampleScenes(string scene)
    {
        var keys = new Keys();
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") }, input: keys);
        if (scene == "reference") ReferenceScene.Build(Application.ContentPath);
        else UiSampleScene.Build();

        // Space comes first to show that another key leaves both frames running.
        keys.Next = KeyCode.Space;
        Assert.Equal(2, host.RunFrames(2));
        keys.Next = KeyCode.Escape;
        host.RunFrames(1);
        Assert.True(host.QuitRequested);
    }
}
