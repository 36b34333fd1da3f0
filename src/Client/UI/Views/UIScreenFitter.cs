using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// Sizes up to three background textures (full, left half, right half) so that they cover a screen wider than the
/// design shape, keeping the design height.
/// </summary>
[ScriptClass]
public sealed class UIScreenFitter : Behaviour
{
    [ScriptMember] public int standardWidth = 2400;
    [ScriptMember] public int standardHeight = 1080;
    [ScriptMember] public UITexture? fullBackground;
    [ScriptMember] public UITexture? leftBackground;
    [ScriptMember] public UITexture? rightBackground;

    protected override void OnEnable() => Fit();

    /// <summary>Sizes the backgrounds for the current screen.</summary>
    [ScriptMember]
    public void Fit()
    {
        var screen = TarnTools.GetScreenSize();
        if (standardWidth < 1 || standardHeight < 1 || screen.Y <= 0f) return;
        float aspect = screen.X / screen.Y;
        float height = standardHeight;
        float width = aspect <= (float)standardWidth / standardHeight ? standardWidth : aspect * standardHeight;
        FitTexture(fullBackground, UIWidget.Pivot.Center, width, height);
        FitTexture(leftBackground, UIWidget.Pivot.Right, width / 2f, height);
        FitTexture(rightBackground, UIWidget.Pivot.Left, width / 2f, height);
    }

    private static void FitTexture(UITexture? texture, UIWidget.Pivot pivot, float width, float height)
    {
        if (texture is null || width <= 0f || height <= 0f) return;
        texture.SetPivot(pivot);
        var t = texture.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        texture.width = (int)MathF.Round(width, MidpointRounding.ToEven);
        texture.height = (int)MathF.Round(height, MidpointRounding.ToEven);
    }
}

/// <summary>Where an adaptive scaler reads the space it gets.</summary>
[ScriptClass("UIWidgetAnchorAdaptiveScaler.ScaleSource")]
public enum ScaleSource
{
    /// <summary>The widget's own anchored size.</summary>
    WidgetAnchor = 0,
    /// <summary>The screen minus fixed margins.</summary>
    ScreenBounds = 1,
}

/// <summary>A widget anchor as found: its target and its relative and absolute offsets.</summary>
public readonly record struct AnchorSnapshot(Transform? target, float relative, int absolute)
{
    public static AnchorSnapshot From(UIRect.AnchorPoint point) => new(point.target, point.relative, point.absolute);

    /// <summary>Sets the anchor back to this snapshot, optionally towards another target.</summary>
    public void ApplyTo(UIRect.AnchorPoint point, Transform? otherTarget = null) => point.Set(otherTarget ?? target, relative, absolute);
}

/// <summary>
/// Shrinks a widget (or another object) uniformly when the space it gets is smaller than its design size: the
/// widget's own anchored size, or the screen minus fixed margins. It never enlarges beyond scale 1.
/// </summary>
[ScriptClass]
public sealed class UIWidgetAnchorAdaptiveScaler : Behaviour, IAdaptiveScaler
{
    /// <summary>How long an animated change of scale takes, in seconds.</summary>
    public const float ScaleTweenDuration = 0.2f;

    private const float SameScaleEpsilon = 1e-10f;

    [ScriptMember] public ScaleSource scaleType = ScaleSource.WidgetAnchor;
    [ScriptMember] public int initialWidth;
    [ScriptMember] public int initialHeight;
    [ScriptMember] public int leftBoundary = -1;
    [ScriptMember] public int rightBoundary = -1;
    [ScriptMember] public int topBoundary = -1;
    [ScriptMember] public int bottomBoundary = -1;
    [ScriptMember] public GameObject? scaleTarget;
    [ScriptMember] public bool enableWidthScale = true;
    [ScriptMember] public bool enableHeightScale = true;
    [ScriptMember] public bool transformScale;

    private UIWidget? mScalerWidget;
    private bool widgetLookedUp;
    private AnchorSnapshot mLeftAnchorSnapshot, mRightAnchorSnapshot, mTopAnchorSnapshot, mBottomAnchorSnapshot;
    private bool mScalerInitialized;
    private bool mScreenBoundsReady;
    private int mBoundsWidth, mBoundsHeight;
    private bool mUseHorizontalBounds, mUseVerticalBounds;
    private bool subscribed;
    private Tween? scaleTween;
    private Vector3 tweenGoal;

    public bool isEnabled => Enabled;

    public int BoundsWidth => mBoundsWidth;

    public int BoundsHeight => mBoundsHeight;

    public AnchorSnapshot LeftAnchorSnapshot => mLeftAnchorSnapshot;

