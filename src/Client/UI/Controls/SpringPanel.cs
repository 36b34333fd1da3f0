using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>A grid on the items' parent: its sorted children and its layout pass, as the centring and the drag-and-drop items use them.</summary>
public interface IGridLayout
{
    List<Transform> GetChildList();

    void Reposition();
}

/// <summary>An endless list on the items' parent; its presence changes paging and how a released forwarder lets go of its view.</summary>
public interface IWrapContent;

/// <summary>
/// Moves a clipped panel's content to a target local position with the toolkit's spring, stepping in whole pixels,
/// and keeps the panel's clip offset and the scroll view's scroll bars in step.
/// </summary>
[ScriptClass]
public class SpringPanel : Behaviour
{
    public delegate void OnFinished();

    /// <summary>The spring whose finish notification is being delivered.</summary>
    [ScriptMember]
    public static SpringPanel? current
    {
        get => ScrollState.Current.currentPanelSpring;
        set => ScrollState.Current.currentPanelSpring = value;
    }

    [ScriptMember] public Vector3 target = Vector3.Zero;
    [ScriptMember] public float strength = 10f;
    [ScriptMember] public OnFinished? onFinished;

    private UIPanel? mSpringPanel;
    private Transform? mSpringTransform;
    private UIScrollView? mSpringScrollView;
    private float mSpringElapsed;
    private bool mCached;

    protected override void Start() => Cache();

