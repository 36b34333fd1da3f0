/*
 * Tests the layer that maps classes to tables: first how TableMapping derives columns and key from
 * a class, then how SQLiteConnection uses such mappings on real database files. The mapping tests
 * touch no database, while the connection tests work on files in the folder of their own
 * TrackingTestEnv. Those that go through SQLiteOpenHelper.OpenWithIntegrityRecovery separate a
 * damaged file, which is replaced, from one that is merely locked, which must keep its rows. Where
 * both are declared with using, env comes before db, so the connection closes before the
 * environment is disposed.
 */
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;
using Qor_SQLiteStore;

namespace Client.Tests.Tracking;

public class TableMappingTests
{
    /// <summary>
    /// Mixes usable properties with three kinds that cannot be columns: one without a setter, one
    /// without a getter and an indexer.
    /// </summary>
    public class Row
    {
        public int Id { get; set; }
        public string? Name { get; set; }
        public int ReadOnly => 1;
        public int WriteOnly { set { } }
        public int this[int i] { get => i; set { } }
        public double? Score { get; set; }
    }

    /// <summary>
    /// Its key property is lower-case and of a text type, so it shows that the name id is matched
    /// in any case and that a string key gets no auto-increment.
    /// </summary>
    public class TextKeyRow
    {
        public string? id { get; set; }
        public long Count { get; set; }
    }

    [Fact]
    public void OnlyReadableWritableUnindexedPropertiesAreColumnsInDeclarationOrder()
    {
        var map = new TableMapping(typeof(Row), SQLiteConnection.DefaultMappingFlags);
        Assert.Equal("Row", map.TableName);
        Assert.Equal(["Id", "Name", "Score"], map.Columns.Select(c => c.Name));
        // The lookup ignores case, and ColumnType gives the underlying double although the
        // property is a nullable double.
        Assert.Equal(typeof(double), map.FindColumn("SCORE")!.ColumnType);
        Assert.Null(map.FindColumn(""));
    }

    /// <summary>
    /// ImplicitPK makes Id the key and AutoIncPK adds auto-increment to it; ImplicitIndex alone
    /// does neither.
    /// </summary>
    [Theory]
    [InlineData(CreateFlags.ImplicitPK | CreateFlags.AutoIncPK, true, true)]
    [InlineData(CreateFlags.AllImplicit | CreateFlags.AutoIncPK, true, true)]
    [InlineData(CreateFlags.ImplicitPK, true, false)]
    [InlineData(CreateFlags.None, false, false)]
    [InlineData(CreateFlags.ImplicitIndex, false, false)]
    public void TheFlagsDecideWhetherIdIsTheKeyAndAutoIncrements(CreateFlags flags, bool isPk, bool isAutoInc)
    {
        var map = new TableMapping(typeof(Row), flags);
        var id = map.Columns[0];
        Assert.Equal((isPk, isAutoInc), (id.IsPK, id.IsAutoInc));
        Assert.Equal(isAutoInc, map.HasAutoIncPK);
        // An auto-increment key is left out of the insert columns so that SQLite assigns it; a key
        // without auto-increment has to be inserted like the other columns.
        Assert.Equal(isAutoInc ? ["Name", "Score"] : ["Id", "Name", "Score"], map.InsertColumns.Select(c => c.Name));
    }

    [Fact]
    public void ATextKeyIsThePrimaryKeyWithoutAutoIncrement()
    {
        var map = new TableMapping(typeof(TextKeyRow), SQLiteConnection.DefaultMappingFlags);
        Assert.True(map.PK!.IsPK);
        Assert.False(map.PK.IsAutoInc);
        // The text column is declared without a type name, while a long becomes INTEGER.
        Assert.Equal("id PRIMARY KEY", SQLiteConnection.SqlDecl(map.PK));
        Assert.Equal("Count INTEGER", SQLiteConnection.SqlDecl(map.Columns[1]));
    }

