using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using U = Pym.PymTexts.Upload;

namespace Pym;

/// <summary>The outcome of an upload: on success the server's answer, on failure an error text.</summary>
public delegate void UploadCallback(bool success, string msg);

/// <summary>
/// Uploads one file, from a local path or from memory, as a multipart form with the app id, the target directory,
/// the MD5 digest and the content. Failed requests are tried twice more after a second each; after five uploads
/// given up since the last success, new uploads are accepted only once a minute. Reading and hashing run on the
/// task pool; everything else, callbacks included, on the main thread. Its state is kept once per engine.
/// </summary>
public sealed class PymFileUpload : Behaviour
{
    public const int DefaultTimeout = 30;
    public const int RetryMaxCount = 3;
    public const int FailDisableCount = 5;
    public const int FailCheckInterval = 60;

    /// <summary>The largest content accepted, 100 MiB.</summary>
    public const long MaxContentBytes = 104_857_600;

    private static readonly ContextLocal<State> states = new(() => new State());

    private static State S => states.Value;

    /// <summary>The service's state in one engine.</summary>
    internal sealed class State
    {
        public string uploadPath = "";
        public int appId;
        public PymFileUpload? component;
        public bool inited;
        public bool enable = true;
        public int timeout = DefaultTimeout;
        public int failCount;
        public int lastFailTime;

        /// <summary>Real seconds since the app started; a test may set another clock.</summary>
        public Func<float> realtime = () => Time.RealtimeSinceStartup;
    }

    internal static State Current => S;

    /// <summary>Uploads given up since the last success.</summary>
    public static int FailCount => S.failCount;

    /// <summary>False after <see cref="FailDisableCount"/> uploads given up, until a success.</summary>
    public static bool UploadsEnabled => S.enable;

    /// <summary>Starts the service; a second call only logs a line.</summary>
    public static void Init(int appId, string path)
    {
        var s = S;
        if (s.inited)
        {
            Debug.Log(U.InitAgain);
            return;
        }
        s.inited = true;
        s.component = MakeComponent();
        s.uploadPath = path;
        s.appId = appId;
    }

    /// <summary>The request time-out of uploads made from now on, in seconds.</summary>
    public static void SetTimeout(int timeoutSeconds) => S.timeout = timeoutSeconds;

    /// <summary>Uploads a local file; the outcome reaches <paramref name="callback"/>.</summary>
    public static void UploadFile(string? targetPath, string? localPath, UploadCallback? callback)
    {
        if (Refused(callback)) return;
        if (string.IsNullOrEmpty(targetPath) || string.IsNullOrEmpty(localPath))
        {
            callback?.Invoke(false, U.MissingPath);
            return;
        }
        var file = new FileInfo(localPath);
        if (!file.Exists)
        {
            callback?.Invoke(false, U.MissingFile);
            return;
        }
        if (file.Length > MaxContentBytes)
        {
            callback?.Invoke(false, U.TooLarge);
            return;
        }
        StartOnComponent(UploadLocalFileRoutine(targetPath, localPath, callback), callback);
    }

    /// <summary>Uploads bytes; the outcome reaches <paramref name="callback"/>.</summary>
    public static void UploadFile(string? targetPath, byte[]? fileData, UploadCallback? callback)
    {
        if (Refused(callback)) return;
        if (fileData is null || string.IsNullOrEmpty(targetPath) || fileData.Length == 0)
        {
            callback?.Invoke(false, U.MissingData);
            return;
        }
        if (fileData.LongLength > MaxContentBytes)
        {
            callback?.Invoke(false, U.TooLarge);
            return;
        }
        StartOnComponent(UploadDataRoutine(targetPath, fileData, callback), callback);
    }

    /// <summary>The first two refusals of every upload: not started, or switched off.</summary>
    private static bool Refused(UploadCallback? callback)
    {
        if (!S.inited)
        {
            callback?.Invoke(false, U.NotStarted);
            return true;
        }
        if (!checkCanUpload())
        {
            callback?.Invoke(false, U.Disabled);
            return true;
        }
        return false;
    }

    /// <summary>Starts the routine on the upload component, made again when it is gone; refuses when there is none.</summary>
    private static void StartOnComponent(IEnumerator routine, UploadCallback? callback)
    {
        EnsureComponentExists();
        var component = S.component;
        if (!EngineObject.Exists(component))
        {
            callback?.Invoke(false, U.NoComponent);
            return;
        }
        component!.StartRoutine(routine);
    }

    /// <summary>Uploads bytes without telling anyone the outcome.</summary>
    public static void UploadFile(string? targetPath, byte[]? fileData) => UploadFile(targetPath, fileData, null);

