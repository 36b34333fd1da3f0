using System.Numerics;
using Client.UI.Core;
using Client.UI.Text;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class UiSampleListTests
{
    static UiSampleListTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    private static readonly Vector2 listCentre = new(640f + UiSampleScene.ListPlace.X, 360f + UiSampleScene.ListPlace.Y);

    private static int RunUntilStill(HeadlessHost host, UIScrollView view)
    {
        for (int i = 1; i <= 900; i++)
        {
            host.RunFrames(1);
            if (!view.shouldMove) return i;
        }
        return -1;
    }

    [Fact]
    public void TheSampleListScrollsByDragFlingAndWheel()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        UiSampleScene.Build();
        host.RunFrames(3);
        var view = GameObject.Find(UiSampleScene.ListName)!.GetComponent<UIScrollView>()!;
        var bar = (UIScrollBar)view.verticalScrollBar!;
        var input = EngineContext.Current.Input;
        Assert.Equal(0f, bar.value, 3);
        float rest = view.Transform.LocalPosition.Y;

        // A slow drag up moves the content with the pointer and leaves it there.
        input.SetMousePosition(listCentre);
        host.RunFrames(2);
        input.SetMouseButton(0, true);
        host.RunFrames(1);
        for (int i = 1; i <= 10; i++)
        {
            input.SetMousePosition(listCentre + new Vector2(0f, 8f * i));
            host.RunFrames(1);
        }
        input.SetMouseButton(0, false);
        host.RunFrames(1);
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        float dragged = view.Transform.LocalPosition.Y;
        Assert.InRange(dragged - rest, 60f, 90f);
        Assert.True(bar.value > 0.05f);

        // A fling glides on after the release.
        input.SetMouseButton(0, true);
        host.RunFrames(1);
        for (int i = 1; i <= 4; i++)
        {
            input.SetMousePosition(listCentre + new Vector2(0f, 80f + 30f * i));
            host.RunFrames(1);
        }
        float released = view.Transform.LocalPosition.Y;
        input.SetMouseButton(0, false);
        host.RunFrames(1);
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        float flung = view.Transform.LocalPosition.Y;
        Assert.True(flung > released + 100f, $"{released} → {flung}");

        // The wheel over the list brings the top back.
        input.SetMousePosition(listCentre);
        host.RunFrames(2);
        for (int i = 0; i < 12; i++)
        {
            input.AddScroll(new Vector2(0f, 1f));
            host.RunFrames(1);
        }
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        Assert.True(view.Transform.LocalPosition.Y < flung - 50f);
    }
}
