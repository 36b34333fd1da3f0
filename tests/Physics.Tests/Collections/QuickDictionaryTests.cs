/*
 * Tests a hash map that keeps keys and values side by side in two dense arrays, with a separate,
 * larger table used to find them. All three arrays come from buffer pools and have power-of-two
 * lengths. The tests look at the arrays directly, because growth, compaction and removal reorder
 * the pairs and key and value must move together. Lookups after such moves show that the table
 * still leads to the right slot.
 */
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class QuickDictionaryTests
{
    /// <summary>
    /// The key and value arrays have 2^elementPoolIndex slots, and the table has
    /// 2^(elementPoolIndex + tableSizePower). The defaults give 8 and 64, with a mask of 63. Each
    /// map gets pools of its own, so what a test finds in them came from that map.
    /// </summary>
    private static QuickDictionary<TKey, TValue> NewMap<TKey, TValue>(int elementPoolIndex = 3, int tableSizePower = 3) =>
        new(new ArrayBufferPool<TKey>(), new ArrayBufferPool<TValue>(), new ArrayBufferPool<int>(), elementPoolIndex, tableSizePower);

    [Fact]
    public void ConstructorSizesAllThreeArraysAndChecksItsArguments()
    {
        var map = NewMap<TriangleIndices, object>();
        Assert.Equal((8, 8, 64, 63), (map.Keys.Length, map.Values.Length, map.Table.Length, map.TableMask));
        // Both arguments are bad here, and tableSizePower is the one reported. The next call makes
        // it valid so that the other check is reached.
        Assert.Equal("tableSizePower", Assert.Throws<ArgumentException>(() => NewMap<int, int>(-1, 0)).ParamName);
        Assert.Equal("initialElementPoolIndex", Assert.Throws<ArgumentException>(() => NewMap<int, int>(-1, 1)).ParamName);
    }

    [Fact]
    public void TheNinthKeyGrowsTheMapAndReversesTheOldPairs()
    {
        var map = NewMap<int, string>();
        for (int i = 0; i < 9; i++)
            Assert.True(map.Add(i, "v" + i));
        Assert.Equal((16, 16, 128), (map.Keys.Length, map.Values.Length, map.Table.Length));
        // Eight pairs fill the map, and the ninth doubles it. The old pairs are put into the new
        // arrays from last to first, and key 8 is added after them, so slot numbers do not survive
        // growth.
        int[] order = [7, 6, 5, 4, 3, 2, 1, 0, 8];
        Assert.Equal(order, map.Keys[..9]);
        Assert.Equal(order.Select(i => "v" + i), map.Values[..9]);
        Assert.All(order, i => Assert.True(map.TryGetValue(i, out var v) && v == "v" + i));
    }

    [Fact]
    public void LookupsOfAbsentKeysGiveTheDefault()
    {
        var map = NewMap<int, object>();
        Assert.False(map.TryGetValue(4, out var value));
        Assert.Null(value);
        Assert.False(map.ContainsKey(4));
        Assert.Equal(-1, map.IndexOf(4));
        Assert.False(map.FastRemove(4));
    }

    [Fact]
    public void AddKeepsAStoredValueAndAddOrReplaceOverwritesItInPlace()
    {
        var map = NewMap<int, string>();
        map.Add(1, "one");
        map.Add(2, "two");
        Assert.False(map.Add(1, "uno"));
        Assert.Equal("one", map.Values[0]);
        // The result tells whether the key was new: false for an overwrite, which keeps the pair
        // in its slot, and true for key 3 below.
        Assert.False(map.AddOrReplace(1, "uno"));
        Assert.Equal(new KeyValuePair<int, string>(1, "uno"), map[0]);
        Assert.True(map.AddOrReplace(3, "three"));
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void RemovalMovesTheLastPairIntoTheGap()
    {
        var map = NewMap<string, string>();
        map.Add("a", "x");
        map.Add("b", "y");
        map.Add("c", "z");
        // "c" moves from slot 2 to slot 0 with its value, and slot 2 is reset. Its table entry has
        // to follow the move, which the lookup at the end confirms.
        Assert.True(map.FastRemove("a"));
        Assert.Equal(["c", "b"], map.Keys[..2]);
        Assert.Equal(["z", "y"], map.Values[..2]);
        Assert.Equal((null, null), (map.Keys[2], map.Values[2]));
        Assert.True(map.TryGetValue("c", out var z) && z == "z");
    }

    [Fact]
    public void TriangleIndicesInAnotherOrderAreAnotherKeyWithTheSameHome()
    {
        var map = NewMap<TriangleIndices, string>();
        var forward = new TriangleIndices(1, 2, 3);
        var backward = new TriangleIndices(3, 2, 1);
        Assert.True(map.Add(forward, "forward"));
        Assert.True(map.Add(backward, "backward"));
        Assert.Equal(forward.GetHashCode(), backward.GetHashCode());
        // Both keys hash alike, so they compete for the same place in the table. Removing one must
        // not cut off the search for the other.
        Assert.True(map.FastRemove(forward));
        Assert.True(map.TryGetValue(backward, out var value) && value == "backward");
        Assert.False(map.ContainsKey(forward));
    }

    [Fact]
    public void AWalkFromTheBackThatRemovesVisitsEachPairOnce()
    {
        var map = NewMap<int, int>();
        for (int i = 0; i < 20; i++)
            map.Add(i * 7, i);
        var visited = new List<int>();
        // FastRemove fills the gap with the last pair, which a backward walk has already visited.
        // Walking forward, the pair moved into the current slot would be skipped.
        for (int i = map.Count - 1; i >= 0; i--)
        {
            visited.Add(map.Keys[i]);
            if (map.Values[i] % 3 == 0)
                map.FastRemove(map.Keys[i]);
        }
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 7), visited.Order());
        // The values 0, 3, 6, 9, 12, 15 and 18 were removed, which leaves 13 of the 20 pairs.
        var kept = Enumerable.Range(0, 20).Where(i => i % 3 != 0).ToArray();
        Assert.Equal(kept.Length, map.Count);
        Assert.All(kept, i => Assert.True(map.TryGetValue(i * 7, out int v) && v == i));
        Assert.Equal(kept, map.Select(pair => pair.Value).Order());
    }

    [Fact]
    public void ClearResetsTheValuesAndFastClearKeepsThem()
    {
        var map = NewMap<int, string>();
        map.Add(1, "one");
        map.FastClear();
        // FastClear makes the key unreachable but leaves the old value in its slot, so the array
        // goes on holding the reference until it is overwritten or cleared.
        Assert.Equal("one", map.Values[0]);
        Assert.False(map.ContainsKey(1));
        map.Add(2, "two");
        map.Clear();
        Assert.All(map.Values, Assert.Null);
        Assert.Equal(0, map.Count);
    }

    [Fact]
    public void DisposeReturnsTheThreeArrays()
    {
        var map = NewMap<int, string>(1, 1);
        map.Add(5, "five");
        map.Dispose();
        // The map still refers to its arrays after Dispose, which lets the test compare them with
        // the pools' contents. Element index 1 and table power 1 put the table in stack 1 + 1 = 2.
        Assert.Same(map.Keys, Assert.Single(map.KeyPool.Stacks[1]));
        Assert.Same(map.Values, Assert.Single(map.ValuePool.Stacks[1]));
        Assert.Same(map.Table, Assert.Single(map.TablePool.Stacks[2]));
        Assert.All(map.Values, Assert.Null);
    }

    [Fact]
    public void CompactKeepsThePairsTogether()
    {
        // Index 5 gives 32 slots and a table of 2^7 = 128. Three pairs need four slots, so Compact
        // goes down to index 2, and the table keeps its ratio at index 2 + 2 = 4, which is 16
        // slots.
        var map = NewMap<int, int>(5, 2);
        for (int i = 0; i < 3; i++)
            map.Add(i, -i);
        map.Compact();
        Assert.Equal((2, 4, 4, 16), (map.ElementPoolIndex, map.TablePoolIndex, map.Keys.Length, map.Table.Length));
        // Compacting reverses the pairs just as growing does, and the values must be reversed with
        // them.
        Assert.Equal([2, 1, 0], map.Keys[..3]);
        Assert.Equal([-2, -1, 0], map.Values[..3]);
    }
}
