/*
 * Reads a row type by reflection, once per mapping, and keeps the columns, the key and the column
 * lists for inserts and updates. The constructor wraps each accepted property in a Column, which
 * decides from the create flags whether it is the key, and the lists are then filtered from those
 * decisions. Row values later pass through the same Column objects, which read and write the
 * property on a given row object. The mapping's own fields do not change after construction.
 */
using System.Globalization;
using System.Reflection;

namespace Qor_SQLiteStore;

/// <summary>How a row type maps to a table: its public read-write properties, in declaration order, are the columns.</summary>
public class TableMapping
{
    /// <summary>The property name that becomes the primary key under <see cref="CreateFlags.ImplicitPK"/>.</summary>
    public const string ImplicitPkName = "Id";

    private readonly Column? _autoPk;

    public TableMapping(Type type, CreateFlags createFlags)
    {
        MappedType = type;
        TableName = type.Name;
        // Only public accessors are found here, so a property with a private setter is no column,
        // nor is an indexer. Reflection promises no order, hence the sort by metadata token.
        Columns = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetGetMethod() != null && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .Select(p => new Column(p, createFlags))
            .ToArray();
        PK = Columns.FirstOrDefault(c => c.IsPK);
        _autoPk = Columns.FirstOrDefault(c => c.IsPK && c.IsAutoInc);
        // The database assigns an auto-increment key, so inserts leave it out; any other key stays
        // in and must carry its value.
        InsertColumns = Columns.Where(c => !c.IsAutoInc).ToArray();
        // Without a key, this holds all columns.
        UpdateColumns = Columns.Where(c => !c.IsPK).ToArray();
    }

    public Type MappedType { get; }

    public string TableName { get; }

    public Column[] Columns { get; }

    public Column? PK { get; }

    public Column[] InsertColumns { get; }

    public Column[] UpdateColumns { get; }

    public bool HasAutoIncPK => _autoPk != null;

    public Column? FindColumn(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var column in Columns)
            if (string.Equals(column.Name, name, StringComparison.OrdinalIgnoreCase)) return column;
        return null;
    }

    public void SetAutoIncPK(object obj, long id)
    {
        // Does nothing without an auto-increment key. For an int key the id is narrowed, and one
        // above 2147483647 raises an OverflowException.
        _autoPk?.SetValue(obj, Convert.ChangeType(id, _autoPk.ColumnType, CultureInfo.InvariantCulture));
    }

    public class Column
    {
        private readonly PropertyInfo _prop;

        public Column(PropertyInfo property, CreateFlags createFlags)
        {
            _prop = property;
            Name = property.Name;
            // A nullable type is unwrapped, so int? gives int and can still be an auto-increment
            // key.
            ColumnType = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if ((createFlags & CreateFlags.ImplicitPK) != 0)
            {
                IsPK = string.Equals(Name, ImplicitPkName, StringComparison.OrdinalIgnoreCase);
                // A string Id is a key but never auto-increment, even with both flags set.
                IsAutoInc = IsPK && (createFlags & CreateFlags.AutoIncPK) != 0
                    && (ColumnType == typeof(int) || ColumnType == typeof(long));
            }
        }

        public string Name { get; }

        public Type ColumnType { get; }

        public bool IsPK { get; }

        public bool IsAutoInc { get; }

        public object? GetValue(object obj) => _prop.GetValue(obj);

        /// <summary>Sets the property, converting a value of another type with the invariant culture; a failed conversion raises.</summary>
        public void SetValue(object obj, object? value)
        {
            // Null skips the conversion, and reflection then stores the default in a non-nullable
            // value property, such as 0 in an int.
            if (value != null && value.GetType() != ColumnType)
                value = Convert.ChangeType(value, ColumnType, CultureInfo.InvariantCulture);
            _prop.SetValue(obj, value);
        }
    }
}
