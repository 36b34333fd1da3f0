namespace Qor_SQLiteStore;

/// <summary>One row of the key-value table; the key is the name of a key enumeration's value.</summary>
public class SQLiteSimpleData
{
    public int Id { get; set; }

    public string? Key { get; set; }

    public string? Value { get; set; }
}
