/*
 * Checks the colour cube game below the generator: how a cube's model is turned to show a colour,
 * how a roll is thrown, judged and recorded, how a recording is replayed in a game room, and how
 * the table's rail and shadow behave. Tests that need the engine make their own host and usually
 * take a scene from the fixture. Some then run whole frames, at 0.02 s each; others set the state
 * and the time by hand and call RecordStep or ReplayStep directly, to hit a limit exactly. Seeded
 * random state lets a test repeat the draws the game made.
 */
using System.Numerics;
using Client.UI.Views;
using Engine;
using Engine.Rendering;
using static Client.Games.Other.QorColorGameCube;

namespace Client.Games.Other;

/// <summary>
/// A roll decides which numbered body face ends on top; the colour is brought there by turning the
/// child model inside the body. These tests check the table of 24 rotations that this relies on,
/// and the random choice among its entries.
/// </summary>
public class ColorCubeFaceTests
{
    /// <summary>The model's face normal of each colour in its rest orientation.</summary>
    private static readonly Dictionary<string, Vector3> modelNormal = new()
    {
        [Up] = Vector3.UnitY, [Forward] = Vector3.UnitZ, [Right] = Vector3.UnitX,
        [Down] = -Vector3.UnitY, [Back] = -Vector3.UnitZ, [Left] = -Vector3.UnitX,
    };

    /// <summary>The body face normal of each face number: n mod 3 picks the axis (0 up, 1 forward, 2 right), above 3 the opposite.</summary>
    private static Vector3 BodyNormal(int n) => n switch
    {
        1 => Vector3.UnitZ, 2 => Vector3.UnitX, 3 => Vector3.UnitY, 4 => -Vector3.UnitZ, 5 => -Vector3.UnitX, 6 => -Vector3.UnitY,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// Builds just what ShowColorOnFace needs, a body with a model child. The model starts without
    /// a turn of its own, and childModel has to be set by hand here.
    /// </summary>
    private static QorColorGameCube Cube()
    {
        var body = new GameObject("Cube");
        var model = new GameObject("Model");
        model.Transform.SetParent(body.Transform, false);
        var cube = body.AddComponent<QorColorGameCube>();
        cube.childModel = model.Transform;
        return cube;
    }

    /// <summary>The table entries (1 to 24) that <see cref="QorColorGameCube.ShowColorOnFace"/> chose over many draws.</summary>
    private static SortedSet<int> Choices(QorColorGameCube cube, string color, int face)
    {
        // Sorted, so that the result can be compared with an ascending list whatever the order of
        // the draws.
        var chosen = new SortedSet<int>();
        // With four entries to choose from, 400 draws leave practically no chance that one of them
        // is never seen.
        for (int i = 0; i < 400; i++)
        {
            cube.ShowColorOnFace(color, face);
            var q = cube.childModel!.LocalRotation;
            // A quaternion and its negative are the same rotation, hence the absolute value. Two
            // different entries are at least 90 degrees apart, a dot product of at most 0.71, so
            // no more than one can match.
            int entry = Array.FindIndex(OrientationTable, e => MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(e.Euler), q)) > 0.9999f);
            // Entries count from 1. A rotation found nowhere in the table gives -1 + 1 = 0, which
            // is in no expected list and so fails the test.
            chosen.Add(entry + 1);
        }
        return chosen;
    }

    /// <summary>
    /// Faces 1 to 3 need the colour itself in the forward, right or up column; faces 4 to 6 need
    /// its opposite there. Up on face 6 therefore means the entries with Down on top: 3, 7, 11 and
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(Right, 2, new[] { 1, 11, 17, 21 })]
    [InlineData(Up, 3, new[] { 1, 5, 9, 13 })]
    [InlineData(Up, 6, new[] { 3, 7, 11, 15 })]
    public void AColourOnAFaceChoosesAmongItsFourTableEntries(string color, int face, int[] entries)
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(5);
        Assert.Equal(entries, Choices(Cube(), color, face));
    }

    [Fact]
    public void EveryColourOnEveryFaceEndsOnTheBodyFaceOfThatNumber()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(11);
        var cube = Cube();
        foreach (var color in Colors)
        {
            for (int face = 1; face <= 6; face++)
            {
                var chosen = Choices(cube, color, face);
                // Fixing one face leaves four quarter turns about its axis, so each pair of colour
                // and face has four entries.
                Assert.Equal(4, chosen.Count);
                foreach (int entry in chosen)
                {
                    var rotation = EulerAngles.ToQuaternion(OrientationTable[entry - 1].Euler);
                    // Turning the colour's rest normal by the entry shows where that colour really
                    // ends, independently of the table's own key columns.
                    var normal = Vector3.Transform(modelNormal[color], rotation);
                    Assert.True(Vector3.Distance(normal, BodyNormal(face)) < 1e-5f, $"{color} on face {face} by entry {entry} points {normal}");
                }
            }
        }
    }

    [Fact]
    public void EachEntryBringsItsKeyColoursToUpForwardAndRightAndEveryColourStandsFourTimesInEachPosition()
    {
        foreach (var (up, forward, right, euler) in OrientationTable)
        {
            var q = EulerAngles.ToQuaternion(euler);
            Assert.True(Vector3.Distance(Vector3.Transform(modelNormal[up], q), Vector3.UnitY) < 1e-5f, $"{euler}: {up} not up");
            Assert.True(Vector3.Distance(Vector3.Transform(modelNormal[forward], q), Vector3.UnitZ) < 1e-5f, $"{euler}: {forward} not forward");
            Assert.True(Vector3.Distance(Vector3.Transform(modelNormal[right], q), Vector3.UnitX) < 1e-5f, $"{euler}: {right} not right");
        }
        // Six colours standing four times in a column account for all 24 entries, so no
        // orientation is favoured.
        foreach (var color in Colors)
        {
            Assert.Equal(4, OrientationTable.Count(e => e.Up == color));
            Assert.Equal(4, OrientationTable.Count(e => e.Forward == color));
            Assert.Equal(4, OrientationTable.Count(e => e.Right == color));
        }
    }

    [Fact]
    public void ANameThatIsNoColourGivesTheIdentityAndANegativeFaceLeavesTheModelAsItIs()
    {
        using var host = new HeadlessHost();
        var cube = Cube();
        cube.ShowColorOnFace(Right, 2);
        var turned = cube.childModel!.LocalRotation;
        // -1 is also what GetTopFaceNumber gives when it finds no face; the model must then keep
        // the turn it has.
        cube.ShowColorOnFace(Right, -1);
        Assert.Equal(turned, cube.childModel.LocalRotation);
        // Face 5 goes by the opposite colour and face 2 by the colour itself, so an unknown name
        // is tried on both ways.
        cube.ShowColorOnFace("purple", 5);
        Assert.Equal(Quaternion.Identity, cube.childModel.LocalRotation);
        cube.ShowColorOnFace("purple", 2);
        Assert.Equal(Quaternion.Identity, cube.childModel.LocalRotation);
        Assert.Null(GetOppositeColor("purple"));
        Assert.Equal(Down, GetOppositeColor(Up));
    }
}

