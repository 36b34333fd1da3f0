using System.Collections;
using System.Runtime.ExceptionServices;
using Qor_SQLiteStore;

namespace Qor_Dorn_SDK;

/// <summary>Which bucket an event belongs to.</summary>
public enum SessionType
{
    start_end_session = 0,
    default_session = 1,
}

/// <summary>
/// The SDK's store of pending events: two in-memory buckets, each event written behind into the
/// local database so that pending events survive a restart, batches handed to the facade, and
/// accepted events forgotten. Without a usable database events live in memory only and the SDK's
/// scalar values go to the fallback store. Runs on the main thread; every database call goes to
/// the one worker thread.
/// </summary>
public partial class RumaTrackingCache : Singleton<RumaTrackingCache>, IDisposable
{
    public const int DataCount = 5000;
    public const int BatchDeleteSize = 20;
    public const string SdkSqliteDatabaseFileName = "ruma_sdk_cache";
    public const string TempUidJsonKeyTempNumeric = "tempIdCacheKey";
    public const string TempUidJsonKeySalt = "tempuidSaltKey";

    private const string HydrationRoutineName = "RumaTrackingCache.Hydration";
    private const string EmptyEventProperties = "{}";

    /// <summary>The public event properties as JSON, rebuilt when they change; one per cache, so per engine.</summary>
    internal string publicString = "";

    private Dictionary<SessionType, Dictionary<string, TrackingEventRecord>>? SessionDic;
    private SQLiteManager? sqliteManager;
    private SqliteWorkQueue? SqliteWorkQueue;
    private readonly object _sessionLock;
    private int _pendingEventCount;
    private volatile bool isInitData;
    private volatile bool isCheck;
    private volatile bool isSQLiteInitialized;
    private volatile bool _persistedTableHydrationFailed;
    private volatile bool _isDisposed;
    public bool isTmpID;
    private volatile bool _storageInitialized;
    private volatile bool _hydrationDone;
    private readonly HashSet<string> _memoryOnlyEventUuids;

    /// <summary>1 while a write-out job waits on the worker, so that a burst of adds shares one pass.</summary>
    private int writeOutQueued;

    public RumaTrackingCache()
    {
        _sessionLock = new object();
        _memoryOnlyEventUuids = new HashSet<string>(StringComparer.Ordinal);
    }

    // ----- storage start-up and shutdown -----

    public void InitializeStorage()
    {
        if (_storageInitialized) return;
        _storageInitialized = true;
        _isDisposed = false;
        isInitData = false;
        isCheck = false;
        isSQLiteInitialized = false;
        _persistedTableHydrationFailed = false;
        lock (_sessionLock)
        {
            SessionDic = new()
            {
                [SessionType.start_end_session] = new(StringComparer.Ordinal),
                [SessionType.default_session] = new(StringComparer.Ordinal),
            };
        }
        RumaPaths.WarmupPersistentDataPath();
        InitSQLite(SQLiteOpenHelper.BuildDefaultDbPath(SdkSqliteDatabaseFileName));
        _hydrationDone = false;
        RumaTrackingRoutineHost.Instance.StartRoutine(InitCacheDataRoutine(), HydrationRoutineName);
    }

    private void InitSQLite(string dbAbsolutePath)
    {
        try
        {
            SqliteWorkQueue = new SqliteWorkQueue();
            sqliteManager = SqliteWorkQueue.RunAndWait(() => new SQLiteManager(dbAbsolutePath,
                typeof(SQLiteSessionEventData), typeof(SQLiteEventData), typeof(SQLiteSimpleData)));
            if (sqliteManager != null && sqliteManager.IsDatabaseReady)
            {
                isSQLiteInitialized = true;
                return;
            }
            throw new InvalidOperationException("the tracking database did not become ready");
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: cannot open the event database: " + e.Message + "\n" + e.StackTrace);
            isSQLiteInitialized = false;
            CleanupFailedSQLiteInit();
            RumaSdkLog.Warn("Ruma cache: events are kept in memory only and settings go to the fallback store");
        }
    }

    private void CleanupFailedSQLiteInit()
    {
        sqliteManager = null;
        if (SqliteWorkQueue == null) return;
        try
        {
            SqliteWorkQueue.Dispose();
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn("Ruma cache: stopping the database worker failed: " + e.Message);
        }
        SqliteWorkQueue = null;
    }

