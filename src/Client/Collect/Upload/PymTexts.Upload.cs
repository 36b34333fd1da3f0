namespace Pym;

public static partial class PymTexts
{
    /// <summary>The file upload's wire texts, refusals and log lines. The upload stand-in keeps its own table of the keys.</summary>
    public static class Upload
    {
        public const string SceneObjectName = "PymFileUpload";

        // Form keys, in order.
        public const string AppId = "AppId";
        public const string Directory = "Dir";
        public const string Md5 = "Md5";
        public const string File = "File";

        /// <summary>Sent when the target path has no directory part.</summary>
        public const string DefaultDirectory = "default";

        public const string FileContentType = "application/octet-stream";

        /// <summary>The value of the SDK header on uploads.</summary>
        public const string SdkHeaderValue = "pym-file-upload/1";

        /// <summary>The dash between bytes in the platform's hexadecimal rendering, and what replaces it.</summary>
        public const string DigestSeparator = "-";
        public const string DigestSeparatorReplacement = "";

        // Refusals, one per reason.
        public const string NotStarted = "file upload is not initialised";
        public const string Disabled = "file upload is switched off after repeated failures";
        public const string MissingPath = "the target path or the local path is missing";
        public const string MissingFile = "the local file does not exist";
        public const string TooLarge = "the content is larger than 100 MiB";
        public const string NoComponent = "the upload component could not be made";
        public const string MissingData = "the target path or the data is missing";

        // Routine failures.
        public const string ReadFailedPrefix = "reading the local file failed: ";
        public const string ReadFailedUnknown = "the file gave no data";
        public const string RoutineNoComponent = "the upload component is gone";
        public const string HandlingFailedPrefix = "handling the upload result failed: ";

        // Log lines.
        public const string InitAgain = "[PymFileUpload] already initialised; the first app id and address stay";
        public const string ComponentRemade = "[PymFileUpload] the upload component was destroyed; making a new one";
        public const string ComponentExistsFormat = "[PymFileUpload] upload component present: {0}";
        public const string DigestPrefix = "[PymFileUpload] md5 ";
        public const string UploadFormat = "[PymFileUpload] upload app={0} dir={1} file={2} md5={3}";
        public const string GivenUpFormat = "[PymFileUpload] upload given up: {0} (status {1}) {2}";
    }
}
