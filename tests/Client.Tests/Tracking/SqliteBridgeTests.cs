/*
 * Tests the layer between the SQLite client code and the platform's database class.
 * NativeSQLiteBind turns arguments into parallel arrays or texts on the way in, and
 * Sqlite3Native.ReadColumnFromRow turns cells into property types on the way out. The remaining
 * tests run real files through Sqlite3Native and DornSQLiteNative, where a query is opened,
 * prepared, stepped until done and finalized, in that order. Failures there come back as values
 * such as false, -1 or Result.Error and not as exceptions.
 */
using Qor_SQLiteStore;

namespace Client.Tests.Tracking;

public class NativeSQLiteBindTests
{
    private enum Seven { Value = 7 }

    [Fact]
    public void PackGivesTheTypeCodeOfEachValueAndCarriesItInItsArray()
    {
        // The codes are 0 for null, 1 for whole numbers, bool and enum, 2 for floating point and 3
        // for text. The unsigned 7u travels as the text 7 with code 3.
        object?[] args = [null, "a", 5, 5L, true, 1.5f, 2.0, Seven.Value, 7u];
        int n = args.Length;
        // One slot per argument in each array: the type code tells which of the other three holds
        // the value, and the rest keep their defaults.
        var (types, longs, doubles, texts) = (new int[n], new long[n], new double[n], new string?[n]);

        NativeSQLiteBind.Pack(args, types, longs, doubles, texts);

        Assert.Equal([0, 3, 1, 1, 1, 2, 2, 1, 3], types);
        Assert.Equal([0, 0, 5, 5, 1, 0, 0, 7, 0], longs);
        Assert.Equal([0, 0, 0, 0, 0, 1.5, 2.0, 0, 0], doubles);
        Assert.Equal(new string?[] { null, "a", null, null, null, null, null, null, "7" }, texts.AsEnumerable());
    }

    [Fact]
    public void QueryArgumentsTravelAsInvariantTextsAndAnEmptyListAsNull()
    {
        // No list and an empty list both become null, so the receiver has one case for no
        // arguments.
        Assert.Null(NativeSQLiteBind.ToBindStrings(null));
        Assert.Null(NativeSQLiteBind.ToBindStrings([]));
        // An enum travels as its number and a bool as 1 or 0, while a null argument stays null and
        // does not become a text.
        Assert.Equal(new string?[] { null, "x", "-3", "9000000000", "7", "1", "0", "1.5", "0.25" },
            NativeSQLiteBind.ToBindStrings([null, "x", -3, 9_000_000_000L, Seven.Value, true, false, 1.5f, 0.25])!.AsEnumerable());
    }
}

public class Sqlite3NativeReadTests
{
    /// <summary>
    /// Code 1 reads the long and code 2 the double. 0x1_0000_0005 is too big for an int, so only
    /// its low 32 bits are kept, giving 5 without an overflow exception.
    /// </summary>
    [Theory]
    [InlineData(1, 3L, 0.0, typeof(double), 3.0)]
    [InlineData(2, 0L, 2.5, typeof(float), 2.5f)]
    [InlineData(1, 0x1_0000_0005L, 0.0, typeof(int), 5)]
    [InlineData(1, 2L, 0.0, typeof(bool), true)]
    [InlineData(1, 9L, 0.0, typeof(long?), 9L)]
    public void ReadColumnFromRowConvertsACellToTheColumnType(int code, long l, double d, Type target, object expected) =>
        Assert.Equal(expected, Sqlite3Native.ReadColumnFromRow(code, l, d, "t", target));

    /// <summary>
    /// Code 0 outweighs the other arguments: the result is null although 4, 4 and a text are
    /// passed, and even for int, which cannot hold null.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(int))]
    [InlineData(typeof(double?))]
    public void ReadColumnFromRowOfANullCellIsNullForEveryType(Type target) =>
        Assert.Null(Sqlite3Native.ReadColumnFromRow(0, 4, 4, "t", target));
}

