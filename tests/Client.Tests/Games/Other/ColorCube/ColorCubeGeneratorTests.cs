/*
 * Drives the colour cube data generator under a headless host and checks the recordings it
 * publishes. A Rig puts its own loader and listener into the generator's static hooks; GetData
 * files a request, the frames run by the host make, start and finish the scenes, and good
 * recordings land in Published. The golden tests leave the generator out: they roll a fixture
 * scene directly and compare digests of its recording. The random generator, the hooks and the
 * placement counter are static, so each test makes its host first and then seeds or sets what it
 * depends on.
 */
using System.Numerics;
using Engine;

namespace Client.Games.Other;

public class ColorCubeGeneratorTests
{
    /// <summary>A host whose generator makes its scenes from the app's table and whose published recordings are listed.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = ColorCubeFixture.Host();
        public readonly List<PhysicsAnimData> Published = [];
        public int Loads;
        public bool FailLoads;

        public Rig()
        {
            // The fixed seed makes the throws the same in every run, so the frame limits and
            // counts below do not hang on chance.
            GlobalRandom.InitState(77);
            QorColorGameDataGenerater.SceneLoader = path =>
            {
                Assert.Equal(QorColorGameDataGenerater.ScenePath, path);
                // A failed load returns before the counter, so Loads holds successful loads only.
                if (FailLoads) return null;
                Loads++;
                return ColorCubeFixture.Copy();
            };
            QorColorGameDataGenerater.onColorDataGenerate = (id, data) =>
            {
                Assert.Equal(QorColorGameDataGenerater.DataEventName, id);
                Published.Add((PhysicsAnimData)data!);
            };
        }

        /// <summary>
        /// Null until GetData has accepted a request, so a test that expects a refusal must read
        /// the static Instance itself.
        /// </summary>
        public QorColorGameDataGenerater Generator => QorColorGameDataGenerater.Instance!;

        public ColorGameGenerationRequest Request(ColorGeneratorType type) => Generator.RequestOf(type)!;

