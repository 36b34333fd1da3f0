/*
 * Switches scene objects between a portrait and a landscape layout as the screen's proportions
 * change. An OrientationTransformableObject turns its two presets into configurations and
 * registers them with a manager, which stores them per object and orientation. On a change of
 * orientation the manager hands the registered objects what they stored for the new one, and a
 * registration that matches the current orientation is applied straight away. Awake has to run
 * before a configuration arrives, as it finds the rect transform that decides between the anchored
 * and the plain layout.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.GUI;

public enum OrientationKind
{
    /// <summary>
    /// Zero makes this the orientation of a manager whose currentOrientation was never set, which
    /// matters for objects that register before the manager's Start.
    /// </summary>
    Portrait = 0,
    Landscape = 1,
}

/// <summary>An object that lays itself out differently in portrait and in landscape.</summary>
public interface IOrientationTransformable
{
    void ApplyConfiguration(ObjectConfiguration configuration);

    Transform GetTransform();
}

/// <summary>The state an object takes in one orientation.</summary>
[Serializable]
public struct ObjectConfiguration
{
    public Vector3 position;
    /// <summary>
    /// Applied as the local rotation in the rect layout and as the world rotation otherwise.
    /// </summary>
    public Quaternion rotation;
    public Vector3 scale;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot;
    public Vector2 sizeDelta;
    public Vector2 anchoredPosition;
    public bool fillParent;
    public float width;
    public float height;
    public bool isRectTransform;
}

/// <summary>Decides the orientation from the screen and applies every registered object's configuration for it.</summary>
public sealed class OrientationManager : Behaviour
{
    /// <summary>
    /// When false, Update leaves the orientation found in Start as it is, however the screen
    /// changes.
    /// </summary>
    public bool checkOnUpdate = true;
    public bool findTransformableObjectsOnStart = true;
    public bool detectInEditor = true;
    public OrientationKind currentOrientation;
    public bool isStarted;
    /// <summary>
    /// Holds one configuration per object and orientation; registering the same pair again replaces
    /// it. A destroyed object keeps its entry until the next ApplyAll.
    /// </summary>
    public readonly Dictionary<IOrientationTransformable, Dictionary<OrientationKind, ObjectConfiguration>> configurations = [];

    public OrientationKind CurrentOrientation => currentOrientation;

    /// <summary>Landscape when the screen is wider than tall; a square screen is portrait.</summary>
    public static OrientationKind DetectOrientation() => Screen.Height < Screen.Width ? OrientationKind.Landscape : OrientationKind.Portrait;

    /// <summary>
    /// Reads the screen at the moment of the call, so it can differ from currentOrientation until
    /// the next Update.
    /// </summary>
    public static bool IsLandscape() => DetectOrientation() == OrientationKind.Landscape;

    protected override void Start()
    {
        if (!Application.IsPlaying) return;
        // Must come before the registrations, which lay an object out at once when its orientation
        // equals this value.
        currentOrientation = DetectOrientation();
        if (findTransformableObjectsOnStart)
            foreach (var o in FindObjectsOfType<OrientationTransformableObject>()) o.RegisterWithManager();
        ApplyAll();
        isStarted = true;
    }

    protected override void Update()
    {
        if (!Application.IsPlaying || !checkOnUpdate) return;
        var detected = DetectOrientation();
        // A screen going from 1920x1080 to 1080x1920 turns Landscape into Portrait and passes this
        // test; a resize that keeps the orientation stops here once Start has run.
        if (detected == currentOrientation && isStarted) return;
        currentOrientation = detected;
        ApplyAll();
    }

    public void ForceApply() => ApplyAll();

    public void ApplyAll()
    {
        List<IOrientationTransformable>? gone = null;
        // The loop runs over a copy, so a target may register configurations while it is being
        // laid out without breaking the enumeration.
        foreach (var (target, byOrientation) in configurations.ToArray())
        {
            // An object destroyed since it registered is dropped; the others are still laid out.
            if (target is EngineObject o && !EngineObject.Exists(o))
            {
                (gone ??= []).Add(target);
                continue;
            }
            // An object with nothing registered for this orientation keeps the layout it has.
            if (byOrientation.TryGetValue(currentOrientation, out var configuration)) target.ApplyConfiguration(configuration);
        }
        if (gone is not null)
            foreach (var target in gone) configurations.Remove(target);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.OrientationAppliedLog,
            Application.IsPlaying ? BlockPuzzleTexts.OrientationPlayingWord : BlockPuzzleTexts.OrientationEditorWord, currentOrientation));
    }

    /// <summary>
    /// Stores the configuration for later passes and applies it now only if it belongs to
    /// currentOrientation, so an object that appears mid-game needs no full pass.
    /// </summary>
    public void RegisterConfiguration(IOrientationTransformable target, OrientationKind orientation, ObjectConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!configurations.TryGetValue(target, out var byOrientation)) configurations[target] = byOrientation = [];
        byOrientation[orientation] = configuration;
        if (orientation == currentOrientation) target.ApplyConfiguration(configuration);
    }

    /// <summary>Registers for a scene object, giving it a transformable component first when it has none.</summary>
    public void RegisterConfiguration(GameObject target, OrientationKind orientation, ObjectConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(target);
        RegisterConfiguration(target.GetOrAddComponent<OrientationTransformableObject>(), orientation, configuration);
    }

    /// <summary>Applies every manager of the scene; a warning when there is none.</summary>
    public static void ApplyAllManagers()
    {
        var managers = FindObjectsOfType<OrientationManager>();
        if (managers.Length == 0)
        {
            Debug.LogWarning(BlockPuzzleTexts.NoOrientationManagerWarning);
            return;
        }
        foreach (var m in managers) m.ApplyAll();
    }
}

/// <summary>An object with a landscape and a portrait preset, which the orientation manager applies.</summary>
public sealed class OrientationTransformableObject : Behaviour, IOrientationTransformable
{
    /// <summary>The editable form of a configuration: the rotation as Euler degrees.</summary>
    [Serializable]
    public sealed class OrientationPreset
    {
        public string name = "";
        public Vector3 position;
        public Vector3 rotationEuler;
        public Vector3 scale = Vector3.One;
        public Vector2 anchorMin = Vector2.Zero;
        /// <summary>
        /// With these defaults the anchors differ on both axes (0 and 1), so width and height have
        /// no effect until the anchors are brought together.
        /// </summary>
        public Vector2 anchorMax = Vector2.One;
        public Vector2 pivot = new(0.5f, 0.5f);
        public Vector2 sizeDelta;
        public Vector2 anchoredPosition;
        public bool fillParent;
        public float width;
        public float height;

        /// <summary>
        /// Makes a separate value on each call, so later edits of the preset reach the manager only
        /// through another RegisterWithManager. The rect flag is set for plain objects too, as
        /// hasRect makes the final choice.
        /// </summary>
        public ObjectConfiguration ToConfiguration() => new()
        {
            position = position,
            rotation = Engine.EulerAngles.ToQuaternion(rotationEuler),
            scale = scale,
            anchorMin = anchorMin,
            anchorMax = anchorMax,
            pivot = pivot,
            sizeDelta = sizeDelta,
            anchoredPosition = anchoredPosition,
            fillParent = fillParent,
            width = width,
            height = height,
            isRectTransform = true,
        };
    }

    public OrientationManager? manager;
    public RectTransform? cachedRect;
    /// <summary>
    /// Set only in Awake; while it is false, ApplyConfiguration and Capture treat the object as a
    /// plain transform.
    /// </summary>
    public bool hasRect;
    /// <summary>
    /// True registers at every enabling, which also brings changed presets to the manager; false
    /// registers once, in Start.
    /// </summary>
    public bool registerOnEnable = true;
    public OrientationPreset landscapeConfig = new() { name = BlockPuzzleTexts.LandscapePresetName };
    public OrientationPreset portraitConfig = new() { name = BlockPuzzleTexts.PortraitPresetName };
    public bool showGizmos = true;
    public Color landscapeGizmoColor = new(0f, 0f, 1f, 1f);
    public Color portraitGizmoColor = new(1f, 0f, 0f, 1f);
    public float gizmoSize = 0.1f;

    protected override void Awake()
    {
        cachedRect = GameObject.GetComponent<RectTransform>();
        hasRect = cachedRect is not null;
    }

    protected override void OnEnable()
    {
        if (registerOnEnable) RegisterWithManager();
    }

    protected override void Start()
    {
        if (!registerOnEnable) RegisterWithManager();
    }

    public Transform GetTransform() => Transform;

    public bool HasRectTransform() => hasRect;

    /// <summary>The scene's manager; a new one on an object of its own when there is none.</summary>
    public static OrientationManager FindOrCreateManager() =>
        FindObjectOfType<OrientationManager>() ?? new GameObject(BlockPuzzleTexts.OrientationManagerName).AddComponent<OrientationManager>();

    public void RegisterWithManager()
    {
        manager = FindOrCreateManager();
        if (manager is null)
        {
            Debug.LogError(BlockPuzzleTexts.NoOrientationManagerError);
            return;
        }
        manager.RegisterConfiguration(this, OrientationKind.Landscape, landscapeConfig.ToConfiguration());
        manager.RegisterConfiguration(this, OrientationKind.Portrait, portraitConfig.ToConfiguration());
    }

    public void ApplyConfiguration(ObjectConfiguration c)
    {
        if (hasRect && cachedRect is { } rect && c.isRectTransform)
        {
            rect.Pivot = c.pivot;
            rect.AnchorMin = c.anchorMin;
            rect.AnchorMax = c.anchorMax;
            rect.SizeDelta = c.sizeDelta;
            rect.AnchoredPosition = c.anchoredPosition;
            if (!c.fillParent)
            {
                // A fixed size applies only where both anchors meet. With X anchors 0.5 and 0.5
                // and width 300 the width becomes 300, replacing what sizeDelta gave; with 0 and 1
                // the stretch stays.
                if (c.width > 0f && FloatMath.Approximately(rect.AnchorMin.X, rect.AnchorMax.X)) rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, c.width);
                if (c.height > 0f && FloatMath.Approximately(rect.AnchorMin.Y, rect.AnchorMax.Y)) rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, c.height);
            }
            Transform.LocalScale = c.scale;
            Transform.LocalRotation = c.rotation;
            return;
        }
        Transform.Position = c.position;
        Transform.Rotation = c.rotation;
        Transform.LocalScale = c.scale;
    }

    /// <summary>
    /// Goes past the manager and leaves its currentOrientation alone, so the manager's next pass
    /// can undo this.
    /// </summary>
    public void ApplyLandscape() => ApplyConfiguration(landscapeConfig.ToConfiguration());

    public void ApplyPortrait() => ApplyConfiguration(portraitConfig.ToConfiguration());

    public void CaptureLandscape() => Capture(landscapeConfig);

    public void CapturePortrait() => Capture(portraitConfig);

    /// <summary>
    /// Copies the object's present state into the preset only; the manager keeps the old
    /// configuration until the object registers again.
    /// </summary>
    private void Capture(OrientationPreset preset)
    {
        preset.position = Transform.Position;
        preset.rotationEuler = Transform.EulerAngles;
        preset.scale = Transform.LocalScale;
        if (!hasRect || cachedRect is not { } rect) return;
        preset.anchorMin = rect.AnchorMin;
        preset.anchorMax = rect.AnchorMax;
        preset.pivot = rect.Pivot;
        preset.sizeDelta = rect.SizeDelta;
        preset.anchoredPosition = rect.AnchoredPosition;
        preset.width = rect.Rect.Width;
        preset.height = rect.Rect.Height;
        preset.fillParent = IsFillParent(rect);
    }

    /// <summary>Anchors at the parent's corners with no size delta or no anchored offset.</summary>
    public static bool IsFillParent(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        static bool Near(Vector2 a, Vector2 b) => FloatMath.Approximately(a.X, b.X) && FloatMath.Approximately(a.Y, b.Y);
        // Either condition is enough: anchors 0 to 1 with size delta -20 and no offset, an even
        // inset, still count as filling.
        return Near(rect.AnchorMin, Vector2.Zero) && Near(rect.AnchorMax, Vector2.One)
            && (Near(rect.SizeDelta, Vector2.Zero) || Near(rect.AnchoredPosition, Vector2.Zero));
    }
}
