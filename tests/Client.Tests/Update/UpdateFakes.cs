using System.Collections;
using Client.Common;
using Client.Shell;
using Client.Tests.Shell;
using Client.Update;
using Engine;
using LocalServer.HotUpdate;

namespace Client.Tests.Update;

/// <summary>A bundle download that ends, frame by frame, with the outcomes it is given one attempt at a time.</summary>
internal sealed class FakeDownload(long totalBytes, params OperationStatus[] outcomes) : IBundleDownload
{
    private int attempt;
    private int doneFrame = Time.FrameCount + 2;

    public int Retries { get; private set; }

    public OperationStatus Status => IsDone ? outcomes[Math.Min(attempt, outcomes.Length - 1)] : OperationStatus.Processing;

    public bool IsDone => Time.FrameCount >= doneFrame;

    public float Progress => 0f;

    public long DownloadedBytes => Status == OperationStatus.Success ? totalBytes : totalBytes / 2;

    public long TotalSize => totalBytes;

    public string Error => Status == OperationStatus.Failed ? "connection lost" : HotUpdateData.DefaultText;

    public IReadOnlyList<DownloadFileState> Files => [new DownloadFileState("bundle_a", totalBytes, DownloadedBytes)];

    public void RetryUnfinished()
    {
        Retries++;
        attempt++;
        doneFrame = Time.FrameCount + 2;
    }
}

/// <summary>A size query whose downloads are made by a factory, counted.</summary>
internal sealed class FakeSizeQuery(long pendingBytes, Func<IBundleDownload> start) : IDownloadSizeQuery
{
    public int Starts { get; private set; }

    public long PendingBytes => pendingBytes;

    public IReadOnlyList<PendingBundle> Bundles => [new PendingBundle("bundle_a", pendingBytes)];

    public IBundleDownload StartDownload()
    {
        Starts++;
        return start();
    }
}

/// <summary>A version manager whose manifest and configuration updates succeed and whose pending size is set by the test.</summary>
internal sealed class FakeVersionManager : IVersionManager
{
    public FakeSizeQuery Query = new(0, () => new FakeDownload(0, OperationStatus.Success));
    public OperationStatus ManifestResult = OperationStatus.Success;
    public bool Complete = true;
    public string DownloadUrl = "";

    public double CurrentDownloadSpeed => 1048576;

    public bool IsPackageComplete => Complete;

    public IDownloadSizeQuery? PreloadResDownloadSize { get; private set; }

    public string GetDownloadUrl() => DownloadUrl;

    public void SetDownloadUrl(string url) => DownloadUrl = url;

    public void ClearDownloadCache()
    {
    }

    public IEnumerator UpdateManifest(Action<OperationStatus> callback)
    {
        yield return null;
        callback(ManifestResult);
    }

    public IEnumerator UpdateGroupConfigAsset(Action<OperationStatus> callback)
    {
        callback(OperationStatus.Success);
        yield break;
    }

    public void RefreshAllGroupStatus()
    {
    }

    public IEnumerator QueryPreloadDownloadSize()
    {
        PreloadResDownloadSize = Query;
        yield break;
    }
}

/// <summary>
/// The boot sequence with the real update flow, fetching its configuration from a hot-update server
/// of its own, over a fake version manager.
/// </summary>
internal sealed class UpdateScene : IDisposable
{
    public const string DefaultDocument =
        "{\"MinVersion\":\"1.0.0\",\"Version\":\"1.0.0\",\"SvnVersion\":3,\"VDic\":\"{server}/bundles/\",\"DownLoadURL\":\"{server}/hotupdate/app/QorPoker.apk\"}";

    public readonly HotUpdateServer Server;
    public readonly BootScene Boot;
    public readonly FakeVersionManager Versions = new();
    public readonly List<(string Info, float Progress, bool IsDownload, string Size)> Progress = [];

