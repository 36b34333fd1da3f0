using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Reads of files that content, data or scripts name: only a regular file is read (a device, a pipe or a folder
/// never is, so no read runs without end or waits for a writer), and only when its size is within the limit the
/// caller gives for its kind, checked before anything is allocated.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Whether the path names a regular file (after links); false for devices, pipes, sockets, folders and missing files.</summary>
    public static bool IsRegular(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (statx(AtCurrentFolder, path, 0, KernelFileStatus.AskType | KernelFileStatus.AskSize, out var status) != 0) return false;
                return (status.Mode & KernelFileStatus.KindMask) == KernelFileStatus.RegularFileKind;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without statx: the managed check below is all there is.
            }
        }
        return File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }

    /// <summary>
    /// Refuses a path that is not a regular file, or one larger than <paramref name="maxBytes"/>, with an
    /// <see cref="IOException"/> that names the file and its kind; returns the file's length.
    /// </summary>
    public static long Check(string path, long maxBytes, string kind)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
            throw new FileNotFoundException($"The {kind} {path} does not exist.", path);
        if (!IsRegular(path))
            throw new IOException($"The {kind} {path} is not a regular file.");
        long length = new FileInfo(path).Length;
        if (length > maxBytes)
            throw new IOException($"The {kind} {path} holds {length} bytes, more than the {maxBytes} a {kind} may hold.");
        return length;
    }

    /// <summary>The file's bytes, after <see cref="Check"/>; a file that grows while it is read is cut at the limit and refused.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind)
    {
        long length = Check(path, maxBytes, kind);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var bytes = new byte[length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length)
            Array.Resize(ref bytes, read);
        if (stream.ReadByte() >= 0)
            throw new IOException($"The {kind} {path} grew past {length} bytes while it was read.");
        return bytes;
    }

    /// <summary>The file's text in UTF-8 (a byte-order mark is honoured), read as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path, long maxBytes, string kind)
    {
        var bytes = ReadAllBytes(path, maxBytes, kind);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private const int AtCurrentFolder = -100;
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directory, string path, int flags, uint mask, out KernelFileStatus status);
}
