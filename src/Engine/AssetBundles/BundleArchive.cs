using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The on-disk form of one asset bundle: a magic number, the count of assets, then for each asset its path
/// (UTF-8, 16-bit length) and its bytes (32-bit length), all little-endian. Asset paths keep their file
/// extension, which chooses how the asset loads.
/// </summary>
public static class BundleArchive
{
    private static ReadOnlySpan<byte> Magic => "QBN1"u8;

    /// <summary>Writes the assets as one bundle.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        using var stream = new MemoryStream();
        Span<byte> number = stackalloc byte[4];
        var list = assets.ToList();
        stream.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(number, list.Count);
        stream.Write(number);
        foreach (var (path, data) in list)
        {
            byte[] name = Encoding.UTF8.GetBytes(path);
            if (name.Length > ushort.MaxValue) throw new ArgumentException($"The asset path {path} is too long.", nameof(assets));
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)name.Length);
            stream.Write(number[..2]);
            stream.Write(name);
            BinaryPrimitives.WriteInt32LittleEndian(number, data.Length);
            stream.Write(number);
            stream.Write(data);
        }
        return stream.ToArray();
    }

    /// <summary>The assets of a bundle by path; throws <see cref="InvalidDataException"/> (with a corruption phrase) for a damaged one.</summary>
    public static Dictionary<string, byte[]> Read(ReadOnlySpan<byte> bundle, string bundleName)
    {
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!bundle.StartsWith(Magic)) throw Corrupt(bundleName);
        int offset = Magic.Length;
        int count = ReadInt32(bundle, ref offset, bundleName);
        if (count < 0) throw Corrupt(bundleName);
        for (int i = 0; i < count; i++)
        {
            if (offset + 2 > bundle.Length) throw Corrupt(bundleName);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bundle[offset..]);
            offset += 2;
            if (offset + nameLength > bundle.Length) throw Corrupt(bundleName);
            string path = Encoding.UTF8.GetString(bundle.Slice(offset, nameLength));
            offset += nameLength;
            int length = ReadInt32(bundle, ref offset, bundleName);
            if (length < 0 || offset + length > bundle.Length) throw Corrupt(bundleName);
            assets[path] = bundle.Slice(offset, length).ToArray();
            offset += length;
        }
        if (offset != bundle.Length) throw Corrupt(bundleName);
        return assets;
    }

    private static int ReadInt32(ReadOnlySpan<byte> bundle, ref int offset, string bundleName)
    {
        if (offset + 4 > bundle.Length) throw Corrupt(bundleName);
        int value = BinaryPrimitives.ReadInt32LittleEndian(bundle[offset..]);
        offset += 4;
        return value;
    }

    private static InvalidDataException Corrupt(string bundleName) => new(AssetBundleErrors.Corrupted(bundleName));
}

/// <summary>The wording of asset-bundle load failures; callers recognise a damaged bundle by these phrases.</summary>
public static class AssetBundleErrors
{
    /// <summary>The bundle's bytes are not a bundle of this format.</summary>
    public const string CorruptedPhrase = "asset bundle is corrupted";

    /// <summary>The bundle's digest does not match its manifest.</summary>
    public const string DigestMismatchPhrase = "asset bundle failed verification";

    /// <summary>The bundle file is missing or cannot be read.</summary>
    public const string UnreadablePhrase = "unable to read asset bundle";

    /// <summary>Put before the bundle's file name in every failure message.</summary>
    public const string BundleMarker = "bundle file:";

    public static string Corrupted(string bundleName) => $"The {CorruptedPhrase} ({BundleMarker} {bundleName}).";

    public static string DigestMismatch(string bundleName) => $"The {DigestMismatchPhrase} ({BundleMarker} {bundleName}).";

    public static string Unreadable(string bundleName, string reason) => $"Engine is {UnreadablePhrase}: {reason} ({BundleMarker} {bundleName}).";
}
