/*
 * Takes asset bundles the whole way from a content folder to a loaded asset: built and signed,
 * served over HTTP, downloaded, checked against their digests and loaded. The constructor prepares
 * content, server and package for each test. A test then adopts the server's manifest before it
 * asks for downloads, since the manifest says which bundles belong to which group. Faults set on
 * the server spoil a chosen bundle, and the tests check what the package reports, what stays on
 * disk and what a retry fetches again.
 */
using System.Security.Cryptography;
using Engine;
using LocalServer.HotUpdate;

namespace LocalServer.Tests.HotUpdate;

/// <summary>The bundles built from a content folder, served by the hot-update server and downloaded by the package.</summary>
public sealed class BundleHostTests : IDisposable
{
    /// <summary>
    /// One temporary folder holds the content, the downloaded data and the path given as the
    /// shipped folder.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qorpoker-bundles-");
    /// <summary>
    /// The private key signs at build time; the package is given only the public half.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly HotUpdateServer server = new HotUpdateServer("{}").Start();
    private readonly AssetBundlePackage package;

    public BundleHostTests()
    {
        string content = Path.Combine(folder.FullName, "content");
        Directory.CreateDirectory(Path.Combine(content, "Lua", "Framework"));
        File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), "return 1");
        File.WriteAllText(Path.Combine(content, "Lua", "Framework", "Events.lua"), "return 2");
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, "Config", "GroupInfo.json"), "{}");
        // The content has to be on disk before this call. The scripts bundle belongs to Core and
        // Extra, the config bundle to Core alone, and the tests rely on that overlap.
        server.Bundles = BundleBuilder.Build(content,
            [new BundleLayout("scripts", ["Lua"], ["Core", "Extra"]), new BundleLayout("config", ["Config"], ["Core"])], 2, key);
        package = new AssetBundlePackage(Path.Combine(folder.FullName, "data"), Path.Combine(folder.FullName, "shipped"), key.ExportSubjectPublicKeyInfo())
        {
            DownloadLocation = server.BaseUrl + HotUpdateServer.BundlePath,
            RequestTimeout = TimeSpan.FromSeconds(2),
        };
    }

    /// <summary>
    /// The recursive delete is needed because the folder is full of content and downloads by then.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        key.Dispose();
        folder.Delete(true);
    }

    /// <summary>
    /// Waits for the end of an operation, whether good or bad, so callers must still check its
    /// status. After ten seconds the test fails instead of hanging.
    /// </summary>
    private static void WaitFor(AsyncOperation operation) =>
        Assert.True(SpinWait.SpinUntil(() => operation.IsDone, TimeSpan.FromSeconds(10)), "the operation did not end");

    /// <summary>
    /// Brings a fresh package to the point where groups can be queried. Initialize returns false
    /// because the data folder holds no manifest yet; the check then finds a change, and
    /// DownloadChanges adopts it and returns its status directly, with nothing to wait for.
    /// </summary>
    private void AdoptServerManifest()
    {
        Assert.False(package.Initialize());
        var check = package.CheckManifest();
        WaitFor(check);
        Assert.Equal(PackageStatus.Success, check.Status);
        Assert.True(check.ChangeSize > 0);
        Assert.Equal(PackageStatus.Success, check.DownloadChanges());
    }

    [Fact]
    public void DownloadedBundlesVerifyAndLoadTheirAssets()
    {
        AdoptServerManifest();
        // Extra contains only the scripts bundle, so the config file is missing from the list.
        // Names are relative to the content folder and use forward slashes.
        Assert.Equal(["Lua/Framework/Events.lua", "Lua/Main.lua"], package.GetAssetsOfGroup("Extra"));

        var query = package.GetDownloadSize(["Core"]);
        Assert.Equal(query.TotalBytes, query.PendingBytes);
        var download = query.StartDownload();
        WaitFor(download);

        Assert.Equal(PackageStatus.Success, download.Status);
        Assert.Equal(download.TotalSize, download.DownloadedBytes);
        Assert.True(package.IsVerified("scripts") && package.IsVerified("config"));
        // Nothing is left to fetch for Extra either, because its only bundle came with Core.
        Assert.Equal(0, package.GetDownloadSize(["Core", "Extra"]).PendingBytes);
        // Both loads return one shared handle that counts its users: the asset survives the first
        // release and is gone after the second.
        var first = package.Load("Lua/Main.lua");
        var second = package.Load("Lua/Main.lua");
        Assert.Same(first, second);
        Assert.Equal("return 1", ((TextAsset)first.Asset!).Text);
        first.Release();
        Assert.NotNull(second.Asset);
        second.Release();
        Assert.Null(first.Asset);

        // A second package over the same folders initialises at once, from the manifest that the
        // first one left on disk.
        var reopened = new AssetBundlePackage(package.DataFolder, package.ReadOnlyFolder, key.ExportSubjectPublicKeyInfo());
        Assert.True(reopened.Initialize());
        // The server's manifest has not changed since it was adopted, so this check finds nothing
        // to download.
        var check = package.CheckManifest();
        WaitFor(check);
        Assert.Equal(0, check.ChangeSize);
    }

    [Fact]
    public void ABundleCorruptedInTransitFailsItsDigestAndIsNotKept()
    {
        AdoptServerManifest();
        server.SetBundleFault("scripts", BundleFault.Corrupt);
        var download = package.GetDownloadSize(["Extra"]).StartDownload();
        WaitFor(download);

        // The transfer itself ran to its end, so the status is Success; the bad content shows only
        // in Verified and Error. Callers have to look at both.
        Assert.Equal(PackageStatus.Success, download.Status);
        Assert.False(download.Verified);
        Assert.Contains(AssetBundleErrors.DigestMismatchPhrase, download.Error);
        Assert.False(package.IsVerified("scripts"));
        Assert.False(File.Exists(Path.Combine(package.DataFolder, "scripts")));
        Assert.Throws<FileNotFoundException>(() => package.Load("Lua/Main.lua"));

        server.SetBundleFault("scripts", BundleFault.None);
        // The rejected bytes do not count as progress: the whole bundle is still pending.
        Assert.Equal(package.GetDownloadSize(["Extra"]).TotalBytes, package.GetDownloadSize(["Extra"]).PendingBytes);
        download.RetryUnfinished();
        WaitFor(download);
        Assert.True(download.Verified);
        Assert.True(package.IsVerified("scripts"));
        // One request for the corrupted copy and one for the retry.
        Assert.Equal(2, server.BundleRequests["scripts"]);
        Assert.Equal("return 2", ((TextAsset)package.Load("Lua/Framework/Events.lua").Asset!).Text);
    }

    /// <summary>
    /// Truncate ends the transfer early, while Stall is ended by the package's two-second request
    /// timeout, well inside the ten seconds of WaitFor.
    /// </summary>
    [Theory]
    [InlineData(BundleFault.Truncate)]
    [InlineData(BundleFault.Stall)]
    public void AnUnfinishedTransferLeavesTheBundleUnfinished(BundleFault fault)
    {
        AdoptServerManifest();
        server.SetBundleFault("config", fault);
        var download = package.GetDownloadSize(["Core"]).StartDownload();
        WaitFor(download);

        Assert.Equal(PackageStatus.Failed, download.Status);
        // Core also holds the scripts bundle, so the faulty file is picked out by the end of its
        // address.
        var config = download.Files.Single(f => f.Url.EndsWith("/config", StringComparison.Ordinal));
        Assert.NotEmpty(download.Error);
        Assert.True(config.Downloaded < config.Size);
        Assert.True(package.IsVerified("scripts"));
        Assert.False(package.IsVerified("config"));

        server.SetBundleFault("config", BundleFault.None);
        download.RetryUnfinished();
        WaitFor(download);
        Assert.Equal(PackageStatus.Success, download.Status);
        Assert.True(package.IsVerified("config"));
        // The retry asked for config alone; scripts was already verified and was not requested
        // again.
        Assert.Equal(1, server.BundleRequests["scripts"]);
    }

    [Fact]
    public void ABundleDamagedOnDiskFailsToLoadWithTheDigestPhrase()
    {
        AdoptServerManifest();
        WaitFor(package.GetDownloadSize(["Core"]).StartDownload());
        // Opened while the file is still intact, so it is the later Load that must notice the
        // damage.
        var reopened = new AssetBundlePackage(package.DataFolder, package.ReadOnlyFolder, key.ExportSubjectPublicKeyInfo());
        Assert.True(reopened.Initialize());
        string file = Path.Combine(package.DataFolder, "scripts");
        var bytes = File.ReadAllBytes(file);
        // XOR with a value other than zero is sure to change the byte, and the file keeps its
        // length, so a size check alone would not find the damage.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(file, bytes);

        var e = Assert.Throws<InvalidDataException>(() => reopened.Load("Lua/Main.lua"));

        Assert.Contains(AssetBundleErrors.DigestMismatchPhrase, e.Message);
        Assert.False(reopened.IsVerified("scripts"));
        // Deleting Extra removes scripts although Core lists it too; config, which is only in
        // Core, stays.
        WaitFor(reopened.DeleteGroupFiles(["Extra"]));
        Assert.False(File.Exists(file));
        Assert.True(File.Exists(Path.Combine(package.DataFolder, "config")));
    }

    [Fact]
    public void AManifestSignedWithAnotherKeyIsRefused()
    {
        // The server's manifest is signed with the fixture's key, so a package that holds this
        // other public key cannot verify it.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var stranger = new AssetBundlePackage(package.DataFolder, package.ReadOnlyFolder, other.ExportSubjectPublicKeyInfo())
        {
            DownloadLocation = package.DownloadLocation,
        };

        var check = stranger.CheckManifest();
        WaitFor(check);

        Assert.Equal(PackageStatus.Failed, check.Status);
        Assert.Contains("signature", check.Error);
        // After a failed check there is nothing to adopt: the call fails as well and the manifest
        // stays null.
        Assert.Equal(PackageStatus.Failed, check.DownloadChanges());
        Assert.Null(stranger.Manifest);
    }
}
