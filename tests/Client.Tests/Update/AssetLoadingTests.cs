/*
 * Checks loading through the version manager, over bundles that a local server has served and the
 * manager has downloaded. The first class covers instances and the references they hold on their
 * template, the different answers to missing assets, and the counters of a group preload. It
 * records the static InitCallBack event to see what each load announces. The second class runs the
 * same operations from Lua and reads the results back from script globals.
 */
using Client.Update;
using Engine;

namespace Client.Tests.Update;

public sealed class AssetLoadingTests : IDisposable
{
    private const string Groups = """
        { "allGroup": [ { "GroupName": "V", "IsAutoDownload": false } ], "preloadGroup": [], "preloadAsset": [], "isCompletePkg": false }
        """;

    private const string Card = "Views/card.template";

    /// <summary>
    /// All five files go into one bundle of group V. The group isn't downloaded automatically, so
    /// the constructor asks for it.
    /// </summary>
    private readonly GroupsFixture f = new(Groups,
        new() { [Card] = "{}", ["Views/photo.template"] = """{ "components": [ { "type": "UITexture" } ] }""", ["Views/Texts/hello.txt"] = "hello", ["Views/Sounds/ding.wav"] = "RIFF", ["Views/Data/skip.json"] = "{}" },
        new LocalServer.HotUpdate.BundleLayout("views", ["Views"], ["V"]));

    private readonly List<(string Id, object? Payload)> initCalls = [];

    public AssetLoadingTests()
    {
        f.DownloadGroups("V");
        QorVersionManager.InitCallBack += OnInit;
    }

    public void Dispose()
    {
        // The event is static, so without this the finished test object would stay referenced and
        // go on receiving calls from later tests.
        QorVersionManager.InitCallBack -= OnInit;
        f.Dispose();
    }

    private void OnInit(string id, object? payload) => initCalls.Add((id, payload));

    /// <summary>References the package holds for the card template, looked at without keeping one.</summary>
    private int CardReferences()
    {
        // The load takes a reference and the release returns it, so the count read afterwards is
        // that of the other holders. If there were none, the release has unloaded the asset and
        // the answer is 0.
        var handle = f.Manager.Package.Load(Card, AssetCache.TemplateType);
        handle.Release();
        return handle.Asset is null ? 0 : handle.RefCount;
    }

    [Fact]
    public void InstancesHoldTheirTemplateUntilADelayAfterTheLastIsDestroyed()
    {
        var first = f.Manager.LoadAndInstance(Card)!;
        var second = f.Manager.LoadAndInstance(Card)!;
        // The object is named after the file without folder and extension, and its
        // DestroyBehaviour carries the template's path.
        Assert.Equal(("card", true, Card), (first.Name, first.ActiveSelf, first.GetComponent<DestroyBehaviour>()!.assetPath));
        Assert.Equal([(Card, (object?)first), (Card, second)], initCalls);
        Assert.Equal(2, CardReferences());

        EngineObject.Destroy(first);
        // Destroying takes effect in a frame, so the count is read only after one has run.
        f.Engine.Host.RunFrame();
        Assert.Equal(1, CardReferences());
        EngineObject.Destroy(second);
        // These 30 frames stay within the release delay, so the template is still held with no
        // instance alive, and the third instance takes over that reference.
        f.Engine.Host.RunFrames(30);
        Assert.Equal(1, CardReferences());
        var third = f.Manager.LoadAndInstance(Card)!;
        Assert.Equal(1, CardReferences());
        // 200 frames of 0.25 seconds are 50 seconds, longer than the delay. The template stays
        // because the third instance cancelled the countdown.
        f.Engine.Host.FrameStep = 0.25f;
        f.Engine.Host.RunFrames(200);
        Assert.Equal(1, CardReferences());

        EngineObject.Destroy(third);
        // 125 frames are 31.25 seconds, just past the 30-second delay, with room for the frame
        // that carries out the destruction.
        f.Engine.Host.RunFrames(125);
        Assert.Equal(0, CardReferences());
    }

    [Fact]
    public void TheParentAndNameFormsPlaceTheObjectAndCallBackTwiceAndFailLoudly()
    {
        var parent = new GameObject("Parent").Transform;
        var card = f.Manager.LoadAndInstance(Card, parent);
        Assert.Same(parent, card.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.One, card.Transform.LocalScale);
        var named = f.Manager.LoadAndInstance(Card, "Named")!;
        Assert.Equal("Named", named.Name);
        // Two objects have made four calls, since these two forms call back twice for each object;
        // the plain form calls once.
        Assert.Equal(4, initCalls.Count);

        // For a missing template the parent form throws, while the name form returns null and
        // still calls back, with a null payload. Callers of the two must handle failure
        // differently.
        Assert.Throws<InvalidOperationException>(() => f.Manager.LoadAndInstance("Views/none.template", parent));
        Assert.Null(f.Manager.LoadAndInstance("Views/none.template", ""));
        Assert.Equal(("Views/none.template", (object?)null), initCalls[^1]);

        Assert.Equal("hello", f.Manager.LoadTextAsset("Views/Texts/hello.txt"));
        // A missing text throws, but an asset of the wrong kind or an empty path gives null.
        Assert.Throws<FileNotFoundException>(() => f.Manager.LoadTextAsset("Views/Texts/none.txt"));
        Assert.Null(f.Manager.LoadTexture("Views/Texts/hello.txt"));
        Assert.NotNull(f.Manager.LoadAudioClip("Views/Sounds/ding.wav"));
        Assert.Null(f.Manager.LoadAudioClip(""));
        Assert.NotNull(f.Manager.LoadUITexture("Views/photo.template"));
        // The card exists but has no UITexture component, so the answer is null; only a missing
        // template throws.
        Assert.Null(f.Manager.LoadUITexture(Card));
        Assert.Throws<FileNotFoundException>(() => f.Manager.LoadUITexture("Views/none.template"));
    }

