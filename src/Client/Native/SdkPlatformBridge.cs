namespace Client.Native;

/// <summary>
/// The platform SDK as the host sees it: start-up, login, payment, sharing, the score page and a few queries.
/// This base does nothing; <see cref="AndroidSdkPlatformBridge"/> carries the calls to the platform side.
/// </summary>
public class SdkPlatformBridge
{
    /// <summary>Starts the SDK; −1 here, since there is no SDK.</summary>
    public virtual int InitSDK(string jsonData) => -1;

    public virtual void Login(string jsonData)
    {
    }

    public virtual void Logout(string jsonData)
    {
    }

    public virtual void Pay(string jsonData)
    {
    }

    public virtual void SubmitExtendData(string jsonData)
    {
    }

    public virtual void CreateFloatButton(string jsonData)
    {
    }

    public virtual void DestoryFloatButton(string jsonData)
    {
    }

    public virtual void ShareBySystem(string jsonData)
    {
    }

    public virtual void ShareToApp(string jsonData)
    {
    }

    public virtual void CustomShare(string text)
    {
    }

    public virtual void GotoScorePage(string appId)
    {
    }

    public virtual void GetProductDetail(string productNos)
    {
    }

    public virtual string GetSystemLanguage() => SdkResults.DefaultText;

    public virtual void Contact(string jsonData)
    {
    }

    public virtual bool IsInstalled(string packageName) => true;

    public virtual void SetDeviceModel(string deviceModel)
    {
    }
}