    public AnchorSnapshot RightAnchorSnapshot => mRightAnchorSnapshot;

    public AnchorSnapshot TopAnchorSnapshot => mTopAnchorSnapshot;

    public AnchorSnapshot BottomAnchorSnapshot => mBottomAnchorSnapshot;

    private UIWidget? Widget
    {
        get
        {
            if (!widgetLookedUp)
            {
                widgetLookedUp = true;
                mScalerWidget = GetComponent<UIWidget>();
            }
            return mScalerWidget;
        }
    }

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        if (scaleType == ScaleSource.ScreenBounds) ComputeScreenBounds();
        if (Widget is { } w && !subscribed)
        {
            w.onChange += OnWidgetChanged;
            subscribed = true;
        }
        Apply();
    }

    protected override void Start()
    {
        if (scaleType != ScaleSource.ScreenBounds) return;
        ComputeScreenBounds();
        Apply();
    }

    protected override void OnDisable()
    {
        if (!subscribed || mScalerWidget is null) return;
        mScalerWidget.onChange -= OnWidgetChanged;
        subscribed = false;
    }

    /// <summary>Records the widget's anchors and, the first time, its design size; then applies the scale.</summary>
    [ScriptMember]
    public void Initialize()
    {
        if (Widget is not { } w) return;
        mLeftAnchorSnapshot = AnchorSnapshot.From(w.leftAnchor);
        mRightAnchorSnapshot = AnchorSnapshot.From(w.rightAnchor);
        mTopAnchorSnapshot = AnchorSnapshot.From(w.topAnchor);
        mBottomAnchorSnapshot = AnchorSnapshot.From(w.bottomAnchor);
        if (initialWidth < 1) initialWidth = w.width;
        if (initialHeight < 1) initialHeight = w.height;
        mScalerInitialized = true;
        Apply();
    }

    private void OnWidgetChanged()
    {
        if (scaleType == ScaleSource.WidgetAnchor) Apply();
    }

    private void ComputeScreenBounds()
    {
        mUseHorizontalBounds = leftBoundary != -1 || rightBoundary != -1;
        mUseVerticalBounds = topBoundary != -1 || bottomBoundary != -1;
        var screen = TarnTools.GetScreenSize();
        if (mUseHorizontalBounds) mBoundsWidth = (int)screen.X - Math.Max(leftBoundary, 0) - Math.Max(rightBoundary, 0);
        if (mUseVerticalBounds) mBoundsHeight = (int)screen.Y - Math.Max(topBoundary, 0) - Math.Max(bottomBoundary, 0);
        mScreenBoundsReady = true;
    }

    /// <summary>Scales the target for the space it has now.</summary>
    [ScriptMember]
    public void Apply()
    {
        if (!mScalerInitialized)
        {
            Initialize();
            return;
        }
        if (Widget is not { } w) return;
        if (scaleType == ScaleSource.WidgetAnchor) ApplyScale(w.width, w.height, enableWidthScale, enableHeightScale);
        else if (mScreenBoundsReady)
            ApplyScale(mBoundsWidth, mBoundsHeight, enableWidthScale && mUseHorizontalBounds, enableHeightScale && mUseVerticalBounds);
    }

    private void ApplyScale(float width, float height, bool useWidth, bool useHeight)
    {
        var target = scaleTarget is not null ? scaleTarget.Transform : mScalerWidget is not null ? mScalerWidget.Transform : Transform;
        if (useWidth || useHeight)
        {
            if ((useWidth && initialWidth < 1) || (useHeight && initialHeight < 1)) return;
            bool narrower = (useWidth && width < initialWidth) || (useHeight && height < initialHeight);
            if (narrower)
            {
                float s = useWidth && useHeight ? MathF.Min(width / initialWidth, height / initialHeight)
                    : useWidth ? width / initialWidth : height / initialHeight;
                var goal = new Vector3(s, s, 1f);
                if (Vector3.DistanceSquared(target.LocalScale, goal) < SameScaleEpsilon) return;
                if (!Application.IsPlaying || !transformScale) target.LocalScale = goal;
                else
                {
                    // The tween's own steps move the widget, which asks again: a tween already heading there goes on.
                    if (scaleTween is { IsActive: true } && tweenGoal == goal) return;
                    tweenGoal = goal;
                    Tweens.Kill(target.GameObject);
                    TweenTools.CleanAllTween(target.GameObject);
                    scaleTween = Tweens.Scale(target, goal, ScaleTweenDuration);
                }
                return;
            }
        }
        if (target.LocalScale != Vector3.One) target.LocalScale = Vector3.One;
    }
}
