/*
 * Setters don't rebuild anything themselves: they record changed content in mDirty and changed
 * placement in mTransformMoved. UpdateTransform detects movement against the panel and reports
 * either flag, UpdateGeometry then refills the vertices or just transforms them again, and
 * WriteToBuffers hands them over, so the three belong in that order. The first two read the panel
 * without a test and need AttachToPanel to have succeeded. Final alpha is the product of the
 * widget's and its parents' alpha, cached by frame number until Invalidate drops it. OnAnchor
 * works the other way round from SetWidth and SetHeight: it derives position and size from the
 * anchors.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The drawable rectangle of the toolkit: a size in pixels, a pivot, a tint, a depth, an optional material and a
/// geometry buffer that subclasses fill with quads. It belongs to the nearest panel above it, which asks it once per
/// frame whether it moved or changed and copies its geometry into a draw call. A plain widget draws nothing.
/// </summary>
[ScriptClass]
public class UIWidget : UIRect
{
    /// <summary>
    /// Values run row by row from the top left, so value % 3 is the column and value / 3 the row:
    /// BottomRight, 8, is column 2 of row 2.
    /// </summary>
    [ScriptClass("UIWidget.Pivot")]
    public enum Pivot
    {
        TopLeft = 0,
        Top = 1,
        TopRight = 2,
        Left = 3,
        Center = 4,
        Right = 5,
        BottomLeft = 6,
        Bottom = 7,
        BottomRight = 8,
    }

    /// <summary>
    /// Names the side that leads. The other side is computed from aspectRatio, and its own setter
    /// ignores requests.
    /// </summary>
    public enum AspectRatioSource
    {
        Free = 0,
        BasedOnWidth = 1,
        BasedOnHeight = 2,
    }

    public delegate void OnDimensionsChanged();

    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols);

    public delegate bool HitCheck(Vector3 worldPos);

    private const string LayerMismatchWarning = "You can't place widgets on a layer different than the UIPanel that manages them.\nPlease either change the layer of the widget or of the panel: ";
    private const string AltShaderName = ShaderCatalog.UiPremultiplied;
    private const string MainShaderName = ShaderCatalog.UiDefault;

    /// <summary>Raised by the widget's draw call when its render queue changes.</summary>
    [ScriptMember]
    [NonSerialized] public UIDrawCall.OnRenderQueueChanged? onRenderQueueChanged;

    [SerializeField] protected Color mColor = Color.White;
    [SerializeField] protected Pivot mPivot = Pivot.Center;
    [SerializeField] protected int mWidth = 100;
    [SerializeField] protected int mHeight = 100;
    [SerializeField] protected int mDepth;
    [SerializeField] protected Material? mMat;

    /// <summary>Raised when the widget moved relative to its panel.</summary>
    [NonSerialized] public OnDimensionsChanged? onChange;

    /// <summary>Raised by drawing subclasses after their fill wrote its vertices.</summary>
    [NonSerialized] public OnPostFillCallback? onPostFill;

    /// <summary>
    /// Kept beside the draw call's own handler list so that SetOnRender knows which handler to take
    /// off.
    /// </summary>
    [NonSerialized] private UIDrawCall.OnRenderCallback? mOnRender;

    /// <summary>
    /// When set, changes of size, pivot and fill region fit the collider again.
    /// </summary>
    public bool autoResizeBoxCollider;
    /// <summary>
    /// When set, the same changes pass the new size to a table layout on this object; see
    /// ResizeAverageArea.
    /// </summary>
    public bool autoResizeAverageArea;
    /// <summary>
    /// Makes Invalidate ask the panel whether the widget is in view even without clipping, and lets
    /// OnAnchor hide it when a point target lies at negative Z.
    /// </summary>
    public bool hideIfOffScreen;
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    /// <summary>
    /// Width divided by height. In free mode SetDimensions overwrites it with the current shape; in
    /// the other modes it is the input. OnAnchor ignores the aspect mode while it is 0.
    /// </summary>
    [ScriptMember]
    public float aspectRatio = 1f;

    /// <summary>Optional precise hit test; the event camera passes over the widget when it answers false.</summary>
    [NonSerialized] public HitCheck? hitCheck;

    /// <summary>
    /// Null until AttachToPanel finds one and again after RemoveFromPanel; OnUpdate keeps trying
    /// while it is missing.
    /// </summary>
    [ScriptMember]
    [NonSerialized] public UIPanel? panel;

    /// <summary>The widget's own vertices.</summary>
    public readonly WidgetGeometry geometry = new();

    /// <summary>False: something else writes <see cref="geometry"/>, the widget does not refill it.</summary>
    public bool fillGeometry = true;

    /// <summary>
    /// Left, bottom, right and top as fractions of the rectangle; the default covers all of it.
    /// </summary>
    [SerializeField] protected Vector4 mFillRegion = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Valid for the frame stored in mPanelMatrixFrame; UpdateWidgetToPanel renews it.
    /// </summary>
    [NonSerialized] protected Matrix4x4 mWidgetToPanel;
    [NonSerialized] protected bool mAlphaVisible = true;
    [NonSerialized] protected bool mPanelVisible = true;
    /// <summary>
    /// Cleared by OnAnchor alone; while false the final alpha is 0.
    /// </summary>
    [NonSerialized] protected bool mFacingCamera = true;
    /// <summary>
    /// Alpha seen by the last UpdateGeometry. Comparing against it catches fades of a parent that
    /// did not mark this widget dirty.
    /// </summary>
    [NonSerialized] protected float mPrevFinalAlpha;
    [NonSerialized] private float mPrevGroupAlpha = 1f;
    /// <summary>
    /// Set by a size change or by UpdateTransform, and held until UpdateGeometry has dealt with the
    /// move.
    /// </summary>
    [NonSerialized] protected bool mTransformMoved;

    /// <summary>The draw call holding the widget's geometry now.</summary>
    [NonSerialized] public UIDrawCall? drawCall;

    /// <summary>
    /// Shared by GetLocalCorners and GetWorldCorners: each call overwrites the previous result, so
    /// a caller that needs two sets must copy the first.
    /// </summary>
    private readonly Vector3[] mCornerBuffer = new Vector3[4];
    [SerializeField] private bool mUseAltShader;
    /// <summary>
    /// Frame for which finalAlpha was computed; -1 matches no frame and forces a new computation.
    /// </summary>
    [NonSerialized] private int mAlphaFrame = -1;
    [NonSerialized] private int mPanelMatrixFrame = -1;
    /// <summary>
    /// The two opposite corners in panel space when the widget last counted as moved; the baseline
    /// for detecting the next move.
    /// </summary>
    [NonSerialized] private Vector3 mPanelCornerMin;
    [NonSerialized] private Vector3 mPanelCornerMax;

    // ----- size, pivot and aspect -----

    [ScriptMember]
    public int width
    {
        get => GetWidth();
        set => SetWidth(value);
    }

    [ScriptMember]
    public int height
    {
        get => GetHeight();
        set => SetHeight(value);
    }

    public int GetWidth() => mWidth;

    public int GetHeight() => mHeight;

    [ScriptGetter("minWidth")]
    public virtual int GetMinWidth() => 2;

    [ScriptGetter("minHeight")]
    public virtual int GetMinHeight() => 2;

    /// <summary>Changes the width; an anchored widget moves the edges its pivot and anchors allow, a centred one by an even amount.</summary>
    public void SetWidth(int value)
    {
        // Clamping before the comparison makes a too small request on a widget already at its
        // minimum count as no change.
        value = Math.Max(value, GetMinWidth());
        // When height leads, the width is a derived value, so a direct request for it is dropped.
        if (mWidth == value || keepAspectRatio == AspectRatioSource.BasedOnHeight) return;
        if (!IsAnchoredHorizontally())
        {
            SetDimensions(value, mHeight);
            return;
        }
        // With both sides anchored the pivot decides which edge gives way: a left pivot moves the
        // right edge, a right pivot the left one. With one side anchored, the free edge moves
        // whatever the pivot.
        if (leftAnchor.target && rightAnchor.target)
        {
            if (mPivot is Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft) TarnMath.AdjustWidgetEdges(this, 0f, 0f, value - mWidth, 0f);
            else if (mPivot is Pivot.TopRight or Pivot.Right or Pivot.BottomRight) TarnMath.AdjustWidgetEdges(this, mWidth - value, 0f, 0f, 0f);
            else
            {
                // A centred pivot splits the change over both edges, so it must be even to keep
                // them on whole units. Growing by 5 becomes 4, two units on each side; growing by
                // 1 becomes 0 and does nothing; shrinking by 5 becomes 6, because -5 & 1 is 1.
                int diff = value - mWidth;
                diff -= diff & 1;
                if (diff != 0) TarnMath.AdjustWidgetEdges(this, -diff * 0.5f, 0f, diff * 0.5f, 0f);
            }
        }
        else if (leftAnchor.target) TarnMath.AdjustWidgetEdges(this, 0f, 0f, value - mWidth, 0f);
        else TarnMath.AdjustWidgetEdges(this, mWidth - value, 0f, 0f, 0f);
    }

    /// <summary>
    /// The vertical counterpart of SetWidth: ignored when width leads, otherwise sent to
    /// SetDimensions without vertical anchors or to the edge that the pivot and anchors leave free.
    /// </summary>
    public void SetHeight(int value)
    {
        value = Math.Max(value, GetMinHeight());
        if (mHeight == value || keepAspectRatio == AspectRatioSource.BasedOnWidth) return;
        if (!IsAnchoredVertically())
        {
            SetDimensions(mWidth, value);
            return;
        }
        if (bottomAnchor.target && topAnchor.target)
        {
            if (mPivot is Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight) TarnMath.AdjustWidgetEdges(this, 0f, 0f, 0f, value - mHeight);
            else if (mPivot is Pivot.TopLeft or Pivot.Top or Pivot.TopRight) TarnMath.AdjustWidgetEdges(this, 0f, mHeight - value, 0f, 0f);
            else
            {
                // Made even as in SetWidth, so that bottom and top move by equal whole amounts: 7
                // becomes 6, three units each.
                int diff = value - mHeight;
                diff -= diff & 1;
                if (diff != 0) TarnMath.AdjustWidgetEdges(this, 0f, -diff * 0.5f, 0f, diff * 0.5f);
            }
        }
        else if (bottomAnchor.target) TarnMath.AdjustWidgetEdges(this, 0f, 0f, 0f, value - mHeight);
        else TarnMath.AdjustWidgetEdges(this, 0f, mHeight - value, 0f, 0f);
    }

    /// <summary>Stores both dimensions, the aspect mode deciding which one follows the other.</summary>
    [ScriptMember]
    public void SetDimensions(int w, int h)
    {
        // No minimum is applied here; SetWidth and SetHeight clamp before they call.
        if (mWidth == w && mHeight == h) return;
        mWidth = w;
        mHeight = h;
        // With aspectRatio 1.5 and BasedOnHeight, h = 100 gives a width of 150 and the passed w is
        // dropped; with BasedOnWidth, w = 150 gives a height of 100. In free mode the ratio is
        // taken from the new size instead.
        if (keepAspectRatio == AspectRatioSource.BasedOnHeight) mWidth = (int)MathF.Round(aspectRatio * mHeight);
        else if (keepAspectRatio == AspectRatioSource.BasedOnWidth) mHeight = (int)MathF.Round(mWidth / aspectRatio);
        else aspectRatio = mWidth / (float)mHeight;
        // A new size does not touch the transform, so the flag is set by hand; otherwise
        // UpdateTransform would see no change there and keep the old corners.
        mTransformMoved = true;
        if (autoResizeBoxCollider) ResizeCollider();
        if (autoResizeAverageArea) ResizeAverageArea();
        MarkAsChanged();
    }

    [ScriptGetter("pivotOffset")]
    public Vector2 GetPivotOffset() => TarnMath.GetPivotOffset(mPivot);

    [ScriptGetter("pivot")]
    [ScriptGetter("rawPivot")]
    public Pivot GetPivot() => mPivot;

    /// <summary>Changes only the stored pivot: the widget shifts on screen.</summary>
    [ScriptSetter("rawPivot")]
    public void SetPivotValue(Pivot value)
    {
        if (mPivot == value) return;
        mPivot = value;
        if (autoResizeBoxCollider) ResizeCollider();
        if (autoResizeAverageArea) ResizeAverageArea();
        MarkAsChanged();
    }

    /// <summary>Changes the pivot and moves the transform so that the widget stays where it is.</summary>
    [ScriptSetter("pivot")]
    public void SetPivot(Pivot value)
    {
        if (mPivot == value) return;
        // Indexing copies the corner out of the shared buffer, so the second GetWorldCorners call
        // cannot overwrite it.
        var before = GetWorldCorners()[0];
        mPivot = value;
        // Set directly, without the active check of MarkAsChanged, because the local corners
        // depend on the pivot.
        mDirty = true;
        var after = GetWorldCorners()[0];
        var t = GetCachedTransform();
        // Moves the transform by as much as the corner jumped. Going from Left to Center on an
        // unscaled widget 100 wide, the left corner shifts from 0 to -50, so the transform moves
        // 50 to the right.
        t.Position += before - after;
        var pos = t.LocalPosition;
        // Whole units keep the edges on the pixel grid; the widget may therefore shift by up to
        // half a unit. Z stays exact.
        t.LocalPosition = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), pos.Z);
    }

    /// <summary>Places the widget on a rectangle of the parent's space, keeping centred sizes even and re-basing the anchors.</summary>
    public override void SetRect(float x, float y, float width, float height)
    {
        var po = GetPivotOffset();
        // The local position is the pivot's point within the rectangle, rounded half up. For x =
        // 10, width = 101 and a centred pivot this is floor(10 + 50.5 + 0.5) = 61.
        float fx = MathF.Floor(x + width * Math.Clamp(po.X, 0f, 1f) + 0.5f);
        float fy = MathF.Floor(y + height * Math.Clamp(po.Y, 0f, 1f) + 0.5f);
        int w = (int)MathF.Floor(width + 0.5f), h = (int)MathF.Floor(height + 0.5f);
        // An odd size around a centred pivot would put both edges on half units. In the example
        // above 101 becomes 100, and the widget spans 11 to 111.
        if (po.X == 0.5f) w &= ~1;
        if (po.Y == 0.5f) h &= ~1;
        w = Math.Max(w, GetMinWidth());
        h = Math.Max(h, GetMinHeight());
        var t = GetCachedTransform();
        t.LocalPosition = new Vector3(fx, fy, t.LocalPosition.Z);
        SetWidth(w);
        SetHeight(h);
        // OnAnchor derives the rectangle from the anchors, so they have to follow a placement that
        // was set directly.
        if (IsAnchored()) TarnMath.RebaseAnchors(this, x, y, width, height);
    }

    public Vector4 GetFillRegion() => mFillRegion;

    public void SetFillRegion(float left, float bottom, float right, float top)
    {
        var v = new Vector4(left, bottom, right, top);
        // A squared distance, so changes below 0.00001 are ignored. The comparison is with the
        // stored region, so a series of tiny steps still takes effect once it adds up.
        if (Vector4.DistanceSquared(v, mFillRegion) < 1e-10f) return;
        mFillRegion = v;
        if (autoResizeBoxCollider) ResizeCollider();
        if (autoResizeAverageArea) ResizeAverageArea();
        MarkAsChanged();
    }

    [ScriptGetter("border")]
    public virtual Vector4 GetBorder() => Vector4.Zero;

    [ScriptSetter("border")]
    public virtual void SetBorder(Vector4 value) { }

    // ----- colour and alpha -----

    [ScriptMember]
    public Color color
    {
        get => GetColor();
        set => SetColor(value);
    }

    public Color GetColor() => mColor;

    public void SetColor(Color value)
    {
        // The threshold is a distance of 0.00001, far below one step of an 8-bit channel (about
        // 0.004).
        if (Vector4.DistanceSquared(value, mColor) < 1e-10f) return;
        // Children inherit alpha but not tint, so they need invalidating for an alpha change
        // alone.
        bool alphaChange = mColor.A != value.A;
        mColor = value;
        Invalidate(alphaChange);
    }

    /// <summary>Changes red, green and blue, keeping the alpha.</summary>
    public void SetColorRGB(Color value)
    {
        if (mColor.R == value.R && mColor.G == value.G && mColor.B == value.B) return;
        mColor = mColor with { R = value.R, G = value.G, B = value.B };
        Invalidate(false);
    }

    public override float GetAlpha() => mColor.A;

    public override void SetAlpha(float value)
    {
        if (mColor.A == value) return;
        mColor.A = value;
        Invalidate(true);
    }

    /// <summary>
    /// Own alpha times the parent's final alpha: 0.5 under a parent at 0.8 gives 0.4. The widget's
    /// own visibility flags are left out, which lets Invalidate use the result to decide whether a
    /// hidden widget shows again.
    /// </summary>
    public float GetInheritedAlpha(int frame)
    {
        var parent = GetParent();
        return parent is not null ? parent.CalculateFinalAlpha(frame) * mColor.A : mColor.A;
    }

    /// <summary>
    /// Children multiply by this value, so a widget hidden by alpha or by facing away hides them
    /// too. Being out of the panel's view is left out on purpose of the product: mPanelVisible does
    /// not lower the alpha.
    /// </summary>
    protected void RefreshFinalAlpha(int frame) =>
        finalAlpha = mAlphaVisible && mFacingCamera ? GetInheritedAlpha(frame) : 0f;

    /// <summary>
    /// Computes at most once per frame number, since each child asks its parent; later calls in the
    /// frame return the stored value unless Invalidate reset mAlphaFrame.
    /// </summary>
    public override float CalculateFinalAlpha(int frame)
    {
        if (mAlphaFrame != frame)
        {
            mAlphaFrame = frame;
            RefreshFinalAlpha(frame);
        }
        return finalAlpha;
    }

    /// <summary>
    /// The 0.001 cut-off is the one Invalidate and UpdateGeometry use; keep the three equal, or a
    /// widget could count as visible and yet have no geometry.
    /// </summary>
    public bool IsVisible() =>
        mAlphaVisible && mPanelVisible && mFacingCamera && finalAlpha > 0.001f && GetCachedObject().ActiveInHierarchy;

    [ScriptMember]
    public bool isVisible => IsVisible();

    /// <summary>
    /// Returns true when either flag changed. The change also marks the widget dirty, so that the
    /// next UpdateGeometry fills or empties its vertices.
    /// </summary>
    [ScriptMember]
    public bool UpdateVisibility(bool visibleByAlpha, bool visibleByPanel)
    {
        if (mAlphaVisible == visibleByAlpha && mPanelVisible == visibleByPanel) return false;
        mDirty = true;
        mAlphaVisible = visibleByAlpha;
        mPanelVisible = visibleByPanel;
        return true;
    }

    public override void Invalidate(bool includeChildren)
    {
        mDirty = true;
        mAlphaFrame = -1;
        // Without a panel there is no view to test against, so it stops at the reset flags;
        // AttachToPanel invalidates again after joining.
        if (!panel) return;
        var p = panel!;
        // The panel is asked when hideIfOffScreen is set or clipping applies; in other cases the
        // widget counts as in view.
        bool visibleByPanel = !(hideIfOffScreen || p.HasCumulativeClipping()) || p.IsVisible(this);
        int frame = Time.FrameCount;
        // Must come before RefreshFinalAlpha, which reads the mAlphaVisible flag set here.
        // mAlphaFrame stays -1, so the next CalculateFinalAlpha computes the alpha once more.
        UpdateVisibility(GetInheritedAlpha(frame) > 0.001f, visibleByPanel);
        RefreshFinalAlpha(frame);
        if (includeChildren) base.Invalidate(true);
    }

    // ----- depth and panel membership -----

    [ScriptMember]
    public int depth
    {
        get => GetDepth();
        set => SetDepth(value);
    }

    public int GetDepth() => mDepth;

    public void SetDepth(int value)
    {
        if (mDepth == value) return;
        var p = panel;
        // The panel is told to drop the widget while the old depth still stands and to take it
        // back with the new one, because depth is the first key of CompareInPanel.
        if (p) p!.UnregisterWidget(this);
        mDepth = value;
        if (p) p!.RegisterWidget(this);
    }

    /// <summary>The depth the event camera sorts hits by: the widget's depth within its panel's, which counts by thousands.</summary>
    [ScriptGetter("raycastDepth")]
    public int GetRaycastDepth()
    {
        // Joining first gives a usable result before the first frame step. Depth 5 in a panel of
        // depth 2 yields 2005; a widget depth of 1000 or more reaches into the range of the next
        // panel.
        if (!panel) AttachToPanel();
        return panel ? mDepth + panel!.GetDepth() * 1000 : mDepth;
    }

    /// <summary>Joins the nearest panel (made when there is none) once the widget has started and is active.</summary>
    public UIPanel? AttachToPanel()
    {
        if (mHasStarted && !panel && IsActiveAndEnabled)
        {
            panel = UIPanel.Find(GetCachedTransform(), true, GetCachedObject().Layer);
            if (panel)
            {
                // Marks the parent as unresolved before Invalidate, whose alpha computation goes
                // through GetParent.
                mParentResolved = false;
                panel!.RegisterWidget(this);
                MatchPanelLayer();
                Invalidate(true);
            }
        }
        // Turns a reference that tests false into a plain null, so that callers can use ordinary
        // null checks.
        return panel ? panel : null;
    }

    /// <summary>
    /// Can be called repeatedly: without a panel it just drops the draw call reference.
    /// </summary>
    public void RemoveFromPanel()
    {
        if (panel)
        {
            panel!.UnregisterWidget(this);
            panel = null;
        }
        drawCall = null;
    }

    /// <summary>
    /// Needs a panel. The panel's layer wins and the widget's object is changed; after that the
    /// layers agree, so the warning does not repeat.
    /// </summary>
    private void MatchPanelLayer()
    {
        var own = GetCachedObject();
        int layer = panel!.GetCachedObject().Layer;
        if (own.Layer == layer) return;
        Debug.LogWarning(LayerMismatchWarning + own.Name, this);
        own.Layer = layer;
    }

    /// <summary>Has the draw call refilled, or joins a panel when it has something to show and none yet.</summary>
    [ScriptMember]
    public void SetDirty()
    {
        // Leaves mDirty alone, so this does not by itself lead to a new OnFill; changed content
        // needs MarkAsChanged.
        if (drawCall) drawCall!.isDirty = true;
        else if (IsVisible() && HasVertices) AttachToPanel();
    }

    [ScriptMember]
    public virtual void MarkAsChanged()
    {
        // An inactive object can go unmarked: OnDisable takes the widget off its panel, and
        // Invalidate sets mDirty when it joins one again.
        if (GetCachedObject().ActiveInHierarchy) mDirty = true;
    }

    /// <summary>Takes the size from the transform's scale, where widgets stored in the older form kept it.</summary>
    public virtual void ConvertLegacySize()
    {
        // A scale of (-64, 32) gives 64 by 32; mirroring is dropped from the size, and the scale
        // itself is left as it is.
        var scale = GetCachedTransform().LocalScale;
        mWidth = Math.Abs((int)MathF.Round(scale.X));
        mHeight = Math.Abs((int)MathF.Round(scale.Y));
        TarnTools.UpdateWidgetCollider(GetCachedObject(), true);
    }

    public bool HasVertices => geometry.HasVertices;

    // ----- material, texture and shader -----

    public virtual Material? GetMaterial() => mMat;

    public virtual void SetMaterial(Material? value)
    {
        if (ReferenceEquals(mMat, value)) return;
        // Leaves the panel while the old material is still set, since the order within a panel
        // depends on it. OnUpdate joins again once it finds no panel.
        RemoveFromPanel();
        mMat = value;
        MarkAsChanged();
    }

    [ScriptGetter("mainTexture")]
    public virtual Texture? GetMainTexture() => GetMaterial()?.MainTexture;

    /// <summary>
    /// The base class has nowhere to store a texture of its own; subclasses that do override this.
    /// </summary>
    [ScriptSetter("mainTexture")]
    public virtual void SetMainTexture(Texture? value) => throw new NotImplementedException(GetType().Name + " has no mainTexture setter");

    public virtual Shader? GetShader() => GetMaterial()?.Shader;

    public virtual void SetShader(Shader? value) => throw new NotImplementedException(GetType().Name + " has no shader setter");

    [ScriptGetter("useAltShader")]
    public bool GetUseAltShader() => mUseAltShader;

    /// <summary>Switches between the main and the alternate UI shader; only widgets that can change their shader support it.</summary>
    [ScriptSetter("useAltShader")]
    public void SetUseAltShader(bool value)
    {
        if (mUseAltShader == value) return;
        mUseAltShader = value;
        SetShader(Shader.Find(value ? AltShaderName : MainShaderName));
        SetDirty();
    }

    public UIDrawCall.OnRenderCallback? GetOnRender() => mOnRender;

    public void SetOnRender(UIDrawCall.OnRenderCallback? value)
    {
        if (mOnRender == value) return;
        // The old handler has to come off before the field is replaced, or the draw call would go
        // on calling it. Adding null afterwards leaves the list unchanged.
        if (drawCall && mOnRender is not null) drawCall!.onRender -= mOnRender;
        mOnRender = value;
        if (drawCall) drawCall!.onRender += value;
    }

    // ----- geometry queries -----

    public override Vector3[] GetLocalCorners()
    {
        var po = GetPivotOffset();
        // The origin is the pivot: a centred widget 100 wide runs from -50 to 50, a left one from
        // 0 to 100. Corners go bottom left, top left, top right, bottom right; other methods rely
        // on 0 and 2 being opposite.
        float x0 = -po.X * mWidth, y0 = -po.Y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
        mCornerBuffer[0] = new Vector3(x0, y0, 0f);
        mCornerBuffer[1] = new Vector3(x0, y1, 0f);
        mCornerBuffer[2] = new Vector3(x1, y1, 0f);
        mCornerBuffer[3] = new Vector3(x1, y0, 0f);
        return mCornerBuffer;
    }

    /// <summary>
    /// Transforms the shared buffer in place, so an array obtained earlier from GetLocalCorners now
    /// holds world positions.
    /// </summary>
    public override Vector3[] GetWorldCorners()
    {
        var corners = GetLocalCorners();
        var wt = GetCachedTransform().LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], wt);
        return corners;
    }

    public virtual Vector2 GetLocalSize()
    {
        var c = GetLocalCorners();
        return new Vector2(c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    [ScriptGetter("localCenter")]
    public Vector3 GetLocalCenter()
    {
        var c = GetLocalCorners();
        return Vector3.Lerp(c[0], c[2], 0.5f);
    }

    [ScriptGetter("worldCenter")]
    public Vector3 GetWorldCenter() => GetCachedTransform().TransformPoint(GetLocalCenter());

    /// <summary>
    /// Gives the edge midpoints in the order left, top, right, bottom, which OnAnchor relies on
    /// when it reads a target's sides. The array is shared, so read it before the next call.
    /// </summary>
    public override Vector3[] GetSides(Transform? relativeTo)
    {
        var po = GetPivotOffset();
        float x0 = -po.X * mWidth, y0 = -po.Y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        var t = GetCachedTransform();
        var space = relativeTo ? relativeTo : null;
        var sides = SharedSides;
        sides[0] = RectSpace.Point(t, new Vector3(x0, cy, 0f), space);
        sides[1] = RectSpace.Point(t, new Vector3(cx, y1, 0f), space);
        sides[2] = RectSpace.Point(t, new Vector3(x1, cy, 0f), space);
        sides[3] = RectSpace.Point(t, new Vector3(cx, y0, 0f), space);
        return sides;
    }

    /// <summary>The drawn part of the rectangle (left, bottom, right, top) after the fill region.</summary>
    public virtual Vector4 GetDrawingDimensions()
    {
        // Fractions are clamped and measured from the left and bottom edges: a left-pivot widget
        // 100 wide with a region of 0.25 to 0.75 is drawn from 25 to 75. Fractions of exactly 0
        // and 1 return the edge itself, free of rounding error.
        var po = GetPivotOffset();
        float x0 = -po.X * mWidth, y0 = -po.Y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
        var r = mFillRegion;
        return new Vector4(
            r.X == 0f ? x0 : x0 + (x1 - x0) * Math.Clamp(r.X, 0f, 1f),
            r.Y == 0f ? y0 : y0 + (y1 - y0) * Math.Clamp(r.Y, 0f, 1f),
            r.Z == 1f ? x1 : x0 + (x1 - x0) * Math.Clamp(r.Z, 0f, 1f),
            r.W == 1f ? y1 : y0 + (y1 - y0) * Math.Clamp(r.W, 0f, 1f));
    }

    /// <summary>The box around the corners, in local space or in <paramref name="relativeParent"/>'s space.</summary>
    public Bounds GetBounds(Transform? relativeParent = null)
    {
        var corners = relativeParent ? GetWorldCorners() : GetLocalCorners();
        // Starts as an empty box on the first corner rather than at the origin, which would
        // otherwise be included. For a rotated widget the result is the larger box aligned to the
        // parent's axes.
        var b = new Bounds(relativeParent ? relativeParent!.InverseTransformPoint(corners[0]) : corners[0], Vector3.Zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(relativeParent ? relativeParent!.InverseTransformPoint(corners[i]) : corners[i]);
        return b;
    }

    // ----- colliders and layout links -----

    public bool HasBoxCollider() => GetComponent<BoxCollider>() is not null || GetComponent<BoxCollider2D>() is not null;

    /// <summary>
    /// With both kinds of collider present the 3D one is fitted; with neither nothing happens.
    /// </summary>
    public void ResizeCollider()
    {
        if (GetComponent<BoxCollider>() is { } box) TarnTools.UpdateWidgetCollider(this, box);
        else if (GetComponent<BoxCollider2D>() is { } box2D) TarnTools.UpdateWidgetCollider(this, box2D);
    }

    [ScriptGetter("hasTable")]
    public bool HasTable() => GetComponent<ITableLayout>() is not null;

    public void ResizeAverageArea()
    {
        // Acts on a table on this very object, and just when it averages by area; RepositionTable
        // in tweens searches upwards instead.
        if (!GetCachedObject().ActiveInHierarchy || GetComponent<ITableLayout>() is not { ifAverageByArea: true } table) return;
        table.averageArea = new Vector2(mWidth, mHeight);
        table.Reposition();
    }

    private void ReinitAdaptiveScaler()
    {
        if (GetCachedObject().ActiveInHierarchy && GetComponent<IAdaptiveScaler>() is { isEnabled: true } scaler) scaler.Initialize();
    }

    // ----- ordering -----

    /// <summary>By depth, then by material: never 0 for two different materials.</summary>
    public static int CompareInPanel(UIWidget left, UIWidget right)
    {
        // Lower depth sorts first. At equal depth, widgets sharing a material end up side by side,
        // those without one come last, and instance ids settle the rest.
        if (left.mDepth < right.mDepth) return -1;
        if (left.mDepth > right.mDepth) return 1;
        var a = left.GetMaterial();
        var b = right.GetMaterial();
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return 1;
        if (b is null) return -1;
        return a.InstanceId < b.InstanceId ? -1 : 1;
    }

    /// <summary>
    /// The panel order decides first; depth and material count when both widgets tie on their
    /// panels.
    /// </summary>
    public static int CompareFull(UIWidget left, UIWidget right)
    {
        int val = UIPanel.ComparePanels(left.panel, right.panel);
        return val == 0 ? CompareInPanel(left, right) : val;
    }

    // ----- anchoring -----

    protected override void OnAnchor()
    {
        float lt, bt, rt, tt;
        var trans = GetCachedTransform();
        var parent = trans.Parent;
        var pos = trans.LocalPosition;
        var pvt = GetPivotOffset();

        // With one common target its sides are fetched once and serve all four edges.
        if (leftAnchor.target == bottomAnchor.target && leftAnchor.target == rightAnchor.target && leftAnchor.target == topAnchor.target)
        {
            var sides = leftAnchor.GetSides(parent);
            if (sides is not null)
            {
                // The relative part picks a point between two opposite sides of the target and the
                // absolute part shifts it. Indices follow GetSides: 0 and 2 are left and right, 3
                // and 1 bottom and top.
                lt = TarnMath.BlendFloat(sides[0].X, sides[2].X, leftAnchor.relative) + leftAnchor.absolute;
                rt = TarnMath.BlendFloat(sides[0].X, sides[2].X, rightAnchor.relative) + rightAnchor.absolute;
                bt = TarnMath.BlendFloat(sides[3].Y, sides[1].Y, bottomAnchor.relative) + bottomAnchor.absolute;
                tt = TarnMath.BlendFloat(sides[3].Y, sides[1].Y, topAnchor.relative) + topAnchor.absolute;
                mFacingCamera = true;
            }
            else
            {
                // A target without sides counts as a point: the relative parts go unused and each
                // edge is its absolute offset from that point.
                var lp = GetLocalPos(leftAnchor, parent);
                lt = lp.X + leftAnchor.absolute;
                bt = lp.Y + bottomAnchor.absolute;
                rt = lp.X + rightAnchor.absolute;
                tt = lp.Y + topAnchor.absolute;
                mFacingCamera = !hideIfOffScreen || lp.Z >= 0f;
            }
        }
        else
        {
            mFacingCamera = true;
            // An edge without a target comes from the current placement. The left and bottom edges
            // must be found first: with only the left one anchored, the right edge is lt + mWidth
            // and the width is kept.
            lt = leftAnchor.target ? AnchoredSide(leftAnchor, parent, true) : pos.X - pvt.X * mWidth;
            rt = rightAnchor.target ? AnchoredSide(rightAnchor, parent, true) : lt + mWidth;
            bt = bottomAnchor.target ? AnchoredSide(bottomAnchor, parent, false) : pos.Y - pvt.Y * mHeight;
            tt = topAnchor.target ? AnchoredSide(topAnchor, parent, false) : bt + mHeight;
        }

        var newPos = new Vector3(
            MathF.Round(TarnMath.BlendFloat(lt, rt, Math.Clamp(pvt.X, 0f, 1f))),
            MathF.Round(TarnMath.BlendFloat(bt, tt, Math.Clamp(pvt.Y, 0f, 1f))),
            pos.Z);
        // Rounds half up, so 98.5 becomes 99, where MathF.Round would give 98.
        int w = (int)MathF.Floor(rt - lt + 0.5f), h = (int)MathF.Floor(tt - bt + 0.5f);
        // The zero test avoids dividing by the ratio. Minimum sizes are applied afterwards and so
        // win over the aspect ratio.
        if (keepAspectRatio != AspectRatioSource.Free && aspectRatio != 0f)
        {
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight) w = (int)MathF.Round(h * aspectRatio);
            else h = (int)MathF.Round(w / aspectRatio);
        }
        w = Math.Max(w, GetMinWidth());
        h = Math.Max(h, GetMinHeight());

        // The limit is a squared distance, about 0.03 units, so rounding noise does not write to
        // the transform.
        if (Vector2.DistanceSquared(new Vector2(pos.X, pos.Y), new Vector2(newPos.X, newPos.Y)) > 0.001f)
        {
            trans.LocalPosition = newPos;
            // No refill is requested while facing away, when nothing is drawn. Turning back raises
            // the final alpha, which UpdateGeometry notices.
            if (mFacingCamera) mDirty = true;
        }
        // Writes the fields directly instead of calling SetDimensions, so aspectRatio keeps its
        // value and the anchors are not adjusted again.
        if (mWidth != w || mHeight != h)
        {
            mWidth = w;
            mHeight = h;
            if (mFacingCamera) mDirty = true;
            if (autoResizeBoxCollider) ResizeCollider();
            if (autoResizeAverageArea) ResizeAverageArea();
            ReinitAdaptiveScaler();
        }
    }

    // ----- frame operations called by the panel -----

    /// <summary>Whether the widget moved relative to its panel (or changed) since the last rebuild.</summary>
    [ScriptMember]
    public bool UpdateTransform(int frame)
    {
        var trans = GetCachedTransform();
        // The move is already known, so the stored corners are just brought up to date. Resetting
        // the matrix frame makes UpdateGeometry compute the matrix anew even within the same
        // frame.
        if (mTransformMoved)
        {
            trans.HasChanged = false;
            mPanelMatrixFrame = -1;
            PanelCorners(trans, out mPanelCornerMin, out mPanelCornerMax);
        }
        else if (!panel!.widgetsAreStatic && trans.HasChanged)
        {
            // The transform may have changed together with the panel, which leaves the widget
            // where it was relative to it; so the corners in panel space decide.
            trans.HasChanged = false;
            mPanelMatrixFrame = -1;
            PanelCorners(trans, out var min, out var max);
            // Counts moves above 0.001 units. The baseline changes just when a move is counted, so
            // slow drift adds up until it passes the limit.
            if (Vector3.DistanceSquared(mPanelCornerMin, min) > 1e-6f || Vector3.DistanceSquared(mPanelCornerMax, max) > 1e-6f)
            {
                mTransformMoved = true;
                mPanelCornerMin = min;
                mPanelCornerMax = max;
            }
        }
        // Also fires after a resize, which sets the same flag, and again on each call until
        // UpdateGeometry clears it.
        if (mTransformMoved) onChange?.Invoke();
        return mTransformMoved || mDirty;
    }

    /// <summary>
    /// The matrix product applies the left factor first: widget to world, then world to panel.
    /// After a rotation, min and max are simply the transformed bottom left and top right corners,
    /// not the smallest and largest coordinates.
    /// </summary>
    private void PanelCorners(Transform trans, out Vector3 min, out Vector3 max)
    {
        var po = GetPivotOffset();
        float x0 = -po.X * mWidth, y0 = -po.Y * mHeight;
        var toPanel = trans.LocalToWorld * panel!.worldToLocal;
        min = Vector3.Transform(new Vector3(x0, y0, 0f), toPanel);
        max = Vector3.Transform(new Vector3(x0 + mWidth, y0 + mHeight, 0f), toPanel);
    }

    /// <summary>
    /// Computes the matrix once per frame number, unless UpdateTransform reset the frame after a
    /// change.
    /// </summary>
    private void UpdateWidgetToPanel(int frame)
    {
        if (mPanelMatrixFrame == frame) return;
        mPanelMatrixFrame = frame;
        mWidgetToPanel = GetCachedTransform().LocalToWorld * panel!.worldToLocal;
    }

    /// <summary>Refills and re-transforms the geometry when needed; true when the panel must refill the widget's draw call.</summary>
    [ScriptMember]
    public bool UpdateGeometry(int frame)
    {
        float a = CalculateFinalAlpha(frame);
        // Inherited alpha can change without a call on this widget. The colours hold the alpha, so
        // a new value needs a refill, not just a new transform.
        if (mAlphaVisible && mPrevFinalAlpha != a) mDirty = true;
        mPrevFinalAlpha = a;
        // The engine's canvas groups above the widget fade what it draws, not the alpha it reports.
        float group = Engine.UI.CanvasGroup.AlphaOf(GetCachedTransform());
        if (mPrevGroupAlpha != group) mDirty = true;
        mPrevGroupAlpha = group;

        bool result;
        if (mDirty)
        {
            // When too faint or without a shader, the widget falls through to the branches that
            // empty its geometry.
            if (a * group > 0.001f && mAlphaVisible && GetShader() is not null)
            {
                // Remembered for a fill that writes nothing: the panel must then still refill the
                // draw call to lose the old quads.
                bool hadVertices = geometry.HasVertices;
                if (fillGeometry)
                {
                    // Emptied first because OnFill is handed the same lists to write to; without
                    // this the quads of earlier fills could pile up.
                    geometry.Clear();
                    OnFill(geometry.verts, geometry.uvs, geometry.cols);
                    if (group < 1f) FadeColours(geometry.cols, group, IsDrawnPremultiplied());
                }
                if (geometry.HasVertices)
                {
                    UpdateWidgetToPanel(frame);
                    geometry.ApplyTransform(mWidgetToPanel, panel!.generateNormals);
                    mTransformMoved = false;
                    result = true;
                }
                else result = hadVertices;
            }
            else if (geometry.HasVertices)
            {
                // Geometry written from elsewhere is kept. The result is true either way, so that
                // the draw call is rebuilt.
                if (fillGeometry) geometry.Clear();
                mTransformMoved = false;
                result = true;
            }
            else
            {
                mTransformMoved = false;
                result = false;
            }
        }
        else if (mTransformMoved && geometry.HasVertices)
        {
            // The widget moved but its content is the same, so the existing local vertices are
            // transformed again without the cost of OnFill.
            UpdateWidgetToPanel(frame);
            geometry.ApplyTransform(mWidgetToPanel, panel!.generateNormals);
            mTransformMoved = false;
            result = true;
        }
        else
        {
            mTransformMoved = false;
            result = false;
        }
        mDirty = false;
        return result;
    }

    /// <summary>
    /// Any other answer is treated as straight alpha.
    /// </summary>
    private bool IsDrawnPremultiplied() => TextureWidgets.PremultipliedState(GetMaterial()) == 1;

    /// <summary>
    /// Premultiplied colours already contain their alpha, so all four channels must shrink
    /// together: (0.8, 0.4, 0, 0.8) at 0.5 becomes (0.4, 0.2, 0, 0.4). For straight alpha, scaling
    /// A is enough; scaling both would darken the fade.
    /// </summary>
    private static void FadeColours(List<Color> cols, float factor, bool premultiplied)
    {
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            cols[i] = premultiplied ? new Color(c.R * factor, c.G * factor, c.B * factor, c.A * factor) : c with { A = c.A * factor };
        }
    }

    /// <summary>
    /// Call after UpdateGeometry, which brings the vertices into panel space. The lists for n, t
    /// and u2 may be null.
    /// </summary>
    [ScriptMember]
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c, List<Vector3>? n, List<Vector4>? t, List<Vector4>? u2) =>
        geometry.WriteToBuffers(v, u, c, n, t, u2);

    /// <summary>Rounds the local position to whole units and the scale to ±1.</summary>
    [ScriptMember]
    public virtual void MakePixelPerfect()
    {
        var t = GetCachedTransform();
        var pos = t.LocalPosition;
        t.LocalPosition = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        var scale = t.LocalScale;
        // The sign is kept so that a mirrored widget stays mirrored: (-0.7, 0) becomes (-1, 1),
        // zero counting as positive.
        t.LocalScale = new Vector3(MathF.Sign(scale.X) < 0 ? -1f : 1f, MathF.Sign(scale.Y) < 0 ? -1f : 1f, 1f);
    }

    /// <summary>Writes the widget's quads in its own space; empty for a plain widget.</summary>
    [ScriptMember]
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols) { }

    // ----- lifecycle -----

    protected override void OnInit()
    {
        base.OnInit();
        // Drops any earlier membership, so that AttachToPanel looks for a panel afresh. The moved
        // flag set next makes the first UpdateTransform measure the corners.
        RemoveFromPanel();
        mTransformMoved = true;
        UpdateRect();
    }

    protected override void OnStart() => AttachToPanel();

    /// <summary>
    /// Covers widgets that lost their panel, as after SetMaterial, or could not join one at start.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!panel) AttachToPanel();
    }

    public override void OnParentChanged()
    {
        base.OnParentChanged();
        // A widget without a panel needs nothing here, as OnUpdate will attach it under the new
        // parent.
        if (!panel) return;
        var p = UIPanel.Find(GetCachedTransform(), true, GetCachedObject().Layer);
        // Moving within the same panel keeps the registration and the draw call.
        if (ReferenceEquals(panel, p)) return;
        RemoveFromPanel();
        AttachToPanel();
    }

    protected override void OnDisable()
    {
        // Leaves the panel before the base class does its part, so a disabled widget is no longer
        // registered for drawing.
        RemoveFromPanel();
        base.OnDisable();
    }

    protected override void OnDestroy() => RemoveFromPanel();

    protected override void OnApplicationPause(bool paused)
    {
        // On resuming, asks for a refill at the next UpdateGeometry; going into the pause needs
        // nothing.
        if (!paused) MarkAsChanged();
    }
}
