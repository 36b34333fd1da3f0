namespace Pym;

public static partial class PymTexts
{
    /// <summary>Log lines of quick debug and the capture-mode arbitration.</summary>
    public static class QuickDebug
    {
        public const string LogPrefix = "[PymQuickDebug] ";
        public const string RefusedNoAddress = LogPrefix + "refused: no server address";
        public const string RefusedNoAppId = LogPrefix + "refused: the app id must be 1 or more";
        public const string RefusedNotStarted = LogPrefix + "refused: the collector is not started";
        public const string RefusedDeepProfiler = LogPrefix + "refused: the deep profiler holds the capture mode";
        public const string Enabled = LogPrefix + "on: app id ";
        public const string User = ", user ";
        public const string Device = ", device ";
        public const string Interval = ", interval ";
        public const string Screenshot = ", screenshot ";
        public const string HookCapacity = ", hook capacity ";
        public const string Path = ", report path ";
        public const string Placeholder = "-";
        public const string Disabled = LogPrefix + "off: reports go to ";
        public const string NotOn = LogPrefix + "quick debug is not on";
        public const string IntervalSet = LogPrefix + "interval ";
        public const string ScreenshotSet = LogPrefix + "screenshot ";
        public const string HookCapacitySet = LogPrefix + "hook capacity ";
        public const string PathDepthSet = LogPrefix + "path depth rule set: ";
        public const string PathDepthFull = LogPrefix + "path depth rules are full, ignored: ";
        public const string DefaultOp = "default";
        public const string RegularRefused = LogPrefix + "regular collection refused: the deep profiler holds the capture mode";
        public const string DeepEntered = LogPrefix + "deep profiler holds the capture mode";
        public const string DeepExited = LogPrefix + "deep profiler released the capture mode";
        public const string Preempted = LogPrefix + "collection paused for the deep profiler";
        public const string Released = LogPrefix + "deep profiler released, posting enabled: ";

        // The bench overview that runs alongside quick debug.
        public const string BenchRunIdPrefix = "qd_";
        public const string BenchRunIdSeparator = "_";
        public const string OverviewTag = "overview";
        public const string BenchStarted = "[PymCollecterMgr] bench overview started: ";
        public const string BenchUploaded = "[PymCollecterMgr] bench overview uploaded: ";
    }
}
