using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Base of everything in the toolkit that occupies a rectangle: four anchors that tie its edges to other objects,
/// the alpha chain through the parent rects, cached references (object, transform, parent rect, root, camera) and
/// the registry of child rects. Once per frame it decides whether the anchors are due, refreshing the rects it
/// depends on first.
/// </summary>
[ScriptClass]
public abstract class UIRect : Behaviour
{
    /// <summary>The edge of a rect tied to a target object: a place on the target's span plus an offset in pixels.</summary>
    [Serializable]
    [ScriptClass("UIRect.AnchorPoint")]
    public sealed class AnchorPoint
    {
        /// <summary>What the side is tied to; null: the side is not anchored.</summary>
        [ScriptMember]
        public Transform? target;

        /// <summary>0 = left (bottom) side of the target, 0.5 = centre, 1 = right (top) side.</summary>
        [ScriptMember]
        public float relative;

        /// <summary>Offset in pixels added to the place on the target.</summary>
        [ScriptMember]
        public int absolute;

        /// <summary>The target's own rect, resolved by <see cref="ResetAnchors"/>.</summary>
        [ScriptMember]
        [NonSerialized] public UIRect? rect;

        /// <summary>When the target has no rect: the camera that draws the target's layer.</summary>
        [ScriptMember]
        [NonSerialized] public Camera? targetCam;

        [ScriptMember]
        public AnchorPoint() { }

        [ScriptMember]
        public AnchorPoint(float relative) => this.relative = relative;

        [ScriptMember]
        public void Set(float relative, float absolute)
        {
            this.relative = relative;
            this.absolute = (int)MathF.Floor(absolute + 0.5f);
        }

        [ScriptMember]
        public void Set(Transform? target, float relative, float absolute)
        {
            this.target = target;
            Set(relative, absolute);
        }

        public void SnapToNearest(float abs0, float abs1, float abs2) => SnapToNearest(0f, 0.5f, 1f, abs0, abs1, abs2);

        /// <summary>Takes the pair with the smallest distance; every tie goes to the third pair.</summary>
        public void SnapToNearest(float rel0, float rel1, float rel2, float abs0, float abs1, float abs2)
        {
            float a0 = MathF.Abs(abs0), a1 = MathF.Abs(abs1), a2 = MathF.Abs(abs2);
            if (a0 < a1 && a0 < a2) Set(rel0, abs0);
            else if (a1 < a0 && a1 < a2) Set(rel1, abs1);
            else Set(rel2, abs2);
        }

        /// <summary>Sets the offset so that the side lies at <paramref name="localPos"/> (x) in <paramref name="parent"/>'s space.</summary>
        [ScriptMember]
        public void SetHorizontal(Transform? parent, float localPos)
        {
            float x;
            if (rect)
            {
                var sides = rect!.GetSides(parent);
                x = sides[0].X + (sides[2].X - sides[0].X) * Math.Clamp(relative, 0f, 1f);
            }
            else x = TargetPosition(parent).X;
            absolute = (int)MathF.Floor(localPos - x + 0.5f);
        }

        public void SetVertical(Transform? parent, float localPos)
        {
            float y;
            if (rect)
            {
                var sides = rect!.GetSides(parent);
                y = sides[3].Y + (sides[1].Y - sides[3].Y) * Math.Clamp(relative, 0f, 1f);
            }
            else y = TargetPosition(parent).Y;
            absolute = (int)MathF.Floor(localPos - y + 0.5f);
        }

        private Vector3 TargetPosition(Transform? parent)
        {
            var p = target!.Position;
            return parent ? parent!.InverseTransformPoint(p) : p;
        }

        /// <summary>The target's side midpoints: its rect's, or those of a camera on it; null otherwise.</summary>
        public Vector3[]? GetSides(Transform? relativeTo)
        {
            if (!target) return null;
            if (rect) return rect!.GetSides(relativeTo);
            var cam = target!.GetComponent<Camera>();
            return cam ? TarnTools.GetCameraSides(cam!, relativeTo) : null;
        }
    }

    [ScriptClass("UIRect.AnchorUpdate")]
    public enum AnchorUpdate
    {
        WhenEnabled = 0,
        EveryFrame = 1,
        AtStart = 2,
    }

    [ThreadStatic] private static Vector3[]? sSides;

    /// <summary>The scratch array shared by all rects for their sides; callers copy what they need.</summary>
    protected static Vector3[] SharedSides => sSides ??= new Vector3[4];

    [ScriptMember]
    public AnchorPoint leftAnchor = new();
    [ScriptMember]
    public AnchorPoint rightAnchor = new(1f);
    [ScriptMember]
    public AnchorPoint bottomAnchor = new();
    [ScriptMember]
    public AnchorPoint topAnchor = new(1f);
    [ScriptMember]
    public AnchorUpdate updateAnchors = AnchorUpdate.EveryFrame;

