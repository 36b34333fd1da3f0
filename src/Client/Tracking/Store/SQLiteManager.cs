using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Qor_SQLiteStore;

public enum OperationType
{
    Insert = 0,
    Update = 1,
    Delete = 2,
}

/// <summary>One queued row write, identified by the row's uuid.</summary>
public class DbOperation
{
    public OperationType Type { get; init; }

    public required Type TableType { get; init; }

    public object? Data { get; init; }

    public required string uuid { get; init; }

    public int SqlFailureCount { get; set; }
}

/// <summary>
/// The tracking store's entry point above the connection layer: opens the database with integrity
/// recovery, creates the tables, queues row writes from any thread and applies them on the worker
/// in bounded passes, reads and trims tables, and writes what is queued before it closes.
/// </summary>
public partial class SQLiteManager : IDisposable
{
    public const int MaxSqlWriteAttempts = 3;

    /// <summary>Passes in a row that could write nothing because the database was busy or locked, after which the pending writes are dropped.</summary>
    public const int MaxStalledPasses = 10;

    public static readonly CreateFlags TableCreateFlags = CreateFlags.ImplicitPK | CreateFlags.ImplicitIndex | CreateFlags.AutoIncPK;

    private const int PassSize = 100;
    private const int MaxDrainPasses = 8192;

    private readonly object _syncRoot = new();
    private readonly ConcurrentQueue<DbOperation> _operationQueue = new();

    /// <summary>Writes held back for the next pass, oldest first; touched only under <see cref="_syncRoot"/>.</summary>
    private readonly List<DbOperation> deferred = [];

    private SQLiteConnection? _db;
    private bool _disposed;
    private bool _shutdownRequested;
    private string? dbPath;
    private bool _lastDatabaseReady;
    private int stalledPasses;

    private enum WriteOutcome { Done, Failed, Busy }

    /// <summary>Opens the database and creates the tables; never raises. On failure the manager stays unusable.</summary>
    public SQLiteManager(string absoluteDbPath, params Type[] tableTypes)
        : this(absoluteDbPath, SQLiteOpenHelper.OpenWithIntegrityRecovery, tableTypes)
    {
    }

