/*
 * Publishes a fixed list of C# classes and methods to the scripts through one ScriptBindings
 * object. Register is the entry: it describes several classes itself and calls two private helpers
 * for the SDK and toolkit groups, and they all write into the object the caller passed in. Methods
 * are handed over as delegates, so the bridged calls run when a script uses an entry, not during
 * registration. Names taken with nameof follow a C# rename, which leaves scripts with the old
 * name, while names written as literals stay as they are. No state is kept here.
 */
using Engine;
using Engine.Rendering;
using Scripting;
using Scripting.Binding;

namespace Client.Native;

/// <summary>The platform bridges as the scripts reach them.</summary>
public static class NativeBindings
{
    /// <summary>
    /// Fills the given object and hands the same one back. The results of the registration chains
    /// below are dropped, so b itself has to hold what each chain adds.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings b)
    {
        // Instance is a method in C# but a property to scripts, so they read it without a call; it
        // is passed uncalled and runs at each read. The lambdas take the manager as their first
        // argument, the receiver of the script call. AndroidNotifyHandle is also where the
        // location code delivers its JSON results, so a script calling it enters by the same
        // route.
        b.Class<QorSDKMgr>(nameof(QorSDKMgr))
            .StaticProperty("Instance", QorSDKMgr.Instance)
            .Method<QorSDKMgr, string, string>(nameof(QorSDKMgr.RegisterOperateType), (m, type, id) => m.RegisterOperateType(type, id))
            .Method<QorSDKMgr, string, string>(nameof(QorSDKMgr.RemoveOperateType), (m, type, id) => m.RemoveOperateType(type, id))
            .Method<QorSDKMgr, string>(nameof(QorSDKMgr.AndroidNotifyHandle), (m, json) => m.AndroidNotifyHandle(json));

        // The methods here are static and passed directly, so none receives the object that New
        // creates. Where a lone type argument is given, as for PermissionRequest, it is the
        // parameter; HasAndroidPermission lists its string parameter first and its bool result
        // last.
        b.Class<DeviceServices>(nameof(DeviceServices))
            .Method("New", () => new DeviceServices())
            .Method(nameof(DeviceServices.AddBatteryChangeListen), DeviceServices.AddBatteryChangeListen)
            .Method(nameof(DeviceServices.RemoveBattleListen), DeviceServices.RemoveBattleListen)
            .Method(nameof(DeviceServices.GetContact), DeviceServices.GetContact)
            .Method<string, string>(nameof(DeviceServices.OpenPhoneMessage), DeviceServices.OpenPhoneMessage)
            .Method(nameof(DeviceServices.Vibrate), DeviceServices.Vibrate)
            .Method(nameof(DeviceServices.GetSystemInfo), DeviceServices.GetSystemInfo)
            .Method<string>(nameof(DeviceServices.CopyToClipboard), DeviceServices.CopyToClipboard)
            .Method(nameof(DeviceServices.GetTextFromClipboard), DeviceServices.GetTextFromClipboard)
            .Method(nameof(DeviceServices.IsNotifyEnabled), DeviceServices.IsNotifyEnabled)
            .Method(nameof(DeviceServices.IsRooted), DeviceServices.IsRooted)
            .Method(nameof(DeviceServices.Jump2Notification), DeviceServices.Jump2Notification)
            .Method<string, bool>(nameof(DeviceServices.HasAndroidPermission), DeviceServices.HasAndroidPermission)
            .Method<string>(nameof(DeviceServices.PermissionRequest), DeviceServices.PermissionRequest)
            .Method(nameof(DeviceServices.IsGpsEnable), DeviceServices.IsGpsEnable)
            .Method(nameof(DeviceServices.OpenGPS), DeviceServices.OpenGPS)
            .Method(nameof(DeviceServices.OpenSysSetting), DeviceServices.OpenSysSetting)
            .Method(nameof(DeviceServices.OpenAppDetailsSetting), DeviceServices.OpenAppDetailsSetting)
            .Method(nameof(DeviceServices.GetIDFA), DeviceServices.GetIDFA)
            .Method(nameof(DeviceServices.GetUUID), DeviceServices.GetUUID)
            .Method(nameof(DeviceServices.GetFreeDiskSpace), DeviceServices.GetFreeDiskSpace);

        // Instance is a C# property here, so a lambda delays the read, and with it the making of
        // the component, until a script asks. Initialize is protected and goes through
        // RunInitialize instead. Neither start method returns a position: the answer arrives later
        // as a message under the location event. A successful attempt leaves gps_info alone, so
        // the text of an earlier failure can still be there afterwards.
        b.Class<GpsLocationServer>(nameof(GpsLocationServer))
            .StaticProperty(nameof(GpsLocationServer.Instance), () => GpsLocationServer.Instance)
            .StaticProperty(nameof(GpsLocationServer.Exists), () => GpsLocationServer.Exists)
            .Method<GpsLocationServer>("Initialize", s => s.RunInitialize())
            .Method(nameof(GpsLocationServer.StartGPS), GpsLocationServer.StartGPS)
            .Method(nameof(GpsLocationServer.StopGPS), GpsLocationServer.StopGPS)
            .Method<GpsLocationServer>(nameof(GpsLocationServer.StartGPSCoroutine), s => s.StartGPSCoroutine())
            .Method<string>(nameof(GpsLocationServer.NotifyLocationFailed), GpsLocationServer.NotifyLocationFailed)
            .Property(nameof(GpsLocationServer.gps_info), s => s.gps_info, (s, value) => s.gps_info = value);
        // The helpers return nothing and add to the same b, so their classes are present when
        // Register returns.
        RegisterSdk(b);
        RegisterToolkit(b);

        // IsSupportSignIn and Login are static, so scripts can call them without first taking an
        // object from New or Instance.
        b.Class<AppleToolkit>(nameof(AppleToolkit))
            .Method("New", () => new AppleToolkit())
            .StaticProperty("Instance", AppleToolkit.Instance)
            .Method(nameof(AppleToolkit.IsSupportSignIn), AppleToolkit.IsSupportSignIn)
            .Method(nameof(AppleToolkit.Login), AppleToolkit.Login);

        // There is no Instance entry for this class; login and logout are static and do not
        // receive the object made by New.
        b.Class<GoogleSignInBridge>(nameof(GoogleSignInBridge))
            .Method("New", () => new GoogleSignInBridge())
            .Method(nameof(GoogleSignInBridge.GoogleLogin), GoogleSignInBridge.GoogleLogin)
            .Method(nameof(GoogleSignInBridge.GoogleLogout), GoogleSignInBridge.GoogleLogout);

        // The icon may be null in the calls that take one, and CreateSprite may return null, so
        // scripts must check its result. IsIconArea has an out parameter in C#, which the lambda
        // discards: scripts get only the bool. The character set and border settings belong to the
        // object they are set on.
        b.Class<QrCodeTools>(nameof(QrCodeTools))
            .Method("New", () => new QrCodeTools())
            .StaticProperty("Instance", QrCodeTools.Instance)
            .Method<QrCodeTools, int, int, Texture2D?, string, Texture2D>(nameof(QrCodeTools.CreateTexture2D), (q, w, h, icon, content) => q.CreateTexture2D(w, h, icon, content))
            .Method<QrCodeTools, int, int, Texture2D?, string, Sprite?>(nameof(QrCodeTools.CreateSprite), (q, w, h, icon, content) => q.CreateSprite(w, h, icon, content))
            .Method<QrCodeTools, int, int, int, int, bool>(nameof(QrCodeTools.IsBorderArea), (q, x, y, w, h) => q.IsBorderArea(x, y, w, h))
            .Method<QrCodeTools, int, int, int, int, Texture2D?, bool>(nameof(QrCodeTools.IsIconArea), (q, x, y, w, h, icon) => q.IsIconArea(x, y, w, h, icon, out _))
            .Property(nameof(QrCodeTools.CharacterSet), q => q.CharacterSet, (q, value) => q.CharacterSet = value)
            .Property(nameof(QrCodeTools.BorderWidth), q => q.BorderWidth, (q, value) => q.BorderWidth = value)
            .Property(nameof(QrCodeTools.BorderColor), q => q.BorderColor, (q, value) => q.BorderColor = value);

        // GetInstance stays a method for scripts, unlike the Instance properties above. OpenReview
        // is registered once without and once with a url. Equals takes both operands and compares
        // them with the == chosen for EngineObject, so either side may be null, which a call on
        // the first operand would not allow.
        b.Class<CalyxReviewManager>(nameof(CalyxReviewManager))
            .Method(nameof(CalyxReviewManager.GetInstance), CalyxReviewManager.GetInstance)
            .Method<CalyxReviewManager>(nameof(CalyxReviewManager.OpenReview), m => m.OpenReview())
            .Method<CalyxReviewManager, string>(nameof(CalyxReviewManager.OpenReview), (m, url) => m.OpenReview(url))
            .Method<EngineObject?, EngineObject?, bool>("Equals", (x, y) => x == y);
        return b;
    }

