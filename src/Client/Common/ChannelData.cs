using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>The six fields of a channel data asset and their text form.</summary>
public abstract class ChannelDataAsset : DataAsset
{
    /// <summary>The text form used in logs: the six fields in order.</summary>
    public const string TextFormat = "Channel: {0}, Version: {1}, Branch: {2}, Svn: {3}, ModuleCtl: {4}, AppName: {5}";

    /// <summary>Distribution channel; part of the hot-update configuration location.</summary>
    [ScriptMember(ReadOnly = true)]
    public string ChannelID = "";

    /// <summary>The app version, dot-separated numbers.</summary>
    [ScriptMember(ReadOnly = true)]
    public string Version = "";

    /// <summary>Optional branch, appended to the channel in the configuration location.</summary>
    [ScriptMember(ReadOnly = true)]
    public string Branch = "";

    /// <summary>Data revision of the packed scripts and assets; replaced at start-up by the stored one.</summary>
    [ScriptMember(ReadOnly = true)]
    public int Svn;

    /// <summary>Module switch, read by the loading view.</summary>
    [ScriptMember(ReadOnly = true)]
    public int ModuleCtl;

    [ScriptMember(ReadOnly = true)]
    public string AppName = "";

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, TextFormat, ChannelID, Version, Branch, Svn, ModuleCtl, AppName);
}

/// <summary>The channel data packed with the app.</summary>
[ScriptClass]
public sealed class QorChannelData : ChannelDataAsset
{
    /// <summary>
    /// The public half (SubjectPublicKeyInfo, DER, base64) of the key that signs this deployment's bundle
    /// manifests. Empty: the development key of the embedded bundle host, with which only bundle locations
    /// on this machine are accepted.
    /// </summary>
    public string ManifestKey = "";
}

/// <summary>A channel data asset of the older layout, with the same fields and text form as <see cref="QorChannelData"/>.</summary>
public sealed class ChannelData : ChannelDataAsset
{
}

/// <summary>An empty scene component that marks the object carrying the stopwatch display.</summary>
public sealed class QorStopwatchTime : Behaviour
{
}

/// <summary>One key and value of the SDK configuration.</summary>
public sealed class KeyValData
{
    public string key = "";
    public string val = "";
}

/// <summary>The SDK configuration packed with the app.</summary>
public sealed class QorSDKData : DataAsset
{
    public List<KeyValData> sdkConfigInfo = [];
}

/// <summary>The app's configuration at run time.</summary>
[ScriptClass]
public static class AppData
{
    public const string ChannelDataPath = "Config/QorChannelData";

    private static readonly ContextLocal<QorChannelData?> channelData = new();
    private static readonly ContextLocal<Update.HotUpdateData?> hotUpdateData = new();

    /// <summary>The last hot-update configuration received; null until one has been.</summary>
    [ScriptMember]
    public static Update.HotUpdateData? HotUpdateData
    {
        get => hotUpdateData.Value;
        set => hotUpdateData.Value = value;
    }

    /// <summary>The channel data when it has been loaded or set; null otherwise, and never loads it.</summary>
    public static QorChannelData? LoadedChannelData => channelData.Value;

    /// <summary>The channel data, loaded from the packed resources on first read; null when it cannot be loaded.</summary>
    [ScriptMember]
    public static QorChannelData? ChannelData
    {
        get => GetChannelData();
        set => channelData.Value = value;
    }

    /// <summary>
    /// Loads the channel data on the first call and keeps it. When it cannot be loaded, the fatal
    /// dialog is shown with error number 1 and the result is null.
    /// </summary>
    public static QorChannelData? GetChannelData()
    {
        if (channelData.Value is { } kept)
            return kept;
        try
        {
            return channelData.Value = Resources.Load<QorChannelData>(ChannelDataPath)
                ?? throw new FileNotFoundException("The channel data asset is missing.", ChannelDataPath);
        }
        catch (Exception e)
        {
            KernelHost.Current.ShowFatalError(1);
            AppLogger.Error(e.ToString());
            return null;
        }
    }
}

/// <summary>The SDK keys and values, read once from the packed SDK configuration. The first value of a key wins.</summary>
public static class SdkConfigCache
{
    public const string SdkDataPath = "Config/QorSDKData";

    private static readonly ContextLocal<Dictionary<string, string>?> map = new();

    public static bool TryGetValue(string key, out string val)
    {
        var values = map.Value ??= Build();
        return values.TryGetValue(key, out val!);
    }

    private static Dictionary<string, string> Build()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var data = Resources.Load<QorSDKData>(SdkDataPath);
        if (data is null)
            return values;
        foreach (var entry in data.sdkConfigInfo)
            values.TryAdd(entry.key, entry.val);
        return values;
    }
}
