using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
    Editor,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Application state of one engine context.</summary>
internal sealed class ApplicationState
{
    public ApplicationState(EngineOptions options)
    {
        Platform = options.Platform;
        Version = options.Version;
        ProductName = options.ProductName;
        Identifier = options.Identifier;
        DataRoot = Path.GetFullPath(options.DataRoot ?? Path.Combine(Path.GetTempPath(), $"qorpoker-default-{Environment.ProcessId}"));
        ContentRoot = Path.GetFullPath(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public RuntimePlatform Platform;
    public string Version;
    public string ProductName;
    public string Identifier;
    public string DataRoot;
    public string ContentRoot;
    public bool IsPlaying = true;
    public volatile bool QuitRequested;
    public int TargetFrameRate = -1;
    public bool RunInBackground = true;
    public volatile bool Focused = true;
    /// <summary>Reachability set by a host or test; null reads it from the network interfaces.</summary>
    public NetworkReachability? Reachability;
    public Action<string> OpenUrlHandler = OpenInBrowser;
    public string AbsoluteUrl = "";

    public string PersistentDataPath => Ensure(Path.Combine(DataRoot, "persistent"));
    public string TemporaryCachePath => Ensure(Path.Combine(DataRoot, "cache"));
    public string StreamingAssetsPath => Ensure(Path.Combine(DataRoot, "streaming"));

    public event Action<bool>? Paused;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    public event Action<string>? DeepLinkActivated;

    public void RaiseDeepLinkActivated(string url)
    {
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    }

    public void RaisePaused(bool paused) => Raise(Paused, paused);
    public void RaiseFocusChanged(bool focused)
    {
        Focused = focused;
        Raise(FocusChanged, focused);
    }

    public void RaiseQuitting()
    {
        if (Quitting is null) return;
        foreach (var h in Quitting.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Opens web addresses in the desktop's browser; other schemes are refused.</summary>
    private static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning($"Not opening \"{url}\": only http and https addresses are opened.");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open a browser: {e.Message}");
        }
    }
}

/// <summary>The running application: platform, paths, versions, reachability and life-cycle events.</summary>
public static class Application
{
    /// <summary>Version text of this engine layer.</summary>
    public const string EngineVersionText = "1.0.0";

    /// <summary>The Application state of the current engine context, which every member here reads.</summary>
    private static ApplicationState State => EngineContext.Current.Application;

    /// <summary>The platform the app runs as; desktop unless set (tests set it to exercise phone branches).</summary>
    public static RuntimePlatform Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static bool IsEditor => State.Platform == RuntimePlatform.Editor;

    public static bool IsMobilePlatform => State.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>True while the frame loop runs; false after shut-down.</summary>
    public static bool IsPlaying => State.IsPlaying;

    /// <summary>The app's version text.</summary>
    public static string Version => State.Version;

    public static string EngineVersion => EngineVersionText;

    public static string ProductName => State.ProductName;

    /// <summary>The app's package identifier.</summary>
    public static string Identifier => State.Identifier;

    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataPath => State.PersistentDataPath;

    /// <summary>Writable folder for caches the app can rebuild.</summary>
    public static string TemporaryCachePath => State.TemporaryCachePath;

    /// <summary>Read-only data shipped with the app.</summary>
    public static string StreamingAssetsPath => State.StreamingAssetsPath;

    /// <summary>The root folder that holds the three data folders.</summary>
    public static string DataPath => State.DataRoot;

    /// <summary>The folder <see cref="Resources"/> loads from.</summary>
    public static string ContentPath => State.ContentRoot;

    /// <summary>Wanted frames per second; -1 runs as fast as the host can.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    /// <summary>
    /// How the machine reaches the internet, read from its network interfaces (an up Ethernet or wireless
    /// interface: local network; an up <c>wwan</c> or <c>ppp</c> one: carrier; else none). A value set here, by
    /// a host or a test, holds in place of the reading.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get => State.Reachability ?? NetworkInterfaces.Reachability;
        set => State.Reachability = value;
    }

    /// <summary>Whether the app has the input focus: true from the start until the host reports a loss of focus.</summary>
    public static bool IsFocused => State.Focused;

    /// <summary>True on the engine's main thread, the one that runs the frames.</summary>
    public static bool IsMainThread => EngineContext.Current.Log.IsMainThread;

    /// <summary>Asks the host to end the frame loop after the current frame.</summary>
    public static void Quit() => State.QuitRequested = true;

    public static bool IsQuitting => State.QuitRequested;

    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        State.OpenUrlHandler(url);
    }

    /// <summary>What <see cref="OpenURL"/> does; by default opens http(s) addresses in the desktop's browser.</summary>
    public static Action<string> OpenUrlHandler
    {
        get => State.OpenUrlHandler;
        set => State.OpenUrlHandler = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The deep link that launched the app, or the last one that arrived while it runs; empty when none. The
    /// desktop has no launcher: a host or a test sets it.
    /// </summary>
    public static string AbsoluteURL
    {
        get => State.AbsoluteUrl;
        set => State.AbsoluteUrl = value ?? "";
    }

    /// <summary>Raised when a deep link arrives while the app runs, with the link.</summary>
    public static event Action<string> DeepLinkActivated
    {
        add => State.DeepLinkActivated += value;
        remove => State.DeepLinkActivated -= value;
    }

    /// <summary>Delivers a deep link to the running app, as the phone's launcher would: for tests and debug hooks.</summary>
    public static void RaiseDeepLink(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        State.RaiseDeepLinkActivated(url);
    }

    /// <summary>Raised with true when the app is paused (sent to the background) and false when it resumes.</summary>
    public static event Action<bool> Paused
    {
        add => State.Paused += value;
        remove => State.Paused -= value;
    }

    public static event Action<bool> FocusChanged
    {
        add => State.FocusChanged += value;
        remove => State.FocusChanged -= value;
    }

    /// <summary>Raised once when the app shuts down, before the components' quit callbacks.</summary>
    public static event Action Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>
    /// Every logged message that passes the log filter: message, stack trace, kind. Raised on the main thread only;
    /// messages of other threads arrive at the start of the next frame.
    /// </summary>
    public static event Action<string, string, LogType> LogMessageReceived
    {
        add => EngineContext.Current.Log.MessageReceived += value;
        remove => EngineContext.Current.Log.MessageReceived -= value;
    }

    /// <summary>Every logged message that passes the log filter, raised at once on the logging thread: for thread-safe subscribers.</summary>
    public static event Action<string, string, LogType> LogMessageReceivedThreaded
    {
        add => EngineContext.Current.Log.MessageReceivedThreaded += value;
        remove => EngineContext.Current.Log.MessageReceivedThreaded -= value;
    }
}
