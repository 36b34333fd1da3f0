namespace Qor_SQLiteStore;

/// <summary>Result codes of the connection layer, numbered as SQLite numbers them.</summary>
public enum SQLiteResult
{
    OK = 0,
    Error = 1,
    Busy = 5,
    Locked = 6,
    Corrupt = 11,
    NotADb = 26,
    Row = 100,
    Done = 101,
}

/// <summary>A database failure of the connection layer.</summary>
public class SQLiteException : Exception
{
    public SQLiteException(SQLiteResult result, string message) : base(message) => Result = result;

    public SQLiteResult Result { get; }

    /// <summary>The database was only busy or locked by another connection; trying again later may succeed.</summary>
    public bool IsBusy => Result is SQLiteResult.Busy or SQLiteResult.Locked;

    /// <summary>The file is damaged or is no database at all.</summary>
    public bool IsDamage => Result is SQLiteResult.Corrupt or SQLiteResult.NotADb;

    public static SQLiteException FromNative(Sqlite3Native.Result result, string message) => new((SQLiteResult)(int)result, message);

    /// <summary>A failure of the statement just run: the bridge's last result and error text, else the fallback text; the detail follows.</summary>
    internal static SQLiteException FromLastError(string fallbackMessage, string? detail = null)
    {
        var error = Sqlite3Native.GetLastBridgeError();
        var message = (string.IsNullOrEmpty(error) ? fallbackMessage : error) + (detail == null ? "" : " | " + detail);
        return FromNative(LastFailureResult(), message);
    }

    /// <summary>The bridge's last result, or Error when it reports none.</summary>
    internal static Sqlite3Native.Result LastFailureResult() =>
        Sqlite3Native.GetLastResult() is var result && result != Sqlite3Native.Result.OK ? result : Sqlite3Native.Result.Error;
}
