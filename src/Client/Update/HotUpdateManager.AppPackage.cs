using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Native;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Update;

public sealed partial class HotUpdateManager
{
    /// <summary>A download location with this ending is an app package that the host downloads and installs.</summary>
    public const string PackageFileSuffix = ".apk";

    /// <summary>
    /// The file the app package is saved as. The name is fixed: one taken from the location could hold
    /// "..", separators or query characters.
    /// </summary>
    public const string PackageFileName = "QorPoker_update.apk";

    /// <summary>Key of the announced package length in the download's data.</summary>
    public const string PackageLengthKey = "length";

    private const string AppUpdateTitle = "New version";
    private const string MobileDataTitle = "Mobile data";
    private const string PackageFailureTitle = "Download failed";
    private const string PackagePathFormat = "{0}/update/{1}";
    private const string ContentLengthHeader = "Content-Length";
    private const int PackageQueryTimeout = 30;

    /// <summary>The largest app package downloaded when the announcement gives no length (1 GiB); a longer body is stopped there.</summary>
    public const long MaxPackageBytes = 1L << 30;

    /// <summary>Where the downloaded app package is saved before it is handed to the installer.</summary>
    public static string PackageFilePath =>
        string.Format(CultureInfo.InvariantCulture, PackagePathFormat, Application.PersistentDataPath, PackageFileName);

    private void ShowAppUpdateDialog(bool mandatory, Action decline) =>
        QorTipsManager.Instance.ShowDialog(AppUpdateTitle, ClientTexts.AppUpdateMessage, () => AcceptAppUpdate(mandatory), decline,
            ClientTexts.UpdateButtonText, mandatory ? ClientTexts.MandatoryDeclineText : ClientTexts.OptionalDeclineText);

    private void AcceptAppUpdate(bool mandatory)
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                OpenDownloadUrl();
                Application.Quit();
                break;
            case RuntimePlatform.Android when Application.InternetReachability != NetworkReachability.ReachableViaCarrierDataNetwork:
                StartAppDownload();
                break;
            case RuntimePlatform.Android:
                QorTipsManager.Instance.ShowDialog(MobileDataTitle, ClientTexts.MobileDataWarning, StartAppDownload,
                    mandatory ? Application.Quit : StartAppDownload, ClientTexts.ContinueButtonText, HotUpdateData.DefaultText);
                break;
            case RuntimePlatform.Desktop:
                QorTipsManager.Instance.ShowDialog(AppUpdateTitle, ClientTexts.DesktopUpdateMessage, null, () =>
                {
                    OpenDownloadUrl();
                    Application.Quit();
                }, HotUpdateData.DefaultText, HotUpdateData.DefaultText);
                break;
        }
    }

    private void StartAppDownload()
    {
        string location = AppData.HotUpdateData?.DownLoadURL ?? HotUpdateData.DefaultText;
        if (location.EndsWith(PackageFileSuffix, StringComparison.OrdinalIgnoreCase))
        {
            RoutineHost.StartRoutine(DownloadAppPackage(location));
            return;
        }
        OpenDownloadUrl();
        Application.Quit();
    }

    /// <summary>Asks for the package's length without holding the main thread, then downloads it.</summary>
    private IEnumerator DownloadAppPackage(string location)
    {
        // The package is code the phone installs: it comes only over https, or plain http from this
        // machine, on the first location and on every redirect.
        if (!IsAuthenticatedLocation(location))
        {
            AppLogger.Error($"Refusing the app package from {location}: only https is accepted outside loopback.");
            ShowPackageFailure(ClientTexts.DownloadDeclineText, () => RoutineHost.StartRoutine(DownloadAppPackage(location)));
            yield break;
        }
        QorPokerClient.SetLoadingText(HotUpdateData.DefaultText, -1f);
        long length;
        using (var query = new WebRequest(location, WebRequest.MethodHead))
        {
            query.Timeout = PackageQueryTimeout;
            query.RedirectFilter = PackageRedirectFilter;
            WebRequestAsyncOperation? sent = null;
            try
            {
                sent = query.SendWebRequest();
            }
            catch (ArgumentException e)
            {
                ShowPackageFailure(e.Message, () => RoutineHost.StartRoutine(DownloadAppPackage(location)));
                yield break;
            }
            yield return sent;
            if (query.Error is { } error)
            {
                ShowPackageFailure(error, () => RoutineHost.StartRoutine(DownloadAppPackage(location)));
                yield break;
            }
            length = long.TryParse(query.GetResponseHeader(ContentLengthHeader), NumberStyles.None, CultureInfo.InvariantCulture, out var announced)
                ? announced
                : 0;
        }
        float sizeMB = length / BytesPerMB;
        var data = new Dictionary<string, object> { [PackageLengthKey] = length };
        var limits = new DownloadLimits(length > 0 ? Math.Min(length, MaxPackageBytes) : MaxPackageBytes, PackageRedirectFilter);
        RoutineHost.StartRoutine(DownloadManager.getInstance().DownloadFile(location, data, OnAppPackageDownloaded, null, sizeMB, sizeMB, false, limits));
    }

    private static bool PackageRedirectFilter(Uri next) => IsAuthenticatedLocation(next.AbsoluteUri);

    /// <summary>
    /// Saves the downloaded package under the fixed name and hands it to the installer, but only when
    /// it arrived whole: when a length was announced, the saved file must have that length.
    /// </summary>
    private void OnAppPackageDownloaded(WebRequest request, Dictionary<string, object>? data)
    {
        string location = request.Url;
        string path = PackageFilePath;
        string partial = path + ".part";
        try
        {
            long announced = data?.GetValueOrDefault(PackageLengthKey) is long value ? value : 0;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(partial, request.DownloadHandler?.Data ?? []);
            long saved = new FileInfo(partial).Length;
            if (announced <= 0 || saved == announced)
            {
                File.Move(partial, path, overwrite: true);
                NativeToolkit.GetInstance().InstallApk(path, HotUpdateData.DefaultText);
                return;
            }
            AppLogger.Error($"The app package from {location} is incomplete: {saved} of {announced} bytes arrived.");
            File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Error($"The app package from {location} could not be saved: {e.Message}");
        }
        ShowPackageFailure(ClientTexts.DownloadDeclineText, () => RoutineHost.StartRoutine(DownloadAppPackage(location)));
    }

    private static void ShowPackageFailure(string content, Action retry) =>
        QorTipsManager.Instance.ShowDialog(PackageFailureTitle, content, retry, Application.Quit,
            ClientTexts.RetryButtonText, HotUpdateData.DefaultText);

    /// <summary>Opens the download location in the platform's browser, only when it is a web address.</summary>
    private static void OpenDownloadUrl()
    {
        string location = AppData.HotUpdateData?.DownLoadURL ?? HotUpdateData.DefaultText;
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            Application.OpenURL(uri.AbsoluteUri);
        else
            AppLogger.Warning($"Not opening the download location {location}: it is not a web address.");
    }
}
