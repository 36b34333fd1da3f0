/*
 * Exercises the asset cache over a folder of real signed bundles, with time moved by hand. Each
 * step runs one engine frame and then ticks the cache, and each frame lasts a quarter of a second,
 * so delays can be counted in frames. The cache is a shared instance, which the constructor points
 * at the new folder's package before each test. Handles expose their reference counts, and from
 * these the tests read when the cache keeps, reuses or drops an asset.
 */
using Client.Update;
using Engine;

namespace Client.Tests.Update;

public sealed class AssetCacheTests : IDisposable
{
    /// <summary>
    /// Ten templates are two more than the cache releases in one tick, and three texts are enough
    /// to see background loads overlap.
    /// </summary>
    private readonly BundleFolder bundles = new(
        ("views", ["base"], [.. Enumerable.Range(0, 10).Select(i => ($"Views/v{i}.template", "{}"))]),
        ("texts", ["base"], [("Texts/a.txt", "a"), ("Texts/b.txt", "b"), ("Texts/c.txt", "c")]));

    private readonly AssetCache cache;

    public AssetCacheTests()
    {
        cache = AssetCache.Instance;
        cache.Package = bundles.Package;
        // Four frames make a second, as Seconds assumes. A quarter is exact in binary, so 120
        // frames add up to exactly 30 seconds without rounding.
        bundles.Host.FrameStep = 0.25f;
    }

    public void Dispose() => bundles.Dispose();

    private void Seconds(int seconds) => Frames(seconds * 4);

    /// <summary>Runs frames with the cache ticking in each, as the asset manager's update does.</summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            bundles.Host.RunFrame();
            cache.Tick();
        }
    }

    [Fact]
    public void ATemplateStaysLoadedWhileInstancesLiveAndForTheDelayAfterTheLast()
    {
        var first = cache.Load("Views/v0.template", AssetCache.TemplateType)!;
        var second = cache.Load("Views/v0.template", AssetCache.TemplateType)!;
        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);

        cache.ReleaseAsset("Views/v0.template");
        Assert.Equal(1, first.RefCount);
        // The last release leaves the count at 1: the cache keeps that reference while the
        // countdown runs.
        cache.ReleaseAsset("Views/v0.template");
        Assert.Equal(1, first.RefCount);
        Seconds(20);
        Assert.Equal(1, first.RefCount);

        // A load during the countdown takes over the kept reference, so the count stays 1 instead
        // of rising to 2. It also ends the countdown, which is why 40 more seconds change nothing.
        cache.Load("Views/v0.template", AssetCache.TemplateType);
        Assert.Equal(1, first.RefCount);
        Seconds(40);
        Assert.Equal(1, first.RefCount);

        cache.ReleaseAsset("Views/v0.template");
        Seconds(31);
        Assert.Equal(0, first.RefCount);
        Assert.Null(first.Asset);
    }

    [Fact]
    public void TenCountdownsThatExpireTogetherAreReleasedEightThenTwo()
    {
        var handles = Enumerable.Range(0, 10).Select(i => cache.Load($"Views/v{i}.template", AssetCache.TemplateType)!).ToList();
        foreach (var handle in handles)
            cache.ReleaseAsset(handle.Path);
        // At exactly 30 seconds all ten are still held. The next frame is past the delay and frees
        // eight, and the one after frees the other two.
        Seconds(30);
        Assert.All(handles, h => Assert.Equal(1, h.RefCount));
        Frames(1);
        Assert.Equal(8, handles.Count(h => h.RefCount == 0));
        Frames(1);
        Assert.All(handles, h => Assert.Equal(0, h.RefCount));
    }

    [Fact]
    public void BackgroundLoadsStartOnePerFrameAndCallbacksEndWithAReleaseOfTheCache()
    {
        var finished = new List<(string Path, int Frame, int InFlight)>();
        foreach (var name in new[] { "a", "b", "c" })
            cache.Enqueue($"Texts/{name}.txt", typeof(TextAsset), "base", (handle, group) =>
            {
                Assert.Equal("base", group);
                finished.Add((handle!.Path, Time.FrameCount, cache.loadsInFlight));
            });
        int maxInFlight = 0;
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            maxInFlight = Math.Max(maxInFlight, cache.loadsInFlight);
        }
        Assert.Equal(["Texts/a.txt", "Texts/b.txt", "Texts/c.txt"], finished.Select(f => f.Path));
        // The callbacks come in queue order, one frame apart, as loads started one per frame would
        // give.
        Assert.Equal([1, 1], finished.Zip(finished.Skip(1), (x, y) => y.Frame - x.Frame));
        Assert.True(maxInFlight <= 2);

        // The count is 2 because this load adds its own reference to the one the cache holds; it
        // is given back at once.
        var kept = bundles.Package.Load("Texts/a.txt");
        Assert.Equal(2, kept.RefCount);
        kept.Release();

        var late = new List<string>();
        cache.Enqueue("Texts/b.txt", typeof(TextAsset), "base", (h, _) => late.Add(h!.Path));
        // One frame lets the load begin, so the release meets it under way. Its callback must then
        // not run.
        Frames(1);
        cache.ReleaseCachedAssets();
        Frames(3);
        Assert.Empty(late);
        // Subtracts the reference this load takes itself. Zero means that neither the earlier load
        // of b nor the dropped one left a reference behind.
        Assert.Equal(0, bundles.Package.Load("Texts/b.txt").RefCount - 1);
    }

    [Fact]
    public void ALoadFromADamagedBundleAnswersNullAndIsOfferedToTheRepair()
    {
        var reported = new List<string>();
        cache.LoadErrorHandler = reported.Add;
        var bytes = File.ReadAllBytes(bundles.BundlePath("texts"));
        // One flipped bit keeps the length but changes the digest, so the report must name a
        // digest mismatch.
        bytes[^1] ^= 1;
        File.WriteAllBytes(bundles.BundlePath("texts"), bytes);

        Assert.Null(cache.Load("Texts/a.txt", typeof(TextAsset)));
        Assert.Contains(AssetBundleErrors.DigestMismatchPhrase, Assert.Single(reported));
        // A path in no bundle is answered the same way, with null and a report, which makes two.
        Assert.Null(cache.Load("Views/none.template", AssetCache.TemplateType));
        Assert.Equal(2, reported.Count);
    }
}
