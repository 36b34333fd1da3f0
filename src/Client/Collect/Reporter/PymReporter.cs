using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Common;
using Client.Native;
using Client.Update;
using Engine;
using Scripting.Binding;
using E = Pym.PymTexts.Reporter;

namespace Pym;

/// <summary>
/// Turns the app's error log lines, failed assertions, logged and unhandled exceptions into error reports: each
/// distinct message is posted at most once per run, as a URL-encoded form, with fixed facts about the device and
/// the build. A post is tried three times at once; after five reports given up reporting waits a minute between
/// tries until a post succeeds. The state is process-wide; the component on its own scene object runs the posts.
/// </summary>
[ScriptClass]
public sealed partial class PymReporter : Behaviour
{
    public const int DefaultReportInterval = 10;
    public const int FailCheckInterval = 60;
    public const int RetryMaxCount = 3;
    public const int FailDisableCount = 5;

    /// <summary>The fixed facts of the reports.</summary>
    public sealed class ReportInfo
    {
        public string OperatingSystem = "";
        public string Version = "";
        public string DeviceModel = "";
        public string Uid = "";
        public string Device = "";
    }

    /// <summary>The members of the attribution JSON the reports use.</summary>
    public sealed class AttributionInfo
    {
        public string? network { get; set; }

        public string? trackerName { get; set; }
    }

    // Process-wide: the reporter hooks the process's unhandled-exception event and one log stream, so there is one
    // reporter state for the process; every member below is read and written under stateLock.
    private static readonly Lock stateLock = new();
    private static int appId;
    private static string reportPath = "";
    private static ReportInfo? reportInfo;
    private static PymReporter? comReportInfo;
    private static bool inited;
    private static bool enable = true;
    private static int failCount;
    private static int lastFailTime;
    private static bool logging;
    private static bool lastErrorReportSuccess;
    private static readonly HashSet<int> reportedMessages = [];
    private static readonly HashSet<string> filteredMessages = [.. E.FilteredMessages];
    private static int reportInterval = DefaultReportInterval;
    private static MainThreadDispatcher? dispatcher;
    private static int mainThreadId;

    /// <summary>Real seconds since the app started; a test may set another clock.</summary>
    internal static Func<float> realtime = () => Time.RealtimeSinceStartup;

    /// <summary>The attribution JSON of the install-attribution bridge; a test may set another source.</summary>
    internal static Func<string?> attribution = () => AttributionTracker.Instance.GetAttribution();

    /// <summary>The app id the reporter was started with; 0 before <see cref="Init"/>.</summary>
    public static int AppId => appId;

    /// <summary>Where reports are sent; empty before <see cref="Init"/>.</summary>
    public static string ReportAddress => reportPath;

    internal static int FailCount => failCount;

    internal static bool ReportingEnabled => enable;

    internal static int ReportInterval => reportInterval;

    /// <summary>The time of the last report given up, in whole seconds.</summary>
    internal static int LastFailTime => lastFailTime;

    /// <summary>Starts the reporter; later calls change nothing.</summary>
    [ScriptMember]
    public static void Init(int id, string path)
    {
        if (inited) return;
        inited = true;
        var host = new GameObject(E.SceneObjectName);
        DontDestroyOnLoad(host);
        comReportInfo = host.AddComponent<PymReporter>();
        appId = id;
        reportPath = path ?? "";
        reportInfo = new ReportInfo();
        dispatcher = MainThreadDispatcher.Instance();
        mainThreadId = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.UnhandledException += handleException;
        Application.LogMessageReceived += handleLog;
        reportInfo.OperatingSystem = getOperatingSystemStr();
        reportInfo.Version = Application.Version;
        reportInfo.DeviceModel = SystemInfo.DeviceModel;
        reportInfo.Uid = "";
        reportInfo.Device = SystemInfo.DeviceUniqueIdentifier;
        Debug.Log(E.Started);
    }

    /// <summary>Sets the user id of later reports; before <see cref="Init"/> it is lost.</summary>
    [ScriptMember]
    public static void SetUid(string uid)
    {
        if (inited && reportInfo is not null) reportInfo.Uid = uid ?? "";
    }

    /// <summary>Stores the report interval; no reporting step reads it.</summary>
    [ScriptMember]
    public static void SetReportInterval(int interval) => reportInterval = interval;

    [ScriptMember]
    public static void ResetLastErrorReportState() => lastErrorReportSuccess = false;

    [ScriptMember]
    public static bool IsLastErrorReportSuccess() => lastErrorReportSuccess;

