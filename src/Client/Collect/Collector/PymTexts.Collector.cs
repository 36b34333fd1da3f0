namespace Pym;

public static partial class PymTexts
{
    /// <summary>The stand-in for true in the collector's form and device queries.</summary>
    public const string TrueText = "1";

    /// <summary>The stand-in for false in the collector's form and device queries.</summary>
    public const string FalseText = "0";

    /// <summary>
    /// Texts of the collector that cross to the scripts or to a collection server (platform, network and thermal
    /// names, the ping address marker and route), then its own log lines.
    /// </summary>
    public static class Collector
    {
        // Platform families.
        public const string PlatformMac = "macOS";
        public const string PlatformWindows = "Windows";
        public const string PlatformIos = "iOS";
        public const string PlatformAndroid = "Android";
        public const string PlatformLinux = "Linux";
        public const string PlatformWebGl = "WebGL";
        public const string PlatformOther = "Other";

        // Network kinds.
        public const string NetworkMobile = "mobile";
        public const string NetworkLocal = "wifi";
        public const string NetworkNone = "none";

        // Raw thermal status texts of the platform bridge, coolest first.
        public const string ThermalRawNone = "none";
        public const string ThermalRawLight = "light";
        public const string ThermalRawModerate = "moderate";
        public const string ThermalRawSevere = "severe";
        public const string ThermalRawCritical = "critical";

        // Normalised thermal texts.
        public const string ThermalNormal = "normal";
        public const string ThermalWarm = "warm";
        public const string ThermalHot = "hot";
        public const string ThermalUnknown = "unknown";

        /// <summary>Every ping address contains this; a custom address without it is refused.</summary>
        public const string PingAddressMarker = "/collect/ping";

        /// <summary>The route of the collection server's report posts.</summary>
        public const string ReportRoute = "/collect/report";

        /// <summary>The collector's scene object.</summary>
        public const string SceneObjectName = "[PymCollecterMgr]";

        public const string DefaultSnapshotLabel = "snapshot";

        // Log lines.
        public const string LogPrefix = "[PymCollecterMgr] ";
        public const string InitRepeated = LogPrefix + "started again: app id ";
        public const string InitFirst = LogPrefix + "started: app id ";
        public const string InitPath = ", report path ";
        public const string InitInterval = ", report interval ";
        public const string InitDevice = ", device ";
        public const string RegularCollectRefused = LogPrefix + "the deep profiler holds the capture mode: reports stay off";
        public const string Paused = LogPrefix + "paused";
        public const string Resumed = LogPrefix + "resumed";
        public const string ResumedHeldByProfiler = LogPrefix + "resumed, but the deep profiler holds the capture mode: reports stay off";
        public const string WindowTooShort = LogPrefix + "fewer than 2 frame samples in the report window";
        public const string WindowBackwards = LogPrefix + "frame samples run backwards: seconds ";
        public const string WindowBackwardsFrames = ", frames ";
        public const string WindowLine = LogPrefix + "window ";
        public const string WindowFrames = " s, frames ";
        public const string WindowFps = ", fps ";
        public const string WindowAverage = ", average ms ";
        public const string WindowP99 = ", worst ms ";
        public const string WindowLag = ", lag frames ";
        public const string SnapshotRunning = LogPrefix + "a snapshot is already running: ";
        public const string SnapshotNotRunning = LogPrefix + "no snapshot is running";
        public const string SnapshotTooFew = "too few samples: ";
        public const string SnapshotFormat = "fps {0:0.##}, frames {1}, seconds {2:0.###}, average ms {3:0.##}, worst ms {4:0.##}, frames over 100 ms {5}";
        public const string SnapshotLine = LogPrefix + "snapshot ";
        public const string SnapshotSeparator = ": ";
        public const string SnapshotCollections = ", collections gen0 +";
        public const string SnapshotGen1 = " gen1 +";
        public const string SnapshotGen2 = " gen2 +";
        public const string PingCleared = LogPrefix + "ping address cleared: the default addresses are used";
        public const string PingRefused = LogPrefix + "ping address refused, it lacks " + PingAddressMarker + ": ";
        public const string PingSet = LogPrefix + "ping address set: ";
        public const string MemoryInfoFailed = LogPrefix + "reading the memory information failed, the memory step is skipped: ";
        public const string MemoryFallbackFailed = LogPrefix + "reading the memory fallbacks failed, the memory step is skipped: ";
        public const string QueryFailed = LogPrefix + "a memory or storage query failed: ";
        public const string ReportNoWindow = LogPrefix + "no frame window for this report: skipped";
        public const string ReportNoTargetRate = LogPrefix + "no record or no target frame rate: report skipped";
        public const string ReportNoDevice = LogPrefix + "no device id: report skipped";
        public const string ReportNoAddress = LogPrefix + "no report address: report skipped";
        public const string ReportNoQuickDebugAddress = LogPrefix + "no quick-debug report address: report skipped";
        public const string ReportBadAddress = LogPrefix + "the report address cannot be posted to: ";
        public const string ReportGivenUp = LogPrefix + "report given up after 3 attempts, failures since the last success: ";
    }
}
