using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>The factory of one class of pair handler, from which the narrow phase takes pairs and to which it gives them back.</summary>
public abstract class PairHandlerFactory
{
    /// <summary>Whether a handler may be created when the stock is empty.</summary>
    public bool AllowOnDemandConstruction { get; set; } = true;

    public abstract NarrowPhasePair GetNarrowPhasePair();

    public abstract void GiveBack(NarrowPhasePair pair);

    /// <summary>The number of handlers in stock.</summary>
    public abstract int Count { get; }

    /// <summary>Brings the stock to exactly <paramref name="initialCount"/> handlers.</summary>
    public abstract void Initialize(int initialCount);

    public abstract void Clear();

    public void EnsureCount(int count)
    {
        if (Count < count)
            Initialize(count);
    }

    public void TrimCount(int count)
    {
        if (Count > count)
            Initialize(count);
    }
}
