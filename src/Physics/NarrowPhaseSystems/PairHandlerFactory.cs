using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>The factory of one class of pair handler, from which the narrow phase takes pairs and to which it gives them back.</summary>
public abstract class PairHandlerFactory
{
    /// <summary>Whether a handler may be created when the stock is empty.</summary>
    public bool AllowOnDemandConstruction { get; set; } = true;

    /// <summary>A pair from stock, marked as needing an update.</summary>
    public abstract NarrowPhasePair GetNarrowPhasePair();

    public abstract void GiveBack(NarrowPhasePair pair);

    /// <summary>The number of handlers in stock.</summary>
    public abstract int Count { get; }

    /// <summary>Brings the stock to exactly <paramref name="initialCount"/> handlers.</summary>
    public abstract void Initialize(int initialCount);

    public abstract void Clear();

    /// <summary>Fills the stock up to <paramref name="count"/>; a larger stock stays.</summary>
    public void EnsureCount(int count)
    {
        if (Count < count)
            Initialize(count);
    }

    /// <summary>Trims the stock down to <paramref name="count"/>; a smaller stock stays.</summary>
    public void TrimCount(int count)
    {
        if (Count > count)
            Initialize(count);
    }
}
