using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>The steps the ray tests of the shapes built around their local Y axis (capsule, cylinder) share.</summary>
internal static class UprightRays
{
    /// <summary>The ray's origin and direction in the shape's frame.</summary>
    internal static void ToLocal(in Ray ray, in RigidTransform transform, out Vector3 origin, out Vector3 direction)
    {
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Vector3.Subtract(ray.Position, transform.Position, out origin);
        Quaternion.Transform(origin, conjugate, out origin);
        Quaternion.Transform(ray.Direction, conjugate, out direction);
    }

    /// <summary>
    /// Where the ray first meets the infinite cylinder of <paramref name="radius"/> around the Y axis, as a ray
    /// parameter; false when the ray's line passes farther from the axis. The ray must not run along the axis.
    /// </summary>
    internal static bool MeetCylinder(in Vector3 origin, in Vector3 direction, Fix64 planarSquared, Fix64 radius, out Fix64 t)
    {
        Fix64 closestT = -(direction.X * origin.X + direction.Z * origin.Z) / planarSquared;
        Fix64 closestX = origin.X + direction.X * closestT, closestZ = origin.Z + direction.Z * closestT;
        Fix64 distanceSquared = closestX * closestX + closestZ * closestZ;
        Fix64 radiusSquared = radius * radius;
        if (distanceSquared > radiusSquared)
        {
            t = Fix64.Zero;
            return false;
        }
        t = closestT - radius * Fix64.Sqrt(Fix64.One - distanceSquared / radiusSquared) / Fix64.Sqrt(planarSquared);
        return true;
    }

    /// <summary>A hit at the local <paramref name="point"/> with the radial normal, turned into world space; always true.</summary>
    internal static bool RadialHit(Fix64 t, in Vector3 point, in RigidTransform transform, out RayHit hit)
    {
        RayHit local;
        local.T = t;
        local.Location = point;
        local.Normal = RadialNormal(point);
        return ToWorld(local, transform, out hit);
    }

    /// <summary>(x, 0, z) of the point, normalised; zero when it lies on the axis.</summary>
    internal static Vector3 RadialNormal(in Vector3 point)
    {
        var normal = new Vector3(point.X, 0, point.Z);
        Fix64 lengthSquared = normal.LengthSquared();
        if (lengthSquared > FixedConstants.C16)
            return normal / Fix64.Sqrt(lengthSquared);
        return default;
    }

    /// <summary>Turns a local hit into world space; always true.</summary>
    internal static bool ToWorld(in RayHit local, in RigidTransform transform, out RayHit hit)
    {
        hit.T = local.T;
        Quaternion.Transform(local.Normal, transform.Orientation, out hit.Normal);
        RigidTransform.Transform(local.Location, transform, out hit.Location);
        return true;
    }

    /// <summary>Clears the hit; always false.</summary>
    internal static bool Miss(out RayHit hit)
    {
        hit = default;
        return false;
    }
}
