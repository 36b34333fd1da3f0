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

        // Raw capture: file names, the upload form and its log lines.
        public const string RawRunnerObjectName = "PymProfilerRawCaptureRunner";
        public const string Ending1 = ".raw";
        public const string Ending2 = ".data";
        public const string MarkerText = "pymprofiler";
        public const string SessionSuffix = "_pymprofiler";
        public const string SessionSeparator = "_seg";
        public const string SearchPattern = "*";
        public const string OrphanPrefix = "qd_";
        public const string EmptyEvents = "[]";
        public const string StampPrefix = "{\"frame\":";
        public const string NullText = "";
        public const string FieldSessionId = "SessionId";
        public const string FieldRunId = "RunId";
        public const string FieldSegmentIndex = "SegmentIndex";
        public const string FieldSegmentCount = "SegmentCount";
        public const string FieldSegmentTag = "SegmentTag";
        public const string FieldEngineVersion = "EngineVersion";
        public const string FieldScene = "Scene";
        public const string FieldDuration = "DurationSec";
        public const string DurationFormat = "0.###";
        public const string FieldTargetFps = "TargetFps";
        public const string FieldCaptureKind = "CaptureKind";
        public const string CaptureKindValue = "raw";
        public const string FieldBufferMb = "RingBufferMB";
        public const string FieldNote = "Note";
        public const string FieldLoadEvents = "LoadEvents";
        public const string NoUploadUrl = "[PymProfiler] no upload address for segment ";
        public const string NoFile = "[PymProfiler] no profiler data at ";
        public const string UploadedFormat = "[PymProfiler] uploaded run {0} segment {1} tag {2}: {3} bytes, {4} pending";
        public const string UploadFailedFormat = "[PymProfiler] segment {0} upload failed: {1} {2}";
        public const string ListFailed = "[PymProfiler] listing failed: ";
        public const string ReadFailed = "[PymProfiler] reading failed: ";
        public const string WorkFailed = "[PymProfiler] background work failed: ";
        public const string PurgeWhilePending = "[PymProfiler] orphan purge skipped while uploads are pending: ";
    }
}
