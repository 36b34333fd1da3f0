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
    private RumaTrackingCache? cache;
    private string dbPath = null!;
    private SqliteConnection? plain;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        dbPath = SQLiteOpenHelper.BuildDefaultDbPath(RumaTrackingCache.SdkSqliteDatabaseFileName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        cache?.Dispose();
        plain?.Dispose();
        RumaTrackingRoutineHost.Shutdown();
        host.Dispose();
    }

    /// <summary>Each iteration starts a fresh storage life on empty tables, so that no trim runs.</summary>
    [IterationSetup]
    public void FreshStorage()
    {
        cache?.Dispose();
        if (plain != null) Execute(plain, "DELETE FROM SQLiteEventData");
        cache = new RumaTrackingCache();
        cache.InitializeStorage();
        while (!cache.GetMemoryCacheHydratedFlag()) host.RunFrame();
        plain ??= Open();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void PlainBatchedInserts()
    {
        using var transaction = plain!.BeginTransaction();
        using var insert = plain.CreateCommand();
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
        for (int i = 0; i < Events; i++) cache!.AddEventData(SessionType.default_session, NewEvent());
        WaitUntilWritten();
    }

    /// <summary>What the main thread spends per event: the writes go on behind it.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void MainThreadAddOnly()
    {
        for (int i = 0; i < Events; i++) cache!.AddEventData(SessionType.default_session, NewEvent());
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
        while (cache!.PendingRowWrites() > 0) Thread.Yield();
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection($"Data Source={dbPath};Pooling=False");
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
