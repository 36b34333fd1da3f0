/*
 * Covers two kinds of singleton: one that lives as a component in the engine's scene and one that
 * is a plain object. The component tests each make their own engine, because the instance belongs
 * to the running engine and is found, created or forgotten along with its scene.
 */
using Client.Common;
using Engine;

namespace Client.Tests.Shell;

public sealed class SingletonTests
{
    private sealed class Counter : SingletonComponent<Counter>
    {
        /// <summary>
        /// Counts Initialize calls, so a repeated set-up shows as a value above 1.
        /// </summary>
        public int Initialised;

        protected override void Initialize() => Initialised++;
    }

    private sealed class Kit : LazySingleton<Kit>
    {
        public override void InitKit()
        {
        }
    }

    [Fact]
    public void InstanceCreatesOnePersistentObjectNamedAfterTheClass()
    {
        using var engine = new TestEngine();
        // Asking Exists must not create the instance; only reading Instance does.
        Assert.False(Counter.Exists);

        var first = Counter.Instance;
        var second = Counter.Instance;

        Assert.Same(first, second);
        Assert.Equal(nameof(Counter), first.GameObject.Name);
        Assert.True(first.GameObject.IsPersistent);
        Assert.Equal(1, first.Initialised);
        Assert.Single(EngineObject.FindObjectsOfType<Counter>());
    }

    [Fact]
    public void ASecondComponentDestroysItsOwnObject()
    {
        using var engine = new TestEngine();
        var first = new GameObject("first").AddComponent<Counter>();
        var other = new GameObject("other");
        other.AddComponent<Counter>();

        // The frame lets the destruction of the duplicate finish. The whole object goes, not just
        // its component, and the earlier one stays the instance.
        engine.Host.RunFrame();

        Assert.False(other);
        Assert.Same(first, Counter.Instance);
    }

    [Fact]
    public void InstanceIsTakenFromTheSceneAndForgottenOnQuitAndDestroy()
    {
        using (var engine = new TestEngine())
        {
            var placed = new GameObject("placed").AddComponent<Counter>();
            Assert.Same(placed, Counter.Instance);
            EngineObject.Destroy(placed.GameObject);
            engine.Host.RunFrame();
            Assert.False(Counter.Exists);

            // Reading Instance after the destruction makes a new one, so the shutdown below has
            // something to forget.
            _ = Counter.Instance;
            engine.Host.Shutdown();
            Assert.False(Counter.Exists);
        }
    }

    [Fact]
    public void EachEngineHasItsOwnInstance()
    {
        Counter inFirst;
        using (var first = new TestEngine())
            inFirst = Counter.Instance;
        using var second = new TestEngine();

        // The old reference is kept past its engine's disposal purely to show that the second
        // engine doesn't hand it out again.
        Assert.NotSame(inFirst, Counter.Instance);
    }

    [Fact]
    public void LazySingletonIsMadeOnceOnFirstUse()
    {
        Assert.Same(Kit.Instance, Kit.Instance);
    }
}
