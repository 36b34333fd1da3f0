/*
 * Checks the bundle archive and the signed manifest in memory, without a package, a folder or a
 * server. Archives go through BundleArchive.Write and Read, manifests through ToBytes, Sign and
 * Verify, with P-256 keys made inside the tests. Refusals must arrive as InvalidDataException
 * whatever their cause, be it a cut archive, a wrong signature, an unreadable key, incomplete JSON
 * or a name that is no plain file name.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.AssetBundles;

public class BundleFormatTests
{
    [Fact]
    public void ABundleReadsBackTheAssetsItWasWrittenWith()
    {
        var assets = new Dictionary<string, byte[]>
        {
            ["Lua/Main.lua"] = Encoding.UTF8.GetBytes("print('hi')"),
            ["Config/Empty.json"] = [],
            ["Lua/Ünïcode.lua"] = [0, 1, 2, 255],
        };

        var read = BundleArchive.Read(BundleArchive.Write(assets), "scripts");

        // Both sides are sorted by path, so the test binds the contents and not the order in which
        // the entries come back.
        Assert.Equal(assets.OrderBy(a => a.Key), read.OrderBy(a => a.Key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(-1)]
    public void ADamagedBundleFailsWithTheCorruptionPhraseAndItsName(int cut)
    {
        byte[] bundle = BundleArchive.Write(new Dictionary<string, byte[]> { ["a.txt"] = [1, 2, 3] });
        // The header takes 8 bytes, 4 of magic and 4 of count. A cut at 0 leaves nothing, 3 ends
        // inside the magic, and 10 ends right behind the 2-byte path length with no path
        // following. With -1 the bundle stays whole and gains a surplus byte, which must be
        // refused as well.
        byte[] damaged = cut >= 0 ? bundle[..cut] : [.. bundle, 7];

        var e = Assert.Throws<InvalidDataException>(() => BundleArchive.Read(damaged, "scripts"));

        Assert.Contains(AssetBundleErrors.CorruptedPhrase, e.Message);
        // The message has to carry the bundle's name behind the marker, since the reader learns
        // that name only from its second argument.
        Assert.Contains(AssetBundleErrors.BundleMarker + " scripts", e.Message);
    }

    [Fact]
    public void AManifestIsReadOnlyWhenItsSignatureVerifies()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = new BundleManifest(3, [new BundleEntry("scripts", 10, "ab", ["Core"], ["Lua/Main.lua"])]);
        byte[] bytes = manifest.ToBytes();
        byte[] signature = manifest.Sign(key);

        var read = BundleManifest.Verify(bytes, signature, key.ExportSubjectPublicKeyInfo());
        Assert.Equal((3, "scripts", "Lua/Main.lua"), (read.Version, read.Bundles[0].Name, read.Bundles[0].Assets[0]));

        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(bytes, signature, other.ExportSubjectPublicKeyInfo()));
        byte[] changed = (byte[])bytes.Clone();
        // One flipped bit keeps the length but changes what the signature covers, so the old
        // signature no longer fits.
        changed[^3] ^= 1;
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(changed, signature, key.ExportSubjectPublicKeyInfo()));
        // Three bytes do not parse as a public key. That failure too must surface as
        // InvalidDataException, not as the cryptography library's own exception.
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(bytes, signature, [1, 2, 3]));
    }

    /// <summary>
    /// The members of one complete entry without the braces. It is a const because attribute
    /// arguments must be constant expressions.
    /// </summary>
    private const string Entry = "\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"groups\":[\"g\"],\"assets\":[\"x\"]";

    /// <summary>Correctly signed manifests: the number of bundles read, or -1 where the manifest is refused as invalid.</summary>
    [Theory]
    [InlineData("{\"version\":1,\"bundles\":[{" + Entry + "}]}", 1)]
    [InlineData("{\"bundles\":[{" + Entry + "}]}", 1)]
    [InlineData("{\"version\":1,\"bundles\":[]}", 0)]
    [InlineData("{\"version\":1}", -1)]
    [InlineData("{\"version\":1,\"bundles\":null}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[null]}", -1)]
    [InlineData("null", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"size\":1,\"sha256\":\"ab\",\"groups\":[],\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"sha256\":\"ab\",\"groups\":[],\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"groups\":[],\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":null,\"groups\":[],\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"groups\":null,\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"groups\":[null],\"assets\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"groups\":[]}]}", -1)]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"ab\",\"groups\":[],\"assets\":[\"x\",null]}]}", -1)]
    public void ASignedManifestLackingWhatTheFormatRequiresIsRefusedAsInvalid(string json, int bundles)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // The raw text is signed as it stands, so the signature fits in every row and a refusal
        // can only come from the content. The rows show that a missing version is accepted, while
        // a missing or null bundle list, a missing size, and missing or null names within an entry
        // are not.
        byte[] signature = key.SignData(bytes, HashAlgorithmName.SHA256);

        if (bundles < 0)
            Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(bytes, signature, key.ExportSubjectPublicKeyInfo()));
        else
            Assert.Equal(bundles, BundleManifest.Verify(bytes, signature, key.ExportSubjectPublicKeyInfo()).Bundles.Count);
    }

    [Theory]
    [InlineData("scripts", true)]
    [InlineData("ui_common.bundle", true)]
    [InlineData("..", false)]
    [InlineData("../ruma_sdk_cache", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    public void BundleNamesArePlainFileNames(string name, bool accepted)
    {
        Assert.Equal(accepted, BundleManifest.IsBundleName(name));
        // The constructor applies the same rule as Verify, so a manifest with such a name cannot
        // even be built for signing. A dot inside a name is fine, as in "ui_common.bundle", but
        // ".." and both kinds of slash are refused.
        if (!accepted)
            Assert.Throws<InvalidDataException>(() => new BundleManifest(1, [new BundleEntry(name, 1, "", [], [])]));
    }
}
