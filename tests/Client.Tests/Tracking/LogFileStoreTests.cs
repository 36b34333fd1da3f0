/*
 * Exercises the static log file store: line writes, lengths, folder helpers, uploads of whole
 * files and byte ranges, and the same calls made from Lua. The store keeps one file open and its
 * folder in static state, so the constructor sets the folder and Dispose closes the file. Uploads
 * return at once with whether a request was started; the result comes later as a reply carrying
 * the caller's id, which the bench collects while it runs frames. Tests therefore check the return
 * value first, then wait for replies, then look at what the server received.
 */
using System.Text;
using Client.Tracking;
using LocalServer.Logs;
using Scripting;

namespace Client.Tests.Tracking;

public sealed class LogFileStoreTests : IDisposable
{
    private readonly LogTestBench bench = new();
    private readonly string folder;

    public LogFileStoreTests()
    {
        // The trailing slash matters, because PathOf joins folder and name by plain concatenation.
        folder = bench.DataFolder + "testlogs/";
        Directory.CreateDirectory(folder);
        LogFileStore.LogDirectory = folder;
    }

    public void Dispose()
    {
        // Closes the static open file first, so that it does not carry over into the next test or
        // outlive the data folder.
        LogFileStore.CloseFile();
        bench.Dispose();
    }

    private string PathOf(string name) => folder + name;

