/*
 * Shows start-up loading progress pushed to it through the client's static UpdateProgress event.
 * Awake looks up the widgets by path, OnEnable subscribes OnProgress and OnDisable removes it, so
 * progress raised while the view is disabled is not seen. Each notification is first copied into
 * the public properties and then drawn. A widget that was not found stays null, and its part of
 * the drawing is skipped.
 */
using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using T = Client.UI.Views.HostTextTable;

namespace Client.UI.Views;

/// <summary>
/// The start-up screen's loading view: a status text, a progress bar with a percentage and a moving marker, and a
/// version line. While enabled it receives the root client object's loading progress.
/// </summary>
public sealed class QorLoadingView : Behaviour
{
    public UILabel? statusLabel;
    public UILabel? versionLabel;
    public UILabel? percentLabel;
    public UITexture? progressTexture;
    public GameObject? progressMarker;
    public GameObject? progressBar;

    /// <summary>
    /// Created on the first enable and reused afterwards, so OnDisable removes the same delegate
    /// that OnEnable added.
    /// </summary>
    private MarlowDelegates.UpdateProgressDelegate? hook;

    public string Info { get; private set; } = "";

    public float Progress { get; private set; }

    public bool IsDownload { get; private set; }

    public string SizeText { get; private set; } = "";

    public string SpeedText { get; private set; } = "";

    protected override void Awake() => FindParts();

    /// <summary>Finds the parts below the view by their child paths and fills the version line.</summary>
    public void FindParts()
    {
        var go = GameObject;
        // The ??= assignments look up only parts that are still null, so widgets assigned
        // beforehand are kept and a second call replaces nothing already found.
        statusLabel ??= Part<UILabel>(T.StatusLabelPath);
        progressTexture ??= Part<UITexture>(T.ProgressTexturePath);
        progressBar ??= Child(T.ProgressBarPath);
        versionLabel ??= Part<UILabel>(T.VersionLabelPath);
        progressMarker ??= Child(T.ProgressMarkerPath);
        // Only a bar without a texture gets the plain white one; a texture already set stays.
        if (progressTexture is not null && progressTexture.mainTexture is null) progressTexture.mainTexture = WhiteTexture();
        if (AppData.ChannelData is { } channel && versionLabel is not null)
        {
            // A revision stored in the preferences wins; the channel's Svn value is the fallback
            // when none is stored.
            var revision = PrefsStore.GetInt(PrefsKeyNames.DataRevision, channel.Svn);
            versionLabel.text = string.Format(CultureInfo.InvariantCulture, T.VersionFormat, channel.Version, channel.Branch,
                revision, channel.ModuleCtl != 0 ? T.ModuleOnMarker : T.ModuleOffMarker);
        }

        T1? Part<T1>(string path) where T1 : Component => Child(path)?.GetComponent<T1>();
        GameObject? Child(string path) => UITools.GetSceneObject(path, go);
    }

    private static Texture2D WhiteTexture()
    {
        var texture = new Texture2D(2, 2) { Name = "Loading Bar" };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) texture.SetPixel(x, y, Color.White);
        texture.Apply();
        return texture;
    }

    protected override void OnEnable() => QorPokerClient.UpdateProgress += hook ??= OnProgress;

    protected override void OnDisable()
    {
        if (hook is not null) QorPokerClient.UpdateProgress -= hook;
    }

    /// <summary>Shows one progress notification.</summary>
    public void OnProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        Info = info;
        Progress = progress;
        IsDownload = isDownload;
        SizeText = sizeStr;
        SpeedText = speedStr;
        if (statusLabel is not null) statusLabel.text = info;
        // A negative progress means there is no measurable amount: the bar is hidden, while the
        // percent label keeps its last text.
        if (progress >= 0f)
        {
            if (progressTexture is not null) progressTexture.GameObject.SetActive(true);
            progressBar?.SetActive(true);
            if (progressTexture is not null)
            {
                progressTexture.SetFillAmount(progress);
                if (progressMarker is not null)
                {
                    var area = progressTexture.GetDrawingDimensions();
                    // The fill is read back after being set and clamped, so the marker stays
                    // between the left edge (X) and right edge (Z) of the drawn area. With X =
                    // -200, Z = 200 and a fill of 0.25 it lands at -100.
                    float fill = Math.Clamp(progressTexture.GetFillAmount(), 0f, 1f);
                    var p = progressMarker.Transform.LocalPosition;
                    progressMarker.Transform.LocalPosition = new Vector3(area.X + (area.Z - area.X) * fill, p.Y, p.Z);
                }
            }
            // The cast drops the fraction, so 0.999 shows as 99 and 100 appears only once progress
            // reaches 1.
            if (percentLabel is not null)
                percentLabel.text = string.Format(CultureInfo.InvariantCulture, T.PercentFormat, (int)(progress * 100f));
        }
        else
        {
            if (progressTexture is not null) progressTexture.GameObject.SetActive(false);
            progressBar?.SetActive(false);
        }
        // During a download the size, with the speed when there is one, replaces the status text
        // set above; Info still holds the original message.
        if (isDownload && statusLabel is not null)
            statusLabel.text = string.IsNullOrEmpty(speedStr) ? sizeStr : sizeStr + T.SpeedOpenText + speedStr + T.SpeedCloseText;
    }
}
