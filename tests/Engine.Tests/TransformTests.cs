/*
 * Checks how transforms combine position, rotation and scale through their parents, how
 * reparenting treats those values, and how Euler angles map to quaternions. Tests that build
 * objects first start a headless host of their own, while the pure angle tests need none. Results
 * are compared through Near, because float arithmetic seldom gives exact values.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void GrandchildChangedFlagIsSetWhenItsGrandparentMoves()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);
        // Building the hierarchy may itself raise the flags, so they are cleared here; whatever is
        // set afterwards comes from moving a.
        a.HasChanged = b.HasChanged = c.HasChanged = false;

        a.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(c.HasChanged);
        Assert.True(b.HasChanged);
        Near(new Vector3(1, 0, 0), c.Position);

        c.HasChanged = false;
        a.LocalScale = new Vector3(2, 2, 2);
        Assert.True(c.HasChanged);
    }

    [Fact]
    public void WorldValuesComposeThroughParents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotation = EulerAngles.ToQuaternion(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0),
        // then shifted by the parent to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        // A direction is turned but not scaled, so its length stays 1 despite the parent's scale
        // of 2.
        Near(new Vector3(0, 1, 0), child.TransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // The same steps backwards: minus the parent's position gives (0, 4, 0), turning back
        // gives (4, 0, 0), and halving gives (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(5, 5, 5);
        parent.LocalScale = new Vector3(2, 1, 1);
        var kept = new GameObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        var reset = new GameObject("reset").Transform;
        reset.Position = new Vector3(1, 2, 3);

        kept.SetParent(parent, worldPositionStays: true);
        reset.SetParent(parent, worldPositionStays: false);

        // Staying in place under a parent stretched by 2 along X needs new local values: position
        // (−2, −3, −2) and scale (0.5, 1, 1).
        Near(new Vector3(1, 2, 3), kept.Position);
        Near(new Vector3(1, 1, 1), kept.LossyScale);
        Near(new Vector3(1, 2, 3), reset.LocalPosition);
        // Local values are kept here, so the world position is the parent's 5 plus the scaled
        // offset: 5 + 2·1, 5 + 2 and 5 + 3.
        Near(new Vector3(7, 7, 8), reset.Position);
    }

    [Fact]
    public void ParentChangeNotifiesTheSubtreeAndRefusesCycles()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        c.Transform.SetParent(b.Transform);
        var rc = c.AddComponent<Recorder>();

        b.Transform.SetParent(a.Transform);
        // The parent of c itself did not change, only that of b above it, so the notice must
        // travel down the subtree.
        Assert.Contains("r.ParentChanged", rc.Journal);

        // By now a is the grandparent of c, so this would close a loop. The refusal is a logged
        // error, not an exception, and a stays a root.
        a.Transform.SetParent(c.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Single(log.Of(LogType.Error));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 350, 200)]
    [InlineData(270, 0, 0)]
    [InlineData(0, 90, 0)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        var q1 = EulerAngles.ToQuaternion(x, y, z);
        var q2 = EulerAngles.ToQuaternion(back);
        // Rotations are compared, not angles, as different angles can describe one rotation. The
        // absolute value accepts q and −q alike.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 359.9999f));
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Roll 90 then yaw 90: +X goes to +Y by the roll, and stays on Y under the yaw.
        var q = EulerAngles.ToQuaternion(0, 90, 90);
        // With the yaw first, +X would go to −Z and the roll would leave it there, so this result
        // tells the two orders apart.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, q));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(0, 90, 0)));
    }

    [Fact]
    public void SiblingOrderAndLookAt()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").Transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(p);
        p.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], p.Select(t => t.Name));
        Assert.Equal(0, p.Find("z")!.GetSiblingIndex());

        var eye = new GameObject("eye").Transform;
        eye.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, eye.Forward);
    }
}