    private static void handleLog(string condition, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Error:
                if (logging) return;
                logging = true;
                try
                {
                    log(condition);
                }
                finally
                {
                    logging = false;
                }
                break;
            case LogType.Assert:
            case LogType.Exception:
                if (logging) return;
                logging = true;
                try
                {
                    log(string.Format(CultureInfo.InvariantCulture, E.AssertFormat, condition, Environment.NewLine, stackTrace));
                }
                finally
                {
                    logging = false;
                }
                break;
        }
    }

    /// <summary>
    /// Takes the exception's full text on the thread where it escaped and reports it on the main thread, at once
    /// when that is where it was raised.
    /// </summary>
    internal static void handleException(object sender, UnhandledExceptionEventArgs args)
    {
        string text = args.ExceptionObject?.ToString() ?? "";
        if (Environment.CurrentManagedThreadId == mainThreadId) log(text);
        else dispatcher?.Enqueue(() => log(text));
    }

    private static void log(string msg) => realLog(msg, "");

    private static void realLog(string msg, string extMsg)
    {
        if (!checkCanLog()) return;
        if (checkIsAlreadyLog(msg)) return;
        foreach (var filtered in filteredMessages)
        {
            if (msg.Contains(filtered, StringComparison.Ordinal) || extMsg.Contains(filtered, StringComparison.Ordinal))
            {
                Debug.WriteStandardOutput(E.FilteredPrefix + msg);
                return;
            }
        }
        string[] pieces = QorLocalHotfix.BuildLocalUrl().Split('/');
        string labelA = pieces.Length >= 4 ? pieces[^4] : "";
        string labelB = pieces.Length >= 2 ? pieces[^2] : "";
        var info = reportInfo ?? new ReportInfo();
        var form = new StringBuilder();
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.AppId, appId.ToString(CultureInfo.InvariantCulture));
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.OperatingSystem, info.OperatingSystem);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.Version, info.Version);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.DataRevision, AppConstants.GetDataRevisionText());
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.DeviceModel, info.DeviceModel);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.Uid, info.Uid);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.Device, info.Device);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.Message, E.MessageText1 + labelA + E.MessageText2 + labelB + E.MessageText3 + msg);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.ExtMessage, extMsg);
        PymCollecterMgr.AppendUrlEncodedFormPair(form, E.Attribution, GetAttrValue());
        if (EngineObject.Exists(comReportInfo)) comReportInfo!.StartRoutine(postRequest(form.ToString()));
    }

    /// <summary>True while reporting is on, or once a minute has passed since the last report given up.</summary>
    internal static bool checkCanLog() => enable || realtime() - lastFailTime >= FailCheckInterval;

    /// <summary>True when a message of the same hash passed before; otherwise remembers it.</summary>
    internal static bool checkIsAlreadyLog(string msg)
    {
        int hash = StableHash(msg);
        lock (stateLock) return !reportedMessages.Add(hash);
    }

    /// <summary>FNV-1a over the UTF-16 code units: the same in every process, unlike the runtime's string hash.</summary>
    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    internal static IEnumerator postRequest(string form)
    {
        int attempt = 0;
        byte[] body = Encoding.UTF8.GetBytes(form);
        while (true)
        {
            var request = new WebRequest(reportPath, WebRequest.MethodPost, new DownloadHandlerBuffer(),
                new UploadHandlerRaw(body) { ContentType = PymTexts.Report.ContentType })
            {
                Timeout = 10,
            };
            request.SetRequestHeader(PymTexts.Report.SdkHeader, E.SdkHeaderValue);
            WebRequestAsyncOperation? operation = null;
            try
            {
                operation = request.SendWebRequest();
            }
            catch (ArgumentException)
            {
                operation = null;
            }
            if (operation is not null) yield return operation;
            bool success = operation is not null && request.Result == WebRequestResult.Success;
            request.Dispose();
            if (success)
            {
                enable = true;
                failCount = 0;
                lastErrorReportSuccess = true;
                yield break;
            }
            attempt++;
            if (attempt < RetryMaxCount) continue;
            failCount++;
            lastFailTime = (int)realtime();
            if (failCount >= FailDisableCount) enable = false;
            yield break;
        }
    }

    internal static string getOperatingSystemStr()
    {
        if (Application.Platform == RuntimePlatform.Android) return E.Android;
        if (Application.Platform == RuntimePlatform.IPhone) return E.Ios;
        if (System.OperatingSystem.IsMacOS()) return E.MacOs;
        if (System.OperatingSystem.IsWindows()) return E.Windows;
        if (System.OperatingSystem.IsLinux()) return E.Linux;
        if (System.OperatingSystem.IsBrowser()) return E.Web;
        return E.OtherPlatform;
    }

    /// <summary>The install-attribution source: the network, else the tracker name; the empty text on any failure.</summary>
    internal static string GetAttrValue()
    {
        try
        {
            string? json = attribution();
            if (string.IsNullOrEmpty(json)) return "";
            var info = JsonSerializer.Deserialize<AttributionInfo>(json);
            string? value = info?.network;
            if (string.IsNullOrEmpty(value)) value = info?.trackerName;
            if (value == E.OrganicAttribution) return E.OrganicReplacement;
            return value ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>Forgets every start, hook and report of this process; for tests that start the reporter afresh.</summary>
    internal static void ResetForTests()
    {
        if (inited)
        {
            AppDomain.CurrentDomain.UnhandledException -= handleException;
            Application.LogMessageReceived -= handleLog;
        }
        inited = false;
        enable = true;
        failCount = 0;
        lastFailTime = 0;
        logging = false;
        lastErrorReportSuccess = false;
        appId = 0;
        reportPath = "";
        reportInfo = null;
        comReportInfo = null;
        dispatcher = null;
        reportInterval = DefaultReportInterval;
        lock (stateLock) reportedMessages.Clear();
        realtime = () => Time.RealtimeSinceStartup;
        attribution = () => AttributionTracker.Instance.GetAttribution();
    }
}
