using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class RumaTrackingCacheTests
{
    private static EventData Event(string uuid, string name = "click") =>
        new() { uuid = uuid, event_name = name, event_timestamp = 1000, public_properties = "{\"uid\":1}", event_properties = new() { ["n"] = 1 }, snum = 1 };

    private static SessionEventData Session(string uuid) =>
        new() { uuid = uuid, event_name = "start_session", event_timestamp = 1000, public_properties = "{}", event_properties = new() { ["sid"] = "s" }, snum = 0 };

    private static RumaTrackingCache Started(TrackingTestEnv env, bool waitForHydration = true)
    {
        var cache = new RumaTrackingCache();
        cache.InitializeStorage();
        if (waitForHydration) WaitForHydration(env, cache);
        return cache;
    }

    private static void WaitForHydration(TrackingTestEnv env, RumaTrackingCache cache)
    {
        var wait = RumaTrackingRoutineHost.Instance.StartRoutine(cache.WaitForHydrationRoutine(), "test wait");
        Assert.True(env.Host.RunUntil(() => wait.IsDone, TimeSpan.FromSeconds(10)));
    }

    private static List<string> StoredUuids(TrackingTestEnv env, string table)
    {
        using var db = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = $"SELECT uuid FROM {table} ORDER BY Id";
        var uuids = new List<string>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) uuids.Add(reader.GetString(0));
        return uuids;
    }

    [Fact]
    public void EventsAreKeptOncePerUuidAndInTheirOwnBucketOnly()
    {
        using var env = new TrackingTestEnv();
        var cache = Started(env);
        env.ClearLines();

        cache.AddEventData(SessionType.default_session, Event("a"));
        cache.AddEventData(SessionType.default_session, Event("a", "second"));
        cache.AddEventData(SessionType.start_end_session, Session("s"));
        Assert.Empty(env.Warnings);

        cache.AddEventData(SessionType.default_session, Session("wrong1"));
        cache.AddEventData(SessionType.start_end_session, Event("wrong2"));
        cache.AddEventData(SessionType.default_session, Event(""));
        cache.AddEventData((SessionType)7, Event("other"));

        Assert.Equal(3, env.Warnings.Count);
        Assert.Equal(2, cache.GetTotalSessionDicCount());
        cache.CollectBatchEvent(out var json);
        Assert.Contains("\"click\"", json);
        Assert.DoesNotContain("second", json);
        cache.Dispose();
    }

    [Fact]
    public void ABatchTakesSessionEventsFirstThenOthersUpToTheBatchSize()
    {
        using var env = new TrackingTestEnv();
        var cache = Started(env);
        Assert.Empty(cache.CollectBatchEvent(out var none));
        Assert.Equal("", none);
        for (int i = 0; i < 40; i++) cache.AddEventData(SessionType.default_session, Event("e" + i));
        for (int i = 0; i < 5; i++) cache.AddEventData(SessionType.start_end_session, Session("s" + i));

        var sent = cache.CollectBatchEvent(out var json);

        Assert.Equal(["s0", "s1", "s2", "s3", "s4"], sent[SessionType.start_end_session]);
        Assert.Equal(Enumerable.Range(0, 25).Select(i => "e" + i), sent[SessionType.default_session]);
        Assert.Equal(30, json.Split("\"uuid\":").Length - 1);
        Assert.StartsWith("[{\"uuid\":\"s0\"", json);
        Assert.Equal(45, cache.GetTotalSessionDicCount());
        cache.Dispose();
    }

    [Fact]
    public void PendingEventsSurviveARestartUntilTheyAreRemoved()
    {
        using (var env = new TrackingTestEnv())
        {
            var first = Started(env);
            first.AddEventData(SessionType.start_end_session, Session("s"));
            first.AddEventData(SessionType.default_session, Event("a"));
            first.AddEventData(SessionType.default_session, Event("b"));
            first.Dispose();
            first.Dispose();

            var second = Started(env);
            Assert.Equal(3, second.GetTotalSessionDicCount());
            var sent = second.CollectBatchEvent(out var json);
            Assert.Contains("\"event_properties\":{\"n\":1}", json);
            foreach (var (type, uuids) in sent)
                foreach (var uuid in uuids.Where(u => u != "b")) second.RemoveData(type, uuid);
            second.RemoveData(SessionType.default_session, "not-there");
            Assert.Equal(1, second.GetTotalSessionDicCount());
            second.Dispose();

            Assert.Equal(["b"], StoredUuids(env, "SQLiteEventData"));
            Assert.Empty(StoredUuids(env, "SQLiteSessionEventData"));

            // A disposed cache starts a new storage life.
            second.InitializeStorage();
            WaitForHydration(env, second);
            Assert.Equal(1, second.GetTotalSessionDicCount());
            second.Dispose();
        }
    }

    [Fact]
    public void EventsAddedWhileLoadingAreBackfilledAndAStoredRowDoesNotReplaceThem()
    {
        using var env = new TrackingTestEnv();
        var first = Started(env);
        first.AddEventData(SessionType.default_session, Event("shared", "stored"));
        first.Dispose();

        var second = Started(env, waitForHydration: false);
        second.AddEventData(SessionType.default_session, Event("shared", "fresh"));
        second.AddEventData(SessionType.default_session, Event("early"));
        WaitForHydration(env, second);

        Assert.Equal(2, second.GetTotalSessionDicCount());
        second.CollectBatchEvent(out var json);
        Assert.True(json.Contains("fresh"), json);
        Assert.DoesNotContain("stored", json);
        Assert.DoesNotContain("early", StoredUuids(env, "SQLiteEventData"));

        second.BackfillMemoryOnlyEventsToSqlite();
        second.Dispose();
        Assert.Contains("early", StoredUuids(env, "SQLiteEventData"));
    }

    [Fact]
    public void AcceptedEventsAreRemovedWhileTheStoredEventsAreStillLoading()
    {
        using var env = new TrackingTestEnv();
        var cache = Started(env, waitForHydration: false);
        cache.AddEventData(SessionType.default_session, Event("early"));
        var sent = cache.CollectBatchEvent(out _);

        cache.RemoveData(SessionType.default_session, sent[SessionType.default_session].Single());

        Assert.Equal(0, cache.GetTotalSessionDicCount());
        Assert.Empty(cache.CollectBatchEvent(out _));
        WaitForHydration(env, cache);
        cache.BackfillMemoryOnlyEventsToSqlite();
        cache.Dispose();
        Assert.Empty(StoredUuids(env, "SQLiteEventData"));
    }

    [Fact]
    public void WithoutAUsableDatabaseEventsLiveInMemoryAndTheFallbackStoreIsUsed()
    {
        using var env = new TrackingTestEnv();
        Directory.CreateDirectory(env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName));
        var cache = new RumaTrackingCache();
        cache.InitializeStorage();

        var wait = RumaTrackingRoutineHost.Instance.StartRoutine(cache.WaitForHydrationRoutine(), "wait");
        Assert.True(wait.IsDone);
        Assert.True(cache.UsesBasicFallbackStore());
        Assert.True(cache.GetMemoryCacheHydratedFlag());
        Assert.False(cache.GetSqliteStorageOpened());
        Assert.Equal(0L, cache.RunSqlite(() => 5L));
        Assert.NotEmpty(env.Errors);
        Assert.NotEmpty(env.Warnings);

        cache.AddEventData(SessionType.default_session, Event("a"));
        cache.RemoveData(SessionType.default_session, "a");
        cache.RemoveData(SessionType.default_session, "a");
        Assert.Equal(0, cache.GetTotalSessionDicCount());
        cache.Dispose();
    }

    [Fact]
    public void ADatabaseLockedAtStartIsKeptAndItsEventsLoadAtTheNextStart()
    {
        using var env = new TrackingTestEnv();
        var first = Started(env);
        first.AddEventData(SessionType.default_session, Event("stored"));
        first.Dispose();

        using (var other = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False"))
        {
            other.Open();
            using var lockCommand = other.CreateCommand();
            lockCommand.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockCommand.ExecuteNonQuery();

            var locked = Started(env);
            Assert.True(locked.UsesBasicFallbackStore());
            Assert.False(locked.GetSqliteStorageOpened());
            locked.AddEventData(SessionType.default_session, Event("in memory"));
            Assert.Equal(1, locked.GetTotalSessionDicCount());
            locked.Dispose();
        }

        var reopened = Started(env);
        Assert.False(reopened.UsesBasicFallbackStore());
        Assert.Equal(1, reopened.GetTotalSessionDicCount());
        var sent = reopened.CollectBatchEvent(out _);
        Assert.Equal(["stored"], sent[SessionType.default_session]);
        reopened.Dispose();
    }

    private const UnixFileMode ReadOnlyMode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Makes the file read-only for this process: by its mode, or for root, whom modes do not stop, by the immutable attribute.</summary>
    [UnsupportedOSPlatform("windows")]
    private static void SetReadOnly(string path, bool readOnly)
    {
        if (!Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(path, readOnly ? ReadOnlyMode : ReadOnlyMode | UnixFileMode.UserWrite);
            return;
        }
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(readOnly ? "+i" : "-i");
        start.ArgumentList.Add(path);
        using var chattr = Process.Start(start)!;
        Assert.True(chattr.WaitForExit(10_000));
        Assert.True(chattr.ExitCode == 0, chattr.StandardError.ReadToEnd());
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void ADatabaseMadeReadOnlyFallsBackAndIsUsedAgainOnceItIsWritable()
    {
        using var env = new TrackingTestEnv();
        var dbPath = env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName);
        var first = Started(env);
        first.AddEventData(SessionType.default_session, Event("before"));
        first.Dispose();

        SetReadOnly(dbPath, true);
        try
        {
            Assert.ThrowsAny<Exception>(() => File.OpenWrite(dbPath).Dispose());
            var readOnly = Started(env);
            Assert.True(readOnly.UsesBasicFallbackStore(), string.Join("\n", env.Errors.Concat(env.Warnings).Concat(env.Infos)));
            Assert.False(readOnly.GetSqliteStorageOpened());
            readOnly.AddEventData(SessionType.default_session, Event("while read-only"));
            Assert.Equal(1, readOnly.GetTotalSessionDicCount());
            readOnly.Dispose();
        }
        finally
        {
            SetReadOnly(dbPath, false);
        }
        // What a read-only start leaves for a user whom the mode stops: companion files as read-only as the database was.
        foreach (var companion in new[] { dbPath + "-wal", dbPath + "-shm" })
            if (File.Exists(companion)) File.SetUnixFileMode(companion, ReadOnlyMode);

        var writable = Started(env);
        Assert.False(writable.UsesBasicFallbackStore());
        Assert.True(File.GetUnixFileMode(dbPath + "-shm").HasFlag(UnixFileMode.UserWrite));
        Assert.Equal(1, writable.GetTotalSessionDicCount());
        writable.AddEventData(SessionType.default_session, Event("after"));
        writable.Dispose();

        Assert.Equal(["before", "after"], StoredUuids(env, "SQLiteEventData"));
    }

    [Fact]
    public void ATableOverTheRowLimitLosesItsOldestRowsOnTheNextWriteOut()
    {
        using var env = new TrackingTestEnv();
        var seed = Started(env);
        seed.Dispose();
        using (var db = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False"))
        {
            db.Open();
            using var fill = db.CreateCommand();
            fill.CommandText = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 5001) "
                + "INSERT INTO SQLiteEventData (uuid, event_name, event_timestamp, public_properties, event_properties, snum) "
                + "SELECT 'old' || i, 'e', i, '{}', '{}', i FROM n";
            fill.ExecuteNonQuery();
        }

        var cache = Started(env);
        Assert.Equal(5001, cache.GetTotalSessionDicCount());
        cache.AddEventData(SessionType.default_session, Event("new"));
        cache.Dispose();

        var stored = StoredUuids(env, "SQLiteEventData");
        Assert.Equal(4982, stored.Count);
        Assert.Equal(("old21", "new"), (stored[0], stored[^1]));
    }

    [Fact]
    public void WorkerResultsReachTheCaller()
    {
        using var env = new TrackingTestEnv();
        var cache = Started(env);
        Assert.Equal(42L, cache.RunSqlite(() => 42L));
        cache.Dispose();
        Assert.Null(cache.RunSqlite(() => "after"));
    }
}
