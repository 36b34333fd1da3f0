namespace Pym;

public static partial class PymTexts
{
    /// <summary>The error reporter's wire texts and fixed texts. The error stand-in keeps its own table of the keys.</summary>
    public static class Reporter
    {
        public const string SceneObjectName = "PymReporter";

        // Platform names.
        public const string MacOs = "OSX";
        public const string Windows = "Windows";
        public const string Ios = "iOS";
        public const string Android = "Android";
        public const string Linux = "Linux";
        public const string Web = "WebGL";
        public const string OtherPlatform = "Other";

        // Form keys, in order.
        public const string AppId = "AppId";
        public const string OperatingSystem = "OperatingSystem";
        public const string Version = "Version";
        public const string DataRevision = "DataRevision";
        public const string DeviceModel = "DeviceModel";
        public const string Uid = "Uid";
        public const string Device = "Device";
        public const string Message = "Message";
        public const string ExtMessage = "ExtMessage";
        public const string Attribution = "Attribution";

        /// <summary>The message field: text 1, label A, text 2, label B, text 3, then the message.</summary>
        public const string MessageText1 = "[";
        public const string MessageText2 = "/";
        public const string MessageText3 = "] ";

        /// <summary>Log text, line break, stack trace.</summary>
        public const string AssertFormat = "{0}{1}{2}";

        /// <summary>Messages holding one of these are never posted.</summary>
        public static readonly string[] FilteredMessages =
        [
            "[PymReporter]",
            "Request timeout",
            "Cannot connect to destination host",
            "The referenced script on this Behaviour is missing",
        ];

        /// <summary>The attribution source that is reported under another name, and that name.</summary>
        public const string OrganicAttribution = "Organic";
        public const string OrganicReplacement = "organic";

        public const string FilteredPrefix = "[PymReporter] filtered: ";
        public const string Started = "[PymReporter] started";

        /// <summary>The value of the SDK header on error reports.</summary>
        public const string SdkHeaderValue = "pym-reporter/1";
    }
}
