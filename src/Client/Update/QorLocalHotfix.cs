using System.Globalization;
using Client.Common;
using Engine;

namespace Client.Update;

/// <summary>
/// The developer switch that points the whole update at a local server: the configuration and the
/// bundles then come from the local location, and every start takes a data update.
/// </summary>
public static class QorLocalHotfix
{
    public const string HotUpdateURLProtocol = "http://";
    public const string HotUpdateURLPath = "/dev";
    public const string HotUpdateURLPart4 = "/qorpoker";
    public const string HotUpdateURLPart5 = "/report/";

    /// <summary>In the local location, the part that the bundle location puts in its place.</summary>
    public const string ReportPart = HotUpdateURLPart5;
    public const string BundlePart = "/bundles/";

    private const string ConfigUrlFormat = "{0}{1}{2}/{3}";
    private const string LocalUrlFormat = "{0}{1}{2}{3}{4}";

    private static readonly ContextLocal<bool> localHotfix = new();
    private static readonly ContextLocal<string> host = new(static () => "127.0.0.1:18480");

    /// <summary>The developer switch; off unless a developer turns it on.</summary>
    public static bool isLocalHotfix
    {
        get => localHotfix.Value;
        set => localHotfix.Value = value;
    }

    /// <summary>The local server's host and port.</summary>
    public static string HotUpdateURLHost
    {
        get => host.Value;
        set => host.Value = value;
    }

    /// <summary>The configuration location in local hot-fix mode.</summary>
    public static string BuildConfigUrl() =>
        string.Format(CultureInfo.InvariantCulture, ConfigUrlFormat, HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, AppConstants.LocalHotfixConfigPath);

    /// <summary>The five-part local location.</summary>
    public static string BuildLocalUrl() =>
        string.Format(CultureInfo.InvariantCulture, LocalUrlFormat, HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, HotUpdateURLPart4, HotUpdateURLPart5);

    /// <summary>The bundle location in local hot-fix mode.</summary>
    internal static string BuildBundleUrl() => BuildLocalUrl().Replace(ReportPart, BundlePart, StringComparison.Ordinal);
}
