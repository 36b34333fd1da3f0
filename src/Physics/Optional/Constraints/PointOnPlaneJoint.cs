/*
 * Holds a point of body B on a plane carried by body A with a single velocity equation along the
 * plane normal, leaving movement within the plane and rotation free. The setters convert between
 * world and local values at the bodies' current poses. Update refreshes the world values from the
 * local ones and derives the projection, error, bias and effective mass; WarmStart and
 * SolveIteration depend on these and must come after it. Both send their impulse through Apply,
 * and the accumulated impulse links one step to the next.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps a point on B on a plane fixed to A.</summary>
public class PointOnPlaneJoint : CorrectiveJoint, IErrorReport1D, IJacobianView1D
{
    /// <summary>
    /// Signed impulse along the normal, positive when it pushes A along the normal and B against
    /// it. It is kept between steps for WarmStart.
    /// </summary>
    private Fix64 accumulatedImpulse;
    private Fix64 biasVelocity;
    private Fix64 error;
    private Vector3 localPlaneAnchor;
    private Vector3 localPlaneNormal;
    private Vector3 localPoint;
    private Vector3 worldPlaneAnchor;
    private Vector3 worldPlaneNormal;
    private Vector3 worldPoint;
    /// <summary>
    /// Zero when neither body is dynamic, which makes SolveIteration compute a zero impulse.
    /// </summary>
    private Fix64 negatedEffectiveMass;
    private Vector3 rA;
    private Vector3 angularJacobianA;
    private Vector3 rB;
    private Vector3 angularJacobianB;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public PointOnPlaneJoint() => IsActive = false;

    /// <summary>
    /// The connections come before the geometry because each geometry setter reads a body's pose.
    /// The order among the three geometry setters does not matter, as none reads what another
    /// writes.
    /// </summary>
    public PointOnPlaneJoint(Entity? connectionA, Entity? connectionB, Vector3 planeAnchor, Vector3 planeNormal, Vector3 point)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        Point = point;
        PlaneAnchor = planeAnchor;
        PlaneNormal = planeNormal;
    }

    public Vector3 PlaneAnchor
    {
        get => worldPlaneAnchor;
        set
        {
            worldPlaneAnchor = value;
            Matrix3x3.TransformTranspose(value - BodyA.Position, BodyA.OrientationMatrix, out localPlaneAnchor);
        }
    }

    /// <summary>The plane normal in world space; stored normalized.</summary>
    public Vector3 PlaneNormal
    {
        get => worldPlaneNormal;
        set
        {
            // The unit length matters beyond this setter: Update uses dot products with the normal
            // as distances.
            worldPlaneNormal = Vector3.Normalize(value);
            Matrix3x3.TransformTranspose(worldPlaneNormal, BodyA.OrientationMatrix, out localPlaneNormal);
        }
    }

    public Vector3 Point
    {
        get => worldPoint;
        set
        {
            worldPoint = value;
            Matrix3x3.TransformTranspose(value - BodyB.Position, BodyB.OrientationMatrix, out localPoint);
        }
    }

    public Vector3 LocalPlaneAnchor
    {
        get => localPlaneAnchor;
        set
        {
            localPlaneAnchor = value;
            // Uses A's pose at the time of the call; Update repeats the calculation once A has
            // moved.
            worldPlaneAnchor = BodyA.Position + Matrix3x3.Transform(value, BodyA.OrientationMatrix);
        }
    }

    public Vector3 LocalPlaneNormal
    {
        get => localPlaneNormal;
        set
        {
            localPlaneNormal = Vector3.Normalize(value);
            Matrix3x3.Transform(localPlaneNormal, BodyA.OrientationMatrix, out worldPlaneNormal);
        }
    }

    public Vector3 LocalPoint
    {
        get => localPoint;
        set
        {
            localPoint = value;
            worldPoint = Matrix3x3.Transform(value, BodyB.OrientationMatrix) + BodyB.Position;
        }
    }

    /// <summary>The point projected onto the plane, minus A's position, at the last update.</summary>
    public Vector3 OffsetA => rA;

    /// <summary>The point minus B's position, at the last update.</summary>
    public Vector3 OffsetB => rB;

    /// <summary>
    /// Velocity of A's contact point minus that of B's, measured along the normal. Motion within
    /// the plane drops out in the dot product and is therefore not resisted.
    /// </summary>
    public Fix64 RelativeVelocity
    {
        get
        {
            Entity a = BodyA, b = BodyB;
            Vector3 d = Vector3.Cross(a.AngularVelocity, rA) + a.LinearVelocity - (Vector3.Cross(b.AngularVelocity, rB) + b.LinearVelocity);
            return Vector3.Dot(d, worldPlaneNormal);
        }
    }

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The signed distance of the point from the plane along the normal.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    /// <summary>−cross (rB, n), the row the solve uses.</summary>
    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = worldPlaneNormal;

    public void GetLinearJacobianB(out Vector3 row) => row = -worldPlaneNormal;

    /// <summary>The effective mass; the joint keeps it negated.</summary>
    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = -negatedEffectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix;
        Matrix3x3.Transform(localPlaneNormal, orientationA, out worldPlaneNormal);
        worldPlaneAnchor = Matrix3x3.Transform(localPlaneAnchor, orientationA) + a.Position;
        Matrix3x3.Transform(localPoint, b.OrientationMatrix, out rB);
        worldPoint = rB + b.Position;
        Vector3 n = worldPlaneNormal;
        // Moves the point along the normal by its missing distance. With normal (0, 1, 0), anchor
        // (0, 1, 0) and point (3, 5, 2) the factor is 1 - 5 = -4, the projection is (3, 1, 2) and
        // the error below becomes +4.
        Vector3 projected = n * (Vector3.Dot(worldPlaneAnchor, n) - Vector3.Dot(worldPoint, n)) + worldPoint;
        // The arm ends at the projected point, so A is pushed where B's point lies over the plane,
        // however far that is from the anchor.
        rA = projected - a.Position;
        Vector3.Cross(rA, n, out angularJacobianA);
        angularJacobianB = -Vector3.Cross(rB, n);
        error = Vector3.Dot(worldPoint - projected, n);
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // Opposite in sign to the error, because the relative velocity is A minus B, and limited
        // in both directions. An error of 1 with a reduction of 5 gives -5, which a limit of 2
        // turns into -2.
        biasVelocity = ScalarMath.Clamp(error * -errorReduction, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
        Fix64 mass;
        // Sums the inverse mass and the angular entry of the dynamic bodies alone, so that a body
        // Apply will not move does not weaken the computed impulse.
        if (a.IsDynamic && b.IsDynamic)
            mass = Entry(angularJacobianA, a) + Entry(angularJacobianB, b) + a.InverseMass + b.InverseMass;
        else if (b.IsDynamic)
            mass = b.InverseMass + Entry(angularJacobianB, b);
        else if (a.IsDynamic)
            mass = a.InverseMass + Entry(angularJacobianA, a);
        else
        {
            // Without a dynamic body there is nothing to move, and returning here also avoids
            // dividing by a sum that could be zero.
            negatedEffectiveMass = Fix64.Zero;
            return;
        }
        // With two inverse masses of 1, no angular part and no softness this is -0.5. A relative
        // velocity of 4 without bias then gives an impulse of -2, which changes A by -2 and B by
        // +2 and brings the difference to 0.
        negatedEffectiveMass = Fix64.MinusOne / (mass + softness);
    }

    /// <summary>dot (row, row * I⁻¹).</summary>
    private static Fix64 Entry(in Vector3 row, Entity body) => Vector3.Dot(row, Matrix3x3.Transform(row, body.InertiaTensorInverse));

    public override void WarmStart() => Apply(accumulatedImpulse);

    /// <summary>
    /// Reads the velocities afresh on each call, so it sees what earlier impulses changed. The
    /// softness term lets the joint yield in proportion to the impulse already built up, and no
    /// clamp is needed since the joint acts on both sides of the plane.
    /// </summary>
    public override Fix64 SolveIteration()
    {
        Fix64 lambda = negatedEffectiveMass * (RelativeVelocity + biasVelocity + softness * accumulatedImpulse);
        accumulatedImpulse += lambda;
        Apply(lambda);
        return Fix64.Abs(lambda);
    }

    /// <summary>
    /// Expects an impulse not yet applied: the whole sum from WarmStart, and just the increment
    /// from SolveIteration.
    /// </summary>
    private void Apply(Fix64 impulse)
    {
        Entity a = BodyA, b = BodyB;
        // B takes the negation of A's linear impulse, not the product with the negated normal: the two floor differently.
        Vector3 linear = worldPlaneNormal * impulse;
        if (a.IsDynamic)
        {
            a.ApplyLinearImpulse(linear);
            a.ApplyAngularImpulse(angularJacobianA * impulse);
        }
        if (b.IsDynamic)
        {
            b.ApplyLinearImpulse(-linear);
            b.ApplyAngularImpulse(angularJacobianB * impulse);
        }
    }
}
