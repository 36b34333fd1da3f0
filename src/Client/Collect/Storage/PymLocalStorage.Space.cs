/*
 * Measures the free space of the storage volume through the platform's space class and decides
 * whether a planned write may go ahead. A write job calls RejectWriteIfInsufficientSpace, which
 * runs CheckSpaceBeforeWrite; that builds an evaluation from QuerySpaceBytes, raises alerts and
 * turns a refusal into an exception. Measurements are cached briefly in shared fields that have no
 * lock, so measuring belongs on the worker, and writes and deletions clear the cache. Space that
 * cannot be measured does not block a write; it only causes a warning.
 */
using Client.Platform;
using T = Pym.PymTexts.Storage;

namespace Pym;

public static partial class PymLocalStorage
{
    /// <summary>A measurement of a volume: available and total bytes, -1 when nothing was measured.</summary>
    public readonly record struct SpaceProbeResult(long Available, long Total);

    /// <summary>The free space of a storage root.</summary>
    public record struct StorageSpaceSnapshot(
        StorageRoot Root,
        string RootPath,
        long AvailableBytes,
        long TotalBytes,
        float AvailableRatio,
        long EffectiveWriteReserveBytes,
        long EffectiveWarnThresholdBytes,
        bool CanWriteSafely,
        bool IsBelowWarnThreshold,
        string Message);

    /// <summary>The judgement of a planned write against the free space of its volume.</summary>
    public record struct WriteSpaceEvaluation(
        long PayloadBytes,
        long AvailableBytes,
        long TotalBytes,
        float AvailableRatio,
        long ReserveBytes,
        long RequiredBytes,
        long WarnThresholdBytes,
        bool Allowed,
        bool IsWarning,
        bool IsCritical,
        string Message);

    /// <summary>
    /// The level also tells what became of the write that raised the alert.
    /// </summary>
    public enum SpaceAlertLevel
    {
        /// <summary>
        /// The write still goes ahead; free space is low or could not be measured.
        /// </summary>
        Warning = 0,
        /// <summary>
        /// The write is refused, because it would eat into the reserve.
        /// </summary>
        Critical = 1,
    }

    /// <summary>Raised on the main thread when a write finds little or too little room.</summary>
    public readonly record struct SpaceAlert(
        SpaceAlertLevel Level,
        string Reason,
        long AvailableBytes,
        long TotalBytes,
        long PayloadBytes,
        long ReserveBytes,
        long WarnThresholdBytes,
        long RequiredBytes,
        string Path,
        string Message);

    /// <summary>Space alerts, delivered on the main thread.</summary>
    public static event Action<SpaceAlert>? OnSpaceAlert
    {
        add => ChangeSpaceAlertSubscribers(value, add: true);
        remove => ChangeSpaceAlertSubscribers(value, add: false);
    }

