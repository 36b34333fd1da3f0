using Client.Shell;
using Engine;
using static Client.Shell.MarlowDelegates;

namespace Client.UI.Ext;

/// <summary>
/// The hub through which events of UI objects reach the scripts: a hub reports each event of its
/// object through one of the shared callbacks below, with its own id first, so that the scripts find
/// the handler they registered for it. The callbacks stay null while nobody subscribes.
/// </summary>
public sealed class WexUIEventHandle : Behaviour
{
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
}
