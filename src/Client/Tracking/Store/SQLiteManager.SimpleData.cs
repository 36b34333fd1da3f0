/*
 * Keeps text values by key in one table, over the connection and lock that the rest of the manager
 * uses. A single write counts the key's rows and then updates or inserts; a batch write turns
 * values into text, reads the stored rows, drops duplicates, splits the map into updates and
 * inserts, and writes each group. The single-key methods and the enum-keyed batch methods log a
 * database failure instead of raising it, while ApplySimpleDataBatch lets it through.
 * QuerySimpleDataByKeys and DistinctSqLiteSimpleData use the connection without locking or
 * checking it, so call them with _syncRoot held and IsDbReady confirmed.
 */
using System.Globalization;
using System.Text;

namespace Qor_SQLiteStore;

/// <summary>The manager's operations on the key-value table <see cref="SQLiteSimpleData"/>.</summary>
public partial class SQLiteManager
{
    private const string SimpleTable = nameof(SQLiteSimpleData);
    /// <summary>
    /// Must stay above the statements built from it: static initialisers run in textual order, so
    /// one placed earlier would be built with a null column name.
    /// </summary>
    private static readonly string keyColumn = SqlIdent.Column(nameof(SQLiteSimpleData.Key));
    private static readonly string countByKeySql = $"SELECT COUNT(*) FROM {SimpleTable} WHERE {keyColumn} = ?1";
    /// <summary>
    /// The value is ?1 and the key ?2, the reverse of what the other statements might suggest; the
    /// argument array has to follow that order.
    /// </summary>
    private static readonly string updateByKeySql = $"UPDATE {SimpleTable} SET Value = ?1 WHERE {keyColumn} = ?2";
    private static readonly string deleteByKeySql = $"DELETE FROM {SimpleTable} WHERE {keyColumn} = ?1";

    /// <summary>Keeps the row of the key with the highest Id, the one a batch read picks.</summary>
    private static readonly string duplicateRemovalSql =
        $"DELETE FROM {SimpleTable} WHERE {keyColumn} = ?1 AND Id < (SELECT MAX(Id) FROM {SimpleTable} WHERE {keyColumn} = ?2)";