    /// <summary>As the public constructor, with the connection made by <paramref name="open"/> from the path.</summary>
    internal SQLiteManager(string absoluteDbPath, Func<string, SQLiteConnection> open, params Type[] tableTypes)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(absoluteDbPath)) throw new ArgumentException("a database path is required", nameof(absoluteDbPath));
            dbPath = OpenDatabaseAtPath(absoluteDbPath, open);
            foreach (var type in tableTypes) CreateTable(type);
            // A database that opens and reads but takes no write would lose every event written to it.
            if (!_db!.CanWrite(out var reason)) throw new SQLiteException(SQLiteResult.Error, "the database cannot be written: " + reason);
            SQLiteDbLog.Success("initialise", dbPath);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("initialisation failed: " + e.Message + "\n" + e.StackTrace);
            try
            {
                CloseConnection();
                // Only a damaged file is given up; one that was busy or locked keeps its rows for a later open.
                if (e is SQLiteException { IsDamage: true } && !string.IsNullOrEmpty(dbPath)) TryDeleteDatabaseFile(dbPath);
            }
            catch (Exception cleanup)
            {
                SQLiteDbLog.Error("clean-up after a failed initialisation failed: " + cleanup.Message);
            }
            dbPath = null;
        }
    }

    ~SQLiteManager() => Dispose(false);

    public bool IsDbReady
    {
        get
        {
            bool ready = !_disposed && _db != null && _db.IsOpen && !string.IsNullOrEmpty(dbPath);
            Interlocked.MemoryBarrier();
            _lastDatabaseReady = ready;
            return ready;
        }
    }

    public bool IsDatabaseReady => IsDbReady;

    public bool CanQueueOperations
    {
        get
        {
            Interlocked.MemoryBarrier();
            if (_shutdownRequested) return false;
            return _lastDatabaseReady || IsDbReady;
        }
    }

    /// <summary>Number of writes waiting for a pass.</summary>
    public int PendingOperationCount
    {
        get
        {
            lock (_syncRoot) return _operationQueue.Count + deferred.Count;
        }
    }

    private string OpenDatabaseAtPath(string fullDbPath, Func<string, SQLiteConnection> open)
    {
        _db = open(fullDbPath);
        return fullDbPath;
    }

    public void CreateTable(Type tableType)
    {
        if (NotReady("create table")) return;
        lock (_syncRoot)
        {
            if (IsDbReady) _db!.CreateTable(tableType, TableCreateFlags);
        }
    }

    public void EnqueueInsert<T>(T entity, string uuidProperty) => Enqueue(OperationType.Insert, typeof(T), entity, uuidProperty);

    public void EnqueueUpdate<T>(T entity, string uuidProperty) => Enqueue(OperationType.Update, typeof(T), entity, uuidProperty);

    public void EnqueueDelete<T>(string? uuid)
    {
        Interlocked.MemoryBarrier();
        if (_disposed || _shutdownRequested || string.IsNullOrEmpty(uuid)) return;
        _operationQueue.Enqueue(new DbOperation { Type = OperationType.Delete, TableType = typeof(T), uuid = uuid });
    }

    private void Enqueue(OperationType type, Type tableType, object? entity, string uuidProperty)
    {
        Interlocked.MemoryBarrier();
        if (_disposed || _shutdownRequested || entity == null) return;
        var uuid = Convert.ToString(GetPropertyValue(entity, uuidProperty), CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(uuid)) return;
        _operationQueue.Enqueue(new DbOperation { Type = type, TableType = tableType, Data = entity, uuid = uuid });
    }

    /// <summary>
    /// One processing pass of up to 100 writes, run at once inside one transaction. A write that
    /// fails is tried again later in the pass, at most three times in all; one that finds the
    /// database busy or locked waits for a later pass instead. When the pass cannot be committed,
    /// each of its writes counts one failed attempt and waits for the next pass.
    /// </summary>
    public void ExecuteOperationsAsync()
    {
        try
        {
            if (!IsDbReady) return;
            lock (_syncRoot)
            {
                if (!IsDbReady) return;
                RunPass();
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("write pass", e.Message);
            SQLiteDbLog.Error("write pass failed: " + e.Message);
        }
    }

    private void RunPass()
    {
        if (deferred.Count == 0 && _operationQueue.IsEmpty) return;
        var db = _db!;
        if (!db.TryBeginTransaction())
        {
            Stalled("cannot begin a transaction: " + Sqlite3Native.GetLastBridgeError());
            return;
        }
        var held = deferred.ToArray();
        deferred.Clear();
        int nextHeld = 0, counted = 0;
        var written = new List<DbOperation>();
        DbOperation? waiting = null;
        bool transactionLost = false;
        while (counted < PassSize && waiting == null && !transactionLost)
        {
            DbOperation? operation;
            if (nextHeld < held.Length) operation = held[nextHeld++];
            else if (!_operationQueue.TryDequeue(out operation)) break;
            if (operation == null) continue;
            WriteOutcome outcome;
            try
            {
                outcome = Run(operation);
            }
            catch (Exception e)
            {
                SQLiteDbLog.Fail(operation.Type.ToString(), e.Message);
                SQLiteDbLog.Error("write raised: " + e.Message + "\n" + e.StackTrace);
                continue;
            }
            counted++;
            // SQLite ends the transaction by itself after some failures, and with it the writes of this pass.
            transactionLost = !db.InTransaction;
            switch (outcome)
            {
                case WriteOutcome.Done:
                    written.Add(operation);
                    break;
                case WriteOutcome.Busy:
                    waiting = operation;
                    break;
                case WriteOutcome.Failed when transactionLost:
                    waiting = operation;
                    break;
                default:
                    CountFailure(operation, _operationQueue.Enqueue);
                    break;
            }
        }
        if (transactionLost)
        {
            deferred.AddRange(written);
            Stalled("the transaction ended after a failed write");
        }
        else if (!db.TryCommitTransaction())
        {
            // A failed COMMIT stores nothing of the pass, whether SQLite rolled it back by itself (a full
            // disk, some I/O errors) or left it open; its writes are tried again under the attempt limit.
            // Only a database that another connection holds busy keeps the writes without counting an attempt.
            var error = Sqlite3Native.GetLastBridgeError();
            bool busy = Sqlite3Native.GetLastResult() is Sqlite3Native.Result.Busy or Sqlite3Native.Result.Locked;
            if (db.InTransaction) db.RollbackTransaction();
            if (busy)
            {
                deferred.AddRange(written);
                Stalled("cannot commit: " + error);
            }
            else
            {
                SQLiteDbLog.Fail("commit", $"{written.Count} writes not stored: {error}");
                foreach (var operation in written) CountFailure(operation, deferred.Add);
            }
        }
        else if (waiting != null) Stalled("the database is busy");
        else stalledPasses = 0;
        if (waiting != null) deferred.Add(waiting);
        deferred.AddRange(held.AsSpan(nextHeld));
    }

    /// <summary>Counts one more pass that could write nothing; past the bound the pending writes are dropped.</summary>
    private void Stalled(string reason)
    {
        SQLiteDbLog.Fail("write pass", reason);
        if (++stalledPasses < MaxStalledPasses) return;
        int dropped = deferred.Count;
        deferred.Clear();
        while (_operationQueue.TryDequeue(out _)) dropped++;
        stalledPasses = 0;
        SQLiteDbLog.Error($"dropped {dropped} pending writes after {MaxStalledPasses} passes that could not write: {reason}");
    }

    /// <summary>Counts a failed attempt: the write goes back through <paramref name="retry"/>, or is dropped with a fail and an error line after the last attempt.</summary>
    private static void CountFailure(DbOperation operation, Action<DbOperation> retry)
    {
        if (++operation.SqlFailureCount < MaxSqlWriteAttempts)
        {
            retry(operation);
            return;
        }
        SQLiteDbLog.Fail("drop", $"{operation.Type} {operation.uuid} after {MaxSqlWriteAttempts} attempts");
        SQLiteDbLog.Error($"dropped a write after {MaxSqlWriteAttempts} failed attempts: {operation.Type} {operation.uuid}");
    }

    private WriteOutcome Run(DbOperation operation) => operation.Type switch
    {
        OperationType.Insert => ExecuteInsert(operation),
        OperationType.Update => ExecuteUpdate(operation),
        OperationType.Delete => ExecuteDelete(operation),
        _ => WriteOutcome.Done,
    };

    private WriteOutcome ExecuteInsert(DbOperation operation)
    {
        if (!IsDbReady || operation.Data == null || string.IsNullOrEmpty(operation.uuid))
            return Invalid("invalid insert: no data, no uuid or no database");
        return Write("insert", operation, () =>
        {
            _db!.Insert(operation.Data, operation.TableType);
            SQLiteDbLog.Success("insert", "row " + operation.TableType.Name + " " + operation.uuid);
        });
    }

    private WriteOutcome ExecuteUpdate(DbOperation operation)
    {
        if (!IsDbReady || operation.Data == null || string.IsNullOrEmpty(operation.uuid))
            return Invalid("invalid update: no data, no uuid or no database");
        return Write("update", operation, () =>
        {
            var target = FindByUuid(operation.TableType, operation.uuid);
            if (target == null)
            {
                SQLiteDbLog.Info("update of a row that is not stored: " + operation.uuid);
                return;
            }
            var map = _db!.GetMapping(operation.TableType);
            CopyMappedProperties(operation.Data, target, map);
            if (_db.Update(target, operation.TableType) < 1)
                throw new SQLiteException(SQLiteResult.Error, "the update changed no row");
            SQLiteDbLog.Success("update", "row " + operation.TableType.Name + " " + operation.uuid);
        });
    }

    private WriteOutcome ExecuteDelete(DbOperation operation)
    {
        if (!IsDbReady || string.IsNullOrEmpty(operation.uuid))
            return Invalid("invalid delete: no uuid or no database");
        return Write("delete", operation, () =>
        {
            if (FindByUuid(operation.TableType, operation.uuid) == null) return;
            int n = _db!.Execute("DELETE FROM " + SqlIdent.Table(operation.TableType.Name) + " WHERE uuid = ?1", [operation.uuid]);
            if (n < 1) SQLiteDbLog.Info("delete changed no row: " + operation.uuid);
            else SQLiteDbLog.Success("delete", $"{operation.TableType.Name} {operation.uuid}: {n} rows");
        });
    }

    private WriteOutcome Invalid(string message)
    {
        if (!_disposed) SQLiteDbLog.Error(message);
        return WriteOutcome.Done;
    }

    private static WriteOutcome Write(string operationName, DbOperation operation, Action write)
    {
        try
        {
            write();
            return WriteOutcome.Done;
        }
        catch (SQLiteException e)
        {
            SQLiteDbLog.Fail(operationName, "row " + operation.uuid + ": " + e.Message);
            return e.IsBusy ? WriteOutcome.Busy : WriteOutcome.Failed;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail(operationName, "row " + operation.uuid + ": " + e.Message);
            SQLiteDbLog.Error(operationName + " failed: " + e.Message + " | " + operation.uuid + "\n" + e.StackTrace);
            return WriteOutcome.Failed;
        }
    }

    public object? FindByUuid(Type tableType, string uuid)
    {
        var map = _db!.GetMapping(tableType);
        return _db.FindWithQuery(map, "SELECT * FROM " + SqlIdent.Table(map.TableName) + " WHERE uuid = ?1 LIMIT 1", [uuid]);
    }

    private static object? GetPropertyValue(object? obj, string propertyName) =>
        obj?.GetType().GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance)?.GetValue(obj);

    /// <summary>Copies every non-key column; a column that cannot be copied keeps the target's value.</summary>
    private static void CopyMappedProperties(object source, object target, TableMapping map)
    {
        foreach (var column in map.Columns)
        {
            if (column.IsPK) continue;
            try
            {
                column.SetValue(target, column.GetValue(source));
            }
            catch
            {
                // The target keeps its stored value for this column.
            }
        }
    }

    /// <summary>Passes until nothing is queued: at most 8192, and a database that stays busy ends it sooner.</summary>
    public void DrainAllPendingOperations()
    {
        try
        {
            if (!IsDbReady) return;
            for (int pass = 0; pass < MaxDrainPasses; pass++)
            {
                if (PendingOperationCount == 0) return;
                ExecuteOperationsAsync();
            }
            if (PendingOperationCount > 0)
            {
                SQLiteDbLog.Fail("drain", $"writes still queued after {MaxDrainPasses} passes");
                SQLiteDbLog.Error($"drain stopped after {MaxDrainPasses} passes with writes still queued");
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("drain", e.Message);
            SQLiteDbLog.Error("drain failed: " + e.Message);
        }
    }

    /// <summary>Every row of T's table, in the order of their keys.</summary>
    public List<T> GetAllData<T>() where T : new()
    {
        if (NotReady("read")) return [];
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady) return [];
                var map = _db!.GetMapping(typeof(T));
                var order = map.PK == null ? "" : " ORDER BY " + SqlIdent.Column(map.PK.Name);
                var rows = _db.Query<T>("SELECT * FROM " + SqlIdent.Table(map.TableName) + order);
                SQLiteDbLog.Success("read", $"{typeof(T).Name}: {rows.Count} rows");
                return rows;
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("read", typeof(T).Name + ": " + e.Message);
            SQLiteDbLog.Error("read of " + typeof(T).Name + " failed\n" + e.StackTrace);
            return [];
        }
    }

    public Dictionary<string, int> GetTableRowCounts(params Type[] tableTypes)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        lock (_syncRoot)
        {
            if (!IsDbReady) return counts;
            foreach (var type in tableTypes)
            {
                try
                {
                    counts[type.Name] = _db!.ExecuteScalar<int>("SELECT COUNT(*) FROM " + SqlIdent.Table(type.Name));
                }
                catch (Exception e)
                {
                    counts[type.Name] = 0;
                    SQLiteDbLog.Fail("count", type.Name + ": " + e.Message);
                    SQLiteDbLog.Error("row count of " + type.Name + " failed: " + e.Message);
                }
            }
        }
        return counts;
    }

    /// <summary>Deletes the oldest rows of every table over the limit: min(max(1, limit / 10), batch) per table and call.</summary>
    public void EnsureDatabaseSizeAsync(int maxRowCount, int batchSize, params Type[] tableTypes)
    {
        if (NotReady("trim")) return;
        try
        {
            var counts = GetTableRowCounts(tableTypes);
            foreach (var type in tableTypes)
            {
                if (!counts.TryGetValue(type.Name, out int count) || count <= maxRowCount) continue;
                int n = Math.Min(Math.Max(1, maxRowCount / 10), batchSize);
                DeleteOldestDataAsync(type, n);
                SQLiteDbLog.Info($"trimmed {n} oldest rows of {type.Name}");
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("trim", e.Message);
            SQLiteDbLog.Error("trim failed\n" + e.StackTrace);
        }
    }

    public void DeleteOldestDataAsync(Type tableType, int count)
    {
        lock (_syncRoot)
        {
            if (!IsDbReady) return;
            var table = SqlIdent.Table(tableType.Name);
            _db!.Execute(string.Format(CultureInfo.InvariantCulture,
                "DELETE FROM {0} WHERE Id IN (SELECT Id FROM {1} ORDER BY Id LIMIT {2})", table, table, count));
        }
    }

    public long GetDatabaseSize()
    {
        if (string.IsNullOrEmpty(dbPath)) return 0;
        var file = new FileInfo(dbPath);
        return file.Exists ? file.Length : 0;
    }

    public void CloseDatabase()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        if (disposing)
        {
            try
            {
                Interlocked.MemoryBarrier();
                _shutdownRequested = true;
                Interlocked.MemoryBarrier();
                DrainAllPendingOperations();
                lock (_syncRoot) CloseConnection();
                SQLiteDbLog.Info("database closed");
            }
            catch (Exception e)
            {
                SQLiteDbLog.Fail("dispose", e.Message);
                SQLiteDbLog.Error("dispose failed: " + e.Message + "\n" + e.StackTrace);
            }
        }
        _disposed = true;
    }

    private void CloseConnection()
    {
        try
        {
            _db?.Close();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("close", e.Message);
            SQLiteDbLog.Error("close failed: " + e.Message);
        }
        finally
        {
            _db = null;
        }
    }

    private static void TryDeleteDatabaseFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            SQLiteOpenHelper.DeleteDbFiles(path);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("delete database", e.Message);
            SQLiteDbLog.Error("deleting the database failed: " + e.Message);
        }
    }

    /// <summary>Logs and answers true when the manager is disposed or never opened.</summary>
    private bool NotReady(string operation)
    {
        if (!_disposed && dbPath != null) return false;
        SQLiteDbLog.Error(operation + ": the database is not ready");
        return true;
    }
}
