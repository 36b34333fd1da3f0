using System.Text.Json;
using Client.Common;

namespace Client.Shell;

/// <summary>The second boot state: runs the hot-update flow to its end, then moves on to the run stage.</summary>
public sealed class AppUpdateState(QorPokerClient owner) : BootState(owner, AppState.AppUpdate, "AppUpdate")
{
    /// <summary>Key of the chosen action in the network-detection result.</summary>
    public const string ActionKey = "action";

    /// <summary>Actions of the network-detection view that run the update flow again.</summary>
    public const string RetryAction = "retry";
    public const string RecheckAction = "recheck";

    /// <summary>The action of the network-detection view that drops the server override.</summary>
    public const string DefaultServerAction = "default_server";

    public override void Enter(StateBase? previous)
    {
        try
        {
            AppData.ChannelData!.Svn = PrefsStore.GetInt(PrefsKeyNames.DataRevision, 0);
            BootSeams.Network.DetectionHandler += OnDetectionResult;
            StartUpdateFlow();
        }
        catch (Exception e)
        {
            Fail(StartupSteps.Update, "The update could not start. " + Now() + " " + e.Message, e);
        }
    }

    public override void Exit(StateBase? next) => BootSeams.Network.DetectionHandler -= OnDetectionResult;

    private void StartUpdateFlow() => RoutineHost.StartRoutine(BootSeams.Update.StartUpdateFlow(OnUpdateFlowDone));

    private void OnUpdateFlowDone()
    {
        Report(StartupSteps.UpdateDone);
        Owner.ChangeState(AppState.AppRun);
    }

    private void OnDetectionResult(string result)
    {
        if (string.IsNullOrEmpty(result))
            return;
        Dictionary<string, string>? values;
        try
        {
            values = JsonSerializer.Deserialize<Dictionary<string, string>>(result);
        }
        catch (JsonException e)
        {
            AppLogger.Warning("Ignoring a network-detection result that is not a JSON object: " + e.Message);
            return;
        }
        if (values is null || !values.TryGetValue(ActionKey, out var action))
            return;
        switch (action)
        {
            case RetryAction or RecheckAction:
                StartUpdateFlow();
                break;
            case DefaultServerAction:
                BootSeams.Update.ClearServerOverride();
                break;
        }
    }
}
