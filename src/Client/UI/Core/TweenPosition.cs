/*
 * Both Begin and the tween steps go through value, which picks between world position, local
 * position and an anchored move. Begin fills the two ends on the component it gets, then finishes
 * through Settle, and passes null on when there is no component. The worldSpace flag decides what
 * from, to and value mean together, so it has to be right before value is read.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Tweens the local (or world) position of the object, not clamped. An anchored rect on the object is moved
/// with its anchors in x and y instead, so that the anchors keep it where the tween puts it.
/// </summary>
[ScriptClass]
public sealed class TweenPosition : UITweener
{
    [ScriptMember]
    public Vector3 from;
    [ScriptMember]
    public Vector3 to;
    [ScriptMember]
    public bool worldSpace;

    [NonSerialized] private UIRect? mRect;

    protected override void Awake()
    {
        // Set ahead of base.Awake, so a write to value made in there would already take the
        // anchored route.
        mRect = GetComponent<UIRect>();
        base.Awake();
    }

    [ScriptMember]
    public Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (!mRect || !mRect!.IsAnchored() || worldSpace)
            {
                if (worldSpace) Transform.Position = value;
                else Transform.LocalPosition = value;
                return;
            }
            var current = Transform.LocalPosition;
            // Passes on the difference in x and y and drops z: at (10, 5), a value of (30, 5)
            // moves the rect by (20, 0).
            TarnMath.MoveRectBy(mRect, value.X - current.X, value.Y - current.Y);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    [ScriptMember]
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = pos;
        return Settle(comp, duration);
    }

    [ScriptMember]
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 from, Vector3 pos)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp is null) return null;
        comp.from = from;
        comp.to = pos;
        return Settle(comp, duration);
    }

    [ScriptMember]
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp is null) return null;
        // Has to come before the read of value, which returns the world or the local position by
        // this flag.
        comp.worldSpace = worldSpace;
        comp.from = comp.value;
        comp.to = pos;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}
