using System.Globalization;
using Client.Common;
using Client.UI.Views;
using Engine;

namespace Client.Shell;

/// <summary>A boot state of the root client object; a failure while entering it ends in a quit-only dialog.</summary>
public abstract class BootState(QorPokerClient owner, AppState id, string name) : StateBase((uint)id, name)
{
    private const string ErrorTitle = "Error";

    protected QorPokerClient Owner { get; } = owner;

    public override void Update(float deltaTime, float unscaleTime)
    {
    }

    public override void Exit(StateBase? next)
    {
    }

    protected static void Report(string step, string detail = StartupSteps.Begin, string extra = "") =>
        QorPokerClient.ReportStartupEvent(step, detail, extra);

    /// <summary>Reports the failure, shows the dialog that only offers quitting and logs the exception.</summary>
    protected static void Fail(string step, string content, Exception e)
    {
        Report(step, StartupSteps.Failure, e.GetType().Name);
        QorTipsManager.Instance.ShowDialog(ErrorTitle, content, Application.Quit, Application.Quit, "", "");
        AppLogger.WriteLog(e.ToString(), LogLevel.ErrorLevel);
    }

    /// <summary>The local date and time as fatal dialogs show it.</summary>
    protected static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
