/*
 * Carries script calls to the social SDK and sends its answers back as events. Calls go through
 * FBWrapper, straight to SocialSdk, or, for the platform shares, through CallShare to a Java class
 * on Android. Answers come in callbacks, which hand them to Post, and Post builds a map for
 * DeviceServices.PostSdkEvent. FacebookInit has to run first, since many methods return early,
 * often without an event, until the SDK is initialised or the user is logged in. What the kit
 * remembers lies in one State object shared by the static and instance members, so separate
 * instances behave alike.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Platform;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// The bridge to the social SDK: initialisation and activation, login, token refresh, wall posts and shares,
/// app requests, profile picture and user details, app links, deletion of app requests and event logging.
/// Every result the scripts wait for arrives on the native-result channel. Raw results are logged with the
/// values of token-like members masked; the scripts get them unchanged.
/// </summary>
[ScriptClass]
public sealed class FBToolKit : LazySingleton<FBToolKit>
{
    /// <summary>
    /// Shares its value with the ad mediation kit, so the scripts read the answer text of both
    /// under one member name.
    /// </summary>
    public const string MessageMember = AdMediationToolKit.MessageMember;
    public const string ErrorMember = "error";
    public const string ShownMember = "shown";
    public const string PictureMember = "picture";
    public const string ShareClass = "com.qorpoker.social.FacebookShare";
    public const string ShareInitMethod = "init";
    public const string ImageShareMethod = "shareImage";
    public const string LocalImageShareMethod = "shareLocalImage";
    public const string VideoShareMethod = "shareVideo";
    public const string TextShareMethod = "shareText";
    public const string NotInitialisedText = "The social SDK is not initialised.";
    public const string NotLoggedInText = "The social user is not logged in.";
    public const string RawResultFormat = "Social SDK result: {0}";
    public const string Mask = "***";
    public const string TextPostPath = "me/feed";
    public const string MessageField = "message";
    public const string UserDetailsQuery = "me?fields=id,name,email";
    public const string CurrentUserQuery = "me";
    public const string IdMember = "id";
    public const string DeletePathFormat = "{0}_{1}";
    public const string DefaultRequestData = "qorpoker";
    public const string PurchasePackageKey = "package";
    public const string GoldEventName = "spent_gold";
    public const string StoreItemKey = "store_item";
    public const string RegistrationEventName = "complete_registration";
    public const string RegistrationMethodKey = "registration_method";
    public const string InviteUnsupportedWarning = "App invitations are not supported by the social SDK.";
    public const string MissingIdWarning = "The social user query has no id: ";
    public const string PictureFailedError = "The social profile picture could not be downloaded: ";

    /// <summary>
    /// Compared without regard to case and anywhere in a member name, so both "access_token" and
    /// "accessToken" match "token".
    /// </summary>
    private static readonly string[] tokenLike = ["token", "signature", "secret"];
    private static readonly ContextLocal<State> state = new(() => new State());

    /// <summary>An instance for the scripts; all state is the running app's.</summary>
    [ScriptMember]
    public FBToolKit()
    {
    }

    /// <summary>
    /// Where this app's profile picture is downloaded from: prefix + user id + suffix; taken from
    /// <see cref="NativeSettings"/> when the app first uses the kit.
    /// </summary>
    public static string PictureUrlPrefix
    {
        get => S.PictureUrlPrefix;
        set => S.PictureUrlPrefix = value;
    }

    /// <inheritdoc cref="PictureUrlPrefix"/>
    public static string PictureUrlSuffix
    {
        get => S.PictureUrlSuffix;
        set => S.PictureUrlSuffix = value;
    }

    /// <summary>Whether the platform share class was set up.</summary>
    public static bool ShareReady => S.ShareReady;

    private static State S => state.Value;

    /// <summary>
    /// Looked up at each use and not kept, so callers here work with the SDK that is current at
    /// that moment.
    /// </summary>
    private static SocialSdk Sdk => SocialSdk.Current;

    /// <summary>Starts the SDK as the fourth SDK kit of the start-up.</summary>
    public override void InitKit() => FacebookInit();

    [ScriptMember]
    public static void FacebookInit()
    {
        // The first test covers an SDK that is already up, the second a start that is still
        // pending. Nothing in this class clears the flag, so Init is requested at most once per
        // State.
        if (Sdk.IsInitialized || S.InitRequested)
            return;
        S.InitRequested = true;
        // InitFacebookShare is handed over as a callback, so the share class is set up from the
        // SDK's initialisation. The other callback posts its boolean, which the scripts receive as
        // a JSON true or false.
        FBWrapper.GetInstance().Init(InitFacebookShare, shown => Post(SdkEventKeys.SocialHideGameEvent, ShownMember, shown));
    }

    /// <summary>Reports app activation when the SDK is up; otherwise starts it.</summary>
    [ScriptMember]
    public static void FacebookActivateApp()
    {
        // Activation is reported only to an SDK that is up. In the other case this method merely
        // requests the start and does not itself report the activation afterwards.
        if (Sdk.IsInitialized)
            Sdk.ActivateApp();
        else
            FacebookInit();
    }

    /// <summary>Sets up the platform share class; only the phone has one.</summary>
    [ScriptMember]
    public static void InitFacebookShare()
    {
        S.ShareReady = true;
        CallShare(ShareInitMethod);
    }

    /// <summary>
    /// Like the three share methods after it, this only passes its arguments to the platform class:
    /// off Android nothing happens, and no event is posted from here.
    /// </summary>
    [ScriptMember]
    public void FacebookImageShare(string url) => CallShare(ImageShareMethod, url);

    [ScriptMember]
    public void FacebookLocalImageShare(string localUrl) => CallShare(LocalImageShareMethod, localUrl);

    [ScriptMember]
    public void FacebookVideoShare(string url) => CallShare(VideoShareMethod, url);

    [ScriptMember]
    public void FacebookTextShare(string text, string url) => CallShare(TextShareMethod, text, url);

    /// <summary>
    /// Takes a JSON array of permission names, such as ["email"]. The SDK's answer is posted under
    /// the message member; a failure found here is posted under the error member of the same event,
    /// so the scripts can tell them apart.
    /// </summary>
    [ScriptMember]
    public void FacebookLogin(string json)
    {
        try
        {
            if (!Sdk.IsInitialized)
            {
                Post(SdkEventKeys.SocialLoginEvent, ErrorMember, NotInitialisedText);
                return;
            }
            // A JSON null gives the "No permissions." error; an object instead of an array, or an
            // element that is null or not a string, throws as well. ToList converts the elements
            // at once, so these failures reach the catch below before any login starts.
            var permissions = JsonNode.Parse(json)?.AsArray().Select(p => p!.GetValue<string>()).ToList() ?? throw new JsonException("No permissions.");
            FBWrapper.GetInstance().Login(permissions, text => Post(SdkEventKeys.SocialLoginEvent, MessageMember, text));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            Post(SdkEventKeys.SocialLoginEvent, ErrorMember, e.Message);
        }
    }

    [ScriptMember]
    public void FacebookLogout()
    {
        if (Sdk.IsLoggedIn)
            Sdk.LogOut();
    }

    [ScriptMember]
    public void FacebookRefreshAccessToken() =>
        FBWrapper.RefreshAccessToken(text => Post(SdkEventKeys.SocialTokenRefreshEvent, MessageMember, text));

    [ScriptMember]
    public void FacebookPostToWall(string title, string caption, string description, string image, string link)
    {
        // Both branches answer with the same event, so the scripts need not know which kind of
        // post was made.
        void Answer(string text) => Post(SdkEventKeys.SocialPostToWallEvent, MessageMember, text);
        // Only when image and link are both missing is this a plain text post, which sends the
        // description alone. With just one of them it becomes a link share, and ToUri passes the
        // missing one as null.
        if (string.IsNullOrEmpty(image) && string.IsNullOrEmpty(link))
        {
            // Masked logs ordinary text by its length only: the description "Hello" appears as "(5
            // characters)".
            Debug.LogWarning("Social wall post: " + Masked(description));
            FBWrapper.GetInstance().PostTextToWall(TextPostPath, new Dictionary<string, string> { [MessageField] = description }, Answer);
            return;
        }
        Debug.LogWarning($"Social link share: {Masked(title)} / {Masked(caption)} / {Masked(description)}");
        // The mode has to be set before the share is started. It is chosen again at each link
        // share, and it stays set on the SDK afterwards because nothing here restores it.
        Sdk.DialogMode = SDKUtils.IsInstalled(NativeSettings.SocialAppPackage) ? SocialSdk.NativeMode : SocialSdk.AutomaticMode;
        FBWrapper.GetInstance().PostToWall(ToUri(link), title, description, ToUri(image), Answer);
    }

    [ScriptMember]
    public void FacebookFeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string mediaSource)
    {
        FBWrapper.GetInstance().PostFeedShare(toId, ToUri(link), linkName, linkCaption, linkDescription, ToUri(picture),
            text => Post(SdkEventKeys.SocialFeedShareEvent, MessageMember, text));
    }

    [ScriptMember]
    public void FacebookUploadImage(Texture2D image, string message)
    {
        // A missing image is thrown back to the caller; no event reports it.
        ArgumentNullException.ThrowIfNull(image);
        FBWrapper.GetInstance().UploadImage(image, message, text => Post(SdkEventKeys.SocialImageUploadEvent, MessageMember, text));
    }

    [ScriptMember]
    public void FacebookShareWithFriends(string title, string message, string data, string toListJson, string filtersStr, int maxRecipients = 0)
    {
        // Parsed before the login check, so a malformed list throws to the caller even when nobody
        // is logged in. An empty text means no explicit recipients.
        List<string>? to = string.IsNullOrEmpty(toListJson) ? null : [.. JsonNode.Parse(toListJson)!.AsArray().Select(n => n!.GetValue<string>())];
        if (!Sdk.IsLoggedIn)
        {
            Debug.Log(NotLoggedInText);
            return;
        }
        List<string>? filters = null;
        // A filter takes the place of explicit recipients: with the list ["7"] and the filter "x",
        // the request goes out with no list and the single filter "x".
        if (!string.IsNullOrEmpty(filtersStr))
        {
            filters = [filtersStr];
            to = null;
        }
        // A limit of zero or less is passed as null, so the default of 0 sets no maximum, while 5
        // is passed as 5. Empty data is replaced by the default text.
        FBWrapper.GetInstance().ShareWithFriends(message, to, filters, maxRecipients > 0 ? maxRecipients : null,
            string.IsNullOrEmpty(data) ? DefaultRequestData : data, title, text => Post(SdkEventKeys.SocialAppRequestEvent, MessageMember, text));
    }

    [ScriptMember]
    public void FacebookGetProfilePic()
    {
        if (Sdk.CurrentUserId is not { } id)
        {
            Debug.Log(NotLoggedInText);
            return;
        }
        // The id is escaped so that its characters cannot alter the address around it. This call
        // passes no callback, so no event is posted from here.
        FBWrapper.GetInstance().GetProfilePic(PictureUrlPrefix + Uri.EscapeDataString(id) + PictureUrlSuffix);
    }

    [ScriptMember]
    public void FacebookGetUserDetails()
    {
        if (!Sdk.IsLoggedIn)
        {
            Debug.Log(NotLoggedInText);
            return;
        }
        FBWrapper.GetInstance().GetUserDetails(UserDetailsQuery, text => Post(SdkEventKeys.SocialUserDetailsEvent, MessageMember, text));
    }

    /// <summary>Deletes an app request; the id from the scripts is one percent-encoded path segment.</summary>
    [ScriptMember]
    public void FacebookDelAppRequest(string requestID)
    {
        if (!Sdk.IsInitialized)
            return;
        // Deletion takes two requests: the first asks for the current user's id, which is part of
        // the path, and its callback sends the DELETE.
        Sdk.GraphRequest(CurrentUserQuery, "GET", null, user =>
        {
            string? id = null;
            try
            {
                // The id counts as missing when the answer is not an object or has no such member.
                // A numeric id makes GetValue throw, and the catch below then leaves it null too.
                id = JsonNode.Parse(user.RawResult) is JsonObject o && o[IdMember] is JsonValue v ? v.GetValue<string>() : null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // Not a user object: handled as a missing id.
            }
            if (id is null)
            {
                // The chain ends here: no DELETE is sent and the scripts get no event, only this
                // log line.
                Debug.LogWarning(MissingIdWarning + Masked(user.RawResult));
                return;
            }
            // Request "123" of user "45" gives "123_45". A slash in the request id is escaped to
            // %2F, so it cannot split the path.
            string path = string.Format(CultureInfo.InvariantCulture, DeletePathFormat, Uri.EscapeDataString(requestID), id);
            Sdk.GraphRequest(path, "DELETE", null, r => Post(SdkEventKeys.SocialDeleteRequestEvent, MessageMember, r.RawResult));
        });
    }

    [ScriptMember]
    public void FacebookAppLink()
    {
        // LogRawResult logs the masked form but returns the raw text, and that raw text is what
        // gets posted. Before initialisation there is no answer event.
        if (Sdk.IsInitialized)
            Sdk.AppLink(r => Post(SdkEventKeys.SocialAppLinkEvent, MessageMember, LogRawResult(r)));
    }

    [ScriptMember]
    public void FacebookDeferredAppLinkData()
    {
        if (Sdk.IsInitialized)
            Sdk.DeferredAppLink(r => Post(SdkEventKeys.SocialDeferredAppLinkEvent, MessageMember, LogRawResult(r)));
    }

    /// <summary>Invitations are not supported: the addresses are checked and a warning written; no event.</summary>
    [ScriptMember]
    public void FacebookInviteApp(string applinkurl, string previewImageUrl)
    {
        if (!Sdk.IsInitialized)
            return;
        // The objects are thrown away; constructing them is the check. This constructor accepts
        // absolute addresses only, so a relative or malformed one throws to the caller before the
        // warning is written.
        _ = new Uri(applinkurl);
        _ = new Uri(previewImageUrl);
        Debug.LogWarning(InviteUnsupportedWarning);
    }

    [ScriptMember]
    public void FacebookLogPurchase(string currency, float amount, string packageName) =>
        Sdk.LogPurchase(amount, currency, new Dictionary<string, object> { [PurchasePackageKey] = packageName });

    [ScriptMember]
    public void FacebookLogAppEvent(float numGold, string storeItem)
    {
        if (Sdk.IsInitialized)
            Sdk.LogAppEvent(GoldEventName, numGold, new Dictionary<string, object> { [StoreItemKey] = storeItem });
    }

    [ScriptMember]
    public void FacebookLogAppEvent(string evtName, float valToSum, string paramsMapJson)
    {
        if (!Sdk.IsInitialized)
            return;
        // Values are flattened to text: {"level":3,"item":null} becomes level "3" and item "". An
        // empty text passes no parameters at all, and a text that is not a JSON object throws to
        // the caller.
        Dictionary<string, object>? parameters = string.IsNullOrEmpty(paramsMapJson) ? null
            : JsonNode.Parse(paramsMapJson)!.AsObject().ToDictionary(m => m.Key, m => (object)(m.Value?.ToString() ?? ""));
        Sdk.LogAppEvent(evtName, valToSum, parameters);
    }

    [ScriptMember]
    public void LogCompleteRegistrationEvent(string registrationMethod)
    {
        if (Sdk.IsInitialized)
            Sdk.LogAppEvent(RegistrationEventName, 0, new Dictionary<string, object> { [RegistrationMethodKey] = registrationMethod });
    }

    [ScriptMember]
    public void SetFacebookAdvertiserTracking()
    {
    }

    /// <summary>Writes a raw result to the warning log, token-like values masked, and returns it unchanged.</summary>
    public static string LogRawResult(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, RawResultFormat, Masked(result.RawResult)));
        return result.RawResult;
    }

    /// <summary>
    /// A text safe to log: JSON with the values of members whose names contain "token", "signature" or "secret"
    /// (at any depth) replaced by a mask; a text that is not JSON by its length only.
    /// </summary>
    public static string Masked(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        try
        {
            // A JSON null parses to a null node and is returned as it stands. Other JSON is
            // written out again after masking, so the logged spacing and escapes can differ from
            // the input.
            var node = JsonNode.Parse(text);
            if (node is null)
                return text;
            MaskNode(node);
            return node.ToJsonString();
        }
        catch (JsonException)
        {
            // Without a structure there are no member names to judge by, so none of the text is
            // shown.
            return $"({text.Length} characters)";
        }
    }

    private static void MaskNode(JsonNode node)
    {
        if (node is JsonObject o)
        {
            // The names are copied first because assigning to the object while enumerating it
            // would break the enumeration.
            foreach (var name in o.Select(m => m.Key).ToList())
            {
                // A matching name masks its whole value, even an object or array; other members
                // are searched further down. So {"data":{"access_token":"abc"}} becomes
                // {"data":{"access_token":"***"}}.
                if (tokenLike.Any(t => name.Contains(t, StringComparison.OrdinalIgnoreCase)))
                    o[name] = Mask;
                else if (o[name] is { } child)
                    MaskNode(child);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
                if (child is not null)
                    MaskNode(child);
        }
    }

    /// <summary>
    /// Empty becomes null, which stands for no address. Relative text is accepted here, unlike in
    /// FacebookInviteApp.
    /// </summary>
    private static Uri? ToUri(string text) => string.IsNullOrEmpty(text) ? null : new Uri(text, UriKind.RelativeOrAbsolute);

    private static void CallShare(string method, params object?[] args)
    {
        // The Java class can be reached only on Android, so this check must come before the
        // wrapper is created. The wrapper is released once the call returns.
        if (Application.Platform != RuntimePlatform.Android)
            return;
        using var share = new AndroidJavaClass(ShareClass);
        share.CallStatic(method, args);
    }

    /// <summary>
    /// The value must be of a kind ChannelMessage can write, such as the strings and the boolean
    /// passed in this class. Otherwise PostSdkEvent only logs a warning, and the scripts wait in
    /// vain.
    /// </summary>
    private static void Post(string eventName, string member, object value) =>
        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = eventName, [member] = value });

    private sealed class State
    {
        public bool InitRequested;
        public bool ShareReady;
        /// <summary>
        /// The settings are read when the State is created. Later assignments through
        /// PictureUrlPrefix or PictureUrlSuffix change this State only, not NativeSettings.
        /// </summary>
        public string PictureUrlPrefix = NativeSettings.SocialPictureUrlPrefix;
        public string PictureUrlSuffix = NativeSettings.SocialPictureUrlSuffix;
    }
}
