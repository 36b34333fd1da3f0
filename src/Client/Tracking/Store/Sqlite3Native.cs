namespace Qor_SQLiteStore;

/// <summary>The SQLite-style facade with result codes over <see cref="DornSQLiteNative"/>.</summary>
public static class Sqlite3Native
{
    /// <summary>SQLite's result codes, as far as this store tells them apart.</summary>
    public enum Result
    {
        OK = 0,
        Error = 1,
        Busy = 5,
        Locked = 6,
        Corrupt = 11,
        NotADb = 26,
        Row = 100,
        Done = 101,
    }

    public enum ColType
    {
        Null = 0,
        Integer = 1,
        Float = 2,
        Text = 3,
    }

    /// <summary>What <see cref="IntegrityCheckOnPath(string)"/> answers when it cannot open the file.</summary>
    public const string IntegrityOpenFailed = "cannot open database for the integrity check";

    public static bool UseBridge => true;

    public static string GetLastBridgeError() => DornSQLiteNative.GetLastError() is { Length: > 0 } error ? error : DornSQLiteNative.DefaultText;

    /// <summary>The result of the most recent failure: busy, locked, corrupt, not a database, or a plain error.</summary>
    public static Result GetLastResult() => DornSQLiteNative.GetLastErrorCode() switch
    {
        0 => Result.OK,
        5 => Result.Busy,
        6 => Result.Locked,
        11 => Result.Corrupt,
        26 => Result.NotADb,
        _ => Result.Error,
    };

    public static bool Open(string absolutePath, out IntPtr dbHandle)
    {
        bool opened = DornSQLiteNative.Open(absolutePath);
        dbHandle = opened ? 1 : 0;
        return opened;
    }

    public static void Close(IntPtr dbHandle) => DornSQLiteNative.Close();

    /// <summary>The integrity answer for the file: the sound answer for a missing file; the open database's answer when one is open.</summary>
    public static string IntegrityCheckOnPath(string absolutePath) => IntegrityCheckOnPath(absolutePath, out _);

    /// <summary>
    /// As <see cref="IntegrityCheckOnPath(string)"/>; <paramref name="result"/> is OK when the check ran and
    /// its answer is the check's own, else the result of the failure that stopped it (a busy or locked
    /// file, an I/O error, or a file that is no database).
    /// </summary>
    public static string IntegrityCheckOnPath(string absolutePath, out Result result)
    {
        result = Result.OK;
        if (!File.Exists(absolutePath)) return DornSQLiteNative.SoundAnswer;
        if (DornSQLiteNative.IsOpen()) return CheckOpenDatabase(out result);
        if (!DornSQLiteNative.Open(absolutePath))
        {
            result = GetLastResult();
            return IntegrityOpenFailed;
        }
        var answer = CheckOpenDatabase(out result);
        DornSQLiteNative.Close();
        return answer;
    }

    private static string CheckOpenDatabase(out Result result)
    {
        var answer = DornSQLiteNative.IntegrityCheck();
        result = GetLastResult();
        return answer;
    }

    public static void EnsureDefaultTables() => DornSQLiteNative.EnsureDefaultTables();

    public static bool DeleteDbFiles(string absolutePath) => DornSQLiteNative.DeleteDbFiles(absolutePath);

    public static bool Prepare(IntPtr dbHandle, string sql, out long stmtId) => Prepare(dbHandle, sql, null, out stmtId);

    public static bool Prepare(IntPtr dbHandle, string sql, IReadOnlyList<object?>? args, out long stmtId)
    {
        stmtId = DornSQLiteNative.PrepareQuery(sql, args);
        return stmtId > 0;
    }

    public static Result Step(long stmtId, int[] colTypes, long[] longs, double[] doubles, string?[] strings) =>
        DornSQLiteNative.StepQuery(stmtId, colTypes, longs, doubles, strings) switch
        {
            1 => Result.Row,
            0 => Result.Done,
            _ => Result.Error,
        };

    public static string ColumnName(long stmtId, int columnIndex) => DornSQLiteNative.GetQueryColumnName(stmtId, columnIndex);

    public static int ColumnCount(long stmtId) => DornSQLiteNative.GetQueryColumnCount(stmtId);

    public static string ReadStringColumn(long stmtId, int columnIndex, string?[]? stringRowBuffer) => DornSQLiteNative.StepQueryColumnText(stmtId, columnIndex);

    /// <summary>Does nothing: a query id is stepped once, from its start.</summary>
    public static void Reset(long stmtId)
    {
    }

    public static void Finalize(long stmtId) => DornSQLiteNative.FinalizeQuery(stmtId);

    /// <summary>Rows changed: the larger of what the statement reported and the connection's change count; negative on failure.</summary>
    public static int ExecuteNonQuery(IntPtr dbHandle, string sql, IReadOnlyList<object?>? args)
    {
        int reported = DornSQLiteNative.ExecuteBind(sql, args);
        return reported < 0 ? reported : Math.Max(reported, DornSQLiteNative.Changes());
    }

    public static T? ExecuteScalar<T>(IntPtr dbHandle, string sql, IReadOnlyList<object?>? args)
    {
        if (typeof(T) == typeof(int)) return (T)(object)DornSQLiteNative.ExecuteScalarIntBind(sql, args);
        if (typeof(T) == typeof(long)) return (T)(object)(long)DornSQLiteNative.ExecuteScalarIntBind(sql, args);
        return default;
    }

    public static int Changes(IntPtr dbHandle) => DornSQLiteNative.Changes();

    public static long LastInsertRowid(IntPtr dbHandle) => DornSQLiteNative.LastInsertRowId();

    public static string GetErrmsg(IntPtr dbHandle) => DornSQLiteNative.GetLastError();

    public static void Vacuum(IntPtr dbHandle) => DornSQLiteNative.Vacuum();

    public static void BeginTransaction() => DornSQLiteNative.BeginTransaction();

    public static void CommitTransaction() => DornSQLiteNative.CommitTransaction();

    public static void RollbackTransaction() => DornSQLiteNative.RollbackTransaction();

    /// <summary>Turns one cell of a stepped row into a value of the column's type (a nullable type counts as its underlying type).</summary>
    public static object? ReadColumnFromRow(int colType, long longVal, double doubleVal, string? stringVal, Type targetType)
    {
        if (colType == (int)ColType.Null) return null;
        var target = Nullable.GetUnderlyingType(targetType) ?? targetType;
        if (target == typeof(string)) return stringVal;
        if (target == typeof(long)) return longVal;
        if (target == typeof(int)) return unchecked((int)longVal);
        if (target == typeof(bool)) return longVal != 0;
        if (target == typeof(double)) return colType == (int)ColType.Float ? doubleVal : (double)longVal;
        if (target == typeof(float)) return colType == (int)ColType.Float ? (float)doubleVal : (float)longVal;
        return stringVal;
    }
}