    private GameObject? mCachedObject;
    private Transform? mCachedTransform;
    [NonSerialized] internal readonly BufferList<UIRect> mChildRects = new();

    /// <summary>Something changed since the geometry was last rebuilt; read and cleared by the subclasses.</summary>
    [NonSerialized] protected internal bool mDirty = true;

    [NonSerialized] protected bool mParentResolved;
    [NonSerialized] protected bool mAnchorsRequested = true;
    [NonSerialized] protected int mAnchorFrame = -1;
    [NonSerialized] protected bool mAnchorsReady;
    [NonSerialized] private UIRoot? mCachedRoot;
    [NonSerialized] protected UIRect? mParentRect;
    [NonSerialized] private bool mRootResolved;
    [NonSerialized] protected Camera? mAnchorCamera;
    [NonSerialized] protected bool mHasStarted;

    /// <summary>Own alpha times the parents' final alpha, set by <see cref="CalculateFinalAlpha"/>.</summary>
    [ScriptMember]
    [NonSerialized] public float finalAlpha = 1f;

    [ScriptGetter("cachedGameObject")]
    public GameObject GetCachedObject() => mCachedObject ??= GameObject;

    public Transform GetCachedTransform() => mCachedTransform ??= Transform;

    public Camera? GetAnchorCamera()
    {
        if (!mAnchorCamera || !mAnchorsReady) ResetAnchors();
        return mAnchorCamera;
    }

    public bool IsFullyAnchored() => leftAnchor.target && rightAnchor.target && topAnchor.target && bottomAnchor.target;

    public virtual bool IsAnchoredHorizontally() => leftAnchor.target || rightAnchor.target;

    public virtual bool IsAnchoredVertically() => bottomAnchor.target || topAnchor.target;

    [ScriptGetter("canBeAnchored")]
    public virtual bool CanBeAnchored() => true;

    public bool IsAnchored() => (leftAnchor.target || bottomAnchor.target || rightAnchor.target || topAnchor.target) && CanBeAnchored();

    /// <summary>The nearest rect on an ancestor object, looked up once until the parent changes.</summary>
    [ScriptGetter("parent")]
    public UIRect? GetParent()
    {
        if (!mParentResolved)
        {
            mParentResolved = true;
            mParentRect = TarnTools.FindInParents<UIRect>(GetCachedTransform().Parent);
        }
        return mParentRect ? mParentRect : null;
    }

    /// <summary>The UI root above the topmost rect of this hierarchy.</summary>
    [ScriptGetter("root")]
    public UIRoot? GetRoot()
    {
        var top = this;
        while (top.GetParent() is { } parent) top = parent;
        if (!top.mRootResolved)
        {
            top.mRootResolved = true;
            top.mCachedRoot = TarnTools.FindInParents<UIRoot>(top.GetCachedTransform());
        }
        return top.mCachedRoot ? top.mCachedRoot : null;
    }

    /// <summary>How far in front of the anchor camera the rect lies; the middle of the clip range when that is not defined.</summary>
    public float GetCameraRayDistance()
    {
        var cam = GetAnchorCamera();
        if (!cam) return 0f;
        if (!cam!.Orthographic)
        {
            var t = GetCachedTransform();
            var ct = cam.Transform;
            var plane = new Engine.Plane(Vector3.Transform(-Vector3.UnitZ, t.Rotation), t.Position);
            if (plane.Raycast(new Ray(ct.Position, ct.Forward), out float distance)) return distance;
        }
        return TarnMath.BlendFloat(cam.NearClipPlane, cam.FarClipPlane, 0.5f);
    }

    public abstract float GetAlpha();

    public abstract void SetAlpha(float value);

    [ScriptMember]
    public float alpha
    {
        get => GetAlpha();
        set => SetAlpha(value);
    }

    public abstract float CalculateFinalAlpha(int frame);

    [ScriptGetter("localCorners")]
    public abstract Vector3[] GetLocalCorners();

    [ScriptGetter("worldCorners")]
    public abstract Vector3[] GetWorldCorners();

    [ScriptMember]
    public virtual void Invalidate(bool includeChildren)
    {
        mDirty = true;
        if (!includeChildren) return;
        for (int i = 0; i < mChildRects.size; i++) mChildRects.buffer![i].Invalidate(true);
    }