    public void Dispose()
    {
        try
        {
            if (_isDisposed) return;
            _isDisposed = true;
            if (RumaTrackingRoutineHost.IsAlive) RumaTrackingRoutineHost.Instance.StopByName(HydrationRoutineName);
            if (isSQLiteInitialized && SqliteWorkQueue != null)
            {
                if (sqliteManager != null)
                {
                    try
                    {
                        var manager = sqliteManager;
                        SqliteWorkQueue.RunAndWait(manager.CloseDatabase);
                    }
                    catch (Exception e)
                    {
                        RumaSdkLog.Warn("Ruma cache: closing the event database failed: " + e.Message);
                    }
                    sqliteManager = null;
                }
                SqliteWorkQueue.Dispose();
                SqliteWorkQueue = null;
            }
            lock (_sessionLock)
            {
                if (SessionDic != null)
                {
                    foreach (var bucket in SessionDic.Values) bucket.Clear();
                    SessionDic.Clear();
                    SessionDic = null;
                }
                Interlocked.Exchange(ref _pendingEventCount, 0);
            }
            _storageInitialized = false;
            isInitData = false;
            isCheck = false;
            isSQLiteInitialized = false;
            _persistedTableHydrationFailed = false;
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: shutdown failed: " + e.Message);
        }
    }

    // ----- hydration -----

    /// <summary>Ends once the persisted events are loaded (or loading has failed) or the cache is shut down.</summary>
    public IEnumerator WaitForHydrationRoutine()
    {
        while (!_hydrationDone && !_isDisposed) yield return null;
    }

    private IEnumerator InitCacheDataRoutine()
    {
        isInitData = false;
        if (!CanUseSQLiteQueue(false))
        {
            RumaSdkLog.Error("Ruma cache: no event database; nothing to load");
            isInitData = true;
            _hydrationDone = true;
            yield break;
        }
        List<SQLiteSessionEventData>? sessionRows = null;
        List<SQLiteEventData>? eventRows = null;
        var manager = sqliteManager!;
        var read = RunOnSqliteWorker(() =>
        {
            sessionRows = manager.GetAllData<SQLiteSessionEventData>();
            eventRows = manager.GetAllData<SQLiteEventData>();
        });
        Exception? failure = null;
        while (true)
        {
            try
            {
                if (!read.MoveNext()) break;
            }
            catch (Exception e)
            {
                failure = e;
                break;
            }
            yield return read.Current;
        }
        // The rows join the buckets on a later step, never inside the start-up call itself.
        yield return null;
        try
        {
            if (failure != null) ExceptionDispatchInfo.Throw(failure);
            lock (_sessionLock)
            {
                if (SessionDic == null) throw new InvalidOperationException("the cache was shut down while loading");
                foreach (var row in sessionRows ?? []) Hydrate(SessionType.start_end_session, row);
                foreach (var row in eventRows ?? []) Hydrate(SessionType.default_session, row);
                RecountPendingEventsUnderLock();
            }
            isInitData = true;
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: loading the persisted events failed: " + e.Message + "\n" + e.StackTrace);
            isInitData = false;
            _persistedTableHydrationFailed = true;
        }
        _hydrationDone = true;
    }

    /// <summary>Adds one persisted row to its bucket unless the bucket holds its uuid already; a row that cannot be converted is skipped.</summary>
    private void Hydrate(SessionType type, SQLiteEventRow row)
    {
        try
        {
            TrackingEventRecord record = type == SessionType.start_end_session ? new SessionEventData() : new EventData();
            record.uuid = string.IsNullOrEmpty(row.uuid) ? Guid.NewGuid().ToString() : row.uuid;
            record.event_name = row.event_name ?? "";
            record.public_properties = row.public_properties ?? "";
            record.event_timestamp = row.event_timestamp;
            record.snum = row.snum;
            record.event_properties = RumaJsonParser.TryDeserialize(row.event_properties ?? "", out var properties, RumaJsonParser.UnlimitedDepth)
                ? properties
                : [];
            var bucket = SessionDic![type];
            bucket.TryAdd(record.uuid, record);
        }
        catch (Exception e)
        {
            RumaSdkLog.Error($"Ruma cache: skipped a stored {type} row: {e.Message}");
        }
    }

    private void RecountPendingEventsUnderLock() =>
        Interlocked.Exchange(ref _pendingEventCount, SessionDic == null ? 0 : SessionDic.Values.Sum(b => b.Count));

    // ----- state tests -----

