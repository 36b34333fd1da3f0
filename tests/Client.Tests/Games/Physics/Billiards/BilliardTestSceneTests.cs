/*
 * Works the billiards tuning tool through its input fields and its aim, drag and release methods,
 * and checks the table values, bodies, sprites and saved file that follow. Settings go from input
 * text through SaveAndApply to the table, the bodies and the JSON file. A shot goes from UpdateAim
 * through ChargeTo to OnForceDragEnd and then needs frames before it fires. Each test opens its
 * own scene, and the two tests about saved values open two in turn on one data folder.
 */
using System.Text.Json.Nodes;
using Client.Games.Physics;
using Qor_EngineUtilities;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The billiards tuning scene on its fixture table: the settings file, the tuning values, the aim, the force bar and the shot.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardTestSceneTests
{
    /// <summary>
    /// The order is that of the inputs read in the first test and of the keys in the saved file, as
    /// both are compared with this list by position. Adding or moving a setting means changing all
    /// three together.
    /// </summary>
    private static readonly string[] defaults = ["1000", "0", "270", "0.5", "0.5", "0.1", "0.1", "0.1", "1", "1", "0.95", "0.95", "0.8", "1"];

    [Fact]
    public void AFreshDataRootGetsAnEmptyFileAndEveryInputShowsItsDefault()
    {
        using var scene = new BilliardToolScene<BilliardTestScene>();
        Assert.Empty(scene.Errors);
        string file = BilliardToolScene<BilliardTestScene>.SettingsPath(scene.DataRoot);
        Assert.True(File.Exists(file));
        Assert.Equal("", File.ReadAllText(file));
        var t = scene.Tool;
        Assert.Equal(defaults, new[]
        {
            t.powerInput, t.rotationInput, t.guideLineInput, t.mainDampingInput, t.dampingInput, t.powerRatioInput, t.rotationRatioInput,
            t.guideLineRatioInput, t.mainBallMassInput, t.ballMassInput, t.mainBallBounceInput, t.ballBounceInput, t.wallBounceInput, t.forcePosMaxInput,
        }.Select(i => i!.value));
        // The three levels are not among the fourteen saved settings, so they are checked apart
        // from the defaults.
        Assert.Equal(["0", "0", "0"], new[] { t.powerLevelInput, t.rotationLevelInput, t.guideLineLevelInput }.Select(i => i!.value));
        // The table and its limits: the corners moved in by the cue ball's radius; the balls numbered in list order.
        Assert.Equal(12f, t.cueBallRadius);
        Assert.Equal(12f, t.objectBallRadius);
        // With a radius of 12 these limits stand for corners at x -450 and 450 and y -760 and 240.
        // They bound the centre of the cue ball, so a ball at a limit just touches the cushion.
        Assert.Equal((-438f, 438f, -748f, 228f), (t.tableMinX, t.tableMaxX, t.tableMinY, t.tableMaxY));
        Assert.Equal(Enumerable.Range(1, 15), t.ballItemList.Select(b => b.ballID));
        Assert.Equal(1f, scene.Table.angularDamping);
        Assert.Equal(270, t.directionalLineSpr!.height);
        Assert.Equal(0.5f, t.spinOffsetValue);
        Assert.Equal("0.5", t.forcePosOffsetLab!.text);
        // At the start the table aims straight down: no ball, the line runs to the cushion.
        AssertNear(new Vector3(0f, -1f, 0f), t.aimDirection);
        Assert.Equal(-1, t.aimTargetBallId);
        // The x is that of the cue ball's starting place and the y is tableMinY, the point where a
        // line straight down ends.
        Assert.Equal(new Vector3(-187f, -748f, 0f), t.hitCircleGo!.Transform.LocalPosition);
        Assert.True(t.directionalLineSpr.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Bounds the straight-line distance between the points, not each component. A NaN component
    /// fails too, because a comparison with NaN is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    private static Scene Open(string? dataRoot = null) => new(dataRoot);

    private sealed class Scene(string? dataRoot) : IDisposable
    {
        public BilliardToolScene<BilliardTestScene> S { get; } = new(dataRoot);

        public BilliardTestScene T => S.Tool;

        /// <summary>Only these balls take part in the aim, at these places; the cue ball stands at its own.</summary>
        public void Place(Vector3 cue, params Vector3[] balls)
        {
            S.Cue.Transform.LocalPosition = cue;
            // Taken in list order, so balls[0] is the place of ballItemList[0]. With no places
            // given the list becomes empty and the aim can only meet a cushion. The other balls
            // stay in the scene but are no longer in the tool's list.
            var used = T.ballItemList.Take(balls.Length).ToList();
            for (int i = 0; i < balls.Length; i++)
                used[i].Transform.LocalPosition = balls[i];
            T.ballItemList = used;
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// The damping is 1 - rotation / 10000, so 2500 gives 0.75. The line length is guideLine * (1 +
    /// level * ratio) with the fraction cut off: 270 * 1.3 = 351, and 99.9 * 1.1 = 109.89 gives
    /// 109, not 110.
    /// </summary>
    [Theory]
    [InlineData("10000", "270", "0", "0.1", 0f, 270)]
    [InlineData("0", "270", "3", "0.1", 1f, 351)]
    [InlineData("2500", "100.7", "0", "0.1", 0.75f, 100)]
    [InlineData("0", "99.9", "0.5", "0.2", 1f, 109)]
    public void TheRotationValueGivesTheAngularDampingAndTheLineLengthIsTheWholePartOfTheWeightedRatio(
        string rotation, string guideLine, string guideLineLevel, string guideLineRatio, float damping, int height)
    {
        using var scene = Open();
        var t = scene.T;
        t.rotationInput!.value = rotation;
        t.guideLineInput!.value = guideLine;
        t.guideLineLevelInput!.value = guideLineLevel;
        t.guideLineRatioInput!.value = guideLineRatio;
        t.SaveAndApply();
        Assert.Equal(damping, scene.S.Table.angularDamping);
        Assert.Equal(height, t.directionalLineSpr!.height);
        Assert.Empty(scene.S.Errors);
    }

    [Fact]
    public void MassAndBouncinessGoToTheBodiesTheColliderMaterialsAndTheBodyMaterials()
    {
        using var scene = Open();
        var t = scene.T;
        t.mainBallMassInput!.value = "2";
        t.ballMassInput!.value = "3.5";
        t.mainBallBounceInput!.value = "0.4";
        t.ballBounceInput!.value = "0.3";
        t.wallBounceInput!.value = "0.6";
        t.mainDampingInput!.value = "0.25";
        t.dampingInput!.value = "0.75";
        t.SaveAndApply();
        void Check(QorBilliardBaseNode node, float mass, float bounce)
        {
            var body = node.entity!.Body!;
            // A mass of 0 means that the mass is not checked, as for the walls, which have no mass
            // input here.
            if (mass > 0f)
                Assert.Equal((Fix64)mass, body.Mass);
            // The body holds fixed-point numbers and the collider floats. Casting the expected
            // float to Fix64 gives it the same rounding as the stored value, so exact equality can
            // be asked.
            Assert.Equal((Fix64)bounce, body.Material!.Bounciness);
            Assert.Equal(bounce, node.GetComponent<Engine.Collider>()!.Material!.Bounciness);
        }
        Check(scene.S.Cue, 2f, 0.4f);
        Assert.Equal((Fix64)0.25f, scene.S.Cue.entity!.Body!.LinearDamping);
        foreach (var ball in t.ballItemList)
        {
            Check(ball, 3.5f, 0.3f);
            Assert.Equal((Fix64)0.75f, ball.entity!.Body!.LinearDamping);
        }
        // The count comes first because the loop would pass without a single check on an empty
        // list.
        Assert.Equal(4, t.wallItemList.Count);
        foreach (var wall in t.wallItemList)
            Check(wall, 0f, 0.6f);
    }

    [Fact]
    public void SavingAfterALevelEditRewritesTheFourteenValuesAppliesTheLevelAndLosesItAtTheNextStart()
    {
        // The folder is made here and not by a scene, so that it outlives the first scene and the
        // second one reads what the first saved.
        var data = Directory.CreateTempSubdirectory("qorpoker-billiard-settings-").FullName;
        try
        {
            using (var scene = Open(data))
            {
                scene.T.powerLevelInput!.value = "2";
                scene.T.SaveAndApply();
                Assert.Equal(2f, scene.S.Table.forceLevel);
                var saved = JsonNode.Parse(File.ReadAllText(BilliardToolScene<BilliardTestScene>.SettingsPath(data)))!.AsObject();
                // Compares the keys in order and in number, so a level written to the file would
                // fail here.
                Assert.Equal(BilliardTestScene.SettingKeys, saved.Select(p => p.Key));
                // The cast to string throws for a JSON number, so this also requires the values to
                // be saved as text.
                Assert.Equal(defaults, saved.Select(p => (string)p.Value!));
                // An edited saved value comes back at the next start.
                scene.T.powerInput!.value = "800";
                scene.T.forcePosMaxInput!.value = "2.5";
                scene.T.SaveAndApply();
            }
            using (var scene = Open(data))
            {
                Assert.Equal("0", scene.T.powerLevelInput!.value);
                Assert.Equal(0f, scene.S.Table.forceLevel);
                Assert.Equal("800", scene.T.powerInput!.value);
                Assert.Equal(800f, scene.S.Table.forceRatio);
                Assert.Equal(2.5f, scene.S.Table.forcePosMax);
                Assert.Empty(scene.S.Errors);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void AValueThatIsNoNumberStopsTheSetUpAndTheSaveWithTheParseErrorAndLeavesTheFile()
    {
        var data = Directory.CreateTempSubdirectory("qorpoker-billiard-settings-").FullName;
        try
        {
            string file = BilliardToolScene<BilliardTestScene>.SettingsPath(data);
            using (var scene = Open(data))
            {
                // The comma must be refused. Read as a decimal sign it would give 1.5, and skipped
                // as a group sign it would give 15.
                scene.T.rotationInput!.value = "1,5";
                Assert.Throws<FormatException>(scene.T.SaveAndApply);
                // The failed save must have no partial effect: the file is still empty and the
                // damping still that of the default rotation.
                Assert.Equal("", File.ReadAllText(file));
                Assert.Equal(1f, scene.S.Table.angularDamping);
            }
            // This is valid JSON, so the failure comes from reading the value as a number and not
            // from parsing the file.
            const string Broken = "{\"power\":\"strong\"}";
            File.WriteAllText(file, Broken);
            using (var scene = Open(data))
            {
                // The set-up runs inside the engine, so its exception shows up as a logged error
                // instead of being thrown at the test. Any of the three wordings is accepted.
                Assert.Contains(scene.S.Errors, e => e.Contains("FormatException", StringComparison.Ordinal) || e.Contains("strong", StringComparison.Ordinal) || e.Contains("format", StringComparison.OrdinalIgnoreCase));
                // The set-up stopped before it numbered the balls.
                Assert.Empty(scene.T.initialBallPositions);
                Assert.Equal(Broken, File.ReadAllText(file));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ATapOnTheCueBallGivesNoAimAndTheReleaseThenDoesNotShoot()
    {
        using var scene = Open();
        var t = scene.T;
        // Aiming at the cue ball's own centre leaves a vector of length zero, which has no
        // direction to normalise.
        t.UpdateAim(scene.S.Cue.Transform.LocalPosition, true);
        Assert.Equal(Vector3.Zero, t.aimDirection);
        t.forceDragStartY = 0f;
        // The full pull is 764 units, so 382 gives 0.5. The bar is charged on purpose, so that the
        // missing aim alone can hold the shot back.
        t.ChargeTo(-382f);
        Assert.Equal(0.5f, t.forceProgress!.value);
        t.OnForceDragEnd();
        Assert.Equal(0f, t.shotTimer);
        // A released shot fires some frames later, so a check right after the release would prove
        // little. The stroke test below sees its shot within 25 frames.
        scene.S.Host.RunFrames(40);
        Assert.False(scene.S.Table.isRunning);
        // A bar at 0 does not shoot either, whatever the aim.
        t.UpdateAim(new Vector3(0f, -100f, 0f), true);
        // The finger is above the start of the drag, a negative pull, which is held at 0.
        t.ChargeTo(100f);
        Assert.Equal(0f, t.forceProgress.value);
        t.OnForceDragEnd();
        Assert.Equal(0f, t.shotTimer);
    }

    [Fact]
    public void AGhostPointBehindTheCushionCountsNoBallAndTheLineRunsToTheCushionPoint()
    {
        using var scene = Open();
        // The ghost point is where the cue ball's centre would be on contact, 12 + 12 = 24 units
        // before the ball. For the ball at y 260 that is y 236, past the limit of 228, so the
        // cushion comes first. The second ball lies far off the line.
        scene.Place(new Vector3(0f, -400f, 0f), new Vector3(0f, 260f, 0f), new Vector3(300f, -600f, 0f));
        scene.T.UpdateAim(new Vector3(0f, 0f, 0f), true);
        Assert.Equal(-1, scene.T.aimTargetBallId);
        AssertNear(new Vector3(0f, 228f, 0f), scene.T.hitCircleGo!.Transform.LocalPosition, 1e-3f);
        Assert.False(scene.T.directionalBallLineGo!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoBallsAtEqualDistanceTheEarlierInTheListWins(bool swap)
    {
        using var scene = Open();
        // Both balls are 10 units off the line, one on either side, so the cue ball would touch
        // them at the same distance. Reversing the list shows that the order decides and not the
        // side.
        scene.Place(new Vector3(0f, -400f, 0f), new Vector3(10f, -100f, 0f), new Vector3(-10f, -100f, 0f));
        if (swap)
            scene.T.ballItemList.Reverse();
        scene.T.UpdateAim(new Vector3(0f, 0f, 0f), true);
        Assert.Equal(scene.T.ballItemList[0].ballID, scene.T.aimTargetBallId);
        Assert.True(scene.T.directionalBallLineGo!.ActiveSelf);
        Assert.Equal(scene.T.ballItemList[0].Transform.LocalPosition, scene.T.directionalBallLineGo!.Transform.LocalPosition);
    }

    /// <summary>
    /// The line runs from the cue ball down to y -748, so the three places give lengths of 48, 47
    /// and 8. Exactly 48 is still shown.
    /// </summary>
    [Theory]
    [InlineData(-700f, true)]
    [InlineData(-701f, false)]
    [InlineData(-740f, false)]
    public void ALineShorterThan48UnitsHidesTheLineSpriteButKeepsTheCircleAndTheCue(float cueY, bool lineShown)
    {
        using var scene = Open();
        scene.Place(new Vector3(-187f, cueY, 0f));
        scene.T.UpdateAim(new Vector3(-187f, cueY - 1000f, 0f), true);
        Assert.Equal(lineShown, scene.T.directionalLineSpr!.GameObject.ActiveSelf);
        Assert.True(scene.T.hitCircleGo!.ActiveSelf);
        Assert.Equal(new Vector3(-187f, -748f, 0f), scene.T.hitCircleGo!.Transform.LocalPosition);
        Assert.True(scene.S.Cue.cue!.ActiveSelf);
        Assert.Equal(180f, scene.S.Cue.cue!.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// The sine of the cut angle is the offset over the two radii, 24, and the fill is 1 - angle /
    /// 90. An offset of 12 gives 30 degrees and so 2/3. With 23.999 the cut is about 89.5 degrees,
    /// which still strikes the ball and leaves a fill near 0.006, hence the wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1e-6f)]
    [InlineData(12f, 2f / 3f, 1e-3f)]
    [InlineData(23.999f, 0f, 0.01f)]
    public void AFullHitFillsTheStruckBallLineAndANinetyDegreeCutLeavesItEmpty(float offset, float fill, float within)
    {
        using var scene = Open();
        // The cue ball below the ball and the offset to the side: a full hit, a 30-degree cut and a grazing 90-degree cut.
        scene.Place(new Vector3(offset, -170f, 0f), new Vector3(0f, -100f, 0f));
        scene.T.UpdateAim(new Vector3(offset, 0f, 0f), true);
        Assert.Equal(scene.T.ballItemList[0].ballID, scene.T.aimTargetBallId);
        Assert.InRange(scene.T.directionalBallLineSpr!.GetFillAmount(), fill - within, fill + within);
    }

    /// <summary>
    /// The finger turns 90 degrees in both cases. At 300 units from the cue ball the aim follows by
    /// half of it, 45 degrees, and at 1000 by the greatest share, 0.8, which is 72 degrees.
    /// </summary>
    [Theory]
    [InlineData(300f, 45f)]
    [InlineData(1000f, 72f)]
    public void ADragTurnsTheAimByAShareOfTheFingersTurnThatGrowsWithItsDistanceUpToFourFifths(float distance, float turned)
    {
        using var scene = Open();
        var cue = new Vector3(-187f, -400f, 0f);
        scene.Place(cue, new Vector3(400f, 200f, 0f), new Vector3(420f, 200f, 0f));
        scene.T.UpdateAim(cue + new Vector3(0f, -1000f, 0f), true);
        scene.T.dragVector = new Vector3(distance, 0f, 0f);
        // A quarter turn of the finger, anticlockwise about the cue ball.
        scene.T.DragAimTo(cue + new Vector3(0f, distance, 0f));
        // The aim starts at (0, -1), and turning that anticlockwise by an angle a gives (sin a,
        // -cos a).
        float radians = turned * MathF.PI / 180f;
        AssertNear(new Vector3(MathF.Sin(radians), -MathF.Cos(radians), 0f), scene.T.aimDirection, 1e-4f);
        // The finger's new place becomes the base of the next step, so a drag is measured from
        // step to step and not from where it began.
        Assert.Equal(new Vector3(0f, distance, 0f), scene.T.dragVector);
    }

    /// <summary>
    /// The value is the pull over 764, held within 0 and 1. A quarter mark still belongs to the
    /// lower sprite: 0.75 shows the third and 0.785 the fourth. With the default power 1000, ratio
    /// 0.1 and level 2 the full power is 1000 * (1 + 2 * 0.1) = 1200, so 0.25 shows 300.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f, BilliardToolTexts.BarSprite1, "0")]
    [InlineData(191f, 0.25f, BilliardToolTexts.BarSprite1, "300")]
    [InlineData(382f, 0.5f, BilliardToolTexts.BarSprite2, "600")]
    [InlineData(573f, 0.75f, BilliardToolTexts.BarSprite3, "900")]
    [InlineData(600f, 0.78534031f, BilliardToolTexts.BarSprite4, "942")]
    [InlineData(2000f, 1f, BilliardToolTexts.BarSprite4, "1200")]
    public void TheBarFollowsTheDragDownAndShowsItsSpriteThePowerAndTheCuePull(float pulled, float value, string sprite, string power)
    {
        using var scene = Open();
        var t = scene.T;
        scene.S.Table.forceLevel = 2f;
        // A start other than 0 shows that the pull is counted from where the drag began. The cue
        // rests at y -34 and is drawn back by up to 150 more.
        t.forceDragStartY = 100f;
        t.ChargeTo(100f - pulled);
        Assert.Equal(value, t.forceProgress!.value, 5);
        Assert.Equal(sprite, t.forceProgressFGSpr!.spriteName);
        Assert.Equal(power, t.powerLabel!.text);
        AssertNear(new Vector3(0f, -34f - (150f * value), 0f), scene.S.Cue.cueTween!.Transform.LocalPosition, 1e-3f);
    }

    /// <summary>
    /// The offset is (spin - 0.5) * 2 * 12 along the aim turned a quarter clockwise, (ay, -ax).
    /// Aiming down with 0.75 gives 0.5 * 12 = 6 towards negative x, and 0.5 is the centre for any
    /// aim.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 12f, 0f)]
    [InlineData(0f, 1f, 0f, -12f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, -12f)]
    [InlineData(0f, -1f, 0.75f, -6f, 0f)]
    public void TheSpinOffsetLiesAcrossTheAimFromOneEdgeOfTheCueBallToTheOther(float ax, float ay, float spin, float x, float y)
    {
        using var scene = Open();
        scene.T.aimDirection = new Vector3(ax, ay, 0f);
        scene.T.spinOffsetValue = spin;
        AssertNear(new Vector3(x, y, 0f), scene.T.SpinOffset());
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true halves: the first goes down to 0.12
    /// and the second up to 0.38. Rounding halves away from zero would give 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f, "0.12")]
    [InlineData(0.375f, 0.38f, "0.38")]
    [InlineData(0.333f, 0.33f, "0.33")]
    [InlineData(1f, 1f, "1")]
    public void TheSpinSliderIsRoundedToTwoDecimalsWithHalvesToEven(float slider, float spin, string shown)
    {
        using var scene = Open();
        scene.T.forcePosOffsetProgress!.value = slider;
        Assert.Equal(spin, scene.T.spinOffsetValue);
        Assert.Equal(shown, scene.T.forcePosOffsetLab!.text);
    }

    [Fact]
    public void AReleaseStrokesTheCueShootsLaterWithSpinReAimsDownWhenTheBallsRestAndTheResetRacksAgain()
    {
        using var scene = Open();
        var t = scene.T;
        var table = scene.S.Table;
        var apex = t.ballItemList[0];
        // ToList reads the places now. A query left lazy would run after the shot and the reset
        // and compare the balls with themselves.
        var start = t.ballItemList.Select(b => b.Transform.LocalPosition).ToList();
        t.UpdateAim(apex.Transform.LocalPosition, true);
        Assert.Equal(apex.ballID, t.aimTargetBallId);
        t.forcePosOffsetProgress!.value = 1f;
        t.forceDragStartY = 0f;
        // Half a pull, so the cue stands 150 * 0.5 = 75 units behind its rest when it is released.
        t.ChargeTo(-382f);
        t.OnForceDragEnd();
        // The stroke: the tween runs from the pulled-back cue to its rest, the bar is back at 0.
        var tween = scene.S.Cue.cueTween!;
        Assert.True(tween.Enabled);
        AssertNear(new Vector3(0f, -34f - 75f, 0f), tween.from);
        Assert.Equal(new Vector3(0f, -34f, 0f), tween.to);
        Assert.Equal(0f, t.forceProgress!.value);
        Assert.Equal(BilliardToolTexts.PowerResetText, t.powerLabel!.text);
        // The shot must fire after the 15th and by the 25th frame from the release. SphereTangency
        // is checked on both sides of that moment because it changes with the shot and not with
        // the release.
        scene.S.Host.RunFrames(15);
        Assert.False(table.isRunning);
        Assert.False(MiniGamePhysicsConstants.SphereTangency);
        scene.S.Host.RunFrames(10);
        // A shot that has already ended within these ten frames is accepted as well, seen by its
        // finish event.
        Assert.True(table.isRunning || scene.S.Finished.Count == 1);
        Assert.True(MiniGamePhysicsConstants.SphereTangency);
        Assert.Equal(scene.S.Cue.spinFriction, scene.S.Cue.entity!.Body!.Material!.KineticFriction);
        Assert.False(t.directionalLineGo!.ActiveSelf);
        Assert.False(t.hitCircleGo!.ActiveSelf);
        Assert.False(scene.S.Cue.cue!.ActiveSelf);

        Assert.True(scene.S.RunShot());
        Assert.Single(scene.S.Finished);
        // -1 stands for no ball struck, so this proves that the aim at the apex led to a real hit.
        Assert.NotEqual(-1, (int)JsonNode.Parse(scene.S.Finished[0])!["firstColliderBall"]!);
        Assert.Equal(Vector3.Zero, scene.S.Cue.Transform.LocalEulerAngles);
        Assert.Equal(0f, t.aimDirection.X, 5);
        Assert.True(t.aimDirection.Y < -0.9999f);
        Assert.True(t.directionalLineGo.ActiveSelf);

        t.ResetTable();
        Assert.Equal(Enumerable.Range(1, 15), t.ballItemList.Select(b => b.ballID));
        // Compared without a tolerance: the reset must restore the very same places, also for
        // balls that the shot moved or potted.
        Assert.Equal(start, t.ballItemList.Select(b => b.Transform.LocalPosition));
        Assert.All(t.ballItemList, b => Assert.True(b.inUser));
        Assert.Equal(new Vector3(-187f, -640f, 0f), scene.S.Cue.Transform.LocalPosition);
        Assert.False(scene.S.Cue.GetActiveState());
        Assert.Empty(scene.S.Errors);
    }
}
