using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// The event camera: it sits on a camera that renders something the user can touch and turns the raw input into UI
/// events. Every frame the active event camera (the first enabled one of <see cref="list"/>) reads the touches, the
/// mouse, the keys and the controller axes, finds by ray casting which object is under each pointer, and sends named
/// notifications (press, click, drag, hover, ...) to the objects it finds. Its statics are kept once per engine.
/// </summary>
[ScriptClass]
public sealed partial class UICamera : Behaviour
{
    public enum ControlScheme
    {
        Mouse = 0,
        Touch = 1,
        Controller = 2,
    }

    public enum ClickNotification
    {
        None = 0,
        Always = 1,
        BasedOnDelta = 2,
    }

    public enum EventType
    {
        World_3D = 0,
        UI_3D = 1,
        World_2D = 2,
        UI_2D = 3,
    }

    public enum ProcessEventsIn
    {
        DuringFrameUpdate = 0,
        AfterFrameUpdate = 1,
    }

    /// <summary>The gamepad's horizontal navigation axis (left stick and direction pad); the arrow keys are not on it.</summary>
    public const string NavigationHorizontalAxis = Input.GamepadHorizontalAxis;

    /// <summary>The gamepad's vertical navigation axis.</summary>
    public const string NavigationVerticalAxis = Input.GamepadVerticalAxis;

    /// <summary>The mouse wheel axis of the engine.</summary>
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>Sent to the object under a pointer held still for longer than <see cref="tooltipDelay"/>.</summary>
    public const string LongPressNotification = "OnLongPress";

    /// <summary>One pointer: a mouse button, a finger, or the keys and controller.</summary>
    [ScriptClass("UICamera.MouseOrTouch")]
    public sealed class MouseOrTouch
    {
        [ScriptMember]
        public MouseOrTouch()
        {
        }

        public KeyCode boundKey = KeyCode.None;
        [ScriptMember] public Vector2 position;
        public Vector2 previousPosition;
        public Vector2 frameDelta;
        [ScriptMember] public Vector2 dragTotal;
        public Camera? pressCamera;
        [ScriptMember] public GameObject? previousObject;
        public GameObject? current;
        public GameObject? pressedObject;
        public GameObject? draggedObject;
        public float pressStartTime;
        public float lastClickTime;
        public ClickNotification clickMode = ClickNotification.Always;
        public bool isNewTouch = true;
        public bool pressSent;
        public bool dragSent;
        public int deltaSkipFrames;

        /// <summary>Seconds since the press.</summary>
        [ScriptMember]
        public float pressDuration => Time.RealtimeSinceStartup - pressStartTime;

        /// <summary>The pointer is over an object of a UI root (not the fall-through object).</summary>
        public bool overUI => current is { } c && c && c != fallThrough && TarnTools.FindInParents<UIRoot>(c) is not null;
    }

    /// <summary>A touch as a custom touch source reports it.</summary>
    public struct Touch
    {
        public int touchId;
        public TouchPhase phase;
        public Vector2 touchPosition;
        public int tapCount;
    }

    /// <summary>One candidate hit of a ray cast.</summary>
    public struct DepthEntry
    {
        public int depth;
        public RaycastHit hit;
        public Vector3 point;
        public GameObject? go;
    }

    public delegate bool GetKeyStateFunc(KeyCode key);

    public delegate float GetAxisFunc(string name);

    public delegate bool GetAnyKeyFunc();

    public delegate MouseOrTouch GetMouseDelegate(int button);

    public delegate MouseOrTouch? GetTouchDelegate(int id, bool createIfMissing);

    public delegate void RemoveTouchDelegate(int id);

    public delegate int GetTouchCountCallback();

    public delegate Touch GetTouchCallback(int index);

    // ----- serialised settings -----

    public EventType eventType = EventType.UI_3D;
    public bool eventsGoToColliders;
    public int eventReceiverMask = -1;
    public ProcessEventsIn processEventsIn = ProcessEventsIn.DuringFrameUpdate;
    public bool debug;
    public bool useMouse = true;
    public bool useTouch = true;
    [ScriptMember] public bool allowMultiTouch = true;
    public bool useKeyboard = true;
    public bool useController = true;
    public bool stickyTooltip = true;
    public float tooltipDelay = 1f;
    public bool longPressTooltip;
    public float mouseDragThreshold = 4f;
    public float mouseClickThreshold = 10f;
    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;
    public float rangeDistance = -1f;
    public string? horizontalAxisName = NavigationHorizontalAxis;
    public string? verticalAxisName = NavigationVerticalAxis;
    public string? horizontalPanAxisName;
    public string? verticalPanAxisName;
    public string? scrollAxisName = ScrollWheelAxis;
    public bool commandClick = true;
    public KeyCode submitKey0 = KeyCode.Return;
    [ScriptMember] public KeyCode submitKey1 = KeyCode.JoystickButton0;
    [ScriptMember] public KeyCode cancelKey0 = KeyCode.Escape;
    [ScriptMember] public KeyCode cancelKey1 = KeyCode.JoystickButton1;
    public bool autoHideCursor = true;

