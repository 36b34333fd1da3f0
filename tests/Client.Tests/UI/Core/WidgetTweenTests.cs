/*
 * Checks fades and colour tweens on a widget by running frames to known points of each tween.
 */
using Client.UI.Core;
using Engine;
using Engine.Tweening;

namespace Client.Tests.UI.Core;

public class WidgetTweenTests
{
    [Fact]
    public void AWidgetsAlphaYoyosAndItsColourTweensWithTheObjectAsTarget()
    {
        // 1/64 is exact in binary, so 32 frames add up to exactly 0.5.
        using var host = new HeadlessHost(frameStep: 1f / 64f);
        var widget = new GameObject("label").AddComponent<QuadWidget>();
        Assert.Equal(1f, widget.color.A);
        WidgetTweens.Fade(widget, 0.5f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        host.RunFrames(32);
        Assert.Equal(0.5f, widget.color.A, 5);
        host.RunFrames(32);
        Assert.Equal(1f, widget.color.A, 5);

        var tint = WidgetTweens.Colour(widget, new Color(1, 0, 0, 1), 0.25f);
        // The endless fade and the new tint both count, since both have the game object as target.
        Assert.Equal(2, Tweens.Kill(widget.GameObject));
        Assert.False(tint.IsActive);
        WidgetTweens.Colour(widget, new Color(1, 0, 0, 1), 0.25f);
        host.RunFrames(20);
        Assert.Equal(new Color(1, 0, 0, 1), widget.color);
    }
}
