using System.Text.Json;
using Client.Voice;
using Engine;
using Engine.Rendering;
using static Client.Common.MarlowDelegates;

namespace Client.Shell;

/// <summary>
/// Turns the results of the platform and SDK bridges and of the voice recorder into script events:
/// a named event goes to every script listener of that name, listener name first.
/// </summary>
public sealed class NativeModule : ModuleBase
{
    /// <summary>The key of a native message that names its event.</summary>
    public const string EventKey = "event";

    public const string BadMessageError = "A native message is not a JSON object: ";

    private static readonly ContextLocal<ObjectDelegate?> objectCallback = new();
    private static readonly ContextLocal<NullDelegate?> nullCallback = new();
    private static readonly ContextLocal<StringDelegate?> stringCallback = new();
    private static readonly ContextLocal<FloatDelegate?> floatCallback = new();

    /// <summary>Receives (listener, payload) for records and textures; bound by the script host.</summary>
    public static ObjectDelegate? ObjectCallback
    {
        get => objectCallback.Value;
        set => objectCallback.Value = value;
    }

    /// <summary>Receives (listener) for events without a payload; bound by the script host.</summary>
    public static NullDelegate? NullCallback
    {
        get => nullCallback.Value;
        set => nullCallback.Value = value;
    }

    /// <summary>Receives (listener, text); bound by the script host.</summary>
    public static StringDelegate? StringCallback
    {
        get => stringCallback.Value;
        set => stringCallback.Value = value;
    }

    /// <summary>Receives (listener, value); bound by the script host.</summary>
    public static FloatDelegate? FloatCallback
    {
        get => floatCallback.Value;
        set => floatCallback.Value = value;
    }

    public override string ModuleName => ModuleNames.Native;

    public void DispatchStringEvent(string evt, string text)
    {
        if (!string.IsNullOrEmpty(evt) && !string.IsNullOrEmpty(text))
            DispatchString(StringCallback, evt, text);
    }

    public void DispatchRecordEvent(string evt, VoiceMessageData? record)
    {
        if (record is not null && !string.IsNullOrEmpty(evt))
            DispatchObject(ObjectCallback, evt, record);
    }

    public void DispatchTextureEvent(string evt, Texture? texture)
    {
        if (EngineObject.Exists(texture))
            DispatchObject(ObjectCallback, evt, texture);
    }

    /// <summary>Sends a JSON result of the platform side to the listeners of the event it names, as the whole text.</summary>
    public void OnNativeMessage(string? json)
    {
        json ??= "";
        string evt;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the message is a JSON {root.ValueKind}.");
            if (!root.TryGetProperty(EventKey, out var name))
                return;
            evt = name.ValueKind == JsonValueKind.String ? name.GetString()! : name.GetRawText();
        }
        catch (JsonException e)
        {
            Debug.LogError(BadMessageError + e.Message);
            return;
        }
        DispatchString(StringCallback, evt, json);
    }
}