    public bool IsReadyForEventIngest() => !_isDisposed && isSQLiteInitialized && isInitData && isCheck;

    public bool CanAcceptEventsInMemory() => !_isDisposed && SessionDic != null;

    public bool UsesBasicFallbackStore() => _storageInitialized && !_isDisposed && (!CanUseSQLite(false) || SqliteWorkQueue == null);

    public bool CanUseSQLite(bool requireInitData = false) =>
        !_isDisposed && isSQLiteInitialized && sqliteManager is { CanQueueOperations: true } && (!requireInitData || isInitData);

    public bool CanUseSQLiteQueue(bool requireInitData = false) => CanUseSQLite(requireInitData) && SqliteWorkQueue != null;

    public bool GetSqliteStorageOpened() => isSQLiteInitialized;

    public bool GetMemoryCacheHydratedFlag() => isInitData;

    public bool GetPersistedHydrationFailed() => _persistedTableHydrationFailed;

    public bool IsCheck() => isCheck;

    public int GetTotalSessionDicCount() => Volatile.Read(ref _pendingEventCount);

    /// <summary>Row writes handed to the database that it has not applied yet; read on the worker.</summary>
    internal int PendingRowWrites() => RunSqlite(() => sqliteManager?.PendingOperationCount ?? 0);

    // ----- events -----

    /// <summary>Records one event; with a usable, loaded database its row is written behind, otherwise it is marked memory-only.</summary>
    public void AddEventData(SessionType eventType, TrackingEventRecord? eventData)
    {
        if (eventData == null || SessionDic == null) return;
        bool writeRow = CanUseSQLiteQueue(true);
        if (!Enum.IsDefined(eventType))
        {
            if (writeRow) UpdateSQLiteCache();
            return;
        }
        if (!MatchesBucket(eventType, eventData) || string.IsNullOrEmpty(eventData.uuid))
        {
            RumaSdkLog.Warn(eventType == SessionType.default_session
                ? "Ruma cache: an ordinary event must be an EventData with a uuid; not stored"
                : "Ruma cache: a session event must be a SessionEventData with a uuid; not stored");
            return;
        }
        SQLiteEventRow? row = null;
        lock (_sessionLock)
        {
            if (SessionDic == null || !SessionDic.TryGetValue(eventType, out var bucket) || !bucket.TryAdd(eventData.uuid, eventData)) return;
            OnEventAddedToMemory();
            if (writeRow) row = BuildRow(eventType, eventData);
            else _memoryOnlyEventUuids.Add(eventData.uuid);
        }
        // The manager's write queue takes rows from any thread; the worker applies them in its next pass.
        if (row != null) EnqueueInsert(row);
        if (writeRow) UpdateSQLiteCache();
    }

    private static bool MatchesBucket(SessionType type, TrackingEventRecord record) =>
        type == SessionType.start_end_session ? record is SessionEventData : record is EventData;

    /// <summary>The database row of a record; null (logged) when it cannot be built.</summary>
    private static SQLiteEventRow? BuildRow(SessionType type, TrackingEventRecord record)
    {
        try
        {
            SQLiteEventRow row = type == SessionType.start_end_session ? new SQLiteSessionEventData() : new SQLiteEventData();
            row.uuid = record.uuid;
            row.event_name = record.event_name ?? "";
            row.event_timestamp = record.event_timestamp;
            row.public_properties = record.public_properties ?? "";
            var properties = RumaJsonParser.SerializeDictionary(record.event_properties);
            row.event_properties = string.IsNullOrEmpty(properties) ? EmptyEventProperties : properties;
            row.snum = record.snum;
            return row;
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: cannot build the row of event " + record.uuid + ": " + e.Message);
            return null;
        }
    }

    private void EnqueueInsert(SQLiteEventRow row)
    {
        if (!CanUseSQLite(false)) return;
        const string UuidProperty = nameof(SQLiteEventRow.uuid);
        if (row is SQLiteSessionEventData session) sqliteManager?.EnqueueInsert(session, UuidProperty);
        else sqliteManager?.EnqueueInsert((SQLiteEventData)row, UuidProperty);
    }

    private void OnEventAddedToMemory() => Interlocked.Increment(ref _pendingEventCount);

    private void OnEventRemovedFromMemory()
    {
        if (Interlocked.Decrement(ref _pendingEventCount) < 0) Interlocked.Exchange(ref _pendingEventCount, 0);
    }

