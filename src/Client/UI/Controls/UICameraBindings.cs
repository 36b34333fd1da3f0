using Scripting;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>The event camera's callback types as scripts make them; its members come from its script attributes.</summary>
public static class UICameraBindings
{
    public static ScriptBindings Register(ScriptBindings b) =>
        // A script click handler's error goes on to the host code that raised the click.
        b.Delegate<UICamera.VoidDelegate>(f => go => f.Call(ScriptErrorMode.Raise, go));
}
