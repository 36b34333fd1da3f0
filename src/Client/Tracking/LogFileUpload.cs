using System.Globalization;
using Client.Common;
using Engine;

namespace Client.Tracking;

/// <summary>
/// The uploads of the log files: a whole file, or a byte range of it, posted as a multipart form with
/// one file part through the HTTP client, whose response delivery hands the answer to the scripts.
/// </summary>
internal static class LogFileUpload
{
    /// <summary>The field name of the file part when the caller names none.</summary>
    public const string DefaultFieldName = "txt";

    /// <summary>
    /// The most bytes one upload reads and carries: a day of logs is far less, and only a regular file in the
    /// data folders is read, never a device or a pipe.
    /// </summary>
    public const long MaxUploadBytes = 64L * 1024 * 1024;

    /// <summary>The content type of the file part.</summary>
    public const string FileContentType = "text/plain";

    private const string BadRangeError = "Log upload refused: the range {0}..{1} is empty or starts before the file";
    private const string MissingFileError = "Log upload refused: there is no file at {0}";
    private const string ShortFileError = "Log upload refused: {0} holds {1} bytes, fewer than the range's end {2}";
    private const string ReadError = "Log upload failed to read {0}: {1}";
    private const string OutsideError = "Log upload refused: {0} is not in the app's data folders";
    private const string NoUrlError = "Log upload refused: no address or request id for {0}";
    private const string SegmentInfo = "Log upload of {0}, bytes {1} to {2}";

    /// <summary>Uploads the whole file; false, with nothing started, when there is no such file in the data folders.</summary>
    /// <param name="closeIfOpen">Called with the file's name before it is read, so that an open writer lets it go.</param>
    public static bool SendFile(string id, string url, string filepath, string? fieldname, Action<string>? closeIfOpen)
    {
        string? path = LogPaths.Resolve(filepath);
        if (path == null)
        {
            AppLogger.Error(Format(OutsideError, filepath));
            return false;
        }
        if (!File.Exists(path))
            return false;
        string name = Path.GetFileName(path);
        closeIfOpen?.Invoke(name);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxUploadBytes, "log file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Error(Format(ReadError, filepath, e.ToString()));
            return false;
        }
        return Post(id, url, name, fieldname, bytes);
    }

    /// <summary>
    /// Uploads the bytes from <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive);
    /// false, after an error line and with nothing started, for an empty or negative range, a missing or
    /// shorter file, or a read that fails.
    /// </summary>
    public static bool SendSegment(string id, string url, string filepath, int start, int end, string? fieldname, Action<string>? closeIfOpen)
    {
        if (start < 0 || start >= end)
        {
            AppLogger.Error(Format(BadRangeError, start, end));
            return false;
        }
        string? path = LogPaths.Resolve(filepath);
        if (path == null)
        {
            AppLogger.Error(Format(OutsideError, filepath));
            return false;
        }
        if (!File.Exists(path))
        {
            AppLogger.Error(Format(MissingFileError, filepath));
            return false;
        }
        string name = Path.GetFileName(path);
        closeIfOpen?.Invoke(name);
        byte[] buffer;
        try
        {
            // The range is checked against the file before its buffer is made: a range past the end allocates nothing.
            long length = RegularFile.Check(path, long.MaxValue, "log file");
            if (length < end)
            {
                AppLogger.Error(Format(ShortFileError, filepath, length, end));
                return false;
            }
            if (end - start > MaxUploadBytes)
            {
                AppLogger.Error(Format(ReadError, filepath, $"the range of {end - start} bytes is more than the {MaxUploadBytes} one upload carries"));
                return false;
            }
            buffer = new byte[end - start];
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length < end)
            {
                AppLogger.Error(Format(ShortFileError, filepath, file.Length, end));
                return false;
            }
            file.Seek(start, SeekOrigin.Begin);
            // One read may return fewer bytes than asked: read until the segment is whole.
            file.ReadExactly(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Error(Format(ReadError, filepath, e.ToString()));
            return false;
        }
        AppLogger.Infor(Format(SegmentInfo, filepath, start, end));
        return Post(id, url, name, fieldname, buffer);
    }

    private static bool Post(string id, string url, string fileName, string? fieldname, byte[] bytes)
    {
        if (url == null || id == null)
        {
            AppLogger.Error(Format(NoUrlError, fileName));
            return false;
        }
        var section = new MultipartFormFileSection(fieldname ?? DefaultFieldName, bytes, fileName.Trim(), FileContentType);
        var request = WebRequest.Post(url, [section]);
        RoutineHost.StartRoutine(Client.Net.HttpClient.getInstance().request(id, request, false));
        return true;
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