    [NonSerialized] private Camera? mCam;
    [NonSerialized] private float nextRaycastTime;

    /// <summary>The engine camera on the same object, looked up once.</summary>
    public Camera? engineCamera => mCam ??= GetComponent<Camera>();

    /// <summary>Whether the event camera on the object of <paramref name="cam"/> hit-tests with 3D rays.</summary>
    private static bool Uses3D(Camera cam) =>
        cam.GetComponent<UICamera>() is not { } ui || ui.eventType is EventType.UI_3D or EventType.World_3D;

    private static State S => State.Current;

    // ----- the registry of event cameras -----

    /// <summary>Every enabled event camera, highest camera depth first.</summary>
    public static BufferList<UICamera> list => S.list;

    public static UICamera? firstCamera => S.list.size > 0 ? S.list[0] : null;

    /// <summary>The event camera that processes input: the first one of <see cref="list"/> enabled on an active object.</summary>
    public static UICamera? activeEventCamera
    {
        get
        {
            var l = S.list;
            for (int i = 0; i < l.size; i++)
            {
                var cam = l.buffer![i];
                if (cam && cam.Enabled && cam.GameObject.ActiveInHierarchy) return cam;
            }
            return null;
        }
    }

    public bool isActiveEventCamera => ReferenceEquals(this, activeEventCamera);

    [ScriptMember]
    public static Camera? GetMainCamera() => activeEventCamera is { } c ? c.engineCamera : null;

    /// <summary>The camera of the first event camera whose engine camera draws the layer.</summary>
    public static UICamera? FindEventCameraForLayer(int layer)
    {
        int mask = 1 << layer;
        var l = S.list;
        for (int i = 0; i < l.size; i++)
        {
            var cam = l.buffer![i];
            if (cam.engineCamera is { } c && (c.CullingMask & mask) != 0) return cam;
        }
        return null;
    }

    private static int CompareByDepth(UICamera a, UICamera b)
    {
        float da = a.engineCamera is { } ca ? ca.Depth : 0f, db = b.engineCamera is { } cb ? cb.Depth : 0f;
        return db.CompareTo(da);
    }

    protected override void Awake()
    {
        var s = S;
        s.InstallSeams();
        s.lastScreenWidth = Screen.Width;
        s.lastScreenHeight = Screen.Height;
        currentScheme = ControlScheme.Touch;
        var mouse = Input.MousePosition;
        s.mouse0.position = mouse;
        for (int i = 1; i < 3; i++)
        {
            s.mouseButtons[i].position = mouse;
            s.mouseButtons[i].previousPosition = mouse;
        }
        s.lastPointerPos = mouse;
    }

    protected override void OnEnable()
    {
        S.list.Add(this);
        S.list.Sort(CompareByDepth);
    }

    protected override void OnDisable() => S.list.Remove(this);

    protected override void Start()
    {
        S.list.Sort(CompareByDepth);
        var cam = engineCamera;
        if (cam is null) return;
        if (eventType != EventType.World_3D && cam.TransparencySortMode != TransparencySortMode.Orthographic)
            cam.TransparencySortMode = TransparencySortMode.Orthographic;
        if (Application.IsPlaying)
        {
            if (fallThrough is null)
            {
                var root = TarnTools.FindInParents<UIRoot>(GameObject);
                fallThrough = root is not null ? root.GameObject : GameObject;
            }
            cam.EventMask = 0;
        }
    }

    public void SuspendEvents() => ignoreAllEvents = true;

    public void ResumeEvents() => ignoreAllEvents = false;

    /// <summary>Presses stay with the object they started on.</summary>
    public bool pressIsSticky => true;

    // ----- input hooks -----

