/*
 * Compares two object pools behind a common base type: one locking and first in, first out, the
 * other unlocked and last in, first out. Rules they share run as theories over both kinds, with
 * the factory method turning a name into a pool. Tests of order and trimming build each pool
 * directly, since there the two differ.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class ObjectPoolTests
{
    public sealed class Pooled
    {
        public int Initialized;
    }

    public static TheoryData<string> Kinds => new() { "locking", "unlocked" };

    /// <summary>
    /// A name other than "locking" gives the unlocked pool, so a misspelt kind would quietly test
    /// that one.
    /// </summary>
    private static ObjectPoolBase<Pooled> Make(string kind, int count, Action<Pooled>? initializer = null) => kind switch
    {
        "locking" => new LockingObjectPool<Pooled>(count, initializer),
        _ => new UnlockedObjectPool<Pooled>(count, initializer),
    };

    [Fact]
    public void DefaultPoolsHoldTen()
    {
        Assert.Equal(10, new LockingObjectPool<Pooled>().Count);
        Assert.Equal(10, new UnlockedObjectPool<Pooled>().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TakingPastTheStockCreatesInitializedObjects(string kind)
    {
        var created = new List<Pooled>();
        // The initializer both counts its runs on an object and lists the object, so the test can
        // tell a new object from one initialized twice.
        var pool = Make(kind, 10, p => { p.Initialized++; created.Add(p); });
        var taken = Enumerable.Range(0, 10).Select(_ => pool.Take()).ToList();
        Assert.Equal(0, pool.Count);
        Assert.Equal(10, created.Count);

        // The stock of ten is used up, so Take makes an eleventh object and runs the initializer
        // on it before handing it out.
        var extra = pool.Take();
        Assert.Equal(11, created.Count);
        Assert.Same(extra, created[^1]);
        Assert.All(created, p => Assert.Equal(1, p.Initialized));
        Assert.Equal(11, taken.Append(extra).Distinct().Count());
    }

    [Fact]
    public void LockingPoolIsFirstInFirstOutAndUnlockedIsLastInFirstOut()
    {
        var a = new Pooled();
        var b = new Pooled();
        var locking = new LockingObjectPool<Pooled>(0);
        var unlocked = new UnlockedObjectPool<Pooled>(0);
        foreach (var pool in new ObjectPoolBase<Pooled>[] { locking, unlocked })
        {
            pool.Return(a);
            pool.Return(b);
        }
        // Tuple elements are evaluated from left to right, so the first element is the first
        // object taken.
        Assert.Equal((a, b), (locking.Take(), locking.Take()));
        Assert.Equal((b, a), (unlocked.Take(), unlocked.Take()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void InitializeTrimsOrFillsToTheGivenCount(string kind)
    {
        var pool = Make(kind, 10);
        // The steps go from 10 down to 3, then to 0, then up to 5, covering trimming, emptying and
        // filling.
        pool.Initialize(3);
        Assert.Equal(3, pool.Count);
        pool.Initialize(0);
        Assert.Equal(0, pool.Count);
        pool.Initialize(5);
        Assert.Equal(5, pool.Count);
        pool.Clear();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void InitializeTrimsTheOldestFromALockingPoolAndTheNewestFromAnUnlockedOne()
    {
        var objects = Enumerable.Range(0, 3).Select(_ => new Pooled()).ToArray();
        var locking = new LockingObjectPool<Pooled>(0);
        var unlocked = new UnlockedObjectPool<Pooled>(0);
        foreach (var item in objects)
        {
            locking.Return(item);
            unlocked.Return(item);
        }
        // Trimming discards objects in the order Take would give them. The queue drops objects 0
        // and 1 and keeps 2; the stack drops 2 and 1 and keeps 0.
        locking.Initialize(1);
        unlocked.Initialize(1);
        Assert.Same(objects[2], locking.Take());
        Assert.Same(objects[0], unlocked.Take());
    }

    [Fact]
    public void InitializeOfAWrappedLockingPoolVisitsEachHeldObjectOnce()
    {
        var pool = new LockingObjectPool<Pooled>(4);
        // Each round takes from the front and returns to the end, so the count stays at four while
        // the front moves past the start of the storage.
        for (int i = 0; i < 7; i++)
            pool.Return(pool.Take());
        var held = new List<Pooled>();
        // Set after construction, the initializer records just what Initialize(4) visits. The
        // count already matches, so nothing is trimmed or created.
        pool.Initializer = held.Add;
        pool.Initialize(4);

        Assert.Equal(4, held.Distinct().Count());
        Assert.Equal(held, Enumerable.Range(0, 4).Select(_ => pool.Take()));
    }

    [Fact]
    public void AnInitializerErrorLeavesHeldObjectsInThePool()
    {
        var pool = new LockingObjectPool<Pooled>(3);
        // The throwing initializer is set after the pool has been filled, so that the constructor
        // does not run it. Initialize(3) then fails on a held object, and the count must still be
        // 3.
        pool.Initializer = _ => throw new InvalidOperationException("refused");
        Assert.Throws<InvalidOperationException>(() => pool.Initialize(3));
        Assert.Equal(3, pool.Count);
    }
}
