using System.Text.Json;
using Client.Common;
using Client.Platform;
using Client.Shell;
using Engine;

namespace Client.Native;

/// <summary>
/// The platform SDK bridge of the phone. The SDK class is opened once and asked for its SDK object; the SDK
/// operations call that object, on the platform's UI thread when the request asks for it. Sharing, the
/// customer-service contact, the score page and the device queries go to platform classes of their own,
/// opened for the call and released afterwards; their failures reach the caller.
/// </summary>
public sealed class AndroidSdkPlatformBridge : SdkPlatformBridge, IDisposable
{
    public const string SdkClass = "com.qorpoker.client.sdk.QorSdk";
    public const string SdkObjectGetter = "getInstance";
    public const string RunOnUiThreadMethod = "runOnUiThread";

    public const string InitSDKMethod = "InitSDK";
    public const string LoginMethod = "Login";
    public const string LogoutMethod = "Logout";
    public const string PayMethod = "Pay";
    public const string SubmitExtendDataMethod = "SubmitExtendData";
    public const string CreateFloatButtonMethod = "CreateFloatButton";
    public const string DestoryFloatButtonMethod = "DestoryFloatButton";
    public const string ExitGameMethod = "ExitGame";
    public const string SetDeviceModelMethod = "SetDeviceModel";

    public const string ShareClass = "com.qorpoker.client.Share";
    public const string SystemShareMethod = "systemShare";
    public const string ShareToAppMethod = "shareToApp";

    public const string CustomerServiceClass = "com.qorpoker.client.CustomerService";
    public const string ContactMethod = "contact";

    /// <summary>The platform utility class: the score-page query and Google sign-in.</summary>
    public const string UtilityClass = "com.qorpoker.client.PlatformUtils";
    public const string ScorePageMethod = "requestScorePage";

    /// <summary>The answer of the score-page query that lets the score page be shown.</summary>
    public const string ScorePagePositiveAnswer = "show";

    public const string GetSystemLanguageMethod = "GetSystemLanguage";
    public const string IsInstalledMethod = "IsInstalled";

    /// <summary>The member of a request that asks for the platform's UI thread, and the value that does.</summary>
    public const string UiThreadMember = "runOnUiThread";
    public const string UiThreadValue = "1";

    public const string NoSdkObjectWarning = "The platform SDK handed out no SDK object; not called: ";

    private readonly AndroidJavaClass sdkClass;
    private readonly AndroidJavaObject? sdkObject;
    private NativeModule? nativeModule;

    public AndroidSdkPlatformBridge()
    {
        sdkClass = new AndroidJavaClass(SdkClass);
        try
        {
            sdkObject = sdkClass.CallStatic<AndroidJavaObject?>(SdkObjectGetter);
        }
        catch
        {
            sdkClass.Dispose();
            throw;
        }
    }

    /// <summary>Releases the platform SDK's class and object.</summary>
    public void Dispose()
    {
        sdkObject?.Dispose();
        sdkClass.Dispose();
    }

    /// <summary>Whether the platform handed out an SDK object.</summary>
    public bool HasSdkObject => sdkObject is not null;

    public override int InitSDK(string jsonData) => Deferrable(InitSDKMethod, jsonData, returns: true);

    public override void Login(string jsonData) => Deferrable(LoginMethod, jsonData, returns: false);

    public override void Logout(string jsonData) => Deferrable(LogoutMethod, jsonData, returns: false);

    public override void Pay(string jsonData) => Deferrable(PayMethod, jsonData, returns: false);

    public override void SubmitExtendData(string jsonData) => Deferrable(SubmitExtendDataMethod, jsonData, returns: false);

    public override void CreateFloatButton(string jsonData) => Deferrable(CreateFloatButtonMethod, jsonData, returns: false);

    public override void DestoryFloatButton(string jsonData) => Deferrable(DestoryFloatButtonMethod, jsonData, returns: false);

    public void ExitGame(string jsonData) => Deferrable(ExitGameMethod, jsonData, returns: false);

    public override void Contact(string jsonData) => CallStatic(CustomerServiceClass, ContactMethod, jsonData);

    public override void ShareBySystem(string jsonData) => CallStatic(ShareClass, SystemShareMethod, jsonData);

    public override void ShareToApp(string jsonData) => CallStatic(ShareClass, ShareToAppMethod, jsonData);

    public override void CustomShare(string text)
    {
    }

    public override void GetProductDetail(string productNos)
    {
    }

    /// <summary>
    /// Asks the platform whether the store's score page may be shown, for this app's own package (the argument
    /// is not used); on the positive answer the scripts receive the score-page event.
    /// </summary>
    public override void GotoScorePage(string appId)
    {
        using var utility = new AndroidJavaClass(UtilityClass);
        string answer = utility.CallStatic<string>(ScorePageMethod, Application.Identifier);
        if (answer == ScorePagePositiveAnswer)
            GetNativeModule()?.OnNativeMessage(ChannelMessage.Write([new(SdkEventKeys.EventKey, SdkEventKeys.ScorePageEvent)]));
    }

    public override string GetSystemLanguage()
    {
        using var services = new AndroidJavaClass(AndroidDeviceServices.ClassName);
        return services.CallStatic<string>(GetSystemLanguageMethod);
    }

    public override bool IsInstalled(string packageName)
    {
        using var services = new AndroidJavaClass(AndroidDeviceServices.ClassName);
        return services.CallStatic<bool>(IsInstalledMethod, packageName);
    }

    public override void SetDeviceModel(string deviceModel) => sdkObject?.Call(SetDeviceModelMethod, deviceModel);

    private NativeModule? GetNativeModule()
    {
        if (nativeModule is null && QorPokerClient.Instance is { } client)
            nativeModule = client.GetModule<NativeModule>(ModuleNames.Native);
        return nativeModule;
    }

    /// <summary>
    /// Calls the SDK object's method with the request: on the platform's UI thread when the request asks for
    /// it (the later result is not awaited; 0 is returned), otherwise directly with its result. Without an SDK
    /// object only a warning is written and −1 returned. A request that is not JSON fails to the caller.
    /// </summary>
    private int Deferrable(string method, string jsonData, bool returns)
    {
        if (sdkObject is null)
        {
            AppLogger.Warning(NoSdkObjectWarning + method);
            return -1;
        }
        if (AsksForUiThread(jsonData))
        {
            var target = sdkObject;
            AndroidJavaRunnable runnable = returns
                ? () => target.Call<int>(method, jsonData)
                : () => target.Call(method, jsonData);
            sdkObject.Call(RunOnUiThreadMethod, runnable);
            return 0;
        }
        if (returns)
            return sdkObject.Call<int>(method, jsonData);
        sdkObject.Call(method, jsonData);
        return 0;
    }

    private static bool AsksForUiThread(string jsonData)
    {
        using var document = JsonDocument.Parse(jsonData ?? throw new JsonException("The SDK request is missing."));
        return document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty(UiThreadMember, out var member)
            && member.ValueKind == JsonValueKind.String
            && member.GetString() == UiThreadValue;
    }

    private static void CallStatic(string className, string method, string argument)
    {
        using var type = new AndroidJavaClass(className);
        type.CallStatic(method, argument);
    }
}
