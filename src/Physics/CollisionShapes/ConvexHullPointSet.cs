using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>Shape utilities over point sets.</summary>
public static class ConvexHullPointSet
{
    /// <summary>The factor between a shape's volume distribution times its mass and its inertia tensor.</summary>
    public static readonly Fix64 InertiaTensorScale = 2.5m;

    /// <summary>array[count] = item, then count + 1; the array does not grow.</summary>
    public static void Add<T>(T[] array, T item, ref int count) => Add(array, ref item, ref count);

    /// <inheritdoc cref="Add{T}(T[], T, ref int)"/>
    public static void Add<T>(T[] array, ref T item, ref int count)
    {
        array[count] = item;
        count++;
    }
}
