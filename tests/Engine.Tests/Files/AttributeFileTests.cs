/*
 * Compares AttributeFile, which reads the first line of a small file again and again, with a plain
 * managed read of the same file. Managed gives the expected text and Read turns the result of
 * TryReadLine into a string or null, so a test can tell an empty line from a missing file. Every
 * test works in its own temporary folder, which Dispose deletes. Beyond the text itself, the tests
 * cover files that change between reads, reads that fail and the memory that repeated reads
 * allocate.
 */
using Tests.Shared;

namespace Engine.Tests.Files;

/// <summary>The kept small-file reader against the managed reader's first line.</summary>
public sealed class AttributeFileTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("qorpoker-attribute-file-");

    public void Dispose() => root.Delete(true);

    private string PathOf(string name) => Path.Combine(root.FullName, name);

    /// <summary>
    /// An empty file has no first line, so it counts as empty text, and white space at both ends is
    /// dropped.
    /// </summary>
    private static string Managed(string path) => (File.ReadLines(path).FirstOrDefault() ?? "").Trim();

    private static string? Read(AttributeFile file) => file.TryReadLine(out var text) ? text.ToString() : null;

    /// <summary>
    /// The cases hold no expected text, since Managed works it out from the same bytes. A carriage
    /// return alone ends a line too: of one and two only the first is kept.
    /// </summary>
    public static TheoryData<string, byte[]> Contents => new()
    {
        { "a number", "45000\n"u8.ToArray() },
        { "white space around", " \t-7 \r\n"u8.ToArray() },
        { "an empty file", [] },
        { "an empty first line", "\nsecond\n"u8.ToArray() },
        { "a text with a space", "Not charging\n"u8.ToArray() },
        { "a carriage return", "one\rtwo"u8.ToArray() },
        { "no line end", "Full"u8.ToArray() },
        { "control characters", "\u001f\u000bx\u0000y \u001c\n"u8.ToArray() },
        { "a line longer than the buffer", System.Text.Encoding.ASCII.GetBytes(new string('7', 300) + "\n") },
        { "a long second line", System.Text.Encoding.ASCII.GetBytes("12\n" + new string('x', 600)) },
        { "other characters", "\u00e930\u00a0\n"u8.ToArray() },
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, (byte)'4', (byte)'2', (byte)'\n'] },
        { "a wider encoding's mark", [0xFF, 0xFE, (byte)'4', 0, (byte)'\n', 0] },
        { "bytes that are no text", [(byte)'1', 0xC3, (byte)'\n'] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void TheFirstLineIsWhatTheManagedReaderGives(string kind, byte[] content)
    {
        var path = PathOf("attribute");
        File.WriteAllBytes(path, content);
        var file = new AttributeFile(path);
        // Even an empty file must give true; false is kept for a path where there is no file to
        // read.
        Assert.True(file.TryReadLine(out var text), kind);
        Assert.Equal(Managed(path), text.ToString());
    }

    [Theory]
    [InlineData("/proc/sys/kernel/osrelease")]
    [InlineData("/proc/sys/kernel/ostype")]
    [InlineData("/sys/devices/system/cpu/present")]
    [InlineData("/sys/devices/system/cpu/online")]
    public void AKernelFileReadsAsTheManagedReaderReadsIt(string path)
    {
        // Systems without these kernel files pass without a check.
        if (!File.Exists(path)) return;
        Assert.True(new AttributeFile(path).TryReadLine(out var text));
        Assert.Equal(Managed(path), text.ToString());
    }

    [Fact]
    public void AFileIsReadAsItIsNowAndAMissingOneOrAFolderIsNoFile()
    {
        var path = PathOf("temp");
        // One reader is kept through all the steps, so it has to notice that the file appears,
        // changes, goes and is replaced.
        var file = new AttributeFile(path);
        Assert.Null(Read(file));
        File.WriteAllText(path, "30000\n");
        Assert.Equal("30000", Read(file));
        File.WriteAllText(path, "31000\n");
        Assert.Equal("31000", Read(file));
        File.Delete(path);
        Assert.Null(Read(file));
        // Replaced by a new file of the same name, as a driver that came back makes it.
        File.WriteAllText(path + ".new", "29000\n");
        File.Move(path + ".new", path);
        Assert.Equal("29000", Read(file));

        Directory.CreateDirectory(PathOf("folder"));
        Assert.Null(Read(new AttributeFile(PathOf("folder"))));
        // This path runs through a regular file as if it were a folder; that counts as no file,
        // not as an error.
        Assert.Null(Read(new AttributeFile(Path.Combine(path, "below-a-file"))));
        File.CreateSymbolicLink(PathOf("dangling"), PathOf("nowhere"));
        Assert.Null(Read(new AttributeFile(PathOf("dangling"))));
    }

    [Fact]
    public void AReadThatFailsThrowsAsTheManagedReaderDoes()
    {
        // The process's memory file refuses a read at its start: as a sensor that is off refuses one.
        var failing = PathOf("failing");
        File.CreateSymbolicLink(failing, "/proc/self/mem");
        var managed = Assert.ThrowsAny<IOException>(() => Managed(failing));
        var kept = Assert.ThrowsAny<IOException>(() => new AttributeFile(failing).TryReadLine(out _));
        // The exception types must be equal, so callers can handle both readers alike.
        Assert.Equal(managed.GetType(), kept.GetType());
    }

    [Fact]
    public void RepeatedReadsMakeNoObject()
    {
        var present = new AttributeFile(PathOf("capacity"));
        File.WriteAllText(present.Path, " 87 \n");
        var missing = new AttributeFile(PathOf("missing"));
        int total = 0;
        // The first rounds do the one-time work, so that only the steady state is measured.
        for (int i = 0; i < 3; i++) total += Sum(present, missing);
        long before = ThreadAllocations.StartCount();
        for (int i = 0; i < 100; i++) total += Sum(present, missing);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 3 + 100 rounds of 87 give 8961. A failed read, or a missing file that was found, would
        // add -1 and spoil the sum.
        Assert.Equal(103 * 87, total);

        static int Sum(AttributeFile present, AttributeFile missing)
        {
            if (missing.TryReadLine(out _)) return -1;
            return present.TryReadLine(out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : -1;
        }
    }
}
