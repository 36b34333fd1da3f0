using System.Globalization;
using Engine;
using Scripting.Binding;
using C = Pym.PymTexts.Collector;

namespace Pym;

/// <summary>
/// The collector's component: it samples every frame into a ring of <see cref="PymCollecterMgr.SampleCapacity"/>
/// samples, computes the frame figures of each report window, and hears the app's pause and focus changes.
/// Scripts look it up on the collector's scene object and may run its frame step or restart its report clock.
/// </summary>
[ScriptClass]
public sealed class PymCollecterComponent : Behaviour
{
    private const int Capacity = PymCollecterMgr.SampleCapacity;

    private readonly FPSSample[] sampleBuffer = new FPSSample[Capacity];
    private readonly PymCollecterMgr.State state = PymCollecterMgr.Current;
    private int sampleWriteIndex;
    private int sampleCount;
    private int windowStartIdx = -1;

    // Samples written since the component was made, and the number of the sample at the last window's start.
    private long samplesWritten;
    private long windowStartNumber;
    private bool appPaused;
    private bool discardNextSampleAfterResume;

    /// <summary>Frames seen by the component.</summary>
    internal int frameCount;

    /// <summary>Real time of the last report tick (or reset).</summary>
    internal float lastReportTime;

    internal int SampleCount => sampleCount;

    internal int SampleWriteIndex => sampleWriteIndex;

    internal int WindowStartIdx => windowStartIdx;

    internal bool AppPaused => appPaused;

    internal bool DiscardNextSample => discardNextSampleAfterResume;

    internal ref FPSSample Slot(int index) => ref sampleBuffer[index];

    /// <summary>Puts the samples into the ring from slot 0, as if they were the only frames sampled so far.</summary>
    internal void LoadSamples(ReadOnlySpan<FPSSample> samples)
    {
        ClearRing();
        foreach (var sample in samples)
        {
            sampleBuffer[sampleWriteIndex] = sample;
            sampleWriteIndex = (sampleWriteIndex + 1) % Capacity;
            if (sampleCount < Capacity) sampleCount++;
            samplesWritten++;
        }
    }

    /// <summary>The per-frame step; the scripts may call it too.</summary>
    [ScriptMember]
    public void FrameStep()
    {
        var s = state;
        if (s.isShutDown || s.collectPaused) return;
        frameCount++;
        if (frameCount <= PymCollecterMgr.SkipFrame) return;
        SampleFrame();
    }

    /// <summary>Restarts the report clock.</summary>
    [ScriptMember]
    public void ResetReportClock() => lastReportTime = Time.RealtimeSinceStartup;

    protected override void Update() => FrameStep();

    protected override void OnApplicationPause(bool paused) => HandleAppPauseOrFocusChange(paused);

    protected override void OnApplicationFocus(bool focused) => HandleAppPauseOrFocusChange(!focused);

    protected override void OnDestroy() => PymCollecterMgr.OnComponentDestroyed(this);

    internal void SampleFrame()
    {
        if (appPaused) return;
        float now = Time.RealtimeSinceStartup;
        int frame = Time.FrameCount;
        float delta = Time.UnscaledDeltaTime;
        if (discardNextSampleAfterResume)
        {
            discardNextSampleAfterResume = false;
            lastReportTime = now;
            return;
        }
        ref var slot = ref sampleBuffer[sampleWriteIndex];
        slot.timestamp = now;
        slot.frameNumber = frame;
        slot.deltaTime = delta;
        slot.targetFps = PymCollecterMgr.ResolveTargetFPS();
        sampleWriteIndex = (sampleWriteIndex + 1) % Capacity;
        if (sampleCount < Capacity) sampleCount++;
        samplesWritten++;
        var s = state;
        if (s.snapshotActive) PymCollecterMgr.AppendSnapshotSample(s, now, frame, delta);
        PymCollecterMgr.MaybeRefreshBatteryCache(now);
        if (s.requestImmediateReport || now - lastReportTime >= s.reportInterval)
            PymCollecterMgr.ReportTick(this, now);
    }

    /// <summary>Empties the ring and makes the next sampled frame only restart the report clock.</summary>
    internal void PrepareResumeAfterPause()
    {
        ClearRing();
        discardNextSampleAfterResume = true;
        lastReportTime = Time.RealtimeSinceStartup;
    }

    internal void HandleAppPauseOrFocusChange(bool paused)
    {
        if (paused == appPaused) return;
        ClearRing();
        appPaused = paused;
        if (!paused)
        {
            discardNextSampleAfterResume = true;
            lastReportTime = Time.RealtimeSinceStartup;
        }
        state.requestImmediateReport = false;
    }

    private void ClearRing()
    {
        sampleWriteIndex = 0;
        sampleCount = 0;
        windowStartIdx = -1;
    }

    private int OldestSlot => sampleCount >= Capacity ? sampleWriteIndex : 0;

