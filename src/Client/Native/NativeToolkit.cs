using System.Collections;
using Client.Platform;
using Engine;
using Engine.Rendering;

namespace Client.Native;

/// <summary>
/// Phone features around pictures and a few device queries for the scripts: screenshots and textures saved as
/// image files, the gallery, the gallery picker and the camera, the country and language codes, the API level,
/// the safe area, opening a URL, the eye-protection overlay and installing a downloaded app package. Platform
/// requests are static calls on the device-services class; results come back on the native-result channel,
/// pictures as texture events. One toolkit exists, on a scene object of its own; a second one destroys its
/// object at once.
/// </summary>
public sealed class NativeToolkit : Behaviour
{
    /// <summary>The toolkit's scene object, by which the platform side reaches its handlers.</summary>
    public const string ObjectName = "NativeToolkit";

    public const string AddImageToGalleryMethod = "AddImageToGalleryV2";
    public const string PickImageMethod = "PickImage";
    public const string TakeCameraShotMethod = "TakeCameraShot";
    public const string GetCountryCodeMethod = "GetCountryCode";
    public const string GetLanguageCodeMethod = "GetLanguageCode";
    public const string GetAPILevelMethod = "GetAPILevel";
    public const string InstallApkMethod = "InstallApk";

    /// <summary>The file type that asks for PNG; every other type gives JPEG.</summary>
    public const string PngType = "png";
    public const string DefaultFileType = "jpg";
    public const string PngExtension = ".png";
    public const string JpegExtension = ".jpg";
    public const string PathSeparator = "/";
    public const string DefaultAlbum = "QorPoker";

    /// <summary>Picked files whose lower-cased path holds this text give no picture.</summary>
    public const string SkippedImageMarker = ".gif";

    public const string ResultMember = "result";
    public const string PathMember = "path";
    public const string ErrorMember = "error";
    public const string ContactMember = "contact";

    public const string SaveScreenshotPrefix = "Saving a screenshot: ";
    public const string SaveImagePrefix = "Saving an image: ";
    public const string PickImagePrefix = "The platform picked an image: ";
    public const string RefusedNameText = "The file name or album leaves the app's data folder: ";

    /// <summary>Seconds of real time waited after an image file was written on the phone.</summary>
    public const float WriteSettleSeconds = 0.5f;

    /// <summary>The warm tint of the eye-protection overlay.</summary>
    public static readonly Color EyeProtectionColor = new(1f, 0.84f, 0.55f, 0.12f);

    private static readonly ContextLocal<NativeToolkit?> instance = new();
    private static readonly ContextLocal<GameObject?> go = new();
    private static readonly ContextLocal<AndroidJavaClass?> obj = new();

    private bool eyeProtectionEnabled;
    private Texture2D? grabbed;

    public enum ImageType
    {
        IMAGE = 0,
        SCREENSHOT = 1,
    }

    /// <summary>The single toolkit, made on a new scene object when there is none; on the phone the device-services class is opened for it.</summary>
    public static NativeToolkit Instance()
    {
        if (Exists(instance.Value))
            return instance.Value!;
        var made = new GameObject(ObjectName);
        go.Value = made;
        var toolkit = made.AddComponent<NativeToolkit>();
        if (IsPhone && obj.Value is null)
            obj.Value = new AndroidJavaClass(AndroidDeviceServices.ClassName);
        return toolkit;
    }

    /// <summary>The toolkit, as the update flow asks for it.</summary>
    public static NativeToolkit GetInstance() => Instance();

    public bool EyeProtectionEnabled => eyeProtectionEnabled;

    private static bool IsPhone => Application.Platform == RuntimePlatform.Android;

    /// <summary>Switches the eye-protection overlay; from then on the toolkit survives scene changes.</summary>
    public static void SetEyeProtectionMode(bool enabled)
    {
        var toolkit = Instance();
        toolkit.eyeProtectionEnabled = enabled;
        DontDestroyOnLoad(toolkit.GameObject);
    }

