/*
 * Checks how UIPopupList opens, moves its highlight, picks an item and closes, and how its value
 * reaches listeners. The Popup helper builds a list on a widget of an EventScene, and the tests
 * drive it through Show, through messages such as OnNavigate and OnKey, and by stepping frames.
 * Whether a list is open is also tracked statically, so one list can hold up another. Change
 * events expose their sender in UIPopupList.current, and listeners must read the value there,
 * since by default it is gone afterwards.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

/// <summary>A popup list whose highlight the tests can read and clear.</summary>
internal sealed class ProbePopup : UIPopupList
{
    public UILabel? Highlighted => mHighlightedLabel;

    public List<UILabel> Labels => mLabelList;

    public UIBasicSprite? Background => mBackground;

    public void ClearHighlight() => mHighlightedLabel = null;
}

public sealed class PopupListTests
{
    /// <summary>
    /// Frames run before the first Show or change event under test, enough for a kept value to have
    /// been reported at start-up.
    /// </summary>
    private const int Settle = 15;

    private static ProbePopup Popup(EventScene s, string name = "P", float x = 0f, float y = 0f, params string[] items)
    {
        var w = s.Widget(name, x, y);
        w.GetComponent<TraceReceiver>()!.Enabled = false;
        var p = w.GameObject.AddComponent<ProbePopup>();
        p.atlas = TarnAtlas.Load("atlases/sample");
        p.backgroundSprite = "sliced";
        p.highlightSprite = "plain";
        p.bitmapFont = TarnFont.Load("fonts/test");
        p.fontSize = 16;
        // Passing no items means the three defaults, so a test that wants an empty list has to
        // call Clear.
        foreach (var item in items.Length > 0 ? items : ["one", "two", "three"]) p.AddItem(item);
        return p;
    }

    [Theory]
    [InlineData(true, 0.15f)]
    [InlineData(false, 0.1f)]
    public void ASecondListWaitsUntilTheFirstHasFadedOut(bool animated, float fade)
    {
        using var s = new EventScene();
        var a = Popup(s, "A", -300);
        var b = Popup(s, "B", 300);
        a.isAnimated = b.isAnimated = animated;
        s.Frame(Settle);
        a.Show();
        Assert.True(a.isOpen && UIPopupList.IsOpen);
        b.Show();
        Assert.False(b.isOpen);
        a.CloseSelf();
        // The list is closing now, but the static IsOpen stays true while it fades, and until then
        // Show on another list does nothing. The loop steps frames past the fade, measured in
        // unscaled time.
        float closed = Time.UnscaledTime;
        Assert.True(UIPopupList.IsOpen);
        b.Show();
        Assert.False(b.isOpen);
        while (Time.UnscaledTime <= closed + fade) s.Frame();
        Assert.False(UIPopupList.IsOpen);
        b.Show();
        Assert.True(b.isOpen);
    }

    [Fact]
    public void WithoutKeepValueTheValueLivesOnlyInsideTheChangeEvents()
    {
        using var s = new EventScene();
        var p = Popup(s);
        var seen = new List<string?>();
        EventDelegate.Add(p.onChange, () => seen.Add(UIPopupList.current?.GetValue()));
        s.Frame(Settle);
        Assert.Empty(seen);
        p.value = "two";
        Assert.Equal(["two"], seen);
        Assert.Null(p.GetValue());

        using var k = new EventScene();
        var kept = Popup(k);
        kept.keepValue = true;
        kept.Set("three", false);
        var started = new List<string?>();
        // The handler is added after Set, so the single "three" comes from the start-up frames.
        // Without keepValue, the same frames raised no event above.
        EventDelegate.Add(kept.onChange, () => started.Add(UIPopupList.current?.GetValue()));
        k.Frame(Settle);
        Assert.Equal(["three"], started);
        Assert.Equal("three", kept.GetValue());
    }

    [Fact]
    public void RemovingTheMiddleItemKeepsTheListsAligned()
    {
        using var s = new EventScene();
        var p = Popup(s, items: ["x"]);
        p.Clear();
        // Each callback adds its own power of ten, so the sum tells which one ran. Had the
        // callbacks not moved up with the items, picking "c" at index 1 would run the one of "b"
        // and give 10.
        int called = 0;
        p.AddItem("a", "data-a", () => called += 1);
        p.AddItem("b", "data-b", () => called += 10);
        p.AddItem("c", "data-c", () => called += 100);
        p.RemoveItem("b");
        Assert.Equal(["a", "c"], p.items);
        Assert.Equal(["data-a", "data-c"], p.itemData);
        p.keepValue = true;
        p.value = "c";
        Assert.Equal(("data-c", 100), (p.GetData(), called));
        p.RemoveItemByData("data-a");
        Assert.Equal(["c"], p.items);
        Assert.Single(p.itemCallbacks);
    }

    [Fact]
    public void ArrowKeysStopAtTheEndsAndWithoutAHighlightDownPicksTheSecond()
    {
        using var s = new EventScene();
        var p = Popup(s);
        p.isAnimated = false;
        s.Frame(Settle);
        p.Show();
        Assert.Equal("one", p.Highlighted!.text);
        p.SendMessage("OnNavigate", KeyCode.UpArrow);
        Assert.Equal("one", p.Highlighted!.text);
        p.SendMessage("OnNavigate", KeyCode.DownArrow);
        p.SendMessage("OnNavigate", KeyCode.DownArrow);
        p.SendMessage("OnNavigate", KeyCode.DownArrow);
        Assert.Equal("three", p.Highlighted!.text);
        // Without a highlight, Down acts as if the first item were highlighted and goes on to the
        // second.
        p.ClearHighlight();
        p.SendMessage("OnNavigate", KeyCode.DownArrow);
        Assert.Equal("two", p.Highlighted!.text);
    }

    [Theory]
    [InlineData(-250f, true)]
    [InlineData(250f, false)]
    public void AutoOpensAboveAControlInTheLowerHalf(float y, bool above)
    {
        using var s = new EventScene();
        var p = Popup(s, y: y);
        p.isAnimated = false;
        s.Frame(Settle);
        p.Show();
        float controlY = p.Transform.Position.Y;
        Assert.All(p.Labels, l => Assert.Equal(above, l.Transform.Position.Y > controlY));
        var bg = p.Background!;
        // Corner 0 is at the bottom and corner 1 at the top, so the list must lie within the
        // panel's height, give or take half a unit.
        var corners = bg.GetWorldCorners();
        var panel = s.Ui.Panel.GetWorldCorners();
        Assert.True(corners[0].Y >= panel[0].Y - 0.5f && corners[1].Y <= panel[1].Y + 0.5f);
    }

    [Fact]
    public void ASeparatePanelSitsAboveEverythingAndALongListShrinks()
    {
        using var s = new EventScene();
        var many = Enumerable.Range(0, 72).Select(i => $"item {i}").ToArray();
        var p = Popup(s, items: many);
        p.separatePanel = true;
        p.padding = new Vector2(4f, 4f);
        p.isAnimated = false;
        s.Frame(Settle);
        p.Show();
        var list = UIPopupList.openList!;
        Assert.Equal(UIPopupList.SeparatePanelDepth, list.GetComponent<UIPanel>()!.depth);
        // Each of the 72 rows takes the font size 16 and a padding of 4, and one more padding of 4
        // makes 1444. The list is scaled down only when the screen is lower than that.
        float expected = Math.Min(1f, Screen.Height / (4f + 72 * (16 + 4f)));
        Assert.Equal(expected, list.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void ClickingAnItemPicksItAndClosesAndCancelOrLeavingCloses()
    {
        using var s = new EventScene();
        var p = Popup(s);
        p.isAnimated = false;
        p.keepValue = true;
        s.Frame(Settle);
        p.Show();
        var item = p.Labels[1].GameObject;
        s.Frame(2);
        item.SendMessage("OnClick");
        Assert.Equal("two", p.value);
        Assert.False(p.isOpen);

        // Show is refused until the fade of 0.1 has passed, so frames must run before the list can
        // open again.
        s.Frame(10);
        p.Show();
        Assert.True(p.isOpen);
        // OnKey is sent by hand here and not by the camera, so the current camera is set by hand
        // as well.
        UICamera.current = s.EventCamera;
        p.SendMessage("OnKey", KeyCode.Escape);
        Assert.False(p.isOpen);

        s.Frame(10);
        p.Show();
        p.SendMessage("OnSelect", false);
        Assert.False(p.isOpen);
    }

    [Fact]
    public void InTheControllerSchemeNotificationsToTheSourceReachTheList()
    {
        using var s = new EventScene();
        var p = Popup(s);
        p.isAnimated = false;
        var other = s.Widget("S", 300, 0).GameObject;
        s.Frame(Settle);
        // Show takes the hovered object as the list's source, so this has to be set first.
        UICamera.hoverTarget = other;
        p.Show();
        Assert.Same(other, p.source);
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        // Empties the trace, so that the last check shows the source itself got nothing when the
        // list took the key.
        s.Take();
        UICamera.SendNotification(other, "OnNavigate", KeyCode.DownArrow);
        Assert.Equal("two", p.Highlighted!.text);
        Assert.Empty(s.Take());
    }

    [Fact]
    public void LabelsShowTheCurrentBarsPercentAndTheCurrentListsValue()
    {
        using var s = new EventScene();
        var label = UiScene.Child(s.Ui.Panel, "L").AddComponent<UILabel>();
        label.bitmapFont = TarnFont.Load("fonts/test");
        label.text = "none";
        var bar = UiScene.Child(s.Ui.Panel, "bar").AddComponent<UIProgressBar>();
        var p = Popup(s);
        s.Frame(Settle);
        label.ShowProgressPercent();
        label.ShowPopupSelection();
        Assert.Equal("none", label.text);
        EventDelegate.Add(bar.onChange, label.ShowProgressPercent);
        // 12.5 percent is shown as 12. Both label methods read the object whose event is running,
        // which is why the direct calls above left the text alone.
        bar.value = 0.125f;
        Assert.Equal("12" + UILabel.PercentSuffix, label.text);
        EventDelegate.Add(p.onChange, label.ShowPopupSelection);
        p.value = "three";
        Assert.Equal("three", label.text);
    }
}