/// <summary>
/// Covers one roll from the throw to its verdict: the impulse, the time limits, the flatness and
/// top face tests, the contact sound, and finally complete rolls with real physics.
/// </summary>
public class ColorCubeRollTests
{
    [Fact]
    public void ThrowValuesAreThousandthsFrom1To3999WithThoseAbove2Folded()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(21);
        var saved = GlobalRandom.State;
        // ToList makes the draws happen here. A lazy sequence would draw only when read, after the
        // state has been put back.
        var values = Enumerable.Range(0, 3000).Select(_ => QorColorGameScene.ThrowValue()).ToList();
        GlobalRandom.State = saved;
        foreach (var v in values)
        {
            // Repeats the draw behind each value from the saved state, which works because
            // ThrowValue draws once. The upper bound is exclusive. 2000 gives 2 and stays; 3500
            // gives 3.5 and folds to 2 - 3.5 = -1.5; 3999 gives the lowest value, -1.999.
            int drawn = GlobalRandom.Range(1, 4000);
            float expected = drawn / 1000f;
            Assert.Equal(expected > 2f ? 2f - expected : expected, v);
        }
        Assert.All(values, v => Assert.InRange(v, -1.999f, 2f));
        Assert.Contains(values, v => v < 0f);
    }

    [Theory]
    [InlineData(3, false, -9f, 0f)]
    [InlineData(6, true, -6f, -4f)]
    [InlineData(6, false, -8f, -10f)]
    public void ACubesThrowIsTwiceItsForceAsAnImpulse(int cubes, bool top, float fy, float z0)
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(cubes);
        GlobalRandom.InitState(3);
        // The state is saved before the throw and put back after it, so the loop below can draw
        // the same values that StartGame used.
        var saved = GlobalRandom.State;
        scene.StartGame();
        GlobalRandom.State = saved;
        foreach (var (place, _) in scene.Layout(cubes))
        {
            float v1 = QorColorGameScene.ThrowValue(), v2 = QorColorGameScene.ThrowValue();
            // Skipping comes after the two draws: every cube uses up two values in layout order,
            // so leaving them out would shift the values of the cubes that follow.
            if (place.isTop != top) continue;
            var body = place.cubeComponent!.Body!;
            // An impulse changes velocity by impulse over mass. With draws of 1 and 0.5 in the
            // three-cube layout, the force (1, -9, 0.5) gives (2, -18, 1) divided by the mass.
            var expected = 2f * new Vector3(v1, fy, z0 + v2) / body.Mass;
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-5f, $"{place.cubeObj!.Name}: {body.Velocity}, not {expected}");
            Assert.True(body.UseGravity);
        }
        // The throw starts at the rest poses, and the first frame is recorded at once.
        Assert.Equal(ColorGameState.Playing, scene.state);
        var frame = Assert.Single(scene.recording!.frames);
        Assert.Equal(0f, frame.time);
        Assert.Equal(scene.Layout(cubes)[0].Place.pos, frame.pos1);
    }

    [Fact]
    public void TheResultIsCheckedFromExactly3SecondsAndTheRollFailsOnlyAfter15()
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(3);
        // Cubes at rest on the table, flat, before any throw.
        foreach (var cube in ColorCubeFixture.Cubes(scene))
        {
            cube.Transform.LocalPosition = cube.OriginPos with { Y = 0.5f };
            // A sleeping body counts as stopped, so only the elapsed time holds back the verdict
            // below.
            cube.Body!.Sleep();
        }
        scene.state = ColorGameState.Playing;
        scene.recording = new PhysicsAnimData { cubeCount = 3 };
        // RecordStep judges the elapsed time as it finds it, so it can be set by hand. At 2.99 s
        // nothing is decided even though all cubes lie still.
        scene.elapsed = 2.99f;
        scene.RecordStep();
        Assert.Equal(ColorGameState.Playing, scene.state);
        scene.elapsed = 3f;
        scene.RecordStep();
        Assert.Equal(ColorGameState.End, scene.state);
        // An unturned cube has face 3 on top; the slots of the three absent cubes stay 0.
        Assert.Equal([3, 3, 3, 0, 0, 0], scene.recording.resultFaces);

        // Still moving at exactly 15 s: not yet failed; above it, failed with the cubes put back.
        var moving = ColorCubeFixture.Cubes(scene)[1];
        // One moving cube is enough to keep the whole roll open.
        moving.Body!.Velocity = new Vector3(0f, 0f, 1f);
        scene.state = ColorGameState.Playing;
        scene.elapsed = 15f;
        scene.RecordStep();
        Assert.Equal(ColorGameState.Playing, scene.state);
        // One step beyond the limit: the comparison is strict, so 15 s itself still passes.
        scene.elapsed = 15.02f;
        scene.RecordStep();
        Assert.Equal(ColorGameState.FatalError, scene.state);
        Assert.All(ColorCubeFixture.Cubes(scene), c => Assert.Equal(c.OriginPos, c.Transform.LocalPosition));
    }

    [Fact]
    public void AllStoppedButOneOnAnEdgeFails()
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(3);
        var cubes = ColorCubeFixture.Cubes(scene);
        foreach (var cube in cubes)
        {
            cube.Transform.LocalPosition = cube.OriginPos with { Y = 0.5f };
            cube.Body!.Sleep();
        }
        // An eighth of a turn stands the cube on its edge. All cubes have stopped, so waiting
        // longer would change nothing and the roll fails inside the time limit, with Failed and
        // not the time-out's FatalError.
        cubes[2].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        scene.state = ColorGameState.Playing;
        scene.recording = new PhysicsAnimData();
        scene.elapsed = 4f;
        scene.RecordStep();
        Assert.Equal(ColorGameState.Failed, scene.state);
    }

    /// <summary>
    /// The result is either 90 or 0, with nothing between. The limit lies between 0.4 and 0.6
    /// degrees of tilt and holds for both directions.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.4f, 90f)]
    [InlineData(0.6f, 0f)]
    [InlineData(-0.6f, 0f)]
    [InlineData(45f, 0f)]
    public void TheFlatnessTestGives90OnlyWithinHalfADegree(float tiltDegrees, float expected)
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(3);
        var cube = ColorCubeFixture.Cubes(scene)[0];
        cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        Assert.Equal(expected, cube.GetFlatAngle());
        // Turned about up only, it stays flat.
        cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Equal(90f, cube.GetFlatAngle());
    }

    [Fact]
    public void TheTopFaceIsTheMarkerAboveAndMinusOneWithoutOne()
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(3);
        var cube = ColorCubeFixture.Cubes(scene)[0];
        int[] faces = [1, 2, 3, 4, 5, 6];
        // Each turn brings the face of the same index to the top. For example, -90 degrees about x
        // lifts the forward side (+z), which is face 1, and no turn leaves face 3 up.
        Quaternion[] turns =
        [
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Quaternion.Identity,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI),
        ];
        for (int i = 0; i < faces.Length; i++)
        {
            cube.Transform.LocalRotation = turns[i];
            Assert.Equal(faces[i], cube.GetTopFaceNumber());
        }
        // Both tests look for the cube's box colliders, so with these disabled there is no top
        // face and no flat angle.
        foreach (var box in cube.GetComponentsInChildren<BoxCollider>()) box.Enabled = false;
        Assert.Equal(-1, cube.GetTopFaceNumber());
        Assert.Equal(0f, cube.GetFlatAngle());
    }

    [Fact]
    public void TableContactsOfOneCubeSoundAgainOnlyAfterMoreThanAFifthOfASecond()
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(3);
        var cube = ColorCubeFixture.Cubes(scene)[0];
        var table = scene.Transform.Find("Table/TableTop")!.GetComponent<BoxCollider>()!;
        // Any collider that is not the table will do here; the camera object merely carries it.
        var wall = scene.Transform.Find("RoomOnly/Camera")!.GameObject.AddComponent<BoxCollider>();
        var contact = new Collision(table, Vector3.Zero, Vector3.UnitY);
        host.RunFrames(5);
        var marks = new List<bool>();
        void Touch()
        {
            // The mark is cleared before each contact, so that it tells about this contact alone.
            cube.isCollision = false;
            cube.OnContactBegin(contact);
            marks.Add(cube.isCollision);
        }
        Touch();
        host.RunFrames(7); // 0.14 s
        Touch();
        host.RunFrames(2); // 0.18 s after the first: not yet
        Touch();
        host.RunFrames(3); // 0.24 s after the first
        Touch();
        // The fourth contact comes only 0.06 s after the third but sounds, so ignored contacts do
        // not start the wait again; it runs from the last one that sounded.
        Assert.Equal([true, false, false, true], marks);
        cube.isCollision = false;
        // 0.4 s is well past the wait, so only the kind of collider can be the reason for the
        // silence.
        host.RunFrames(20);
        cube.OnContactBegin(new Collision(wall, Vector3.Zero, Vector3.UnitY));
        Assert.False(cube.isCollision);
    }

    [Fact]
    public void ARealRollOfEachLayoutEndsWithFlatCubesWhoseTopFacesAreRecorded()
    {
        using var host = ColorCubeFixture.Host();
        GlobalRandom.InitState(2024);
        foreach (int layout in (int[])[3, 6])
        {
            // Each layout gets a place of its own, 260 and 380 on x and y, because the first scene
            // is still there when the second one rolls.
            var scene = ColorCubeFixture.Scene(layout, new Vector3(140f + layout * 40f, 140f + layout * 40f, 0f));
            var state = ColorCubeFixture.Roll(host, scene);
            // A roll may fail by chance, so up to three more are allowed; a scene can be rolled
            // again without being rebuilt.
            for (int attempt = 0; attempt < 3 && state != ColorGameState.End; attempt++) state = ColorCubeFixture.Roll(host, scene);
            Assert.Equal(ColorGameState.End, state);
            var data = scene.recording!;
            Assert.Equal(layout, data.cubeCount);
            // The result is not looked at before 3 s, which is 150 steps of 0.02 s, so a finished
            // roll is longer than that.
            Assert.True(data.frames.Count > 150, $"{data.frames.Count} frames");
            Assert.Contains(data.frames, f => f.hitSound);
            var cubes = ColorCubeFixture.Cubes(scene);
            for (int k = 0; k < 6; k++)
                Assert.Equal(k < layout ? cubes[k].GetTopFaceNumber() : 0, data.resultFaces[k]);
            Assert.All(cubes, c => Assert.Equal(Vector3.Zero, c.Body!.Velocity));
            for (int i = 1; i < data.frames.Count; i++) Assert.True(data.frames[i].time > data.frames[i - 1].time);
        }
    }
}

