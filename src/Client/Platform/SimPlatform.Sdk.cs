/*
 * Registers the simulated SDK, sharing, customer-service, utility and device-service handlers, and
 * runs posted runnables on a worker thread. A handler answers through its return value or through
 * Report, which writes an event and its members into one text and hands it to SendMessage for the
 * next frame. Scenario members are read when a handler runs, so a changed scenario shows at the
 * next call. SimUiThread keeps a locked queue and starts a worker when work arrives and none is
 * running.
 */
using System.Globalization;
using Client.Native;
using Engine;

namespace Client.Platform;

public sealed partial class SimPlatform
{
    /// <summary>The members of the platform SDK's and Google sign-in's results on the native-result channel.</summary>
    public const string CodeMember = "code";
    public const string UserIdMember = "userId";
    public const string TokenMember = "token";
    public const string RequestMember = "request";
    public const string ActionMember = "action";

    public const string SdkUserId = "sim-sdk-user";
    public const string SdkToken = "simulated-sdk-token";
    public const string GoogleUserId = "sim-google-user";
    public const string GoogleToken = "simulated-google-token";
    public const string LoginAction = "login";
    public const string LogoutAction = "logout";

    /// <summary>The folder, in the data folder, that stands for the phone's picture gallery.</summary>
    public const string GalleryFolder = "gallery";

    private SimObject? sdkObject;

    /// <summary>Where the gallery's albums are: under the app's data folder.</summary>
    public static string GalleryRoot => Path.Combine(Application.DataPath, GalleryFolder);

    /// <summary>The file a scenario names: as it stands when rooted, else in the content folder.</summary>
    public static string ContentFile(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Application.ContentPath, path);

    /// <summary>Where a picture added to the gallery album goes; an album that leaves the gallery is refused.</summary>
    public static string GalleryPath(string imagePath, string album)
    {
        string root = Path.GetFullPath(GalleryRoot);
        // Path.Combine drops the root when the album is itself rooted, and GetFullPath resolves
        // ".." segments, so the check below sees the folder that would really be used.
        string folder = Path.GetFullPath(Path.Combine(root, album));
        // The separator is part of the compared prefix because a sibling can share the root's
        // text: album "../gallery2" resolves beside the gallery and is refused, although its path
        // begins with the root's. The second test admits album ".", which resolves to the root
        // itself and so lacks the trailing separator.
        if (!folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && folder != root)
            throw new PlatformCallException($"The album \"{album}\" is not in the gallery.");
        return Path.Combine(folder, Path.GetFileName(imagePath));
    }

