/*
 * Checks how UI rects get their place and size: anchors, widget dimensions and pivots, the scaling
 * of the root to the screen, and anchoring to objects seen by a world camera. Most tests put quads
 * into a UiScene, change them through setters and compare whole-pixel results, at once for setters
 * and after frames for work done by the update loop. The rounding rules differ from place to
 * place, so the expected numbers sit on halves and ties where the rules part. The last test runs a
 * full engine on a temporary content folder instead of a UiScene.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class UIRectTests
{
    /// <summary>
    /// Takes x, y, width and height with y pointing down, while anchors count upwards from the
    /// parent's top edge. So top is -20, bottom is -(20 + 50) = -70, and right is 10 + 100 = 110.
    /// </summary>
    [Fact]
    public void SetTopLeftRectAnchorsToTheParentsTopLeftCorner()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        w.SetTopLeftRect(10, 20, 100, 50);
        Assert.Equal((10, -70, 110, -20), (w.leftAnchor.absolute, w.bottomAnchor.absolute, w.rightAnchor.absolute, w.topAnchor.absolute));
        Assert.Equal((0f, 1f, 0f, 1f), (w.leftAnchor.relative, w.bottomAnchor.relative, w.rightAnchor.relative, w.topAnchor.relative));
        Assert.Same(scene.Panel.Transform, w.leftAnchor.target);
    }

    /// <summary>
    /// Halves go towards positive infinity, so -2.5 becomes -2. Rounding away from zero would give
    /// -3, and rounding to even would turn 2.5 into 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    public void AnchorOffsetsRoundHalfUp(float value, int expected)
    {
        var a = new UIRect.AnchorPoint();
        a.Set(0.5f, value);
        Assert.Equal(expected, a.absolute);
    }

    /// <summary>
    /// The three arguments stand for relative 0, 0.5 and 1, and the smallest absolute value wins,
    /// so -5 beats 8. The first two win only when strictly smallest: with 5, 5 and 40 neither is,
    /// and the third is taken although it is the farthest.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 40f, 1f, 40)]
    [InlineData(3f, 5f, 40f, 0f, 3)]
    [InlineData(8f, -5f, 40f, 0.5f, -5)]
    [InlineData(7f, 9f, 7f, 1f, 7)]
    public void SnapToNearestSendsEveryTieToTheThirdPair(float a0, float a1, float a2, float relative, int absolute)
    {
        var a = new UIRect.AnchorPoint();
        a.SnapToNearest(a0, a1, a2);
        Assert.Equal((relative, absolute), (a.relative, a.absolute));
    }

    /// <summary>
    /// Two rects that anchor to each other form a cycle, which has to stop after one refresh apiece
    /// in a frame.
    /// </summary>
    [Fact]
    public void RectsAnchoredToEachOtherRefreshOncePerFrame()
    {
        using var scene = new UiScene();
        var a = UiScene.Quad(scene.Panel, 0, null, name: "a");
        var b = UiScene.Quad(scene.Panel, 0, null, name: "b");
        a.SetAnchor(b.GameObject, 0, 0, 0, 0);
        b.SetAnchor(a.GameObject, 0, 0, 0, 0);
        scene.Frame();
        // Clears the refreshes counted during set-up, so the three frames that follow must add
        // exactly three to each.
        a.anchors = b.anchors = 0;
        scene.Frame(3);
        Assert.Equal((3, 3), (a.anchors, b.anchors));
    }

    [Fact]
    public void AtStartAnchorsApplyOnceUntilRequested()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        w.updateAnchors = UIRect.AnchorUpdate.AtStart;
        w.SetAnchor(scene.Panel.GameObject, 0, 0, 0, 0);
        scene.Frame(3);
        // Taken after a few frames, because the test fixes no number for the refreshes during
        // start-up, only that they stop.
        int settled = w.anchors;
        scene.Frame(3);
        Assert.Equal(settled, w.anchors);
        w.UpdateAnchors();
        Assert.Equal(settled + 1, w.anchors);

        // A rect without anchors has nothing to refresh, so its counter stays at 0.
        var free = UiScene.Quad(scene.Panel, 0, null);
        scene.Frame(2);
        Assert.Equal(0, free.anchors);
    }

    [Fact]
    public void AnchoredToAPanelTheWidgetSpansTheScreenInVirtualPixels()
    {
        using var scene = new UiScene(1920, 1080);
        var w = UiScene.Quad(scene.Panel, 0, null);
        // The offsets run left, bottom, right, top, each from its own edge of the panel: 1920 - 10
        // - 10 = 1900 and 1080 - 20 - 20 = 1040.
        w.SetAnchor(scene.Panel.GameObject, 10, 20, -10, -20);
        scene.Frame(2);
        Assert.Equal((1900, 1040), (w.width, w.height));
    }

    [Fact]
    public void ReparentingMovesTheRectBetweenChildListsAndFindsTheRootAgain()
    {
        using var scene = new UiScene();
        var p1 = scene.ChildPanel(scene.Panel, "p1");
        var p2 = scene.ChildPanel(scene.Panel, "p2");
        var w = UiScene.Quad(p1, 0, null);
        scene.Frame();
        // Slots past size are not part of the list and may hold old entries, so the buffer is cut
        // to size before searching.
        Assert.Contains(w, p1.mChildRects.buffer!.Take(p1.mChildRects.size));
        Assert.Same(scene.Root, w.GetRoot());

        // The move between the child lists must happen during SetParent, as no frame runs before
        // the checks.
        w.Transform.SetParent(p2.Transform, false);
        Assert.DoesNotContain(w, p1.mChildRects.buffer!.Take(p1.mChildRects.size));
        Assert.Contains(w, p2.mChildRects.buffer!.Take(p2.mChildRects.size));
        Assert.Same(p2, w.panel);
        Assert.Same(scene.Root, w.GetRoot());
    }
}

public sealed class UIWidgetTests
{
    [Fact]
    public void WidthsRespectTheMinimumAndAnchoredCentredWidthsChangeByEvenSteps()
    {
        using var scene = new UiScene();
        var free = UiScene.Quad(scene.Panel, 0, null);
        free.SetWidth(1);
        Assert.Equal(2, free.width);

        var anchored = UiScene.Quad(scene.Panel, 0, null);
        scene.Frame();
        // Both sides hang on the parent's centre, at -50 and +50, so a new width moves both by the
        // same whole number and can change only in steps of two.
        anchored.SetAnchor(scene.Panel.GameObject, 0.5f, -50, 0f, 0, 0.5f, 50, 0f, 100);
        Assert.Equal(100, anchored.width);
        // Half the difference is rounded down: 101 - 100 = 1 moves the sides by 0, whereas 99 -
        // 100 = -1 pulls each side in by 1 and gives 98.
        anchored.SetWidth(101);
        Assert.Equal(100, anchored.width);
        anchored.SetWidth(99);
        Assert.Equal(98, anchored.width);
        Assert.Equal((-49, 49), (anchored.leftAnchor.absolute, anchored.rightAnchor.absolute));
    }

    [Fact]
    public void AspectModesDecideWhichSideFollows()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        w.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnHeight;
        w.aspectRatio = 2f;
        // With the width based on the height, a new width is ignored outright; it does not even
        // snap to ratio × height, which would be 200 here.
        w.SetWidth(300);
        Assert.Equal(100, w.width);
        // The height is accepted and the width passed in is replaced by 30 × 2 = 60.
        w.SetDimensions(50, 30);
        Assert.Equal((60, 30), (w.width, w.height));

        var free = UiScene.Quad(scene.Panel, 0, null);
        free.SetDimensions(50, 20);
        Assert.Equal(2.5f, free.aspectRatio);
    }

    /// <summary>
    /// Unlike anchor offsets, these sizes round halves to the even neighbour: 5 × 2.5 = 12.5 gives
    /// 12, 5 × 1.5 = 7.5 gives 8, and 25 / 2 and 15 / 2 end the same way.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.AspectRatioSource.BasedOnHeight, 2.5f, 40, 5, 12, 5)]
    [InlineData(UIWidget.AspectRatioSource.BasedOnHeight, 1.5f, 40, 5, 8, 5)]
    [InlineData(UIWidget.AspectRatioSource.BasedOnWidth, 2f, 25, 40, 25, 12)]
    [InlineData(UIWidget.AspectRatioSource.BasedOnWidth, 2f, 15, 40, 15, 8)]
    public void AspectSizesRoundHalvesToEven(UIWidget.AspectRatioSource source, float aspect, int w, int h, int width, int height)
    {
        using var scene = new UiScene();
        var widget = UiScene.Quad(scene.Panel, 0, null);
        widget.keepAspectRatio = source;
        widget.aspectRatio = aspect;
        widget.SetDimensions(w, h);
        Assert.Equal((width, height), (widget.width, widget.height));
    }

    [Fact]
    public void SetRectKeepsCentredSizesEvenAndRoundsThePositionHalfUp()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        // The width drops to the even 100, but the position comes from the requested 101: its
        // centre is 50.5, which rounds up to 51. Half of 100 would have given 50.
        w.SetRect(0, 0, 101, 50);
        Assert.Equal(100, w.width);
        Assert.Equal(51f, w.Transform.LocalPosition.X);
        Assert.Equal(25f, w.Transform.LocalPosition.Y);
    }

    [Fact]
    public void SetPivotKeepsTheWidgetInPlace()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        var before = w.GetWorldCorners()[0];
        // The quad is 100 × 100 around its centre, so the transform itself has to move by (-50,
        // -50) for the bottom-left corner to stay where it was.
        w.SetPivot(UIWidget.Pivot.BottomLeft);
        Assert.Equal(before, w.GetWorldCorners()[0]);
        Assert.Equal(new Vector3(-50, -50, 0), w.Transform.LocalPosition);
    }

    [Fact]
    public void AWidgetWithAlphaZeroKeepsItsGeometryUntilTheRebuildClearsIt()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        scene.Frame();
        Assert.True(w.HasVertices);
        int frame = Time.FrameCount;

        w.alpha = 0f;
        Assert.True(w.HasVertices);
        // UpdateGeometry returns whether anything changed: the first call drops the vertices, the
        // second finds nothing left to do. Passing numbers beyond the current frame makes each
        // call count as a new frame.
        Assert.True(w.UpdateGeometry(frame + 100));
        Assert.False(w.HasVertices);
        Assert.False(w.UpdateGeometry(frame + 101));
    }

    [Fact]
    public void CompareInPanelOrdersByDepthThenMaterial()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        var wa = UiScene.Quad(scene.Panel, 1, a);
        var wb = UiScene.Quad(scene.Panel, 1, b);
        var none1 = UiScene.Quad(scene.Panel, 1, null);
        var none2 = UiScene.Quad(scene.Panel, 1, null);
        var deeper = UiScene.Quad(scene.Panel, 0, b);
        // The order of two materials at one depth is left open; it only has to be non-zero and
        // flip with the arguments, as sorting requires. Widgets without a material come after
        // those with one, and depth outranks both rules.
        Assert.NotEqual(0, UIWidget.CompareInPanel(wa, wb));
        Assert.Equal(-UIWidget.CompareInPanel(wa, wb), UIWidget.CompareInPanel(wb, wa));
        Assert.Equal(0, UIWidget.CompareInPanel(none1, none2));
        Assert.Equal(1, UIWidget.CompareInPanel(none1, wa));
        Assert.Equal(-1, UIWidget.CompareInPanel(deeper, none1));
    }

    [Fact]
    public void RaycastDepthCountsPanelDepthsByThousands()
    {
        using var scene = new UiScene();
        var p = scene.ChildPanel(scene.Panel, "p", depth: 3);
        var w = UiScene.Quad(p, 7, null);
        scene.Frame();
        // 3 × 1000 for the panel plus 7 for the widget, so a higher panel depth outweighs widget
        // depths below 1000.
        Assert.Equal(3007, w.GetRaycastDepth());
    }

    [Fact]
    public void AWidgetOnAnotherLayerThanItsPanelMovesOverWithAWarning()
    {
        using var scene = new UiScene();
        // Built by hand so that the layer is already wrong when the widget component is added.
        var go = new GameObject("w") { Layer = 5 };
        go.Transform.SetParent(scene.Panel.Transform, false);
        go.AddComponent<QuadWidget>();
        scene.Frame();
        Assert.Equal(0, go.Layer);
        Assert.Single(scene.Warnings, m => m.EndsWith("w", StringComparison.Ordinal));
    }
}

public sealed class UIRootTests
{
    /// <summary>
    /// Flexible uses the screen height kept within 320 to 1536. Constrained by width divides the
    /// design width by the screen's aspect: 1280 / (1024 / 768) = 960; with both flags the same 960
    /// wins over 720, so the whole design fits. With neither flag the design height of 720 stands.
    /// The pixel size is the active height over the screen height, 960 / 768 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(UIRoot.Scaling.Flexible, 1920, 1080, 1280, 720, true, false, 1080, 1f)]
    [InlineData(UIRoot.Scaling.Flexible, 2560, 1600, 1280, 720, true, false, 1536, 0.96f)]
    [InlineData(UIRoot.Scaling.Flexible, 640, 240, 1280, 720, true, false, 320, 320f / 240f)]
    [InlineData(UIRoot.Scaling.Constrained, 2340, 1080, 2400, 1080, false, true, 1080, 1f)]
    [InlineData(UIRoot.Scaling.Constrained, 1024, 768, 1280, 720, true, true, 960, 1.25f)]
    [InlineData(UIRoot.Scaling.ConstrainedOnMobiles, 1024, 768, 1280, 720, true, true, 960, 1.25f)]
    [InlineData(UIRoot.Scaling.Constrained, 1024, 768, 1280, 720, false, false, 720, 720f / 768f)]
    [InlineData(UIRoot.Scaling.Constrained, 1024, 768, 1280, 720, true, false, 960, 1.25f)]
    public void ActiveHeightAndPixelSize(UIRoot.Scaling style, int sw, int sh, int dw, int dh, bool fitW, bool fitH, int height, float pixelSize)
    {
        using var scene = new UiScene(sw, sh);
        var root = scene.Root;
        root.scalingStyle = style;
        (root.manualWidth, root.manualHeight, root.fitWidth, root.fitHeight) = (dw, dh, fitW, fitH);
        Assert.Equal(height, root.activeHeight);
        Assert.Equal(pixelSize, root.pixelSizeAdjustment, 4);
        scene.Frame();
        // The active height spans two world units, whatever the screen size.
        Assert.Equal(2f / height, root.Transform.LocalScale.X, 6);
    }

    [Fact]
    public void PixelSizeOfATinyHeightTreatsItAsTwo()
    {
        using var scene = new UiScene();
        // A height of 1 counts as 2 and is then raised to the minimum of 320, giving 160. An
        // object with no root above it gets the neutral factor 1.
        Assert.Equal(320f / 2f, scene.Root.GetPixelSizeAdjustment(1));
        Assert.Equal(1f, UIRoot.GetPixelSizeAdjustment(new GameObject("loose")));
    }

    [Fact]
    public void BroadcastReachesEveryRootAndANullArgumentSendsNothing()
    {
        using var scene = new UiScene();
        var target = UiScene.Child(scene.Panel, "t").AddComponent<DelegateTarget>();
        UIRoot.Broadcast("Ping");
        // The null argument must log an error and reach no one, so "Take" shows up once in the
        // calls, with 4.
        UIRoot.Broadcast("Take", null);
        UIRoot.Broadcast("Take", 4);
        Assert.Equal(["ping", "take 4"], target.calls);
        Assert.Single(scene.Errors);
    }
}

public sealed class WorldAnchorTests
{
    [Fact]
    public void AWidgetAnchoredToATransformBehindThePerspectiveCameraHidesWhenAsked()
    {
        using var scene = new UiScene();
        var worldCam = new GameObject("world camera") { Layer = 8 }.AddComponent<Camera>();
        // Limits the camera to layer 8, the target's layer, so that it is the one that sees the
        // target and not the UI.
        worldCam.CullingMask = 1 << 8;
        worldCam.Orthographic = false;
        worldCam.Transform.Position = new Vector3(0, 0, -10);
        var target = new GameObject("target") { Layer = 8 };

        var w = UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        w.hideIfOffScreen = true;
        w.SetAnchor(target.Transform);
        scene.Frame(2);
        Assert.True(w.finalAlpha > 0.99f);
        // In front of the camera, at the centre of its view, the widget sits at the centre of the UI.
        Assert.Equal(0f, w.Transform.LocalPosition.X, 3);

        // The camera stands at z = -10 and looks towards positive z, so the target is now behind
        // it. With hideIfOffScreen the widget's alpha falls to 0 and the panel drops its draw
        // call.
        target.Transform.Position = new Vector3(0, 0, -20);
        scene.Frame(2);
        Assert.Equal(0f, w.finalAlpha);
        Assert.Empty(scene.Panel.drawCalls);
    }

    [Fact]
    public void ATemplateWithTheLegacyOrthoCameraLoadsAndTheRootDisablesItAndSizesItsCamera()
    {
        string content = Directory.CreateTempSubdirectory("qorpoker-ortho-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "UI"));
            File.WriteAllText(Path.Combine(content, "UI", "OldRoot.template"), """
                { "components": [ { "type": "UIRoot" } ],
                  "children": [ { "name": "Camera", "components": [
                      { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 5 } },
                      { "type": "UIOrthoCamera" } ] } ] }
                """);
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var engine = new Client.Tests.Shell.TestEngine(contentRoot: content);
            var root = EngineObject.Instantiate(Resources.Load<GameObject>("UI/OldRoot")!);
            var legacy = root.GetComponentInChildren<UIOrthoCamera>()!;
            // Still enabled after loading, which shows that the root switches it off during the
            // frame and not while the template is read.
            Assert.True(legacy.Enabled);

            engine.Host.RunFrame();

            Assert.False(legacy.Enabled);
            // The template asks for 5; the root sets 1, half of the two world units that its
            // active height covers.
            Assert.Equal(1f, legacy.GetComponent<Camera>()!.OrthographicSize);
            Assert.Equal([UIRoot.OrthoCameraWarning], engine.Warnings());
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
