/*
 * Connects component events to WexUIEventHandle hubs and hands scripts an integer id for each
 * connection. AddEvtArg picks or adds a hub, records a UIEventBinding under the hub's handleId and
 * runs the Add half of the wiring found for the kind; DelEvtArg takes the record out and runs the
 * Remove half. The bindings are kept per engine context, while the wiring table is shared by the
 * whole process and replaced as a whole when it grows. A hub's Enabled flag marks it as taken, so
 * binding and removal must keep the flag and the records in step.
 */
using Client.Common;
using Client.Skeletal;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;
using static Client.UI.Views.UIEventKinds;

namespace Client.UI.Views;

/// <summary>
/// The script event bridge: binds one named event of an object's component to an event hub on that object and
/// keeps the binding by the hub's id until the scripts remove it.
/// </summary>
public static partial class UITools
{
    /// <summary>
    /// Keyed by the hub's handleId. It starts out null, so go through Bindings, which creates the
    /// dictionary.
    /// </summary>
    private static readonly ContextLocal<Dictionary<int, UIEventBinding>> sEventBindings = new();

    /// <summary>
    /// Both halves take the whole binding, so Remove can use what Add stored in it, such as
    /// listDelegate.
    /// </summary>
    private readonly record struct Wiring(Action<UIEventBinding> Add, Action<UIEventBinding> Remove);

    /// <summary>
    /// Removal works although it builds a new delegate: two delegates for the same method on the
    /// same hub compare equal, so -= finds the one that += added.
    /// </summary>
    private static Wiring Listener(Action<UIEventListener, WexUIEventHandle> add, Action<UIEventListener, WexUIEventHandle> remove) =>
        new(b => add(UIEventListener.Get(b.target), b.hub), b => remove(UIEventListener.Get(b.target), b.hub));

    /// <summary>
    /// The null-forgiving operator checks nothing at run time: the target needs a T both when the
    /// event is bound and when it is removed.
    /// </summary>
    private static Wiring On<T>(Action<T, WexUIEventHandle> add, Action<T, WexUIEventHandle> remove) where T : Component =>
        new(b => add(b.target.GetComponent<T>()!, b.hub), b => remove(b.target.GetComponent<T>()!, b.hub));

    /// <summary>
    /// Add keeps the EventDelegate it gets back in the binding, but Remove here passes the hub's
    /// callback again. Only the tweener kind removes by the stored delegate.
    /// </summary>
    private static Wiring List<T>(Func<T, List<EventDelegate?>> list) where T : Component =>
        new(b => b.listDelegate = EventDelegate.Add(list(b.target.GetComponent<T>()!), b.hub.HandleNonCallBack),
            b => EventDelegate.Remove(list(b.target.GetComponent<T>()!), b.hub.HandleNonCallBack));

