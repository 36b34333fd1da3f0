using Engine;

namespace Client.UI.Ext;

/// <summary>Plays a frame animation on its object; reports the end of a run.</summary>
public sealed class QorFrameAnimPlayer : Behaviour
{
    public delegate void FinishCallback(GameObject go);

    public FinishCallback? onFinish;
}

/// <summary>Moves its object towards a target; reports the arrival with its number.</summary>
public sealed class QorTargetTrace : Behaviour
{
    public delegate void FinishCallback(int value);

    public FinishCallback? onFinish;
}

/// <summary>Passes the start, update and completion of a tween on its object on to listeners.</summary>
public sealed class TweenEventRelay : Behaviour
{
    public delegate void RelayCallback(GameObject go);

    public RelayCallback? relayOnStart;
    public RelayCallback? relayOnUpdate;
    public RelayCallback? relayOnComplete;
}
