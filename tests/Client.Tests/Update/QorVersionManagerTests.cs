/*
 * Runs the real QorVersionManager against a local hot-update server that serves signed bundles
 * built from a temporary folder. The constructor does the whole start-up in the order the manager
 * needs: build the bundles, set the public key, Init, set the address, update the manifest, update
 * the group configuration, refresh the group states. Tests then queue groups, often with a fault
 * set on a bundle, and run frames until a progress value or callback arrives. Requests, which
 * reads the server's count per bundle, shows whether a download really went out.
 */
using System.Collections;
using System.Security.Cryptography;
using Client.Common;
using Client.Tests.Shell;
using Client.Update;
using LocalServer.HotUpdate;

namespace Client.Tests.Update;

/// <summary>The asset groups of a small content folder, served by a hot-update server of the test's own.</summary>
public sealed class QorVersionManagerTests : IDisposable
{
    /// <summary>
    /// A and Empty download automatically, B only on request, and only A is preloaded. No bundle
    /// layout names Empty, so that group has nothing to fetch.
    /// </summary>
    private const string GroupConfig = """
        { "allGroup": [ { "GroupName": "A", "IsAutoDownload": true }, { "GroupName": "B", "IsAutoDownload": false },
                        { "GroupName": "Empty", "IsAutoDownload": true } ],
          "preloadGroup": [ "A" ], "preloadAsset": [], "isCompletePkg": false }
        """;

    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("qorpoker-groups-");
    /// <summary>
    /// A fresh key pair for each test: the private half goes to the bundle builder and the public
    /// half to the manager, so the two must come from the same object.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly HotUpdateServer server = new HotUpdateServer("{}").Start();
    private readonly TestEngine engine = new();
    private readonly QorVersionManager manager;

    public QorVersionManagerTests()
    {
        Write("Lua/A/a.lua", "return 'a'");
        Write("Lua/B/b.lua", "return 'b'");
        Write("Groups/GroupInfo.json", GroupConfig);
        // The third layout belongs to no group, because it carries the configuration that defines
        // the groups and is fetched by UpdateGroupConfigAsset.
        server.Bundles = BundleBuilder.Build(content.FullName,
            [new BundleLayout("a", ["Lua/A"], ["A"]), new BundleLayout("b", ["Lua/B"], ["B"]), new BundleLayout("groups", ["Groups"], [])], 1, key);
        QorVersionManager.ManifestPublicKey = key.ExportSubjectPublicKeyInfo();
        manager = QorVersionManager.Instance;
        RunToEnd(manager.Init());
        manager.SetDownloadUrl(server.BaseUrl + HotUpdateServer.BundlePath);
        var statuses = new List<OperationStatus>();
        RunToEnd(manager.UpdateManifest(statuses.Add));
        RunToEnd(manager.UpdateGroupConfigAsset(statuses.Add));
        // Failing here keeps a broken start-up from showing up later as a puzzling group state.
        Assert.Equal([OperationStatus.Success, OperationStatus.Success], statuses);
        manager.RefreshAllGroupStatus();
    }

    public void Dispose()
    {
        // The engine goes first, so that its routines are gone before the server and the folder
        // they depend on.
        engine.Dispose();
        server.Dispose();
        key.Dispose();
        content.Delete(true);
    }

