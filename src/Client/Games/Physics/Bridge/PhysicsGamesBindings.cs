using Scripting;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>The ball boards' operations that take lists of vectors: the scripts hand them as tables of vectors.</summary>
public static class PhysicsGamesBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Class<LuckyPlinkoBallManager>(nameof(LuckyPlinkoBallManager))
            .Method<LuckyPlinkoBallManager, LuaTable>(nameof(LuckyPlinkoBallManager.ShotBall), (m, forces) => m.ShotBall(Vectors(forces)));
        b.Class<DropBallShotManager>(nameof(DropBallShotManager))
            .Method<DropBallShotManager, LuaTable, float>(nameof(DropBallShotManager.StartDataTest), (m, forces, speed) => m.StartDataTest(Vectors(forces), speed));
        return b;
    }

    /// <summary>The vectors of a script's list, in order; the script's table is let go.</summary>
    private static Vector3[] Vectors(LuaTable table)
    {
        using (table)
            return [.. Enumerable.Range(1, table.Length).Select(table.Get<Vector3>)];
    }
}
