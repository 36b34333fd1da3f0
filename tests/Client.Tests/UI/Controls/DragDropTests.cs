using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

/// <summary>Marks an endless list for the drag forwarders.</summary>
internal sealed class WrapMarker : Behaviour, IWrapContent;

public sealed class DragDropTests
{
    private static UISlider SliderOn(ScrollScene s, QuadWidget item)
    {
        var fg = UiScene.Quad(item, 3, s.Events.Material, 200, 100, "fg");
        var slider = item.GameObject.AddComponent<UISlider>();
        slider.backWidget = item;
        slider.fillWidget = fg;
        slider.value = 0.5f;
        item.GetComponent<UIDragScrollView>()!.slider = slider;
        return slider;
    }

    [Fact]
    public void ASliderInAViewKeepsDragsAlongItAndLeavesSteepOnesToTheView()
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        var slider = SliderOn(s, s.Items[1]);
        s.Frame(2);
        // A press alone does not move the value; a tap does.
        s.Press(50f, 0f);
        Assert.Equal(0.5f, slider.value);
        s.Release();
        Assert.Equal(0.75f, slider.value, 0.01f);
        // Steeper than 45 degrees: the view moves, the slider stays, for the whole press.
        s.Press(-50f, 0f);
        s.Drag(2f, 10f, 3);
        s.Drag(10f, 0f, 3);
        Assert.Equal(0.75f, slider.value, 0.01f);
        Assert.True(s.Content.Y > 20f);
        s.Release();
        s.RunUntilStopped();
        float y = s.Content.Y;
        // Along the bar: the slider takes it, the view does not move.
        var (x0, y0) = s.ScreenOf(s.Items[1]);
        s.Press(x0, y0);
        s.Drag(10f, 1f, 3);
        Assert.NotEqual(0.75f, slider.value);
        Assert.Equal(y, s.Content.Y, 0.01f);
        s.Release();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DisablingAPressedForwarderReleasesItsViewUnlessTheViewWraps(bool wrap, bool released)
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        if (wrap) UiScene.Child(s.Panel, "wrap").AddComponent<WrapMarker>();
        s.Press(0f, 0f);
        s.Drag(0f, 10f, 2);
        Assert.True(s.View.IsBeingDragged());
        s.Items[1].GetComponent<UIDragScrollView>()!.Enabled = false;
        Assert.Equal(released, !s.View.IsBeingDragged());
        Assert.Equal(released, s.Notes.Contains("finished"));
    }

    [Fact]
    public void AForwarderFindsItsViewAndAnglesAreQueriesOnly()
    {
        using var s = new ScrollScene();
        var f = s.Items[0].GetComponent<UIDragScrollView>()!;
        Assert.Same(s.View, f.scrollView);
        Assert.True(UIDragScrollView.DragVaild(new Vector2(1f, 5f), s.View));
        Assert.False(UIDragScrollView.DragVaild(new Vector2(5f, 1f), s.View));
        Assert.False(UIDragScrollView.DragVaild(new Vector2(0f, 5f), null));
    }

    // ----- drag-and-drop items -----

    private static UIDragDropItem ItemOn(QuadWidget w, Action<UIDragDropItem>? setup = null)
    {
        var item = w.GameObject.AddComponent<UIDragDropItem>();
        setup?.Invoke(item);
        return item;
    }

    private static QuadWidget Container(ScrollScene s, Transform? target = null)
    {
        var w = UiScene.Quad(s.Events.Ui.Panel, 1, s.Events.Material, 200, 200, "box");
        w.Transform.LocalPosition = new Vector3(400f, 0f, 30f);
        TarnTools.AddColliderForWidgets(w.GameObject);
        w.GameObject.AddComponent<UIDragDropContainer>().reparentTarget = target;
        return w;
    }

    [Fact]
    public void AHorizontalItemDraggedMostlyVerticallyStaysAndTheViewScrolls()
    {
        using var s = new ScrollScene();
        var item = ItemOn(s.Items[1], i => i.restriction = UIDragDropItem.Restriction.Horizontal);
        s.Frame();
        s.Press(0f, 0f);
        s.Drag(1f, 10f, 5);
        Assert.False(item.isDragging);
        Assert.Empty(UIDragDropItem.draggedItems);
        Assert.True(s.Content.Y > 20f);
        s.Release();
    }

    [Fact]
    public void APressAndHoldItemLiftsAfterItsDelayWithoutMoving()
    {
        using var s = new ScrollScene();
        var item = ItemOn(s.Items[1], i => i.restriction = UIDragDropItem.Restriction.PressAndHold);
        s.Frame();
        s.Press(0f, 0f);
        s.Frame(25);
        Assert.False(item.isDragging);
        s.Frame(10);
        Assert.True(item.isDragging);
        Assert.True(UIDragDropItem.IsBeingDragged(item.GameObject));
        s.Release();
    }

    [Fact]
    public void ADropOntoAContainerReparentsUnderItsTargetAtZeroDepth()
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        var target = UiScene.Child(s.Events.Ui.Panel, "target").Transform;
        Container(s, target);
        var item = ItemOn(s.Items[1]);
        s.Frame();
        s.Press(0f, 0f);
        s.Drag(40f, 0f, 10);
        Assert.True(item.isDragging);
        s.Release();
        Assert.False(item.isDragging);
        Assert.Same(target, item.Transform.Parent);
        Assert.Equal(0f, item.Transform.LocalPosition.Z);
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Fact]
    public void ACloneIsDraggedAndDestroyedWhileTheItemStays()
    {
        using var s = new ScrollScene();
        var item = ItemOn(s.Items[1], i => i.cloneOnDrag = true);
        s.Frame();
        var home = item.Transform.LocalPosition;
        s.Press(0f, 0f);
        s.Drag(40f, 0f, 5);
        var dragged = Assert.Single(UIDragDropItem.draggedItems);
        Assert.NotSame(item, dragged);
        Assert.Equal(home, item.Transform.LocalPosition);
        Assert.True(dragged.Transform.Position.X > item.Transform.Position.X);
        s.Release();
        s.Frame();
        Assert.False(dragged);
        Assert.True(item);
        Assert.Equal((home, s.Panel.Transform), (item.Transform.LocalPosition, item.Transform.Parent));
    }

    [Fact]
    public void ClickToDragPicksUpWithOneClickAndDropsWithTheNext()
    {
        using var s = new ScrollScene();
        var box = Container(s);
        var item = ItemOn(s.Items[1], i => i.clickToDrag = true);
        s.Frame();
        s.Press(0f, 0f);
        s.Release();
        Assert.True(item.isDragging);
        s.Events.MouseAt(400f, 0f, 2);
        Assert.True(item.Transform.Position.X > 0f);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Release();
        Assert.False(item.isDragging);
        Assert.Same(box.Transform, item.Transform.Parent);
        s.Frame(3);
        Assert.False(item.isDragging);
    }

    [Fact]
    public void LosingTheFocusDuringADragReturnsTheItemHome()
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        var item = ItemOn(s.Items[1]);
        s.Frame();
        s.Press(0f, 0f);
        s.Drag(40f, 0f, 5);
        Assert.True(item.isDragging);
        s.Events.Ui.Host.SetFocused(false);
        s.Frame();
        Assert.False(item.isDragging);
        Assert.Same(s.Panel.Transform, item.Transform.Parent);
        Assert.Empty(UIDragDropItem.draggedItems);
        s.Events.Ui.Host.SetFocused(true);
        s.Release();
    }
}
