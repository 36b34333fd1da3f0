/*
 * Holds the latest loading report. Enabling puts Show into the shared
 * QorPokerClient.UpdateProgress slot, each report overwrites all five properties, and disabling
 * releases the slot but leaves the last values readable.
 */
using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>The loading view: while enabled it receives the root client object's loading progress and shows the latest.</summary>
public sealed class QorLoadingView : Behaviour
{
    private MarlowDelegates.UpdateProgressDelegate? hook;

    public string Info { get; private set; } = "";

    public float Progress { get; private set; }

    public bool IsDownload { get; private set; }

    public string SizeText { get; private set; } = "";

    public string SpeedText { get; private set; } = "";

    /// <summary>
    /// Replaces any handler already in the slot; the delegate is created once and reused.
    /// </summary>
    protected override void OnEnable() => QorPokerClient.UpdateProgress = hook ??= Show;

    protected override void OnDisable()
    {
        // A view enabled later may own the slot by now, and its handler must stay.
        if (QorPokerClient.UpdateProgress == hook)
            QorPokerClient.UpdateProgress = null;
    }

    private void Show(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        Info = info;
        Progress = progress;
        IsDownload = isDownload;
        SizeText = sizeStr;
        SpeedText = speedStr;
    }
}
