/*
 * Runs SQL against the database that the static bridge classes hold open, and maps rows to and
 * from plain objects. Writes go from Insert or Update through a cached statement text to
 * ExecuteRaising; mapped reads go through a SqliteCommand, whose RunQuery steps the result and
 * hands each row to a handler. Table mappings are shared by the whole process, while statement
 * texts belong to one connection and are guarded by _stmtLock. Transaction state lives in the
 * bridge, not in this object. Constructing the object opens the database, and Close ends its use.
 */
using System.Globalization;
using System.Text;

namespace Qor_SQLiteStore;

/// <summary>
/// One open database: statement caches, execute, scalar and mapped queries, insert and update of
/// row objects, transactions. Every value is bound as a parameter; table and column names come
/// only from row types.
/// </summary>
public class SQLiteConnection : IDisposable
{
    /// <summary>
    /// Insert, Update and Query look their mapping up with these flags, whatever flags CreateTable
    /// was given. The combined value is 1 | 4 = 5.
    /// </summary>
    public const CreateFlags DefaultMappingFlags = CreateFlags.ImplicitPK | CreateFlags.AutoIncPK;

    private const string MappingKeySeparator = "#";
    private const string InsertKeySeparator = "|";

    /// <summary>The table that <see cref="CanWrite"/> creates and rolls back; never committed.</summary>
    private const string WriteProbeTable = "write_probe";

    // Process-wide: a table mapping is a fact of the record type, the same for every connection; guarded by locking the cache.
    private static readonly Dictionary<string, TableMapping> MappingCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Guards both statement caches and keeps an insert together with the reading of its row id.
    /// </summary>
    private readonly object _stmtLock = new();
    /// <summary>
    /// Keyed by table name, separator and extra words, so the plain insert of table t is stored
    /// under "t|".
    /// </summary>
    private readonly Dictionary<string, PreparedStatement> _insertCommands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreparedStatement> _updateCommands = new(StringComparer.Ordinal);
    private bool _open;

    public SQLiteConnection(string databasePath)
    {
        if (string.IsNullOrEmpty(databasePath)) throw new ArgumentException("a database path is required", nameof(databasePath));
        DatabasePath = databasePath;
        if (!Sqlite3Native.Open(databasePath, out var handle))
        {
            // The bridge's text goes into the message, while the result code is looked up
            // separately. Because the constructor throws, a caller never holds a connection whose
            // open failed.
            var error = Sqlite3Native.GetLastBridgeError();
            var message = "cannot open database " + databasePath + (string.IsNullOrEmpty(error) ? "" : " (" + error + ")");
            throw SQLiteException.FromNative(SQLiteException.LastFailureResult(), message);
        }
        _open = true;
        Handle = handle;
        Sqlite3Native.EnsureDefaultTables();
    }

    public IntPtr Handle { get; private set; }

    public string DatabasePath { get; }

    /// <summary>
    /// Both parts are needed: the flag knows only about this object, and the bridge can be closed
    /// through its own static Close without this object noticing.
    /// </summary>
    public bool IsOpen => _open && DornSQLiteNative.IsOpen();

    public void Close()
    {
        // A second call finds _open false and returns, so Close and Dispose may both be called.
        if (!_open) return;
        lock (_stmtLock)
        {
            // Statements are disposed before the database they run on is closed, and the caches
            // are emptied so that no later lookup returns a disposed one.
            foreach (var statement in _insertCommands.Values) statement.Dispose();
            foreach (var statement in _updateCommands.Values) statement.Dispose();
            _insertCommands.Clear();
            _updateCommands.Clear();
            DornSQLiteNative.Close();
            _open = false;
            Handle = 0;
        }
    }

    public void Dispose() => Close();

    public TableMapping GetMapping(Type type, CreateFlags createFlags = DefaultMappingFlags)
    {
        // The flags belong in the key because the mapping is built from them: SQLiteEventData with
        // the default flags is stored under "Qor_Dorn_SDK.SQLiteEventData#5".
        var key = type.FullName + MappingKeySeparator + ((int)createFlags).ToString(CultureInfo.InvariantCulture);
        // The lock covers building as well as lookup, so two threads asking for the same key get
        // the same mapping.
        lock (MappingCache)
        {
            if (!MappingCache.TryGetValue(key, out var mapping))
                MappingCache[key] = mapping = new TableMapping(type, createFlags);
            return mapping;
        }
    }

