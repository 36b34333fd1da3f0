using Engine;
using T = Pym.PymTexts.Storage;

namespace Pym;

public static partial class PymLocalStorage
{
    // ---- Warm-up ----

    /// <summary>
    /// Makes the calling thread the main thread, reads both roots, starts the worker and the dispatcher, reads the
    /// platform's directories, queues the clean-up of leftover temporary files (once per process), sends the writes
    /// held back so far and logs a summary. Call on the main thread; may be called again.
    /// </summary>
    public static void WarmupPaths()
    {
        var s = S;
        s.mainThreadId = Environment.CurrentManagedThreadId;
        s.persistentRoot = Application.PersistentDataPath ?? "";
        s.temporaryRoot = Application.TemporaryCachePath ?? "";
        s.pathsWarmed = true;
        s.quitting = false;
        EnsureInfrastructure();
        EnsureAndroidContextPaths();
        EnqueueStartupTempCleanup();
        FlushPendingWrites();
        LogWarmupSummary();
    }

    /// <summary>
    /// Warms the service up when the calling thread may: before the main thread is known, only a thread that runs
    /// the engine's frames (it carries the engine's main-thread synchronisation context); afterwards only that thread.
    /// </summary>
    internal static bool TryWarmupOnCurrentThread()
    {
        var s = S;
        if (s.pathsWarmed) return true;
        int main = s.mainThreadId;
        if (main >= 1 && Environment.CurrentManagedThreadId != main) return false;
        if (main < 1)
        {
            var context = SynchronizationContext.Current;
            if (context is null || !context.GetType().Name.Contains(T.MainThreadContextMarker, StringComparison.OrdinalIgnoreCase)) return false;
        }
        try
        {
            WarmupPaths();
            return s.pathsWarmed;
        }
        catch (Exception e)
        {
            LogWarn(T.WarmupFailed + FormatException(e));
            return false;
        }
    }

    // ---- Roots and paths ----

    /// <summary>The root's directory; the empty text (and an error line) before warm-up on a thread that cannot warm up.</summary>
    public static string GetRoot(StorageRoot root)
    {
        var s = S;
        if (s.pathsWarmed || TryWarmupOnCurrentThread())
            return (root == StorageRoot.TemporaryCache ? s.temporaryRoot : s.persistentRoot) ?? "";
        LogError(T.RootUnavailable);
        return "";
    }

    /// <summary>The root joined with the segments in order; null or empty segments are skipped, a rooted one starts over.</summary>
    public static string Combine(StorageRoot root, params string?[]? segments)
    {
        string path = GetRoot(root);
        if (segments is null) return path;
        foreach (var segment in segments)
        {
            if (string.IsNullOrEmpty(segment)) continue;
            path = Path.Combine(path, segment);
        }
        return path;
    }

    public static string Combine(params string?[]? segments) => Combine(DefaultRoot, segments);

