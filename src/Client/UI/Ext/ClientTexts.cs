using Client.Shell;

namespace Client.UI.Ext;

/// <summary>The host's own texts shown during start-up.</summary>
public static class ClientTexts
{
    /// <summary>Placed, not localised, before an error number in fatal dialogs.</summary>
    public const string ErrorCodeLabel = "Error code: ";

    public static string GetStageTitle(AppState stage) => stage switch
    {
        AppState.AppStartup => "Starting up",
        AppState.AppUpdate => "Checking for updates",
        AppState.AppRun => "Entering the game",
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "Not a boot stage."),
    };
}
