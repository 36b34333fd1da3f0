using System.Numerics;
using Client.Common;
using Client.Skeletal;
using Client.UI.Controls;
using Client.UI.Core;
using Client.Update;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The operations through which scripts and host views build and change their screens: finding objects by
/// slash paths, re-parenting and cloning, placement, layers, widget depths, sizes and colours, render order,
/// skeletal animations and particles. An object argument is a scene object or any of its components.
/// </summary>
[ScriptClass]
public static partial class UITools
{
    /// <summary>Separates the names of <see cref="GetSceneObjectPath"/>.</summary>
    public const string PathSeparator = "/";

    /// <summary>What <see cref="GetSpineAnimName"/> gives for an object without a skeletal animation.</summary>
    public const string NoSpineAnimationName = "<no skeleton>";

    public const string PathNotFoundMessage = "No object at the path ";

    private const float DarkFactor = 0.6f;

    /// <summary>The scene object of a scene object or a component; null for anything else.</summary>
    [ScriptMember]
    public static GameObject? GetSceneObject(EngineObject? target) => target switch
    {
        GameObject go when go => go,
        Component component when component => component.GameObject,
        _ => null,
    };

    // ---- Finding objects ----

    /// <summary>The first direct child of <paramref name="parent"/> whose name is exactly <paramref name="name"/>.</summary>
    [ScriptMember]
    public static GameObject? GetChildObject(string name, GameObject? parent)
    {
        if (!parent)
            return null;
        var transform = parent!.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
        }
        return null;
    }

    /// <summary>The object at a slash path below root (empty parts name children with empty names); root for an empty path.</summary>
    [ScriptMember]
    public static GameObject? GetSceneObject(string path, GameObject? root) =>
        path.Length == 0 ? root : Walk(path, root);

    /// <summary>The component of a kind on the object at a slash path below root; null (logged) when either is missing.</summary>
    public static T? FindComponentByPath<T>(string path, GameObject? root) where T : Component =>
        (T?)FindComponentByPath(path, root, typeof(T));

    /// <summary>The component of the named kind (its own or its full type name) on the object at a slash path below root.</summary>
    [ScriptMember("FindComponentByPath")]
    public static Component? FindComponentByPath(string path, GameObject? root, string kind) =>
        FindComponentByPath(path, root, kind, type => type.Name == kind || type.FullName == kind);

    private static Component? FindComponentByPath(string path, GameObject? root, Type kind) =>
        FindComponentByPath(path, root, kind.Name, kind.IsAssignableFrom);

    private static Component? FindComponentByPath(string path, GameObject? root, string kindName, Func<Type, bool> isKind)
    {
        if (Walk(path, root) is not { } found)
            return null;
        foreach (var component in found.GetComponents<Component>())
        {
            if (isKind(component.GetType()))
                return component;
        }
        AppLogger.Error($"The object {found.Name} at {path} has no {kindName}.");
        return null;
    }

    private static GameObject? Walk(string path, GameObject? root)
    {
        var current = root;
        foreach (var part in path.Split('/'))
        {
            current = GetChildObject(part, current);
            if (current is null)
            {
                AppLogger.Error(PathNotFoundMessage + path);
                return null;
            }
        }
        return current;
    }

    /// <summary>
    /// The object's name preceded by its ancestors' names, up to but not including the main or the second UI
    /// root. <paramref name="includeUIRoot"/> has no effect.
    /// </summary>
    [ScriptMember]
    public static string GetSceneObjectPath(GameObject go, bool includeUIRoot)
    {
        var main = UIRoots.GetMainRoot();
        var second = UIRoots.GetSecondaryRoot();
        var path = go.Name;
        for (var parent = go.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            var ancestor = parent.GameObject;
            if ((main is not null && ancestor == main) || (second is not null && ancestor == second))
                break;
            path = ancestor.Name + PathSeparator + path;
        }
        return path;
    }

    /// <summary>The panels of the object and all its descendants in pre-order, inactive objects and disabled panels included.</summary>
    [ScriptMember]
    public static List<UIPanel> GetPanelList(GameObject go)
    {
        var panels = new List<UIPanel>();
        CollectPanels(go, panels);
        return panels;
    }

    private static void CollectPanels(GameObject go, List<UIPanel> panels)
    {
        panels.AddRange(go.GetComponents<UIPanel>());
        for (int i = 0; i < go.Transform.ChildCount; i++)
            CollectPanels(go.Transform.GetChild(i).GameObject, panels);
    }

    /// <summary>Adds delta to every panel depth below the object; the largest resulting depth, or 0 when none is at least 0.</summary>
    [ScriptMember]
    public static int ChangePanelDepth(GameObject go, int delta)
    {
        int largest = 0;
        foreach (var panel in GetPanelList(go))
        {
            panel.depth += delta;
            largest = Math.Max(largest, panel.depth);
        }
        return largest;
    }

    // ---- Hierarchy and names ----

    [ScriptMember]
    public static void ShowHide(EngineObject? target, bool state) => TarnTools.SetActive(GetSceneObject(target), state);

    /// <summary>Puts the child under the parent keeping its world placement; the child object itself takes the parent's layer.</summary>
    [ScriptMember]
    public static GameObject? SetParentNoReset(EngineObject? parent, EngineObject? child)
    {
        var parentObject = GetSceneObject(parent);
        var childObject = GetSceneObject(child);
        if (childObject is null)
            return null;
        childObject.Transform.SetParent(parentObject?.Transform, true);
        if (parentObject is not null)
            childObject.Layer = parentObject.Layer;
        return childObject;
    }

    /// <summary>Puts the child under the parent at local position zero, no rotation and scale one.</summary>
    [ScriptMember]
    public static GameObject? SetParent(EngineObject? parent, EngineObject? child)
    {
        var childObject = SetParentNoReset(parent, child);
        if (childObject is null)
            return null;
        var transform = childObject.Transform;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
        return childObject;
    }

    [ScriptMember]
    public static void SetSceneObjectName(EngineObject? target, string name)
    {
        if (target is GameObject go && go)
            go.Name = name;
        else
            Debug.LogWarning($"Only a scene object can be renamed ({target?.ToString() ?? "null"} to {name}).");
    }

    /// <summary>
    /// An active copy of the source's object under the given name; every asset the copy's release markers
    /// hold is loaded once more so that the copy holds its own references. With a root, the copy sits under it
    /// at local position zero with the source's local rotation and scale one.
    /// </summary>
    [ScriptMember]
    public static GameObject? CloneSceneObject(EngineObject? source, EngineObject? root, string name)
    {
        if (GetSceneObject(source) is not { } original)
            return null;
        var copy = EngineObject.Instantiate(original);
        copy.Name = name;
        copy.SetActive(true);
        foreach (var marker in copy.GetComponentsInChildren<DestroyBehaviour>(true))
            AssetCache.Instance.Load(marker.assetPath, AssetCache.TemplateType);
        if (GetSceneObject(root) is { } parent)
        {
            copy.Transform.SetParent(parent.Transform, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
            copy.Transform.LocalScale = Vector3.One;
        }
        return copy;
    }

    /// <summary>Enables or disables a behaviour or a box collider.</summary>
    [ScriptMember]
    public static void SetComponentEnable(Component? component, bool value)
    {
        if (component is Behaviour behaviour && (component is not Collider || component.GetType() == typeof(BoxCollider)))
            behaviour.Enabled = value;
        else
            Debug.LogWarning($"{component?.ToString() ?? "null"} cannot be enabled or disabled (asked {value}).");
    }

    /// <summary>Sets the layer of the object and of all its descendants, inactive ones included.</summary>
    [ScriptMember]
    public static void SetSceneObjectLayer(EngineObject? target, int layer)
    {
        if (GetSceneObject(target) is not { } go)
        {
            AppLogger.Warning($"No object to put on layer {layer}.");
            return;
        }
        SetLayerRecursive(go.Transform, layer);
    }

    [ScriptMember]
    public static void SetSceneObjectLayer(EngineObject? target, string layerName) =>
        SetSceneObjectLayer(target, LayerMask.NameToLayer(layerName));

    private static void SetLayerRecursive(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
            SetLayerRecursive(transform.GetChild(i), layer);
    }

    // ---- Widgets ----

    private static UIWidget[] Widgets(EngineObject? target) =>
        GetSceneObject(target)?.GetComponentsInChildren<UIWidget>(true) ?? [];

    [ScriptMember]
    public static void SetAlphaVal(EngineObject? target, float alpha)
    {
        foreach (var widget in Widgets(target))
            widget.alpha = alpha;
    }

    [ScriptMember]
    public static void SetWidgetDepth(EngineObject? target, int depth)
    {
        if (GetSceneObject(target)?.GetComponent<UIWidget>() is { } widget)
            widget.depth = depth;
        else
            AppLogger.Warning($"No widget to set depth {depth} on ({target?.ToString() ?? "null"}).");
    }

    [ScriptMember]
    public static void AddTarnDepth(EngineObject? target, int delta)
    {
        if (GetSceneObject(target) is null)
        {
            AppLogger.Warning($"No object to add depth {delta} to.");
            return;
        }
        foreach (var widget in Widgets(target))
            widget.depth += delta;
    }

    /// <summary>Sets width, then height, of every widget on the object itself.</summary>
    [ScriptMember]
    public static void SetUIWidgetSize(EngineObject target, int width, int height)
    {
        var go = GetSceneObject(target) ?? throw new ArgumentNullException(nameof(target));
        foreach (var widget in go.GetComponents<UIWidget>())
        {
            widget.width = width;
            widget.height = height;
        }
    }

    /// <summary>
    /// Greys a screen: labels lose effect and gradient and take their own grey; every other widget takes the
    /// grey marker colour (0, 0, 1), which the UI shaders draw as the texel's grey.
    /// </summary>
    [ScriptMember]
    public static void SetRootGrey(EngineObject? root)
    {
        foreach (var widget in Widgets(root))
        {
            var c = widget.color;
            if (widget.GetType() == typeof(UILabel))
            {
                var label = (UILabel)widget;
                label.effectStyle = UILabel.Effect.None;
                label.applyGradient = false;
                float grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                widget.color = new Color(grey, grey, grey, c.A);
            }
            else
            {
                widget.color = new Color(0f, 0f, 1f, c.A);
            }
        }
    }

    /// <summary>Gives every widget that is not a label the colour white with its alpha kept.</summary>
    [ScriptMember]
    public static void SetRootNorFromGrey(EngineObject? root)
    {
        foreach (var widget in Widgets(root))
        {
            if (widget is UILabel)
                continue;
            widget.color = new Color(1f, 1f, 1f, widget.color.A);
        }
    }

    /// <summary>Darkens a screen: label effects turn transparent and gradients off; every colour is multiplied by 0.6.</summary>
    [ScriptMember]
    public static void SetRootDark(EngineObject? root)
    {
        foreach (var widget in Widgets(root))
        {
            if (widget is UILabel label)
            {
                var e = label.effectColor;
                label.effectColor = new Color(e.R, e.G, e.B, 0f);
                label.applyGradient = false;
            }
            var c = widget.color;
            widget.color = new Color(c.R * DarkFactor, c.G * DarkFactor, c.B * DarkFactor, c.A);
        }
    }

    /// <summary>Undoes <see cref="SetRootDark"/>: label effects turn opaque and gradients on; every colour is divided by 0.6, at most 1.</summary>
    [ScriptMember]
    public static void SetRootNormal(EngineObject? root)
    {
        foreach (var widget in Widgets(root))
        {
            if (widget is UILabel label)
            {
                var e = label.effectColor;
                label.effectColor = new Color(e.R, e.G, e.B, 1f);
                label.applyGradient = true;
            }
            var c = widget.color;
            widget.color = new Color(Math.Min(c.R / DarkFactor, 1f), Math.Min(c.G / DarkFactor, 1f), Math.Min(c.B / DarkFactor, 1f), c.A);
        }
    }

    [ScriptMember]
    public static void SetRootNorFixed(GameObject root) => TweenColor.Begin(root, 1f, new Color(1f, 1f, 1f, 1f));

    [ScriptMember]
    public static void SetRootDarkFixed(GameObject root) => TweenColor.Begin(root, 1f, new Color(DarkFactor, DarkFactor, DarkFactor, 1f));

    // ---- Transforms ----

    private static Transform TransformOf(EngineObject target) =>
        (GetSceneObject(target) ?? throw new ArgumentNullException(nameof(target))).Transform;

    [ScriptMember]
    public static void SetPosition2(EngineObject target, float x, float y) => TransformOf(target).Position = new Vector3(x, y, 0f);

    [ScriptMember]
    public static void SetPosition(EngineObject target, Vector3 position) => TransformOf(target).Position = position;

    [ScriptMember]
    public static void SetPositionByObject(EngineObject target, EngineObject other) => TransformOf(target).Position = TransformOf(other).Position;

    [ScriptMember]
    public static void SetLocalPosition2(EngineObject target, float x, float y) => TransformOf(target).LocalPosition = new Vector3(x, y, 0f);

    [ScriptMember]
    public static void SetLocalPosition(EngineObject target, Vector3 position) => TransformOf(target).LocalPosition = position;

    [ScriptMember]
    public static void SetLocalPositionByObject(EngineObject target, EngineObject other) => TransformOf(target).LocalPosition = TransformOf(other).LocalPosition;

    [ScriptMember]
    public static void SetScale2(EngineObject target, float x, float y) => TransformOf(target).LocalScale = new Vector3(x, y, 1f);

    [ScriptMember]
    public static void SetScale(EngineObject target, Vector3 scale) => TransformOf(target).LocalScale = scale;

    [ScriptMember]
    public static void SetScaleByObject(EngineObject target, EngineObject other) => TransformOf(target).LocalScale = TransformOf(other).LocalScale;

    [ScriptMember]
    public static void SetRotation3(EngineObject target, float x, float y, float z) => TransformOf(target).LocalEulerAngles = new Vector3(x, y, z);

    [ScriptMember]
    public static void SetRotation(EngineObject target, Quaternion rotation) => TransformOf(target).LocalRotation = rotation;

    // ---- Rendering ----

    [ScriptMember]
    public static void SetSortingOrder(EngineObject? target, int order)
    {
        if (GetSceneObject(target)?.GetComponent<MeshRenderer>() is { } renderer)
            renderer.SortingOrder = order;
    }

    [ScriptMember]
    public static void SetMeshRenderQueue(EngineObject? target, int queue)
    {
        if (GetSceneObject(target)?.GetComponent<MeshRenderer>()?.Material is { } material)
            material.RenderQueue = queue;
    }

    [ScriptMember]
    public static void SetMeshRenderQueues(EngineObject? target, int queue)
    {
        if (GetSceneObject(target)?.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        foreach (var material in renderer.Materials)
        {
            if (material is not null)
                material.RenderQueue = queue;
        }
    }

    /// <summary>Makes the object's camera the one that clears the whole screen to black behind every other camera.</summary>
    [ScriptMember]
    public static Camera SetupLetterboxCamera(GameObject go)
    {
        var camera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        camera.CullingMask = 0;
        camera.Depth = -100f;
        camera.Rect = new Rect(0f, 0f, 1f, 1f);
        return camera;
    }

    // ---- Skeletal animation ----

    private static Client.Skeletal.AnimationState? SpineState(EngineObject? target) =>
        GetSceneObject(target)?.GetComponent<SkeletonAnimation>()?.AnimationState;

    [ScriptMember]
    public static TrackEntry? PlaySpineAnim(EngineObject? target, int track, string name, bool loop) =>
        SpineState(target)?.SetAnimation(track, name, loop);

    [ScriptMember]
    public static TrackEntry? AddSpineAnim(EngineObject? target, int track, string name, bool loop, float delay) =>
        SpineState(target)?.AddAnimation(track, name, loop, delay);

    [ScriptMember]
    public static void StopSpineAnim(EngineObject? target, int track, float mixDuration) =>
        SpineState(target)?.SetEmptyAnimation(track, mixDuration);

    [ScriptMember]
    public static float SpineAnimTime(TrackEntry entry) => entry.AnimationEnd;

    [ScriptMember]
    public static string GetSpineAnimName(EngineObject? target) =>
        GetSceneObject(target)?.GetComponent<SkeletonAnimation>() is { } animation
            ? animation.AnimationState?.CurrentAnimationName(0) ?? ""
            : NoSpineAnimationName;

    // ---- Particles ----

    [ScriptMember]
    public static void SetParticleStartColor(ParticleSystem? system, Color color)
    {
        if (system)
            system!.Main.StartColor = color;
    }

    /// <summary>Switches to local alignment the view-facing particle renderers below the object that face the object's own way.</summary>
    [ScriptMember]
    public static void SetLandscapeViewParticleAlignment(EngineObject? target)
    {
        if (GetSceneObject(target) is not { } go)
            return;
        var forward = go.Transform.Forward;
        foreach (var renderer in go.GetComponentsInChildren<ParticleSystemRenderer>(true))
        {
            if (renderer.Alignment == ParticleSystemRenderSpace.View
                && MathF.Abs(Vector3.Dot(forward, renderer.Transform.Forward)) > 0.999f)
                renderer.Alignment = ParticleSystemRenderSpace.Local;
        }
    }

    // ---- Other ----

    [ScriptMember("GridCurve_Reposition")]
    public static void GridCurveReposition(EngineObject? target) =>
        GetSceneObject(target)?.GetComponent<GridCurve>()?.Reposition();
}