    /// <summary>Adds or removes a subscriber without a lock: the list is swapped in only when no other change came between.</summary>
    private static void ChangeSpaceAlertSubscribers(Action<SpaceAlert>? handler, bool add)
    {
        var s = S;
        Action<SpaceAlert>? seen, next;
        // Delegates are immutable, so each change builds a new list. If two threads add A and B to
        // the same list, one exchange succeeds; the other finds a different list, reads it again
        // and adds to that, so neither subscriber is lost.
        do
        {
            seen = Volatile.Read(ref s.onSpaceAlert);
            next = (Action<SpaceAlert>?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
        }
        while (Interlocked.CompareExchange(ref s.onSpaceAlert, next, seen) != seen);
    }

    // ---- Public queries ----

    /// <summary>The free space of a root; before warm-up, at once, a snapshot that says nothing is known.</summary>
    public static void QuerySpace(StorageRoot root, Action<StorageSpaceSnapshot>? onComplete)
    {
        var s = S;
        if (!s.pathsWarmed)
        {
            // Runs the callback on the calling thread before the method returns; no job is queued,
            // since the roots are not known yet.
            onComplete?.Invoke(BuildUnknownSpaceSnapshot(root, T.NotWarmed));
            return;
        }
        // The root is read here and captured, so the job measures the directory that was valid at
        // the time of the call.
        string rootPath = (root == StorageRoot.TemporaryCache ? s.temporaryRoot : s.persistentRoot) ?? "";
        RunIo(() => BuildSpaceSnapshot(root, rootPath), onComplete);
    }

    /// <summary>Judges whether a write of <paramref name="payloadBytes"/> to the path fits.</summary>
    public static void EvaluateWriteSpace(string path, long payloadBytes, Action<WriteSpaceEvaluation>? onComplete)
    {
        string resolved = ResolvePath(path);
        if (string.IsNullOrEmpty(resolved))
        {
            // Only a null or empty path ends here. The fields not set keep their defaults, so the
            // write counts as not allowed and the space figures are 0, not the -1 of a failed
            // measurement.
            onComplete?.Invoke(new WriteSpaceEvaluation { PayloadBytes = payloadBytes, Message = T.MissingRelativePath });
            return;
        }
        RunIo(() => BuildWriteSpaceEvaluation(resolved, payloadBytes), onComplete);
    }

    /// <summary>The bytes a write must leave free: the larger of the absolute floor and the ratio of the volume.</summary>
    public static long ComputeWriteReserveBytes(long totalBytes) => Reserve(totalBytes, MinFreeRatioBeforeWrite, MinFreeBytesAbsolute);

    /// <summary>The free bytes below which writes raise a warning.</summary>
    public static long ComputeWarnThresholdBytes(long totalBytes) => Reserve(totalBytes, WarnFreeRatio, WarnFreeBytesAbsolute);

    /// <summary>
    /// With a total of 1,000, a ratio of 0.25 and a floor of 100 the result is 250; with a floor of
    /// 400 it is 400. A total below 1, as after a failed measurement, leaves the floor alone.
    /// </summary>
    private static long Reserve(long total, float ratio, long floor)
    {
        long r = 0;
        if (total >= 1)
        {
            // The ratio is widened to double first: a float product would be rounded to steps of
            // 8,192 bytes at a total of 100 billion.
            double product = total * (double)ratio;
            // Rounds a broken byte up. An infinite product becomes the smallest long, so that the
            // floor wins below.
            r = double.IsInfinity(product) ? long.MinValue : (long)Math.Ceiling(product);
        }
        return Math.Max(floor, r);
    }

    /// <summary>
    /// Returns -1 for unknown space, which RatioText shows as not available; the test on the total
    /// also prevents a division by zero.
    /// </summary>
    internal static float ComputeAvailableRatio(long available, long total)
        => available < 0 || total < 1 ? -1f : (float)available / (float)total;

    // ---- Measuring (worker) ----

    /// <summary>(available, total) of the volume holding the path; one measurement serves every path of a key for 250 ms.</summary>
    internal static SpaceProbeResult QuerySpaceBytes(string path)
    {
        var s = S;
        // Taken before the measurement, so the age of a cached result includes the time the
        // measuring took.
        long t0 = s.timestamp();
        string key = BuildSpaceCacheKey(path);
        // A hit needs the same key, a time stamp other than the 0 left by invalidation, and an age
        // below the limit.
        if (!string.IsNullOrEmpty(key)
            && string.Equals(key, s.spaceCacheProbePath, StringComparison.Ordinal)
            && s.spaceCacheTicks > 0
            && ElapsedMsSince(s.spaceCacheTicks) < SpaceProbeCacheMs)
            return new SpaceProbeResult(s.spaceCacheAvailable, s.spaceCacheTotal);
        var r = QuerySpaceBytesAndroid(path);
        // Tells a full volume from a missing result: (0, 1000) keeps its 0 available bytes,
        // whereas (0, 0) becomes -1.
        long available = r.Total > 0 || r.Available != 0 ? r.Available : -1;
        // Failed measurements are kept too, so a burst of writes does not repeat a failing
        // platform call each time.
        if (!string.IsNullOrEmpty(key))
        {
            s.spaceCacheAvailable = available;
            s.spaceCacheTotal = r.Total;
            s.spaceCacheProbePath = key;
            s.spaceCacheTicks = t0;
        }
        return new SpaceProbeResult(available, r.Total);
    }

    /// <summary>
    /// Called after a successful write or deletion. Otherwise, with 100 bytes free, two quick
    /// writes of 60 would both be judged against the same 100.
    /// </summary>
    internal static void InvalidateSpaceCache()
    {
        var s = S;
        s.spaceCacheProbePath = null;
        s.spaceCacheTicks = 0;
    }

    /// <summary>Every path of the app's own folders shares one key; any other path is keyed by its nearest existing folder.</summary>
    internal static string BuildSpaceCacheKey(string path)
    {
        var s = S;
        if (IsAppSandboxPath(path))
        {
            // The files directory comes first, as in PickAndroidProbePath, so paths below the
            // persistent and the temporary root share one cached measurement.
            if (!string.IsNullOrEmpty(s.androidFilesDirPath)) return s.androidFilesDirPath;
            if (!string.IsNullOrEmpty(s.persistentRoot)) return s.persistentRoot;
            return path;
        }
        // Two new files in the same missing folder get the same key, because both lead up to the
        // same existing parent.
        return ResolveExistingPathForSpaceProbe(path) ?? path ?? "";
    }

    private static bool IsAppSandboxPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var s = S;
        // The tests for empty roots matter: every string starts with the empty text, so before
        // warm-up any path would otherwise count as the app's own.
        return (!string.IsNullOrEmpty(s.persistentRoot) && path.StartsWith(s.persistentRoot, StringComparison.Ordinal))
            || (!string.IsNullOrEmpty(s.temporaryRoot) && path.StartsWith(s.temporaryRoot, StringComparison.Ordinal));
    }

