/*
 * Turns a run's frames into a file of JSON records and sends that file off. StartSession opens a
 * writer and a set of profiler recorders, and BeginTag and EndTag bracket a window inside the
 * session. Every frame the host behaviour calls TickFrame, which adds the frame's length and the
 * recorders' latest readings to the open window; closing the window turns its sums into one
 * record. EndSessionAndUpload writes the last records, closes the writer and, once that write has
 * succeeded, starts UploadRoutine on the host. The session calls share one State object, in which
 * a non-null writer is what marks a session as open.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using static Pym.PymLocalStorage;
using B = Pym.PymTexts.Bench;

namespace Pym;

/// <summary>
/// Measures where the time of each frame goes during a quick-debug run: it sums per-frame module times inside a
/// named tag window, writes one JSON record a line into a session file in the temporary cache, and when the
/// session ends uploads that file to the collection server and deletes the session folder. At most one session
/// exists at a time; everything runs on the main thread, the file work on the storage thread.
/// </summary>
public static class PymExtremeBenchSession
{
    /// <summary>
    /// Session state is held per context and made on first use, so calls reach it through S instead
    /// of through static fields.
    /// </summary>
    private static readonly ContextLocal<State> states = new(() => new State());

    private static State S => states.Value;

    /// <summary>
    /// The writer, recorders and tag belong to an open session and are cleared when it ends. The
    /// ids, address and paths stay filled afterwards, because the upload still reads them once the
    /// writer is gone. The host outlives sessions and is reused by the next one.
    /// </summary>
    internal sealed class State
    {
        public PymExtremeBenchHost? host;
        public string runId = "";
        public int appId;
        public string uid = "";
        public string collectUrl = "";
        public string sessionDir = "";
        public string jsonlPath = "";
        public JsonlAppendWriter? appendWriter;
        public PymModuleRecorders? recorders;
        public TagWindow? tag;
    }

    internal static State Current => S;

    /// <summary>One open tag's running figures; times in milliseconds.</summary>
    public sealed class TagWindow
    {
        /// <summary>
        /// TickFrame skips a window that is not active, so no frame can be added once Close has
        /// run.
        /// </summary>
        public bool Active;
        public string Name = "";
        public long StartTs;
        public int Frames;
        public float DurationMs;
        public float MaxFrameMs;
        public int Jank;
        public int BigJank;
        public float FtCpuMs, FtMainMs, FtRenderMs, FtGpuMs, FtPresentMs;
        /// <summary>
        /// Sums over the whole window. PlayerLoopMs is the total from which NativeMs subtracts the
        /// others: with a loop of 100, modules adding up to 70 and waits of 20, NativeMs is 10;
        /// with modules of 95 and the same waits the difference is negative and it gives 0.
        /// </summary>
        public float ScriptMs, RenderMs, PhysicsMs, WaitMs, PlayerLoopMs, AnimMs, UiMs, LoadingMs, ParticleMs;

        /// <summary>
        /// Does not zero the sums, so a window serves for one tag; BeginTag makes a new one each
        /// time.
        /// </summary>
        public void Open(string name)
        {
            Active = true;
            Name = name;
            StartTs = NowMs();
        }

        public void Close() => Active = false;

        /// <summary>Adds one frame of <paramref name="dt"/> seconds and, with recorders, its module times.</summary>
        public void OnFrame(float dt, PymModuleRecorders? recorders)
        {
            float ms = dt * 1000f;
            Frames++;
            DurationMs += ms;
            if (ms > MaxFrameMs) MaxFrameMs = ms;
            // Both limits are exclusive and the counts overlap: a 90 ms frame raises Jank and
            // BigJank, a 50 ms frame only Jank, and a frame of exactly 33 ms neither.
            if (ms > 33f) Jank++;
            if (ms > 83f) BigJank++;
            // Without recorders the frame still counts towards the frame number, duration and
            // jank; only the module and timing sums stay as they are.
            if (recorders is null) return;
            recorders.SampleFrame(out var module, out var timing);
            FtCpuMs += timing.CpuMs;
            FtMainMs += timing.MainMs;
            FtRenderMs += timing.RenderMs;
            FtGpuMs += timing.GpuMs;
            FtPresentMs += timing.PresentMs;
            ScriptMs += module.ScriptMs;
            RenderMs += module.RenderMs;
            PhysicsMs += module.PhysicsMs;
            WaitMs += module.WaitMs;
            PlayerLoopMs += module.PlayerLoopMs;
            AnimMs += module.AnimMs;
            UiMs += module.UiMs;
            LoadingMs += module.LoadingMs;
            ParticleMs += module.ParticleMs;
        }

        /// <summary>The player loop's time not accounted for by the modules or the waits, never below 0.</summary>
        public float NativeMs => Math.Max(0f, PlayerLoopMs - (ScriptMs + RenderMs + PhysicsMs + AnimMs + UiMs + LoadingMs + ParticleMs) - WaitMs);
    }

    /// <summary>
    /// Readings for a single frame in milliseconds, made by PymModuleRecorders.SampleFrame and
    /// added up by TagWindow.OnFrame.
    /// </summary>
    public readonly record struct ModuleSample(float ScriptMs, float RenderMs, float PhysicsMs, float WaitMs, float PlayerLoopMs, float AnimMs, float UiMs, float LoadingMs, float ParticleMs);

    public readonly record struct FrameTimingSample(float CpuMs, float MainMs, float RenderMs, float GpuMs, float PresentMs);

    /// <summary>
    /// Carries sums since the tag was opened, not averages per frame; a reader that wants averages
    /// needs the frame count from elsewhere, as it is not included.
    /// </summary>
    public readonly record struct OverviewSnapshot(string TagName, float ScriptMs, float RenderMs, float PhysicsMs, float AnimMs, float UiMs, float LoadingMs,
        float ParticleMs, float WaitMs, float NativeMs, float FtMainMs, float FtRenderMs, float FtGpuMs, float FtPresentMs);

    /// <summary>A writer is open.</summary>
    public static bool IsActive => S.appendWriter is not null;

    /// <summary>Starts a session; a session still open is abandoned without upload (its folder stays).</summary>
    /// <exception cref="ArgumentException">The run id is null or empty.</exception>
    public static void StartSession(string runId, int appId, string? uid, string? collectUrl)
    {
        // Checked before the state is touched, so a bad call leaves a running session as it was.
        if (string.IsNullOrEmpty(runId)) throw new ArgumentException(B.EmptyRunId, nameof(runId));
        var s = S;
        if (s.appendWriter is { } old)
        {
            // The field is cleared first, so nothing more can be appended to the old session.
            // Close still writes the records gathered so far, but without an end record.
            s.appendWriter = null;
            old.Close(r =>
            {
                if (!r.Success) Debug.LogWarning(B.AbandonFailedPrefix + r.Message);
            });
        }
        s.recorders?.Dispose();
        s.recorders = null;
        // The tag is dropped without EndTag, so the figures of a window still open in the
        // abandoned session are not written.
        s.tag = null;
        s.runId = "";

        WarmupPaths();
        s.runId = runId;
        s.appId = appId;
        s.uid = uid ?? "";
        s.collectUrl = NormalizeCollectUrl(collectUrl);
        s.jsonlPath = Combine(StorageRoot.TemporaryCache, B.FolderName, runId, B.FileName);
        // The run id is part of the path, which gives the run its own folder; the upload later
        // deletes that folder as a whole.
        s.sessionDir = Path.GetDirectoryName(s.jsonlPath) ?? "";
        // The writer must be in place before the start record below, since WriteLine drops its
        // text when there is none.
        s.appendWriter = new JsonlAppendWriter(s.jsonlPath);
        var record = new Record();
        record.Text(B.KindKey, B.KindStart).Number("ts", NowMs()).Text("engine", Application.EngineVersion).Text("platform", Application.Platform.ToString())
            .Text("build", Debug.IsDebugBuild ? B.DebugBuild : B.ReleaseBuild).Text("product", Application.ProductName).Text("appVersion", Application.Version)
            .Text("runId", runId);
        WriteLine(record.ToString());
        // Puts the start record into the file straight away, so a run that breaks off before its
        // first tag still leaves a trace.
        s.appendWriter.Flush(null);
        s.recorders = new PymModuleRecorders();
        s.recorders.StartRecorders();
        // The host's Update is what feeds TickFrame; without it the tags would record zero frames.
        EnsureHost();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, B.StartedFormat, runId, s.sessionDir));
    }

    /// <summary>Ends the open tag and opens a new one; nothing without a session.</summary>
    public static void BeginTag(string? tagName)
    {
        var s = S;
        if (s.appendWriter is null) return;
        // Tags do not nest. Beginning "b" while "a" is open first writes the record of "a" and
        // then starts "b" from zero.
        EndTag();
        s.tag = new TagWindow();
        s.tag.Open(tagName ?? "");
    }

    /// <summary>Closes the open tag and writes its record.</summary>
    public static void EndTag()
    {
        var s = S;
        if (s.appendWriter is null || s.tag is not { } tag) return;
        tag.Close();
        WriteLine(TagRecord(tag, NowMs()));
        // Each finished tag reaches the file at once rather than at the end of the session, which
        // limits what a crash can lose.
        s.appendWriter.Flush(null);
        s.tag = null;
    }

    /// <summary>Feeds the open tag with one frame.</summary>
    public static void TickFrame(float unscaledDeltaTime)
    {
        var s = S;
        if (s.tag is not { Active: true } tag) return;
        tag.OnFrame(unscaledDeltaTime, s.recorders);
    }

    /// <summary>The open tag's running totals; false and a zeroed snapshot without one.</summary>
    public static bool TryGetActiveOverviewSnapshot(out OverviewSnapshot snapshot)
    {
        var s = S;
        if (s.appendWriter is null || s.tag is not { } t)
        {
            snapshot = default;
            return false;
        }
        // Copies the sums into a value, so later frames do not change a snapshot already handed
        // out.
        snapshot = new OverviewSnapshot(t.Name ?? "", t.ScriptMs, t.RenderMs, t.PhysicsMs, t.AnimMs, t.UiMs, t.LoadingMs, t.ParticleMs, t.WaitMs, t.NativeMs,
            t.FtMainMs, t.FtRenderMs, t.FtGpuMs, t.FtPresentMs);
        return true;
    }

    /// <summary>Ends the session, writes and closes its file and uploads it; the outcome reaches the callback.</summary>
    public static void EndSessionAndUpload(Action<bool, string>? callback)
    {
        var s = S;
        if (s.appendWriter is null)
        {
            callback?.Invoke(false, B.NotActive);
            return;
        }
        // The tag record and the end record have to be written while the writer is still set,
        // because EndTag and WriteLine do nothing without one.
        EndTag();
        WriteLine(new Record().Text(B.KindKey, B.KindEnd).Number("ts", NowMs()).ToString());
        var writer = s.appendWriter;
        // Cleared before the close completes, so a second call in the meantime reports that no
        // session is active instead of uploading twice.
        s.appendWriter = null;
        s.recorders?.Dispose();
        s.recorders = null;
        // Copied into locals because the completion runs later, when a new StartSession may
        // already have replaced both fields.
        string path = s.jsonlPath, folder = s.sessionDir;
        writer.Close(result =>
        {
            // When the final write fails nothing is uploaded and the folder is left in place.
            if (!result.Success)
            {
                callback?.Invoke(false, B.CloseFailedPrefix + result.Message);
                return;
            }
            // Checked again because the host may have been destroyed since the session started,
            // and the routine needs a live one to run on.
            EnsureHost();
            S.host!.StartRoutine(UploadRoutine(path, folder, callback));
        });
    }

    /// <summary>
    /// Wall-clock time in UTC, used to stamp records. It can jump when the device's clock is set,
    /// so window lengths are summed from frame times instead of taken from the difference of two
    /// stamps.
    /// </summary>
    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A blank address becomes the default collection address (the setting <see cref="PymCollectSettings.ReportUrl"/>); any other is trimmed.</summary>
    public static string NormalizeCollectUrl(string? collectUrl) => string.IsNullOrWhiteSpace(collectUrl) ? PymCollectSettings.ReportUrl.Trim() : collectUrl.Trim();

    /// <summary>The address cut at the report path (any letter case), or without its trailing slashes, then the bench path.</summary>
    public static string PymExtremeUploadUrl(string? collectUrl)
    {
        string url = NormalizeCollectUrl(collectUrl);
        int marker = url.IndexOf(B.PathMarker, StringComparison.OrdinalIgnoreCase);
        // Cuts at the first occurrence of the marker, dropping it and all that follows: a marker
        // found at position 20 leaves the first 20 characters. When there is no marker, "base//"
        // becomes "base".
        string root = marker >= 0 ? url[..marker] : url.TrimEnd('/');
        return root + B.UploadPath;
    }

    /// <summary>Appends a record while a writer is open; an empty text is ignored.</summary>
    public static void WriteLine(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        // Only adds to the writer's list in memory; the text reaches the file with the next Flush
        // or Close.
        S.appendWriter?.AppendLine(json);
    }

    private static void EnsureHost()
    {
        var s = S;
        if (EngineObject.Exists(s.host)) return;
        var host = new GameObject(B.HostObjectName);
        // Keeps the host across scene loads, so a running tag or upload is not cut off by a scene
        // change.
        EngineObject.DontDestroyOnLoad(host);
        s.host = host.AddComponent<PymExtremeBenchHost>();
    }

    internal static string TagRecord(TagWindow t, long endTs)
    {
        // The average and the frame rate are two views of the same sums: 4 frames lasting 100 ms
        // together give an average of 25 ms and 40 fps. A window without frames gives 0 for both
        // instead of dividing by zero.
        float average = t.Frames < 1 ? 0f : t.DurationMs / t.Frames;
        float fps = t.DurationMs <= 0.001f ? 0f : t.Frames * 1000f / t.DurationMs;
        return new Record().Text(B.KindKey, B.KindTagEnd).Text("tag", t.Name).Number("endTs", endTs).Number("startTs", t.StartTs).Number("frames", t.Frames)
            .Float("durationMs", t.DurationMs).Float("avgFrameMs", average).Float("fps", fps).Number("jank", t.Jank).Number("bigJank", t.BigJank)
            .Float("maxFrameMs", t.MaxFrameMs).Float("ftCpuMs", t.FtCpuMs).Float("ftMainMs", t.FtMainMs).Float("ftRenderMs", t.FtRenderMs)
            .Float("ftGpuMs", t.FtGpuMs).Float("ftPresentMs", t.FtPresentMs).Float("scriptMs", t.ScriptMs).Float("renderMs", t.RenderMs)
            .Float("physicsMs", t.PhysicsMs).Float("waitMs", t.WaitMs).Float("playerLoopMs", t.PlayerLoopMs).Float("nativeMs", t.NativeMs)
            .Float("animMs", t.AnimMs).Float("uiMs", t.UiMs).Float("loadingMs", t.LoadingMs).Float("particleMs", t.ParticleMs).ToString();
    }

    /// <summary>
    /// Runs in steps on the host. Each early exit and both final outcomes report to the callback
    /// once, and only a successful upload removes the folder, so the file survives a failure.
    /// </summary>
    internal static IEnumerator UploadRoutine(string path, string folder, Action<bool, string>? callback)
    {
        var s = S;
        string url = PymExtremeUploadUrl(s.collectUrl);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            callback?.Invoke(false, B.FileMissing);
            yield break;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            callback?.Invoke(false, B.ReadFailedPrefix + e.Message);
            yield break;
        }
        if (bytes.Length == 0)
        {
            callback?.Invoke(false, B.FileEmpty);
            yield break;
        }
        // The run id is sent under two fields, as run id and as session id.
        IMultipartFormSection[] form =
        [
            new MultipartFormDataSection(PymTexts.Report.AppId, s.appId.ToString(CultureInfo.InvariantCulture)),
            new MultipartFormDataSection(B.FieldRunId, s.runId),
            new MultipartFormDataSection(B.FieldSessionId, s.runId),
            new MultipartFormDataSection(B.FieldKind, B.KindValue),
            new MultipartFormDataSection(PymTexts.Report.Uid, s.uid),
            new MultipartFormDataSection(B.FieldDeviceModel, SystemInfo.DeviceModel ?? ""),
            new MultipartFormDataSection(B.FieldAppVersion, Application.Version ?? ""),
            new MultipartFormDataSection(B.FieldFormat, B.FormatValue),
            new MultipartFormDataSection(B.FieldEngineVersion, Application.EngineVersion ?? ""),
            new MultipartFormFileSection(B.FieldFile, bytes, B.FileName, B.FileContentType),
        ];
        using var request = WebRequest.Post(url, form);
        request.Timeout = 120;
        // Kept outside the try because C# does not allow a yield return inside a try block that
        // has a catch. It stays null when sending throws, and the code below then goes straight to
        // the failure report.
        WebRequestAsyncOperation? operation = null;
        string? error = null;
        try
        {
            operation = request.SendWebRequest();
        }
        catch (ArgumentException e)
        {
            error = e.Message;
        }
        if (operation is not null) yield return operation;
        if (operation is not null && request.Result == WebRequestResult.Success)
        {
            // The flag is set whatever the deletion's result, so a folder that cannot be deleted
            // does not turn a finished upload into a failure. The callback waits for it, so the
            // caller hears of success only after the deletion attempt is over.
            bool deleted = false;
            DeleteDirectoryAbsolute(folder, _ => deleted = true);
            while (!deleted) yield return null;
            string answer = request.DownloadHandler?.Text ?? "";
            callback?.Invoke(true, answer.Length > 0 ? answer : B.UploadedNoAnswer);
            yield break;
        }
        // A message caught while sending takes precedence; the request's own error is read only
        // when there is none, and a fixed text covers the case where both are empty.
        error ??= request.Error;
        callback?.Invoke(false, string.IsNullOrEmpty(error) ? B.UploadFailed : error);
    }

    /// <summary>
    /// One JSON record. Texts get exactly two replacements (the backslash doubled, then the quote escaped) and
    /// are quoted; nothing else is escaped.
    /// </summary>
    private sealed class Record
    {
        /// <summary>
        /// Also serves as the record's state: while it is empty, no field and no opening brace has
        /// been written.
        /// </summary>
        private readonly StringBuilder text = new(256);

        public Record Text(string key, string? value)
        {
            Key(key);
            // The backslash goes first; in the other order the backslash added before a quote
            // would itself be doubled and the quote would end the string early. A null value is
            // written as an unquoted literal.
            if (value is null) text.Append(B.NullLiteral);
            else text.Append('"').Append(value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"');
            return this;
        }

        public Record Number(string key, long value)
        {
            Key(key);
            text.Append(value.ToString(CultureInfo.InvariantCulture));
            return this;
        }

        public Record Float(string key, float value)
        {
            Key(key);
            // The invariant culture keeps the decimal point; a culture that writes a comma would
            // split the number and break the JSON.
            text.Append(value.ToString(B.FloatFormat, CultureInfo.InvariantCulture));
            return this;
        }

        /// <summary>
        /// The first key opens the object and later ones put a comma in front, so a text "a" of x
        /// and a number "b" of 1 give {"a":"x","b":1}. Keys are written unescaped and must not
        /// contain quotes or backslashes.
        /// </summary>
        private void Key(string key) => text.Append(text.Length == 0 ? "{\"" : ",\"").Append(key).Append("\":");

        /// <summary>
        /// The closing brace goes on the returned string, not into the builder, so reading a record
        /// does not finish it.
        /// </summary>
        public override string ToString() => text.Length == 0 ? "{}" : text.ToString() + "}";
    }

    /// <summary>Keeps every record of the session and rewrites the whole file on each flush.</summary>
    public sealed class JsonlAppendWriter(string? absolutePath)
    {
        private readonly string absolutePath = absolutePath ?? "";
        /// <summary>
        /// Lines stay here after a flush, as each write needs them all; memory and write size
        /// therefore grow with the number of records.
        /// </summary>
        private readonly List<string> lines = [];
        private bool closed;

        public void AppendLine(string line)
        {
            if (closed || string.IsNullOrEmpty(line) || absolutePath.Length == 0) return;
            lines.Add(line);
        }

        public void Flush(Action<StorageIoResult>? onComplete)
        {
            // A refused flush calls back immediately, before Flush returns.
            if (closed || absolutePath.Length == 0)
            {
                onComplete?.Invoke(StorageIoResult.Failed(B.WriterClosed));
                return;
            }
            WriteAll(onComplete);
        }

        public void Close(Action<StorageIoResult>? onComplete)
        {
            // Closing again, or closing with an empty path, counts as success and writes nothing,
            // unlike Flush, which reports failure in the same cases.
            if (closed || absolutePath.Length == 0)
            {
                onComplete?.Invoke(StorageIoResult.Succeeded(B.WriterAlreadyClosed));
                return;
            }
            // Set before the write, so no line can be accepted that the final text would lack.
            closed = true;
            WriteAll(onComplete);
        }

        private void WriteAll(Action<StorageIoResult>? onComplete)
        {
            // The text is built in full before it is handed over, so the storage work has its own
            // string and does not read the list while lines are being added.
            var all = new StringBuilder();
            foreach (var line in lines) all.Append(line).Append('\n');
            WriteAbsolute(absolutePath, all.ToString(), onComplete);
        }
    }
}

/// <summary>The profiler recorders of a bench session: 17 slots feeding the nine module times.</summary>
public sealed class PymModuleRecorders : IDisposable
{
    /// <summary>One recorder with its key, category and marker.</summary>
    public record struct Slot(string Key, ProfilerCategory Cat, string Marker, ProfilerRecorder Rec)
    {
        /// <summary>
        /// The recorder starts as default, which is not valid, so the slot reads 0 until
        /// StartRecorders gives it a real one.
        /// </summary>
        public static Slot SlotTime(string key, ProfilerCategory cat, string marker) => new(key, cat, marker, default);
    }

    /// <summary>
    /// The order is a contract: SampleFrame picks slots by position, so index 4 has to be the
    /// player loop and 14 to 16 the loading markers. Inserting or moving a row shifts the sums into
    /// the wrong modules unless the indexes there change too.
    /// </summary>
    private static readonly (string Key, ProfilerCategory Cat, ProfilerMarker Marker)[] layout =
    [
        ("script.update", ProfilerCategory.Scripts, ProfilerMarkers.ScriptUpdate),
        ("script.late", ProfilerCategory.Scripts, ProfilerMarkers.ScriptLateUpdate),
        ("script.fixed", ProfilerCategory.Scripts, ProfilerMarkers.ScriptFixedUpdate),
        ("script.callbacks", ProfilerCategory.Scripts, ProfilerMarkers.ScriptCallbacks),
        ("loop.player", ProfilerCategory.Internal, ProfilerMarkers.PlayerLoop),
        ("wait.present", ProfilerCategory.Internal, ProfilerMarkers.PresentWait),
        ("wait.fps", ProfilerCategory.Internal, ProfilerMarkers.FrameRateWait),
        ("anim.animator", ProfilerCategory.Animation, ProfilerMarkers.AnimatorUpdate),
        ("anim.tween", ProfilerCategory.Animation, ProfilerMarkers.TweenUpdate),
        ("physics.step", ProfilerCategory.Physics, ProfilerMarkers.PhysicsStep),
        ("particles.update", ProfilerCategory.Particles, ProfilerMarkers.ParticleUpdate),
        ("ui.widgets", ProfilerCategory.Gui, ProfilerMarkers.WidgetUpdate),
        ("ui.panels", ProfilerCategory.Gui, ProfilerMarkers.PanelFill),
        ("render.draw", ProfilerCategory.Render, ProfilerMarkers.Render),
        ("loading.asset", ProfilerCategory.Loading, ProfilerMarkers.AssetLoad),
        ("loading.bundle", ProfilerCategory.Loading, ProfilerMarkers.BundleLoad),
        ("loading.scene", ProfilerCategory.Loading, ProfilerMarkers.SceneLoad),
    ];

    /// <summary>
    /// Empty before the start and after Dispose; both readers then return 0 instead of failing.
    /// </summary>
    private Slot[] slots = [];

    /// <summary>The keys of the slots in order.</summary>
    public static IEnumerable<string> Keys => layout.Select(l => l.Key);

    internal Slot[] Slots => slots;

    /// <summary>Makes the 17 slots and starts their recorders; one that fails to start stays invalid and reads 0.</summary>
    public void StartRecorders()
    {
        slots = new Slot[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var slot = Slot.SlotTime(layout[i].Key, layout[i].Cat, layout[i].Marker.Name);
            // A capacity of one keeps just the latest value, and summing the samples makes a
            // marker hit several times in a frame count with its total time. The recorder is set
            // on the local copy before that is stored, because Slot is a struct.
            slot.Rec = ProfilerRecorder.StartNew(slot.Cat, slot.Marker, 1, ProfilerRecorderOptions.SumAllSamplesInFrame | ProfilerRecorderOptions.WrapAroundWhenCapacityReached);
            slots[i] = slot;
        }
    }

    /// <summary>The last frame's value of the first valid slot with this key, in milliseconds; 0 when there is none.</summary>
    public float ReadMs(string key)
    {
        foreach (var slot in slots)
        {
            // The recorder counts nanoseconds, so 2,500,000 becomes 2.5 ms.
            if (slot.Key == key && slot.Rec.Valid) return slot.Rec.LastValue / 1_000_000f;
        }
        return 0f;
    }

    /// <summary>
    /// The per-frame counterpart of ReadMs: it goes by position and spares the key search. A
    /// position past the end or an invalid recorder gives 0.
    /// </summary>
    private float Ms(int index) => index < slots.Length && slots[index].Rec.Valid ? slots[index].Rec.LastValue / 1_000_000f : 0f;

    /// <summary>The module times of the last frame and its frame timings.</summary>
    public void SampleFrame(out PymExtremeBenchSession.ModuleSample module, out PymExtremeBenchSession.FrameTimingSample timing)
    {
        // Modules with several markers are added up here, for example UI from slots 11 and 12. The
        // player loop in slot 4 stays separate, as NativeMs needs it as the total.
        module = new PymExtremeBenchSession.ModuleSample(
            ScriptMs: Ms(0) + Ms(1) + Ms(2) + Ms(3),
            RenderMs: Ms(13),
            PhysicsMs: Ms(9),
            WaitMs: Ms(5) + Ms(6),
            PlayerLoopMs: Ms(4),
            AnimMs: Ms(7) + Ms(8),
            UiMs: Ms(11) + Ms(12),
            LoadingMs: Ms(14) + Ms(15) + Ms(16),
            ParticleMs: Ms(10));
        // Set before the try, so the module times above are still delivered when the frame timings
        // cannot be read.
        timing = default;
        try
        {
            var latest = FrameTiming.Latest;
            // The GPU time is passed as a constant 0, so the GPU sum of a tag stays 0.
            timing = new PymExtremeBenchSession.FrameTimingSample((float)latest.CpuFrameTime, FrameTimingCompat.CpuMainThreadFrameTimeMs(latest),
                FrameTimingCompat.CpuRenderThreadFrameTimeMs(latest), 0f, FrameTimingCompat.CpuMainThreadPresentWaitTimeMs(latest));
        }
        catch (InvalidOperationException)
        {
            timing = default;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            // Disposes through the array element, not a copy of the struct, and skips recorders
            // that never started.
            if (slots[i].Rec.Valid) slots[i].Rec.Dispose();
        }
        // Emptying the array makes a second Dispose harmless and later reads return 0.
        slots = [];
    }
}

/// <summary>Drives the bench session every frame and runs its upload.</summary>
public sealed class PymExtremeBenchHost : Behaviour
{
    /// <summary>
    /// Uses the unscaled time, so slowing or pausing the game's time scale does not distort frame
    /// lengths. It runs between sessions too, where TickFrame finds no tag and returns.
    /// </summary>
    protected override void Update() => PymExtremeBenchSession.TickFrame(Time.UnscaledDeltaTime);
}
