/*
 * Batches the widgets registered with a panel into draw calls and, once per frame, brings their
 * visibility, geometry, render queues and placement up to date. The first panel whose LateUpdate
 * runs in a frame updates the whole depth-sorted list in TarnState.Current, and a frame stamp kept
 * there makes the others skip. UpdatePanel refreshes the clip bounds, polls the widgets, then
 * either re-batches everything or refills the dirty draw calls; a second pass hands out render
 * queues once the draw call counts are settled. Setters mostly just record a change, through
 * mRebuildAll, mClipChanged, a draw call's isDirty or a frame stamp of -1, and the next update
 * acts on it. OnInit adds the panel to the shared list and OnDisable removes it, so a panel takes
 * part between those two calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Turns the widgets under it into draw calls: keeps them sorted by depth, asks them once per frame whether they
/// moved or changed, batches the visible ones by material, texture and shader, clips them (hard or soft edges, or a
/// texture mask, nested through enclosing panels) and gives the draw calls render queues in panel depth order.
/// </summary>
[ScriptClass]
public sealed class UIPanel : UIRect
{
    /// <summary>
    /// Automatic continues from the queue reached by the panels before it, StartAt counts up from
    /// startingRenderQueue with one queue per draw call, and Explicit gives the panel's draw calls
    /// the same queue.
    /// </summary>
    public enum RenderQueue
    {
        Automatic = 0,
        StartAt = 1,
        Explicit = 2,
    }

    [ScriptCallable]
    public delegate void OnGeometryUpdated();

    [ScriptCallable]
    public delegate void OnClippingMoved(UIPanel panel);

    [ScriptCallable]
    public delegate Material? OnCreateMaterial(UIWidget widget, Material? mat);

    /// <summary>The first render queue given to panels.</summary>
    public const int FirstRenderQueue = 3000;

    /// <summary>
    /// Held in a field so that repeated sorts reuse one delegate.
    /// </summary>
    private static readonly Comparison<UIWidget> sCompareInPanel = UIWidget.CompareInPanel;
    private static readonly Comparison<UIPanel> sComparePanels = (a, b) => ComparePanels(a, b);

    /// <summary>Every enabled panel, sorted by depth.</summary>
    [ScriptMember(Sequence = true)]
    public static List<UIPanel> list => TarnState.Current.panels;

    /// <summary>
    /// Raised at most once per update of the panel, after its widgets have been polled and before
    /// the dirty draw calls are filled.
    /// </summary>
    [ScriptMember]
    [NonSerialized] public OnGeometryUpdated? onGeometryUpdated;
    [ScriptMember]
    public bool showInPanelTool = true;
    /// <summary>
    /// Makes WriteWidget pass the normal and tangent buffers; when off, widgets get null for both.
    /// </summary>
    [ScriptMember]
    public bool generateNormals;
    [ScriptMember]
    public bool generateUV2;
    [ScriptMember]
    public UIDrawCall.ShadowMode shadowMode = UIDrawCall.ShadowMode.None;
    [ScriptMember]
    public bool widgetsAreStatic;
    /// <summary>
    /// When false, the panel's widgets are forced visible while a scroll view on this panel is
    /// being dragged, which saves testing them against the clip bounds at each step.
    /// </summary>
    [ScriptMember]
    public bool cullWhileDragging = true;
    /// <summary>
    /// Skips the rectangle test for widgets, so movement of the panel alone no longer makes them
    /// re-test their visibility.
    /// </summary>
    [ScriptMember]
    public bool alwaysOnScreen;
    /// <summary>
    /// Matters when the panel does not clip: its position is then added to the sides taken from the
    /// camera, and to the screen-sized corners used when there is no camera.
    /// </summary>
    [ScriptMember]
    public bool anchorOffset;
    /// <summary>
    /// Keeps constrained content out of the fading border by shrinking the allowed area by the
    /// softness; it has an effect with SoftClip alone.
    /// </summary>
    [ScriptMember]
    public bool softBorderPadding = true;
    [ScriptMember]
    public RenderQueue renderQueue = RenderQueue.Automatic;
    /// <summary>
    /// An input for StartAt and Explicit, but overwritten at each update in Automatic mode, so a
    /// value set by hand does not last there.
    /// </summary>
    [ScriptMember]
    public int startingRenderQueue = FirstRenderQueue;

    /// <summary>The registered widgets, sorted by depth and material.</summary>
    [ScriptMember(Sequence = true)]
    [NonSerialized] public readonly List<UIWidget> widgets = [];

    /// <summary>The draw calls in drawing order.</summary>
    [ScriptMember(Sequence = true)]
    [NonSerialized] public readonly List<UIDrawCall> drawCalls = [];

    /// <summary>
    /// Refreshed by RefreshClipBounds together with mClipMin and mClipMax; the three belong to the
    /// same moment and must be recomputed together.
    /// </summary>
    [ScriptMember]
    [NonSerialized] public Matrix4x4 worldToLocal = Matrix4x4.Identity;

    /// <summary>The clip rectangle handed to the draw calls: centre and half sizes.</summary>
    [ScriptMember]
    [NonSerialized] public Vector4 drawCallClipRange = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Raised by SetClipRegion and SetClipOffset after the new value is stored, and not for changes
    /// within their tolerance.
    /// </summary>
    [ScriptMember]
    [NonSerialized] public OnClippingMoved? onClipMove;
    /// <summary>
    /// Asked during a full rebuild for each visible widget that has vertices; the material it
    /// returns takes the place of the widget's own when batches are compared and created.
    /// </summary>
    [ScriptMember]
    [NonSerialized] public OnCreateMaterial? onCreateMaterial;
    [ScriptMember]
    [NonSerialized] public UIDrawCall.OnCreateDrawCall? onCreateDrawCall;

    [SerializeField] private Texture2D? mClipTexture;
    [SerializeField] private float mAlpha = 1f;
    [SerializeField] private UIDrawCall.Clipping mClipping = UIDrawCall.Clipping.None;
    /// <summary>
    /// X and Y are the centre and Z and W the full size, in the panel's local space before
    /// mClipOffset is added.
    /// </summary>
    [SerializeField] private Vector4 mClipRange = new(0f, 0f, 300f, 200f);
    [SerializeField] private Vector2 mClipSoftness = new(4f, 4f);
    [SerializeField] private int mDepth;
    [SerializeField] private int mSortingOrder;
    [SerializeField] private string? mSortingLayerName;
    [SerializeField] private Vector2 mClipOffset;
    /// <summary>
    /// When off, the draw calls get sorting order 0 and no sorting layer, whatever the two stored
    /// values are.
    /// </summary>
    [ScriptMember]
    public bool useSortingOrder;

    /// <summary>
    /// Asks for a full re-batch. UpdatePanel reads it after polling the widgets, so a request
    /// raised during the poll is met in the same update.
    /// </summary>
    [NonSerialized] private bool mRebuildAll;
    /// <summary>
    /// Makes the next poll re-test the visibility of each enabled widget, even those that did not
    /// move; cleared at the end of that poll.
    /// </summary>
    [NonSerialized] private bool mClipChanged;
    /// <summary>
    /// The frame for which the clip bounds were computed. Frame counts are not negative, so -1
    /// forces a recompute on next use.
    /// </summary>
    [NonSerialized] private int mTransformFrame = -1;
    /// <summary>
    /// The frame for which finalAlpha was computed; -1 forces a recompute.
    /// </summary>
    [NonSerialized] private int mAlphaFrame;
    [NonSerialized] private int mCachedLayer = -1;
    [NonSerialized] private Vector2 mClipMin;
    [NonSerialized] private Vector2 mClipMax;
    [NonSerialized] private bool mSortPending;
    [NonSerialized] private bool mScrollUpdatePending;
    /// <summary>
    /// The nearest panel above this one, cached because clip counts and visibility tests walk this
    /// chain often. It must be looked up again when the hierarchy changes.
    /// </summary>
    [NonSerialized] private UIPanel? mEnclosingPanel;
    /// <summary>
    /// The transform's change flag as it stood when UpdatePanel began. While it is true,
    /// RefreshClipBounds recomputes on each call instead of trusting the frame stamp.
    /// </summary>
    [NonSerialized] private bool mTransformChanged;
    /// <summary>
    /// Collects the render callbacks of the widgets written so far into the open draw call; it must
    /// be null again before the next draw call is filled.
    /// </summary>
    [NonSerialized] private UIDrawCall.OnRenderCallback? mPendingOnRender;
    /// <summary>
    /// The forced state of the previous poll, kept so that only a switch on or off triggers a
    /// re-test.
    /// </summary>
    [NonSerialized] private bool mForceVisible;
    /// <summary>
    /// One buffer serves both GetLocalCorners and GetWorldCorners, so a caller that needs the
    /// values after another call must copy them.
    /// </summary>
    private readonly Vector3[] mCorners = new Vector3[4];

    // ----- clip region -----

    public UIDrawCall.Clipping GetClipping() => mClipping;

    public void SetClipping(UIDrawCall.Clipping value)
    {
        if (mClipping == value) return;
        mClipping = value;
        mClipChanged = true;
        // The bounds must be recomputed because GetViewSize switches between the clip size and the
        // screen size with the mode.
        mTransformFrame = -1;
    }

    [ScriptMember]
    public UIDrawCall.Clipping clipping
    {
        get => GetClipping();
        set => SetClipping(value);
    }

    /// <summary>Whether this panel itself clips (soft or hard edges, or a texture mask).</summary>
    [ScriptMember]
    public bool hasClipping => mClipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.TextureMask;

    /// <summary>How many panels from this one up through the enclosing ones clip.</summary>
    [ScriptMember]
    public int clipCount
    {
        get
        {
            int count = 0;
            // ConstrainButDontClip adds nothing to the count. A soft-clipped panel inside an
            // unclipped panel inside a texture-masked one gives 2.
            for (var p = this; p is not null; p = p.mEnclosingPanel)
                if (p.hasClipping) count++;
            return count;
        }
    }

    public int GetClipCount() => clipCount;

    [ScriptGetter("hasCumulativeClipping")]
    public bool HasCumulativeClipping() => clipCount != 0;

    [ScriptMember]
    public UIPanel? parentPanel => mEnclosingPanel;

    [ScriptGetter("baseClipRegion")]
    public Vector4 GetClipRegion() => mClipRange;

    [ScriptSetter("baseClipRegion")]
    public void SetClipRegion(Vector4 value)
    {
        // Changes of up to 0.001 in each component are ignored, so rounding noise, for example
        // from anchoring, neither re-tests the widgets nor raises events.
        if (MathF.Abs(mClipRange.X - value.X) <= 0.001f && MathF.Abs(mClipRange.Y - value.Y) <= 0.001f
            && MathF.Abs(mClipRange.Z - value.Z) <= 0.001f && MathF.Abs(mClipRange.W - value.W) <= 0.001f) return;
        mClipRange = value;
        mClipChanged = true;
        mTransformFrame = -1;
        // The scroll view adapts first, so listeners of onClipMove run after its scroll bar values
        // have been applied.
        GetComponent<IScrollView>()?.ApplyScrollBarValues();
        onClipMove?.Invoke(this);
    }

    [ScriptGetter("clipOffset")]
    public Vector2 GetClipOffset() => mClipOffset;

    [ScriptSetter("clipOffset")]
    public void SetClipOffset(Vector2 value)
    {
        if (MathF.Abs(mClipOffset.X - value.X) <= 0.001f && MathF.Abs(mClipOffset.Y - value.Y) <= 0.001f) return;
        mClipOffset = value;
        // Enclosed panels need invalidating too, because their widgets are tested against this
        // panel's rectangle as well.
        InvalidateClipping();
        onClipMove?.Invoke(this);
    }

    [ScriptGetter("clipSoftness")]
    public Vector2 GetClipSoftness() => mClipSoftness;

    [ScriptSetter("clipSoftness")]
    public void SetClipSoftness(Vector2 value)
    {
        // The limit applies to the squared distance, so changes shorter than about 0.00001 are
        // dropped.
        if (Vector2.DistanceSquared(mClipSoftness, value) >= 1e-10f) mClipSoftness = value;
    }

    [ScriptGetter("clipTexture")]
    public Texture2D? GetClipTexture() => mClipTexture;

    [ScriptSetter("clipTexture")]
    public void SetClipTexture(Texture2D? value)
    {
        if (!ReferenceEquals(mClipTexture, value)) mClipTexture = value;
    }

    /// <summary>The visible region (centre, size): the clip region moved by the clip offset, or the screen.</summary>
    [ScriptGetter("finalClipRegion")]
    public Vector4 GetFinalClipRegion()
    {
        var size = GetViewSize();
        // A region with centre (10, 0) and size 300 by 200, offset by (0, -50), gives (10, -50,
        // 300, 200).
        if (mClipping != UIDrawCall.Clipping.None) return new Vector4(mClipRange.X + mClipOffset.X, mClipRange.Y + mClipOffset.Y, size.X, size.Y);
        var cr = new Vector4(size.X * 0.5f, size.Y * 0.5f, size.X, size.Y);
        if (GetAnchorCamera() is { } cam)
        {
            // Subtracting the panel's screen position makes the region relative to the panel. On a
            // 1920 by 1080 screen, a panel drawn at pixel (960, 540) gets (0, 0, 1920, 1080).
            var pos = cam.WorldToScreenPoint(GetCachedTransform().Position);
            cr.X -= pos.X;
            cr.Y -= pos.Y;
        }
        return cr;
    }

    /// <summary>The size of the clip region, or of the screen when the panel does not clip.</summary>
    [ScriptMember]
    public Vector2 GetViewSize() =>
        mClipping != UIDrawCall.Clipping.None ? new Vector2(mClipRange.Z, mClipRange.W) : TarnTools.GetScreenSize();

    [ScriptGetter("width")]
    public float GetWidth() => GetViewSize().X;

    [ScriptGetter("height")]
    public float GetHeight() => GetViewSize().Y;

    /// <summary>The screen size in virtual pixels of the root.</summary>
    public Vector2 GetWindowSize()
    {
        var size = TarnTools.GetScreenSize();
        var root = GetRoot();
        // The screen height picks the root's pixel size, which then scales both axes alike;
        // without a root the result stays in real pixels.
        return root is not null ? size * root.GetPixelSizeAdjustment((int)MathF.Round(size.Y)) : size;
    }

    /// <summary>Makes every widget re-test its visibility, here and in the panels this one encloses.</summary>
    public void InvalidateClipping()
    {
        mClipChanged = true;
        mTransformFrame = -1;
        // Invalidating changes no panel list, so it is walked in place.
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            // Each call handles the panels directly inside it and recurses, so deeper ones are
            // reached through their own enclosing panel.
            if (!ReferenceEquals(p, this) && ReferenceEquals(p.mEnclosingPanel, this)) p.InvalidateClipping();
        }
    }

    [ScriptGetter("isUsedForUI")]
    public bool IsUsedForUI() => GetAnchorCamera() is { Orthographic: true };

    /// <summary>Half a pixel on odd screen sizes, so that a UI drawn there stays on pixel boundaries.</summary>
    [ScriptGetter("drawCallOffset")]
    public Vector3 GetDrawCallOffset()
    {
        if (!IsUsedForUI()) return Vector3.Zero;
        var size = GetWindowSize();
        var root = GetRoot();
        float pixelSize = root is not null ? root.pixelSizeAdjustment : 1f;
        // IsUsedForUI has passed, so there is an orthographic anchor camera here. With pixel size
        // 1, orthographic size 1 and a window of 1281 by 720, mod is 1/720 and the result is
        // (-1/720, 0, 0), as only the width is odd.
        float mod = pixelSize / size.Y / mAnchorCamera!.OrthographicSize;
        bool oddWidth = ((int)MathF.Round(size.X) & 1) == 1, oddHeight = ((int)MathF.Round(size.Y) & 1) == 1;
        return new Vector3(oddWidth ? -mod : 0f, oddHeight ? mod : 0f, 0f);
    }

    // ----- alpha and depth -----

    public override float GetAlpha() => mAlpha;

    public override void SetAlpha(float value)
    {
        // Clamping comes before the comparison, so setting 1.5 on a panel already at 1 changes
        // nothing.
        value = Math.Clamp(value, 0f, 1f);
        if (mAlpha == value) return;
        bool wasInvisible = mAlpha <= 0.001f;
        mAlphaFrame = -1;
        mClipChanged = true;
        mAlpha = value;
        foreach (var dc in drawCalls) dc.isDirty = true;
        // Children are included just when the panel comes back from invisible, that is from 0.001
        // or less to above it; in the other cases the panel invalidates itself alone.
        Invalidate(wasInvisible && mAlpha > 0.001f);
    }

    public override float CalculateFinalAlpha(int frame)
    {
        // The frame stamp lets many widgets ask in one frame while the parent chain is multiplied
        // once. A panel at 0.5 under a parent whose final alpha is 0.5 gives 0.25.
        if (mAlphaFrame != frame)
        {
            mAlphaFrame = frame;
            var parent = GetParent();
            finalAlpha = parent is not null ? parent.CalculateFinalAlpha(frame) * mAlpha : mAlpha;
        }
        return finalAlpha;
    }

    public override void Invalidate(bool includeChildren)
    {
        mAlphaFrame = -1;
        base.Invalidate(includeChildren);
    }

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
        mDepth = value;
        // Update order and automatic render queues both follow the list order, so the list has to
        // be sorted again as soon as a depth changes.
        list.Sort(sComparePanels);
    }

    [ScriptGetter("sortingOrder")]
    public int GetSortingOrder() => mSortingOrder;

    [ScriptSetter("sortingOrder")]
    public void SetSortingOrder(int value)
    {
        if (mSortingOrder == value) return;
        mSortingOrder = value;
        // Applied at once instead of waiting for the next update; the list position is passed
        // because it can serve as the sorting order.
        ApplyDrawCallState(list.IndexOf(this));
    }

    [ScriptGetter("sortingLayerName")]
    public string? GetSortingLayerName() => mSortingLayerName;

    [ScriptSetter("sortingLayerName")]
    public void SetSortingLayerName(string? value)
    {
        if (mSortingLayerName == value) return;
        mSortingLayerName = value;
        ApplyDrawCallState(list.IndexOf(this));
    }

    [ScriptMember]
    public static int nextUnusedDepth
    {
        get
        {
            var panels = list;
            if (panels.Count == 0) return 0;
            int highest = int.MinValue;
            foreach (var p in panels) highest = Math.Max(highest, p.mDepth);
            // One above the highest depth in use, gaps ignored: depths 0, 2 and 5 give 6.
            return highest + 1;
        }
    }

    public static int ComparePanels(UIPanel? a, UIPanel? b)
    {
        if (ReferenceEquals(a, b) || a is null || b is null) return 0;
        if (a.mDepth < b.mDepth) return -1;
        if (a.mDepth > b.mDepth) return 1;
        // Panels of equal depth are ordered by instance id. List.Sort is not stable, so without
        // this tie-break they could swap render queues from one sort to the next.
        return a.InstanceId < b.InstanceId ? -1 : 1;
    }

    /// <summary>
    /// An unclipped panel takes its size from the screen, so it has no region that anchors could
    /// move; OnAnchor returns early for the same reason.
    /// </summary>
    public override bool CanBeAnchored() => mClipping != UIDrawCall.Clipping.None;

    // ----- widget registry -----

    /// <summary>Adds the widget in sorted place (after its equals) and finds it a draw call.</summary>
    public void RegisterWidget(UIWidget w)
    {
        // The scroll bars are refreshed later, in UpdatePanel, so adding many widgets in one frame
        // costs one refresh.
        mScrollUpdatePending = true;
        if (widgets.Count == 0) widgets.Add(w);
        else if (mSortPending)
        {
            widgets.Add(w);
            SortWidgetList();
        }
        else if (UIWidget.CompareInPanel(w, widgets[0]) == -1) widgets.Insert(0, w);
        else
        {
            // Scans from the end for the last widget that does not sort after w. The branch above
            // has ruled out a place before the first one, so a spot is found. With depths 1, 3, 3,
            // 5, a new widget of depth 3 that ties with the others goes in at index 3.
            for (int i = widgets.Count; i > 0;)
            {
                if (UIWidget.CompareInPanel(w, widgets[--i]) == -1) continue;
                widgets.Insert(i + 1, w);
                break;
            }
        }
        FindDrawCallFor(w);
    }

    public void UnregisterWidget(UIWidget w)
    {
        // A widget that was not registered, or that no draw call holds, leaves the batches as they
        // are, so there is nothing more to do.
        if (!widgets.Remove(w) || w.drawCall is not { } dc) return;
        int d = w.GetDepth();
        // A widget at the edge of the depth range may have defined it, and only a rebuild computes
        // the range anew. In a draw call spanning depths 2 to 6, removing depth 4 just refills it,
        // while removing depth 6 rebuilds.
        if (d == dc.depthStart || d == dc.depthEnd) mRebuildAll = true;
        dc.isDirty = true;
        w.drawCall = null;
    }

    /// <summary>Whether this panel, or a clipping panel above it, clips the widget's own panel.</summary>
    public bool ClipsWidget(UIWidget? w)
    {
        if (w is null || w.panel is null) return false;
        for (var p = this; p is not null; p = p.mEnclosingPanel)
        {
            // The match is tested before the clip count, so a widget of this same panel gives true
            // whatever the clipping.
            if (ReferenceEquals(p, w.panel)) return true;
            // Nothing from p upwards clips, so going further up could not find a clipping panel.
            if (p.clipCount == 0) return false;
        }
        return false;
    }

    public void SortWidgetList()
    {
        mSortPending = false;
        widgets.Sort(sCompareInPanel);
    }

    public void RequestRebuild() => mRebuildAll = true;

    public void SetDirty()
    {
        // The batches stay as they are and are merely refilled; RequestRebuild is the call for
        // changes that affect the batching.
        foreach (var dc in drawCalls) dc.isDirty = true;
        Invalidate(true);
    }

    /// <summary>Rebuilds every draw call and runs the panels' update now.</summary>
    [ScriptMember]
    public void Refresh()
    {
        mRebuildAll = true;
        var s = TarnState.Current;
        s.lastPanelUpdateFrame = -1;
        // UpdateAll covers the whole list whichever panel runs it, so the first one will do. With
        // an empty list nothing runs, and the -1 stamp leaves the frame open for a later
        // LateUpdate.
        if (list.Count > 0) list[0].UpdateAll(s);
    }

    // ----- visibility -----

    /// <summary>Whether the quad (world corners) overlaps the visible rectangle, edges included.</summary>
    [ScriptMember]
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Callers may ask at any time, even before the frame's update, so the bounds and matrix
        // are brought up to date first.
        RefreshClipBounds(Time.FrameCount);
        a = Vector3.Transform(a, worldToLocal);
        b = Vector3.Transform(b, worldToLocal);
        c = Vector3.Transform(c, worldToLocal);
        d = Vector3.Transform(d, worldToLocal);
        // Compares the quad's bounding box in panel space with the rectangle, one side at a time.
        // With a left edge at -150, a quad whose greatest x is -150 still counts as visible and
        // one at -151 does not. A rotated quad can pass although just its box overlaps.
        if (MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < mClipMin.X) return false;
        if (MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < mClipMin.Y) return false;
        if (MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > mClipMax.X) return false;
        if (MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > mClipMax.Y) return false;
        return true;
    }

    [ScriptMember]
    public bool IsVisible(Vector3 worldPos)
    {
        // This is the panel's own alpha; that of its parents is not considered here.
        if (mAlpha < 0.001f) return false;
        if (mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip) return true;
        RefreshClipBounds(Time.FrameCount);
        var pos = Vector3.Transform(worldPos, worldToLocal);
        return pos.X >= mClipMin.X && pos.Y >= mClipMin.Y && pos.X <= mClipMax.X && pos.Y <= mClipMax.Y;
    }

    /// <summary>Whether the widget lies inside every clipping panel from here up (all panels, when it hides off screen).</summary>
    [ScriptMember]
    public bool IsVisible(UIWidget w)
    {
        Vector3 c0 = default, c1 = default, c2 = default, c3 = default;
        bool haveCorners = false;
        for (var p = this; p is not null; p = p.mEnclosingPanel)
        {
            // Panels that do not cut pixels are skipped, unless the widget hides off screen; then
            // it is tested against them too, and for an unclipped panel the bounds have the size
            // of the screen.
            if (p.mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip && !w.hideIfOffScreen) continue;
            if (!haveCorners)
            {
                // The corners are fetched once, at the first panel that needs a test, and reused
                // up the chain because world positions suit each panel's own matrix.
                var corners = w.GetWorldCorners();
                (c0, c1, c2, c3) = (corners[0], corners[1], corners[2], corners[3]);
                haveCorners = true;
            }
            if (!p.IsVisible(c0, c1, c2, c3)) return false;
        }
        return true;
    }

    // ----- constraining -----

    public Vector3 GetConstrainOffset(Vector2 min, Vector2 max) => GetConstrainOffset(min, max, Vector2.Zero);

    /// <summary>The offset that brings the content rectangle (moved by <paramref name="shift"/>) inside the visible region.</summary>
    public Vector3 GetConstrainOffset(Vector2 min, Vector2 max, Vector2 shift)
    {
        var cr = GetFinalClipRegion();
        float offsetX = cr.Z * 0.5f, offsetY = cr.W * 0.5f;
        var minRect = new Vector2(min.X, min.Y) + shift;
        var maxRect = new Vector2(max.X, max.Y) + shift;
        var minArea = new Vector2(cr.X - offsetX, cr.Y - offsetY);
        var maxArea = new Vector2(cr.X + offsetX, cr.Y + offsetY);
        if (softBorderPadding && mClipping == UIDrawCall.Clipping.SoftClip)
        {
            // With softness 4, a region from -150 to 150 allows content from -146 to 146.
            minArea += mClipSoftness;
            maxArea -= mClipSoftness;
        }
        return new Vector3(TarnMath.ConstrainOffset(minRect, maxRect, minArea, maxArea), 0f);
    }

    /// <summary>Moves the target so that its bounds lie inside the panel, at once or through its spring mover; true when it had to move.</summary>
    public bool ConstrainTargetToBounds(Transform target, ref Bounds targetBounds, bool immediate)
    {
        var min = targetBounds.Min;
        var max = targetBounds.Max;
        float ps = 1f;
        // Without clipping the region is measured in screen pixels while the bounds are in the
        // root's virtual units, so the bounds are divided by the pixel size and the offset
        // multiplied back. With a pixel size of 2, a bound of 200 is tested as 100 and an offset
        // of 10 becomes a move of 20.
        if (mClipping == UIDrawCall.Clipping.None && GetRoot() is { } root) ps = root.pixelSizeAdjustment;
        if (ps != 1f)
        {
            min /= ps;
            max /= ps;
        }
        var offset = GetConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y)) * ps;
        if (offset.LengthSquared() <= 0f) return false;
        if (immediate || TarnSeams.beginSpring is null)
        {
            // The caller's bounds move with the target so that they still describe it, and a
            // spring already running is stopped because it would pull the target away again. The
            // spring branch leaves the bounds unchanged, as the target has not arrived yet.
            target.LocalPosition += offset;
            targetBounds.Center += offset;
            TarnSeams.stopSpring?.Invoke(target);
        }
        else TarnSeams.beginSpring(target, target.LocalPosition + offset, 13f);
        return true;
    }

    [ScriptMember]
    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        var bounds = TarnMath.CalculateRelativeWidgetBounds(GetCachedTransform(), target);
        return ConstrainTargetToBounds(target, ref bounds, immediate);
    }

    // ----- corners and sides -----

    private void ClipRect(out float x0, out float y0, out float x1, out float y1)
    {
        // Centre 10, width 300 and offset 0 give x0 = -140 and x1 = 160.
        x0 = mClipOffset.X + mClipRange.X - 0.5f * mClipRange.Z;
        y0 = mClipOffset.Y + mClipRange.Y - 0.5f * mClipRange.W;
        x1 = x0 + mClipRange.Z;
        y1 = y0 + mClipRange.W;
    }

    public override Vector3[] GetLocalCorners()
    {
        if (mClipping == UIDrawCall.Clipping.None)
        {
            var world = GetWorldCorners();
            var t = GetCachedTransform();
            // GetWorldCorners returned this same mCorners buffer, so the conversion happens in
            // place; that works because each entry is read before it is overwritten.
            for (int i = 0; i < 4; i++) mCorners[i] = t.InverseTransformPoint(world[i]);
            return mCorners;
        }
        ClipRect(out float x0, out float y0, out float x1, out float y1);
        // The order is bottom left, top left, top right, bottom right, the same in both corner
        // methods.
        mCorners[0] = new Vector3(x0, y0, 0f);
        mCorners[1] = new Vector3(x0, y1, 0f);
        mCorners[2] = new Vector3(x1, y1, 0f);
        mCorners[3] = new Vector3(x1, y0, 0f);
        return mCorners;
    }

    public override Vector3[] GetWorldCorners()
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            ClipRect(out float x0, out float y0, out float x1, out float y1);
            var t = GetCachedTransform();
            mCorners[0] = t.TransformPoint(new Vector3(x0, y0, 0f));
            mCorners[1] = t.TransformPoint(new Vector3(x0, y1, 0f));
            mCorners[2] = t.TransformPoint(new Vector3(x1, y1, 0f));
            mCorners[3] = t.TransformPoint(new Vector3(x1, y0, 0f));
            return mCorners;
        }
        if (GetAnchorCamera() is { } cam)
        {
            var corners = TarnTools.GetCameraCorners(cam, GetCameraRayDistance());
            // Copied into the panel's own buffer, so the result has the same ownership on each
            // path.
            for (int i = 0; i < 4; i++) mCorners[i] = corners[i];
            return mCorners;
        }
        // With no camera to measure, the rectangle is the screen size centred on the origin.
        var size = GetViewSize();
        float w = size.X * 0.5f, h = size.Y * 0.5f;
        var shift = anchorOffset ? GetCachedTransform().Position : Vector3.Zero;
        mCorners[0] = new Vector3(-w, -h, 0f) + shift;
        mCorners[1] = new Vector3(-w, h, 0f) + shift;
        mCorners[2] = new Vector3(w, h, 0f) + shift;
        mCorners[3] = new Vector3(w, -h, 0f) + shift;
        return mCorners;
    }

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            ClipRect(out float x0, out float y0, out float x1, out float y1);
            float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
            var t = GetCachedTransform();
            // A transform that tests false is passed on as a plain null, so the conversion gets
            // either a usable space or none.
            var space = relativeTo ? relativeTo : null;
            var sides = SharedSides;
            // The midpoints of the left, top, right and bottom sides, in that order. They are
            // written to SharedSides, so they must be read before another call reuses that array.
            sides[0] = RectSpace.Point(t, new Vector3(x0, cy, 0f), space);
            sides[1] = RectSpace.Point(t, new Vector3(cx, y1, 0f), space);
            sides[2] = RectSpace.Point(t, new Vector3(x1, cy, 0f), space);
            sides[3] = RectSpace.Point(t, new Vector3(cx, y0, 0f), space);
            return sides;
        }
        if (anchorOffset && GetAnchorCamera() is { } cam)
        {
            var sides = TarnTools.GetCameraSides(cam, GetCameraRayDistance(), null);
            var shift = GetCachedTransform().Position;
            for (int i = 0; i < 4; i++)
            {
                // The shift is a world position, so it has to be added before the point is
                // converted to the target's space.
                sides[i] += shift;
                if (relativeTo) sides[i] = relativeTo!.InverseTransformPoint(sides[i]);
            }
            return sides;
        }
        return base.GetSides(relativeTo);
    }

    /// <summary>Sets the clip region from a rectangle whose x and y are taken as its centre; sizes even and at least 2.</summary>
    public override void SetRect(float x, float y, float width, float height)
    {
        // Rounds to the nearest whole number, then clears the lowest bit to make it even: 101.6
        // becomes 102, 101.2 becomes 100, and 0.4 becomes 0 and is raised to 2.
        int w = Math.Max(2, (int)MathF.Floor(width + 0.5f) & ~1);
        int h = Math.Max(2, (int)MathF.Floor(height + 0.5f) & ~1);
        SetClipRegion(new Vector4(MathF.Floor(x + 0.5f), MathF.Floor(y + 0.5f), w, h));
        // The anchors must take over the new rectangle, or the next anchoring pass would put the
        // old one back.
        if (IsAnchored()) TarnMath.RebaseAnchors(this, x, y, width, height);
    }

    protected override void OnAnchor()
    {
        if (mClipping == UIDrawCall.Clipping.None) return;
        var trans = GetCachedTransform();
        var parent = trans.Parent;
        var size = GetViewSize();
        var offset = trans.LocalPosition;
        float lt = AnchoredSide(leftAnchor, parent, true, mClipRange.X - 0.5f * size.X);
        float rt = AnchoredSide(rightAnchor, parent, true, mClipRange.X + 0.5f * size.X);
        float bt = AnchoredSide(bottomAnchor, parent, false, mClipRange.Y - 0.5f * size.Y);
        float tt = AnchoredSide(topAnchor, parent, false, mClipRange.Y + 0.5f * size.Y);
        lt -= offset.X + mClipOffset.X;
        rt -= offset.X + mClipOffset.X;
        bt -= offset.Y + mClipOffset.Y;
        tt -= offset.Y + mClipOffset.Y;
        float newX = TarnMath.BlendFloat(lt, rt, 0.5f), newY = TarnMath.BlendFloat(bt, tt, 0.5f);
        // The size may not fall below 2 or below the softness, even when the sides meet or cross.
        // With softness 4, sides 1 apart give a width of 4 around the same centre.
        float w = MathF.Max(rt - lt, MathF.Max(2f, mClipSoftness.X));
        float h = MathF.Max(tt - bt, MathF.Max(2f, mClipSoftness.Y));
        SetClipRegion(new Vector4(newX, newY, w, h));
    }

    /// <summary>One side of the clip region: on its anchor's target when it has one, else where it is now.</summary>
    private float AnchoredSide(AnchorPoint anchor, Transform? parent, bool horizontal, float current) =>
        anchor.target ? AnchoredSide(anchor, parent, horizontal) : current;

    // ----- lookup -----

    /// <summary>The nearest panel on the transform or above it; with <paramref name="createIfMissing"/>, a UI root's panel made for its topmost ancestor.</summary>
    [ScriptMember]
    public static UIPanel? Find(Transform? trans, bool createIfMissing = false, int layer = -1)
    {
        // The search starts at the transform itself, so a panel's own transform finds that panel.
        for (var t = trans; t is not null; t = t.Parent)
        {
            if (t.GetComponent<UIPanel>() is { } p) return p;
            // The loop ends here at the topmost ancestor, so the return after it is reached just
            // when trans is null. The layer matters only when a root is created.
            if (t.Parent is null)
                return createIfMissing ? TarnTools.CreateUiRoot(t, false, layer) : null;
        }
        return null;
    }

    private void FindEnclosingPanel()
    {
        // Starts at the parent, since a search from the panel's own transform would find the panel
        // itself.
        var parent = GetCachedTransform().Parent;
        mEnclosingPanel = parent is not null ? TarnTools.FindInParents<UIPanel>(parent) : null;
    }

    // ----- the frame -----

    protected override void LateUpdate()
    {
        var s = TarnState.Current;
        // The first panel to get here does the work for the whole list; the stamp set by UpdateAll
        // turns the other panels' calls into no-ops for this frame.
        if (s.lastPanelUpdateFrame != Time.FrameCount) UpdateAll(s);
    }

    /// <summary>The panels' update of the frame: every panel in depth order, then the render queues.</summary>
    private void UpdateAll(TarnState s)
    {
        int frame = Time.FrameCount;
        s.lastPanelUpdateFrame = frame;
        var panels = s.panels;
        // This pass must finish before queues are assigned, because it can add and remove draw
        // calls and the queues depend on their number. The index loop also tolerates callbacks
        // that change the list, where a foreach would throw.
        for (int i = 0; i < panels.Count; i++) panels[i].UpdatePanel(frame);

        // The engine's images under a panel take the queues right after its widgets'.
        PanelImages.Collect();
        int rq = FirstRenderQueue;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            int images = PanelImages.QueuesOf(p);
            if (p.renderQueue == RenderQueue.Automatic)
            {
                p.startingRenderQueue = rq;
                p.ApplyDrawCallState(i);
                // Starting at 3000, a panel with 3 draw calls and 2 image queues uses 3000 to 3002
                // and 3003 to 3004, and the next automatic panel starts at 3005.
                rq += p.drawCalls.Count + images;
            }
            else if (p.renderQueue == RenderQueue.StartAt)
            {
                p.ApplyDrawCallState(i);
                // A fixed start can raise the running queue but not lower it. A start of 3100 with
                // 4 draw calls makes later automatic panels begin at 3104 or above, while an empty
                // panel leaves the counter alone.
                if (p.drawCalls.Count + images != 0) rq = Math.Max(rq, p.startingRenderQueue + p.drawCalls.Count + images);
            }
            else
            {
                p.ApplyDrawCallState(i);
                // The draw calls share a single queue here, so just one is counted for them,
                // however many there are.
                if (p.drawCalls.Count + images != 0) rq = Math.Max(rq, p.startingRenderQueue + 1 + images);
            }
            if (images != 0)
                PanelImages.Place(p, p.renderQueue == RenderQueue.Explicit ? p.startingRenderQueue + 1 : p.startingRenderQueue + p.drawCalls.Count, p.DrawCallSortingOrder(i));
        }
    }

    private void UpdatePanel(int frame)
    {
        var trans = GetCachedTransform();
        // Read once at the start, so the steps below agree on whether the panel moved.
        mTransformChanged = trans.HasChanged;
        // The bounds come before the widget poll, which tests against them, and the poll comes
        // before the fill, since it decides which draw calls are dirty.
        RefreshClipBounds(frame);
        SyncLayer();
        long widgets = ProfilerMarkers.WidgetUpdate.Begin();
        UpdateWidgetStates(frame);
        ProfilerMarkers.WidgetUpdate.End(widgets);
        using var fill = ProfilerMarkers.PanelFill.Auto();
        bool culled = CullingFlag;
        if (mRebuildAll)
        {
            // Cleared before rebuilding, so a request raised during the rebuild survives until the
            // next update.
            mRebuildAll = false;
            RebuildDrawCalls(culled);
        }
        else
        {
            for (int i = 0; i < drawCalls.Count;)
            {
                var dc = drawCalls[i];
                if (dc.isDirty && !FillDrawCall(dc, culled))
                {
                    UIDrawCall.Destroy(dc);
                    // The index stays put after a removal because the next draw call has moved
                    // into this place.
                    drawCalls.RemoveAt(i);
                    continue;
                }
                i++;
            }
        }
        if (mScrollUpdatePending)
        {
            mScrollUpdatePending = false;
            // Runs after the widgets and draw calls are updated, so the scroll bars are refreshed
            // for content that already includes the new widgets.
            GetComponent<IScrollView>()?.RefreshScrollBars();
        }
        if (mTransformChanged)
        {
            mTransformChanged = false;
            // The engine's flag is reset only when the move was seen at the start; a panel first
            // moved during this update keeps its flag for the next frame.
            trans.HasChanged = false;
        }
    }

    /// <summary>
    /// True without an anchor camera, otherwise the camera's own occlusion culling setting; it is
    /// handed on to UpdateGeometry.
    /// </summary>
    private bool CullingFlag => GetAnchorCamera() is not { } cam || cam.UseOcclusionCulling;

    private void RefreshClipBounds(int frame)
    {
        if (!mTransformChanged && mTransformFrame == frame) return;
        mTransformFrame = frame;
        worldToLocal = GetCachedTransform().WorldToLocal;
        // For an unclipped panel this is half the screen, so the bounds exist in that mode too and
        // serve widgets that hide off screen.
        var half = GetViewSize() * 0.5f;
        var center = mClipOffset + new Vector2(mClipRange.X, mClipRange.Y);
        mClipMin = center - half;
        mClipMax = center + half;
    }

    private void SyncLayer()
    {
        int layer = GetCachedObject().Layer;
        if (mCachedLayer == layer) return;
        mCachedLayer = layer;
        foreach (var w in widgets)
            if (w && ReferenceEquals(w.GetParent(), this)) w.GameObject.Layer = layer;
        ResetAnchors();
        foreach (var dc in drawCalls) dc.GameObject.Layer = layer;
    }

    private void UpdateWidgetStates(int frame)
    {
        bool forceVisible = false;
        if (!cullWhileDragging)
            foreach (var sv in TarnSeams.scrollViews)
                if (ReferenceEquals(sv.panel, this) && sv.isDragging) forceVisible = true;
        // A switch in either direction needs a re-test: on to show the culled widgets, off to cull
        // them again.
        if (mForceVisible != forceVisible)
        {
            mForceVisible = forceVisible;
            mClipChanged = true;
        }

        int count = clipCount;
        bool changed = false;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!ReferenceEquals(w.panel, this) || !w.Enabled) continue;
            // UpdateTransform stands first because the condition short-circuits; placed later, it
            // would be skipped whenever mClipChanged is set and the widget's own movement would go
            // unprocessed.
            if (w.UpdateTransform(frame) || mClipChanged || (mTransformChanged && !alwaysOnScreen))
            {
                if (forceVisible) w.UpdateVisibility(true, true);
                else
                {
                    // The corner test is the costly part, so it comes last and is skipped when
                    // nothing in the chain clips and the widget does not hide off screen.
                    bool vis = alwaysOnScreen || (count == 0 && !w.hideIfOffScreen) || IsVisible(w);
                    w.UpdateVisibility(w.GetInheritedAlpha(frame) > 0.001f, vis);
                }
            }
            if (w.UpdateGeometry(frame))
            {
                changed = true;
                // Once a rebuild is pending it will re-batch this widget anyway. FindDrawCallFor
                // may itself raise the flag, which spares the widgets after it the search.
                if (!mRebuildAll)
                {
                    if (w.drawCall is { } dc) dc.isDirty = true;
                    else FindDrawCallFor(w);
                }
            }
        }
        if (changed) onGeometryUpdated?.Invoke();
        mClipChanged = false;
    }

    /// <summary>
    /// The draw call whose depth slot holds the widget when it batches alike; any mismatch (or no slot) asks for a
    /// full rebuild instead.
    /// </summary>
    public UIDrawCall? FindDrawCallFor(UIWidget w)
    {
        var mat = w.GetMaterial();
        var tex = w.GetMainTexture();
        var shader = w.GetShader();
        int d = w.GetDepth();
        for (int i = 0; i < drawCalls.Count; i++)
        {
            var dc = drawCalls[i];
            // The slot reaches into the gaps up to both neighbours. For draw calls covering depths
            // 0 to 2, 5 to 6 and 9, the middle slot is 3 to 8, the first is open downwards and the
            // last open upwards.
            int start = i == 0 ? int.MinValue : drawCalls[i - 1].depthEnd + 1;
            int end = i + 1 == drawCalls.Count ? int.MaxValue : drawCalls[i + 1].depthStart - 1;
            // Slots overlap in the gaps and the first that fits decides: in that example depth 3
            // is checked against the first draw call, and a mismatch there asks for a rebuild
            // without trying the second.
            if (start > d || end < d) continue;
            if (ReferenceEquals(dc.baseMaterial, mat) && ReferenceEquals(dc.shader, shader) && ReferenceEquals(dc.mainTexture, tex))
            {
                // A hidden widget that matches needs no draw call yet, and no rebuild either.
                if (!w.IsVisible()) return null;
                w.drawCall = dc;
                if (w.HasVertices) dc.isDirty = true;
                return dc;
            }
            mRebuildAll = true;
            return null;
        }
        // Reached when no slot contains the depth, for example when there are no draw calls yet.
        mRebuildAll = true;
        return null;
    }

    /// <summary>Re-batches every visible widget: a new draw call wherever material, texture or shader change in depth order.</summary>
    private void RebuildDrawCalls(bool culled)
    {
        // The old draw calls are destroyed first; each widget's reference to them is replaced or
        // cleared in the loop below.
        foreach (var old in drawCalls) UIDrawCall.Destroy(old);
        drawCalls.Clear();
        if (mSortPending) SortWidgetList();

        Material? mat = null;
        Texture? tex = null;
        Shader? sdr = null;
        UIDrawCall? dc = null;
        int count = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            // Hidden or empty widgets are skipped before the comparison, so they do not split a
            // batch between two widgets that match.
            if (!w.IsVisible() || !w.HasVertices)
            {
                w.drawCall = null;
                continue;
            }
            var mt = w.GetMaterial();
            if (onCreateMaterial is not null) mt = onCreateMaterial(w, mt);
            var tx = w.GetMainTexture();
            var sd = w.GetShader();
            // Only neighbours in depth order are merged, since merging across another batch would
            // change what covers what. Widgets with materials A, A, B, A thus give three draw
            // calls.
            if (!ReferenceEquals(mat, mt) || !ReferenceEquals(tex, tx) || !ReferenceEquals(sdr, sd))
            {
                if (dc is not null && dc.verts.Count != 0)
                {
                    CloseDrawCall(dc, count, culled);
                    count = 0;
                    dc = null;
                }
                mat = mt;
                tex = tx;
                sdr = sd;
            }
            // With neither material, shader nor texture there is nothing to draw the widget with.
            if (mat is null && sdr is null && tex is null)
            {
                w.drawCall = null;
                continue;
            }
            if (dc is null)
            {
                dc = UIDrawCall.Create(this, mat, tex, sdr);
                dc.depthStart = w.GetDepth();
                dc.depthEnd = dc.depthStart;
                dc.panel = this;
                dc.onCreateDrawCall = onCreateDrawCall;
                dc.onRenderQueueChanged += w.onRenderQueueChanged;
            }
            else
            {
                int d = w.GetDepth();
                // The range grows to cover the widgets in the batch; FindDrawCallFor and
                // UnregisterWidget rely on it.
                if (d < dc.depthStart) dc.depthStart = d;
                if (d > dc.depthEnd) dc.depthEnd = d;
            }
            w.drawCall = dc;
            count++;
            WriteWidget(w, dc);
        }
        // The last batch has no following change to close it, so it is closed here.
        if (dc is not null && dc.verts.Count != 0) CloseDrawCall(dc, count, culled);
    }

    private void WriteWidget(UIWidget w, UIDrawCall dc)
    {
        // Appends the widget to the draw call's buffers; a null tells it to leave that channel
        // out.
        w.WriteToBuffers(dc.verts, dc.uvs, dc.cols, generateNormals ? dc.norms : null, generateNormals ? dc.tans : null, generateUV2 ? dc.uv2 : null);
        if (w.GetOnRender() is { } onRender) mPendingOnRender += onRender;
    }

    private void CloseDrawCall(UIDrawCall dc, int count, bool culled)
    {
        // Batches close in depth order, so a draw call's position in the list gives its place in
        // the render queue.
        drawCalls.Add(dc);
        dc.isDirty = false;
        dc.UpdateGeometry(count, culled);
        dc.onRender = mPendingOnRender;
        // Cleared so that these callbacks do not carry over into the next draw call.
        mPendingOnRender = null;
    }

    /// <summary>Refills one dirty draw call from its widgets without re-batching; false when nothing is left in it.</summary>
    public bool FillDrawCall(UIDrawCall dc) => FillDrawCall(dc, CullingFlag);

    private bool FillDrawCall(UIDrawCall dc, bool culled)
    {
        dc.isDirty = false;
        int count = 0;
        for (int i = 0; i < widgets.Count;)
        {
            var w = widgets[i];
            if (!w)
            {
                // Drops a widget that no longer exists. The index is not advanced, as the next
                // widget has moved into this place.
                widgets.RemoveAt(i);
                continue;
            }
            // The whole sorted list is walked, so the widgets of the draw call are written in
            // depth order, as in a full rebuild.
            if (ReferenceEquals(w.drawCall, dc))
            {
                if (w.IsVisible() && w.HasVertices)
                {
                    count++;
                    WriteWidget(w, dc);
                }
                else w.drawCall = null;
            }
            i++;
        }
        // The widgets append to the buffers, so no vertices means none of them draws any more. The
        // draw call is not destroyed here: the caller has to destroy it and take it off the list,
        // as UpdatePanel does.
        if (dc.verts.Count == 0)
        {
            mPendingOnRender = null;
            return false;
        }
        dc.UpdateGeometry(count, culled);
        dc.onRender = mPendingOnRender;
        mPendingOnRender = null;
        return true;
    }

    /// <summary>The sorting order of the panel's draw calls, the panel being the <paramref name="index"/>th in depth order.</summary>
    private int DrawCallSortingOrder(int index) => !useSortingOrder ? 0 : mSortingOrder == 0 && renderQueue == RenderQueue.Automatic ? index : mSortingOrder;

    /// <summary>Places the draw calls on the panel and gives them render queue, sorting and clipping state.</summary>
    private void ApplyDrawCallState(int index)
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            var cr = GetFinalClipRegion();
            // The draw calls expect half sizes, so a region of 300 by 200 is passed as 150 by 100.
            drawCallClipRange = new Vector4(cr.X, cr.Y, cr.Z * 0.5f, cr.W * 0.5f);
        }
        else drawCallClipRange = Vector4.Zero;
        // A half size of zero is replaced by half the screen, which also covers the unclipped case
        // set just above.
        if (drawCallClipRange.Z == 0f) drawCallClipRange.Z = Screen.Width * 0.5f;
        if (drawCallClipRange.W == 0f) drawCallClipRange.W = Screen.Height * 0.5f;

        var trans = GetCachedTransform();
        Vector3 pos;
        if (IsUsedForUI())
        {
            pos = trans.LocalPosition;
            if (mClipping != UIDrawCall.Clipping.None)
            {
                // Rounding is done in the parent's space, before the conversion to world space, so
                // that a clipped panel sits on whole units there; the offset for odd screen sizes
                // is added last, in world space.
                pos.X = MathF.Round(pos.X);
                pos.Y = MathF.Round(pos.Y);
            }
            if (trans.Parent is { } parent) pos = parent.TransformPoint(pos);
            pos += GetDrawCallOffset();
        }
        else pos = trans.Position;

        // The clip range above is updated even when there is nothing to draw, so that public field
        // stays current for an empty panel.
        if (drawCalls.Count == 0) return;
        var rot = trans.Rotation;
        var scale = trans.LossyScale;
        // The "or" belongs to the pattern, so alwaysOnScreen is required with either of the two
        // modes.
        bool onScreen = alwaysOnScreen && mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip;
        // With useSortingOrder on, an automatic panel whose sorting order is 0 uses its list
        // position, so the third panel gets 2; a nonzero sorting order is used as it is.
        int order = DrawCallSortingOrder(index);
        for (int j = 0; j < drawCalls.Count; j++)
        {
            var dc = drawCalls[j];
            var t = dc.cachedTransform;
            t.Position = pos;
            t.Rotation = rot;
            t.LocalScale = scale;
            // With a start of 3100, three draw calls get 3100, 3101 and 3102, or 3100 for each in
            // Explicit mode.
            dc.renderQueue = renderQueue == RenderQueue.Explicit ? startingRenderQueue : startingRenderQueue + j;
            dc.alwaysOnScreen = onScreen;
            dc.sortingOrder = order;
            dc.sortingLayerName = useSortingOrder ? mSortingLayerName : null;
            dc.clipTexture = mClipTexture;
            dc.shadowMode = shadowMode;
        }
    }

    // ----- lifecycle -----

    protected override void OnStart() => mCachedLayer = GetCachedObject().Layer;

    protected override void OnEnable()
    {
        mRebuildAll = true;
        mAlphaFrame = -1;
        mTransformFrame = -1;
        OnStart();
        base.OnEnable();
        // Reset a second time in case the base class's enabling has computed bounds in the
        // meantime.
        mTransformFrame = -1;
    }

    protected override void OnInit()
    {
        var panels = list;
        // A panel already in the list is set up, and adding it again would update it twice per
        // frame.
        if (panels.Contains(this)) return;
        base.OnInit();
        FindEnclosingPanel();
        // Only an outermost panel seen by a camera that uses 3D raycasts gets a body. It is
        // kinematic and without gravity, so that physics does not move the panel.
        if (mEnclosingPanel is null && GetComponent<Rigidbody>() is null && GetAnchorCamera() is { } cam && TarnSeams.usesRaycast3D?.Invoke(cam) == true)
        {
            var body = GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        mRebuildAll = true;
        mAlphaFrame = -1;
        mTransformFrame = -1;
        panels.Add(this);
        panels.Sort(sComparePanels);
    }

    public override void OnParentChanged()
    {
        base.OnParentChanged();
        // The cached link must follow the hierarchy, or widgets would go on being clipped by the
        // panel they left.
        FindEnclosingPanel();
    }

    protected override void OnDisable()
    {
        // The draw calls go now rather than at the next update, because the panel leaves the list
        // and will not be updated again until it is back in it. OnEnable and OnInit request a
        // rebuild to recreate them.
        foreach (var dc in drawCalls) UIDrawCall.Destroy(dc);
        drawCalls.Clear();
        var s = TarnState.Current;
        s.panels.Remove(this);
        mAlphaFrame = -1;
        mTransformFrame = -1;
        if (s.panels.Count == 0)
        {
            UIDrawCall.FreeInactive();
            // With the last panel gone, the stamp is reset so that a panel enabled later in the
            // same frame can still run the update.
            s.lastPanelUpdateFrame = -1;
        }
        base.OnDisable();
    }
}
