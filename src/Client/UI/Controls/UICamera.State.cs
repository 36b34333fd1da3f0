/*
 * Keeps the mutable data behind UICamera's static properties, so the cameras of one engine share
 * pointers, input hooks, hit results and the current event. Each camera's Awake reaches the
 * instance through Current and calls InstallSeams, which gives TarnSeams its camera and hover
 * lookups. Enabled cameras then enter the list, which hit tests walk in order, leaving what they
 * find in the hit fields. Input goes through replaceable delegates that the constructor points at
 * the engine or at the pointers stored here.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

public sealed partial class UICamera
{
    /// <summary>The statics of the event cameras, kept once per engine.</summary>
    private sealed class State
    {
        private static readonly ContextLocal<State> state = new(() => new State());

        public static State Current => state.Value;

        /// <summary>
        /// OnEnable adds and sorts by descending camera depth, OnDisable removes. Order decides
        /// results, because hit tests and layer lookups stop at the first match.
        /// </summary>
        public readonly BufferList<UICamera> list = new();

        public GetKeyStateFunc getKeyDown;
        public GetKeyStateFunc getKeyUp;
        public GetKeyStateFunc getKey;
        public GetKeyStateFunc getKeyRepeat;
        public GetAxisFunc getAxis;
        public GetAnyKeyFunc? getAnyKeyDown;
        public GetMouseDelegate getMouse;
        public GetTouchDelegate getTouch;
        public RemoveTouchDelegate removeTouch;
        public GetTouchCountCallback? getInputTouchCount;
        public GetTouchCallback? getInputTouch;

        public OnScreenResize? onScreenResize;
        public OnCustomInput? onCustomInput;
        public OnSchemeChange? onSchemeChange;
        public MoveDelegate? onMouseMove;
        public VoidDelegate? onClick;
        public VoidDelegate? onDoubleClick;
        public BoolDelegate? onHover;
        public BoolDelegate? onPress;
        public BoolDelegate? onSelect;
        public FloatDelegate? onScroll;
        public VoidDelegate? onDragStart;
        public VectorDelegate? onDrag;
        public ObjectDelegate? onDragOver;
        public ObjectDelegate? onDragOut;
        public VoidDelegate? onDragEnd;
        public ObjectDelegate? onDrop;
        public KeyCodeDelegate? onKey;
        public KeyCodeDelegate? onNavigate;
        public VectorDelegate? onPan;
        public BoolDelegate? onTooltip;

        public bool showTooltips = true;
        public bool ignoreAllEvents;
        public bool ignoreControllerInput;
        public bool controllerDisabledFlag;
        /// <summary>
        /// While this is null, IsPopupListOpen answers false.
        /// </summary>
        public Func<bool>? isPopupListOpen;
        public Func<GameObject, GameObject?>? popupListRedirect;
        public Func<GameObject, bool>? isTextInput;
        public Action<GameObject>? selectTextInput;

        /// <summary>
        /// The length must stay three: UICamera loops over indices 0 to 2 and exposes them as left,
        /// right and middle.
        /// </summary>
        public readonly MouseOrTouch[] mouseButtons = [new(), new(), new()];
        public readonly MouseOrTouch controller = new();
        /// <summary>
        /// Parallel to activeTouchIds: the pointer at index i belongs to the id at index i, so both
        /// lists must change together.
        /// </summary>
        public readonly List<MouseOrTouch> activeTouches = [];
        public readonly List<int> activeTouchIds = [];

        public UICamera? current;
        public Camera? currentCamera;
        public MouseOrTouch? currentTouch;
        public int currentTouchID = -100;
        public KeyCode currentKeyCode = KeyCode.Alpha0;
        public ControlScheme lastControlScheme = ControlScheme.Mouse;

        public Ray lastWorldRay;
        public RaycastHit lastHit;
        /// <summary>
        /// A missed position test leaves the old value here; the Raycast overload taking a pointer
        /// then substitutes fallThrough, or notificationMirror if that is null.
        /// </summary>
        public GameObject? rayHitObject;
        public Vector2 lastPointerPos;

        public GameObject? fallThrough;
        public GameObject? notificationMirror;
        public GameObject? hoverObject;
        public GameObject? selectionObject;
        public bool inputFocus;
        public GameObject? tooltipObject;
        public float tooltipTime;
        public bool isDragging;

        /// <summary>
        /// Scratch list shared by the 2D and 3D UI tests, which clear it before returning so that
        /// old hits cannot compete in the next test.
        /// </summary>
        public readonly BufferList<DepthEntry> hitList = new();
        /// <summary>
        /// Swapped operands put the higher depth first: with a at 5 and b at 9, 9.CompareTo(5) is
        /// positive, so b precedes a.
        /// </summary>
        public readonly BufferList<DepthEntry>.CompareFunc compareDepth = static (a, b) => b.depth.CompareTo(a.depth);
        public RaycastHit[]? rayHits;
        public Collider2D?[]? overlapHits;
        /// <summary>
        /// The world plane z = 0, where 2D tests turn a screen ray into a point.
        /// </summary>
        public readonly Engine.Plane uiPlane = new(new Vector3(0f, 0f, -1f), 0f);

        public int lastScreenWidth;
        public int lastScreenHeight;
        public float nextAxisTime;
        public int notifyDepth;
        public bool usingTouchEvents = true;
        /// <summary>
        /// Matches no real frame, so the first query computes; later queries in that frame return
        /// the stored result.
        /// </summary>
        public int overUIFrame = -1;
        public bool overUIResult;
        public int focusedFrame = -1;
        public bool focusedResult;
        public int interactingFrame = -1;
        public bool interactingResult;

        private bool seamsInstalled;

        public MouseOrTouch mouse0 => mouseButtons[0];

        private State()
        {
            // The flag is read on each call, so changing it takes effect at once. While it is set,
            // key 330 reports false but 329 still reaches Input.
            getKeyDown = key => (int)key > 329 && ignoreControllerInput ? false : Input.GetKeyDown(key);
            getKeyUp = key => (int)key > 329 && ignoreControllerInput ? false : Input.GetKeyUp(key);
            getKey = key => (int)key > 329 && ignoreControllerInput ? false : Input.GetKey(key);
            getKeyRepeat = key => (int)key > 329 && ignoreControllerInput ? false : Input.GetKeyRepeat(key);
            getAxis = name => ignoreControllerInput ? 0f : Input.GetAxis(name);
            getMouse = button => mouseButtons[button];
            getTouch = DefaultGetTouch;
            removeTouch = DefaultRemoveTouch;
        }

        /// <summary>Tells the toolkit core about the event cameras, once per engine.</summary>
        public void InstallSeams()
        {
            if (seamsInstalled) return;
            seamsInstalled = true;
            TarnSeams.usesRaycast3D = Uses3D;
            TarnSeams.eventCameraForLayer = layer => FindEventCameraForLayer(layer) is { } c ? c.engineCamera : null;
            // The second test uses the object's own truth value, so a reference that is set but
            // fails it is reported as null.
            TarnSeams.hoveredObject = () => hoverObject is { } h && h ? h : null;
        }

        private MouseOrTouch? DefaultGetTouch(int id, bool createIfMissing)
        {
            // Negative ids are mouse buttons: -1 gives index 0, -3 gives index 2. createIfMissing
            // plays no part here.
            if (id < 0) return getMouse(-id - 1);
            int i = activeTouchIds.IndexOf(id);
            if (i >= 0) return activeTouches[i];
            if (!createIfMissing) return null;
            var touch = new MouseOrTouch { pressStartTime = Time.RealtimeSinceStartup, isNewTouch = true };
            activeTouches.Add(touch);
            activeTouchIds.Add(id);
            return touch;
        }

        private void DefaultRemoveTouch(int id)
        {
            int i = activeTouchIds.IndexOf(id);
            if (i < 0) return;
            // One index serves both removals, and later touches move down a place, so indices held
            // across this call go stale.
            activeTouchIds.RemoveAt(i);
            activeTouches.RemoveAt(i);
        }
    }
}