    [Fact]
    public void OnlyTheLatestPreloadOfAGroupCountsItsArrivals()
    {
        Assert.Equal((0, 0), (f.Manager.GetGroupAssetTotalCount("V"), f.Manager.GetLoadedGroupAssetCount("V")));
        f.Manager.PreLoadGroupAsset("V", []);
        // The frame lets the first preload get going, so that some of its loads can arrive after
        // the second has reset the counter.
        f.Engine.Host.RunFrame();
        f.Manager.PreLoadGroupAsset("V", ["Views/Sounds/ding.wav"]);
        // Of the five files the listed sound is left out and the .json file isn't counted, which
        // leaves the two templates and the text.
        Assert.Equal((3, 0), (f.Manager.GetGroupAssetTotalCount("V"), f.Manager.GetLoadedGroupAssetCount("V")));
        f.RunUntil(() => AssetCache.Instance.loadsInFlight == 0 && f.Manager.GetLoadedGroupAssetCount("V") == 3);
        // Ten more frames give late arrivals of the first preload the chance to push the count
        // past 3.
        f.Engine.Host.RunFrames(10);
        Assert.Equal(3, f.Manager.GetLoadedGroupAssetCount("V"));

        f.Manager.PreLoadGroupAsset("Unknown", []);
        Assert.Equal(0, f.Manager.GetGroupAssetTotalCount("Unknown"));
    }
}

/// <summary>
/// Runs the version manager's operations from Lua in two chunks, one before and one after the
/// group's download. The results are left in script globals, which the C# side reads back.
/// </summary>
public sealed class VersionManagerBindingTests : IDisposable
{
    private const string Groups = """
        { "allGroup": [ { "GroupName": "V", "IsAutoDownload": false } ], "preloadGroup": [], "preloadAsset": [], "isCompletePkg": false }
        """;

    private readonly GroupsFixture f = new(Groups, new() { ["Views/card.template"] = "{}", ["Views/hello.txt"] = "hello" },
        new LocalServer.HotUpdate.BundleLayout("views", ["Views"], ["V"]));

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheScriptsReachTheGroupAndLoadOperations()
    {
        using var lua = new Scripting.LuaState();
        lua.Install(Client.Shell.HostBindings.All);
        // Only V is local; the other names are globals so that GetGlobal can read them. An unknown
        // group has a progress of -1, and corruption messages match in upper and lower case.
        lua.DoString("""
            local V = QorVersionManager
            V.Download("V")
            queued = V.IsDownloading("V")
            progress = V.GetDownloadProgress("Nope")
            corrupt = V.IsAssetBundleCorruptionMessage("ASSET BUNDLE IS CORRUPTED (bundle file: views)")
            key = V.ExtractBundleKeyFromLoadError("asset bundle is corrupted (bundle file: views)")
            V.RefreshDownloadStatus({ "V" })
            """, "test", Scripting.ScriptErrorMode.Raise);
        Assert.True(lua.GetGlobal<bool>("queued"));
        Assert.Equal(-1f, lua.GetGlobal<float>("progress"));
        Assert.True(lua.GetGlobal<bool>("corrupt"));
        Assert.Equal("views", lua.GetGlobal<string>("key"));

        // The second chunk loads assets from the bundle, so it can run only once the group is on
        // disk.
        f.RunUntil(() => f.Manager.IsDownloaded("V"));
        lua.DoString("""
            local V = QorVersionManager
            text = V.LoadTextAsset("Views/hello.txt")
            card = V.LoadAndInstance("Views/card.template", "Card")
            V.PreLoadGroupAsset("V", { "Views/card.template" })
            total = V.GetGroupAssetTotalCount("V")
            V.GetRealDownloadProgress("V", function(share) downloaded = share end)
            """, "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal("hello", lua.GetGlobal<string>("text"));
        Assert.Equal("Card", lua.GetGlobal<GameObject>("card").Name);
        // The group has two files and the script lists the card to be skipped, so only the text is
        // counted.
        Assert.Equal(1, lua.GetGlobal<int>("total"));
        // The progress comes through a callback that may run in a later frame; until then the
        // global is nil and reads as null.
        f.RunUntil(() => lua.GetGlobal<object>("downloaded") is not null);
        Assert.Equal(1f, lua.GetGlobal<float>("downloaded"));
    }
}
