/*
 * Supplies the keys of the wiring table in UITools. AddEvtArg looks a text up there to find which
 * event to subscribe the hub to, and DelEvtArg looks up the same text to unsubscribe. The lookup
 * is ordinal, so a text must match letter for letter, case included. The prefix is not parsed:
 * what gets wired depends on the table entry alone.
 */
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The texts by which scripts name the events they bind with <see cref="UITools.AddEvtArg(Engine.GameObject, string, string)"/>:
/// the component that raises the event, a dot and its callback.
/// </summary>
[ScriptClass]
public static class UIEventKinds
{
    /// <summary>
    /// The UIEventListener kinds get their listener through UIEventListener.Get on the target. This
    /// one, the double click and the drag over, out and end kinds reach the hub's OnObjectEvent.
    /// </summary>
    [ScriptMember] public const string Click = "UIEventListener.onClick";
    [ScriptMember] public const string DoubleClick = "UIEventListener.onDoubleClick";
    [ScriptMember] public const string DragOver = "UIEventListener.onDragOver";
    [ScriptMember] public const string DragOut = "UIEventListener.onDragOut";
    [ScriptMember] public const string DragEnd = "UIEventListener.onDragEnd";
    /// <summary>
    /// Hover, Press, Select and Tooltip share the hub's OnBoolEvent.
    /// </summary>
    [ScriptMember] public const string Hover = "UIEventListener.onHover";
    [ScriptMember] public const string Press = "UIEventListener.onPress";
    [ScriptMember] public const string Select = "UIEventListener.onSelect";
    [ScriptMember] public const string Tooltip = "UIEventListener.onTooltip";
    [ScriptMember] public const string Scroll = "UIEventListener.onScroll";
    [ScriptMember] public const string DragStart = "UIEventListener.onDragStart";
    [ScriptMember] public const string Drag = "UIEventListener.onDrag";
    [ScriptMember] public const string Drop = "UIEventListener.onDrop";
    [ScriptMember] public const string Key = "UIEventListener.onKey";
    /// <summary>
    /// From here on most wirings call GetComponent and add nothing, so the named component must be
    /// on the object before the event is bound.
    /// </summary>
    [ScriptMember] public const string ScrollViewDragStarted = "UIScrollView.onDragStarted";
    [ScriptMember] public const string ScrollViewDragFinished = "UIScrollView.onDragFinished";
    [ScriptMember] public const string ScrollViewStoppedMoving = "UIScrollView.onStoppedMoving";
    [ScriptMember] public const string ScrollViewMomentumMove = "UIScrollView.onMomentumMove";
    [ScriptMember] public const string ScrollViewSpringDirection = "UIScrollView.onSpringDirection";
    [ScriptMember] public const string ScrollViewContentGoToEnd = "UIScrollView.onContentGoToEnd";
    [ScriptMember] public const string CenterOnChildCenter = "UICenterOnChild.onCenter";
    [ScriptMember] public const string CenterOnChildFinished = "UICenterOnChild.onFinished";
    [ScriptMember] public const string SpringPanelFinished = "SpringPanel.onFinished";
    [ScriptMember] public const string GridReposition = "UIGrid.onReposition";
    [ScriptMember] public const string TableReposition = "UITable.onReposition";
    /// <summary>
    /// AddEvtArg checks for the component for this kind: without a UIWrapContent the binding is
    /// still stored, but nothing is subscribed.
    /// </summary>
    [ScriptMember] public const string WrapContentInitializeItem = "UIWrapContent.onInitializeItem";
    [ScriptMember] public const string PanelClipMove = "UIPanel.onClipMove";
    [ScriptMember] public const string ProgressBarDragFinished = "UIProgressBar.onDragFinished";
    /// <summary>
    /// A static event of UICamera, so the bound object only carries the hub.
    /// </summary>
    [ScriptMember] public const string ScreenResize = "UICamera.onScreenResize";
    /// <summary>
    /// This kind and the next three go through EventDelegate lists instead of C# events.
    /// </summary>
    [ScriptMember] public const string InputSubmit = "UIInput.onSubmit";
    [ScriptMember] public const string InputChange = "UIInput.onChange";
    [ScriptMember] public const string ToggleChange = "UIToggle.onChange";
    [ScriptMember] public const string ProgressBarChange = "UIProgressBar.onChange";
    [ScriptMember] public const string TweenerFinished = "UITweener.onFinished";
    [ScriptMember] public const string SpineComplete = "SkeletonAnimation.Complete";
    /// <summary>
    /// The reel kinds and SlotsSpinEnd have no entry in the initial table. Until AddEventKind
    /// registers one, binding it returns a hub id but subscribes nothing.
    /// </summary>
    [ScriptMember] public const string ReelInit = "QorSlotsReel.initCallBack";
    [ScriptMember] public const string ReelResetBoard = "QorSlotsReel.resetBoardCallBack";
    [ScriptMember] public const string ReelStartDamping = "QorSlotsReel.startDampingCallBack";
    [ScriptMember] public const string ReelSetSprite = "QorSlotsReel.onSetSprite";
    [ScriptMember] public const string ReelInstanceSymbol = "QorSlotsReel.instanceSymbolCallBack";
    [ScriptMember] public const string ReelStopped = "QorSlotsReel.stopedCallBack";
    [ScriptMember] public const string SlotsSpinEnd = "QorSlotsController.spinEndCallBack";
    [ScriptMember] public const string FrameAnimFinish = "QorFrameAnimPlayer.onFinish";
    [ScriptMember] public const string TargetTraceFinish = "QorTargetTrace.onFinish";
    /// <summary>
    /// The relay kinds add a TweenEventRelay to the object when it has none.
    /// </summary>
    [ScriptMember] public const string TweenRelayStart = "TweenEventRelay.relayOnStart";
    [ScriptMember] public const string TweenRelayUpdate = "TweenEventRelay.relayOnUpdate";
    [ScriptMember] public const string TweenRelayComplete = "TweenEventRelay.relayOnComplete";
}
