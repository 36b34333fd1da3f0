using System.Numerics;
using Engine;

namespace Client.UI.Core;

/// <summary>
/// A widget's vertices: its fill writes quads in widget space, <see cref="ApplyTransform"/> brings them into panel
/// space, and <see cref="WriteToBuffers"/> copies them into a draw call. Clearing keeps the lists' capacity.
/// </summary>
public sealed class WidgetGeometry
{
    public delegate void OnCustomWrite(List<Vector3> v, List<Vector2> u, List<Color> c, List<Vector3>? n, List<Vector4>? t, List<Vector4>? u2);

    public readonly List<Vector3> verts = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Color> cols = [];

    /// <summary>Raised at the end of every write, for widgets that append data of their own.</summary>
    public OnCustomWrite? onCustomWrite;

    private readonly List<Vector3> mPanelVerts = [];
    private Vector3 mPanelNormal;
    private Vector4 mPanelTangent;

    public bool HasVertices => verts.Count > 0;

    public bool HasTransformedVertices => mPanelVerts.Count > 0 && mPanelVerts.Count == verts.Count;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        mPanelVerts.Clear();
    }

    /// <summary>Brings the vertices into panel space; with <paramref name="generateNormals"/> also the shared normal and tangent.</summary>
    public void ApplyTransform(in Matrix4x4 widgetToPanel, bool generateNormals = false)
    {
        mPanelVerts.Clear();
        if (verts.Count == 0) return;
        foreach (var v in verts) mPanelVerts.Add(Vector3.Transform(v, widgetToPanel));
        if (generateNormals)
        {
            mPanelNormal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, widgetToPanel));
            var tangent = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, widgetToPanel));
            mPanelTangent = new Vector4(tangent, -1f);
        }
    }

    /// <summary>
    /// Appends the panel-space vertices with their uvs and colours; normals and tangents only when
    /// <paramref name="n"/> is given, and (x, y, 0, 0) of the widget-space vertices when <paramref name="u2"/> is.
    /// Writes nothing when the geometry was never transformed.
    /// </summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c, List<Vector3>? n, List<Vector4>? t, List<Vector4>? u2)
    {
        if (mPanelVerts.Count == 0) return;
        v.AddRange(mPanelVerts);
        u.AddRange(uvs);
        c.AddRange(cols);
        if (n is not null)
        {
            ArgumentNullException.ThrowIfNull(t);
            for (int i = 0; i < mPanelVerts.Count; i++)
            {
                n.Add(mPanelNormal);
                t.Add(mPanelTangent);
            }
        }
        if (u2 is not null)
            foreach (var p in verts) u2.Add(new Vector4(p.X, p.Y, 0f, 0f));
        onCustomWrite?.Invoke(v, u, c, n, t, u2);
    }
}
