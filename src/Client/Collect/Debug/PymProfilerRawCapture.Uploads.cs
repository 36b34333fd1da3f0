using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using P = Pym.PymTexts.Profiler;

namespace Pym;

/// <summary>One profiler segment to upload.</summary>
public sealed record PendingUpload(string UploadUrl, int AppId, string Uid, string RunId, string SessionId, int SegmentIndex, int SegmentCount,
    string SegmentTag, float DurationSec, string Note, string ProfilerDir, string RawPath, string LogBasePath, string LoadEventsJson);

/// <summary>A result handed back from a pool thread: <see cref="Done"/> is set after <see cref="Value"/>.</summary>
public sealed class OffThread<T>
{
    private volatile bool done;

    public bool Done
    {
        get => done;
        set => done = value;
    }

    public T? Value { get; set; }
}

/// <summary>Hosts the raw capture's routines; its token is cancelled when it is destroyed.</summary>
public sealed class PymProfilerRawCaptureRunner : Behaviour, IDisposable
{
    private CancellationTokenSource? destroyCts = new();

    public CancellationToken DestroyToken => destroyCts?.Token ?? CancellationToken.None;

    protected override void OnDestroy()
    {
        PymProfilerRawCapture.ForgetRunner(this);
        Dispose();
    }

    /// <summary>Cancels the work tied to this runner and releases its token source; done when the runner is destroyed.</summary>
    public void Dispose()
    {
        destroyCts?.Cancel();
        destroyCts?.Dispose();
        destroyCts = null;
    }
}

public static partial class PymProfilerRawCapture
{
    /// <summary>Real seconds since the app started; a test may set another clock.</summary>
    // Process-wide: a test seam that only replaces the clock reading.
    internal static Func<float> realtime = () => Time.RealtimeSinceStartup;

    internal static PymProfilerRawCaptureRunner? Runner => raw.Value.Runner;

    internal static bool UploadWorkerRunning => Volatile.Read(ref raw.Value.UploadWorkerRunning) != 0;

    public static void EnsureProfilerIdle()
    {
    }

    public static PymProfilerRawCaptureRunner EnsureRunner()
    {
        var state = raw.Value;
        if (EngineObject.Exists(state.Runner)) return state.Runner!;
        var host = new GameObject(P.RawRunnerObjectName);
        EngineObject.DontDestroyOnLoad(host);
        return state.Runner = host.AddComponent<PymProfilerRawCaptureRunner>();
    }

    internal static void ForgetRunner(PymProfilerRawCaptureRunner destroyed)
    {
        var state = raw.Value;
        if (ReferenceEquals(state.Runner, destroyed)) state.Runner = null;
    }

    /// <summary>The segment routine: names the session and completes with a failure, the device profiler being absent.</summary>
    public static IEnumerator RecordOneSegmentCo(string uploadUrl, int appId, string uid, string runId, int segmentIndex, int segmentCount,
        PymProfilerSegmentRequest request, Action<bool, string?>? done, CancellationToken stopToken)
    {
        _ = (uploadUrl, appId, uid, segmentCount, request, stopToken);
        var state = raw.Value;
        state.Recording = true;
        state.LastRunId = runId;
        state.SessionId = runId + P.SessionSeparator + segmentIndex.ToString(P.NoteNumberFormat, CultureInfo.InvariantCulture);
        state.LogBasePath = Path.Combine(PymLocalStorage.GetRoot(PymLocalStorage.StorageRoot.TemporaryCache), state.SessionId + P.SessionSuffix);
        Finish(done, false, P.Unsupported);
        yield break;
    }

    public static void Finish(Action<bool, string?>? done, bool ok, string? msg) => done?.Invoke(ok, msg);

    // ---- Upload queue ----

    public static void EnqueueUpload(PendingUpload? job)
    {
        if (job is null) return;
        var state = raw.Value;
        state.UploadQueue.Enqueue(job);
        Interlocked.Increment(ref state.UploadQueueDepth);
        Interlocked.Increment(ref state.PendingUploadCount);
        EnsureUploadWorker();
    }

    public static void EnsureUploadWorker()
    {
        if (Interlocked.CompareExchange(ref raw.Value.UploadWorkerRunning, 1, 0) != 0) return;
        EnsureRunner().StartRoutine(RunUploadWorkerCo());
    }

