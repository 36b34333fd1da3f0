using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Common;
using Client.Shell;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// Downloads texts, images and videos for the scripts, keeps images in a disk cache at paths the scripts
/// choose, loads cached images into texture widgets and reports the results to the scripts' download
/// functions (code 2 success, 3 failure). Every transfer is a routine on the root client object, kept
/// under a key: a new request under the same key replaces the running one, and all stop on quit.
/// Cache loads are throttled: one at a time, at most one image decode per frame, and the file of an
/// asynchronous load is read on a worker thread.
/// </summary>
[ScriptClass]
public sealed partial class WWWFileUtil
{
    public const int CodeSuccess = 2;
    public const int CodeFailure = 3;
    public const int TimeoutSeconds = 30;
    public const float CacheLoadDelay = 0.03f;
    public const int MaxImageSide = 4096;
    public const int MaxImagePixels = 4096 * 1024;

    private static readonly ContextLocal<WWWFileUtil> sInstance = new(() => new WWWFileUtil());
    private static readonly ContextLocal<CacheState> state = new(() => new CacheState());

    private readonly Dictionary<string, Entry> mRunningDownloads = new(StringComparer.Ordinal);

    [ScriptMember]
    public WWWFileUtil()
    {
    }

    /// <summary>The shared instance, which keeps the running downloads.</summary>
    [ScriptMember]
    public static WWWFileUtil Instance => sInstance.Value;

    /// <summary>Whether the app's quit notification has come (and no <see cref="InitializeTextureLoading"/> since).</summary>
    internal static bool IsQuitting => state.Value.Quitting;

    /// <summary>The number of downloads and cache loads running on the shared instance.</summary>
    internal static int RunningCount => Instance.mRunningDownloads.Count;

