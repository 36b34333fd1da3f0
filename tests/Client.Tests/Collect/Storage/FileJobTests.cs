using Engine;
using static Pym.PymLocalStorage;
using T = Pym.PymTexts.Storage;

namespace Client.Tests.Collect.Storage;

[Collection(StorageCollection.Name)]
public sealed class FileJobTests : StorageFixture
{
    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void AWriteGoesOutIn64KiBChunks()
    {
        WarmUp();
        var streams = new List<ScriptedStream>();
        SetWriteStreamOpener(p =>
        {
            var s = ScriptedStream.Open(p);
            streams.Add(s);
            return s;
        });
        string path = Path.Combine(PersistentRoot, "chunks.bin");
        var bytes = Pattern(150_000, 1);
        Assert.True(WriteAndWait(path, bytes).Success);
        Assert.Equal([65_536, 65_536, 18_928], Assert.Single(streams).Chunks);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void WritingOverAFileWritesOnlyItsTemporaryFileAndThenReplacesIt()
    {
        WarmUp();
        string path = Path.Combine(PersistentRoot, "data", "state.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Pattern(1_000, 2));
        File.SetAttributes(path, FileAttributes.ReadOnly);
        var opened = new List<string>();
        byte[]? seenDuringWrite = null;
        SetWriteStreamOpener(p =>
        {
            opened.Add(p);
            return ScriptedStream.Open(p, onWrite: _ => seenDuringWrite ??= File.ReadAllBytes(path));
        });
        var bytes = Pattern(200_000, 3);
        Assert.Equal(StorageIoResult.Succeeded(""), WriteAndWait(path, bytes));
        Assert.Equal([path + WriteTempSuffix], opened);
        Assert.Equal(Pattern(1_000, 2), seenDuringWrite);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(TempFilesBelow(PersistentRoot));
    }

    [Fact]
    public void ANewFileInAMissingFolderGetsTheFolderAndItsParents()
    {
        WarmUp();
        string path = Path.Combine(PersistentRoot, "a", "b", "c", "new.txt");
        Assert.True(WriteAndWait(path, "hello"u8.ToArray()).Success);
        Assert.Equal("hello", File.ReadAllText(path));

        // Text and relative forms land below the default root too.
        Assert.True(Wait(cb => Write("rel/one.txt", "ä text", cb)).Success);
        Assert.Equal("ä text"u8.ToArray(), File.ReadAllBytes(Path.Combine(PersistentRoot, "rel", "one.txt")));
        Assert.True(Wait(cb => WriteAbsolute(Path.Combine(PersistentRoot, "empty.txt"), (string?)null, cb)).Success);
        Assert.Equal(0, new FileInfo(Path.Combine(PersistentRoot, "empty.txt")).Length);
        Assert.True(Wait(cb => EnsureDirectory("made/here", cb)).Success);
        Assert.True(Directory.Exists(Path.Combine(PersistentRoot, "made", "here")));
    }

    [Fact]
    public void TwoHeldBackWritesToOnePathSendOnlyTheSecond()
    {
        var results = new List<StorageIoResult>();
        var opened = new List<string>();
        SetWriteStreamOpener(p =>
        {
            opened.Add(p);
            return ScriptedStream.Open(p);
        });
        Write("held/file.txt", "first", r => results.Add(r));
        Assert.Equal((1, 5L), PendingWriteFigures);
        Write("held/file.txt", "second!", r => results.Add(r));
        Assert.Equal([StorageIoResult.Succeeded(T.ReplacedWrite)], results);
        Assert.Equal((1, 7L), PendingWriteFigures);

        WarmUp();
        Assert.Equal([StorageIoResult.Succeeded(T.ReplacedWrite), StorageIoResult.Succeeded("")], results);
        string path = Path.Combine(PersistentRoot, "held", "file.txt");
        Assert.Equal([path], opened);
        Assert.Equal("second!", File.ReadAllText(path));
    }

    [Fact]
    public void TheHeldBackListIsBoundedTo64EntriesAnd64MiB()
    {
        var results = new Dictionary<int, StorageIoResult>();
        for (int i = 0; i < MaxPendingWrites; i++)
        {
            int n = i;
            Write($"p/{i}.bin", [(byte)i], r => results[n] = r);
        }
        StorageIoResult? extra = null;
        Write("p/new.bin", [1], r => extra = r);
        Assert.Equal(StorageIoResult.Failed(T.PendingFull), extra);
        StorageIoResult? replacement = null;
        Write("p/7.bin", [70], r => replacement = r);
        Assert.Null(replacement);
        Assert.Equal(StorageIoResult.Succeeded(T.ReplacedWrite), results[7]);
        Assert.Equal(MaxPendingWrites, PendingWriteFigures.Count);

        WarmUp();
        RunUntil(() => replacement is not null, "the held-back writes");
        Assert.Equal([70], File.ReadAllBytes(Path.Combine(PersistentRoot, "p", "7.bin")));
        Assert.Equal(64, Directory.GetFiles(Path.Combine(PersistentRoot, "p")).Length);
    }

    [Fact]
    public void HeldBackWritesMayTotalExactly64MiB()
    {
        var half = new byte[MaxPendingBytes / 2];
        var results = new List<StorageIoResult>();
        Write("big/a.bin", half, r => results.Add(r));
        WriteAbsolute("/somewhere/else/b.bin", half, r => results.Add(r));
        Assert.Equal((2, MaxPendingBytes), PendingWriteFigures);
        Assert.Empty(results);
        StorageIoResult? oneMore = null;
        Write("big/c.bin", [1], r => oneMore = r);
        Assert.Equal(StorageIoResult.Failed(T.PendingFull), oneMore);
        Assert.Equal((2, MaxPendingBytes), PendingWriteFigures);
    }

    [Fact]
    public void RootsNeedTheMainThreadBeforeWarmUp()
    {
        string fromBackground = OnAnotherThread(() => GetRoot(StorageRoot.TemporaryCache));
        Assert.Equal("", fromBackground);
        Assert.Contains(T.RootUnavailable, Errors);

        // A thread without the engine's main-thread context cannot warm up, and holds its write back.
        Write("early.txt", "x", null);
        Assert.Equal(1, PendingWriteFigures.Count);
        Assert.Equal("", GetRoot(StorageRoot.Persistent));

        // Code running in a frame carries it: its first call warms the service up and sends what was held back.
        var probe = new GameObject("probe").AddComponent<WritesInAFrame>();
        Host.RunFrame();
        Assert.Equal(PersistentRoot, probe.Root);
        RunUntil(() => File.Exists(Path.Combine(PersistentRoot, "early.txt")) && probe.Result is not null, "the frame's write");
        Assert.True(probe.Result!.Value.Success);
        Assert.Equal(TemporaryRoot, OnAnotherThread(() => GetRoot(StorageRoot.TemporaryCache)));
    }

    private static string OnAnotherThread(Func<string> read)
    {
        string? value = null;
        var thread = new Thread(() => value = read());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
        return value!;
    }

    private sealed class WritesInAFrame : Behaviour
    {
        public string? Root;
        public StorageIoResult? Result;

        protected override void Update()
        {
            if (Root is not null) return;
            Root = GetRoot(StorageRoot.Persistent);
            Write("from-frame.txt", "y", r => Result = r);
        }
    }

    [Fact]
    public void CombineJoinsSegmentsBelowTheRootAndSkipsEmptyOnes()
    {
        WarmUp();
        Assert.Equal(Path.Combine(TemporaryRoot, "bench", "run-42", "session.jsonl"),
            Combine(StorageRoot.TemporaryCache, "bench", null, "run-42", "", "session.jsonl"));
        Assert.Equal(TemporaryRoot, Combine(StorageRoot.TemporaryCache));
        Assert.Equal(Path.Combine(PersistentRoot, "x"), Combine("x"));
        Assert.Equal("/abs/y", Combine(StorageRoot.Persistent, "ignored", "/abs", "y"));
    }

    [Fact]
    public void TheFirstWarmUpDeletesLeftoverTemporaryFilesBeforeAnyWrite()
    {
        string leftover = Path.Combine(PersistentRoot, "one", "two", "state.bin" + WriteTempSuffix);
        string cached = Path.Combine(TemporaryRoot, "c" + WriteTempSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllText(leftover, "half");
        File.WriteAllText(cached, "half");
        File.WriteAllText(Path.Combine(PersistentRoot, "one", "keep.tmp"), "kept");
        bool? leftoverAtWrite = null;
        SetWriteStreamOpener(p =>
        {
            leftoverAtWrite = File.Exists(leftover);
            return ScriptedStream.Open(p);
        });
        Write("held.txt", "x", null);
        WarmUp();
        Assert.False(leftoverAtWrite);
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(cached));
        Assert.True(File.Exists(Path.Combine(PersistentRoot, "one", "keep.tmp")));
    }

    [Fact]
    public void DeletingATreeWithReadOnlyFilesDeletesItAll()
    {
        WarmUp();
        string dir = Path.Combine(PersistentRoot, "tree");
        Directory.CreateDirectory(Path.Combine(dir, "inner", "deeper"));
        foreach (var f in new[] { "a.txt", "inner/b.txt", "inner/deeper/c.txt" })
        {
            string file = Path.Combine(dir, f);
            File.WriteAllText(file, f);
            File.SetAttributes(file, FileAttributes.ReadOnly);
        }
        Assert.Equal(StorageIoResult.Succeeded(""), Wait(cb => DeleteDirectoryAbsolute(dir, cb)));
        Assert.False(Directory.Exists(dir));

        string file2 = Path.Combine(PersistentRoot, "ro.txt");
        File.WriteAllText(file2, "x");
        File.SetAttributes(file2, FileAttributes.ReadOnly);
        Assert.Equal(StorageIoResult.Succeeded(""), Wait(cb => DeleteFile("ro.txt", cb)));
        Assert.False(File.Exists(file2));
    }

    [Fact]
    public void DeletingWhatIsNotThereSucceedsWithTheNotThereText()
    {
        WarmUp();
        Assert.Equal(StorageIoResult.Succeeded(T.FileNotThere), Wait(cb => DeleteFileAbsolute(Path.Combine(PersistentRoot, "none.txt"), cb)));
        Assert.Equal(StorageIoResult.Succeeded(T.DirectoryNotThere), Wait(cb => DeleteDirectory("none", cb)));
    }
}