        /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="limit"/>.</summary>
        public void RunUntil(Func<bool> done, int limit = 6000)
        {
            // The condition is tested before each frame, so none runs when it already holds; the
            // check after the loop also accepts one met by the very last frame.
            for (int i = 0; i < limit && !done(); i++) Host.RunFrame();
            Assert.True(done(), "the generator did not get there");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TenPlusRecordingsUseThreeScenesThatAreDestroyedAfterTheLastRoll()
    {
        using var rig = new Rig();
        QorColorGameDataGenerater.GetData(10, 6);
        Assert.NotNull(QorColorGameDataGenerater.Instance);
        Assert.Equal(QorColorGameDataGenerater.ObjectName, rig.Generator.Name);
        // One frame makes and starts all three scenes, and each start takes one off the needed
        // count: 10 - 3 = 7.
        rig.Host.RunFrame();
        var request = rig.Request(ColorGeneratorType.PlusSix);
        Assert.Equal(3, request.scenes.Count);
        Assert.Equal(7, request.neededCount);
        Assert.All(request.scenes, s => Assert.Equal(ColorGameState.Playing, s.state));
        Assert.All(request.scenes, s => Assert.EndsWith(QorColorGameDataGenerater.NameSeparator + "PlusSix", s.Name, StringComparison.Ordinal));
        Assert.All(request.scenes, s => Assert.False(s.Transform.Find(QorColorGameDataGenerater.HiddenChildName)!.GameObject.ActiveSelf));
        // Copied because the request's own list is emptied as its scenes are destroyed, and they
        // are still to be checked.
        var scenes = request.scenes.ToArray();
        rig.RunUntil(() => request.scenes.Count == 0);
        Assert.Equal(10, rig.Published.Count);
        Assert.Equal(0, request.neededCount);
        // Three loads for ten recordings: a scene that has finished a roll is rolled again, not
        // loaded anew.
        Assert.Equal(3, rig.Loads);
        Assert.All(scenes, s => Assert.False(s.IsAlive));
        // Every published recording is its own object, of the plus layout, with flat results.
        Assert.Equal(10, rig.Published.Distinct().Count());
        Assert.All(rig.Published, p => Assert.Equal(6, p.cubeCount));
        Assert.All(rig.Published, p => Assert.All(p.resultFaces, f => Assert.InRange(f, 1, 6)));
    }

    /// <summary>
    /// The needed count falls when a roll starts, not when it is published: 2 wanted, 1 after the
    /// first start, 0 while the second roll is still under way.
    /// </summary>
    [Fact]
    public void TwoClassicRecordingsUseOneSceneDestroyedAfterItsSecondRecording()
    {
        using var rig = new Rig();
        QorColorGameDataGenerater.GetData(2, 3);
        rig.Host.RunFrame();
        var request = rig.Request(ColorGeneratorType.ClassicThree);
        var scene = Assert.Single(request.scenes);
        Assert.Equal(1, request.neededCount);
        rig.RunUntil(() => rig.Published.Count == 1);
        Assert.Equal(0, request.neededCount);
        Assert.Equal(ColorGameState.Playing, scene.state);
        Assert.True(scene.IsAlive);
        rig.RunUntil(() => rig.Published.Count == 2);
        // The scene's removal is checked one frame after its last recording appears, so the
        // destruction has had a frame to take effect.
        rig.Host.RunFrame();
        Assert.False(scene.IsAlive);
        Assert.Empty(request.scenes);
        Assert.NotSame(rig.Published[0], rig.Published[1]);
        // The first three entries are compared with themselves, so what this tests is that the
        // slots of the three absent cubes stay 0.
        Assert.All(rig.Published, p => Assert.Equal([p.resultFaces[0], p.resultFaces[1], p.resultFaces[2], 0, 0, 0], p.resultFaces));
    }

    /// <summary>
    /// After the only start nothing more is needed, yet the scene must outlive that frame because
    /// its roll has just begun.
    /// </summary>
    [Fact]
    public void OneRecordingMakesAndStartsOneSceneThatIsNotReleasedInThatFrame()
    {
        using var rig = new Rig();
        QorColorGameDataGenerater.GetData(1, 3);
        rig.Host.RunFrame();
        var request = rig.Request(ColorGeneratorType.ClassicThree);
        var scene = Assert.Single(request.scenes);
        Assert.True(scene.IsAlive);
        Assert.Equal(ColorGameState.Playing, scene.state);
        // Placed at the first place of the cycle.
        Assert.Equal(new Vector3(140f, 140f, 0f), scene.Transform.Position);
        rig.RunUntil(() => rig.Published.Count == 1);
        rig.Host.RunFrame();
        Assert.False(scene.IsAlive);
    }

    [Fact]
    public void StartsCycleThrough31PlacesAndACreatedSceneTakesTheCurrentPlaceWithoutAdvancing()
    {
        using var rig = new Rig();
        // A place n lies at 100 + 40n on x and y. The scene is created at 30 (1300), and its start
        // advances the counter to 31 (1340). The next start wraps to 1 (140), so starts use places
        // 1 to 31.
        QorColorGameDataGenerater.placementCounter = 30;
        QorColorGameDataGenerater.GetData(1, 6);
        // Created at place 30 (1300), then started at the last place of the cycle.
        rig.Host.RunFrame();
        var scene = Assert.Single(rig.Request(ColorGeneratorType.PlusSix).scenes);
        Assert.Equal(new Vector3(1340f, 1340f, 0f), scene.Transform.Position);
        Assert.Equal(31, QorColorGameDataGenerater.placementCounter);
        // The other layout has a request of its own, so this makes a second scene while the first
        // is still rolling; both share the one placement counter.
        QorColorGameDataGenerater.GetData(1, 3);
        rig.Host.RunFrame();
        // The counter passes 30 and starts over at the first place.
        var classic = Assert.Single(rig.Request(ColorGeneratorType.ClassicThree).scenes);
        Assert.Equal(new Vector3(140f, 140f, 0f), classic.Transform.Position);
        Assert.Equal(1, QorColorGameDataGenerater.placementCounter);
    }

    [Fact]
    public void PausingMidRollAndContinuingGoesOnWhereTheRollStopped()
    {
        using var rig = new Rig();
        QorColorGameDataGenerater.GetData(1, 6);
        rig.Host.RunFrames(20);
        var scene = Assert.Single(rig.Request(ColorGeneratorType.PlusSix).scenes);
        var cube = ColorCubeFixture.Cubes(scene)[0];
        rig.Generator.PauseRunData();
        Assert.False(rig.Generator.GameObject.ActiveSelf);
        Assert.False(scene.GameObject.ActiveSelf);
        // Time, frame count, pose and velocity are noted after the pause and compared exactly,
        // since not a single step may run while the objects are inactive.
        float elapsed = scene.elapsed;
        int frames = scene.recording!.frames.Count;
        var pose = cube.Transform.Position;
        var velocity = cube.Body!.Velocity;
        rig.Host.RunFrames(50);
        Assert.Equal(elapsed, scene.elapsed);
        Assert.Equal(frames, scene.recording.frames.Count);
        Assert.Equal(pose, cube.Transform.Position);
        Assert.Equal(velocity, cube.Body.Velocity);
        rig.Generator.ContinueRunData();
        rig.Host.RunFrames(3);
        Assert.True(scene.elapsed > elapsed);
        Assert.NotEqual(pose, cube.Transform.Position);
        rig.RunUntil(() => rig.Published.Count == 1);
        // The recording has no gap: one frame per step.
        var times = rig.Published[0].frames.Select(f => f.time).ToArray();
        // Steps are 0.02 s. Had the clock run on through the 50 paused frames, one gap would be
        // about 1 s larger.
        for (int i = 1; i < times.Length; i++) Assert.Equal(0.02f, times[i] - times[i - 1], 3);
    }

    [Fact]
    public void BadLayoutsAndCountsAreRefusedAndAFailedLoadSkipsTheFrameAndIsLoggedOnce()
    {
        using var rig = new Rig();
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // Only 3 and 6 cubes are layouts and a negative count is no request. Both calls are
        // refused before an instance is made, with one error each.
        QorColorGameDataGenerater.GetData(4, 5);
        Assert.Null(QorColorGameDataGenerater.Instance);
        QorColorGameDataGenerater.GetData(-1, 3);
        Assert.Null(QorColorGameDataGenerater.Instance);
        Assert.Equal(2, errors.Count);

        rig.FailLoads = true;
        QorColorGameDataGenerater.GetData(1, 3);
        // The load fails in these frames, but the request stays open and its error is logged once,
        // not once per frame.
        rig.Host.RunFrames(5);
        var request = rig.Request(ColorGeneratorType.ClassicThree);
        Assert.Empty(request.scenes);
        Assert.Equal(1, request.neededCount);
        // A failed load uses up no place.
        Assert.Equal(0, QorColorGameDataGenerater.placementCounter);
        Assert.Single(errors, e => e.Contains(QorColorGameDataGenerater.ScenePath, StringComparison.Ordinal));
        rig.FailLoads = false;
        // The request was kept, so the first frame with a working loader makes the scene and
        // starts it, taking the needed count from 1 to 0.
        rig.Host.RunFrame();
        Assert.Single(request.scenes);
        Assert.Equal(0, request.neededCount);
    }

    [Fact]
    public void ARollingSceneIsNotStartedAgainAndShortRecordingsAreDropped()
    {
        using var rig = new Rig();
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // Two are wanted so that one is still needed after the first start; the restart at the end
        // depends on that.
        QorColorGameDataGenerater.GetData(2, 3);
        rig.Host.RunFrame();
        var request = rig.Request(ColorGeneratorType.ClassicThree);
        var scene = Assert.Single(request.scenes);
        var rolling = scene.recording;
        // The refusal must leave both the running recording and the needed count as they were, or
        // a recording would be lost or miscounted.
        Assert.False(QorColorGameDataGenerater.StartScene(request, scene));
        Assert.Same(rolling, scene.recording);
        Assert.Equal(1, request.neededCount);
        Assert.Single(errors, e => e.Contains("still rolling", StringComparison.Ordinal));
        // A recording of five frames ends: it is dropped, and the idle scene rolls again while one is still wanted.
        scene.recording = new PhysicsAnimData();
        // Ending the roll by hand with only five frames puts the recording below the length the
        // generator publishes, while the scene still counts as finished.
        for (int i = 0; i < 5; i++) scene.recording.frames.Add(new CubeFrame { time = i * 0.02f });
        scene.state = ColorGameState.End;
        rig.Host.RunFrame();
        Assert.Empty(rig.Published);
        Assert.Equal(ColorGameState.Playing, scene.state);
        Assert.Equal(0, request.neededCount);
    }

    [Fact]
    public void WhilePhysicsIsOffAThrownCubeKeepsItsVelocityAndTheRollTimesOutUnpublished()
    {
        using var rig = new Rig();
        QorColorGameDataGenerater.GetData(1, 3);
        rig.Host.RunFrame();
        var scene = Assert.Single(rig.Request(ColorGeneratorType.ClassicThree).scenes);
        // Switched off only after the first frame, because the throw has by then given the cubes
        // their velocity.
        Engine.Physics.AutoSimulation = false;
        var cube = ColorCubeFixture.Cubes(scene)[0];
        var velocity = cube.Body!.Velocity;
        Assert.NotEqual(Vector3.Zero, velocity);
        var first = scene.recording!;
        // A new recording object marks the restart after the time-out. At 0.02 s a step, 15 s is
        // about 750 frames, so 1000 leaves room.
        rig.RunUntil(() => !ReferenceEquals(scene.recording, first), 1000);
        // Fifteen seconds of frames in which nothing moved, then a new roll; nothing reached the scripts.
        Assert.InRange(first.frames.Count, 745, 760);
        // Compared from frame 1 on, since physics was still running in the first frame.
        Assert.Equal(first.frames[1].pos1, first.frames[^1].pos1);
        Assert.Empty(rig.Published);
        Assert.Equal(ColorGameState.Playing, scene.state);
    }
}

/// <summary>
/// Guards the repeatability of the physics: the same seed, layout and place must give the same
/// recording bit for bit, whatever ran before.
/// </summary>
public class ColorCubeGoldenTests
{
    /// <summary>
    /// The digest of a plus roll with the global generator seeded 20241231, made by this build of the engine's
    /// rigid-body step. A change of the step (or of the table) changes it: record the new value then.
    /// </summary>
    private const string Golden = "D7DC36172E6C16DF23907B27A9B295E9661424053D17F7814F588B167313C257";

