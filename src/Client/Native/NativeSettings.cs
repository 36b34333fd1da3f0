namespace Client.Native;

/// <summary>
/// Settings of the platform bridges that a build or a test may change before first use. Process-wide: the process has
/// one platform side, so its bridges share one set of settings.
/// </summary>
public static class NativeSettings
{
    /// <summary>
    /// The preference names that the platform side may store through the SDK manager: those the platform
    /// contract gives it. None of them is a name the host reads, so platform input cannot change the host's own
    /// settings (server overrides, sampling buckets, language).
    /// </summary>
    public static IReadOnlySet<string> PlatformPreferenceNames { get; set; } =
        new HashSet<string>(["PlatformInstallReferrer", "PlatformPushToken", "PlatformDeviceModel"], StringComparer.Ordinal);

    /// <summary>
    /// Where the social profile picture is downloaded from: this prefix, the user id, then
    /// <see cref="SocialPictureUrlSuffix"/>. The app points it at its own picture host on loopback.
    /// </summary>
    public static string SocialPictureUrlPrefix { get; set; } = "http://127.0.0.1:14730/social/";

    /// <inheritdoc cref="SocialPictureUrlPrefix"/>
    public static string SocialPictureUrlSuffix { get; set; } = "/picture.png";

    /// <summary>The package name of the social app whose presence switches the social SDK's dialogs to the app's own.</summary>
    public static string SocialAppPackage { get; set; } = "com.qorpoker.socialapp";
}
