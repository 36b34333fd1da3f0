/*
 * Checks where anchored widgets land and how points pass from one transform's space to another.
 * The anchor tests place a target of known size at the origin, anchor a child to it, run a few
 * frames and read the child's local position. The point test compares the direct conversion with
 * the longer way through world space.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

/// <summary>Anchored positions whose sides meet on a half round to the even neighbour, whatever the UI root's scale.</summary>
public sealed class AnchorRoundingTests
{
    // A 100 × 100 centre-pivot target at the origin: its left side is at -50, its right at 50.
    [Theory]
    [InlineData(0f, -1, 0f, 0, -50f)]      // -50.5
    [InlineData(0f, 0, 0f, 1, -50f)]       // -49.5
    [InlineData(0f, -64, 0f, -63, -114f)]  // -113.5
    [InlineData(1f, -1, 1f, 0, 50f)]       // 49.5
    [InlineData(1f, 0, 1f, 1, 50f)]        // 50.5
    [InlineData(1f, 38, 1f, 39, 88f)]      // 88.5
    [InlineData(1f, 8, 1f, 9, 58f)]        // 58.5
    [InlineData(0f, -1, -0.001f, 0, -51f)] // -50.55: just off the half
    [InlineData(1f, 0, 1.011f, 0, 51f)]    // 50.55
    public void ACentrePivotChildLandsOnTheEvenPixelWhenItsSidesMeetOnAHalf(float leftRelative, int left, float rightRelative, int right, float x)
    {
        // The target is tried as parent and as sibling. It sits at the origin, so the child's
        // local x must be the same either way.
        foreach (bool nested in new[] { true, false })
        {
            using var scene = new UiScene();
            var target = UiScene.Quad(scene.Panel, 0, null, 100, 100, "target");
            var child = UiScene.Quad(nested ? target : scene.Panel, 0, null, 10, 10, "child");
            // In the first row the left side is -50 - 1 = -51 and the right -50 + 0 = -50. Their
            // middle, -50.5, goes to the even -50, where rounding away from zero would give -51.
            child.SetAnchor(target.GameObject, leftRelative, left, 0f, 0, rightRelative, right, 0f, 0);
            scene.Frame(3);
            // `nested` is in both tuples so that a failure shows which arrangement broke.
            Assert.Equal((x, nested), (child.Transform.LocalPosition.X, nested));
        }
    }

    [Fact]
    public void AnOnlyLeftAnchoredWidgetKeepsItsWidthToTheRightOfTheAnchoredSide()
    {
        using var scene = new UiScene();
        var target = UiScene.Quad(scene.Panel, 0, null, 100, 100, "target");
        var child = UiScene.Quad(scene.Panel, 0, null, 10, 10, "child");
        child.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        child.leftAnchor.target = target.Transform;
        // The side is 3 right of the target's left edge at -50, so the child runs from -47 to -37
        // with its width of 10, and its centre is -42. The starting x of 200 plays no part.
        child.leftAnchor.Set(0f, 3f);
        child.ResetAndUpdateAnchors();
        scene.Frame(3);
        // left = -50 + 3; right = left + width; the untouched vertical sides keep the widget where it was.
        Assert.Equal((-42f, 0f, 10), (child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y, child.width));
    }

    [Fact]
    public void PointsCrossRotatedScaledAndUnrelatedBranchesAsTheWorldMatricesTakeThem()
    {
        using var scene = new UiScene();
        var top = new GameObject("top").Transform;
        top.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var a = new GameObject("a").Transform;
        a.SetParent(top, false);
        a.LocalPosition = new Vector3(3f, -2f, 1f);
        a.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.9f);
        // Uneven scale combined with rotation makes the order of the steps matter, so a conversion
        // that mixes them up gives a different point.
        a.LocalScale = new Vector3(2f, 3f, 1f);
        var b = new GameObject("b").Transform;
        b.SetParent(top, false);
        b.LocalPosition = new Vector3(-7f, 4f, 0f);
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.1f);
        var c = new GameObject("c").Transform;
        c.SetParent(b, false);
        c.LocalScale = new Vector3(4f, 0.25f, 1f);
        var loose = new GameObject("loose").Transform;
        loose.LocalPosition = new Vector3(1f, 1f, 1f);

        var point = new Vector3(5f, -6f, 2f);
        // The targets cover world space (null), the parent, the transform itself, a sibling, a
        // sibling's child and a branch with no common ancestor.
        foreach (var to in new Transform?[] { null, top, a, b, c, loose })
        {
            var expected = a.TransformPoint(point);
            if (to is not null) expected = to.InverseTransformPoint(expected);
            var actual = RectSpace.Point(a, point, to);
            // The two ways multiply in a different order, so the results are compared within a
            // small distance and not for equality.
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"into {to?.GameObject.Name ?? "world"}: {actual}, expected {expected}");
        }
    }
}
