/*
 * Holds the bundle and manifest readers to the format itself, using bytes assembled here and not
 * by the engine's writer, so that a mistake shared by writer and reader would show. HandMadeBundle
 * builds the archive, and Package puts it into a shipped folder beside a signed JSON manifest and
 * initializes a package over it. Loading through that package then has to give back the texts or
 * report corruption. One test also compares the hand-made bytes with the writer's output.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.AssetBundles;

/// <summary>
/// Bundles and manifests written byte by byte from the format's description, without the engine's writer: the
/// magic "QBN1", the asset count (32-bit little-endian), then per asset its UTF-8 path behind a 16-bit
/// little-endian length and its bytes behind a 32-bit little-endian length. The manifest is JSON text signed
/// with ECDSA P-256 over SHA-256, the signature as r and s of 32 bytes each.
/// </summary>
public class HandMadeBundleTests
{
    /// <summary>
    /// Both texts hold characters of more than one UTF-8 byte, so a reader that took lengths as
    /// characters would cut them short.
    /// </summary>
    private const string Script = "print('Grüße, 世界')";
    private const string Note = "ключ → значение";

    private static byte[] HandMadeBundle(params (string Path, string Text)[] assets)
    {
        var bytes = new List<byte> { (byte)'Q', (byte)'B', (byte)'N', (byte)'1' };
        AddLittleEndian(bytes, assets.Length, 4);
        foreach (var (path, text) in assets)
        {
            byte[] name = Encoding.UTF8.GetBytes(path);
            AddLittleEndian(bytes, name.Length, 2);
            bytes.AddRange(name);
            byte[] data = Encoding.UTF8.GetBytes(text);
            AddLittleEndian(bytes, data.Length, 4);
            bytes.AddRange(data);
        }
        return [.. bytes];
    }

    /// <summary>
    /// Appends the lowest byte first: 300 with width 2 becomes 0x2C, 0x01. Negative values keep
    /// their two's complement bits.
    /// </summary>
    private static void AddLittleEndian(List<byte> bytes, int value, int width)
    {
        for (int i = 0; i < width; i++) bytes.Add((byte)(value >> (8 * i)));
    }

    /// <summary>
    /// The SHA-256 digest as 64 lower-case hex digits, the form written into the manifest.
    /// </summary>
    private static string Hex(byte[] bytes) => string.Concat(SHA256.HashData(bytes).Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));

    /// <summary>A shipped folder holding one bundle named "hand" and a manifest naming these assets, size and digest.</summary>
    private static AssetBundlePackage Package(TempFolder folder, byte[] bundle, string assetList, long size, string digest)
    {
        // The private key lives only for this call. It signs the manifest, and the package keeps
        // just the exported public key.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string shipped = Path.Combine(folder.Path, "shipped");
        Directory.CreateDirectory(shipped);
        File.WriteAllBytes(Path.Combine(shipped, "hand"), bundle);
        // The text is encoded once and the same array is both signed and written, since the
        // signature covers the exact bytes, spaces included.
        byte[] manifest = Encoding.UTF8.GetBytes(
            $$"""{"version": 3, "bundles": [{"name": "hand", "size": {{size}}, "sha256": "{{digest}}", "groups": ["base", "grüne"], "assets": [{{assetList}}]}]}""");
        File.WriteAllBytes(Path.Combine(shipped, "manifest.json"), manifest);
        // The signature form is named explicitly: r and s side by side, 64 bytes in all.
        File.WriteAllBytes(Path.Combine(shipped, "manifest.sig"), key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        var package = new AssetBundlePackage(Path.Combine(folder.Path, "data"), shipped, key.ExportSubjectPublicKeyInfo());
        Assert.True(package.Initialize());
        return package;
    }

    [Fact]
    public void AHandMadeBundleAndManifestAreRead()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var folder = new TempFolder();
        byte[] bundle = HandMadeBundle(("Lua/Main.lua", Script), ("Texte/Grüße.txt", Note));
        var package = Package(folder, bundle, "\"Lua/Main.lua\", \"Texte/Grüße.txt\"", bundle.Length, Hex(bundle));

        Assert.Equal(3, package.Manifest!.Version);
        // The assets come back in the manifest's order. The group name has an umlaut, so the JSON
        // must be decoded as UTF-8 for it to be found.
        Assert.Equal(["Lua/Main.lua", "Texte/Grüße.txt"], package.GetAssetsOfGroup("grüne"));
        Assert.Equal(Script, Assert.IsType<TextAsset>(package.Load("Lua/Main.lua", typeof(TextAsset)).Asset).Text);
        Assert.Equal(Note, Assert.IsType<TextAsset>(package.Load("Texte/Grüße.txt", typeof(TextAsset)).Asset).Text);

        // The bundle host's writer makes the same bytes.
        Assert.Equal(bundle, BundleArchive.Write([new("Lua/Main.lua", Encoding.UTF8.GetBytes(Script)), new("Texte/Grüße.txt", Encoding.UTF8.GetBytes(Note))]));
    }

    /// <summary>
    /// Each row is a description and bytes with one defect. HandMadeBundle() without assets gives
    /// magic and count, and its first 4 bytes are the magic alone. Four 0xff bytes read as a count
    /// of -1. In the last row the count is 1 and the path length 0x40, or 64, but a single byte
    /// follows.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBundles => new()
    {
        { "the asset runs past the end", HandMadeBundle(("Lua/Main.lua", Script))[..^3] },
        { "bytes follow the last asset", [.. HandMadeBundle(("Lua/Main.lua", Script)), 0] },
        { "another magic", [(byte)'Q', (byte)'B', (byte)'N', (byte)'2', .. HandMadeBundle(("Lua/Main.lua", Script))[4..]] },
        { "a negative asset count", [.. HandMadeBundle()[..4], 0xff, 0xff, 0xff, 0xff] },
        { "the path length runs past the end", [.. HandMadeBundle()[..4], 1, 0, 0, 0, 0x40, 0, (byte)'L'] },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void AHandMadeDamagedBundleIsRefusedAsCorrupted(string damage, byte[] bundle)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        // Size and digest are taken from the damaged bytes, so they agree with the manifest and it
        // is left to the archive reader to find the defect.
        var package = Package(folder, bundle, "\"Lua/Main.lua\"", bundle.Length, Hex(bundle));

        var e = Assert.Throws<InvalidDataException>(() => package.Load("Lua/Main.lua", typeof(TextAsset)));
        // The row's description is the failure message, so a failing case names its damage.
        Assert.True(e.Message.Contains(AssetBundleErrors.CorruptedPhrase), damage);
    }

    [Fact]
    public void AManifestSignedInAnotherFormOrWithAnotherKeyIsRefused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] manifest = Encoding.UTF8.GetBytes("""{"version": 1, "bundles": []}""");
        byte[] publicKey = key.ExportSubjectPublicKeyInfo();

        Assert.Empty(BundleManifest.Verify(manifest, key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation), publicKey).Bundles);
        // Same key and same data, but DER-encoded. Only the fixed-width form is accepted, so a
        // signing tool that emits DER will not do.
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(manifest, key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence), publicKey));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(manifest, other.SignData(manifest, HashAlgorithmName.SHA256), publicKey));
        // Signed with the right key, so the refusal comes from the entry, whose name would lead
        // out of the bundle folder.
        byte[] escaped = Encoding.UTF8.GetBytes("""{"version": 1, "bundles": [{"name": "../x", "size": 0, "sha256": "", "groups": [], "assets": []}]}""");
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(escaped, key.SignData(escaped, HashAlgorithmName.SHA256), publicKey));
    }
}
