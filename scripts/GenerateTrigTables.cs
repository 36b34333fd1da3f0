// Writes the fixed-point sine and tangent tables that the physics engine ships as data:
//   dotnet run scripts/GenerateTrigTables.cs -- src/Physics/Math/TrigTables.bin
// Entry i stands for the angle θ = ((double)i × π) × 0.5 / 205886 (in exactly this order); it is the
// correctly rounded double sin θ (tan θ) times 2^32, truncated toward zero. A tangent that is negative or
// beyond the fixed-point range (only the last entry, one double step past π/2) is stored as long.MaxValue.
// The file is Brotli-compressed: both tables, sine first, as unsigned LEB128 differences between
// consecutive entries (both tables never decrease). The physics tests check the SHA-256 fingerprints.
using System.IO.Compression;

const int LastIndex = 205886;
const double Scale = 4294967296.0;

var output = new MemoryStream();
WriteTable(output, i => (long)(Math.Sin(Angle(i)) * Scale));
WriteTable(output, i =>
{
    double tan = Math.Tan(Angle(i));
    return tan < 0 || tan * Scale > long.MaxValue ? long.MaxValue : (long)(tan * Scale);
});

using (var file = File.Create(args[0]))
using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize))
    output.WriteTo(brotli);
Console.WriteLine($"{args[0]}: {new FileInfo(args[0]).Length} bytes");

static double Angle(int i) => (double)i * Math.PI * 0.5 / 205886.0;

static void WriteTable(Stream stream, Func<int, long> entry)
{
    long previous = 0;
    for (int i = 0; i <= LastIndex; i++)
    {
        long value = entry(i);
        ulong delta = (ulong)(value - previous);
        previous = value;
        while (delta >= 0x80)
        {
            stream.WriteByte((byte)(delta | 0x80));
            delta >>= 7;
        }
        stream.WriteByte((byte)delta);
    }
}
