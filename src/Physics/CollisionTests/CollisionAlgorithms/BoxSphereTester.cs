using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// The contact of a box and a sphere. A contact is reported while the gap is within the contact reach limit, so
/// it exists, with a negative depth, slightly before the shapes touch. The normal points from the box to the
/// sphere; the id is left unset. The box's half extents are used as they stand.
/// </summary>
public static class BoxSphereTester
{
    public static bool AreShapesColliding(BoxShape box, SphereShape sphere, in RigidTransform boxTransform, in Vector3 spherePosition, out ContactData contact)
    {
        contact = default;
        Fix64 halfWidth = box.HalfWidth;
        Fix64 halfHeight = box.HalfHeight;
        Fix64 halfLength = box.HalfLength;
        Fix64 radius = sphere.Radius;

        // An unturned box (the identity orientation) rotates by exact ones and zeros, which change no bit: its
        // turns are left out.
        bool unturned = IsIdentity(boxTransform.Orientation);
        Vector3 local;
        if (unturned)
            Vector3.Subtract(spherePosition, boxTransform.Position, out local);
        else
            RigidTransform.TransformByInverse(spherePosition, boxTransform, out local);
        var closest = new Vector3(
            ScalarMath.Clamp(local.X, -halfWidth, halfWidth),
            ScalarMath.Clamp(local.Y, -halfHeight, halfHeight),
            ScalarMath.Clamp(local.Z, -halfLength, halfLength));
        if (unturned)
            Vector3.Add(closest, boxTransform.Position, out contact.Position);
        else
            RigidTransform.Transform(closest, boxTransform, out contact.Position);

        Vector3.Subtract(spherePosition, contact.Position, out Vector3 offset);
        Fix64 distanceSquared = offset.LengthSquared();
        Fix64 reach = radius + ContactDetectionSettings.ContactReachLimit;
        if (distanceSquared > reach * reach)
            return false;

        if (distanceSquared > GeometryToolbox.Epsilon)
        {
            Fix64 distance = Fix64.Sqrt(distanceSquared);
            contact.Normal = offset / distance;
            contact.PenetrationDepth = radius - distance;
            return true;
        }

        // The centre is inside the box or on its surface: push it out through the nearest face.
        Fix64 toFaceX = local.X < Fix64.Zero ? local.X + halfWidth : halfWidth - local.X;
        Fix64 toFaceY = local.Y < Fix64.Zero ? local.Y + halfHeight : halfHeight - local.Y;
        Fix64 toFaceZ = local.Z < Fix64.Zero ? local.Z + halfLength : halfLength - local.Z;
        Vector3 localNormal;
        Fix64 toFace;
        if (toFaceX < toFaceY && toFaceX < toFaceZ)
        {
            localNormal = new Vector3(local.X > Fix64.Zero ? Fix64.One : Fix64.MinusOne, 0, 0);
            toFace = toFaceX;
        }
        else if (toFaceY < toFaceZ)
        {
            localNormal = new Vector3(0, local.Y > Fix64.Zero ? Fix64.One : Fix64.MinusOne, 0);
            toFace = toFaceY;
        }
        else
        {
            localNormal = new Vector3(0, 0, local.Z > Fix64.Zero ? Fix64.One : Fix64.MinusOne);
            toFace = toFaceZ;
        }
        contact.PenetrationDepth = toFace + radius;
        if (unturned)
            contact.Normal = localNormal;
        else
            Quaternion.Transform(localNormal, boxTransform.Orientation, out contact.Normal);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsIdentity(in Quaternion q) =>
        q.X == Fix64.Zero && q.Y == Fix64.Zero && q.Z == Fix64.Zero && q.W == Fix64.One;
}
