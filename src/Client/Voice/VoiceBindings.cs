using Scripting.Binding;

namespace Client.Voice;

/// <summary>The voice classes as the scripts reach them.</summary>
public static class VoiceBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Class<VoiceMessageData>(nameof(VoiceMessageData))
            .Property(nameof(VoiceMessageData.seconds), r => r.seconds)
            .Property(nameof(VoiceMessageData.data), r => r.data);
        b.Static(nameof(VoiceToneCheck))
            .Method(nameof(VoiceToneCheck.Play), VoiceToneCheck.Play);
        return b;
    }
}
