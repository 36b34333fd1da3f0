/*
 * Gives scripts and host code one place to read user-facing texts, so callers never handle table
 * keys or the player's language. Keyed members go through one private helper that looks the key up
 * in the player's language; the others return table constants with no lookup. Stage titles feed
 * the step texts, which place a title and a step number into a fixed pattern. The class keeps no
 * state, so members can be read in any order.
 */
using System.Globalization;
using Client.Shell;
using Scripting.Binding;
using T = Client.UI.Views.HostTextTable;

namespace Client.UI.Views;

/// <summary>The host's own texts by role: the keyed ones come from the host-text table, the rest are fixed.</summary>
[ScriptClass]
public static class ClientTexts
{
    /// <summary>Placed, not localised, before an error number in fatal dialogs.</summary>
    public const string ErrorCodeLabel = "Error code: ";

    /// <summary>
    /// Asks for the player's language on every call and keeps nothing here, so a text read after a
    /// language change is looked up in the new language.
    /// </summary>
    private static string Keyed(string key) => LanguageManager.GetCSLocalizableText(LanguageManager.GetPlayerLanguageShort(), key, true);

    /// <summary>
    /// These are computed properties, not static fields: a field would hold on to the language in
    /// force when the class was first used.
    /// </summary>
    [ScriptMember] public static string UpdateButtonText => Keyed(T.UpdateButtonKey);
    [ScriptMember] public static string MandatoryDeclineText => Keyed(T.MandatoryDeclineKey);
    [ScriptMember] public static string OptionalDeclineText => Keyed(T.OptionalDeclineKey);
    [ScriptMember] public static string AppUpdateMessage => Keyed(T.AppUpdateMessageKey);
    [ScriptMember] public static string DownloadButtonText => Keyed(T.DownloadButtonKey);

    /// <summary>
    /// The looked-up text is itself the format string, so each translation must be a valid one
    /// using no placeholder but {0}; a stray brace or {1} throws FormatException. The size goes in
    /// as given, so the caller formats number and unit.
    /// </summary>
    [ScriptMember]
    public static string DownloadSizePrompt(string sizeText) =>
        string.Format(CultureInfo.InvariantCulture, Keyed(T.DownloadSizePromptKey), sizeText);

    [ScriptMember] public static string RetryButtonText => Keyed(T.RetryButtonKey);
    [ScriptMember] public static string NetworkErrorMessage => Keyed(T.NetworkErrorKey);
    [ScriptMember] public static string DownloadDeclineText => Keyed(T.DownloadDeclineKey);
    [ScriptMember] public static string MobileDataWarning => Keyed(T.MobileDataWarningKey);
    [ScriptMember] public static string ContinueButtonText => Keyed(T.ContinueButtonKey);
    [ScriptMember] public static string DesktopUpdateMessage => Keyed(T.DesktopUpdateMessageKey);

    /// <summary>The title of a boot stage; the fixed empty text for any other value.</summary>
    [ScriptMember]
    public static string GetStageTitle(AppState stage) => stage switch
    {
        AppState.AppStartup => Keyed(T.StageStartupKey),
        AppState.AppUpdate => Keyed(T.StageUpdateKey),
        AppState.AppRun => Keyed(T.StageRunKey),
        _ => T.EmptyText,
    };

    /// <summary>
    /// The pattern receives the localised title as {0} and the step as {1}. The step is not
    /// range-checked: 3 goes in as "3".
    /// </summary>
    [ScriptMember]
    public static string GetStartupStepText(int step) =>
        string.Format(CultureInfo.InvariantCulture, T.StartupStepPattern, GetStageTitle(AppState.AppStartup), step.ToString(CultureInfo.InvariantCulture));

    [ScriptMember]
    public static string GetUpdateStepText(int step) =>
        string.Format(CultureInfo.InvariantCulture, T.UpdateStepPattern, GetStageTitle(AppState.AppUpdate), step.ToString(CultureInfo.InvariantCulture));

    [ScriptMember] public static string NetworkCheckButtonText => T.NetworkCheckButtonText;

    /// <summary>The default labels of the tips dialogs' two buttons.</summary>
    [ScriptMember] public static string OkButtonText => T.OkButtonText;
    [ScriptMember] public static string CancelButtonText => T.CancelButtonText;

    // The network-detection view's texts.
    public static string DetectionChecking => T.DetectionCheckingText;
    public static string DetectionNetworkItem => T.DetectionNetworkItem;
    public static string DetectionFirstHostItem => T.DetectionFirstHostItem;
    public static string DetectionSecondHostItem => T.DetectionSecondHostItem;
    public static string DetectionSuccess => T.DetectionSuccessText;
    public static string DetectionFailure => T.DetectionFailureText;
    public static string DetectionNetworkAdvice => T.DetectionNetworkAdvice;
    public static string DetectionServerAdvice => T.DetectionServerAdvice;

    // Catalogue texts that nothing shows yet.
    public static string LoadingText => Keyed(T.LoadingKey);
    public static string UnpackingText => Keyed(T.UnpackingKey);
    public static string CheckingFilesText => Keyed(T.CheckingFilesKey);
    public static string DownloadCompleteText => Keyed(T.DownloadCompleteKey);
    public static string RestartText => Keyed(T.RestartKey);
    /// <summary>
    /// Unlike the keyed texts above, these three do not follow the player's language.
    /// </summary>
    public static string ConfirmText => T.ConfirmText;
    public static string CloseText => T.CloseText;
    public static string WaitText => T.WaitText;
}