    private void Write(string path, string text)
    {
        string file = Path.Combine(content.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private void RunToEnd(IEnumerator routine)
    {
        var running = RoutineHost.StartRoutine(routine);
        RunUntil(() => running.IsDone);
    }

    /// <summary>
    /// Runs on real time, since answers come from a real server; a condition that never holds fails
    /// the test after 15 seconds.
    /// </summary>
    private void RunUntil(Func<bool> done) =>
        Assert.True(engine.Host.RunUntil(done, TimeSpan.FromSeconds(15)), "The condition did not hold in time.");

    /// <summary>
    /// A bundle that was never requested has no entry and counts as 0.
    /// </summary>
    private int Requests(string bundle) => server.BundleRequests.GetValueOrDefault(bundle);

    /// <summary>
    /// Stalls the bundle's download and gives up on it after a second, while requests made after it keep the
    /// default time-out (a busy machine may take longer than a second to answer them).
    /// </summary>
    private void StallUntilGivenUp(string bundle, Action startDownloads)
    {
        server.SetBundleFault(bundle, BundleFault.Stall);
        var usual = manager.Package.RequestTimeout;
        manager.Package.RequestTimeout = TimeSpan.FromSeconds(1);
        startDownloads();
        // Returns once the stalled request has reached the server, not when it is given up, so
        // callers can still inspect or change the queue. The bundle must not have been requested
        // before, as the count has to be exactly 1.
        RunUntil(() => Requests(bundle) == 1);
        manager.Package.RequestTimeout = usual;
    }

    [Fact]
    public void TheGroupConfigurationComesWithTheManifest()
    {
        Assert.True(manager.HasGroup("A") && manager.IsAutoDownloadGroup("A") && manager.IsPackageInnerGroup("A"));
        Assert.False(manager.IsAutoDownloadGroup("B") || manager.IsPackageInnerGroup("B") || manager.HasGroup("Nope"));
        // With nothing to fetch, Empty reads as downloaded from the start, while A, which has
        // pending content and was never queued, reads as GivenUp.
        Assert.Equal(QorVersionManager.Downloaded, manager.GetDownloadProgress("Empty"));
        Assert.Equal(QorVersionManager.GivenUp, manager.GetDownloadProgress("A"));
        Assert.False(manager.IsDownloading("A"));

        RunToEnd(manager.QueryPreloadDownloadSize());
        Assert.Equal(server.Bundles!.Files["a"].Length, manager.PreloadResDownloadSize!.PendingBytes);
    }

    [Fact]
    public void QueuedGroupsDownloadOneAtATime()
    {
        StallUntilGivenUp("a", () =>
        {
            manager.Download("A");
            manager.Download("B");
            // The second request for A, the empty group and the unknown name must neither add a
            // download nor hold up the queue.
            manager.Download("A");
            manager.Download("Empty");
            manager.Download("Nope");
        });
        engine.Host.RunFrames(5);
        Assert.True(manager.IsDownloading("A") && manager.IsDownloading("B"));
        // B counts as downloading while it only waits its turn; its bundle is not requested until
        // A has ended.
        Assert.Equal(0, Requests("b"));

        RunUntil(() => manager.GetDownloadProgress("B") >= QorVersionManager.Downloaded);
        Assert.Equal(QorVersionManager.GivenUp, manager.GetDownloadProgress("A"));
        // A single request for A shows that a timed-out download is not repeated, unlike one that
        // fails verification, and that queuing A twice had no effect.
        Assert.Equal((1, 1), (Requests("a"), Requests("b")));
        Assert.True(manager.IsDownloaded("B"));
    }

    [Fact]
    public void AGroupThatAlwaysFailsVerificationIsDownloadedFourTimesThenGivenUp()
    {
        server.SetBundleFault("a", BundleFault.Corrupt);
        manager.Download("A");

        RunUntil(() => manager.GetDownloadProgress("A") == QorVersionManager.GivenUp);

        // One first download and three repeats make four requests, with a warning for each repeat.
        // The frames that follow show that no fifth request is sent.
        Assert.Equal(4, Requests("a"));
        engine.Host.RunFrames(10);
        Assert.Equal(4, Requests("a"));
        Assert.Equal(3, engine.Warnings(m => m.Contains("downloading it again")).Count);
    }

    [Fact]
    public void AGroupWithNothingPendingReachesItsEndWithoutADownload()
    {
        manager.EnqueueAutoDownloadGroups();
        RunUntil(() => manager.IsDownloaded("A"));
        Assert.Equal(1, Requests("a"));
        engine.Host.RunFrame();

        manager.Download("A");
        // Queuing a finished group again sets its progress back to 0 until the queue reaches it;
        // it then returns to downloaded with the request count still at 1.
        Assert.Equal(0f, manager.GetDownloadProgress("A"));
        RunUntil(() => manager.IsDownloaded("A"));

        Assert.Equal(1, Requests("a"));
    }

    [Fact]
    public void StoppingAQueuedGroupTakesItOutAndItReadsAsItIs()
    {
        StallUntilGivenUp("a", () =>
        {
            manager.Download("A");
            manager.Download("B");
        });

        manager.StopDownload("B");

        // Once out of the queue, B reads like a group that has pending content and was never
        // queued.
        Assert.Equal(QorVersionManager.GivenUp, manager.GetDownloadProgress("B"));
        Assert.False(manager.IsDownloading("B"));
        // The queue has to run past A, because only then would a B left in it be requested.
        RunUntil(() => manager.GetDownloadProgress("A") == QorVersionManager.GivenUp);
        engine.Host.RunFrames(10);
        Assert.Equal(0, Requests("b"));
    }

    [Fact]
    public void TheShareDownloadedIsOneForAnEmptyGroupAndMinusOneForOneGivenUp()
    {
        server.SetBundleFault("a", BundleFault.Truncate);
        manager.Download("A");
        RunUntil(() => manager.GetDownloadProgress("A") == QorVersionManager.GivenUp);
        var shares = new List<float>();

        manager.GetRealDownloadProgress("Empty", shares.Add);
        manager.GetRealDownloadProgress("A", shares.Add);
        manager.GetRealDownloadProgress("B", shares.Add);
        manager.GetRealDownloadProgress("Nope", shares.Add);
        // Four calls give three answers: an unknown group logs an error and its callback is not
        // called. B, never queued, answers 0 here, although GetDownloadProgress gives GivenUp for
        // such a group.
        RunUntil(() => shares.Count == 3);

        Assert.Equal([1f, QorVersionManager.GivenUp, 0f], shares);
        Assert.Single(engine.Errors(m => m.Contains("Nope")));
    }

    [Fact]
    public void TheDownloadSizeIsAnsweredOnALaterFrame()
    {
        var sizes = new List<float>();

        manager.GetDownloadSize("A", sizes.Add);
        manager.GetDownloadSize("Nope", sizes.Add);
        // Callers may rely on the callback not running inside the call itself.
        Assert.Empty(sizes);
        RunUntil(() => sizes.Count == 1);

        Assert.Equal((float)manager.Package.GetDownloadSize(["A"]).PendingBytes, sizes[0]);
        Assert.True(sizes[0] > 0);
        Assert.Single(engine.Errors(m => m.Contains("Nope")));
    }

    [Fact]
    public void AManifestUpdateStoppedFromOutsideDoesNotBlockTheNext()
    {
        server.SetBundleFault("a", BundleFault.None);
        var statuses = new List<OperationStatus>();
        RoutineHost.StartRoutine(manager.UpdateManifest(statuses.Add));
        // Stops the first update before it can report, so its callback never runs and the single
        // status below belongs to the second update.
        RoutineHost.StopAllRoutines();

        RunToEnd(manager.UpdateManifest(statuses.Add));

        Assert.Equal([OperationStatus.Success], statuses);
    }
}
