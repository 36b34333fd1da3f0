/*
 * Runs the hot-update part of the client's start-up frame by frame against local HTTP servers and
 * checks where it ends: in the run stage, a retry dialog, a download question or an app-update
 * notice. Each test builds an UpdateScene, whose prepare callback sets faults, preferences and
 * network state before the flow begins, then runs frames until a condition holds. Dialogs are
 * answered through QorTipsManager.Instance.Current, and further frames show how the flow resumes.
 * Results are read from statics such as AppData and PrefsStore and from the recorded tracking
 * events.
 */
using System.Text.Json;
using Client.Common;
using Client.Shell;
using Client.Tests.UI.Ext;
using Client.UI.Views;
using Client.Update;
using Engine;
using LocalServer.HotUpdate;
using LocalServer.Notice;

namespace Client.Tests.Update;

/// <summary>
/// The tests change process-wide state such as Application.InternetReachability, PrefsStore and
/// AppData. xUnit runs the tests of one collection one after another, which keeps them from
/// changing that state under each other.
/// </summary>
[Collection(UpdateNoticeCollection.Name)]
public sealed class UpdateFlowTests
{
    private const float MB = 1048576f;

    /// <summary>
    /// The size is cut to whole bytes, so 4.99 gives 5232394. Without outcomes the download gets a
    /// single Success. The query's Starts count later shows whether the flow began the download.
    /// </summary>
    private static FakeSizeQuery Pending(float sizeMB, params OperationStatus[] outcomes) =>
        new((long)(sizeMB * MB), () => new FakeDownload((long)(sizeMB * MB), outcomes.Length == 0 ? [OperationStatus.Success] : outcomes));

    /// <summary>
    /// With data that is already current the flow still reports one download size, 0, and still
    /// takes the bundle location from the configuration.
    /// </summary>
    [Fact]
    public void TheCurrentDataGoesStraightToTheRunStage()
    {
        using var scene = new UpdateScene();

        scene.RunUntilRun();

        Assert.Equal([nameof(UpdateKind.NotHotUpdate)], scene.ReportedKinds());
        Assert.Equal(scene.Server.BaseUrl + "/bundles/", scene.Versions.DownloadUrl);
        Assert.Null(scene.Dialog);
        var sizes = scene.Boot.Tracking.Events.Where(e => e.Name == HotUpdateManager.DownloadSizeEvent).Select(e => e.Json).ToList();
        Assert.Equal(["{\"size\":0}"], sizes);
    }

    /// <summary>
    /// Pins the border between answer and failure: a 399 still has its body read as a document, a
    /// 400 does not.
    /// </summary>
    [Theory]
    [InlineData(399, true)]
    [InlineData(400, false)]
    public void A399AnswerIsADocumentAnd400IsAFailure(int status, bool received)
    {
        using var scene = new UpdateScene(prepare: s => s.Server.Status = status);

        // The request count rises before the answer has been handled, so the wait also needs the
        // fetch to be over before AppData and the tracking are read.
        scene.RunUntil(() => scene.Server.ConfigRequests >= 1 && !HotUpdateManager.FetchInProgress);

        Assert.Equal(received, AppData.HotUpdateData is not null);
        var failures = scene.Boot.Tracking.StartupSteps().Where(s => s.Step == HotUpdateManager.ConfigStep).ToList();
        Assert.Equal(received ? [] : [(HotUpdateManager.ConfigStep, StartupSteps.Failure, "400")], failures);
    }

