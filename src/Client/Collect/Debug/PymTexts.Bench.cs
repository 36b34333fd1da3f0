namespace Pym;

public static partial class PymTexts
{
    /// <summary>The bench session's file, record and upload texts. The bench stand-in keeps its own table of the fields.</summary>
    public static class Bench
    {
        public const string FolderName = "pym_bench";
        public const string FileName = "session.jsonl";
        public const string HostObjectName = "PymExtremeBenchHost";

        // Records.
        public const string KindKey = "kind";
        public const string KindStart = "session_start";
        public const string KindTagEnd = "tag_end";
        public const string KindEnd = "session_end";
        public const string NullLiteral = "null";
        public const string DebugBuild = "debug";
        public const string ReleaseBuild = "release";
        public const string FloatFormat = "0.###";

        /// <summary>The upload address: the report address cut at this marker (any letter case), then <see cref="UploadPath"/>.</summary>
        public const string PathMarker = "/collect/report";
        public const string UploadPath = "/collect/bench/upload";

        // Upload form fields, in order.
        public const string FieldRunId = "RunId";
        public const string FieldSessionId = "SessionId";
        public const string FieldKind = "Kind";
        public const string KindValue = "extreme_bench";
        public const string FieldDeviceModel = "DeviceModel";
        public const string FieldAppVersion = "AppVersion";
        public const string FieldFormat = "Format";
        public const string FormatValue = "jsonl";
        public const string FieldEngineVersion = "EngineVersion";
        public const string FieldFile = "File";
        public const string FileContentType = "application/x-ndjson";

        // Messages.
        public const string EmptyRunId = "The bench run id is empty.";
        public const string NotActive = "no bench session is active";
        public const string WriterClosed = "the bench writer is closed or has no path";
        public const string WriterAlreadyClosed = "the bench writer was closed already";
        public const string CloseFailedPrefix = "writing the bench file failed: ";
        public const string FileMissing = "the bench file is missing";
        public const string ReadFailedPrefix = "reading the bench file failed: ";
        public const string FileEmpty = "the bench file is empty";
        public const string UploadedNoAnswer = "uploaded";
        public const string UploadFailed = "the bench upload failed";
        public const string AbandonFailedPrefix = "[PymExtremeBench] writing the abandoned session failed: ";
        public const string StartedFormat = "[PymExtremeBench] session {0} in {1}";
    }
}
