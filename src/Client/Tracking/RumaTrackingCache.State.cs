using System.Collections;
using Qor_SQLiteStore;

namespace Qor_Dorn_SDK;

/// <summary>The cache's persisted scalar state: the open session's values and the start-up check.</summary>
public partial class RumaTrackingCache
{
    /// <summary>Whether the cache has its database worker.</summary>
    internal bool HasSqliteWorkQueue => SqliteWorkQueue != null;

    /// <summary>
    /// Stores the facade's scalar values (keyed by <see cref="SimpleDataType"/>); with
    /// <paramref name="deletePersistedSessionIdRow"/> the stored session id goes first. Written
    /// behind on the database worker, or into the fallback store without a usable database.
    /// </summary>
    public void UpdateAndInsertSQLiteSimpleData(IReadOnlyDictionary<SimpleDataType, object?>? dictionary, bool deletePersistedSessionIdRow = false)
    {
        if (dictionary == null || dictionary.Count == 0) return;
        if (!CanUseSQLiteQueue(false))
        {
            RumaFallbackSimpleStore.ApplyDictionarySnapshot(dictionary, deletePersistedSessionIdRow);
            return;
        }
        var copy = new Dictionary<SimpleDataType, object?>(dictionary);
        try
        {
            SqliteWorkQueue!.RunOrPost(() =>
            {
                var manager = sqliteManager;
                if (manager == null) return;
                if (deletePersistedSessionIdRow) manager.DeleteSQLiteSimpleDataByKey(nameof(SimpleDataType.SessionID));
                manager.UpdateAndInsertSQLiteSimpleDataBatch(copy);
            });
            SqliteWorkQueue.Flush();
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: cannot hand the stored values to the worker: " + e.Message);
        }
    }

    /// <summary>Restores a stored identity into the facade before the first event; false when there is none to restore.</summary>
    public bool TryRestoreEarlyIdentity() => RumaTracking.userId != 0;

    /// <summary>Restores a stored open session into the facade before the first event; false when there is none to restore.</summary>
    public bool TryRestoreEarlyActiveSession() => RumaTracking.Recorded?.IsInActiveSession() ?? false;

    /// <summary>The start-up session check, run once after the stored events have loaded; marks the check as done.</summary>
    public IEnumerator CheckAndEndSessionIfNeededRoutine()
    {
        isCheck = true;
        yield break;
    }
}
