using System.Collections;
using System.Text;
using Client.Common;
using Engine;

namespace Client.Native;

/// <summary>
/// The scripts' entry to the platform SDK: every operation forwards to the installed bridge, made the first
/// time the class is used. It also sends the support-ticket request.
/// </summary>
public static class SDKUtils
{
    /// <summary>The method of the support-ticket request.</summary>
    public const string SupportTicketMethod = WebRequest.MethodPost;

    /// <summary>The one header of the support-ticket request: its body is JSON.</summary>
    public const string SupportTicketHeaderName = "Content-Type";
    public const string SupportTicketHeaderValue = "application/json";

    /// <summary>Seconds the support-ticket request may take.</summary>
    public const int SupportTicketTimeout = 30;

    public const string RequestErrorText = "request_error";
    public const string NetworkErrorText = "network_error";

    private static readonly ContextLocal<Installation?> installed = new();

    /// <summary>The installed bridge: the phone's bridge, made once per running app.</summary>
    public static SdkPlatformBridge? Bridge => (installed.Value ??= new Installation(new AndroidSdkPlatformBridge())).Bridge;

    /// <summary>Replaces the installed bridge, or removes it with null (for the paths without one).</summary>
    internal static void Install(SdkPlatformBridge? bridge) => installed.Value = new Installation(bridge);

    public static int InitSDK(string jsonData) => Bridge?.InitSDK(jsonData) ?? -1;

    public static void Login(string jsonData) => Bridge?.Login(jsonData);

    public static void Logout(string jsonData) => Bridge?.Logout(jsonData);

    public static void Pay(string jsonData) => Bridge?.Pay(jsonData);

    public static void SubmitExtendData(string jsonData) => Bridge?.SubmitExtendData(jsonData);

    public static void CreateFloatButton(string jsonData) => Bridge?.CreateFloatButton(jsonData);

    public static void DestoryFloatButton(string jsonData) => Bridge?.DestoryFloatButton(jsonData);

    /// <summary>Asks the platform SDK to leave the game; only on the phone.</summary>
    public static void ExitGame(string jsonData)
    {
        if (Application.Platform == RuntimePlatform.Android && Bridge is AndroidSdkPlatformBridge android)
            android.ExitGame(jsonData);
    }

    public static void ShareBySystem(string jsonData) => Bridge?.ShareBySystem(jsonData);

    public static void ShareToApp(string jsonData) => Bridge?.ShareToApp(jsonData);

    public static void CustomShare(string text) => Bridge?.CustomShare(text);

    public static void Contact(string jsonData) => Bridge?.Contact(jsonData);

    public static void GotoScorePage(string appId) => Bridge?.GotoScorePage(appId);

    public static void GetProductDetail(string productNos) => Bridge?.GetProductDetail(productNos);

    public static bool IsInstalled(string packageName) => Bridge?.IsInstalled(packageName) ?? true;

    public static string GetSystemLanguage() => Bridge?.GetSystemLanguage() ?? SdkResults.DefaultText;

    public static void SetDeviceModel(string deviceModel) => Bridge?.SetDeviceModel(deviceModel);

    /// <summary>
    /// Sends the support ticket <paramref name="jsonData"/> to <paramref name="url"/> on the routine host and
    /// calls back with (status code, body, error type) when it has finished.
    /// </summary>
    public static Routine RequestGameSupportTicket(string url, string? jsonData, Action<int, string, string>? callback)
        => RoutineHost.StartRoutine(SupportTicketRequest(url, jsonData, callback));

    /// <summary>
    /// The support-ticket request: the UTF-8 body posted with the JSON header and a 30 s time-out. It never fails
    /// towards the caller: a request that cannot be built gives (0, default text, request error), a failed
    /// connection or an answer without a status the network error, and any status the server's code and body.
    /// The request is released at the end, also when the routine is stopped early.
    /// </summary>
    internal static IEnumerator SupportTicketRequest(string url, string? jsonData, Action<int, string, string>? callback, Action<WebRequest>? sent = null)
    {
        WebRequest? request = null;
        WebRequestAsyncOperation sending;
        try
        {
            request = new WebRequest(url, SupportTicketMethod, new DownloadHandlerBuffer(),
                new UploadHandlerRaw(Encoding.UTF8.GetBytes(jsonData ?? SdkResults.DefaultText)));
            request.SetRequestHeader(SupportTicketHeaderName, SupportTicketHeaderValue);
            request.Timeout = SupportTicketTimeout;
            sending = request.SendWebRequest();
            sent?.Invoke(request);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            request?.Dispose();
            callback?.Invoke(0, SdkResults.DefaultText, RequestErrorText);
            yield break;
        }
        try
        {
            yield return sending;
            string body = request.DownloadHandler?.Text ?? SdkResults.DefaultText;
            string errorType = request.Result != WebRequestResult.ConnectionError && request.ResponseCode != 0 ? SdkResults.DefaultText : NetworkErrorText;
            callback?.Invoke((int)request.ResponseCode, body, errorType);
        }
        finally
        {
            request.Dispose();
        }
    }

    private sealed record Installation(SdkPlatformBridge? Bridge);
}
