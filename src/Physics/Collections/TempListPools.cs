using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Thread-safe pools of the engine's temporary lists and sets. A taken list is empty but keeps whatever
/// capacity earlier users grew it to; returning clears it, after which the caller no longer uses it.
/// </summary>
public static class TempListPools
{
    // Process-wide: scratch lists come back cleared and carry nothing from one use to the next; the pools lock.
    private static readonly LockingObjectPool<PackedList<RayHit>> rayHitLists = new();
    private static readonly LockingObjectPool<PackedList<int>> intLists = new();
    private static readonly LockingObjectPool<DictionarySet<int>> intSets = new();
    private static readonly LockingObjectPool<PackedList<Fix64>> fix64Lists = new();
    private static readonly LockingObjectPool<PackedList<Vector3>> vector3Lists = new();

    public static PackedList<RayHit> TakeRayHitList() => rayHitLists.Take();

    public static void ReturnRayHitList(PackedList<RayHit> list)
    {
        list.Clear();
        rayHitLists.Return(list);
    }

    public static PackedList<int> TakeIntList() => intLists.Take();

    public static void ReturnIntList(PackedList<int> list)
    {
        list.Clear();
        intLists.Return(list);
    }

    public static DictionarySet<int> TakeIntSet() => intSets.Take();

    public static void ReturnIntSet(DictionarySet<int> set)
    {
        set.Clear();
        intSets.Return(set);
    }

    public static PackedList<Fix64> TakeFix64List() => fix64Lists.Take();

    public static void ReturnFix64List(PackedList<Fix64> list)
    {
        list.Clear();
        fix64Lists.Return(list);
    }

    public static PackedList<Vector3> TakeVector3List() => vector3Lists.Take();

    public static void ReturnVector3List(PackedList<Vector3> list)
    {
        list.Clear();
        vector3Lists.Return(list);
    }
}
