/*
 * Records the notifications that UI widgets receive, as lines of text in one shared list, so that
 * event tests can compare order and content. The constructor puts a UICamera on the scene's
 * camera, and Widget builds objects whose receivers write to that list. MouseAt, Touch and NoTouch
 * change the input state and then run frames, because the change has no effect until a frame is
 * processed. Take hands out the lines so far and empties the list for the next step.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Text;

/// <summary>Writes every notification its object receives into the scene's trace.</summary>
internal sealed class TraceReceiver : Behaviour
{
    /// <summary>
    /// Null until Widget assigns it; a notification that arrives earlier is dropped by Add.
    /// </summary>
    public List<string>? trace;

    private void Add(string text) => trace?.Add($"{text}@{Name}");

    [Message] private void OnHover(bool state) => Add($"OnHover({state})");
    [Message] private void OnPress(bool state) => Add($"OnPress({state})");
    [Message] private void OnSelect(bool state) => Add($"OnSelect({state})");
    [Message] private void OnClick() => Add("OnClick");
    [Message] private void OnDoubleClick() => Add("OnDoubleClick");
    [Message] private void OnDragStart() => Add("OnDragStart");
    [Message] private void OnDrag(Vector2 delta) => Add($"OnDrag({delta.X},{delta.Y})");
    [Message] private void OnDragOver(GameObject go) => Add($"OnDragOver({go.Name})");
    [Message] private void OnDragOut(GameObject go) => Add($"OnDragOut({go.Name})");
    [Message] private void OnDragEnd() => Add("OnDragEnd");
    [Message] private void OnDrop(GameObject go) => Add($"OnDrop({go.Name})");
    [Message] private void OnScroll(float delta) => Add($"OnScroll({delta})");
    [Message] private void OnKey(KeyCode key) => Add($"OnKey({key})");
    [Message(UICamera.LongPressNotification)] private void OnLongPress() => Add("OnLongPress");
}

/// <summary>A UI scene with an event camera on its camera and widgets with colliders that trace their notifications.</summary>
internal sealed class EventScene : IDisposable
{
    public readonly UiScene Ui = new();
    public readonly List<string> Trace = [];
    public readonly UICamera EventCamera;
    public readonly Material Material = UiScene.NewMaterial("events");

    public EventScene(bool hooks = false)
    {
        EventCamera = Ui.Camera.GameObject.AddComponent<UICamera>();
        // The callbacks are registered on UICamera itself, not on this instance, so a test asks
        // for them. Their "hook" prefix separates them from receiver lines, and a null object
        // leaves nothing after the @.
        if (!hooks) return;
        UICamera.onPress += (go, s) => Trace.Add($"hook onPress({s})@{go?.Name}");
        UICamera.onSelect += (go, s) => Trace.Add($"hook onSelect({s})@{go?.Name}");
        UICamera.onHover += (go, s) => Trace.Add($"hook onHover({s})@{go?.Name}");
        UICamera.onClick += go => Trace.Add($"hook onClick@{go?.Name}");
    }

    public InputState Input => EngineContext.Current.Input;

    /// <summary>A traced widget with a trigger collider, centred at (x, y) pixels from the screen centre.</summary>
    public QuadWidget Widget(string name, float x, float y, int depth = 0, int size = 100, Component? parent = null)
    {
        var w = UiScene.Quad(parent ?? Ui.Panel, depth, Material, size, size, name);
        w.Transform.LocalPosition = new Vector3(x, y, 0f);
        TarnTools.AddColliderForWidgets(w.GameObject);
        w.GameObject.AddComponent<TraceReceiver>().trace = Trace;
        return w;
    }

    /// <summary>
    /// Converts an offset from the centre to screen pixels: (-100, 0) becomes (540, 360).
    /// </summary>
    public static Vector2 Screen(float x, float y) => new(640f + x, 360f + y);

    public void Frame(int count = 1) => Ui.Frame(count);

    /// <summary>Starts the mouse scheme over a point: the first frames only settle the touch check.</summary>
    public void MouseAt(float x, float y, int frames = 1)
    {
        Input.SetMousePosition(Screen(x, y));
        Frame(frames);
    }

    public void Touch(int finger, float x, float y, TouchPhase phase, int taps = 1)
    {
        Input.SetTouches([new Engine.Touch(finger, Screen(x, y), Vector2.Zero, phase, taps)]);
        Frame();
    }

    public void NoTouch()
    {
        // An empty list removes the finger without reporting an end phase for it.
        Input.SetTouches([]);
        Frame();
    }

    public List<string> Take()
    {
        // Copies before clearing, since the receivers keep writing to this same list.
        var copy = Trace.ToList();
        Trace.Clear();
        return copy;
    }

    public void Dispose() => Ui.Dispose();
}
