using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Client.Platform;

/// <summary>
/// The desktop build of the app's platform-side SQLite class: one process-wide connection,
/// queries prepared by id, values bound as parallel arrays with type codes. Every method serves
/// one caller at a time. Operations with a result answer a failure value; the others raise.
/// Either way the failure is kept for <see cref="GetLastError"/> and <see cref="GetLastErrorCode"/>.
/// </summary>
public static class PlatformSQLite
{
    /// <summary>The name under which the host looks the class up.</summary>
    public const string ClassName = "com.qor.dorn.sqlite.DornSQLite";

    /// <summary>What the integrity check answers for a sound database.</summary>
    public const string SoundAnswer = "ok";

    private const int CodeNull = 0, CodeLong = 1, CodeDouble = 2, CodeString = 3;
    private const int ResultError = 1;
    private const int StatementCacheLimit = 64;

    // Process-wide on purpose: the platform's SQLite class holds one connection for the whole process.
    private static readonly object gate = new();
    private static readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, (SqliteCommand Command, SqliteDataReader Reader)> openQueries = new();
    private static SqliteConnection? connection;
    private static int lastQueryId;
    private static string? lastError;
    private static int lastErrorCode;

    /// <summary>How long beginning a transaction waits for a lock held by another connection, in milliseconds.</summary>
    public static int BusyTimeoutMs { get; set; } = 1000;

    public static bool Open(string absolutePath) => Run(() =>
    {
        CloseUnlocked();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = absolutePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        };
        var db = new SqliteConnection(builder.ToString());
        try
        {
            db.Open();
            // Write-ahead logging keeps every committed transaction through a killed process
            // without a sync per commit.
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            raw.sqlite3_busy_timeout(db.Handle, BusyTimeoutMs);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        connection = db;
        return true;
    }, false);

    public static string? GetLastError()
    {
        lock (gate) return lastError;
    }

    /// <summary>SQLite's primary result code of the most recent failure; 0 when there is none.</summary>
    public static int GetLastErrorCode()
    {
        lock (gate) return lastErrorCode;
    }

    public static void Close() => RunRaising(CloseUnlocked);

    public static bool IsOpen()
    {
        lock (gate) return connection != null;
    }

    public static string IntegrityCheck() => Run(() =>
    {
        using var command = Db.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        return string.Join('\n', lines);
    }, "") ?? "";

    /// <summary>The desktop class keeps no tables of its own; this only checks that a database is open.</summary>
    public static void EnsureDefaultTables() => RunRaising(() => _ = Db);