    /// <summary>The left, top, right and bottom side midpoints relative to <paramref name="relativeTo"/>, in a shared scratch array.</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var cam = GetAnchorCamera();
        if (cam) return TarnTools.GetCameraSides(cam!, GetCameraRayDistance(), relativeTo);
        var sides = SharedSides;
        var p = RectSpace.Point(GetCachedTransform(), Vector3.Zero, relativeTo ? relativeTo : null);
        for (int i = 0; i < 4; i++) sides[i] = p;
        return sides;
    }

    /// <summary>The place of one anchored side: on the target's span, or at the target seen through the cameras.</summary>
    protected float AnchoredSide(AnchorPoint anchor, Transform? parent, bool horizontal)
    {
        var sides = anchor.GetSides(parent);
        float place;
        if (sides is not null)
            place = horizontal
                ? TarnMath.BlendFloat(sides[0].X, sides[2].X, anchor.relative)
                : TarnMath.BlendFloat(sides[3].Y, sides[1].Y, anchor.relative);
        else
        {
            var lp = GetLocalPos(anchor, parent);
            place = horizontal ? lp.X : lp.Y;
        }
        return place + anchor.absolute;
    }

    /// <summary>
    /// Where the anchor's target lies in <paramref name="relativeTo"/>'s space when it has no rect: its place on the
    /// screen as seen by its own camera, brought onto this rect's camera. A negative z: the target is behind the camera.
    /// </summary>
    protected Vector3 GetLocalPos(AnchorPoint ac, Transform? relativeTo)
    {
        if (!mAnchorCamera || !ac.targetCam) return GetCachedTransform().LocalPosition;
        var camRect = mAnchorCamera!.Rect;
        var viewPos = ac.targetCam!.WorldToViewportPoint(ac.target!.Position);
        var pos = new Vector3(viewPos.X * camRect.Width + camRect.X, viewPos.Y * camRect.Height + camRect.Y, viewPos.Z);
        pos = mAnchorCamera.ViewportToWorldPoint(pos);
        if (relativeTo) pos = relativeTo!.InverseTransformPoint(pos);
        pos.X = MathF.Floor(pos.X + 0.5f);
        pos.Y = MathF.Floor(pos.Y + 0.5f);
        return pos;
    }

    protected override void Awake()
    {
        mCachedObject = GameObject;
        mCachedTransform = Transform;
        mHasStarted = false;
    }

    protected override void OnEnable()
    {
        mAnchorFrame = -1;
        if (updateAnchors == AnchorUpdate.WhenEnabled)
        {
            mAnchorsReady = false;
            mAnchorsRequested = true;
        }
        if (mHasStarted) OnInit();
        mAnchorFrame = -1;
    }

    protected virtual void OnInit()
    {
        mDirty = true;
        mRootResolved = false;
        mParentResolved = false;
        GetParent()?.mChildRects.Add(this);
    }

    protected override void OnDisable()
    {
        if (mParentRect) mParentRect!.mChildRects.Remove(this);
        mParentRect = null;
        mCachedRoot = null;
        mRootResolved = false;
        mParentResolved = false;
    }

    protected override void Start()
    {
        mHasStarted = true;
        OnInit();
        OnStart();
    }

    protected sealed override void Update() => UpdateRect();

    /// <summary>The per-frame step: anchors when due (targets first), then <see cref="OnUpdate"/>; at most once per frame.</summary>
    internal void UpdateRect()
    {
        if (!mAnchorCamera)
        {
            ResetAnchors();
            UpdateAnchors();
            mAnchorFrame = -1;
        }
        else if (!mAnchorsReady) ResetAnchors();

        int frame = Time.FrameCount;
        if (mAnchorFrame == frame) return;
        if (updateAnchors == AnchorUpdate.EveryFrame || mAnchorsRequested) RefreshAnchors(frame);
        OnUpdate();
    }

    private void RefreshAnchors(int frame)
    {
        mAnchorFrame = frame;
        mAnchorsRequested = false;
        bool anchored = false;
        anchored |= RefreshTarget(leftAnchor, frame);
        anchored |= RefreshTarget(bottomAnchor, frame);
        anchored |= RefreshTarget(rightAnchor, frame);
        anchored |= RefreshTarget(topAnchor, frame);
        if (anchored) OnAnchor();
    }

    private static bool RefreshTarget(AnchorPoint anchor, int frame)
    {
        if (!anchor.target) return false;
        if (anchor.rect && anchor.rect!.mAnchorFrame != frame) anchor.rect.UpdateRect();
        return true;
    }

    /// <summary>Recomputes the anchors at once when the rect is anchored; also what a root sends when its scale changed.</summary>
    [Message(UIRoot.UpdateAnchorsMessage)]
    [ScriptMember]
    public void UpdateAnchors()
    {
        if (!IsAnchored()) return;
        mAnchorFrame = -1;
        mAnchorsRequested = true;
        RefreshAnchors(Time.FrameCount);
    }

    protected abstract void OnAnchor();

    [ScriptMember]
    public void SetAnchor(Transform? t)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        ResetAnchors();
        UpdateAnchors();
    }

    [ScriptMember]
    public void SetAnchor(GameObject? go) => SetAnchor(go ? go!.Transform : null);

    [ScriptMember]
    public void SetAnchor(GameObject? go, int left, int bottom, int right, int top)
    {
        var t = go ? go!.Transform : null;
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.relative = 0f;
        rightAnchor.relative = 1f;
        bottomAnchor.relative = 0f;
        topAnchor.relative = 1f;
        leftAnchor.absolute = left;
        rightAnchor.absolute = right;
        bottomAnchor.absolute = bottom;
        topAnchor.absolute = top;
        ResetAndUpdateAnchors();
    }

    [ScriptMember]
    public void SetAnchor(GameObject? go, float left, float bottom, float right, float top)
    {
        var t = go ? go!.Transform : null;
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.relative = left;
        rightAnchor.relative = right;
        bottomAnchor.relative = bottom;
        topAnchor.relative = top;
        leftAnchor.absolute = rightAnchor.absolute = bottomAnchor.absolute = topAnchor.absolute = 0;
        ResetAndUpdateAnchors();
    }

    [ScriptMember]
    public void SetAnchor(GameObject? go, float left, int leftOffset, float bottom, int bottomOffset, float right, int rightOffset, float top, int topOffset) =>
        SetAnchor(go ? go!.Transform : null, left, leftOffset, bottom, bottomOffset, right, rightOffset, top, topOffset);

    /// <summary>Anchors every side to the parent transform with the given relative values and offsets.</summary>
    [ScriptMember]
    public void SetAnchor(float left, int leftOffset, float bottom, int bottomOffset, float right, int rightOffset, float top, int topOffset) =>
        SetAnchor(GetCachedTransform().Parent, left, leftOffset, bottom, bottomOffset, right, rightOffset, top, topOffset);

    private void SetAnchor(Transform? t, float left, int leftOffset, float bottom, int bottomOffset, float right, int rightOffset, float top, int topOffset)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.relative = left;
        rightAnchor.relative = right;
        bottomAnchor.relative = bottom;
        topAnchor.relative = top;
        leftAnchor.absolute = leftOffset;
        rightAnchor.absolute = rightOffset;
        bottomAnchor.absolute = bottomOffset;
        topAnchor.absolute = topOffset;
        ResetAndUpdateAnchors();
    }

    /// <summary>A rectangle given in pixels from the parent's top-left corner.</summary>
    public void SetTopLeftRect(int left, int top, int width, int height) =>
        SetAnchor(0f, left, 1f, -top - height, 0f, left + width, 1f, -top);

    /// <summary>Resolves the anchors' target rects and the cameras, and requests a refresh.</summary>
    [ScriptMember]
    public void ResetAnchors()
    {
        mAnchorsReady = true;
        leftAnchor.rect = TargetRect(leftAnchor);
        bottomAnchor.rect = TargetRect(bottomAnchor);
        rightAnchor.rect = TargetRect(rightAnchor);
        topAnchor.rect = TargetRect(topAnchor);
        mAnchorCamera = TarnTools.FindCameraForLayer(GetCachedObject().Layer);
        FindCameraFor(leftAnchor);
        FindCameraFor(bottomAnchor);
        FindCameraFor(rightAnchor);
        FindCameraFor(topAnchor);
        mAnchorsRequested = true;
    }

    private static UIRect? TargetRect(AnchorPoint ap) => ap.target ? ap.target!.GetComponent<UIRect>() : null;

    private static void FindCameraFor(AnchorPoint ap) =>
        ap.targetCam = !ap.target || ap.rect ? null : TarnTools.FindCameraForLayer(ap.target!.GameObject.Layer);

    [ScriptMember]
    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchors();
    }

    [ScriptMember]
    public abstract void SetRect(float x, float y, float width, float height);

    protected override void OnTransformParentChanged() => OnParentChanged();

    /// <summary>Moves the rect to the children of the rect now above it, and makes the root lookup run again.</summary>
    public virtual void OnParentChanged()
    {
        var old = mParentRect;
        mParentResolved = false;
        var parent = GetParent();
        if (ReferenceEquals(old, parent)) return;
        // Only enabled, started rects are registered with their parent.
        if (mHasStarted && IsActiveAndEnabled)
        {
            if (old) old!.mChildRects.Remove(this);
            parent?.mChildRects.Add(this);
        }
        mRootResolved = false;
    }

    protected abstract void OnStart();

    protected virtual void OnUpdate() { }
}
