/*
 * Drives widgets, labels, bars, grids, tweens and bounds from the UI toolkit on real game objects
 * and asserts exact results, so a change in the toolkit that would alter the game shows up here.
 * xUnit builds a new instance for each test, so the fixture is set up before a test and disposed
 * after it. The game objects are made inside the tests, and frames are run only where a component
 * has to start first.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The toolkit members the game relies on, pinned to the behaviour it expects of them.</summary>
public sealed class ToolkitMemberTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void WidgetsColourCornersAndSprites()
    {
        var sprite = new GameObject("Sprite").AddComponent<UISprite>();
        sprite.SetColor(new Color(0.5f, 0.5f, 0.5f, 1f));
        // Red moves by only 0.000005, and the colour read back must still equal the first one.
        sprite.SetColor(new Color(0.5f + 5e-6f, 0.5f, 0.5f, 1f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sprite.GetColor());

        sprite.SetWidth(100);
        sprite.SetHeight(50);
        var corners = sprite.GetWorldCorners();
        // Both calls return one array instance, so a caller that keeps the result shares it with
        // later callers.
        Assert.Same(corners, sprite.GetWorldCorners());
        // Corners run bottom left, top left, top right, bottom right.
        Assert.True(corners[0].X < corners[2].X && corners[0].Y < corners[1].Y);
        Assert.Equal((corners[0].X, corners[1].Y), (corners[1].X, corners[2].Y));
        Assert.Equal(corners[3].X, corners[2].X);

        sprite.SetSpriteName("");
        Assert.Equal("", sprite.GetSpriteName());
    }

    [Fact]
    public void LabelsBarsCallbacksAndGrids()
    {
        var label = new GameObject("Label").AddComponent<UILabel>();
        label.SetText("a");
        label.SetText("");
        Assert.NotEqual("a", label.text);
        var empty = new GameObject("Empty").AddComponent<UILabel>();
        empty.SetText("");
        Assert.True(string.IsNullOrEmpty(empty.text));

        var bar = new GameObject("Bar").AddComponent<UIProgressBar>();
        int changes = 0;
        EventDelegate.Callback onChange = () => changes++;
        EventDelegate.Add(bar.onChange, onChange);
        EventDelegate.Add(bar.onChange, onChange);
        Assert.Single(bar.onChange);
        // A bar tells its listeners once it has started.
        f.Frames(1);
        // Notifications sent at start are left out of the count. After it, 0.5, 2 (clamped to 1)
        // and -1 (clamped to 0) notify, while setting 1 again does not, which makes 3.
        int started = changes;
        bar.value = 0.5f;
        bar.value = 2f;
        Assert.Equal(1f, bar.value);
        bar.value = 1f;
        bar.value = -1f;
        Assert.Equal(0f, bar.value);
        Assert.Equal(3, changes - started);

        var grid = new GameObject("Grid").AddComponent<UIGrid>();
        grid.maxPerLine = 2;
        grid.cellWidth = 10;
        grid.cellHeight = 20;
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var child = new GameObject("c" + i);
            child.Transform.SetParent(grid.Transform, false);
            return child;
        }).ToArray();
        grid.Reposition();
        // With two cells to a line, the third child wraps to x 0 and one cell height down, at -20.
        Assert.Equal([new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, -20)], children.Select(c => new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)));
    }

    [Fact]
    public void HeightTweensAndWidgetBounds()
    {
        var sprite = new GameObject("Beam").AddComponent<UISprite>();
        // A zero duration applies the height at once, without a frame being run.
        TweenHeight.Begin(sprite, 0f, 77);
        Assert.Equal(77, sprite.GetHeight());

        var bare = new GameObject("Bare");
        bare.Transform.Position = new Vector3(3, 4, 0);
        // Without widgets the bounds have no size and sit at the transform's position; null gives
        // them at the origin.
        Assert.Equal(new Bounds(new Vector3(3, 4, 0), Vector3.Zero), TarnMath.CalculateAbsoluteWidgetBounds(bare.Transform));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), TarnMath.CalculateAbsoluteWidgetBounds(null));
    }
}
