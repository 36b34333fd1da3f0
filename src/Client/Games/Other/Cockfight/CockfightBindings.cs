using Scripting;
using Scripting.Binding;

namespace Game.SB;

/// <summary>
/// What the scripts reach of the cockfight beyond its script attributes: the fight data as a script table, and the
/// battle-end callback made from a script function, optionally bound to a table that it then gets as its first argument.
/// </summary>
public static class CockfightBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Delegate<SaBongControl.OnBattbleEndDelegate>(f => BattleEnd(f, null));
        b.Callable<SaBongControl.OnBattbleEndDelegate>().Method<SaBongControl.OnBattbleEndDelegate>("__call", d => d());
        b.Class<SaBongControl>(nameof(SaBongControl))
            .Method<SaBongControl, LuaTable, float>(nameof(SaBongControl.InitAttackList), InitAttackList)
            .Method<LuaFunction, SaBongControl.OnBattbleEndDelegate>(nameof(BattleEnd), f => BattleEnd(f, null))
            .Method<LuaFunction, LuaTable, SaBongControl.OnBattbleEndDelegate>(nameof(BattleEnd), BattleEnd);
        return b;
    }

    /// <summary>The rounds of a script's fight table; what is wrong with the table comes back as an error of this call.</summary>
    private static float InitAttackList(SaBongControl scene, LuaTable table)
    {
        try
        {
            return scene.InitAttackList(ReadFight(ScriptArguments.Required(table, 2, "battleData")));
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"{nameof(SaBongControl.InitAttackList)}: {e.Message}", e);
        }
    }

    /// <summary>The battle-end callback of a script function, called with <paramref name="self"/> when one is given.</summary>
    public static SaBongControl.OnBattbleEndDelegate BattleEnd(LuaFunction function, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(function);
        return self is null
            ? () => function.Call(ScriptErrorMode.Raise)
            : () => function.Call(ScriptErrorMode.Raise, self);
    }

    /// <summary>The keys of the fight table and of its hit entries.</summary>
    public const string ResultKey = "result", EndTimeKey = "endTime", HitsKey = "hits";
    public const string AttackIdKey = "attackId", AttackPlaceKey = "attackPlace", DamageKey = "damage";

    /// <summary>The fight of a script table; a missing entry or one of the wrong type is an error naming it.</summary>
    public static FightData ReadFight(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using (table)
        {
            int result = (int)Number(table.Get<object?>(ResultKey), ResultKey);
            float endTime = (float)Number(table.Get<object?>(EndTimeKey), EndTimeKey);
            if (table.Get<object?>(HitsKey) is not LuaTable hits)
                throw new ArgumentException($"the fight's '{HitsKey}' entry is missing or not a list");
            using (hits)
            {
                var list = new List<AttackData>(hits.Length);
                for (int i = 1; i <= hits.Length; i++)
                {
                    string at = $"{HitsKey}[{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}]";
                    if (hits.Get<object?>(i) is not LuaTable hit) throw new ArgumentException($"the fight's {at} is not a table");
                    using (hit)
                    {
                        list.Add(new AttackData(
                            (int)Number(hit.Get<object?>(AttackIdKey), at + "." + AttackIdKey),
                            (int)Number(hit.Get<object?>(AttackPlaceKey), at + "." + AttackPlaceKey),
                            (int)Number(hit.Get<object?>(DamageKey), at + "." + DamageKey)));
                    }
                }
                return new FightData(result, endTime, list);
            }
        }
    }

    private static double Number(object? value, string what) => value switch
    {
        double d when double.IsFinite(d) => d,
        long l => l,
        int i => i,
        null => throw new ArgumentException($"the fight's '{what}' entry is missing"),
        _ => throw new ArgumentException($"the fight's '{what}' entry is not a number"),
    };
}