    // Process-wide: filled with the toolkit's own kinds here; a game adds its components' kinds once through
    // AddEventKind, which swaps in a larger copy, so readers on any engine's thread only ever see a whole table.
    private static volatile Dictionary<string, Wiring> wirings = new(StringComparer.Ordinal)
    {
        [Click] = Listener((l, h) => l.onClick += h.OnObjectEvent, (l, h) => l.onClick -= h.OnObjectEvent),
        [DoubleClick] = Listener((l, h) => l.onDoubleClick += h.OnObjectEvent, (l, h) => l.onDoubleClick -= h.OnObjectEvent),
        [DragOver] = Listener((l, h) => l.onDragOver += h.OnObjectEvent, (l, h) => l.onDragOver -= h.OnObjectEvent),
        [DragOut] = Listener((l, h) => l.onDragOut += h.OnObjectEvent, (l, h) => l.onDragOut -= h.OnObjectEvent),
        [DragEnd] = Listener((l, h) => l.onDragEnd += h.OnObjectEvent, (l, h) => l.onDragEnd -= h.OnObjectEvent),
        [Hover] = Listener((l, h) => l.onHover += h.OnBoolEvent, (l, h) => l.onHover -= h.OnBoolEvent),
        [Press] = Listener((l, h) => l.onPress += h.OnBoolEvent, (l, h) => l.onPress -= h.OnBoolEvent),
        [Select] = Listener((l, h) => l.onSelect += h.OnBoolEvent, (l, h) => l.onSelect -= h.OnBoolEvent),
        [Tooltip] = Listener((l, h) => l.onTooltip += h.OnBoolEvent, (l, h) => l.onTooltip -= h.OnBoolEvent),
        [Scroll] = Listener((l, h) => l.onScroll += h.OnFloatEvent, (l, h) => l.onScroll -= h.OnFloatEvent),
        [DragStart] = Listener((l, h) => l.onDragStart += h.OnVectorEvent, (l, h) => l.onDragStart -= h.OnVectorEvent),
        [Drag] = Listener((l, h) => l.onDrag += h.OnVectorEvent, (l, h) => l.onDrag -= h.OnVectorEvent),
        [Drop] = Listener((l, h) => l.onDrop += h.OnObjectPairEvent, (l, h) => l.onDrop -= h.OnObjectPairEvent),
        [Key] = Listener((l, h) => l.onKey += h.OnKeyEvent, (l, h) => l.onKey -= h.OnKeyEvent),
        [ScrollViewDragStarted] = On<UIScrollView>((v, h) => v.onDragStarted += h.HandleNonCallBack, (v, h) => v.onDragStarted -= h.HandleNonCallBack),
        [ScrollViewDragFinished] = On<UIScrollView>((v, h) => v.onDragFinished += h.HandleNonCallBack, (v, h) => v.onDragFinished -= h.HandleNonCallBack),
        [ScrollViewStoppedMoving] = On<UIScrollView>((v, h) => v.onStoppedMoving += h.HandleNonCallBack, (v, h) => v.onStoppedMoving -= h.HandleNonCallBack),
        [ScrollViewMomentumMove] = On<UIScrollView>((v, h) => v.onMomentumMove += h.HandleNonCallBack, (v, h) => v.onMomentumMove -= h.HandleNonCallBack),
        [ScrollViewSpringDirection] = On<UIScrollView>((v, h) => v.onSpringDirection += h.OnEndDirection, (v, h) => v.onSpringDirection -= h.OnEndDirection),
        [ScrollViewContentGoToEnd] = On<UIScrollView>((v, h) => v.onContentGoToEnd += h.OnEndDirection, (v, h) => v.onContentGoToEnd -= h.OnEndDirection),
        [CenterOnChildCenter] = On<UICenterOnChild>((c, h) => c.onCenter += h.OnObjectEvent, (c, h) => c.onCenter -= h.OnObjectEvent),
        [CenterOnChildFinished] = On<UICenterOnChild>((c, h) => c.onFinished += h.HandleNonCallBack, (c, h) => c.onFinished -= h.HandleNonCallBack),
        [SpringPanelFinished] = On<SpringPanel>((p, h) => p.onFinished += h.HandleNonCallBack, (p, h) => p.onFinished -= h.HandleNonCallBack),
        [GridReposition] = On<UIGrid>((g, h) => g.onReposition += h.HandleNonCallBack, (g, h) => g.onReposition -= h.HandleNonCallBack),
        [TableReposition] = On<UITable>((t, h) => t.onReposition += h.HandleNonCallBack, (t, h) => t.onReposition -= h.HandleNonCallBack),
        [WrapContentInitializeItem] = On<UIWrapContent>((w, h) => w.onInitializeItem += h.OnTwoIntEvent, (w, h) => w.onInitializeItem -= h.OnTwoIntEvent),
        [PanelClipMove] = On<UIPanel>((p, h) => p.onClipMove += h.OnPanelEvent, (p, h) => p.onClipMove -= h.OnPanelEvent),
        [ProgressBarDragFinished] = On<UIProgressBar>((p, h) => p.onDragFinished += h.HandleNonCallBack, (p, h) => p.onDragFinished -= h.HandleNonCallBack),
        [ScreenResize] = new(b => UICamera.onScreenResize += b.hub.HandleNonCallBack, b => UICamera.onScreenResize -= b.hub.HandleNonCallBack),
        [InputSubmit] = List<UIInput>(i => i.onSubmit),
        [InputChange] = List<UIInput>(i => i.onChange),
        [ToggleChange] = List<UIToggle>(t => t.onChange),
        [ProgressBarChange] = List<UIProgressBar>(p => p.onChange),
        [TweenerFinished] = new(
            b => b.listDelegate = EventDelegate.Add(b.target.GetComponent<UITweener>()!.onFinished, b.hub.HandleNonCallBack),
            b => b.target.GetComponent<UITweener>()!.RemoveOnFinished(b.listDelegate!)),
        [SpineComplete] = new(
            b => b.target.GetComponent<SkeletonAnimation>()!.AnimationState!.Complete += b.hub.OnAnimationComplete,
            b => b.target.GetComponent<SkeletonAnimation>()!.AnimationState!.Complete -= b.hub.OnAnimationComplete),
        [FrameAnimFinish] = On<QorFrameAnimPlayer>((p, h) => p.onFinish += h.OnObjectEvent, (p, h) => p.onFinish -= h.OnObjectEvent),
        [TargetTraceFinish] = On<QorTargetTrace>((t, h) => t.onFinish += h.OnIntEvent, (t, h) => t.onFinish -= h.OnIntEvent),
        [TweenRelayStart] = Relay((r, h) => r.relayOnStart += h.OnObjectEvent, (r, h) => r.relayOnStart -= h.OnObjectEvent),
        [TweenRelayUpdate] = Relay((r, h) => r.relayOnUpdate += h.OnObjectEvent, (r, h) => r.relayOnUpdate -= h.OnObjectEvent),
        [TweenRelayComplete] = Relay((r, h) => r.relayOnComplete += h.OnObjectEvent, (r, h) => r.relayOnComplete -= h.OnObjectEvent),
    };

