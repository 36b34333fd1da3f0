/*
 * OnUpdate turns the factor into a rotation and writes it to the transform through value. The ends
 * are kept as Euler angles, so Begin and the SetStart and SetEnd methods convert from quaternions,
 * and the Apply methods convert back. Begin passes null on when it gets no component.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>Tweens the local rotation of the object between two sets of Euler angles (degrees), or along the arc between the two rotations.</summary>
[ScriptClass]
public sealed class TweenRotation : UITweener
{
    [ScriptMember]
    public Vector3 from;
    [ScriptMember]
    public Vector3 to;
    public bool quaternionLerp;

    [ScriptMember]
    public Quaternion value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Holds an overshooting curve at the end rotation: a factor of 1.1 counts as 1.
        float f = Math.Clamp(factor, 0f, 1f);
        // The two paths can differ: from (0, 0, 0) to (0, 270, 0), the angle blend is at 135
        // degrees halfway, while Slerp goes the short way round and is at -45.
        value = quaternionLerp
            ? Quaternion.Slerp(EulerAngles.ToQuaternion(from), EulerAngles.ToQuaternion(to), f)
            : EulerAngles.ToQuaternion(Vector3.Lerp(from, to, f));
    }

    /// <summary>Turns from the current rotation to <paramref name="rot"/>.</summary>
    [ScriptMember]
    public static TweenRotation? Begin(GameObject go, float duration, Quaternion rot)
    {
        var comp = Begin<TweenRotation>(go, duration);
        if (comp is null) return null;
        comp.from = EulerAngles.FromQuaternion(comp.value);
        // A quaternion holds no whole turns, so a spin of more than one turn needs from and to set
        // directly.
        comp.to = EulerAngles.FromQuaternion(rot);
        return Settle(comp, duration);
    }

    [ScriptMember]
    public static TweenRotation? Begin(GameObject go, float duration, Quaternion fromRot, Quaternion toRot)
    {
        var comp = Begin<TweenRotation>(go, duration);
        if (comp is null) return null;
        comp.from = EulerAngles.FromQuaternion(fromRot);
        comp.to = EulerAngles.FromQuaternion(toRot);
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = EulerAngles.FromQuaternion(value);

    public override void SetEndToCurrentValue() => to = EulerAngles.FromQuaternion(value);

    public void ApplyStartValue() => value = EulerAngles.ToQuaternion(from);

    public void ApplyEndValue() => value = EulerAngles.ToQuaternion(to);
}