    /// <summary>A rooted path as it is; any other joined to the default root.</summary>
    internal static string ResolvePath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return "";
        if (Path.IsPathRooted(relativePath)) return relativePath;
        return Combine(DefaultRoot, relativePath);
    }

    // ---- Writes held back before warm-up ----

    private static void EnqueuePendingWrite(string path, bool isRelative, byte[] bytes, Action<StorageIoResult>? onComplete)
    {
        var s = S;
        if (!s.writesEnabled)
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.WritesDisabled));
            return;
        }
        if (bytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingBytes));
            return;
        }
        var entry = new PendingWrite { Path = path, IsRelative = isRelative, Bytes = bytes, OnComplete = onComplete };
        lock (s.pendingLock)
        {
            var list = s.pendingWrites ??= new List<PendingWrite>(8);
            int index = list.FindIndex(e => e.IsRelative == isRelative && string.Equals(e.Path, path, StringComparison.Ordinal));
            if (index >= 0)
            {
                var replaced = list[index];
                s.pendingBytes -= replaced.Bytes.LongLength;
                list[index] = entry;
                s.pendingBytes += bytes.LongLength;
                if (replaced.OnComplete is not null) PostOrInvokeCallback(replaced.OnComplete, StorageIoResult.Succeeded(T.ReplacedWrite));
                if (DebugMode) LogDebug(T.PendingReplaced + path + T.PendingReplacedCount + list.Count);
                return;
            }
            if (list.Count >= MaxPendingWrites || s.pendingBytes + bytes.LongLength > MaxPendingBytes)
            {
                onComplete?.Invoke(StorageIoResult.Failed(T.PendingFull));
                return;
            }
            list.Add(entry);
            s.pendingBytes += bytes.LongLength;
            if (DebugMode) LogDebug(T.PendingAdded + path + T.PendingAddedBytes + bytes.LongLength + T.PendingAddedCount + list.Count + T.PendingAddedEnd);
        }
    }

    private static void FlushPendingWrites()
    {
        var s = S;
        List<PendingWrite>? taken;
        lock (s.pendingLock)
        {
            taken = s.pendingWrites;
            s.pendingWrites = null;
            s.pendingBytes = 0;
        }
        if (taken is null || taken.Count == 0) return;
        if (DebugMode) LogDebug(T.PendingFlushed + taken.Count);
        foreach (var entry in taken)
        {
            string path = entry.IsRelative ? ResolvePath(entry.Path) : entry.Path;
            if (string.IsNullOrEmpty(path))
            {
                entry.OnComplete?.Invoke(StorageIoResult.Failed(T.UnresolvedPath));
                continue;
            }
            WriteAbsolute(path, entry.Bytes, entry.OnComplete);
        }
    }

    /// <summary>The bytes waiting for warm-up and how many writes hold them; for tests.</summary>
    internal static (int Count, long Bytes) PendingWriteFigures
    {
        get
        {
            var s = S;
            lock (s.pendingLock) return (s.pendingWrites?.Count ?? 0, s.pendingBytes);
        }
    }

    // ---- Job bodies (worker) ----

    private static StorageIoResult WriteOnWorker(string path, byte[] bytes)
    {
        try
        {
            EnsureParentDirectoryOnWorker(path);
            RejectWriteIfInsufficientSpace(path, bytes.LongLength);
            WriteBytesChunkedAtomic(path, bytes);
            InvalidateSpaceCache();
            return StorageIoResult.Succeeded("");
        }
        catch (StorageRejectedException)
        {
            throw;
        }
        catch (Exception e)
        {
            string error = FormatException(e);
            LogWarn(T.WriteFailed + error);
            return StorageIoResult.Failed(error);
        }
    }

    private static void EnsureParentDirectoryOnWorker(string path)
    {
        string? parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
    }

    /// <summary>
    /// A new file is written in place; an existing one gets its new content in a temporary file beside it, which
    /// is then renamed over it in one step, so that the file holds the old or the new content at every moment.
    /// A failed write removes the file it was writing.
    /// </summary>
    private static void WriteBytesChunkedAtomic(string path, byte[] bytes)
    {
        bool existed = File.Exists(path);
        string target = existed ? path + WriteTempSuffix : path;
        try
        {
            WriteBytesChunkedToPath(target, bytes);
            if (existed) ReplaceFileAtomic(target, path);
        }
        catch
        {
            TryDeleteQuiet(target);
            throw;
        }
    }

    private static void WriteBytesChunkedToPath(string path, byte[] bytes)
    {
        using var stream = S.openWriteStream(path);
        int offset = 0;
        while (offset < bytes.Length)
        {
            int chunk = Math.Min(WriteBufferSize, bytes.Length - offset);
            stream.Write(bytes, offset, chunk);
            offset += chunk;
        }
        stream.Flush();
    }

    /// <summary>Renames the temporary file over the target (read-only or not) in one step; a failed rename leaves the target as it was.</summary>
    private static void ReplaceFileAtomic(string tempPath, string targetPath)
    {
        if (File.Exists(targetPath)) File.SetAttributes(targetPath, FileAttributes.Normal);
        File.Move(tempPath, targetPath, overwrite: true);
    }

    private static void TryDeleteQuiet(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            File.SetAttributes(path, FileAttributes.Normal);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing more can be done for a file that cannot be removed.
        }
    }

    private static StorageIoResult EnsureDirectoryOnWorker(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return Directory.Exists(dir) ? StorageIoResult.Succeeded("") : StorageIoResult.Failed(T.EnsureDirectoryFailed);
        }
        catch (Exception e)
        {
            string error = FormatException(e);
            LogWarn(T.EnsureDirectoryError + error);
            return StorageIoResult.Failed(error);
        }
    }

    private static StorageIoResult DeleteFileOnWorker(string path)
    {
        try
        {
            if (!File.Exists(path)) return StorageIoResult.Succeeded(T.FileNotThere);
            File.SetAttributes(path, FileAttributes.Normal);
            File.Delete(path);
            InvalidateSpaceCache();
            return StorageIoResult.Succeeded("");
        }
        catch (Exception e)
        {
            string error = FormatException(e);
            LogWarn(T.DeleteFileError + error);
            return StorageIoResult.Failed(error);
        }
    }

    private static StorageIoResult DeleteDirectoryOnWorker(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return StorageIoResult.Succeeded(T.DirectoryNotThere);
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                File.SetAttributes(file, FileAttributes.Normal);
            Directory.Delete(dir, recursive: true);
            InvalidateSpaceCache();
            return StorageIoResult.Succeeded("");
        }
        catch (Exception e)
        {
            string error = FormatException(e);
            LogWarn(T.DeleteDirectoryError + error);
            return StorageIoResult.Failed(error);
        }
    }

    // ---- Start-up clean-up ----

    private static void EnqueueStartupTempCleanup()
    {
        var s = S;
        if (s.startupTmpCleanupQueued) return;
        s.startupTmpCleanupQueued = true;
        string persistent = s.persistentRoot ?? "";
        string temporary = s.temporaryRoot ?? "";
        EnqueueIo(T.OperationStartupCleanup, 0, () =>
        {
            int n = CleanupLeftoverTempFiles(persistent);
            if (!string.IsNullOrEmpty(temporary) && !string.Equals(temporary, persistent, StringComparison.Ordinal))
                n += CleanupLeftoverTempFiles(temporary);
            if (n > 0 && DebugMode) LogDebug(T.CleanupDone + n);
        }, null);
    }

    /// <summary>Deletes the temporary files of interrupted writes below the root, at every depth; returns how many went.</summary>
    private static int CleanupLeftoverTempFiles(string root)
    {
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return 0;
        int count = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, T.LeftoverTempPattern, SearchOption.AllDirectories))
            {
                if (!file.EndsWith(WriteTempSuffix, StringComparison.Ordinal)) continue;
                TryDeleteQuiet(file);
                if (!File.Exists(file)) count++;
            }
        }
        catch (Exception e)
        {
            LogWarn(T.CleanupError + FormatException(e));
        }
        return count;
    }
}
