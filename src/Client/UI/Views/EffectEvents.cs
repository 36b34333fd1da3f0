using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>Moves its object towards a target; reports the arrival with its number.</summary>
public sealed partial class QorTargetTrace : Behaviour
{
    public delegate void FinishCallback(int value);

    /// <summary>Told the arrival; scripts read and set it (a script function becomes the callback).</summary>
    [ScriptMember] public FinishCallback? onFinish;
}
