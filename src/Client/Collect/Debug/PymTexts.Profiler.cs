namespace Pym;

public static partial class PymTexts
{
    /// <summary>The profiler capture's fixed texts.</summary>
    public static class Profiler
    {
        public const string RunnerObjectName = "PymProfilerLifecycleRunner";
        public const string DefaultRunTag = "lifecycle";
        public const string DefaultUid = "anonymous";
        public const string NotePrefix = "segment#";
        public const string NoteNumberFormat = "D4";
        public const string StartNeedsAddress = "[PymProfiler] profiler capture needs an upload address and an app id";
        public const string StartUnsupported = "[PymProfiler] profiler capture is not available on this device";
        public const string StoppedPrefix = "[PymProfiler] run ";
        public const string StoppedSegments = " stopped after segments: ";
        public const string SegmentFormat = "[PymProfiler] segment {0} ok={1} pending={2} {3}";
        public const string StartArgumentCount = "PymProfilerLifecycleCapture.Start takes two to five arguments";
        public const string Unsupported = "the device profiler is not available";
        public const string NoSession = "none";
    }
}
