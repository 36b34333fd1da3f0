using System.Numerics;
using Engine;

namespace Client.UI.Core;

/// <summary>
/// Brings points of one transform's space into another's in double precision, through their nearest common
/// ancestor. The UI root scales everything by a small factor, so a trip through world space in single precision
/// moves a side by a few millionths, enough to tip the rounding of an anchored position that lies on a half.
/// </summary>
internal static class RectSpace
{
    /// <summary><paramref name="local"/>, a point in <paramref name="from"/>'s space, in <paramref name="relativeTo"/>'s space (world space when null).</summary>
    public static Vector3 Point(Transform from, Vector3 local, Transform? relativeTo)
    {
        var common = relativeTo is null ? null : CommonAncestor(from, relativeTo);
        var p = (X: (double)local.X, Y: (double)local.Y, Z: (double)local.Z);
        for (var t = from; t != common; t = t.Parent!) p = ToParent(t, p);
        if (relativeTo is not null) p = FromAncestor(relativeTo, common, p);
        return new Vector3((float)p.X, (float)p.Y, (float)p.Z);
    }

    /// <summary>A point of <paramref name="ancestor"/>'s space (world space when null) in <paramref name="t"/>'s space.</summary>
    private static (double X, double Y, double Z) FromAncestor(Transform t, Transform? ancestor, (double X, double Y, double Z) p)
    {
        if (t == ancestor) return p;
        if (t.Parent is { } parent) p = FromAncestor(parent, ancestor, p);
        return FromParent(t, p);
    }

    /// <summary>The nearest transform that both have above or at them; null when they lie in different hierarchies.</summary>
    private static Transform? CommonAncestor(Transform a, Transform b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private static (double X, double Y, double Z) ToParent(Transform t, (double X, double Y, double Z) p)
    {
        var s = t.LocalScale;
        var scaled = (p.X * s.X, p.Y * s.Y, p.Z * s.Z);
        var r = Rotate(t.LocalRotation, scaled, false);
        var o = t.LocalPosition;
        return (r.X + o.X, r.Y + o.Y, r.Z + o.Z);
    }

    private static (double X, double Y, double Z) FromParent(Transform t, (double X, double Y, double Z) p)
    {
        var o = t.LocalPosition;
        var r = Rotate(t.LocalRotation, (p.X - o.X, p.Y - o.Y, p.Z - o.Z), true);
        var s = t.LocalScale;
        return (Divide(r.X, s.X), Divide(r.Y, s.Y), Divide(r.Z, s.Z));
    }

    // A zero scale flattens the axis; the point then lies on its plane, as with a singular world matrix.
    private static double Divide(double value, float scale) => scale == 0f ? 0d : value / scale;

    private static (double X, double Y, double Z) Rotate(Quaternion q, (double X, double Y, double Z) v, bool inverse)
    {
        if (q.IsIdentity) return v;
        double qx = inverse ? -q.X : q.X, qy = inverse ? -q.Y : q.Y, qz = inverse ? -q.Z : q.Z, qw = q.W;
        double n = qx * qx + qy * qy + qz * qz + qw * qw;
        if (n > 0d && Math.Abs(n - 1d) > 1e-12)
        {
            double k = 1d / Math.Sqrt(n);
            qx *= k; qy *= k; qz *= k; qw *= k;
        }
        // v' = v + 2w (q × v) + 2 q × (q × v)
        double tx = 2d * (qy * v.Z - qz * v.Y), ty = 2d * (qz * v.X - qx * v.Z), tz = 2d * (qx * v.Y - qy * v.X);
        return (v.X + qw * tx + (qy * tz - qz * ty), v.Y + qw * ty + (qz * tx - qx * tz), v.Z + qw * tz + (qx * ty - qy * tx));
    }
}
