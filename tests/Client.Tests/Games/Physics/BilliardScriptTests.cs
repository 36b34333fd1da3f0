/*
 * Drives the billiards manager and cue ball from Lua on a hand-built table, without the real
 * layout or panel. Both tests create the objects, run a frame, start the script host and then read
 * results from Lua globals or from the C# components. The manager is reached through a static
 * Instance, so the table is destroyed in a finally block, and sharing an xUnit collection keeps
 * these tests from running in parallel with others in it.
 */
using Client.Games.Physics;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Games.Physics;

/// <summary>The billiards classes as the scripts reach them.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardScriptTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheCueBallShootsWithFiveOrSixArgumentsAndAnyOtherCountIsAScriptError()
    {
        // A bare table: the manager and a cue ball with its sphere bridge.
        var root = new GameObject("Table");
        root.AddComponent<QorBilliardManager>();
        var cue = new GameObject("Cue");
        cue.Transform.SetParent(root.Transform, false);
        cue.AddComponent<SphereCollider>().Radius = 12f;
        cue.AddComponent<KeshPhysicsSphereEntity>().useSingleGravity = true;
        cue.GetComponent<KeshPhysicsSphereEntity>()!.gravityScale = 0f;
        var ball = cue.AddComponent<QorBilliardMainBall>();
        f.Engine.Host.RunFrame();
        try
        {
            // The calls with four and seven arguments sit inside pcall, so their errors become
            // values and the script goes on. Between the two valid shots isRunning is set back to
            // false; without that, the value read into six could be left over from the
            // five-argument shot.
            f.Start("""
                local table = QorBilliardManager.Instance
                local cue = UITools.FindComponentByPath("Cue", table.gameObject, "QorBilliardMainBall")
                local v = Vector3.New(1, 0, 0)
                four = pcall(function() cue:AddForce(0.1, v, v, 1) end)
                local ok, message = pcall(function() cue:AddForce(0.1, v, v, 1, true, v, v) end)
                seven, seventh = ok, tostring(message)
                table:OpenBallPhysics(cue.gameObject)
                cue:AddForce(0.1, v, v, 1, true)
                five = table.isRunning
                table.isRunning = false
                cue:AddForce(0.1, v, v, 1, false, Vector3.New(0.5, 0, 0))
                six = table.isRunning
                miss = table:GetCantIntersectionV2().x
                down = table:CalculateLineSegmentRectangleIntersection(-100, 100, -50, 50, Vector3.New(0, 0, 0), Vector3.New(0, -1, 0)).y
                """);
            Assert.False(f.Eval<bool>("four"));
            Assert.False(f.Eval<bool>("seven"));
            Assert.Contains("AddForce", f.Eval<string>("seventh"));
            Assert.True(f.Eval<bool>("five"));
            Assert.True(f.Eval<bool>("six"));
            Assert.Equal(10000.0, f.Eval<double>("miss"));
            // From the centre of a rectangle reaching from -50 to 50 in y, a line straight down
            // leaves through the lower edge at y = -50.
            Assert.Equal(-50.0, f.Eval<double>("down"), 3);
            Assert.True(ball.lastShotForce > 0f);
            Assert.Equal(1, ball.targetBallId);
        }
        finally
        {
            // Destruction is followed by a frame before Instance is checked. The finally block
            // does this even when an assertion fails, so the static manager does not leak into the
            // next test.
            EngineObject.Destroy(root);
            f.Engine.Host.RunFrame();
        }
        Assert.Null(QorBilliardManager.Instance);
    }

    [Fact]
    public void TheBallRadiusOfNoBallIsAScriptErrorNamingTheParameter()
    {
        var root = new GameObject("Table");
        root.AddComponent<QorBilliardManager>();
        f.Engine.Host.RunFrame();
        try
        {
            f.Start("");
            // Raise mode turns the Lua error into a C# exception; its text starts with the chunk
            // name and line. The nil calls further down must instead return normally, since the
            // wrapping function reaches its return value only if neither raises.
            var e = Assert.Throws<Scripting.ScriptException>(() =>
                f.Lua.DoString("QorBilliardManager.Instance:GetBallRadius(nil)", "table", Scripting.ScriptErrorMode.Raise));
            Assert.Equal("table:1: bad argument #1 to 'QorBilliardManager:GetBallRadius' (obj: GameObject expected, got nil)", e.Message);
            // The table keeps working: a ball that is no ball is simply left alone.
            Assert.True(f.Eval<bool>("(function() QorBilliardManager.Instance:OpenBallPhysics(nil); QorBilliardManager.Instance:RemoveBall(nil, false); return true end)()"));
        }
        finally
        {
            EngineObject.Destroy(root);
            f.Engine.Host.RunFrame();
        }
    }
}
