namespace Engine.Bundles;

/// <summary>
/// A load from a damaged or unreadable bundle. Its message uses one of <see cref="CorruptionPhrases"/> and names
/// the bundle in one of three forms: "bundle 'name'" (see <see cref="BundleNamePattern"/>) for content that cannot
/// be read as a bundle, "bundle: name" (see <see cref="NameMarker"/>) for a file whose digest is not the manifest's,
/// and "file: path" (see <see cref="FileMarker"/>) for a file that cannot be read at all.
/// </summary>
public sealed class BundleLoadException : Exception
{
    public const string CorruptPhrase = "Asset bundle is corrupt";
    public const string DigestPhrase = "Asset bundle digest mismatch";
    public const string UnreadablePhrase = "Cannot read asset bundle";

    /// <summary>The phrases a damaged-bundle message contains.</summary>
    public static readonly IReadOnlyList<string> CorruptionPhrases = [CorruptPhrase, DigestPhrase, UnreadablePhrase];

    /// <summary>Matches the first form; its first group is the bundle name.</summary>
    public const string BundleNamePattern = @"bundle '([^']*)'";

    /// <summary>Precedes the bundle file's path in the second form.</summary>
    public const string FileMarker = "file:";

    /// <summary>Precedes the bundle name where no path is known.</summary>
    public const string NameMarker = "bundle:";

    BundleLoadException(string message, Exception? inner = null) : base(message, inner) { }

    public string BundleName { get; private init; } = "";

    internal static BundleLoadException Corrupt(string bundle, string assetPath, string reason, Exception? inner = null) =>
        new($"{CorruptPhrase}: bundle '{bundle}' could not give \"{assetPath}\" ({reason}).", inner) { BundleName = bundle };

    internal static BundleLoadException DigestMismatch(string bundle, string assetPath) =>
        new($"{DigestPhrase}; \"{assetPath}\" is not loaded from {NameMarker} {bundle}.") { BundleName = bundle };

    internal static BundleLoadException Unreadable(string bundle, string filePath, Exception inner) =>
        new($"{UnreadablePhrase} ({inner.GetType().Name}) from {FileMarker} {filePath}.", inner) { BundleName = bundle };
}