    /// <summary>
    /// Unlike On, this creates the component when it is missing, so a relay kind can be bound
    /// before anything else has put a relay on the object.
    /// </summary>
    private static Wiring Relay(Action<TweenEventRelay, WexUIEventHandle> add, Action<TweenEventRelay, WexUIEventHandle> remove) =>
        new(b => add(b.target.GetOrAddComponent<TweenEventRelay>(), b.hub), b => remove(b.target.GetOrAddComponent<TweenEventRelay>(), b.hub));

    /// <summary>
    /// Serialises writers only. Readers take no lock and use whichever table the volatile field
    /// holds.
    /// </summary>
    private static readonly Lock wiringsLock = new();

    /// <summary>
    /// Adds the event of a component above the toolkit (a game's) to the bridge under its kind text, so the toolkit
    /// binds it without knowing the component. A kind already known keeps its wiring.
    /// </summary>
    public static void AddEventKind<T>(string kind, Action<T, WexUIEventHandle> add, Action<T, WexUIEventHandle> remove) where T : Component
    {
        // The check and the swap must share one lock. Otherwise two threads could copy the same
        // table, and the later assignment would lose the other's kind.
        lock (wiringsLock)
        {
            if (wirings.ContainsKey(kind)) return;
            // The new entry goes into the copy before the assignment publishes it. The initial
            // table has 40 kinds, so the first addition publishes one of 41 while a reader may
            // still be using the old one.
            wirings = new Dictionary<string, Wiring>(wirings, StringComparer.Ordinal) { [kind] = On(add, remove) };
        }
    }

    /// <summary>Every kind text the bridge knows.</summary>
    public static IReadOnlyCollection<string> EventKinds => wirings.Keys;

    /// <summary>
    /// Creates the dictionary on first access in each context, so even a plain lookup through
    /// GetEvtArg may allocate it.
    /// </summary>
    private static Dictionary<int, UIEventBinding> Bindings => sEventBindings.Value ??= [];

