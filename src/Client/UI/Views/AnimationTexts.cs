namespace Client.UI.Views;

/// <summary>The fixed names and messages of the animation players, tween operations and small effect behaviours.</summary>
public static class AnimationTexts
{
    /// <summary>The ease of a path motion given an empty ease name.</summary>
    public const string DefaultPathEase = "Linear";

    /// <summary>The groups whose paths are recalculated on narrow screens (width over height at most 1.6).</summary>
    public static readonly IReadOnlyList<string> RecalculatedGroupKeys = ["CoinFlyGroup", "ChipFlyGroup", "StarFlyGroup"];

    /// <summary>The registered name of a window's opening clip.</summary>
    public const string InClipName = "UIAnimIn";

    /// <summary>The registered name of a window's closing clip.</summary>
    public const string OutClipName = "UIAnimOut";

    /// <summary>The frame player's name in templates that were never given an animation.</summary>
    public const string PlaceholderAnimationName = "None";

    /// <summary>Projectiles fly on through colliders whose object name contains this text.</summary>
    public const string PassThroughColliderText = "PFX_Ignore";

    /// <summary>The float property of a texture widget's material that <see cref="QorFlickerControl"/> feeds.</summary>
    public const string FlickerRangeProperty = "_FlickerRange";

    /// <summary>The tween package's messages that <see cref="TweenEventRelay"/> answers.</summary>
    public const string TweenStartMessage = "OnTweenRelayStart";
    public const string TweenUpdateMessage = "OnTweenRelayUpdate";
    public const string TweenCompleteMessage = "OnTweenRelayComplete";

    public const string NegativeRealStepFormat = "The real time went back by {0} s; the step is taken as 0.";
    public const string NoClipStateFormat = "No animation state {0} on {1}.";
    public const string PlaceholderAnimationMessage = "The frame animation has no name and does not load.";
    public const string NoFrameConfigMessage = "The frame animation has no configuration.";
    public const string NoFrameSpriteMessage = "The frame animation has no sprite on its object.";
    public const string NoFramesMessage = "The frame animation has no frames.";
    public const string NoInAnimationMessage = "The UI animation player has no opening clip.";
    public const string NoAnimDataMessage = "No animation data named ";
    public const string MissingAnimDataFormat = "The animation data {0} is missing.";
    public const string NoAnimChildMessage = "No child of the animated object at ";
    public const string BadAnimationTypeFormat = "The animation kind {0} cannot be played here.";
    public const string NoGroupAnimFormat = "No group animation named {0}.";
    public const string NoPathPointsMessage = "No path points were added for the path motion.";
    public const string NoWidgetMessage = "No widget to tween on ";
    public const string GroupTooSmallFormat = "The group animation {0} has {2} nodes and no default node for {1} objects.";
}
