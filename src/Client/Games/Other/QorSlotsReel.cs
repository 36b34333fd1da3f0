using Engine;

namespace Client.Games.Other;

/// <summary>One reel of the slots mini game: the callbacks it raises with its own object through a spin.</summary>
public sealed class QorSlotsReel : Behaviour
{
    public delegate void ReelCallback(GameObject reel);

    public ReelCallback? initCallBack;
    public ReelCallback? resetBoardCallBack;
    public ReelCallback? startDampingCallBack;
    public ReelCallback? onSetSprite;
    public ReelCallback? instanceSymbolCallBack;
    public ReelCallback? stopedCallBack;
}

/// <summary>The slots mini game's controller: it reports the end of a spin of all its reels.</summary>
public sealed class QorSlotsController : Behaviour
{
    public delegate void SpinEndCallback();

    public SpinEndCallback? spinEndCallBack;
}
