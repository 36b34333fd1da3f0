using System.IO.Compression;

namespace Qor_EngineUtilities;

/// <summary>
/// The quarter-wave sine and tangent tables of <see cref="Fix64"/>: entry i stands for the angle
/// i × (π/2) / 205886. They ship as data (written by <c>scripts/GenerateTrigTables.cs</c>), so every
/// device reads the same bits whatever its floating-point library.
/// </summary>
internal static class TrigTables
{
    /// <summary>The index of the entry for π/2.</summary>
    public const int LastIndex = 205886;

    public static readonly long[] Sin;
    public static readonly long[] Tan;

    static TrigTables()
    {
        using Stream resource = typeof(TrigTables).Assembly.GetManifestResourceStream("Qor_EngineUtilities.TrigTables.bin")
            ?? throw new InvalidOperationException("The trigonometric tables are missing from the physics assembly.");
        using var data = new BufferedStream(new BrotliStream(resource, CompressionMode.Decompress));
        Sin = ReadTable(data);
        Tan = ReadTable(data);
    }

    /// <summary>Reads one table stored as LEB128 differences between consecutive entries.</summary>
    private static long[] ReadTable(Stream data)
    {
        var table = new long[LastIndex + 1];
        long value = 0;
        for (int i = 0; i < table.Length; i++)
        {
            ulong delta = 0;
            for (int shift = 0; ; shift += 7)
            {
                int b = data.ReadByte();
                if (b < 0)
                    throw new InvalidDataException("The trigonometric tables are truncated.");
                delta |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    break;
            }
            value += (long)delta;
            table[i] = value;
        }
        return table;
    }
}