    /// <summary>On the phone, adds the image file to the gallery's folder.</summary>
    public static void AddImageToGalleryV2(string imagePath, string galleryFolderName)
    {
        Instance();
        if (!IsPhone)
            return;
        // Only our own files go to the gallery: a relative path lies in the persistent data folder.
        string? path = string.IsNullOrEmpty(imagePath) || imagePath.Contains('\0')
            ? null
            : ContainedPath.ResolveAny(Path.GetFullPath(imagePath, Application.PersistentDataPath), Application.PersistentDataPath, Application.TemporaryCachePath);
        if (path is null || !RegularFile.IsRegular(path))
        {
            Post((SdkEventKeys.EventKey, SdkEventKeys.ImageWriteFailedEvent), (ErrorMember, RefusedNameText + imagePath));
            return;
        }
        obj.Value!.CallStatic(AddImageToGalleryMethod, path, galleryFolderName);
    }

    /// <summary>
    /// The largest image file read into a texture or added to the gallery: a photo of a phone's camera at its
    /// highest resolution stays below it.
    /// </summary>
    public const long MaxImageFileBytes = 64L * 1024 * 1024;

    /// <summary>On the phone, opens the gallery picker; the platform answers with <see cref="OnPickImage"/>.</summary>
    public static void PickImage(string json)
    {
        Instance();
        if (IsPhone)
            obj.Value!.CallStatic(PickImageMethod, json);
    }

    /// <summary>On the phone, opens the camera; the platform answers with <see cref="OnCameraFinished"/>.</summary>
    public static void TakeCameraShot(string json)
    {
        Instance();
        if (IsPhone)
            obj.Value!.CallStatic(TakeCameraShotMethod, json);
    }

    /// <summary>The device's country code; the default text where there is no platform.</summary>
    public static string GetCountryCode() => Query(GetCountryCodeMethod, SdkResults.DefaultText);

    /// <summary>The device's language code; the default text where there is no platform.</summary>
    public static string GetLanguageCode() => Query(GetLanguageCodeMethod, SdkResults.DefaultText);

    /// <summary>The platform's API level; 0 where there is no platform.</summary>
    public static int GetAPILevel() => Query(GetAPILevelMethod, 0);

    /// <summary>On the phone, hands the downloaded package at <paramref name="apkPath"/> to the platform's installer.</summary>
    public void InstallApk(string apkPath)
    {
        if (IsPhone)
            (obj.Value ?? throw new InvalidOperationException("The device-services class is not open.")).CallStatic(InstallApkMethod, apkPath);
    }

    /// <summary>The update flow's form: the text is not needed by the installer.</summary>
    public void InstallApk(string path, string text) => InstallApk(path);

    public static void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>The screen's safe area: x, y, width, height.</summary>
    public static float[] GetSafeArea()
    {
        var area = Screen.SafeArea;
        return [area.X, area.Y, area.Width, area.Height];
    }

    public static void GameInfoInit(string userid, string username, string channel, int userType, string version)
    {
    }

    public static void PickContact()
    {
    }

    /// <summary>Saves a screenshot of the area (the whole screen for the empty area) as an image file.</summary>
    public static void SaveScreenshot(string fileName, string albumName = DefaultAlbum, string fileType = DefaultFileType, Rect screenArea = default)
    {
        Debug.Log(SaveScreenshotPrefix + fileName);
        var toolkit = Instance();
        toolkit.StartRoutine(toolkit.SaveScreenshotRoutine(null, fileName, albumName, fileType, ResolveArea(screenArea)));
    }

