using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Thread-safe pools of the engine's scratch lists. A taken list is empty; returning clears it (its used slots
/// zeroed) and keeps its capacity, after which the caller no longer uses it.
/// </summary>
public static class EngineListPools
{
    // Process-wide: scratch lists come back cleared and carry nothing from one use to the next; the pools lock.
    private static readonly LockingObjectPool<PackedList<RayCastResult>> rayCastResultLists = new(0);
    private static readonly LockingObjectPool<PackedList<BroadPhaseEntry>> broadPhaseEntryLists = new(0);
    private static readonly LockingObjectPool<PackedList<Collidable>> collidableLists = new(0);
    private static readonly LockingObjectPool<PackedList<CompoundChild>> compoundChildLists = new(0);
    private static readonly LockingObjectPool<PackedList<Entity>> entityLists = new(16);
    private static readonly LockingObjectPool<TriangleShape> triangleShapes = new(0);
    private static readonly LockingObjectPool<TriangleCollidable> triangleCollidables = new(0);
    private static readonly LockingObjectPool<IslandConnection> islandConnections = new(0);

    /// <summary>How many body lists wait in their pool.</summary>
    public static int EntityListCount => entityLists.Count;

    public static PackedList<RayCastResult> TakeRayCastResultList() => rayCastResultLists.Take();

    public static void ReturnRayCastResultList(PackedList<RayCastResult> list) => ReturnList(rayCastResultLists, list);

    public static PackedList<BroadPhaseEntry> TakeBroadPhaseEntryList() => broadPhaseEntryLists.Take();

    public static void ReturnBroadPhaseEntryList(PackedList<BroadPhaseEntry> list) => ReturnList(broadPhaseEntryLists, list);

    public static PackedList<Collidable> TakeCollidableList() => collidableLists.Take();

    public static void ReturnCollidableList(PackedList<Collidable> list) => ReturnList(collidableLists, list);

    public static PackedList<Entity> TakeEntityList() => entityLists.Take();

    public static void ReturnEntityList(PackedList<Entity> list) => ReturnList(entityLists, list);

    public static PackedList<CompoundChild> TakeCompoundChildList() => compoundChildLists.Take();

    public static void ReturnCompoundChildList(PackedList<CompoundChild> list) => ReturnList(compoundChildLists, list);

    /// <summary>A triangle shape; its user writes corners, sidedness and margin before every use.</summary>
    public static TriangleShape TakeTriangleShape() => triangleShapes.Take();

    public static void ReturnTriangleShape(TriangleShape shape) => triangleShapes.Return(shape);

    public static TriangleCollidable TakeTriangleCollidable() => triangleCollidables.Take();

    /// <summary>Drops the collidable's event handlers, then keeps it for the next taker.</summary>
    public static void ReturnTriangleCollidable(TriangleCollidable collidable)
    {
        collidable.CleanUp();
        triangleCollidables.Return(collidable);
    }

    /// <summary>A connection with no members and no owner.</summary>
    public static IslandConnection TakeIslandConnection() => islandConnections.Take();

    /// <summary>Cleans the connection up and keeps it for reuse.</summary>
    public static void ReturnIslandConnection(IslandConnection connection)
    {
        connection.CleanUp();
        islandConnections.Return(connection);
    }

    private static void ReturnList<T>(LockingObjectPool<PackedList<T>> pool, PackedList<T> list)
    {
        list.Clear();
        pool.Return(list);
    }
}

/// <summary>
/// The same kinds of pool as <see cref="EngineListPools"/>, kept once per thread without locking; each thread's
/// pool of a kind is made at its first use there, so no list crosses threads.
/// </summary>
public static class EngineListPoolsUnlocked
{
    [ThreadStatic]
    private static UnlockedObjectPool<PackedList<RayCastResult>>? rayCastResultLists;

    [ThreadStatic]
    private static UnlockedObjectPool<PackedList<BroadPhaseEntry>>? broadPhaseEntryLists;

    [ThreadStatic]
    private static UnlockedObjectPool<PackedList<Collidable>>? collidableLists;

    [ThreadStatic]
    private static UnlockedObjectPool<PackedList<CompoundChild>>? compoundChildLists;

