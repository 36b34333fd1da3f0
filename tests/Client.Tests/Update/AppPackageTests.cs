/*
 * Drives an app update through an UpdateScene, from the update configuration to the package on
 * disk or the opened download page. The tests wait until the configuration is in AppData and no
 * fetch runs, hand the manager a mandatory app update, and answer its dialogs through
 * QorTipsManager. On Android, accepting downloads the package to the fixed path; on the desktop it
 * leads to a second dialog that opens the address and quits. The last test leaves the dialogs out
 * and calls the download manager directly to measure its byte limit.
 */
using Client.Common;
using Client.UI.Views;
using Client.Update;
using Engine;

namespace Client.Tests.Update;

public sealed class AppPackageTests
{
    /// <summary>
    /// The cast wraps at 256, so the bytes repeat 0 to 255 and end part way through a run. The
    /// length of 5000 is what the announced lengths and byte limits below are chosen around.
    /// </summary>
    private static readonly byte[] package = [.. Enumerable.Range(0, 5000).Select(i => (byte)i)];

    /// <summary>A mandatory app update accepted on an Android device on a local network.</summary>
    private static UpdateScene AcceptOnAndroid(long? announcedLength = null, Func<UpdateScene, string>? redirect = null)
    {
        // The platform is set inside the preparation step, together with the server's answers. The
        // redirect is a function of the scene because its address needs the port of a server that
        // exists only once the scene does.
        var scene = new UpdateScene(prepare: s =>
        {
            s.Server.AppPackage = package;
            s.Server.AnnouncedPackageLength = announcedLength;
            s.Server.PackageRedirect = redirect?.Invoke(s);
            Application.Platform = RuntimePlatform.Android;
        });
        scene.RunUntil(() => AppData.HotUpdateData is not null && !HotUpdateManager.FetchInProgress);
        scene.Manager.HandleUpdateKind(UpdateKind.MustUpdateAPP, false);
        Assert.Equal(ClientTexts.AppUpdateMessage, scene.Dialog!.Content);
        // Accepting only starts the download. The caller has to run the scene on to see its
        // outcome, and owns the scene and must dispose it.
        QorTipsManager.Instance.Current!.OnOk();
        return scene;
    }

    [Fact]
    public void ACompletePackageIsSavedUnderTheFixedName()
    {
        using var scene = AcceptOnAndroid();

        // The content is compared as soon as the name exists, so this relies on the file getting
        // its final name only when it is whole.
        scene.RunUntil(() => File.Exists(HotUpdateManager.PackageFilePath));

        Assert.Equal(package, File.ReadAllBytes(HotUpdateManager.PackageFilePath));
        Assert.EndsWith("/update/" + HotUpdateManager.PackageFileName, HotUpdateManager.PackageFilePath);
        Assert.Null(scene.Dialog);
    }

    [Fact]
    public void APackageShorterThanAnnouncedIsNotInstalledAndOffersTheRetry()
    {
        // The server announces 5100 bytes and sends 5000, so the download ends 100 bytes short.
        using var scene = AcceptOnAndroid(package.Length + 100);

        scene.RunUntilDialog();

        Assert.Equal(ClientTexts.DownloadDeclineText, scene.Dialog!.Content);
        Assert.False(File.Exists(HotUpdateManager.PackageFilePath));
        // Looks at the whole folder, so a partial file under another name fails too. GetFiles
        // throws for a missing folder, so the folder must exist by now.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(HotUpdateManager.PackageFilePath)!));

        // With the false length gone, OK on the same dialog starts a second download, which
        // succeeds.
        scene.Server.AnnouncedPackageLength = null;
        QorTipsManager.Instance.Current!.OnOk();
        scene.RunUntil(() => File.Exists(HotUpdateManager.PackageFilePath));
    }