    /// <summary>Computes the frame figures of the window that ends now and began one report interval ago.</summary>
    internal bool CalculateTrueFPS()
    {
        var s = state;
        var info = s.collectInfo;
        if (info is null) return false;
        float threshold = lastReportTime - s.reportInterval;
        int start;
        int end;
        if (sampleCount == 0)
        {
            start = end = 0;
        }
        else
        {
            // Once a full ring of samples has been written since the last window's start, that slot holds a
            // recent sample: the search starts at the oldest surviving one instead.
            bool startSurvives = windowStartIdx >= 0 && samplesWritten - windowStartNumber < Capacity;
            int search = startSurvives ? windowStartIdx : OldestSlot;
            start = -1;
            for (int i = 0; i < sampleCount; i++)
            {
                int slot = (search + i) % Capacity;
                if (sampleBuffer[slot].timestamp >= threshold)
                {
                    start = slot;
                    break;
                }
            }
            if (start < 0) start = OldestSlot;
            end = (sampleWriteIndex + Capacity - 1) % Capacity;
        }
        int span = (end - start + Capacity) % Capacity;
        if (span < 1)
        {
            Debug.LogWarning(C.WindowTooShort);
            return false;
        }
        float dt = sampleBuffer[end].timestamp - sampleBuffer[start].timestamp;
        int frames = sampleBuffer[end].frameNumber - sampleBuffer[start].frameNumber;
        if (dt < 0f || frames < 0)
        {
            Debug.LogWarning(C.WindowBackwards + dt.ToString(CultureInfo.InvariantCulture) + C.WindowBackwardsFrames + frames.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (dt < 0.001f) return false;
        info.CurrentFPS = PymCollecterMgr.RoundToInt(frames / dt);
        info.TargetFPS = PymCollecterMgr.ResolveTargetFPS();
        info.TotalFramesInPeriod = span + 1;
        AnalyzeFrameTimes(start, end);
        windowStartIdx = start;
        windowStartNumber = samplesWritten - 1 - span;
        // Formatted in place: only the line itself is made, and only when the log keeps it.
        if (Debug.Logger.IsLogTypeAllowed(LogType.Log))
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"{C.WindowLine}{s.reportInterval}{C.WindowFrames}{frames}{C.WindowFps}{info.CurrentFPS}{C.WindowAverage}{info.AverageFrameTimeMS:0.##}{C.WindowP99}{info.P99FrameTimeMS:0.##}{C.WindowLag}{info.LagFrameCount}"));
        return true;
    }

    /// <summary>The frame-time figures over the ring slots start..end (inclusive, wrapping); samples without a frame time are skipped.</summary>
    internal void AnalyzeFrameTimes(int start, int end)
    {
        var s = state;
        var info = s.collectInfo;
        if (info is null) return;
        float lagThreshold = PymCollecterMgr.GetLagThresholdSeconds(info.TargetFPS);
        int n = 0, lag = 0, jank = 0, bigJank = 0, jitter = 0;
        double sumSquares = 0, sum = 0, weighted = 0;
        float max = 0f;
        int firstTarget = 0;
        bool mixed = false;
        int count = (end - start + Capacity) % Capacity + 1;
        for (int i = 0; i < count; i++)
        {
            ref var sample = ref sampleBuffer[(start + i) % Capacity];
            float d = sample.deltaTime;
            if (d <= 0f) continue;
            int h = sample.targetFps;
            if (h < 1) h = PymCollecterMgr.ResolveTargetFPS();
            if (h < 1) h = 60;
            float budget = 1f / h;
            n++;
            if (d > lagThreshold) lag++;
            if (d > PymCollecterMgr.JankThresholdSec) jank++;
            if (d > PymCollecterMgr.BigJankThresholdSec) bigJank++;
            float deviation = d - budget;
            if (Math.Abs(deviation) > Math.Max(0.25f * budget, 0.008f)) jitter++;
            sumSquares += (double)deviation * deviation;
            sum += d;
            weighted += (double)d * h;
            if (d > max) max = d;
            if (n == 1) firstTarget = h;
            else if (h != firstTarget) mixed = true;
        }
        if (n == 0)
        {
            PymCollecterMgr.ZeroAnalysisFields(info, s.reportInterval);
            return;
        }
        info.LagFrameCount = lag;
        info.LagFrameRatio = (float)lag / n;
        info.AverageFrameTimeMS = (float)(sum / n * 1000.0);
        info.P99FrameTimeMS = max * 1000f;
        info.JankCount = jank;
        info.BigJankCount = bigJank;
        info.FpsJitterCount = jitter;
        info.FpsJitterMs = (float)(Math.Sqrt(sumSquares / n) * 1000.0);
        info.PeriodSeconds = s.reportInterval;
        float matchTarget = firstTarget;
        if (mixed)
        {
            matchTarget = info.TargetFPS;
            if (weighted > 0 && sum > 0) matchTarget = (float)(weighted / sum);
        }
        info.FpsMatchRate = matchTarget <= 0f || info.CurrentFPS < 0
            ? -1f
            : Math.Clamp(info.CurrentFPS / matchTarget * 100f, 0f, 100f);
    }
}