    [Theory]
    [InlineData(ConfigFault.ServerError)]
    [InlineData(ConfigFault.NotJson)]
    [InlineData(ConfigFault.NoAnswer)]
    public void WithoutADocumentAfterOneMoreFetchTheRetryDialogRestartsTheFlow(ConfigFault fault)
    {
        using var scene = new UpdateScene(prepare: s => s.Server.Fault = fault);

        // An unanswered fetch gives up on the engine's clock: the start-up fetch and the flow's one more take a fixed
        // number of frames, however long a busy machine takes to run them.
        if (fault == ConfigFault.NoAnswer)
            scene.RunWhileHeldUntil(() => scene.Dialog is not null, fetches: 2);
        else
            scene.RunUntilDialog();

        Assert.Equal(2, scene.Server.ConfigRequests);
        Assert.Equal(ClientTexts.NetworkErrorMessage, scene.Dialog!.Content);
        Assert.Equal((ClientTexts.RetryButtonText, ClientTexts.NetworkCheckButtonText), (scene.Dialog.okText, scene.Dialog.cancelText));
        // The extra text tells the causes apart: the HTTP status of an error answer, the
        // exception's type name for a body that does not parse, and 0 when no status came.
        string detail = fault switch { ConfigFault.ServerError => "500", ConfigFault.NotJson => "ArgumentException", _ => "0" };
        Assert.Contains((HotUpdateManager.ConfigStep, StartupSteps.Failure, detail), scene.Boot.Tracking.StartupSteps());

        // The fault has to be lifted before the button is pressed, since the press leads to the
        // third fetch.
        scene.Server.Fault = ConfigFault.None;
        QorTipsManager.Instance.Current!.OnOk();
        scene.RunUntilRun();
        Assert.Equal(3, scene.Server.ConfigRequests);
    }

    [Fact]
    public void TheCheckNetworkButtonOfTheFailureDialogOpensTheDetectionViewOfferingTheThirdChoice()
    {
        using var scene = new UpdateScene(prepare: s => s.Server.Fault = ConfigFault.ServerError);
        scene.RunUntilDialog();
        _ = new GameObject(Client.UI.Views.UIRoots.MainRootName);
        // Cancel is the check-network button in this dialog, while in the question before a
        // mandatory download it quits.
        QorTipsManager.Instance.Current!.OnCancel();

        var view = EngineObject.FindObjectOfType<QorNetWorkDetectionView>();
        Assert.NotNull(view);
        Assert.True(view.offerChoiceC);
    }

    /// <summary>
    /// One row has a version part that is not a number, the other lacks MinVersion. Both documents
    /// are valid JSON, so the failure comes when the update kind is worked out and is tracked under
    /// that step, not under the fetch.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData(null)]
    public void AVersionThatIsNotADottedNumberOffersTheRetryAndFetchesAgain(string? minVersion)
    {
        string document = minVersion is null
            ? "{\"Version\":\"1.0.0\",\"SvnVersion\":3}"
            : "{\"MinVersion\":\"" + minVersion + "\",\"Version\":\"1.0.0\",\"SvnVersion\":3}";
        using var scene = new UpdateScene(document);

        scene.RunUntilDialog();

        Assert.Null(AppData.HotUpdateData);
        Assert.Equal(ClientTexts.NetworkErrorMessage, scene.Dialog!.Content);
        Assert.Contains(scene.Boot.Tracking.StartupSteps(), s => s.Step == HotUpdateManager.UpdateKindStep && s.Detail == StartupSteps.Failure);
        int requests = scene.Server.ConfigRequests;

        scene.Server.Document = UpdateScene.DefaultDocument;
        QorTipsManager.Instance.Current!.OnOk();
        scene.RunUntilRun();
        Assert.Equal(requests + 1, scene.Server.ConfigRequests);
    }

    /// <summary>
    /// One refused VDic location refuses the whole document, so HotUpdateData stays null. A retry
    /// that gets an acceptable document then sets the bundle location as usual.
    /// </summary>
    [Fact]
    public void ADocumentNamingAPlainBundleLocationOutsideLoopbackOffersTheRetry()
    {
        using var scene = new UpdateScene("{\"MinVersion\":\"1.0.0\",\"Version\":\"1.0.0\",\"SvnVersion\":3,\"VDic\":\"http://bundles.invalid/b/\"}");

        scene.RunUntilDialog();

        Assert.Null(AppData.HotUpdateData);
        Assert.Equal("", scene.Versions.DownloadUrl);
        Assert.Equal(ClientTexts.NetworkErrorMessage, scene.Dialog!.Content);

        scene.Server.Document = UpdateScene.DefaultDocument;
        QorTipsManager.Instance.Current!.OnOk();
        scene.RunUntilRun();
        Assert.Equal(scene.Server.BaseUrl + "/bundles/", scene.Versions.DownloadUrl);
    }