    /// <summary>
    /// Bounds the climb through parent folders; a path with no existing folder within that many
    /// steps counts as unresolved.
    /// </summary>
    private const int MaxProbeParentLevels = 64;

    private static string? ResolveExistingPathForSpaceProbe(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var s = S;
        try
        {
            // A path below a known root needs no climb, as long as the root itself exists.
            if (!string.IsNullOrEmpty(s.persistentRoot) && path.StartsWith(s.persistentRoot, StringComparison.Ordinal) && Directory.Exists(s.persistentRoot))
                return s.persistentRoot;
            if (!string.IsNullOrEmpty(s.temporaryRoot) && path.StartsWith(s.temporaryRoot, StringComparison.Ordinal) && Directory.Exists(s.temporaryRoot))
                return s.temporaryRoot;
            if (File.Exists(path) || Directory.Exists(path)) return path;
            string? p = Path.GetDirectoryName(path);
            // For /a/b/c/d.bin with only /a present, this tries /a/b/c, then /a/b, and returns /a.
            for (int i = 0; i < MaxProbeParentLevels; i++)
            {
                if (string.IsNullOrEmpty(p)) return null;
                if (Directory.Exists(p)) return p;
                string? q = Path.GetDirectoryName(p);
                // Stops at the top of the path, where there is no parent or the parent equals the
                // folder itself.
                if (string.IsNullOrEmpty(q) || string.Equals(q, p, StringComparison.Ordinal)) return null;
                p = q;
            }
            return null;
        }
        catch (Exception e)
        {
            LogWarn(T.ProbeResolveError + FormatException(e));
            return null;
        }
    }

