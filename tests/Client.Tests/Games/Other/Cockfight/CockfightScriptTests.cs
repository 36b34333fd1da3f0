/*
 * Drives the cockfight scene from Lua and checks what comes back through the bindings: rounds
 * built from a fight table, errors a script can catch, battle-end callbacks and a catch-up at a
 * huge time scale. The tests share the Script helper, which gives a Lua state a scene that already
 * has two fighters; each then runs a chunk and reads the outcome from Lua globals or the scene.
 * The rig is made before the Lua state, so the Lua state is disposed first, while the scene it
 * refers to still exists.
 */
using Client.Shell;
using Engine;
using Scripting;

namespace Client.Games.Other.Cockfight;

/// <summary>The scene as the scripts reach it: the fight table, its errors, and the battle-end callback.</summary>
public sealed class CockfightScriptTests
{
    /// <summary>
    /// Sets fighters 1 and 2 at 100 hit points with seed 5, so a chunk can call InitAttackList at
    /// once with those attack ids.
    /// </summary>
    private static LuaState Script(FightRig rig)
    {
        var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("scene", rig.Scene);
        lua.DoString("scene:ResetGame(1, 2, 5); scene:InitCockData(0, 100, 1, 2, 2); scene:InitCockData(1, 100, 1, 2, 2)", "setup", ScriptErrorMode.Raise);
        return lua;
    }

    [Fact]
    public void AScriptsFightTableBuildsTheRoundsAndItsBoundCallbackEndsTheBattle()
    {
        using var rig = new FightRig();
        using var lua = Script(rig);
        lua.DoString("""
            local hits = { { attackId = 1, attackPlace = 2, damage = 60 }, { attackId = 2, attackPlace = 1, damage = 10 }, { attackId = 1, attackPlace = 3, damage = 40 } }
            last = scene:InitAttackList({ result = 1, endTime = 30, hits = hits })
            empty = scene:InitAttackList({ result = 3, endTime = 30, hits = {} })
            last = scene:InitAttackList({ result = 1, endTime = 30, hits = hits })
            local watcher = { calls = 0 }
            function watcher:ended() self.calls = self.calls + 1; ends = self.calls end
            scene.OnBattbleEnd = SaBongControl.BattleEnd(watcher.ended, watcher)
            plain = 0
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(0f, lua.GetGlobal<float>("empty"));
        Assert.Equal(rig.Scene.attackRounds[^1].time, lua.GetGlobal<float>("last"));
        // Three hits, not six: the third call replaced the rounds of the first. Flattening the
        // rounds keeps the check independent of how the hits are grouped.
        Assert.Equal([60, 10, 40], rig.Scene.attackRounds.SelectMany(r => r.attackList).Select(h => h.damage));
        // The callback is not limited to one call, so two GameOver calls count two. The count
        // lives in self.calls, which works only if BattleEnd passes watcher as the first argument.
        rig.Scene.GameOver();
        rig.Scene.GameOver();
        Assert.Equal(2, lua.GetGlobal<int>("ends"));

        lua.DoString("scene.OnBattbleEnd = function() plain = plain + 1 end", "test", ScriptErrorMode.Raise);
        rig.Scene.GameOver();
        Assert.Equal(1, lua.GetGlobal<int>("plain"));
        // Read back from the scene, the callback must still be callable from Lua; this call takes
        // plain from 1 to 2.
        lua.DoString("scene.OnBattbleEnd()", "test", ScriptErrorMode.Raise);
        Assert.Equal(2, lua.GetGlobal<int>("plain"));
        Assert.True(rig.Scene.IsAlive);
    }

    /// <summary>
    /// Each row spoils one thing and names the text the error must contain. Elements are named by
    /// Lua's index, so the first hit is hits[1]; the last row is well formed, but 3 is neither of
    /// the ids set up in Script.
    /// </summary>
    [Theory]
    [InlineData("{ endTime = 30, hits = {} }", "result")]
    [InlineData("{ result = 1, endTime = 'soon', hits = {} }", "endTime")]
    [InlineData("{ result = 1, endTime = 30 }", "hits")]
    [InlineData("{ result = 1, endTime = 30, hits = { 5 } }", "hits[1]")]
    [InlineData("{ result = 1, endTime = 30, hits = { { attackId = 1, damage = 5 } } }", "attackPlace")]
    [InlineData("{ result = 1, endTime = 30, hits = { { attackId = 1, attackPlace = 1, damage = 'a lot' } } }", "damage")]
    [InlineData("{ result = 1, endTime = 30, hits = { { attackId = 3, attackPlace = 1, damage = 5 } } }", "attackId 3")]
    public void ABrokenFightTableIsAnErrorOfInitAttackListForTheScript(string table, string named)
    {
        using var rig = new FightRig();
        using var lua = Script(rig);
        // pcall turns the error into values, so the chunk itself succeeds under Raise.
        lua.DoString($"ok, err = pcall(function() return scene:InitAttackList({table}) end)", "test", ScriptErrorMode.Raise);
        Assert.False(lua.GetGlobal<bool>("ok"));
        string error = lua.GetGlobal<string>("err");
        Assert.Contains(named, error);
        Assert.Contains("InitAttackList", error);
        // A table that fails leaves no partly built rounds behind.
        Assert.Empty(rig.Scene.attackRounds);
    }

    [Fact]
    public void ACatchUpAtATimeScaleOfABillionEndsWithinAFewFramesAndLeavesTheClockAtOne()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        var errors = new List<string>();
        Application.LogMessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(message); };
        using var lua = Script(rig);
        lua.DoString("""
            scene:InitAttackList({ result = 1, endTime = 30, hits = { { attackId = 1, attackPlace = 2, damage = 60 }, { attackId = 2, attackPlace = 1, damage = 10 }, { attackId = 1, attackPlace = 3, damage = 40 } } })
            ends = 0
            scene.OnBattbleEnd = function() ends = ends + 1 end
            scene:StartBattle(10, 1e9)
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(1e9f, Time.TimeScale);
        int before = Time.FrameCount;
        // Unbounded, one frame of 0.02 s at this scale would be 20 million seconds, or a billion
        // steps of 0.02 s.
        for (int i = 0; i < 30; i++)
            rig.Host.RunFrame();

        // Each frame ran its bounded share of fixed steps; the catch-up has ended and the scene shows at time scale 1.
        Assert.Equal(before + 30, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Scene.shown);
        Assert.Empty(errors);
    }
}
