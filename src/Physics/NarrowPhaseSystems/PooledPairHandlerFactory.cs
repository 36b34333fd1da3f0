using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>
/// The factory of one pair-handler class, recycling its handlers through a thread-safe pool that starts
/// with ten in stock; taking is safe from the narrow phase's worker threads.
/// </summary>
public class PooledPairHandlerFactory<T> : PairHandlerFactory where T : NarrowPhasePair, new()
{
    private readonly LockingObjectPool<T> pool = new();

    public override int Count => pool.Count;

    /// <summary>A handler from stock, or a new one when on-demand construction is allowed; it is marked as needing an update.</summary>
    public override NarrowPhasePair GetNarrowPhasePair()
    {
        if (!AllowOnDemandConstruction && pool.Count == 0)
            throw new InvalidOperationException($"The stock of {typeof(T).Name} is empty and on-demand construction is off.");
        var pair = pool.Take();
        pair.NeedsUpdate = true;
        return pair;
    }

    /// <summary>
    /// Detaches the pair from its narrow phase and puts it back in stock. A pair of another class is refused
    /// with an invalid cast after it was detached; the stock stays as it was.
    /// </summary>
    public override void GiveBack(NarrowPhasePair pair)
    {
        pair.NarrowPhase = null;
        pool.Return((T)pair);
    }

    public override void Initialize(int initialCount) => pool.Initialize(initialCount);

    public override void Clear() => pool.Clear();
}