    [ThreadStatic]
    private static UnlockedObjectPool<PackedList<Entity>>? entityLists;

    [ThreadStatic]
    private static UnlockedObjectPool<TriangleShape>? triangleShapes;

    [ThreadStatic]
    private static UnlockedObjectPool<TriangleCollidable>? triangleCollidables;

    [ThreadStatic]
    private static UnlockedObjectPool<IslandConnection>? islandConnections;

    public static PackedList<RayCastResult> TakeRayCastResultList() => Pool(ref rayCastResultLists).Take();

    public static void ReturnRayCastResultList(PackedList<RayCastResult> list) => ReturnList(ref rayCastResultLists, list);

    public static PackedList<BroadPhaseEntry> TakeBroadPhaseEntryList() => Pool(ref broadPhaseEntryLists).Take();

    public static void ReturnBroadPhaseEntryList(PackedList<BroadPhaseEntry> list) => ReturnList(ref broadPhaseEntryLists, list);

    public static PackedList<Collidable> TakeCollidableList() => Pool(ref collidableLists).Take();

    public static void ReturnCollidableList(PackedList<Collidable> list) => ReturnList(ref collidableLists, list);

    public static PackedList<Entity> TakeEntityList() => Pool(ref entityLists).Take();

    public static void ReturnEntityList(PackedList<Entity> list) => ReturnList(ref entityLists, list);

    public static PackedList<CompoundChild> TakeCompoundChildList() => Pool(ref compoundChildLists).Take();

    public static void ReturnCompoundChildList(PackedList<CompoundChild> list) => ReturnList(ref compoundChildLists, list);

    /// <summary>A scratch triangle shape of the calling thread; its user writes corners, sidedness and margin first.</summary>
    public static TriangleShape TakeTriangleShape() => (triangleShapes ??= new UnlockedObjectPool<TriangleShape>(0)).Take();

    /// <summary>Resets the shape to both faces solid and a zero margin, then keeps it for the calling thread.</summary>
    public static void ReturnTriangleShape(TriangleShape shape)
    {
        shape.ResetForPool();
        (triangleShapes ??= new UnlockedObjectPool<TriangleShape>(0)).Return(shape);
    }

    public static TriangleCollidable TakeTriangleCollidable() => (triangleCollidables ??= new UnlockedObjectPool<TriangleCollidable>(0)).Take();

    /// <summary>
    /// A triangle collidable of the calling thread whose shape holds the corners <paramref name="a"/>,
    /// <paramref name="b"/> and <paramref name="c"/> as given, placed at the identity transform; its box is not computed.
    /// </summary>
    public static TriangleCollidable TakeTriangleCollidable(in Vector3 a, in Vector3 b, in Vector3 c)
    {
        TriangleCollidable collidable = TakeTriangleCollidable();
        TriangleShape shape = collidable.Shape!;
        shape.StoreCorners(a, b, c);
        collidable.UpdateWorldTransform(Vector3.GetZero(), Quaternion.GetIdentity());
        return collidable;
    }

    /// <summary>Drops the collidable's event handlers, then keeps it for the calling thread.</summary>
    public static void ReturnTriangleCollidable(TriangleCollidable collidable)
    {
        collidable.CleanUp();
        (triangleCollidables ??= new UnlockedObjectPool<TriangleCollidable>(0)).Return(collidable);
    }

    /// <summary>A connection of the calling thread with no members and no owner.</summary>
    public static IslandConnection TakeIslandConnection() => (islandConnections ??= new UnlockedObjectPool<IslandConnection>(0)).Take();

    /// <summary>Cleans the connection up and keeps it for the calling thread.</summary>
    public static void ReturnIslandConnection(IslandConnection connection)
    {
        connection.CleanUp();
        (islandConnections ??= new UnlockedObjectPool<IslandConnection>(0)).Return(connection);
    }

    private static UnlockedObjectPool<PackedList<T>> Pool<T>(ref UnlockedObjectPool<PackedList<T>>? pool) => pool ??= new UnlockedObjectPool<PackedList<T>>(0);

    private static void ReturnList<T>(ref UnlockedObjectPool<PackedList<T>>? pool, PackedList<T> list)
    {
        list.Clear();
        Pool(ref pool).Return(list);
    }
}