    [Fact]
    public void OnTheDesktopTheUpdateOpensTheDownloadPageAndQuits()
    {
        var opened = new List<string>();
        // The handler records addresses instead of opening them, so the test can count what would
        // have been opened.
        using var scene = new UpdateScene(prepare: _ => Application.OpenUrlHandler = opened.Add);
        scene.RunUntil(() => AppData.HotUpdateData is not null && !HotUpdateManager.FetchInProgress);
        scene.Manager.HandleUpdateKind(UpdateKind.MustUpdateAPP, false);
        QorTipsManager.Instance.Current!.OnOk();

        Assert.Equal(ClientTexts.DesktopUpdateMessage, scene.Dialog!.Content);
        // On the desktop the first OK leads to another dialog, and it is that dialog's cancel
        // button that opens the page and quits.
        QorTipsManager.Instance.Current!.OnCancel();

        Assert.Equal([scene.Server.BaseUrl + "/hotupdate/app/QorPoker.apk"], opened);
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("xdg-open")]
    [InlineData("javascript:alert(1)")]
    public void ADownloadLocationThatIsNotAWebAddressIsNeverOpened(string location)
    {
        var opened = new List<string>();
        // Replace leaves the document as it is when the text isn't found; the check of DownLoadURL
        // below would then fail, so the test can't pass on the default address.
        string document = UpdateScene.DefaultDocument.Replace("{server}/hotupdate/app/QorPoker.apk", location, StringComparison.Ordinal);
        using var scene = new UpdateScene(document, prepare: _ => Application.OpenUrlHandler = opened.Add);
        scene.RunUntil(() => AppData.HotUpdateData is not null && !HotUpdateManager.FetchInProgress);
        Assert.Equal(location, AppData.HotUpdateData!.DownLoadURL);
        scene.Manager.HandleUpdateKind(UpdateKind.MustUpdateAPP, false);
        QorTipsManager.Instance.Current!.OnOk();
        Assert.Equal(ClientTexts.DesktopUpdateMessage, scene.Dialog!.Content);
        QorTipsManager.Instance.Current!.OnCancel();

        Assert.Empty(opened);
        // The client still quits, so only the opening of the address is held back.
        Assert.True(Application.IsQuitting);
    }

    /// <summary>No package file, whole or partial, is left in the update folder.</summary>
    private static void AssertNothingSaved()
    {
        string folder = Path.GetDirectoryName(HotUpdateManager.PackageFilePath)!;
        // The folder may not exist when a download is refused early. That is tested first because
        // GetFiles would throw.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
    }

    [Fact]
    public void ARedirectToPlainHttpOffThisMachineIsRefused()
    {
        // 0.0.0.0 reaches this machine's own server, but it is not a loopback address: were the redirect
        // followed, the package would arrive whole.
        using var scene = AcceptOnAndroid(redirect: s => $"http://0.0.0.0:{new Uri(s.Server.BaseUrl).Port}/hotupdate/app/QorPoker.apk");

        scene.RunUntilDialog();

        Assert.NotNull(scene.Dialog);
        AssertNothingSaved();
    }

    [Fact]
    public void ABodyLongerThanTheAnnouncedLengthIsStoppedAndNothingIsSaved()
    {
        // The server announces 1000 bytes for a body of 5000, the opposite of the short package
        // above.
        using var scene = AcceptOnAndroid(announcedLength: 1000);

        scene.RunUntilDialog();

        Assert.NotNull(scene.Dialog);
        AssertNothingSaved();
    }

    /// <summary>
    /// The limit is inclusive: a body of 5000 bytes passes a limit of 5000 and fails at 4999.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(4999, false)]
    public void AFileDownloadStopsAtItsByteLimit(long maxBytes, bool arrives)
    {
        using var scene = new UpdateScene(prepare: s => s.Server.AppPackage = package);
        scene.RunUntil(() => AppData.HotUpdateData is not null && !HotUpdateManager.FetchInProgress);
        // Success counts only with the full length, so a cut body reported as a success sets
        // neither flag and can't pass as an arrival.
        bool completed = false, failed = false;
        RoutineHost.StartRoutine(DownloadManager.getInstance().DownloadFile(scene.Server.BaseUrl + "/hotupdate/app/QorPoker.apk", null,
            (request, _) => completed = request.DownloadHandler!.Data!.Length == package.Length, () => failed = true, 0f, -1f, false,
            new DownloadLimits(maxBytes, null)));
        scene.RunUntil(() => completed || failed);
        Assert.Equal((arrives, !arrives), (completed, failed));
    }
}