/// <summary>
/// Covers the game room, where the cubes follow a recording instead of physics: DoRestar begins the
/// replay and ReplayStep places the cubes for a given time, while the colours are put on after a
/// short delay.
/// </summary>
public class ColorCubeReplayTests
{
    /// <summary>A made-up recording: every cube moves along x from 0 to the frame's index, one frame every 0.1 s up to <paramref name="last"/> s.</summary>
    private static PhysicsAnimData Recording(float last, params int[] hitFrames)
    {
        var data = new PhysicsAnimData { cubeCount = 6, resultFaces = [3, 1, 2, 6, 5, 4] };
        // Both ends are included: 4.2 s gives 42 + 1 = 43 frames. Rounding guards against a
        // quotient just below 42, which a plain cast would cut to 41.
        int count = (int)MathF.Round(last / 0.1f) + 1;
        for (int i = 0; i < count; i++)
        {
            var frame = new CubeFrame { time = i * 0.1f, hitSound = hitFrames.Contains(i) };
            // x tells the frame and z the slot, so a cube's position shows which recorded data it
            // was given.
            for (int slot = 1; slot <= 6; slot++) frame.Set(slot, new Vector3(i, 0.5f, slot), Quaternion.Identity);
            data.frames.Add(frame);
        }
        // Index times 0.1 can differ from the wanted time in its last bits, and the test of the
        // replay's end needs it exact.
        data.frames[^1].time = last;
        return data;
    }

