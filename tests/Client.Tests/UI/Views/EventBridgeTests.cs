/*
 * Checks the bridge that forwards UI callbacks, from clicks to reel and tween events, to a few
 * static handlers under a numeric binding id. The constructor points those handlers at one shared
 * list, calls, so a test binds an event with AddEvtArg, raises the source callback and compares
 * the recorded id and payload. Source pairs an event kind with a way to raise it and the payload
 * expected from it, which lets one theory cover the whole WiredKinds list. Other tests cover reuse
 * of hubs, missing paths, removal and destruction.
 */
using System.Numerics;
using Client.Games.Other;
using Client.Tests.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using static Client.UI.Views.UIEventKinds;

namespace Client.Tests.UI.Ext;

public sealed class EventBridgeTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// Holds the forwarded events in order of arrival. Payloads are boxed, and the comparisons in
    /// the tests use value equality, so a bool, vector or tuple matches an equal one.
    /// </summary>
    private readonly List<(int Id, object? Payload)> calls = [];

    /// <summary>
    /// The handlers are static and outlive a test, so they are assigned again for each instance and
    /// always write to the current list. The handler shapes are reduced to one entry: the sending
    /// object is dropped, two floats become a Vector2 and two ints become a tuple. Register must
    /// come before a test binds one of the slot machine's kinds.
    /// </summary>
    public EventBridgeTests()
    {
        // The slot machine adds its events to the bridge, as the host's bindings do at start.
        Client.Games.Other.SlotsEvents.Register();
        WexUIEventHandle.objectHandle = (id, arg) => calls.Add((id, arg));
        WexUIEventHandle.object2Handle = (id, go, arg) => calls.Add((id, arg));
        WexUIEventHandle.objectVector2Handle = (id, go, x, y) => calls.Add((id, new Vector2(x, y)));
        WexUIEventHandle.objectTwoIntHandle = (id, go, a, b) => calls.Add((id, (a, b)));
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void HubsAreOnePerBindingAndADisabledHubIsReused()
    {
        var go = new GameObject("button");
        int first = UITools.AddEvtArg(go, "a", Click);
        int second = UITools.AddEvtArg(go, "b", Click);
        Assert.NotEqual(first, second);

        // Removing the first binding must leave the second one working, so one click yields one
        // entry, with the second id and the clicked object as payload.
        UITools.DelEvtArg(first);
        UIEventListener.Get(go).onClick?.Invoke(go);
        Assert.Equal([(second, (object?)go)], calls);

        // The freed hub is taken again even though the new binding has a different kind: the old
        // id comes back and the object still has two hubs, not three.
        Assert.Equal(first, UITools.AddEvtArg(go, "c", Hover));
        Assert.Equal(2, go.GetComponents<WexUIEventHandle>().Length);
    }

    /// <summary>
    /// An id of 0 means that nothing was bound. An unknown kind differs from a missing path: it
    /// gets an entry that can be looked up by id, with the kind kept as given.
    /// </summary>
    [Fact]
    public void AMissingPathWarnsAndAnUnknownKindStaysRegistered()
    {
        var root = new GameObject("root");
        Assert.Equal(0, UITools.AddEvtArg(root, "nothing/here", "x", Click));
        Assert.Single(engine.Warnings(m => m.Contains("nothing/here")));

        int id = UITools.AddEvtArg(root, "", "x", "no such kind");
        Assert.Equal("no such kind", UITools.GetEvtArg(id)!.eventKind);
    }

    /// <summary>
    /// Feeds the theory below. A kind listed here needs an arm in Source, whose default arm throws.
    /// A kind added to the bridge's table also changes the count of 47 checked further down.
    /// </summary>
    public static TheoryData<string> WiredKinds() =>
    [
        Click, DoubleClick, DragOver, DragOut, DragEnd, Hover, Press, Select, Tooltip, Scroll, DragStart, Drag, Drop, Key,
        PanelClipMove, ProgressBarDragFinished, ScreenResize, ToggleChange, ProgressBarChange, TweenerFinished,
        ReelInit, ReelResetBoard, ReelStartDamping, ReelSetSprite, ReelInstanceSymbol, ReelStopped, SlotsSpinEnd,
        FrameAnimFinish, TargetTraceFinish, TweenRelayStart, TweenRelayUpdate, TweenRelayComplete,
        ScrollViewDragStarted, ScrollViewDragFinished, ScrollViewStoppedMoving, ScrollViewMomentumMove,
        ScrollViewSpringDirection, ScrollViewContentGoToEnd, CenterOnChildCenter, CenterOnChildFinished, SpringPanelFinished,
        GridReposition, TableReposition, WrapContentInitializeItem, InputSubmit, InputChange,
    ];

    /// <summary>
    /// Returns an action that raises the callback and the payload the hub should pass on. Callbacks
    /// that carry no value of their own are expected to deliver the bound object, while the others
    /// deliver their argument, such as true for Hover or the tuple (2, -7) for a wrap content item.
    /// The callback field is read when the action runs, not when it is built, so the same action
    /// can be used before and after the binding is removed. The null checks let it run when nothing
    /// is hooked.
    /// </summary>
    private static (Action Raise, object? Payload) Source(string kind, GameObject go)
    {
        // A second object, distinct from the bound one, so that Drop and CenterOnChildCenter fail
        // if the sender is passed on in place of the argument.
        var other = new GameObject("other");
        var l = UIEventListener.Get(go);
        return kind switch
        {
            Click => (() => l.onClick?.Invoke(go), go),
            DoubleClick => (() => l.onDoubleClick?.Invoke(go), go),
            DragOver => (() => l.onDragOver?.Invoke(go), go),
            DragOut => (() => l.onDragOut?.Invoke(go), go),
            DragEnd => (() => l.onDragEnd?.Invoke(go), go),
            Hover => (() => l.onHover?.Invoke(go, true), true),
            Press => (() => l.onPress?.Invoke(go, true), true),
            Select => (() => l.onSelect?.Invoke(go, false), false),
            Tooltip => (() => l.onTooltip?.Invoke(go, true), true),
            Scroll => (() => l.onScroll?.Invoke(go, 0.25f), 0.25f),
            DragStart => (() => l.onDragStart?.Invoke(go, new Vector2(1, 2)), new Vector2(1, 2)),
            Drag => (() => l.onDrag?.Invoke(go, new Vector2(3, 4)), new Vector2(3, 4)),
            Drop => (() => l.onDrop?.Invoke(go, other), other),
            Key => (() => l.onKey?.Invoke(go, KeyCode.Return), KeyCode.Return),
            PanelClipMove => Panel(go),
            ProgressBarDragFinished => (() => go.GetComponent<UIProgressBar>()!.onDragFinished?.Invoke(), go),
            ScreenResize => (() => UICamera.onScreenResize?.Invoke(), go),
            ToggleChange => (() => EventDelegate.FireAll(go.GetComponent<UIToggle>()!.onChange), go),
            ProgressBarChange => (() => EventDelegate.FireAll(go.GetComponent<UIProgressBar>()!.onChange), go),
            TweenerFinished => (() => EventDelegate.FireAll(go.GetComponent<TweenAlpha>()!.onFinished), go),
            ReelInit => (() => go.GetComponent<QorSlotsReel>()!.initCallBack?.Invoke(go), go),
            ReelResetBoard => (() => go.GetComponent<QorSlotsReel>()!.resetBoardCallBack?.Invoke(go), go),
            ReelStartDamping => (() => go.GetComponent<QorSlotsReel>()!.startDampingCallBack?.Invoke(go), go),
            ReelSetSprite => (() => go.GetComponent<QorSlotsReel>()!.onSetSprite?.Invoke(go), go),
            ReelInstanceSymbol => (() => go.GetComponent<QorSlotsReel>()!.instanceSymbolCallBack?.Invoke(go), go),
            ReelStopped => (() => go.GetComponent<QorSlotsReel>()!.stopedCallBack?.Invoke(go), go),
            SlotsSpinEnd => (() => go.GetComponent<QorSlotsController>()!.spinEndCallBack?.Invoke(), go),
            FrameAnimFinish => (() => go.GetComponent<QorFrameAnimPlayer>()!.onFinish?.Invoke(go), go),
            TargetTraceFinish => (() => go.GetComponent<QorTargetTrace>()!.onFinish?.Invoke(5), 5),
            TweenRelayStart => (() => go.GetComponent<TweenEventRelay>()!.relayOnStart?.Invoke(go), go),
            TweenRelayUpdate => (() => go.GetComponent<TweenEventRelay>()!.relayOnUpdate?.Invoke(go), go),
            TweenRelayComplete => (() => go.GetComponent<TweenEventRelay>()!.relayOnComplete?.Invoke(go), go),
            ScrollViewDragStarted => (() => go.GetComponent<UIScrollView>()!.onDragStarted?.Invoke(), go),
            ScrollViewDragFinished => (() => go.GetComponent<UIScrollView>()!.onDragFinished?.Invoke(), go),
            ScrollViewStoppedMoving => (() => go.GetComponent<UIScrollView>()!.onStoppedMoving?.Invoke(), go),
            ScrollViewMomentumMove => (() => go.GetComponent<UIScrollView>()!.onMomentumMove?.Invoke(), go),
            ScrollViewSpringDirection => (() => go.GetComponent<UIScrollView>()!.onSpringDirection?.Invoke(UIScrollView.EndDirection.Head), UIScrollView.EndDirection.Head),
            ScrollViewContentGoToEnd => (() => go.GetComponent<UIScrollView>()!.onContentGoToEnd?.Invoke(UIScrollView.EndDirection.Tail), UIScrollView.EndDirection.Tail),
            CenterOnChildCenter => (() => go.GetComponent<UICenterOnChild>()!.onCenter?.Invoke(other), other),
            CenterOnChildFinished => (() => go.GetComponent<UICenterOnChild>()!.onFinished?.Invoke(), go),
            SpringPanelFinished => (() => go.GetComponent<SpringPanel>()!.onFinished?.Invoke(), go),
            GridReposition => (() => go.GetComponent<UIGrid>()!.onReposition?.Invoke(), go),
            TableReposition => (() => go.GetComponent<UITable>()!.onReposition?.Invoke(), go),
            WrapContentInitializeItem => (() => go.GetComponent<UIWrapContent>()!.onInitializeItem?.Invoke(other, 2, -7), (2, -7)),
            InputSubmit => (() => EventDelegate.FireAll(go.GetComponent<UIInput>()!.onSubmit), go),
            InputChange => (() => EventDelegate.FireAll(go.GetComponent<UIInput>()!.onChange), go),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Kept apart from the switch because the panel is needed twice, as the argument of the
    /// callback and as the expected payload, and an arm can't declare a local.
    /// </summary>
    private static (Action, object?) Panel(GameObject go)
    {
        var panel = go.GetComponent<UIPanel>()!;
        return (() => panel.onClipMove?.Invoke(panel), panel);
    }

    [Theory]
    [MemberData(nameof(WiredKinds))]
    public void EachKindReachesTheHubUntilItIsRemoved(string kind)
    {
        // One object carries the components that the kinds look for, so the same set-up serves
        // every row. They have to be present before AddEvtArg, which hooks the callback on the
        // component it finds.
        var go = new GameObject("source");
        go.AddComponent<UIPanel>();
        go.AddComponent<UIProgressBar>();
        go.AddComponent<UIToggle>();
        go.AddComponent<TweenAlpha>();
        go.AddComponent<QorSlotsReel>();
        go.AddComponent<QorSlotsController>();
        go.AddComponent<QorFrameAnimPlayer>();
        go.AddComponent<QorTargetTrace>();
        go.AddComponent<UIScrollView>();
        go.AddComponent<UICenterOnChild>();
        go.AddComponent<SpringPanel>().Enabled = false;
        go.AddComponent<UIGrid>();
        go.AddComponent<UITable>();
        go.AddComponent<UIWrapContent>();
        go.AddComponent<UIInput>();
        var (raise, payload) = Source(kind, go);

        int id = UITools.AddEvtArg(go, "id", kind);
        raise();
        // Comparing the whole list also catches an event that is forwarded twice.
        Assert.Equal([(id, payload)], calls);

        UITools.DelEvtArg(id);
        // The first event must be cleared away, or the check for an empty list would see it and
        // fail regardless of the removal.
        calls.Clear();
        raise();
        Assert.Empty(calls);
        Assert.Null(UITools.GetEvtArg(id));
    }

    /// <summary>
    /// The object has no UIWrapContent, so there is nothing to hook. The binding must still be
    /// registered under its kind, and removing it must work as usual.
    /// </summary>
    [Fact]
    public void TheWrapContentKindWiresOnlyWhereTheObjectHasOne()
    {
        var go = new GameObject("plain");
        int id = UITools.AddEvtArg(go, "id", WrapContentInitializeItem);
        Assert.Equal(WrapContentInitializeItem, UITools.GetEvtArg(id)!.eventKind);
        UITools.DelEvtArg(id);
        Assert.Null(UITools.GetEvtArg(id));
    }

    /// <summary>
    /// Distinct makes a duplicate name lower the count, so the test fails both when a kind is lost
    /// and when two kinds share one name.
    /// </summary>
    [Fact]
    public void TheTableNamesFortySevenDistinctKinds() =>
        Assert.Equal(47, UITools.EventKinds.Distinct().Count());

    /// <summary>
    /// ScreenResize hangs on a static callback of UICamera, not on the object, so it could outlive
    /// the object and still call a dead hub. Raising it after the destruction shows that it was
    /// unhooked.
    /// </summary>
    [Fact]
    public void DestroyingAnObjectDropsItsBindingsAndUnhooksTheScreenResize()
    {
        var go = new GameObject("resizer");
        int resize = UITools.AddEvtArg(go, "r", ScreenResize);
        int click = UITools.AddEvtArg(go, "c", Click);

        EngineObject.Destroy(go);
        // A frame is run between Destroy and the checks so that the destruction has been carried
        // out by then.
        engine.Host.RunFrame();

        Assert.Null(UITools.GetEvtArg(resize));
        Assert.Null(UITools.GetEvtArg(click));
        UICamera.onScreenResize?.Invoke();
        Assert.Empty(calls);
    }
}
