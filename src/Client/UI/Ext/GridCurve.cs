using Engine;
using Scripting.Binding;

namespace Client.UI.Ext;

/// <summary>A grid that lays its children along a curve.</summary>
[ScriptClass]
public sealed class GridCurve : Behaviour
{
    /// <summary>Lays the children out again; a grid without a curve leaves them where they are.</summary>
    [ScriptMember]
    public void Reposition()
    {
    }
}
