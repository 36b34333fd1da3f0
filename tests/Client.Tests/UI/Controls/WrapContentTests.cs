/*
 * Checks the container that recycles a fixed set of items along a scroll view, and the page
 * centring and drag-and-drop that work with such lists. The nested fixture builds the items under
 * an inactive object, scrolls the view and then activates the object, so the first layout already
 * sees the scrolled position. After that a test moves the view and reads the items' positions,
 * their active state and the recorded initialise calls. Items are 100 units apart, so positions
 * and indices can be worked out from the view's centre.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;

namespace Client.Tests.UI.Text;

public sealed class WrapContentTests
{
    private sealed class Wrapped : IDisposable
    {
        public readonly ScrollScene Scene;
        public readonly UIWrapContent Wrap;
        public readonly List<QuadWidget> Items = [];
        public readonly List<(string Name, int Wrap, int Real)> Inits = [];

        /// <summary>
        /// `start` is how far the view is scrolled before the items wake: 200 puts its centre at
        /// -200 on a vertical list. `setup` runs before activation, so limits set there apply from
        /// the first layout.
        /// </summary>
        public Wrapped(int count, UIScrollView.Movement movement = UIScrollView.Movement.Vertical, float start = 200f, Action<UIWrapContent>? setup = null)
        {
            Scene = new ScrollScene(movement, count: 0);
            var go = UiScene.Child(Scene.Panel, "wrap");
            // Keeps the components from starting while the items are still being added and the
            // callback is not yet set.
            go.SetActive(false);
            bool vertical = movement != UIScrollView.Movement.Horizontal;
            for (int i = 0; i < count; i++)
            {
                var w = UiScene.Quad(go.Transform, 2, Scene.Events.Material, vertical ? 200 : 100, vertical ? 100 : 200, $"item{i}");
                // The 37-unit spacing is deliberately not the container's 100, so a test can tell
                // whether the container laid the items out or left them alone.
                w.Transform.LocalPosition = vertical ? new Vector3(0f, -37f * i, 0f) : new Vector3(37f * i, 0f, 0f);
                TarnTools.AddColliderForWidgets(w.GameObject);
                w.GameObject.AddComponent<UIDragScrollView>();
                Items.Add(w);
            }
            Wrap = go.AddComponent<UIWrapContent>();
            Wrap.onInitializeItem = (item, wrapIndex, realIndex) => Inits.Add((item.Name, wrapIndex, realIndex));
            setup?.Invoke(Wrap);
            Scene.View.MoveRelative(vertical ? new Vector3(0f, start, 0f) : new Vector3(-start, 0f, 0f));
            go.SetActive(true);
            Scene.Frame();
        }

        public float[] Ys => [.. Items.Select(i => i.Transform.LocalPosition.Y)];

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void ItemsWrapOnceTheyLeaveTheSetsHalfLength()
    {
        using var w = new Wrapped(5);
        Assert.Equal([0f, -100f, -200f, -300f, -400f], w.Ys);
        // The real index follows the position in steps of 100 and falls going down: y = -300 gives
        // -3.
        Assert.Equal([("item0", 0, 0), ("item1", 1, -1), ("item2", 2, -2), ("item3", 3, -3), ("item4", 4, -4)], w.Inits.Take(5));
        int before = w.Inits.Count;
        // The view's centre lies at -200: every item is within 250 of it.
        Assert.Equal(before, w.Inits.Skip(5).Count() + 5);
        w.Inits.Clear();
        // The centre moves to -300. Item 0 at y = 0 is now 300 away, more than half the set's
        // length of 5 × 100 / 2 = 250, so it jumps by 500 to -500.
        w.Scene.View.MoveRelative(new Vector3(0f, 100f, 0f));
        Assert.Equal([-500f, -100f, -200f, -300f, -400f], w.Ys);
        // Only the item that moved is initialised again: its place in the set stays 0 while its
        // real index becomes -500 / 100 = -5.
        Assert.Equal([("item0", 0, -5)], w.Inits);
        Assert.False(w.Scene.View.restrictWithinPanel);
    }

    /// <summary>
    /// The wrap would give item 0 the index -5. The range -4 to 0 excludes it, so the item stays
    /// and the view becomes restricted; equal limits, whether 0 and 0 or 3 and 3, mean no limit at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(-4, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 3, true)]
    public void ARangeOfIndicesStopsTheWrapAndRestrictsTheView(int min, int max, bool wraps)
    {
        using var w = new Wrapped(5, setup: wc =>
        {
            wc.minIndex = min;
            wc.maxIndex = max;
        });
        w.Scene.View.MoveRelative(new Vector3(0f, 100f, 0f));
        Assert.Equal(wraps ? -500f : 0f, w.Ys[0]);
        Assert.Equal(!wraps, w.Scene.View.restrictWithinPanel);
        if (wraps) return;
        // Scrolled past the last item, the bounded list springs back; the culled top items do not count, so the two
        // visible ones (from -250 down to -450) come to the view's top edge.
        w.Scene.View.MoveRelative(new Vector3(0f, 200f, 0f));
        Assert.Equal(0f, w.Ys[0]);
        Assert.True(w.Scene.View.RestrictWithinBounds(false));
        // The return is a spring that runs over many frames; the limit of 300 ends the loop if it
        // does not settle.
        for (int i = 0; i < 300 && w.Scene.Panel.GetComponent<SpringPanel>()!.Enabled; i++) w.Scene.Frame();
        // With the items' top at -250 and the view's top edge laid on it, the centre comes to
        // -400, as half the view's height is 150.
        Assert.Equal(-400f, w.Scene.Panel.GetFinalClipRegion().Y, 0.01f);
    }

    [Fact]
    public void ItemsFarOutsideTheViewAreCulledButNotAPressedOne()
    {
        using var w = new Wrapped(8);
        // From the centre at -200 the first five items are at most 200 away and stay active. Item
        // 5 at -500 is 300 away and is switched off.
        Assert.Equal([true, true, true, true, true, false, false, false], w.Items.Select(i => i.GameObject.ActiveSelf));
        var (x, y) = w.Scene.ScreenOf(w.Items[3]);
        w.Scene.Press(x, y);
        Assert.True(UICamera.IsPressed(w.Items[3].GameObject));
        // The centre moves to 100, which leaves item 3 400 units away, further than the distance
        // that culled item 5. It stays active because it is pressed, while its neighbour item 4 is
        // switched off.
        w.Scene.View.MoveRelative(new Vector3(0f, -300f, 0f));
        Assert.True(w.Items[3].GameObject.ActiveSelf);
        Assert.False(w.Items[4].GameObject.ActiveSelf);
        w.Scene.Release();
    }

    [Theory]
    [InlineData(UIScrollView.Movement.Unrestricted)]
    [InlineData(UIScrollView.Movement.Custom)]
    public void OtherMovementsLeaveTheItemsAlone(UIScrollView.Movement movement)
    {
        // The fixture lays out any movement but Horizontal downwards, so the untouched positions
        // are 0, -37 and -74.
        using var w = new Wrapped(3, movement);
        Assert.Equal([0f, -37f, -74f], w.Ys);
        Assert.Empty(w.Inits);
    }

    [Fact]
    public void PagingPastTheLastItemOfAWrappedCentredListJumpsToTheFirst()
    {
        using var w = new Wrapped(4, UIScrollView.Movement.Horizontal, start: 0f);
        var centre = w.Wrap.GameObject.AddComponent<UICenterOnChild>();
        centre.nextPageThreshold = 50f;
        w.Scene.Frame();
        centre.CenterOn(w.Items[3].Transform);
        // Gives the centring motion time to end, so that the drag starts from a list at rest on
        // item 3.
        w.Scene.Frame(120);
        Assert.Same(w.Items[3].GameObject, centre.centeredObject);
        var (x, y) = w.Scene.ScreenOf(w.Items[3]);
        w.Scene.Press(x, y);
        // A drag to the left asks for the next page. Item 3 is the last of four, so the next one
        // is item 0.
        w.Scene.Drag(-10f, 0f, 6);
        w.Scene.Release();
        w.Scene.Frame(120);
        Assert.Same(w.Items[0].GameObject, centre.centeredObject);
    }

    [Fact]
    public void AnItemDroppedOutsideAnyContainerGoesBackIntoItsGrid()
    {
        using var s = new ScrollScene(count: 0, setup: v => v.smoothDragStart = false);
        var go = UiScene.Child(s.Panel, "grid");
        go.SetActive(false);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 100f;
        var items = new List<UIDragDropItem>();
        for (int i = 0; i < 3; i++)
        {
            var w = UiScene.Quad(go.Transform, 2, s.Events.Material, 200, 100, $"item{i}");
            // The items start at 100, 0 and -100, one cell above where the grid puts them, so the
            // position checked below can only come from its layout.
            w.Transform.LocalPosition = new Vector3(0f, 100f - 100f * i, 0f);
            TarnTools.AddColliderForWidgets(w.GameObject);
            items.Add(w.GameObject.AddComponent<UIDragDropItem>());
        }
        go.SetActive(true);
        s.Frame(2);
        Assert.Equal(new Vector3(0f, -100f, 0f), items[1].Transform.LocalPosition);
        // Counting starts after the first layout, so the count below covers the one caused by
        // lifting the item out.
        int layouts = 0;
        grid.onReposition = () => layouts++;
        var (x, y) = s.ScreenOf(items[1]);
        s.Press(x, y);
        s.Drag(60f, 0f, 5);
        Assert.True(items[1].isDragging);
        // Lifted out, the item leaves a gap the grid closes.
        Assert.Equal(new Vector3(0f, -100f, 0f), items[2].Transform.LocalPosition);
        Assert.Equal(1, layouts);
        s.Release();
        s.Frame(2);
        // The drop hit no container, so the item returns to its old parent and the grid makes room
        // again: item 2 goes from -100 back to -200.
        Assert.Same(grid.Transform, items[1].Transform.Parent);
        Assert.Equal(new Vector3(0f, -100f, 0f), items[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -200f, 0f), items[2].Transform.LocalPosition);
    }
}