    public static GetKeyStateFunc GetKeyDown { get => S.getKeyDown; set => S.getKeyDown = value; }
    public static GetKeyStateFunc GetKeyUp { get => S.getKeyUp; set => S.getKeyUp = value; }
    public static GetKeyStateFunc GetKey { get => S.getKey; set => S.getKey = value; }

    /// <summary>A held key repeated this frame, at the platform's rate (its key-down frame not counted).</summary>
    public static GetKeyStateFunc GetKeyRepeat { get => S.getKeyRepeat; set => S.getKeyRepeat = value; }
    public static GetAxisFunc GetAxis { get => S.getAxis; set => S.getAxis = value; }
    public static GetAnyKeyFunc? GetAnyKeyDown { get => S.getAnyKeyDown; set => S.getAnyKeyDown = value; }
    public static GetMouseDelegate GetMouse { get => S.getMouse; set => S.getMouse = value; }
    public static GetTouchDelegate GetTouch { get => S.getTouch; set => S.getTouch = value; }
    public static RemoveTouchDelegate RemoveTouch { get => S.removeTouch; set => S.removeTouch = value; }
    public static GetTouchCountCallback? GetInputTouchCount { get => S.getInputTouchCount; set => S.getInputTouchCount = value; }
    public static GetTouchCallback? GetInputTouch { get => S.getInputTouch; set => S.getInputTouch = value; }

    // ----- switches and objects -----

    public static bool showTooltips { get => S.showTooltips; set => S.showTooltips = value; }
    public static bool ignoreAllEvents { get => S.ignoreAllEvents; set => S.ignoreAllEvents = value; }
    public static bool ignoreControllerInput { get => S.ignoreControllerInput; set => S.ignoreControllerInput = value; }
    public static bool controllerDisabledFlag { get => S.controllerDisabledFlag; set => S.controllerDisabledFlag = value; }

    /// <summary>Key and controller input is off: set by code, or while a popup list is open.</summary>
    public static bool controllerDisabled
    {
        get => S.controllerDisabledFlag && !IsPopupListOpen();
        set => S.controllerDisabledFlag = value;
    }

    /// <summary>Whether a popup list is open; the popup list registers its answer here.</summary>
    public static Func<bool>? isPopupListOpen { get => S.isPopupListOpen; set => S.isPopupListOpen = value; }

    /// <summary>
    /// Given an object, the popup list's own object when that object is the source of the open popup list, else null;
    /// the popup list registers it so that controller notifications to its source reach the list.
    /// </summary>
    public static Func<GameObject, GameObject?>? popupListRedirect { get => S.popupListRedirect; set => S.popupListRedirect = value; }

    /// <summary>Whether an object carries a text input field; the text input registers its answer here.</summary>
    public static Func<GameObject, bool>? isTextInput { get => S.isTextInput; set => S.isTextInput = value; }

    /// <summary>Selects the text input field of an object; the text input registers it here.</summary>
    public static Action<GameObject>? selectTextInput { get => S.selectTextInput; set => S.selectTextInput = value; }

    internal static bool IsPopupListOpen() => S.isPopupListOpen?.Invoke() == true;

    private static bool HasTextInput(GameObject go) => S.isTextInput?.Invoke(go) == true;

    /// <summary>Receives every event that hits nothing (by default the object of the UI root above the camera).</summary>
    public static GameObject? fallThrough { get => S.fallThrough; set => S.fallThrough = value; }

    /// <summary>Gets a copy of every notification.</summary>
    public static GameObject? notificationMirror { get => S.notificationMirror; set => S.notificationMirror = value; }

    public static GameObject? notificationMirrorObject { get => S.notificationMirror; set => S.notificationMirror = value; }

    public static bool inputFocus { get => S.inputFocus; set => S.inputFocus = value; }
    public static float tooltipTime { get => S.tooltipTime; set => S.tooltipTime = value; }
    public static bool isDragging { get => S.isDragging; set => S.isDragging = value; }

    // ----- pointers -----

    public static MouseOrTouch[] mouseButtons => S.mouseButtons;
    public static MouseOrTouch controller => S.controller;
    public static List<MouseOrTouch> activeTouches => S.activeTouches;
    public static List<int> activeTouchIds => S.activeTouchIds;
    public static MouseOrTouch leftButton => S.mouseButtons[0];
    public static MouseOrTouch rightButton => S.mouseButtons[1];
    public static MouseOrTouch middleButton => S.mouseButtons[2];

    // ----- the event being processed -----