    /// <summary>
    /// The first row is a remote host over plain http, the second a loopback host with another
    /// scheme: being on loopback does not excuse ftp.
    /// </summary>
    [Theory]
    [InlineData("http://", "updates.invalid/hotupdate")]
    [InlineData("ftp://", "127.0.0.1/hotupdate")]
    public void APlainConfigurationLocationOutsideLoopbackIsRefusedWithoutARequest(string protocol, string host)
    {
        using var scene = new UpdateScene(prepare: _ =>
        {
            PrefsStore.SetString(AppConstants.OverrideProtocolKey, protocol);
            PrefsStore.SetString(AppConstants.OverrideHostKey, host);
        });

        scene.RunUntilDialog();

        Assert.Equal(0, scene.Server.ConfigRequests);
        Assert.Null(AppData.HotUpdateData);
        Assert.Equal(ClientTexts.NetworkErrorMessage, scene.Dialog!.Content);
        Assert.Contains(scene.Engine.Errors(), e => e.Contains(host, StringComparison.Ordinal));
        Assert.Contains(scene.Boot.Tracking.StartupSteps(), s => s.Step == HotUpdateManager.ConfigStep && s.Detail == StartupSteps.Failure);
    }

    /// <summary>
    /// The first target is the unspecified address, which is not loopback although many systems
    /// connect it to the local machine; the second is loopback but not http. The port is filled in
    /// at run time because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:{port}/hotupdate/config/desktop.json")]
    [InlineData("ftp://127.0.0.1:{port}/hotupdate/config/desktop.json")]
    public void AConfigurationRedirectedToAPlainLocationOutsideLoopbackIsRefused(string target)
    {
        // A live server with a good document stands at the target, so a redirect that was followed
        // would show in its request count.
        using var elsewhere = new HotUpdateServer(UpdateScene.DefaultDocument).Start();
        string location = target.Replace("{port}", elsewhere.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        using var scene = new UpdateScene(prepare: s =>
        {
            s.Server.Fault = ConfigFault.Redirect;
            s.Server.RedirectLocation = location;
        });

        scene.RunUntilDialog();

        Assert.True(scene.Server.ConfigRequests >= 1);
        Assert.Equal(0, elsewhere.ConfigRequests);
        Assert.Null(AppData.HotUpdateData);
        Assert.Equal("", scene.Versions.DownloadUrl);
        Assert.Equal(ClientTexts.NetworkErrorMessage, scene.Dialog!.Content);
        Assert.Contains(scene.Engine.Errors(), e => e.Contains("Refusing the hot-update configuration from " + location, StringComparison.Ordinal));
        Assert.Contains(scene.Boot.Tracking.StartupSteps(), s => s.Step == HotUpdateManager.ConfigStep && s.Detail == StartupSteps.Failure && s.Extra == "0");
    }

    /// <summary>
    /// The padding alone is MaxConfigBytes long, so the JSON around it takes the document over the
    /// limit. It is well formed and served with status 200, which leaves its size as the reason for
    /// the failure.
    /// </summary>
    [Fact]
    public void AConfigurationDocumentPastTheLimitIsAFailedFetch()
    {
        string huge = "{\"Version\":\"1.0.0\",\"ServerURL\":\"" + new string('x', HotUpdateManager.MaxConfigBytes) + "\"}";
        using var scene = new UpdateScene(document: huge);

        scene.RunUntilDialog();

        Assert.Null(AppData.HotUpdateData);
        Assert.Contains(scene.Boot.Tracking.StartupSteps(), s => s.Step == HotUpdateManager.ConfigStep && s.Detail == StartupSteps.Failure && s.Extra == "200");
    }

    /// <summary>
    /// The question needs both mobile data and at least 5 MB: 5 asks, 4.99 does not, and neither
    /// does 50 over a local network.
    /// </summary>
    [Theory]
    [InlineData(5f, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(4.99f, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(50f, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void MobileDataAsksBeforeALargeDownload(float sizeMB, NetworkReachability network, bool asks)
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: s =>
        {
            s.Versions.Query = Pending(sizeMB);
            Application.InternetReachability = network;
        });

        scene.RunUntil(() => scene.Dialog is not null || scene.Versions.Query.Starts > 0);

        Assert.Equal(asks, scene.Dialog is not null);
        if (asks)
        {
            Assert.Equal(ClientTexts.DownloadSizePrompt("5.00"), scene.Dialog!.Content);
            Assert.Equal(ClientTexts.MandatoryDeclineText, scene.Dialog.cancelText);
            QorTipsManager.Instance.Current!.OnOk();
        }
        scene.RunUntilRun();
        Assert.Equal(1, scene.Versions.Query.Starts);
        Assert.Equal(3, PrefsStore.GetInt(PrefsKeyNames.DataRevision));
        Assert.Contains((HotUpdateManager.DownloadDoneStep, HotUpdateManager.Success, ""), scene.Boot.Tracking.StartupSteps());
    }

    /// <summary>
    /// A revision that is behind counts as a mandatory data update even when there is nothing to
    /// fetch. The new revision goes both to the preferences and to the channel data in memory.
    /// </summary>
    [Fact]
    public void NothingToDownloadStoresTheRevisionAndCompletesWithoutADialog()
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: _ => Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork);

        scene.RunUntilRun();

        Assert.Null(scene.Dialog);
        Assert.Equal(0, scene.Versions.Query.Starts);
        Assert.Equal(3, PrefsStore.GetInt(PrefsKeyNames.DataRevision));
        Assert.Equal(3, AppData.ChannelData!.Svn);
        Assert.Equal([nameof(UpdateKind.MustHotUpdateData)], scene.ReportedKinds());
    }

    [Fact]
    public void DecliningAMandatoryDownloadQuits()
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: s =>
        {
            s.Versions.Query = Pending(20f);
            Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        });
        scene.RunUntilDialog();

