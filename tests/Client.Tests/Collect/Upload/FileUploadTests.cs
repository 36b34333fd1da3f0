/*
 * Drives PymFileUpload end to end against a local collector server. A test calls Start, which runs
 * Init and hands the uploader a clock moved by hand, then uploads bytes or a file with Record as
 * the callback. Refusals arrive inside the call itself; posted uploads need frames, so
 * WaitForResults runs the engine until enough callbacks are in the results list. The checks then
 * compare three records: the callbacks in their order, the uploads and request count the server
 * saw, and the log lines.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;
using LocalServer.Collect;
using Pym;
using U = Pym.PymTexts.Upload;

namespace Client.Tests.Collect.Upload;

/// <summary>The file upload against the data-collection stand-in, on a headless engine of its own.</summary>
public sealed class FileUploadTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 1f / 60f);
    private readonly DataCollectorServer server = new DataCollectorServer().Start();
    /// <summary>
    /// A concurrent queue, because the handler that fills it hangs on the threaded log event and
    /// may run off the test's thread.
    /// </summary>
    private readonly ConcurrentQueue<(LogType Type, string Message)> lines = new();
    /// <summary>
    /// Callbacks in the order they came, refusals included, so a test that waits for a later upload
    /// has to count the earlier entries too.
    /// </summary>
    private readonly List<(bool Success, string Message)> results = [];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pym-upload-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The uploader's clock in seconds. It stands still until a test assigns it, and the closure
    /// given in Start reads the new value at once.
    /// </summary>
    private float realtime = 500f;

    public FileUploadTests()
    {
        Debug.Logger.WriteToConsole = false;
        // Subscribed before any test calls Init, so the lines Init writes are caught as well.
        Debug.Logger.MessageReceivedThreaded += (message, _, type) => lines.Enqueue((type, message));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // The engine goes before the server, so no frame can still post to a closed address.
        host.Dispose();
        server.Dispose();
        Directory.Delete(folder, true);
    }

    private void Start(int appId = 42, string? url = null)
    {
        // Init comes first: the clock is set on the instance that Current gives afterwards.
        PymFileUpload.Init(appId, url ?? server.FileUploadUrl);
        PymFileUpload.Current.realtime = () => realtime;
    }

    private void Record(bool success, string message) => results.Add((success, message));

    /// <summary>Runs frames until <paramref name="count"/> callbacks have come, or fails after 30 s of real time.</summary>
    private void WaitForResults(int count) =>
        Assert.True(host.RunUntil(() => results.Count >= count, TimeSpan.FromSeconds(30)), "the upload did not call back");

    private static byte[] Bytes(int length, byte seed = 7)
    {
        var data = new byte[length];
        // The cast keeps the low eight bits: with seed 7, index 8 gives 255 and index 9 gives 286
        // - 256 = 30. As 31 is odd, the pattern repeats only after 256 bytes, so lost or shifted
        // content shows up in a comparison.
        for (int i = 0; i < length; i++) data[i] = (byte)(seed + i * 31);
        return data;
    }

    [Fact]
    public void AnUploadPostsTheFourPartsWithTheDigestOfTheContent()
    {
        Start();
        byte[] data = Bytes(1000);
        PymFileUpload.UploadFile("logs/day/run.log", data, Record);
        WaitForResults(1);
        Assert.Equal((true, "stored logs/day/run.log"), results[0]);
        ReceivedUpload upload = Assert.Single(server.ReceivedUploads);
        // The target is split at its last slash: "logs/day/run.log" becomes directory "logs/day"
        // and file name "run.log".
        Assert.Equal(("42", "logs/day", "run.log", U.FileContentType, U.SdkHeaderValue), (upload.AppId, upload.Directory, upload.FileName, upload.FileContentType, upload.SdkVersion));
        // The digest is worked out here from the source bytes, so it does not lean on the
        // uploader's own calculation.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), upload.Md5);
        Assert.Equal(data, upload.Data);
        Assert.Contains(lines, l => l.Message == U.DigestPrefix + upload.Md5);
    }

    [Fact]
    public void ATargetWithoutADirectorySendsTheDefaultDirectory()
    {
        Start();
        PymFileUpload.UploadFile("alone.bin", Bytes(10), Record);
        WaitForResults(1);
        Assert.Equal(U.DefaultDirectory, Assert.Single(server.ReceivedUploads).Directory);
    }

    [Fact]
    public async Task TheDigestIsTheLowerCaseHexadecimalMd5()
    {
        string digest = await PymFileUpload.CalculateMD5Async("abc"u8.ToArray()).WaitAsync(TimeSpan.FromSeconds(10));
        // A fixed, widely known MD5 value, which also pins the letter case and the absence of
        // separators.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", digest);
    }

    /// <summary>
    /// A null array, an empty array, an empty target and a null target share one text. The last
    /// length is one byte more than 100 MiB, which is 100 * 1,048,576 = 104,857,600.
    /// </summary>
    public static TheoryData<string?, int?, string> ByteRefusals => new()
    {
        { "a/b.bin", null, U.MissingData },
        { "a/b.bin", 0, U.MissingData },
        { "", 5, U.MissingData },
        { null, 5, U.MissingData },
        { "a/b.bin", 104_857_601, U.TooLarge },
    };

    [Theory]
    [MemberData(nameof(ByteRefusals))]
    public void BadBytesAreRefusedAtOnceWithTheirText(string? target, int? length, string text)
    {
        Start();
        PymFileUpload.UploadFile(target, length is null ? null : new byte[length.Value], Record);
        // No frame has run yet, so the refusal must have called back before UploadFile returned.
        Assert.Equal([(false, text)], results);
        // A few frames give a post queued by mistake the chance to reach the server before the
        // requests are counted.
        host.RunFrames(5);
        Assert.Equal(0, server.UploadRequestCount);
    }

    [Fact]
    public void LocalFilesAreCheckedBeforeAnyReading()
    {
        Start();
        PymFileUpload.UploadFile("a/b", "", Record);
        PymFileUpload.UploadFile("", Path.Combine(folder, "x"), Record);
        PymFileUpload.UploadFile("a/b", Path.Combine(folder, "missing"), Record);
        string large = Path.Combine(folder, "large");
        // SetLength gives the file its size without writing content, which is enough because the
        // refusal rests on the length.
        using (var stream = File.Create(large)) stream.SetLength(PymFileUpload.MaxContentBytes + 1);
        PymFileUpload.UploadFile("a/b", large, Record);
        // All four answers are there before any frame runs. An empty path and an empty target give
        // the same text.
        Assert.Equal([(false, U.MissingPath), (false, U.MissingPath), (false, U.MissingFile), (false, U.TooLarge)], results);

        string small = Path.Combine(folder, "small.txt");
        File.WriteAllBytes(small, Bytes(64));
        PymFileUpload.UploadFile("up/small.txt", small, Record);
        // The four refusals above are still in the list, so this upload is the fifth result, at
        // index 4.
        WaitForResults(5);
        Assert.True(results[4].Success);
        Assert.Equal(Bytes(64), Assert.Single(server.ReceivedUploads).Data);

        string empty = Path.Combine(folder, "empty");
        File.WriteAllBytes(empty, []);
        PymFileUpload.UploadFile("up/empty", empty, Record);
        WaitForResults(6);
        // An empty file gets the read-failure text, unlike an empty byte array, which is refused
        // as missing data.
        Assert.Equal((false, U.ReadFailedPrefix + U.ReadFailedUnknown), results[5]);
    }

    [Fact]
    public void ContentOfExactlyTheLimitIsUploaded()
    {
        Start();
        byte[] data = new byte[PymFileUpload.MaxContentBytes];
        data[^1] = 9;
        // The timeout is set before the upload, as this is the largest post here; WaitForResults
        // still gives up after 30 s.
        PymFileUpload.SetTimeout(120);
        PymFileUpload.UploadFile("big/limit.bin", data, Record);
        WaitForResults(1);
        Assert.True(results[0].Success, results[0].Message);
        Assert.Equal(data.Length, Assert.Single(server.ReceivedUploads).Data.Length);
    }

    [Fact]
    public void BeforeInitEveryUploadIsRefusedAndASecondInitKeepsTheFirst()
    {
        PymFileUpload.UploadFile("a/b", Bytes(3), Record);
        Assert.Equal([(false, U.NotStarted)], results);
        Start(appId: 5);
        // The second call changes neither the id nor the address: the upload below reaches the
        // test's server under app id 5, which it could not do through this other address.
        PymFileUpload.Init(6, "http://127.0.0.1:1/elsewhere");
        Assert.Contains(lines, l => l.Type == LogType.Log && l.Message == U.InitAgain);
        PymFileUpload.UploadFile("a/b", Bytes(3), Record);
        WaitForResults(2);
        Assert.Equal("5", Assert.Single(server.ReceivedUploads).AppId);
    }

    [Fact]
    public void TwoFailuresThenAnAnswerGiveOneSuccessAfterTwoPauses()
    {
        Start();
        server.UploadSwitches.FailNext(2);
        float start = Time.ScaledTime;
        PymFileUpload.UploadFile("a/b", Bytes(20), Record);
        WaitForResults(1);
        // Extra frames after the first callback would bring a second one to light.
        host.RunFrames(10);
        Assert.Equal([(true, "stored a/b")], results);
        Assert.Equal(3, server.UploadRequestCount);
        // The pauses between attempts run on engine time, not on the hand-moved clock: two of them
        // last at least 2 s, or 120 frames of 1/60 s.
        Assert.True(Time.ScaledTime - start >= 2f);
    }

    [Fact]
    public void ThreeFailuresGiveOneFailureAndAnErrorLine()
    {
        Start();
        server.UploadSwitches.FailNext(3);
        PymFileUpload.UploadFile("a/b", Bytes(20), Record);
        WaitForResults(1);
        host.RunFrames(10);
        Assert.Single(results);
        Assert.False(results[0].Success);
        Assert.Contains("500", results[0].Message, StringComparison.Ordinal);
        Assert.Equal(3, server.UploadRequestCount);
        // FailCount counts uploads given up, not requests: three failed requests make one.
        Assert.Equal(1, PymFileUpload.FailCount);
        Assert.Contains(lines, l => l.Type == LogType.Error && l.Message.StartsWith("[PymFileUpload] upload given up", StringComparison.Ordinal));
    }

    [Fact]
    public void FiveUploadsGivenUpSwitchUploadsOffForAMinuteAndOneSuccessClearsTheCount()
    {
        Start();
        // Each upload makes three attempts before it is given up, so five of them use up 15
        // failing answers.
        server.UploadSwitches.FailNext(3 * 5);
        for (int upload = 1; upload <= 5; upload++)
        {
            realtime += 2.5f;
            // Without a callback the upload still posts and counts.
            PymFileUpload.UploadFile("a/b", Bytes(8));
            // There is no callback to wait for here, so the rise of the count marks the end of
            // each upload.
            Assert.True(host.RunUntil(() => PymFileUpload.FailCount == upload, TimeSpan.FromSeconds(30)));
        }
        Assert.False(PymFileUpload.UploadsEnabled);
        // The clock now stands at 500 + 5 * 2.5 = 512.5, cut to 512. Uploads are refused at 571.5
        // and accepted at 572, which is 59.5 s after the true time of the last failure, so the
        // minute is counted from the whole second.
        int lastFail = (int)realtime;
        realtime = lastFail + 59.5f;
        PymFileUpload.UploadFile("a/b", Bytes(8), Record);
        Assert.Equal([(false, U.Disabled)], results);
        realtime = lastFail + 60f;
        PymFileUpload.UploadFile("a/b", Bytes(8), Record);
        WaitForResults(2);
        Assert.True(results[1].Success);
        Assert.True(PymFileUpload.UploadsEnabled);
        Assert.Equal(0, PymFileUpload.FailCount);
        // Fifteen failed requests and one good one; the upload refused while switched off sent
        // nothing.
        Assert.Equal(16, server.UploadRequestCount);
    }

    [Fact]
    public void ADestroyedComponentIsMadeAgainByTheNextUpload()
    {
        Start();
        EngineObject.Destroy(PymFileUpload.Current.component!.GameObject);
        // The frame lets the destruction take effect. What Init set outlives the component, so the
        // next upload needs no second Init.
        host.RunFrames(1);
        PymFileUpload.UploadFile("a/b", Bytes(4), Record);
        WaitForResults(1);
        Assert.True(results[0].Success);
        Assert.Contains(lines, l => l.Message == U.ComponentRemade);
    }
}
