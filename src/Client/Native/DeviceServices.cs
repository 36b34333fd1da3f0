using System.Text.Json;
using Client.Shell;
using Engine;

namespace Client.Native;

/// <summary>The device services of the platform side.</summary>
public static class DeviceServices
{
    /// <summary>
    /// Hands an SDK event to the native-result channel, which forwards it to the script listeners of the
    /// event it names; without the event-kind key, or without the native module, nothing is sent.
    /// </summary>
    public static void PostSdkEvent(Dictionary<string, object>? values)
    {
        try
        {
            if (values is null || !values.ContainsKey(NativeModule.EventKey))
            {
                Debug.LogWarning("An SDK event without its event kind is not sent.");
                return;
            }
            if (QorPokerClient.Instance?.GetModule<NativeModule>(ModuleNames.Native) is not { } native)
            {
                Debug.LogWarning("The SDK event is not sent: the native module is not there.");
                return;
            }
            native.OnNativeMessage(JsonSerializer.Serialize(values));
        }
        catch (Exception e)
        {
            Debug.LogWarning("The SDK event could not be sent: " + e.Message);
        }
    }
}
