namespace Client.UI.Ext;

/// <summary>
/// The texts by which scripts name the events they bind with <see cref="UITools.AddEvtArg(GameObject, string, string)"/>:
/// the component that raises the event, a dot and its callback.
/// </summary>
public static class UIEventKinds
{
    public const string Click = "UIEventListener.onClick";
    public const string DoubleClick = "UIEventListener.onDoubleClick";
    public const string DragOver = "UIEventListener.onDragOver";
    public const string DragOut = "UIEventListener.onDragOut";
    public const string DragEnd = "UIEventListener.onDragEnd";
    public const string Hover = "UIEventListener.onHover";
    public const string Press = "UIEventListener.onPress";
    public const string Select = "UIEventListener.onSelect";
    public const string Tooltip = "UIEventListener.onTooltip";
    public const string Scroll = "UIEventListener.onScroll";
    public const string DragStart = "UIEventListener.onDragStart";
    public const string Drag = "UIEventListener.onDrag";
    public const string Drop = "UIEventListener.onDrop";
    public const string Key = "UIEventListener.onKey";
    public const string ScrollViewDragStarted = "UIScrollView.onDragStarted";
    public const string ScrollViewDragFinished = "UIScrollView.onDragFinished";
    public const string ScrollViewStoppedMoving = "UIScrollView.onStoppedMoving";
    public const string ScrollViewMomentumMove = "UIScrollView.onMomentumMove";
    public const string ScrollViewSpringDirection = "UIScrollView.onSpringDirection";
    public const string ScrollViewContentGoToEnd = "UIScrollView.onContentGoToEnd";
    public const string CenterOnChildCenter = "UICenterOnChild.onCenter";
    public const string CenterOnChildFinished = "UICenterOnChild.onFinished";
    public const string SpringPanelFinished = "SpringPanel.onFinished";
    public const string GridReposition = "UIGrid.onReposition";
    public const string TableReposition = "UITable.onReposition";
    public const string WrapContentInitializeItem = "UIWrapContent.onInitializeItem";
    public const string PanelClipMove = "UIPanel.onClipMove";
    public const string ProgressBarDragFinished = "UIProgressBar.onDragFinished";
    public const string ScreenResize = "UICamera.onScreenResize";
    public const string InputSubmit = "UIInput.onSubmit";
    public const string InputChange = "UIInput.onChange";
    public const string ToggleChange = "UIToggle.onChange";
    public const string ProgressBarChange = "UIProgressBar.onChange";
    public const string TweenerFinished = "UITweener.onFinished";
    public const string SpineComplete = "SkeletonAnimation.Complete";
    public const string ReelInit = "QorSlotsReel.initCallBack";
    public const string ReelResetBoard = "QorSlotsReel.resetBoardCallBack";
    public const string ReelStartDamping = "QorSlotsReel.startDampingCallBack";
    public const string ReelSetSprite = "QorSlotsReel.onSetSprite";
    public const string ReelInstanceSymbol = "QorSlotsReel.instanceSymbolCallBack";
    public const string ReelStopped = "QorSlotsReel.stopedCallBack";
    public const string SlotsSpinEnd = "QorSlotsController.spinEndCallBack";
    public const string FrameAnimFinish = "QorFrameAnimPlayer.onFinish";
    public const string TargetTraceFinish = "QorTargetTrace.onFinish";
    public const string TweenRelayStart = "TweenEventRelay.relayOnStart";
    public const string TweenRelayUpdate = "TweenEventRelay.relayOnUpdate";
    public const string TweenRelayComplete = "TweenEventRelay.relayOnComplete";
}
