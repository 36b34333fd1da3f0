/*
 * Relays UI press and drag events to callbacks that script-side code can set. Start hooks four
 * static handlers onto UICamera's events, and ReleaseInstance unhooks them. Each handler passes
 * its event id first, then the object and any extra value. LuaModule attaches to the press and
 * drag start/end callbacks and forwards both to one script function, which tells the events apart
 * by id.
 */
using System.Numerics;
using Client.Common;
using Client.UI.Controls;
using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.Shell;

/// <summary>Forwards the event camera's global press and drag notifications to the scripts' callbacks.</summary>
[ScriptClass]
public sealed class GuestureCheck : SingletonComponent<GuestureCheck>
{
    public const string PressId = "onPress";
    public const string DragStartId = "onDragStart";
    public const string DragId = "onDrag";
    public const string DragEndId = "onDragEnd";

    /// <summary>
    /// Adding a handler with += on the matching property reads this value, combines the delegates
    /// and stores the result back.
    /// </summary>
    private static readonly ContextLocal<BoolSceneObjectDelegate?> press = new();
    private static readonly ContextLocal<SceneObjectDelegate?> dragStartOrEnd = new();
    private static readonly ContextLocal<UISceneObjectAndVector2?> drag = new();

    /// <summary>
    /// True from Start until release, so an instance released before Start, or released twice,
    /// skips the unhooking.
    /// </summary>
    private bool subscribed;

    /// <summary>(<see cref="PressId"/>, pressed, object).</summary>
    [ScriptMember]
    public static BoolSceneObjectDelegate? pressNotify
    {
        get => press.Value;
        set => press.Value = value;
    }

    /// <summary>(<see cref="DragStartId"/> or <see cref="DragEndId"/>, object).</summary>
    [ScriptMember]
    public static SceneObjectDelegate? dragNotify
    {
        get => dragStartOrEnd.Value;
        set => dragStartOrEnd.Value = value;
    }

    /// <summary>(<see cref="DragId"/>, object, this frame's screen movement).</summary>
    [ScriptMember]
    public static UISceneObjectAndVector2? onDragNotify
    {
        get => drag.Value;
        set => drag.Value = value;
    }

    protected override void Initialize()
    {
    }

    protected override void Start()
    {
        subscribed = true;
        UICamera.onPress += OnPress;
        UICamera.onDragStart += OnDragStart;
        UICamera.onDrag += OnDrag;
        UICamera.onDragEnd += OnDragEnd;
    }

    protected override void ReleaseInstance()
    {
        base.ReleaseInstance();
        if (!subscribed)
            return;
        subscribed = false;
        UICamera.onPress -= OnPress;
        UICamera.onDragStart -= OnDragStart;
        UICamera.onDrag -= OnDrag;
        UICamera.onDragEnd -= OnDragEnd;
    }

    /// <summary>
    /// With no callback set the event is dropped. LuaModule's handler raises script errors, so one
    /// passes through here to UICamera's caller.
    /// </summary>
    private static void OnPress(GameObject? go, bool state) => pressNotify?.Invoke(PressId, state, go);

    private static void OnDragStart(GameObject? go) => dragNotify?.Invoke(DragStartId, go);

    private static void OnDrag(GameObject? go, Vector2 delta) => onDragNotify?.Invoke(DragId, go, delta);

    /// <summary>
    /// Shares its callback with drag start; only the id differs.
    /// </summary>
    private static void OnDragEnd(GameObject? go) => dragNotify?.Invoke(DragEndId, go);
}