    public static UICamera? current { get => S.current; set => S.current = value; }
    [ScriptMember]
    public static Camera? currentCamera { get => S.currentCamera; set => S.currentCamera = value; }
    [ScriptMember]
    public static MouseOrTouch? currentTouch { get => S.currentTouch; set => S.currentTouch = value; }
    public static int currentTouchID { get => S.currentTouchID; set => S.currentTouchID = value; }

    // ----- last hit -----

    public static Vector3 lastWorldPosition { get => TarnSeams.lastWorldPosition; set => TarnSeams.lastWorldPosition = value; }
    public static Ray lastWorldRay { get => S.lastWorldRay; set => S.lastWorldRay = value; }
    public static RaycastHit lastHit { get => S.lastHit; set => S.lastHit = value; }
    public static GameObject? rayHitObject { get => S.rayHitObject; set => S.rayHitObject = value; }
    public static Vector2 lastPointerPosition { get => S.lastPointerPos; set => S.lastPointerPos = value; }

    /// <summary>Where the event happens on screen: the hovered object's centre in the Controller scheme, else the pointer.</summary>
    public static Vector2 eventScreenPosition
    {
        get
        {
            if (currentScheme == ControlScheme.Controller && hoverTarget is { } go)
            {
                var bounds = TarnMath.CalculateAbsoluteWidgetBounds(go.Transform);
                if (TarnTools.FindCameraForLayer(go.Layer) is { } cam)
                {
                    var p = cam.WorldToScreenPoint(bounds.Center);
                    return new Vector2(p.X, p.Y);
                }
            }
            return S.lastPointerPos;
        }
        set => S.lastPointerPos = value;
    }

    /// <summary>The ray from the current camera through the current pointer; a zero ray without them.</summary>
    public static Ray currentRay =>
        S.currentCamera is { } cam && S.currentTouch is { } touch ? cam.ScreenPointToRay(touch.position) : default;

    // ----- queries -----

    public static bool IsPressed(GameObject? go)
    {
        if (go is null) return false;
        var s = S;
        for (int i = 0; i < 3; i++)
            if (s.mouseButtons[i].pressedObject == go) return true;
        foreach (var t in s.activeTouches)
            if (t.pressedObject == go) return true;
        return s.controller.pressedObject == go;
    }

    public static int pressedCount => CountPointers(static t => t.pressedObject is not null);

    public static int draggedCount => CountPointers(static t => t.draggedObject is not null);

    private static int CountPointers(Func<MouseOrTouch, bool> test)
    {
        var s = S;
        int n = 0;
        foreach (var t in s.activeTouches)
            if (test(t)) n++;
        for (int i = 0; i < 3; i++)
            if (test(s.mouseButtons[i])) n++;
        if (test(s.controller)) n++;
        return n;
    }

    public static bool IsUIObject(GameObject? go) =>
        go is not null && go && go != S.fallThrough && TarnTools.FindInParents<UIRoot>(go) is not null;

    public static bool IsHovered(GameObject? go) => hoverTarget == go;

    public static bool inputFocused => S.inputFocus && S.selectionObject is { } sel && sel && sel.ActiveInHierarchy;

    /// <summary>Whether the pointer being processed, or any pointer, is on a UI object; once per frame.</summary>
    public static bool pointerOverUI
    {
        get
        {
            var s = S;
            int frame = Time.FrameCount;
            if (s.overUIFrame == frame) return s.overUIResult;
            s.overUIFrame = frame;
            if (s.currentTouch is { } t) return s.overUIResult = IsUIObject(t.pressedObject ?? t.current);
            bool any = false;
            foreach (var touch in s.activeTouches) any |= IsUIObject(touch.pressedObject);
            for (int i = 0; i < 3 && !any; i++)
            {
                var m = s.mouseButtons[i];
                any |= IsUIObject(m.pressedObject ?? m.current);
            }
            any |= IsUIObject(s.controller.pressedObject);
            return s.overUIResult = any;
        }
    }

    /// <summary>Whether a text field has the focus or a pointer is on a UI object; once per frame.</summary>
    public static bool uiFocused
    {
        get
        {
            var s = S;
            int frame = Time.FrameCount;
            if (s.focusedFrame == frame) return s.focusedResult;
            s.focusedFrame = frame;
            if (inputFocused) return s.focusedResult = true;
            if (s.currentTouch is { } t) return s.focusedResult = t.overUI;
            bool any = false;
            foreach (var touch in s.activeTouches) any |= IsUIObject(touch.pressedObject);
            for (int i = 0; i < 3 && !any; i++)
            {
                var m = s.mouseButtons[i];
                any |= IsUIObject(m.pressedObject) || IsUIObject(m.current);
            }
            any |= IsUIObject(s.controller.pressedObject);
            return s.focusedResult = any;
        }
    }