    private static (QorColorGameScene Scene, List<GameObject?> Hits) Room()
    {
        var scene = ColorCubeFixture.Scene(6, Vector3.Zero);
        scene.SetIsGameRoom(true, 6);
        var hits = new List<GameObject?>();
        // Only events with the collision name are collected, so other interface events do not
        // spoil the count.
        WexUIEventHandle.onCollisionEnter = (name, go, _) => { if (name == WexUIEventHandle.CollisionEventName) hits.Add(go); };
        return (scene, hits);
    }

    [Fact]
    public void AReplayEndsOnTheFirstFrameAfterItsLastFrameTime()
    {
        using var host = ColorCubeFixture.Host();
        var (scene, _) = Room();
        scene.DoRestar(Recording(4.2f), "red,red,red,red,red,red");
        Assert.Equal(ColorGameState.RoomPlaying, scene.state);
        scene.ReplayStep(4.2f);
        Assert.Equal(ColorGameState.RoomPlaying, scene.state);
        // The end is strictly after the last frame's time; at exactly 4.2 s the last pose is still
        // being played.
        scene.ReplayStep(4.2001f);
        Assert.Equal(ColorGameState.End, scene.state);
        Assert.True(scene.isGameStop());
    }

    [Fact]
    public void TheReplayInterpolatesEachCubesSlotAndEachFramesHitSoundsOncePerRecording()
    {
        using var host = ColorCubeFixture.Host();
        var (scene, hits) = Room();
        var data = Recording(1f, 3);
        scene.DoRestar(data, "red,red,red,red,red,red");
        scene.ReplayStep(0.25f);
        var cubes = ColorCubeFixture.Cubes(scene);
        // 0.25 s lies halfway between frame 2 (0.2 s, x = 2) and frame 3 (0.3 s, x = 3), which
        // gives 2.5. z is the same in both frames and so remains the slot number.
        Assert.Equal(2.5f, cubes[0].Transform.LocalPosition.X, 4);
        Assert.Equal(1f, cubes[0].Transform.LocalPosition.Z);
        Assert.Equal(4f, cubes[3].Transform.LocalPosition.Z);
        Assert.Equal(6f, cubes[5].Transform.LocalPosition.Z);
        Assert.Single(hits);
        Assert.Same(scene.GameObject, hits[0]);
        // The sound of frame 3 is given while the replay is on its way to that frame, and the flag
        // is then cleared in the recording itself. Whoever replays the same object again gets no
        // sound.
        Assert.False(data.frames[3].hitSound);
        // The same recording again: it has sounded already.
        scene.DoRestar(data, "red,red,red,red,red,red");
        scene.ReplayStep(0.25f);
        Assert.Single(hits);
    }

