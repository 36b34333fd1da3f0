/*
 * Checks how WWWFileUtil loads textures from cached files and which paths and addresses it
 * accepts. WebCacheFixture supplies the file server, the engine, the widgets and the collected
 * reports; a report reads kind, address, code and result, where code 2 means loaded and 3 means
 * failed. Asynchronous loads read through the static FileReader, take turns on one decode lock and
 * finish in later frames, so tests hold reads back with a gate and run frames until the expected
 * state is reached. The synchronous load does without the lock.
 */
using Client.UI.Views;
using Engine;
using LocalServer.Http;

namespace Client.Tests.UI.Ext;

public sealed class WWWFileUtilCacheTests : IDisposable
{
    private static readonly byte[] jpegWithoutFrame = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xD9];

    private readonly WebCacheFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts a file in place before the load, creating its folders, so that the loader finds it and
    /// has no need to download.
    /// </summary>
    private string Cached(string name, byte[] content)
    {
        string path = f.PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// Pairs each kind of content with the code its report must carry; Content turns the name into
    /// bytes.
    /// </summary>
    public static TheoryData<string, int> CachedFiles => new()
    {
        { "largest", 2 },
        { "too-large", 3 },
        { "gif", 3 },
        { "empty", 3 },
        { "jpeg-without-frame", 3 },
        // Passes the header check; the tests' decoder reads only PNG, so it fails to decode.
        { "baseline-jpeg", 3 },
        { "damaged-png", 3 },
    };

    /// <summary>
    /// The last arm serves "damaged-png": the first 60 bytes of a good picture.
    /// </summary>
    private static byte[] Content(string kind) => kind switch
    {
        "largest" => FileHostServer.LargestPng,
        "too-large" => FileHostServer.TooLargePng,
        "gif" => FileHostServer.Gif,
        "empty" => [],
        "jpeg-without-frame" => jpegWithoutFrame,
        "baseline-jpeg" => FileHostServer.BaselineJpeg,
        _ => [.. FileHostServer.Picture.Take(60)],
    };

    [Theory]
    [MemberData(nameof(CachedFiles))]
    public void ACachedFileIsValidatedMakesNoRequestAndStaysOnDiskWhenRejected(string kind, int code)
    {
        var content = Content(kind);
        string path = Cached(kind + ".png", content), url = f.Url(FileHostServer.PicturePath);

        // The address would deliver a good picture, so a request count of 0 shows that even a
        // rejected file is not replaced by a download.
        WWWFileUtil.DownloadTexture(url, path);

        Assert.Equal([$"texture|{url}|{code}|{(code == 2 ? "true" : "false")}"], f.RunUntilReports(1));
        Assert.Equal(0, f.Files.TotalRequests);
        Assert.Equal(content, File.ReadAllBytes(path));
        if (code == 2)
            Assert.Equal((4096, 1024), (f.TextureOf(url)!.Width, f.TextureOf(url)!.Height));

        // Nothing is retried or repaired: the same file fails the same way again.
        Assert.Equal(code == 2, WWWFileUtil.SetTextureFromCache(f.NewWidget(), path));
    }

    /// <summary>
    /// Puts the two opening bytes in front, so that a row lists only what follows them.
    /// </summary>
    private static byte[] Jpeg(params byte[] after) => [0xFF, 0xD8, .. after];

    /// <summary>
    /// Height comes before width, each with its high byte first: 640 by 480 is written as 0x01,
    /// 0xE0, 0x02, 0x80.
    /// </summary>
    private static byte[] Frame(byte marker, int width, int height) =>
        [0xFF, marker, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00];

    /// <summary>
    /// Each row holds a file and the width and height expected from it, with 0 by 0 where no size
    /// can be read. The 4096 by 1025 picture still gives its size here, so the limit that rejects
    /// it as a cached file is not applied by ImageSize.
    /// </summary>
    public static TheoryData<byte[], long, long> Headers()
    {
        var data = new TheoryData<byte[], long, long>
        {
            { FileHostServer.BaselineJpeg, 16, 16 },
            { FileHostServer.ProgressiveJpeg, 16, 16 },
            { FileHostServer.LargestPng, 4096, 1024 },
            { FileHostServer.TooLargePng, 4096, 1025 },
            { FileHostServer.Gif, 0, 0 },
            { [.. FileHostServer.Picture.Take(32)], 0, 0 },
            // Fill bytes before a marker are skipped.
            { Jpeg([0xFF, 0xFF, .. Frame(0xC0, 640, 480)]), 640, 480 },
            // Markers without a length, then an application segment skipped by its length.
            { Jpeg([0xFF, 0x01, 0xFF, 0xD3, 0xFF, 0xE1, 0x00, 0x04, 0xAA, 0xBB, .. Frame(0xC1, 3, 5)]), 3, 5 },
            // The end of the image or the start of the scan before a frame header: no size.
            { Jpeg([0xFF, 0xD9, .. Frame(0xC0, 8, 8)]), 0, 0 },
            { Jpeg([0xFF, 0xDA, 0x00, 0x02, .. Frame(0xC0, 8, 8)]), 0, 0 },
            // A byte that is no marker, a length below 2, and a length past the end.
            { Jpeg([0x00, .. Frame(0xC0, 8, 8)]), 0, 0 },
            { Jpeg([0xFF, 0xE0, 0x00, 0x01, .. Frame(0xC0, 8, 8)]), 0, 0 },
            { Jpeg([0xFF, 0xE0, 0x10, 0x00, .. Frame(0xC0, 8, 8)]), 0, 0 },
            // A frame marker with a segment too short for a size is skipped.
            { Jpeg([0xFF, 0xC0, 0x00, 0x04, 0x08, 0x00, .. Frame(0xC2, 7, 9)]), 7, 9 },
        };
        // Tries the sixteen markers from 0xC0 to 0xCF, of which three do not start a frame and so
        // give no size. The width includes the marker, as in 292 for 0xC0, so a result can be
        // traced to its own row.
        for (int marker = 0xC0; marker <= 0xCF; marker++)
        {
            bool frame = marker is not (0xC4 or 0xC8 or 0xCC);
            data.Add(Jpeg(Frame((byte)marker, 100 + marker, 50)), frame ? 100 + marker : 0, frame ? 50 : 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void TheImageSizeComesFromThePngHeaderOrTheJpegFrameHeader(byte[] file, long width, long height)
    {
        Assert.Equal((width, height), WWWFileUtil.ImageSize(file));
    }

    [Fact]
    public void OfTwoAsyncLoadsIntoOneWidgetOnlyTheSecondAppliesAndCallsBack()
    {
        string first = Cached("first.png", FileHostServer.Picture), second = Cached("second.png", FileHostServer.LargestPng);
        var widget = f.NewWidget();
        var calls = new List<string>();
        // The reads wait until both loads are asked for: a read finishing at once would let the first load
        // apply before the second exists.
        using var gate = new ManualResetEventSlim();
        // The wait blocks its thread, so it must run on a worker; the test thread has to stay free
        // to ask for the second load and open the gate.
        WWWFileUtil.FileReader = file =>
        {
            Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
            return WWWFileUtil.ReadCachedImage(file);
        };

        WWWFileUtil.SetTextureFromCacheAsync(widget, first, ok => calls.Add($"first {ok}"));
        WWWFileUtil.SetTextureFromCacheAsync(widget, second, ok => calls.Add($"second {ok}"));
        gate.Set();

        f.RunUntil(() => calls.Count > 0 && WWWFileUtil.RunningCount == 0);
        // A few more frames give a late callback of the first load the chance to show up. A
        // replaced load must stay silent and not even report false.
        f.Frames(5);
        Assert.Equal(["second True"], calls);
        Assert.Equal(4096, widget.mainTexture!.Width);
    }

    [Fact]
    public void AnAsyncLoadOfAMissingOrRejectedFileCallsBackFalse()
    {
        var calls = new List<bool>();

        // For a missing file the callback runs before the method returns, as no frame is run
        // before the assertion.
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), f.PathOf("missing.png"), calls.Add);
        Assert.Equal([false], calls);

        // A file that exists has to be read first, so its rejection arrives only after some
        // frames. The lock must be free again afterwards.
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), Cached("gif.png", FileHostServer.Gif), calls.Add);
        f.RunUntil(() => calls.Count == 2);
        Assert.Equal([false, false], calls);
        Assert.NotEmpty(f.Engine.Errors(m => m.Contains("gif.png")));
        Assert.False(WWWFileUtil.DecodeLockTaken);
    }

    [Fact]
    public void CacheLoadsRunOneAtATimeAndDecodeAtMostOneImagePerFrameWhileTheSyncLoadTakesNeither()
    {
        string path = Cached("picture.png", FileHostServer.Picture);
        using var gate = new ManualResetEventSlim();
        WWWFileUtil.FileReader = file =>
        {
            Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
            return WWWFileUtil.ReadCachedImage(file);
        };
        var frames = new List<int>();
        // Each callback records the frame in which it ran, or -1 on failure, so distinct numbers
        // later prove that no two loads finished in the same frame.
        for (int i = 0; i < 3; i++)
            WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), path, ok => frames.Add(ok ? Time.FrameCount : -1));
        WWWFileUtil.DownloadTexture(f.Url(FileHostServer.PicturePath), path);
        f.Frames(3);

        // The first load holds the lock while its read waits; the others wait for the lock.
        Assert.True(WWWFileUtil.DecodeLockTaken);
        Assert.Empty(frames);
        var widget = f.NewWidget();
        // This succeeds while the gate is closed and the lock is taken, so the synchronous load
        // waits for neither.
        Assert.True(WWWFileUtil.SetTextureFromCache(widget, path));
        Assert.Equal(64, widget.mainTexture!.Width);

        gate.Set();
        f.RunUntil(() => frames.Count == 3 && f.Reports.Count == 1);
        Assert.DoesNotContain(-1, frames);
        Assert.Equal(3, frames.Distinct().Count());
        Assert.False(WWWFileUtil.DecodeLockTaken);
        Assert.Equal(0, f.Files.TotalRequests);
    }

    public static TheoryData<string> StopModes => new() { "replacement", "remove", "stop all" };

    [Theory]
    [MemberData(nameof(StopModes))]
    public void StoppingATextureRoutineThatHoldsTheDecodeLockReleasesIt(string mode)
    {
        string path = Cached("picture.png", FileHostServer.Picture);
        // The differing queries make two separate downloads of what is the same cached file.
        string a = f.Url(FileHostServer.PicturePath) + "?a", b = f.Url(FileHostServer.PicturePath) + "?b";
        WWWFileUtil.DownloadTexture(a, path);
        WWWFileUtil.DownloadTexture(b, path);

        // Both wait the same delay; a decodes, b takes the lock and waits for the next decode frame.
        f.RunUntil(() => f.Reports.Count == 1);
        // The report of a has arrived, so the one routine still running is b, and it is b that
        // holds the lock.
        Assert.True(WWWFileUtil.DecodeLockTaken);
        Assert.Equal(1, WWWFileUtil.RunningCount);

        switch (mode)
        {
            case "replacement":
                // A new request for the same address replaces the running routine; the empty path
                // gives it no cached file to use.
                WWWFileUtil.DownloadTexture(b, "");
                break;
            case "remove":
                WWWFileUtil.Instance.RemoveDownloadRoutine(b, true);
                break;
            default:
                WWWFileUtil.StopAllDownloads();
                break;
        }
        // No frame has run since the stop, so the lock must be released within the stopping call
        // itself.
        Assert.False(WWWFileUtil.DecodeLockTaken);

        // A later load can finish only if the lock is really usable again.
        bool? loaded = null;
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), path, ok => loaded = ok);
        f.RunUntil(() => loaded is not null);
        Assert.True(loaded);
        // In the replacement mode b may report its own success, so such a report is filtered out;
        // apart from that, only a may have reported.
        Assert.Equal([$"texture|{a}|2|true"], f.Reports.Where(r => !r.Contains("?b|2")));
    }

    [Fact]
    public void AnAsyncLoadMadeStaleDuringItsReadLeavesTheReleaseToTheWorker()
    {
        string path = Cached("picture.png", FileHostServer.Picture);
        using var reading = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int reads = 0;
        WWWFileUtil.FileReader = file =>
        {
            // Reads happen on worker threads, hence the interlocked count. Only the first read is
            // held back; later ones pass straight through.
            if (Interlocked.Increment(ref reads) == 1)
            {
                reading.Set();
                Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
            }
            return WWWFileUtil.ReadCachedImage(file);
        };
        var widget = f.NewWidget();
        var calls = new List<string>();
        WWWFileUtil.SetTextureFromCacheAsync(widget, path, ok => calls.Add($"first {ok}"));
        // The widget may be destroyed only once the worker is inside its read; earlier, the test
        // would cover a load that had not begun reading.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(10)));

        // Destroying the widget makes the load stale: it ends while the worker still reads.
        var other = f.NewWidget();
        EngineObject.Destroy(widget);
        f.Frames(3);
        // The routine is gone but the lock is still taken, because the worker has not finished
        // reading. The second load must therefore keep waiting.
        Assert.Equal(0, WWWFileUtil.RunningCount);
        Assert.True(WWWFileUtil.DecodeLockTaken);
        WWWFileUtil.SetTextureFromCacheAsync(other, path, ok => calls.Add($"second {ok}"));
        f.Frames(3);
        Assert.Empty(calls);

        gate.Set();
        f.RunUntil(() => calls.Count == 1);
        // The stale load does not call back, not even with false.
        Assert.Equal(["second True"], calls);
        f.RunUntil(() => !WWWFileUtil.DecodeLockTaken);

        // Released once: two loads still take it one after the other.
        var frames = new List<int>();
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), path, ok => frames.Add(ok ? Time.FrameCount : -1));
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), path, ok => frames.Add(ok ? Time.FrameCount : -1));
        f.RunUntil(() => frames.Count == 2);
        // The second load must finish in a later frame than the first, and the check above 0 rules
        // out the -1 that marks a failure.
        Assert.True(frames[1] > frames[0] && frames[0] > 0);
        Assert.False(WWWFileUtil.DecodeLockTaken);
    }

    /// <summary>
    /// Both words, qorcache and display, must occur somewhere in the text, in any order and any
    /// case; one of them alone is not enough.
    /// </summary>
    public static TheoryData<string, bool> Markers => new()
    {
        { "", false },
        { "http://host/QORCACHE/Display/a.png", true },
        { "http://host/display-qorcache.png", true },
        { "http://host/qorcache/a.png", false },
        { "http://host/display/a.png", false },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void ATextWithBothMarkersInAnyCaseMakesTheTextureNonReadable(string text, bool marked)
    {
        Assert.Equal(marked, WWWFileUtil.IsMarked(text));
        // An empty text cannot be made into a Uri, so that row ends after the direct check.
        if (text.Length == 0)
            return;

        // The marker text goes into the query, so the server still delivers its ordinary picture
        // while the address contains both words.
        string url = f.Url(FileHostServer.PicturePath) + "?" + new Uri(text).AbsolutePath.Trim('/');
        WWWFileUtil.DownloadTexture(url, "");
        f.RunUntilReports(1);
        Assert.Equal(!marked, f.TextureOf(url)!.IsReadable);

        var widget = f.NewWidget();
        // Here the local file path carries the words, which must have the same effect as in an
        // address.
        string path = Cached(new Uri(text).AbsolutePath.Trim('/'), FileHostServer.Picture);
        Assert.True(WWWFileUtil.SetTextureFromCache(widget, path));
        Assert.Equal(!marked, ((Engine.Rendering.Texture2D)widget.mainTexture!).IsReadable);
    }

    [Fact]
    public void AfterTheQuitNotificationNewLoadsAreIgnoredAndRunningTransfersStop()
    {
        f.Files.SlowChunkDelay = TimeSpan.FromSeconds(5);
        string slow = f.Url(FileHostServer.SlowPath), path = f.PathOf("quit/picture.png");
        WWWFileUtil.DownloadDisplayTexture(slow, path, "running");
        // Waits until a file appears in the target folder, which shows that the transfer is under
        // way before the shutdown.
        f.RunUntil(() => Directory.Exists(Path.GetDirectoryName(path)) && Directory.GetFiles(Path.GetDirectoryName(path)!).Length == 1);

        f.Engine.Host.Shutdown();

        Assert.True(WWWFileUtil.IsQuitting);
        Assert.Equal(0, WWWFileUtil.RunningCount);
        WWWFileUtil.DownloadDisplayTexture(f.Url(FileHostServer.PicturePath), "", "ignored");
        Assert.Equal(0, WWWFileUtil.RunningCount);
        var calls = new List<bool>();
        // The file exists and is valid, so false can only come from the quit state; the same path
        // loads once InitializeTextureLoading has cleared it.
        WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), Cached("cached.png", FileHostServer.Picture), calls.Add);
        Assert.Equal([false], calls);
        Assert.False(WWWFileUtil.SetTextureFromCache(f.NewWidget(), f.PathOf("cached.png")));
        // Neither the stopped transfer nor the ignored one may report anything.
        Assert.Empty(f.Reports);
        // The partial file is removed in the background, so the folder is polled for up to ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(Path.GetDirectoryName(path)!).Length == 0, TimeSpan.FromSeconds(10)));

        WWWFileUtil.InitializeTextureLoading();
        Assert.False(WWWFileUtil.IsQuitting);
        Assert.True(WWWFileUtil.SetTextureFromCache(f.NewWidget(), f.PathOf("cached.png")));
    }

    [Fact]
    public void PathsOutsideTheDataFoldersAndUrlsThatAreNotHttpAreRefusedBeforeAnyAccess()
    {
        // The outside file exists and holds a good picture, so only its location can be the reason
        // for refusing it.
        string outside = Path.Combine(Path.GetTempPath(), $"qor-outside-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(outside, FileHostServer.Picture);
        try
        {
            string url = f.Url(FileHostServer.PicturePath), video = f.Url(FileHostServer.VideoPath);
            string escape = Path.Combine(Application.PersistentDataPath, "..", $"escape-{Guid.NewGuid():N}.png");
            // This folder's path begins with the same text as the data folder's, as in "data-x"
            // beside "data", so comparing plain text prefixes would let it in.
            string sibling = Application.PersistentDataPath + $"-x/{Guid.NewGuid():N}.png";

            WWWFileUtil.DownloadTexture(url, outside);
            WWWFileUtil.DownloadTexture(url + "?escape", escape);
            WWWFileUtil.DownloadTexture("file://" + outside, "");
            WWWFileUtil.DownloadTexture("ftp://127.0.0.1/a.png", "");
            WWWFileUtil.DownloadDisplayTexture(url, sibling, "display");
            WWWFileUtil.DownloadMP4(video, escape + ".mp4");
            WWWFileUtil.DownloadText("file://" + outside);
            var calls = new List<bool>();
            WWWFileUtil.SetTextureFromCacheAsync(f.NewWidget(), outside, calls.Add);
            Assert.False(WWWFileUtil.SetTextureFromCache(f.NewWidget(), outside));
            f.Frames(10);

            Assert.Equal([false], calls);
            Assert.All(f.Reports, r => Assert.Equal("3", r.Split('|')[2]));
            // One report for each of the seven downloads above, all with code 3. The two cache
            // loads answer through their callback and return value instead.
            Assert.Equal(7, f.Reports.Count);
            Assert.Equal(0, f.Files.TotalRequests);
            Assert.False(File.Exists(escape) || File.Exists(escape + ".mp4") || File.Exists(sibling));
            Assert.Equal(FileHostServer.Picture, File.ReadAllBytes(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void PathsInsideTheDataFoldersAndTheirSubFoldersWork()
    {
        // A relative path is resolved against the persistent data folder, so the file must turn up
        // at the matching full path.
        string relative = Path.GetRelativePath(Application.PersistentDataPath, f.PathOf("rel/deeper/picture.png"));
        // A new folder name for each run keeps its clean-up from touching files of another run.
        string temporary = Path.Combine(Application.TemporaryCachePath, "webcache-tests", Guid.NewGuid().ToString("N"), "clip.mp4");
        string url = f.Url(FileHostServer.PicturePath), video = f.Url(FileHostServer.VideoPath);
        try
        {
            WWWFileUtil.DownloadTexture(url, relative);
            WWWFileUtil.DownloadMP4(video, temporary);

            var reports = f.RunUntilReports(2);
            Assert.Contains($"texture|{url}|2|true", reports);
            Assert.Equal(2, reports.Count(r => r.Split('|')[2] == "2"));
            Assert.True(File.Exists(f.PathOf("rel/deeper/picture.png")));
            Assert.Equal(FileHostServer.Video, File.ReadAllBytes(temporary));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(temporary)!, true);
        }
    }
}
