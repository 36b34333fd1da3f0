/*
 * Measures the asset cache against a real bundle on disk. Setup writes a small signed bundle into
 * a temporary folder, opens it as a package and leaves the cache with one template held and the
 * others released but still counting down. Tick then walks those countdowns, and the load
 * benchmark takes and gives back the held template. Both use the shared AssetCache instance.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Update;
using Engine;

namespace Bench.Update;

/// <summary>
/// The asset cache's per-frame tick with template releases counting down, and a load of a template that is
/// already cached (what every further instance of a template costs).
/// </summary>
[MemoryDiagnoser]
public class AssetCacheBenchmarks
{
    [Params(10, 100)]
    public int Countdowns;

    private HeadlessHost host = null!;
    private AssetCache cache = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("qorpoker-bench-").FullName;
        host = new HeadlessHost(new EngineOptions { DataRoot = folder });
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // One path more than there are countdowns: with 10, v0 stays held and v1 to v10 are
        // released.
        var paths = Enumerable.Range(0, Countdowns + 1).Select(i => $"Views/v{i}.template").ToList();
        var bytes = BundleArchive.Write(paths.Select(p => new KeyValuePair<string, byte[]>(p, Encoding.UTF8.GetBytes("{}"))));
        string data = Path.Combine(folder, "bundles");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "views"), bytes);
        // The entry's length and digest are taken from the very bytes written above, and the
        // signature from the key whose public half the package receives, so the three must change
        // together.
        var manifest = new BundleManifest(1, [new BundleEntry("views", bytes.Length, BundleManifest.DigestOf(bytes), ["V"], paths)]);
        File.WriteAllBytes(Path.Combine(data, BundleManifest.FileName), manifest.ToBytes());
        File.WriteAllBytes(Path.Combine(data, BundleManifest.SignatureFileName), manifest.Sign(key));
        var package = new AssetBundlePackage(data, Path.Combine(folder, "shipped"), key.ExportSubjectPublicKeyInfo());
        package.Initialize();
        cache = AssetCache.Instance;
        cache.Package = package;
        // Set before any release, so that no countdown runs out while Tick is being measured.
        cache.releaseDelay = float.MaxValue;
        foreach (var path in paths.Skip(1))
        {
            cache.Load(path, AssetCache.TemplateType);
            cache.ReleaseAsset(path);
        }
        // This load is not released, so v0 remains in use and the benchmark's load and release
        // pairs find it cached.
        cache.Load(paths[0], AssetCache.TemplateType);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void Tick() => cache.Tick();

    [Benchmark]
    public void LoadCachedTemplateAndRelease()
    {
        cache.Load("Views/v0.template", AssetCache.TemplateType);
        cache.ReleaseAsset("Views/v0.template");
    }
}
