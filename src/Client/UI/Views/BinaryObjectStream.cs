using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Text;

namespace Client.UI.Views;

/// <summary>
/// Writes the runtime's binary object stream of a value: the serialisation header (root id 1, header id −1,
/// version 1.0), the value's records and the message end. Written here, never read back, for the value kinds
/// the digests take: strings, the integer, Boolean and floating-point primitives (as the system class
/// record of their one <c>m_value</c> member), one-dimensional arrays of those primitives, and string arrays
/// (equal instances written once and referenced after, runs of nulls folded). Any other value is refused.
/// </summary>
public static class BinaryObjectStream
{
    private const byte HeaderRecord = 0;
    private const byte SystemClassWithMembersAndTypesRecord = 4;
    private const byte ObjectStringRecord = 6;
    private const byte MemberReferenceRecord = 9;
    private const byte ObjectNullRecord = 10;
    private const byte MessageEndRecord = 11;
    private const byte ObjectNullMultiple256Record = 13;
    private const byte ObjectNullMultipleRecord = 14;
    private const byte ArraySinglePrimitiveRecord = 15;
    private const byte ArraySingleStringRecord = 17;
    private const byte PrimitiveBinaryType = 0;
    private const int RootId = 1;

    /// <summary>The stream of <paramref name="value"/>; <see cref="SerializationException"/> for a kind it does not write.</summary>
    public static byte[] Write(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(HeaderRecord);
            writer.Write(RootId);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);
            WriteRoot(writer, value);
            writer.Write(MessageEndRecord);
        }
        return buffer.ToArray();
    }

    private static void WriteRoot(BinaryWriter writer, object value)
    {
        switch (value)
        {
            case string text:
                writer.Write(ObjectStringRecord);
                writer.Write(RootId);
                writer.Write(text);
                return;
            case string?[] texts:
                WriteStrings(writer, texts);
                return;
            case Array array when array.Rank == 1 && array.GetLowerBound(0) == 0 && array.GetType().GetElementType() is { } element
                && PrimitiveCode(element) is { } elementCode:
                writer.Write(ArraySinglePrimitiveRecord);
                writer.Write(RootId);
                writer.Write(array.Length);
                writer.Write(elementCode);
                foreach (object? item in array)
                    WritePrimitive(writer, item!);
                return;
        }
        if (PrimitiveCode(value.GetType()) is not { } code)
            throw new SerializationException($"The type {value.GetType()} has no binary object stream here.");
        writer.Write(SystemClassWithMembersAndTypesRecord);
        writer.Write(RootId);
        writer.Write(value.GetType().FullName!);
        writer.Write(1);
        writer.Write("m_value");
        writer.Write(PrimitiveBinaryType);
        writer.Write(code);
        WritePrimitive(writer, value);
    }

    private static void WriteStrings(BinaryWriter writer, string?[] texts)
    {
        writer.Write(ArraySingleStringRecord);
        writer.Write(RootId);
        writer.Write(texts.Length);
        var ids = new Dictionary<string, int>(ReferenceEqualityComparer.Instance);
        int nextId = RootId + 1;
        for (int i = 0; i < texts.Length;)
        {
            if (texts[i] is not { } text)
            {
                int nulls = 1;
                while (i + nulls < texts.Length && texts[i + nulls] is null)
                    nulls++;
                if (nulls == 1)
                {
                    writer.Write(ObjectNullRecord);
                }
                else if (nulls < 256)
                {
                    writer.Write(ObjectNullMultiple256Record);
                    writer.Write((byte)nulls);
                }
                else
                {
                    writer.Write(ObjectNullMultipleRecord);
                    writer.Write(nulls);
                }
                i += nulls;
                continue;
            }
            if (ids.TryGetValue(text, out int known))
            {
                writer.Write(MemberReferenceRecord);
                writer.Write(known);
            }
            else
            {
                ids[text] = nextId;
                writer.Write(ObjectStringRecord);
                writer.Write(nextId++);
                writer.Write(text);
            }
            i++;
        }
    }

    /// <summary>The stream's code of a primitive type it writes, or null.</summary>
    private static byte? PrimitiveCode(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => 1,
        TypeCode.Byte => 2,
        TypeCode.Double => 6,
        TypeCode.Int16 => 7,
        TypeCode.Int32 when type == typeof(int) => 8,
        TypeCode.Int64 when type == typeof(long) => 9,
        TypeCode.SByte => 10,
        TypeCode.Single => 11,
        TypeCode.UInt16 => 14,
        TypeCode.UInt32 when type == typeof(uint) => 15,
        TypeCode.UInt64 when type == typeof(ulong) => 16,
        _ => null,
    };

    private static void WritePrimitive(BinaryWriter writer, object value)
    {
        switch (value)
        {
            case bool b: writer.Write(b); break;
            case byte b: writer.Write(b); break;
            case double d: writer.Write(d); break;
            case short s: writer.Write(s); break;
            case int n: writer.Write(n); break;
            case long n: writer.Write(n); break;
            case sbyte s: writer.Write(s); break;
            case float f: writer.Write(f); break;
            case ushort u: writer.Write(u); break;
            case uint u: writer.Write(u); break;
            case ulong u: writer.Write(u); break;
            default: throw new SwitchExpressionException(value);
        }
    }
}
