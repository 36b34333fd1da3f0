/*
 * Checks two building blocks of widget drawing: a growable list that exposes its storage, and the
 * geometry a widget hands to its panel. The list tests look at the raw buffer as well as the
 * items, since its length and identity are part of what callers can see. The geometry tests follow
 * the order of use: fill the local vertices, apply a transform, then write to the output lists.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class BufferListTests
{
    [Fact]
    public void GrowsTo32ThenDoublesAndATrimmedListGrowsBackTo32()
    {
        var list = new BufferList<int>();
        list.Add(1);
        Assert.Equal(32, list.buffer!.Length);
        // Adds 32 more items to the first, and the 33rd no longer fits, so the buffer doubles to
        // 64.
        for (int i = 1; i < 33; i++) list.Add(i);
        Assert.Equal(64, list.buffer!.Length);

        var small = new BufferList<int>();
        for (int i = 0; i < 5; i++) small.Add(i);
        small.Trim();
        Assert.Equal(5, small.buffer!.Length);
        // Growing from a trimmed 5 goes to the minimum of 32, not to twice 5.
        small.Add(5);
        Assert.Equal(32, small.buffer!.Length);
        Assert.Equal([0, 1, 2, 3, 4, 5], small.ToArray()!);
    }

    [Fact]
    public void InsertOutsideTheItemsAppendsAndRemoveTakesTheFirstEqualItem()
    {
        var list = new BufferList<string>();
        list.Add("a");
        list.Add("b");
        // Index 2 equals the size and -1 is below the range, so both append. Index 1 is inside and
        // pushes the old "b" and all after it one place on.
        list.Insert(2, "c");
        list.Insert(-1, "d");
        list.Insert(1, "b");
        Assert.Equal(["a", "b", "b", "c", "d"], list.ToArray()!);

        Assert.True(list.Remove("b"));
        Assert.Equal(["a", "b", "c", "d"], list.ToArray()!);
        Assert.False(list.Remove("x"));
        // An index past the end is ignored without an exception, and the size stays 4.
        list.RemoveAt(9);
        Assert.Equal(4, list.size);
    }

    [Fact]
    public void PopOnAnEmptyListGivesTheDefaultAndClearKeepsTheStorage()
    {
        var list = new BufferList<string>();
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);

        list.Add("a");
        var storage = list.buffer;
        // Clearing resets the size but keeps the same array for reuse; `Release` below is what
        // lets go of it.
        list.Clear();
        Assert.Same(storage, list.buffer);
        // The indexer checks only the array's bounds: stale items stay readable.
        Assert.Equal("a", list[0]);
        list.Release();
        Assert.Null(list.buffer);
    }

    [Fact]
    public void ToArrayHandsOutTheListsOwnStorage()
    {
        var list = new BufferList<int>();
        list.Add(7);
        // The returned array is the list's own buffer cut to the number of items, so a write to it
        // changes the list and a later reader sees it.
        var array = list.ToArray()!;
        array[0] = 8;
        Assert.Equal(8, list[0]);
    }

    [Fact]
    public void SortIsStableAndLeavesAnAllEqualComparisonUnchanged()
    {
        var list = new BufferList<(int Key, string Tag)>();
        foreach (var item in new[] { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e") }) list.Add(item);
        var copy = new BufferList<(int Key, string Tag)>();
        // The copy is taken before the sort below, so it holds the items in their unsorted order.
        foreach (var item in list) copy.Add(item);

        copy.Sort((_, _) => 0);
        Assert.Equal(list.ToArray(), copy.ToArray());

        list.Sort((x, y) => x.Key.CompareTo(y.Key));
        // Equal keys keep the order they were added in: "b" before "e" and "a" before "c".
        Assert.Equal([(1, "b"), (1, "e"), (2, "d"), (3, "a"), (3, "c")], list.ToArray()!);
    }
}

public sealed class WidgetGeometryTests
{
    /// <summary>
    /// A 10 × 10 quad from the bottom left corner, clockwise, with the corner at (10, 10) at index
    /// 2. No transform is applied yet.
    /// </summary>
    private static WidgetGeometry Filled()
    {
        var g = new WidgetGeometry();
        g.verts.AddRange([new(0, 0, 0), new(0, 10, 0), new(10, 10, 0), new(10, 0, 0)]);
        g.uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        for (int i = 0; i < 4; i++) g.cols.Add(Color.White);
        return g;
    }

    [Fact]
    public void UntransformedGeometryWritesNothingAndRaisesNoCustomWrite()
    {
        var g = Filled();
        bool raised = false;
        g.onCustomWrite = (_, _, _, _, _, _) => raised = true;
        var v = new List<Vector3>();
        // Without a transform there is nothing in panel space to write, so the vertex list stays
        // empty and the custom callback is skipped. The last three outputs are optional and may be
        // null.
        g.WriteToBuffers(v, [], [], null, null, null);
        Assert.Empty(v);
        Assert.False(raised);
        Assert.False(g.HasTransformedVertices);
    }

    [Fact]
    public void TransformedGeometryWritesPanelSpaceVerticesWithNormalsOnlyWhenAsked()
    {
        var g = Filled();
        g.ApplyTransform(Matrix4x4.CreateTranslation(5, 0, 0), generateNormals: true);
        // Without normals asked for this time, the earlier ones are kept.
        g.ApplyTransform(Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(5, 0, 0));

        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector4>();
        var u2 = new List<Vector4>();
        bool raised = false;
        g.onCustomWrite = (_, _, _, _, _, _) => raised = true;
        g.WriteToBuffers(v, [], [], n, t, u2);

        // The half turn about Y takes (10, 10, 0) to (-10, 10, 0), and the shift by 5 gives (-5,
        // 10, 0). The sine of a float pi is not quite 0, hence the comparer with a tolerance.
        Assert.Equal(new Vector3(-5, 10, 0), v[2], new Vec3Comparer());
        // The half turn would have flipped the normals to +1 in z; -1 shows that they date from
        // the first transform.
        Assert.All(n, x => Assert.Equal(new Vector3(0, 0, -1), x));
        Assert.All(t, x => Assert.Equal(new Vector4(1, 0, 0, -1), x));
        // Equals the corner's local x and y, not the transformed ones.
        Assert.Equal(new Vector4(10, 10, 0, 0), u2[2]);
        Assert.True(raised);

        g.Clear();
        Assert.False(g.HasVertices);
        Assert.False(g.HasTransformedVertices);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Values that count as equal must share a hash, and with a tolerance no finer hash can
        /// promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
