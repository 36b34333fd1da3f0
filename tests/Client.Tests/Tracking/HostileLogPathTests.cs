/*
 * Checks that the log file store refuses paths that lead out of the data folder through symbolic
 * links, and files that are not regular ones. The link tests run in this process against the
 * bench's engine, and afterwards compare the outside folder with its planted state. The device and
 * pipe test runs the store in a child process instead, since a mistaken read there could block or
 * use up memory. Changing calls are expected to throw, while queries and uploads answer false.
 */
using System.Diagnostics;
using Client.Tracking;
using Engine;
using Hostile.CrashHelper.Run;

namespace Client.Tests.Tracking;

/// <summary>Links planted in the data folder, devices and pipes: the log files' paths never lead out of it.</summary>
public sealed class HostileLogPathTests : IDisposable
{
    private readonly LogTestBench bench = new();
    private readonly HostileFolders folders = new();

    public void Dispose()
    {
        // The store holds its open file in static state, so it is closed before the folders
        // beneath it are removed.
        LogFileStore.CloseFile();
        bench.Dispose();
        folders.Dispose();
    }

    private string Persistent => Application.PersistentDataPath;

    public static TheoryData<string> EscapesThroughLinks =>
    [
        "write into a linked folder",
        "write through a linked log folder",
        "write to a linked file",
        "create a folder under a link",
        "delete a linked file",
    ];

    [Theory]
    [MemberData(nameof(EscapesThroughLinks))]
    public void ALinkOutOfTheDataFolderIsRefusedAndTouchesNothingThere(string escape)
    {
        // Two kinds of link are planted: one to a whole folder, one to a single file inside the
        // log folder.
        HostileFolders.Link(Path.Combine(Persistent, "out"), folders.Outside);
        HostileFolders.Link(Path.Combine(Persistent, "logs", "secret.log"), folders.Secret);
        LogFileStore.LogDirectory = Path.Combine(Persistent, "logs") + "/";
        // Each path looks as if it stays inside the data folder. From "logs/", "../out/new.log"
        // becomes "out/new.log" under the persistent folder, and only following the link "out"
        // shows that it ends outside. A check on the path's text alone would let it through.
        Action act = escape switch
        {
            "write into a linked folder" => () => LogFileStore.Write("../out/new.log", "x"),
            "write through a linked log folder" => () => { LogFileStore.LogDirectory = Path.Combine(Persistent, "out") + "/"; LogFileStore.Write("new.log", "x"); },
            "write to a linked file" => () => LogFileStore.Write("secret.log", "x"),
            "create a folder under a link" => () => LogFileStore.DirectoryCreate(Path.Combine(Persistent, "out", "made")),
            _ => () => LogFileStore.FileDelete(Path.Combine(Persistent, "logs", "secret.log")),
        };

        Assert.Throws<UnauthorizedAccessException>(act);
        folders.AssertOutsideUntouched();
        Assert.False(Directory.Exists(Path.Combine(folders.Outside, "made")));
    }

    [Fact]
    public void TheQueriesAnswerForNothingOutsideThroughALink()
    {
        HostileFolders.Link(Path.Combine(Persistent, "out"), folders.Outside);
        HostileFolders.Link(Path.Combine(Persistent, "secret.png"), folders.Secret);
        // A regular file beside the links shows that the store does not simply answer false for
        // everything.
        File.WriteAllText(Path.Combine(Persistent, "own.log"), "mine");

        Assert.False(LogFileStore.FileExists(Path.Combine(Persistent, "secret.png")));
        Assert.False(LogFileStore.FileExists(Path.Combine(Persistent, "out", "secret.png")));
        Assert.False(LogFileStore.DirectoryExist(Path.Combine(Persistent, "out")));
        Assert.True(LogFileStore.FileExists(Path.Combine(Persistent, "own.log")));
        Assert.False(LogFileStore.SendFileToServer("id", bench.UploadUrl, Path.Combine(Persistent, "secret.png")));
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void DevicesPipesAndOverlongRangesAreRefusedWithoutReadingInAChildUnderAHeapLimit()
    {
        string persistent = folders.Persistent;
        Directory.CreateDirectory(persistent);
        HostileFolders.Link(Path.Combine(persistent, "zero.log"), "/dev/zero");
        string pipe = Path.Combine(persistent, "pipe.log");
        // Opening a pipe that has no writer normally blocks the reader, so the upload has to turn
        // it down before opening it for a plain read.
        using (var mkfifo = Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        string small = Path.Combine(persistent, "small.log");
        File.WriteAllBytes(small, new byte[10]);

        foreach (var path in new[] { Path.Combine(persistent, "zero.log"), pipe, "/dev/zero", "/dev/urandom" })
            Assert.Equal(["False"], HostileRun.Start("upload", folders.Data, path).AssertFinished().Of("result: "));
        // The range runs from 0 to int.MaxValue over a 10-byte file. The error must name the real
        // length, which shows the range was checked against the file before a buffer of that size
        // was needed.
        var segment = HostileRun.Start("segment", folders.Data, small, "0", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)).AssertFinished();
        Assert.Equal(["False"], segment.Of("result: "));
        Assert.Contains(segment.Of("error: "), e => e.Contains("holds 10 bytes", StringComparison.Ordinal));
        // /dev/zero could supply all 1,000,000 bytes, so the refusal cannot come from running out
        // of data.
        var zeroSegment = HostileRun.Start("segment", folders.Data, Path.Combine(persistent, "zero.log"), "0", "1000000").AssertFinished();
        Assert.Equal(["False"], zeroSegment.Of("result: "));
        folders.AssertOutsideUntouched();
    }
}
