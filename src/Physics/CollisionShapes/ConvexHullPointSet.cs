namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// Appends to the fixed-size arrays in which the shape routines build their tables of sample points and
/// triangles: the caller sizes the array in advance and keeps the running count.
/// </summary>
public static class ConvexHullPointSet
{
    /// <summary>array[count] = item, then count + 1; the array does not grow.</summary>
    /// <exception cref="IndexOutOfRangeException">The array is full.</exception>
    public static void Add<T>(T[] array, T item, ref int count) => Add(array, ref item, ref count);

    /// <inheritdoc cref="Add{T}(T[], T, ref int)"/>
    public static void Add<T>(T[] array, ref T item, ref int count)
    {
        array[count] = item;
        count++;
    }
}