    [Fact]
    public void ReplayedCubesLoseTheirBoxCollidersAndTakeTheirColoursOnceAfterThreeTenths()
    {
        using var host = ColorCubeFixture.Host();
        var (scene, _) = Room();
        var data = Recording(2f);
        string[] colors = ["red", "yellow", "green", "blue", "white", "pink"];
        scene.DoRestar(data, string.Join(",", colors));
        host.RunFrame();
        var cubes = ColorCubeFixture.Cubes(scene);
        Assert.All(cubes, c => Assert.Null(c.GetComponent<BoxCollider>()));
        var before = cubes.Select(c => c.childModel!.LocalRotation).ToArray();
        host.RunFrames(11); // about 0.24 s of fixed steps
        Assert.True(scene.colorsPending);
        // That makes 18 frames since the start, 0.36 s, against 12 frames or 0.24 s at the check
        // before; the delay of 0.3 s lies between them.
        host.RunFrames(6);
        Assert.False(scene.colorsPending);
        // Each model now shows its colour on the face the recording ends with on top.
        for (int k = 0; k < 6; k++)
        {
            // The colour's rest normal, turned by the model, must point out of the body face that
            // the recording names for this cube. The recorded results use each of the six faces
            // once.
            var up = Vector3.Transform(Normal(colors[k]), cubes[k].childModel!.LocalRotation);
            var face = data.resultFaces[k];
            var bodyFace = face switch { 1 => Vector3.UnitZ, 2 => Vector3.UnitX, 3 => Vector3.UnitY, 4 => -Vector3.UnitZ, 5 => -Vector3.UnitX, _ => -Vector3.UnitY };
            Assert.True(Vector3.Distance(up, bodyFace) < 1e-4f, $"cube {k}: {colors[k]} is not on face {face}");
        }
        var applied = cubes.Select(c => c.childModel!.LocalRotation).ToArray();
        host.RunFrames(20);
        // Applying the colours a second time would draw again among four rotations per cube, so
        // unchanged models show that it happened once.
        Assert.Equal(applied, cubes.Select(c => c.childModel!.LocalRotation));
        Assert.NotEqual(before, applied);
    }

