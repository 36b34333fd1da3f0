using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// Estimates the volume data of a shape without a closed formula: its support points in the fixed sample
/// directions, the convex hull of those points, and the volume sums of that hull.
/// </summary>
internal static class SurfaceSampling
{
    /// <summary>What the sampled hull gives: its volume data and, for shapes that need it, its minimum radius about the origin.</summary>
    internal struct Result
    {
        public Vector3 Center;
        public Fix64 Volume;
        public Matrix3x3 VolumeDistribution;
        public Fix64 MinimumRadius;
    }

    /// <summary>
    /// Samples <paramref name="shape"/>'s support, with the margin or without, in every sample direction. With
    /// <paramref name="aboutOrigin"/> the volume data are taken about the local origin and the minimum radius
    /// about it too; otherwise about the hull's centre, which is handed out.
    /// </summary>
    internal static Result Sample(ConvexShape shape, bool withMargin, bool aboutOrigin)
    {
        ReadOnlySpan<Vector3> directions = InertiaToolbox.SampleDirections;
        PackedList<Vector3> points = TempListPools.TakeVector3List();
        PackedList<int> triangles = TempListPools.TakeIntList();
        try
        {
            if (points.Capacity < directions.Length)
                points.Capacity = directions.Length;
            points.Count = directions.Length;
            for (int j = 0; j < directions.Length; j++)
            {
                if (withMargin)
                    shape.GetLocalSupportPoint(directions[j], out points.Elements[j]);
                else
                    shape.GetLocalSupportPointWithoutMargin(directions[j], out points.Elements[j]);
            }
            ConvexHullBuilder.GetConvexHull(points, triangles);

            // The builder winds outward by (c − a) × (b − a); the volume sums count (b − a) × (c − a) as outward.
            Result result = default;
            InertiaToolbox.ReverseWinding(triangles);
            if (aboutOrigin)
                InertiaToolbox.ComputeVolumeDistribution(points, triangles, out result.Volume, out result.VolumeDistribution);
            else
                InertiaToolbox.ComputeShapeDistribution(points, triangles, out result.Center, out result.Volume, out result.VolumeDistribution);
            InertiaToolbox.ReverseWinding(triangles);
            if (aboutOrigin)
                result.MinimumRadius = InertiaToolbox.ComputeMinimumRadius(points, triangles, default);
            return result;
        }
        finally
        {
            TempListPools.ReturnVector3List(points);
            TempListPools.ReturnIntList(triangles);
        }
    }
}
