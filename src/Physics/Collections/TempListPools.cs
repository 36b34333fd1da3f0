using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Thread-safe pools of the engine's temporary lists and sets. A taken list is empty but keeps whatever
/// capacity earlier users grew it to; returning clears it, after which the caller no longer uses it.
/// </summary>
public static class TempListPools
{
    private static readonly LockingObjectPool<PackedList<RayHit>> RayHitLists = new();
    private static readonly LockingObjectPool<PackedList<int>> IntLists = new();
    private static readonly LockingObjectPool<DictionarySet<int>> IntSets = new();
    private static readonly LockingObjectPool<PackedList<Fix64>> Fix64Lists = new();
    private static readonly LockingObjectPool<PackedList<Vector3>> Vector3Lists = new();

    public static PackedList<RayHit> TakeRayHitList() => RayHitLists.Take();

    public static void ReturnRayHitList(PackedList<RayHit> list)
    {
        list.Clear();
        RayHitLists.Return(list);
    }

    public static PackedList<int> TakeIntList() => IntLists.Take();

    public static void ReturnIntList(PackedList<int> list)
    {
        list.Clear();
        IntLists.Return(list);
    }

    public static DictionarySet<int> TakeIntSet() => IntSets.Take();

    public static void ReturnIntSet(DictionarySet<int> set)
    {
        set.Clear();
        IntSets.Return(set);
    }

    public static PackedList<Fix64> TakeFix64List() => Fix64Lists.Take();

    public static void ReturnFix64List(PackedList<Fix64> list)
    {
        list.Clear();
        Fix64Lists.Return(list);
    }

    public static PackedList<Vector3> TakeVector3List() => Vector3Lists.Take();

    public static void ReturnVector3List(PackedList<Vector3> list)
    {
        list.Clear();
        Vector3Lists.Return(list);
    }
}