    /// <summary>The measurement through the platform's space class; (-1, -1) for anything that fails.</summary>
    private static SpaceProbeResult QuerySpaceBytesAndroid(string path)
    {
        var s = S;
        try
        {
            // Must come before the calls on the space class: JNI accepts calls only from threads
            // attached to the virtual machine, and measurements run on the worker.
            StorageSpaceClass.AttachCurrentThread();
            var space = GetAndroidSpaceClass();
            if (space is null)
            {
                LogWarn(T.SpaceClassMissing);
                return new SpaceProbeResult(-1, -1);
            }
            string? probe = PickAndroidProbePath(path);
            if (string.IsNullOrEmpty(probe))
            {
                // Reached only when PickAndroidProbePath found no candidate at all. The platform's
                // answer is kept for later measurements.
                probe = NormalizeAndroidPath(space.GetFilesDirectory());
                if (!string.IsNullOrEmpty(probe) && string.IsNullOrEmpty(s.androidFilesDirPath)) s.androidFilesDirPath = probe;
            }
            var figures = space.GetSpace(probe ?? "");
            // The first figure is the available bytes, the second the total. Zero available bytes
            // are valid, a total of zero is not; such a result leads to the second attempt through
            // the raw array.
            if (figures is { Length: >= 2 } && figures[0] >= 0 && figures[1] > 0) return new SpaceProbeResult(figures[0], figures[1]);
            var raw = TryQuerySpaceAndroidViaJniArray(space, probe ?? "");
            if (raw.Available >= 0 && raw.Total > 0) return raw;
            LogWarn(T.SpaceUnmeasured + (probe ?? T.NullText) + T.SpaceUnmeasuredFilesDir + (s.androidFilesDirPath ?? T.NullText));
            return new SpaceProbeResult(-1, -1);
        }
        catch (Exception e)
        {
            LogWarn(T.SpaceQueryError + FormatException(e));
            return new SpaceProbeResult(-1, -1);
        }
    }

    private static SpaceProbeResult TryQuerySpaceAndroidViaJniArray(StorageSpaceClass space, string probe)
    {
        try
        {
            // The using releases the raw array on every way out, including the early returns and
            // an exception.
            using var raw = space.GetSpaceRaw(probe);
            if (raw is null || raw.Handle == 0 || raw.Length < 2) return new SpaceProbeResult(-1, -1);
            long available = raw[0], total = raw[1];
            if (available < 0 || total < 1) return new SpaceProbeResult(-1, -1);
            return new SpaceProbeResult(available, total);
        }
        catch (Exception e)
        {
            LogWarn(T.SpaceRawError + FormatException(e));
            return new SpaceProbeResult(-1, -1);
        }
    }

    /// <summary>
    /// Takes the first known directory in a fixed order: files directory, persistent root, data
    /// directory, temporary root. The given path matters only when none of these is known.
    /// </summary>
    private static string? PickAndroidProbePath(string path)
    {
        var s = S;
        if (!string.IsNullOrEmpty(s.androidFilesDirPath)) return s.androidFilesDirPath;
        if (!string.IsNullOrEmpty(s.persistentRoot)) return NormalizeAndroidPath(s.persistentRoot);
        if (!string.IsNullOrEmpty(s.androidDataDirPath)) return s.androidDataDirPath;
        if (!string.IsNullOrEmpty(s.temporaryRoot)) return NormalizeAndroidPath(s.temporaryRoot);
        return NormalizeAndroidPath(ResolveExistingPathForSpaceProbe(path));
    }

    /// <summary>
    /// Turns the empty text into null, so callers can treat both as missing; files\sub becomes
    /// files/sub.
    /// </summary>
    private static string? NormalizeAndroidPath(string? p) => string.IsNullOrEmpty(p) ? null : p.Replace('\\', '/');

    private static StorageSpaceClass? GetAndroidSpaceClass()
    {
        var s = S;
        if (s.androidSpaceClass is { } kept) return kept;
        try
        {
            // Kept only when opening succeeds; after an exception the field stays empty and the
            // next measurement tries again.
            return s.androidSpaceClass = StorageSpaceClass.Open();
        }
        catch (Exception e)
        {
            LogWarn(T.SpaceClassError + FormatException(e));
            return null;
        }
    }

