/*
 * Checks the slot machine's object pool and its win lines. The pool keeps parked copies per
 * template in freeLists and remembers in spawnedFrom which template a spawned copy belongs to, so
 * that Despawn can return it to the right list. The tests follow a copy through preloading,
 * spawning and returning, then cover destroyed copies and templates that were never registered.
 * The line tests check the width, angle and end point that DrawLine sets, and the restart of the
 * fade.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;

namespace Client.Games.Other;

public class ObjectPoolTests
{
    /// <summary>Counts its own starts, to show that preloaded copies never ran while active.</summary>
    private sealed class Waker : Behaviour
    {
        public static readonly ContextLocal<int> Awoken = new();

        protected override void Awake() => Awoken.Value++;
    }

    /// <summary>
    /// The template is active and carries a Waker, so its own waking is counted before the caller
    /// reads the counter.
    /// </summary>
    private static (QorObjectPool Pool, GameObject Template) Setup()
    {
        var pool = new GameObject("Pool").AddComponent<QorObjectPool>();
        var template = new GameObject("Cell");
        template.AddComponent<Waker>();
        return (pool, template);
    }

    [Fact]
    public void AddingAPoolTwicePreloadsOnceWithTheTemplateDeactivatedMeanwhile()
    {
        using var host = new HeadlessHost();
        var (pool, template) = Setup();
        // The counter is static, so the test compares it with this earlier value and not with
        // zero.
        int awake = Waker.Awoken.Value;
        pool.AddPool(template, 3);
        pool.AddPool(template, 5);
        Assert.Single(pool.Pools);
        var parked = pool.freeLists[template];
        // The second call asked for 5, but the list still holds the 3 copies of the first.
        Assert.Equal(3, parked.Count);
        Assert.All(parked, c => Assert.False(c.ActiveSelf));
        Assert.All(parked, c => Assert.Same(pool.Transform, c.Transform.Parent));
        Assert.True(template.ActiveSelf);
        // An unchanged count shows that the copies were made from an inactive template: a copy
        // made active would have woken at once.
        Assert.Equal(awake, Waker.Awoken.Value);
        // An inactive template stays inactive.
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        pool.AddPool(hidden, 1);
        Assert.False(hidden.ActiveSelf);
        // A size of 0 registers the template and makes nothing.
        var empty = new GameObject("Empty");
        pool.AddPool(empty, 0);
        Assert.Empty(pool.freeLists[empty]);
    }

    [Fact]
    public void SpawnedCopiesComeFromTheListAndGoBackParkedFarAway()
    {
        using var host = new HeadlessHost();
        var (pool, template) = Setup();
        var parent = new GameObject("Reel").Transform;
        pool.AddPool(template, 1);
        var first = pool.freeLists[template][0];
        // The parked copy's scale is spoiled on purpose, so that the check for a scale of one
        // proves that Spawn resets it.
        first.Transform.LocalScale = new Vector3(3f);
        var spawned = pool.Spawn(template, parent, new Vector3(1f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        Assert.Same(first, spawned);
        Assert.True(spawned.ActiveSelf);
        Assert.Same(parent, spawned.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), spawned.Transform.LocalPosition);
        Assert.Equal(Vector3.One, spawned.Transform.LocalScale);
        Assert.Same(template, pool.spawnedFrom[spawned]);
        // The list is empty now: a new copy, which returns to the list too.
        var second = pool.Spawn(template, parent);
        Assert.NotSame(first, second);
        pool.Despawn(second);
        pool.Despawn(spawned);
        // Returned copies are added at the end, so the list follows the order of the Despawn
        // calls.
        Assert.Equal([second, spawned], pool.freeLists[template]);
        Assert.All(pool.freeLists[template], c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Same(pool.Transform, c.Transform.Parent);
            Assert.Equal(QorObjectPool.ParkingPosition, c.Transform.Position);
        });
        Assert.Empty(pool.spawnedFrom);
    }

    [Fact]
    public void CopiesDestroyedWhileParkedAreSkippedAndUnregisteredCopiesAreDestroyed()
    {
        using var host = new HeadlessHost();
        var (pool, template) = Setup();
        pool.AddPool(template, 2);
        // The destroyed copy stands first in the list, so Spawn has to step over it to reach the
        // live one. Both entries are gone afterwards, the dead one included.
        var gone = pool.freeLists[template][0];
        EngineObject.DestroyImmediate(gone);
        var live = pool.Spawn(template, new Vector3(5f, 0f, 0f));
        Assert.True(live.IsAlive);
        // Without a parent the point given is the world position.
        Assert.Equal(new Vector3(5f, 0f, 0f), live.Transform.Position);
        Assert.Empty(pool.freeLists[template]);

        var stranger = new GameObject("Stranger");
        // A template without a list still gives a copy, but the pool does not track it, so Despawn
        // has nowhere to park it and destroys it.
        var loose = pool.Spawn(stranger);
        Assert.False(pool.spawnedFrom.ContainsKey(loose));
        pool.Despawn(loose);
        // The frame runs before the check so that a destruction put off to the end of the frame
        // has happened.
        host.RunFrame();
        Assert.False(loose.IsAlive);
        Assert.False(pool.freeLists.ContainsKey(stranger));
    }
}

public class LineItemTests
{
    /// <summary>
    /// The width is the length divided by the scale with the fraction cut off. For (30, 30) at 0.5
    /// the length is 42.43, which gives 84.85 and so 84; 30 at scale 2 gives 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 1f, 100, 90f)]
    [InlineData(0f, -100f, 1f, 100, -90f)]
    [InlineData(-50f, 0f, 1f, 50, -180f)]
    [InlineData(30f, 0f, 2f, 15, 0f)]
    [InlineData(30f, 30f, 0.5f, 84, 45f)]
    public void ALineIsItsLengthWideAndTurnedByItsAngleFromTheRightAxis(float x, float y, float scale, int width, float degrees)
    {
        using var scene = new UiScene();
        var item = UiScene.Child(scene.Panel, "Line").AddComponent<QorLineItem>();
        item.line = item.GameObject.AddComponent<UITexture>();
        item.DrawLine(Vector3.Zero, new Vector3(x, y, 0f), Color.Red, scale, 7);
        Assert.Equal(width, item.line.width);
        Assert.Equal(7, item.line.depth);
        Assert.Equal(Color.Red, item.line.color);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same turn, so the absolute dot product is
        // compared. That also lets -180 degrees match 180.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, item.Transform.LocalRotation)) > 0.99999f, $"turned {item.Transform.LocalEulerAngles}, not {degrees}");
        Assert.Equal(new Vector3(x, y, 0f), item.endPosition);
    }

    [Fact]
    public void TheFadeIsRewoundAndPlayedForward()
    {
        using var scene = new UiScene();
        var item = UiScene.Child(scene.Panel, "Line").AddComponent<QorLineItem>();
        item.line = item.GameObject.AddComponent<UITexture>();
        var fade = item.lineTweenAlpha = item.GameObject.AddComponent<TweenAlpha>();
        fade.from = 1f;
        fade.to = 0f;
        fade.duration = 0.5f;
        fade.Enabled = false;
        // The alpha starts away from the fade's first value, so that reading 1 right after the
        // call proves the rewind.
        item.line.alpha = 0.2f;
        item.BeginTweenAlpha();
        Assert.True(fade.Enabled);
        Assert.Equal(1f, item.line.alpha, 3);
        scene.Host.RunFrames(30);
        Assert.Equal(0f, item.line.alpha, 3);
        // Without a fade nothing happens.
        item.lineTweenAlpha = null;
        item.BeginTweenAlpha();
    }
}
