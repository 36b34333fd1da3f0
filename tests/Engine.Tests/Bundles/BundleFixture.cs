/*
 * Sets up a complete bundle-download environment for tests: a headless host, a temporary folder, a
 * loopback HTTP server and an AssetBundlePackage pointed at that server. Publish builds and signs
 * a content version and puts its bytes in Files, and Answer looks requests up there and passes the
 * bytes through Serve, where a test can damage them. Operations advance only as the host runs
 * frames, so tests wait through Finish. UpdateManifest must succeed before bundles can be queried,
 * and DownloadAll does both steps.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>Signed bundles of small text assets, served from a loopback server, with a package in a fresh folder.</summary>
public sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// One key pair serves the whole test run, so a second package built with PublicKeyPem accepts
    /// manifests signed by any fixture.
    /// </summary>
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public static readonly string PublicKeyPem = Key.ExportSubjectPublicKeyInfoPem();

    public readonly HeadlessHost Host;
    public readonly TempFolder Folder = new();
    public readonly LoopbackHttpServer Server;
    public readonly Dictionary<string, byte[]> Files = [];
    public readonly AssetBundlePackage Package;

    /// <summary>Changes what a request of a file answers: the file's bytes in, the bytes to send out.</summary>
    public Func<string, byte[], byte[]> Serve = (_, bytes) => bytes;

    public BundleFixture()
    {
        Host = new HeadlessHost(new EngineOptions { DataRoot = Folder.Path });
        Server = new LoopbackHttpServer(Answer);
        // The server has to exist first, because the package needs its URL.
        Package = new AssetBundlePackage(System.IO.Path.Combine(Folder.Path, "bundles"), PublicKeyPem) { DownloadUrl = Server.Url("/b") };
        Publish(Sample());
    }

    /// <summary>Two groups: "base" with bundle "scripts", "extra" with "art" (also in "base") and "more".</summary>
    public static (string, string[], Dictionary<string, byte[]>)[] Sample(string mainText = "print('main')") =>
    [
        ("scripts", ["base"], new() { ["Lua/Main.lua"] = Encoding.UTF8.GetBytes(mainText), ["Lua/Util.lua"] = "return 1"u8.ToArray() }),
        ("art", ["base", "extra"], new() { ["Art/readme.txt"] = "art"u8.ToArray() }),
        ("more", ["extra"], new() { ["More/notes.txt"] = "more notes"u8.ToArray() }),
    ];

    public BundleManifest Manifest { get; private set; } = null!;

    /// <summary>Serves a new content version made of these bundles.</summary>
    public void Publish(IEnumerable<(string Name, string[] Groups, Dictionary<string, byte[]> Assets)> bundles, ECDsa? signWith = null)
    {
        // The lock is held for the whole swap, so a request sees either the old set of files or
        // the new one, never a half-filled dictionary.
        lock (Files)
        {
            Files.Clear();
            var infos = new List<BundleInfo>();
            foreach (var (name, groups, assets) in bundles)
            {
                var bytes = BundleFile.Write(assets);
                Files[name] = bytes;
                // Digest and size come from the very bytes being served, so an unaltered download
                // matches its manifest entry.
                infos.Add(new BundleInfo(name, BundleManifest.Digest(bytes), bytes.Length, groups, [.. assets.Keys]));
            }
            // A fresh GUID makes each publication a new version, even when the bundles are the
            // same.
            Manifest = new BundleManifest(Guid.NewGuid().ToString("N"), infos);
            // Passing another key yields a well-formed manifest that the package must refuse.
            var envelope = Manifest.Sign(signWith ?? Key);
            Files[AssetBundlePackage.ManifestFileName] = envelope;
            Files[AssetBundlePackage.VersionFileName] = BundleManifest.VersionFile(envelope);
        }
    }

    public string BundlePath(string name) => System.IO.Path.Combine(Package.DataFolder, name);

    public void Wait(Func<bool> done) => Assert.True(Host.RunUntil(done, TimeSpan.FromSeconds(10)), "the operation did not finish");

    /// <summary>
    /// Returns once the operation is done, whether it succeeded or failed, so callers check Status
    /// themselves.
    /// </summary>
    public T Finish<T>(T operation) where T : BundleOperation
    {
        Wait(() => operation.IsDone);
        return operation;
    }

    /// <summary>Initialises the package and brings its manifest up to date.</summary>
    public void UpdateManifest()
    {
        Finish(Package.Initialize());
        var check = Finish(Package.CheckManifest());
        Assert.Equal(BundleOperationStatus.Succeed, check.Status);
        // Nothing is pending when the stored manifest is already current, and then no download is
        // started.
        if (check.PendingBytes > 0) Assert.Equal(BundleOperationStatus.Succeed, Finish(check.StartDownload()).Status);
    }

    /// <summary>Up-to-date manifest and every bundle downloaded and verified.</summary>
    public void DownloadAll()
    {
        UpdateManifest();
        var download = Finish(Package.QueryGroupsDownloadSize(["base", "extra"]).StartDownload());
        Assert.Equal(BundleOperationStatus.Succeed, download.Status);
        Assert.All(Manifest.Bundles, b => Assert.True(Package.IsBundleVerified(b.Name)));
    }

    byte[]? Answer(LoopbackHttpServer.Request request)
    {
        // "/b/art" becomes "art". A path outside "/b/" matches no file and gets a 404.
        string name = request.Path.StartsWith("/b/", StringComparison.Ordinal) ? request.Path[3..] : "";
        byte[]? body;
        lock (Files) body = Files.GetValueOrDefault(name);
        if (body is null) return LoopbackHttpServer.Response(404, "Not Found", "");
        body = Serve(name, body);
        // Content-Length is taken after Serve has run, so a shortened body still forms a valid
        // HTTP response, and only the manifest's size reveals the loss.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. head, .. body];
    }

    public void Dispose()
    {
        // The server stops first so no request arrives during teardown, and the folder goes last
        // because the host's data root lies in it.
        Server.Dispose();
        Host.Dispose();
        Folder.Dispose();
    }
}
