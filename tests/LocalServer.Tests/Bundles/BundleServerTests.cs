/*
 * Tests the bundle server end to end over HTTP: a small content folder is built into signed
 * bundles, served, and read back with the engine's own manifest and bundle readers. The
 * constructor writes that folder and Dispose deletes it; xUnit makes a new instance per test, so
 * no files are shared. Each test starts its own server, which is disposed when the test method
 * ends, before the folder goes.
 */
using System.Net;
using System.Security.Cryptography;
using Engine.Bundles;
using LocalServer.Bundles;

namespace LocalServer.Tests.Bundles;

public sealed class BundleServerTests : IDisposable
{
    readonly string content = Path.Combine(Path.GetTempPath(), "bundle-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Bounds each request, so a server that does not answer fails the test instead of hanging it.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public BundleServerTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "Lua", "Framework"));
        File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), "print('main')");
        File.WriteAllText(Path.Combine(content, "Lua", "Framework", "Events.lua"), "return {}");
        File.WriteAllText(Path.Combine(content, "GroupInfo.json"), "{}");
        // The layout names two bundles: "scripts" takes everything under a folder and "config" a
        // single file with no group.
        File.WriteAllText(Path.Combine(content, BundleBuild.LayoutFileName), """
            { "version": "3", "bundles": [
              { "name": "scripts", "groups": ["base"], "include": ["Lua/"] },
              { "name": "config", "groups": [], "include": ["GroupInfo.json"] } ] }
            """);
    }

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(content, true);
    }

    [Fact]
    public async Task Builds_signed_bundles_from_the_content_layout_and_serves_them()
    {
        using var key = BundleServer.DevelopmentSigningKey();
        using var server = new BundleServer(BundleBuild.FromContent(content, key)).Start();
        var envelope = await http.GetByteArrayAsync(server.Location + AssetBundlePackage.ManifestFileName);
        // Holds only the public half of the key, so the manifest is opened with what a client
        // would have.
        using var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        var manifest = BundleManifest.Open(envelope, publicKey);
        Assert.Equal("3", manifest.Version);
        var scripts = manifest.FindBundle("scripts")!;
        // Main.lua was written first but is expected second: the paths are relative to the content
        // folder, use forward slashes and come in sorted order.
        Assert.Equal(["Lua/Framework/Events.lua", "Lua/Main.lua"], scripts.Assets);
        Assert.Equal(["base"], scripts.Groups);

        var bundle = await http.GetByteArrayAsync(server.Location + "scripts");
        Assert.Equal(scripts.Digest, BundleManifest.Digest(bundle));
        Assert.Equal("print('main')"u8.ToArray(), BundleFile.Read(bundle)["Lua/Main.lua"].ToArray());
        // The version file must describe the envelope exactly as served, by the digest and length
        // of its whole bytes.
        Assert.Equal((BundleManifest.Digest(envelope), envelope.LongLength),
            BundleManifest.ReadVersionFile(await http.GetByteArrayAsync(server.Location + AssetBundlePackage.VersionFileName)));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Location + "../scripts")).StatusCode);
        // Only the one successful fetch counts; the request with the parent path does not add to
        // it.
        Assert.Equal(1, server.RequestsOf("scripts"));
    }

    [Fact]
    public async Task Fault_switches_corrupt_truncate_and_stall_bundles_for_the_requests_asked()
    {
        using var key = BundleServer.DevelopmentSigningKey();
        using var server = new BundleServer(BundleBuild.FromContent(content, key)).Start();
        string digest = server.Build.Manifest.FindBundle("scripts")!.Digest;

        // The fault covers one request: the first fetch has the right length but a wrong digest,
        // so only the digest reveals it, and the second is intact.
        server.SetFault(BundleFault.Corrupt, times: 1, bundle: "scripts");
        var corrupt = await http.GetByteArrayAsync(server.Location + "scripts");
        Assert.Equal(server.Build.Files["scripts"].Length, corrupt.Length);
        Assert.NotEqual(digest, BundleManifest.Digest(corrupt));
        Assert.Equal(digest, BundleManifest.Digest(await http.GetByteArrayAsync(server.Location + "scripts")));

        server.SetFault(BundleFault.Truncate);
        // The body ends before its announced length, which HttpClient raises as an
        // HttpRequestException. The manifest fetched next still arrives.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(server.Location + "config"));
        Assert.NotEmpty(await http.GetByteArrayAsync(server.Location + AssetBundlePackage.ManifestFileName));

        server.SetFault(BundleFault.Stall);
        // Gives up after 300 ms, well before the client's own limit of ten seconds, so the stall
        // costs the test little time.
        using var shortWait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetAsync(server.Location + "scripts", shortWait.Token));
    }
}