    /// <summary>Creates the table unless one of that name exists; an existing table is used as it is.</summary>
    public void CreateTable(Type type, CreateFlags createFlags = DefaultMappingFlags)
    {
        var map = GetMapping(type, createFlags);
        // The existing table is not compared with the row type, so a property added to the type
        // later does not add a column.
        if (TableExists(map.TableName)) return;
        var sql = new StringBuilder("CREATE TABLE ").Append(SqlIdent.Table(map.TableName)).Append(" (")
            .AppendJoin(", ", map.Columns.Select(SqlDecl)).Append(')');
        Execute(sql.ToString());
    }

    /// <summary>
    /// The scalar answers 0 when the bridge call fails, so false can mean a failed lookup as well
    /// as a missing table.
    /// </summary>
    public bool TableExists(string tableName) =>
        ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = ?1", [tableName]) > 0;

    public int Execute(string sql, IReadOnlyList<object?>? args = null)
    {
        using var command = CreateCommand(sql, args);
        return command.ExecuteNonQuery();
    }

    public T? ExecuteScalar<T>(string sql, IReadOnlyList<object?>? args = null)
    {
        using var command = CreateCommand(sql, args);
        return command.ExecuteScalar<T>();
    }

    public List<T> Query<T>(string sql, IReadOnlyList<object?>? args = null) where T : new()
    {
        using var command = CreateCommand(sql, args);
        return command.ExecuteQuery<T>(GetMapping(typeof(T)));
    }

    /// <summary>
    /// Reads and maps the whole result before taking the first row, so a query that can match many
    /// rows is cheaper with a limit in its SQL. Null means that no row matched; a failed query
    /// raises.
    /// </summary>
    public object? FindWithQuery(TableMapping map, string sql, IReadOnlyList<object?>? args = null)
    {
        using var command = CreateCommand(sql, args);
        var rows = command.ExecuteQueryMapped(map);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Takes the runtime type, so an object held in a variable of its base class is still written
    /// through its own class's mapping.
    /// </summary>
    public int Insert(object? obj) => obj == null ? 0 : Insert(obj, obj.GetType());

    public int Insert(object? obj, Type type)
    {
        if (obj == null) return 0;
        var map = GetMapping(type);
        // Values are read in InsertColumns order, the order in which GetInsertCommand numbers its
        // placeholders; any other order would put values into the wrong columns.
        var args = map.InsertColumns.Select(c => c.GetValue(obj)).ToArray();
        lock (_stmtLock)
        {
            // The row id is the bridge's latest one, so it has to be read before another insert
            // runs; the lock keeps the pair together within this connection. The new key is
            // written back into obj, only when at least one row went in.
            int n = GetInsertCommand(map, "").Execute(args);
            if (n >= 1 && map.HasAutoIncPK) map.SetAutoIncPK(obj, DornSQLiteNative.LastInsertRowId());
            return n;
        }
    }

    /// <summary>Updates the row with the object's key; the non-key columns are bound in order, the key last.</summary>
    public int Update(object? obj, Type type)
    {
        if (obj == null) return 0;
        var map = GetMapping(type);
        // Without a key column there is nothing to select the row by, so no statement runs and 0
        // is returned.
        if (map.PK == null) return 0;
        // The extra last slot holds the key, matching the placeholder that GetUpdateCommand puts
        // in the WHERE clause.
        var args = new object?[map.UpdateColumns.Length + 1];
        for (int i = 0; i < map.UpdateColumns.Length; i++) args[i] = map.UpdateColumns[i].GetValue(obj);
        args[^1] = map.PK.GetValue(obj);
        lock (_stmtLock) return GetUpdateCommand(map).Execute(args);
    }

    public void InsertAll(IEnumerable<object?>? objects, bool runInTransaction = true) => ForEachRow(objects, null, runInTransaction, insert: true);

    public void InsertAll(IEnumerable<object?>? objects, Type type, bool runInTransaction = true) => ForEachRow(objects, type, runInTransaction, insert: true);

