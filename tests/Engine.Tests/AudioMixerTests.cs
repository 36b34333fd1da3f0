/*
 * Covers small engine services in three test classes: mixer volume, object pooling, seeded random
 * numbers, directors, fixed-step waits and collider bounds. Tests that touch engine state first
 * open a HeadlessHost, since game objects, time and the random generator work against the host's
 * current context. They then drive frames by hand, or read the result straight away where no time
 * has to pass.
 */
namespace Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// The gain is 10^(dB / 20), so -20 gives 10^-1 = 0.1. Values of -80 and below become exactly
    /// 0, and values above 0 dB are held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.0001f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(12f, 1f)]
    public void AVolumeInDecibelsBecomesItsGain(float db, float gain) => Assert.Equal(gain, AudioMixer.GainOf(db), 3);

    [Fact]
    public void OnlyExposedParametersAreSetAndSourcesFollowTheirGroup()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var mixer = DataAsset.CreateInstance<AudioMixer>();
        mixer.exposedParameters = ["Effects"];
        // A name missing from exposedParameters is refused by both the setter and the getter,
        // while an exposed one reads 0 dB before it is first set.
        Assert.False(mixer.SetFloat("Music", -10f));
        Assert.False(mixer.GetFloat("Music", out _));
        Assert.True(mixer.GetFloat("Effects", out float start));
        Assert.Equal(0f, start);

        var group = DataAsset.CreateInstance<AudioMixerGroup>();
        group.mixer = mixer;
        group.volumeParameter = "Effects";
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = group;
        var clip = AudioClip.Create("beep", 4410, 1, 44100, false);
        var audio = (NullAudio)host.Context.Audio;

        Assert.True(mixer.SetFloat("Effects", -20f));
        source.PlayOneShot(clip);
        // The group finds its volume through the mixer parameter it names, so -20 dB reaches the
        // voice as 0.1. Single also proves that exactly one voice was started.
        Assert.Equal(0.1f, audio.VolumeOf(audio.Voices.Keys.Single()), 3);

        mixer.SetFloat("Effects", -80f);
        source.PlayOneShot(clip);
        // At -80 dB the gain is 0 and the second one-shot starts no voice. The one left is the
        // earlier beep, as no frame has run to end it.
        Assert.Single(audio.Voices);
    }
}

public class ObjectPoolAndRandomTests
{
    [Fact]
    public void APoolReusesReleasedObjectsRefusesDoubleReleasesAndDestroysAboveItsMaximum()
    {
        var made = 0;
        var log = new List<string>();
        // With room for one idle object, the second release has to take the destroy path. The log
        // records the order of the callbacks.
        var pool = new ObjectPool<List<int>>(() => { made++; return []; }, x => log.Add("get"), x => log.Add("release"), x => log.Add("destroy"), maxSize: 1);

        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        // The idle place is already held by a, so b gets its release callback and is then
        // destroyed instead of kept.
        pool.Release(b);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, made);
        // Two were made and one was destroyed, which leaves one in all, and it is in use.
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        // The refused double release left no entry: the pool throws before it calls the release
        // callback.
        Assert.Equal(["get", "get", "release", "release", "destroy", "get"], log);

        pool.Release(a);
        pool.Clear();
        Assert.Equal(0, pool.CountAll);
        Assert.Equal(ObjectPool<object>.DefaultCapacity, 10);
        Assert.Equal(ObjectPool<object>.DefaultMaxSize, 10000);
    }

    [Fact]
    public void TheGeneratorRepeatsForASeedAndKeepsItsBoundsPerContext()
    {
        using var first = new HeadlessHost(new EngineOptions());
        GlobalRandom.InitState(42);
        var ints = Enumerable.Range(0, 200).Select(_ => GlobalRandom.Range(0, 3)).ToArray();
        var floats = Enumerable.Range(0, 200).Select(_ => GlobalRandom.Range(1f, 2f)).ToArray();
        // Both kinds of draw advance the same generator, so after reseeding they must be repeated
        // in the same order, integers first and then floats.
        GlobalRandom.InitState(42);
        Assert.Equal(ints, Enumerable.Range(0, 200).Select(_ => GlobalRandom.Range(0, 3)));
        Assert.Equal(floats, Enumerable.Range(0, 200).Select(_ => GlobalRandom.Range(1f, 2f)));
        // The integer upper bound is exclusive: Range(0, 3) yields 0, 1 and 2 only. Equal bounds,
        // as in Range(5, 5) below, return that bound.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        Assert.All(floats, v => Assert.InRange(v, 1f, 2f));
        Assert.Equal(5, GlobalRandom.Range(5, 5));
        Assert.InRange(GlobalRandom.Value, 0f, 1f);
    }

    [Fact]
    public void ADirectorPlaysToItsDurationAndStopsBackAtZero()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var go = new GameObject("Director");
        // The object stays inactive while the asset is assigned, because activation is what starts
        // the director; no Play call is made here.
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.PlayableAsset = DataAsset.CreateInstance<PlayableAsset>();
        director.PlayableAsset.duration = 0.5;
        go.SetActive(true);
        host.RunFrames(60);
        // Time is held at the duration instead of running on or returning to zero, and the state
        // stays Playing until Stop resets both.
        Assert.Equal(0.5, director.Time, 6);
        Assert.Equal(PlayState.Playing, director.State);
        director.Stop();
        Assert.Equal((0d, PlayState.Paused), (director.Time, director.State));
    }
}

public class FixedStepWaitAndColliderBoundsTests
{
    [Fact]
    public void AFixedStepWaitResumesAfterTheNextFixedStep()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var runner = new GameObject("Runner").AddComponent<FixedCounter>();
        var log = new List<string>();
        runner.StartRoutine(Waiting(runner, log));
        // StartRoutine runs the routine up to its first yield before it returns, so this entry
        // exists with no frame run.
        Assert.Equal(["yielded"], log);
        host.RunFrames(3);
        Assert.Equal("resumed", log[^1]);
        Assert.True(runner.StepsAtResume >= 1);
    }

    private static System.Collections.IEnumerator Waiting(FixedCounter counter, List<string> log)
    {
        float before = Time.FixedTime;
        log.Add("yielded");
        yield return new WaitForFixedUpdate();
        // The fixed time passed, divided by the step, gives the number of steps waited. Rounding
        // absorbs floating-point error that a plain cast would cut down to one less.
        counter.StepsAtResume = (int)MathF.Round((Time.FixedTime - before) / Time.FixedDeltaTime);
        log.Add("resumed");
    }

    private sealed class FixedCounter : Behaviour
    {
        public int StepsAtResume;
    }

    [Fact]
    public void ABoxsWorldBoundsFollowItsTransform()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var go = new GameObject("Box");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new System.Numerics.Vector2(4, 2);
        box.Offset = new System.Numerics.Vector2(1, 0);
        go.Transform.Position = new System.Numerics.Vector3(10, 10, 0);
        go.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);

        var b = box.Bounds;
        // The scale applies to offset and size alike. The centre is x = 10 + 1 * 2 = 12 and the
        // half extents are 4 and 2, giving x from 8 to 16 and y from 8 to 12.
        Assert.Equal(new System.Numerics.Vector3(8, 8, 0), b.Min);
        Assert.Equal(new System.Numerics.Vector3(16, 12, 0), b.Max);
    }
}
