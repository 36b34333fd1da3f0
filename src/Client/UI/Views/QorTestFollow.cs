using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>Keeps the object on a target: at its position, or at an offset in the target's parent space.</summary>
[ScriptClass]
public sealed class QorTestFollow : Behaviour
{
    private Transform? target;
    private Vector3 offset;

    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public Vector3 unusedOffset;

    [ScriptMember]
    public Transform? Target
    {
        get => target;
        set
        {
            target = value;
            Follow();
        }
    }

    [ScriptMember]
    public Vector3 Offset { get => offset; set => offset = value; }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (target is null || !target) return;
        if (offset.LengthSquared() < 1e-10f) Transform.Position = target.Position;
        else
        {
            // A root target's parent space is the world itself: the object sits at its position plus the offset.
            var local = target.LocalPosition + offset;
            Transform.Position = target.Parent is { } parent ? parent.TransformPoint(local) : local;
        }
    }
}
