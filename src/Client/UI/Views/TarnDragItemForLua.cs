using System.Numerics;
using Client.UI.Controls;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The drag-and-drop item of screens the scripts build: it behaves as the toolkit's item and reports each step of
/// a drag through its callback fields; a click is reported instead of picking the item up.
/// </summary>
[ScriptClass]
public class TarnDragItemForLua : UIDragDropItem
{
    public delegate void OnDragStartEvent();

    public delegate void OnPressEvent(GameObject go, bool isPressed);

    public delegate void OnDragDropMoveEvent(GameObject go, Vector2 delta);

    public delegate void OnDragEndEvent();

    public delegate void OnDragDropReleaseEvent(GameObject? surface);

    public delegate void OnDragClick();

    [ScriptMember] public OnDragStartEvent? onDragStartEvent;
    [ScriptMember] public OnPressEvent? onPressEvent;
    [ScriptMember] public OnDragDropMoveEvent? onDragDropMoveEvent;
    [ScriptMember] public OnDragEndEvent? onDragEndEvent;
    [ScriptMember] public OnDragDropReleaseEvent? onDragDropReleaseEvent;
    [ScriptMember] public OnDragClick? onDragClick;

    [Message]
    protected override void OnDragStart()
    {
        base.OnDragStart();
        onDragStartEvent?.Invoke();
    }

    [Message]
    protected override void OnPress(bool pressed)
    {
        base.OnPress(pressed);
        onPressEvent?.Invoke(GameObject, pressed);
    }

    protected override void OnDragDropMove(Vector2 delta)
    {
        base.OnDragDropMove(delta);
        onDragDropMoveEvent?.Invoke(GameObject, delta);
    }

    [Message]
    protected override void OnDragEnd()
    {
        base.OnDragEnd();
        onDragEndEvent?.Invoke();
    }

    protected override void OnDragDropRelease(GameObject? surface)
    {
        base.OnDragDropRelease(surface);
        onDragDropReleaseEvent?.Invoke(surface);
    }

    [Message]
    protected override void OnClick() => onDragClick?.Invoke();
}