    /// <summary>Reads the app's files and data directories from the platform side (warm-up, main thread).</summary>
    private static void EnsureAndroidContextPaths()
    {
        var s = S;
        // A repeated warm-up asks the platform again only while the files directory is still
        // unknown.
        if (!string.IsNullOrEmpty(s.androidFilesDirPath)) return;
        try
        {
            StorageSpaceClass.AttachCurrentThread();
            // Stored before the data directory is read, so an error in that later call does not
            // lose it.
            if (GetAndroidSpaceClass() is { } space) s.androidFilesDirPath = NormalizeAndroidPath(space.GetFilesDirectory());
            if (!string.IsNullOrEmpty(s.androidDataDirPath)) return;
            s.androidDataDirPath = NormalizeAndroidPath(PlatformAppContext.Current().GetDataDirectory());
        }
        catch (Exception e)
        {
            // Warm-up goes on after an error here; PickAndroidProbePath then falls back to the
            // persistent root.
            LogWarn(T.ContextPathsError + FormatException(e));
        }
    }

    // ---- Snapshots and the guard ----

    private static StorageSpaceSnapshot BuildSpaceSnapshot(StorageRoot root, string? rootPath)
    {
        var (available, total) = QuerySpaceBytes(rootPath ?? "");
        // After a failed measurement the total is -1, so both limits fall back to their absolute
        // floors.
        long reserve = ComputeWriteReserveBytes(total);
        long warn = ComputeWarnThresholdBytes(total);
        bool unknown = available < 0;
        // Unmeasured space sets both flags, matching the guard, which lets such a write pass with
        // a warning. With a reserve of 500 and a warning limit of 1,000, 900 free bytes also set
        // both, and 400 only the second.
        return new StorageSpaceSnapshot(
            root,
            rootPath ?? "",
            available,
            total,
            unknown || total < 1 ? -1f : ComputeAvailableRatio(available, total),
            reserve,
            warn,
            available >= reserve || unknown,
            available < warn || unknown,
            unknown ? T.SpaceUnknown : "");
    }

    /// <summary>
    /// Unlike a failed measurement, this claims neither flag, and the root path is null, so
    /// receivers must be ready for that.
    /// </summary>
    private static StorageSpaceSnapshot BuildUnknownSpaceSnapshot(StorageRoot root, string message)
        => new(root, null!, -1, -1, -1f, MinFreeBytesAbsolute, WarnFreeBytesAbsolute, false, false, message);

    internal static WriteSpaceEvaluation BuildWriteSpaceEvaluation(string path, long payload)
    {
        var (available, total) = QuerySpaceBytes(path);
        long reserve = ComputeWriteReserveBytes(total);
        long warn = ComputeWarnThresholdBytes(total);
        // With a payload of 100 and a reserve of 500 the write needs 600 free bytes: exactly 600
        // is enough, 599 is critical. With 650 free and a warning limit of 1,000 it is allowed
        // with a warning.
        long required = payload + reserve;
        // Unknown space must be handled before the comparison below, where -1 would look like a
        // full volume and block the write.
        if (available < 0)
            return new WriteSpaceEvaluation(payload, available, total, -1f, reserve, required, warn, true, true, false, T.SpaceUnknown);
        bool critical = available < required;
        string message = critical
            ? T.InsufficientSpacePrefix + FormatBytes(available) + T.InsufficientSpaceAvailable + FormatBytes(required) + T.InsufficientSpaceRequired
              + FormatBytes(payload) + T.InsufficientSpacePayload + FormatBytes(reserve) + T.InsufficientSpaceSuffix
            : available < warn
                ? T.LowSpacePrefix + FormatBytes(available) + T.LowSpaceMiddle + FormatBytes(warn) + T.LowSpaceSuffix
                : "";
        // A critical result always carries the warning flag too, so IsWarning alone does not mean
        // that the write may proceed.
        return new WriteSpaceEvaluation(
            payload, available, total, ComputeAvailableRatio(available, total), reserve, required, warn,
            !critical, critical || available < warn, critical, message);
    }