    public static IEnumerator RunUploadWorkerCo()
    {
        var state = raw.Value;
        while (state.UploadQueue.TryDequeue(out var job))
        {
            Interlocked.Decrement(ref state.UploadQueueDepth);
            if (EngineObject.Exists(state.Runner) && state.Runner!.DestroyToken.IsCancellationRequested)
            {
                CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
                Interlocked.Decrement(ref state.PendingUploadCount);
                break;
            }
            var upload = EnsureRunner().StartRoutine(UploadPendingJobCo(job));
            while (!upload.IsDone) yield return null;
            Interlocked.Decrement(ref state.PendingUploadCount);
        }
        Interlocked.Exchange(ref state.UploadWorkerRunning, 0);
        if (!state.UploadQueue.IsEmpty) EnsureUploadWorker();
    }

    public static IEnumerator UploadPendingJobCo(PendingUpload job)
    {
        if (string.IsNullOrEmpty(job.UploadUrl))
        {
            Debug.LogWarning(P.NoUploadUrl + job.SegmentIndex.ToString(CultureInfo.InvariantCulture));
            CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
            yield break;
        }
        var read = new OffThread<byte[]>();
        yield return RunOffThread(() => IoReadAllBytes(job.RawPath), read);
        if (read.Value is not { Length: > 0 } bytes)
        {
            Debug.LogWarning(P.NoFile + job.RawPath);
            CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
            yield break;
        }
        var form = new List<IMultipartFormSection>
        {
            Text(P.FieldSessionId, job.SessionId),
            Text(P.FieldRunId, job.RunId),
            Text(P.FieldSegmentIndex, job.SegmentIndex.ToString(CultureInfo.InvariantCulture)),
            Text(P.FieldSegmentCount, job.SegmentCount.ToString(CultureInfo.InvariantCulture)),
            Text(P.FieldSegmentTag, job.SegmentTag),
            Text(PymTexts.Reporter.AppId, job.AppId.ToString(CultureInfo.InvariantCulture)),
            Text(PymTexts.Reporter.Uid, job.Uid),
            Text(P.FieldEngineVersion, Application.EngineVersion),
            // The device model goes under the error report's device-identifier key, as the receiving side reads it.
            Text(PymTexts.Reporter.Device, SystemInfo.DeviceModel),
            Text(PymTexts.Reporter.Version, Application.Version),
            Text(P.FieldScene, PymCollecterMgr.SceneIdOrEmpty),
            Text(P.FieldDuration, job.DurationSec.ToString(P.DurationFormat, CultureInfo.InvariantCulture)),
            Text(P.FieldTargetFps, Application.TargetFrameRate.ToString(CultureInfo.InvariantCulture)),
            Text(P.FieldCaptureKind, P.CaptureKindValue),
            Text(P.FieldBufferMb, (ResolveRingBufferBytes() / 1_048_576).ToString(CultureInfo.InvariantCulture)),
            Text(P.FieldNote, job.Note),
        };
        if (!string.IsNullOrEmpty(job.LoadEventsJson) && job.LoadEventsJson != P.EmptyEvents) form.Add(Text(P.FieldLoadEvents, job.LoadEventsJson));
        form.Add(new MultipartFormFileSection(PymTexts.Upload.File, bytes, Path.GetFileName(job.RawPath), PymTexts.Upload.FileContentType));
        using (var request = WebRequest.Post(job.UploadUrl, form))
        {
            request.Timeout = 120;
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
            if (operation is not null && request.Result == WebRequestResult.Success)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, P.UploadedFormat, job.RunId, job.SegmentIndex, job.SegmentTag, bytes.Length,
                    Math.Max(0, PendingUploadCount - 1)));
            }
            else
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, P.UploadFailedFormat, job.SegmentIndex, sendError ?? request.Error,
                    request.DownloadHandler?.Text ?? ""));
            }
        }
        CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
    }

    private static MultipartFormDataSection Text(string key, string? value) => new(key, value ?? P.NullText);

    // ---- Files ----

    public static bool IsProfilerArtifactName(string lowerName) =>
        lowerName.EndsWith(P.Ending1, StringComparison.Ordinal) || lowerName.EndsWith(P.Ending2, StringComparison.Ordinal)
        || lowerName.Contains(P.MarkerText, StringComparison.Ordinal);

    /// <summary>The newest profiler file of the session in the folder, else the newest existing companion file of the base path.</summary>
    public static string? FindProfilerFile(string dir, string sessionPrefix, string logBasePath)
    {
        var kept = new List<string>();
        try
        {
            string prefix = (sessionPrefix ?? "").ToLowerInvariant();
            foreach (var path in Directory.GetFiles(dir))
            {
                string name = Path.GetFileName(path).ToLowerInvariant();
                if (name.Contains(prefix, StringComparison.Ordinal) && IsProfilerArtifactName(name)) kept.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning(P.ListFailed + e.Message);
            kept.Clear();
        }
        if (kept.Count == 0 && !string.IsNullOrEmpty(logBasePath))
        {
            foreach (var suffix in sessionSuffixes)
            {
                if (File.Exists(logBasePath + suffix)) kept.Add(logBasePath + suffix);
            }
        }
        return kept.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }

    private static readonly string[] sessionSuffixes = [P.SessionSuffix, P.Ending1, P.Ending2];

    /// <summary>Waits until the segment's file stops growing, polling every 0.1 s; after 80 attempts one last search decides.</summary>
    public static IEnumerator WaitForProfilerFileReadyCo(string dir, string sessionPrefix, string logBasePath, CancellationToken token, OffThread<string> slot)
    {
        slot.Value = null;
        int attempt = 0;
        while (true)
        {
            if (token.IsCancellationRequested) yield break;
            var found = new OffThread<string>();
            yield return RunOffThread(() => FindProfilerFile(dir, sessionPrefix, logBasePath), found);
            if (found.Value is null)
            {
                yield return WaitRealtime(FileReadyPollMs / 1000f);
            }
            else
            {
                var first = new OffThread<long>();
                yield return RunOffThread(() => IoGetFileLength(found.Value), first);
                yield return WaitRealtime(FileReadyPollMs / 1000f);
                if (first.Value >= 1)
                {
                    var second = new OffThread<long>();
                    yield return RunOffThread(() => IoGetFileLength(found.Value), second);
                    if (first.Value == second.Value)
                    {
                        slot.Value = found.Value;
                        yield break;
                    }
                }
            }
            attempt++;
            if (attempt >= FileReadyMaxAttempts)
            {
                var last = new OffThread<string>();
                yield return RunOffThread(() => FindProfilerFile(dir, sessionPrefix, logBasePath), last);
                slot.Value = last.Value;
                yield break;
            }
        }
    }

    // ---- Clean-up ----

    public static void CleanupSessionProfilerFilesFireAndForget(string dir, string sessionPrefix, string logBasePath) =>
        DeleteStaleChain(logBasePath, 0, () => PurgeProfilerFilesInDirFireAndForget(dir, sessionPrefix));

    public static void DeleteStaleProfilerFilesFireAndForget(string logBasePath, Action? onComplete) => DeleteStaleChain(logBasePath, 0, onComplete);

    public static void DeleteStaleChain(string logBasePath, int extIndex, Action? onComplete)
    {
        if (extIndex >= sessionSuffixes.Length)
        {
            onComplete?.Invoke();
            return;
        }
        string path = string.IsNullOrEmpty(logBasePath) ? "" : logBasePath + sessionSuffixes[extIndex];
        PymLocalStorage.DeleteFileAbsolute(path, _ => DeleteStaleChain(logBasePath, extIndex + 1, onComplete));
    }

    public static IEnumerator DeleteStaleProfilerFilesCo(string logBasePath)
    {
        foreach (var suffix in sessionSuffixes)
            yield return WaitStorage(done => PymLocalStorage.DeleteFileAbsolute(logBasePath + suffix, done));
    }

    public static void PurgeProfilerFilesInDirFireAndForget(string dir, string sessionPrefix)
    {
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(sessionPrefix)) return;
        EnsureRunner().StartRoutine(PurgeProfilerFilesInDirCo(dir, sessionPrefix));
    }

    public static IEnumerator PurgeProfilerFilesInDirCo(string dir, string sessionPrefix)
    {
        var files = new OffThread<List<string>>();
        yield return RunOffThread(() => IoGetFiles(dir, P.SearchPattern), files);
        string prefix = sessionPrefix.ToLowerInvariant();
        foreach (var path in files.Value ?? [])
        {
            string name = Path.GetFileName(path).ToLowerInvariant();
            if (name.Contains(prefix, StringComparison.Ordinal) && IsProfilerArtifactName(name)) PymLocalStorage.DeleteFileAbsolute(path, null);
        }
    }

    /// <summary>Deletes profiler files of earlier runs from the temporary cache, unless uploads are pending.</summary>
    public static void PurgeOrphanProfilerArtifactsFireAndForget()
    {
        int pending = PendingUploadCount;
        if (pending >= 1)
        {
            Debug.LogWarning(P.PurgeWhilePending + pending.ToString(CultureInfo.InvariantCulture));
            return;
        }
        EnsureRunner().StartRoutine(PurgeOrphanProfilerArtifactsCo());
    }

    public static IEnumerator PurgeOrphanProfilerArtifactsCo()
    {
        var files = new OffThread<List<string>>();
        string root = PymLocalStorage.GetRoot(PymLocalStorage.StorageRoot.TemporaryCache);
        yield return RunOffThread(() => IoGetFiles(root, P.SearchPattern), files);
        foreach (var path in files.Value ?? [])
        {
            string name = Path.GetFileName(path).ToLowerInvariant();
            if (name.StartsWith(P.OrphanPrefix, StringComparison.Ordinal) && IsProfilerArtifactName(name))
                yield return WaitStorage(done => PymLocalStorage.DeleteFileAbsolute(path, done));
        }
    }

    // ---- Support ----

    /// <summary>Runs the work on the pool and finishes once its slot reports done.</summary>
    public static IEnumerator RunOffThread<T>(Func<T?> work, OffThread<T> slot)
    {
        slot.Done = false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                slot.Value = work();
            }
            catch (Exception e)
            {
                Debug.LogWarning(P.WorkFailed + e.Message);
            }
            finally
            {
                slot.Done = true;
            }
        });
        while (!slot.Done) yield return null;
    }

    public static IEnumerator WaitStorage(Action<Action<PymLocalStorage.StorageIoResult>> invoke)
    {
        bool done = false;
        invoke(_ => done = true);
        while (!done) yield return null;
    }

    public static IEnumerator WaitRealtime(float seconds)
    {
        float deadline = realtime() + Math.Max(0f, seconds);
        while (realtime() < deadline) yield return null;
    }

    public static byte[]? IoReadAllBytes(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(P.ReadFailed + e.Message);
            return null;
        }
    }

    public static long IoGetFileLength(string? path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    public static List<string> IoGetFiles(string dir, string? pattern)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return [];
        try
        {
            return [.. Directory.GetFiles(dir, string.IsNullOrEmpty(pattern) ? P.SearchPattern : pattern)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return [];
        }
    }

    /// <summary>
    /// Appends each object of the native JSON array, stamped with the local frame: the prefix, the frame, a comma
    /// and the object after its opening brace. Braces are counted without regard to quoted text.
    /// </summary>
    public static void AppendStampedLoadEvents(string? nativeJson, int localFrame, StringBuilder? dest, ref bool first)
    {
        if (string.IsNullOrEmpty(nativeJson) || nativeJson == P.EmptyEvents || dest is null) return;
        int at = 0;
        while (true)
        {
            int open = nativeJson.IndexOf('{', at);
            if (open < 0) return;
            int depth = 0, end = nativeJson.Length - 1;
            for (int i = open; i < nativeJson.Length; i++)
            {
                if (nativeJson[i] == '{') depth++;
                else if (nativeJson[i] == '}' && --depth == 0)
                {
                    end = i;
                    break;
                }
            }
            int length = end - open + 1;
            if (length > 1)
            {
                if (!first) dest.Append(',');
                first = false;
                dest.Append(P.StampPrefix).Append(localFrame.ToString(CultureInfo.InvariantCulture)).Append(',').Append(nativeJson, open + 1, length - 1);
            }
            at = end + 1;
        }
    }

    /// <summary>Forgets the queue, the runner and the last segment of this engine (the buffer override stays); for tests.</summary>
    internal static void ResetUploadsForTests()
    {
        var state = raw.Value;
        int overrideMb = state.ProfilerBufferOverrideMb;
        raw.Value = new RawState { ProfilerBufferOverrideMb = overrideMb };
        realtime = () => Time.RealtimeSinceStartup;
    }
}
