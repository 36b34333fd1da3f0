using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The trail behind a moving object: the world positions it passed within the last <see cref="Time"/> seconds, with
/// a width blended from start to end and scaled by <see cref="WidthMultiplier"/>. The positions are kept for callers;
/// this renderer draws no ribbon of its own.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [SerializeField] private float time = 5f;
    [SerializeField] private float startWidth = 1f, endWidth = 1f, widthMultiplier = 1f;
    [SerializeField] private float minVertexDistance = 0.1f;
    private readonly List<(Vector3 Position, float Time)> points = [];

    /// <summary>Seconds a passed position stays in the trail.</summary>
    public float Time { get => time; set => time = value; }

    public float StartWidth { get => startWidth; set => startWidth = value; }

    public float EndWidth { get => endWidth; set => endWidth = value; }

    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = value; }

    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = value; }

    public int PositionCount => points.Count;

    public Vector3 GetPosition(int index) => points[index].Position;

    public void Clear() => points.Clear();

    protected override void LateUpdate()
    {
        float now = Engine.Time.ScaledTime;
        points.RemoveAll(p => now - p.Time > time);
        var at = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, at) >= minVertexDistance) points.Add((at, now));
    }

    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        return null;
    }
}