    /// <summary>The guard every write job passes before it writes.</summary>
    internal static StorageIoResult CheckSpaceBeforeWrite(string absolutePath, long bytesToWrite)
    {
        // Tested first, so that even an empty write is refused while writes are switched off.
        if (!S.writesEnabled) return StorageIoResult.Failed(T.WritesDisabled);
        // An empty write needs no room and passes without a measurement or an alert.
        if (bytesToWrite < 1) return StorageIoResult.Succeeded(T.NothingToCheck);
        var eval = BuildWriteSpaceEvaluation(absolutePath, bytesToWrite);
        if (eval.Allowed && !eval.IsCritical)
        {
            if (eval.IsWarning)
            {
                // The cool-down holds back only the alert; the warning line below is written for
                // each such write.
                RaiseSpaceAlert(Alert(SpaceAlertLevel.Warning, eval.AvailableBytes < 0 ? T.ReasonSpaceUnknown : T.ReasonLowSpace, eval, absolutePath), force: false);
                LogWarn(T.WriteSpaceWarning + FormatWriteSpaceLog(T.TagWriteWarning, eval) + T.WriteSpacePath + absolutePath);
            }
            else if (DebugMode && VerboseIoLogging)
            {
                LogDebug(T.WriteSpaceAllowed + FormatWriteSpaceLog(T.TagWriteAllowed, eval) + T.WriteSpacePath + absolutePath);
            }
            return StorageIoResult.Succeeded("");
        }
        RaiseSpaceAlert(Alert(SpaceAlertLevel.Critical, T.ReasonInsufficientSpace, eval, absolutePath), force: true);
        LogError(T.WriteSpaceCritical + FormatWriteSpaceLog(T.TagWriteCritical, eval) + T.WriteSpacePath + absolutePath);
        return StorageIoResult.Failed(string.IsNullOrEmpty(eval.Message) ? T.DefaultInsufficientSpace : eval.Message);
    }

    private static SpaceAlert Alert(SpaceAlertLevel level, string reason, WriteSpaceEvaluation eval, string path)
        => new(level, reason, eval.AvailableBytes, eval.TotalBytes, eval.PayloadBytes, eval.ReserveBytes, eval.WarnThresholdBytes,
            eval.RequiredBytes, path, eval.Message);

    private static void RejectWriteIfInsufficientSpace(string absolutePath, long bytesToWrite)
    {
        var result = CheckSpaceBeforeWrite(absolutePath, bytesToWrite);
        // WriteOnWorker passes this exception on instead of logging it as a failed write, since
        // the guard has already logged the refusal. It is thrown before the target is opened, so
        // an existing file keeps its content.
        if (!result.Success) throw new StorageRejectedException(result.Message) { Result = result };
    }

    /// <summary>Posts the alert to the main thread; warnings at most once per cool-down, critical ones always.</summary>
    private static void RaiseSpaceAlert(SpaceAlert alert, bool force)
    {
        var s = S;
        if (alert.Level == SpaceAlertLevel.Warning && !force)
        {
            // A stamp of 0 means that no warning has been raised yet, so the first one passes.
            // With a cool-down of 1,000 ms, warnings at 0, 400 and 1,100 ms give alerts for the
            // first and the third.
            if (s.lastSpaceWarnAlertTicks > 0 && ElapsedMsSince(s.lastSpaceWarnAlertTicks) < SpaceWarnAlertCooldownMs) return;
            // Set when the alert is posted, whether or not anyone is subscribed; critical alerts
            // leave it untouched.
            s.lastSpaceWarnAlertTicks = s.timestamp();
        }
        PostToMainThread(() =>
        {
            // Subscribers are read at delivery, so one that is removed while the alert waits is no
            // longer called.
            var handlers = Volatile.Read(ref s.onSpaceAlert);
            if (handlers is null) return;
            // An exception from a subscriber ends here as a warning and does not reach whatever
            // runs the posted actions.
            try { handlers(alert); }
            catch (Exception e) { LogWarn(T.AlertSubscriberFailed + FormatException(e)); }
        });
    }
}
