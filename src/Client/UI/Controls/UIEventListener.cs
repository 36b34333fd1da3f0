using System.Numerics;
using Engine;

namespace Client.UI.Controls;

/// <summary>
/// Forwards the event camera's notifications of its object to callback fields, so that code can react to the events
/// of an object without a component of its own. <see cref="Get"/> adds one to an object that has none.
/// </summary>
public sealed class UIEventListener : Behaviour
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void BoolDelegate(GameObject go, bool state);

    public delegate void FloatDelegate(GameObject go, float delta);

    public delegate void VectorDelegate(GameObject go, Vector2 delta);

    public delegate void ObjectDelegate(GameObject go, GameObject? obj);

    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    public object? parameter;
    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VectorDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    public BoolDelegate? onTooltip;
    public bool needsActiveCollider = true;

    /// <summary>The object's listener; one is added when it has none.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>Removes every callback; the parameter and the collider setting stay.</summary>
    public void Clear()
    {
        onSubmit = null;
        onClick = null;
        onDoubleClick = null;
        onHover = null;
        onPress = null;
        onSelect = null;
        onScroll = null;
        onDragStart = null;
        onDrag = null;
        onDragOver = null;
        onDragOut = null;
        onDragEnd = null;
        onDrop = null;
        onKey = null;
        onTooltip = null;
    }

    private bool isColliderEnabled
    {
        get
        {
            if (!needsActiveCollider) return true;
            if (GetComponent<Collider>() is { } c) return c.Enabled;
            return GetComponent<Collider2D>() is { } c2 && c2.Enabled;
        }
    }

    [Message] private void OnSubmit() { if (isColliderEnabled) onSubmit?.Invoke(GameObject); }

    [Message] private void OnClick() { if (isColliderEnabled) onClick?.Invoke(GameObject); }

    [Message] private void OnDoubleClick() { if (isColliderEnabled) onDoubleClick?.Invoke(GameObject); }

    [Message] private void OnHover(bool isOver) { if (isColliderEnabled) onHover?.Invoke(GameObject, isOver); }

    [Message] private void OnPress(bool isPressed) { if (isColliderEnabled) onPress?.Invoke(GameObject, isPressed); }

    [Message] private void OnSelect(bool selected) { if (isColliderEnabled) onSelect?.Invoke(GameObject, selected); }

    [Message] private void OnScroll(float delta) { if (isColliderEnabled) onScroll?.Invoke(GameObject, delta); }

    [Message] private void OnDragOver() { if (isColliderEnabled) onDragOver?.Invoke(GameObject); }

    [Message] private void OnDragOut() { if (isColliderEnabled) onDragOut?.Invoke(GameObject); }

    [Message] private void OnDrop(GameObject? go) { if (isColliderEnabled) onDrop?.Invoke(GameObject, go); }

    [Message] private void OnKey(KeyCode key) { if (isColliderEnabled) onKey?.Invoke(GameObject, key); }

    [Message] private void OnTooltip(bool show) { if (isColliderEnabled) onTooltip?.Invoke(GameObject, show); }

    /// <summary>Forwards the pointer's world x and y at depth 0 of the main event camera; nothing while no pointer is processed.</summary>
    [Message]
    private void OnDragStart()
    {
        if (onDragStart is null || UICamera.currentTouch is not { } touch) return;
        var cam = UICamera.GetMainCamera();
        if (cam is null) return;
        var world = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        onDragStart(GameObject, new Vector2(world.X, world.Y));
    }

    /// <summary>Forwards the pointer's screen position (not the drag delta); nothing while no pointer is processed.</summary>
    [Message]
    private void OnDrag(Vector2 delta)
    {
        if (onDrag is null || UICamera.currentTouch is not { } touch) return;
        onDrag(GameObject, touch.position);
    }

    [Message] private void OnDragEnd() => onDragEnd?.Invoke(GameObject);
}
