using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// A small text file read again and again, such as a kernel attribute (a temperature, a charge, a state). Each read
/// opens the file by its path, reads it into a kept buffer and closes it: a file that went away is seen as gone, one
/// that came back is read again, no handle stays open, and a short first line of plain ASCII text is read without
/// making any object. Anything else (a longer line, other characters, a read that fails, a system without the C
/// library's calls) is read by the managed file reader, so every read gives the managed reader's text and errors.
/// One caller at a time: the text of a read lives in the kept buffer until the next.
/// </summary>
public sealed unsafe partial class AttributeFile
{
    /// <summary>The most a read in place takes in; a first line that does not end within it is read by the managed reader.</summary>
    private const int BufferBytes = 256;

    private const int NoSuchEntry = 2;      // ENOENT
    private const int Interrupted = 4;      // EINTR
    private const int NotAFolder = 20;      // ENOTDIR
    private const int IsAFolder = 21;       // EISDIR
    private const int ReadOnly = 0;         // O_RDONLY
    private const int CloseOnExec = 0x80000; // O_CLOEXEC on the 64-bit Linux architectures

    /// <summary>The path in UTF-8 with its closing zero; null where only the managed reader is used.</summary>
    private byte[]? pathBytes;

    private readonly char[] line = new char[BufferBytes];

    public AttributeFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess && path.IndexOf('\0') < 0)
        {
            pathBytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
            Encoding.UTF8.GetBytes(path, pathBytes);
        }
    }

    public string Path { get; }

    /// <summary>
    /// The file's first line without the white space around it, empty for an empty file: what
    /// <c>File.ReadLines(path).First().Trim()</c> gives. False, with an empty text, when there is no such file (where
    /// <see cref="File.Exists(string)"/> is false: nothing by that name, or a folder). Throws what the managed reader
    /// throws for a file that cannot be read. The text is good until the next read of this file.
    /// </summary>
    public bool TryReadLine(out ReadOnlySpan<char> text)
    {
        if (pathBytes is not null)
        {
            try
            {
                switch (ReadInPlace(out text))
                {
                    case InPlace.Read: return true;
                    case InPlace.Missing: return false;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without the file calls: the managed reader is all there is.
                pathBytes = null;
            }
        }
        return ReadManaged(out text);
    }

    private enum InPlace { Read, Missing, Other }

    private InPlace ReadInPlace(out ReadOnlySpan<char> text)
    {
        text = default;
        Span<byte> bytes = stackalloc byte[BufferBytes];
        int count = 0, failure = 0;
        int file;
        fixed (byte* path = pathBytes)
        {
            do file = open(path, ReadOnly | CloseOnExec);
            while (file < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        }
        if (file < 0)
            return Marshal.GetLastPInvokeError() is NoSuchEntry or NotAFolder ? InPlace.Missing : InPlace.Other;
        try
        {
            fixed (byte* start = bytes)
            {
                while (count < BufferBytes)
                {
                    nint read = ReadFile(file, start + count, BufferBytes - count);
                    if (read < 0)
                    {
                        failure = Marshal.GetLastPInvokeError();
                        if (failure == Interrupted) continue;
                        break;
                    }
                    if (read == 0) break;
                    count += (int)read;
                }
            }
        }
        finally
        {
            _ = close(file);
        }
        if (failure == IsAFolder) return InPlace.Missing;
        if (failure != 0) return InPlace.Other;

        var content = bytes[..count];
        int end = content.IndexOfAny((byte)'\r', (byte)'\n');
        if (end < 0)
        {
            // The line may go on past what was taken in.
            if (count == BufferBytes) return InPlace.Other;
            end = count;
        }
        var first = content[..end];
        // Other bytes may be a mark of another encoding or characters of more than one byte: the managed reader decodes them.
        if (!Ascii.IsValid(first)) return InPlace.Other;
        for (int i = 0; i < first.Length; i++) line[i] = (char)first[i];
        text = line.AsSpan(0, first.Length).Trim();
        return InPlace.Read;
    }

    private bool ReadManaged(out ReadOnlySpan<char> text)
    {
        text = default;
        if (!File.Exists(Path)) return false;
        string first;
        using (var lines = File.ReadLines(Path).GetEnumerator())
            first = lines.MoveNext() ? lines.Current : "";
        text = first.AsSpan().Trim();
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int open(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadFile(int file, byte* buffer, nint count);

    [LibraryImport("libc")]
    private static partial int close(int file);
}