[Collection(TrackingCollection.Name)]
public class SqliteBridgeTests
{
    [Fact]
    public void StepMapsRowsEndAndFailureToResultCodes()
    {
        using var env = new TrackingTestEnv();
        Assert.True(Sqlite3Native.Open(env.PathOf("step.db"), out var handle));
        Assert.Equal(1, (int)handle);
        Assert.True(Sqlite3Native.Prepare(handle, "SELECT 1 UNION ALL SELECT 2", out long id));
        // One slot for the single result column. Step overwrites the buffers with each row, so a
        // value has to be read before the next call.
        var buffers = (new int[1], new long[1], new double[1], new string?[1]);

        Assert.Equal(Sqlite3Native.Result.Row, Sqlite3Native.Step(id, buffers.Item1, buffers.Item2, buffers.Item3, buffers.Item4));
        Assert.Equal(Sqlite3Native.Result.Row, Sqlite3Native.Step(id, buffers.Item1, buffers.Item2, buffers.Item3, buffers.Item4));
        Assert.Equal(2, buffers.Item2[0]);
        Assert.Equal(Sqlite3Native.Result.Done, Sqlite3Native.Step(id, buffers.Item1, buffers.Item2, buffers.Item3, buffers.Item4));
        Sqlite3Native.Finalize(id);
        // After Finalize the id no longer names a statement, so the answer is Error and not Done.
        Assert.Equal(Sqlite3Native.Result.Error, Sqlite3Native.Step(id, buffers.Item1, buffers.Item2, buffers.Item3, buffers.Item4));
    }

    [Fact]
    public void ExecuteNonQueryReportsChangedRowsOrANegativeFailure()
    {
        using var env = new TrackingTestEnv();
        Assert.True(Sqlite3Native.Open(env.PathOf("exec.db"), out var handle));
        // Creating a table changes no rows, so 0 is a success and only a negative result means
        // failure.
        Assert.Equal(0, Sqlite3Native.ExecuteNonQuery(handle, "CREATE TABLE t (a INTEGER)", null));
        Assert.Equal(3, Sqlite3Native.ExecuteNonQuery(handle, "INSERT INTO t (a) VALUES (?1), (?2), (?3)", [1, 2, 3]));
        Assert.Equal(3, Sqlite3Native.ExecuteNonQuery(handle, "UPDATE t SET a = a + 1", null));
        Assert.Equal(-1, Sqlite3Native.ExecuteNonQuery(handle, "INSERT INTO missing VALUES (1)", null));
        Assert.Contains("missing", Sqlite3Native.GetLastBridgeError());
    }

    [Fact]
    public void IntegrityCheckOnPathAnswersSoundForAMissingFileAndChecksAnOpenDatabaseInPlace()
    {
        using var env = new TrackingTestEnv();
        Assert.Equal(DornSQLiteNative.SoundAnswer, Sqlite3Native.IntegrityCheckOnPath(env.PathOf("none.db")));

        Assert.True(Sqlite3Native.Open(env.PathOf("open.db"), out _));
        File.WriteAllText(env.PathOf("other.db"), "not a database at all, not at all, no");
        // The file named here is plain text, yet the answer is sound, because the check runs on
        // the database that is already open and leaves it open.
        Assert.Equal(DornSQLiteNative.SoundAnswer, Sqlite3Native.IntegrityCheckOnPath(env.PathOf("other.db")));
        Assert.True(DornSQLiteNative.IsOpen());
    }

    [Fact]
    public void AMissingPlatformClassMakesEachCallLogAndFailAndIsLookedUpAgain()
    {
        using var env = new TrackingTestEnv();
        var lookup = DornSQLiteNative.ClassLookup;
        int lookups = 0;
        // The lookup is static, so the real one was saved above and is put back in the finally
        // block.
        DornSQLiteNative.ClassLookup = _ => { lookups++; return null; };
        try
        {
            Assert.False(DornSQLiteNative.Open(env.PathOf("x.db")));
            Assert.Equal(-1, DornSQLiteNative.PrepareQuery("SELECT 1", null));
            // Two calls make two lookups: a failed lookup is not remembered, which is why Open
            // works again once the real one is back.
            Assert.Equal(2, lookups);
            Assert.Equal(2, env.Errors.Count);
        }
        finally
        {
            DornSQLiteNative.ClassLookup = lookup;
        }
        Assert.True(DornSQLiteNative.Open(env.PathOf("x.db")));
    }
}
