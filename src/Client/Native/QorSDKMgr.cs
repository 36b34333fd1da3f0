using System.Text.Json;
using Client.Common;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Native;

/// <summary>
/// The receiving end of the native-result channel: a scene object that the platform side calls by name with
/// JSON texts, which it hands to the native module; the scripts register their listeners through it. It
/// exists once, belongs to the current scene and is made again on the next use after its object is destroyed;
/// the registrations live in the native module and outlast it.
/// </summary>
public sealed class QorSDKMgr : Behaviour
{
    /// <summary>The name of the manager's scene object, by which the platform side reaches it.</summary>
    public const string ObjectName = "QorSDKMgr";

    public const string NoNativeModuleWarning = "A native message was dropped: the native module is not there.";
    public const string RefusedPreferenceWarning = "The platform tried to store a preference that it may not set: ";

    public const string PlatformInfoPrefix = "[platform] ";
    public const string PlatformWarningPrefix = "[platform warning] ";
    public const string PlatformErrorPrefix = "[platform error] ";
    public const string PlatformDebugPrefix = "[platform debug] ";

    private static readonly ContextLocal<QorSDKMgr?> instance = new();

    private NativeModule? nativeModule;

    /// <summary>The single manager, made on a new scene object when there is none.</summary>
    public static QorSDKMgr Instance()
    {
        if (Exists(instance.Value))
            return instance.Value!;
        var go = new GameObject(ObjectName);
        instance.Value = go.AddComponent<QorSDKMgr>();
        return instance.Value;
    }

    /// <summary>The native module, looked up by its name until it is found and cached from then on.</summary>
    public NativeModule? GetNativeModule()
    {
        if (nativeModule is null && QorPokerClient.Instance is { } client)
            nativeModule = client.GetModule<NativeModule>(ModuleNames.Native);
        return nativeModule;
    }

    /// <summary>Hands a JSON result to the native module, which sends it to the listeners of the event it names.</summary>
    [Message]
    public void AndroidNotifyHandle(string jsonStr)
    {
        if (GetNativeModule() is { } native)
            native.OnNativeMessage(jsonStr);
        else
            Debug.LogWarning(NoNativeModuleWarning);
    }

    /// <summary>Makes the listener <paramref name="id"/> receive the events named <paramref name="type"/>.</summary>
    public void RegisterOperateType(string type, string id) => GetNativeModule()?.AddListener(type, id);

    public void RemoveOperateType(string type, string id) => GetNativeModule()?.RemoveListener(type, id);

    /// <summary>Sends a picture to the listeners of the event as a texture event.</summary>
    public void ForwardTexture(string eventName, Texture? texture) => GetNativeModule()?.DispatchTextureEvent(eventName, texture);

    /// <summary>
    /// Stores the string members of a JSON object from the platform side as preferences. Only the names that
    /// <see cref="NativeSettings.PlatformPreferenceNames"/> allows are stored; a refused one is logged by its
    /// name, never its value. A text that is not JSON throws; JSON that is not an object changes nothing.
    /// </summary>
    [Message]
    public void StorePrefsFromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return;
        var allowed = NativeSettings.PlatformPreferenceNames;
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Name.Length == 0)
                continue;
            if (!allowed.Contains(member.Name))
            {
                Debug.LogWarning(RefusedPreferenceWarning + member.Name);
                continue;
            }
            string value = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            PrefsStore.SetString(member.Name, value);
        }
    }

    [Message]
    public void PlatformLog(string text) => Debug.Log(PlatformInfoPrefix + text);

    [Message]
    public void PlatformWarning(string text) => Debug.Log(PlatformWarningPrefix + text);

    [Message]
    public void PlatformError(string text) => Debug.Log(PlatformErrorPrefix + text);

    [Message]
    public void PlatformDebug(string text) => Debug.Log(PlatformDebugPrefix + text);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this))
            instance.Value = null;
    }
}
