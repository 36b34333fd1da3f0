/*
 * Checks how a UI panel sorts its widgets into draw calls, gives those draw calls render queues
 * and clip shaders, and passes their meshes on to the device. A typical test builds a UiScene,
 * adds quads with chosen depths and materials, runs frames so that the panel rebuilds or refills,
 * and then reads the draw calls, their meshes or the draws the device recorded. Many changes show
 * up only after another frame, so the order of edit, frame and assertion matters. The draw-call
 * lists and the panel list are static and shared between panels, which is why a scene is held in a
 * using declaration that ends with its test.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Core;

public sealed class PanelRenderQueueTests
{
    /// <summary>
    /// Gives each quad its own material and a rising depth, so no two can share a batch and the
    /// panel ends up with exactly drawCalls draw calls.
    /// </summary>
    private static void Fill(UIPanel panel, int drawCalls)
    {
        for (int i = 0; i < drawCalls; i++) UiScene.Quad(panel, i, UiScene.NewMaterial("m" + i));
    }

    /// <summary>
    /// A panel's first queue is the previous panel's first queue plus its number of draw calls.
    /// Panel a takes 3000 and 3001, so b starts at 3002; b is empty and uses up nothing, so c
    /// starts at 3002 as well.
    /// </summary>
    [Fact]
    public void AutomaticPanelsTakeConsecutiveQueuesFrom3000()
    {
        using var scene = new UiScene();
        // Puts the scene's own panel before the children, whose depths start at 1, in the order in
        // which queues are handed out.
        scene.Panel.SetDepth(-1);
        var panels = new[] { scene.ChildPanel(scene.Panel, "a", 1), scene.ChildPanel(scene.Panel, "b", 2), scene.ChildPanel(scene.Panel, "c", 3) };
        Fill(panels[0], 2);
        Fill(panels[2], 3);
        scene.Frame(2);

        Assert.Equal([3000, 3002, 3002], panels.Select(p => p.startingRenderQueue));
        Assert.Equal([3000, 3001], panels[0].drawCalls.Select(d => d.finalRenderQueue));
        Assert.Equal([3002, 3003, 3004], panels[2].drawCalls.Select(d => d.finalRenderQueue));
        // The pipeline draws them in that order.
        Assert.Equal([3000, 3001, 3002, 3003, 3004], scene.Device.Draws.Select(d => d.Material.RenderQueue));
    }

    /// <summary>
    /// StartAt restarts the running queue at the panel's own value and counts on from there, while
    /// Explicit gives one queue to all of the panel's draw calls and can raise the running value
    /// but not lower it.
    /// </summary>
    [Fact]
    public void StartAtAndExplicitPanelsMoveTheRunningQueueOn()
    {
        using var scene = new UiScene();
        scene.Panel.SetDepth(-1);
        var startAt = scene.ChildPanel(scene.Panel, "start", 1);
        startAt.renderQueue = UIPanel.RenderQueue.StartAt;
        startAt.startingRenderQueue = 4000;
        var afterStart = scene.ChildPanel(scene.Panel, "after start", 2);
        var explicitPanel = scene.ChildPanel(scene.Panel, "explicit", 3);
        explicitPanel.renderQueue = UIPanel.RenderQueue.Explicit;
        explicitPanel.startingRenderQueue = 3500;
        var afterExplicit = scene.ChildPanel(scene.Panel, "after explicit", 4);
        Fill(startAt, 2);
        Fill(afterStart, 1);
        Fill(explicitPanel, 3);
        Fill(afterExplicit, 1);
        scene.Frame(2);

        Assert.Equal([4000, 4001], startAt.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(4002, afterStart.startingRenderQueue);
        Assert.Equal([3500, 3500, 3500], explicitPanel.drawCalls.Select(d => d.renderQueue));
        // The running value (4003) was higher than 3501, so it stays.
        Assert.Equal(4003, afterExplicit.startingRenderQueue);

        // Now the running value is the lower one: 3000 plus two draw calls gives 3002, afterStart
        // moves it to 3003, and the explicit panel's 3500 + 1 = 3501 wins over that.
        startAt.startingRenderQueue = 3000;
        scene.Frame();
        Assert.Equal(3002, afterStart.startingRenderQueue);
        Assert.Equal(3501, afterExplicit.startingRenderQueue);
    }
}

public sealed class PanelBatchingTests
{
    [Fact]
    public void ANewDrawCallStartsWhereTheMaterialChangesAndInvisibleWidgetsDoNotSplitARun()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        UiScene.Quad(scene.Panel, 1, a);
        UiScene.Quad(scene.Panel, 2, a);
        UiScene.Quad(scene.Panel, 3, b);
        UiScene.Quad(scene.Panel, 4, a);
        // Lies by depth between the a-quads at 5 and 7. Were it counted while invisible, its
        // material b would cut the last run in two. The quad at depth 5 is created after it, so
        // the runs must follow depth and not creation order.
        var hidden = UiScene.Quad(scene.Panel, 6, b);
        hidden.alpha = 0f;
        UiScene.Quad(scene.Panel, 5, a);
        UiScene.Quad(scene.Panel, 7, a);
        scene.Frame();

        var dcs = scene.Panel.drawCalls;
        Assert.Equal([2, 1, 3], dcs.Select(d => d.widgetCount));
        Assert.Equal([(1, 2), (3, 3), (4, 7)], dcs.Select(d => (d.depthStart, d.depthEnd)));
        // Vertices may sit in the fill buffer or already in the mesh, so the sum counts them in
        // either place. At four per quad, the runs of 2, 1 and 3 widgets give 8, 4 and 12.
        Assert.Equal([8, 4, 12], dcs.Select(d => d.verts.Count + d.GetComponent<MeshFilter>()!.Mesh!.VertexCount));
        Assert.Equal(3, scene.Device.Draws.Count);
    }

    [Fact]
    public void AWidgetInsideASameMaterialSlotDirtiesOnlyThatDrawCallWhileOneInAForeignGapRebuildsAll()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        var c = UiScene.NewMaterial("c");
        UiScene.Quad(scene.Panel, 1, a);
        UiScene.Quad(scene.Panel, 3, a);
        UiScene.Quad(scene.Panel, 10, b);
        UiScene.Quad(scene.Panel, 12, b);
        UiScene.Quad(scene.Panel, 20, c);
        scene.Frame();
        // A copy keeps the old instances for the comparison below, even if the panel edits its
        // list in place.
        var before = scene.Panel.drawCalls.ToArray();
        Assert.Equal(3, before.Length);

        // Depth 2 lies inside the a-slot: only that draw call is refilled, the others stay as they are.
        var fills = before.Select(d => d.GetComponent<MeshFilter>()!.Mesh!).ToArray();
        var inside = UiScene.Quad(scene.Panel, 2, a);
        scene.Frame();
        Assert.Equal(before, scene.Panel.drawCalls);
        Assert.Same(before[0], inside.drawCall);
        Assert.Equal([3, 2, 1], scene.Panel.drawCalls.Select(d => d.widgetCount));

        // Depth 15 lies between the b and c draw calls: c's slot starts at 13, so a with material a mismatches it.
        UiScene.Quad(scene.Panel, 15, a);
        scene.Frame();
        Assert.Equal(4, scene.Panel.drawCalls.Count);
        // The full rebuild gives the new quad a draw call of its own: it has the same material as
        // the first run, but the b-run lies between them in depth, and merging the two would
        // change the drawing order.
        Assert.Equal([(1, 3), (10, 12), (15, 15), (20, 20)], scene.Panel.drawCalls.Select(d => (d.depthStart, d.depthEnd)));
        Assert.NotNull(fills);
    }

    [Fact]
    public void AChangedWidgetRefillsItsDrawCallOnly()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        var first = UiScene.Quad(scene.Panel, 1, a);
        var second = UiScene.Quad(scene.Panel, 2, b);
        scene.Frame();
        // The widget counts how often its geometry is filled, so an unchanged count after the next
        // frame proves that the second draw call reused what it had.
        int fills = second.fills;
        first.color = Color.Red;
        scene.Frame();
        Assert.Equal(fills, second.fills);
        Assert.Equal(Color.Red, scene.Panel.drawCalls[0].GetComponent<MeshFilter>()!.Mesh!.Colors[0]);
    }

    /// <summary>
    /// At alpha 0 the panel drops its draw calls, so coming back to 0.5 has to bring the child
    /// widget back in. Going from 0.5 to 0.4 leaves the child's dirty flag unset, yet its final
    /// alpha still follows on the next frame.
    /// </summary>
    [Fact]
    public void PanelAlphaInvalidatesChildrenOnlyWhenItBecomesVisible()
    {
        using var scene = new UiScene();
        var p = scene.ChildPanel(scene.Panel, "p");
        var w = UiScene.Quad(p, 0, UiScene.NewMaterial("a"));
        scene.Frame();
        p.alpha = 0f;
        scene.Frame();
        Assert.Empty(p.drawCalls);

        p.alpha = 0.5f;
        Assert.True(w.isVisible || WidgetDirty(w));
        scene.Frame();
        Assert.Single(p.drawCalls);
        Assert.Equal(0.5f, w.finalAlpha);

        p.alpha = 0.4f;
        Assert.False(WidgetDirty(w));
        scene.Frame();
        Assert.Equal(0.4f, w.finalAlpha, 5);
    }

    private static bool WidgetDirty(UIRect r) => r.mDirty;

    /// <summary>
    /// An offset of 0.0005 is under the 0.001 threshold and must not raise onClipMove; 0.002 is
    /// over it and raises it once. The callback has run by the time SetClipOffset returns, with no
    /// frame needed.
    /// </summary>
    [Fact]
    public void ClipChangesBelowAThousandthAreIgnored()
    {
        using var scene = new UiScene();
        int moves = 0;
        scene.Panel.onClipMove = _ => moves++;
        scene.Panel.SetClipOffset(new Vector2(0.0005f, 0f));
        scene.Panel.SetClipRegion(new Vector4(0.0005f, 0f, 300f, 200f));
        Assert.Equal(0, moves);
        scene.Panel.SetClipOffset(new Vector2(0.002f, 0f));
        Assert.Equal(1, moves);
    }

    /// <summary>
    /// The anchors ask for a region 1 wide (from the target's centre to centre + 1) and 2 high. A
    /// softness of 10 widens the region to 10, while the height of 2 already exceeds its softness
    /// of 1 and stays. No frame runs between SetAnchor and the reads, so the anchors must take
    /// effect at once.
    /// </summary>
    [Fact]
    public void ASoftClipAnchoredToAOnePixelTargetKeepsItsSoftnessWide()
    {
        using var scene = new UiScene();
        var target = UiScene.Quad(scene.Panel, 0, null, width: 2, height: 2);
        var p = scene.ChildPanel(scene.Panel, "p");
        p.SetClipping(UIDrawCall.Clipping.SoftClip);
        p.SetClipSoftness(new Vector2(10f, 1f));
        scene.Frame();
        p.SetAnchor(target.GameObject, 0.5f, 0, 0f, 0, 0.5f, 1, 1f, 0);
        Assert.Equal(10f, p.GetClipRegion().Z);
        Assert.Equal(2f, p.GetClipRegion().W);
    }

    /// <summary>
    /// An odd size shifts its own axis and leaves the other alone, and the two shifts have opposite
    /// signs: 1281 × 720 moves x by -1/720, about -0.00139, while 721 rows move y by +1/721.
    /// </summary>
    [Theory]
    [InlineData(1281, 720, true, false)]
    [InlineData(1280, 721, false, true)]
    [InlineData(1280, 720, false, false)]
    public void OddScreenSizesShiftUiDrawCallsByHalfAPixel(int width, int height, bool shiftX, bool shiftY)
    {
        using var scene = new UiScene(width, height);
        UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        scene.Frame(2);
        var pos = scene.Panel.drawCalls[0].Transform.Position;
        // One screen pixel is 2 / height world units under the root's scale; half of it is the shift.
        float half = 1f / height;
        Assert.Equal(shiftX ? -half : 0f, pos.X, 6);
        Assert.Equal(shiftY ? half : 0f, pos.Y, 6);
    }

    [Fact]
    public void HiddenOffScreenWidgetsAndClippedWidgetsAreCulled()
    {
        using var scene = new UiScene();
        var p = scene.ChildPanel(scene.Panel, "p");
        p.SetClipping(UIDrawCall.Clipping.SoftClip);
        p.SetClipRegion(new Vector4(0, 0, 300, 200));
        var inside = UiScene.Quad(p, 0, UiScene.NewMaterial("a"));
        var outside = UiScene.Quad(p, 1, UiScene.NewMaterial("a"));
        // The clip region is 300 wide around the centre, so it ends at x = 150, well short of a
        // quad centred on 400.
        outside.Transform.LocalPosition = new Vector3(400, 0, 0);
        scene.Frame();
        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
        Assert.True(p.IsVisible(new Vector3(0.1f, 0, 0)));

        // Culling is not final: moving the widget back into the region is enough for the next
        // frame to show it again.
        outside.Transform.LocalPosition = Vector3.Zero;
        scene.Frame();
        Assert.True(outside.isVisible);
    }

    [Fact]
    public void DisablingTheLastPanelReleasesThePool()
    {
        using var scene = new UiScene();
        UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        scene.Frame();
        Assert.Equal(1, UIDrawCall.activeList.size);
        // Takes effect without a frame. The draw call must leave the active list and must not stay
        // behind in the pool either, since no panel is left to use it again.
        scene.Panel.Enabled = false;
        Assert.Equal(0, UIDrawCall.activeList.size);
        Assert.Equal(0, UIDrawCall.inactiveList.size);
        Assert.Empty(UIPanel.list);
    }
}

public sealed class DrawCallTests
{
    [Fact]
    public void QuadsGetSharedIndexBuffersAndHalfTheVerticesAsTriangles()
    {
        using var scene = new UiScene();
        var m = UiScene.NewMaterial("a");
        UiScene.Quad(scene.Panel, 0, m);
        UiScene.Quad(scene.Panel, 1, m);
        scene.Frame();
        var dc = Assert.Single(scene.Panel.drawCalls);
        // Quad n uses the pattern 0, 1, 2, 2, 3, 0 with 4n added to each index. The two quads
        // share a draw call, so its 8 vertices make 4 triangles, half the vertex count.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], dc.GetComponent<MeshFilter>()!.Mesh!.GetTriangles(0));
        Assert.Equal(4, dc.triangles);
    }

    [Fact]
    public void BuffersThatAreNotQuadsOrTooLargeAreNotDrawn()
    {
        using var scene = new UiScene();
        UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        scene.Frame();
        var dc = scene.Panel.drawCalls[0];
        var mesh = dc.GetComponent<MeshFilter>()!.Mesh!;

        // Six vertices are not a multiple of four. The frame before has to leave the buffers
        // empty, or the count at the end of the error would be 10. Rejection also clears the
        // buffers, so the next loop starts from zero.
        for (int i = 0; i < 6; i++) { dc.verts.Add(Vector3.Zero); dc.uvs.Add(Vector2.Zero); dc.cols.Add(Color.White); }
        dc.UpdateGeometry(1, false);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Contains(scene.Errors, e => e.EndsWith("6", StringComparison.Ordinal));
        Assert.Empty(dc.verts);

        // 65000 divides by four, so this buffer is refused for its size alone.
        for (int i = 0; i < 65000; i++) { dc.verts.Add(Vector3.Zero); dc.uvs.Add(Vector2.Zero); dc.cols.Add(Color.White); }
        dc.UpdateGeometry(1, false);
        Assert.Equal(0, dc.triangles);
        Assert.Contains(scene.Errors, e => e.EndsWith("65000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 0 is the panel's own clip and higher levels are the clipping panels around it. A range
    /// holds centre and half size; the first two args are half size divided by softness, with 1000
    /// standing in for a division by zero softness.
    /// </summary>
    [Fact]
    public void ClipLevelsFollowTheNestingOfClippingPanels()
    {
        using var scene = new UiScene();
        var outer = scene.ChildPanel(scene.Panel, "outer", 1);
        outer.SetClipping(UIDrawCall.Clipping.SoftClip);
        outer.SetClipRegion(new Vector4(0, 0, 300, 200));
        var inner = scene.ChildPanel(outer, "inner", 2);
        // Moves the inner panel by (40, 10), so that the outer region, seen from the inner panel,
        // is centred on (-40, -10).
        inner.Transform.LocalPosition = new Vector3(40, 10, 0);
        inner.SetClipping(UIDrawCall.Clipping.SoftClip);
        inner.SetClipRegion(new Vector4(0, 0, 100, 80));
        inner.SetClipSoftness(new Vector2(0, 8));
        UiScene.Quad(inner, 0, UiScene.NewMaterial("a"));
        scene.Frame(2);

        var dc = Assert.Single(inner.drawCalls);
        var mat = dc.dynamicMaterial!;
        Assert.Equal(ShaderCatalog.ClipVariantName(ShaderCatalog.UiDefault, 2), mat.Shader.Name);
        Assert.True(dc.isClipped);
        // Level 0: the inner panel's own clip, hard in x (softness 0), 40 / 8 in y.
        Assert.Equal(ClipMath.Range(new Vector4(0, 0, 50, 40)), mat.GetVector(ShaderCatalog.ClipRangeProperty(0)));
        Assert.Equal(new Vector4(1000f, 5f, 0f, 1f), mat.GetVector(ShaderCatalog.ClipArgsProperty(0)));
        // Level 1: the outer clip, moved into the inner panel's place; softness (4, 4) on 150 × 100 gives (37.5, 25).
        Assert.Equal(ClipMath.Range(new Vector4(-40, -10, 150, 100)), mat.GetVector(ShaderCatalog.ClipRangeProperty(1)));
        Assert.Equal(new Vector4(37.5f, 25f, 0f, 1f), mat.GetVector(ShaderCatalog.ClipArgsProperty(1)));
        // The device must receive the draw call's own dynamic material, since that is the one
        // carrying the clip values.
        Assert.Same(mat, scene.Device.Draws.Single().Material);
    }

    [Fact]
    public void ATextureMaskIgnoresOuterClipsAndDeepNestingsUseThePlainShader()
    {
        using var scene = new UiScene();
        UIPanel parent = scene.Panel;
        var clipped = new List<UIPanel>();
        for (int i = 0; i < 4; i++)
        {
            var p = scene.ChildPanel(parent, "p" + i, i + 1);
            p.SetClipping(UIDrawCall.Clipping.SoftClip);
            clipped.Add(p);
            parent = p;
        }
        // Sits inside one soft-clipping panel, so an outer level would be there to apply; the
        // missing range property for level 1 shows that the mask leaves it out.
        var mask = scene.ChildPanel(clipped[0], "mask", 10);
        mask.SetClipping(UIDrawCall.Clipping.TextureMask);
        mask.SetClipTexture(new Texture2D(4, 4));
        UiScene.Quad(mask, 0, UiScene.NewMaterial("a"));
        UiScene.Quad(clipped[2], 0, UiScene.NewMaterial("b"));
        UiScene.Quad(clipped[3], 0, UiScene.NewMaterial("c"));
        scene.Frame(2);

        var maskDc = mask.drawCalls.Single();
        Assert.Equal(ShaderCatalog.TextureClipVariantName(ShaderCatalog.UiDefault), maskDc.dynamicMaterial!.Shader.Name);
        Assert.Same(mask.GetClipTexture(), maskDc.dynamicMaterial.GetTexture(ShaderCatalog.ClipTextureProperty));
        Assert.False(maskDc.dynamicMaterial.HasProperty(ShaderCatalog.ClipRangeProperty(1)));

        Assert.Equal(ShaderCatalog.ClipVariantName(ShaderCatalog.UiDefault, 3), clipped[2].drawCalls.Single().dynamicMaterial!.Shader.Name);
        // Four nested clips have no variant: the plain shader is used.
        Assert.Equal(ShaderCatalog.UiDefault, clipped[3].drawCalls.Single().dynamicMaterial!.Shader.Name);
    }

    /// <summary>
    /// Hidden/ in front and a clip suffix, either a level number or a name in brackets, are
    /// dropped, so a variant leads back to its base shader. The built-in GUI text shader maps to
    /// UI/Text, and a name that merely contains a space stays whole.
    /// </summary>
    [Theory]
    [InlineData("Hidden/UI/Default 2", "UI/Default")]
    [InlineData("UI/Default (SoftClip)", "UI/Default")]
    [InlineData("Hidden/UI/Text (TextureClip)", "UI/Text")]
    [InlineData("GUI/Text Shader", "UI/Text")]
    [InlineData("UI/Premultiplied Colored", "UI/Premultiplied Colored")]
    public void ShaderNamesNormaliseToTheirFamily(string name, string family) => Assert.Equal(family, UIDrawCall.NormaliseShaderName(name));

    [Fact]
    public void DrawCallsArePooledUnlessTheyHaveACreationCallback()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        scene.Frame();
        var first = scene.Panel.drawCalls[0];
        // Changing the material makes the panel rebuild; the old draw call goes through the pool
        // and comes back as the same object.
        w.SetMaterial(UiScene.NewMaterial("b"));
        scene.Frame();
        Assert.Same(first, scene.Panel.drawCalls[0]);

        int created = 0;
        scene.Panel.onCreateDrawCall = (_, _, _) => created++;
        scene.Panel.RequestRebuild();
        scene.Frame();
        var withCallback = scene.Panel.drawCalls[0];
        Assert.Equal(1, created);
        // With the callback set, the rebuild destroys the old draw call and makes a new one, so
        // references kept from onCreateDrawCall go stale after a rebuild.
        scene.Panel.RequestRebuild();
        scene.Frame();
        Assert.NotSame(withCallback, scene.Panel.drawCalls[0]);
        Assert.False(withCallback.IsAlive);
    }

    [Fact]
    public void MovedToTheLoadedSceneTheDrawCallsGoWithItAtTheNextLoad()
    {
        using var scene = new UiScene();
        SceneManager.Register("first", () => { });
        SceneManager.Register("second", () => { });
        // The panel stays across the loads: only the move can take its draw calls away.
        EngineObject.DontDestroyOnLoad(scene.Panel.GameObject);
        // Makes "first" the loaded scene, which MoveAllToScene requires: naming "second" before it
        // is loaded throws.
        SceneManager.LoadScene("first");
        scene.Frame();
        UiScene.Quad(scene.Panel, 0, UiScene.NewMaterial("a"));
        var pooledWidget = UiScene.Quad(scene.Panel, 1, UiScene.NewMaterial("b"));
        scene.Frame();
        // Sends this widget's draw call to the pool, so that the move is tested on one active and
        // one pooled object.
        pooledWidget.Enabled = false;
        scene.Frame();
        Assert.Equal((1, 1), (UIDrawCall.activeList.size, UIDrawCall.inactiveList.size));
        Assert.Same(UIDrawCall.activeList, UIDrawCall.list);
        // The objects are taken out now because the lists change once the scene has been replaced.
        var active = UIDrawCall.activeList[0].GameObject;
        var pooled = UIDrawCall.inactiveList[0].GameObject;

        Assert.Throws<ArgumentException>(() => UIDrawCall.MoveAllToScene("second"));
        UIDrawCall.MoveAllToScene("first");
        SceneManager.LoadScene("second");
        scene.Frame();

        Assert.False(active.IsAlive);
        Assert.False(pooled.IsAlive);
    }
}
