using Scripting;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>The controls' callback types as scripts make them; their members come from their script attributes.</summary>
public static class ControlBindings
{
    public static ScriptBindings Register(ScriptBindings b) =>
        // A script's error goes on to the control that called it.
        b.Delegate<UIProgressBar.OnDragFinished>(f => () => f.Call(ScriptErrorMode.Raise));
}
