using System.Numerics;
using Engine;
using Scripting;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The animation players' and the scripts' drag item's callback types as scripts make them, and the members that take a script's lists; the
/// other members come from their script attributes.
/// </summary>
public static class AnimationBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Delegate<QorFrameAnimPlayer.FinishCallback>(f => go => f.Call(ScriptErrorMode.Raise, go));
        b.Delegate<TarnDragItemForLua.OnDragStartEvent>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<TarnDragItemForLua.OnPressEvent>(f => (go, pressed) => f.Call(ScriptErrorMode.Raise, go, pressed))
            .Delegate<TarnDragItemForLua.OnDragDropMoveEvent>(f => (go, delta) => f.Call(ScriptErrorMode.Raise, go, delta))
            .Delegate<TarnDragItemForLua.OnDragEndEvent>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<TarnDragItemForLua.OnDragDropReleaseEvent>(f => surface => f.Call(ScriptErrorMode.Raise, surface))
            .Delegate<TarnDragItemForLua.OnDragClick>(f => () => f.Call(ScriptErrorMode.Raise));
        b.Static(nameof(UITools))
            .Method<string, LuaTable, LuaTable?, int, float>(nameof(UITools.PlayCalyxGroupAnim),
                (key, owners, targets, offset) => UITools.PlayCalyxGroupAnim(key, List<GameObject?>(owners), targets is null ? null : List<Vector3>(targets), offset));
        return b;
    }

    /// <summary>The values of a script's list, in order; the script's table is let go.</summary>
    private static T[] List<T>(LuaTable table)
    {
        using (table)
            return [.. Enumerable.Range(1, table.Length).Select(table.Get<T>)];
    }
}
