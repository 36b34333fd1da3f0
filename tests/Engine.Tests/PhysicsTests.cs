/*
 * Tests ray and point queries against box colliders in 3D and 2D. The tests place colliders at
 * known positions, query through the static physics classes and compare hits with distances worked
 * out by hand. Together they pin down the filters by layer, trigger, enabled state and reach, the
 * order of the hits, their cap of 50, and the agreement between the allocating and the
 * buffer-filling forms. The last test goes through a camera, from a screen pixel to a widget.
 */
using System.Numerics;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Builds a box of default size 1 on the z axis, so its near face lies 0.5 before z. The name
    /// carries z, letting a test tell from a hit which box it was.
    /// </summary>
    private static BoxCollider Box(float z, bool trigger = false, int layer = 0)
    {
        var go = new GameObject($"box{z}") { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void RayAllReturnsTriggerHitsSortedByDistanceCappedAt50()
    {
        using var host = new HeadlessHost();
        // Added farthest first, so the ascending order expected below must come from the query and
        // not from the order of creation.
        for (int i = 60; i > 0; i--) Box(i * 2, trigger: true);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var hits = Physics.RaycastAll(ray, float.PositiveInfinity, LayerMask.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(50, hits.Length);
        // The nearest box is centred at 2, so its face is 1.5 away.
        Assert.Equal(1.5f, hits[0].Distance, 4);
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal);

        Assert.Empty(Physics.RaycastAll(ray, float.PositiveInfinity, LayerMask.Everything, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void NearestHitSkipsTriggersOtherLayersDisabledAndTooFarColliders()
    {
        using var host = new HeadlessHost();
        Box(2, trigger: true);
        Box(4, layer: 8);
        Box(6).Enabled = false;
        Box(8);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The mask clears bit 8 and so leaves out the box at 4; the one at 2 is an ignored trigger
        // and the one at 6 is disabled, which leaves the box at 8.
        Assert.True(Physics.Raycast(ray, out var hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Equal("box8", hit.Collider.Name);
        Assert.Equal(new Vector3(0, 0, 7.5f), hit.Point);
        // A reach of 7 ends before the face at 7.5.
        Assert.False(Physics.Raycast(ray, out _, 7f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        // With the trigger argument left out, triggers do count, so the box at 2 is now the
        // nearest.
        Assert.True(Physics.Raycast(ray, out hit, 100f, LayerMask.Everything));
        Assert.Equal("box2", hit.Collider.Name);
    }

    [Fact]
    public void RotatedScaledBoxIsHitOnItsWorldSurface()
    {
        using var host = new HeadlessHost();
        var box = Box(10);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        box.Center = new Vector3(0, 0, 0.25f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 10), Vector3.UnitX), out var hit));
        // Local +Z points to world +X; the box spans local z -0.25..0.75, times 4.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), hit.Normal) < 1e-4f);
    }

    [Fact]
    public void PointOverlap2dFindsBoxesUnderThePoint()
    {
        using var host = new HeadlessHost();
        // Covers -1 to 1 on both axes once its size is set.
        var a = new GameObject("a").AddComponent<BoxCollider2D>();
        a.Size = new Vector2(2, 2);
        var b = new GameObject("b").AddComponent<BoxCollider2D>();
        b.Transform.Position = new Vector3(1, 0, 3);
        // Position 1 plus offset 0.5 centres this unit box at x 1.5, covering 1 to 2; its z of 3
        // plays no part in a 2D query.
        b.Offset = new Vector2(0.5f, 0);

        Assert.Same(a, Physics2D.OverlapPoint(new Vector2(0.9f, 0)));
        // x = 1 is the right edge of the first box and the left edge of the second: edges count as
        // inside, and both are returned.
        Assert.Equal([a, b], Physics2D.OverlapPointAll(new Vector2(1f, 0.2f)));
        Assert.Equal([b], Physics2D.OverlapPointAll(new Vector2(1.7f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 5)));
    }

    [Fact]
    public void TheFillingFormsGiveTheSameHitsInTheSameOrderAsTheAllocatingOnes()
    {
        using var host = new HeadlessHost();
        // Shuffled distances with ties: ties keep the order the colliders were added.
        int[] zs = [9, 3, 7, 3, 60, 5, 9, 1];
        // Eight rounds of eight give 64 boxes, more than the cap. Even rounds are triggers, so
        // ignoring triggers leaves 32, and both a capped and an uncapped result are compared.
        for (int round = 0; round < 8; round++)
            foreach (var z in zs) Box(z * 2 + round * 40, trigger: round % 2 == 0);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var results = new RaycastHit[Physics.MaxRaycastHits];
        foreach (var triggers in new[] { QueryTriggerInteraction.Collide, QueryTriggerInteraction.Ignore })
        {
            var expected = Physics.RaycastAll(ray, float.PositiveInfinity, LayerMask.Everything, triggers);
            int count = Physics.RaycastNonAlloc(ray, results, float.PositiveInfinity, LayerMask.Everything, triggers);
            Assert.Equal(expected.Select(h => h.Collider), results.Take(count).Select(h => h.Collider));
        }
        // A buffer shorter than the result must receive the three nearest hits in order, not the
        // first three colliders tested.
        var small = new RaycastHit[3];
        Assert.Equal(3, Physics.RaycastNonAlloc(ray, small, float.PositiveInfinity, LayerMask.Everything, QueryTriggerInteraction.Collide));
        Assert.Equal(Physics.RaycastAll(ray, float.PositiveInfinity, LayerMask.Everything, QueryTriggerInteraction.Collide).Take(3).Select(h => h.Collider),
            small.Select(h => h.Collider));

        // All 60 boxes lie at the origin and contain the point, so both forms have to stop at 50.
        for (int i = 0; i < 60; i++) new GameObject("flat" + i).AddComponent<BoxCollider2D>();
        var overlaps = new Collider2D?[Physics.MaxRaycastHits];
        int n = Physics2D.OverlapPointNonAlloc(Vector2.Zero, overlaps);
        Assert.Equal(Physics2D.OverlapPointAll(Vector2.Zero), overlaps.Take(n));
        Assert.Equal(50, n);
    }

    [Fact]
    public void ScreenPointThroughAnOrthographicUiCameraHitsTheWidgetBoxUnderIt()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var cam = new GameObject("ui-camera").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view's height: 2 units high and, at 1000 by 500 pixels, 4 units wide.
        cam.OrthographicSize = 1f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var root = new GameObject("root") { Layer = 5 };
        root.Transform.LocalScale = new Vector3(0.004f, 0.004f, 0.004f);
        var button = new GameObject("button") { Layer = 5 };
        button.Transform.SetParent(root.Transform, false);
        // The root's scale of 0.004 turns (100, 50) into world (0.4, 0.2).
        button.Transform.LocalPosition = new Vector3(100, 50, 0);
        var box = button.AddComponent<BoxCollider>();
        // The box has no depth, yet the ray must still hit it.
        box.Size = new Vector3(80, 40, 0);
        box.IsTrigger = true;

        // The button's centre, world (0.4, 0.2), is viewport (0.6, 0.6) of a view 4 × 2 units wide: pixel (600, 300).
        var ray = cam.ScreenPointToRay(new Vector2(600, 300));
        var hits = Physics.RaycastAll(ray, 100f, LayerMask.GetMask("UI"), QueryTriggerInteraction.Collide);
        Assert.Same(box, Assert.Single(hits).Collider);
        // Pixel (10, 10) is world (-1.96, -0.96), far from the button, which covers x 0.24 to 0.56
        // and y 0.12 to 0.28.
        Assert.Empty(Physics.RaycastAll(cam.ScreenPointToRay(new Vector2(10, 10)), 100f, LayerMask.GetMask("UI"), QueryTriggerInteraction.Collide));
    }
}