    /// <summary>Writes rows for the events that were accepted while no row could be written for them.</summary>
    public void BackfillMemoryOnlyEventsToSqlite()
    {
        if (!CanUseSQLiteQueue(true) || SessionDic == null) return;
        var pairs = new List<(SessionType Type, string Uuid)>();
        lock (_sessionLock)
        {
            if (_memoryOnlyEventUuids.Count == 0) return;
            foreach (var uuid in _memoryOnlyEventUuids)
                if (TryResolveEventTypeByUuidLocked(uuid, out var type)) pairs.Add((type, uuid));
        }
        foreach (var (type, uuid) in pairs) TryEnqueueSqliteInsertForUuid(type, uuid);
        if (pairs.Count > 0) UpdateSQLiteCache();
        lock (_sessionLock)
        {
            foreach (var (_, uuid) in pairs) _memoryOnlyEventUuids.Remove(uuid);
        }
    }

    private bool TryResolveEventTypeByUuidLocked(string uuid, out SessionType sessionType)
    {
        foreach (var type in (ReadOnlySpan<SessionType>)[SessionType.start_end_session, SessionType.default_session])
        {
            if (SessionDic!.TryGetValue(type, out var bucket) && bucket.ContainsKey(uuid))
            {
                sessionType = type;
                return true;
            }
        }
        sessionType = default;
        return false;
    }

    private void TryEnqueueSqliteInsertForUuid(SessionType sessionType, string uuid)
    {
        if (!CanUseSQLiteQueue(true) || SessionDic == null || string.IsNullOrEmpty(uuid)) return;
        SQLiteEventRow? row;
        lock (_sessionLock)
        {
            if (SessionDic == null || !SessionDic.TryGetValue(sessionType, out var bucket) || !bucket.TryGetValue(uuid, out var record)
                || !MatchesBucket(sessionType, record))
                return;
            row = BuildRow(sessionType, record);
        }
        if (row != null) EnqueueInsert(row);
    }

    /// <summary>One batch to post: session events first, then others, up to the facade's batch size. The events stay pending.</summary>
    public Dictionary<SessionType, List<string>> CollectBatchEvent(out string ListStr)
    {
        var showDic = new Dictionary<SessionType, List<string>>();
        ListStr = "";
        if (SessionDic == null) return showDic;
        try
        {
            int batchCount = RumaTracking.GetReportBatchCount();
            List<TrackingEventRecord> eventList;
            lock (_sessionLock)
            {
                if (SessionDic == null) return showDic;
                // The periodic flush finds the cache empty most of the time: it then needs no batch list.
                if (IsBucketEmptyLocked(SessionType.start_end_session) && IsBucketEmptyLocked(SessionType.default_session)) return showDic;
                eventList = new List<TrackingEventRecord>(batchCount);
                CollectBatchFromBucketLocked(SessionType.start_end_session, eventList, showDic, batchCount);
                if (eventList.Count < batchCount) CollectBatchFromBucketLocked(SessionType.default_session, eventList, showDic, batchCount);
            }
            if (eventList.Count > 0)
            {
                try
                {
                    ListStr = RumaJsonParser.SerializeEventList(eventList);
                }
                catch (Exception e)
                {
                    RumaSdkLog.Error("Ruma cache: cannot write the batch: " + e.Message);
                    ListStr = "";
                }
            }
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: collecting a batch failed: " + e.Message);
            ListStr = "";
        }
        return showDic;
    }

    /// <summary>Whether a batch collected now would hold any event.</summary>
    internal bool HasBatchEvents()
    {
        lock (_sessionLock)
            return SessionDic != null && !(IsBucketEmptyLocked(SessionType.start_end_session) && IsBucketEmptyLocked(SessionType.default_session));
    }

    private bool IsBucketEmptyLocked(SessionType sessionType) => !SessionDic!.TryGetValue(sessionType, out var bucket) || bucket.Count == 0;

    private void CollectBatchFromBucketLocked(SessionType sessionType, List<TrackingEventRecord> eventList, Dictionary<SessionType, List<string>> showDic, int batchCount)
    {
        if (!SessionDic!.TryGetValue(sessionType, out var bucket)) return;
        foreach (var (key, record) in bucket)
        {
            if (eventList.Count >= batchCount) return;
            if (string.IsNullOrEmpty(key) || record == null || !MatchesBucket(sessionType, record) || string.IsNullOrEmpty(record.uuid)) continue;
            eventList.Add(record);
            AppendUuidForBatch(showDic, sessionType, record.uuid);
        }
    }

