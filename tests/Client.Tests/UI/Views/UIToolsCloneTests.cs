/*
 * Checks that cloning a scene object takes another reference on each asset its hierarchy is marked
 * with, and that the copy is placed, named and activated under the given root. The constructor
 * points the shared AssetCache at a temporary bundle folder, which must happen before anything is
 * loaded.
 */
using System.Numerics;
using Client.Tests.Update;
using Client.UI.Views;
using Client.Update;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class UIToolsCloneTests : IDisposable
{
    private readonly BundleFolder bundles = new(
        ("views", ["base"], [("Views/a.template", "{}"), ("Views/b.template", "{}")]));

    public UIToolsCloneTests() => AssetCache.Instance.Package = bundles.Package;

    public void Dispose() => bundles.Dispose();

    [Fact]
    public void ACloneLoadsEveryMarkedAssetOnceMoreAndSitsUnderTheRoot()
    {
        var cache = AssetCache.Instance;
        var a = cache.Load("Views/a.template", AssetCache.TemplateType)!;
        var b = cache.Load("Views/b.template", AssetCache.TemplateType)!;
        var source = new GameObject("source");
        source.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        source.Transform.LocalScale = new Vector3(3, 3, 3);
        source.AddComponent<DestroyBehaviour>().assetPath = "Views/a.template";
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(source.Transform, false);
        hidden.AddComponent<DestroyBehaviour>().assetPath = "Views/b.template";
        // The inactive child carries the second asset, so a clone that looked only at active
        // objects would leave its count at 1.
        hidden.SetActive(false);
        source.SetActive(false);
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(7, 8, 9);

        var copy = UITools.CloneSceneObject(source, root, "copy")!;

        // Each asset was loaded once above, so one more load per marker makes 2.
        Assert.Equal((2, 2), (a.RefCount, b.RefCount));
        Assert.Equal("copy", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Same(root.Transform, copy.Transform.Parent);
        // The copy sits at the root's own place, (7, 8, 9) in the world. The 45 degree turn is
        // kept, but the source's scale of 3 is reset to 1.
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(source.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
    }
}
