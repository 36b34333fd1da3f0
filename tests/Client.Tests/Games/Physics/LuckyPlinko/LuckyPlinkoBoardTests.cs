/*
 * Drives the fixture lucky plinko board through its manager and checks the launch, the node
 * contacts and the end of a game. The constructor starts a headless engine, puts the board under a
 * UI root and runs one frame before a test touches it. Two tests call ShotBall and then inspect
 * the ball or hand it contacts directly, without stepping physics; the last one steps frames until
 * the ball lands by itself.
 */
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

[Collection(MiniGameWorldCollection.Name)]
public sealed class LuckyPlinkoBoardTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LuckyPlinkoBallManager board;
    private readonly List<string> errors = [];

    static LuckyPlinkoBoardTests() => Texture2D.Decoder ??= new FixturePngDecoder();

    public LuckyPlinkoBoardTests()
    {
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, 0.02f);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        };
        var root = TarnTools.CreateUiRoot(false);
        var template = Resources.Load<GameObject>("Games/LuckyPlinko/LuckyPlinkoBoard") ?? throw new InvalidOperationException("no board template");
        board = EngineObject.Instantiate(template, root.Transform, false).GetComponent<LuckyPlinkoBallManager>()!;
        host.RunFrame();
    }

    public void Dispose()
    {
        // The board goes first and a frame runs before the host is disposed, so that its removal
        // is carried out while the engine still works.
        EngineObject.Destroy(board.GameObject);
        host.RunFrame();
        host.Dispose();
    }

    private QorPinkoBallNode Node(string path) => board.Transform.Find(path)!.GameObject.GetComponent<QorPinkoBallNode>()!;

    [Fact]
    public void AShotNeedsTwoVectorsAndGivesTheTenfoldGravityAndTheImpulse()
    {
        var body = board.BallBridge!.Body!;
        // One vector is no shot: the ball keeps a gravity scale of 0 and stays at rest.
        board.ShotBall([new Vector3(0, -1, 0)]);
        Assert.Equal(0f, board.BallBridge.gravityScale);
        Assert.Equal(default(FixedVector3), body.LinearVelocity);

        board.ShotBall([new Vector3(0.5f, -2, 0), new Vector3(3, 0, 0)]);
        // Divided by 2^32 the raw value is about -98.1, ten times 9.81. The force (0.5, -2)
        // becomes the velocity (50, -200), a factor of 100, while the kick is only stored for the
        // centre contact.
        Assert.Equal(-421336309760, body.PersonalGravity!.Value.Y.RawValue);
        Assert.Equal(new FixedVector3(50, -200, 0), body.LinearVelocity);
        Assert.Equal(new Vector3(3, 0, 0), board.BallItem!.CenterKick);
        Assert.False(board.IsGameOver());
    }

    [Fact]
    public void TheCentreKicksOnceARechargeNodeDoesNothingAndAResultNodeEndsTheGame()
    {
        board.ShotBall([new Vector3(0, -1, 0), new Vector3(2, 0, 0)]);
        var body = board.BallBridge!.Body!;
        var centre = Node("Centre");
        var velocity = body.LinearVelocity;
        // The kick of 2 adds 200 to the X velocity at the first contact; the repeated contact must
        // add nothing.
        board.BallItem!.NodeContactEnded(centre);
        board.BallItem.NodeContactEnded(centre);
        Assert.Equal(velocity.X + 200, body.LinearVelocity.X);
        var recharge = Node("Pegs/Peg01_01");
        recharge.nodeType = PinkoNodeType.RechargePowerNode;
        board.BallItem.NodeContactEnded(recharge);
        recharge.nodeType = PinkoNodeType.NormalNode;
        Assert.False(board.IsGameOver());

        var hole = (LuckyPlinkoBallResultNode)Node("Results/Result3");
        board.BallItem.NodeContactEnded(hole);
        Assert.True(board.IsGameOver());
        Assert.Equal(3, board.hitResultType);
        Assert.Equal(Vector3.Zero, board.ball!.Transform.LocalPosition);
        // The flash sits 20 below the hole in its parent's space and is shown.
        Assert.Equal(hole.Transform.LocalPosition.Y - 20f, hole.efGo!.Transform.LocalPosition.Y, 3);
        Assert.True(hole.efGo.ActiveSelf);
        // 60 frames of 0.02 s are 1.2 s, by which time the flash must be hidden again.
        host.RunFrames(60);
        Assert.False(hole.efGo.ActiveSelf);
    }

    [Fact]
    public void AShotFallsIntoAResultNode()
    {
        board.ShotBall([new Vector3(0, -1, 0), new Vector3(1, 0, 0)]);
        // The bound of 500 frames, 10 s of game time, ends the loop if the ball never lands.
        for (int frame = 0; frame < 500 && !board.IsGameOver(); frame++)
            host.RunFrame();
        Assert.True(board.IsGameOver());
        Assert.InRange(board.hitResultType, 1, 5);
        Assert.Empty(errors);
    }
}
