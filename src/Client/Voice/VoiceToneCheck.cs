using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>
/// A debug check of the voice path: a second of a 440 Hz tone goes through the Speex encoder and decoder into a
/// voice player, which plays it on the engine's audio.
/// </summary>
[ScriptClass]
public static class VoiceToneCheck
{
    public const string ObjectName = "VoiceToneCheck";

    /// <summary>Starts the check; it runs on the next frame, once the player has made its clip, and logs its result.</summary>
    [ScriptMember]
    public static void Play()
    {
        var existing = GameObject.Find(ObjectName);
        if (existing is not null) EngineObject.Destroy(existing);
        var check = new GameObject(ObjectName);
        check.AddComponent<EngineAudioPlayer>();
        check.AddComponent<Runner>();
    }

    /// <summary>Encodes and decodes the tone on its first update, after the player's start step.</summary>
    public sealed class Runner : Behaviour
    {
        private const int Rate = 16000;
        private bool done;

        protected override void Update()
        {
            if (done) return;
            done = true;
            var player = GameObject.GetComponent<EngineAudioPlayer>()!;
            using var codec = new SpeexVoiceCodec(vbr: false, quality: 4);
            var tone = new SampleBuffer<float>(Rate, Rate);
            for (int i = 0; i < Rate; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
            codec.PushSamples(tone);
            player.ResetClip(Rate, 1);
            int packets = 0, bytes = 0;
            while (codec.NextPacket(Rate) is { } packet)
            {
                packets++;
                bytes += packet.RawData!.Length;
                player.AppendSamples(codec.DecodePacket(packet));
            }
            player.Play("");
            Debug.Log($"Voice check: {packets} Speex packets, {bytes} bytes, playing: {player.IsPlaying}.");
        }
    }
}
