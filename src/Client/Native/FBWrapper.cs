using System.Collections;
using Client.Platform;
using Engine;
using Engine.Rendering;

namespace Client.Native;

/// <summary>
/// The scene component that calls the social SDK and keeps the callback of each pending request: a new request
/// of one kind replaces the callback of the last one, so both answers go to the newer callback. Results are
/// written to the warning log with token-like values masked and handed on unchanged.
/// </summary>
public sealed class FBWrapper : Behaviour
{
    /// <summary>The name of the wrapper's scene object.</summary>
    public const string ObjectName = "FBWrapper";

    /// <summary>Where the view of a picture meant for upload is made from.</summary>
    public const string UploadViewResource = "UI/FBUploadImage";

    public const string UploadField = "source";
    public const string UploadFileName = "image.png";
    public const string UploadPath = "me/photos";
    public const string LoggedOutUploadText = "The social user is not logged in: refreshing the access token before the upload.";

    private static readonly ContextLocal<FBWrapper?> instance = new();

    private Texture2D? uploadImage;
    private Action<string>? uploadCallback;

    public Action? OnInit { get; set; }

    public Action<bool>? OnHideGame { get; set; }

    public Action<string>? OnLogin { get; set; }

    public Action<string>? OnPostTextToWall { get; set; }

    public Action<string>? OnPostToWall { get; set; }

    public Action<string>? OnImageUpload { get; set; }

    public Action<string>? OnShareWithFriends { get; set; }

    public Action<string>? OnGetUserDetails { get; set; }

    public Action<string>? OnPostFeedShare { get; set; }

    /// <summary>The picture and callback kept by <see cref="OpenUploadView"/>.</summary>
    public (Texture2D? Image, Action<string>? Callback) PendingUpload => (uploadImage, uploadCallback);

    private static SocialSdk Sdk => SocialSdk.Current;

    /// <summary>The single wrapper: on the scene object of its name, made when there is none.</summary>
    public static FBWrapper GetInstance()
    {
        if (Exists(instance.Value))
            return instance.Value!;
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        instance.Value = go.AddComponent<FBWrapper>();
        return instance.Value;
    }

    /// <summary>Keeps both callbacks and asks the SDK to start; on completion app activation is reported first.</summary>
    public void Init(Action onInit, Action<bool> onHide)
    {
        OnInit = onInit;
        OnHideGame = onHide;
        Sdk.Init(() =>
        {
            Sdk.ActivateApp();
            OnInit?.Invoke();
        }, shown => OnHideGame?.Invoke(shown));
    }

    public void Login(IReadOnlyList<string> permissions, Action<string> callback)
    {
        OnLogin = callback;
        Sdk.LogInWithReadPermissions(permissions, r => OnLogin?.Invoke(FBToolKit.LogRawResult(r)));
    }

    public static void RefreshAccessToken(Action<string>? callback) =>
        Sdk.RefreshCurrentAccessToken(callback is null ? null : r => callback(FBToolKit.LogRawResult(r)));

    public void PostTextToWall(string path, IReadOnlyDictionary<string, string> form, Action<string> callback)
    {
        OnPostTextToWall = callback;
        Sdk.GraphRequest(path, "POST", form, r => OnPostTextToWall?.Invoke(WallResult(r)));
    }

    public void PostToWall(Uri? content, string title, string description, Uri? photo, Action<string> callback)
    {
        OnPostToWall = callback;
        Sdk.ShareLink(content, title, description, photo, r => OnPostToWall?.Invoke(WallResult(r)));
    }

    public void PostFeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, Action<string> callback)
    {
        OnPostFeedShare = callback;
        Sdk.FeedShare(toId, link, linkName, linkCaption, linkDescription, picture, "", r =>
        {
            Debug.LogWarning($"Social feed share answered: {FBToolKit.Masked(r.PostId ?? r.RawResult)} {FBToolKit.Masked(r.Error)}");
            OnPostFeedShare?.Invoke(FBToolKit.LogRawResult(r));
        });
    }

    /// <summary>Uploads a picture; a logged-out user's token is refreshed first, whatever the refresh answers.</summary>
    public void UploadImage(Texture2D image, string message, Action<string> callback)
    {
        Sdk.RefreshCurrentAccessToken(null);
        if (Sdk.IsLoggedIn)
        {
            Upload(image, message, callback);
            return;
        }
        Debug.Log(LoggedOutUploadText);
        Sdk.RefreshCurrentAccessToken(_ => Upload(image, message, callback));
    }

    public void ShareWithFriends(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, int? maxRecipients, string data, string title, Action<string> callback)
    {
        OnShareWithFriends = callback;
        Sdk.AppRequest(message, to, filters, maxRecipients, data, title, r => OnShareWithFriends?.Invoke(FBToolKit.LogRawResult(r)));
    }

    public void GetUserDetails(string query, Action<string> callback)
    {
        OnGetUserDetails = callback;
        Sdk.GraphRequest(query, "GET", null, r => OnGetUserDetails?.Invoke(FBToolKit.LogRawResult(r)));
    }

    /// <summary>Downloads the profile picture on this component and sends it to the scripts as a texture.</summary>
    public void GetProfilePic(string url) => StartRoutine(DownloadPicture(url));

    /// <summary>Keeps a picture and its callback and opens the upload view made from its resource.</summary>
    public void OpenUploadView(Texture2D image, Action<string> callback)
    {
        uploadImage = image;
        uploadCallback = callback;
        if (Resources.Load<GameObject>(UploadViewResource) is { } view)
            Instantiate(view);
    }

    protected override void Awake()
    {
        if (Exists(instance.Value) && instance.Value != this)
            Destroy(GameObject);
    }

    private void Upload(Texture2D image, string message, Action<string> callback)
    {
        OnImageUpload = callback;
        var form = new Dictionary<string, string> { [FBToolKit.MessageField] = message };
        Sdk.UploadImage(UploadPath, UploadField, UploadFileName, image.EncodeToPNG(), form, r => OnImageUpload?.Invoke(FBToolKit.LogRawResult(r)));
    }

    private static string WallResult(SocialResult r)
    {
        Debug.LogWarning($"Social wall post answered: {FBToolKit.Masked(r.PostId ?? r.RawResult)} {FBToolKit.Masked(r.Error)}");
        return FBToolKit.LogRawResult(r);
    }

    private static IEnumerator DownloadPicture(string url)
    {
        using var request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerBuffer());
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success || request.DownloadHandler?.Data is not { } data)
        {
            Debug.LogError(FBToolKit.PictureFailedError + request.Error);
            yield break;
        }
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(data))
        {
            Debug.LogError(FBToolKit.PictureFailedError + "the answer is not an image");
            yield break;
        }
        QorSDKMgr.Instance().ForwardTexture(SdkEventKeys.SocialProfilePictureEvent, texture);
    }
}
