/*
 * Tests how downloaded bundles are checked, repaired, cleared and updated, and how group
 * configurations are taken in. GroupsFixture builds bundles from a small content folder, serves
 * them from its own server, and takes the version manager through its start-up. Nothing advances
 * by itself: downloads and routines move on only while the fixture runs engine frames, so the
 * tests start an action and then wait with RunUntil. The server counts requests per bundle and can
 * be told to stall or corrupt one, and repairs are counted by the warnings they log.
 */
using System.Collections;
using System.Security.Cryptography;
using Client.Common;
using Client.Tests.Shell;
using Client.Update;
using Engine;
using LocalServer.HotUpdate;

namespace Client.Tests.Update;

/// <summary>A version manager over a small content folder whose bundles a hot-update server of the test's own serves.</summary>
internal sealed class GroupsFixture : IDisposable
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("qorpoker-repair-");
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly BundleLayout[] layout;
    /// <summary>
    /// Goes up with each published manifest, so the first one published after the constructor is
    /// version 2.
    /// </summary>
    private int version = 1;

    public GroupsFixture(string groupConfig, Dictionary<string, string> files, params BundleLayout[] layout)
    {
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(content.FullName, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Write("Groups/GroupInfo.json", groupConfig);
        // The group configuration travels in a bundle of its own that belongs to no group, so
        // downloading a group never asks for it.
        this.layout = [.. layout, new BundleLayout("groups", ["Groups"], [])];
        Server.Bundles = BundleBuilder.Build(content.FullName, this.layout, version, key);
        // Must be in place before the manager starts, because the manifest it will fetch is signed
        // with this fixture's own key.
        QorVersionManager.ManifestPublicKey = key.ExportSubjectPublicKeyInfo();
        Manager = QorVersionManager.Instance;
        RunToEnd(Manager.Init());
        Manager.SetDownloadUrl(Server.BaseUrl + HotUpdateServer.BundlePath);
        // The order matters: the manifest tells which bundles exist, the group configuration is
        // itself in one of them, and the group states can be worked out only from both.
        RunToEnd(Manager.UpdateManifest(_ => { }));
        RunToEnd(Manager.UpdateGroupConfigAsset(_ => { }));
        Manager.RefreshAllGroupStatus();
    }

    public HotUpdateServer Server { get; } = new HotUpdateServer("{}").Start();

    /// <summary>
    /// Property initializers run before the constructor body, so the server is already listening
    /// and the engine exists when the bundles are built and the routines are run.
    /// </summary>
    public TestEngine Engine { get; } = new();

    public QorVersionManager Manager { get; }

    public string BundleFile(string name) => Path.Combine(Manager.Package.DataFolder, name);

    /// <summary>
    /// Changes only the content folder. The server goes on serving the earlier bundles until they
    /// are built again.
    /// </summary>
    public void Write(string path, string text)
    {
        string file = Path.Combine(content.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Serves a new manifest version whose group configuration is <paramref name="groupConfig"/>, and takes it in.</summary>
    public void PublishGroupConfig(string groupConfig)
    {
        Write("Groups/GroupInfo.json", groupConfig);
        Server.Bundles = BundleBuilder.Build(content.FullName, layout, ++version, key);
        RunToEnd(Manager.UpdateManifest(_ => { }));
        RunToEnd(Manager.UpdateGroupConfigAsset(_ => { }));
    }

    public void RunToEnd(IEnumerator routine)
    {
        // Starting a routine doesn't finish it; frames have to be run until it is done.
        var running = RoutineHost.StartRoutine(routine);
        RunUntil(() => running.IsDone);
    }

    /// <summary>
    /// Fails the test after 15 seconds, so a condition that never comes true doesn't hang the run.
    /// </summary>
    public void RunUntil(Func<bool> done) =>
        Assert.True(Engine.Host.RunUntil(done, TimeSpan.FromSeconds(15)), "The condition did not hold in time.");

    /// <summary>Downloads the groups and waits until each is verified.</summary>
    public void DownloadGroups(params string[] groups)
    {
        // Queues all groups before waiting, so a bundle shared by several of them is wanted by all
        // at once.
        foreach (var group in groups)
            Manager.Download(group);
        RunUntil(() => groups.All(Manager.IsDownloaded));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
        key.Dispose();
        content.Delete(true);
    }
}

public sealed class BundleRepairTests : IDisposable
{
    private const string Groups = """
        { "allGroup": [ { "GroupName": "A", "IsAutoDownload": true }, { "GroupName": "B", "IsAutoDownload": false },
                        { "GroupName": "C", "IsAutoDownload": false } ],
          "preloadGroup": [ "A" ], "preloadAsset": [], "isCompletePkg": false }
        """;

    /// <summary>
    /// The bundle "shared" belongs to both A and B, so damage to it must affect two groups, while C
    /// stands alone.
    /// </summary>
    private readonly GroupsFixture f = new(Groups,
        new() { ["Lua/A/a.lua"] = "return 'a'", ["Lua/S/s.lua"] = "return 's'", ["Lua/C/c.lua"] = "return 'c'" },
        new BundleLayout("a", ["Lua/A"], ["A"]), new BundleLayout("shared", ["Lua/S"], ["A", "B"]), new BundleLayout("c", ["Lua/C"], ["C"]));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A repair logs one warning with these words, so the length of the list is the number of
    /// repairs so far.
    /// </summary>
    private List<string> Repairs() => f.Engine.Warnings(m => m.Contains("download again", StringComparison.Ordinal));

    /// <summary>
    /// The key is the last segment of the path after the marker, with either kind of slash, so
    /// C:\Game\data\bundles\shared gives shared. Finding a key and recognising corruption are
    /// separate: an empty name is still corrupt but has no key, and an ordinary script error has a
    /// key but isn't corrupt.
    /// </summary>
    [Theory]
    [InlineData("The ASSET BUNDLE IS CORRUPTED (bundle file: shared).", true, "shared")]
    [InlineData("Engine is Unable To Read Asset Bundle: gone (bundle file: C:\\Game\\data\\bundles\\shared).", true, "shared")]
    [InlineData("asset bundle failed verification, path: /data/bundles/a", true, "a")]
    [InlineData("asset bundle is corrupted (bundle file: )", true, null)]
    [InlineData("attempt to call a nil value (bundle file: a)", false, "a")]
    [InlineData("", false, null)]
    public void CorruptionMessagesAreRecognisedInAnyCaseAndNameTheirBundle(string message, bool corrupt, string? key)
    {
        Assert.Equal(corrupt, QorVersionManager.IsAssetBundleCorruptionMessage(message));
        Assert.Equal(key, QorVersionManager.ExtractBundleKeyFromLoadError(message));
    }

    [Fact]
    public void ADamagedBundleIsRepairedOncePerKeyAtATimeAndBothItsGroupsGoToTheFrontOfTheQueue()
    {
        f.DownloadGroups("A", "B");
        // The stalled download of C keeps the queue occupied, so the repaired groups can be seen
        // waiting in it.
        f.Server.SetBundleFault("c", BundleFault.Stall);
        // Only the stalled download gives up soon; later requests keep the default time-out.
        var usual = f.Manager.Package.RequestTimeout;
        f.Manager.Package.RequestTimeout = TimeSpan.FromSeconds(2);
        f.Manager.Download("C");
        // The short time-out may be put back only after the server has seen the request, or the
        // stalled download might start with the usual one.
        f.RunUntil(() => f.Server.BundleRequests.GetValueOrDefault("c") == 1);
        f.Manager.Package.RequestTimeout = usual;
        // The bundle's name is in capitals here, although the manifest has it in small letters, so
        // the match must ignore case.
        string message = $"The {AssetBundleErrors.CorruptedPhrase} ({AssetBundleErrors.BundleMarker} SHARED).";

        f.Manager.TryHandleAssetBundleLoadError(message);
        f.Manager.TryHandleAssetBundleLoadError(message);
        // No frame has run yet, so the damaged file is deleted within the call itself.
        Assert.False(File.Exists(f.BundleFile("shared")));
        f.RunUntil(() => Repairs().Count > 0);
        // B before A is the order that results when A and then B are each put at the front.
        Assert.Equal(["B", "A"], f.Manager.QueuedGroups);
        Assert.False(f.Manager.IsDownloaded("A") || f.Manager.IsDownloaded("B"));
        // Two more frames give the second, identical report a chance to log a repair of its own;
        // it must not.
        f.Engine.Host.RunFrames(2);
        Assert.Single(Repairs());

        f.RunUntil(() => f.Manager.IsDownloaded("A") && f.Manager.IsDownloaded("B"));
        // One request from the first download and one from the repair, although two groups wanted
        // the bundle again.
        Assert.Equal(2, f.Server.BundleRequests["shared"]);

        // With the first repair finished, the same bundle may be repaired again.
        f.Manager.TryHandleAssetBundleLoadError(message);
        f.RunUntil(() => Repairs().Count == 2);
    }

    [Fact]
    public void AMessageThatNamesNoBundleOfTheManifestDeletesNothing()
    {
        f.DownloadGroups("A");
        // The file lies one level above the bundle folder, just where "../prefs.json" would lead.
        string outside = Path.Combine(Path.GetDirectoryName(f.Manager.Package.DataFolder)!, "prefs.json");
        File.WriteAllText(outside, "{}");
        // Covers paths out of the folder, a bare file name, a content folder and a group name.
        // None is a bundle in the manifest, so each must give a warning and no repair.
        foreach (var key in new[] { "../prefs.json", "..\\prefs.json", "prefs.json", "Lua", "B" })
            f.Manager.TryHandleAssetBundleLoadError($"The {AssetBundleErrors.UnreadablePhrase} (bundle file: {key}).");
        f.Engine.Host.RunFrames(3);
        Assert.True(File.Exists(outside));
        Assert.True(f.Manager.IsDownloaded("A"));
        Assert.Empty(Repairs());
        Assert.Equal(5, f.Engine.Warnings(m => m.Contains("which is no bundle", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void AScriptFromABundleDamagedOnDiskFailsIsRepairedAndLoadsAfterTheDownload()
    {
        f.DownloadGroups("A");
        Assert.Equal("return 'a'"u8.ToArray(), f.Manager.ReadScript("Lua/A/a.lua"));
        var bytes = File.ReadAllBytes(f.BundleFile("a"));
        bytes[^3] ^= 0x21;
        File.WriteAllBytes(f.BundleFile("a"), bytes);
        // The script was read once from the good file. Reloading makes the package go back to the
        // disk, where it meets the damage.
        f.Manager.Package.Reload();

        var failure = Assert.ThrowsAny<Exception>(() => f.Manager.ReadScript("Lua/A/a.lua"));
        // Passes on the message as it was thrown, which shows that a real load failure names its
        // bundle in a form the repair understands.
        f.Manager.TryHandleAssetBundleLoadError(failure.Message);
        f.RunUntil(() => Repairs().Count == 1);
        f.RunUntil(() => f.Manager.IsDownloaded("A"));
        Assert.Equal("return 'a'"u8.ToArray(), f.Manager.ReadScript("Lua/A/a.lua"));
        // A script that no bundle contains gives null, unlike one in a damaged bundle, which
        // throws.
        Assert.Null(f.Manager.ReadScript("Lua/A/missing.lua"));
    }

    [Fact]
    public void ClearingGroupsDeletesTheirFilesAndTheyReadAsNotDownloaded()
    {
        f.DownloadGroups("A", "C");
        f.Manager.ClearResByGroupNames(["C"]);
        // Clearing takes effect over some frames, so the file is looked for only after the group
        // reads as not downloaded.
        f.RunUntil(() => !f.Manager.IsDownloaded("C"));
        Assert.False(File.Exists(f.BundleFile("c")));
        Assert.True(f.Manager.IsDownloaded("A"));
    }

    /// <summary>
    /// With one corrupt answer the second request succeeds. With -1 the fault is never lifted, and
    /// the download gives up after 4 requests: the first and three more.
    /// </summary>
    [Theory]
    [InlineData(1, OperationStatus.Success, 2)]
    [InlineData(-1, OperationStatus.Failed, 4)]
    public void APreloadBundleCorruptedInTransitIsDownloadedAgain(int corruptServes, OperationStatus status, int requests)
    {
        // PreloadResDownloadSize is filled by this query, so it has to finish before the download
        // can start.
        f.RunToEnd(f.Manager.QueryPreloadDownloadSize());
        f.Server.SetBundleFault("a", BundleFault.Corrupt);
        var download = f.Manager.PreloadResDownloadSize!.StartDownload();
        f.RunUntil(() =>
        {
            // Checked between frames: once the server has counted the corrupt request, the fault
            // is lifted and the next one gets good bytes.
            if (corruptServes > 0 && f.Server.BundleRequests.GetValueOrDefault("a") >= corruptServes)
                f.Server.SetBundleFault("a", BundleFault.None);
            return download.IsDone;
        });
        Assert.Equal(status, download.Status);
        Assert.Equal(requests, f.Server.BundleRequests["a"]);
        // Only the corrupt bundle is fetched again; the other bundle of the group is asked for
        // once.
        Assert.Equal(1, f.Server.BundleRequests["shared"]);
        if (status == OperationStatus.Success)
            Assert.Equal("return 'a'"u8.ToArray(), f.Manager.ReadScript("Lua/A/a.lua"));
    }

    [Fact]
    public void ThePackageIsCompleteOnlyWithEveryPreloadBundleDownloadedAndVerified()
    {
        Assert.False(f.Manager.IsPackageComplete);
        f.DownloadGroups("A");
        Assert.True(f.Manager.IsPackageComplete);
        // The only preload group is A, which needs both "a" and "shared", so losing one of them is
        // enough. The package notices the missing file after the reload.
        File.Delete(f.BundleFile("shared"));
        f.Manager.Package.Reload();
        Assert.False(f.Manager.IsPackageComplete);
        // Even with the whole folder gone, resetting the directory must leave a package that reads
        // as incomplete and doesn't throw.
        Directory.Delete(f.Manager.Package.DataFolder, true);
        f.Manager.ResetDownloadDirectory();
        Assert.False(f.Manager.IsPackageComplete);
    }

    [Fact]
    public void TheDefaultManifestKeyIsThePublicHalfOfTheLocalHostsDevelopmentKey()
    {
        using var key = LocalServer.LocalServers.DevelopmentSigningKey();
        // The client holds the public key as Base64 text, apart from the host's signing key. If
        // only one of them changed, the client would reject manifests the local host signs.
        Assert.Equal(key.ExportSubjectPublicKeyInfo(), Convert.FromBase64String(QorVersionManager.DevelopmentManifestKey));
    }

    [Fact]
    public void ARunTimeCheckThatFindsNewDataUpdatesTheManifestAndQueuesTheAutomaticGroups()
    {
        // The client has data version 1 and the document offers 2 with the same app version, so
        // the check finds new data and no app update.
        AppData.ChannelData = new QorChannelData { ChannelID = "desktop", Version = "1.0.0", Svn = 1 };
        UpdateScene.PointConfigurationAt(f.Server);
        f.Server.Document = """{ "MinVersion": "1.0.0", "Version": "1.0.0", "SvnVersion": 2, "VDic": "{server}/hotupdate/bundles/" }""";
        Assert.False(f.Manager.IsDownloaded("A"));

        f.Manager.CheckHotUpdateStateInRunTime();
        f.RunUntil(() => f.Manager.runtimeCheckRoutine!.IsDone);
        Assert.Equal(OperationStatus.Success, f.Manager.runtimeCheckStatus);
        f.RunUntil(() => f.Manager.IsDownloaded("A"));
        // B isn't marked for automatic download, so the check must leave it alone.
        Assert.False(f.Manager.IsDownloading("B"));
        // The check fetches the data but leaves the channel's own data number as it was.
        Assert.Equal(1, AppData.ChannelData.Svn);
    }

    [Fact]
    public void ASecondRunTimeCheckStopsTheFirst()
    {
        AppData.ChannelData = new QorChannelData { ChannelID = "desktop", Version = "1.0.0" };
        UpdateScene.PointConfigurationAt(f.Server);
        // A server that doesn't answer keeps the first check waiting, so it is still running when
        // the second begins.
        f.Server.Fault = ConfigFault.NoAnswer;
        f.Manager.CheckHotUpdateStateInRunTime();
        var first = f.Manager.runtimeCheckRoutine!;
        f.Engine.Host.RunFrames(3);
        Assert.False(first.IsDone);
        f.Manager.CheckHotUpdateStateInRunTime(false);
        // No frame runs between the second call and this line, so the first check is stopped
        // inside the call.
        Assert.True(first.IsDone);
        Assert.NotSame(first, f.Manager.runtimeCheckRoutine);
    }
}

/// <summary>
/// Publishes group configurations, one good and the rest malformed, and checks that a bad one is
/// logged while the groups in use stay.
/// </summary>
public sealed class GroupConfigurationTests : IDisposable
{
    private const string Groups = """
        { "allGroup": [ { "GroupName": "A", "IsAutoDownload": true } ], "preloadGroup": [ "A" ], "preloadAsset": [], "isCompletePkg": false }
        """;

    private readonly GroupsFixture f = new(Groups, new() { ["Lua/A/a.lua"] = "return 'a'" }, new BundleLayout("a", ["Lua/A"], ["A"]));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Only the first is accepted, even though it leaves out isCompletePkg. The others have null
    /// lists, null entries, names that are null or absent, an array as the root, or text that isn't
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "allGroup": [ { "GroupName": "N", "IsAutoDownload": true } ], "preloadGroup": [], "preloadAsset": [] }""", true)]
    [InlineData("""{ "allGroup": null }""", false)]
    [InlineData("""{ "allGroup": [ null ] }""", false)]
    [InlineData("""{ "allGroup": [ { "GroupName": null } ] }""", false)]
    [InlineData("""{ "allGroup": [ { "IsAutoDownload": true }, { "GroupName": null } ] }""", false)]
    [InlineData("""{ "allGroup": [], "preloadGroup": null }""", false)]
    [InlineData("""{ "allGroup": [], "preloadAsset": [ null ] }""", false)]
    [InlineData("""[ 1, 2 ]""", false)]
    [InlineData("""not json""", false)]
    public void AWrongGroupConfigurationIsLoggedAndTheGroupsStayAsTheyWere(string config, bool taken)
    {
        Assert.True(f.Manager.HasGroup("A"));
        f.PublishGroupConfig(config);
        // Reads the same configuration a second time, after the publishing has already taken it
        // in, which is why a bad one logs two errors below.
        f.Manager.LoadGroupConfig();

        Assert.Equal(taken, f.Manager.HasGroup("N"));
        // An accepted configuration replaces the groups and doesn't add to them: N appears and A
        // is gone.
        Assert.Equal(!taken, f.Manager.HasGroup("A"));
        Assert.Equal(taken ? 0 : 2, f.Engine.Errors(m => m.Contains("not a group configuration", StringComparison.Ordinal)).Count);
        // A bad configuration must be reported as an error message, with no exception reaching the
        // log.
        Assert.DoesNotContain(f.Engine.Messages, m => m.Type == Engine.LogType.Exception);
    }
}
