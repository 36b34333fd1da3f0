/*
 * Checks that the shared temporary containers are handed out empty, are cleared when returned, and
 * can be taken and returned from many threads at once. The tests keep using their reference after
 * the return to see what the pool did to the container, which is why they belong to the collection
 * defined here.
 */
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

/// <summary>
/// Tests that look at containers after handing them back to the process-wide pools. They run alone, after the
/// parallel tests, so that no other test takes a container back out while they look at it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TempListPoolsCollection
{
    /// <summary>
    /// Attribute arguments must be constants, and sharing this one keeps the definition and the
    /// test class on the same collection.
    /// </summary>
    public const string Name = "Temporary list pools";
}

[Collection(TempListPoolsCollection.Name)]
public class TempListPoolsTests
{
    [Fact]
    public void AReturnedListComesBackClearedWithItsCapacity()
    {
        var list = TempListPools.TakeVector3List();
        Assert.Empty(list);
        for (int i = 0; i < 20; i++)
            list.Add(new Vector3(i, i, i));
        // Read after the list has grown, so the later check shows that returning it keeps the
        // enlarged array.
        int capacity = list.Capacity;
        TempListPools.ReturnVector3List(list);

        Assert.Equal(0, list.Count);
        Assert.Equal(capacity, list.Capacity);
        Assert.All(list.Elements, v => Assert.Equal(default, v));
    }

    [Fact]
    public void EveryKindHandsOutEmptyContainers()
    {
        var rayHits = TempListPools.TakeRayHitList();
        var ints = TempListPools.TakeIntList();
        var set = TempListPools.TakeIntSet();
        var fixes = TempListPools.TakeFix64List();
        Assert.Empty(rayHits);
        Assert.Empty(ints);
        Assert.Empty(set);
        Assert.Empty(fixes);

        // Each container gets an item first, so finding it empty after the return shows that
        // returning cleared it.
        rayHits.Add(new RayHit { T = Fix64.One });
        ints.Add(3);
        set.Add(3);
        fixes.Add(Fix64.Two);
        TempListPools.ReturnRayHitList(rayHits);
        TempListPools.ReturnIntList(ints);
        TempListPools.ReturnIntSet(set);
        TempListPools.ReturnFix64List(fixes);

        Assert.Empty(rayHits);
        Assert.Empty(ints);
        Assert.False(set.Contains(3));
        Assert.Empty(fixes);
    }

    [Fact]
    public void TakingFromManyThreadsNeverFails()
    {
        // A list handed to two threads at once could arrive with an item in it. A failed assertion
        // in the body comes out of Parallel.For as an exception and fails the test.
        Parallel.For(0, 64, i =>
        {
            var list = TempListPools.TakeIntList();
            Assert.Empty(list);
            list.Add(i);
            TempListPools.ReturnIntList(list);
        });
    }
}
