using Engine.RaylibHost;

namespace Engine.Raylib.Tests;

public class AudioTests
{
    /// <summary>A tenth of a second of a 440 Hz tone, 16-bit mono at 22050 Hz.</summary>
    private static byte[] Tone()
    {
        const int Rate = 22050, Samples = Rate / 10;
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + Samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(Samples * 2);
        for (int i = 0; i < Samples; i++) w.Write((short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / Rate)));
        return wav.ToArray();
    }

    [Fact]
    public void SoundsLoadAndPlayWithOrWithoutAnAudioDevice()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-audio-");
        var audio = RaylibAudio.Open();
        try
        {
            string path = Path.Combine(folder.FullName, "click.wav");
            File.WriteAllBytes(path, Tone());

            Assert.Null(audio.LoadClip(Path.Combine(folder.FullName, "missing.wav")));
            var clip = audio.LoadClip(path);
            Assert.NotNull(clip);
            Assert.Equal("click", clip.Name);
            // A real device knows the clip's length; the silent stand-in (machines without sound) says 0.
            if (audio is RaylibAudio) Assert.Equal(0.1f, clip.Length, 2);
            else Assert.IsType<NullAudio>(audio);
            // Two voices of one clip stop one by one (the silent stand-in records them the same way).
            int first = audio.Play(clip, 0.5f, 1f), second = audio.Play(clip, 0.5f, 0.5f);
            Assert.NotEqual(first, second);
            audio.Stop(first);
            Assert.False(audio.IsPlaying(first));
            if (audio is NullAudio) Assert.True(audio.IsPlaying(second));
            audio.StopAll();
            Assert.False(audio.IsPlaying(second));

            // A clip made from samples plays as its samples are when it starts; a looping voice lasts until stopped.
            var made = AudioClip.Create("made", 1600, 1, 16000, false);
            made.SetData(Enumerable.Range(0, 1600).Select(i => 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 16000)).ToArray(), 0);
            int once = audio.Play(made, 1f, 1f), looping = audio.Play(made, 0.5f, 1f, loop: true);
            Assert.True(once > 0 && looping > 0);
            Assert.True(audio.IsPlaying(looping));
            (audio as RaylibAudio)?.Update();
            audio.Stop(looping);
            Assert.False(audio.IsPlaying(looping));
            // The device has nothing to play in a clip of no samples.
            if (audio is RaylibAudio) Assert.Equal(0, audio.Play(AudioClip.Create("empty", 0, 1, 16000, false), 1f, 1f));
            EngineObject.DestroyImmediate(made);
            Assert.False(audio.IsPlaying(once));
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            folder.Delete(true);
        }
    }
}
