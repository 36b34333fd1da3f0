/*
 * Checks two Mahjong tools: CustomsMahjong, which renumbers, flips and renames a tile's sprites,
 * and TestMahjongDice, which rolls two dice onto waypoints. The dice tests replace the tool's Draw
 * function, so the random choices are known and their ranges can be recorded. A roll needs its
 * waypoints collected and both dice assigned first, and then enough frames for the movement to
 * finish. One test runs on bare objects, another on the shipped sample, where the face is read
 * from the skeleton's visible pips.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;

namespace Client.Games.Other;

public class MahjongTests
{
    [Fact]
    public void DepthsFlipNamesAndShiftsOfATile()
    {
        using var scene = new UiScene();
        var root = UiScene.Child(scene.Panel, "Tile");
        var rootSprite = root.AddComponent<UISprite>();
        var a = UiScene.Child(rootSprite, "A").AddComponent<UISprite>();
        var b = UiScene.Child(rootSprite, "B").AddComponent<UISprite>();
        var hidden = UiScene.Child(rootSprite, "C").AddComponent<UISprite>();
        // An inactive child shows which of the tool's steps pass over hidden sprites and which
        // take them in.
        hidden.GameObject.SetActive(false);
        var tile = root.AddComponent<CustomsMahjong>();
        tile.depth = 10;
        tile.offset = 2;
        tile.ApplyDepths();
        // The sprites count up from depth in steps of offset: 10, then 10 + 2, then 10 + 4.
        Assert.Equal([10, 12, 14], (int[])[rootSprite.depth, a.depth, b.depth]);
        int hiddenDepth = hidden.depth;
        tile.originDepthOffset = 5;
        tile.ShiftDepths();
        // The shift adds 5 to what is there, and reaches the hidden sprite too.
        Assert.Equal([15, 17, 19, hiddenDepth + 5], (int[])[rootSprite.depth, a.depth, b.depth, hidden.depth]);
        tile.flip = UIBasicSprite.Flip.Horizontally;
        tile.ApplyFlip();
        Assert.Equal(UIBasicSprite.Flip.Horizontally, a.GetFlip());
        Assert.Equal(UIBasicSprite.Flip.Nothing, hidden.GetFlip());
        tile.rename_prefix = "t";
        tile.rename_start = 3;
        tile.rename_offset = 4;
        tile.RenameChildren();
        // Names are the prefix and start + index * offset, so 3, 3 + 4 and 3 + 8. The hidden child
        // takes a number as well.
        Assert.Equal(["t3", "t7", "t11"], (string[])[a.Name, b.Name, hidden.Name]);
    }

    /// <summary>A dice tool with <paramref name="count"/> waypoints a side, the left ones at x = 1, 2, …, the right ones at y = 1, 2, ….</summary>
    private static TestMahjongDice Dice(int count)
    {
        var tool = new GameObject("Dice").AddComponent<TestMahjongDice>();
        tool.rootL = new GameObject("L").Transform;
        tool.rootR = new GameObject("R").Transform;
        for (int i = 0; i < count; i++) tool.AddWaypoints();
        // Each waypoint gets its own place, so a die's final position tells which one it landed
        // on: index i lies at x = i + 1.
        for (int i = 0; i < tool.rootL.ChildCount; i++) tool.rootL.GetChild(i).LocalPosition = new Vector3(i + 1, 0f, 0f);
        for (int i = 0; i < tool.rootR.ChildCount; i++) tool.rootR.GetChild(i).LocalPosition = new Vector3(0f, i + 1, 0f);
        tool.CollectWaypoints();
        tool.controLGo = new GameObject("DieL");
        tool.controRGo = new GameObject("DieR");
        return tool;
    }

    /// <summary>
    /// The first draw counts from 1, so a draw of 2 puts the left die on index 1, at x = 2. The
    /// right die then picks from the left waypoints that remain, and its smallest draw gives x = 1.
    /// In the last case the right die does take the last waypoint; the first draw cannot reach it.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1f, 2f)]
    [InlineData(3, 2, 2f, 1f)]
    [InlineData(2, 1, 1f, 2f)]
    public void TheDiceLandOnTwoDifferentLeftWaypointsNeverTheLast(int waypoints, int firstDraw, float leftLands, float rightLands)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var tool = Dice(waypoints);
        Assert.Equal(Enumerable.Range(0, waypoints).Select(i => TestMahjongDice.WaypointPrefixL + i), tool.waypointsL.Select(w => w.Name));
        var draws = new List<(int Min, int Max)>();
        tool.Draw = (min, max) =>
        {
            draws.Add((min, max));
            // Later draws return their lower bound, which keeps the rest of the roll the same in
            // each run.
            return draws.Count == 1 ? firstDraw : min;
        };
        tool.RollDice();
        // 80 frames of 0.02 s give the roll 1.6 s to finish.
        host.RunFrames(80);
        Assert.Equal(new Vector3(leftLands, 0f, 0f), tool.controLGo!.Transform.LocalPosition);
        Assert.Equal(new Vector3(rightLands, 0f, 0f), tool.controRGo!.Transform.LocalPosition);
        // The landing draws: 1 to the list's length (excluded), then the faces 1 to 5.
        Assert.Equal((1, waypoints), draws[0]);
        Assert.Equal((1, 6), draws[^1]);
    }

    [Fact]
    public void WithFewerThanTwoLeftWaypointsNothingRolls()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // One waypoint cannot hold two dice on different places, so the roll is refused with one
        // error and the dice stay at the origin.
        var tool = Dice(1);
        tool.RollDice();
        host.RunFrames(5);
        Assert.Single(errors);
        Assert.Equal(Vector3.Zero, tool.controLGo!.Transform.LocalPosition);
    }

    /// <summary>
    /// The sample's dice are skeletons of the app's content: each plays the face it is given, from 1 to 5, once on
    /// track 0, the left die's face drawn first, and rests showing that many pips.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(1, 5)]
    [InlineData(3, 3)]
    public void TheSampleDicePlayTheirFacesOnTheirSkeletons(int leftFace, int rightFace)
    {
        Engine.Rendering.Texture2D.Decoder ??= new FixturePngDecoder();
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Client.Tests.Games.BlockPuzzle.BlockPuzzleFixture.ContentFolder }, frameStep: 0.05f);
        var root = TarnTools.CreateUiRoot(false);
        var sample = EngineObject.Instantiate(Resources.Load<GameObject>("Games/Mahjong/MahjongSample")!, root.Transform);
        host.RunFrame();
        var tool = sample.Transform.Find("Dice")!.GameObject.GetComponent<TestMahjongDice>()!;
        tool.CollectWaypoints();
        // The order is left place, right place, left face, right face. A fifth draw would throw on
        // the empty queue, and a missing one is caught by the check after the roll, which also
        // shows that the draws are made before any frame runs.
        var draws = new Queue<int>([1, 1, leftFace, rightFace]);
        tool.Draw = (_, _) => draws.Dequeue();
        tool.RollDice();
        Assert.Empty(draws);
        var faces = new[] { (tool.controLGo!, leftFace), (tool.controRGo!, rightFace) };
        foreach (var (die, face) in faces)
        {
            var entry = die.GetComponent<Client.Skeletal.SkeletonAnimation>()!.AnimationState!.GetCurrent(0)!;
            Assert.Equal(TestMahjongDice.FacePrefix + face, entry.AnimationName);
            Assert.False(entry.Loop);
        }
        host.RunFrames(40);
        foreach (var (die, face) in faces)
        {
            var skeleton = die.GetComponent<Client.Skeletal.SkeletonAnimation>()!.Skeleton!;
            // A pip shows when its slot has an attachment. The range drops the four characters of
            // "pip_", leaving a place such as "tl".
            var shown = skeleton.Slots.Where(s => s.Data.Name.StartsWith("pip_", StringComparison.Ordinal) && s.Attachment is not null).Select(s => s.Data.Name[4..]);
            // The table's arrays are in ordinal order, so the pips found must be sorted the same
            // way before they are compared.
            Assert.Equal(pips[face], shown.Order(StringComparer.Ordinal));
        }
        // Both place draws were 1, yet the dice lie on indices 0 and 1, because the left die's
        // waypoint is out of the choice by the second draw.
        Assert.Equal(tool.waypointsL[0].Transform.LocalPosition, tool.controLGo!.Transform.LocalPosition);
        Assert.Equal(tool.waypointsL[1].Transform.LocalPosition, tool.controRGo!.Transform.LocalPosition);
    }

    /// <summary>The pips of each face, by place: top, middle and bottom rows, left, centre and right.</summary>
    private static readonly Dictionary<int, string[]> pips = new()
    {
        [1] = ["c"], [2] = ["br", "tl"], [3] = ["br", "c", "tl"], [4] = ["bl", "br", "tl", "tr"], [5] = ["bl", "br", "c", "tl", "tr"],
    };
}