    private static Vector3 Normal(string color) => color switch
    {
        "red" => Vector3.UnitY, "yellow" => Vector3.UnitZ, "green" => Vector3.UnitX, "blue" => -Vector3.UnitY, "white" => -Vector3.UnitZ, _ => -Vector3.UnitX,
    };

    [Fact]
    public void WithoutDataOrFramesTheRoundEndsAtOnceAndAShortColourListLeavesTheRestUnchanged()
    {
        using var host = ColorCubeFixture.Host();
        var (scene, _) = Room();
        scene.DoRestar(null, "red");
        Assert.Equal(ColorGameState.End, scene.state);
        // Reset so that the second End must come from the recording without frames and not from
        // the null one before it.
        scene.state = ColorGameState.NotStart;
        scene.DoRestar(new PhysicsAnimData(), "red,red,red,red,red,red");
        Assert.Equal(ColorGameState.End, scene.state);

        var warnings = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        var cubes = ColorCubeFixture.Cubes(scene);
        scene.DoRestar(Recording(1f), "red,yellow");
        // Taken while the colours are still pending; 20 frames are 0.4 s, enough for them to be
        // applied. Only the first two cubes have a colour, so the other four must keep their turn.
        var untouched = cubes.Skip(2).Select(c => c.childModel!.LocalRotation).ToArray();
        host.RunFrames(20);
        Assert.False(scene.colorsPending);
        Assert.Equal(untouched, cubes.Skip(2).Select(c => c.childModel!.LocalRotation));
        Assert.Single(warnings, w => w.Contains("2 colour(s) for 6 cubes", StringComparison.Ordinal));
    }
}

