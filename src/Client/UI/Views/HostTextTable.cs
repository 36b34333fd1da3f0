namespace Client.UI.Views;

/// <summary>
/// The fixed texts of the host's language handling, loading view, tips dialogs, effect grade and date texts, in one
/// table: host texts by key, language codes, file patterns, the label-file syntax, child paths and formats.
/// </summary>
public static class HostTextTable
{
    public const string EmptyText = "";

    /// <summary>The language chosen when the system's is not supported.</summary>
    public const string DefaultLanguage = "en";

    /// <summary>Platform language codes that the tables name differently (the old codes of Hebrew and Indonesian).</summary>
    public static readonly IReadOnlyDictionary<string, string> SystemLanguageMap = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["iw"] = "he",
        ["in"] = "id",
    };

    /// <summary>Removed from the channel's app name to give the app's key in the supported-language file.</summary>
    public const string RemovedAppNameText = " Online";

    /// <summary>The supported-language file's key of the list shared by every app.</summary>
    public const string CommonKey = "common";

    /// <summary>The supported-language file: the app's data sub-folder, then the file name.</summary>
    public const string SupportFilePattern = "{0}{1}";

    public const string SupportFileSuffix = "_languages.json";

    /// <summary>A language's label file in the packages, by its upper-cased code.</summary>
    public const string LabelFilePattern = "Language/Label_{0}.txt";

    public const string LineSeparator = "\r\n";

    public const char ShortLineSeparator = '\n';

    /// <summary>A label-file line starting with this names a section: the panel path, then <see cref="SectionEnd"/>.</summary>
    public const string SectionMarker = "[";

    public const string SectionEnd = "]";

    /// <summary>Between a label path and its text.</summary>
    public const string EntrySeparator = "=";

    /// <summary>Written in a label text for a line break.</summary>
    public const string LabelEscapeText = "\\n";

    // ----- host texts -----

    public const string UpdateButtonKey = "UpdateButton";
    public const string MandatoryDeclineKey = "MandatoryDecline";
    public const string OptionalDeclineKey = "OptionalDecline";
    public const string AppUpdateMessageKey = "AppUpdateMessage";
    public const string DownloadButtonKey = "DownloadButton";
    public const string DownloadSizePromptKey = "DownloadSizePrompt";
    public const string RetryButtonKey = "Retry";
    public const string NetworkErrorKey = "NetworkError";
    public const string DownloadDeclineKey = "DownloadDecline";
    public const string MobileDataWarningKey = "MobileDataWarning";
    public const string ContinueButtonKey = "Continue";
    public const string DesktopUpdateMessageKey = "DesktopUpdateMessage";
    public const string StageStartupKey = "StageStartup";
    public const string StageUpdateKey = "StageUpdate";
    public const string StageRunKey = "StageRun";
    public const string LoadingKey = "Loading";
    public const string UnpackingKey = "Unpacking";
    public const string CheckingFilesKey = "CheckingFiles";
    public const string DownloadCompleteKey = "DownloadComplete";
    public const string MaintenanceKey = "Maintenance";

    /// <summary>A key of the catalogue that the table does not hold.</summary>
    public const string RestartKey = "Restart";

    /// <summary>The built-in host texts; they do not depend on the language.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [UpdateButtonKey] = "Update",
        [MandatoryDeclineKey] = "Quit",
        [OptionalDeclineKey] = "Later",
        [AppUpdateMessageKey] = "A new version of the app is available.",
        [DownloadButtonKey] = "Download",
        [DownloadSizePromptKey] = "The update needs a download of {0} MB. Download it now?",
        [RetryButtonKey] = "Retry",
        [NetworkErrorKey] = "The network connection failed. Please check your network and try again.",
        [DownloadDeclineKey] = "The download failed. Please try again.",
        [MobileDataWarningKey] = "You are on mobile data. Downloading the new version may cost data charges.",
        [ContinueButtonKey] = "Continue",
        [DesktopUpdateMessageKey] = "A new version is available. Download it from the app's website.",
        [StageStartupKey] = "Starting up",
        [StageUpdateKey] = "Checking for updates",
        [StageRunKey] = "Entering the game",
        [LoadingKey] = "Loading",
        [UnpackingKey] = "Unpacking resources",
        [CheckingFilesKey] = "Checking files",
        [DownloadCompleteKey] = "Download complete",
        [MaintenanceKey] = "The servers are being serviced. Please try again later.",
    };

    /// <summary>A start-up or update step: the stage title, then the step number.</summary>
    public const string StartupStepPattern = "{0} ({1})";

    public const string UpdateStepPattern = "{0} (step {1})";

    public const string NetworkCheckButtonText = "Check network";

    public const string OkButtonText = "OK";

    public const string CancelButtonText = "Cancel";

    // The network-detection view's texts.
    public const string DetectionCheckingText = "Checking the network...";
    public const string DetectionNetworkItem = "Network";
    public const string DetectionFirstHostItem = "Game server";
    public const string DetectionSecondHostItem = "Internet";
    public const string DetectionSuccessText = "OK";
    public const string DetectionFailureText = "Failed";
    public const string DetectionNetworkAdvice = "Please check that the device is connected to the internet.";
    public const string DetectionServerAdvice = "The game server cannot be reached. Please try again later.";

    // Catalogue texts that nothing shows.
    public const string ConfirmText = "Confirm";
    public const string CloseText = "Close";
    public const string WaitText = "Please wait";

    // ----- loading view -----

    public const string StatusLabelPath = "Status";
    public const string ProgressTexturePath = "Bar/Fill";
    public const string ProgressBarPath = "Bar";
    public const string VersionLabelPath = "Version";
    public const string ProgressMarkerPath = "Bar/Marker";

    /// <summary>Version, branch, script revision, marker.</summary>
    public const string VersionFormat = "v{0} {1} r{2} {3}";

    public const string ModuleOnMarker = "M";

    public const string ModuleOffMarker = "S";

    public const string PercentFormat = "{0}%";

    public const string SpeedOpenText = " (";

    public const string SpeedCloseText = ")";

    // ----- tips dialogs -----

    public const string TipsContentPath = "Content";
    public const string TipsTitlePath = "Title";
    public const string TipsCentrePath = "Centre";

    /// <summary>The buttons lie under children named after the default labels; their labels are their "Label" children.</summary>
    public const string TipsButtonLabelName = "Label";

    // ----- effect grade -----

    public const string HighEffectSuffix = "_fxhigh";
    public const string MidEffectSuffix = "_fx";
    public const string KeepEffectText = "_fxkeep";
    public const string EffectOverrideKey = "ui_effect_tier";
    public const string EditorEffectOverrideKey = "editor_ui_effect_tier";

    // ----- dates -----

    public const string ShortYearToken = "yy";
    public const string LongYearToken = "yyyy";
    public const string MonthSeparator = ",";

    /// <summary>The character set the dynamic-font fix rasterises.</summary>
    public const string FontCharacterSetAsset = "fonts/charset";
}
