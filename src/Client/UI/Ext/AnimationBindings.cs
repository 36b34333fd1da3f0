using Scripting;
using Scripting.Binding;

namespace Client.UI.Ext;

/// <summary>The animation players' callback types as scripts make them; their members come from their script attributes.</summary>
public static class AnimationBindings
{
    public static ScriptBindings Register(ScriptBindings b) =>
        b.Delegate<QorFrameAnimPlayer.FinishCallback>(f => go => f.Call(ScriptErrorMode.Raise, go));
}
