/*
 * Checks that Lua scripts can reach the launch test tool through its Instance and start or stop
 * batches with either form of StartDataTest: a text of numbers or a table of vectors. Each test
 * adds the tool to a bare object, runs a frame, calls it from a script and reads the outcome from
 * the C# component. The tool is destroyed in a finally block, followed by a frame, so that a
 * failed assertion does not leave it behind for the next test.
 */
using Client.Games.Physics;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Games.Physics;

/// <summary>The lucky plinko launch test tool as the scripts reach it.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class LuckyPlinkoToolScriptTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AScriptStartsABatchOverATextOfPairsAndStopsIt()
    {
        // A tool without a ball: its launches reach no hole, so each pair runs to the batch's time limit.
        var tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
        f.Engine.Host.RunFrame();
        try
        {
            f.Start("""
                local tool = LuckyPlinkoBallTestManager.Instance
                tool:StartDataTest("0,-1,0,1,0,0 0.5,-2,0,-1,0,0", 1)
                text = tostring(tool)
                """);
            // Twelve numbers make two pairs of force and kick, and the speed 1 gives the full 40
            // steps.
            Assert.Equal(2, tool.LaunchPairs.Count);
            Assert.Equal(40, tool.physicsStepsPerFrame);
            Assert.Contains("2 pairs", f.Eval<string>("text"));
            // The loop ends as soon as the batch stops by itself; the limit of 200 frames turns a
            // batch that hangs into a failed assertion.
            for (int i = 0; i < 200 && tool.isRunning; i++)
                f.Engine.Host.RunFrame();
            Assert.False(tool.isRunning);
            Assert.Empty(tool.TestResults);

            // Eval needs an expression with a value, so the call is wrapped in a function that
            // returns true.
            f.Eval<bool>("(function() LuckyPlinkoBallTestManager.Instance:StartDataTest(\"\", 0.5); return true end)()");
            Assert.Equal(20, tool.physicsStepsPerFrame);
            f.Eval<bool>("(function() LuckyPlinkoBallTestManager.Instance:StopTest(); return true end)()");
            Assert.False(tool.isRunning);
        }
        finally
        {
            EngineObject.Destroy(tool.GameObject);
            f.Engine.Host.RunFrame();
        }
    }

    [Fact]
    public void TheForcesFormTakesATableOfVectorsAndABadOneIsAScriptErrorNamingTheElement()
    {
        var tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
        f.Engine.Host.RunFrame();
        try
        {
            f.Start("""
                LuckyPlinkoBallTestManager.Instance:StartDataTest({ Vector3.New(-0.4, -0.5, 0), Vector3.New(-3, 0, 0) }, 1)
                """);
            // The launch is logged while frames run, so one must pass before the log is searched.
            f.Engine.Host.RunFrame();
            Assert.Equal(40, tool.physicsStepsPerFrame);
            Assert.Contains(f.Engine.Plain(), m => m.Contains("Lucky plinko tool: force (-0.4, -0.5, 0), kick (-3, 0, 0)", StringComparison.Ordinal));
            tool.StopTest();

            // The chunk name "tool" gives the message its "tool:1:" prefix, and elements count
            // from 1 as in Lua, so the string in second place is element 2.
            var e = Assert.Throws<Scripting.ScriptException>(() => f.Lua.DoString(
                "LuckyPlinkoBallTestManager.Instance:StartDataTest({ Vector3.New(1, 0, 0), 'kick' }, 1)", "tool", Scripting.ScriptErrorMode.Raise));
            Assert.Equal("tool:1: bad argument #1 to 'LuckyPlinkoBallTestManager:StartDataTest' (element 2: Vector3 expected, got string)", e.Message);
        }
        finally
        {
            EngineObject.Destroy(tool.GameObject);
            f.Engine.Host.RunFrame();
        }
    }
}
