/*
 * Scripts pass a value to either method and get its own curve's height there; no state is kept
 * between calls.
 */
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>Speed and damping curves that the scripts sample.</summary>
[ScriptClass]
public sealed class QorSlotsSpeed : Behaviour
{
    /// <summary>
    /// Unless replaced, this straight line returns its input between 0 and 1: 0.25 gives 0.25.
    /// </summary>
    public AnimationCurve speedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve dampingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    [ScriptMember]
    public float GetSpeedCurveFactor(float val) => speedCurve.Evaluate(val);

    [ScriptMember]
    public float GetDampingCurveFactor(float val) => dampingCurve.Evaluate(val);
}
