/*
 * Scrolls the sample scene's two lists with simulated drags and wheel steps on a headless host and
 * reads the result from the view's local y position, which grows as the content moves up. The
 * first test covers a plain list with a scroll bar, the second a list that reuses its rows. After
 * each gesture RunUntilStill lets the movement die out, so positions are compared at rest.
 */
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class UiSampleListTests
{
    static UiSampleListTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    private static readonly Vector2 listCentre = new(640f + UiSampleScene.ListPlace.X, 360f + UiSampleScene.ListPlace.Y);

    /// <summary>
    /// Steps one frame at a time until the view stops asking to move, and returns how many frames
    /// that took. If it still moves after 900 frames the result is -1, which the callers' range of
    /// 1 to 900 turns into a failure.
    /// </summary>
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
            // Ten steps of 8 carry the pointer 80 up. The content must follow by 60 to 90, so an
            // exact match is not required.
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
            // The pointer still rests at 80 from the slow drag, so the first step goes to 110 and
            // the fourth to 200: 30 a frame, fast enough to leave speed at the release.
            input.SetMousePosition(listCentre + new Vector2(0f, 80f + 30f * i));
            host.RunFrames(1);
        }
        // Read while the button is still down, so that the later difference of over 100 is glide
        // alone and not the drag itself.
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
            // Positive steps scroll back towards the top, which lowers the view's y.
            input.AddScroll(new Vector2(0f, 1f));
            host.RunFrames(1);
        }
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        Assert.True(view.Transform.LocalPosition.Y < flung - 50f);
    }

    [Fact]
    public void TheEndlessListKeepsShowingRowsAsItScrollsByDragAndWheel()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        UiSampleScene.Build();
        host.RunFrames(3);
        var view = GameObject.Find(UiSampleScene.WrapListName)!.GetComponent<UIScrollView>()!;
        var wrap = view.GetComponentInChildren<UIWrapContent>()!;
        var input = EngineContext.Current.Input;
        var centre = new Vector2(640f + UiSampleScene.WrapPlace.X, 360f + UiSampleScene.WrapPlace.Y);
        var camera = EngineObject.FindObjectsOfType<Camera>()[0];
        // True when an active row's position lies within half a row height of the list's centre,
        // so that a row covers that point. An endless list that failed to move its rows along
        // would leave a gap there.
        bool RowAtCentre() => wrap.items.Any(r => r.GameObject.ActiveInHierarchy
            && Math.Abs(camera.WorldToScreenPoint(r.Position).Y - centre.Y) <= UiSampleScene.ListRowHeight / 2f);

        // Far more than the six rows' length, in slow strokes that do not glide.
        float start = view.Transform.LocalPosition.Y;
        for (int stroke = 0; stroke < 4; stroke++)
        {
            // The pointer returns to the lower end with the button up, so the way back does not
            // drag the content down again.
            input.SetMousePosition(centre - new Vector2(0f, 100f));
            host.RunFrames(2);
            input.SetMouseButton(0, true);
            host.RunFrames(1);
            for (int i = 1; i <= 20; i++)
            {
                // Each stroke runs from -100 to +100, so four strokes make 800 of travel, of which
                // more than 600 must reach the content.
                input.SetMousePosition(centre + new Vector2(0f, -100f + 10f * i));
                host.RunFrames(1);
            }
            input.SetMouseButton(0, false);
            host.RunFrames(1);
        }
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        Assert.True(view.Transform.LocalPosition.Y > start + 600f, $"{start} → {view.Transform.LocalPosition.Y}");
        Assert.True(RowAtCentre());

        float before = view.Transform.LocalPosition.Y;
        input.SetMousePosition(centre);
        host.RunFrames(2);
        for (int i = 0; i < 6; i++)
        {
            // Negative steps scroll onwards, the same way as the strokes, so the rows must be
            // moved along for the wheel as well.
            input.AddScroll(new Vector2(0f, -1f));
            host.RunFrames(1);
        }
        Assert.InRange(RunUntilStill(host, view), 1, 900);
        Assert.True(view.Transform.LocalPosition.Y > before + 20f);
        Assert.True(RowAtCentre());
    }
}