    /// <summary>Reads a cached file for the worker of an asynchronous load; a test can put a gate in front of it.</summary>
    internal static Func<string, byte[]> FileReader
    {
        get => state.Value.ReadFile;
        set => state.Value.ReadFile = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Run once when the app loads: clears the quitting state and listens for the app's quit.</summary>
    public static void InitializeTextureLoading()
    {
        state.Value.Quitting = false;
        Application.Quitting -= OnApplicationQuitting;
        Application.Quitting += OnApplicationQuitting;
    }

    /// <summary>Stops every running download and cache load.</summary>
    public static void StopAllDownloads()
    {
        var instance = Instance;
        foreach (var key in instance.mRunningDownloads.Keys.ToList())
        {
            try
            {
                instance.RemoveDownloadRoutine(key, true);
            }
            catch (Exception e)
            {
                AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.StopFailed, key, e.Message));
            }
        }
    }

    /// <summary>Unregisters the routine under <paramref name="url"/> and, with <paramref name="isStopRoutine"/>, stops it.</summary>
    [ScriptMember]
    public void RemoveDownloadRoutine(string url, bool isStopRoutine)
    {
        if (url is null || !mRunningDownloads.Remove(url, out var entry) || !isStopRoutine)
            return;
        try
        {
            if (QorPokerClient.Instance is { } client && entry.Handle is { } handle)
                client.StopRoutine(handle);
            (entry.Body as IDisposable)?.Dispose();
        }
        catch (Exception)
        {
            // A routine that fails while it is stopped is gone all the same; the engine has logged the failure of its own steps.
        }
    }

    /// <summary>Downloads a text; the text-download function gets (url, 2, text) or (url, 3, error text).</summary>
    [ScriptMember]
    public static void DownloadText(string url)
    {
        if (!CheckUrl(url))
        {
            LuaModule.NotifyTextDownload(url ?? "", CodeFailure, string.Format(CultureInfo.InvariantCulture, WebCacheTexts.UrlRefused, url));
            return;
        }
        if (!Instance.Register(url, entry => TextRoutine(entry, url)))
            LuaModule.NotifyTextDownload(url, CodeFailure, string.Format(CultureInfo.InvariantCulture, WebCacheTexts.NoClient, url));
    }

    /// <summary>
    /// Loads an image into a texture for the texture-download function under the key <paramref name="url"/>:
    /// from <paramref name="nativePath"/> when that file exists, else from the network, keeping the bytes there.
    /// </summary>
    [ScriptMember]
    public static void DownloadTexture(string url, string nativePath)
    {
        string? path = null;
        if (!CheckUrl(url) || (!string.IsNullOrEmpty(nativePath) && (path = ResolvePath(nativePath)) is null))
        {
            LuaModule.NotifyTextureDownload(url ?? "", CodeFailure, null);
            return;
        }
        if (!Instance.Register(url, entry => TextureRoutine(entry, url, path, false, null)))
            LuaModule.NotifyTextureDownload(url, CodeFailure, null);
    }

    /// <summary>
    /// Loads an image for display under the key <paramref name="requestID"/>: from <paramref name="nativePath"/> when
    /// that file exists, else through a temporary file that is moved to <paramref name="nativePath"/> once it decoded.
    /// </summary>
    [ScriptMember]
    public static void DownloadDisplayTexture(string url, string nativePath, string requestID)
    {
        if (state.Value.Quitting)
            return;
        string? path = null;
        if (requestID is null || !CheckUrl(url) || (!string.IsNullOrEmpty(nativePath) && (path = ResolvePath(nativePath)) is null))
        {
            LuaModule.NotifyTextureDownload(requestID ?? "", CodeFailure, null);
            return;
        }
        if (!Instance.Register(requestID, entry => DisplayRoutine(entry, url, path)))
            LuaModule.NotifyTextureDownload(requestID, CodeFailure, null);
    }

    /// <summary>Downloads a file whole to <paramref name="localUrl"/>; the text-download function gets (url, 2 or 3, message).</summary>
    [ScriptMember]
    public static void DownloadMP4(string url, string localUrl)
    {
        string? path = null;
        if (!CheckUrl(url) || (path = ResolvePath(localUrl)) is null)
        {
            LuaModule.NotifyTextDownload(url ?? "", CodeFailure, WebCacheTexts.DefaultVideoMessage);
            return;
        }
        if (!Instance.Register(url, entry => VideoRoutine(entry, url, path)))
            LuaModule.NotifyTextDownload(url, CodeFailure, string.Format(CultureInfo.InvariantCulture, WebCacheTexts.NoClient, url));
    }

    /// <summary>Loads a cached image into the widget at once; false when it is missing or cannot be loaded.</summary>
    [ScriptMember]
    public static bool SetTextureFromCache(UITexture? comp, string nativePath)
    {
        if (state.Value.Quitting || comp is null || !EngineObject.Exists(comp) || string.IsNullOrEmpty(nativePath))
            return false;
        var path = ResolvePath(nativePath);
        if (path is null || !File.Exists(path))
            return false;
        Texture2D? texture = null;
        bool handed = false;
        try
        {
            var bytes = ReadCachedImage(path);
            texture = NewTexture();
            if (!TryDecode(texture, bytes, IsMarked(path), out var failure))
            {
                if (failure is not null)
                    AppLogger.Error(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheLoadFailed, failure, path));
                return false;
            }
            comp.mainTexture = texture;
            handed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheLoadFailed, e.Message, path));
            return false;
        }
        finally
        {
            if (!handed)
                EngineObject.Destroy(texture);
        }
    }

    /// <summary>
    /// Loads a cached image into the widget over the next frames; <paramref name="onComplete"/> gets whether it
    /// was applied. A later load into the same widget makes this one stale: it then ends without a call.
    /// </summary>
    [ScriptMember]
    public static void SetTextureFromCacheAsync(UITexture comp, string nativePath, Action<bool>? onComplete)
    {
        var s = state.Value;
        if (!s.Quitting && EngineObject.Exists(comp))
        {
            var ticket = s.TextureRequests.GetValue(comp, static _ => new TextureRequestTicket());
            long request = Interlocked.Increment(ref ticket.mLatestRequest);
            var path = string.IsNullOrEmpty(nativePath) ? null : ResolvePath(nativePath);
            if (path is not null && File.Exists(path))
            {
                string key = WebCacheTexts.AsyncKeyPrefix + Guid.NewGuid().ToString(WebCacheTexts.UniqueIdFormat);
                if (Instance.Register(key, entry => AsyncRoutine(entry, s, comp, ticket, request, path, onComplete)))
                    return;
            }
        }
        onComplete?.Invoke(false);
    }

    private static void OnApplicationQuitting()
    {
        state.Value.Quitting = true;
        StopAllDownloads();
    }

    /// <summary>Replaces whatever runs under the key and starts the routine on the root client object.</summary>
    private bool Register(string key, Func<Entry, IEnumerator> routine)
    {
        RemoveDownloadRoutine(key, true);
        if (QorPokerClient.Instance is not { } client)
        {
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.NoClient, key));
            return false;
        }
        var entry = new Entry(this, key);
        entry.Body = routine(entry);
        mRunningDownloads[key] = entry;
        var handle = client.StartRoutine(entry.Body);
        if (!handle.IsDone)
            entry.Handle = handle;
        return true;
    }

    private static IEnumerator TextRoutine(Entry entry, string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        yield return request.SendWebRequest();
        bool ok = request.Result == WebRequestResult.Success;
        string text = ok ? request.DownloadHandler!.Text ?? "" : request.Error ?? "";
        request.Dispose();
        entry.Unregister();
        LuaModule.NotifyTextDownload(url, ok ? CodeSuccess : CodeFailure, text);
    }

    private static IEnumerator VideoRoutine(Entry entry, string url, string localPath)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        yield return request.SendWebRequest();
        string message = WebCacheTexts.DefaultVideoMessage;
        bool written = false;
        if (request.Result == WebRequestResult.Success)
        {
            try
            {
                if (Path.GetDirectoryName(localPath) is { Length: > 0 } directory)
                    Directory.CreateDirectory(directory);
                File.WriteAllBytes(localPath, request.DownloadHandler!.Data ?? []);
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                message = e.Message;
                AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.VideoWriteFailed, localPath, e.Message));
            }
        }
        else
        {
            message = request.Error ?? message;
        }
        request.Dispose();
        entry.Unregister();
        LuaModule.NotifyTextDownload(url, written ? CodeSuccess : CodeFailure, message);
    }

    /// <summary>
    /// The texture routine: from the cache file when it exists, else downloaded from the key's URL (and kept in
    /// the cache file). <paramref name="movePath"/>: where a cache file that decoded moves when that is free.
    /// </summary>
    private static IEnumerator TextureRoutine(Entry entry, string url, string? nativePath, bool forceNonReadable, string? movePath)
    {
        string key = entry.Key;
        bool useCache = !string.IsNullOrEmpty(nativePath);
        if (useCache && File.Exists(nativePath))
        {
            yield return new WaitForSecondsRealtime(CacheLoadDelay);
            var load = CacheLoad(entry, nativePath!, forceNonReadable, movePath);
            try
            {
                while (load.MoveNext())
                    yield return load.Current;
            }
            finally
            {
                // A stopped routine releases the decode lock here.
                ((IDisposable)load).Dispose();
            }
            yield break;
        }

        if (!CheckUrl(url))
        {
            entry.Unregister();
            LuaModule.NotifyTextureDownload(key, CodeFailure, null);
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        yield return request.SendWebRequest();
        entry.Unregister();
        Texture2D? texture = null;
        byte[]? bytes = null;
        string? error = request.Result == WebRequestResult.Success ? null : request.Error;
        if (error is null)
        {
            bytes = request.DownloadHandler!.Data ?? [];
            texture = NewTexture();
            if (!TryDecode(texture, bytes, IsMarked(url), out var failure))
                error = failure ?? WebCacheTexts.NoImage;
        }
        if (error is not null)
        {
            EngineObject.Destroy(texture);
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.TextureRequestFailed, error, url));
            LuaModule.NotifyTextureDownload(key, CodeFailure, null);
            yield break;
        }
        if (useCache)
        {
            try
            {
                if (Path.GetDirectoryName(nativePath) is { Length: > 0 } directory)
                    Directory.CreateDirectory(directory);
                if (!File.Exists(nativePath))
                    File.WriteAllBytes(nativePath!, bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.Error(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheWriteFailed, nativePath, e.Message));
            }
        }
        Deliver(key, texture!);
    }

    /// <summary>Hands the texture to the scripts, which own it from then on; it is destroyed only when that fails.</summary>
    private static void Deliver(string key, Texture2D texture)
    {
        bool handed = false;
        try
        {
            LuaModule.NotifyTextureDownload(key, CodeSuccess, texture);
            handed = true;
        }
        finally
        {
            if (!handed)
                EngineObject.Destroy(texture);
        }
    }

    /// <summary>Loads the cache file under the decode lock and the per-frame decode limit; the lock is released on every way out.</summary>
    private static IEnumerator CacheLoad(Entry entry, string path, bool forceNonReadable, string? movePath)
    {
        var s = state.Value;
        bool locked = false;
        try
        {
            while (!(locked = s.TryTakeDecodeLock()))
            {
                if (s.Quitting)
                    yield break;
                yield return null;
            }
            while (s.LastDecodeFrame == Time.FrameCount)
            {
                if (s.Quitting)
                    yield break;
                yield return null;
            }
            entry.Unregister();
            Texture2D? texture = null;
            bool handed = false;
            try
            {
                var bytes = ReadCachedImage(path);
                s.LastDecodeFrame = Time.FrameCount;
                texture = NewTexture();
                if (!TryDecode(texture, bytes, forceNonReadable || IsMarked(entry.Key), out _))
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.DecodeFailed, path));
                if (!string.IsNullOrEmpty(movePath))
                    MoveCacheFile(path, movePath);
                handed = true;
                Deliver(entry.Key, texture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheLoadFailed, e.Message, path));
                LuaModule.NotifyTextureDownload(entry.Key, CodeFailure, null);
            }
            finally
            {
                if (!handed)
                    EngineObject.Destroy(texture);
            }
        }
        finally
        {
            if (locked)
                s.ReleaseDecodeLock();
        }
    }

    private static void MoveCacheFile(string path, string movePath)
    {
        try
        {
            if (Path.GetDirectoryName(movePath) is { Length: > 0 } directory)
                Directory.CreateDirectory(directory);
            if (!File.Exists(movePath))
                File.Move(path, movePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.MoveFailed, movePath, e.Message));
        }
    }

    private static IEnumerator DisplayRoutine(Entry entry, string url, string? nativePath)
    {
        var s = state.Value;
        IEnumerator? inner = null;
        WebRequest? request = null;
        string? temp = null;
        try
        {
            yield return null;
            if (s.Quitting)
                yield break;
            if (!string.IsNullOrEmpty(nativePath) && File.Exists(nativePath))
            {
                inner = TextureRoutine(entry, url, nativePath, true, null);
                while (inner.MoveNext())
                    yield return inner.Current;
                yield break;
            }

            string? error = null;
            try
            {
                string directory = string.IsNullOrEmpty(nativePath) ? Application.TemporaryCachePath : Path.GetDirectoryName(nativePath)!;
                Directory.CreateDirectory(directory);
                temp = Path.Combine(directory, WebCacheTexts.TempFilePrefix + Guid.NewGuid().ToString(WebCacheTexts.UniqueIdFormat) + WebCacheTexts.TempFileSuffix);
                request = new WebRequest(url, WebCacheTexts.DisplayRequestMethod, new DownloadHandlerFile(temp) { RemoveFileOnAbort = true })
                {
                    Timeout = TimeoutSeconds,
                };
                request.SendWebRequest();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                error = e.Message;
            }
            while (error is null && !request!.IsDone)
            {
                if (s.Quitting)
                    yield break;
                yield return null;
            }
            if (error is null && request!.Result != WebRequestResult.Success)
                error = request.Error ?? WebCacheTexts.DefaultVideoMessage;
            if (error is null)
            {
                request!.Dispose();
                request = null;
                inner = TextureRoutine(entry, url, temp, true, nativePath);
                while (inner.MoveNext())
                    yield return inner.Current;
            }
            else
            {
                entry.Unregister();
                AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.DisplayDownloadFailed, error, url));
                LuaModule.NotifyTextureDownload(entry.Key, CodeFailure, null);
            }
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
            request?.Dispose();
            if (temp is not null && File.Exists(temp))
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.TempDeleteFailed, temp, e.Message));
                }
            }
        }
    }

    private static IEnumerator AsyncRoutine(Entry entry, CacheState s, UITexture comp, TextureRequestTicket ticket, long request, string path, Action<bool>? onComplete)
    {
        bool locked = false;
        bool queued = false;
        CacheReadResult? result = null;
        bool Current() => !s.Quitting && EngineObject.Exists(comp) && Interlocked.Read(ref ticket.mLatestRequest) == request;
        void Complete(bool applied)
        {
            if (Current())
                onComplete?.Invoke(applied);
        }

        try
        {
            while (!(locked = s.TryTakeDecodeLock()))
            {
                if (!Current())
                    yield break;
                yield return null;
            }
            if (!Current())
                yield break;
            result = new CacheReadResult();
            var read = result;
            try
            {
                queued = ThreadPool.UnsafeQueueUserWorkItem(_ => ReadOnWorker(s, read, path), null);
                if (!queued)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.ReadFailed, path, "the worker pool refused the read"));
            }
            catch (Exception e) when (e is NotSupportedException or OutOfMemoryException or InvalidOperationException)
            {
                lock (result)
                {
                    result.mError = e;
                    result.mDone = true;
                }
            }
            while (!result.mDone)
            {
                if (!Current())
                    yield break;
                yield return null;
            }
            if (!Current())
                yield break;
            byte[]? bytes;
            Exception? error;
            lock (result)
                (bytes, error) = (result.mBytes, result.mError);
            if (error is not null)
            {
                AppLogger.Error(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheLoadFailed, error.Message, path));
                Complete(false);
                yield break;
            }
            if (bytes is null)
            {
                Complete(false);
                yield break;
            }
            while (s.LastDecodeFrame == Time.FrameCount)
            {
                if (!Current())
                    yield break;
                yield return null;
            }
            s.LastDecodeFrame = Time.FrameCount;
            Texture2D? texture = NewTexture();
            try
            {
                if (!TryDecode(texture, bytes, IsMarked(path), out var failure))
                {
                    if (failure is not null)
                        AppLogger.Error(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.CacheLoadFailed, failure, path));
                    Complete(false);
                }
                else if (Current())
                {
                    comp.mainTexture = texture;
                    texture = null;
                    Complete(true);
                }
            }
            finally
            {
                EngineObject.Destroy(texture);
            }
        }
        finally
        {
            entry.Unregister();
            if (locked)
            {
                bool release = true;
                if (result is not null)
                {
                    lock (result)
                    {
                        result.mCancelled = true;
                        result.mBytes = null;
                        // A read still running on the worker releases the lock when it finishes.
                        release = !queued || result.mDone;
                    }
                }
                if (release)
                    s.ReleaseDecodeLock();
            }
        }
    }

    private static void ReadOnWorker(CacheState s, CacheReadResult result, string path)
    {
        byte[]? bytes = null;
        Exception? error = null;
        try
        {
            bytes = s.ReadFile(path);
        }
        catch (Exception e)
        {
            // Any failure of the read is the load's result, handed to the main thread.
            error = e;
        }
        lock (result)
        {
            result.mBytes = result.mCancelled ? null : bytes;
            result.mError = error;
            result.mDone = true;
            if (result.mCancelled)
                s.ReleaseDecodeLock();
        }
    }

    /// <summary>Decodes into the texture; a decoder that throws counts as a failed decode, with its message.</summary>
    private static bool TryDecode(Texture2D texture, byte[] bytes, bool nonReadable, out string? failure)
    {
        failure = null;
        try
        {
            return texture.LoadImage(bytes, nonReadable);
        }
        catch (Exception e)
        {
            // The platform decoder's own failure: the load fails like any undecodable file.
            failure = e.Message;
            return false;
        }
    }

    private static Texture2D NewTexture() => new(2, 2, false) { AnisoLevel = 3, FilterMode = FilterMode.Bilinear };

    /// <summary>True when the text holds both marker texts, without regard to case: its image is made non-readable.</summary>
    internal static bool IsMarked(string? text) =>
        !string.IsNullOrEmpty(text)
        && text.Contains(WebCacheTexts.NonReadableMarkerA, StringComparison.OrdinalIgnoreCase)
        && text.Contains(WebCacheTexts.NonReadableMarkerB, StringComparison.OrdinalIgnoreCase);

    /// <summary>Only absolute http and https URLs are fetched; anything else would reach local files or other schemes.</summary>
    internal static bool CheckUrl(string? url)
    {
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.UrlRefused, url));
        return false;
    }

    /// <summary>
    /// The full path of a script-chosen file when it lies inside the persistent-data or the temporary-cache folder
    /// (a relative path resolves under the persistent-data folder); null, with a warning, for anything else.
    /// </summary>
    internal static string? ResolvePath(string? path)
    {
        if (!string.IsNullOrEmpty(path) && path.IndexOf('\0') < 0)
        {
            try
            {
                string full = Path.GetFullPath(path, Application.PersistentDataPath);
                if (ContainedPath.ResolveAny(full, Application.PersistentDataPath, Application.TemporaryCachePath) is { } inside)
                    return inside;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // Not a usable path: refused below.
            }
        }
        AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.PathRefused, path));
        return null;
    }

    /// <summary>
    /// The largest cached image file read: a picture of the largest size allowed stays well below this even
    /// uncompressed, and no device or pipe is ever read in its place.
    /// </summary>
    public const long MaxCachedImageBytes = 64L * 1024 * 1024;

    /// <summary>Reads a cached image file whole and checks its size from its header.</summary>
    internal static byte[] ReadCachedImage(string path)
    {
        if (RegularFile.IsRegular(path) && new FileInfo(path).Length > MaxCachedImageBytes)
            throw new IOException(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.FileTooLarge, path));
        byte[] bytes = RegularFile.ReadAllBytes(path, MaxCachedImageBytes, "cached image");
        if (bytes.Length == 0)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.EmptyFile, path));
        var (width, height) = ImageSize(bytes);
        if (width < 1 || width > MaxImageSide || height < 1 || height > MaxImageSide || width * height > MaxImagePixels)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, WebCacheTexts.BadImageSize, width, height, path));
        return bytes;
    }

    /// <summary>The width and height a PNG or JPEG header gives; 0 × 0 for anything else.</summary>
    internal static (long Width, long Height) ImageSize(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> pngSignature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length > 32 && data.StartsWith(pngSignature) && BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 13 && data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (BinaryPrimitives.ReadUInt32BigEndian(data[16..]), BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            return JpegSize(data);
        return (0, 0);
    }

    private static (long Width, long Height) JpegSize(ReadOnlySpan<byte> data)
    {
        int at = 2;
        while (at < data.Length)
        {
            if (data[at] != 0xFF)
                return (0, 0);
            while (at < data.Length && data[at] == 0xFF)
                at++;
            if (at >= data.Length)
                return (0, 0);
            byte marker = data[at++];
            if (marker is 0xD9 or 0xDA)
                return (0, 0);
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
                continue;
            if (at + 2 > data.Length)
                return (0, 0);
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || at + length > data.Length)
                return (0, 0);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC && length >= 8)
                return (BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]));
            at += length;
        }
        return (0, 0);
    }

    /// <summary>A running routine under its key.</summary>
    private sealed class Entry(WWWFileUtil owner, string key)
    {
        public string Key { get; } = key;

        public IEnumerator? Body { get; set; }

        public Routine? Handle { get; set; }

        /// <summary>Drops the key, unless a newer routine holds it by now.</summary>
        public void Unregister()
        {
            if (owner.mRunningDownloads.TryGetValue(Key, out var current) && ReferenceEquals(current, this))
                owner.mRunningDownloads.Remove(Key);
        }
    }

    /// <summary>The state the cache loads of one engine share: the decode lock and frame, quitting, and the widgets' tickets.</summary>
    private sealed class CacheState
    {
        private int sDecodeLock;

        public volatile bool Quitting;

        public int LastDecodeFrame = -1;

        public Func<string, byte[]> ReadFile = ReadCachedImage;

        public readonly ConditionalWeakTable<UITexture, TextureRequestTicket> TextureRequests = new();

        public bool TryTakeDecodeLock() => Interlocked.CompareExchange(ref sDecodeLock, 1, 0) == 0;

        public void ReleaseDecodeLock() => Interlocked.Exchange(ref sDecodeLock, 0);

        public bool DecodeLockTaken => Volatile.Read(ref sDecodeLock) != 0;
    }

    /// <summary>The latest asynchronous load into one widget; only that one applies its texture.</summary>
    private sealed class TextureRequestTicket
    {
        public long mLatestRequest;
    }

    /// <summary>The outcome of a worker's file read, shared with the main thread under a lock on itself.</summary>
    private sealed class CacheReadResult
    {
        public byte[]? mBytes;
        public Exception? mError;
        public volatile bool mDone;
        public bool mCancelled;
    }

    /// <summary>Whether the decode lock is taken now.</summary>
    internal static bool DecodeLockTaken => state.Value.DecodeLockTaken;
}
