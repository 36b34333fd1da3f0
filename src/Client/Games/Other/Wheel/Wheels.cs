using System.Numerics;
using Client.UI.Views;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>A prize wheel's speed and damping curves, which the scripts sample while they turn the wheel.</summary>
[ScriptClass]
public sealed class WheelSpeed : Behaviour
{
    /// <summary>value = time on 0 .. 1.</summary>
    private static AnimationCurve Straight() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    [ScriptMember]
    public AnimationCurve speedCurve = Straight();

    [ScriptMember]
    public AnimationCurve dampingCurve = Straight();

    [ScriptMember]
    public float GetSpeedCurveFactor(float val) => speedCurve.Evaluate(val);

    [ScriptMember]
    public float GetDampingCurveFactor(float val) => dampingCurve.Evaluate(val);
}

/// <summary>
/// The pointer at a prize wheel's rim: while a peg of the turning wheel touches it (a 2D trigger contact with an object
/// named <see cref="PegName"/>), it is dragged along with the wheel's turn; when the peg leaves, it springs back to rest
/// in <see cref="ReturnTime"/> seconds. Angles are the engine's local Euler angles (0 to 360), not unwrapped.
/// </summary>
public abstract class WheelPointerBase : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    /// <summary>The name of the wheel's pegs.</summary>
    public const string PegName = "WheelPeg";

    public const float ReturnTime = 0.1f;

    /// <summary>A pointer reading at least this far round while it springs back has turned the wrong way: the spring starts over.</summary>
    public const float ReturnLimit = 100f;

    public Transform? wheel;
    /// <summary>Degrees the pointer turns per degree of wheel turn.</summary>
    public float multi = 1f;
    [NonSerialized] public bool following;
    [NonSerialized] public bool returning;
    [NonSerialized] public Vector3 wheelAnglesAtContact;
    [NonSerialized] public Vector3 pointerAnglesAtContact;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name != PegName) return;
        TweenTools.CleanAllTween(GameObject);
        wheelAnglesAtContact = wheel?.LocalEulerAngles ?? Vector3.Zero;
        pointerAnglesAtContact = Transform.LocalEulerAngles;
        following = true;
        returning = false;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.Name != PegName) return;
        SpringBack();
        following = false;
        returning = true;
    }

    private void SpringBack() => TweenTools.BeginTweenRotation(GameObject, Transform.LocalRotation, Quaternion.Identity, ReturnTime, 0f);

    protected override void Update()
    {
        if (following)
        {
            float w = wheel?.LocalEulerAngles.Z ?? 0f;
            var p = pointerAnglesAtContact;
            UITools.SetRotation3(GameObject, p.X, p.Y, p.Z - (MathF.Abs(w) - MathF.Abs(wheelAnglesAtContact.Z)) * multi);
        }
        if (returning && MathF.Abs(Transform.LocalEulerAngles.Z) >= ReturnLimit)
        {
            returning = false;
            SpringBack();
        }
    }
}

/// <summary>The prize wheel's pointer.</summary>
public sealed class WheelPointer : WheelPointerBase;

/// <summary>The pointer of the theme-10 wheel; it behaves as <see cref="WheelPointer"/>.</summary>
public sealed class QorTheme10_Pointer : WheelPointerBase;

/// <summary>The pointer of the older theme-10 wheel; it behaves as <see cref="WheelPointer"/>.</summary>
public sealed class Theme10_Pointer : WheelPointerBase;
