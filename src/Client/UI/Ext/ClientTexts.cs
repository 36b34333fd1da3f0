/*
 * Supplies the fixed English wording for boot stages, download prompts and dialog buttons. Step
 * texts run through FormatStep, which joins the title from GetStageTitle with a step number; the
 * download prompt fills in a size, and the rest are plain literals. No state is kept, so calls may
 * come in any order.
 */
using System.Globalization;
using Client.Shell;

namespace Client.UI.Ext;

/// <summary>The host's own texts shown during start-up and the update.</summary>
public static class ClientTexts
{
    /// <summary>Placed, not localised, before an error number in fatal dialogs.</summary>
    public const string ErrorCodeLabel = "Error code: ";

    private const string StepFormat = "{0} ({1})";
    private const string DownloadSizePromptFormat = "The update needs a download of {0} MB. Download it now?";

    /// <summary>
    /// Only these three stages have a title; another value throws, and FormatStep lets that
    /// exception through.
    /// </summary>
    public static string GetStageTitle(AppState stage) => stage switch
    {
        AppState.AppStartup => "Starting up",
        AppState.AppUpdate => "Checking for updates",
        AppState.AppRun => "Entering the game",
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "Not a boot stage."),
    };

    /// <summary>
    /// Step 2 gives "Starting up (2)".
    /// </summary>
    public static string GetStartupStepText(int step) => FormatStep(AppState.AppStartup, step);

    public static string GetUpdateStepText(int step) => FormatStep(AppState.AppUpdate, step);

    public static string NetworkErrorMessage => "The network connection failed. Please check your network and try again.";

    public static string RetryButtonText => "Retry";

    public static string NetworkCheckButtonText => "Check network";

    public static string DownloadDeclineText => "The download failed. Please try again.";

    /// <summary>
    /// The format supplies the unit, so pass the bare number: "12.5" reads "a download of 12.5 MB".
    /// </summary>
    public static string DownloadSizePrompt(string sizeText) =>
        string.Format(CultureInfo.InvariantCulture, DownloadSizePromptFormat, sizeText);

    public static string DownloadButtonText => "Download";

    public static string MandatoryDeclineText => "Quit";

    public static string OptionalDeclineText => "Later";

    public static string AppUpdateMessage => "A new version of the app is available.";

    public static string UpdateButtonText => "Update";

    public static string MobileDataWarning => "You are on mobile data. Downloading the new version may cost data charges.";

    public static string ContinueButtonText => "Continue";

    public static string DesktopUpdateMessage => "A new version is available. Download it from the app's website.";

    /// <summary>
    /// The step is not range-checked, and the invariant culture keeps its form independent of the
    /// device's language.
    /// </summary>
    private static string FormatStep(AppState stage, int step) =>
        string.Format(CultureInfo.InvariantCulture, StepFormat, GetStageTitle(stage), step);
}
