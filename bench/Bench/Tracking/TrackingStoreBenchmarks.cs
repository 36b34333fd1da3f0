using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;
using Qor_SQLiteStore;

namespace Bench.Tracking;

/// <summary>
/// Events persisted per second through the tracking cache and its SQLite worker, against plain
/// batched inserts into the same database file. Each invocation writes <see cref="Events"/> events,
/// so the figures are per event.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TrackingStoreBenchmarks
{
    private const int Events = 2000;

    private HeadlessHost host = null!;
    private RumaTrackingCache? _cache;
    private string _dbPath = null!;
    private SqliteConnection? _plain;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        _dbPath = SQLiteOpenHelper.BuildDefaultDbPath(RumaTrackingCache.SdkSqliteDatabaseFileName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cache?.Dispose();
        _plain?.Dispose();
        RumaTrackingRoutineHost.Shutdown();
        host.Dispose();
    }

    /// <summary>Each iteration starts a fresh storage life on empty tables, so that no trim runs.</summary>
    [IterationSetup]
    public void FreshStorage()
    {
        _cache?.Dispose();
        if (_plain != null) Execute(_plain, "DELETE FROM SQLiteEventData");
        _cache = new RumaTrackingCache();
        _cache.InitializeStorage();
        while (!_cache.GetMemoryCacheHydratedFlag()) host.RunFrame();
        _plain ??= Open();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void PlainBatchedInserts()
    {
        using var transaction = _plain!.BeginTransaction();
        using var insert = _plain.CreateCommand();
        insert.CommandText = "INSERT INTO SQLiteEventData (uuid, event_name, event_timestamp, public_properties, event_properties, snum) VALUES (?1, ?2, ?3, ?4, ?5, ?6)";
        var parameters = Enumerable.Range(1, 6).Select(i => insert.Parameters.Add(new SqliteParameter { ParameterName = "?" + i })).ToArray();
        for (int i = 0; i < Events; i++)
        {
            var e = NewEvent();
            parameters[0].Value = e.uuid;
            parameters[1].Value = e.event_name;
            parameters[2].Value = e.event_timestamp;
            parameters[3].Value = e.public_properties;
            parameters[4].Value = RumaJsonParser.SerializeDictionary(e.event_properties);
            parameters[5].Value = e.snum;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Adds on the main thread, then waits until the worker has written every row.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void ThroughTrackingCache()
    {
        for (int i = 0; i < Events; i++) _cache!.AddEventData(SessionType.default_session, NewEvent());
        WaitUntilWritten();
    }

    /// <summary>What the main thread spends per event: the writes go on behind it.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void MainThreadAddOnly()
    {
        for (int i = 0; i < Events; i++) _cache!.AddEventData(SessionType.default_session, NewEvent());
    }

    private EventData NewEvent()
    {
        int n = ++next;
        return new EventData
        {
            uuid = Guid.NewGuid().ToString(),
            event_name = "bench_event",
            event_timestamp = 1_700_000_000 + n,
            public_properties = "{\"uid\":123456789,\"device\":\"bench-device-0001\",\"model\":\"desktop\",\"os\":\"linux\",\"app\":\"1.0.0\"}",
            event_properties = new() { ["level"] = n % 50, ["coins"] = 1000L * n, ["mode"] = "classic" },
            snum = n,
        };
    }

    private void WaitUntilWritten()
    {
        while (_cache!.PendingRowWrites() > 0) Thread.Yield();
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection($"Data Source={_dbPath};Pooling=False");
        db.Open();
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
