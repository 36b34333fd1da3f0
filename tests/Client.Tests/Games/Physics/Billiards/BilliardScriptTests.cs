/*
 * Drives a bare table and cue ball from Lua and checks what a script meets there: the argument
 * counts AddForce takes, the shots refused for their speed, and the errors for a nil ball. A test
 * builds its own GameObject tree, runs a frame, starts a script and then reads the script's
 * globals back with Eval. Script and test reach the table through the static
 * QorBilliardManager.Instance, so the finally blocks destroy the root and run one more frame
 * before the next test.
 */
using Client.Games.Physics;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Games.Physics;

/// <summary>The billiards classes as the scripts reach them.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// script global or engine object of the fixture carries over from one test to the next.
    /// </summary>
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
            // The wrong counts run under pcall, so their errors become false values instead of
            // ending the script. isRunning is put back to false between the two good shots;
            // otherwise "six" would only repeat what the first shot had set. The last line sends a
            // ray from the origin straight down inside x -100..100 and y -50..50, so it meets the
            // edge at y = -50.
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
            Assert.Equal(-50.0, f.Eval<double>("down"), 3);
            // Read on the C# side: both good shots passed 1 as their fourth argument, and that is
            // the number the ball must hold as its target.
            Assert.True(ball.lastShotForce > 0f);
            Assert.Equal(1, ball.targetBallId);
        }
        finally
        {
            EngineObject.Destroy(root);
            f.Engine.Host.RunFrame();
        }
        // Assert.Null looks at the reference itself, so the static must really have been cleared
        // and not just point to a destroyed object.
        Assert.Null(QorBilliardManager.Instance);
    }

    [Fact]
    public void AShotPastTheTablesSpeedIsAScriptErrorAndTheTableGoesOnWithTheNextShot()
    {
        var errors = new List<string>();
        Application.LogMessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(message); };
        var root = new GameObject("Table");
        var manager = root.AddComponent<QorBilliardManager>();
        var cue = new GameObject("Cue");
        cue.Transform.SetParent(root.Transform, false);
        cue.AddComponent<SphereCollider>().Radius = 12f;
        cue.AddComponent<KeshPhysicsSphereEntity>().useSingleGravity = true;
        cue.GetComponent<KeshPhysicsSphereEntity>()!.gravityScale = 0f;
        var ball = cue.AddComponent<QorBilliardMainBall>();
        f.Engine.Host.RunFrame();
        try
        {
            // The four forces are too large, negative, not a number and infinite, and each is
            // tried with five and with six arguments. An accepted shot would store "shot", which
            // lacks the words looked for below. "running" is read before the last, ordinary shot,
            // so it tells whether a refused one had started the table.
            f.Start("""
                local table = QorBilliardManager.Instance
                local cue = UITools.FindComponentByPath("Cue", table.gameObject, "QorBilliardMainBall")
                local v = Vector3.New(1, 0, 0)
                table:OpenBallPhysics(cue.gameObject)
                refused = {}
                for _, force in ipairs({ 1e6, -1e4, 0/0, 1/0 }) do
                  local ok, message = pcall(function() cue:AddForce(force, v, v, 1, true) end)
                  refused[#refused + 1] = not ok and tostring(message) or "shot"
                  local ok2, message2 = pcall(function() cue:AddForce(force, v, v, 1, true, Vector3.New(0.5, 0, 0)) end)
                  refused[#refused + 1] = not ok2 and tostring(message2) or "shot"
                end
                running = table.isRunning
                cue:AddForce(0.1, v, v, 1, true)
                """);
            // Lua lists start at 1, and four forces times two calls give eight entries: the odd
            // ones come from five arguments, the even ones from six.
            for (int i = 1; i <= 8; i++)
                Assert.Contains("units a second", f.Eval<string>($"refused[{i}]"));
            Assert.False(f.Eval<bool>("running"));
            Assert.True(manager.isRunning);
            f.Engine.Host.RunFrames(10);
            Assert.NotEqual(default, ball.entity!.Body!.LinearVelocity);

            // A speed the fixed-point square cannot hold, however it came about, is simply not at rest.
            var body = ball.entity.Body!;
            // The square would be 10^12. The rest check is called directly, so an overflow error
            // would surface here, and a wrapped result could pass for a slow ball and end the
            // shot.
            body.LinearVelocity = new Qor_EngineUtilities.Vector3(1_000_000, 0, 0);
            manager.CheckBallsAtRest();
            Assert.True(manager.isRunning);
            // Back to a speed that can be squared before more frames run.
            body.LinearVelocity = default;
            f.Engine.Host.RunFrames(5);
            Assert.Empty(errors);
        }
        finally
        {
            EngineObject.Destroy(root);
            f.Engine.Host.RunFrame();
        }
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
            // The chunk name "table" supplies the "table:1:" at the head of the message, and the
            // Raise mode lets the error reach the test as an exception.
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
