using System.Security.Cryptography;
using System.Text;
using Engine;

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
        byte[] damaged = cut >= 0 ? bundle[..cut] : [.. bundle, 7];

        var e = Assert.Throws<InvalidDataException>(() => BundleArchive.Read(damaged, "scripts"));

        Assert.Contains(AssetBundleErrors.CorruptedPhrase, e.Message);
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
        changed[^3] ^= 1;
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(changed, signature, key.ExportSubjectPublicKeyInfo()));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Verify(bytes, signature, [1, 2, 3]));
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
        if (!accepted)
            Assert.Throws<InvalidDataException>(() => new BundleManifest(1, [new BundleEntry(name, 1, "", [], [])]));
    }
}
