using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One bundle of a manifest: its file name, size, SHA-256 digest, groups and assets.</summary>
public sealed record BundleEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Digest,
    [property: JsonPropertyName("groups")] IReadOnlyList<string> Groups,
    [property: JsonPropertyName("assets")] IReadOnlyList<string> Assets);

/// <summary>
/// The list of every bundle that the server offers, signed: the manifest's bytes travel with a detached
/// ECDSA P-256 signature (SHA-256, IEEE P1363 form), and nothing in a manifest is used before the
/// signature has been verified against the app's public key.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";
    public const string SignatureFileName = "manifest.sig";

    // Every member of an entry is required; the manifest's version may be left out (it reads as 0).
    private static readonly JsonSerializerOptions options = new() { WriteIndented = true, RespectRequiredConstructorParameters = true };

    public BundleManifest(int version, IReadOnlyList<BundleEntry> bundles)
    {
        Version = version;
        Bundles = bundles ?? throw new InvalidDataException("The manifest has no bundle list.");
        foreach (var bundle in bundles)
        {
            if (bundle is null) throw new InvalidDataException("The manifest's bundle list holds null.");
            if (!IsBundleName(bundle.Name)) throw new InvalidDataException($"\"{bundle.Name}\" is not a bundle file name.");
            if (bundle.Digest is null || !IsNameList(bundle.Groups) || !IsNameList(bundle.Assets))
                throw new InvalidDataException($"The manifest entry of {bundle.Name} lacks its digest, its groups or its assets, or holds null in place of a name.");
        }
    }

    // The reader's constructor: the bundle list is required, the version is not.
    [JsonConstructor]
    private BundleManifest(IReadOnlyList<BundleEntry> bundles, int version = 0) : this(version, bundles) { }

    private static bool IsNameList(IReadOnlyList<string>? names) => names is not null && !names.Contains(null!);

    [JsonPropertyName("version")]
    public int Version { get; }

    [JsonPropertyName("bundles")]
    public IReadOnlyList<BundleEntry> Bundles { get; }

    /// <summary>A bundle name is one plain file name: no separators, no "..", no control characters.</summary>
    public static bool IsBundleName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\')
        && !name.Any(char.IsControl) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, options);

    public byte[] Sign(ECDsa key) => key.SignData(ToBytes(), HashAlgorithmName.SHA256);

    /// <summary>
    /// The manifest in <paramref name="bytes"/> when <paramref name="signature"/> verifies against
    /// <paramref name="publicKey"/> (SubjectPublicKeyInfo, DER); throws <see cref="InvalidDataException"/> otherwise.
    /// </summary>
    public static BundleManifest Verify(byte[] bytes, byte[] signature, byte[] publicKey)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("The manifest key is not an ECDSA public key.", e);
        }
        if (!key.VerifyData(bytes, signature, HashAlgorithmName.SHA256))
            throw new InvalidDataException("The manifest's signature does not verify.");
        try
        {
            return JsonSerializer.Deserialize<BundleManifest>(bytes, options) ?? throw new InvalidDataException("The manifest is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The manifest is not readable: " + e.Message, e);
        }
    }

    /// <summary>The lower-case hexadecimal SHA-256 digest of a bundle's bytes.</summary>
    public static string DigestOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