    private static void AppendUuidForBatch(Dictionary<SessionType, List<string>> showDic, SessionType sessionType, string uuid)
    {
        if (!showDic.TryGetValue(sessionType, out var list)) showDic[sessionType] = list = [];
        list.Add(uuid);
    }

    /// <summary>
    /// Forgets one accepted event: always from memory, and from the database when it is usable (also
    /// while the persisted events are still loading or after loading failed), so that an accepted
    /// event is never posted again.
    /// </summary>
    public void RemoveData(SessionType eventType, string? uuid)
    {
        if (string.IsNullOrEmpty(uuid)) return;
        try
        {
            lock (_sessionLock)
            {
                if (SessionDic != null && SessionDic.TryGetValue(eventType, out var bucket) && bucket.Remove(uuid))
                {
                    OnEventRemovedFromMemory();
                    lock (_memoryOnlyEventUuids) _memoryOnlyEventUuids.Remove(uuid);
                    if (CanUseSQLite(false)) RemoveDataBySqlite(eventType, uuid);
                }
            }
            UpdateSQLiteCache();
        }
        catch (Exception e)
        {
            RumaSdkLog.Error("Ruma cache: removing event " + uuid + " failed: " + e.Message);
        }
    }

    private void RemoveDataBySqlite(SessionType type, string uuid)
    {
        if (SqliteWorkQueue == null) return;
        switch (type)
        {
            case SessionType.start_end_session:
                sqliteManager?.EnqueueDelete<SQLiteSessionEventData>(uuid);
                break;
            case SessionType.default_session:
                sqliteManager?.EnqueueDelete<SQLiteEventData>(uuid);
                break;
        }
    }

    /// <summary>
    /// Has the worker trim each event table to its row limit and write the queued rows. Requests that
    /// arrive while that job still waits share it, so a burst of events is written in few passes; the
    /// job comes back while writes remain queued.
    /// </summary>
    public void UpdateSQLiteCache()
    {
        if (!CanUseSQLiteQueue(true)) return;
        if (Interlocked.Exchange(ref writeOutQueued, 1) == 1) return;
        try
        {
            SqliteWorkQueue!.RunOrPost(WriteOut);
        }
        catch (Exception e)
        {
            Volatile.Write(ref writeOutQueued, 0);
            RumaSdkLog.Error("Ruma cache: cannot hand the write-out to the worker: " + e.Message);
        }
    }

    private void WriteOut()
    {
        Volatile.Write(ref writeOutQueued, 0);
        // Work queued before shutdown still runs; once the database has closed there is nothing to write.
        var manager = sqliteManager;
        if (manager == null || !manager.CanQueueOperations) return;
        manager.EnsureDatabaseSizeAsync(DataCount, BatchDeleteSize, typeof(SQLiteSessionEventData), typeof(SQLiteEventData));
        manager.ExecuteOperationsAsync();
        if (manager.PendingOperationCount > 0 && manager.CanQueueOperations && Interlocked.Exchange(ref writeOutQueued, 1) == 0)
            SqliteWorkQueue?.Post(WriteOut, null);
    }

    // ----- worker access -----

    internal void PostSqlite(Action? action)
    {
        if (CanUseSQLite(false) && action != null && SqliteWorkQueue != null) SqliteWorkQueue.RunOrPost(action);
    }

    internal void RunSqlite(Action? action)
    {
        if (CanUseSQLite(false) && action != null && SqliteWorkQueue != null) SqliteWorkQueue.RunAndWait(action);
    }

    internal T? RunSqlite<T>(Func<T>? function) =>
        CanUseSQLiteQueue(false) && function != null ? SqliteWorkQueue!.RunAndWait(function) : default;

    /// <summary>Runs the work on the worker and waits for it frame by frame; its failure is raised when the routine resumes.</summary>
    private IEnumerator RunOnSqliteWorker(Action? work)
    {
        if (!CanUseSQLite(false) || SqliteWorkQueue == null || work == null) yield break;
        var job = new WorkerJob();
        SqliteWorkQueue.RunOrPost(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                job.Error = e;
            }
            finally
            {
                job.Done = true;
            }
        });
        while (!job.Done) yield return null;
        if (job.Error != null) ExceptionDispatchInfo.Throw(job.Error);
    }

    private sealed class WorkerJob
    {
        public volatile bool Done;
        public Exception? Error;
    }
}