    /// <summary>Makes the upload component again when it was destroyed after the start.</summary>
    public static void EnsureComponentExists()
    {
        var s = S;
        if (!s.inited || EngineObject.Exists(s.component)) return;
        Debug.Log(U.ComponentRemade);
        s.component = MakeComponent();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, U.ComponentExistsFormat, EngineObject.Exists(s.component)));
    }

    /// <summary>True while uploads are on, or once a minute of real time has passed since the last upload given up.</summary>
    public static bool checkCanUpload()
    {
        var s = S;
        return s.enable || s.realtime() - s.lastFailTime >= FailCheckInterval;
    }

    /// <summary>The lower-case hexadecimal MD5 digest of the bytes, computed on the task pool.</summary>
    public static Task<string> CalculateMD5Async(byte[] data) =>
        Task.Run(() => BitConverter.ToString(MD5.HashData(data)).Replace(U.DigestSeparator, U.DigestSeparatorReplacement, StringComparison.Ordinal).ToLowerInvariant());

    internal static IEnumerator UploadLocalFileRoutine(string targetPath, string localPath, UploadCallback? callback)
    {
        var read = Task.Run(() => File.ReadAllBytes(localPath));
        while (!read.IsCompleted) yield return null;
#pragma warning disable RS0030 // the read has finished: taking its result does not block.
        byte[]? bytes = read.IsCompletedSuccessfully ? read.GetAwaiter().GetResult() : null;
#pragma warning restore RS0030
        if (bytes is null || bytes.Length == 0)
        {
            string? message = read.Exception?.InnerException?.Message;
            callback?.Invoke(false, U.ReadFailedPrefix + (string.IsNullOrEmpty(message) ? U.ReadFailedUnknown : message));
            yield break;
        }
        EnsureComponentExists();
        var s = S;
        if (!EngineObject.Exists(s.component))
        {
            callback?.Invoke(false, U.RoutineNoComponent);
            yield break;
        }
        yield return s.component!.StartRoutine(UploadDataRoutine(targetPath, bytes, callback));
    }

    internal static IEnumerator UploadDataRoutine(string targetPath, byte[] fileData, UploadCallback? callback)
    {
        var s = S;
        var digestTask = CalculateMD5Async(fileData);
        while (!digestTask.IsCompleted) yield return null;
#pragma warning disable RS0030 // the digest has been computed: taking it does not block.
        string digest = digestTask.GetAwaiter().GetResult();
#pragma warning restore RS0030
        Debug.Log(U.DigestPrefix + digest);
        int attempt = 0;
        while (true)
        {
            string? directory = System.IO.Path.GetDirectoryName(targetPath);
            if (string.IsNullOrEmpty(directory)) directory = U.DefaultDirectory;
            string fileName = System.IO.Path.GetFileName(targetPath);
            string appId = s.appId.ToString(CultureInfo.InvariantCulture);
            IMultipartFormSection[] form =
            [
                new MultipartFormDataSection(U.AppId, appId),
                new MultipartFormDataSection(U.Directory, directory),
                new MultipartFormDataSection(U.Md5, digest),
                new MultipartFormFileSection(U.File, fileData, fileName, U.FileContentType),
            ];
            Debug.Log(string.Format(CultureInfo.InvariantCulture, U.UploadFormat, appId, directory, fileName, digest));
            var request = WebRequest.Post(s.uploadPath, form);
            request.Timeout = s.timeout;
            request.SetRequestHeader(PymTexts.Report.SdkHeader, U.SdkHeaderValue);
            WebRequestAsyncOperation? operation = null;
            string? sendError = null;
            try
            {
                operation = request.SendWebRequest();
            }
            catch (ArgumentException e)
            {
                sendError = e.Message;
            }
            if (operation is not null) yield return operation;
            bool retry = false;
            try
            {
                if (operation is not null && request.Result == WebRequestResult.Success)
                {
                    s.enable = true;
                    s.failCount = 0;
                    callback?.Invoke(true, request.DownloadHandler?.Text ?? "");
                    yield break;
                }
                attempt++;
                retry = attempt < RetryMaxCount;
                if (!retry)
                {
                    s.failCount++;
                    s.lastFailTime = (int)s.realtime();
                    if (s.failCount >= FailDisableCount) s.enable = false;
                    string error = sendError ?? request.Error ?? "";
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, U.GivenUpFormat, error, request.ResponseCode, request.DownloadHandler?.Text ?? ""));
                    callback?.Invoke(false, error);
                    yield break;
                }
            }
            catch (Exception e)
            {
                callback?.Invoke(false, U.HandlingFailedPrefix + e.Message);
                yield break;
            }
            finally
            {
                if (!retry) request.Dispose();
            }
            yield return new WaitForSeconds(1f);
            request.Dispose();
        }
    }

    private static PymFileUpload MakeComponent()
    {
        var host = new GameObject(U.SceneObjectName);
        EngineObject.DontDestroyOnLoad(host);
        return host.AddComponent<PymFileUpload>();
    }
}
