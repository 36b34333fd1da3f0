using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Net;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Update;

public sealed partial class HotUpdateManager
{
    /// <summary>Step name of the configuration fetch in start-up events.</summary>
    public const string ConfigStep = "hotupdate_config";

    private const string UntrustedLocationError = "untrusted location";
    private const string DevelopmentKeyRefusalFormat =
        "The bundle location {0} is off this machine, but manifests would be verified against the development key: set "
        + nameof(QorChannelData.ManifestKey) + " in the channel data (" + AppData.ChannelDataPath + ") to the public key that signs this deployment's manifests.";
    private const string RefusedLocationFormat = "Refusing the hot-update configuration from {0}: only https is accepted outside loopback.";

    /// <summary>The most bytes of a configuration document; a longer answer fails the fetch.</summary>
    public const int MaxConfigBytes = 1024 * 1024;
    private const string ConfigFailureLogFormat = "The hot-update configuration could not be read: {1}. Received: {0}";

    private static readonly ContextLocal<bool> fetchInProgress = new();

    /// <summary>True while a configuration request is outstanding.</summary>
    public static bool FetchInProgress
    {
        get => fetchInProgress.Value;
        private set => fetchInProgress.Value = value;
    }

    /// <summary>Fetches the configuration document and keeps it in <see cref="AppData.HotUpdateData"/> when it can be read.</summary>
    /// <param name="showLoadingText">Whether the loading view shows the fetch.</param>
    public IEnumerator FetchHotUpdateConfig(bool showLoadingText)
    {
        if (showLoadingText)
            ShowStep(1);
        FetchInProgress = true;
        try
        {
            string url = Util.GetHotUpdateConfigUrl();
            if (!IsAuthenticatedLocation(url))
            {
                RefuseLocation(url);
                yield break;
            }
            // Every redirect is held to the rule of the first location.
            var request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerBuffer(MaxConfigBytes))
            {
                RedirectFilter = static next => IsAuthenticatedLocation(next.AbsoluteUri),
            };
            yield return RoutineHost.StartRoutine(Net.HttpClient.getInstance().SendRoutine(request, OnConfigResponse, "", null));
        }
        finally
        {
            FetchInProgress = false;
        }
    }

    /// <summary>Reports a failed request; the document stays as it was.</summary>
    public void OnHotUpdateConfigFailed(HttpResponse response) =>
        QorPokerClient.ReportStartupEvent(ConfigStep, StartupSteps.Failure, response.StatusCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads the received document and hands its bundle location to the asset-bundle package.</summary>
    public void OnHotUpdateConfigReceived(HttpResponse response)
    {
        string text = "";
        try
        {
            text = response.DecodeText();
            var data = JsonUtility.FromJson<HotUpdateData>(text);
            if (QorLocalHotfix.isLocalHotfix)
                data.VDic = QorLocalHotfix.BuildBundleUrl();
            if (data.VDic != HotUpdateData.DefaultText && !IsAuthenticatedLocation(data.VDic))
                throw new InvalidDataException($"The bundle location {data.VDic} is refused: only https is accepted outside loopback.");
            if (data.VDic != HotUpdateData.DefaultText && !IsOnThisMachine(data.VDic) && QorVersionManager.UsesDevelopmentKey)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, DevelopmentKeyRefusalFormat, data.VDic));
            AppData.HotUpdateData = data;
            VersionManager.SetDownloadUrl(data.VDic);
        }
        catch (Exception e)
        {
            QorPokerClient.ReportStartupEvent(ConfigStep, StartupSteps.Failure, e.GetType().Name);
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, ConfigFailureLogFormat, text, e.Message));
            AppLogger.Error(e.ToString());
        }
    }

    private void RefuseLocation(string url)
    {
        AppLogger.Error(string.Format(CultureInfo.InvariantCulture, RefusedLocationFormat, url));
        OnHotUpdateConfigFailed(new HttpResponse { Error = UntrustedLocationError });
    }

    private void OnConfigResponse(HttpResponse response)
    {
        const string RefusedPrefix = WebRequestErrors.RedirectRefused + ": ";
        if (response.Error.StartsWith(RefusedPrefix, StringComparison.Ordinal))
            RefuseLocation(response.Error[RefusedPrefix.Length..]);
        else if (string.IsNullOrEmpty(response.Error) && response.StatusCode < 400)
            OnHotUpdateConfigReceived(response);
        else
            OnHotUpdateConfigFailed(response);
    }

    /// <summary>The full update decision; needs a document.</summary>
    public UpdateKind DecideUpdateKind()
    {
        ShowStep(6);
        if (QorLocalHotfix.isLocalHotfix)
            return UpdateKind.MustHotUpdateData;
        var data = Document();
        string appVersion = AppData.ChannelData!.Version;
        if (AppUtil.CompareVersion(appVersion, data.MinVersion) < 0)
            return UpdateKind.MustUpdateAPP;
        return AppUtil.CompareVersion(appVersion, data.Version) switch
        {
            < 0 => UpdateKind.HaveNewerApp,
            > 0 => UpdateKind.NotHotUpdate,
            _ => DecideDataUpdate(),
        };
    }

    /// <summary>
    /// The data half of the decision: any difference from the server's revision is an update, and so is a
    /// package that lacks what the scripts need (its download folder deleted or left incomplete), whatever
    /// revision is stored, since nothing else would ever bring it back.
    /// </summary>
    public UpdateKind DecideDataUpdate()
    {
        if (QorLocalHotfix.isLocalHotfix)
            return UpdateKind.MustHotUpdateData;
        return AppData.ChannelData!.Svn == Document().SvnVersion && VersionManager.IsPackageComplete
            ? UpdateKind.NotHotUpdate
            : UpdateKind.MustHotUpdateData;
    }

    /// <summary>
    /// Whether downloaded code may come from <paramref name="url"/>: an https location, or plain http to
    /// this machine (the local stand-ins and the developer's local server).
    /// </summary>
    public static bool IsAuthenticatedLocation(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private static bool IsOnThisMachine(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    private static HotUpdateData Document() =>
        AppData.HotUpdateData ?? throw new InvalidOperationException("No hot-update configuration has been received.");

    private static void ShowStep(int step) => QorPokerClient.SetLoadingText(ClientTexts.GetStartupStepText(step), -1f);
}
