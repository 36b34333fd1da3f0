/*
 * Checks the change notification and identity of Material, and which values MathValidation
 * refuses. Material handlers are observed through a list or counter captured by the test.
 * Validation works by looking for the two saturated Fix64 limits, so the tests also record which
 * composite types let such a component through.
 */
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class MaterialAndValidationTests
{
    [Fact]
    public void MaterialNotifiesEveryChange()
    {
        var material = new Material(staticFriction: 2, kineticFriction: 3, bounciness: 4);
        Assert.Equal(((Fix64)2, (Fix64)3, (Fix64)4), (material.StaticFriction, material.KineticFriction, material.Bounciness));
        var seen = new List<(Material, string)>();
        Action<Material> first = m => seen.Add((m, "first"));
        Action<Material> second = m => seen.Add((m, "second"));
        material.AddChanged(first);
        material.AddChanged(second);
        // Kinetic friction is already 3, so this shows that a setter notifies even when the value
        // stays the same, in the order the handlers were added.
        material.SetKineticFriction(3);
        Assert.Equal([(material, "first"), (material, "second")], seen);
        material.RemoveChanged(first);
        material.SetBounciness(-1);
        material.SetStaticFriction(100);
        // Two notifications came before the removal and one from each later setter, which reached
        // only the second handler. The setters store -1 and 100 as given, without clamping.
        Assert.Equal(4, seen.Count);
        Assert.Equal(((Fix64)100, (Fix64)(-1)), (material.StaticFriction, material.Bounciness));
        material.Tag = "felt";
        Assert.Equal("felt", material.Tag);

        Assert.Equal(material.GetHashCode(), material.GetHashCode());
        // The hash comes from object identity, not from the coefficients, so it survives property
        // changes, and a material with equal values is still a different one.
        Assert.Equal(unchecked(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material) * 19999999), material.GetHashCode());
        Assert.False(material.Equals(new Material(2, 3, 4)));
    }

    /// <summary>
    /// Adding to a delegate is a read, a combine and a store. If two threads overlapped there, one
    /// handler would be lost and the count would end below 1000.
    /// </summary>
    [Fact]
    public void HandlersAddedFromManyThreadsAreAllKept()
    {
        var material = new Material();
        int calls = 0;
        Parallel.For(0, 1000, _ => material.AddChanged(_ => Interlocked.Increment(ref calls)));
        material.SetBounciness(1);
        Assert.Equal(1000, calls);
    }

    [Fact]
    public void ValidationRejectsSaturatedValues()
    {
        Assert.True(MathValidation.IsInvalid(Fix64.MaxValue));
        Assert.True(MathValidation.IsInvalid(Fix64.MinValue));
        Assert.False(MathValidation.IsInvalid(Fix64.FromRaw(long.MaxValue - 1)));
        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(Fix64.MinValue));
        MathValidation.Validate(Fix64.One);

        Matrix m = Matrix.GetIdentity();
        // A saturated M11 is accepted while M44 is refused, so passing this check does not mean
        // that all sixteen elements were examined.
        m.M11 = Fix64.MaxValue;
        MathValidation.Validate(m);
        m.M44 = Fix64.MaxValue;
        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(m));

        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(new Matrix2x2(0, 0, Fix64.MinValue, 0)));
        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(new Matrix2x3(0, 0, 0, 0, 0, Fix64.MaxValue)));
        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(new Matrix3x2(0, 0, 0, 0, Fix64.MaxValue, 0)));
        Assert.Throws<NotFiniteNumberException>(() => MathValidation.Validate(new BoundingSphere(default, Fix64.MaxValue)));
        // The squared length of a MaxValue component wraps to −1 raw, so it passes.
        MathValidation.Validate(new Vector3(Fix64.MaxValue, 0, 0));
        MathValidation.Validate(new Quaternion(0, 0, 0, 1));
        MathValidation.Validate(new Matrix3x3(Fix64.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0));
        MathValidation.Validate(new BoundingBox(new Vector3(Fix64.MaxValue, 0, 0), default));
        MathValidation.Validate(new RigidTransform(new Vector3(Fix64.MaxValue, 0, 0)));
        MathValidation.Validate(new AffineTransform(new Vector3(Fix64.MaxValue, 0, 0)));
    }
}