    /// <summary>The binding registered under a hub id, or null.</summary>
    public static UIEventBinding? GetEvtArg(int hubId) => Bindings.GetValueOrDefault(hubId);

    /// <summary>Binds an event of the object at a path below root; 0 (with a warning) when the path finds nothing.</summary>
    [ScriptMember]
    public static int AddEvtArg(GameObject? root, string path, string id, string kind)
    {
        // An empty path means the root itself, so a null root with an empty path also ends in the
        // warning and 0.
        var target = path.Length == 0 ? root : GetSceneObject(path, root);
        if (target is null)
        {
            AppLogger.Warning($"No object at {path} to bind {kind} to.");
            return 0;
        }
        return AddEvtArg(target, id, kind);
    }

    /// <summary>Binds an event of the object to a hub on it (a disabled one is reused) and returns the hub's id.</summary>
    [ScriptMember]
    public static int AddEvtArg(GameObject target, string id, string kind)
    {
        // An enabled hub counts as taken, so each event gets its own. With Click and Press bound
        // the object has two hubs; after Click is removed, the next binding takes over that hub
        // instead of adding a third.
        var hub = target.GetComponents<WexUIEventHandle>().FirstOrDefault(h => !h.Enabled) ?? target.AddComponent<WexUIEventHandle>();
        // A hub can be disabled without DelEvtArg, which leaves its record behind. The old event
        // must be unwired before the record is overwritten, or it would go on reporting through
        // this hub with no binding left to remove it by.
        if (Bindings.ContainsKey(hub.handleId))
        {
            // The id argument is used only in this message; bindings are found by handleId.
            Debug.LogWarning($"The hub of {id} was still bound; its old binding is removed.");
            DelEvtArg(hub.handleId);
        }
        // Must follow the DelEvtArg call above, which disables the hub.
        hub.Enabled = true;
        var binding = new UIEventBinding(hub, kind, target);
        Bindings[hub.handleId] = binding;
        // An unknown kind is not reported: the binding stays recorded, the hub stays taken and the
        // id is returned, but no event is subscribed.
        if (wirings.TryGetValue(kind, out var wiring) && (kind != WrapContentInitializeItem || HasWrapContent(target)))
            wiring.Add(binding);
        return hub.handleId;
    }

    /// <summary>
    /// The wiring for this kind dereferences the component, so the check lets an object without one
    /// be bound and removed without failing.
    /// </summary>
    private static bool HasWrapContent(GameObject target) => target.GetComponent<UIWrapContent>() is not null;

    /// <summary>Removes the binding of a hub id, unwiring it when its hub and object still exist.</summary>
    [ScriptMember]
    public static void DelEvtArg(int hubId)
    {
        // Taking the record out first makes a second call with the same id, or a call with an
        // unknown id, do nothing.
        if (!Bindings.Remove(hubId, out var binding))
            return;
        // Uses the engine objects' bool conversion instead of a null check. If either is gone, no
        // unsubscription is tried, and the record has already been removed.
        if (binding.hub && binding.target)
        {
            // The hub component stays on the object; disabling it frees it for the next AddEvtArg.
            binding.hub.Enabled = false;
            // Repeats the condition used when binding. AddEventKind never replaces an entry, so a
            // kind that was wired then finds the same pair now.
            if (wirings.TryGetValue(binding.eventKind, out var wiring) && (binding.eventKind != WrapContentInitializeItem || HasWrapContent(binding.target)))
                wiring.Remove(binding);
        }
        else
        {
            Debug.Log($"The binding {hubId} lost its hub or object; it is dropped.");
        }
    }

    /// <summary>Removes every binding of the object's enabled hubs.</summary>
    [ScriptMember]
    public static void DelGameEvtArg(GameObject target)
    {
        foreach (var hub in target.GetComponents<WexUIEventHandle>())
        {
            // Disabled hubs are free for reuse and are skipped. DelEvtArg only disables hubs and
            // removes no component, so the loop can call it as it goes.
            if (hub.Enabled)
                DelEvtArg(hub.handleId);
        }
    }
}