    /// <summary>
    /// SDKUtils is registered with Static and has no New or Instance. A null script callback is
    /// passed on as null, because a wrapper around it would fail when the answer came. The
    /// four-parameter ticket form puts self before the status, body and error: with t and
    /// t.onTicket passed, the function runs as t:onTicket(status, body, error).
    /// </summary>
    private static void RegisterSdk(ScriptBindings b)
        => b.Static(nameof(SDKUtils))
            .Method<string, int>(nameof(SDKUtils.InitSDK), SDKUtils.InitSDK)
            .Method<string>(nameof(SDKUtils.Login), SDKUtils.Login)
            .Method<string>(nameof(SDKUtils.Logout), SDKUtils.Logout)
            .Method<string>(nameof(SDKUtils.ExitGame), SDKUtils.ExitGame)
            .Method<string>(nameof(SDKUtils.ShareBySystem), SDKUtils.ShareBySystem)
            .Method<string>(nameof(SDKUtils.ShareToApp), SDKUtils.ShareToApp)
            .Method<string>(nameof(SDKUtils.CustomShare), SDKUtils.CustomShare)
            .Method<string>(nameof(SDKUtils.Contact), SDKUtils.Contact)
            .Method<string>(nameof(SDKUtils.GotoScorePage), SDKUtils.GotoScorePage)
            .Method<string>(nameof(SDKUtils.GetProductDetail), SDKUtils.GetProductDetail)
            .Method<string, bool>(nameof(SDKUtils.IsInstalled), SDKUtils.IsInstalled)
            .Method<string, string?, LuaFunction?>(nameof(SDKUtils.RequestGameSupportTicket), (url, json, callback) =>
                SDKUtils.RequestGameSupportTicket(url, json, callback is null ? null : (status, body, error) => callback.Call(ScriptErrorMode.Report, status, body, error)))
            .Method<string, string?, LuaTable, LuaFunction?>(nameof(SDKUtils.RequestGameSupportTicket), (url, json, self, callback) =>
                SDKUtils.RequestGameSupportTicket(url, json, callback is null ? null : (status, body, error) => callback.Call(ScriptErrorMode.Report, self, status, body, error)));

