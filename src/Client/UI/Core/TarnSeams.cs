using System.Numerics;
using Engine;

namespace Client.UI.Core;

/// <summary>A table layout on a widget's object that lays its cells out by the widget's area; the toolkit core sizes widgets through it.</summary>
public interface ITableLayout
{
    bool ifAverageByArea { get; }

    Vector2 averageArea { get; set; }

    void Reposition();
}

/// <summary>An adaptive anchor scaler on a widget's object, re-initialised when the widget's size changes.</summary>
public interface IAdaptiveScaler
{
    bool isEnabled { get; }

    void Initialize();
}

/// <summary>A font as the toolkit core sees it (the fonts themselves sit above it): whether it reaches another through its replacements.</summary>
public interface IReplaceableFont<in TFont>
{
    bool DependsOn(TFont? font);
}

/// <summary>A scroll view on a panel's object: what panels tell it and ask of it.</summary>
public interface IScrollView
{
    UIPanel? panel { get; }

    bool isDragging { get; }

    void ApplyScrollBarValues();

    void RefreshScrollBars();
}

/// <summary>
/// What the toolkit core asks of the toolkit's event cameras, scroll views and spring mover, which sit above it and
/// register themselves here. Each seam is empty until its component registers; the core then does without it.
/// </summary>
public static class TarnSeams
{
    /// <summary>
    /// The text engine's markup stripping; until the controls install theirs, text is returned as it is.
    /// Process-wide because it is how this assembly is composed, not state of a host: the controls set it
    /// once at assembly load, and the function keeps no state.
    /// </summary>
    public static Func<string?, string?> stripMarkup { get; internal set; } = text => text;

    /// <summary>
    /// The event cameras' current control scheme: 0 mouse, 1 touch, 2 controller. Process-wide for the same
    /// reason as <see cref="stripMarkup"/>; the function reads the running engine's own state.
    /// </summary>
    public static Func<int> controlScheme { get; internal set; } = () => 0;

    /// <summary>The camera of the first event camera whose mask takes in the layer; null when there is none.</summary>
    public static Func<int, Camera?>? eventCameraForLayer
    {
        get => TarnState.Current.eventCameraForLayer;
        set => TarnState.Current.eventCameraForLayer = value;
    }

    /// <summary>Whether the event camera on a camera hit-tests with 3D rays (so that panels need a kinematic body).</summary>
    public static Func<Camera, bool>? usesRaycast3D
    {
        get => TarnState.Current.usesRaycast3D;
        set => TarnState.Current.usesRaycast3D = value;
    }

    /// <summary>
    /// The spring mover and its stop that every engine's panels start with. Process-wide for the same reason as
    /// <see cref="stripMarkup"/>: the controls set them once at assembly load, and they keep no state.
    /// </summary>
    internal static Action<Transform, Vector3, float>? defaultBeginSpring { get; set; }

    internal static Action<Transform>? defaultStopSpring { get; set; }

    /// <summary>Starts moving a transform to a local position at a strength, ignoring the time scale; null: panels move at once.</summary>
    public static Action<Transform, Vector3, float>? beginSpring
    {
        get => TarnState.Current.beginSpring;
        set => TarnState.Current.beginSpring = value;
    }

    /// <summary>Stops the spring mover of a transform, when there is one.</summary>
    public static Action<Transform>? stopSpring
    {
        get => TarnState.Current.stopSpring;
        set => TarnState.Current.stopSpring = value;
    }

    /// <summary>Tells the fonts and labels that use an atlas that it changed (the sprite widgets are told by the atlas itself).</summary>
    public static Action<ISpriteAtlas>? atlasChanged
    {
        get => TarnState.Current.atlasChanged;
        set => TarnState.Current.atlasChanged = value;
    }

    /// <summary>Moves the fonts and labels that use the first atlas to the second (the sprite widgets are moved by the toolkit).</summary>
    public static Action<ISpriteAtlas, ISpriteAtlas?>? atlasReplaced
    {
        get => TarnState.Current.atlasReplaced;
        set => TarnState.Current.atlasReplaced = value;
    }

    /// <summary>Where the event camera's last pointer ray met the UI, in world space; the event camera keeps it.</summary>
    public static Vector3 lastWorldPosition
    {
        get => TarnState.Current.lastWorldPosition;
        set => TarnState.Current.lastWorldPosition = value;
    }

    /// <summary>Raised by the event camera with the pointer's movement whenever it moves; widgets add and remove handlers.</summary>
    public static Action<Vector2>? onMouseMove
    {
        get => TarnState.Current.onMouseMove;
        set => TarnState.Current.onMouseMove = value;
    }

    /// <summary>The object under the pointer, for the debug overlay (the event camera fills it).</summary>
    public static Func<GameObject?>? hoveredObject
    {
        get => TarnState.Current.hoveredObject;
        set => TarnState.Current.hoveredObject = value;
    }

    /// <summary>Every enabled scroll view; scroll views add and remove themselves.</summary>
    public static List<IScrollView> scrollViews => TarnState.Current.scrollViews;
}

/// <summary>The toolkit's process-wide state, kept once per engine so that engines side by side share nothing.</summary>
internal sealed class TarnState
{
    private static readonly ContextLocal<TarnState> state = new(() => new TarnState());

    public static TarnState Current => state.Value;

    public readonly List<UIRoot> roots = [];
    public readonly List<UIPanel> panels = [];
    public int lastPanelUpdateFrame = -1;
    public readonly BufferList<UIDrawCall> activeDrawCalls = new();
    public readonly BufferList<UIDrawCall> inactiveDrawCalls = new();
    public readonly List<IScrollView> scrollViews = [];
    public readonly List<int[]> indexBuffers = [];

    public Func<int, Camera?>? eventCameraForLayer;
    public Func<Camera, bool>? usesRaycast3D;
    public Action<Transform, Vector3, float>? beginSpring = TarnSeams.defaultBeginSpring;
    public Action<Transform>? stopSpring = TarnSeams.defaultStopSpring;
    public Vector3 lastWorldPosition;
    public Action<Vector2>? onMouseMove;
    public Action<ISpriteAtlas>? atlasChanged;
    public Action<ISpriteAtlas, ISpriteAtlas?>? atlasReplaced;
    public Func<GameObject?>? hoveredObject;
    public TarnDebug? debug;
    public bool debugRaycast;

    public bool soundVolumeLoaded;
    public float soundVolume = 1f;
    public AudioClip? lastSound;
    public float lastSoundTime = float.MinValue;
    public AudioListener? listener;
}
