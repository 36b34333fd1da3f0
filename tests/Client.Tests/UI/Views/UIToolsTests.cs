/*
 * Checks the static helpers of UITools against small object trees built in each test: path lookup,
 * panel depths, parenting, layers, enabling, tinting, the letterbox camera, skeletal animation and
 * particle alignment. xUnit creates a new instance of the class for each test, so a test starts
 * with its own TestEngine, which Dispose tears down afterwards. The helpers act on engine objects
 * directly, so the results are asserted without running a frame. Where a helper logs a refusal,
 * the test filters the engine's recorded errors or warnings with a predicate and expects exactly
 * one match.
 */
using System.Numerics;
using Client.Tests.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class UIToolsTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void PathsWalkExactChildNamesAndReportTheFirstMissingStep()
    {
        // An empty name is a real step: "a//b" splits into "a", "" and "b". Below a there are only
        // "" and "B", so "a/b" fails, which shows that no step is skipped and that case counts.
        var root = new GameObject("root");
        var a = Child(root, "a");
        var empty = Child(a, "");
        var b = Child(empty, "b");
        Child(a, "B");

        Assert.Same(root, UITools.GetSceneObject("", root));
        Assert.Same(b, UITools.GetSceneObject("a//b", root));
        Assert.Null(UITools.GetSceneObject("a/b", root));
        Assert.Single(engine.Errors(m => m == UITools.PathNotFoundMessage + "a/b"));

        // The object exists but has no panel yet, so the result is null and the error names the
        // wanted type. The same path succeeds once the panel is added.
        Assert.Null(UITools.FindComponentByPath<UIPanel>("a//b", root));
        Assert.Single(engine.Errors(m => m.Contains(nameof(UIPanel)) && m.Contains("b")));
        var panel = b.AddComponent<UIPanel>();
        Assert.Same(panel, UITools.FindComponentByPath<UIPanel>("a//b", root));
        Assert.Same(panel, UITools.FindComponentByPath("a//b", root, "UIPanel"));
    }

    [Fact]
    public void ObjectPathsStopBelowTheMainAndTheSecondRoot()
    {
        var main = new GameObject(UIRoots.MainRootName);
        var deep = Child(Child(main, "panel"), "button");
        var second = new GameObject(UIRoots.SecondaryRootName);
        var other = Child(second, "x");
        // The object top is neither of the two UI roots, so its name stays in the path, whereas
        // the names of the main and second root are cut off.
        var loose = Child(new GameObject("top"), "y");

        Assert.Equal("panel/button", UITools.GetSceneObjectPath(deep, true));
        Assert.Equal("x", UITools.GetSceneObjectPath(other, false));
        Assert.Equal("top/y", UITools.GetSceneObjectPath(loose, false));
    }

    [Fact]
    public void PanelListsArePreOrderWithInactiveAndDisabledPanels()
    {
        var root = new GameObject("root");
        var p0 = root.AddComponent<UIPanel>();
        var a = Child(root, "a");
        var aa = Child(a, "aa");
        var p2 = aa.AddComponent<UIPanel>();
        // p1 is created after p2 but sits higher in the tree, so the expected list can only come
        // from visiting parents before children, not from creation order.
        var p1 = a.AddComponent<UIPanel>();
        var b = Child(root, "b");
        var p3 = b.AddComponent<UIPanel>();
        b.SetActive(false);
        p3.Enabled = false;

        Assert.Equal([p0, p1, p2, p3], UITools.GetPanelList(root));

        // The number is added to each depth, and the result is the highest new depth but at least
        // 0. Adding 5 gives -5, -2, -4 and -3, so 0 comes back; adding 6 more gives 1, 4, 2 and 3,
        // so 4 does.
        p0.depth = -10; p1.depth = -7; p2.depth = -9; p3.depth = -8;
        Assert.Equal(0, UITools.ChangePanelDepth(root, 5));
        Assert.Equal(-2, p1.depth);
        Assert.Equal(4, UITools.ChangePanelDepth(root, 6));
        Assert.Equal(0, UITools.ChangePanelDepth(new GameObject("none"), 3));
    }

    [Fact]
    public void HierarchyOperationsKeepOrResetPlacementAndSetLayers()
    {
        var parent = new GameObject("parent") { Layer = 5 };
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child") { Layer = 0 };
        child.Transform.Position = new Vector3(3, 4, 0);
        var grandChild = Child(child, "grand");

        // The world position is kept, so under a parent at x 10 with scale 2 the local position
        // becomes (-3.5, 2, 0). The parent's layer goes to the child alone; the grandchild keeps
        // 0.
        Assert.Same(child, UITools.SetParentNoReset(parent, child.Transform));
        Assert.Equal(new Vector3(3, 4, 0), child.Transform.Position);
        Assert.Equal(5, child.Layer);
        Assert.Equal(0, grandChild.Layer);

        // The rotation is changed first, so that identity afterwards can only come from the reset
        // in SetParent.
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        UITools.SetParent(parent, child);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        // Unlike parenting, setting the layer covers the whole tree, inactive objects included.
        grandChild.SetActive(false);
        UITools.SetSceneObjectLayer(parent, 7);
        Assert.Equal(7, grandChild.Layer);
        UITools.SetSceneObjectLayer(parent.Transform, LayerMask.LayerToName(5));
        Assert.All(new[] { parent, child, grandChild }, go => Assert.Equal(5, go.Layer));
        // A null object must not throw; it ends in one warning that carries the requested layer.
        UITools.SetSceneObjectLayer(null, 3);
        Assert.Single(engine.Warnings(m => m.Contains('3')));
    }

    [Fact]
    public void ComponentEnablingReachesBehavioursAndBoxCollidersOnly()
    {
        var go = new GameObject("go");
        var panel = go.AddComponent<UIPanel>();
        var box = go.AddComponent<BoxCollider>();
        UITools.SetComponentEnable(panel, false);
        UITools.SetComponentEnable(box, false);
        // A transform is neither a behaviour nor a box collider, so this call ends in one warning
        // that carries the requested value.
        UITools.SetComponentEnable(go.Transform, false);

        Assert.False(panel.Enabled);
        Assert.False(box.Enabled);
        Assert.Single(engine.Warnings(m => m.Contains("False")));
    }

    /// <summary>
    /// Greying treats labels and other widgets differently. A label gets its brightness in all
    /// three channels, here 0.299 + 0.2935 + 0.0285 = 0.621, and loses its outline and gradient,
    /// which the second call does not bring back. Other widgets get the fixed colour (0, 0, 1) and
    /// then white, so the sprite's own colour is lost too. Alpha survives in both cases.
    /// </summary>
    [Fact]
    public void GreyThenNormalFromGreyLeavesLabelsGreyAndOtherWidgetsWhite()
    {
        var root = new GameObject("root");
        var label = Child(root, "label").AddComponent<UILabel>();
        label.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        label.effectStyle = UILabel.Effect.Outline;
        label.applyGradient = true;
        var hidden = Child(root, "hidden");
        var sprite = hidden.AddComponent<UISprite>();
        sprite.color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        hidden.SetActive(false);

        UITools.SetRootGrey(root);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), sprite.color);
        UITools.SetRootNorFromGrey(root);

        float grey = 0.299f + 0.587f * 0.5f + 0.114f * 0.25f;
        AssertColor(new Color(grey, grey, grey, 0.8f), label.color);
        Assert.Equal(UILabel.Effect.None, label.effectStyle);
        Assert.False(label.applyGradient);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), sprite.color);
    }

    /// <summary>
    /// Darkening multiplies the sprite's colour channels by 0.6, as in 0.2 to 0.12, and leaves
    /// alpha alone; returning to normal brings the colours back. The gradient flag is not restored
    /// but set to true, although it was false before.
    /// </summary>
    [Fact]
    public void DarkThenNormalRestoresColoursAndSwitchesGradientsOn()
    {
        var root = new GameObject("root");
        var label = Child(root, "label").AddComponent<UILabel>();
        label.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        label.applyGradient = false;
        var sprite = root.AddComponent<UISprite>();
        sprite.color = new Color(0.2f, 0.3f, 0.4f, 0.5f);

        UITools.SetRootDark(root);
        AssertColor(new Color(0.12f, 0.18f, 0.24f, 0.5f), sprite.color);
        Assert.Equal(0f, label.effectColor.A);
        UITools.SetRootNormal(root);

        AssertColor(new Color(1f, 0.5f, 0.25f, 0.8f), label.color);
        AssertColor(new Color(0.2f, 0.3f, 0.4f, 0.5f), sprite.color);
        Assert.True(label.applyGradient);
        Assert.Equal(1f, label.effectColor.A);
    }

    /// <summary>
    /// Allows 0.01 per channel, because scaled colours carry float rounding and need not match
    /// exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.01f);
        Assert.Equal(expected.G, actual.G, 0.01f);
        Assert.Equal(expected.B, actual.B, 0.01f);
        Assert.Equal(expected.A, actual.A, 0.01f);
    }

    /// <summary>
    /// A culling mask of 0 selects no layer, so the camera only clears the full viewport to black.
    /// Its depth of -100 makes it render before cameras of higher depth, which then draw over the
    /// black.
    /// </summary>
    [Fact]
    public void TheLetterboxCameraClearsToBlackAndDrawsNothingBehindTheOthers()
    {
        var camera = UITools.SetupLetterboxCamera(new GameObject("letterbox"));
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), camera.BackgroundColor);
        Assert.Equal(0, camera.CullingMask);
        Assert.Equal(-100f, camera.Depth);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), camera.Rect);
    }

    [Fact]
    public void SkeletalHelpersGiveNullOrTheFixedTextWithoutASkeleton()
    {
        var go = new GameObject("plain");
        Assert.Null(UITools.PlaySpineAnim(go, 0, "idle", true));
        Assert.Null(UITools.AddSpineAnim(go, 0, "idle", true, 0f));
        Assert.Null(UITools.PlaySpineAnim(null, 0, "idle", true));
        Assert.Equal(UITools.NoSpineAnimationName, UITools.GetSpineAnimName(go));
    }

    [Fact]
    public void OnlyViewFacingParticleRenderersFacingTheObjectsWaySwitchToLocal()
    {
        var root = new GameObject("root");
        // Makes a child turned by yaw about the vertical axis. The root is not turned, so yaw is
        // also the angle between the two.
        ParticleSystemRenderer Renderer(string name, float yaw, ParticleSystemRenderSpace alignment)
        {
            var child = Child(root, name);
            child.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var renderer = child.AddComponent<ParticleSystemRenderer>();
            renderer.Alignment = alignment;
            return renderer;
        }
        var same = Renderer("same", 0f, ParticleSystemRenderSpace.View);
        var opposite = Renderer("opposite", 180f, ParticleSystemRenderSpace.View);
        var tilted = Renderer("tilted", 5f, ParticleSystemRenderSpace.View);
        // Still expected to switch while inactive, so the search must include inactive children.
        // At 0 and 180 degrees a renderer lies along the root's axis and becomes Local; 5 degrees
        // is already too far off.
        opposite.GameObject.SetActive(false);

        UITools.SetLandscapeViewParticleAlignment(root);

        Assert.Equal(ParticleSystemRenderSpace.Local, same.Alignment);
        Assert.Equal(ParticleSystemRenderSpace.Local, opposite.Alignment);
        Assert.Equal(ParticleSystemRenderSpace.View, tilted.Alignment);
    }
}
