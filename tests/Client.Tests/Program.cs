namespace Client.Tests;

/// <summary>
/// The test assembly's entry point: the test host does not call it; a child process writes a game's golden trace
/// to the file named by its second argument, so that the trace can be checked in a process where nothing ran before.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Games.Physics.PlinkoTraceTests.Argument, string tracePath])
        {
            // Before any board saved the engine's step, the world holds the default 0.02.
            if (Client.Games.Physics.MiniGamePhysicsWorld.Instance.SavedEngineStep != 0.02f)
                return 3;
            File.WriteAllText(tracePath, Games.Physics.PlinkoTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.PinkoBoardTests.TraceArgument, string pinkoPath])
        {
            using var scene = new Games.Physics.PinkoScene();
            File.WriteAllText(pinkoPath, scene.Trace(Games.Physics.PinkoBoardTests.TraceSeed));
            return 0;
        }
        if (args is [Games.Physics.BilliardTraceTests.Argument, string billiardPath])
        {
            File.WriteAllText(billiardPath, Games.Physics.BilliardTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.BilliardTestSceneTraceTests.Argument, string toolPath])
        {
            File.WriteAllText(toolPath, Games.Physics.BilliardTestSceneTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.DropBallTraceTests.Argument, string dropBallPath])
        {
            File.WriteAllText(dropBallPath, Games.Physics.DropBallTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.LuckyPlinkoTraceTests.Argument, string luckyPath])
        {
            File.WriteAllText(luckyPath, Games.Physics.LuckyPlinkoTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.LuckyPlinkoScene.TableArgument, string luckyTablePath])
        {
            File.WriteAllText(luckyTablePath, Games.Physics.LuckyPlinkoScene.RecordTable());
            return 0;
        }
        if (args is [Games.Physics.PlinkoTableRecorder.Argument, string tablePath])
        {
            File.WriteAllText(tablePath, Games.Physics.PlinkoTableRecorder.Record());
            return 0;
        }
        if (args is [Games.Physics.PlinkoTableRecorder.PinkoArgument, string pinkoTablePath])
        {
            File.WriteAllText(pinkoTablePath, Games.Physics.PlinkoTableRecorder.RecordPinko());
            return 0;
        }
        if (args is [Games.Physics.ShotTableCheckTests.ReplayArgument, string replayPath])
        {
            File.WriteAllText(replayPath, Games.Physics.ShotTableCheckTests.ReplayShippedTables());
            return 0;
        }
        return 2;
    }
}
