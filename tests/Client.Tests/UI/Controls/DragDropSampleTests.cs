using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class DragDropSampleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSampleItemLeavesACopyOnASampleSurfaceAndElseDropsAsUsual(bool onSurface)
    {
        using var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        var box = UiScene.Quad(s.Events.Ui.Panel, 1, s.Events.Material, 200, 200, "surface");
        box.Transform.LocalPosition = new Vector3(400f, 0f, 30f);
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        TarnTools.AddColliderForWidgets(box.GameObject);
        if (onSurface) box.GameObject.AddComponent<ExampleDragDropSurface>();
        var template = new GameObject("placed");
        var item = s.Items[1].GameObject.AddComponent<ExampleDragDropItem>();
        item.prefab = template;
        s.Frame();
        s.Press(0f, 0f);
        s.Drag(40f, 0f, 10);
        Assert.True(item.isDragging);
        s.Release();
        s.Frame();
        Assert.Empty(UIDragDropItem.draggedItems);
        var placed = box.Transform.Find("placed(Clone)") ?? FirstChildNamed(box.Transform, "placed");
        if (onSurface)
        {
            Assert.NotNull(placed);
            Assert.Equal(new Vector3(2f, 2f, 1f), placed!.LocalScale);
            Assert.False(item);
        }
        else
        {
            Assert.Null(placed);
            Assert.True(item);
            Assert.Same(s.Panel.Transform, item.Transform.Parent);
        }
    }

    private static Transform? FirstChildNamed(Transform parent, string prefix)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)) return parent.GetChild(i);
        return null;
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 0.5f)]
    public void TheTutorialSetsEveryTweenBelowItFromTheCurrentProgress(float progress, float duration)
    {
        using var s = new EventScene();
        var root = new GameObject("root");
        var tutorial = root.AddComponent<Tutorial5>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var tween = child.AddComponent<TweenAlpha>();
        var bar = new GameObject("bar").AddComponent<UIProgressBar>();
        UIProgressBar.current = bar;
        bar.value = progress;
        tutorial.SetDurationToCurrentProgress();
        Assert.Equal(duration, tween.duration, 5);
        UIProgressBar.current = null;
    }

    [Fact]
    public void TheColourSampleCopiesTheCurrentPickersColourIntoItsWidget()
    {
        using var s = new EventScene();
        var widget = UiScene.Quad(s.Ui.Panel, 1, s.Material, 10, 10, "swatch");
        var sample = widget.GameObject.AddComponent<SetColorPickerColor>();
        sample.SetToCurrent();
        Assert.Equal(Color.White, widget.color);
        var picker = new GameObject("picker").AddComponent<UIColorPicker>();
        picker.value = new Color(0.2f, 0.4f, 0.6f);
        UIColorPicker.current = picker;
        sample.SetToCurrent();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), widget.color);
        UIColorPicker.current = null;
    }
}
