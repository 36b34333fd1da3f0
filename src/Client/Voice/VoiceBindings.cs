/*
 * Publishes the voice classes to scripts by describing them, one after another, on the
 * ScriptBindings object that the caller passes in. Each entry pairs a script name with a delegate,
 * so voice code runs when a script uses the entry, not while it is registered. Nearly every name
 * comes from nameof, so renaming a C# member also renames what scripts must call.
 */
using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>The voice classes as the scripts reach them.</summary>
public static class VoiceBindings
{
    /// <summary>
    /// Adds the entries to the caller's object and keeps no state of its own. A public member left
    /// out here, such as ReceivePacket on the controller, gets no entry from this method.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings b)
    {
        // The constructor is bound under the literal name "New". Neither it nor the setters check
        // their values: a length of 601 seconds is stored as given and only rejected when
        // VoiceMessageBlock decodes it.
        b.Class<VoiceMessageData>(nameof(VoiceMessageData))
            .Method<int, byte[], VoiceMessageData>("New", (seconds, data) => new VoiceMessageData(seconds, data))
            .Property(nameof(VoiceMessageData.Seconds), r => r.Seconds, (r, v) => r.Seconds = v)
            .Property(nameof(VoiceMessageData.Data), r => r.Data, (r, v) => r.Data = v);

        // Player is narrowed with "as", so a script reads null both before Awake and when the
        // object's player is another IAudioPlayer. The encoder settings are static and read in
        // CreateCodec: setting EncoderQuality from 4 to 8 leaves controllers already awake at 4.
        b.Class<VoiceControllerBase>(nameof(VoiceControllerBase))
            .Method<VoiceControllerBase, float>(nameof(VoiceControllerBase.RecordeStartTime), c => c.RecordeStartTime())
            .Method<VoiceControllerBase, float>(nameof(VoiceControllerBase.CalcEndTime), c => c.CalcEndTime())
            .Property(nameof(VoiceControllerBase.DebugAudio), c => c.DebugAudio, (c, v) => c.DebugAudio = v)
            .Property(nameof(VoiceControllerBase.Mute), c => c.Mute, (c, v) => c.Mute = v)
            .Property(nameof(VoiceControllerBase.IsLocal), c => c.IsLocal)
            .Property(nameof(VoiceControllerBase.InputDevice), c => c.InputDevice)
            .Property(nameof(VoiceControllerBase.Player), c => c.Player as EngineAudioPlayer)
            .StaticProperty(nameof(VoiceControllerBase.EncoderQuality), () => VoiceControllerBase.EncoderQuality, v => VoiceControllerBase.EncoderQuality = v)
            .StaticProperty(nameof(VoiceControllerBase.EncoderVbr), () => VoiceControllerBase.EncoderVbr, v => VoiceControllerBase.EncoderVbr = v);

        // Instance has no receiver, whereas the other entries take the manager as their first
        // argument. Decode may return null, so scripts must check the clip.
        b.Class<MicrophoneManager>(nameof(MicrophoneManager))
            .Method(nameof(MicrophoneManager.Instance), MicrophoneManager.Instance)
            .Method<MicrophoneManager>(nameof(MicrophoneManager.TryStartRecording), m => m.TryStartRecording())
            .Method<MicrophoneManager>(nameof(MicrophoneManager.CancelRecording), m => m.CancelRecording())
            .Method<MicrophoneManager>(nameof(MicrophoneManager.FinishRecording), m => m.FinishRecording())
            .Method<MicrophoneManager, int, byte[], AudioClip?>(nameof(MicrophoneManager.Decode), (m, seconds, data) => m.Decode(seconds, data))
            .Method<MicrophoneManager, int>(nameof(MicrophoneManager.SetMicphoneRecordingMode), (m, level) => m.SetMicphoneRecordingMode(level))
            .Method<MicrophoneManager, int>(nameof(MicrophoneManager.SetMaxRecordingTime), (m, time) => m.SetMaxRecordingTime(time));

        b.Class<AudioInputDeviceBase>(nameof(AudioInputDeviceBase))
            .Method<AudioInputDeviceBase>(nameof(AudioInputDeviceBase.StartRecording), d => d.StartRecording())
            .Method<AudioInputDeviceBase>(nameof(AudioInputDeviceBase.StopRecording), d => d.StopRecording());

        // This must stay the type that the controller's Player entry casts to, or scripts receive
        // a player without these members.
        b.Class<EngineAudioPlayer>(nameof(EngineAudioPlayer))
            .Property(nameof(EngineAudioPlayer.IsPlaying), p => p.IsPlaying)
            .Method<EngineAudioPlayer, string>(nameof(EngineAudioPlayer.Play), (p, path) => p.Play(path))
            .Method<EngineAudioPlayer, AudioClip?>(nameof(EngineAudioPlayer.GetClip), p => p.GetClip());

        b.Static(nameof(VoiceToneCheck))
            .Method(nameof(VoiceToneCheck.Play), VoiceToneCheck.Play);
        // Hands back the same object, so the caller can chain further registrations.
        return b;
    }
}