    /// <summary>
    /// Each entry fixes one parameter list, so a new C# overload stays out of the scripts' reach
    /// until it gets an entry of its own here.
    /// </summary>
    private static void RegisterToolkit(ScriptBindings b)
    {
        // Scripts count from 1 and the array from 0, so Get subtracts one. With a Length of 4,
        // Get(1) reads a[0] and Get(4) reads a[3], while Get(0) and Get(5) throw an index error.
        // There is no setter, so scripts can only read.
        b.Class<float[]>("FloatArray")
            .Property("Length", a => a.Length)
            .Method<float[], int, float>("Get", (a, i) => a[i - 1]);

        // The shorter SaveScreenshot, SaveCameraScreenshot and SaveImage forms need lambdas with
        // an exact argument count, leaving the omitted values to NativeToolkit; the longest form
        // of each is passed directly. A Rect can be given only along with the name, album and type
        // before it.
        b.Class<NativeToolkit>(nameof(NativeToolkit))
            .StaticProperty("Instance", NativeToolkit.Instance)
            .Method<bool>(nameof(NativeToolkit.SetEyeProtectionMode), NativeToolkit.SetEyeProtectionMode)
            .Method<string, string>(nameof(NativeToolkit.AddImageToGalleryV2), NativeToolkit.AddImageToGalleryV2)
            .Method<string>(nameof(NativeToolkit.SaveScreenshot), name => NativeToolkit.SaveScreenshot(name))
            .Method<string, string>(nameof(NativeToolkit.SaveScreenshot), (name, album) => NativeToolkit.SaveScreenshot(name, album))
            .Method<string, string, string>(nameof(NativeToolkit.SaveScreenshot), (name, album, type) => NativeToolkit.SaveScreenshot(name, album, type))
            .Method<string, string, string, Rect>(nameof(NativeToolkit.SaveScreenshot), NativeToolkit.SaveScreenshot)
            .Method<Camera, string>(nameof(NativeToolkit.SaveCameraScreenshot), (camera, name) => NativeToolkit.SaveCameraScreenshot(camera, name))
            .Method<Camera, string, string>(nameof(NativeToolkit.SaveCameraScreenshot), (camera, name, album) => NativeToolkit.SaveCameraScreenshot(camera, name, album))
            .Method<Camera, string, string, string>(nameof(NativeToolkit.SaveCameraScreenshot), (camera, name, album, type) => NativeToolkit.SaveCameraScreenshot(camera, name, album, type))
            .Method<Camera, string, string, string, Rect>(nameof(NativeToolkit.SaveCameraScreenshot), NativeToolkit.SaveCameraScreenshot)
            .Method<Texture2D, string>(nameof(NativeToolkit.SaveImage), (texture, name) => NativeToolkit.SaveImage(texture, name))
            .Method<Texture2D, string, string>(nameof(NativeToolkit.SaveImage), NativeToolkit.SaveImage)
            .Method<string>(nameof(NativeToolkit.PickImage), NativeToolkit.PickImage)
            .Method<string>(nameof(NativeToolkit.TakeCameraShot), NativeToolkit.TakeCameraShot)
            .Method(nameof(NativeToolkit.GetCountryCode), NativeToolkit.GetCountryCode)
            .Method(nameof(NativeToolkit.GetLanguageCode), NativeToolkit.GetLanguageCode)
            .Method<string, string, string, int, string>(nameof(NativeToolkit.GameInfoInit), NativeToolkit.GameInfoInit)
            .Method(nameof(NativeToolkit.GetAPILevel), NativeToolkit.GetAPILevel)
            .Method<string>(nameof(NativeToolkit.OpenURL), NativeToolkit.OpenURL)
            .Method(nameof(NativeToolkit.GetSafeArea), NativeToolkit.GetSafeArea);
    }
}
