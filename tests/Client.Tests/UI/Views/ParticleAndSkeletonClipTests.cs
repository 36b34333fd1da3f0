/*
 * Tests the components that clip particles and skeletons to a widget or panel, and the widgets
 * that give skeletons and effects their render queue. Particle clippers exchange a source shader
 * for a clipping twin and write the clip rectangle into the renderer's material. Skeleton
 * components place material copies in the skeleton's CustomMaterialOverride table, where the clip
 * component and the widget have to agree on one copy per atlas material. The helpers build objects
 * with their materials set, and frames are run where a draw call or a per-frame update is needed.
 */
using System.Numerics;
using Client.Skeletal;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class ParticleAndSkeletonClipTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Puts the child on its parent's layer and gives it a material of its own, so a shader change
    /// on one renderer does not show on another. A renderer is added only if the particle system
    /// did not bring one.
    /// </summary>
    private static ParticleSystemRenderer Particles(GameObject parent, string name, string shader)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<ParticleSystem>();
        var r = go.GetComponent<ParticleSystemRenderer>() ?? go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Find(shader)!) { Name = name };
        return r;
    }

    [Fact]
    public void TheOlderClippersWriteTheWidgetRectangleAndSwapSourcesToTheirTwins()
    {
        var go = UiScene.Child(scene.Panel, "effect");
        go.SetActive(false);
        var widget = go.AddComponent<UIWidget>();
        widget.SetDimensions(100, 100);
        var s1 = Particles(go, "s1", ParticleClip.Source(0));
        var s2 = Particles(go, "s2", ParticleClip.Source(1));
        var s3 = Particles(go, "s3", ParticleClip.Source(2));
        var other = Particles(go, "other", ShaderCatalog.UnlitTransparent);
        var clipped = Particles(go, "clipped", ParticleClip.Clip(2));
        go.AddComponent<QorParticleSystemClipper>();
        go.SetActive(true);
        scene.Frame(2);

        // Sources 0, 1 and 2 map to clips 1, 2 and 0. An unlisted shader falls to clip 0 as well,
        // and a material that already uses a clip shader keeps it.
        Assert.Equal([ParticleClip.Clip(1), ParticleClip.Clip(2), ParticleClip.Clip(0), ParticleClip.Clip(0), ParticleClip.Clip(2)],
            new[] { s1, s2, s3, other, clipped }.Select(r => r.Material!.Shader.Name));
        var c = widget.GetWorldCorners();
        // Packed as left, bottom, right, top from the lower left and upper right corners, a
        // different order from RenderClip.Range.
        Assert.Equal(new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y), s1.Material!.GetVector(ShaderCatalog.ParticleClipRectProperty));
    }

    [Fact]
    public void TheSixShaderClipperMapsTheFiveSources()
    {
        var go = UiScene.Child(scene.Panel, "effect");
        go.SetActive(false);
        go.AddComponent<UIWidget>();
        var renderers = Enumerable.Range(0, 5).Select(i => Particles(go, "s" + i, ParticleClip.Source(i))).ToArray();
        var clipper = go.AddComponent<QorParticleSystemClipper1>();
        go.SetActive(true);
        scene.Frame(1);
        // In this clipper source i maps to clip i + 1, so source 2 becomes clip 3 where the older
        // one gave clip 0.
        Assert.Equal(Enumerable.Range(1, 5).Select(ParticleClip.Clip), renderers.Select(r => r.Material!.Shader.Name));
        // Lies outside the clipper's hierarchy, so its renderer is counted only while it is
        // registered by hand.
        var later = new GameObject("later");
        Particles(later, "late", ParticleClip.Source(0));
        clipper.AddParticleSystems(later);
        Assert.Equal(6, clipper.Renderers.Count);
        clipper.RemoveParticleSystems(later);
        Assert.Equal(5, clipper.Renderers.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePanelClipperChangesOnlyItsTenSourcesAndCutsAtThePanelsRegion(bool optimized)
    {
        // The scene's own root is renamed so that this one, which keeps its scale of 0.01, is the one found.
        scene.Root.GameObject.Name = "scene root";
        var uiRoot = new GameObject(UIRoots.MainRootName);
        // Disabled so that the component does not work out a scale of its own over the one set
        // next.
        uiRoot.AddComponent<UIRoot>().Enabled = false;
        uiRoot.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        uiRoot.Transform.Position = Vector3.Zero;
        var go = new GameObject("scroll");
        go.SetActive(false);
        go.Transform.Position = new Vector3(1, 1, 0);
        var panel = go.AddComponent<UIPanel>();
        panel.SetClipping(UIDrawCall.Clipping.SoftClip);
        panel.SetClipRegion(new Vector4(0, 0, 400, 200));
        var s1 = Particles(go, "s1", ParticleClip.Source(0));
        var t1 = Particles(go, "t1", ParticleClip.Source(5));
        var other = Particles(go, "other", ShaderCatalog.UnlitTransparent);
        var clipper = go.AddComponent<ParticleSystemClipperPanel>();
        clipper.useOptimizedClipping = optimized;
        go.SetActive(true);
        scene.Frame(1);

        // This clipper has its own mapping: source 0 goes to clip 6 and source 5 to clip 0, while
        // an unlisted shader is left as it is.
        Assert.Equal([ParticleClip.Clip(6), ParticleClip.Clip(0), ShaderCatalog.UnlitTransparent], new[] { s1, t1, other }.Select(r => r.Material!.Shader.Name));
        var v = s1.Material!.GetVector(ShaderCatalog.ParticleClipRectProperty);
        // Half of the 400 by 200 region is 200 by 100, or 2 by 1 at the root's scale of 0.01.
        // Around the panel's position (1, 1) that gives X from −1 to 3 and Y from 0 to 2. The
        // panel is not a child of that root, so the clipper has to apply the scale itself.
        Assert.True(Vector4.Distance(new Vector4(-1, 0, 3, 2), v) < 1e-4f, v.ToString());

        // Added after the start and not registered by hand; the next frame has to find it.
        var late = Particles(go, "late", ParticleClip.Source(1));
        scene.Frame(1);
        Assert.Equal(ParticleClip.Clip(2), late.Material!.Shader.Name);
        // Kept before its renderer is destroyed, since the material could not be reached
        // afterwards.
        var instance = late.Material;
        EngineObject.DestroyImmediate(late.GameObject);
        scene.Frame(1);
        Assert.False(EngineObject.Exists(instance));
        // The three are s1, t1 and other: the unlisted shader's material is counted although it
        // was not changed.
        Assert.Equal(3, clipper.MaterialCount);
    }

    [Theory]
    [InlineData(UIDrawCall.Clipping.None)]
    [InlineData(UIDrawCall.Clipping.TextureMask)]
    public void ThePanelClipperRefusesAPanelThatDoesNotSoftClip(UIDrawCall.Clipping clipping)
    {
        var logged = new List<string>();
        // Subscribed before the panel is activated, so that a message logged on start is not
        // missed.
        Application.LogMessageReceived += (message, _, _) => logged.Add(message);
        var go = new GameObject("panel");
        go.SetActive(false);
        go.AddComponent<UIPanel>().SetClipping(clipping);
        var r = Particles(go, "s1", ParticleClip.Source(0));
        go.AddComponent<ParticleSystemClipperPanel>();
        go.SetActive(true);
        scene.Frame(3);
        // TextureMask does clip, but it is refused like None; the source shader must still be
        // there after three frames.
        Assert.Equal(ParticleClip.Source(0), r.SharedMaterial!.Shader.Name);
        Assert.Contains(logged, e => e.Contains(ParticleClip.NotSoftClipMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// The callback runs once the data asset is set and before activation, so components it adds
    /// start together with a complete skeleton.
    /// </summary>
    private SkeletonAnimation Skeleton(Component parent, Action<GameObject>? before = null)
    {
        var go = UiScene.Child(parent, "skeleton");
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>("Splash/splash-skeleton");
        before?.Invoke(go);
        go.SetActive(true);
        return skeleton;
    }

    [Fact]
    public void TheSkeletonWidgetDrawsWithCopiesOfItsTwoAtlasMaterialsUntilItIsDisabled()
    {
        SpineWidget? widget = null;
        var skeleton = Skeleton(scene.Panel, go => widget = go.AddComponent<SpineWidget>());
        var sources = skeleton.SkeletonDataAsset!.AtlasAssets.SelectMany(a => a.Materials).ToArray();
        Assert.Equal(2, sources.Length);
        // No frame has run yet, so the copies are made on activation; the frames further down are
        // needed for the draw call's queue.
        Assert.Equal(2, widget!.Copies.Count);
        Assert.Same(widget.Copies[sources[0]], widget.GetMaterial());
        Assert.Equal(2, skeleton.CustomMaterialOverride.Count);
        scene.Frame(2);
        Assert.All(skeleton.CustomMaterialOverride.Values, m => Assert.Equal(widget.drawCall!.renderQueue, m.RenderQueue));

        // Switching the copies off empties the override table at once. From then on the atlas
        // materials themselves receive the queue, and they are shared by whatever else uses the
        // asset.
        widget.isTempMat = false;
        Assert.Empty(skeleton.CustomMaterialOverride);
        scene.Frame(1);
        Assert.All(sources, m => Assert.Equal(widget.drawCall!.renderQueue, m.RenderQueue));
        widget.isTempMat = true;

        // Taken into an array first, because disabling the widget destroys these copies.
        var copies = widget.Copies.Values.ToArray();
        widget.Enabled = false;
        Assert.All(copies, c => Assert.False(EngineObject.Exists(c)));
        Assert.Empty(skeleton.CustomMaterialOverride);

        widget.Enabled = true;
        widget.SetAlpha(0.5f);
        Assert.Equal(0.5f, skeleton.Skeleton!.A);
        skeleton.Skeleton.A = 0.8f;
        // The same alpha again is no change, so the 0.8 set directly on the skeleton stays. The
        // widget writes its alpha only when the value differs.
        widget.SetAlpha(0.5f);
        Assert.Equal(0.8f, skeleton.Skeleton.A);
    }

    [Fact]
    public void TheEffectWidgetFollowsItsDrawCallsQueueUntilItIsDestroyed()
    {
        var go = UiScene.Child(scene.Panel, "effect");
        go.SetActive(false);
        var shared = UiScene.NewMaterial("effect");
        var effect = go.AddComponent<UITarnEffect>();
        effect.curMaterial = shared;
        go.SetActive(true);
        // Called directly in place of a draw call. The material given is written itself, not a
        // copy, and the later value, 3004, stands.
        effect.onRenderQueueChanged!(3001);
        effect.onRenderQueueChanged!(3004);
        Assert.Equal(3004, shared.RenderQueue);
        // The delegate is held beyond the effect's life to imitate a late call; it must then leave
        // the material at 3004.
        var handler = effect.onRenderQueueChanged;
        EngineObject.DestroyImmediate(effect);
        handler?.Invoke(3010);
        Assert.Equal(3004, shared.RenderQueue);
    }

    [Fact]
    public void SkeletalClippingWritesTheLevelsOfItsClippingPanels()
    {
        // A scene of its own at 1920 by 1080, with the root's manual size to match, so the numbers
        // below follow from a fixed scale of 540 units to one world unit.
        using var design = new UiScene(1920, 1080);
        design.Root.manualWidth = 1920;
        design.Root.manualHeight = 1080;
        design.Frame(1);
        var clip = design.ChildPanel(design.Panel, "clip");
        clip.SetClipping(UIDrawCall.Clipping.SoftClip);
        clip.SetClipRegion(new Vector4(0, 0, 300, 200));
        clip.SetClipSoftness(new Vector2(4, 4));
        SkeletalPanelClip? component = null;
        var skeleton = Skeleton(clip, go => component = go.AddComponent<SkeletalPanelClip>());
        design.Frame(2);

        var copy = component!.Copies.Values.First();
        // The suffix is 1 for the one clipping panel above the skeleton.
        Assert.Equal(ShaderCatalog.SkeletalClipPrefix + "1", copy.Shader.Name);
        // The last two values are one over the half size in world units: 540 / 150 = 3.6 and 540 /
        // 100 = 5.4.
        AssertNear(new Vector4(0, 0, 3.6f, 5.4f), copy.GetVector(ShaderCatalog.ClipRangeProperty(0)), 1e-3f);
        // Half size divided by softness: 150 / 4 = 37.5 and 100 / 4 = 25.
        AssertNear(new Vector4(37.5f, 25f, 0, 1), copy.GetVector(ShaderCatalog.ClipArgsProperty(0)), 1e-3f);
        var at = clip.Transform.Position;
        AssertNear(new Vector4(-at.X, -at.Y, 0, 0), copy.GetVector(ShaderCatalog.SkeletalClipOffsetProperty(0)), 1e-5f);

        // Takes effect without a frame: the overrides are gone as soon as the call returns.
        component.SetClipEnabled(false);
        Assert.Empty(skeleton.CustomMaterialOverride);
    }

    [Fact]
    public void ThreeNestedClipsUseVariantTwoAndAFourthWritesNothing()
    {
        var outer = scene.ChildPanel(scene.Panel, "a");
        UIPanel last = outer;
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            // The outermost panel already exists and is reused for "a"; the others nest one inside
            // the other.
            var p = name == "a" ? outer : scene.ChildPanel(last, name);
            p.SetClipping(UIDrawCall.Clipping.SoftClip);
            p.SetClipRegion(new Vector4(0, 0, 100, 100));
            p.SetClipSoftness(Vector2.Zero);
            last = p;
        }
        SkeletalPanelClip? component = null;
        Skeleton(last, go => component = go.AddComponent<SkeletalPanelClip>());
        scene.Frame(2);
        var copy = component!.Copies.Values.First();
        // Four panels clip, yet the suffix stays at 2 and levels 0 to 2 are written. Level 3 keeps
        // its zero vector.
        Assert.Equal(ShaderCatalog.SkeletalClipPrefix + "2", copy.Shader.Name);
        // With a softness of zero there is nothing to divide by, and 1000 stands in as a
        // practically hard edge.
        Assert.Equal(1000f, copy.GetVector(ShaderCatalog.ClipArgsProperty(0)).X);
        Assert.NotEqual(Vector4.Zero, copy.GetVector(ShaderCatalog.ClipRangeProperty(2)));
        Assert.Equal(Vector4.Zero, copy.GetVector(ShaderCatalog.ClipRangeProperty(3)));

        var unclipped = UiScene.Child(scene.Panel, "free");
        SkeletalPanelClip? free = null;
        // No panel above this skeleton clips, so it gets variant 0 and its range stays zero.
        Skeleton(unclipped.AddComponent<UIWidget>(), go => free = go.AddComponent<SkeletalPanelClip>());
        scene.Frame(1);
        Assert.Equal(ShaderCatalog.SkeletalClipPrefix + "0", free!.Copies.Values.First().Shader.Name);
        Assert.Equal(Vector4.Zero, free.Copies.Values.First().GetVector(ShaderCatalog.ClipRangeProperty(0)));

        var bare = new GameObject("bare").AddComponent<SkeletalPanelClip>();
        bare.ApplyMaterialOverrides();
        bare.RemoveMaterialOverrides();
        // The three messages come from adding the component to an active object without a renderer
        // and from the two calls after it; none of them may throw.
        Assert.Equal(3, scene.Errors.Count(e => e == SkeletalPanelClip.NoRendererMessage));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASkeletonWithWidgetAndClipSortsAndClipsInEitherComponentOrder(bool clipFirst)
    {
        var clip = scene.ChildPanel(scene.Panel, "clip");
        clip.SetClipping(UIDrawCall.Clipping.SoftClip);
        clip.SetClipRegion(new Vector4(0, 0, 200, 100));
        SpineWidget? widget = null;
        SkeletalPanelClip? component = null;
        var skeleton = Skeleton(clip, go =>
        {
            if (clipFirst) component = go.AddComponent<SkeletalPanelClip>();
            widget = go.AddComponent<SpineWidget>();
            widget.depth = 7;
            // Adds the clip component only if it was not added first, so the two cases differ in
            // nothing but the component order.
            component ??= go.AddComponent<SkeletalPanelClip>();
        });
        scene.Frame(2);

        Assert.Equal(component!.Copies.Count, skeleton.CustomMaterialOverride.Count);
        foreach (var (source, copy) in component.Copies)
        {
            // Both components want this table entry, and the clip's copy has to win in either
            // order.
            Assert.Same(copy, skeleton.CustomMaterialOverride[source]);
            Assert.Equal(ShaderCatalog.SkeletalClipPrefix + "1", copy.Shader.Name);
            // The winning copy still takes its queue from the widget's draw call, so clipping does
            // not cost the skeleton its sorting.
            Assert.Equal(widget!.drawCall!.renderQueue, copy.RenderQueue);
        }

        // The widget switching back to its own copies does not undo the clipping.
        widget!.isTempMat = false;
        widget.isTempMat = true;
        scene.Frame(1);
        Assert.All(component.Copies, pair => Assert.Same(pair.Value, skeleton.CustomMaterialOverride[pair.Key]));
    }

    /// <summary>
    /// Compares by the distance over all four components together, so the tolerance applies to the
    /// whole vector.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance) =>
        Assert.True(Vector4.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}.");
}
