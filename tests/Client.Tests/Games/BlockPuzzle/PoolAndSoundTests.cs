/*
 * Exercises object pooling and sound playback on a headless engine, with no shipped content
 * loaded. The pool tests request and return objects through the static PoolObject calls, which
 * keep one pool per template name in a shared registry, and then look at identity, active state
 * and queue length. The sound tests build one object carrying both sound and music, and read the
 * outcome from the mixer and from the voices held by the silent audio backend. Destruction and
 * delayed work show only after the fixture has run frames, so many checks follow a Frames or
 * RunSeconds call.
 */
using Engine;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture stands before the
    /// settings, the game and the template are made.
    /// </summary>
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public PoolTests()
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        // Pooling is on for each test here; the one that needs it off flips the flag on the
        // running game.
        settings.enablePool = true;
        Game = BlockPuzzleFixture.BuildGame(settings: settings);
        Template = GameObject.CreateTemplate("Effect");
    }

    private Game Game { get; }

    private GameObject Template { get; }

    public void Dispose() => f.Dispose();

    [Fact]
    public void TwoRequestsMakeTwoClonesAndTheFirstReturnedComesBackFirst()
    {
        var a = PoolObject.GetObject(Template);
        var b = PoolObject.GetObject(Template);
        Assert.NotSame(a, b);
        // Clones keep the bare template name with no suffix, and that name is also the key into
        // the registry.
        Assert.Equal(["Effect", "Effect"], new[] { a.Name, b.Name });
        var pool = PoolObject.pools["Effect"];
        Assert.Equal(BlockPuzzleTexts.PoolParentName, pool.Transform.Parent!.Name);

        // The queue is first in, first out: b goes back before a, so the next two requests give b
        // and then a. A stack would give a first.
        PoolObject.Return(b);
        PoolObject.Return(a);
        Assert.False(b.ActiveSelf);

        Assert.Same(b, PoolObject.GetObject(Template));
        Assert.True(b.ActiveSelf);
        // A lookup by name draws on the same queue as a request by template.
        Assert.Same(a, PoolObject.GetObjectByName("Effect"));
    }

    [Fact]
    public void ATemplateDestroyedWithItsPanelGivesWayToTheNewPanelsTemplateOfTheSameName()
    {
        var panel = new GameObject("Panel");
        var old = new GameObject("Shape");
        // The template hangs under the panel, so destroying the panel takes it along, while the
        // pool hangs elsewhere and outlives both.
        old.Transform.SetParent(panel.Transform, false);
        old.SetActive(false);
        var first = PoolObject.GetObject(old);
        PoolObject.Return(first);
        EngineObject.Destroy(panel);
        // Destruction takes effect as the frame runs, so Exists is asked only afterwards.
        f.Frames(1);
        Assert.False(EngineObject.Exists(old));

        // The game opened again: a new panel with its own template of the same name.
        var renewed = new GameObject("Panel");
        var fresh = new GameObject("Shape");
        fresh.Transform.SetParent(renewed.Transform, false);
        // The widget marks the new template. A clone that carries it, as checked below, can only
        // come from the new one.
        fresh.AddComponent<Client.UI.Core.UIWidget>();
        fresh.SetActive(false);
        var pool = PoolObject.pools["Shape"];
        Assert.True(EngineObject.Exists(pool), "pool gone");
        // At this point the pool still queues one clone of the dead template and still refers to
        // that template. The next request has to replace both.
        Assert.Equal(1, pool.QueuedCount);
        Assert.Same(old, pool.objectTemplate);
        var taken = PoolObject.GetObject(fresh);
        Assert.True(EngineObject.Exists(taken));
        // The queued clone of the old template is not handed out, although it was waiting under
        // the right name.
        Assert.NotSame(first, taken);
        Assert.NotNull(taken.GetComponent<Client.UI.Core.UIWidget>());
        Assert.Same(fresh, PoolObject.pools["Shape"].objectTemplate);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void WithPoolingOffEveryRequestCreatesAndEveryReturnDestroys()
    {
        // The flag is changed after the game was built, so this passes only if the pool reads the
        // setting at each call.
        Game.Manager.GameSettings!.enablePool = false;
        var a = PoolObject.GetObject(Template);
        PoolObject.Return(a);
        f.Frames();
        Assert.False(EngineObject.Exists(a));
        var b = PoolObject.GetObject(Template);
        Assert.NotSame(a, b);
        // The pool is still registered with pooling off; it just never receives the returned
        // object.
        Assert.Equal(0, PoolObject.pools["Effect"].QueuedCount);
    }

    [Fact]
    public void AQueuedObjectSwitchedOnAgainIsSkippedOnce()
    {
        var a = PoolObject.GetObject(Template);
        var b = PoolObject.GetObject(Template);
        PoolObject.Return(a);
        PoolObject.Return(b);
        // a is at the head of the queue but active again, so somebody is using it. The request
        // must pass over it and give b.
        a.SetActive(true);

        Assert.Same(b, PoolObject.GetObject(Template));
    }

    [Fact]
    public void DestroyingAPoolEmptiesTheRegistry()
    {
        var a = PoolObject.GetObject(Template);
        var other = PoolObject.GetObject(GameObject.CreateTemplate("Other"));
        var first = PoolObject.pools["Effect"];
        // Destroying one pool of the two clears the whole registry, the entry for "Effect"
        // included.
        EngineObject.Destroy(PoolObject.pools["Other"].GameObject);
        f.Frames();
        Assert.Empty(PoolObject.pools);

        // A request after that builds and registers a new pool instead of failing on the missing
        // entry.
        PoolObject.GetObject(Template);
        Assert.NotSame(first, PoolObject.pools["Effect"]);
    }

    [Fact]
    public void WithoutAGameManagerAReturnDestroys()
    {
        var a = PoolObject.GetObject(Template);
        // With the game gone there are no settings to ask about pooling, and the return falls back
        // to destroying the object.
        EngineObject.Destroy(Game.Root);
        f.Frames();
        PoolObject.Return(a);
        f.Frames();
        Assert.False(EngineObject.Exists(a));
    }

    [Fact]
    public void AnUnknownNameLogsAnErrorAndGivesNone()
    {
        Assert.Null(PoolObject.GetObjectByName("Nothing"));
        Assert.Single(f.Engine.Errors(m => m.Contains("Nothing", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnInitialPoolFillsItsQueue()
    {
        var holder = new GameObject("Initial");
        // The holder stays off while its fields are set, because the pool fills itself as it is
        // switched on and needs the template and the capacity by then.
        holder.SetActive(false);
        var pool = holder.AddComponent<InitialAmountPool>();
        pool.objectTemplate = Template;
        pool.initialCapacity = 3;
        holder.SetActive(true);

        Assert.Equal(3, pool.QueuedCount);
        // The pool registers under its template's name, so ordinary requests for "Effect" will
        // draw on the filled queue.
        Assert.Same(pool, PoolObject.pools["Effect"]);
    }

    /// <summary>
    /// With 1.5 seconds the object is still out at 1.4 and back at 1.6. With zero no timer runs,
    /// and it is still out at 1.6.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    public void AnAutoReturnComesBackAfterItsTimeOrStaysOut(float seconds)
    {
        var template = GameObject.CreateTemplate("Timed");
        template.AddComponent<AutoReturnToPool>().timeToReturn = seconds;
        var taken = PoolObject.GetObject(template);
        var pool = PoolObject.pools["Timed"];

        f.RunSeconds(1.4f);
        Assert.True(taken.ActiveSelf);
        f.RunSeconds(0.2f);
        Assert.Equal(seconds > 0f, !taken.ActiveSelf);
        Assert.Equal(seconds > 0f ? 1 : 0, pool.QueuedCount);

        // Switching the object off is itself a return. The zero case goes from 0 to 1 queued here,
        // while the timed one is already off and stays at 1, so nothing is queued twice.
        taken.SetActive(false);
        Assert.Equal(1, pool.QueuedCount);
    }
}

public sealed class SoundTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// 11025 samples at 11025 Hz make one second of mono sound, longer than the window test runs,
    /// so an earlier voice is still sounding when a second one starts.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, 11025, 1, 11025, false);

    private NullAudio Audio => (NullAudio)f.Engine.Host.Context.Audio;

    private (SoundBase Sound, MusicBase Music, AudioMixer Mixer) Build()
    {
        var mixer = DataAsset.CreateInstance<AudioMixer>();
        mixer.exposedParameters = [BlockPuzzleTexts.SoundVolumeParameter, BlockPuzzleTexts.MusicVolumeParameter];
        var go = new GameObject("Sound");
        // Both components must have their mixer before they wake, so the object is switched on
        // last.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundBase>();
        sound.mixer = mixer;
        var music = go.AddComponent<MusicBase>();
        music.mixer = mixer;
        go.SetActive(true);
        f.Frames();
        return (sound, music, mixer);
    }

    /// <summary>
    /// Clips are compared by reference, so two clips with equal names would be counted apart.
    /// </summary>
    private int Playing(AudioClip clip) => Audio.Voices.Values.Count(c => ReferenceEquals(c, clip));

    private static float Db(AudioMixer mixer, string parameter)
    {
        // An unknown parameter fails here instead of passing as 0 dB, which is also the value for
        // "on".
        Assert.True(mixer.GetFloat(parameter, out float db));
        return db;
    }

    /// <summary>
    /// An unset switch counts as on. Zero gives -80 dB and any other stored number tried, 5 as well
    /// as 1, gives 0 dB.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0f, 0f)]
    [InlineData(0, null, -80f, 0f)]
    [InlineData(5, 0, 0f, -80f)]
    [InlineData(1, 1, 0f, 0f)]
    public void TheStoredSwitchesSetTheMixerAtStart(int? sound, int? music, float soundDb, float musicDb)
    {
        // The switches are stored before Build, since the components read them when they start.
        if (sound is { } s) PlayerPrefs.SetInt(BlockPuzzleTexts.SoundKey, s);
        if (music is { } m) PlayerPrefs.SetInt(BlockPuzzleTexts.MusicKey, m);

        var (_, _, mixer) = Build();

        Assert.Equal(soundDb, Db(mixer, BlockPuzzleTexts.SoundVolumeParameter));
        Assert.Equal(musicDb, Db(mixer, BlockPuzzleTexts.MusicVolumeParameter));
    }

    [Fact]
    public void OneClipStartsOncePerWindowAndOtherClipsAreNotHeldBack()
    {
        var (sound, _, _) = Build();
        var a = Clip("a");
        var b = Clip("b");

        sound.PlaySoundOnce(a);
        f.RunSeconds(0.02f);
        sound.PlaySoundOnce(a);
        f.RunSeconds(0.02f);
        // Calls at about 0, 0.02 and 0.04 seconds make one voice and the call at 0.11 makes a
        // second, so the window ends somewhere between. It is kept per clip, and b starts at once.
        sound.PlaySoundOnce(a);
        sound.PlaySoundOnce(b);
        Assert.Equal(1, Playing(a));
        Assert.Equal(1, Playing(b));

        f.RunSeconds(0.07f);
        sound.PlaySoundOnce(a);
        Assert.Equal(2, Playing(a));
    }

    [Fact]
    public void ADelayOfZeroPlaysInALaterFrame()
    {
        var (sound, _, _) = Build();
        var a = Clip("a");

        sound.PlayDelayed(a, 0f);
        Assert.Equal(0, Playing(a));
        // Even a zero delay goes through the scheduler: nothing sounds within the call itself,
        // only once frames have run.
        f.Frames();
        Assert.Equal(1, Playing(a));
    }

    [Fact]
    public void ASequencePlaysItsClipsInTurnAndWraps()
    {
        Build();
        var clips = new[] { Clip("0"), Clip("1"), Clip("2") };
        var sequence = new GameObject("Sequence").AddComponent<UISoundSequence>();
        sequence.clips = clips;
        var order = new List<string>();
        // Four steps over three clips are the fewest that show the wrap to the first.
        for (int i = 0; i < 4; i++)
        {
            var before = Audio.Voices.Keys.ToHashSet();
            sequence.PlayNext();
            // The voice whose key was not there before the call is the new one. Single fails if
            // the step started none or more than one.
            order.Add(Audio.Voices.Single(v => !before.Contains(v.Key)).Value.Name);
        }

        Assert.Equal(["0", "1", "2", "0"], order);
    }

    [Fact]
    public void ASilencedOutputStartsNoVoiceAndOthersFollowTheirGroupsGain()
    {
        var (sound, _, mixer) = Build();
        var group = DataAsset.CreateInstance<AudioMixerGroup>();
        group.mixer = mixer;
        group.volumeParameter = BlockPuzzleTexts.SoundVolumeParameter;
        // The source reaches its volume through the group, which names the mixer parameter to
        // read.
        sound.audioSource!.OutputAudioMixerGroup = group;
        var a = Clip("a");

        mixer.SetFloat(BlockPuzzleTexts.SoundVolumeParameter, -80f);
        sound.PlaySound(a);
        Assert.Equal(0, Playing(a));

        mixer.SetFloat(BlockPuzzleTexts.SoundVolumeParameter, -6f);
        sound.PlaySound(a);
        // Decibels become a linear gain as 10^(dB/20), so -6 dB gives about 0.501, compared to
        // three decimals.
        Assert.Equal(0.501f, Audio.VolumeOf(Audio.Voices.Single().Key), 3);
    }
}