    /// <summary>Saves a picture of what <paramref name="camera"/> sees in the area as an image file.</summary>
    public static void SaveCameraScreenshot(Camera camera, string fileName, string albumName = DefaultAlbum, string fileType = DefaultFileType, Rect screenArea = default)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Debug.Log(SaveScreenshotPrefix + fileName);
        var toolkit = Instance();
        toolkit.StartRoutine(toolkit.SaveScreenshotRoutine(camera, fileName, albumName, fileType, ResolveArea(screenArea)));
    }

    /// <summary>Saves a texture as an image file directly in the persistent data folder.</summary>
    public static void SaveImage(Texture2D texture, string fileName, string fileType = DefaultFileType)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Debug.Log(SaveImagePrefix + fileName);
        var toolkit = Instance();
        string? path = ImagePath(fileName, null, fileType, out string shown);
        toolkit.StartRoutine(toolkit.Save(texture, fileType, path, shown, ImageType.IMAGE));
    }

    /// <summary>Loads an image file into a new texture of the image's size; none for files with the skipped marker.</summary>
    public static Texture2D? LoadImageFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.ToLowerInvariant().Contains(SkippedImageMarker, StringComparison.Ordinal))
            return null;
        var texture = new Texture2D(128, 128, false);
        if (!texture.LoadImage(RegularFile.ReadAllBytes(path, MaxImageFileBytes, "image file")))
        {
            Destroy(texture);
            throw new InvalidDataException($"\"{path}\" is no image that can be decoded.");
        }
        return texture;
    }

    /// <summary>The platform's gallery picker returned an image file.</summary>
    [Message]
    public void OnPickImage(string path)
    {
        Debug.LogWarning(PickImagePrefix + path);
        StartRoutine(LoadPickImage(path));
    }

    /// <summary>The platform's camera returned a photo file.</summary>
    [Message]
    public void OnCameraFinished(string path) => StartRoutine(LoadCameraImage(path));

    [Message]
    public void OnPickContactFinished(string data)
    {
    }

    /// <summary>A contact the platform returned, sent to the scripts as a text member.</summary>
    public static void OnIOSContact(string JsonStr)
        => QorSDKMgr.Instance().AndroidNotifyHandle(ChannelMessage.Write([new(SdkEventKeys.EventKey, SdkEventKeys.ContactResultEvent), new(ContactMember, JsonStr)]));

    /// <summary>Waits <paramref name="delay"/> seconds of real time, frame by frame.</summary>
    public static IEnumerator Wait(float delay)
    {
        float target = Time.RealtimeSinceStartup + delay;
        while (Time.RealtimeSinceStartup < target)
            yield return null;
    }

    protected override void Awake()
    {
        if (Exists(instance.Value) && !ReferenceEquals(instance.Value, this))
        {
            Destroy(GameObject);
            return;
        }
        instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance.Value, this))
            return;
        instance.Value = null;
        go.Value = null;
    }

    /// <summary>The eye-protection overlay: the white texture in the warm tint over the whole screen, in front of every other GUI.</summary>
    protected override void OnGUI()
    {
        if (!eyeProtectionEnabled)
            return;
        var color = GUI.Color;
        int depth = GUI.Depth;
        GUI.Color = EyeProtectionColor;
        GUI.Depth = int.MinValue;
        GUI.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), Texture2D.WhiteTexture);
        GUI.Color = color;
        GUI.Depth = depth;
    }

    private static T Query<T>(string method, T fallback)
    {
        Instance();
        return obj.Value is { } services ? services.CallStatic<T>(method) : fallback;
    }

    private static Rect ResolveArea(Rect area) => area == default ? new Rect(0, 0, Screen.Width, Screen.Height) : area;

    /// <summary>
    /// Where an image file goes: in the persistent data folder, on the phone in the album's folder for
    /// screenshots. Null when the names would leave that folder (a separator or ".." in the file name, a rooted
    /// or climbing album); <paramref name="shown"/> is the path as the names give it.
    /// </summary>
    private static string? ImagePath(string fileName, string? albumName, string fileType, out string shown)
    {
        string root = Application.PersistentDataPath;
        string file = fileName + (fileType == PngType ? PngExtension : JpegExtension);
        bool inAlbum = albumName is not null && IsPhone;
        shown = inAlbum ? Path.Combine(root, albumName!, file) : root + PathSeparator + file;
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName == ".." || Path.IsPathRooted(fileName))
            return null;
        if (inAlbum && (Path.IsPathRooted(albumName) || albumName!.Split('/', '\\').Contains("..")))
            return null;
        // Links in the folder are followed: a file or album that is a link out of the data folder is refused.
        return ContainedPath.Resolve(root, shown);
    }

    private IEnumerator SaveScreenshotRoutine(Camera? camera, string fileName, string albumName, string fileType, Rect area)
    {
        var grab = StartRoutine(GrabScreenshot(camera, area));
        yield return grab;
        if (grabbed is not { } texture)
            yield break;
        grabbed = null;
        string? path = ImagePath(fileName, albumName, fileType, out string shown);
        if (path is not null && IsPhone)
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        yield return StartRoutine(Save(texture, fileType, path, shown, ImageType.SCREENSHOT));
    }

    /// <summary>At the end of the frame, reads the area of the screen, or of the camera's picture, into a new opaque texture.</summary>
    private IEnumerator GrabScreenshot(Camera? camera, Rect area)
    {
        EngineContext.Current.FrameCapture.KeepNextFrame();
        yield return WaitForEndOfFrame.Instance;
        var texture = new Texture2D((int)area.Width, (int)area.Height, false);
        if (camera is null)
        {
            texture.ReadPixels(area, 0, 0);
        }
        else
        {
            var target = new RenderTexture(Screen.Width, Screen.Height, 0);
            try
            {
                camera.TargetTexture = target;
                camera.Render();
                ActiveRenderTexture.Value = target;
                texture.ReadPixels(area, 0, 0);
            }
            finally
            {
                camera.TargetTexture = null;
                ActiveRenderTexture.Value = null;
                Destroy(target);
            }
        }
        var pixels = texture.GetPixels32();
        for (int i = 0; i < pixels.Length; i++)
            pixels[i].A = 255;
        texture.SetPixels32(pixels);
        texture.Apply();
        grabbed = texture;
    }

    /// <summary>
    /// Encodes the texture and, on the phone, writes it to the path; a failed write (or a refused name) is
    /// reported with the failure event. The saved event with result true follows in every case, which the
    /// scripts take as the end of the save.
    /// </summary>
    private IEnumerator Save(Texture2D texture, string fileType, string? path, string shown, ImageType imageType)
    {
        byte[] bytes = fileType == PngType ? texture.EncodeToPNG() : texture.EncodeToJPG();
        if (IsPhone)
        {
            string? failure = null;
            if (path is null)
                failure = RefusedNameText + shown;
            else
            {
                try
                {
                    File.WriteAllBytes(path, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = e.Message;
                }
            }
            if (failure is not null)
                Post((SdkEventKeys.EventKey, SdkEventKeys.ImageWriteFailedEvent), (ErrorMember, failure));
            yield return StartRoutine(Wait(WriteSettleSeconds));
        }
        Post((SdkEventKeys.EventKey, imageType == ImageType.SCREENSHOT ? SdkEventKeys.ScreenshotSavedEvent : SdkEventKeys.ImageSavedEvent),
            (ResultMember, true), (PathMember, path ?? shown));
    }

    private static void Post(params (string Name, object? Value)[] members)
        => DeviceServices.PostSdkEvent(members.Select(m => new KeyValuePair<string, object?>(m.Name, m.Value)));

    private IEnumerator LoadPickImage(string path)
    {
        QorSDKMgr.Instance().ForwardTexture(SdkEventKeys.ImagePickedEvent, LoadImageFromFile(path));
        yield return null;
    }

    private IEnumerator LoadCameraImage(string path)
    {
        QorSDKMgr.Instance().ForwardTexture(SdkEventKeys.ImagePickedEvent, LoadImageFromFile(path));
        yield return null;
    }
}

/// <summary>A marker component of pictures meant for upload to the social SDK; it has no behaviour.</summary>
public sealed class FBUploadImage : Behaviour
{
}