    public void UpdateAll(IEnumerable<object?>? objects, bool runInTransaction = true) => ForEachRow(objects, null, runInTransaction, insert: false);

    public void UpdateAll(IEnumerable<object?>? objects, Type type, bool runInTransaction = true) => ForEachRow(objects, type, runInTransaction, insert: false);

    /// <summary>
    /// Serves the InsertAll and UpdateAll overloads; a null type means each element's own runtime
    /// type, and null elements are skipped. With a transaction a failing row undoes the earlier
    /// ones; without it the earlier rows stay written and the rest are not tried.
    /// </summary>
    private void ForEachRow(IEnumerable<object?>? objects, Type? type, bool runInTransaction, bool insert)
    {
        if (objects == null) return;
        void Work()
        {
            // The sequence is enumerated inside the transaction, so a lazy sequence that throws
            // midway also causes a rollback.
            foreach (var element in objects)
            {
                if (element == null) continue;
                if (insert) Insert(element, type ?? element.GetType());
                else Update(element, type ?? element.GetType());
            }
        }
        if (runInTransaction) RunInTransaction(Work);
        else Work();
    }

    /// <summary>Begins a transaction and tells whether one is open now; the reason of a failure is the bridge's last error.</summary>
    public virtual bool TryBeginTransaction() => DornSQLiteNative.TryBeginTransaction();

    /// <summary>Commits the open transaction; false when COMMIT failed, also when SQLite then rolled the transaction back itself.</summary>
    public virtual bool TryCommitTransaction() => DornSQLiteNative.TryCommitTransaction();

    /// <summary>
    /// RunInTransaction and CanWrite control transactions only through these virtual members, so an
    /// override affects both.
    /// </summary>
    public virtual void RollbackTransaction() => DornSQLiteNative.RollbackTransaction();

    /// <summary>Whether a transaction is open; SQLite ends one by itself after some failures.</summary>
    public virtual bool InTransaction => DornSQLiteNative.InTransaction();

    /// <summary>
    /// Whether the database takes writes: a table is created inside a transaction that is then rolled
    /// back, so nothing changes. A file opened read-only, or one whose shared-memory file can only be
    /// read, opens and reads but fails here. A database that another connection holds busy counts as
    /// writable: its writes wait for later passes.
    /// </summary>
    public bool CanWrite(out string reason)
    {
        reason = "";
        if (!TryBeginTransaction())
        {
            // The reason stays filled in even when Busy or Locked makes the answer true, so
            // callers must go by the returned value and not by whether there is a reason.
            reason = "cannot begin a transaction: " + Sqlite3Native.GetLastBridgeError();
            return Sqlite3Native.GetLastResult() is Sqlite3Native.Result.Busy or Sqlite3Native.Result.Locked;
        }
        try
        {
            // A transaction can begin on a database that refuses writes, so only a real write
            // settles the question. Creating a table needs no existing table to work on.
            Execute("CREATE TABLE " + SqlIdent.Table(WriteProbeTable) + " (probe INTEGER)");
            return true;
        }
        catch (SQLiteException e)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            // Runs after success too, which keeps the probe table out of the database. The check
            // comes first because a failed write may already have ended the transaction.
            if (InTransaction) RollbackTransaction();
        }
    }

    /// <summary>Runs the action inside one transaction; a failure rolls it back and is raised again.</summary>
    public void RunInTransaction(Action? action)
    {
        if (action == null) return;
        if (!TryBeginTransaction()) throw SQLiteException.FromLastError("cannot begin a transaction");
        try
        {
            action();
            // A failed commit throws inside the try, so it takes the same rollback path as a
            // failing action. The exception is built before the rollback, while the bridge's last
            // error is still that of the commit.
            if (!TryCommitTransaction()) throw SQLiteException.FromLastError("cannot commit the transaction");
        }
        catch
        {
            try
            {
                if (InTransaction) RollbackTransaction();
            }
            catch
            {
                // The transaction may already be gone; the first failure is the one to report.
            }
            throw;
        }
    }

    public SqliteCommand CreateCommand(string sql, IReadOnlyList<object?>? args = null) => new(this, sql, args);

