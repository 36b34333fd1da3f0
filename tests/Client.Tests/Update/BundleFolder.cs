/*
 * Builds a temporary folder that looks like a finished download: bundle archives, a manifest that
 * lists them, and its signature. The constructor writes these first and then opens an
 * AssetBundlePackage over them with the matching public key, so tests can load assets without a
 * server. It also owns the headless engine, whose data lives in the same temporary folder.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Client.Tests.Update;

/// <summary>A package over a fresh folder of signed bundles, as if they had been downloaded, and a headless engine.</summary>
internal sealed class BundleFolder : IDisposable
{
    /// <summary>
    /// One key pair serves all folders of the run: the private half signs each manifest and the
    /// public half goes to the package.
    /// </summary>
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly string root = Directory.CreateTempSubdirectory("qorpoker-bundles-").FullName;

    /// <summary>
    /// Turns the texts into UTF-8 bytes and leaves the rest to the byte constructor.
    /// </summary>
    public BundleFolder(params (string Name, string[] Groups, (string Path, string Text)[] Assets)[] bundles)
        : this(bundles.Select(b => (b.Name, b.Groups, b.Assets.Select(a => (a.Path, Encoding.UTF8.GetBytes(a.Text))).ToArray())).ToArray())
    {
    }

    /// <summary>Bundles of assets given as bytes (sounds and other binary files).</summary>
    public BundleFolder(params (string Name, string[] Groups, (string Path, byte[] Bytes)[] Assets)[] bundles)
    {
        Host = new HeadlessHost(new EngineOptions { DataRoot = Path.Combine(root, "data") });
        string data = Path.Combine(root, "bundles");
        Directory.CreateDirectory(data);
        var entries = new List<BundleEntry>();
        foreach (var (name, groups, assets) in bundles)
        {
            var bytes = BundleArchive.Write(assets.Select(a => new KeyValuePair<string, byte[]>(a.Path, a.Bytes)));
            File.WriteAllBytes(Path.Combine(data, name), bytes);
            // Length and digest are taken from the very bytes written, so a bundle verifies until
            // a test changes its file.
            entries.Add(new BundleEntry(name, bytes.Length, BundleManifest.DigestOf(bytes), groups, [.. assets.Select(a => a.Path)]));
        }
        var manifest = new BundleManifest(1, entries);
        File.WriteAllBytes(Path.Combine(data, BundleManifest.FileName), manifest.ToBytes());
        File.WriteAllBytes(Path.Combine(data, BundleManifest.SignatureFileName), manifest.Sign(Key));
        // The "shipped" folder is only named and never created here, so the bundles can come only
        // from the data folder.
        Package = new AssetBundlePackage(data, Path.Combine(root, "shipped"), Key.ExportSubjectPublicKeyInfo());
        // Fails here, and not later in some load, if the manifest or its signature isn't accepted.
        Assert.True(Package.Initialize());
    }

    public HeadlessHost Host { get; }

    public AssetBundlePackage Package { get; }

    public string BundlePath(string name) => Path.Combine(Package.DataFolder, name);

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the folder deleted next.
        Host.Dispose();
        Directory.Delete(root, true);
    }
}
