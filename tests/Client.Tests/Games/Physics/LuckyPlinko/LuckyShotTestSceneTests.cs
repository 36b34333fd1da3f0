/*
 * Tests the tool with which lucky-shot layouts are built, saved, loaded and tried out. A test
 * opens a BilliardToolScene, sets positions and input fields on the tool as a user would, calls
 * its methods and compares the widgets, the ball lists or the JSON layout file. That file is what
 * connects scenes: records are keyed by a scene id, and a scene opened on the same data folder
 * sees what an earlier one saved. The last test goes on from a loaded layout to aiming, charging
 * and firing a shot.
 */
using System.Text.Json.Nodes;
using Client.Games.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The lucky-shot layout tool on its fixture table: saving and loading layouts by id, the rings and the trial shot.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class LuckyShotTestSceneTests
{
    /// <summary>
    /// A data folder passed in lets several scenes share one layout file; the test that made the
    /// folder deletes it.
    /// </summary>
    private static BilliardToolScene<LuckyShotTestScene> Open(string? data = null) => new(data);

    /// <summary>
    /// Reads the file back from disk, so the assertions cover what was really written and not the
    /// tool's records in memory.
    /// </summary>
    private static JsonArray SavedFile(BilliardToolScene<LuckyShotTestScene> scene) =>
        JsonNode.Parse(File.ReadAllText(BilliardToolScene<LuckyShotTestScene>.LayoutPath(scene.DataRoot)))!.AsArray();

    [Fact]
    public void AtTheFirstFrameTheFileIsMadeTheRingsAreAtTheirDefaultsAndTheAimKnowsTheRadiiAndTheTable()
    {
        using var scene = Open();
        var t = scene.Tool;
        // The new file is empty text, not an empty JSON array, and that counts as no records.
        Assert.Equal("", File.ReadAllText(BilliardToolScene<LuckyShotTestScene>.LayoutPath(scene.DataRoot)));
        Assert.Empty(t.sceneRecords);
        Assert.Equal([300, 240, 180, 120], new[] { t.quan1Widget, t.quan2Widget, t.quan3Widget, t.quan4Widget }.Select(w => w!.width));
        Assert.Equal(["300", "240", "180", "120"], new[] { t.quan1Input, t.quan2Input, t.quan3Input, t.quan4Input }.Select(i => i!.value));
        Assert.Equal(BilliardToolTexts.DefaultSceneId, t.sceneIDInput!.value);
        Assert.Equal((12f, 12f), (t.cueBallRadius, t.objectBallRadius));
        // The hit circle below stands exactly on tableMinY, so these bounds apply to the centre of
        // the ball, without a radius being taken off again.
        Assert.Equal((-438f, 438f, -748f, 228f), (t.tableMinX, t.tableMaxX, t.tableMinY, t.tableMaxY));
        // Straight down from the cue ball to the cushion.
        Assert.Equal(new Vector3(0f, -748f, 0f), t.hitCircleGo!.Transform.LocalPosition);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void SavingUnderOneIdReplacesTheRecordANewIdAppendsAndCoordinatesAreFloored()
    {
        using var scene = Open();
        var t = scene.Tool;
        t.AddNormalBall();
        t.AddKeyBall();
        Assert.Equal(BilliardTexts.HighBallSprite, t.ballList[0].GetComponent<QorBilliardBall>()!.ballSpr!.spriteName);
        Assert.Equal(BilliardTexts.LowBallSprite, t.keyBallList[0].GetComponent<QorBilliardBall>()!.ballSpr!.spriteName);
        // The fractions and signs tell flooring from truncation: -0.5 becomes -1 where truncation
        // would give 0, -10.01 becomes -11 and -120.2 becomes -121, while 2.7 and 40.9 drop to 2
        // and 40. The whole number -3 stays.
        t.ballList[0].Transform.LocalPosition = new Vector3(-0.5f, 2.7f, 0f);
        t.keyBallList[0].Transform.LocalPosition = new Vector3(-3f, -10.01f, 0f);
        t.rewardRootObj!.Transform.LocalPosition = new Vector3(40.9f, -120.2f, 0f);
        t.sceneIDInput!.value = "5";
        t.SaveLayout();
        var file = SavedFile(scene);
        var record = Assert.Single(file)!.AsObject();
        // Compares the names in order, so renaming or reordering a field of the record fails here.
        Assert.Equal(["sceneId", "ring1Width", "ring2Width", "ring3Width", "ring4Width", "balls", "rewardPosition", "cueBallPosition"], record.Select(p => p.Key));
        Assert.Equal(5, (int)record["sceneId"]!);
        var balls = record["balls"]!.AsArray();
        // Kind 0 is a normal ball and kind 1 a key ball; the normal balls are written first.
        Assert.Equal([(0, -1, 2), (1, -3, -11)], balls.Select(b => ((int)b!["kind"]!, (int)b["position"]!["x"]!, (int)b["position"]!["y"]!)));
        Assert.Equal((40, -121), ((int)record["rewardPosition"]!["x"]!, (int)record["rewardPosition"]!["y"]!));
        // The cue ball was not moved, so its start position of -300 is saved.
        Assert.Equal(-300, (int)record["cueBallPosition"]!["y"]!);

        // The same id again: the record is replaced; a new id: appended, and the file holds both.
        t.ballList[0].Transform.LocalPosition = new Vector3(100f, 100f, 0f);
        t.SaveLayout();
        file = SavedFile(scene);
        Assert.Equal(100, (int)Assert.Single(file)!["balls"]![0]!["position"]!["x"]!);
        t.sceneIDInput.value = "6";
        t.SaveLayout();
        Assert.Equal([5, 6], SavedFile(scene).Select(r => (int)r!["sceneId"]!));
        // An id that is no number saves as 0.
        t.sceneIDInput.value = "six";
        t.SaveLayout();
        Assert.Equal([5, 6, 0], SavedFile(scene).Select(r => (int)r!["sceneId"]!));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ALayoutSavedAndLoadedAgainRebuildsItsBallsAndRingsInANewScene()
    {
        // The folder must outlive the first scene, so it is made here and deleted only after both
        // scenes are disposed.
        var data = Directory.CreateTempSubdirectory("qorpoker-lucky-layouts-").FullName;
        try
        {
            using (var scene = Open(data))
            {
                var t = scene.Tool;
                // Only rings 1 and 3 are changed; 2 and 4 must come back at their defaults of 240
                // and 120. The typed values reach the ring widgets through ApplyRingInputs, which
                // has to run before the save.
                t.quan1Input!.value = "280";
                t.quan3Input!.value = "150";
                t.ApplyRingInputs();
                t.AddKeyBall();
                t.keyBallList[0].Transform.LocalPosition = new Vector3(0f, -100f, 0f);
                t.AddNormalBall();
                t.ballList[0].Transform.LocalPosition = new Vector3(60f, 0f, 0f);
                t.sceneIDInput!.value = "12";
                t.SaveLayout();
            }
            using (var scene = Open(data))
            {
                var t = scene.Tool;
                // The record is already there before LoadLayout: the file is read when the scene
                // opens, and loading only picks from the records in memory.
                Assert.Single(t.sceneRecords);
                // The id to load has an input of its own; a successful load also copies it to the
                // save input, so that saving again replaces the same record.
                t.readSceneIDInput!.value = "12";
                t.LoadLayout();
                Assert.Equal([280, 240, 150, 120], new[] { t.quan1Widget, t.quan2Widget, t.quan3Widget, t.quan4Widget }.Select(w => w!.width));
                Assert.Equal("280", t.quan1Input!.value);
                Assert.Equal("12", t.sceneIDInput!.value);
                Assert.Equal(new Vector3(60f, 0f, 0f), Assert.Single(t.ballList).Transform.LocalPosition);
                Assert.Equal(new Vector3(0f, -100f, 0f), Assert.Single(t.keyBallList).Transform.LocalPosition);
                // The aim uses the loaded balls; they keep the template's number.
                Assert.Equal(2, t.ballItemList.Count);
                Assert.All(t.ballItemList, b => Assert.Equal(7, b.ballID));
                Assert.Empty(scene.Errors);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("twelve")]
    [InlineData("99")]
    [InlineData("")]
    public void ALoadIdThatIsNoNumberOrHasNoRecordLeavesTheLayoutCleared(string id)
    {
        using var scene = Open();
        var t = scene.Tool;
        // A record with the id 12 is saved first, so the load fails because of the id and not for
        // want of records.
        t.AddKeyBall();
        t.sceneIDInput!.value = "12";
        t.SaveLayout();
        // Ring 2 and the cue ball are moved off their defaults so that the reset shows: the failed
        // load must bring back the width 240 and the position (0, -300).
        t.quan2Input!.value = "10";
        t.ApplyRingInputs();
        t.mainBallObj!.Transform.LocalPosition = new Vector3(100f, -500f, 0f);
        t.readSceneIDInput!.value = id;
        t.LoadLayout();
        Assert.Empty(t.keyBallList);
        Assert.Empty(t.ballList);
        Assert.Empty(t.ballItemList);
        Assert.Equal(240, t.quan2Widget!.width);
        Assert.Equal(new Vector3(0f, -300f, 0f), t.mainBallObj.Transform.LocalPosition);
        // Destroyed balls leave the hierarchy only when a frame runs. After it the template must
        // be the only ball of this kind left besides none that were added.
        scene.Host.RunFrame();
        Assert.DoesNotContain(scene.Root.GetComponentsInChildren<QorBilliardBall>(), b => b.GameObject.Name != "BallTemplate");
    }

    [Fact]
    public void TwoRecordsOfOneIdBuildTheBallsOfBothAndTakeThePositionsAndRingsOfTheLast()
    {
        var data = Directory.CreateTempSubdirectory("qorpoker-lucky-layouts-").FullName;
        try
        {
            string file = BilliardToolScene<LuckyShotTestScene>.LayoutPath(data);
            // The file is written before a scene exists, so its folder has to be made here as
            // well.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Two records share the id 3, with a record of id 4 between them that must be passed
            // over. They differ in rings, positions and balls, so each assertion shows which
            // record a value came from.
            File.WriteAllText(file, """
                [{"sceneId":3,"ring1Width":100,"ring2Width":90,"ring3Width":80,"ring4Width":70,
                  "balls":[{"kind":1,"position":{"x":10,"y":20,"z":0}}],
                  "rewardPosition":{"x":1,"y":2,"z":0},"cueBallPosition":{"x":-5,"y":-400,"z":0}},
                 {"sceneId":4,"ring1Width":1,"ring2Width":1,"ring3Width":1,"ring4Width":1,"balls":[{"kind":0,"position":{"x":0,"y":0,"z":0}}],
                  "rewardPosition":{"x":0,"y":0,"z":0},"cueBallPosition":{"x":0,"y":0,"z":0}},
                 {"sceneId":3,"ring1Width":300,"ring2Width":200,"ring3Width":150,"ring4Width":50,
                  "balls":[{"kind":0,"position":{"x":-30,"y":40,"z":0}},{"kind":2,"position":{"x":30,"y":40,"z":0}}],
                  "rewardPosition":{"x":7,"y":8,"z":0},"cueBallPosition":{"x":5,"y":-500,"z":0}}]
                """);
            using var scene = Open(data);
            var t = scene.Tool;
            t.readSceneIDInput!.value = "3";
            t.LoadLayout();
            Assert.Equal([new Vector3(10f, 20f, 0f)], t.keyBallList.Select(b => b.Transform.LocalPosition));
            // Any kind but a key ball is a normal ball.
            Assert.Equal([new Vector3(-30f, 40f, 0f), new Vector3(30f, 40f, 0f)], t.ballList.Select(b => b.Transform.LocalPosition));
            // One ball from the first record and two from the last: balls add up over the matches,
            // while rings and positions are overwritten by each match in turn.
            Assert.Equal(3, t.ballItemList.Count);
            Assert.Equal([300, 200, 150, 50], new[] { t.quan1Widget, t.quan2Widget, t.quan3Widget, t.quan4Widget }.Select(w => w!.width));
            Assert.Equal(new Vector3(5f, -500f, 0f), t.mainBallObj!.Transform.LocalPosition);
            Assert.Equal(new Vector3(7f, 8f, 0f), t.rewardRootObj!.Transform.LocalPosition);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void RingInputsThatAreNoWholeNumbersAreSkipped()
    {
        using var scene = Open();
        var t = scene.Tool;
        t.quan1Input!.value = "200";
        // Neither "wide" nor "12.5" is a whole number, so rings 2 and 3 keep 240 and 180. A bad
        // input does not stop the ones after it: ring 4 still becomes 90.
        t.quan2Input!.value = "wide";
        t.quan3Input!.value = "12.5";
        t.quan4Input!.value = "90";
        t.ApplyRingInputs();
        Assert.Equal([200, 240, 180, 90], new[] { t.quan1Widget, t.quan2Widget, t.quan3Widget, t.quan4Widget }.Select(w => w!.width));
    }

    [Fact]
    public void WithALayoutLoadedTheAimCountsItsBallsAndAReleaseFiresAShotWithoutSpinAfterTheStroke()
    {
        using var scene = Open();
        var t = scene.Tool;
        t.AddNormalBall();
        t.ballList[0].Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        // Beyond the cushion: never counted.
        t.AddNormalBall();
        t.ballList[1].Transform.LocalPosition = new Vector3(300f, 260f, 0f);
        t.sceneIDInput!.value = "1";
        t.SaveLayout();
        t.readSceneIDInput!.value = "1";
        t.LoadLayout();
        scene.Host.RunFrame();
        // The cue ball at y -300 aims straight up at the ball at y -100. With two radii of 12 the
        // centres are 24 apart at contact, so the hit circle stands at -124.
        t.UpdateAim(new Vector3(0f, 0f, 0f), true);
        Assert.Equal(7, t.aimTargetBallId);
        BilliardTestSceneTests.AssertNear(new Vector3(0f, -124f, 0f), t.hitCircleGo!.Transform.LocalPosition, 1e-3f);
        // This ball lies at y 260, past tableMaxY of 228, so aiming right at it finds no target
        // and gives -1.
        t.UpdateAim(new Vector3(300f, 260f, 0f), true);
        Assert.Equal(-1, t.aimTargetBallId);
        // Aims at the first ball again, because the shot below must name it as its target.
        t.UpdateAim(new Vector3(0f, 0f, 0f), true);

        // Taken before the shot, to be compared with the value after it.
        var friction = scene.Cue.entity!.Body!.Material!.KineticFriction;
        // A drag from 0 to -382 charges the shot to the force 0.5 that the log line must show.
        t.forceDragStartY = 0f;
        t.ChargeTo(-382f);
        t.OnForceDragEnd();
        // The release only starts the cue's stroke: after 15 frames nothing has been fired or
        // logged, and within 10 more the shot must be under way.
        scene.Host.RunFrames(15);
        Assert.False(scene.Table.isRunning);
        Assert.DoesNotContain(scene.Warnings, w => w.StartsWith(BilliardToolTexts.ShotLineStart, StringComparison.Ordinal));
        scene.Host.RunFrames(10);
        // A shot may be over by now, so a finished report counts as well as a running table.
        Assert.True(scene.Table.isRunning || scene.Finished.Count == 1);
        Assert.True(MiniGamePhysicsConstants.SphereTangency);
        string line = Assert.Single(scene.Warnings, w => w.StartsWith(BilliardToolTexts.ShotLineStart, StringComparison.Ordinal));
        Assert.Contains("force 0.5,", line, StringComparison.Ordinal);
        Assert.EndsWith(BilliardToolTexts.ShotLineTarget + "7", line, StringComparison.Ordinal);
        // The shot without spin leaves the cue ball's kinetic friction as it was.
        Assert.Equal(friction, scene.Cue.entity.Body.Material.KineticFriction);
        Assert.True(scene.RunShot());
        // The simulation has to agree with the aim: the first ball hit is number 7, the predicted
        // target.
        Assert.Equal(7, (int)JsonNode.Parse(Assert.Single(scene.Finished))!["firstColliderBall"]!);
        // Once the shot has ended the aiming line is shown again, ready for the next one.
        Assert.True(t.directionalLineGo!.ActiveSelf);
        Assert.Empty(scene.Errors);
    }
}
