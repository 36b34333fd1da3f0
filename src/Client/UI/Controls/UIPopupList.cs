/*
 * Builds and runs a drop-down from scratch each time it opens. Show creates the list object,
 * measures and places its rows, and wires each row's hover, press and click to the OnItem methods.
 * A pick goes through SetValue to Set, which raises the events through TriggerCallbacks, and then
 * CloseSelf tears the list down. Which popup is current, which list is open and when its fade ends
 * are kept in ControlsState, shared by the popups, so many methods first check that this popup is
 * current. Rows are built only in Show, so item changes appear at the next opening.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// The drop-down selection control: when opened it builds a temporary list of labels (one per item) over a
/// background sprite with a highlight, lets the user pick one item with a pointer or keys, stores it as its value,
/// raises its change events and closes the list again. At most one list is open at a time.
/// </summary>
[ScriptClass]
public class UIPopupList : UIWidgetContainer
{
    /// <summary>
    /// Auto opens upwards when the list's starting point is in the lower half of the camera's view,
    /// otherwise downwards; without a camera it opens downwards.
    /// </summary>
    [ScriptClass("UIPopupList.Position")]
    public enum Position { Auto = 0, Above = 1, Below = 2 }

    /// <summary>
    /// OnPress picks a row as soon as it is pressed; OnClick ignores the press and waits for the
    /// row's click event.
    /// </summary>
    [ScriptClass("UIPopupList.Selection")]
    public enum Selection { OnPress = 0, OnClick = 1 }

    /// <summary>
    /// Manual is matched by neither OnClick nor OnDoubleClick, so such a list opens only when other
    /// code calls Show.
    /// </summary>
    [ScriptClass("UIPopupList.OpenOn")]
    public enum OpenOn { ClickOrTap = 0, RightClick = 1, DoubleClick = 2, Manual = 3 }

    public delegate void LegacyEvent(string? val);

    /// <summary>How long an animated list takes to open and to fade out.</summary>
    public const float AnimationDuration = 0.15f;

    /// <summary>How long a list closed without animation still counts as open.</summary>
    public const float CloseDelay = 0.1f;

    /// <summary>The depth of the panel an open list gets with <see cref="separatePanel"/>.</summary>
    public const int SeparatePanelDepth = 1000000;

    /// <summary>The name of the scene object of an open list.</summary>
    public const string ListObjectName = "Drop-down List";

    public ISpriteAtlas? atlas;
    public ITextFont? bitmapFont;
    public Font? trueTypeFont;
    public int fontSize = 16;
    public FontStyle fontStyle = FontStyle.Normal;
    public string? backgroundSprite;
    public string? highlightSprite;
    public Sprite? background2DSprite;
    public Sprite? highlight2DSprite;
    public Position position = Position.Auto;
    public Selection selection = Selection.OnPress;
    public Alignment alignment = Alignment.Left;
    /// <summary>
    /// Runs parallel to itemData and itemCallbacks: index i in all three describes one row. The
    /// other two may be shorter, and lookups beyond their end give null.
    /// </summary>
    public List<string> items = [];
    public List<object?> itemData = [];
    public List<Action?> itemCallbacks = [];
    public Vector2 padding = new(4f, 4f);
    public Color textColor = Color.White;
    public Color backgroundColor = Color.White;
    public Color highlightColor = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public bool isAnimated = true;
    public bool isLocalized;
    public UILabel.Modifier textModifier = UILabel.Modifier.None;
    public bool separatePanel = true;
    /// <summary>
    /// Units by which the list is shifted back over the control; 0 makes it touch the control's
    /// edge.
    /// </summary>
    public int overlap;
    public OpenOn openOn = OpenOn.ClickOrTap;
    public List<EventDelegate?> onChange = [];

    [SerializeField] protected string? mSelectedItem;
    /// <summary>
    /// Found on the first Show and then kept, so later openings reuse the same panel.
    /// </summary>
    protected UIPanel? mPanel;
    protected UIBasicSprite? mBackground;
    protected UIBasicSprite? mHighlight;
    protected UILabel? mHighlightedLabel;
    /// <summary>
    /// The rows of the open list in item order. CloseSelf empties it, which also makes OnNavigate
    /// do nothing while the list is closed.
    /// </summary>
    protected List<UILabel> mLabelList = [];
    protected float mBgBorder;
    /// <summary>
    /// When false, the selection lasts only while the events are raised and then returns to null,
    /// so picking the same item twice notifies twice. When true, it stays, and picking it again is
    /// no change.
    /// </summary>
    public bool keepValue;
    /// <summary>
    /// The object under the pointer when the list opened, or this object if there was none.
    /// Selecting it does not close the list, and UICamera's redirect maps it to this popup; it is
    /// null while closed.
    /// </summary>
    protected GameObject? mSource;
    protected int mOpenFrame;
    public GameObject? eventReceiver;
    public string? functionName = "OnSelectionChange";
    /// <summary>
    /// A size as a multiple of the bitmap font's default size. OnEnable turns it into fontSize and
    /// resets it to 0.
    /// </summary>
    public float textScale;
    /// <summary>
    /// Only read in Start, which subscribes the label to onChange and then clears this field.
    /// </summary>
    public UILabel? textLabel;
    public Vector3 startingPosition;
    protected LegacyEvent? mLegacyEvent;
    protected bool mExecutingCallbacks;
    protected bool mHasStarted;
    /// <summary>
    /// True while a highlight tween runs, so that Update keeps correcting its target.
    /// </summary>
    protected bool mHighlightMoving;
    public GameObject? source;

    /// <summary>
    /// Looked up at each use instead of being cached, so the static members follow whichever state
    /// is current.
    /// </summary>
    private static ControlsState S => ControlsState.Current;

    /// <summary>The popup list raising its events or owning the open list.</summary>
    public static UIPopupList? current
    {
        get => S.currentPopup;
        set => S.currentPopup = value;
    }

    /// <summary>A list is open or still fading out.</summary>
    public static bool IsOpen
    {
        // Stays true through the fade because CloseSelf leaves currentPopup set; Show refuses to
        // open during that time. The fade is timed in unscaled time, so a paused game does not
        // prolong it.
        get
        {
            var s = S;
            return s.currentPopup is not null && ((s.openList is { } l && l) || s.fadeOutEndTime > Time.UnscaledTime);
        }
    }

    public static GameObject? openList => S.openList is { } l && l ? l : null;

    /// <summary>Closes the open list of the current popup list.</summary>
    public static void Close()
    {
        if (current is { } c)
        {
            // CloseSelf must run before current is cleared, since it does nothing for a popup that
            // is not current. Clearing current afterwards also makes IsOpen false at once, even if
            // the list is still fading.
            c.CloseSelf();
            current = null;
        }
    }

    /// <summary>This control owns the open list.</summary>
    public bool isOpen => S.currentPopup == this && S.openList is { } l && l;

    public string? value
    {
        get => mSelectedItem;
        set => Set(value, true);
    }

    public object? data => GetData();

    public Action? callback => GetCallback();

    public bool isColliderEnabled
    {
        // A 3D collider decides alone when there is one, even a disabled one; the 2D collider is
        // asked only when no 3D collider exists.
        get
        {
            if (GetComponent<Collider>() is { } c) return c.Enabled;
            return GetComponent<Collider2D>() is { } c2 && c2.Enabled;
        }
    }

    /// <summary>
    /// Show refuses to open without a font of either kind.
    /// </summary>
    protected bool isValid => bitmapFont is not null || trueTypeFont is not null;

    protected int activeFontSize => bitmapFont is { } f && f.GetDefaultSize() > 0 ? f.GetDefaultSize() : fontSize;

    /// <summary>
    /// Multiplied by activeFontSize this gives fontSize back: with a default size of 20 and
    /// fontSize 30, 20 * 1.5 = 30. Without a usable bitmap font it is fontSize * 1.
    /// </summary>
    protected float activeFontScale => bitmapFont is { } f && f.GetDefaultSize() > 0 ? (float)fontSize / f.GetDefaultSize() : 1f;

    public virtual string? GetValue() => mSelectedItem;

    public virtual void SetValue(string? v) => Set(v, true);

    public virtual object? GetData()
    {
        // Looks the selection up by text, so of several items with the same text the first one's
        // data is returned. For items A, B, A, picking the third row gives itemData[0].
        // GetCallback follows the same rule.
        int i = mSelectedItem is null ? -1 : items.IndexOf(mSelectedItem);
        return i >= 0 && i < itemData.Count ? itemData[i] : null;
    }

    public Action? GetCallback()
    {
        int i = mSelectedItem is null ? -1 : items.IndexOf(mSelectedItem);
        return i >= 0 && i < itemCallbacks.Count ? itemCallbacks[i] : null;
    }

    /// <summary>
    /// An unchanged value is ignored, and null clears the selection without raising events. With
    /// keepValue off, the selection is reset only after TriggerCallbacks, because the listeners and
    /// GetCallback read it during that call.
    /// </summary>
    public void Set(string? v, bool notify = true)
    {
        if (mSelectedItem == v) return;
        mSelectedItem = v;
        if (mSelectedItem is null) return;
        if (notify) TriggerCallbacks();
        if (!keepValue) mSelectedItem = null;
    }

    /// <summary>
    /// Empties the three parallel lists together; the selection and the rows of an open list are
    /// left as they are.
    /// </summary>
    public virtual void Clear()
    {
        items.Clear();
        itemData.Clear();
        itemCallbacks.Clear();
    }

    public virtual void AddItem(string text) => AddItem(text, null, null);

    public virtual void AddItem(string text, Action? del) => AddItem(text, null, del);

    public virtual void AddItem(string text, object? data, Action? del = null)
    {
        items.Add(text);
        itemData.Add(data);
        itemCallbacks.Add(del);
    }

    public virtual void RemoveItem(string text) => RemoveAt(items.IndexOf(text));

    /// <summary>
    /// Removes the first item whose data equals the argument; null therefore matches the first item
    /// that was added without data.
    /// </summary>
    public virtual void RemoveItemByData(object? data) => RemoveAt(itemData.IndexOf(data));

    /// <summary>
    /// Removes one index from all three lists so that later rows stay aligned. An index of -1, from
    /// a failed lookup, does nothing, and the length checks allow for shorter data and callback
    /// lists.
    /// </summary>
    private void RemoveAt(int i)
    {
        if (i < 0) return;
        items.RemoveAt(i);
        if (i < itemData.Count) itemData.RemoveAt(i);
        if (i < itemCallbacks.Count) itemCallbacks.RemoveAt(i);
    }

    /// <summary>
    /// Only one of the three listener kinds is used: the legacy delegate first, then onChange, then
    /// the message to eventReceiver. The selected item's own callback runs after it in each case. A
    /// call made from inside a listener returns at once, so a listener that sets the value does not
    /// cause nested events.
    /// </summary>
    protected void TriggerCallbacks()
    {
        if (mExecutingCallbacks) return;
        mExecutingCallbacks = true;
        var old = current;
        current = this;
        try
        {
            if (mLegacyEvent is not null) mLegacyEvent(mSelectedItem);
            else if (EventDelegate.IsValid(onChange)) EventDelegate.FireAll(onChange);
            else if (eventReceiver is not null && eventReceiver && !string.IsNullOrEmpty(functionName))
                eventReceiver.SendMessage(functionName, mSelectedItem);
            GetCallback()?.Invoke();
        }
        finally
        {
            // Restored even when a listener throws; otherwise the guard would stay set and block
            // later events, and current would keep pointing at this popup.
            current = old;
            mExecutingCallbacks = false;
        }
    }

    protected override void OnEnable()
    {
        InstallSeams();
        if (EventDelegate.IsValid(onChange))
        {
            // Valid onChange listeners replace the message-based receiver, so its target and
            // function name are dropped.
            eventReceiver = null;
            functionName = null;
        }
        if (textScale != 0f && bitmapFont is { } f)
        {
            // For example, a textScale of 1.5 with a default size of 20 gives fontSize 30.
            // Resetting textScale keeps the next enable from overwriting a fontSize set in the
            // meantime.
            fontSize = (int)MathF.Round(textScale * f.GetDefaultSize());
            textScale = 0f;
        }
    }

    /// <summary>
    /// Each hook is filled only if still empty, so the first popup enabled installs them for all.
    /// The lambdas capture no popup and look up the current one when called.
    /// </summary>
    private static void InstallSeams()
    {
        UICamera.isPopupListOpen ??= static () => IsOpen;
        UICamera.popupListRedirect ??= static go => current is { } c && c && c.mSource == go ? c.GameObject : null;
        LabelSeams.currentPopupSelection ??= static () => current is { } c ? (c.mSelectedItem, c.isLocalized) : null;
    }

    protected override void Start()
    {
        if (mHasStarted) return;
        mHasStarted = true;
        if (keepValue)
        {
            var v = mSelectedItem;
            // Cleared first because Set ignores an unchanged value; this way a kept selection
            // raises its events once at start. A null selection raises none.
            mSelectedItem = null;
            SetValue(v);
        }
        if (textLabel is not null)
        {
            // The lambda needs this local copy: the field is set to null just below, and a lambda
            // reading the field would find null.
            var label = textLabel;
            EventDelegate.Add(onChange, () => label.ShowPopupSelection());
            textLabel = null;
        }
    }

    /// <summary>
    /// The focus check skips the opening frame and the one after it: a list opened in frame 100 is
    /// first checked in frame 102. Having no selected object at all leaves the list open.
    /// </summary>
    protected override void Update()
    {
        if (mHighlightMoving) UpdateTweenPosition();
        // Focus left the open list: close it.
        if (isOpen && mSource is not null && Time.FrameCount > mOpenFrame + 1)
        {
            var sel = UICamera.selectedTarget;
            if (sel is not null && sel != mSource && !IsInList(sel)) CloseSelf();
        }
    }

    protected override void OnDisable() => CloseSelf();

    [Message]
    protected virtual void OnLocalize()
    {
        // The selection has not changed, but raising the events again lets listeners show it in
        // the new language.
        if (isLocalized) TriggerCallbacks();
    }

    /// <summary>
    /// Walks up the parents from the object, so the list object itself and everything below it
    /// count as inside.
    /// </summary>
    private static bool IsInList(GameObject? go)
    {
        var list = S.openList;
        if (go is null || list is null || !list) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == list) return true;
        return false;
    }

    /// <summary>
    /// Without a highlight sprite it returns before recording the label, so mHighlightedLabel stays
    /// null. An instant move sets the position directly; otherwise a 0.1 second tween runs and
    /// Update follows it.
    /// </summary>
    protected virtual void Highlight(UILabel? lbl, bool instant)
    {
        if (mHighlight is null) return;
        mHighlightedLabel = lbl;
        var pos = GetHighlightPosition();
        if (!instant && isAnimated)
        {
            TweenPosition.Begin(mHighlight.GameObject, 0.1f, pos)!.method = UITweener.Method.EaseOut;
            mHighlightMoving = true;
        }
        else
        {
            mHighlight.Transform.LocalPosition = pos;
        }
    }

    /// <summary>
    /// The highlight is one padding taller than the text, so it starts half a padding above the
    /// label. With a label at y -26, text height 16 and padding 4, it sits at -24 and is 20 high,
    /// leaving 2 above and 2 below.
    /// </summary>
    protected virtual Vector3 GetHighlightPosition()
    {
        if (mHighlightedLabel is null || mHighlight is null) return Vector3.Zero;
        var border = mHighlight.GetBorder();
        float bx = mBackground?.GetBorder().X ?? 0f;
        var p = mHighlightedLabel.Transform.LocalPosition;
        return new Vector3(bx, p.Y + padding.Y * 0.5f + border.W * 0f, 0f);
    }

    protected virtual void UpdateTweenPosition()
    {
        if (mHighlight is null || mHighlightedLabel is null)
        {
            mHighlightMoving = false;
            return;
        }
        var tp = mHighlight.GetComponent<TweenPosition>();
        if (tp is null || !tp.Enabled)
        {
            mHighlightMoving = false;
            return;
        }
        // The target is computed anew each frame because the label may itself still be moving in
        // the opening animation.
        tp.to = GetHighlightPosition();
    }

    private UILabel? LabelOf(GameObject go) => go.GetComponent<UILabel>();

    protected virtual void OnItemHover(GameObject go, bool isOver)
    {
        if (isOver && LabelOf(go) is { } lbl) Highlight(lbl, false);
    }

    protected virtual void OnItemPress(GameObject go, bool isPressed)
    {
        if (isPressed && selection == Selection.OnPress) OnItemClick(go);
    }

    protected virtual void OnItemClick(GameObject go)
    {
        if (LabelOf(go) is { } lbl) Highlight(lbl, true);
        // The listener's parameter holds the raw item text, not the localized text on the label,
        // so it can be found in items again. The value is set before closing, so listeners run
        // while the list is still open.
        SetValue(go.GetComponent<UIEventListener>()?.parameter as string);
        PlayClickSounds();
        CloseSelf();
    }

    private void PlayClickSounds()
    {
        // Searches the popup's own object, not the clicked row.
        foreach (var sound in GetComponents<IClickSound>()) sound.PlayForClick();
    }

    /// <summary>
    /// Stops at the first and last rows without wrapping. With no highlighted label the index
    /// counts as 0, so Down moves to the second row.
    /// </summary>
    [Message]
    protected virtual void OnNavigate(KeyCode key)
    {
        if (!Enabled || current != this || mLabelList.Count == 0) return;
        int index = mHighlightedLabel is null ? 0 : mLabelList.IndexOf(mHighlightedLabel);
        if (index < 0) index = 0;
        if (key == KeyCode.DownArrow && index + 1 < mLabelList.Count) Highlight(mLabelList[index + 1], false);
        else if (key == KeyCode.UpArrow && index > 0) Highlight(mLabelList[index - 1], false);
    }

    /// <summary>
    /// A cancel key is handled like losing the selection, so OnSelect still decides whether the
    /// list closes.
    /// </summary>
    [Message]
    protected virtual void OnKey(KeyCode key)
    {
        if (!Enabled || current != this) return;
        if (UICamera.current is { } cam && (key == cam.cancelKey0 || key == cam.cancelKey1)) OnSelect(false);
    }

    [Message]
    protected virtual void OnSelect(bool isSelected)
    {
        if (isSelected) return;
        var sel = UICamera.selectedTarget;
        // Selection moving onto a row of the list must not close it, or the row could not be
        // picked.
        if (sel is null || !IsInList(sel)) CloseSelf();
    }

    /// <summary>
    /// Does nothing unless this popup is current and its list exists, so repeated calls are
    /// harmless. The popup's references are dropped at once, while an animated list object lives on
    /// for AnimationDuration to fade out.
    /// </summary>
    public virtual void CloseSelf()
    {
        var s = S;
        if (s.currentPopup != this || s.openList is not { } list || !list) return;
        mHighlightMoving = false;
        mSource = null;
        source = null;
        mLabelList.Clear();
        if (isAnimated)
        {
            foreach (var w in list.GetComponentsInChildren<UIWidget>())
            {
                var c = w.color;
                c.A = 0f;
                if (TweenColor.Begin(w.GameObject, AnimationDuration, c) is { } tc) tc.method = UITweener.Method.EaseOut;
            }
            // The fading rows are still in the scene; without colliders they can no longer be hit
            // by the pointer.
            foreach (var col in list.GetComponentsInChildren<Collider>()) col.Enabled = false;
            EngineObject.Destroy(list, AnimationDuration);
            s.fadeOutEndTime = Time.UnscaledTime + AnimationDuration;
        }
        else
        {
            EngineObject.Destroy(list);
            s.fadeOutEndTime = Time.UnscaledTime + CloseDelay;
        }
        mBackground = null;
        mHighlight = null;
        mHighlightedLabel = null;
        s.openList = null;
    }

    /// <summary>
    /// The present colour is read first because it is the tween's target; only then is the alpha
    /// set to 0.
    /// </summary>
    protected virtual void AnimateColor(UIWidget widget)
    {
        var c = widget.color;
        widget.color = new Color(c.R, c.G, c.B, 0f);
        if (TweenColor.Begin(widget.GameObject, AnimationDuration, c) is { } tc) tc.method = UITweener.Method.EaseOut;
    }

    /// <summary>
    /// The widget must already be at its final place, which is read as the target. It starts from y
    /// 0, or from bottom when opening upwards, and keeps its x and z.
    /// </summary>
    protected virtual void AnimatePosition(UIWidget widget, bool placeAbove, float bottom)
    {
        var target = widget.Transform.LocalPosition;
        var start = placeAbove ? new Vector3(target.X, bottom, target.Z) : new Vector3(target.X, 0f, target.Z);
        widget.Transform.LocalPosition = start;
        if (TweenPosition.Begin(widget.GameObject, AnimationDuration, target) is { } tp) tp.method = UITweener.Method.EaseOut;
    }

    /// <summary>
    /// Grows the background from about one row to the height it already has. Its pivot is at the
    /// top, so when opening upwards the top must rise along with the height: with bottom -30 and
    /// start 20 it begins at y -10, reaching down to -30, and then tweens to its final position.
    /// </summary>
    protected virtual void AnimateScale(UIWidget widget, bool placeAbove, float bottom)
    {
        int full = widget.height;
        int start = (int)MathF.Round(activeFontSize * activeFontScale + mBgBorder * 2f);
        var pos = widget.Transform.LocalPosition;
        widget.height = Math.Max(start, 2);
        if (placeAbove) widget.Transform.LocalPosition = new Vector3(pos.X, bottom + start, pos.Z);
        if (TweenHeight.Begin(widget, AnimationDuration, full) is { } th) th.method = UITweener.Method.EaseOut;
        if (placeAbove && TweenPosition.Begin(widget.GameObject, AnimationDuration, pos) is { } tp) tp.method = UITweener.Method.EaseOut;
    }

    [Message]
    protected virtual void OnClick()
    {
        // Ignores a click that arrives in the frame in which the list opened, which would
        // otherwise pick the highlighted row immediately.
        if (mOpenFrame == Time.FrameCount) return;
        if (isOpen)
        {
            // A click on the control while the list is open picks the highlighted row, but only
            // with Selection.OnPress, since OnItemPress checks that mode.
            if (mHighlightedLabel is not null) OnItemPress(mHighlightedLabel.GameObject, true);
            return;
        }
        if (openOn == OpenOn.ClickOrTap || (openOn == OpenOn.RightClick && UICamera.currentTouchID == -2)) Show();
    }

    [Message]
    protected virtual void OnDoubleClick()
    {
        if (openOn == OpenOn.DoubleClick) Show();
    }

    /// <summary>Opens the list under (or above) the control.</summary>
    public virtual void Show()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || IsOpen || !isValid) return;
        mLabelList.Clear();
        mHighlightMoving = false;

        var sel = UICamera.hoverTarget ?? GameObject;
        mSource = sel;
        source = sel;
        mOpenFrame = Time.FrameCount;

        mPanel ??= UIPanel.Find(Transform);
        if (mPanel is null) return;

        var list = new GameObject(ListObjectName) { Layer = GameObject.Layer };
        UIPanel? listPanel = null;
        if (separatePanel)
        {
            // Prefers the root above this control, then the first known root, and finally the
            // control's own panel.
            var root = TarnTools.FindInParents<UIRoot>(GameObject) ?? (UIRoot.list.Count > 0 ? UIRoot.list[0] : null);
            list.Transform.Parent = (root?.Transform) ?? mPanel.Transform;
            listPanel = list.AddComponent<UIPanel>();
            listPanel.depth = SeparatePanelDepth;
            listPanel.SetSortingOrder(mPanel.GetSortingOrder());
        }
        else list.Transform.Parent = mPanel.Transform;
        // Both are set before the sprites are made, because CloseSelf, called below when there is
        // no background, acts only for the current popup with an open list.
        S.openList = list;
        current = this;

        var myTrans = Transform;
        var parentTrans = list.Transform.Parent!;
        Vector3 min;
        // A manually opened list whose source is another object starts at the pointer; otherwise
        // it starts at the lower left corner of the control's bounds.
        if (openOn == OpenOn.Manual && mSource != GameObject)
        {
            var cam = UICamera.currentCamera ?? TarnTools.FindCameraForLayer(GameObject.Layer);
            var world = cam is null ? myTrans.Position : cam.ScreenToWorldPoint(new Vector3(UICamera.lastPointerPosition, 0f));
            min = parentTrans.InverseTransformPoint(world);
        }
        else
        {
            var bounds = TarnMath.CalculateRelativeWidgetBounds(parentTrans, myTrans, false, false);
            min = bounds.Min;
        }
        list.Transform.LocalPosition = new Vector3(MathF.Round(min.X), MathF.Round(min.Y), 0f);
        startingPosition = list.Transform.Position;
        list.Transform.LocalRotation = Quaternion.Identity;

        float fontHeight = activeFontSize * activeFontScale;
        float h = fontHeight;
        float scale = 1f;
        // A height of 0 turns the shrinking off, as for a shared panel without an orthographic
        // camera.
        float screenH = separatePanel ? Screen.Height : mPanel.GetAnchorCamera() is { Orthographic: true } ? mPanel.GetHeight() : 0f;
        // With fontSize 16 and padding 4, 100 items need 4 + 100 * 20 = 2004. On a screen 1080
        // high the list is scaled to about 0.54; a list that fits keeps scale 1.
        float needed = padding.Y + items.Count * (fontSize + padding.Y);
        if (screenH > 0f && needed > 0f) scale = Math.Min(1f, screenH / needed);
        list.Transform.LocalScale = new Vector3(scale, scale, scale);

        // A separate panel can start at 0, while a shared one continues above its existing
        // widgets. The background, highlight and labels then take depth, depth + 1 and depth + 2.
        int depth = separatePanel ? 0 : TarnTools.CalculateNextDepth(mPanel.GameObject);

        mBackground = MakeSprite(list, background2DSprite, backgroundSprite, depth, backgroundColor, "Background");
        if (mBackground is null)
        {
            CloseSelf();
            return;
        }
        mBgBorder = mBackground.GetBorder().Y;

        bool placeAbove = position == Position.Above;
        if (position == Position.Auto && (UICamera.currentCamera ?? TarnTools.FindCameraForLayer(GameObject.Layer)) is { } vc)
            placeAbove = vc.WorldToViewportPoint(startingPosition).Y < 0.5f;

        mHighlight = MakeSprite(list, highlight2DSprite, highlightSprite, depth + 1, highlightColor, "Highlight");
        var bgBorder = mBackground.GetBorder();
        float bx = bgBorder.X, by = bgBorder.Y;
        // The y of the first row, with later rows one text height plus padding lower. Opening
        // downwards with border 2, padding 4, text height 16 and no overlap, the rows lie at -6,
        // -26 and -46.
        float rowTop = placeAbove ? by - padding.Y - overlap : -padding.Y - by + overlap;

        float widest = 0f;
        UILabel? toHighlight = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var go = TarnTools.AddChild(list);
            go.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var lbl = go.AddComponent<UILabel>();
            lbl.SetPivot(UIWidget.Pivot.TopLeft);
            lbl.bitmapFont = bitmapFont;
            lbl.trueTypeFont = trueTypeFont;
            lbl.fontSize = fontSize;
            lbl.fontStyle = fontStyle;
            lbl.text = isLocalized && LabelSeams.localize is { } loc ? loc(item) : item;
            lbl.modifier = textModifier;
            lbl.color = textColor;
            lbl.alignment = alignment;
            lbl.symbolStyle = SymbolStyle.Colored;
            lbl.overflowMethod = UILabel.Overflow.ResizeFreely;
            lbl.depth = depth + 2;
            go.Transform.LocalPosition = new Vector3(bx + padding.X, rowTop - i * (h + padding.Y), -1f);
            // Measured while the label still resizes freely, so it is the text's natural width;
            // the loop below then fixes a common width.
            widest = Math.Max(widest, lbl.printedSize.X);

            var listener = UIEventListener.Get(go);
            listener.onHover = OnItemHover;
            listener.onPress = OnItemPress;
            listener.onClick = OnItemClick;
            listener.parameter = item;
            // Prefers the row matching the selection, the last one if texts repeat, and takes the
            // first row when nothing is selected. The fallback after the loop covers a selection
            // that is not among the items.
            if (item == mSelectedItem || (toHighlight is null && mSelectedItem is null && i == 0)) toHighlight = lbl;
            mLabelList.Add(lbl);
        }
        toHighlight ??= mLabelList.Count > 0 ? mLabelList[0] : null;

        var controlBounds = TarnMath.CalculateRelativeWidgetBounds(myTrans);
        // Makes the background at least as wide as the control: for a control 200 wide, border 2
        // and padding 4, w is 188, and 188 + 12 gives 200 again.
        float w = Math.Max(widest, controlBounds.Size.X - 2f * (bx + padding.X));
        foreach (var lbl in mLabelList)
        {
            lbl.overflowMethod = UILabel.Overflow.ShrinkContent;
            lbl.width = (int)MathF.Round(w);
            var box = lbl.GameObject.GetComponent<BoxCollider>() ?? lbl.GameObject.AddComponent<BoxCollider>();
            // The centre lies right of and below the label's top left pivot. At text height 16 and
            // padding 4 the box spans 2 to -18 around its row, and the next row's box begins at
            // -18, so there are no dead gaps between rows.
            box.Center = new Vector3(w * 0.5f, -h * 0.5f, 0f);
            box.Size = new Vector3(w, h + padding.Y, 1f);
        }
        int bgWidth = (int)MathF.Round(w + 2f * (bx + padding.X));
        // Three rows with border 2, padding 4 and text height 16 give 4 + 4 + 3 * 20 = 68.
        int bgHeight = (int)MathF.Round(2f * by + padding.Y + items.Count * (h + padding.Y));
        mBackground.width = bgWidth;
        mBackground.height = bgHeight;
        if (mHighlight is not null)
        {
            mHighlight.width = (int)MathF.Round(w + 2f * padding.X);
            mHighlight.height = (int)MathF.Round(h + padding.Y);
        }
        if (toHighlight is not null) Highlight(toHighlight, true);

        // The list sits above or below the control, less the overlap.
        float controlHeight = controlBounds.Size.Y;
        // When opening upwards, the background and labels move up by the full height, so the
        // background's lower edge lies at the list's origin, which is then raised to the control's
        // top edge.
        if (placeAbove) mBackground.Transform.LocalPosition = new Vector3(0f, bgHeight, 0f);
        foreach (var lbl in mLabelList)
            lbl.Transform.LocalPosition += new Vector3(0f, placeAbove ? bgHeight : 0f, 0f);
        // The labels have just moved, so the position set by Highlight above is recomputed.
        if (mHighlight is not null && mHighlightedLabel is not null) mHighlight.Transform.LocalPosition = GetHighlightPosition();
        list.Transform.LocalPosition += new Vector3(0f, placeAbove ? controlHeight - overlap : overlap, 0f);

        // Animates when time is paused or runs at 0.1 or faster; at a scale of 0.05, for example,
        // the list appears at once.
        bool animate = isAnimated && (Time.TimeScale == 0f || Time.TimeScale >= 0.1f);
        if (animate)
        {
            // The animations run after sizes and positions are set because they take the present
            // values as their targets. This start value is the control's lower edge as seen from
            // the raised list.
            float bottom = placeAbove ? -controlHeight : 0f;
            AnimateColor(mBackground);
            AnimateScale(mBackground, placeAbove, bottom);
            if (mHighlight is not null)
            {
                AnimateColor(mHighlight);
                AnimatePosition(mHighlight, placeAbove, bottom);
            }
            foreach (var lbl in mLabelList)
            {
                AnimateColor(lbl);
                AnimatePosition(lbl, placeAbove, bottom);
            }
        }

        // Keep the list inside the panel's area, in whole pixels.
        var area = listPanel ?? mPanel;
        var listBounds = TarnMath.CalculateRelativeWidgetBounds(area.Transform, list.Transform, false, true);
        var constrain = mPanel.GetConstrainOffset(new Vector2(listBounds.Min.X, listBounds.Min.Y), new Vector2(listBounds.Max.X, listBounds.Max.Y));
        list.Transform.LocalPosition += new Vector3(MathF.Round(constrain.X), MathF.Round(constrain.Y), 0f);
    }

    /// <summary>
    /// A 2D sprite wins over the atlas, and with neither the result is null. Show gives up without
    /// a background but carries on without a highlight. The top left pivot is what the position and
    /// size sums in Show rely on.
    /// </summary>
    private UIBasicSprite? MakeSprite(GameObject list, Sprite? sprite2D, string? spriteName, int depth, Color color, string name)
    {
        UIBasicSprite result;
        if (sprite2D is not null)
        {
            var go = TarnTools.AddChild(list);
            var s2 = go.AddComponent<UI2DSprite>();
            s2.sprite2D = sprite2D;
            result = s2;
        }
        else if (atlas is not null)
        {
            var go = TarnTools.AddChild(list);
            var sp = go.AddComponent<UISprite>();
            sp.atlas = atlas;
            sp.spriteName = spriteName;
            sp.type = UIBasicSprite.Type.Sliced;
            result = sp;
        }
        else return null;
        result.GameObject.Name = name;
        result.SetPivot(UIWidget.Pivot.TopLeft);
        result.Transform.LocalPosition = Vector3.Zero;
        result.depth = depth;
        result.color = color;
        return result;
    }
}

/// <summary>A sound component that plays when its object is clicked; the popup list plays these for its items.</summary>
public interface IClickSound
{
    /// <summary>
    /// Called when a row is picked, after the value is set and before the list closes.
    /// </summary>
    void PlayForClick();
}
