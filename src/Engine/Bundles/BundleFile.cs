using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// The bundle file format: the magic "QORB", a format version (16-bit), the number of assets (32-bit), then per
/// asset its path (16-bit byte length, UTF-8) and its data (32-bit byte length, the bytes). Numbers are little-endian.
/// Asset paths are relative to the content folder, with '/' between folders and their extension ("Lua/Main.lua").
/// </summary>
public static class BundleFile
{
    public const ushort FormatVersion = 1;

    static ReadOnlySpan<byte> Magic => "QORB"u8;

    /// <summary>The bytes of a bundle holding <paramref name="assets"/> in the given order.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        using var stream = new MemoryStream();
        var list = assets.ToList();
        Span<byte> number = stackalloc byte[4];
        stream.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(number, FormatVersion);
        stream.Write(number[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(number, list.Count);
        stream.Write(number);
        foreach (var (path, data) in list)
        {
            var name = Encoding.UTF8.GetBytes(path);
            if (name.Length == 0 || name.Length > ushort.MaxValue) throw new ArgumentException($"The asset path \"{path}\" is empty or too long.", nameof(assets));
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)name.Length);
            stream.Write(number[..2]);
            stream.Write(name);
            BinaryPrimitives.WriteInt32LittleEndian(number, data.Length);
            stream.Write(number);
            stream.Write(data);
        }
        return stream.ToArray();
    }

    /// <summary>The assets of a bundle by path; throws <see cref="InvalidDataException"/> when the bytes are no whole bundle.</summary>
    public static Dictionary<string, ReadOnlyMemory<byte>> Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 10 || !span[..4].SequenceEqual(Magic)) throw new InvalidDataException("the header is not a bundle header");
        if (BinaryPrimitives.ReadUInt16LittleEndian(span[4..]) != FormatVersion) throw new InvalidDataException("the bundle format version is unknown");
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[6..]);
        if (count < 0) throw new InvalidDataException("the asset count is negative");
        var assets = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        int at = 10;
        for (int i = 0; i < count; i++)
        {
            int nameLength = ReadLength(bytes, ref at, 2);
            var path = Encoding.UTF8.GetString(Take(bytes, ref at, nameLength).Span);
            int dataLength = ReadLength(bytes, ref at, 4);
            if (!assets.TryAdd(path, Take(bytes, ref at, dataLength))) throw new InvalidDataException($"the asset \"{path}\" is in the bundle twice");
        }
        if (at != bytes.Length) throw new InvalidDataException("bytes follow the last asset");
        return assets;
    }

    static int ReadLength(byte[] bytes, ref int at, int size)
    {
        var field = Take(bytes, ref at, size).Span;
        int length = size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(field) : BinaryPrimitives.ReadInt32LittleEndian(field);
        if (length < 0) throw new InvalidDataException("a length is negative");
        return length;
    }

    static ReadOnlyMemory<byte> Take(byte[] bytes, ref int at, int length)
    {
        if (length > bytes.Length - at) throw new InvalidDataException("the bundle ends inside an asset");
        var part = new ReadOnlyMemory<byte>(bytes, at, length);
        at += length;
        return part;
    }
}