    private void RegisterSdkClasses()
    {
        AddClass(AndroidSdkPlatformBridge.SdkClass)
            .Static(AndroidSdkPlatformBridge.SdkObjectGetter, _ => Scenario.Sdk.HasObject ? sdkObject ??= MakeSdkObject() : null);

        AddClass(AndroidSdkPlatformBridge.ShareClass)
            .Static(AndroidSdkPlatformBridge.SystemShareMethod, Recorded)
            .Static(AndroidSdkPlatformBridge.ShareToAppMethod, Recorded);
        AddClass(AndroidSdkPlatformBridge.CustomerServiceClass)
            .Static(AndroidSdkPlatformBridge.ContactMethod, Recorded);
        AddClass(AndroidSdkPlatformBridge.UtilityClass)
            .Static(AndroidSdkPlatformBridge.ScorePageMethod, _ => Scenario.ScorePageAnswer)
            .Static(GoogleSignInBridge.LoginMethod, _ => Report(SdkEventKeys.GoogleSignInEvent, (CodeMember, 0), (ActionMember, LoginAction), (UserIdMember, GoogleUserId), (TokenMember, GoogleToken)))
            .Static(GoogleSignInBridge.LogoutMethod, _ => Report(SdkEventKeys.GoogleSignInEvent, (CodeMember, 0), (ActionMember, LogoutAction)));

        // Read once while the platform is built, so the language and country handlers keep
        // answering for this culture even if the UI culture changes later or differs on the
        // calling thread.
        var culture = CultureInfo.CurrentUICulture;
        // Indexes the entry instead of calling AddClass, which would replace the class together
        // with the methods it already has. The class must therefore be registered earlier; a
        // missing entry throws KeyNotFoundException.
        classes[AndroidDeviceServices.ClassName]
            .Static(AndroidSdkPlatformBridge.GetSystemLanguageMethod, _ => LanguageOf(culture))
            .Static(AndroidSdkPlatformBridge.IsInstalledMethod, args => Scenario.InstalledPackages.Contains(Text(args, 0)))
            .Static(NativeToolkit.AddImageToGalleryMethod, args => AddToGallery(Text(args, 0), Text(args, 1)))
            .Static(NativeToolkit.PickImageMethod, _ => SendMessage(NativeToolkit.ObjectName, nameof(NativeToolkit.OnPickImage), ContentFile(Scenario.PickedImage)))
            .Static(NativeToolkit.TakeCameraShotMethod, _ => SendMessage(NativeToolkit.ObjectName, nameof(NativeToolkit.OnCameraFinished), ContentFile(Scenario.CameraImage)))
            .Static(NativeToolkit.GetCountryCodeMethod, _ => CountryOf(culture))
            .Static(NativeToolkit.GetLanguageCodeMethod, _ => LanguageOf(culture))
            .Static(NativeToolkit.GetAPILevelMethod, _ => Scenario.ApiLevel)
            .Static(NativeToolkit.InstallApkMethod, args => WriteLog(InfoLevel, "Not installed (simulated platform): " + Text(args, 0)));
    }

    private SimObject MakeSdkObject() => new SimObject(AndroidSdkPlatformBridge.SdkClass)
        .Method(AndroidSdkPlatformBridge.InitSDKMethod, _ =>
        {
            Report(SdkEventKeys.SdkInitEvent, (CodeMember, Scenario.Sdk.InitResult));
            return Scenario.Sdk.InitResult;
        })
        .Method(AndroidSdkPlatformBridge.LoginMethod, _ => Report(SdkEventKeys.SdkLoginEvent, (CodeMember, 0), (UserIdMember, SdkUserId), (TokenMember, SdkToken)))
        .Method(AndroidSdkPlatformBridge.LogoutMethod, _ => Report(SdkEventKeys.SdkLogoutEvent, (CodeMember, 0)))
        .Method(AndroidSdkPlatformBridge.PayMethod, args => Report(SdkEventKeys.SdkPayEvent, (CodeMember, 0), (RequestMember, Text(args, 0))))
        .Method(AndroidSdkPlatformBridge.SubmitExtendDataMethod, Recorded)
        .Method(AndroidSdkPlatformBridge.CreateFloatButtonMethod, Recorded)
        .Method(AndroidSdkPlatformBridge.DestoryFloatButtonMethod, Recorded)
        .Method(AndroidSdkPlatformBridge.SetDeviceModelMethod, Recorded)
        .Method(AndroidSdkPlatformBridge.ExitGameMethod, _ => WriteLog(InfoLevel, "Not left (simulated platform): the SDK asked to exit the game."))
        .Method(AndroidSdkPlatformBridge.RunOnUiThreadMethod, args => UiThread.Post(args is [AndroidJavaRunnable run] ? run : throw new PlatformCallException("runOnUiThread takes one runnable.")));

    /// <summary>Sends a result of the platform side to the SDK manager, on the main thread at the next frame.</summary>
    private void Report(string eventName, params (string Name, object Value)[] members)
    {
        // The event name leads, followed by the members in the order given: a logout report
        // becomes EventKey with the event's name, then "code" with 0.
        var map = new List<KeyValuePair<string, object?>> { new(SdkEventKeys.EventKey, eventName) };
        map.AddRange(members.Select(m => new KeyValuePair<string, object?>(m.Name, m.Value)));
        // The text is written now, so the message carries the values of this call and not those at
        // delivery.
        SendMessage(QorSDKMgr.ObjectName, nameof(QorSDKMgr.AndroidNotifyHandle), ChannelMessage.Write(map));
    }

