/*
 * Tests the invisible widgets, their texture manager and the components that write render queues
 * or clip ranges into the materials of meshes and skeletons. Objects are mostly built inactive,
 * given their components and fields, and then activated, so that the start code meets a complete
 * setup. Running scene frames lets the panel build draw calls and lets the components copy queues
 * and corners into materials. Expected values are then worked out from those draw calls, depths or
 * world corners rather than written as fixed queue numbers.
 */
using System.Numerics;
using Client.Skeletal;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class PanelContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so widgets and logged
    /// messages do not carry over through this field.
    /// </summary>
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Adds the widget to an inactive object so that material and depth are set before it is first
    /// enabled. Under an inactive parent the child stays inactive in the hierarchy until the parent
    /// is switched on.
    /// </summary>
    private static T Invisible<T>(Component parent, string name, int depth, Material? material) where T : UIWidget, new()
    {
        var go = UiScene.Child(parent, name);
        go.SetActive(false);
        var w = go.AddComponent<T>();
        w.SetMaterial(material);
        w.SetDepth(depth);
        go.SetActive(true);
        return w;
    }

    /// <summary>
    /// The smallest child depth wins in [5, 3, 8], giving 3. In [0, 7] the plain minimum would be
    /// 0, yet 7 is expected, so the zero gives way to the next child. A root without children ends
    /// at −1.
    /// </summary>
    public static TheoryData<int[], int> RootDepths => new()
    {
        { [5, 3, 8], 3 },
        { [0, 7], 7 },
        { [], -1 },
    };

    [Theory]
    [MemberData(nameof(RootDepths))]
    public void TheRootTakesTheDepthOfItsChildrenByTheRunningRule(int[] depths, int expected)
    {
        var material = UiScene.NewMaterial("invisible");
        var go = UiScene.Child(scene.Panel, "root");
        go.SetActive(false);
        var root = go.AddComponent<UIInvisibleWidgetRoot>();
        root.SetMaterial(material);
        foreach (int d in depths) Invisible<UIInvisibleWidget>(root, "child" + d, d, material);
        // Activation comes after the children are attached, so the root sees all of them when it
        // starts.
        go.SetActive(true);
        scene.Frame();
        Assert.Equal(expected, root.GetDepth());
    }

    [Fact]
    public void InvisibleWidgetsBatchTogetherRootsNeverAndTheirQuadCoversNothing()
    {
        var material = UiScene.NewMaterial("invisible");
        var a = Invisible<UIInvisibleWidget>(scene.Panel, "a", 1, material);
        var b = Invisible<UIInvisibleWidget>(scene.Panel, "b", 2, material);
        // The two roots share one material and have neighbouring depths, the same conditions under
        // which a and b merge, so only their type can keep them apart.
        var r1 = Invisible<UIInvisibleWidgetRoot>(scene.Panel, "r1", 3, material);
        var r2 = Invisible<UIInvisibleWidgetRoot>(scene.Panel, "r2", 4, material);
        var ori = Invisible<UIInvisibleWidgetOri>(scene.Panel, "ori", 5, null);
        // The material a scene gives it is its stored one; setting another has no effect.
        typeof(UIWidget).GetField("mMat", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(ori, material);
        ori.SetMaterial(UiScene.NewMaterial("other"));
        scene.Frame(2);
        Assert.Same(a.drawCall, b.drawCall);
        // Two null draw calls would also pass as the same object, so this check gives the one
        // above its meaning.
        Assert.NotNull(a.drawCall);
        Assert.NotSame(r1.drawCall, r2.drawCall);
        Assert.Same(material, ori.GetMaterial());
        Assert.Equal((0, 0), (a.GetMainTexture()!.Width, a.GetMainTexture()!.Height));
        Assert.All(a.geometry.verts, v => Assert.Equal(0f, v.Y));
        // With Y at 0 and X running from 1 to 4, the four corners lie on one line and the quad has
        // no area.
        Assert.Equal([1f, 2f, 3f, 4f], a.geometry.verts.Select(v => v.X));
    }

    [Fact]
    public void AReleasedTextureKeyLivesUntilTheNextSweep()
    {
        var manager = QorInvisibleWidgetTexManager.Instance;
        var texture = manager.AcquireTexture(7);
        manager.ReleaseTexture(7);
        Assert.True(manager.Holds(7));
        Assert.Same(texture, manager.AcquireTexture(7));
        // Acquire, release and acquire give 1, 0 and 1: the released entry is taken up again with
        // its old texture, and the count does not start from a leftover.
        Assert.Equal(1, manager.CountOf(7));
        manager.ReleaseTexture(7);
        // Thirty-one frames with a step of 10 move the engine's clock on by 310, which takes it
        // past a sweep without any real waiting.
        scene.Host.FrameStep = 10f;
        scene.Frame(31);
        Assert.False(manager.Holds(7));
        Assert.False(EngineObject.Exists(texture));
    }

    /// <summary>
    /// Builds a root whose first child fixes its depth, plus a content widget with a depth of its
    /// own. The callers use 10 and 12, a difference of 2, and attach the component under test to
    /// the returned content object.
    /// </summary>
    private (UIInvisibleWidgetRoot Root, GameObject Content) AnchoredContent(int rootChildDepth, int ownDepth)
    {
        var material = UiScene.NewMaterial("invisible");
        var go = UiScene.Child(scene.Panel, "group");
        go.SetActive(false);
        var root = go.AddComponent<UIInvisibleWidgetRoot>();
        root.SetMaterial(material);
        Invisible<UIInvisibleWidget>(root, "first", rootChildDepth, material);
        var content = Invisible<UIInvisibleWidget>(root, "content", ownDepth, material).GameObject;
        go.SetActive(true);
        return (root, content);
    }

    [Fact]
    public void PlainAndSkeletonMaterialsSortAtTheAnchorsQueuePlusOffsetAndDepthDifference()
    {
        var (root, content) = AnchoredContent(10, 12);
        // Switched off so that the mesh material and the offset are in place before the bridge
        // starts.
        content.SetActive(false);
        var mesh = content.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(Shader.Find(ShaderCatalog.UnlitTransparent)!) { Name = "mesh" };
        var bridge = content.AddComponent<QorModifyRenderQPanel>();
        bridge.offset = 2;
        content.SetActive(true);

        var skeletonGo = UiScene.Child(root, "skeleton");
        skeletonGo.SetActive(false);
        var own = skeletonGo.AddComponent<UIInvisibleWidget>();
        own.SetMaterial(root.GetMaterial());
        own.SetDepth(12);
        var skeleton = skeletonGo.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>("Splash/splash-skeleton");
        var skeletonBridge = skeletonGo.AddComponent<QorModifyRenderQPanel>();
        skeletonBridge.offset = 2;
        skeletonGo.SetActive(true);
        // One above the usual transparent queue of 3000; the distance has to survive in the copy,
        // as the q + 1 below shows.
        skeleton.SharedMaterial!.RenderQueue = 3001;

        scene.Frame(3);
        // The anchor's queue plus offset 2 plus depth difference 12 − 10, so 4 above the anchor.
        // With an anchor at 3000 the mesh would get 3004 and the skeleton's copy 3005.
        int q = root.drawCall!.renderQueue + 2 + 12 - 10;
        Assert.Equal(q, mesh.Material!.RenderQueue);
        var source = skeleton.SkeletonDataAsset!.AtlasAssets[0].Materials[0];
        var copy = skeletonBridge.CopyOf(skeleton, source)!;
        Assert.Equal(q + 1, copy.RenderQueue);
        // The skeleton draws with the copy through its override table, keyed by the atlas
        // material, so the shared atlas material need not be changed.
        Assert.Same(copy, skeleton.CustomMaterialOverride[source]);

        // Removing the bridge has to clear the override as well as destroy the copy; an entry left
        // behind would make the skeleton draw with a dead material.
        EngineObject.DestroyImmediate(skeletonBridge);
        Assert.DoesNotContain(skeleton.CustomMaterialOverride.Values, m => ReferenceEquals(m, copy));
        Assert.False(EngineObject.Exists(copy));
    }

    [Fact]
    public void WithoutAnyInvisibleWidgetTheBridgeWarnsOnceAndWritesNothing()
    {
        var go = UiScene.Child(scene.Panel, "bare");
        var renderer = go.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find(ShaderCatalog.UnlitTransparent)!);
        renderer.SharedMaterial = material;
        go.AddComponent<QorModifyRenderQPanel>();
        // Three frames with a single warning show that the message is not repeated per frame.
        scene.Frame(3);
        Assert.Single(scene.Warnings, RenderOrderTexts.NoAnchorWarning);
        Assert.Equal(ShaderCatalog.TransparentQueue, renderer.SharedMaterial!.RenderQueue);
        // The renderer still holds the very material it was given, so no instance was made for it
        // either.
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void SharedCopiesAreCountedByTheKeysTakenAtStartEvenAfterDepthsChanged()
    {
        var (root, first) = AnchoredContent(10, 12);
        // Depth 13 against 12 for the first: both objects must still arrive at one key, so their
        // own depths do not split the sharing.
        var second = Invisible<UIInvisibleWidget>(root, "second", 13, root.GetMaterial()).GameObject;
        var material = new Material(Shader.Find(ShaderCatalog.UnlitTransparent)!) { Name = "glow" };
        // The renderer gets its material while the object is inactive, since the key contains the
        // material's name and is taken when the component starts.
        QorPSShareMatInstanceRenderQ Share(GameObject go)
        {
            go.SetActive(false);
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            var b = go.AddComponent<QorPSShareMatInstanceRenderQ>();
            go.SetActive(true);
            return b;
        }
        var a = Share(first);
        var b = Share(second);
        scene.Frame(2);
        string key = Assert.Single(a.TakenKeys);
        Assert.Equal([key], b.TakenKeys);
        // Only the front of the key is pinned: share flag, separator and material name. What
        // follows them is left open here.
        Assert.StartsWith(RenderOrderTexts.DefaultShareFlag + RenderOrderTexts.KeySeparator + "glow", key, StringComparison.Ordinal);
        var copy = QorPSShareMatInstanceRenderQ.SharedCopy(key)!;
        Assert.Equal(2, QorPSShareMatInstanceRenderQ.CountOf(key));
        Assert.Same(copy, first.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(copy, second.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Moves the root's depth after the keys were taken. A release that built its key from the
        // current depths could miss the entry; the count falling from 2 to 1 shows that the stored
        // key is used.
        root.SetDepth(root.GetDepth() + 50);
        EngineObject.DestroyImmediate(a);
        Assert.True(EngineObject.Exists(copy));
        Assert.Equal(1, QorPSShareMatInstanceRenderQ.CountOf(key));
        // The last holder takes the copy and its table entry with it; the first release must leave
        // both alone.
        EngineObject.DestroyImmediate(b);
        Assert.False(EngineObject.Exists(copy));
        Assert.Null(QorPSShareMatInstanceRenderQ.SharedCopy(key));
    }

    [Fact]
    public void TheOffsetPanelPlacesATransparentTextureWidgetAtTheBoundDepthPlusItsOffset()
    {
        var sprite = UiScene.Child(scene.Panel, "sprite").AddComponent<UISprite>();
        sprite.SetDepth(4);
        var go = UiScene.Child(scene.Panel, "effect");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ShaderCatalog.UnlitTransparent)!);
        // A value other than 0, so that the check at the end can tell a reset from an untouched
        // default.
        renderer.SortingOrder = 5;
        var offset = go.AddComponent<ModifyRenderQOffsetPanel>();
        offset.bindTarget = sprite;
        offset.offset_renderQueue = 3;
        go.SetActive(true);
        scene.Frame(3);
        var texture = offset.TextureWidget!;
        // Depth 7 is the bound sprite's 4 plus the offset of 3.
        Assert.Equal((7, 2, 2), (texture.GetDepth(), texture.width, texture.height));
        Assert.Equal(new Color(0, 0, 0, 1), texture.color);
        // The effect borrows its queue from the helper widget's draw call, which is how a mesh
        // gets a place among the panel's widgets.
        Assert.Equal(texture.drawCall!.renderQueue, renderer.Material!.RenderQueue);
        Assert.Equal(0, renderer.SortingOrder);
    }

    [Fact]
    public void PanelCornersGiveTheClipRangeAndTheSwitchFollowsTheClipping()
    {
        // Corners run bottom left, top left, top right, bottom right. The range is packed as
        // minimum X, maximum X, minimum Y, maximum Y, hence (−2, 2, −1, 1).
        var corners = new[] { new Vector3(-2, -1, 0), new Vector3(-2, 1, 0), new Vector3(2, 1, 0), new Vector3(2, -1, 0) };
        Assert.Equal(new Vector4(-2, 2, -1, 1), RenderClip.Range(corners));

        var soft = scene.ChildPanel(scene.Panel, "soft");
        soft.SetClipping(UIDrawCall.Clipping.SoftClip);
        soft.SetClipRegion(new Vector4(0, 0, 200, 100));
        var go = UiScene.Child(soft, "mesh");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ShaderCatalog.RendererClip)!);
        go.AddComponent<QorModifyRenderClip>();
        go.SetActive(true);
        scene.Frame(2);
        var m = renderer.Material!;
        var expected = RenderClip.Range(soft.GetWorldCorners());
        Assert.Equal(expected, m.GetVector(ShaderCatalog.RendererClipRangeProperty));
        Assert.Equal(1f, m.GetFloat(ShaderCatalog.RendererClipSwitchProperty));

        // No frame runs before the next check, so the new range has to be written while the offset
        // is being changed.
        soft.SetClipOffset(new Vector2(50, 0));
        Assert.Equal(RenderClip.Range(soft.GetWorldCorners()), m.GetVector(ShaderCatalog.RendererClipRangeProperty));
        soft.SetClipping(UIDrawCall.Clipping.None);
        scene.Frame(1);
        // The offset really changes, from 50 to 0, which is the kind of move that wrote the
        // material above; the switch is read only after it.
        soft.SetClipOffset(new Vector2(0, 0));
        Assert.Equal(0f, m.GetFloat(ShaderCatalog.RendererClipSwitchProperty));
    }

    [Fact]
    public void TheWidgetClipShiftsByItsCentreOffsetInWorldUnitsAndTheOtherModesLog()
    {
        var go = UiScene.Child(scene.Panel, "skeleton");
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        go.SetActive(false);
        var widget = go.AddComponent<UIWidget>();
        widget.SetDimensions(100, 100);
        var renderer = go.AddComponent<MeshRenderer>();
        var clip = go.AddComponent<QorModifyRenderClipR>();
        clip.centerX = 10;
        go.SetActive(true);
        scene.Frame(1);
        var block = new MaterialPropertyBlock();
        // The clip values are read from the renderer's property block and not from a material.
        renderer.GetPropertyBlock(block);
        var c = widget.GetWorldCorners();
        var range = block.GetVector(ShaderCatalog.RendererClipRangeProperty);
        // 10 local units at the widget's scale: 0.1 world units for a widget of world scale 0.01.
        float shift = 10f * go.Transform.LossyScale.X;
        Assert.Equal(c[0].X + shift, range.X, 5);
        Assert.Equal(c[2].X + shift, range.Y, 5);
        // Only the two X values move with centerX; Z holds the lower edge and stays at the
        // widget's corner.
        Assert.Equal(c[0].Y, range.Z, 5);

        clip.m_clipType = RenderClipType.TarnShader;
        scene.Frame(1);
        Assert.Single(scene.Errors, RenderClip.NoSpriteMessage);
        clip.m_clipType = RenderClipType.ModifyShader;
        // Two frames bring two messages, so this error is not limited to one per component.
        scene.Frame(2);
        Assert.Equal(2, scene.Errors.Count(e => e.Contains("cannot write into a material", StringComparison.Ordinal)));
    }
}
