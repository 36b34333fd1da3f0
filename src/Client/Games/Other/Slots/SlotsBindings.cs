using Scripting;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>The slot machine's operations that take lists: the scripts hand them as tables of texts (or of reels).</summary>
public static class SlotsBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Class<QorSlotsController>(nameof(QorSlotsController))
            .Method<QorSlotsController, LuaTable>(nameof(QorSlotsController.SetReel), (c, reels) => c.SetReel(Items<QorSlotsReel>(reels)))
            .Method<QorSlotsController, QorSlotsReel, LuaTable>(nameof(QorSlotsController.StopReelSpin), (c, reel, result) => c.StopReelSpin(reel, Items<string>(result)));
        b.Class<QorSlotsReel>(nameof(QorSlotsReel))
            .Method<QorSlotsReel, LuaTable, int>(nameof(QorSlotsReel.InitData), (r, strip, col) => r.InitData(Items<string>(strip), col))
            .Method<QorSlotsReel, LuaTable>(nameof(QorSlotsReel.ResetBoard), (r, symbols) => r.ResetBoard(Items<string>(symbols)))
            .Method<QorSlotsReel, LuaTable>(nameof(QorSlotsReel.SetShowReel), (r, strip) => r.SetShowReel(Items<string>(strip)))
            .Method<QorSlotsReel, LuaTable>(nameof(QorSlotsReel.StopSpin), (r, results) => r.StopSpin(Items<string>(results)));
        return b;
    }

    /// <summary>The items of a script's list, in order; the script's table is let go.</summary>
    private static T[] Items<T>(LuaTable table)
    {
        using (table)
            return [.. Enumerable.Range(1, table.Length).Select(table.Get<T>)];
    }
}
