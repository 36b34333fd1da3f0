using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>One bundle of a manifest: its file name, SHA-256 digest (lower-case hex), size in bytes, the asset groups it belongs to and the assets it holds.</summary>
public sealed record BundleInfo(string Name, string Digest, long Size, IReadOnlyList<string> Groups, IReadOnlyList<string> Assets);

/// <summary>
/// The list of every bundle of one content version. It travels as a signed envelope, a JSON object
/// <c>{"body": base64 of the manifest's UTF-8 JSON, "signature": base64 of the ECDSA P-256 / SHA-256 signature of those bytes}</c>,
/// beside a small version file <c>{"digest": SHA-256 of the envelope, "size": its length}</c> that says whether it changed.
/// </summary>
public sealed class BundleManifest
{
    static readonly JsonSerializerOptions json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = false };

    readonly Dictionary<string, BundleInfo> byName;
    readonly Dictionary<string, BundleInfo> byAsset;

    public BundleManifest(string version, IReadOnlyList<BundleInfo> bundles)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(bundles);
        Version = version;
        Bundles = bundles;
        byName = new(StringComparer.Ordinal);
        byAsset = new(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (!IsSafeName(bundle.Name)) throw new InvalidDataException($"\"{bundle.Name}\" is not a bundle file name");
            if (bundle.Digest.Length != 64 || !bundle.Digest.All(Uri.IsHexDigit)) throw new InvalidDataException($"the digest of bundle \"{bundle.Name}\" is not a SHA-256 digest");
            if (bundle.Size < 0) throw new InvalidDataException($"the size of bundle \"{bundle.Name}\" is negative");
            if (!byName.TryAdd(bundle.Name, bundle)) throw new InvalidDataException($"bundle \"{bundle.Name}\" is listed twice");
            foreach (var asset in bundle.Assets)
                if (!byAsset.TryAdd(asset, bundle)) throw new InvalidDataException($"asset \"{asset}\" is in two bundles");
        }
    }

    public string Version { get; }

    public IReadOnlyList<BundleInfo> Bundles { get; }

    /// <summary>A bundle file name: letters, digits, '_', '-' and '.', not starting with '.'; so no folder and no "..".</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public bool Contains(string assetPath) => byAsset.ContainsKey(assetPath);

    public BundleInfo? FindBundle(string name) => byName.GetValueOrDefault(name);

    public BundleInfo? FindBundleOfAsset(string assetPath) => byAsset.GetValueOrDefault(assetPath);

    /// <summary>The bundles of a group, in manifest order.</summary>
    public IEnumerable<BundleInfo> BundlesOfGroup(string group) => Bundles.Where(b => b.Groups.Contains(group));

    /// <summary>The manifest's JSON body.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Body(Version, [.. Bundles]), json);

    public static BundleManifest FromJson(ReadOnlySpan<byte> body)
    {
        try
        {
            var parsed = JsonSerializer.Deserialize<Body>(body, json) ?? throw new InvalidDataException("the manifest is null");
            return new BundleManifest(parsed.Version ?? throw new InvalidDataException("the manifest has no version"),
                (parsed.Bundles ?? throw new InvalidDataException("the manifest has no bundle list"))
                    .Select(b => b with { Groups = b.Groups ?? [], Assets = b.Assets ?? [] }).ToList());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the manifest is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The signed envelope of this manifest.</summary>
    public byte[] Sign(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var body = ToJson();
        var signature = key.SignData(body, HashAlgorithmName.SHA256);
        return JsonSerializer.SerializeToUtf8Bytes(new Envelope(Convert.ToBase64String(body), Convert.ToBase64String(signature)), json);
    }

    /// <summary>
    /// The manifest in a signed envelope, after checking its signature against <paramref name="publicKey"/>;
    /// throws <see cref="InvalidDataException"/> when the envelope is malformed or the signature does not verify.
    /// </summary>
    public static BundleManifest Open(ReadOnlySpan<byte> envelope, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        byte[] body, signature;
        try
        {
            var parsed = JsonSerializer.Deserialize<Envelope>(envelope, json) ?? throw new InvalidDataException("the manifest envelope is null");
            body = Convert.FromBase64String(parsed.Body ?? throw new InvalidDataException("the manifest envelope has no body"));
            signature = Convert.FromBase64String(parsed.Signature ?? throw new InvalidDataException("the manifest envelope has no signature"));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException($"the manifest envelope is malformed: {e.Message}", e);
        }
        if (!publicKey.VerifyData(body, signature, HashAlgorithmName.SHA256))
            throw new InvalidDataException("the manifest's signature does not verify");
        return FromJson(body);
    }

    /// <summary>The version file of an envelope.</summary>
    public static byte[] VersionFile(byte[] envelope) =>
        JsonSerializer.SerializeToUtf8Bytes(new VersionStamp(Digest(envelope), envelope.LongLength), json);

    /// <summary>The digest and size a version file announces; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static (string Digest, long Size) ReadVersionFile(ReadOnlySpan<byte> file)
    {
        try
        {
            var stamp = JsonSerializer.Deserialize<VersionStamp>(file, json);
            if (stamp?.Digest is not { Length: 64 } digest || stamp.Size <= 0) throw new InvalidDataException("the version file names no manifest");
            return (digest, stamp.Size);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the version file is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Lower-case hex SHA-256 of <paramref name="data"/>.</summary>
    public static string Digest(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Lower-case hex SHA-256 of a file's content.</summary>
    public static string DigestOfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>A P-256 public key from its PEM text.</summary>
    public static ECDsa PublicKeyFromPem(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        return key;
    }

    sealed record Body(string? Version, List<BundleInfo>? Bundles);

    sealed record Envelope(string? Body, string? Signature);

    sealed record VersionStamp(string? Digest, long Size);
}
