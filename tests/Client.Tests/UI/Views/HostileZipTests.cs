/*
 * Builds zip archives in memory and checks that unpacking them is all or nothing and bounded in
 * size. Archive makes the bytes, ZipRoutines.UnzipBytes unpacks them into Target, and the tests
 * then compare the folder with what it held before. The folders object supplies the data folder
 * and a separate outside folder that must stay untouched; it is disposed after each test.
 */
using System.IO.Compression;
using Client.UI.Views;
using Hostile.CrashHelper.Run;

namespace Client.Tests.UI.Ext;

/// <summary>Archives refused for one entry change nothing; entries are bounded by their declared and real sizes.</summary>
public sealed class HostileZipTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The path alone; each test creates the folder before unpacking.
    /// </summary>
    private string Target => Path.Combine(folders.Data, "unpacked");

    private static byte[] Archive(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so this block must end
        // before ToArray. Leaving the stream open keeps the memory readable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // In create mode one entry can be open at a time; the stream closes at the end of
                // each pass, before the next entry is created.
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(data);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Three names lead out of the target: by a parent step, by an absolute path, and through the
    /// link "out". The fourth is refused for its size. Assert.Throws compares the exact type, so
    /// the two kinds of refusal cannot be swapped.
    /// </summary>
    public static TheoryData<string, Type> RefusedArchives => new()
    {
        { "../evil.txt", typeof(IOException) },
        { "/etc/evil.txt", typeof(IOException) },
        { "out/evil.txt", typeof(IOException) },
        { "big.bin", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void AnArchiveRefusedForItsThirdEntryHasWrittenNone(string third, Type refusal)
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "first.txt"), "kept");
        HostileFolders.Link(Path.Combine(Target, "out"), folders.Outside);
        var data = third == "big.bin" ? new byte[ZipRoutines.MaxEntryBytes + 1] : "x"u8.ToArray();
        // The first two entries are acceptable and come first, so an unpacker that wrote while
        // still checking would replace first.txt and create the folder second.
        var archive = Archive(("first.txt", "replaced"u8.ToArray()), ("second/inner.txt", "new"u8.ToArray()), (third, data));

        Assert.Throws(refusal, () => ZipRoutines.UnzipBytes(archive, Target));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "first.txt")));
        Assert.False(Directory.Exists(Path.Combine(Target, "second")));
        Assert.Equal(["first.txt", "out"], Directory.EnumerateFileSystemEntries(Target).Select(Path.GetFileName).Order());
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void ASoundArchiveReplacesWhatItHolds()
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "first.txt"), "old");

        // "dir/" ends in a slash and has no data: a folder entry, which must not turn into a file.
        ZipRoutines.UnzipBytes(Archive(("first.txt", "new"u8.ToArray()), ("dir/", []), ("dir/b.txt", "b"u8.ToArray())), Target);

        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "first.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(Target, "dir", "b.txt")));
        Assert.Equal(["dir", "first.txt"], Directory.EnumerateFileSystemEntries(Target).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnEntryUnpacksToNoMoreThanItsHeaderDeclares()
    {
        // The entry's declared size is rewritten to 1 byte in both headers; its data inflates to 2 MB of zeros.
        var archive = Archive(("first.txt", "one"u8.ToArray()), ("zeros.bin", new byte[2 << 20]));
        Patch(archive, "zeros.bin", 1);
        Directory.CreateDirectory(Target);

        // Two outcomes pass: at most one byte written, or a refusal that leaves the folder empty.
        // A failed assertion inside the block is not an InvalidDataException, so the catch does
        // not hide it.
        try
        {
            ZipRoutines.UnzipBytes(archive, Target);
            Assert.InRange(new FileInfo(Path.Combine(Target, "zeros.bin")).Length, 0, 1);
        }
        catch (InvalidDataException)
        {
            Assert.Empty(Directory.EnumerateFileSystemEntries(Target));
        }
    }

    // Sets the uncompressed size of the named entry in its local header and its central directory record.
    private static void Patch(byte[] archive, string name, uint size)
    {
        // Scans byte by byte for the two record signatures and edits the array in place. The name
        // follows 30 bytes into a local header, with the size at 22, and 46 bytes into a central
        // record, with the size at 24. Comparing the name leaves the other entry alone.
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        for (int at = 0; at + 4 <= archive.Length; at++)
        {
            uint signature = BitConverter.ToUInt32(archive, at);
            if (signature == 0x04034b50 && archive.AsSpan(at + 30).StartsWith(nameBytes))
                BitConverter.TryWriteBytes(archive.AsSpan(at + 22), size);
            if (signature == 0x02014b50 && archive.AsSpan(at + 46).StartsWith(nameBytes))
                BitConverter.TryWriteBytes(archive.AsSpan(at + 24), size);
        }
    }
}
