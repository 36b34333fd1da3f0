using Engine;

namespace Client.UI.Views;

/// <summary>Moves its object towards a target; reports the arrival with its number.</summary>
public sealed partial class QorTargetTrace : Behaviour
{
    public delegate void FinishCallback(int value);

    public FinishCallback? onFinish;
}