    /// <summary>
    /// Does not take _stmtLock itself, so the caller should hold it, as Insert does. The extra
    /// words go between INSERT and INTO, for example OR REPLACE. For columns a and b without extra
    /// words, the text has the shape INSERT INTO t (a, b) VALUES (?1, ?2).
    /// </summary>
    public PreparedStatement GetInsertCommand(TableMapping map, string extra)
    {
        var key = map.TableName + InsertKeySeparator + extra;
        if (_insertCommands.TryGetValue(key, out var cached)) return cached;
        var sql = new StringBuilder("INSERT ");
        if (extra.Length > 0) sql.Append(extra).Append(' ');
        sql.Append("INTO ").Append(map.TableName).Append(" (")
            .AppendJoin(", ", map.InsertColumns.Select(c => SqlIdent.Column(c.Name)))
            .Append(") VALUES (")
            .AppendJoin(", ", map.InsertColumns.Select((_, i) => Placeholder(i)))
            .Append(')');
        return _insertCommands[key] = new PreparedStatement(this, sql.ToString());
    }

    /// <summary>
    /// Needs a mapping with a key, which Update checks first, and a caller that holds _stmtLock.
    /// For update columns a and b and key id, the text has the shape UPDATE t SET a = ?1, b = ?2
    /// WHERE id = ?3.
    /// </summary>
    public PreparedStatement GetUpdateCommand(TableMapping map)
    {
        if (_updateCommands.TryGetValue(map.TableName, out var cached)) return cached;
        var sql = new StringBuilder("UPDATE ").Append(SqlIdent.Table(map.TableName)).Append(" SET ")
            .AppendJoin(", ", map.UpdateColumns.Select((c, i) => SqlIdent.Column(c.Name) + " = " + Placeholder(i)))
            .Append(" WHERE ").Append(SqlIdent.Column(map.PK!.Name)).Append(" = ").Append(Placeholder(map.UpdateColumns.Length));
        return _updateCommands[map.TableName] = new PreparedStatement(this, sql.ToString());
    }

    /// <summary>
    /// The key tests come before the type tests; otherwise an int key would match the integer case
    /// and lose its key clause. An auto-increment Id becomes INTEGER PRIMARY KEY AUTOINCREMENT, a
    /// long event_timestamp becomes INTEGER and a string uuid becomes TEXT.
    /// </summary>
    public static string SqlDecl(TableMapping.Column column)
    {
        var type = column.ColumnType;
        string declaration =
            column.IsPK && column.IsAutoInc ? "INTEGER PRIMARY KEY AUTOINCREMENT"
            : column.IsPK ? "PRIMARY KEY"
            : type == typeof(int) || type == typeof(long) || type == typeof(bool) ? "INTEGER"
            : type == typeof(float) || type == typeof(double) ? "REAL"
            : "TEXT";
        return SqlIdent.Column(column.Name) + " " + declaration;
    }

    /// <summary>The placeholder of positional parameter i (from 0).</summary>
    internal static string Placeholder(int index) => "?" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a negative answer into an exception that carries the statement text. Zero is a normal
    /// result, as for an update that matches no row.
    /// </summary>
    private static int ExecuteRaising(SQLiteConnection conn, string sql, IReadOnlyList<object?>? args)
    {
        int n = Sqlite3Native.ExecuteNonQuery(conn.Handle, sql, args);
        if (n < 0) throw SQLiteException.FromLastError("statement failed", sql);
        return n;
    }

    /// <summary>One statement text with its arguments.</summary>
    public sealed class SqliteCommand : IDisposable
    {
        private readonly SQLiteConnection _conn;
        private readonly string _sql;
        private readonly IReadOnlyList<object?> _args;

        public SqliteCommand(SQLiteConnection conn, string sql, IReadOnlyList<object?>? args)
        {
            _conn = conn;
            _sql = sql;
            _args = args ?? [];
        }

        public int ExecuteNonQuery() => ExecuteRaising(_conn, _sql, _args);

        /// <summary>The first column of the first row; 0 when the bridge call fails (never raises).</summary>
        public T? ExecuteScalar<T>() => Sqlite3Native.ExecuteScalar<T>(_conn.Handle, _sql, _args);

