using Client.UI.Views;

namespace Client.Games.Other;

/// <summary>The slot machine's events that scripts bind through the UI's event bridge, under the kinds of <see cref="UIEventKinds"/>.</summary>
public static class SlotsEvents
{
    /// <summary>Adds the reel's and the controller's events to the bridge; a second call changes nothing.</summary>
    public static void Register()
    {
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelInit, (r, h) => r.initCallBack += h.OnObjectEvent, (r, h) => r.initCallBack -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelResetBoard, (r, h) => r.resetBoardCallBack += h.OnObjectEvent, (r, h) => r.resetBoardCallBack -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelStartDamping, (r, h) => r.startDampingCallBack += h.OnObjectEvent, (r, h) => r.startDampingCallBack -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelSetSprite, (r, h) => r.onSetSprite += h.OnObjectEvent, (r, h) => r.onSetSprite -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelInstanceSymbol, (r, h) => r.instanceSymbolCallBack += h.OnObjectEvent, (r, h) => r.instanceSymbolCallBack -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsReel>(UIEventKinds.ReelStopped, (r, h) => r.stopedCallBack += h.OnObjectEvent, (r, h) => r.stopedCallBack -= h.OnObjectEvent);
        UITools.AddEventKind<QorSlotsController>(UIEventKinds.SlotsSpinEnd, (c, h) => c.spinEndCallBack += h.HandleNonCallBack, (c, h) => c.spinEndCallBack -= h.HandleNonCallBack);
    }
}
