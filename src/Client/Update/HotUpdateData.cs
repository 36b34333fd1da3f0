using System.Globalization;
using Scripting.Binding;

namespace Client.Update;

/// <summary>What the update decision found to do.</summary>
public enum UpdateKind
{
    /// <summary>The app is below the oldest version the server accepts.</summary>
    MustUpdateAPP = 0,

    /// <summary>The app is below the server's newest version.</summary>
    HaveNewerApp = 1,

    /// <summary>The data revision differs from the server's (or local hot-fix mode is on).</summary>
    MustHotUpdateData = 2,

    /// <summary>An optional data update; the decision never yields it.</summary>
    HaveNewerData = 3,

    NotHotUpdate = 4,
}

/// <summary>The update server's hot-update configuration document, read from JSON by field name.</summary>
[ScriptClass]
public sealed class HotUpdateData
{
    /// <summary>Stands for an absent text throughout the update: field defaults, unnamed buttons, empty report extras.</summary>
    public const string DefaultText = "";

    private const string TextFormat =
        "MinVersion: {0}, Version: {1}, ServerURL: {2}, BDicPath: {3}, MinSvnVersion: {4}, SvnVersion: {5}, DownLoadURL: {6}";

    /// <summary>An app older than this must be replaced.</summary>
    [ScriptMember]
    public HotUpdateData()
    {
    }

    public string MinVersion = DefaultText;

    /// <summary>The newest app version.</summary>
    [ScriptMember]
    public string Version = DefaultText;

    /// <summary>Carried and shown only.</summary>
    public int MinSvnVersion;

    /// <summary>The server's data revision of the scripts and assets.</summary>
    public int SvnVersion;

    /// <summary>Where the new app package is downloaded.</summary>
    public string DownLoadURL = DefaultText;

    /// <summary>Read and written by the scripts only.</summary>
    [ScriptMember]
    public string ServerURL = DefaultText;

    /// <summary>Carried and shown only.</summary>
    public string BDicPath = DefaultText;

    /// <summary>The base location of the asset-bundle downloads.</summary>
    public string VDic = DefaultText;

    [ScriptMember]
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, TextFormat,
        MinVersion, Version, ServerURL, BDicPath, MinSvnVersion, SvnVersion, DownLoadURL);
}