    private void AddToGallery(string imagePath, string album)
    {
        // Resolved first, so a refused album throws before the image is checked or a folder is
        // made.
        string target = GalleryPath(imagePath, album);
        try
        {
            RegularFile.Check(imagePath, NativeToolkit.MaxImageFileBytes, "gallery image");
        }
        catch (IOException e)
        {
            throw new PlatformCallException(e.Message);
        }
        // File.Copy does not create folders, so the album is made here with its first picture; an
        // existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(imagePath, target, overwrite: true);
    }

    /// <summary>
    /// The invariant culture's two-letter name is "iv", which is no language, so it is answered
    /// with "en"; de-AT gives "de".
    /// </summary>
    private static string LanguageOf(CultureInfo culture)
        => culture.Equals(CultureInfo.InvariantCulture) ? "en" : culture.TwoLetterISOLanguageName;

    /// <summary>
    /// A neutral culture such as "de" names no region and gives "US", while de-AT gives "AT". The
    /// invariant culture needs its own test because IsNeutralCulture is false for it.
    /// </summary>
    private static string CountryOf(CultureInfo culture)
    {
        try
        {
            return culture.IsNeutralCulture || culture.Equals(CultureInfo.InvariantCulture) ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }
}

/// <summary>
/// The platform's UI thread: one worker that runs the handed runnables in order. It runs while there is work
/// and ends when the queue is empty; whatever a runnable reports reaches the host through the platform's
/// delivery on the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The idle signal is shared with the platform thread for the whole process run; it holds no native handle unless a wait blocks.")]
public sealed class SimUiThread
{
    public const string ThreadName = "platform-ui";

    private readonly SimPlatform platform;
    private readonly Queue<AndroidJavaRunnable> queue = new();
    private readonly ManualResetEventSlim idle = new(true);
    /// <summary>
    /// True from the Post that starts a worker until that worker finds the queue empty. It is read
    /// and written under the queue's lock, which keeps the workers to one at a time.
    /// </summary>
    private bool running;

    internal SimUiThread(SimPlatform platform) => this.platform = platform;

    /// <summary>How many runnables have run.</summary>
    public int Ran { get; private set; }

    /// <summary>The name of the thread the last runnable ran on.</summary>
    public string? LastThread { get; private set; }

    internal void Post(AndroidJavaRunnable runnable)
    {
        lock (queue)
        {
            queue.Enqueue(runnable);
            // Reset under the same lock as the enqueue, so a finishing worker cannot signal idle
            // after this runnable has joined the queue.
            idle.Reset();
            if (running)
                return;
            running = true;
        }
        new Thread(Work) { IsBackground = true, Name = ThreadName }.Start();
    }

    /// <summary>Waits until every handed runnable has run; false when that takes longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout) => idle.Wait(timeout);

    private void Work()
    {
        while (true)
        {
            AndroidJavaRunnable next;
            lock (queue)
            {
                // The empty check and the clearing of running share one lock: a concurrent Post
                // either adds its runnable in time for this worker or finds running false and
                // starts another.
                if (!queue.TryDequeue(out next!))
                {
                    running = false;
                    idle.Set();
                    return;
                }
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                // An exception leaving the thread would end the process; logged here, it lets the
                // loop go on to the next runnable, and the failed one still counts in Ran.
                platform.WriteLog(SimPlatform.OtherLevel, "A runnable failed on the UI thread: " + e.Message);
            }
            // Updated before the loop can signal idle, so a caller whose WaitIdle returned true
            // sees the values for the runnables it posted.
            LastThread = Thread.CurrentThread.Name;
            Ran++;
        }
    }
}
