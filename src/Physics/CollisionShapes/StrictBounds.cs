using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// Per-axis extremes of a run of points, each taken with a strict comparison, starting from
/// <see cref="Fix64.MaxValue"/> and its negation.
/// </summary>
internal struct StrictBounds
{
    public Vector3 Min;
    public Vector3 Max;

    public static StrictBounds Empty => new()
    {
        Min = new Vector3(Fix64.MaxValue, Fix64.MaxValue, Fix64.MaxValue),
        Max = new Vector3(-Fix64.MaxValue, -Fix64.MaxValue, -Fix64.MaxValue),
    };

    public void Include(in Vector3 v)
    {
        if (v.X < Min.X)
            Min.X = v.X;
        if (v.X > Max.X)
            Max.X = v.X;
        if (v.Y < Min.Y)
            Min.Y = v.Y;
        if (v.Y > Max.Y)
            Max.Y = v.Y;
        if (v.Z < Min.Z)
            Min.Z = v.Z;
        if (v.Z > Max.Z)
            Max.Z = v.Z;
    }
}
