/*
 * Checks the speed text and the batch routine of DownloadManager with fakes in place of a server.
 * The constructor installs a fake version manager and a progress recorder before a batch starts.
 * Each batch test then gives StartBatch a FakeSizeQuery, runs engine frames until the dialog or
 * the end appears, and answers the dialog through OnOk. Results are read from the counters, the
 * recorded progress and the fakes' own counts.
 */
using System.Collections;
using Client.Common;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Views;
using Client.Update;
using Engine;

namespace Client.Tests.Update;

public sealed class DownloadManagerTests : IDisposable
{
    private const long MB = 1048576;

    private readonly TestEngine engine = new();
    private readonly List<(float Progress, string Size, string Speed)> shown = [];
    private int ends;
    private int completions;

    public DownloadManagerTests()
    {
        HotUpdateManager.getInstance().VersionManager = new FakeVersionManager();
        QorPokerClient.UpdateProgress = (_, progress, isDownload, size, speed) =>
        {
            Assert.True(isDownload);
            shown.Add((progress, size, speed));
        };
    }

    public void Dispose() => engine.Dispose();

    private static TipsDialog? Dialog => QorTipsManager.Instance.Current;

    /// <summary>
    /// The amount is in megabytes and is divided by the seconds. A unit is used only when the value
    /// is above one, so exactly 1 MB/s reads 1024KB/s. Decimals are cut, not rounded: 1.26 gives
    /// 1.2, and 0.0005 * 1048576 = 524.288 gives 524B/s.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, "1.5MB/s")]
    [InlineData(3f, 2f, "1.5MB/s")]
    [InlineData(1.26f, 1f, "1.2MB/s")]
    [InlineData(0.5f, 1f, "512KB/s")]
    [InlineData(1f, 1f, "1024KB/s")]
    [InlineData(0.0005f, 1f, "524B/s")]
    [InlineData(0f, 1f, "0B/s")]
    public void FormatsTheSpeedInTheLargestUnitAboveOne(float amount, float seconds, string expected) =>
        Assert.Equal(expected, DownloadManager.FormatDownloadSpeed(amount, seconds));

    /// <summary>Starts a batch and counts the ends of the routine the caller waits for.</summary>
    private void StartBatch(FakeSizeQuery query, float sizeMB)
    {
        RoutineHost.StartRoutine(Waiter(DownloadManager.getInstance().DownloadBatch("bundles", query, null, _ => completions++, null, sizeMB, false, null)));
    }

    private IEnumerator Waiter(IEnumerator batch)
    {
        // Waiting on the nested routine means ends rises only once the whole batch, its retries
        // included, has finished.
        yield return RoutineHost.StartRoutine(batch);
        ends++;
    }

    [Fact]
    public void AFailedBatchRetriedFromTheDialogEndsOnceWhenTheRetrySucceeds()
    {
        // The outcomes are used one per attempt, so two retries are needed before the batch can
        // succeed.
        var download = new FakeDownload(2 * MB, OperationStatus.Failed, OperationStatus.Failed, OperationStatus.Success);
        var query = new FakeSizeQuery(2 * MB, () => download);
        StartBatch(query, 2f);

        for (int attempt = 1; attempt <= 2; attempt++)
        {
            engine.RunUntil(() => Dialog is not null);
            Assert.Equal(ClientTexts.DownloadDeclineText, Dialog!.Content);
            Assert.Equal(0, ends);
            QorTipsManager.Instance.Current!.OnOk();
            Assert.Equal(attempt, download.Retries);
        }
        engine.RunUntil(() => ends > 0);
        // The extra frames would expose a second end or completion arriving late.
        engine.Host.RunFrames(10);

        // One start with two retries shows that a retry continues the same download instead of
        // asking the query for a new one.
        Assert.Equal((1, 1, 1), (ends, completions, query.Starts));
        Assert.Null(Dialog);
        Assert.Equal(2, engine.Plain(m => m.StartsWith("Not fully downloaded: bundle_a (connection lost)", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void WithoutANetworkTheRetryStartsTheBatchAgainAndTheFirstRoutineEndsWithIt()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var query = new FakeSizeQuery(2 * MB, () => new FakeDownload(2 * MB, OperationStatus.Success));
        StartBatch(query, 2f);
        // No frame has run yet, so the routine reaches the network check as soon as it is started.
        Assert.Equal(ClientTexts.NetworkErrorMessage, Dialog!.Content);
        engine.Host.RunFrames(5);
        Assert.Equal((0, 0), (ends, query.Starts));

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        QorTipsManager.Instance.Current!.OnOk();
        engine.RunUntil(() => ends > 0);
        engine.Host.RunFrames(10);

        Assert.Equal((1, 1, 1), (ends, completions, query.Starts));
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(2f, true)]
    public void OnlyABatchOfKnownSizeShowsProgressAndSpeed(float sizeMB, bool shows)
    {
        StartBatch(new FakeSizeQuery(2 * MB, () => new FakeDownload(2 * MB, OperationStatus.Success)), sizeMB);

        engine.RunUntil(() => ends > 0);

        Assert.Equal(shows, shown.Count > 0);
        // The fake reports 1 MB of 2 MB while it runs and a Progress of 0, so the 0.5 comes from
        // the byte counts. The fake version manager's speed of exactly 1 MB/s is shown in
        // kilobytes.
        if (shows)
            Assert.Equal((0.5f, "1.00MB/2.00MB", "1024KB/s"), shown[0]);
    }

    [Fact]
    public void ARetryOfASmallBatchSwitchesItsDisplayOff()
    {
        // The batch is announced as 2 MB, which turns the display on, but the download itself
        // holds only half a megabyte.
        var download = new FakeDownload(MB / 2, OperationStatus.Failed, OperationStatus.Success);
        StartBatch(new FakeSizeQuery(MB / 2, () => download), 2f);
        engine.RunUntil(() => Dialog is not null);
        int shownBefore = shown.Count;
        Assert.True(shownBefore > 0);

        QorTipsManager.Instance.Current!.OnOk();
        engine.RunUntil(() => ends > 0);

        Assert.Equal(shownBefore, shown.Count);
    }
}
