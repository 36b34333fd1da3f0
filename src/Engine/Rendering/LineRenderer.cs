/*
 * Turns a list of points into a flat ribbon mesh that faces along the camera's view direction.
 * Every setter that alters the strip raises a shape counter and does no geometry work itself.
 * MeshForDrawing compares that counter and the view direction in the strip's own space with those
 * of the last build, and calls Build only on a difference. One mesh is created on first use,
 * refilled by later builds and destroyed with the component.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A strip through a list of points, its width and colour blended from start to end, turned to face the camera.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] positions = [];
    [SerializeField] private bool useWorldSpace = true;
    [SerializeField] private float startWidth = 1f, endWidth = 1f, widthMultiplier = 1f;
    [SerializeField] private Color startColor = Color.White, endColor = Color.White;
    private Mesh? mesh;
    // The strip is built again only when its shape or the direction it is seen from changed.
    private int shape, builtShape = -1;
    private Vector3 builtView;

    public bool UseWorldSpace { get => useWorldSpace; set => Set(ref useWorldSpace, value); }

    public float StartWidth { get => startWidth; set => Set(ref startWidth, value); }

    public float EndWidth { get => endWidth; set => Set(ref endWidth, value); }

    public float WidthMultiplier { get => widthMultiplier; set => Set(ref widthMultiplier, value); }

    public Color StartColor { get => startColor; set => Set(ref startColor, value); }

    public Color EndColor { get => endColor; set => Set(ref endColor, value); }

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Points up to the shorter length survive and added ones start at the origin.
            Array.Resize(ref positions, value);
            shape++;
        }
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        positions[index] = position;
        shape++;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions = points.ToArray();
        shape++;
    }

    private void Set<T>(ref T field, T value)
    {
        // Counts as a change even when the value is equal, so assigning a property every frame
        // rebuilds the strip every frame.
        field = value;
        shape++;
    }

    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        if (positions.Length < 2) return null;
        // Points are stored in the space localToWorld maps from, so the view direction is brought
        // there too. A matrix without an inverse, such as one with zero scale, leaves the
        // direction in world space.
        var toLocal = Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        var view = Vector3.Normalize(Vector3.TransformNormal(camera.Transform.Forward, toLocal));
        mesh ??= new Mesh { Name = Name + " line" };
        if (shape != builtShape || view != builtView)
        {
            Build(mesh, view);
            (builtShape, builtView) = (shape, view);
        }
        return mesh;
    }

    private void Build(Mesh target, Vector3 view)
    {
        int n = positions.Length;
        var vertices = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var colors = new Color[n * 2];
        var indices = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // Inner points use the line between both neighbours, which smooths the corner; the two
            // ends use their single segment.
            var along = positions[Math.Min(i + 1, n - 1)] - positions[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, view);
            // A segment parallel to the view, or coinciding points, gives no usable cross product,
            // and normalizing it would yield NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            float half = float.Lerp(StartWidth, EndWidth, t) * WidthMultiplier * 0.5f;
            vertices[i * 2] = positions[i] - side * half;
            vertices[i * 2 + 1] = positions[i] + side * half;
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            colors[i * 2] = colors[i * 2 + 1] = Color.Lerp(StartColor, EndColor, t);
        }
        for (int s = 0; s < n - 1; s++)
        {
            int v = s * 2, at = s * 6;
            indices[at] = v;
            indices[at + 1] = v + 1;
            indices[at + 2] = v + 3;
            // Two triangles per segment share the diagonal v to v + 3; segment 1 gives 2, 3, 5 and
            // 5, 4, 2.
            indices[at + 3] = v + 3;
            indices[at + 4] = v + 2;
            indices[at + 5] = v;
        }
        target.Clear();
        // Vertices must precede triangles, because SetTriangles checks indices against the vertex
        // count and computes the bounds. Two vertices per point cap a line at 32767 points, beyond
        // which SetVertices throws.
        target.SetVertices(vertices);
        target.SetUVs(0, uv);
        target.SetColors(colors);
        target.SetTriangles(indices, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(mesh);
    }
}
