using Scripting.Binding;

namespace Client.UI;

/// <summary>The UI toolkit's classes as the scripts reach them.</summary>
public static class UIBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        Text.UICameraBindings.Register(b);
        return b;
    }
}
