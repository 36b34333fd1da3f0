using Client.Shell;
using Client.UI.Views;
using Engine;

namespace App;

/// <summary>Ends the app when Escape is pressed; the sample scenes have no scripts that would.</summary>
internal sealed class QuitOnEscape : Behaviour
{
    public static void Add() => new GameObject(nameof(QuitOnEscape)).AddComponent<QuitOnEscape>();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            Application.Quit();
    }
}

/// <summary>
/// The app's own status line on the terminal: the log keeps errors only unless the app runs with
/// --debug, so this says how far the boot got: the run stage reached, or the dialog that holds it
/// before (the update's failure, say).
/// </summary>
internal sealed class BootStatus : Behaviour
{
    private bool reported;
    private TipsDialog? lastDialog;

    /// <summary>Where the status lines go.</summary>
    public Action<string> Write { get; set; } = static _ => { };

    /// <summary>Adds the status line to the running app; it survives the load of the first scene.</summary>
    public static BootStatus Add(Action<string> write)
    {
        var go = new GameObject(nameof(BootStatus));
        DontDestroyOnLoad(go);
        var status = go.AddComponent<BootStatus>();
        status.Write = write;
        return status;
    }

    protected override void LateUpdate()
    {
        if (reported)
            return;
        var state = QorPokerClient.Instance?.FSM?.Current;
        if (state?.Id == (uint)AppState.AppRun)
        {
            reported = true;
            Write("QorPoker: the boot reached the run stage.");
            return;
        }
        // Dialogs are not drawn yet: one that comes up during the boot is what holds it.
        var dialog = QorTipsManager.Exists ? QorTipsManager.Instance.Current : null;
        if (dialog is not null && !ReferenceEquals(dialog, lastDialog))
            Write($"QorPoker: the boot waits in the {state?.Name ?? "start-up"} stage on a dialog: {dialog.Title}: {dialog.Content}");
        lastDialog = dialog;
    }
}