        public List<T> ExecuteQuery<T>(TableMapping map) where T : new()
        {
            var rows = new List<T>();
            RunQuery(map, (id, types, longs, doubles, texts, cols) =>
            {
                var row = new T();
                FillRow(id, row, cols, types, longs, doubles, texts);
                rows.Add(row);
            });
            return rows;
        }

        /// <summary>
        /// Serves callers that know the row type only at run time. Rows are made by reflection, so
        /// the mapped type needs a public parameterless constructor, which ExecuteQuery demands at
        /// compile time instead.
        /// </summary>
        public List<object> ExecuteQueryMapped(TableMapping map)
        {
            var rows = new List<object>();
            RunQuery(map, (id, types, longs, doubles, texts, cols) =>
            {
                var row = Activator.CreateInstance(map.MappedType)!;
                FillRow(id, row, cols, types, longs, doubles, texts);
                rows.Add(row);
            });
            return rows;
        }

        /// <summary>
        /// Drives both query methods. A step that answers neither Row nor Done raises, so a query
        /// that breaks off midway gives its caller an exception and not a shortened list.
        /// </summary>
        public void RunQuery(TableMapping map, RowHandler rowHandler)
        {
            if (!Sqlite3Native.Prepare(_conn.Handle, _sql, _args, out long id))
            {
                throw SQLiteException.FromLastError("cannot prepare", _sql);
            }
            try
            {
                int n = Sqlite3Native.ColumnCount(id);
                var cols = new TableMapping.Column?[n];
                // Result columns are matched to the mapping by name, once per query, so the SQL
                // may select them in any order.
                for (int i = 0; i < n; i++) cols[i] = map.FindColumn(Sqlite3Native.ColumnName(id, i));
                // One set of arrays serves the whole result and is passed to each step again, so a
                // handler must take what it needs before it returns.
                var types = new int[n];
                var longs = new long[n];
                var doubles = new double[n];
                var texts = new string?[n];
                while (true)
                {
                    var step = Sqlite3Native.Step(id, types, longs, doubles, texts);
                    if (step == Sqlite3Native.Result.Done) break;
                    if (step != Sqlite3Native.Result.Row)
                        throw SQLiteException.FromLastError("step failed");
                    rowHandler(id, types, longs, doubles, texts, cols);
                }
            }
            finally
            {
                // Runs after the last row, after a failed step and after an exception from the
                // handler, so the query does not stay open in the bridge.
                Sqlite3Native.Finalize(id);
            }
        }

        public void FillRow(long queryId, object obj, TableMapping.Column?[] cols, int[] types, long[] longs, double[] doubles, string?[] texts)
        {
            for (int i = 0; i < cols.Length; i++)
            {
                var column = cols[i];
                // A result column without a mapped column is skipped; a property that the query
                // does not select keeps the value its constructor gave it.
                if (column == null) continue;
                // The bridge's step call does not carry text cells across, so a string is fetched
                // by a separate call that reads the query's current row. FillRow must therefore
                // run before the next step.
                object? value = column.ColumnType == typeof(string)
                    ? DornSQLiteNative.StepQueryColumnText(queryId, i)
                    : Sqlite3Native.ReadColumnFromRow(types[i], longs[i], doubles[i], texts[i], column.ColumnType);
                column.SetValue(obj, value);
            }
        }

        /// <summary>
        /// The command owns no native resource: RunQuery finalizes its own query before it returns.
        /// </summary>
        public void Dispose()
        {
        }
    }

    /// <summary>Receives one stepped row: query id, type codes, integers, floats, texts and the result columns' mapped columns.</summary>
    public delegate void RowHandler(long queryId, int[] types, long[] longs, double[] doubles, string?[] texts, TableMapping.Column?[] cols);

    /// <summary>One cached insert or update statement text.</summary>
    public sealed class PreparedStatement : IDisposable
    {
        /// <summary>
        /// Only the text is kept, not a native statement; each Execute sends the text and its
        /// arguments to the bridge again, which leaves Dispose nothing to release.
        /// </summary>
        private readonly SQLiteConnection _conn;
        private readonly string _sql;

        public PreparedStatement(SQLiteConnection conn, string sql)
        {
            _conn = conn;
            _sql = sql;
        }

        public int Execute(IReadOnlyList<object?>? args) => ExecuteRaising(_conn, _sql, args);

        public void Dispose()
        {
        }
    }
}
