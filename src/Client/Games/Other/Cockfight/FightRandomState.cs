using Engine;

namespace Game.SB;

/// <summary>
/// A seeded sequence of draws of the engine's generator that leaves the global sequence alone: every draw puts the
/// global state aside, runs on this sequence's own state and puts the global state back, so that the fight's draws
/// neither disturb nor depend on other users of the generator. Equal bounds give the bound; reversed integer
/// bounds draw downward from min with max excluded.
/// </summary>
public sealed class FightRandomState
{
    private RandomState state;

    public FightRandomState(int seed)
    {
        var saved = GlobalRandom.State;
        GlobalRandom.InitState(seed);
        state = GlobalRandom.State;
        GlobalRandom.State = saved;
    }

    /// <summary>The sequence's current state record.</summary>
    public RandomState State => state;

    /// <summary>An integer from <paramref name="min"/> (included) toward <paramref name="max"/> (excluded).</summary>
    public int RangeInt(int min, int max)
    {
        var saved = Enter();
        try
        {
            return GlobalRandom.Range(min, max);
        }
        finally
        {
            Leave(saved);
        }
    }

    /// <summary>A float between the bounds, both included.</summary>
    public float RangeFloat(float min, float max)
    {
        var saved = Enter();
        try
        {
            return GlobalRandom.Range(min, max);
        }
        finally
        {
            Leave(saved);
        }
    }

    /// <summary>A float from 0 to 1.</summary>
    public float Value
    {
        get
        {
            var saved = Enter();
            try
            {
                return GlobalRandom.Value;
            }
            finally
            {
                Leave(saved);
            }
        }
    }

    private RandomState Enter()
    {
        var saved = GlobalRandom.State;
        GlobalRandom.State = state;
        return saved;
    }

    private void Leave(RandomState saved)
    {
        state = GlobalRandom.State;
        GlobalRandom.State = saved;
    }
}

/// <summary>One hit of a fight: the fighter who strikes, where, and the hit points it takes.</summary>
public sealed class AttackData
{
    public int attackId;
    public int attackPlace;
    public int damage;

    public AttackData()
    {
    }

    public AttackData(int attackId, int attackPlace, int damage)
    {
        this.attackId = attackId;
        this.attackPlace = attackPlace;
        this.damage = damage;
    }

    public override string ToString() => $"{attackId}@{attackPlace}:{damage}";
}

/// <summary>A round of the fight: the time (seconds of playback) it is due and the hits exchanged in it, in order.</summary>
public sealed class AttackRound
{
    public float time;
    public List<AttackData> attackList = [];
}
