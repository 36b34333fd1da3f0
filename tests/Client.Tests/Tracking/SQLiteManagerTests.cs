/*
 * Exercises SQLiteManager, which queues row writes in memory and applies them to a database file
 * in passes. The Enqueue methods only fill the queue; ExecuteOperationsAsync runs one pass,
 * DrainAllPendingOperations empties the queue, and CloseDatabase writes what is still waiting. The
 * tests follow writes through success, repeated failure, a locked file and a failed commit, and
 * check that each is stored or reported as dropped. Others cover the row limit and the key/value
 * rows of SQLiteSimpleData, which can be read back without running a pass. Second connections to
 * the same file plant rows, triggers or locks that the manager has to cope with.
 */
using Client.Platform;
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;
using Qor_SQLiteStore;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class SQLiteManagerTests
{
    /// <summary>A row type whose table is never created, so every write to it fails.</summary>
    public class Unmapped
    {
        public int Id { get; set; }
        public string? uuid { get; set; }
    }

    /// <summary>
    /// Opening the same name again after CloseDatabase shows what really reached the file.
    /// </summary>
    private static SQLiteManager Open(TrackingTestEnv env, string name = "manager.db") =>
        new(env.PathOf(name), typeof(SQLiteSessionEventData), typeof(SQLiteEventData), typeof(SQLiteSimpleData));

    /// <summary>
    /// The number marks the row in every way: Event(5) has uuid-5, timestamp 105 and snum 5, so
    /// rising numbers are also rising times.
    /// </summary>
    private static SQLiteEventData Event(int snum) =>
        new() { uuid = "uuid-" + snum, event_name = "e", event_timestamp = 100 + snum, public_properties = "{}", event_properties = "{}", snum = snum };

    private static int Rows(SQLiteManager manager) => manager.GetAllData<SQLiteEventData>().Count;

    [Fact]
    public void QueuedWritesAreAppliedInPassesOfAtMost100()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        for (int i = 0; i < 250; i++) manager.EnqueueInsert(Event(i), "uuid");

        var written = new List<int>();
        for (int pass = 0; pass < 3; pass++)
        {
            // Despite its name, the call has done its work when it returns, as the row count read
            // right after it shows.
            manager.ExecuteOperationsAsync();
            written.Add(Rows(manager));
        }

        // With 250 writes and at most 100 a pass, 150 are left after the first pass, 50 after the
        // second and none after the third.
        Assert.Equal([100, 200, 250], written);
        Assert.Equal(Enumerable.Range(0, 250), manager.GetAllData<SQLiteEventData>().Select(r => r.snum));
        manager.CloseDatabase();
    }

    [Fact]
    public void AWriteThatAlwaysFailsIsTriedThreeTimesInOnePassThenDroppedWithOneFailAndOneError()
    {
        using var env = new TrackingTestEnv(debugMode: true);
        var manager = Open(env);
        // Drops the lines logged while opening, so the counts below cover only the failing write.
        env.ClearLines();
        manager.EnqueueInsert(new Unmapped { uuid = "never" }, "uuid");

        manager.ExecuteOperationsAsync();

        // The queue is empty after a single pass: a write that fails by itself is not kept for
        // later, unlike one held up by a busy database.
        Assert.Equal(0, manager.PendingOperationCount);
        Assert.Equal(3, env.Warnings.Count(w => w.Contains("insert failed")));
        Assert.Single(env.Warnings, w => w.Contains("drop failed"));
        Assert.Single(env.Errors);
        manager.CloseDatabase();
    }

    [Fact]
    public void InvalidEntitiesQueueNothingAndShutdownWritesWhatIsQueued()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        // All four calls are refused on entry: a null entity, an empty uuid, a key property the
        // type does not have and a delete with an empty key.
        manager.EnqueueInsert<SQLiteEventData>(null!, "uuid");
        manager.EnqueueInsert(new SQLiteEventData { uuid = "" }, "uuid");
        manager.EnqueueInsert(Event(1), "noSuchProperty");
        manager.EnqueueDelete<SQLiteEventData>("");
        Assert.Equal(0, manager.PendingOperationCount);

        manager.EnqueueInsert(Event(1), "uuid");
        manager.EnqueueInsert(Event(2), "uuid");
        manager.EnqueueDelete<SQLiteEventData>("uuid-1");
        // The queue is written in order, so uuid-1 is inserted and then deleted, and only number 2
        // is left in the file.
        manager.CloseDatabase();
        // After closing, an insert is ignored without an exception, so number 3 must not turn up
        // on reopening.
        manager.EnqueueInsert(Event(3), "uuid");
        Assert.False(manager.CanQueueOperations);

        var reopened = Open(env);
        Assert.Equal([2], reopened.GetAllData<SQLiteEventData>().Select(r => r.snum));
        reopened.CloseDatabase();
    }

    [Fact]
    public void AnUpdateChangesTheStoredRowAndAnUpdateOrDeleteOfAnUnknownUuidDoesNothing()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        manager.EnqueueInsert(Event(1), "uuid");
        var changed = Event(1);
        changed.event_name = "changed";
        manager.EnqueueUpdate(changed, "uuid");
        // Neither uuid-5 nor uuid-6 is stored, so this update and the delete after it must not add
        // a row or disturb the others.
        manager.EnqueueUpdate(Event(5), "uuid");
        manager.EnqueueDelete<SQLiteEventData>("uuid-6");
        manager.ExecuteOperationsAsync();

        var row = Assert.Single(manager.GetAllData<SQLiteEventData>());
        // The changed object was built anew with Id 0, yet the row still has Id 1: the update went
        // by uuid and kept the stored key.
        Assert.Equal(("changed", 1), (row.event_name, row.Id));
        manager.CloseDatabase();
    }

    [Fact]
    public void AnUpdateOfAStoredRowThatChangesNoRowIsAFailureNotASuccess()
    {
        using var env = new TrackingTestEnv(debugMode: true);
        var manager = Open(env);
        manager.EnqueueInsert(Event(1), "uuid");
        manager.ExecuteOperationsAsync();
        using (var db = new SqliteConnection($"Data Source={env.PathOf("manager.db")};Pooling=False"))
        {
            db.Open();
            using var ignore = db.CreateCommand();
            // RAISE(IGNORE) makes SQLite skip the row without an error, so the UPDATE succeeds
            // with zero changed rows. The manager must tell this from an update of an unknown
            // uuid, which is no failure.
            ignore.CommandText = "CREATE TRIGGER keep_rows BEFORE UPDATE ON SQLiteEventData BEGIN SELECT RAISE(IGNORE); END";
            ignore.ExecuteNonQuery();
        }
        env.ClearLines();
        var changed = Event(1);
        changed.event_name = "changed";

        manager.EnqueueUpdate(changed, "uuid");
        manager.ExecuteOperationsAsync();

        Assert.Equal(0, manager.PendingOperationCount);
        Assert.Contains(env.Warnings, w => w.Contains("update failed"));
        Assert.Single(env.Errors);
        Assert.DoesNotContain(env.Infos, i => i.Contains("update: row"));
        Assert.Equal("e", Assert.Single(manager.GetAllData<SQLiteEventData>()).event_name);
        manager.CloseDatabase();
    }

    /// <summary>
    /// A table at exactly the limit loses nothing. Above it, a small limit lowers the number
    /// deleted below the batch size, and one call need not bring the table back under the limit: 60
    /// rows with a limit of 50 lose 5 and keep 55.
    /// </summary>
    [Theory]
    [InlineData(5000, 20, 5001, 20)]
    [InlineData(5000, 20, 5000, 0)]
    [InlineData(50, 20, 60, 5)]
    [InlineData(5, 20, 6, 1)]
    public void TrimmingDeletesTheOldestRowsOfATableOverTheLimit(int limit, int batch, int rows, int deleted)
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        for (int i = 0; i < rows; i++) manager.EnqueueInsert(Event(i), "uuid");
        // A single pass would write only 100 rows, and up to 5001 are queued here.
        manager.DrainAllPendingOperations();
        manager.EnqueueInsert(new SQLiteSessionEventData { uuid = "s" }, "uuid");
        manager.ExecuteOperationsAsync();

        manager.EnsureDatabaseSizeAsync(limit, batch, typeof(SQLiteSessionEventData), typeof(SQLiteEventData));

        var left = manager.GetAllData<SQLiteEventData>();
        Assert.Equal(rows - deleted, left.Count);
        // Numbers start at 0 in insertion order, so once the oldest n rows are gone, the first one
        // left has number n.
        Assert.Equal(deleted, left[0].snum);
        Assert.Single(manager.GetAllData<SQLiteSessionEventData>());
        manager.CloseDatabase();
    }

    [Fact]
    public void ABusyDatabaseHoldsWritesForLaterPassesInsteadOfDroppingThem()
    {
        using var env = new TrackingTestEnv();
        var busyTimeout = PlatformSQLite.BusyTimeoutMs;
        // The timeout is static and would outlive this test, so the finally block puts it back;
        // the small value keeps each blocked pass short.
        PlatformSQLite.BusyTimeoutMs = 20;
        try
        {
            var manager = Open(env, "busy.db");
            manager.EnqueueInsert(Event(1), "uuid");
            using (var other = new SqliteConnection($"Data Source={env.PathOf("busy.db")};Pooling=False"))
            {
                other.Open();
                using var hold = other.CreateCommand();
                // Takes the write lock while others may still read, so the manager can reach the
                // file but not write to it.
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();

                manager.ExecuteOperationsAsync();
                manager.ExecuteOperationsAsync();
                Assert.Equal(1, manager.PendingOperationCount);
            }
            // Leaving the using block closed the other connection, which ended its transaction and
            // freed the lock, so this pass can store the held write.
            manager.ExecuteOperationsAsync();

            Assert.Equal(0, manager.PendingOperationCount);
            Assert.Equal(1, Rows(manager));
            manager.CloseDatabase();
        }
        finally
        {
            PlatformSQLite.BusyTimeoutMs = busyTimeout;
        }
    }

    [Fact]
    public void WritesHeldByADatabaseThatStaysBusyAreDroppedAfterTheBoundWithOneError()
    {
        using var env = new TrackingTestEnv();
        var busyTimeout = PlatformSQLite.BusyTimeoutMs;
        PlatformSQLite.BusyTimeoutMs = 5;
        try
        {
            var manager = Open(env, "stuck.db");
            using var other = new SqliteConnection($"Data Source={env.PathOf("stuck.db")};Pooling=False");
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
            for (int i = 0; i < 3; i++) manager.EnqueueInsert(Event(i), "uuid");
            env.ClearLines();

            // The lock is never released during this call, so the drain has to give up after a
            // bound. It then empties the queue and reports the three writes in one error, not in
            // three.
            manager.DrainAllPendingOperations();

            Assert.Equal(0, manager.PendingOperationCount);
            Assert.Contains("dropped 3 pending writes", Assert.Single(env.Errors));
            // The lock is released first, so that CloseDatabase does not meet a busy file.
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
            manager.CloseDatabase();
        }
        finally
        {
            PlatformSQLite.BusyTimeoutMs = busyTimeout;
        }
    }

    [Fact]
    public void AManagerWithoutAPathIsNeverReadyAndAnswersEmpty()
    {
        using var env = new TrackingTestEnv();
        // A blank path counts as none. The constructor does not throw, but the manager takes no
        // writes, answers reads with an empty list and logs errors.
        var manager = new SQLiteManager(" ", typeof(SQLiteEventData));
        Assert.False(manager.CanQueueOperations);
        Assert.Empty(manager.GetAllData<SQLiteEventData>());
        Assert.True(env.Errors.Count >= 2);
    }

    [Fact]
    public void UpsertInsertsANewKeyAndUpdatesEveryRowOfAStoredKey()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        manager.UpsertSQLiteSimpleData("SessionID", "a");
        using (var db = new SqliteConnection($"Data Source={env.PathOf("manager.db")};Pooling=False"))
        {
            db.Open();
            using var twin = db.CreateCommand();
            // The insert succeeds, so the table itself does not keep keys unique and the manager
            // has to cope with twins. Key is quoted because it is an SQL keyword.
            twin.CommandText = "INSERT INTO SQLiteSimpleData (\"Key\", Value) VALUES ('SessionID', 'twin')";
            twin.ExecuteNonQuery();
        }

        manager.UpsertSQLiteSimpleData("SessionID", "b");

        // Both twins get the new value, so a reader sees b whichever row it picks; the delete
        // below must remove both as well.
        Assert.Equal(["b", "b"], manager.QuerySimpleDataByKeys(["SessionID"]).Select(r => r.Value));
        manager.DeleteSQLiteSimpleDataByKey("SessionID");
        Assert.Empty(manager.QuerySimpleDataByKeys(["SessionID"]));
        manager.CloseDatabase();
    }

    [Fact]
    public void ABatchWithANullValueLeavesThatKeyUnchanged()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        manager.UpsertSQLiteSimpleData("UserPro", "{\"vip\":1}");

        // A null value means no change, not erasure, so UserPro keeps its JSON while the number 5
        // is stored as the text 5.
        manager.UpdateAndInsertSQLiteSimpleDataBatch(new Dictionary<SimpleDataType, object?>
        {
            [SimpleDataType.EventTime] = 5,
            [SimpleDataType.UserPro] = null,
        });

        var stored = manager.GetSQLiteSimpleDataBatch([SimpleDataType.EventTime, SimpleDataType.UserPro, SimpleDataType.TempUid]);
        Assert.Equal(("5", "{\"vip\":1}"), (stored[SimpleDataType.EventTime]!.Value, stored[SimpleDataType.UserPro]!.Value));
        // A requested key without a stored row is answered with null.
        Assert.Null(stored[SimpleDataType.TempUid]);
        manager.CloseDatabase();
    }

    [Fact]
    public void ABatchReadRepairsDuplicateKeysKeepingTheRowItReturnsSoALaterUpdateLands()
    {
        using var env = new TrackingTestEnv();
        var manager = Open(env);
        manager.UpsertSQLiteSimpleData("SessionID", "old");
        using (var db = new SqliteConnection($"Data Source={env.PathOf("manager.db")};Pooling=False"))
        {
            db.Open();
            using var twin = db.CreateCommand();
            // Adds a later value under the same key, so the read has to settle on one row, and a
            // row with an empty key that must not get in its way.
            twin.CommandText = "INSERT INTO SQLiteSimpleData (\"Key\", Value) VALUES ('SessionID', 'new'), ('', 'blank')";
            twin.ExecuteNonQuery();
        }

        var read = manager.GetSQLiteSimpleDataBatch([SimpleDataType.SessionID])[SimpleDataType.SessionID]!;
        var rows = manager.QuerySimpleDataByKeys(["SessionID"]);
        // The read returns the row added last, and its Id must be that of the row left in the
        // table. Had the repair deleted the row it handed out, a later update through that Id
        // would change nothing.
        Assert.Equal(("new", read.Id), (Assert.Single(rows).Value, rows[0].Id));

        manager.UpdateAndInsertSQLiteSimpleDataBatch(new Dictionary<SimpleDataType, object?> { [SimpleDataType.SessionID] = "newer" });
        Assert.Equal("newer", Assert.Single(manager.QuerySimpleDataByKeys(["SessionID"])).Value);
        manager.CloseDatabase();
    }
    /// <summary>
    /// A connection on a disk that can fill up: while it is full, COMMIT fails after SQLite has rolled the
    /// transaction back by itself, as it does on a full disk, so nothing of the pass is in the file.
    /// </summary>
    private sealed class FillingDiskConnection(string path) : SQLiteConnection(path)
    {
        public bool Full { get; set; }

        public int FailedCommits { get; private set; }

        public override bool TryCommitTransaction()
        {
            if (!Full) return base.TryCommitTransaction();
            // Without this, the transaction would still be open when false is returned, which is
            // not the state a full disk leaves behind.
            RollbackTransaction();
            FailedCommits++;
            return false;
        }
    }

    [Fact]
    public void EveryWriteOfAFailedCommitIsStoredOnceThereIsSpaceOrReportedDropped()
    {
        using var env = new TrackingTestEnv();
        FillingDiskConnection? disk = null;
        // The factory keeps a reference to the connection that the manager opens, so the test can
        // switch the disk to full and back while the manager is using it.
        var manager = new SQLiteManager(env.PathOf("full.db"), path => disk = new FillingDiskConnection(path),
            typeof(SQLiteSessionEventData), typeof(SQLiteEventData), typeof(SQLiteSimpleData));
        int next = 0;
        // Queues writes with running numbers and runs one pass; next ends at 50 + 250 + 20 = 320.
        void Add(int count)
        {
            for (int i = 0; i < count; i++) manager.EnqueueInsert(Event(next++), "uuid");
            manager.ExecuteOperationsAsync();
        }
        Add(50);
        disk!.Full = true;
        // A write is dropped at its third failed attempt, one per pass. Writes of passes 1 to 8
        // reach that by pass 10, so 8 × 25 = 200 are dropped. The 50 from passes 9 and 10, with 50
        // before and 20 after, make 120 stored.
        for (int pass = 0; pass < 10; pass++) Add(25);
        disk.Full = false;
        Add(20);
        manager.DrainAllPendingOperations();
        manager.CloseDatabase();

        var reopened = Open(env, "full.db");
        var stored = reopened.GetAllData<SQLiteEventData>().Select(r => r.uuid!).ToHashSet();
        reopened.CloseDatabase();
        // The uuid is cut from the message as the text after its last space, so this depends on
        // both the wording and the ending of that error.
        var dropped = env.Errors.Where(e => e.Contains("dropped a write after 3 failed attempts"))
            .Select(e => e[(e.LastIndexOf(' ') + 1)..]).ToList();
        // Ten failed commits for ten passes: a failed commit is tried again in the next pass, not
        // within the same one.
        Assert.Equal(10, disk.FailedCommits);
        // Writes of the last two failed passes still had attempts left when space came back.
        Assert.Equal(200, dropped.Count);
        Assert.Equal(120, stored.Count);
        // No write may be both stored and reported dropped; the next check makes sure that none is
        // missing from both and that none is reported twice.
        Assert.Empty(stored.Intersect(dropped));
        Assert.Equal(Enumerable.Range(0, next).Select(n => "uuid-" + n).Order(), stored.Concat(dropped).Order());
    }
}
