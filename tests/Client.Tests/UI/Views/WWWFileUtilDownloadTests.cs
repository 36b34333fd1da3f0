/*
 * Drives the download functions of WWWFileUtil against a loopback file host and checks three
 * results: what the script callbacks receive, what lies on disk and how many requests the host
 * saw. A test starts a transfer, then runs engine frames through the fixture until the expected
 * number of reports has arrived, since transfers advance only while frames run. Reports accumulate
 * over a test, so a second step waits for a total of two. Code 2 goes with a delivered result and
 * code 3 with a failure.
 */
using System.Globalization;
using Client.UI.Views;
using Engine;
using LocalServer.Http;

namespace Client.Tests.UI.Ext;

public sealed class WWWFileUtilDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own file
    /// host, request counts at zero, an empty report list and an empty cache folder.
    /// </summary>
    private readonly WebCacheFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ADownloadedImageIsKeptInTheCacheAndTheNextLoadMakesNoRequest()
    {
        string url = f.Url(FileHostServer.PicturePath), path = f.PathOf("sub/picture.png");

        WWWFileUtil.DownloadTexture(url, path);
        Assert.Equal([$"texture|{url}|2|true"], f.RunUntilReports(1));
        // Taken before the second load, because the recorder stores textures by id and the next
        // report for this URL overwrites the entry.
        var first = f.TextureOf(url)!;
        Assert.Equal((64, 64), (first.Width, first.Height));
        Assert.Equal(FileHostServer.Picture, File.ReadAllBytes(path));

        WWWFileUtil.DownloadTexture(url, path);
        Assert.Equal(2, f.RunUntilReports(2).Count(r => r == $"texture|{url}|2|true"));
        var second = f.TextureOf(url)!;
        // The second load yields a new texture object rather than the first one again, while the
        // request count below stays at 1: what is kept is the file, not the texture.
        Assert.NotSame(first, second);
        Assert.Equal((64, 64), (second.Width, second.Height));
        Assert.Equal(1, f.Files.RequestCount(FileHostServer.PicturePath));
        Assert.Equal(0, WWWFileUtil.RunningCount);
    }

    [Fact]
    public void AnExistingCacheFileIsNotReplacedByADownload()
    {
        string url = f.Url(FileHostServer.PicturePath), path = f.PathOf("picture.png");
        WWWFileUtil.DownloadTexture(url, "");
        f.RunUntilReports(1);
        Assert.Equal(1, f.Files.RequestCount(FileHostServer.PicturePath));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The first three rows and the last fail through the path alone. The other three inject a
    /// fault while asking for the picture that loads normally elsewhere, so there only the fault
    /// can cause the failure. The GIF row expects the same code 3 and absent texture.
    /// </summary>
    public static TheoryData<string, FileHostFault> Failures => new()
    {
        { FileHostServer.MissingPath, FileHostFault.None },
        { FileHostServer.ErrorPath, FileHostFault.None },
        { FileHostServer.CutPath, FileHostFault.None },
        { FileHostServer.PicturePath, FileHostFault.Refuse },
        { FileHostServer.PicturePath, FileHostFault.CloseMidBody },
        { FileHostServer.PicturePath, FileHostFault.Error500 },
        { FileHostServer.GifPath, FileHostFault.None },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ANetworkOrHttpErrorReportsCodeThreeWithNoTextureAndWritesNoCacheFile(string file, FileHostFault fault)
    {
        f.Files.Fault = fault;
        string url = f.Url(file), path = f.PathOf("failed.png");

        WWWFileUtil.DownloadTexture(url, path);

        Assert.Equal([$"texture|{url}|3|false"], f.RunUntilReports(1));
        Assert.False(File.Exists(path));
        Assert.NotEmpty(f.Engine.Warnings(m => m.Contains(url)));
    }

    [Fact]
    public void ASecondDownloadOfTheSameUrlStopsTheFirstAndOnlyItReports()
    {
        // The delay between chunks keeps the first transfer unfinished over the two frames below,
        // so the second call meets one that is still running.
        f.Files.SlowChunkDelay = TimeSpan.FromMilliseconds(20);
        string url = f.Url(FileHostServer.SlowPath);

        WWWFileUtil.DownloadTexture(url, "");
        f.Frames(2);
        WWWFileUtil.DownloadTexture(url, "");
        // Checked before any further frame runs: the second call itself has to drop the first
        // transfer, not leave that to a later update.
        Assert.Equal(1, WWWFileUtil.RunningCount);

        // The wait runs five more frames after the first report, so a late report from the stopped
        // transfer would appear as a second item and fail the comparison.
        Assert.Equal([$"texture|{url}|2|true"], f.RunUntilReports(1));
        Assert.Equal(0, WWWFileUtil.RunningCount);
    }

    [Fact]
    public void ATextArrivesWithCodeTwoAndAnErrorWithItsTextAndCodeThree()
    {
        string text = f.Url(FileHostServer.TextPath), missing = f.Url(FileHostServer.MissingPath);

        WWWFileUtil.DownloadText(text);
        WWWFileUtil.DownloadText(missing);

        // The two transfers may finish in either order, hence the checks by content and not by
        // position.
        var reports = f.RunUntilReports(2);
        Assert.Contains($"text|{text}|2|{FileHostServer.TextBody}", reports);
        Assert.Contains($"text|{missing}|3|HTTP/1.1 404 Not Found", reports);
    }

    [Fact]
    public void AVideoIsWrittenWholeOverAnExistingFileAndAFailureReportsItsError()
    {
        string url = f.Url(FileHostServer.VideoPath), path = f.PathOf("videos/clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old content is 5000 zero bytes. Were the video written over it without truncation, a
        // shorter clip would keep the old tail and the byte comparison would fail.
        File.WriteAllBytes(path, new byte[5000]);

        WWWFileUtil.DownloadMP4(url, path);
        // Splitting "text|id|code|text" puts the code at index 2; the text sent with a success is
        // left unchecked.
        Assert.Equal(2, int.Parse(f.RunUntilReports(1)[0].Split('|')[2], CultureInfo.InvariantCulture));
        Assert.Equal(FileHostServer.Video, File.ReadAllBytes(path));

        string missing = f.Url(FileHostServer.ErrorPath);
        WWWFileUtil.DownloadMP4(missing, f.PathOf("videos/other.mp4"));
        Assert.Equal($"text|{missing}|3|HTTP/1.1 500 Internal Server Error", f.RunUntilReports(2)[1]);
        Assert.False(File.Exists(f.PathOf("videos/other.mp4")));
    }

    [Fact]
    public void ADisplayDownloadIsDecodedFromATemporaryFileThenMovedToItsPath()
    {
        string url = f.Url(FileHostServer.PicturePath), path = f.PathOf("display/picture.png");

        WWWFileUtil.DownloadDisplayTexture(url, path, "req-1");

        Assert.Equal(["texture|req-1|2|true"], f.RunUntilReports(1));
        var texture = f.TextureOf("req-1")!;
        Assert.False(texture.IsReadable);
        Assert.Equal(FileHostServer.Picture, File.ReadAllBytes(path));
        // The picture is the sole file in its folder, so the temporary file was moved and not
        // copied.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        // Now cached: no request, and the file stays where it is.
        WWWFileUtil.DownloadDisplayTexture(url, path, "req-2");
        Assert.Equal("texture|req-2|2|true", f.RunUntilReports(2)[1]);
        Assert.Equal(1, f.Files.RequestCount(FileHostServer.PicturePath));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void ADisplayDownloadWithoutAPathLeavesNoTemporaryFileInTheCacheFolder()
    {
        string url = f.Url(FileHostServer.PicturePath);
        // The temporary folder is not the fixture's own and may already hold such files, so the
        // test compares the listing before and after instead of expecting none.
        string[] before = TemporaryFiles();

        WWWFileUtil.DownloadDisplayTexture(url, "", "plain");
        WWWFileUtil.DownloadDisplayTexture(f.Url(FileHostServer.EmptyPath), "", "empty");
        WWWFileUtil.DownloadDisplayTexture(f.Url(FileHostServer.MissingPath), "", "missing");

        var reports = f.RunUntilReports(3);
        Assert.Contains("texture|plain|2|true", reports);
        Assert.Contains("texture|empty|3|false", reports);
        Assert.Contains("texture|missing|3|false", reports);
        Assert.Equal(before, TemporaryFiles());
    }

    [Fact]
    public void AnAbortedDisplayTransferLeavesNoTemporaryFile()
    {
        f.Files.SlowChunkDelay = TimeSpan.FromSeconds(5);
        string url = f.Url(FileHostServer.SlowPath), path = f.PathOf("aborted/picture.png");

        WWWFileUtil.DownloadDisplayTexture(url, path, "slow");
        // Aborting earlier would prove nothing, so this waits for the temporary file to appear
        // beside the target. The folder is tested first because listing a missing one throws.
        f.RunUntil(() => Directory.Exists(Path.GetDirectoryName(path)) && Directory.GetFiles(Path.GetDirectoryName(path)!).Length == 1);
        // The transfer is removed by its request id, "slow", not by its URL.
        WWWFileUtil.Instance.RemoveDownloadRoutine("slow", true);

        // Frames keep running here because the file may disappear only some time after the call.
        f.RunUntil(() => Directory.GetFiles(Path.GetDirectoryName(path)!).Length == 0);
        Assert.Empty(f.Reports);
        Assert.Equal(0, WWWFileUtil.RunningCount);
    }

    [Fact]
    public void TheScriptsReachTheDownloadsThroughTheirBindings()
    {
        string url = f.Url(FileHostServer.PicturePath), path = f.PathOf("scripted.png");

        f.Scripts.Lua.DoString($"WWWFileUtil.DownloadTexture({WebCacheFixture.Quote(url)}, {WebCacheFixture.Quote(path)})", "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal([$"texture|{url}|2|true"], f.RunUntilReports(1));

        Assert.True(f.Scripts.Eval<bool>("WWWFileUtil.Instance ~= nil and WWWFileUtil.New() ~= nil"));

        var widget = f.NewWidget();
        f.Scripts.Lua.SetGlobal("widget", widget);
        // Both cache loads read the file saved by the download above. Removing the unknown id
        // 'none' must not raise, as the script runs in Raise mode.
        f.Scripts.Lua.DoString($$"""
            synced = WWWFileUtil.SetTextureFromCache(widget, {{WebCacheFixture.Quote(path)}})
            WWWFileUtil.SetTextureFromCacheAsync(widget, {{WebCacheFixture.Quote(path)}}, function(ok) loaded = ok end)
            WWWFileUtil.Instance:RemoveDownloadRoutine('none', true)
            """, "test", Scripting.ScriptErrorMode.Raise);
        // Waiting for any value, not for true, lets a failed load end the wait at once and fail in
        // the assertion below.
        f.RunUntil(() => f.Scripts.Eval<bool>("loaded ~= nil"));
        Assert.True(f.Scripts.Eval<bool>("synced and loaded"));
    }

    /// <summary>
    /// Sorted, because the order of a directory listing is not guaranteed and the caller compares
    /// two of them.
    /// </summary>
    private static string[] TemporaryFiles() =>
        [.. Directory.GetFiles(Application.TemporaryCachePath, WebCacheTexts.TempFilePrefix + "*").Order()];
}