public class ColorCubeTableTests
{
    [Fact]
    public void AThrowSwingsTheRailForThreeTenthsAt360DegreesASecondFromItsRestPose()
    {
        using var host = ColorCubeFixture.Host();
        var scene = ColorCubeFixture.Scene(6);
        var rail = scene.handrail!;
        // Read before the throw, since every angle below is measured from this pose.
        var rest = rail.Transform.LocalRotation;
        Assert.Equal(rest, rail.restRotation);
        scene.StartGame();
        Assert.True(rail.swinging);
        host.RunFrames(5); // 0.1 s: 36 degrees
        float turned = Angle(rest, rail.Transform.LocalRotation);
        Assert.Equal(36f, turned, 1);
        // The vector part of a rotation quaternion lies along its axis; the sign is ignored, as it
        // only tells the direction of the turn.
        var axis = Vector3.Normalize(new Vector3(rail.Transform.LocalRotation.X, rail.Transform.LocalRotation.Y, rail.Transform.LocalRotation.Z));
        Assert.True(MathF.Abs(axis.X) > 0.999f, $"turned about {axis}");
        host.RunFrames(20);
        Assert.False(rail.swinging);
        float total = Angle(rest, rail.Transform.LocalRotation);
        // 0.3 s at 360 degrees a second is 108. The swing ends on a whole step, which may add one
        // more turn of 0.02 x 360 = 7.2 degrees, and half a degree is left for rounding.
        Assert.InRange(total, 108f - 0.5f, 115.2f + 0.5f);
        rail.ResetPostion();
        Assert.Equal(rest, rail.Transform.LocalRotation);
    }

    /// <summary>
    /// The absolute value takes a quaternion and its negative as one rotation, and the clamp keeps
    /// rounding from pushing the argument above 1, where Acos gives NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The side is a whole-number division: 1024 / 3 is 341, with the rest dropped.
    /// </summary>
    [Theory]
    [InlineData(3, 341)]
    [InlineData(1, 1024)]
    [InlineData(4, 256)]
    public void TheShadowTextureHasSide1024OverTheDownStepAndIsReleasedWithTheProjector(int downstep, int side)
    {
        using var host = ColorCubeFixture.Host();
        var copy = ColorCubeFixture.Copy();
        var shadow = copy.GetComponentInChildren<QorShadowProjector>()!;
        // The step, the shader and the aspect are set before the first frame, so that the texture
        // and camera checked after it reflect them.
        shadow.downstep = downstep;
        shadow.shadowReplaceShader = Shader.Find(ShaderCatalog.UnlitTexture);
        copy.GetComponentInChildren<Projector>()!.AspectRatio = 1.6f;
        host.RunFrame();
        var texture = shadow.shadowTexture!;
        Assert.Equal((side, side, 0, RenderTextureFormat.ARGB32), (texture.Width, texture.Height, texture.Depth, texture.Format));
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        var camera = shadow.shadowCamera!;
        Assert.Same(texture, camera.TargetTexture);
        Assert.Same(shadow.shadowReplaceShader, camera.ReplacementShader);
        int layer = LayerMask.NameToLayer(QorShadowProjector.ShadowLayer);
        // The camera draws the casters' layer alone, and the projector leaves that same layer out,
        // so that the shadow does not fall on the cubes that cast it.
        Assert.Equal(1 << layer, camera.CullingMask);
        // The casters' layer besides the cube faces' layer the table's projector ignores of its own.
        Assert.Equal((1 << layer) | (1 << 11), shadow.projector!.IgnoreLayers);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), camera.BackgroundColor);
        Assert.Equal(shadow.projector.FieldOfView, camera.FieldOfView);
        // The projector's aspect, not the screen's.
        Assert.Equal(1.6f, camera.Aspect);
        Assert.Same(texture, shadow.projector.Material!.GetTexture(QorShadowProjector.TextureProperty));
        EngineObject.Destroy(copy);
        host.RunFrame();
        // Released: the next temporary texture of that size is the same one.
        Assert.NotSame(texture, RenderTexture.GetTemporary(side, side, 0));
        // The pool hands a texture back only for the same size, depth and format. The request
        // above, without the format, therefore got another one and left this one in the pool to be
        // found here.
        Assert.Same(texture, RenderTexture.GetTemporary(side, side, 0, RenderTextureFormat.ARGB32));
    }
}
