namespace Qor_SQLiteStore;

/// <summary>The written form of identifiers in statements.</summary>
public static class SqlIdent
{
    private const string ReservedColumn = "Key";
    private const string QuotedReservedColumn = "\"Key\"";

    /// <summary>Table names come only from row types and are written as they are.</summary>
    public static string Table(string name) => name;

    public static string Column(string name) =>
        string.Equals(name, ReservedColumn, StringComparison.OrdinalIgnoreCase) ? QuotedReservedColumn : name;
}