    private void Cache()
    {
        if (mCached) return;
        mCached = true;
        mSpringPanel = GetComponent<UIPanel>();
        mSpringTransform = Transform;
        mSpringScrollView = GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsTarget();

    protected virtual void AdvanceTowardsTarget()
    {
        Cache();
        var t = mSpringTransform!;
        mSpringElapsed += RealTime.deltaTime;
        var before = t.LocalPosition;
        var next = TarnMath.SpringLerp(before, target, strength, mSpringElapsed);
        Vector3 final;
        bool finished;
        if (Vector3.DistanceSquared(before, target) < 0.01f)
        {
            Enabled = false;
            final = target;
            finished = true;
        }
        else
        {
            final = new Vector3(MathF.Round(next.X, MidpointRounding.ToEven), MathF.Round(next.Y, MidpointRounding.ToEven), MathF.Round(next.Z, MidpointRounding.ToEven));
            if (Vector3.DistanceSquared(final, before) < 0.01f)
            {
                // A target off the pixel grid is reached by the last whole-pixel step: finish once within half a pixel.
                if (!WithinHalf(before, target)) return;
                Enabled = false;
                final = target;
                finished = true;
            }
            else finished = false;
        }
        mSpringElapsed = 0f;
        t.LocalPosition = final;
        if (mSpringPanel is not null)
        {
            var step = final - before;
            var co = mSpringPanel.GetClipOffset();
            mSpringPanel.SetClipOffset(new Vector2(co.X - step.X, co.Y - step.Y));
        }
        mSpringScrollView?.RefreshScrollBars(false);
        if (finished && onFinished is not null)
        {
            current = this;
            try
            {
                onFinished();
            }
            finally
            {
                current = null;
            }
        }
    }

    private static bool WithinHalf(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 0.5f && MathF.Abs(a.Y - b.Y) <= 0.5f && MathF.Abs(a.Z - b.Z) <= 0.5f;

    /// <summary>Starts (or retargets) the spring of an object; the caller sets a finish notification on the result.</summary>
    [ScriptMember]
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>Stops a running spring where it is, delivering its finish notification.</summary>
    [ScriptMember]
    public static SpringPanel? Stop(GameObject go)
    {
        var sp = go.GetComponent<SpringPanel>();
        if (sp is not null && sp.Enabled)
        {
            sp.onFinished?.Invoke();
            sp.Enabled = false;
        }
        return sp;
    }
}

/// <summary>Moves an object to a target position (local or world) with the toolkit's spring, optionally keeping the scroll view above informed.</summary>
[ScriptClass]
public class SpringPosition : Behaviour
{
    [ScriptMember]
    public static SpringPosition? current
    {
        get => ScrollState.Current.currentPositionSpring;
        set => ScrollState.Current.currentPositionSpring = value;
    }

    [ScriptMember] public Vector3 target = Vector3.Zero;
    [ScriptMember] public float strength = 10f;
    [ScriptMember] public bool worldSpace;
    [ScriptMember] public bool ignoreTimeScale;
    [ScriptMember] public bool updateScrollView;
    [ScriptMember] public SpringPanel.OnFinished? onFinished;
    [ScriptMember] public GameObject? eventReceiver;

    /// <summary>A message handler name sent to <see cref="eventReceiver"/> on finish; names it has no handler for are ignored.</summary>
    [ScriptMember] public string? callWhenFinished;

    private Transform? mSpringPosTransform;
    private float mSpringPosThreshold;
    private UIScrollView? mSpringPosScrollView;
    private bool mCached;

    /// <summary>The squared distance below which the spring snaps onto its target; set on the first step.</summary>
    public float threshold => mSpringPosThreshold;

    protected override void Start() => Cache();

    private void Cache()
    {
        if (mCached) return;
        mCached = true;
        mSpringPosTransform = Transform;
        if (updateScrollView) mSpringPosScrollView = TarnTools.FindInParents<UIScrollView>(GameObject);
    }

    protected override void Update()
    {
        Cache();
        var t = mSpringPosTransform!;
        float dt = ignoreTimeScale ? RealTime.deltaTime : Time.DeltaTime;
        var pos = worldSpace ? t.Position : t.LocalPosition;
        if (mSpringPosThreshold == 0f) mSpringPosThreshold = Vector3.DistanceSquared(pos, target) * (worldSpace ? 0.001f : 0.00001f);
        pos = TarnMath.SpringLerp(pos, target, strength, dt);
        bool done = Vector3.DistanceSquared(pos, target) <= mSpringPosThreshold;
        if (done) pos = target;
        if (worldSpace) t.Position = pos;
        else t.LocalPosition = pos;
        if (done)
        {
            current = this;
            try
            {
                onFinished?.Invoke();
                if (eventReceiver is not null && eventReceiver && !string.IsNullOrEmpty(callWhenFinished))
                    eventReceiver.SendMessage(callWhenFinished);
            }
            finally
            {
                current = null;
            }
            Enabled = false;
        }
        mSpringPosScrollView?.RefreshScrollBars(true);
    }

    /// <summary>Starts (or retargets) the spring of an object; the caller sets the options on the result.</summary>
    [ScriptMember]
    public static SpringPosition Begin(GameObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        if (!sp.Enabled) sp.Enabled = true;
        return sp;
    }
}

/// <summary>Brings the child nearest to the panel's centre (allowing for the content's momentum) into the centre, optionally paging.</summary>
[ScriptClass]
public class UICenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(GameObject? centeredObject);

    /// <summary>The warning of a centring component placed where no scroll view is above it.</summary>
    public const string NoScrollViewWarning = nameof(UICenterOnChild) + " requires a " + nameof(UIScrollView) + " among its parents";

    [ScriptMember] public float springStrength = 8f;
    [ScriptMember] public SpringPanel.OnFinished? onFinished;
    [ScriptMember] public OnCenterCallback? onCenter;

    private float mNextPageThreshold;
    private UIScrollView? mCenterScrollView;
    private GameObject? mCenteredObject;

    /// <summary>The drag in pixels past which a release pages to the neighbour; 0 turns paging off; kept non-negative.</summary>
    [ScriptMember]
    public float nextPageThreshold
    {
        get => mNextPageThreshold;
        set => mNextPageThreshold = MathF.Abs(value);
    }

    [ScriptMember]
    public GameObject? centeredObject => mCenteredObject;

    protected override void Start() => Recenter();

    protected override void OnEnable()
    {
        if (mCenterScrollView is not null)
        {
            mCenterScrollView.centerOnChild = this;
            Recenter();
        }
    }

    protected override void OnDisable()
    {
        if (mCenterScrollView is not null && ReferenceEquals(mCenterScrollView.centerOnChild, this)) mCenterScrollView.centerOnChild = null;
    }

    private void OnDragFinished()
    {
        if (Enabled) Recenter();
    }

    /// <summary>Centres the child nearest to the panel's centre, or its neighbour when the last drag was long enough.</summary>
    [ScriptMember]
    public void Recenter()
    {
        if (mCenterScrollView is null)
        {
            mCenterScrollView = TarnTools.FindInParents<UIScrollView>(GameObject);
            if (mCenterScrollView is null)
            {
                Debug.LogWarning(NoScrollViewWarning, this);
                Enabled = false;
                return;
            }
            mCenterScrollView.centerOnChild = this;
            if (mCenterScrollView.horizontalScrollBar is { } h) h.onDragFinished += OnDragFinished;
            if (mCenterScrollView.verticalScrollBar is { } v) v.onDragFinished += OnDragFinished;
        }
        var panel = mCenterScrollView.panel;
        if (panel is null || Transform.ChildCount == 0) return;
        var corners = panel.GetWorldCorners();
        var panelCenter = (corners[2] + corners[0]) * 0.5f;
        var momentum = mCenterScrollView.GetCurrentMomentum() * mCenterScrollView.momentumAmount;
        var moveDelta = TarnMath.SpringDampen(ref momentum, 9f, 2f);
        var pickingPoint = panelCenter - moveDelta * 0.01f;

        var candidates = GetComponent<IGridLayout>() is { } grid ? grid.GetChildList() : [.. Transform];
        float best = float.MaxValue;
        Transform? closest = null;
        int active = 0, activeCount = 0;
        foreach (var t in candidates)
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(t.Position, pickingPoint);
            if (d < best)
            {
                best = d;
                closest = t;
                active = activeCount;
            }
            activeCount++;
        }

        var touch = UICamera.currentTouch;
        if (mNextPageThreshold > 0f && touch is not null && mCenteredObject is not null && closest is not null && closest.GameObject == mCenteredObject)
        {
            var d3 = Vector3.Transform(new Vector3(touch.dragTotal, 0f), Transform.Rotation);
            float delta = mCenterScrollView.movement switch
            {
                UIScrollView.Movement.Horizontal => d3.X,
                UIScrollView.Movement.Vertical => -d3.Y,
                _ => new Vector2(d3.X, d3.Y).Length(),
            };
            if (MathF.Abs(delta) > mNextPageThreshold)
            {
                bool wrap = GetComponent<IWrapContent>() is not null;
                if (delta < -mNextPageThreshold)
                    closest = active + 1 < candidates.Count ? candidates[active + 1] : wrap ? candidates[0] : candidates[^1];
                else if (delta > mNextPageThreshold)
                    closest = active > 0 ? candidates[active - 1] : wrap ? candidates[^1] : candidates[0];
            }
        }
        CenterOn(closest, panelCenter);
    }

    private void CenterOn(Transform? target, Vector3 panelCenter)
    {
        var panel = mCenterScrollView?.panel;
        if (target is not null && target && mCenterScrollView is not null && panel is not null)
        {
            var panelTrans = panel.Transform;
            mCenteredObject = target.GameObject;
            var offset = panelTrans.InverseTransformPoint(target.Position) - panelTrans.InverseTransformPoint(panelCenter);
            if (!mCenterScrollView.AllowsHorizontal()) offset.X = 0f;
            if (!mCenterScrollView.AllowsVertical()) offset.Y = 0f;
            offset.Z = 0f;
            SpringPanel.Begin(panel.GameObject, panelTrans.LocalPosition - offset, springStrength).onFinished = onFinished;
        }
        else mCenteredObject = null;
        onCenter?.Invoke(mCenteredObject);
    }

    /// <summary>Centres the given child.</summary>
    [ScriptMember]
    public void CenterOn(Transform? target)
    {
        var panel = mCenterScrollView?.panel;
        if (mCenterScrollView is null || panel is null) return;
        var corners = panel.GetWorldCorners();
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }
}
