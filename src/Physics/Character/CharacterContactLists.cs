using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// The four contact lists of one character query (traction, support, side, head), taken from the calling thread's
/// pool when the query starts and given back when it ends.
/// </summary>
internal static class CharacterContactLists
{
    /// <summary>32 slots: the contact lists of one query rarely hold more.</summary>
    private const int PoolIndex = 5;

    public static void Take(out QuickList<CharacterContact> traction, out QuickList<CharacterContact> support,
        out QuickList<CharacterContact> side, out QuickList<CharacterContact> head)
    {
        ArrayBufferPool<CharacterContact> pool = StaticArrayPools<CharacterContact>.ThreadPool;
        traction = new QuickList<CharacterContact>(pool, PoolIndex);
        support = new QuickList<CharacterContact>(pool, PoolIndex);
        side = new QuickList<CharacterContact>(pool, PoolIndex);
        head = new QuickList<CharacterContact>(pool, PoolIndex);
    }

    public static void Return(ref QuickList<CharacterContact> traction, ref QuickList<CharacterContact> support,
        ref QuickList<CharacterContact> side, ref QuickList<CharacterContact> head)
    {
        head.Dispose();
        side.Dispose();
        support.Dispose();
        traction.Dispose();
        traction = support = side = head = default;
    }
}
