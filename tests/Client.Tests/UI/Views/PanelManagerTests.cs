/*
 * Covers how the panel manager opens, hides, defers and closes panels by path, and how UIRoots
 * finds and forgets the root objects. The constructor writes three panel templates into a
 * temporary directory, starts an engine on it and creates the main root that opened panels are
 * attached to. The tests go through the manager and then usually run a frame, because destroyed
 * objects only go away at its end. An engine object used as a condition tells whether it is still
 * alive.
 */
using System.Numerics;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class PanelManagerTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qorpoker-panels-").FullName;
    private readonly TestEngine engine;
    private readonly GameObject root;

    public PanelManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "UI"));
        // Position and scale differ from zero and one on purpose: a test can then see that opening
        // a panel resets its transform.
        foreach (var name in new[] { "A", "B", "C" })
            File.WriteAllText(Path.Combine(content, "UI", name + ".template"), """{ "position": [5, 6, 7], "scale": [2, 2, 2] }""");
        engine = new TestEngine(contentRoot: content);
        root = new GameObject(UIRoots.MainRootName);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
    }

    public void Dispose()
    {
        // The engine uses the directory as its content root, so it is shut down before the
        // directory is deleted.
        engine.Dispose();
        Directory.Delete(content, true);
    }

    /// <summary>
    /// Fetched anew on every use, because ResetRoots replaces the instance and a stored one would
    /// go stale.
    /// </summary>
    private static PanelManager Manager => PanelManager.getInstance();

    private GameObject Open(string path, bool deferred)
    {
        Manager.OpenPanel(path, "unused", deferred);
        return Manager.GetPanel(path)!;
    }

    private void Frame() => engine.Host.RunFrame();

    [Fact]
    public void OpeningAPathTwiceInstantiatesOnceAndReactivatesAHiddenPanel()
    {
        var panel = Open("UI/A", false);
        Assert.Same(root.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.True(panel.ActiveSelf);

        panel.SetActive(false);
        // The differing second argument has no effect on the lookup; the path alone decides that
        // the panel is already open.
        Manager.OpenPanel("UI/A", "other", false);

        Assert.Same(panel, Manager.GetPanel("UI/A"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, root.Transform.ChildCount);
    }

    [Fact]
    public void TheOnlyDeferredPanelStaysUntilTheNextDeferredPanelRegisters()
    {
        var first = Open("UI/A", true);
        // With no other deferred panel registered, closing only marks this one as pending;
        // registering UI/B below is what destroys it.
        Manager.Destroy("UI/A");
        Frame();
        Assert.True(first);
        Assert.True(first.ActiveSelf);

        var second = Open("UI/B", true);
        Frame();
        Assert.False(first);
        Assert.True(second);
        Assert.Null(Manager.GetPanel("UI/A"));
        Assert.Empty(Manager.PendingClose);
    }

    [Fact]
    public void ClosingOneOfTwoDeferredPanelsDestroysItAtOnce()
    {
        var first = Open("UI/A", true);
        var second = Open("UI/B", true);
        // Here UI/B is already registered, so nothing has to be waited for and the pending list
        // stays empty.
        Manager.Destroy("UI/A");
        Frame();
        Assert.False(first);
        Assert.True(second);
        Assert.Empty(Manager.PendingClose);
    }

    [Fact]
    public void AReopenedPendingPanelIsStillDestroyedByTheNextDeferredRegistration()
    {
        var first = Open("UI/A", true);
        Manager.Destroy("UI/A");
        first.SetActive(false);
        // Reopening shows the same object again but does not take it off the pending list, so the
        // next deferred panel still removes it.
        Assert.Same(first, Open("UI/A", true));
        Assert.True(first.ActiveSelf);

        Open("UI/B", true);
        Frame();
        Assert.False(first);
    }

    [Fact]
    public void ClosingAPlainPanelDestroysItAndUnknownPathsAreIgnored()
    {
        var panel = Open("UI/A", false);
        Manager.Destroy("UI/none");
        UIRoots.ClosePanel("UI/A");
        Frame();
        Assert.False(panel);
        Assert.Null(Manager.GetPanel("UI/A"));
    }

    [Fact]
    public void RegisteringAnOpenPathLogsDestroysTheNewObjectAndKeepsTheOldRecord()
    {
        var old = Open("UI/A", false);
        var intruder = new GameObject("intruder");
        // The path is taken, so the newcomer is destroyed and the existing record wins.
        Manager.RegisterPanel("UI/A", intruder, false);
        Frame();

        Assert.False(intruder);
        Assert.Same(old, Manager.GetPanel("UI/A"));
        Assert.Single(engine.Errors(m => m.Contains(PanelManager.DuplicatePanelMessage + "UI/A")));
    }

    [Fact]
    public void ResetRootsForgetsTheMainAndSecondRootsAndTheManagerOnly()
    {
        var second = new GameObject(UIRoots.SecondaryRootName);
        var camera = new GameObject(UIRoots.UICameraObjectName);
        var panel = Open("UI/A", false);
        Assert.Same(root, UIRoots.GetMainRoot());
        Assert.Same(second, UIRoots.GetSecondaryRoot());
        Assert.Same(camera, UIRoots.GetUICameraRoot());
        var manager = Manager;

        // After the renaming, a fresh search by name cannot find these three. The camera root
        // still being returned shows that its reference survived the reset.
        root.Name = "renamed";
        second.Name = "renamed too";
        camera.Name = "renamed camera";
        var newRoot = new GameObject(UIRoots.MainRootName);
        UIRoots.ResetRoots();
        Frame();

        Assert.Same(newRoot, UIRoots.GetMainRoot());
        Assert.Null(UIRoots.GetSecondaryRoot());
        Assert.Same(camera, UIRoots.GetUICameraRoot());
        Assert.NotSame(manager, Manager);
        // The panel object outlives the reset, but the new manager has no record of it.
        Assert.True(panel);
        Assert.Null(Manager.GetPanel("UI/A"));
    }

    [Fact]
    public void TheLoadedRootObjectComesFromTheMainRootTemplateWhenTheSceneHasNoMainRoot()
    {
        // Hides the constructor's root from the search by name, which forces the template to be
        // loaded.
        root.Name = "not the root";
        File.WriteAllText(Path.Combine(content, UIRoots.MainRootTemplatePath + ".template"),
            $$"""{ "children": [ { "name": "{{UIRoots.LoadedRootObjectName}}" } ] }""");

        var loaded = UIRoots.GetLoadedRootObject();

        Assert.NotNull(loaded);
        Assert.Same(UIRoots.GetMainRoot(), loaded.Transform.Parent!.GameObject);
        // A second call must return the same object and not load another root.
        Assert.Same(loaded, UIRoots.GetLoadedRootObject());
    }
}
