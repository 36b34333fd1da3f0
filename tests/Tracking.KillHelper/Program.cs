#pragma warning disable RS0030 // the helper process's entry point: it reports progress to its parent process on standard output.
using Qor_Dorn_SDK;
using Qor_SQLiteStore;

// Writes events through the SQLite worker queue as the tracking cache does (queue an insert, then
// run a pass) and prints the sequence number of every event once its pass has returned, so that a
// parent process can kill it mid-write and check what survived.
// Arguments: database path, number of events.
if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: Tracking.KillHelper <database path> <event count>");
    return 2;
}

using var queue = new SqliteWorkQueue();
var manager = queue.RunAndWait(() => new SQLiteManager(args[0], typeof(SQLiteEventData)))!;
if (!manager.IsDatabaseReady) return 1;
var output = Console.Out;
for (int i = 1; i <= count; i++)
{
    var row = new SQLiteEventData
    {
        uuid = Guid.NewGuid().ToString(),
        event_name = "kill_test",
        event_timestamp = 1_700_000_000 + i,
        public_properties = "{\"device\":\"helper\"}",
        event_properties = "{\"n\":" + i + "}",
        snum = i,
    };
    int snum = i;
    queue.Post(() =>
    {
        manager.EnqueueInsert(row, nameof(SQLiteEventData.uuid));
        manager.ExecuteOperationsAsync();
        if (manager.PendingOperationCount == 0)
        {
            output.WriteLine(snum);
            output.Flush();
        }
    }, null);
}
queue.RunAndWait(() => { });
Console.Out.WriteLine("done");
// Stay alive until killed, as an app would.
Thread.Sleep(Timeout.Infinite);
return 0;
