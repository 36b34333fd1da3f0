using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// The contact of two spheres. A contact is reported while the gap between the surfaces is below the contact
/// reach limit, so it exists, with a negative depth, slightly before the spheres touch. The normal points from A
/// to B; the id is left unset.
/// </summary>
public static class SphereTester
{
    /// <summary>
    /// Tests two spheres at the given centres. With <see cref="PhysicsWorldConstants.SphereTangencyMode"/> on, the
    /// contact of a moving sphere is moved back to where it first touches the other along its path.
    /// </summary>
    public static bool AreSpheresColliding(
        SphereShape a, SphereShape b, in Vector3 velocityA, in Vector3 velocityB, in Vector3 positionA, in Vector3 positionB, out ContactData contact)
    {
        contact = default;
        Fix64 radiusA = a.Radius;
        Fix64 radiusB = b.Radius;
        Fix64 radiusSum = radiusA + radiusB;
        Vector3.Subtract(positionB, positionA, out Vector3 offset);
        Fix64 distanceSquared = offset.LengthSquared();
        Fix64 reach = radiusSum + ContactDetectionSettings.ContactReachLimit;
        if (!(distanceSquared < reach * reach))
            return false;

        if (radiusSum > GeometryToolbox.Epsilon)
        {
            Vector3.Multiply(offset, radiusA / radiusSum, out Vector3 towardSurface);
            Vector3.Add(positionA, towardSurface, out contact.Position);
        }
        else
        {
            contact.Position = positionA;
        }

        Fix64 distance = Fix64.Sqrt(distanceSquared);
        contact.Normal = distance > GeometryToolbox.CoarseEpsilon ? offset / distance : new Vector3(0, 1, 0);
        contact.PenetrationDepth = radiusSum - distance;

        if (PhysicsWorldConstants.SphereTangencyMode)
            MoveToFirstTouch(radiusA, radiusB, velocityA, velocityB, positionA, positionB, ref contact);
        return true;
    }

    /// <summary>Replaces the contact by the one at the mover's first touch; leaves it as it is when there is none.</summary>
    private static void MoveToFirstTouch(
        Fix64 radiusA, Fix64 radiusB, in Vector3 velocityA, in Vector3 velocityB, in Vector3 positionA, in Vector3 positionB, ref ContactData contact)
    {
        bool aMoves;
        Vector3 velocity;
        if (velocityA.Length() > Fix64.Zero)
        {
            aMoves = true;
            velocity = velocityA;
        }
        else if (velocityB.Length() > Fix64.Zero)
        {
            aMoves = false;
            velocity = velocityB;
        }
        else
        {
            return;
        }

        Vector3 moverCentre = aMoves ? positionA : positionB;
        Vector3 otherCentre = aMoves ? positionB : positionA;
        Fix64 moverRadius = aMoves ? radiusA : radiusB;
        Fix64 radiusSum = radiusA + radiusB;
        Vector3.Normalize(velocity, out Vector3 direction);

        // Distance of the other centre from the mover's line, measured in the table's X-Y plane.
        Fix64 offside = Fix64.Abs(direction.Y * (otherCentre.X - moverCentre.X) - direction.X * (otherCentre.Y - moverCentre.Y));
        if (!(offside < radiusSum))
            return;
        Fix64 halfChord = Fix64.Sqrt(radiusSum * radiusSum - offside * offside);
        Fix64 centreDistance = Vector3.Distance(moverCentre, otherCentre);
        if (!(centreDistance > offside))
            return;

        // The foot of the other centre on the mover's line, taken ahead of the mover.
        Vector3 foot = moverCentre + direction * Fix64.Sqrt(centreDistance * centreDistance - offside * offside);
        if (!(Vector3.Distance(foot, otherCentre) < radiusSum))
            return;

        Vector3 touchCentre = foot - direction * halfChord;
        Vector3 towardOther = otherCentre - touchCentre;
        contact.Position = touchCentre + Vector3.Normalize(towardOther) * moverRadius;
        // From A's side toward B's side whichever sphere moves.
        Vector3 normal = aMoves ? towardOther : touchCentre - otherCentre;
        contact.Normal = normal / normal.Length();
        contact.PenetrationDepth = Fix64.Zero;
    }
}
