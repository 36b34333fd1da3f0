/*
 * Exercises the path of a bundle from file format to loaded asset. BundleFormatTests works on
 * bytes in memory: bundle files, signed manifests and permitted names. BundlePackageTests uses a
 * BundleFixture to check the manifest, download, verify and load, and interferes at each stage
 * with changed bytes, short answers, damaged files or a wrong signing key. Most package tests
 * begin with UpdateManifest or DownloadAll, since queries and loads depend on a manifest the
 * package has accepted.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class BundleFormatTests
{
    [Fact]
    public void Bundle_files_round_trip_and_damaged_ones_are_refused()
    {
        // The zero-length asset checks that an empty entry survives the round trip and does not
        // vanish.
        var bytes = BundleFile.Write([new("a/b.txt", "one"u8.ToArray()), new("c.lua", [])]);
        var read = BundleFile.Read(bytes);
        Assert.Equal("one", Encoding.UTF8.GetString(read["a/b.txt"].Span));
        Assert.Equal(0, read["c.lua"].Length);

        // The length must fit exactly: one byte too few and one byte too many are both refused.
        Assert.Throws<InvalidDataException>(() => BundleFile.Read(bytes[..^1]));
        Assert.Throws<InvalidDataException>(() => BundleFile.Read([.. bytes, 0]));
        var wrongMagic = (byte[])bytes.Clone();
        wrongMagic[0] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => BundleFile.Read(wrongMagic));
    }

    [Fact]
    public void A_manifest_opens_only_with_its_signature_intact_and_the_right_key()
    {
        var manifest = new BundleManifest("7", [new BundleInfo("scripts", new string('a', 64), 10, ["base"], ["Lua/Main.lua"])]);
        var envelope = manifest.Sign(BundleFixture.Key);
        var opened = BundleManifest.Open(envelope, BundleFixture.Key);
        Assert.Equal("7", opened.Version);
        Assert.True(opened.Contains("Lua/Main.lua"));

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<InvalidDataException>(() => BundleManifest.Open(envelope, other));
        var text = Encoding.UTF8.GetString(envelope);
        var body = Encoding.UTF8.GetString(manifest.ToJson());
        // The manifest travels as base64 inside the envelope, so the edit is made to the decoded
        // JSON and encoded again. The signature stays as it was and no longer fits the content.
        var forged = Convert.ToBase64String(Encoding.UTF8.GetBytes(body.Replace("\"size\":10", "\"size\":11")));
        var tampered = Encoding.UTF8.GetBytes(text.Replace(Convert.ToBase64String(manifest.ToJson()), forged));
        // Checking the message shows that the signature caused the refusal, and not a parsing
        // error made by the edit.
        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => BundleManifest.Open(tampered, BundleFixture.Key)).Message);
        Assert.Throws<InvalidDataException>(() => BundleManifest.Open("not json"u8, BundleFixture.Key));
    }

    /// <summary>
    /// Bundle names become file names in the data folder, so the manifest's constructor throws on
    /// path separators, parent steps, a leading-dot name and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../cache")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".verified")]
    [InlineData("")]
    public void Bundle_names_that_could_leave_the_data_folder_are_refused(string name) =>
        Assert.Throws<InvalidDataException>(() => new BundleManifest("1", [new BundleInfo(name, new string('a', 64), 1, [], [])]));
}

public class BundlePackageTests
{
    [Fact]
    public void Manifest_update_download_verification_and_counted_loads()
    {
        using var f = new BundleFixture();
        f.UpdateManifest();
        Assert.Equal(f.Manifest.Version, f.Package.Manifest!.Version);
        // A second check finds the stored manifest current and has nothing to fetch.
        Assert.Equal(0, f.Finish(f.Package.CheckManifest()).PendingBytes);

        var query = f.Package.QueryGroupsDownloadSize(["base"]);
        // Bundles come in manifest order, and "art" is included because it belongs to "base" as
        // well as "extra".
        Assert.Equal(["scripts", "art"], query.PendingBundles.Select(b => b.Name));
        Assert.Equal(f.Files["scripts"].Length + f.Files["art"].Length, query.PendingBytes);
        Assert.Equal(query.PendingBytes, query.TotalBytes);
        var download = f.Finish(query.StartDownload());
        Assert.Equal(BundleOperationStatus.Succeed, download.Status);
        Assert.Equal(1f, download.Progress);
        Assert.True(f.Package.IsBundleVerified("scripts"));
        // A verified bundle has a marker file beside it that holds the digest it was checked
        // against.
        Assert.Equal(f.Manifest.FindBundle("scripts")!.Digest, File.ReadAllText(f.BundlePath("scripts") + AssetBundlePackage.VerifiedSuffix));
        Assert.False(f.Package.IsBundleVerified("more"));
        Assert.Equal(0, f.Package.QueryGroupsDownloadSize(["base"]).PendingBytes);
        // "Lua/Main.lua" lies in a bundle already on disk and "Not/listed.txt" is in no bundle, so
        // both add nothing to the download.
        Assert.Equal(["more"], f.Package.QueryAssetsDownloadSize(["More/notes.txt", "Lua/Main.lua", "Not/listed.txt"]).PendingBundles.Select(b => b.Name));

        var first = f.Package.LoadAsset("Lua/Main.lua", typeof(TextAsset))!;
        var second = f.Package.LoadAsset("Lua/Main.lua", typeof(TextAsset))!;
        // Loads of the same asset share one handle and raise its count, so each load needs its own
        // Release. The asset is dropped only when the count falls from 2 through 1 to 0.
        Assert.Same(first, second);
        Assert.Equal((2, "print('main')"), (first.RefCount, ((TextAsset)first.AssetObject!).Text));
        first.Release();
        Assert.True(first.IsValid);
        first.Release();
        Assert.Null(first.AssetObject);
        Assert.Null(f.Package.LoadAsset("Lua/Missing.lua", typeof(TextAsset)));
        // An asset that exists but is not of the requested type gives null, just like a missing
        // one.
        Assert.Null(f.Package.LoadAsset("Lua/Main.lua", typeof(AnimationClip)));
    }

    [Fact]
    public void A_bundle_corrupted_in_transit_arrives_but_fails_its_digest_and_is_deleted()
    {
        using var f = new BundleFixture();
        f.UpdateManifest();
        f.Serve = (name, bytes) =>
        {
            if (name != "scripts") return bytes;
            // The bytes are cloned because the array belongs to the fixture's Files; changing it
            // in place would corrupt the published copy too.
            var changed = (byte[])bytes.Clone();
            changed[^1] ^= 1;
            return changed;
        };
        using var log = new LogCapture();
        // The flipped bit leaves the length unchanged, so the transfer itself counts as a success.
        // The digest check afterwards rejects the file, deletes it and logs a warning.
        Assert.Equal(BundleOperationStatus.Succeed, f.Finish(f.Package.QueryGroupsDownloadSize(["base"]).StartDownload()).Status);
        Assert.False(f.Package.IsBundleVerified("scripts"));
        Assert.False(File.Exists(f.BundlePath("scripts")));
        Assert.True(f.Package.IsBundleVerified("art"));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("scripts"));
    }

    [Fact]
    public void A_truncated_download_fails_and_its_retry_fetches_only_what_is_missing()
    {
        using var f = new BundleFixture();
        f.UpdateManifest();
        int scriptRequests = 0;
        f.Serve = (name, bytes) =>
        {
            if (name == "scripts") Interlocked.Increment(ref scriptRequests);
            // Only the first request for "scripts" is cut to half; the retry gets the full bytes.
            return name == "scripts" && scriptRequests == 1 ? bytes[..(bytes.Length / 2)] : bytes;
        };
        var download = f.Finish(f.Package.QueryGroupsDownloadSize(["base"]).StartDownload());
        Assert.Equal(BundleOperationStatus.Failed, download.Status);
        Assert.Contains("scripts", download.Error);
        Assert.Contains(download.Files, file => file.Url.EndsWith("/scripts") && file.DownloadedSize < file.Size);
        // The partial data must not stand under the bundle's final name, where it could be taken
        // for a finished download.
        Assert.False(File.Exists(f.BundlePath("scripts")));

        // Taken before the retry, this count must be the same afterwards, which proves that the
        // finished "art" was not requested again.
        int artRequests = f.Server.Received.Count(r => r.Path == "/b/art");
        download.RetryUnfinished();
        Assert.Equal(BundleOperationStatus.Succeed, f.Finish(download).Status);
        Assert.Equal(artRequests, f.Server.Received.Count(r => r.Path == "/b/art"));
        Assert.True(f.Package.IsBundleVerified("scripts"));
    }

    [Fact]
    public void Damage_on_disk_after_the_download_fails_the_first_load_of_the_next_process_with_a_corruption_message()
    {
        using var f = new BundleFixture();
        f.DownloadAll();
        var file = f.BundlePath("scripts");
        var bytes = File.ReadAllBytes(file);
        // One changed bit keeps the size the same, and the marker file is left alone, so only a
        // new digest check can find the damage.
        bytes[^2] ^= 0x20;
        File.WriteAllBytes(file, bytes);

        // A new package over the same folder has none of the first one's memory, as after a
        // restart.
        var next = new AssetBundlePackage(f.Package.DataFolder, BundleFixture.PublicKeyPem);
        f.Finish(next.Initialize());
        // This answer rests on the marker file and is still true for the damaged bundle. The
        // digest is computed again at the first load, which then throws.
        Assert.True(next.IsBundleVerified("scripts"));
        var digest = Assert.Throws<BundleLoadException>(() => next.LoadAsset("Lua/Main.lua", typeof(TextAsset)));
        Assert.Contains(BundleLoadException.DigestPhrase, digest.Message);
        Assert.Equal("scripts", digest.BundleName);

        // A missing file is reported with a different phrase from a wrong digest, and the message
        // carries the file's path after a marker.
        File.Delete(f.BundlePath("art"));
        var unreadable = Assert.Throws<BundleLoadException>(() => next.LoadAsset("Art/readme.txt", typeof(TextAsset)));
        Assert.Contains(BundleLoadException.UnreadablePhrase, unreadable.Message);
        Assert.Contains(BundleLoadException.FileMarker + " " + f.BundlePath("art"), unreadable.Message);
        // Trouble with two bundles does not keep the package from loading a third.
        Assert.Equal("more notes", ((TextAsset)next.LoadAsset("More/notes.txt", typeof(TextAsset))!.AssetObject!).Text);
    }

    [Fact]
    public void A_manifest_that_does_not_verify_is_never_used()
    {
        using var f = new BundleFixture();
        f.UpdateManifest();
        var trusted = f.Package.Manifest;
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        f.Publish(BundleFixture.Sample("print('forged')"), other);
        var check = f.Finish(f.Package.CheckManifest());
        // The check sees only that a different version is on offer. The signature is tested once
        // the manifest itself has been downloaded, so the refusal comes from the download.
        Assert.True(check.PendingBytes > 0);
        var download = f.Finish(check.StartDownload());
        Assert.Equal(BundleOperationStatus.Failed, download.Status);
        Assert.Contains("signature", download.Error);
        // The same instance remains in use: a refused manifest does not replace or clear the
        // accepted one.
        Assert.Same(trusted, f.Package.Manifest);

        var stored = Path.Combine(f.Package.DataFolder, AssetBundlePackage.ManifestFileName);
        // Putting the wrongly signed manifest on disk shows that Initialize verifies stored
        // manifests too; it leaves Manifest null and logs one warning.
        File.WriteAllBytes(stored, f.Files[AssetBundlePackage.ManifestFileName]);
        var next = new AssetBundlePackage(f.Package.DataFolder, BundleFixture.PublicKeyPem);
        using var log = new LogCapture();
        f.Finish(next.Initialize());
        Assert.Null(next.Manifest);
        Assert.Single(log.Of(LogType.Warning));
    }

    [Fact]
    public void Deleting_a_group_removes_its_bundles_files_in_the_next_frame()
    {
        using var f = new BundleFixture();
        f.DownloadAll();
        var delete = f.Package.DeleteGroupFiles(["extra"]);
        Assert.False(delete.IsDone);
        // The files are gone as soon as the call returns; only the operation's completion waits
        // for the next frame.
        Assert.False(File.Exists(f.BundlePath("art")));
        Assert.False(File.Exists(f.BundlePath("more") + AssetBundlePackage.VerifiedSuffix));
        Assert.True(f.Package.IsBundleVerified("scripts"));
        f.Host.RunFrame();
        Assert.Equal(BundleOperationStatus.Succeed, delete.Status);
        // "art" is shared, so deleting "extra" also leaves "base" incomplete, while "scripts" is
        // untouched.
        Assert.Equal(["art"], f.Package.GetGroupBundles("base").Where(b => !f.Package.IsBundleVerified(b.Name)).Select(b => b.Name));
        // Group contents come from the manifest, so they are still listed after the files are
        // deleted.
        Assert.Equal(["Art/readme.txt", "More/notes.txt"], f.Package.GetGroupAssets("extra"));
    }

    [Fact]
    public void Asynchronous_loads_finish_in_a_later_frame_and_a_paused_download_starts_nothing()
    {
        using var f = new BundleFixture();
        f.UpdateManifest();
        var download = f.Package.QueryGroupsDownloadSize(["extra"]).StartDownload();
        // Pausing before any frame has run keeps even the first request from being sent.
        download.Pause();
        f.Host.RunFrames(3);
        Assert.False(download.IsDone);
        Assert.DoesNotContain(f.Server.Received, r => r.Path is "/b/art" or "/b/more");
        download.Resume();
        Assert.Equal(BundleOperationStatus.Succeed, f.Finish(download).Status);

        var load = f.Package.LoadAssetAsync("Art/readme.txt", typeof(TextAsset));
        AssetLoadOperation? completed = null;
        // Subscribing after the call is in time, because the operation cannot complete before the
        // next frame.
        load.Completed += op => completed = op;
        Assert.False(load.IsDone);
        f.Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Same(load, completed);
        Assert.Equal(1, load.Handle!.RefCount);
    }
}