    /// <summary>Whether a text field has the focus or a pointer presses a UI object; once per frame.</summary>
    public static bool uiInteracting
    {
        get
        {
            var s = S;
            int frame = Time.FrameCount;
            if (s.interactingFrame == frame) return s.interactingResult;
            s.interactingFrame = frame;
            if (inputFocused) return s.interactingResult = true;
            bool any = false;
            foreach (var touch in s.activeTouches) any |= IsUIObject(touch.pressedObject);
            for (int i = 0; i < 3 && !any; i++) any |= IsUIObject(s.mouseButtons[i].pressedObject);
            any |= IsUIObject(s.controller.pressedObject);
            return s.interactingResult = any;
        }
    }

    // ----- hit testing -----

    /// <summary>Updates the pointer's current object from its position.</summary>
    public static void Raycast(MouseOrTouch touch)
    {
        var s = S;
        if (!Raycast(touch.position)) s.rayHitObject = s.fallThrough;
        if (s.rayHitObject is null) s.rayHitObject = s.notificationMirror;
        touch.previousObject = touch.current;
        touch.current = s.rayHitObject;
        s.lastPointerPos = touch.position;
    }

    /// <summary>The hit test of a screen position through every event camera, highest depth first; the result is in <see cref="rayHitObject"/>.</summary>
    public static bool Raycast(Vector2 inPos)
    {
        var s = S;
        var l = s.list;
        for (int i = 0; i < l.size; i++)
        {
            var uicam = l.buffer![i];
            if (!uicam || !uicam.Enabled || !uicam.GameObject.ActiveInHierarchy) continue;
            var cam = uicam.engineCamera;
            s.currentCamera = cam;
            if (cam is null || cam.TargetDisplay != 0) continue;
            var vp = cam.ScreenToViewportPoint(new Vector3(inPos, 0f));
            if (float.IsNaN(vp.X) || float.IsNaN(vp.Y)) continue;
            if (vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f) continue;
            var ray = cam.ScreenPointToRay(inPos);
            int mask = cam.CullingMask & uicam.eventReceiverMask;
            float dist = uicam.rangeDistance > 0f ? uicam.rangeDistance : cam.FarClipPlane - cam.NearClipPlane;
            switch (uicam.eventType)
            {
                case EventType.World_3D:
                    s.lastWorldRay = ray;
                    if (Physics.Raycast(ray, out var hit, dist, mask, QueryTriggerInteraction.Ignore))
                    {
                        s.lastHit = hit;
                        lastWorldPosition = hit.Point;
                        var go = hit.Collider.GameObject;
                        if (!uicam.eventsGoToColliders && go.GetComponentInParent<Rigidbody>() is { } body) go = body.GameObject;
                        s.rayHitObject = go;
                        return true;
                    }
                    continue;
                case EventType.UI_3D:
                    if (RaycastUI3D(s, ray, dist, mask)) return true;
                    continue;
                case EventType.World_2D:
                    if (s.uiPlane.Raycast(ray, out float enter))
                    {
                        var point = ray.GetPoint(enter);
                        var c2 = Physics2D.OverlapPoint(new Vector2(point.X, point.Y), mask);
                        if (c2 is not null)
                        {
                            lastWorldPosition = point;
                            var go = c2.GameObject;
                            if (!uicam.eventsGoToColliders && FindBody2DBelowPanel(go.Transform) is { } body) go = body.GameObject;
                            s.rayHitObject = go;
                            return true;
                        }
                    }
                    continue;
                case EventType.UI_2D:
                    if (RaycastUI2D(s, ray, mask)) return true;
                    continue;
            }
        }
        return false;
    }

