/*
 * Carries an item from lift to drop, with small components that mark drop targets and the drag
 * root. A pointer drag, the hold timer in Update or a click leads to BeginItemDrag, which lifts
 * this item or a copy; movement then runs through DragBy to OnDragDropMove. OnDragEnd, EndItemDrag
 * and EndClickDrag clear mIsDragging and call OnDragDropRelease, which ends in OnDragDropFinish.
 * OnPress must come before a pointer drag, because it records the pointer that later messages are
 * matched against. The dragged items, the drag root and the frame of the last click drop are
 * shared through ScrollState.Current.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Makes an item draggable: it lifts the item (or a copy) out of its grid or table, moves it with the pointer
/// and on release drops it into the container under the pointer or puts it back.
/// </summary>
[ScriptClass]
public class UIDragDropItem : Behaviour
{
    [ScriptClass("UIDragDropItem.Restriction")]
    public enum Restriction
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        PressAndHold = 3,
    }

    [ScriptMember] public Restriction restriction = Restriction.None;
    [ScriptMember] public bool clickToDrag;
    /// <summary>
    /// Read at the lift and again at the release, so it must not change during a drag: switched on
    /// in between, the release would destroy the item itself.
    /// </summary>
    [ScriptMember] public bool cloneOnDrag;
    [ScriptMember] public bool interactable = true;
    [ScriptMember] public float pressAndHoldDelay = 1f;

    protected Transform? mItemTrans;
    /// <summary>
    /// Set at the lift, moved to the new parent on release and cleared by OnDragDropFinish.
    /// </summary>
    protected Transform? mHomeParent;
    protected Collider? mItemCollider;
    protected Collider2D? mItemCollider2D;
    protected UIButton? mItemButton;
    protected UIRoot? mItemRoot;
    protected IGridLayout? mHomeGrid;
    protected ITableLayout? mHomeTable;
    protected float mHoldUntil;
    protected UIDragScrollView? mItemDragForwarder;
    protected bool mHeldDown;
    protected bool mIsDragging;
    /// <summary>
    /// Compared by reference with UICamera.currentTouch, so that a second pointer can't move or
    /// drop the item.
    /// </summary>
    protected UICamera.MouseOrTouch? mDragPointer;

    private bool mStartedUp;
    private bool mClickDragging;

    /// <summary>The items being dragged now.</summary>
    public static List<UIDragDropItem> draggedItems => ScrollState.Current.draggedItems;

    /// <summary>Whether the item is being dragged.</summary>
    [ScriptMember]
    public bool isDragging => mIsDragging;

    /// <summary>The parent the item returns to when it is dropped outside any container.</summary>
    public Transform? homeParent => mHomeParent;

    /// <summary>Whether the object is, or lies under, an item being dragged.</summary>
    [ScriptMember]
    public static bool IsBeingDragged(GameObject? go)
    {
        if (go is null || !go) return false;
        foreach (var item in draggedItems)
            if (item && (item.GameObject == go || go.Transform.IsChildOf(item.Transform))) return true;
        return false;
    }

    protected override void Awake()
    {
        ScrollSeams.Install();
        mItemTrans = Transform;
        mItemCollider = GetComponent<Collider>();
        mItemCollider2D = GetComponent<Collider2D>();
    }

    protected override void OnDisable()
    {
        if (mClickDragging) Unsubscribe();
    }

    protected override void Start() => StartUp();

    private void StartUp()
    {
        // Start or the first lift may get here first; the flag keeps the lookups to one run.
        if (mStartedUp) return;
        mStartedUp = true;
        mItemButton = GetComponent<UIButton>();
        mItemDragForwarder = GetComponent<UIDragScrollView>();
    }

    [Message]
    protected virtual void OnPress(bool pressed)
    {
        int id = UICamera.currentTouchID;
        if (!interactable || id == -2 || id == -3) return;
        if (pressed)
        {
            // During a click drag a new press must not replace the pointer, as OnGlobalPress
            // compares against it.
            if (mClickDragging) return;
            mDragPointer = UICamera.currentTouch;
            mHoldUntil = RealTime.time + pressAndHoldDelay;
            mHeldDown = true;
        }
        else if (mDragPointer is not null && ReferenceEquals(mDragPointer, UICamera.currentTouch))
        {
            mHeldDown = false;
            // OnDragEnd ignores a null pointer, so for a normal drag it has to arrive before this
            // release.
            if (!mClickDragging) mDragPointer = null;
        }
    }

    [Message]
    protected virtual void OnClick()
    {
        if (!clickToDrag || mIsDragging || !interactable) return;
        // The frame test stops the click that dropped an item from lifting one again in the same
        // frame, and the count test refuses a click drag while another item is in the air.
        if (Time.FrameCount == ScrollState.Current.lastClickFrame || UICamera.currentTouchID != -1 || draggedItems.Count > 0) return;
        mDragPointer = UICamera.currentTouch;
        // With cloneOnDrag this is the copy, so the click-drag subscriptions belong to the copy
        // and not to this item.
        var item = BeginItemDrag();
        item?.StartClickDrag(mDragPointer);
    }

    protected override void Update()
    {
        // With a press at time 10 and a delay of 1, mHoldUntil is 11 and the first update later
        // than 11 lifts the item; a release before that clears mHeldDown and cancels it.
        if (restriction == Restriction.PressAndHold && mHeldDown && !mIsDragging && RealTime.time > mHoldUntil) BeginItemDrag();
    }

    [Message]
    protected virtual void OnDragStart()
    {
        if (!interactable || !Enabled || mDragPointer is null || !ReferenceEquals(UICamera.currentTouch, mDragPointer)) return;
        var total = mDragPointer.dragTotal;
        switch (restriction)
        {
            // Movement doesn't lift such an item; only the timer in Update does.
            case Restriction.PressAndHold: return;
            // A total of (3, 8) is refused here and (8, 3) goes on to the lift; a tie such as (5,
            // 5) passes under either axis restriction.
            case Restriction.Horizontal when MathF.Abs(total.X) < MathF.Abs(total.Y): return;
            case Restriction.Vertical when MathF.Abs(total.X) > MathF.Abs(total.Y): return;
        }
        BeginItemDrag();
    }

    /// <summary>Lifts the item (or a copy of it, with <see cref="cloneOnDrag"/>); returns the item that is dragged.</summary>
    [ScriptMember]
    public virtual UIDragDropItem? BeginItemDrag()
    {
        if (!interactable || Transform.Parent is null) return null;
        // A repeated call must not run OnDragDropBegin again, which would list the item twice and
        // record the drag root as its home.
        if (mIsDragging) return this;
        if (!cloneOnDrag)
        {
            mIsDragging = true;
            OnDragDropBegin();
            return this;
        }
        // Stops the hold timer here, or Update would make another copy on its next run.
        mHeldDown = false;
        var t = Transform;
        var copy = EngineObject.Instantiate(GameObject, t.Parent, false);
        copy.Name = GameObject.Name;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        if (copy.GetComponent<UIButtonColor>() is { } bc && GetComponent<UIButtonColor>() is { } own) bc.restColor = own.restColor;
        var pointer = mDragPointer;
        // Points the pointer at the copy, so that code reading its pressed or dragged object finds
        // the copy from now on; a pointer that pressed something else is left alone.
        if (pointer is not null && pointer.pressedObject == GameObject)
        {
            pointer.current = copy;
            pointer.pressedObject = copy;
            pointer.draggedObject = copy;
            pointer.previousObject = copy;
        }
        var item = copy.GetComponent<UIDragDropItem>()!;
        item.mHeldDown = true;
        item.mIsDragging = true;
        item.mDragPointer = pointer;
        // The copy's Start may not have run yet, so its button and forwarder are looked up now,
        // before OnItemCloned and OnDragDropBegin.
        item.StartUp();
        item.OnItemCloned(GameObject);
        item.OnDragDropBegin();
        mDragPointer = null;
        // Tells the components on the source object that the pointer has let go; a
        // UIDragScrollView there passes the release to its view. This class's own OnPress does
        // nothing with it, since mDragPointer is already null.
        SendMessage("OnPress", false);
        SendMessage("OnHover", false);
        return item;
    }

    /// <summary>Called on a dragged copy with the object it was copied from.</summary>
    protected virtual void OnItemCloned(GameObject original) { }

    [Message]
    protected virtual void OnDrag(Vector2 delta)
    {
        if (mDragPointer is null || !ReferenceEquals(UICamera.currentTouch, mDragPointer)) return;
        DragBy(delta);
    }

    private void DragBy(Vector2 delta)
    {
        if (!interactable || !mIsDragging || !Enabled) return;
        // Scales the pointer movement by the root's factor: with 1.5, a delta of (10, 4) moves the
        // item by (15, 6). Without a root the delta is used as it is.
        OnDragDropMove(mItemRoot is not null ? delta * mItemRoot.pixelSizeAdjustment : delta);
    }

    [Message]
    protected virtual void OnDragEnd()
    {
        if (!interactable || !Enabled || mDragPointer is null || !ReferenceEquals(UICamera.currentTouch, mDragPointer)) return;
        var surface = SurfaceUnderPointer(mDragPointer);
        if (!mIsDragging) return;
        // Cleared before the callbacks, so an EndItemDrag call made from within the release
        // returns at once instead of dropping twice.
        mIsDragging = false;
        OnDragDropRelease(surface);
    }

    /// <summary>
    /// The object of the event camera's last hit, while the pointer is still over it. The event camera keeps its last
    /// hit when a ray meets nothing, so a release over empty space would otherwise land on whatever was hit before.
    /// </summary>
    private static GameObject? SurfaceUnderPointer(UICamera.MouseOrTouch pointer)
    {
        if (UICamera.lastHit.Collider is not { } c || !c) return null;
        var hit = c.GameObject;
        // On a miss the pointer's current object is the fall-through object (or the notification mirror).
        if (pointer.current is not { } current || !current || current == UICamera.fallThrough || current == UICamera.notificationMirror) return null;
        // The hit counts if it is the pointer's current object or lies below it: with a slot as
        // current, a hit on the slot's icon returns the icon, while a hit on the slot's parent
        // returns null.
        return hit == current || hit.Transform.IsChildOf(current.Transform) ? hit : null;
    }

    /// <summary>Ends a drag in progress as if it was dropped on the surface (null: back home).</summary>
    [ScriptMember]
    public void EndItemDrag(GameObject? surface)
    {
        if (!mIsDragging) return;
        mIsDragging = false;
        if (mClickDragging) Unsubscribe();
        OnDragDropRelease(surface);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) EndItemDrag(null);
    }

    protected virtual void OnDragDropBegin()
    {
        StartUp();
        // OnDragDropFinish takes the item out again, so an override there must call the base; an
        // item left in the list would block later click drags.
        draggedItems.Add(this);
        // Disabling the forwarder runs its OnDisable, which releases a press it holds on the
        // scroll view, unless that view has wrapped content.
        if (mItemDragForwarder is not null) mItemDragForwarder.Enabled = false;
        // Just one of the three is switched off, in the order button, collider, 2D collider;
        // OnDragDropRelease restores by the same order, so change both together.
        if (mItemButton is not null) mItemButton.interactable = false;
        else if (mItemCollider is not null) mItemCollider.Enabled = false;
        else if (mItemCollider2D is not null) mItemCollider2D.Enabled = false;
        var t = Transform;
        // The home and its layouts must be found before the move to the drag root, or the item
        // would return to the drag root.
        mHomeParent = t.Parent;
        FindHome(mHomeParent);
        if (ScrollState.Current.dragDropRoot is { } root && root) t.SetParent(root, true);
        var lp = t.LocalPosition;
        t.LocalPosition = lp with { Z = 0f };
        if (GetComponent<TweenPosition>() is { } tp) tp.Enabled = false;
        if (GetComponent<SpringPosition>() is { } sp) sp.Enabled = false;
        TarnTools.MarkParentAsChanged(GameObject);
        // Runs after the reparenting, so that the layout is computed without an item that has left
        // it.
        mHomeTable?.Reposition();
        mHomeGrid?.Reposition();
    }

    private void FindHome(Transform? parent)
    {
        mItemRoot = TarnTools.FindInParents<UIRoot>(parent);
        mHomeGrid = TarnTools.FindInParents<IGridLayout>(parent);
        mHomeTable = TarnTools.FindInParents<ITableLayout>(parent);
    }

    protected virtual void OnDragDropMove(Vector2 delta)
    {
        var t = Transform;
        // LocalPosition is in the parent's space, so the delta is turned into it: under a parent
        // rotated 90 degrees about Z, (10, 0) becomes (0, -10).
        var d = t.Parent is { } p ? p.InverseTransformDirection(new Vector3(delta, 0f)) : new Vector3(delta, 0f);
        t.LocalPosition += d;
    }

    protected virtual void OnDragDropRelease(GameObject? surface)
    {
        // A copy skips the re-homing and is destroyed below, so a lasting effect of its drop has
        // to come from an OnDragDropFinish override.
        if (!cloneOnDrag)
        {
            // With the reference emptied, a forwarder's next LocateScrollView takes the view above
            // the new parent instead of keeping the old one.
            foreach (var f in GetComponentsInChildren<UIDragScrollView>(true)) f.scrollView = null;
            if (mItemButton is not null) mItemButton.interactable = true;
            else if (mItemCollider is not null) mItemCollider.Enabled = true;
            else if (mItemCollider2D is not null) mItemCollider2D.Enabled = true;
            // The surface may be a child of the container, so the search climbs from it; finding
            // none sends the item home.
            var container = surface is not null ? TarnTools.FindInParents<UIDragDropContainer>(surface) : null;
            var t = Transform;
            if (container is not null)
            {
                t.SetParent(container.reparentTarget is { } rt && rt ? rt : container.Transform, true);
                t.LocalPosition = t.LocalPosition with { Z = 0f };
            }
            else t.SetParent(mHomeParent, true);
            mHomeParent = t.Parent;
            // Looks the layouts up again from the new parent, so the repositioning below arranges
            // the destination; the grid or table it left was arranged at the lift.
            FindHome(mHomeParent);
            // The forwarder comes back on after a short delay, when the item is already under its
            // new parent.
            if (mItemDragForwarder is not null) Invoke(nameof(EnableDragScrollView), 0.001f);
            TarnTools.MarkParentAsChanged(GameObject);
            mHomeTable?.Reposition();
            if (mHomeGrid is not null)
            {
                mHomeGrid.Reposition();
                if (mHomeGrid is Behaviour gb) gb.Enabled = true;
            }
        }
        // Comes before DestroyClone, so overrides can still read the copy.
        OnDragDropFinish(surface);
        if (cloneOnDrag) DestroyClone();
    }

    protected virtual void DestroyClone() => TarnTools.Destroy(GameObject);

    protected virtual void OnDragDropFinish(GameObject? surface)
    {
        draggedItems.Remove(this);
        mHomeParent = null;
    }

    [Message]
    protected void EnableDragScrollView()
    {
        // Checked again here because the item may have been disabled during the delay.
        if (Enabled && mItemDragForwarder is not null) mItemDragForwarder.Enabled = true;
    }

    // ----- click to drag -----

    private void StartClickDrag(UICamera.MouseOrTouch? pointer)
    {
        mDragPointer = pointer;
        mClickDragging = true;
        // These events are static and would keep calling the item after its drag, so each
        // subscription needs Unsubscribe; OnDisable, EndItemDrag and EndClickDrag call it.
        UICamera.onMouseMove += OnGlobalMouseMove;
        UICamera.onPress += OnGlobalPress;
        UICamera.onClick += OnGlobalClick;
    }

    private void Unsubscribe()
    {
        mClickDragging = false;
        UICamera.onMouseMove -= OnGlobalMouseMove;
        UICamera.onPress -= OnGlobalPress;
        UICamera.onClick -= OnGlobalClick;
    }

    private void OnGlobalMouseMove(Vector2 delta) => DragBy(delta);

    private void OnGlobalPress(GameObject? go, bool pressed)
    {
        // A press by a different pointer drops the item on the pressed object; one by the drag
        // pointer itself is left to OnGlobalClick.
        if (pressed && !ReferenceEquals(UICamera.currentTouch, mDragPointer)) EndClickDrag(go);
    }

    private void OnGlobalClick(GameObject? go)
    {
        if (UICamera.currentTouchID == -1) EndClickDrag(go);
    }

    private void EndClickDrag(GameObject? go)
    {
        // Stamped before the drop, so an OnClick that follows in this frame doesn't start a new
        // drag.
        ScrollState.Current.lastClickFrame = Time.FrameCount;
        Unsubscribe();
        mDragPointer = null;
        if (!mIsDragging) return;
        mIsDragging = false;
        OnDragDropRelease(go);
    }
}

/// <summary>A place items can be dropped into: they go under its target (or under it).</summary>
[ScriptClass]
public class UIDragDropContainer : Behaviour
{
    [ScriptMember] public Transform? reparentTarget;
}

/// <summary>The object under which items live while they are dragged.</summary>
[ScriptClass]
public class UIDragDropRoot : Behaviour
{
    [ScriptMember]
    public static Transform? root
    {
        get => ScrollState.Current.dragDropRoot;
        set => ScrollState.Current.dragDropRoot = value;
    }

    /// <summary>
    /// The root enabled last takes over from an earlier one.
    /// </summary>
    protected override void OnEnable() => root = Transform;

    protected override void OnDisable()
    {
        // Clears the shared root only while it is still this one: if A and then B are enabled,
        // disabling A leaves B in place.
        if (ReferenceEquals(root, Transform)) root = null;
    }
}
