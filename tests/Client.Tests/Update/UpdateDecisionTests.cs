/*
 * Covers how HotUpdateManager chooses an update kind and which configuration documents it accepts.
 * Decision tests set the channel data and the document directly in AppData, then call
 * DecideUpdateKind. Document tests pass raw JSON through Receive, as if the server had answered
 * with status 200, then look at AppData, at the address given to the fake version manager and at
 * the logged errors. The channel data must be set before Receive, because its ManifestKey affects
 * whether a bundle address is accepted.
 */
using Client.Common;
using Client.Net;
using Client.Tests.Shell;
using Client.Update;

namespace Client.Tests.Update;

public sealed class UpdateDecisionTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly FakeVersionManager versions = new();

    public UpdateDecisionTests() => HotUpdateManager.getInstance().VersionManager = versions;

    public void Dispose() => engine.Dispose();

    private static HotUpdateManager Manager => HotUpdateManager.getInstance();

    private static void Receive(string body) =>
        Manager.OnHotUpdateConfigReceived(new HttpResponse { StatusCode = 200, Body = System.Text.Encoding.UTF8.GetBytes(body) });

    /// <summary>
    /// An app below the minimum must be updated, whatever the revisions; one between minimum and
    /// newest only has a newer app on offer. At equal versions, where 1.2 equals 1.2.0, a revision
    /// that differs in either direction means a data update. An app ahead of the server, 1.3.0
    /// against 1.2.9, ignores the revisions. The minimum revision changes nothing, as 99 and -7
    /// show.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", "1.1.0", 5, 5, 0, UpdateKind.HaveNewerApp)]
    [InlineData("1.0.0", "1.0.1", "1.1.0", 5, 5, 0, UpdateKind.MustUpdateAPP)]
    [InlineData("1.0.0", "1.0.1", "1.1.0", 5, 6, 0, UpdateKind.MustUpdateAPP)]
    [InlineData("1.2.0", "1.0.0", "1.2", 5, 5, 0, UpdateKind.NotHotUpdate)]
    [InlineData("1.2.0", "1.0.0", "1.2.0", 6, 5, 0, UpdateKind.MustHotUpdateData)]
    [InlineData("1.2.0", "1.0.0", "1.2.0", 4, 5, 0, UpdateKind.MustHotUpdateData)]
    [InlineData("1.3.0", "1.0.0", "1.2.9", 4, 5, 0, UpdateKind.NotHotUpdate)]
    [InlineData("1.2.0", "1.0.0", "1.2.0", 5, 5, 99, UpdateKind.NotHotUpdate)]
    [InlineData("1.2.0", "1.0.0", "1.2.0", 6, 5, -7, UpdateKind.MustHotUpdateData)]
    public void DecidesTheKindFromVersionsAndRevisions(string app, string min, string newest, int svn, int serverSvn, int minSvn, UpdateKind expected)
    {
        AppData.ChannelData = new QorChannelData { Version = app, Svn = svn };
        AppData.HotUpdateData = new HotUpdateData { MinVersion = min, Version = newest, SvnVersion = serverSvn, MinSvnVersion = minSvn };

        Assert.Equal(expected, Manager.DecideUpdateKind());
    }

    [Fact]
    public void AnIncompletePackageIsADataUpdateWhateverRevisionIsStored()
    {
        AppData.ChannelData = new QorChannelData { Version = "1.2.0", Svn = 5 };
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.0.0", Version = "1.2.0", SvnVersion = 5 };
        // Versions and revisions match, so the completeness flag alone decides between the two
        // results.
        versions.Complete = false;
        Assert.Equal(UpdateKind.MustHotUpdateData, Manager.DecideUpdateKind());
        versions.Complete = true;
        Assert.Equal(UpdateKind.NotHotUpdate, Manager.DecideUpdateKind());
    }

    [Fact]
    public void LocalHotfixAlwaysUpdatesTheDataFromTheLocalLocation()
    {
        QorLocalHotfix.isLocalHotfix = true;
        AppData.ChannelData = new QorChannelData { Version = "1.0.0", Svn = 5 };

        // Without local hotfix, a minimum of 9.0.0 against app 1.0.0 would demand an app update,
        // and the equal revisions would give no reason for a data update.
        Receive("{\"MinVersion\":\"9.0.0\",\"Version\":\"9.0.0\",\"SvnVersion\":5,\"VDic\":\"https://cdn.example/bundles/\"}");

        Assert.Equal(UpdateKind.MustHotUpdateData, Manager.DecideUpdateKind());
        Assert.Equal(UpdateKind.MustHotUpdateData, Manager.DecideDataUpdate());
        // The address in the document is replaced by the local one before it is stored and passed
        // on.
        Assert.Equal("http://127.0.0.1:18480/dev/qorpoker/bundles/", AppData.HotUpdateData!.VDic);
        Assert.Equal(AppData.HotUpdateData.VDic, versions.DownloadUrl);
        Assert.Equal("http://127.0.0.1:18480/dev/hotfix/config.json", Util.GetHotUpdateConfigUrl());
    }

    /// <summary>
    /// Makes a valid ManifestKey: the base64 text of a new public key. The private half is
    /// discarded, since these tests verify no manifest.
    /// </summary>
    private static string DeploymentKey()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    [Fact]
    public void AReceivedDocumentReplacesTheLastAndKeepsDefaultsForWhatItLacks()
    {
        // The document points to another machine, so it would be refused without a manifest key in
        // the channel data.
        AppData.ChannelData = new QorChannelData { ManifestKey = DeploymentKey() };
        AppData.HotUpdateData = new HotUpdateData { Version = "0.1" };

        // Two byte order marks lead the text and must be skipped before parsing; the unknown field
        // is ignored.
        Receive("\uFEFF\uFEFF{\"Version\":\"2.0\",\"SvnVersion\":12,\"VDic\":\"https://cdn.example/b/\",\"Unknown\":1}");

        var data = AppData.HotUpdateData;
        Assert.Equal(("2.0", 12, "https://cdn.example/b/"), (data.Version, data.SvnVersion, data.VDic));
        // Missing fields take their defaults, not the values of the earlier document, because a
        // new object replaces it.
        Assert.Equal((HotUpdateData.DefaultText, HotUpdateData.DefaultText, 0), (data.MinVersion, data.DownLoadURL, data.MinSvnVersion));
        Assert.Equal("https://cdn.example/b/", versions.DownloadUrl);
        // The text leaves out VDic, so it cannot be used to check the bundle address.
        Assert.Equal("MinVersion: , Version: 2.0, ServerURL: , BDicPath: , MinSvnVersion: 0, SvnVersion: 12, DownLoadURL: ", data.ToString());
    }

    /// <summary>
    /// The cases are a wrong root type, text that is not JSON, a wrong field type, plain http to
    /// another host, and a scheme other than http or https, which is refused even on loopback.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("<html></html>")]
    [InlineData("{\"SvnVersion\":\"twelve\"}")]
    [InlineData("{\"VDic\":\"http://cdn.example/bundles/\"}")]
    [InlineData("{\"VDic\":\"ftp://127.0.0.1/bundles/\"}")]
    public void AnUnreadableOrUntrustedDocumentIsNotKept(string body)
    {
        var earlier = new HotUpdateData { Version = "0.1" };
        AppData.HotUpdateData = earlier;

        Receive(body);

        Assert.Same(earlier, AppData.HotUpdateData);
        // Each refusal logs two errors, and the first quotes the body received.
        Assert.Equal(2, engine.Errors().Count);
        Assert.Contains(body, engine.Errors()[0]);
    }

    [Fact]
    public void BundlesOffThisMachineNeedAManifestKeyOfTheirOwn()
    {
        const string Remote = "{\"SvnVersion\":4,\"VDic\":\"https://cdn.example/bundles/\"}";
        AppData.ChannelData = new QorChannelData();
        Assert.True(QorVersionManager.UsesDevelopmentKey);

        // With only the development key, a remote address is refused as a whole: no document is
        // kept and no address is set.
        Receive(Remote);
        Assert.Null(AppData.HotUpdateData);
        Assert.Equal("", versions.DownloadUrl);
        Assert.Contains("set ManifestKey in the channel data (Config/QorChannelData)", engine.Errors()[0]);

        // A loopback address is accepted with the development key.
        Receive("{\"SvnVersion\":4,\"VDic\":\"http://127.0.0.1:9/bundles/\"}");
        Assert.Equal("http://127.0.0.1:9/bundles/", versions.DownloadUrl);

        string key = DeploymentKey();
        AppData.ChannelData = new QorChannelData { ManifestKey = key };
        Assert.False(QorVersionManager.UsesDevelopmentKey);
        Assert.Equal(key, Convert.ToBase64String(QorVersionManager.ManifestPublicKey));
        // The same document that was refused above is accepted once the channel data carries a
        // key.
        Receive(Remote);
        Assert.Equal("https://cdn.example/bundles/", versions.DownloadUrl);

        AppData.ChannelData = new QorChannelData { ManifestKey = "not a key!" };
        // A key that cannot be decoded counts as none, so the development key is in use again and
        // an error is logged.
        Assert.True(QorVersionManager.UsesDevelopmentKey);
        Assert.Contains(engine.Errors(), e => e.Contains("ManifestKey is not base64", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://cdn.example/bundles/", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]:9/x", true)]
    [InlineData("http://cdn.example/bundles/", false)]
    [InlineData("http://10.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("bundles/", false)]
    public void OnlyHttpsOrLoopbackIsAnAuthenticatedLocation(string url, bool trusted) =>
        Assert.Equal(trusted, HotUpdateManager.IsAuthenticatedLocation(url));
}
