using Scripting;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>The scroll views', springs', centring's and layouts' callback types as scripts make them; their members come from their script attributes.</summary>
public static class ScrollBindings
{
    public static ScriptBindings Register(ScriptBindings b) =>
        // A script's error goes on to the view or spring that called it.
        b.Delegate<UIScrollView.OnDragNotification>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<UIScrollView.OnSpringDirectionNotification>(f => d => f.Call(ScriptErrorMode.Raise, d))
            .Delegate<SpringPanel.OnFinished>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<UICenterOnChild.OnCenterCallback>(f => go => f.Call(ScriptErrorMode.Raise, go))
            .Delegate<UIGrid.OnReposition>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<UITable.OnReposition>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<UIWrapContent.OnInitializeItem>(f => (go, wrapIndex, realIndex) => f.Call(ScriptErrorMode.Raise, go, wrapIndex, realIndex));
}