    private static bool RaycastUI3D(State s, Ray ray, float dist, int mask)
    {
        s.rayHits ??= new RaycastHit[Physics.MaxRaycastHits];
        int count = Physics.RaycastNonAlloc(ray, s.rayHits, dist, mask, QueryTriggerInteraction.Collide);
        if (count > 1)
        {
            var hits = s.hitList;
            for (int b = 0; b < count; b++)
            {
                var h = s.rayHits[b];
                var go = h.Collider.GameObject;
                if (!PassesWidgetChecks(go, h.Point, checkSprites: true)) continue;
                int depth = TarnTools.CalculateRaycastDepth(go);
                if (depth == int.MaxValue) continue;
                hits.Add(new DepthEntry { depth = depth, hit = h, point = h.Point, go = go });
            }
            hits.Sort(s.compareDepth);
            for (int b = 0; b < hits.size; b++)
            {
                var e = hits.buffer![b];
                if (!IsVisible(ref e)) continue;
                s.lastHit = e.hit;
                s.rayHitObject = e.go;
                s.lastWorldRay = ray;
                lastWorldPosition = e.point;
                hits.Clear();
                return true;
            }
            hits.Clear();
            return false;
        }
        if (count == 1)
        {
            var h = s.rayHits[0];
            var go = h.Collider.GameObject;
            if (!PassesWidgetChecks(go, h.Point, checkSprites: false)) return false;
            if (!IsVisible(h.Point, go)) return false;
            s.lastHit = h;
            s.lastWorldRay = ray;
            lastWorldPosition = h.Point;
            s.rayHitObject = go;
            return true;
        }
        return false;
    }

    private static bool RaycastUI2D(State s, Ray ray, int mask)
    {
        if (!s.uiPlane.Raycast(ray, out float enter)) return false;
        var point = ray.GetPoint(enter);
        lastWorldPosition = point;
        s.overlapHits ??= new Collider2D?[Physics.MaxRaycastHits];
        int count = Physics2D.OverlapPointNonAlloc(new Vector2(point.X, point.Y), s.overlapHits, mask);
        if (count > 1)
        {
            var hits = s.hitList;
            for (int b = 0; b < count; b++)
            {
                var go = s.overlapHits[b]!.GameObject;
                if (!PassesWidgetChecks(go, point, checkSprites: true)) continue;
                int depth = TarnTools.CalculateRaycastDepth(go);
                if (depth == int.MaxValue) continue;
                hits.Add(new DepthEntry { depth = depth, point = point, go = go });
            }
            hits.Sort(s.compareDepth);
            for (int b = 0; b < hits.size; b++)
            {
                var e = hits.buffer![b];
                if (!IsVisible(ref e)) continue;
                s.rayHitObject = e.go;
                hits.Clear();
                return true;
            }
            hits.Clear();
            return false;
        }
        if (count == 1)
        {
            var go = s.overlapHits[0]!.GameObject;
            if (!PassesWidgetChecks(go, point, checkSprites: false)) return false;
            if (!IsVisible(point, go)) return false;
            s.rayHitObject = go;
            return true;
        }
        return false;
    }

    /// <summary>The widget on the object shows and accepts the point; an object without one needs a visible rect above it.</summary>
    private static bool PassesWidgetChecks(GameObject go, Vector3 point, bool checkSprites)
    {
        if (go.GetComponent<UIWidget>() is { } w)
        {
            if (!w.isVisible) return false;
            if (checkSprites && w is UISpriteCollection sc && sc.GetSpriteAt(point) is null) return false;
            if (w.hitCheck is { } check && !check(point)) return false;
            return true;
        }
        var rect = TarnTools.FindInParents<UIRect>(go);
        return rect is null || rect.finalAlpha >= 0.001f;
    }

    public static bool IsVisible(ref DepthEntry de) => IsVisible(de.point, de.go);

    /// <summary>Every panel from the object's own up through the enclosing ones shows the world point.</summary>
    public static bool IsVisible(Vector3 worldPoint, GameObject? go)
    {
        if (go is null) return true;
        if (!Engine.UI.CanvasGroup.AllowsInput(go)) return false;
        var panel = TarnTools.FindInParents<UIPanel>(go);
        while (panel is not null)
        {
            if (!panel.IsVisible(worldPoint)) return false;
            panel = panel.parentPanel;
        }
        return true;
    }

    /// <summary>The first 3D body at or above the transform, stopping at a panel.</summary>
    public static Rigidbody? FindBodyBelowPanel(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is not null) return null;
            if (t.GameObject.GetComponent<Rigidbody>() is { } body) return body;
        }
        return null;
    }

    /// <summary>The first 2D body at or above the transform, stopping at a panel.</summary>
    public static Rigidbody2D? FindBody2DBelowPanel(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is not null) return null;
            if (t.GameObject.GetComponent<Rigidbody2D>() is { } body) return body;
        }
        return null;
    }
}