    [Fact]
    public void SetValueConvertsWithTheInvariantCultureAndAFailedConversionRaises()
    {
        var map = new TableMapping(typeof(Row), SQLiteConnection.DefaultMappingFlags);
        var row = new Row();
        // Values may arrive in another type than the property has: 12L must become the int 12, and
        // the text 2.5 the double 2.5, with a point as decimal sign whatever the machine's
        // culture.
        map.Columns[0].SetValue(row, 12L);
        map.Columns[2].SetValue(row, "2.5");
        Assert.Equal((12, 2.5), (row.Id, row.Score));
        map.Columns[2].SetValue(row, null);
        Assert.Null(row.Score);
        Assert.Throws<FormatException>(() => map.Columns[0].SetValue(row, "twelve"));
    }
}

[Collection(TrackingCollection.Name)]
public class SQLiteConnectionTests
{
    public class UpperRow
    {
        public int Id { get; set; }
        public string? uuid { get; set; }
        public long? Missing { get; set; }
    }

    public class NoKeyRow
    {
        public string? Name { get; set; }
    }

    private static SQLiteConnection OpenWithEventTable(TrackingTestEnv env)
    {
        var db = new SQLiteConnection(env.PathOf("conn.db"));
        db.CreateTable(typeof(SQLiteEventData));
        return db;
    }

    private static SQLiteEventData Event(string uuid, int snum = 0) =>
        new() { uuid = uuid, event_name = "e", event_timestamp = 100, public_properties = "{}", event_properties = "{}", snum = snum };

    [Fact]
    public void InsertSetsTheAutoIncrementKeyFromTheLastRowIdAndUpdateAddressesTheRowByKey()
    {
        using var env = new TrackingTestEnv();
        using var db = OpenWithEventTable(env);
        var first = Event("a");
        var second = Event("b");

        Assert.Equal(1, db.Insert(first));
        Assert.Equal(1, db.Insert(second));
        Assert.Equal((1, 2), (first.Id, second.Id));

        second.event_name = "renamed";
        second.snum = 9;
        // The update finds its row through second.Id, which holds 2 only because Insert wrote the
        // generated key back into the object.
        Assert.Equal(1, db.Update(second, typeof(SQLiteEventData)));

        var rows = db.Query<SQLiteEventData>("SELECT * FROM SQLiteEventData ORDER BY Id");
        Assert.Equal([("a", "e", 0), ("b", "renamed", 9)], rows.Select(r => (r.uuid, r.event_name, r.snum)));
        // NoKeyRow has no key to address a row by, so the answer is 0 changed rows and no
        // exception, even though its table was never created here.
        Assert.Equal(0, db.Update(new NoKeyRow { Name = "x" }, typeof(NoKeyRow)));
    }

    [Fact]
    public void ValuesFromCallersAreBoundAndNeverChangeTheStatement()
    {
        using var env = new TrackingTestEnv();
        using var db = OpenWithEventTable(env);
        // Pasted into the SQL, this text would end the value list and drop the table; bound as ?1
        // it is stored and found again as plain text.
        const string Hostile = "x', 'y'); DROP TABLE SQLiteEventData; --";

        db.Insert(Event(Hostile));
        var found = db.FindWithQuery(db.GetMapping(typeof(SQLiteEventData)), "SELECT * FROM SQLiteEventData WHERE uuid = ?1", [Hostile]);

        Assert.Equal(Hostile, Assert.IsType<SQLiteEventData>(found).uuid);
        Assert.True(db.TableExists("SQLiteEventData"));
        Assert.Null(db.FindWithQuery(db.GetMapping(typeof(SQLiteEventData)), "SELECT * FROM SQLiteEventData WHERE uuid = ?1", ["other"]));
    }

    [Fact]
    public void AResultColumnFillsThePropertyOfItsNameInAnyCaseAndUnknownColumnsAreIgnored()
    {
        using var env = new TrackingTestEnv();
        using var db = new SQLiteConnection(env.PathOf("upper.db"));
        // UUID differs from the property uuid in case, Extra has no property at all, and the NULL
        // in Missing must arrive as null.
        db.Execute("CREATE TABLE UpperRow (Id INTEGER PRIMARY KEY AUTOINCREMENT, UUID TEXT, Extra TEXT, Missing INTEGER)");
        db.Execute("INSERT INTO UpperRow (UUID, Extra, Missing) VALUES (?1, ?2, NULL)", ["u-1", "ignored"]);

        var row = Assert.Single(db.Query<UpperRow>("SELECT * FROM UpperRow"));

        Assert.Equal(("u-1", (long?)null), (row.uuid, row.Missing));
    }

