using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Matrices use the
/// row-vector convention of System.Numerics: a point p maps to world space as <c>Vector3.Transform(p, LocalToWorld)</c>.
/// Space is left-handed with +Z forward, +Y up, +X right.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private static readonly Transform[] noChildren = [];

    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private bool rotationDirty = true;
    private Transform[]? childrenSnapshot;

    internal Transform() { }

    /// <summary>
    /// Set whenever the position, rotation, scale or parent of this transform or of any ancestor changes.
    /// Readers clear it themselves.
    /// </summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)ChildrenSnapshot()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The children as an array that stays valid while the hierarchy changes.</summary>
    internal Transform[] ChildrenSnapshot()
    {
        if (children.Count == 0) return noChildren;
        return childrenSnapshot ??= [.. children];
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            SceneThread.Check(this, "Moving a transform");
            localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            SceneThread.Check(this, "Turning a transform");
            localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            SceneThread.Check(this, "Scaling a transform");
            localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler degrees in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Translation(LocalToWorld);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (rotationDirty)
            {
                worldRotation = parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about the world axis through the world point: its position swings round the point and its rotation turns with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = Quaternion.Normalize(turn * Rotation);
    }

    /// <summary>The world scale with the world rotation taken out; exact when no ancestor combines rotation with uneven scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>; zero when the scale makes it singular.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                worldToLocal = Matrix4x4.Invert(localToWorld, out var inv) ? inv : default;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Recomputes the cached world matrix after a change here or above.</summary>
    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = parent is null ? local : local * parent.LocalToWorld;
        worldDirty = false;
        inverseDirty = true;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction into world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so that its forward axis points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var forward = worldPosition - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves the transform under <paramref name="newParent"/> (null: to the top level). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (!IsAlive || ReferenceEquals(newParent, parent)) return;
        SceneThread.Check(this, "Reparenting a transform");
        if (newParent is not null)
        {
            if (!newParent.IsAlive) throw new ArgumentException("The new parent has been destroyed.", nameof(newParent));
            if (ReferenceEquals(newParent, this) || newParent.IsChildOf(this))
            {
                Debug.LogError($"Cannot parent {Name} under {newParent.Name}: that would make a cycle.", this);
                return;
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var scene = GameObject.Scene;
        if (parent is null) scene.RemoveRoot(GameObject);
        else parent.RemoveChild(this);
        parent = newParent;
        if (newParent is null) scene.AddRoot(GameObject);
        else newParent.AddChild(this, newParent.children.Count);

        if (worldPositionStays)
        {
            localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.X, ps.X), Divide(worldScale.Y, ps.Y), Divide(worldScale.Z, ps.Z));
        }
        MarkChanged();
        GameObject.RefreshActivation();
        NotifyParentChanged();
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    private void NotifyParentChanged()
    {
        foreach (var c in GameObject.ComponentsSnapshot())
            if (c is Behaviour b && b.IsAlive && b.Awoken) b.Run(Callback.ParentChanged);
        foreach (var child in ChildrenSnapshot())
            if (child.IsAlive) child.NotifyParentChanged();
    }

    private void AddChild(Transform child, int index)
    {
        children.Insert(index, child);
        childrenSnapshot = null;
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        childrenSnapshot = null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var child in ChildrenSnapshot()) child.SetParent(null, true);
    }

    /// <summary>Position among the siblings (or among the top-level objects).</summary>
    public int GetSiblingIndex() => parent is null ? GameObject.Scene.RootIndex(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        parent.RemoveChild(this);
        parent.AddChild(this, Math.Clamp(index, 0, parent.children.Count));
        MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by '/'; null when there is none.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in t.children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Sets the changed flag and drops the cached matrices of this transform and every descendant.</summary>
    private void MarkChanged()
    {
        HasChanged = true;
        worldDirty = true;
        inverseDirty = true;
        rotationDirty = true;
        foreach (var child in children) child.MarkChanged();
    }

    /// <summary>Copies placement from a template; no callbacks.</summary>
    internal void CopyLocal(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkChanged();
    }

    /// <summary>Links a freshly copied transform under a parent while a template is copied; no callbacks.</summary>
    internal void LinkCopiedChild(Transform child)
    {
        var scene = GameObject.Scene;
        scene.RemoveRoot(child.GameObject);
        child.parent = this;
        AddChild(child, children.Count);
        child.MarkChanged();
    }

    internal void DetachForDestroy()
    {
        if (parent is null) GameObject.Scene.RemoveRoot(GameObject);
        else parent.RemoveChild(this);
        parent = null;
    }

    internal void MarkGone() => IsAlive = false;

    private static Vector3 Translation(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);
}
