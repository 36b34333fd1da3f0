using System.Text;
using Client.Common;
using Engine;

namespace Client.Tracking;

/// <summary>
/// The host's line-oriented log file writer, with a few file and folder helpers and the uploads of a
/// whole log file or a byte range of it. At most one log file is open at a time; every line is flushed
/// as it is written. The scripts choose the folder and the file names, which must stay in the app's
/// data folders. Every member is static; the constructor lets the scripts make an object.
/// </summary>
public sealed class LogFileStore
{
    /// <summary>The name of the open file before any file has been written.</summary>
    public const string DefaultFileName = "app.log";

    /// <summary>The folder under the data folder that holds the log files until the scripts choose another.</summary>
    public const string DefaultFolderName = "logs/";

    private static readonly UTF8Encoding utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly ContextLocal<OpenLog> state = new(() => new OpenLog());

    /// <summary>The folder prefix of the log files, ending in a separator; file names are appended to it as they stand.</summary>
    public static string LogDirectory
    {
        set => state.Value.Directory = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string Directory => state.Value.Directory ??= Util.GetDataDirectory() + DefaultFolderName;

    /// <summary>
    /// Appends the content and a line feed to the file, opening it (and closing the open one) when it is not
    /// the open file; a missing log folder is created.
    /// </summary>
    public static void Write(string file, string content)
    {
        ArgumentNullException.ThrowIfNull(file);
        var log = state.Value;
        if (log.Writer == null || file != log.CurrentFile)
        {
            CloseFile();
            string path = LogPaths.Require(Directory + file);
            // The log folder is made on the first write into it.
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, File.Exists(path) ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            log.Stream = stream;
            log.Writer = new StreamWriter(stream, utf8NoMark) { NewLine = "\n" };
            log.CurrentFile = file;
        }
        log.Writer!.Write(content);
        log.Writer.Write('\n');
        log.Writer.Flush();
    }

    /// <summary>Closes the open file, if any; the next write, even to the same name, opens it again.</summary>
    public static void CloseFile()
    {
        var log = state.Value;
        try
        {
            log.Writer?.Dispose();
            log.Stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            AppLogger.WriteLog(e.ToString(), LogLevel.ErrorLevel);
        }
        finally
        {
            log.Writer = null;
            log.Stream = null;
            log.CurrentFile = null;
        }
    }

    /// <summary>The file's length in bytes: the open file's current length, else that of the file in the log folder.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static int GetFileLength(string file)
    {
        var log = state.Value;
        if (log.Stream != null && file == log.CurrentFile)
            return (int)log.Stream.Length;
        string path = LogPaths.Require(Directory + file);
        return (int)new FileInfo(path).Length;
    }

    public static void FileDelete(string path) => File.Delete(LogPaths.Require(path));

    /// <summary>Whether the file exists; false for a path outside the app's data folders.</summary>
    public static bool FileExists(string path) => LogPaths.Resolve(path) is { } full && File.Exists(full);

    /// <summary>Creates the folder and its missing parents.</summary>
    public static void DirectoryCreate(string path) => System.IO.Directory.CreateDirectory(LogPaths.Require(path));

    /// <summary>Whether the folder exists; false for a path outside the app's data folders.</summary>
    public static bool DirectoryExist(string path) => LogPaths.Resolve(path) is { } full && System.IO.Directory.Exists(full);

    /// <summary>Deletes the folder when it exists (with its contents when <paramref name="recursive"/>).</summary>
    public static void DeleteDirectory(string path, bool recursive)
    {
        if (System.IO.Directory.Exists(path))
            System.IO.Directory.Delete(path, recursive);
    }

    public static void MoveFile(string sourcePath, string destinationPath) => File.Move(sourcePath, destinationPath);

    /// <summary>The sum of the lengths of the files directly in the folder, not in its sub-folders.</summary>
    public static long GetDirectorySize(string path) =>
        new DirectoryInfo(path).EnumerateFiles().Sum(f => f.Length);

    /// <summary>
    /// Uploads the whole file under the request id; the answer reaches the scripts through the HTTP
    /// client. False when the upload was not started (no such file). The open log file is closed first.
    /// </summary>
    public static bool SendFileToServer(string id, string url, string filepath, string fieldname = LogFileUpload.DefaultFieldName) =>
        LogFileUpload.SendFile(id, url, filepath, fieldname, CloseIfOpen);

    /// <summary>
    /// Uploads the bytes from <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive);
    /// false, after an error line, when the upload was not started.
    /// </summary>
    public static bool SendFileSegmentToServer(string id, string url, string filepath, int start, int end, string fieldname = LogFileUpload.DefaultFieldName) =>
        LogFileUpload.SendSegment(id, url, filepath, start, end, fieldname, CloseIfOpen);

    /// <summary>The name of the open file; null when none is open.</summary>
    internal static string? OpenFileName => state.Value.Writer == null ? null : state.Value.CurrentFile;

    /// <summary>The open file's stream; null when none is open.</summary>
    internal static FileStream? OpenStream => state.Value.Stream;

    private static void CloseIfOpen(string name)
    {
        if (name == state.Value.CurrentFile)
            CloseFile();
    }

    /// <summary>The open log file of one engine.</summary>
    private sealed class OpenLog
    {
        public FileStream? Stream;
        public StreamWriter? Writer;
        public string? CurrentFile = DefaultFileName;
        public string? Directory;
    }
}