    [Fact]
    public void AFailingStatementRaisesAndAFailingTransactionIsRolledBack()
    {
        using var env = new TrackingTestEnv();
        using var db = OpenWithEventTable(env);

        var error = Assert.Throws<SQLiteException>(() => db.Execute("INSERT INTO Nowhere VALUES (1)"));
        Assert.Equal(SQLiteResult.Error, error.Result);

        // The exception must come out of RunInTransaction with its own type, after the insert
        // before it has been undone; otherwise the final query would list that row too.
        Assert.Throws<InvalidOperationException>(() => db.RunInTransaction(() =>
        {
            db.Insert(Event("rolled back"));
            throw new InvalidOperationException("stop");
        }));
        // The null entry is skipped and does not fail the batch.
        db.InsertAll([Event("a"), null, Event("b")], runInTransaction: true);

        Assert.Equal(["a", "b"], db.Query<SQLiteEventData>("SELECT * FROM SQLiteEventData").Select(r => r.uuid));
    }

    [Fact]
    public void CreateTableLeavesAnExistingTableAsItIs()
    {
        using var env = new TrackingTestEnv();
        using var db = new SQLiteConnection(env.PathOf("existing.db"));
        // This table lacks columns such as event_name. CreateTable does not add them, so the later
        // insert, which names them, fails.
        db.Execute("CREATE TABLE SQLiteEventData (Id INTEGER PRIMARY KEY, uuid TEXT)");
        db.CreateTable(typeof(SQLiteEventData));
        Assert.Throws<SQLiteException>(() => db.Insert(Event("a")));
    }

    [Fact]
    public void ADamagedFileIsRecreatedEmpty()
    {
        using var env = new TrackingTestEnv(debugMode: true);
        var path = env.PathOf("damaged.db");
        // One repeated byte gives a file without the SQLite header, which SQLite refuses as not
        // being a database.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 8192).ToArray());

        using var db = SQLiteOpenHelper.OpenWithIntegrityRecovery(path);

        db.CreateTable(typeof(SQLiteEventData));
        Assert.Empty(db.Query<SQLiteEventData>("SELECT * FROM SQLiteEventData"));
        Assert.Contains(env.Warnings, w => w.Contains("recreating"));
    }

    [Fact]
    public void AMissingFileIsCreatedWithItsFolder()
    {
        using var env = new TrackingTestEnv();
        // The folder sub does not exist yet. SQLite creates files but not folders, so the helper
        // has to make it.
        var path = Path.Combine(env.Folder, "sub", "new.db");
        using var db = SQLiteOpenHelper.OpenWithIntegrityRecovery(path);
        Assert.True(db.IsOpen);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void ADatabaseThatIsOnlyLockedIsKeptWithItsRows()
    {
        using var env = new TrackingTestEnv();
        var path = env.PathOf("locked.db");
        using (var db = SQLiteOpenHelper.OpenWithIntegrityRecovery(path))
        {
            db.CreateTable(typeof(SQLiteEventData));
            db.Insert(Event("kept"));
        }
        // Without pooling, disposing this connection closes the file and gives up its lock; a
        // pooled one could stay open and block the reopening below.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var lockCommand = other.CreateCommand();
            // In WAL mode, BEGIN EXCLUSIVE by itself would still let others read, so the journal
            // mode is set to DELETE first; the lock then shuts out readers as well.
            lockCommand.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockCommand.ExecuteNonQuery();

            var failure = Assert.Throws<SQLiteException>(() => SQLiteOpenHelper.OpenWithIntegrityRecovery(path));
            // A busy result says nothing about damage, so the helper must pass it on and leave the
            // file alone; the row found after reopening proves that it did.
            Assert.True(failure.IsBusy, failure.Result.ToString());
        }
        using var reopened = SQLiteOpenHelper.OpenWithIntegrityRecovery(path);
        Assert.Equal("kept", Assert.Single(reopened.Query<SQLiteEventData>("SELECT * FROM SQLiteEventData")).uuid);
    }
}
