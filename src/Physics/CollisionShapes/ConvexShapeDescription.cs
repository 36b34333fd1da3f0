using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>What the size computation of a convex shape produces.</summary>
public struct ConvexShapeDescription
{
    public EntityShapeVolumeDescription EntityShapeVolume;

    /// <summary>A lower bound of the distance from the local origin to the surface, margin included.</summary>
    public Fix64 MinimumRadius;

    /// <summary>The distance from the local origin to the farthest point of the shape, margin included.</summary>
    public Fix64 MaximumRadius;

    public Fix64 CollisionMargin;
}
