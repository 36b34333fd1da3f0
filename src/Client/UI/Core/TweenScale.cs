/*
 * OnUpdate writes the blended scale through value and, while updateTable is on, asks for a new
 * table layout. Begin fills the two ends and finishes through Settle, or passes null on when it
 * gets no component. A start that is not given is read from the live scale.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>Tweens the local scale of the object, not clamped; can have the nearest table above lay out again after each step.</summary>
[ScriptClass]
public sealed class TweenScale : UITweener
{
    [ScriptMember]
    public Vector3 from = Vector3.One;
    [ScriptMember]
    public Vector3 to = Vector3.One;
    public bool updateTable;

    [NonSerialized] private ITableLayout? mTable;

    [ScriptMember]
    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from * (1f - factor) + to * factor;
        // Runs after the scale is written, so the layout works with the new size. The answer goes
        // back into the flag, so one false ends the requests until updateTable is set again.
        if (updateTable) updateTable = RepositionTable(ref mTable);
    }

    [ScriptMember]
    public static TweenScale? Begin(GameObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = scale;
        return Settle(comp, duration);
    }

    [ScriptMember]
    public static TweenScale? Begin(GameObject go, float duration, Vector3 from, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        if (comp is null) return null;
        comp.from = from;
        comp.to = scale;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}