    [Fact]
    public void WritesKeepOneFileOpenUntilAnotherNameIsWritten()
    {
        LogFileStore.Write("a.log", "first");
        var openA = LogFileStore.OpenStream;
        LogFileStore.Write("a.log", "second");
        Assert.Equal("a.log", LogFileStore.OpenFileName);
        Assert.NotNull(openA);
        // The same stream object shows that the second write reused the open file and did not
        // reopen it.
        Assert.Same(openA, LogFileStore.OpenStream);
        // The length is asked for while the file is still open and must already count both lines:
        // 6 + 7 = 13 bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount("first\nsecond\n"), LogFileStore.GetFileLength("a.log"));

        LogFileStore.Write("b.log", "third");

        Assert.Equal("b.log", LogFileStore.OpenFileName);
        // A closed file can be opened without sharing.
        using (new FileStream(PathOf("a.log"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        byte[] a = File.ReadAllBytes(PathOf("a.log"));
        Assert.Equal("first\nsecond\n"u8.ToArray(), a);
        LogFileStore.CloseFile();
        Assert.Equal("third\n"u8.ToArray(), File.ReadAllBytes(PathOf("b.log")));
    }

    [Fact]
    public void TheOpenFilesLengthFollowsEachLineAndNonAsciiTextIsUtf8WithoutAMark()
    {
        LogFileStore.Write("len.log", "héllo");
        // Four ASCII letters, two bytes for é and one for the newline make 7, so the length is in
        // bytes and not in characters.
        Assert.Equal(7, LogFileStore.GetFileLength("len.log"));
        Assert.Equal("len.log", LogFileStore.OpenFileName);
        LogFileStore.CloseFile();
        Assert.Equal("h\u00e9llo\n", File.ReadAllText(PathOf("len.log")));
        // ReadAllText drops a byte order mark silently, so only the raw first byte can show that
        // none was written.
        Assert.Equal((byte)'h', File.ReadAllBytes(PathOf("len.log"))[0]);
        Assert.Throws<FileNotFoundException>(() => LogFileStore.GetFileLength("missing.log"));
    }

    [Fact]
    public void TheFirstWriteIntoTheDefaultFolderMakesIt()
    {
        LogFileStore.LogDirectory = bench.DataFolder + LogFileStore.DefaultFolderName;
        // The folder must be absent beforehand, or the write would not prove that it creates it.
        Assert.False(Directory.Exists(bench.DataFolder + LogFileStore.DefaultFolderName));
        LogFileStore.Write(LogFileStore.DefaultFileName, "first line");
        LogFileStore.CloseFile();
        Assert.Equal("first line\n", File.ReadAllText(bench.DataFolder + LogFileStore.DefaultFolderName + LogFileStore.DefaultFileName));
    }

    [Fact]
    public void UploadingTheOpenFileClosesItAndTheNextWriteAppends()
    {
        LogFileStore.Write("up.log", "one");
        Assert.True(LogFileStore.SendFileToServer("up-1", bench.UploadUrl, PathOf("up.log")));
        // Checked before a frame runs: the file is closed within the upload call itself, not when
        // the request completes.
        Assert.Null(LogFileStore.OpenFileName);
        bench.RunUntil(() => bench.Replies.Count == 1);

        Assert.Equal(("up-1", LogUploadServer.AcceptedText), bench.Replies[0]);
        var upload = Assert.Single(bench.Server.Uploads);
        Assert.Equal(("txt", "up.log", LogFileUpload.FileContentType), (upload.FieldName, upload.FileName, upload.ContentType));
        Assert.Equal("one\n"u8.ToArray(), upload.Bytes);

        // Writing the same name again reopens the file at its end, so "one" is kept.
        LogFileStore.Write("up.log", "two");
        LogFileStore.CloseFile();
        Assert.Equal("one\ntwo\n", File.ReadAllText(PathOf("up.log")));
    }

    /// <summary>
    /// The range takes start as included and end as excluded, and the file has 10 bytes. The rows
    /// are an empty range, a start before the file, an end one past its length, and an end before
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 4)]
    [InlineData(0, 11)]
    [InlineData(5, 2)]
    public void ABadSegmentReturnsFalseAndStartsNoRequest(int start, int end)
    {
        File.WriteAllText(PathOf("seg.log"), "0123456789");
        Assert.False(LogFileStore.SendFileSegmentToServer("seg", bench.UploadUrl, PathOf("seg.log"), start, end));
        Assert.NotEmpty(bench.Engine.Errors());
        // Frames are run so that a request started by mistake would have time to show up.
        bench.RunFrames(5);
        Assert.Empty(bench.Server.Uploads);
        Assert.Empty(bench.Replies);
    }

    [Fact]
    public void SegmentsSendExactlyTheirBytesAndTheWholeRangeSendsTheFile()
    {
        File.WriteAllText(PathOf("seg.log"), "0123456789");
        Assert.True(LogFileStore.SendFileSegmentToServer("whole", bench.UploadUrl, PathOf("seg.log"), 0, 10, "file"));
        // Waiting for the first reply before sending the second keeps the order of uploads and
        // replies fixed.
        bench.RunUntil(() => bench.Replies.Count == 1);
        Assert.True(LogFileStore.SendFileSegmentToServer("part", bench.UploadUrl, PathOf("seg.log"), 2, 5));
        bench.RunUntil(() => bench.Replies.Count == 2);

        var uploads = bench.Server.Uploads;
        Assert.Equal("0123456789"u8.ToArray(), uploads[0].Bytes);
        Assert.Equal("file", uploads[0].FieldName);
        // Offsets 2 to 5 with the end excluded give "234". No field name was passed, so the
        // default "txt" is expected below.
        Assert.Equal("234"u8.ToArray(), uploads[1].Bytes);
        Assert.Equal(("txt", "seg.log"), (uploads[1].FieldName, uploads[1].FileName));
        Assert.Equal(["whole", "part"], bench.Replies.Select(r => r.Id));
    }

    [Fact]
    public void AMissingFileIsNotUploadedAndLogsNothing()
    {
        Assert.False(LogFileStore.SendFileToServer("none", bench.UploadUrl, PathOf("missing.log")));
        Assert.Empty(bench.Engine.Errors());
        Assert.Empty(bench.Engine.Warnings());
        // A missing file is silent for a whole-file upload, but the segment call reports it with
        // one error.
        Assert.False(LogFileStore.SendFileSegmentToServer("none", bench.UploadUrl, PathOf("missing.log"), 0, 1));
        Assert.Single(bench.Engine.Errors());
    }

    [Theory]
    [InlineData(UploadAnswer.ServerError)]
    [InlineData(UploadAnswer.TooLarge)]
    public void AFailedUploadReachesTheScriptsAsAFailureOfTheCallersId(UploadAnswer answer)
    {
        bench.Server.Answer = answer;
        File.WriteAllText(PathOf("f.log"), "x");
        // True means only that the request was started. The server's refusal arrives later, as a
        // reply whose id is the caller's with the error prefix in front.
        Assert.True(LogFileStore.SendFileToServer("fail", bench.UploadUrl, PathOf("f.log")));
        bench.RunUntil(() => bench.Replies.Count == 1);
        Assert.Equal(Client.Net.HttpClient.ErrorIdPrefix + "fail", bench.Replies[0].Id);
    }

    [Theory]
    [InlineData("../outside.log")]
    [InlineData("/etc/passwd")]
    public void PathsOutsideTheDataFoldersAreRefused(string name)
    {
        // The relative case starts inside the log folder and climbs out: the first ".." after the
        // name cancels "outside.log", and the other four climb above the data folder. It shows
        // that paths are judged after being resolved, not by how they begin.
        string path = name.StartsWith('/') ? name : folder + name + "/../../../../../outside.log";
        Assert.False(LogFileStore.FileExists(path));
        Assert.False(LogFileStore.DirectoryExist(path));
        Assert.Throws<UnauthorizedAccessException>(() => LogFileStore.FileDelete(path));
        Assert.Throws<UnauthorizedAccessException>(() => LogFileStore.DirectoryCreate(path));
        Assert.False(LogFileStore.SendFileToServer("out", bench.UploadUrl, path));
        Assert.False(LogFileStore.SendFileSegmentToServer("out", bench.UploadUrl, path, 0, 1));
        // The six calls above leave two errors in total; the queries answer false and the changing
        // calls throw.
        Assert.Equal(2, bench.Engine.Errors().Count);

        // Setting the folder does not throw by itself. The check comes when a file in it is
        // written or measured.
        LogFileStore.LogDirectory = "/tmp/";
        Assert.Throws<UnauthorizedAccessException>(() => LogFileStore.Write("x.log", "no"));
        Assert.Throws<UnauthorizedAccessException>(() => LogFileStore.GetFileLength("x.log"));
        bench.RunFrames(3);
        Assert.Empty(bench.Server.Uploads);
    }

    [Fact]
    public void TheFolderHelpersWorkOnTheDataFolder()
    {
        string sub = folder + "sub/deeper/";
        LogFileStore.DirectoryCreate(sub);
        Assert.True(LogFileStore.DirectoryExist(sub));
        File.WriteAllText(folder + "sub/one.txt", "12345");
        File.WriteAllText(sub + "two.txt", "12");
        // Only one.txt's 5 bytes count; the 2 bytes in "deeper" are left out, so the size is not
        // recursive.
        Assert.Equal(5, LogFileStore.GetDirectorySize(folder + "sub"));
        LogFileStore.MoveFile(folder + "sub/one.txt", folder + "sub/moved.txt");
        Assert.True(LogFileStore.FileExists(folder + "sub/moved.txt"));
        LogFileStore.FileDelete(folder + "sub/moved.txt");
        Assert.False(LogFileStore.FileExists(folder + "sub/moved.txt"));
        LogFileStore.DeleteDirectory(folder + "sub", true);
        Assert.False(LogFileStore.DirectoryExist(folder + "sub"));
        // Deleting a folder that is already gone must pass without an exception.
        LogFileStore.DeleteDirectory(folder + "sub", true);
    }

    [Fact]
    public void ScriptsWriteAndUploadThroughTheBindings()
    {
        using var lua = new LuaState { Log = (_, _) => { } };
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("dir", folder);
        lua.SetGlobal("url", bench.UploadUrl);
        // Lua numbers may have fractions, which are cut off towards zero for the offsets. So 1.9
        // to 4.7 becomes 1 to 4 and sends "rom" out of "from lua", while 2.2 to 2.9 becomes the
        // empty range 2 to 2 and is refused.
        lua.DoString("""
            local store = LogFileStore.New()
            LogFileStore.LogDirectory = dir
            LogFileStore.Write('script.log', 'from lua')
            length = LogFileStore.GetFileLength('script.log')
            exists = LogFileStore.FileExists(dir .. 'script.log')
            LogFileStore.DirectoryCreate(dir .. 'made')
            made = LogFileStore.DirectoryExist(dir .. 'made')
            whole = LogFileStore.SendFileToServer('lua-1', url, dir .. 'script.log')
            part = LogFileStore.SendFileSegmentToServer('lua-2', url, dir .. 'script.log', 1.9, 4.7)
            bad = LogFileStore.SendFileSegmentToServer('lua-3', url, dir .. 'script.log', 2.2, 2.9, 'log')
            QorADLocalLog.logUrl = 'http://127.0.0.1/{0}/{1}'
            adUrl = QorADLocalLog.logUrl
            enabled = QorADLocalLog.isEnable
            LogFileStore.FileDelete(dir .. 'nothing-here.log')
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(9, lua.GetGlobal<long>("length"));
        Assert.True(lua.GetGlobal<bool>("exists"));
        Assert.True(lua.GetGlobal<bool>("made"));
        Assert.True(lua.GetGlobal<bool>("whole"));
        Assert.True(lua.GetGlobal<bool>("part"));
        Assert.False(lua.GetGlobal<bool>("bad"));
        Assert.Equal("http://127.0.0.1/{0}/{1}", lua.GetGlobal<string>("adUrl"));
        Assert.False(lua.GetGlobal<bool>("enabled"));
        // Three uploads are asked for but only two replies are due, as the refused range starts no
        // request.
        bench.RunUntil(() => bench.Replies.Count == 2);
        // Both uploads are under way together and may arrive in either order, so they are sorted
        // by size: 3 bytes, then 9.
        var uploads = bench.Server.Uploads.OrderBy(u => u.Bytes.Length).ToList();
        Assert.Equal("rom"u8.ToArray(), uploads[0].Bytes);
        Assert.Equal("from lua\n"u8.ToArray(), uploads[1].Bytes);
        Assert.All(uploads, u => Assert.Equal("txt", u.FieldName));

        // The store's exception must reach the caller as a script error and not be lost in the
        // binding.
        Assert.Throws<ScriptException>(() => lua.DoString("LogFileStore.LogDirectory = '/tmp/' LogFileStore.Write('x.log', 'no')", "test", ScriptErrorMode.Raise));
    }
}
