using Qor_Dorn_SDK;

namespace Qor_SQLiteStore;

/// <summary>Places, opens (with an integrity check and recovery) and deletes the database file.</summary>
public static class SQLiteOpenHelper
{
    private const string OpenOperation = "open database";
    private const string IntegrityOperation = "integrity check";
    private const string CreateOperation = "create database";

    private static readonly string[] companionSuffixes = ["-wal", "-shm"];

    public static string BuildDefaultDbPath(string dbFileName) => Path.Combine(RumaPaths.PersistentDataPath, dbFileName);

    /// <summary>
    /// Opens the database at the path. A file whose integrity check answers that it is damaged (or
    /// that is no database) is deleted and created again empty. A file that cannot be checked or
    /// opened only for the moment (busy, locked, an I/O error) is kept and the failure is raised, so
    /// that its rows survive for a later open.
    /// </summary>
    public static SQLiteConnection OpenWithIntegrityRecovery(string absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath)) throw new ArgumentException("a database path is required", nameof(absolutePath));
        if (File.Exists(absolutePath))
        {
            MatchCompanionModes(absolutePath);
            var answer = Sqlite3Native.IntegrityCheckOnPath(absolutePath, out var checkResult);
            string operation, detail;
            if (string.Equals(answer, DornSQLiteNative.SoundAnswer, StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    var connection = new SQLiteConnection(absolutePath);
                    SQLiteDbLog.Success(OpenOperation, absolutePath);
                    return connection;
                }
                catch (SQLiteException e) when (e.IsDamage)
                {
                    (operation, detail) = (OpenOperation, absolutePath + " | " + e.Message + " | recreating");
                }
            }
            else if (checkResult is Sqlite3Native.Result.OK or Sqlite3Native.Result.Corrupt or Sqlite3Native.Result.NotADb)
            {
                (operation, detail) = (IntegrityOperation, absolutePath + " | " + answer + " | recreating");
            }
            else
            {
                SQLiteDbLog.Fail(IntegrityOperation, absolutePath + " | " + answer + " | kept for a later open");
                throw SQLiteException.FromNative(checkResult, "cannot check database " + absolutePath + ": " + answer);
            }
            SQLiteDbLog.Fail(operation, detail);
            DeleteDbFiles(absolutePath);
        }
        var directory = Path.GetDirectoryName(absolutePath);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var created = new SQLiteConnection(absolutePath);
        SQLiteDbLog.Success(CreateOperation, absolutePath);
        return created;
    }

    /// <summary>
    /// Gives the write-ahead log and the shared-memory file the write permission that the database file
    /// has and they lack. SQLite makes them with the database file's mode, so a database that was
    /// read-only when they were made would leave them read-only once it is writable again, and SQLite
    /// would then open it read-only at every later start.
    /// </summary>
    private static void MatchCompanionModes(string absolutePath)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode WriteBits = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        try
        {
            var granted = File.GetUnixFileMode(absolutePath) & WriteBits;
            foreach (var suffix in companionSuffixes)
            {
                var companion = absolutePath + suffix;
                if (!File.Exists(companion)) continue;
                var mode = File.GetUnixFileMode(companion);
                if ((granted & ~mode) == 0) continue;
                File.SetUnixFileMode(companion, mode | granted);
                SQLiteDbLog.Info("made " + companion + " writable like its database");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SQLiteDbLog.Fail(OpenOperation, absolutePath + " | cannot match the mode of its companion files: " + e.Message);
        }
    }

    public static void DeleteDbFiles(string? absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath)) return;
        Sqlite3Native.DeleteDbFiles(absolutePath);
    }
}
