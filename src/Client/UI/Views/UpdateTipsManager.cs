/*
 * Fetches the current app-update announcement from the notice service and shows it, inside a
 * coroutine that ends when the notice is closed. ShowUpdateNotice sends the signed address from
 * BuildNoticeUrl; OnReply or OnFailure then writes the outcome into a RequestContext, which the
 * coroutine polls frame by frame. When no announcement comes out of that, DefaultAnnouncement
 * supplies one from the client's own text and download address. ShowNotice builds the view and
 * hands it the callback that lets the coroutine end.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Common;
using Client.Update;
using Engine;

namespace Client.UI.Views;

/// <summary>The notice service's reply.</summary>
public sealed class UpdateNoticeResponse
{
    [JsonPropertyName("errorCode")] public int errorCode { get; set; }
    [JsonPropertyName("errorMsg")] public string? errorMsg { get; set; }
    [JsonPropertyName("data")] public UpdateNoticeData? data { get; set; }
}

/// <summary>The data of a successful reply: the forcing flag, the version lists and the announcements.</summary>
public sealed class UpdateNoticeData
{
    [JsonPropertyName("force_update")] public int force_update { get; set; }
    /// <summary>
    /// App versions the reply is meant for, compared as whole strings. When this list is null,
    /// versions is used in its place; an empty list counts as given and sets no restriction.
    /// </summary>
    [JsonPropertyName("target_versions")] public List<string>? target_versions { get; set; }
    [JsonPropertyName("versions")] public List<string>? versions { get; set; }
    [JsonPropertyName("announcements_list")] public List<UpdateAnnouncement>? announcements_list { get; set; }
}

/// <summary>One announcement of the notice service.</summary>
public sealed class UpdateAnnouncement
{
    [JsonPropertyName("id")] public int id { get; set; }
    [JsonPropertyName("title")] public string? title { get; set; }
    [JsonPropertyName("content")] public string? content { get; set; }
    [JsonPropertyName("link")] public string? link { get; set; }
    [JsonPropertyName("order")] public int order { get; set; }
    [JsonPropertyName("force_update")] public int force_update { get; set; }
    [JsonPropertyName("is_force")] public int is_force { get; set; }
    [JsonPropertyName("target_versions")] public List<string>? target_versions { get; set; }
    [JsonPropertyName("versions")] public List<string>? versions { get; set; }
}

/// <summary>What the notice view shows.</summary>
public sealed class UpdateTipsPanelData
{
    public string title = "";
    public string content = "";
    public string downloadLink = "";
    public bool isForceUpdate;
}

/// <summary>
/// The notice service's locations and signing keys, one set for production and one for test builds, and the
/// fixed texts of its request. The defaults are the local notice stand-in's; the app points the base
/// addresses at the port it runs on. Process-wide: the process has one notice service, set before the client starts.
/// </summary>
public static class UpdateNoticeSettings
{
    public static string ProductionBaseUrl { get; set; } = "http://127.0.0.1:8095";
    public static string ProductionPath { get; set; } = "/notice/app_update";

    /// <summary>The production signing key; it is never written to a log.</summary>
    public static string ProductionKey { get; set; } = "qorpoker-notice-key";
    public static string TestBaseUrl { get; set; } = "http://127.0.0.1:8095";
    public static string TestPath { get; set; } = "/notice-test/app_update";

    /// <summary>The test signing key; it is never written to a log.</summary>
    public static string TestKey { get; set; } = "qorpoker-notice-test-key";

    /// <summary>
    /// SignParams sorts by these names, so renaming a key can move its value within the signed text
    /// as well as change the query.
    /// </summary>
    public const string ChannelKey = "channel_id";
    public const string NonceKey = "nonce";
    public const string TimeKey = "timestamp";
    public const string VersionKey = "version";
    public const string SignatureKey = "sign";
    /// <summary>
    /// Joins both the query pairs and the values in the signed text, so changing it alters the
    /// signature too.
    /// </summary>
    public const string Separator = "&";
    public const string PairFormat = "{0}={1}";
    public const string SignatureFormat = SignatureKey + "={0}";
    public const string UrlFormat = "{0}{1}?{2}";
    public const string GuidFormat = "N";
    public const string HexFormat = "x2";
    public const string ReplyPrefix = "Update notice reply: ";
    public const string ParseFailurePrefix = "The update notice reply could not be read: ";
    public const string RequestFailureFormat = "The update notice request failed: {0} {1}";
}

/// <summary>Asks the notice service for the current app-update announcement and shows it.</summary>
public static class UpdateTipsManager
{
    /// <summary>
    /// State shared by one ShowUpdateNotice run and its callbacks. Each run creates its own, so a
    /// late reply cannot touch another run's result.
    /// </summary>
    private sealed class RequestContext
    {
        public UpdateAnnouncement? announcement;
        public bool isForce;
        public bool requestDone;
        public bool closed;
    }

    private static readonly ContextLocal<bool> shown = new();
    private static readonly ContextLocal<UpdateTipsView?> current = new();

    /// <summary>Whether a notice has been shown in this run.</summary>
    public static bool noticeShown
    {
        get => shown.Value;
        set => shown.Value = value;
    }

    /// <summary>The notice on screen, or null.</summary>
    public static UpdateTipsView? Current => current.Value is { } view && view ? view : null;

    /// <summary>
    /// For an app update, fetches the announcement, shows it (forced for <see cref="UpdateKind.MustUpdateAPP"/>
    /// unless the reply decides otherwise) and ends when it is closed, so a forced one never ends; for the other
    /// kinds ends at once.
    /// </summary>
    public static IEnumerator ShowUpdateNotice(UpdateKind kind)
    {
        if (kind is not (UpdateKind.MustUpdateAPP or UpdateKind.HaveNewerApp))
            yield break;
        // The kind gives only the starting value of isForce: once a successful reply is read,
        // SelectAnnouncement overwrites it.
        var context = new RequestContext { isForce = kind == UpdateKind.MustUpdateAPP };
        var web = WebRequest.Get(BuildNoticeUrl());
        try
        {
            yield return RoutineHost.StartRoutine(Client.Net.HttpClient.getInstance().request(web,
                r => OnReply(context, r.DownloadHandler?.Text ?? ""),
                r => OnFailure(context, r)));
        }
        finally
        {
            // The request is released once the routine has ended, and also if this iterator is
            // disposed while still waiting on it.
            web.Dispose();
        }
        // Both callbacks set requestDone in a finally block, so an unreadable reply or a failed
        // request ends this wait as well.
        while (!context.requestDone)
            yield return null;
        // Null here means a failed request, an error code, missing data, an empty list or an app
        // version the reply does not target. The forcing flag goes back to what the kind says,
        // because the reply may have changed it.
        if (context.announcement is null)
        {
            context.announcement = DefaultAnnouncement();
            context.isForce = kind == UpdateKind.MustUpdateAPP;
        }
        context.closed = false;
        ShowNotice(context.announcement, context.isForce, () => context.closed = true);
        // The callback runs from ClosePanel, and the close button of a forced notice quits the app
        // without calling that, so this loop keeps running while a forced notice is up.
        while (!context.closed)
            yield return null;
    }

    private static void OnReply(RequestContext context, string text)
    {
        try
        {
            AppLogger.Log(UpdateNoticeSettings.ReplyPrefix + text);
            var reply = JsonSerializer.Deserialize<UpdateNoticeResponse>(text);
            if (reply is { errorCode: 0, data: { } data })
            {
                // The out argument writes straight into the context. IsForceUpdate is asked only
                // when the reply's own flag has not forced the update, since it adds the
                // announcement's flags and the lowest version.
                context.announcement = SelectAnnouncement(data, out context.isForce);
                if (context.announcement is null)
                    context.isForce = false;
                else if (!context.isForce)
                    context.isForce = IsForceUpdate(data, context.announcement);
            }
        }
        catch (Exception e)
        {
            AppLogger.Error(UpdateNoticeSettings.ParseFailurePrefix + e.Message);
        }
        finally
        {
            context.requestDone = true;
        }
    }

    private static void OnFailure(RequestContext context, WebRequest request)
    {
        try
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, UpdateNoticeSettings.RequestFailureFormat,
                request.Error ?? "", request.DownloadHandler?.Text ?? ""));
        }
        finally
        {
            context.requestDone = true;
        }
    }

    private static bool DebugBuild => DebugSettings.DebugMode || Application.IsEditor;

    /// <summary>
    /// Gives a different address on each call, because the nonce is new and the signature covers
    /// it. Missing channel data produces empty values; the parameters themselves stay in the query.
    /// </summary>
    public static string BuildNoticeUrl()
    {
        bool debug = DebugBuild;
        string baseUrl = debug ? UpdateNoticeSettings.TestBaseUrl : UpdateNoticeSettings.ProductionBaseUrl;
        string path = debug ? UpdateNoticeSettings.TestPath : UpdateNoticeSettings.ProductionPath;
        string key = debug ? UpdateNoticeSettings.TestKey : UpdateNoticeSettings.ProductionKey;
        var channel = AppData.ChannelData;
        var parameters = new List<KeyValuePair<string, string>>
        {
            new(UpdateNoticeSettings.ChannelKey, channel?.ChannelID ?? ""),
            new(UpdateNoticeSettings.NonceKey, Guid.NewGuid().ToString(UpdateNoticeSettings.GuidFormat, CultureInfo.InvariantCulture)),
            new(UpdateNoticeSettings.TimeKey, GetUnixTime().ToString(CultureInfo.InvariantCulture)),
            new(UpdateNoticeSettings.VersionKey, channel?.Version ?? ""),
        };
        // The signature is taken over the raw values, and escaping is applied only to the query.
        // Signing escaped text would give another hash for a value that contains a space, for
        // example.
        string signature = SignParams(parameters, key);
        var pairs = parameters.Select(p => string.Format(CultureInfo.InvariantCulture, UpdateNoticeSettings.PairFormat, p.Key, WebRequest.EscapeURL(p.Value)))
            .Append(string.Format(CultureInfo.InvariantCulture, UpdateNoticeSettings.SignatureFormat, WebRequest.EscapeURL(signature)));
        return string.Format(CultureInfo.InvariantCulture, UpdateNoticeSettings.UrlFormat, baseUrl, path, string.Join(UpdateNoticeSettings.Separator, pairs));
    }

    public static long GetUnixTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Joins the values, ordered by key and without their names, appends the key and hashes the
    /// result. Values 7, abc, 1000 and 1.2.0 for channel_id, nonce, timestamp and version give the
    /// text 7&amp;abc&amp;1000&amp;1.2.0&amp; followed by the key. The ordinal sort makes the
    /// result independent of the list's order and of the culture.
    /// </summary>
    public static string SignParams(IEnumerable<KeyValuePair<string, string>> parameters, string key)
    {
        var values = parameters.Where(p => p.Key != UpdateNoticeSettings.SignatureKey)
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value);
        return Md5Hex(string.Join(UpdateNoticeSettings.Separator, values) + UpdateNoticeSettings.Separator + key);
    }

    public static string Md5Hex(string text)
    {
        // MD5 yields 16 bytes, and two lowercase digits for each make 32 characters; the byte 10
        // is written 0a, keeping its leading zero.
        var sb = new StringBuilder(32);
        foreach (byte b in MD5.HashData(Encoding.UTF8.GetBytes(text)))
            sb.Append(b.ToString(UpdateNoticeSettings.HexFormat, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Returns the reply's first announcement, or null when there is none or a non-empty version
    /// list lacks the app's version. With the list 1.1.0, 1.2.0 an app at 1.2.0 gets the first
    /// entry and one at 1.3.0 gets null. isForce carries the reply's flag even beside a null
    /// result, which is why OnReply clears it then.
    /// </summary>
    public static UpdateAnnouncement? SelectAnnouncement(UpdateNoticeData data, out bool isForce)
    {
        ArgumentNullException.ThrowIfNull(data);
        isForce = data.force_update == 1;
        if (data.announcements_list is not { Count: > 0 } list)
            return null;
        var versions = data.target_versions ?? data.versions;
        if (versions is null || versions.Count == 0)
            return list[0];
        return ContainsVersion(AppData.ChannelData?.Version ?? "", versions) ? list[0] : null;
    }

    public static bool ContainsVersion(string version, List<string>? list) =>
        !string.IsNullOrEmpty(version) && list is not null && list.Contains(version, StringComparer.Ordinal);

    public static bool IsForceUpdate(UpdateNoticeData data, UpdateAnnouncement announcement)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(announcement);
        if (data.force_update == 1 || announcement.force_update == 1 || announcement.is_force == 1)
            return true;
        string min = AppData.HotUpdateData?.MinVersion ?? "";
        if (string.IsNullOrEmpty(min) || AppData.ChannelData is not { } channel)
            return false;
        try
        {
            // Only the result -1, the app below the lowest version, forces the update; equal
            // versions do not.
            return AppUtil.CompareVersion(channel.Version, min) == -1;
        }
        catch (FormatException e)
        {
            // A version that cannot be compared does not force the update.
            AppLogger.Error("The app version could not be compared with the lowest version: " + e.Message);
            return false;
        }
    }

    public static UpdateAnnouncement DefaultAnnouncement() => new()
    {
        title = "",
        content = ClientTexts.AppUpdateMessage,
        link = AppData.HotUpdateData?.DownLoadURL ?? "",
    };

    public static void ShowNotice(UpdateAnnouncement announcement, bool isForce, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        noticeShown = true;
        PrefsStore.SetInt(AppConstants.UpdateNoticeShownKey, 1);
        var data = new UpdateTipsPanelData
        {
            title = announcement.title ?? "",
            content = announcement.content ?? "",
            downloadLink = announcement.link ?? "",
            isForceUpdate = isForce,
        };
        var template = Resources.Load<GameObject>(AppNameKey.MapResourcePath(AppConstants.UpdateNoticePanelPath));
        var parent = UIRoots.GetMainRoot();
        var go = template is not null
            ? EngineObject.Instantiate(template, parent is not null ? parent.Transform : null, false)
            : new GameObject("UpdateNoticePanel");
        if (template is null && parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        // The view is found or added on the active object before Init, which fills the labels and
        // sprites that Awake has looked up; those still null would be passed over without text or
        // handler.
        var view = go.GetComponent<UpdateTipsView>() ?? go.AddComponent<UpdateTipsView>();
        current.Value = view;
        view.Init(data, onClosed);
    }
}
