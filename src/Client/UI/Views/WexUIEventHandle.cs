using System.Numerics;
using Client.Skeletal;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.UI.Views;

/// <summary>
/// The hub through which events of UI objects reach the scripts: a hub reports each event of its
/// object through one of the shared callbacks below, with its own id first, so that the scripts find
/// the handler they registered for it. The callbacks stay null while nobody subscribes.
/// </summary>
[ScriptClass]
public sealed class WexUIEventHandle : Behaviour
{
    /// <summary>The name the collision-style event reports instead of a hub id.</summary>
    public const string CollisionEventName = "OnWexCollisionEnter";

    private static readonly ContextLocal<UIObjectHandle?> objectEvent = new();
    private static readonly ContextLocal<UISceneObjectVector2?> vectorEvent = new();
    private static readonly ContextLocal<UIObject2Handle?> object2Event = new();
    private static readonly ContextLocal<UISceneObject2Handle?> collisionEvent = new();
    private static readonly ContextLocal<UISceneObjectTwoInt?> twoIntEvent = new();

    /// <summary>(hub id, payload): one-object and argument-less events.</summary>
    public static UIObjectHandle? objectHandle
    {
        get => objectEvent.Value;
        set => objectEvent.Value = value;
    }

    /// <summary>(hub id, object, x, y): drag start and drag.</summary>
    public static UISceneObjectVector2? objectVector2Handle
    {
        get => vectorEvent.Value;
        set => vectorEvent.Value = value;
    }

    /// <summary>(hub id, object, payload): press, hover, select, scroll, key, drop and panel events.</summary>
    public static UIObject2Handle? object2Handle
    {
        get => object2Event.Value;
        set => object2Event.Value = value;
    }

    /// <summary>(event name, object, other object): the collision-style event.</summary>
    public static UISceneObject2Handle? onCollisionEnter
    {
        get => collisionEvent.Value;
        set => collisionEvent.Value = value;
    }

    /// <summary>(hub id, object, a, b): item initialisation of wrapped lists.</summary>
    public static UISceneObjectTwoInt? objectTwoIntHandle
    {
        get => twoIntEvent.Value;
        set => twoIntEvent.Value = value;
    }

    /// <summary>The key of this hub's registration: its instance id.</summary>
    [ScriptMember]
    public int handleId => InstanceId;

    /// <summary>Arguments kept for the code that registered the hub; the hub does not read them.</summary>
    [ScriptMember]
    public Dictionary<string, object?> eventArgs { get; set; } = new(StringComparer.Ordinal);

    protected override void OnDestroy() => UITools.DelGameEvtArg(GameObject);

    /// <summary>One-object events: click, double click, drag over and out, centre reached.</summary>
    public void OnObjectEvent(GameObject? go) => objectHandle?.Invoke(handleId, go);

    /// <summary>Events without arguments: they report the hub's own object.</summary>
    public void HandleNonCallBack() => objectHandle?.Invoke(handleId, GameObject);

    /// <summary>The direction a scroll view springs towards.</summary>
    public void OnSpringDirection(object? direction) => objectHandle?.Invoke(handleId, direction);

    /// <summary>A scroll view's end direction, passed on as the spring-direction payload.</summary>
    public void OnEndDirection(UIScrollView.EndDirection direction) => OnSpringDirection(direction);

    public void OnIntEvent(int value) => objectHandle?.Invoke(handleId, value);

    /// <summary>A skeletal animation track finished: reports the hub's own object.</summary>
    public void OnAnimationComplete(TrackEntry entry) => objectHandle?.Invoke(handleId, GameObject);

    /// <summary>Press, hover, select and tooltip.</summary>
    public void OnBoolEvent(GameObject? go, bool state) => object2Handle?.Invoke(handleId, go, state);

    /// <summary>Scroll wheel.</summary>
    public void OnFloatEvent(GameObject? go, float delta) => object2Handle?.Invoke(handleId, go, delta);

    public void OnKeyEvent(GameObject? go, KeyCode key) => object2Handle?.Invoke(handleId, go, key);

    /// <summary>Drop: the object dropped on and the one dropped.</summary>
    public void OnObjectPairEvent(GameObject? go, GameObject? other) => object2Handle?.Invoke(handleId, go, other);

    public void OnPanelEvent(UIPanel? panel) => object2Handle?.Invoke(handleId, GameObject, panel);

    /// <summary>Drag start and drag: the point's x and y.</summary>
    public void OnVectorEvent(GameObject? go, Vector2 point) => objectVector2Handle?.Invoke(handleId, go, point.X, point.Y);

    /// <summary>Item initialisation of wrapped lists: the item, its wrap index and its real index.</summary>
    public void OnTwoIntEvent(GameObject? go, int a, int b) => objectTwoIntHandle?.Invoke(handleId, go, a, b);

    /// <summary>Raises the collision-style event with the fixed name, the hub's own object and no other.</summary>
    [ScriptMember]
    public void RaiseObjectEvent() => onCollisionEnter?.Invoke(CollisionEventName, GameObject, null);
}
