/*
 * Loads assets through a package whose bundle is already shipped, so no server is involved.
 * Shipped writes the bundle, manifest and signature files and initializes the package, and the
 * tests then load by path, at once or asynchronously. They pin down which asset type comes out,
 * how handles are shared and released, what the profiler records, and in which frame an
 * asynchronous load ends. A HeadlessHost must be alive before anything is loaded.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.AssetBundles;

public class PackageLoadTests
{
    /// <summary>A package whose shipped folder holds one signed bundle of these assets.</summary>
    private static AssetBundlePackage Shipped(TempFolder folder, params (string Path, string Text)[] assets)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string shipped = Path.Combine(folder.Path, "shipped");
        Directory.CreateDirectory(shipped);
        // Paths go into both the archive and the manifest entry, and the two lists have to agree
        // for an asset to be found and read.
        var bytes = BundleArchive.Write(assets.Select(a => new KeyValuePair<string, byte[]>(a.Path, Encoding.UTF8.GetBytes(a.Text))));
        File.WriteAllBytes(Path.Combine(shipped, "main"), bytes);
        // Size and digest are computed from the finished archive bytes, so the manifest can only
        // be built after the archive.
        var manifest = new BundleManifest(1, [new BundleEntry("main", bytes.Length, BundleManifest.DigestOf(bytes), ["base"], [.. assets.Select(a => a.Path)])]);
        File.WriteAllBytes(Path.Combine(shipped, BundleManifest.FileName), manifest.ToBytes());
        File.WriteAllBytes(Path.Combine(shipped, BundleManifest.SignatureFileName), manifest.Sign(key));
        var package = new AssetBundlePackage(Path.Combine(folder.Path, "data"), shipped, key.ExportSubjectPublicKeyInfo());
        // Initialize has to succeed before the first load, as it picks up the signed manifest from
        // the shipped folder.
        Assert.True(package.Initialize());
        return package;
    }

    [Fact]
    public void EntriesLoadAsTheTypeTheirExtensionAndTheRequestName()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var package = Shipped(folder,
            ("Views/card.template", """{ "children": [ { "name": "Body" } ] }"""),
            ("Anim/pulse.anim", """{ "curves": [ { "component": "Transform", "property": "localScale.x", "keys": [[0, 1], [1, 2]] } ] }"""),
            ("Lua/Main.lua", "return 1"),
            ("Sounds/ding.wav", "RIFF"),
            ("Art/broken.png", "not an image"));

        // The request names only the base type EngineObject, so the extension decides: ".template"
        // gives a GameObject and, further down, ".lua" a TextAsset. The object is named after the
        // file without folder or extension.
        var template = package.Load("Views/card.template", typeof(EngineObject));
        Assert.Equal("card", Assert.IsType<GameObject>(template.Asset).Name);
        Assert.NotNull(((GameObject)template.Asset!).Transform.Find("Body"));
        // The keys lie at times 0 and 1, so the clip is 1 second long.
        Assert.Equal(1f, Assert.IsType<AnimationClip>(package.Load("Anim/pulse.anim", typeof(AnimationClip)).Asset).Length);
        Assert.Equal("return 1", Assert.IsType<TextAsset>(package.Load("Lua/Main.lua", typeof(EngineObject)).Asset).Text);
        Assert.Equal("ding", Assert.IsType<AudioClip>(package.Load("Sounds/ding.wav", typeof(AudioClip)).Asset).Name);
        // Bytes that are no image must fail the load with an exception, not yield an empty
        // texture.
        Assert.Throws<InvalidDataException>(() => package.Load("Art/broken.png", typeof(Engine.Rendering.Texture2D)));

        var again = package.Load("Views/card.template", typeof(EngineObject));
        // A second load of a loaded path returns the same handle and raises its count, so two
        // loads need two releases.
        Assert.Same(template, again);
        // The object is kept apart because the handle drops its reference on the last release, and
        // the test still has to ask whether the object was destroyed.
        var loaded = (GameObject)template.Asset!;
        again.Release();
        template.Release();
        Assert.Null(template.Asset);
        Assert.False(EngineObject.Exists(loaded));
    }

    [Fact]
    public void AFirstLoadIsTimedAsABundleLoadAndASharedOneIsNot()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var package = Shipped(folder, ("Lua/Main.lua", "return 1"));
        // The recorder has to start before the first load. LastValue describes the last finished
        // frame, which is why a frame is run after each load.
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Loading, "Loading.BundleLoad");
        package.Load("Lua/Main.lua");
        host.RunFrames(1);
        Assert.True(recorder.LastValue > 0);
        package.Load("Lua/Main.lua");
        host.RunFrames(1);
        // The first handle was not released, so the second load is served from it and this frame
        // records no loading time.
        Assert.Equal(0, recorder.LastValue);
    }

    [Fact]
    public void AnAsynchronousLoadFinishesInALaterFrame()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var package = Shipped(folder, ("Lua/Main.lua", "return 1"));
        var load = package.LoadAsync("Lua/Main.lua", typeof(TextAsset));
        var missing = package.LoadAsync("Lua/None.lua", typeof(TextAsset));
        // Neither request may finish inside the call. Both end when the host runs its next frame.
        Assert.False(load.IsDone);
        host.RunFrame();
        Assert.True(load.IsDone && missing.IsDone);
        Assert.Equal((1, ""), (load.Handle!.RefCount, load.Error));
        Assert.Null(missing.Handle);
        // A path that is in no bundle ends the operation with an error naming it and no handle,
        // and does not throw.
        Assert.Contains("Lua/None.lua", missing.Error);
    }
}
