/*
 * Checks how the service guards free disk space: a write that would cut into a reserve is refused,
 * one into low space goes ahead with a warning, and an unmeasurable volume does not block writes.
 * SpaceScript or a fault sets what the space class answers, and the manual clock drives the alert
 * interval and the lifetime of cached measurements. Alerts collect in a list shared by the tests'
 * helpers and assertions, so a test calls Settle before reading it. QueryAndWait and EvaluationOf
 * turn the callback calls into blocking ones by running frames.
 */
using Client.Platform;
using static Pym.PymLocalStorage;
using T = Pym.PymTexts.Storage;

namespace Client.Tests.Collect.Storage;

[Collection(StorageCollection.Name)]
public sealed class SpaceGuardTests : StorageFixture
{
    /// <summary>
    /// The thread is stored with the alert so that a test can check where the handler ran.
    /// </summary>
    private readonly List<(SpaceAlert Alert, int Thread)> alerts = [];

    public SpaceGuardTests()
    {
        OnSpaceAlert += a => alerts.Add((a, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Each threshold is a share of the volume, 1% for the reserve and 3% for the warning, but not
    /// less than its fixed minimum. For 1 GiB the reserve is 1%, 10,737,418, while 3% would be
    /// 32,212,254 and the minimum of 33,554,432 wins. At 400 MiB both minimums apply, as they do
    /// for a zero or negative total. The 10 GiB figures lie a few bytes under the exact percentages
    /// because the ratios are floats.
    /// </summary>
    [Theory]
    [InlineData(10_737_418_240L, 107_374_180L, 322_122_540L)]
    [InlineData(1_073_741_824L, 10_737_418L, 33_554_432L)]
    [InlineData(419_430_400L, 8_388_608L, 33_554_432L)]
    [InlineData(0L, 8_388_608L, 33_554_432L)]
    [InlineData(-5L, 8_388_608L, 33_554_432L)]
    public void ReserveAndWarningThresholdFollowTheVolumeSize(long total, long reserve, long warn)
    {
        Assert.Equal(reserve, ComputeWriteReserveBytes(total));
        Assert.Equal(warn, ComputeWarnThresholdBytes(total));
        Assert.Equal(-1f, ComputeAvailableRatio(0, 0));
    }

    [Fact]
    public void AWriteIntoLowSpaceGoesAheadWithAWarning()
    {
        WarmUp();
        // 200,000,000 free bytes lie under the warning threshold of 322,122,540, yet a write of
        // 1,000,000 still leaves the reserve of 107,374,180 untouched. The required amount is
        // payload plus reserve, 108,374,180.
        SpaceScript.Answer(200_000_000, SpaceScript.TenGiB);
        string path = Path.Combine(PersistentRoot, "low.bin");
        Assert.Equal(StorageIoResult.Succeeded(""), WriteAndWait(path, new byte[1_000_000]));
        Assert.True(File.Exists(path));
        Settle();
        var (alert, _) = Assert.Single(alerts);
        Assert.Equal(SpaceAlertLevel.Warning, alert.Level);
        Assert.Equal(T.ReasonLowSpace, alert.Reason);
        Assert.Equal(108_374_180, alert.RequiredBytes);
        Assert.Equal(path, alert.Path);
        Assert.Contains(Warnings, w => w.StartsWith(T.WriteSpaceWarning, StringComparison.Ordinal));

        EvaluationOf(path, 1_000_000, out var eval);
        Assert.True(eval.Allowed);
        Assert.True(eval.IsWarning);
        Assert.False(eval.IsCritical);
        Assert.Equal(200_000_000f / 10_737_418_240f, eval.AvailableRatio);
        Assert.Equal(T.LowSpacePrefix + FormatBytes(200_000_000) + T.LowSpaceMiddle + FormatBytes(322_122_540) + T.LowSpaceSuffix, eval.Message);
    }

    [Fact]
    public void AWriteThatWouldCutIntoTheReserveFailsWithACriticalAlertOnTheMainThread()
    {
        WarmUp();
        // The write needs 108,374,180 bytes, payload plus reserve, and only 100,000,000 are free.
        // The payload alone would fit, so it is the reserve that causes the refusal.
        SpaceScript.Answer(100_000_000, SpaceScript.TenGiB);
        string path = Path.Combine(PersistentRoot, "full.bin");
        // Existing content shows that a refused write leaves its target as it was.
        File.WriteAllText(path, "old bytes");
        ResetMetrics();
        var result = WriteAndWait(path, new byte[1_000_000]);
        Assert.False(result.Success);
        Assert.StartsWith(T.InsufficientSpacePrefix, result.Message);
        Assert.Contains(FormatBytes(108_374_180), result.Message);
        Settle();
        var (alert, thread) = Assert.Single(alerts);
        Assert.Equal(SpaceAlertLevel.Critical, alert.Level);
        Assert.Equal(T.ReasonInsufficientSpace, alert.Reason);
        Assert.Equal(result.Message, alert.Message);
        // The test's own thread runs the frames, so equality means the alert was delivered there
        // and not on the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("old bytes", File.ReadAllText(path));
        Assert.Empty(TempFilesBelow(PersistentRoot));
        Assert.Equal(1, GetMetricsSnapshot().FailedOperations);
        Assert.Contains(Errors, e => e.StartsWith(T.WriteSpaceCritical, StringComparison.Ordinal));
    }

    /// <summary>
    /// The writes fall at 0, 1,000, 1,500 and 3,000 ms. The first warning is alerted, the second is
    /// held back, the critical one passes despite the interval, and the last warning comes exactly
    /// 3,000 ms after the first. So neither the held-back warning nor the critical alert restarts
    /// the interval.
    /// </summary>
    [Fact]
    public void LowSpaceWarningsAreAlertedAtMostEveryThreeSecondsButCriticalOnesAlways()
    {
        WarmUp();
        var clock = UseManualClock();
        string path = Path.Combine(PersistentRoot, "w.bin");
        SpaceScript.Answer(200_000_000, SpaceScript.TenGiB);
        WriteAndWait(path, [1]);
        clock.Advance(1000);
        WriteAndWait(path, [2]);
        SpaceScript.Answer(1_000, SpaceScript.TenGiB);
        clock.Advance(500);
        WriteAndWait(path, [3]);
        SpaceScript.Answer(200_000_000, SpaceScript.TenGiB);
        clock.Advance(1500);
        WriteAndWait(path, [4]);
        Settle();
        Assert.Equal([SpaceAlertLevel.Warning, SpaceAlertLevel.Critical, SpaceAlertLevel.Warning], alerts.Select(a => a.Alert.Level));
        // Every warning is still logged, alerted or not.
        Assert.Equal(3, Warnings.Count(w => w.StartsWith(T.WriteSpaceWarning, StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEmptyWriteIsNotMeasured()
    {
        WarmUp();
        // With 1,000 bytes free, a write with content would be refused, so success here also shows
        // that the check is skipped for an empty one.
        SpaceScript.Answer(1_000, SpaceScript.TenGiB);
        int before = StorageSpaceClass.MeasurementCount;
        string path = Path.Combine(PersistentRoot, "empty.bin");
        Assert.True(WriteAndWait(path, []).Success);
        Assert.Equal(before, StorageSpaceClass.MeasurementCount);
        Assert.True(File.Exists(path));
        Assert.Equal(StorageIoResult.Succeeded(T.NothingToCheck), CheckSpaceBeforeWrite(path, 0));
    }

    [Fact]
    public void BeforeWarmUpASpaceQueryAnswersAtOnceThatNothingIsKnown()
    {
        StorageSpaceSnapshot? snap = null;
        // No frame runs between this call and the assertion, so the callback must be invoked
        // within the call itself.
        QuerySpace(StorageRoot.Persistent, s => snap = s);
        Assert.NotNull(snap);
        var s = snap.Value;
        Assert.Equal((-1L, -1L), (s.AvailableBytes, s.TotalBytes));
        // With an unknown total there is no percentage to take, so the thresholds are the fixed
        // minimums.
        Assert.Equal((8_388_608L, 33_554_432L), (s.EffectiveWriteReserveBytes, s.EffectiveWarnThresholdBytes));
        Assert.False(s.CanWriteSafely);
        Assert.False(s.IsBelowWarnThreshold);
        Assert.Equal(T.NotWarmed, s.Message);
        Assert.Equal(-1f, s.AvailableRatio);
    }

    [Fact]
    public void AVolumeThatCannotBeMeasuredLetsWritesThroughWithASpaceUnknownWarning()
    {
        WarmUp();
        var clock = UseManualClock();
        foreach (var fault in new[] { StorageSpaceFault.Unmeasured, StorageSpaceFault.Throw })
        {
            alerts.Clear();
            StorageSpaceClass.Fault = fault;
            // Drops the measurement cached by the warm-up or the previous pass; otherwise the
            // query could answer from it and never meet the fault. The same is done again before
            // the write.
            InvalidateSpaceCache();
            var snap = QueryAndWait(StorageRoot.Persistent);
            // Unknown space counts as writable and as below the warning threshold at once: writes
            // continue, but the user of the snapshot is still warned.
            Assert.True(snap.CanWriteSafely, fault.ToString());
            Assert.True(snap.IsBelowWarnThreshold);
            Assert.Equal(T.SpaceUnknown, snap.Message);
            Assert.Equal(-1, snap.AvailableBytes);

            InvalidateSpaceCache();
            string path = Path.Combine(PersistentRoot, fault + ".bin");
            Assert.True(WriteAndWait(path, [1, 2]).Success);
            Settle();
            var (alert, _) = Assert.Single(alerts);
            Assert.Equal(SpaceAlertLevel.Warning, alert.Level);
            Assert.Equal(T.ReasonSpaceUnknown, alert.Reason);
            Assert.Equal(T.SpaceUnknown, alert.Message);
            StorageSpaceClass.Fault = StorageSpaceFault.None;
            // Moves past the three-second alert interval; without it the second fault's warning
            // would be held back and the list would stay empty.
            clock.Advance(10_000);
        }
    }

    [Fact]
    public void EveryPathOfTheAppsStorageSharesOneMeasurementFor250Ms()
    {
        WarmUp();
        var clock = UseManualClock();
        SpaceScript.Answer(5_000_000_000, SpaceScript.TenGiB);
        InvalidateSpaceCache();
        // Only the difference from this count matters, since the warm-up may already have
        // measured.
        int before = StorageSpaceClass.MeasurementCount;
        QueryAndWait(StorageRoot.Persistent);
        QueryAndWait(StorageRoot.TemporaryCache);
        EvaluationOf(Path.Combine(PersistentRoot, "deep", "x.bin"), 10, out _);
        EvaluationOf(Path.Combine(TemporaryRoot, "y.bin"), 10, out var eval);
        Assert.Equal(5_000_000_000, eval.AvailableBytes);
        Assert.Equal(before + 1, StorageSpaceClass.MeasurementCount);
        // At 249 ms the cached figures still serve; the further 2 ms make 251 and force a second
        // measurement, even though the query now names the other root.
        clock.Advance(249);
        QueryAndWait(StorageRoot.Persistent);
        Assert.Equal(before + 1, StorageSpaceClass.MeasurementCount);
        clock.Advance(2);
        QueryAndWait(StorageRoot.TemporaryCache);
        Assert.Equal(before + 2, StorageSpaceClass.MeasurementCount);
        Assert.Equal(BuildSpaceCacheKey(PersistentRoot), BuildSpaceCacheKey(Path.Combine(TemporaryRoot, "z")));
    }

    [Fact]
    public void APathOutsideTheAppsFoldersIsKeyedByItsNearestExistingFolder()
    {
        WarmUp();
        string outside = Path.Combine(Path.GetTempPath(), "pym-missing-" + Guid.NewGuid().ToString("N"));
        // This path has 72 missing levels, too many for the search for an existing ancestor, so
        // the key is the path itself. The shallow one has four and is keyed by the temporary
        // folder, without its trailing slash.
        string deep = Path.Combine([outside, .. Enumerable.Range(0, 70).Select(i => "d" + i), "file.bin"]);
        Assert.Equal(deep, BuildSpaceCacheKey(deep));
        string shallow = Path.Combine(outside, "a", "b", "file.bin");
        Assert.Equal(Path.GetTempPath().TrimEnd('/'), BuildSpaceCacheKey(shallow));
    }

    private StorageSpaceSnapshot QueryAndWait(StorageRoot root)
    {
        // Null marks an answer that has not arrived; a default snapshot could not be told from a
        // real one.
        StorageSpaceSnapshot? snap = null;
        QuerySpace(root, s => snap = s);
        RunUntil(() => snap is not null, "the space query");
        return snap!.Value;
    }

    /// <summary>
    /// Evaluates a planned write of the given size without writing anything, and runs frames until
    /// the answer is delivered.
    /// </summary>
    private void EvaluationOf(string path, long payload, out WriteSpaceEvaluation eval)
    {
        WriteSpaceEvaluation? got = null;
        EvaluateWriteSpace(path, payload, e => got = e);
        RunUntil(() => got is not null, "the evaluation");
        eval = got!.Value;
    }
}
