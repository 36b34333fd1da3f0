/*
 * Stands in for a social network's SDK without any network traffic, giving fixed or table-driven
 * answers. Request methods such as login, shares and graph calls write a text line to a call
 * record at once, then queue their callback through SimPlatform, so the record is complete before
 * an answer is seen. Purchases and app events go to a separate list and have no callback. Login
 * state is held here too, but requests don't check it or whether initialisation has run.
 */
using Engine;

namespace Client.Platform;

/// <summary>A result of the social SDK: its raw text (JSON) and an error text (empty on success).</summary>
public sealed record SocialResult(string RawResult, string Error = "", string? PostId = null);

/// <summary>
/// The social SDK, simulated: initialisation (completion and hide callbacks on later frames), login with read
/// permissions (a raw result whose access token is marked as simulated), logout, token refresh, shares, graph
/// requests answered from a table keyed by (method, path), app requests and links, and a record of the
/// purchase and app-event logs. Every answer arrives on a later frame.
/// </summary>
public sealed class SocialSdk
{
    public const string SimulatedToken = "SIMULATED-social-access-token";
    public const string UserId = "10001";
    public const string AutomaticMode = "automatic";
    public const string NativeMode = "native";

    /// <summary>
    /// The instance is created on first use in a context and then shared by its callers, so login
    /// state, records and graph answers carry over between calls there.
    /// </summary>
    private static readonly ContextLocal<SocialSdk> current = new(() => new SocialSdk());
    private readonly List<string> calls = [];
    private readonly List<(string Name, double? Value, IReadOnlyDictionary<string, object>? Parameters)> appEvents = [];

    public static SocialSdk Current => current.Value;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>
    /// Within this class the mode only ends up in the text recorded by ShareLink; the answer is the
    /// same for any value.
    /// </summary>
    public string DialogMode { get; set; } = AutomaticMode;

    public int InitCalls { get; private set; }

    public int ActivateCalls { get; private set; }

    public IReadOnlyList<string> Calls => calls;

    public IReadOnlyList<(string Name, double? Value, IReadOnlyDictionary<string, object>? Parameters)> AppEvents => appEvents;

    /// <summary>Graph answers by (method, path); a request to anything else answers an error.</summary>
    public Dictionary<(string Method, string Path), string> Graph { get; } = new()
    {
        [("GET", "me")] = $$"""{"id":"{{UserId}}","name":"Sim Player"}""",
        [("GET", "me?fields=id,name,email")] = $$"""{"id":"{{UserId}}","name":"Sim Player","email":"sim@qorpoker.test"}""",
    };

    public string? CurrentUserId => IsLoggedIn ? UserId : null;

    public void Init(Action onInit, Action<bool> onHide)
    {
        // Counted at the call, so it can be ahead of IsInitialized until the queued step runs.
        InitCalls++;
        Later(() =>
        {
            // Set before onInit, so that code in the callback already sees the SDK as initialised.
            // onHide follows in the same step, once onInit has returned.
            IsInitialized = true;
            onInit();
            onHide(true);
        });
    }

    public void ActivateApp() => ActivateCalls++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> answer)
    {
        calls.Add("login:" + string.Join(",", permissions));
        Later(() =>
        {
            IsLoggedIn = true;
            // The permissions are joined again here, when the answer is built, so a list changed
            // since the call shows its new content in the result but not in the record.
            answer(new SocialResult($$"""{"access_token":"{{SimulatedToken}}","user_id":"{{UserId}}","granted_permissions":"{{string.Join(",", permissions)}}"}"""));
        });
    }

    public void LogOut()
    {
        calls.Add("logout");
        // Takes effect at once, unlike login, so CurrentUserId is null as soon as this returns.
        IsLoggedIn = false;
    }

    public void RefreshCurrentAccessToken(Action<SocialResult>? answer)
    {
        calls.Add("refresh");
        // A null callback is allowed: the refresh is still recorded and the queued step does
        // nothing.
        Later(() => answer?.Invoke(new SocialResult($$"""{"access_token":"{{SimulatedToken}}","refreshed":true}""")));
    }

    public void FeedShare(string toId, Uri? link, string linkName, string caption, string description, Uri? picture, string mediaSource, Action<SocialResult> answer)
    {
        calls.Add($"feed:{toId}|{link}|{linkName}|{caption}|{description}|{picture}|{mediaSource}");
        Later(() => answer(new SocialResult("""{"postId":"post-1"}""", PostId: "post-1")));
    }

    public void ShareLink(Uri? contentUri, string title, string description, Uri? photo, Action<SocialResult> answer)
    {
        // The mode is read at the call, so changing it later doesn't alter this record. A null
        // link or photo leaves its field empty.
        calls.Add($"share:{contentUri}|{title}|{description}|{photo}|{DialogMode}");
        Later(() => answer(new SocialResult("""{"postId":"post-2"}""", PostId: "post-2")));
    }

    public void GraphRequest(string path, string method, IReadOnlyDictionary<string, string>? form, Action<SocialResult> answer)
    {
        calls.Add($"graph:{method} {path}" + (form is null ? "" : " " + string.Join("&", form.Select(f => f.Key + "=" + f.Value))));
        // The table is read when the answer is due, so entries added after the call still count,
        // and it wins over the defaults. The key must match exactly, query included. Without an
        // entry, DELETE and POST still succeed; other methods, such as GET, answer "{}" with an
        // error text.
        Later(() => answer(Graph.TryGetValue((method, path), out var raw) ? new SocialResult(raw)
            : method == "DELETE" ? new SocialResult("""{"success":true}""")
            : method == "POST" ? new SocialResult("""{"id":"graph-post-1"}""")
            : new SocialResult("{}", "unknown graph path")));
    }

    public void UploadImage(string path, string fileField, string fileName, byte[] file, IReadOnlyDictionary<string, string> form, Action<SocialResult> answer)
    {
        // Only the file's length is recorded, not its bytes: three bytes named a.png in field
        // source give "source=a.png(3 bytes)&" followed by the form pairs.
        calls.Add($"upload:{path} {fileField}={fileName}({file.Length} bytes)&" + string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
        Later(() => answer(new SocialResult("""{"id":"photo-1"}""")));
    }

    public void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, int? maxRecipients, string data, string title, Action<SocialResult> answer)
    {
        // A null list is written as "-" and an empty one as nothing, so the two stay distinct.
        // Message "hi" with null lists, no maximum, data "d" and title "t" gives
        // "request:hi|-|-||d|t".
        calls.Add($"request:{message}|{(to is null ? "-" : string.Join(",", to))}|{(filters is null ? "-" : string.Join(",", filters))}|{maxRecipients}|{data}|{title}");
        Later(() => answer(new SocialResult("""{"request":"req-1","to":[]}""")));
    }

    public void AppLink(Action<SocialResult> answer) => Later(() => answer(new SocialResult("""{"url":"qorpoker://applink"}""")));

    /// <summary>
    /// Answers successfully with an empty url, so callers must check the url and not only the error
    /// text.
    /// </summary>
    public void DeferredAppLink(Action<SocialResult> answer) => Later(() => answer(new SocialResult("""{"url":""}""")));

    /// <summary>
    /// Shares the list with LogAppEvent; the prefix tells them apart, so "USD" is stored as
    /// "purchase:USD" with the amount as its value.
    /// </summary>
    public void LogPurchase(double amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        appEvents.Add(("purchase:" + currency, amount, parameters));

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        appEvents.Add((name, valueToSum, parameters));

    private static void Later(Action action) => SimPlatform.Current.Later(action);
}