        QorTipsManager.Instance.Current!.OnCancel();

        Assert.True(Application.IsQuitting);
        Assert.Equal(2, PrefsStore.GetInt(PrefsKeyNames.DataRevision));
    }

    /// <summary>
    /// Starts the flow by hand with a counting callback, accepts its mandatory download, then calls
    /// HandleUpdateKind with HaveNewerData to get the optional question. The count of 2 shows that
    /// the manager keeps the callback and runs it again after the decline.
    /// </summary>
    [Fact]
    public void DecliningAnOptionalDownloadCompletesAndKeepsTheRevision()
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: s => s.Versions.Query = Pending(20f));
        int completions = 0;
        AppData.ChannelData = new QorChannelData { Version = "1.0.0", Svn = 2 };
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.0.0", Version = "1.0.0", SvnVersion = 3 };
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        RoutineHost.StartRoutine(scene.Manager.StartUpdateFlow(() => completions++));
        scene.RunUntilDialog();
        QorTipsManager.Instance.Current!.OnOk();
        scene.RunUntil(() => completions == 1);

        scene.Manager.HandleUpdateKind(UpdateKind.HaveNewerData, false);
        scene.RunUntilDialog();
        Assert.Equal(ClientTexts.OptionalDeclineText, scene.Dialog!.cancelText);
        QorTipsManager.Instance.Current!.OnCancel();

        Assert.Equal(2, completions);
        Assert.False(Application.IsQuitting);
        var result = scene.Boot.Tracking.Events.Last(e => e.Name == HotUpdateManager.DownloadResultEvent).Json!;
        Assert.Equal(HotUpdateManager.DeclinedResult, JsonDocument.Parse(result).RootElement.GetProperty(HotUpdateManager.ResultKey).GetString());
    }

    /// <summary>
    /// The limit is exclusive: a batch of exactly 0.5 MB gives no progress marked as a download,
    /// one of 0.51 MB does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void OnlyABatchAboveTheSmallThresholdShowsItsSize(float sizeMB, bool shown)
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: s => s.Versions.Query = Pending(sizeMB));

        scene.RunUntilRun();

        var downloads = scene.Progress.Where(p => p.IsDownload).ToList();
        Assert.Equal(shown, downloads.Count > 0);
        // The total stands after the slash. In the 0.5 row the list is empty, so this check passes
        // without looking at a text.
        Assert.All(downloads, d => Assert.EndsWith("/0.51MB", d.Size));
    }

    /// <summary>
    /// MinVersion 1.0.0 with Version 1.1.0 makes the app update optional. HaveNewerApp is reported
    /// only once the notice is closed, and the flow then goes on to the data check, which adds
    /// NotHotUpdate.
    /// </summary>
    [Fact]
    public void AnOptionalAppUpdateShowsTheServedNoticeAndClosingItEndsTheRoutine()
    {
        using var notices = new NoticeServer().Start();
        // Both addresses point at the one local server, so it does not matter which is picked.
        // They are set before the scene starts the flow that uses them.
        UpdateNoticeSettings.ProductionBaseUrl = notices.BaseUrl;
        UpdateNoticeSettings.TestBaseUrl = notices.BaseUrl;
        using var scene = new UpdateScene("{\"MinVersion\":\"1.0.0\",\"Version\":\"1.1.0\",\"SvnVersion\":3}");
        scene.RunUntil(() => UpdateTipsManager.Current is not null);
        var view = UpdateTipsManager.Current!;
        Assert.False(view.Forced);
        Assert.Equal("A new version is out", view.titleLabel!.text);
        Assert.Equal("The new version brings new tables.\nUpdate it from the store.", view.contentLabel!.text);
        Assert.Single(notices.Queries);
        Assert.Empty(scene.ReportedKinds());

        view.OnClose();
        scene.RunUntilRun();

        Assert.Equal([nameof(UpdateKind.HaveNewerApp), nameof(UpdateKind.NotHotUpdate)], scene.ReportedKinds());
    }

    /// <summary>
    /// MinVersion 2.0.0 forces the update: the download button opens the store address but leaves
    /// the notice up and the flow waiting.
    /// </summary>
    [Fact]
    public void AMandatoryAppUpdateNeverCompletes()
    {
        var opened = new List<string>();
        // Nothing is expected to listen on port 1, so the notice cannot be fetched and the view
        // shows the built-in AppUpdateMessage.
        UpdateNoticeSettings.ProductionBaseUrl = UpdateNoticeSettings.TestBaseUrl = "http://127.0.0.1:1";
        using var scene = new UpdateScene("{\"MinVersion\":\"2.0.0\",\"Version\":\"2.0.0\",\"SvnVersion\":3,\"DownLoadURL\":\"https://store.example/app\"}",
            prepare: _ => Application.OpenUrlHandler = opened.Add);
        scene.RunUntil(() => UpdateTipsManager.Current is not null);

        var view = UpdateTipsManager.Current!;
        Assert.True(view.Forced);
        view.OnDownload();
        scene.Engine.Host.RunFrames(200);

        Assert.NotEqual((uint)AppState.AppRun, scene.Boot.Current!.Id);
        Assert.Same(view, UpdateTipsManager.Current);
        Assert.Equal(["https://store.example/app"], opened);
        Assert.Equal(ClientTexts.AppUpdateMessage, view.contentLabel!.text);
        Assert.Empty(scene.ReportedKinds());
    }

    /// <summary>
    /// A failed manifest does not block the start: the client runs on revision 2 and leaves it
    /// stored. The tracked 3/2 is the served revision over the stored one.
    /// </summary>
    [Fact]
    public void AFailedManifestUpdateStartsWithTheDataAtHand()
    {
        using var scene = new UpdateScene(storedRevision: 2, prepare: s => s.Versions.ManifestResult = OperationStatus.Failed);

        scene.RunUntilRun();

        Assert.Contains((HotUpdateManager.DataUpdateStep, StartupSteps.Failure, "3/2"), scene.Boot.Tracking.StartupSteps());
        Assert.Equal(2, PrefsStore.GetInt(PrefsKeyNames.DataRevision));
    }

    /// <summary>
    /// The server keeps its fault, so the run stage cannot be reached through a good document from
    /// it. The message has to end the flow, and it also removes the stored override keys.
    /// </summary>
    [Fact]
    public void ClearingTheServerOverrideEndsTheFlowWithoutAnUpdate()
    {
        using var scene = new UpdateScene(prepare: s => s.Server.Fault = ConfigFault.BadRequest);
        scene.RunUntilDialog();

        scene.Boot.Network.RaiseDetection("{\"action\":\"default_server\"}");

        scene.RunUntilRun();
        Assert.False(PrefsStore.HasKey(AppConstants.OverrideCountKey));
        Assert.False(PrefsStore.HasKey(AppConstants.OverrideHostKey));
    }
}
