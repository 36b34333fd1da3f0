using Client.Platform;

namespace Qor_SQLiteStore;

/// <summary>
/// The host side of the platform-side SQLite class: one operation per platform operation. No
/// failure escapes; each logs and answers its fixed failure value.
/// </summary>
public static class DornSQLiteNative
{
    public const string AndroidBridgeClass = PlatformSQLite.ClassName;

    /// <summary>What the integrity check answers for a sound database.</summary>
    public const string SoundAnswer = PlatformSQLite.SoundAnswer;

    /// <summary>Stands for an absent text from the platform.</summary>
    public const string DefaultText = "";

    // Process-wide: the platform class is a fact of the process (one platform bridge), found once; tests swap the lookup.
    private static Type? s_androidBridge;

    // Process-wide with the class it finds: one platform bridge per process; tests swap it through ClassLookup.
    private static Func<string, Type?> classLookup = name => name == PlatformSQLite.ClassName ? typeof(PlatformSQLite) : null;

    /// <summary>Finds a platform class by its qualified name; setting it forgets the cached class.</summary>
    internal static Func<string, Type?> ClassLookup
    {
        get => classLookup;
        set
        {
            classLookup = value;
            s_androidBridge = null;
        }
    }

    public static Type AndroidBridge
    {
        get
        {
            var handle = s_androidBridge ??= classLookup(AndroidBridgeClass);
            if (handle != null) return handle;
            s_androidBridge = null;
            throw new InvalidOperationException("platform SQLite class not found: " + AndroidBridgeClass);
        }
    }

    public static bool Open(string absolutePath)
    {
        try
        {
            _ = AndroidBridge;
            if (PlatformSQLite.Open(absolutePath)) return true;
            var error = PlatformSQLite.GetLastError();
            if (!string.IsNullOrEmpty(error)) SQLiteDbLog.Error("open failed: " + error + " | " + absolutePath);
            return false;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("open raised: " + e.Message + " | " + absolutePath);
            return false;
        }
    }

    public static string GetLastError()
    {
        try
        {
            _ = AndroidBridge;
            return PlatformSQLite.GetLastError() ?? DefaultText;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>SQLite's result code of the most recent failure, 0 when there is none.</summary>
    public static int GetLastErrorCode() => Call("last error code", PlatformSQLite.GetLastErrorCode, (int)Sqlite3Native.Result.Error);

    public static void Close() => Call("close", () => { PlatformSQLite.Close(); return true; }, false);

    public static bool IsOpen() => Call("is open", PlatformSQLite.IsOpen, false);

    public static string IntegrityCheck()
    {
        try
        {
            _ = AndroidBridge;
            var answer = PlatformSQLite.IntegrityCheck();
            return string.IsNullOrEmpty(answer) ? PlatformSQLite.GetLastError() ?? DefaultText : answer;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public static void EnsureDefaultTables() => Call("ensure default tables", () => { PlatformSQLite.EnsureDefaultTables(); return true; }, false);

    public static bool DeleteDbFiles(string absolutePath) => Call("delete database files", () => PlatformSQLite.DeleteDbFiles(absolutePath), false);

    public static int ExecuteBind(string sql, IReadOnlyList<object?>? args) => Call("execute", () =>
    {
        int n = args?.Count ?? 0;
        var (types, longs, doubles, texts) = (new int[n], new long[n], new double[n], new string?[n]);
        if (n > 0) NativeSQLiteBind.Pack(args!, types, longs, doubles, texts);
        return PlatformSQLite.ExecuteBind(sql, types, longs, doubles, texts, n);
    }, -1);

    public static int ExecuteScalarIntBind(string sql, IReadOnlyList<object?>? args) => Call("scalar", () =>
    {
        int n = args?.Count ?? 0;
        var (types, longs, doubles, texts) = (new int[n], new long[n], new double[n], new string?[n]);
        if (n > 0) NativeSQLiteBind.Pack(args!, types, longs, doubles, texts);
        return PlatformSQLite.ExecuteScalarIntBind(sql, types, longs, doubles, texts, n);
    }, 0);

    public static long PrepareQuery(string sql, IReadOnlyList<object?>? args)
    {
        try
        {
            _ = AndroidBridge;
            long id = PlatformSQLite.PrepareQuery(sql, NativeSQLiteBind.ToBindStrings(args));
            if (id < 1)
            {
                var error = PlatformSQLite.GetLastError();
                if (!string.IsNullOrEmpty(error)) SQLiteDbLog.Error("prepare failed: " + error + " | " + sql);
            }
            return id;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("prepare raised: " + e.Message + " | " + sql);
            return -1;
        }
    }

    public static int GetQueryColumnCount(long queryId) => Call("column count", () => PlatformSQLite.GetQueryColumnCount((int)queryId), 0);

    public static string GetQueryColumnName(long queryId, int columnIndex) =>
        Call("column name", () => PlatformSQLite.GetQueryColumnName((int)queryId, columnIndex), DefaultText) ?? DefaultText;

    /// <summary>Steps the query; the text array stays on this side, text cells come from <see cref="StepQueryColumnText"/>.</summary>
    public static int StepQuery(long queryId, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues) =>
        Call("step", () => PlatformSQLite.StepQuery((int)queryId, types, longValues, doubleValues), -1);

    public static string StepQueryColumnText(long queryId, int columnIndex) =>
        Call("column text", () => PlatformSQLite.GetQueryColumnText((int)queryId, columnIndex), DefaultText) ?? DefaultText;

    public static void FinalizeQuery(long queryId) => Call("finalize", () => { PlatformSQLite.FinalizeQuery((int)queryId); return true; }, false);

    public static void BeginTransaction() => Call("begin", () => { PlatformSQLite.BeginTransaction(); return true; }, false);

    /// <summary>Begins a transaction and tells whether one is open now; a failure is left to the caller to report.</summary>
    public static bool TryBeginTransaction()
    {
        try
        {
            _ = AndroidBridge;
            PlatformSQLite.BeginTransaction();
        }
        catch
        {
            // The caller reads the reason from GetLastError.
        }
        return InTransaction();
    }

    public static void CommitTransaction() => Call("commit", () => { PlatformSQLite.CommitTransaction(); return true; }, false);

    /// <summary>
    /// Commits the open transaction and tells whether it was committed. A failed COMMIT answers false
    /// even when SQLite has rolled the transaction back by itself (a full disk, some I/O errors), so
    /// that its writes are never taken for stored; the caller reads the reason from GetLastError.
    /// </summary>
    public static bool TryCommitTransaction()
    {
        try
        {
            _ = AndroidBridge;
            PlatformSQLite.CommitTransaction();
        }
        catch
        {
            return false;
        }
        return !InTransaction();
    }

    public static void RollbackTransaction() => Call("rollback", () => { PlatformSQLite.RollbackTransaction(); return true; }, false);

    /// <summary>Whether a transaction is open now.</summary>
    public static bool InTransaction() => Call("in transaction", PlatformSQLite.InTransaction, false);

    public static long LastInsertRowId() => Call("last insert row id", PlatformSQLite.LastInsertRowId, 0L);

    public static int Changes() => Call("changes", PlatformSQLite.Changes, 0);

    public static void Vacuum() => Call("vacuum", () => { PlatformSQLite.Vacuum(); return true; }, false);

    private static T Call<T>(string operation, Func<T> platformCall, T failure)
    {
        try
        {
            _ = AndroidBridge;
            return platformCall();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error(operation + " raised: " + e.Message);
            return failure;
        }
    }
}
