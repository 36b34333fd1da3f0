using System.Globalization;
using Engine;
using Scripting.Binding;
using C = Pym.PymTexts.Collector;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>The lag threshold set by the scripts; -1 for automatic.</summary>
    internal static float LagThresholdOverride => S.lagThresholdOverride;

    /// <summary>The target frame rate from the app's setting, else the screen's refresh rate over the vertical-sync count; cached for a second.</summary>
    internal static int ResolveTargetFPS()
    {
        var s = S;
        int target = Application.TargetFrameRate;
        int vSync = QualitySettings.VSyncCount;
        float now = Time.RealtimeSinceStartup;
        if (s.cachedResolvedTargetFps > 0 && target == s.cachedTargetFrameRate && vSync == s.cachedVSyncCount && now - s.cachedRefreshReadAt < 1f)
            return s.cachedResolvedTargetFps;
        int result;
        if (target > 0)
        {
            result = target;
        }
        else
        {
            int refresh = Math.Max(0, (int)FrameTimingCompat.GetScreenRefreshRateHz());
            if (vSync < 1 || refresh < 1) result = refresh < 1 ? 60 : refresh;
            else
            {
                result = refresh / vSync;
                if (result < 1) result = refresh;
            }
        }
        s.cachedResolvedTargetFps = result;
        s.cachedTargetFrameRate = target;
        s.cachedVSyncCount = vSync;
        s.cachedRefreshReadAt = now;
        return result;
    }

    /// <summary>Frames slower than this count as lag: the scripts' threshold, else three frame budgets within 0.05..0.5 s.</summary>
    internal static float GetLagThresholdSeconds(int targetFps)
    {
        var s = S;
        if (s.lagThresholdOverride >= 0f) return s.lagThresholdOverride;
        int t = targetFps;
        if (t < 1) t = ResolveTargetFPS();
        if (t < 1) t = 60;
        return Math.Clamp(LagMultiplier / t, LagMinSec, LagMaxSec);
    }

    /// <summary>Sets the lag threshold (within 0.05..0.5 s); a negative value returns to automatic.</summary>
    [ScriptMember]
    public static void SetLagThreshold(float seconds)
        => S.lagThresholdOverride = seconds >= 0f ? Math.Clamp(seconds, LagMinSec, LagMaxSec) : -1f;

    /// <summary>Starts recording the frames under a label, for a summary line at <see cref="EndSnapshot"/>.</summary>
    [ScriptMember]
    public static void StartSnapshot(string? label)
    {
        var s = S;
        lock (s.snapshotLock)
        {
            if (s.snapshotActive)
            {
                Debug.LogWarning(C.SnapshotRunning + s.snapshotLabel);
                return;
            }
            s.snapshotLabel = label ?? C.DefaultSnapshotLabel;
            s.snapshotSamples.Clear();
            s.snapshotGC0 = GC.CollectionCount(0);
            s.snapshotGC1 = GC.CollectionCount(1);
            s.snapshotGC2 = GC.CollectionCount(2);
            s.snapshotActive = true;
        }
    }

    /// <summary>Ends the running snapshot and logs its label, summary and the garbage collections it saw.</summary>
    [ScriptMember]
    public static void EndSnapshot()
    {
        var s = S;
        string line;
        lock (s.snapshotLock)
        {
            if (!s.snapshotActive)
            {
                Debug.LogWarning(C.SnapshotNotRunning);
                return;
            }
            s.snapshotActive = false;
            int gc0 = GC.CollectionCount(0) - s.snapshotGC0;
            int gc1 = GC.CollectionCount(1) - s.snapshotGC1;
            int gc2 = GC.CollectionCount(2) - s.snapshotGC2;
            line = C.SnapshotLine + s.snapshotLabel + C.SnapshotSeparator + SummariseSnapshot(s.snapshotSamples)
                + C.SnapshotCollections + gc0.ToString(CultureInfo.InvariantCulture)
                + C.SnapshotGen1 + gc1.ToString(CultureInfo.InvariantCulture)
                + C.SnapshotGen2 + gc2.ToString(CultureInfo.InvariantCulture);
        }
        Debug.Log(line);
    }

    private static string SummariseSnapshot(List<FPSSample> samples)
    {
        if (samples.Count < 2) return C.SnapshotTooFew + samples.Count.ToString(CultureInfo.InvariantCulture);
        var first = samples[0];
        var last = samples[^1];
        float span = last.timestamp - first.timestamp;
        int frames = last.frameNumber - first.frameNumber;
        float fps = span > 0.001f ? frames / span : 0f;
        double sum = 0;
        float max = 0f;
        int n = 0, slow = 0;
        foreach (var sample in samples)
        {
            float d = sample.deltaTime;
            if (d <= 0f) continue;
            n++;
            sum += d;
            max = Math.Max(max, d);
            if (d > 0.1f) slow++;
        }
        double average = n > 0 ? sum / n * 1000.0 : 0.0;
        return string.Format(CultureInfo.InvariantCulture, C.SnapshotFormat, fps, frames, span, average, max * 1000f, slow);
    }

    /// <summary>Adds a sample to the running snapshot, if any.</summary>
    internal static void AppendSnapshotSample(State s, float now, int frame, float delta)
    {
        if (!s.snapshotActive) return;
        lock (s.snapshotLock)
        {
            if (s.snapshotActive)
                s.snapshotSamples.Add(new FPSSample { timestamp = now, frameNumber = frame, deltaTime = delta, targetFps = ResolveTargetFPS() });
        }
    }

    /// <summary>The frame figures of a fresh record: no window yet.</summary>
    private static void ZeroFrameAnalysis(CollectInfo info, float reportInterval)
    {
        ZeroAnalysisFields(info, reportInterval);
        info.TotalFramesInPeriod = 0;
    }

    /// <summary>The frame figures of a window whose samples all had no frame time.</summary>
    internal static void ZeroAnalysisFields(CollectInfo info, float reportInterval)
    {
        info.AverageFrameTimeMS = 0f;
        info.P99FrameTimeMS = 0f;
        info.LagFrameCount = 0;
        info.LagFrameRatio = 0f;
        info.FpsJitterCount = 0;
        info.FpsJitterMs = 0f;
        info.JankCount = 0;
        info.BigJankCount = 0;
        info.PeriodSeconds = reportInterval;
        info.FpsMatchRate = -1f;
    }
}
