using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Thread-safe pools of the engine's reusable objects.</summary>
public static class EngineListPools
{
    private static readonly LockingObjectPool<TriangleCollidable> triangleCollidables = new();

    public static TriangleCollidable TakeTriangleCollidable() => triangleCollidables.Take();

    /// <summary>Drops the collidable's event handlers, then keeps it for the next taker.</summary>
    public static void ReturnTriangleCollidable(TriangleCollidable collidable)
    {
        collidable.CleanUp();
        triangleCollidables.Return(collidable);
    }
}

/// <summary>Pools of the engine's reusable objects, one per thread, without locks.</summary>
public static class EngineListPoolsUnlocked
{
    [ThreadStatic]
    private static UnlockedObjectPool<TriangleShape>? triangleShapes;

    private static UnlockedObjectPool<TriangleShape> TriangleShapes => triangleShapes ??= new UnlockedObjectPool<TriangleShape>();

    /// <summary>A scratch triangle shape of the calling thread; its user writes corners, sidedness and margin first.</summary>
    public static TriangleShape TakeTriangleShape() => TriangleShapes.Take();

    /// <summary>Resets the shape to both faces solid and a zero margin, then keeps it for the calling thread.</summary>
    public static void ReturnTriangleShape(TriangleShape shape)
    {
        shape.ResetForPool();
        TriangleShapes.Return(shape);
    }
}