    public static bool DeleteDbFiles(string absolutePath) => Run(() =>
    {
        if (connection != null && string.Equals(connection.DataSource, Path.GetFullPath(absolutePath), StringComparison.Ordinal))
            CloseUnlocked();
        foreach (var suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
            File.Delete(absolutePath + suffix);
        return !File.Exists(absolutePath);
    }, false);

    public static int ExecuteBind(string sql, int[]? types, long[]? longs, double[]? doubles, string?[]? strings, int count) => Run(() =>
    {
        var command = Statement(sql, types, longs, doubles, strings, count);
        return Math.Max(0, command.ExecuteNonQuery());
    }, -1);

    public static int ExecuteScalarIntBind(string sql, int[]? types, long[]? longs, double[]? doubles, string?[]? strings, int count) => Run(() =>
    {
        var value = Statement(sql, types, longs, doubles, strings, count).ExecuteScalar();
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }, 0);

    public static int PrepareQuery(string sql, string?[]? args) => Run(() =>
    {
        var command = Db.CreateCommand();
        try
        {
            command.CommandText = sql;
            for (int i = 0; i < (args?.Length ?? 0); i++)
                command.Parameters.AddWithValue(ParameterName(i), (object?)args![i] ?? DBNull.Value);
            var reader = command.ExecuteReader();
            int id = ++lastQueryId;
            openQueries[id] = (command, reader);
            return id;
        }
        catch
        {
            command.Dispose();
            throw;
        }
    }, -1);

    public static int GetQueryColumnCount(int queryId) => Run(() => Query(queryId).FieldCount, 0);

    public static string? GetQueryColumnName(int queryId, int columnIndex) => Run(() => Query(queryId).GetName(columnIndex), null);

    /// <summary>1: a row is there and the arrays hold its cells' type codes and numbers; 0: no more rows; other: failure.</summary>
    public static int StepQuery(int queryId, int[] types, long[] longs, double[] doubles) => Run(() =>
    {
        var reader = Query(queryId);
        if (!reader.Read()) return 0;
        for (int i = 0; i < reader.FieldCount; i++)
        {
            longs[i] = 0;
            doubles[i] = 0;
            if (reader.IsDBNull(i)) { types[i] = CodeNull; continue; }
            var type = reader.GetFieldType(i);
            if (type == typeof(long)) { types[i] = CodeLong; longs[i] = reader.GetInt64(i); }
            else if (type == typeof(double)) { types[i] = CodeDouble; doubles[i] = reader.GetDouble(i); }
            else types[i] = CodeString;
        }
        return 1;
    }, -1);

    public static string? GetQueryColumnText(int queryId, int columnIndex) => Run(() =>
    {
        var reader = Query(queryId);
        return reader.IsDBNull(columnIndex) ? null : reader.GetString(columnIndex);
    }, null);

    public static void FinalizeQuery(int queryId) => RunRaising(() =>
    {
        if (openQueries.Remove(queryId, out var query))
        {
            query.Reader.Dispose();
            query.Command.Dispose();
        }
    });

    public static void BeginTransaction() => RunRaising(() => ExecRaw("BEGIN IMMEDIATE"));

    public static void CommitTransaction() => RunRaising(() => ExecRaw("COMMIT"));

    public static void RollbackTransaction() => RunRaising(() => ExecRaw("ROLLBACK"));

    /// <summary>Whether a transaction is open; SQLite ends one by itself after some failures.</summary>
    public static bool InTransaction()
    {
        lock (gate) return connection != null && raw.sqlite3_get_autocommit(connection.Handle) == 0;
    }

    public static long LastInsertRowId() => Run(() => raw.sqlite3_last_insert_rowid(Db.Handle), 0L);

    public static int Changes() => Run(() => raw.sqlite3_changes(Db.Handle), 0);

    public static void Vacuum() => RunRaising(() => Exec(Db, "VACUUM"));

    private static SqliteConnection Db => connection ?? throw new InvalidOperationException("no database is open");

    private static SqliteDataReader Query(int queryId) =>
        openQueries.TryGetValue(queryId, out var query) ? query.Reader : throw new InvalidOperationException($"unknown query id {queryId}");

    private static string ParameterName(int index) => "?" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A cached statement for the text with the values bound in order to ?1, ?2, ...</summary>
    private static SqliteCommand Statement(string sql, int[]? types, long[]? longs, double[]? doubles, string?[]? strings, int count)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            if (statements.Count >= StatementCacheLimit) ClearStatements();
            command = Db.CreateCommand();
            command.CommandText = sql;
            statements[sql] = command;
        }
        var parameters = command.Parameters;
        if (parameters.Count != count)
        {
            parameters.Clear();
            for (int i = 0; i < count; i++) parameters.Add(new SqliteParameter { ParameterName = ParameterName(i) });
        }
        for (int i = 0; i < count; i++)
        {
            parameters[i].Value = types![i] switch
            {
                CodeLong => longs![i],
                CodeDouble => doubles![i],
                CodeString => (object?)strings![i] ?? DBNull.Value,
                _ => DBNull.Value,
            };
        }
        return command;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Runs a statement straight on the connection, so that a busy database answers after the busy time-out.</summary>
    private static void ExecRaw(string sql)
    {
        var handle = Db.Handle;
        int rc = raw.sqlite3_exec(handle, sql, null, null, out var error);
        if (rc != raw.SQLITE_OK) throw new SqliteException(error ?? raw.sqlite3_errmsg(handle).utf8_to_string(), rc & 0xFF);
    }

    private static void ClearStatements()
    {
        foreach (var command in statements.Values) command.Dispose();
        statements.Clear();
    }

    private static void CloseUnlocked()
    {
        foreach (var query in openQueries.Values)
        {
            query.Reader.Dispose();
            query.Command.Dispose();
        }
        openQueries.Clear();
        ClearStatements();
        connection?.Dispose();
        connection = null;
    }

    private static T Run<T>(Func<T> body, T failure)
    {
        lock (gate)
        {
            lastError = null;
            lastErrorCode = 0;
            try
            {
                return body();
            }
            catch (Exception e)
            {
                Record(e);
                return failure;
            }
        }
    }

    private static void RunRaising(Action body)
    {
        lock (gate)
        {
            lastError = null;
            lastErrorCode = 0;
            try
            {
                body();
            }
            catch (Exception e)
            {
                Record(e);
                throw;
            }
        }
    }

    private static void Record(Exception e)
    {
        lastError = e.Message;
        lastErrorCode = e is SqliteException { SqliteErrorCode: > 0 } sqlite ? sqlite.SqliteErrorCode : ResultError;
    }
}
