using Engine;

namespace Pym;

/// <summary>What holds the device's performance capture.</summary>
public enum PymPerfCaptureMode
{
    None = 0,
    RegularCollect = 1,
    DeepProfiler = 2,
}

/// <summary>Arbitrates between the collector's regular reports and a deep-profiling capture, once per engine.</summary>
public static class PymPerformanceMode
{
    private static readonly ContextLocal<Holder> modes = new(() => new Holder());

    private sealed class Holder
    {
        public PymPerfCaptureMode mode;
    }

    public static PymPerfCaptureMode CurrentMode => modes.Value.mode;

    public static bool IsDeepProfilerActive => CurrentMode == PymPerfCaptureMode.DeepProfiler;

    public static bool IsRegularCollectActive => CurrentMode == PymPerfCaptureMode.RegularCollect;

    /// <summary>Takes the capture for the regular reports unless the deep profiler holds it.</summary>
    public static bool TryEnterRegularCollect()
    {
        var h = modes.Value;
        if (h.mode == PymPerfCaptureMode.DeepProfiler)
        {
            Debug.LogWarning(PymTexts.QuickDebug.RegularRefused);
            return false;
        }
        h.mode = PymPerfCaptureMode.RegularCollect;
        return true;
    }

    /// <summary>Takes the capture for the deep profiler, pausing the regular reports first.</summary>
    public static bool TryEnterDeepProfiler()
    {
        var h = modes.Value;
        if (h.mode == PymPerfCaptureMode.DeepProfiler) return true;
        if (h.mode == PymPerfCaptureMode.RegularCollect) PymCollecterMgr.OnDeepProfilerPreempt();
        h.mode = PymPerfCaptureMode.DeepProfiler;
        Debug.Log(PymTexts.QuickDebug.DeepEntered);
        return true;
    }

    /// <summary>Releases the deep profiler's hold; the mode returns to none.</summary>
    public static void ExitDeepProfiler()
    {
        var h = modes.Value;
        if (h.mode != PymPerfCaptureMode.DeepProfiler) return;
        h.mode = PymPerfCaptureMode.None;
        PymCollecterMgr.OnDeepProfilerReleased();
        Debug.Log(PymTexts.QuickDebug.DeepExited);
    }

    public static void ExitRegularCollect()
    {
        var h = modes.Value;
        if (h.mode == PymPerfCaptureMode.RegularCollect) h.mode = PymPerfCaptureMode.None;
    }
}