    private static string RollOnce(HeadlessHost host, Vector3 at)
    {
        var scene = ColorCubeFixture.Scene(6, at);
        // Seeded after the scene is made and right before the roll, so nothing drawn while
        // building the scene can shift the throw.
        GlobalRandom.InitState(20241231);
        var state = ColorCubeFixture.Roll(host, scene);
        // The roll only has to be over; a failed one has a recording to digest as well.
        Assert.NotEqual(ColorGameState.Playing, state);
        var hash = ColorCubeFixture.Hash(scene.recording!);
        EngineObject.Destroy(scene.GameObject);
        // This frame lets the destruction take effect before the next scene is put at the same
        // place.
        host.RunFrame();
        return hash;
    }

    [Fact]
    public void ASeededPlusRollGivesTheStoredRecordingAgainAfterItsSceneWasMadeAnewAndAnotherRan()
    {
        using var host = ColorCubeFixture.Host();
        var first = RollOnce(host, new Vector3(140f, 140f, 0f));
        var again = RollOnce(host, new Vector3(140f, 140f, 0f));
        // Another scene, another layout, another seed runs in between.
        var other = ColorCubeFixture.Scene(3, new Vector3(500f, 500f, 0f));
        GlobalRandom.InitState(5);
        ColorCubeFixture.Roll(host, other);
        EngineObject.Destroy(other.GameObject);
        host.RunFrame();
        var later = RollOnce(host, new Vector3(140f, 140f, 0f));
        // The runs are compared with each other before the stored digest, so a failure here means
        // the roll is not repeatable, while a failure of the last line alone means its outcome has
        // changed.
        Assert.Equal(first, again);
        Assert.Equal(first, later);
        Assert.Equal(Golden, first);
    }
}
