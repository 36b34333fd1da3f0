/*
 * Checks through Lua that a board's recharge power stays within 0 to 100, even when the sum
 * doesn't fit a 32-bit integer. Open builds the scene for the named board and returns it with a
 * delegate that sets the board as a Lua global, so one test body serves both board types.
 */
namespace Client.Tests.Games.Physics;

/// <summary>What the plinko and the pinko board do alike, as the scripts reach it, on each board's fixture.</summary>
[Collection(MiniGameWorldCollection.Name)]
public class PegBoardTests
{
    /// <summary>The fixture scene of a board, and how a script state is handed the board as the global <c>board</c>.</summary>
    private static (IDisposable Scene, Action<Scripting.LuaState> Hand) Open(string board)
    {
        switch (board)
        {
            case "plinko":
            {
                var scene = new PlinkoScene();
                return (scene, lua => lua.SetGlobal("board", scene.Board));
            }
            case "pinko":
            {
                var scene = new PinkoScene();
                return (scene, lua => lua.SetGlobal("board", scene.Board));
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(board), board, "no such board");
        }
    }

    [Theory]
    [InlineData("plinko")]
    [InlineData("pinko")]
    public void AScriptsRechargeSumPastTheIntegerRangeClampsToFullAndBelowItToEmpty(string board)
    {
        // The caller owns the returned scene; the Lua state is declared after it and so is
        // disposed first, while the board still exists.
        var (scene, hand) = Open(board);
        using var opened = scene;
        using var lua = new Scripting.LuaState();
        lua.Log = (_, _) => { };
        lua.Install(Client.Shell.HostBindings.All);
        hand(lua);
        // From 100, adding 2147483647 passes the integer maximum by 100 and must give 100, not a
        // wrapped negative that clamps to 0. The last two cases assign an extreme value before
        // adding another, so they cover the setter as well.
        lua.DoString("""
            board:AddRechargePower(50); board:AddRechargePower(100); board:AddRechargePower(1)
            board:AddRechargePower(2147483647)
            full = board.RechargePower
            board:AddRechargePower(-2147483648)
            empty = board.RechargePower
            board.RechargePower = 2147483647
            board:AddRechargePower(2147483647)
            stored = board.RechargePower
            board.RechargePower = -2147483648
            board:AddRechargePower(-2147483648)
            low = board.RechargePower
            """, "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal([100, 0, 100, 0], new[] { "full", "empty", "stored", "low" }.Select(lua.GetGlobal<int>));
    }
}