    /// <summary>
    /// A null value is handed on to the row here, whereas the batch write skips it. If the key has
    /// several rows, the update changes all of them.
    /// </summary>
    public void UpsertSQLiteSimpleData(string? key, string? value)
    {
        if (NotReady("upsert") || string.IsNullOrEmpty(key)) return;
        try
        {
            lock (_syncRoot)
            {
                // Checked again under the lock, because a dispose on another thread may have
                // closed the connection and cleared _db since the first check.
                if (!IsDbReady) return;
                // Count and write share one hold of the lock, so no other thread of this manager
                // can insert the same key in between.
                if (_db!.ExecuteScalar<int>(countByKeySql, [key]) < 1)
                {
                    _db.Insert(new SQLiteSimpleData { Key = key, Value = value }, typeof(SQLiteSimpleData));
                    SQLiteDbLog.Success("insert", "key " + key);
                }
                else
                {
                    _db.Execute(updateByKeySql, [value, key]);
                    SQLiteDbLog.Success("update", "key " + key);
                }
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("upsert", "key " + key + ": " + e.Message);
            SQLiteDbLog.Error($"upsert of key {key} failed: {e}");
        }
    }

    /// <summary>
    /// Removes every row of the key, duplicates included; a key without rows is only noted in the
    /// log.
    /// </summary>
    public void DeleteSQLiteSimpleDataByKey(string? key)
    {
        if (NotReady("delete key") || string.IsNullOrEmpty(key)) return;
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady) return;
                int n = _db!.Execute(deleteByKeySql, [key]);
                if (n < 1) SQLiteDbLog.Info("no row to delete for key " + key);
                else SQLiteDbLog.Success("delete", $"key {key}: {n} rows");
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("delete key", "key " + key + ": " + e.Message);
            SQLiteDbLog.Error($"delete of key {key} failed: {e}");
        }
    }

    /// <summary>The stored row of each key, or none; duplicate rows of a key are removed on the way.</summary>
    public Dictionary<E, SQLiteSimpleData?> GetSQLiteSimpleDataBatch<E>(IReadOnlyCollection<E> keys) where E : struct, Enum
    {
        // Gives each key a null entry first, so the early returns still answer for all of them.
        // This runs outside the try: a null collection or a repeated key raises to the caller.
        var result = keys.ToDictionary(k => k, _ => (SQLiteSimpleData?)null);
        if (NotReady("batch read")) return result;
        // The enum member's name is the stored key, so renaming a member loses sight of the rows
        // written under its old name.
        var names = keys.Select(k => k.ToString()).ToList();
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady) return result;
                var existing = DistinctSqLiteSimpleData(QuerySimpleDataByKeys(names));
                foreach (var key in keys) result[key] = existing.GetValueOrDefault(key.ToString());
                SQLiteDbLog.Success("batch read", $"{keys.Count} keys, {existing.Count} rows found");
            }
        }
        catch (Exception e)
        {
            var joined = string.Join(",", names);
            SQLiteDbLog.Fail("batch read", joined + ": " + e.Message);
            SQLiteDbLog.Error("batch read of " + joined + " failed: " + e.Message + "\n" + e.StackTrace);
            // Wipes entries already filled, so a failed read answers null for all keys and not a
            // mixture.
            foreach (var key in keys) result[key] = null;
        }
        return result;
    }

    /// <summary>Stores the map in one batch; a key whose value is null keeps its stored row.</summary>
    public void UpdateAndInsertSQLiteSimpleDataBatch<E>(IReadOnlyDictionary<E, object?>? keyValuePairs) where E : struct, Enum
    {
        if (NotReady("batch write") || keyValuePairs == null || keyValuePairs.Count == 0) return;
        var texts = new Dictionary<string, string>(keyValuePairs.Count, StringComparer.Ordinal);
        // Invariant culture keeps the text independent of the device's locale: 1.5 is stored as
        // "1.5" even where the decimal sign is a comma.
        foreach (var (key, value) in keyValuePairs)
            if (value != null) texts[key.ToString()] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        try
        {
            ApplySimpleDataBatch(texts);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Fail("batch write", e.Message);
            SQLiteDbLog.Error("batch write failed: " + e.GetType().Name + " | " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>The rows whose key is one of the given texts, in the order of their Id.</summary>
    public List<SQLiteSimpleData> QuerySimpleDataByKeys(IReadOnlyList<string>? keys)
    {
        if (keys == null || keys.Count == 0) return [];
        // Only placeholders enter the SQL text; the keys are bound in list order, one parameter
        // each, so SQLite's parameter limit bounds the list. DistinctSqLiteSimpleData relies on
        // the ordering by Id.
        var sql = new StringBuilder($"SELECT * FROM {SimpleTable} WHERE {keyColumn} IN (")
            .AppendJoin(", ", keys.Select((_, i) => SQLiteConnection.Placeholder(i)))
            .Append(") ORDER BY Id");
        return _db!.Query<SQLiteSimpleData>(sql.ToString(), keys.Cast<object?>().ToArray());
    }

    /// <summary>
    /// One row per key: removes the older rows of every key that occurs more than once and maps each
    /// non-empty key to its last row as read (rows are read in the order of their Id, so that is the
    /// row the table keeps).
    /// </summary>
    public Dictionary<string, SQLiteSimpleData> DistinctSqLiteSimpleData(IReadOnlyList<SQLiteSimpleData>? rawRecords)
    {
        var map = new Dictionary<string, SQLiteSimpleData>(StringComparer.Ordinal);
        if (rawRecords == null) return map;
        var seen = new HashSet<string?>();
        var repeated = new List<string?>();
        // For rows 3:a, 5:b, 7:a only "a" is repeated: its row 3 is deleted, and the map ends as a
        // to row 7, b to row 5.
        foreach (var row in rawRecords)
            if (!seen.Add(row.Key) && !repeated.Contains(row.Key)) repeated.Add(row.Key);
        foreach (var key in repeated)
        {
            // Caught per key, so one failed removal stops neither the other keys nor the map,
            // which is built from the rows already read.
            try
            {
                _db!.Execute(duplicateRemovalSql, [key, key]);
            }
            catch (Exception e)
            {
                SQLiteDbLog.Fail("duplicate removal", key + ": " + e.Message);
                SQLiteDbLog.Error("duplicate removal for key " + key + " failed: " + e.Message);
            }
        }
        foreach (var row in rawRecords)
            if (!string.IsNullOrEmpty(row.Key)) map[row.Key] = row;
        return map;
    }

    /// <summary>
    /// Touches no database, but changes the rows in the existing map: a matched row gets the new
    /// value and keeps its Id. With source a=1, b=2 and only "a" stored, "a" goes to the updates
    /// and "b" to the inserts.
    /// </summary>
    public (List<SQLiteSimpleData> Updates, List<SQLiteSimpleData> Inserts) PrepareBatchOperations(
        IReadOnlyDictionary<string, string> source, IReadOnlyDictionary<string, SQLiteSimpleData> existing)
    {
        var updates = new List<SQLiteSimpleData>(source.Count);
        var inserts = new List<SQLiteSimpleData>(source.Count);
        foreach (var (key, value) in source)
        {
            if (existing.TryGetValue(key, out var row))
            {
                row.Value = value;
                updates.Add(row);
            }
            else inserts.Add(new SQLiteSimpleData { Key = key, Value = value });
        }
        return (updates, inserts);
    }

    /// <summary>Writes the map: one transaction for the updates, one for the inserts. An update that changes no row fails the batch.</summary>
    public void ApplySimpleDataBatch(IReadOnlyDictionary<string, string>? stringKeyDict)
    {
        if (stringKeyDict == null || stringKeyDict.Count == 0) return;
        // Held from the read to the last write, so the split into updates and inserts still
        // matches the table when it is applied.
        lock (_syncRoot)
        {
            if (!IsDbReady) return;
            var existing = DistinctSqLiteSimpleData(QuerySimpleDataByKeys(stringKeyDict.Keys.ToList()));
            var (updates, inserts) = PrepareBatchOperations(stringKeyDict, existing);
            if (updates.Count > 0)
            {
                // Raising inside the callback abandons the updates and skips the inserts below.
                _db!.RunInTransaction(() =>
                {
                    foreach (var row in updates)
                        if (_db.Update(row, typeof(SQLiteSimpleData)) < 1)
                            throw new SQLiteException(SQLiteResult.Error, "no row updated for key " + row.Key);
                });
            }
            // Runs after the updates' own transaction has ended, so a failure here does not take
            // the updates back.
            if (inserts.Count > 0) _db!.InsertAll(inserts, typeof(SQLiteSimpleData), true);
        }
    }
}