    public UpdateScene(string document = DefaultDocument, int storedRevision = 3, Action<UpdateScene>? prepare = null)
    {
        Server = new HotUpdateServer(document).Start();
        Boot = new BootScene(prepare: _ =>
        {
            BootSeams.Update = BootSeams.DefaultUpdate;
            PointConfigurationAt(Server);
            PrefsStore.SetInt(PrefsKeyNames.DataRevision, storedRevision);
            Manager.VersionManager = Versions;
            QorPokerClient.UpdateProgress = (info, progress, isDownload, size, _) => Progress.Add((info, progress, isDownload, size));
            prepare?.Invoke(this);
        });
    }

    public HotUpdateManager Manager => HotUpdateManager.getInstance();

    /// <summary>Points the configuration location of the current engine at <paramref name="server"/>, through the server override.</summary>
    public static void PointConfigurationAt(HotUpdateServer server)
    {
        PrefsStore.SetString(AppConstants.OverrideProtocolKey, "http://");
        PrefsStore.SetString(AppConstants.OverrideHostKey, server.Authority + "/hotupdate");
        PrefsStore.SetString(AppConstants.OverridePathKey, "/config/");
        PrefsStore.SetInt(AppConstants.OverrideCountKey, 1000);
    }

    public TestEngine Engine => Boot.Engine;

    public Client.UI.Views.TipsDialog? Dialog => Client.UI.Views.QorTipsManager.Instance.Current;

    /// <summary>Runs frames, in real time so that answers from the server arrive, until the condition holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10) =>
        Assert.True(Engine.Host.RunUntil(done, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");

    /// <summary>Frames a configuration fetch the server never answers takes to give up: its budget on the engine's clock.</summary>
    public int FramesPerHeldFetch => (int)MathF.Ceiling(Client.Net.RobustRequestHelper.RobustBudgetSeconds / Engine.Host.FrameStep);

    /// <summary>
    /// With the server holding every configuration request unanswered: runs frames until the condition holds, within the
    /// frames that <paramref name="fetches"/> fetches take to give up on the engine's clock, whatever real time those frames
    /// take. No frame runs while a fetch is out that the server does not hold yet, so that the engine's clock cannot run
    /// a fetch out before its request reached the server; only that is waited for in real time.
    /// </summary>
    public void RunWhileHeldUntil(Func<bool> done, int fetches)
    {
        int maxFrames = fetches * FramesPerHeldFetch + SettleFrames;
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < maxFrames, $"The condition did not hold within {maxFrames} frames.");
            int sent = EndedFetches() + (HotUpdateManager.FetchInProgress ? 1 : 0);
            Assert.True(SpinWait.SpinUntil(() => Server.HeldConfigRequests >= sent, TestEngine.ThreadedWorkPatience),
                $"The server did not take configuration request {sent} within {TestEngine.ThreadedWorkPatience.TotalSeconds} s.");
            Engine.Host.RunFrame();
        }
    }

    public void RunUntilRun() => RunUntil(() => Boot.Current?.Id == (uint)AppState.AppRun);

    public void RunUntilDialog() => RunUntil(() => Dialog is not null);

    /// <summary>Frames beside the fetches' own for the boot and the flow to reach and act on each fetch's end.</summary>
    private const int SettleFrames = 60;

    /// <summary>Fetches ended without a document; with the server holding every request, each ended fetch is one of them.</summary>
    private int EndedFetches() => Boot.Tracking.StartupSteps().Count(s => s.Step == HotUpdateManager.ConfigStep && s.Detail == StartupSteps.Failure);

    /// <summary>The update kinds reported, in order.</summary>
    public List<string> ReportedKinds() =>
        [.. Boot.Tracking.StartupSteps().Where(s => s.Step == HotUpdateManager.UpdateKindStep && s.Detail == HotUpdateManager.Success).Select(s => s.Extra)];

    public void Dispose()
    {
        Boot.Dispose();
        Server.Dispose();
    }
}
