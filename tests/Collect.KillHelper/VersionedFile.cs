using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Collect.KillHelper;

/// <summary>
/// The files the kill test writes: a marker, the version number, the file's index, the payload length, the
/// payload and a SHA-256 of everything before it, so that a reader can tell a complete version from a torn one.
/// </summary>
public static class VersionedFile
{
    public const int FileCount = 3;

    private const int HeaderLength = 4 + 8 + 4 + 4;
    private const int HashLength = 32;

    private static readonly byte[] marker = "PYMV"u8.ToArray();

    /// <summary>The relative path of file <paramref name="index"/> below the persistent root.</summary>
    public static string RelativePath(int index) => Path.Combine("kill", $"file{index}.bin");

    /// <summary>A few bytes, some hundred KiB (several chunks), more than 1 MiB; varying with the version.</summary>
    public static int PayloadLength(int index, long version) => index switch
    {
        0 => 3 + (int)(version % 13),
        1 => 150_000 + (int)(version % 5) * 40_000,
        _ => 1_100_000 + (int)(version % 3) * 150_000,
    };

    public static byte[] Build(int index, long version)
    {
        int length = PayloadLength(index, version);
        var bytes = new byte[HeaderLength + length + HashLength];
        marker.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), index);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), length);
        var payload = bytes.AsSpan(HeaderLength, length);
        for (int i = 0; i < payload.Length; i++) payload[i] = (byte)(version * 31 + i * 7 + index);
        SHA256.HashData(bytes.AsSpan(0, HeaderLength + length), bytes.AsSpan(HeaderLength + length));
        return bytes;
    }

    /// <summary>The version the bytes hold, or null when they are not one complete version of file <paramref name="index"/>.</summary>
    public static long? Read(byte[] bytes, int index)
    {
        if (bytes.Length < HeaderLength + HashLength || !bytes.AsSpan(0, 4).SequenceEqual(marker)) return null;
        long version = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(4));
        int fileIndex = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        if (fileIndex != index || length < 0 || bytes.Length != HeaderLength + length + HashLength) return null;
        var hash = SHA256.HashData(bytes.AsSpan(0, HeaderLength + length));
        return hash.AsSpan().SequenceEqual(bytes.AsSpan(HeaderLength + length)) ? version : null;
    }
}
