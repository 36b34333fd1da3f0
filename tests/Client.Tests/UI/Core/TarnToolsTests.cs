/*
 * Exercises the TarnTools helpers for child objects, depths, interface sounds, colours, files,
 * cameras and colliders, and the TarnDebug overlay and line drawing. Apart from the colour
 * conversions, the tests open a UiScene, which provides the root, camera, panel and clock. Some
 * checks depend on that clock: sounds are limited by elapsed time and debug lines last for one
 * frame, so calls to scene.Frame between the steps are part of the test.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class TarnToolsTests
{
    [Fact]
    public void AddChildPlacesTheChildAndTakesTheLayerAsAsked()
    {
        using var scene = new UiScene();
        var parent = new GameObject("parent") { Layer = 3 };
        parent.Transform.LocalPosition = new Vector3(5, 5, 5);
        var own = TarnTools.AddChild(parent, 40);
        // 40 is outside the 32 layers, so the child stays on layer 0. Leaving the layer out takes
        // the parent's 3 instead, and a valid number is used as given.
        Assert.Equal(0, own.Layer);
        Assert.Equal(3, TarnTools.AddChild(parent).Layer);
        Assert.Equal(7, TarnTools.AddChild(parent, 7).Layer);
        Assert.Equal(Vector3.Zero, own.Transform.LocalPosition);

        var template = GameObject.CreateTemplate("Button");
        var copy = TarnTools.AddChild(parent, template);
        Assert.Equal("Button", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void DepthHelpers()
    {
        using var scene = new UiScene();
        var group = UiScene.Child(scene.Panel, "group");
        // An empty group starts at 0; otherwise the next depth is the highest one found plus 1.
        Assert.Equal(0, TarnTools.CalculateNextDepth(group));
        UiScene.Quad(group.Transform, 3, null);
        UiScene.Quad(group.Transform, 7, null);
        Assert.Equal(8, TarnTools.CalculateNextDepth(group));

        UiScene.Quad(group.Transform, 7, null);
        TarnTools.CompactWidgetDepths(group);
        // Depths 3, 7, 7 become 0, 1, 1: gaps close, but widgets that shared a depth still share
        // it.
        Assert.Equal([0, 1, 1], group.GetComponentsInChildren<UIWidget>().Select(w => w.depth).Order());
        // The result tells what was moved: 2 for widgets, 1 when the object itself carries a
        // panel, 0 when there was nothing to shift. In the panel case it is the panel's own depth
        // that changes.
        Assert.Equal(2, TarnTools.ShiftDepths(group, 5));
        Assert.Equal(0, TarnTools.ShiftDepths(new GameObject("loose"), 5));
        Assert.Equal(1, TarnTools.ShiftDepths(scene.Panel.GameObject, 2));
        Assert.Equal(2, scene.Panel.depth);
    }

    [Fact]
    public void TheSameInterfaceSoundWithinATenthOfASecondPlaysOnce()
    {
        using var scene = new UiScene();
        var clip = new AudioClip("click", 0.1f, null);
        Assert.NotNull(TarnTools.PlayUiSound(clip));
        Assert.Null(TarnTools.PlayUiSound(clip));
        scene.Frame(4);
        Assert.NotNull(TarnTools.PlayUiSound(clip));
        TarnTools.SetUiSoundVolume(0f);
        // Waiting again rules out the repeat limit, so the null below can only come from the
        // volume.
        scene.Frame(4);
        Assert.Null(TarnTools.PlayUiSound(clip));
        // The default of 1 would show up if the volume had not been stored.
        Assert.Equal(0f, PlayerPrefs.GetFloat("Sound", 1f));
    }

    [Fact]
    public void ColourConversions()
    {
        // The colour channels are multiplied by alpha, 1 × 0.5 and so on, while alpha itself keeps
        // its value.
        Assert.Equal(new Color(0.5f, 0.25f, 0.1f, 0.5f), TarnTools.ApplyPremultipliedAlpha(new Color(1f, 0.5f, 0.2f, 0.5f)));
        Assert.Equal(new Color(1f, 0.5f, 0.2f), TarnTools.ApplyPremultipliedAlpha(new Color(1f, 0.5f, 0.2f)));
        Assert.Equal("FF8000", TarnTools.ColorToHex(new Color(1f, 0.5f, 0f)));
        // The index 1 skips the opening bracket.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), TarnTools.HexToColor("[FF0000]", 1));
    }

    [Fact]
    public void SavedFilesStayInsideTheDataFolder()
    {
        using var scene = new UiScene();
        Assert.True(TarnTools.Save("notes/a.bin", [1, 2, 3]));
        Assert.Equal([1, 2, 3], TarnTools.LoadFile("notes/a.bin"));
        Assert.False(TarnTools.Save("../outside.bin", [1]));
        // Path.Combine drops the first part when the second is rooted, so a rooted name needs
        // refusing as much as one with "..".
        Assert.False(TarnTools.Save(Path.Combine(Path.GetTempPath(), "rooted.bin"), [1]));
        Assert.Null(TarnTools.LoadFile("../../etc/passwd"));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "..", "outside.bin")));
        // Saving no bytes succeeds, and afterwards the name loads as null, not as an empty array.
        Assert.True(TarnTools.Save("notes/a.bin", []));
        Assert.Null(TarnTools.LoadFile("notes/a.bin"));
    }

    [Fact]
    public void CamerasForLayersAndTheirSides()
    {
        using var scene = new UiScene(800, 600);
        Assert.Same(scene.Camera, TarnTools.FindCameraForLayer(0));
        Assert.Null(TarnTools.FindCameraForLayer(9));
        scene.Frame();
        // The sides are given in the root's own space; index 0 is the left one and index 1 the top
        // one.
        var sides = TarnTools.GetCameraSides(scene.Camera, scene.Root.Transform);
        // The root scale makes the camera's view 600 virtual pixels tall.
        Assert.Equal(-400f, sides[0].X, 3);
        Assert.Equal(300f, sides[1].Y, 3);
    }

    [Fact]
    public void KeepOnScreenPullsWidgetsBackInside()
    {
        using var scene = new UiScene(800, 600);
        var w = UiScene.Quad(scene.Panel, 0, null, 100, 100);
        w.Transform.LocalPosition = new Vector3(380, 0, 0);
        scene.Frame();
        TarnTools.KeepOnScreen(scene.Camera, w.Transform);
        // Centred at 380, the widget reaches 430, which is 30 past the right edge at 400, so it
        // moves back to 350. A second call finds it inside and leaves it there.
        Assert.Equal(350f, w.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, w.Transform.LocalPosition.Y, 2);
        TarnTools.KeepOnScreen(scene.Camera, w.Transform);
        Assert.Equal(350f, w.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void CollidersFitTheirWidgets()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null, 60, 40);
        // With this pivot the widget spans 0 to 60 and 0 to 40 from its origin, so the box centre
        // must move to (30, 20) to cover it.
        w.SetPivot(UIWidget.Pivot.BottomLeft);
        TarnTools.AddColliderForWidgets(w.GameObject);
        var box = w.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(30, 20, 0), box.Center);
        Assert.Equal(new Vector3(60, 40, 0), box.Size);
    }
}

public sealed class TarnDebugTests
{
    [Fact]
    public void TheOverlayKeepsTheLast21Lines()
    {
        using var scene = new UiScene();
        for (int i = 0; i < 25; i++) TarnDebug.Log("line", i);
        Assert.Equal(21, TarnDebug.lines.Count);
        Assert.Equal("line, 4", TarnDebug.lines[0]);
        TarnDebug.Clear();
        Assert.Empty(TarnDebug.lines);
        TarnDebug.debugRaycast = true;
        Assert.True(TarnDebug.debugRaycast);
    }

    [Fact]
    public void ABoxIsDrawnAsItsTwelveEdgesForTheFrameItIsDrawnIn()
    {
        using var scene = new UiScene();
        var red = new Color(1f, 0f, 0f, 1f);

        TarnDebug.DrawBoxEdges(new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)), red);
        // Called between drawing and counting, so the count of 12 also shows that it draws no
        // lines.
        TarnTools.SetDirty(scene.Panel, "undo name");

        var lines = Debug.DrawnLines;
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Equal(red, l.Color));
        // Every edge joins two corners of the box that differ along one axis only, and no edge comes twice.
        var min = new Vector3(0f, 0f, 0f);
        var max = new Vector3(2f, 4f, 6f);
        bool IsCorner(Vector3 p) => (p.X == min.X || p.X == max.X) && (p.Y == min.Y || p.Y == max.Y) && (p.Z == min.Z || p.Z == max.Z);
        Assert.All(lines, l =>
        {
            Assert.True(IsCorner(l.Start) && IsCorner(l.End));
            var d = l.End - l.Start;
            Assert.Equal(1, (d.X != 0 ? 1 : 0) + (d.Y != 0 ? 1 : 0) + (d.Z != 0 ? 1 : 0));
        });
        // Sorting the two ends by Min and Max makes an edge drawn backwards equal to its twin, so
        // such a repeat would lower the count.
        Assert.Equal(12, lines.Select(l => (Vector3.Min(l.Start, l.End), Vector3.Max(l.Start, l.End))).Distinct().Count());

        scene.Frame();
        Assert.Empty(Debug.DrawnLines);
    }
}
