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
            File.WriteAllText(tracePath, Games.Physics.PlinkoTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.BilliardTraceTests.Argument, string billiardPath])
        {
            File.WriteAllText(billiardPath, Games.Physics.BilliardTraceTests.FreshTrace());
            return 0;
        }
        if (args is [Games.Physics.PlinkoTableRecorder.Argument, string tablePath])
        {
            File.WriteAllText(tablePath, Games.Physics.PlinkoTableRecorder.Record());
            return 0;
        }
        return 2;
    }
}
