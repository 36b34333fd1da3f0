using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

/// <summary>
/// Makes an object a target of keyboard and controller navigation: explicit neighbours, or the nearest target in a
/// direction found by a weighted screen-space search.
/// </summary>
public class UIKeyNavigation : Behaviour
{
    public enum Constraint
    {
        None = 0,
        Vertical = 1,
        Horizontal = 2,
        Explicit = 3,
    }

    /// <summary>The method called again shortly after a target is re-enabled: it repeats the start-up selection.</summary>
    public const string ReEnableMethod = "SelectOnStart";

    private static readonly ContextLocal<BufferList<UIKeyNavigation>> targets = new(() => new BufferList<UIKeyNavigation>());
    private static readonly ContextLocal<int> lastFrame = new();

    /// <summary>Every enabled navigation target, in enabling order.</summary>
    public static BufferList<UIKeyNavigation> list => targets.Value;

    /// <summary>The frame of the last handled navigation key (one move per frame for all targets together).</summary>
    public static int mLastFrame
    {
        get => lastFrame.Value;
        set => lastFrame.Value = value;
    }

    public Constraint constraint = Constraint.None;
    public GameObject? onUp;
    public GameObject? onDown;
    public GameObject? onLeft;
    public GameObject? onRight;
    public GameObject? onClick;
    public GameObject? onTab;
    public bool startsSelected;
    public bool hasStarted;

    /// <summary>The navigation target on the hovered object, or null.</summary>
    public static UIKeyNavigation? currentNavigation =>
        UICamera.hoverTarget is { } go ? go.GetComponent<UIKeyNavigation>() : null;

    public bool canBeTargeted => Enabled && IsAlive && GameObject.ActiveInHierarchy && HasEnabledCollider(GameObject);

    public static bool IsTargetable(GameObject? go) => go is not null && go && go.ActiveInHierarchy && HasEnabledCollider(go);

    private static bool HasEnabledCollider(GameObject go)
    {
        if (go.GetComponent<Collider>() is { } c) return c.Enabled;
        return go.GetComponent<Collider2D>() is { } c2 && c2.Enabled;
    }

    protected override void OnEnable()
    {
        list.Add(this);
        if (hasStarted) Invoke(ReEnableMethod, 0.001f);
    }

    protected override void Start()
    {
        hasStarted = true;
        SelectOnStart();
    }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>Selects the object when it starts selected and can be targeted.</summary>
    [Message(ReEnableMethod)]
    private void SelectOnStart()
    {
        if (startsSelected && canBeTargeted) UICamera.selectedTarget = GameObject;
    }

    public GameObject? GetLeft()
    {
        if (IsTargetable(onLeft)) return onLeft;
        if (constraint is Constraint.Vertical or Constraint.Explicit) return null;
        return Get(new Vector3(-1f, 0f, 0f), 1f, 2f);
    }

    public GameObject? GetRight()
    {
        if (IsTargetable(onRight)) return onRight;
        if (constraint is Constraint.Vertical or Constraint.Explicit) return null;
        return Get(new Vector3(1f, 0f, 0f), 1f, 2f);
    }

    public GameObject? GetUp()
    {
        if (IsTargetable(onUp)) return onUp;
        if (constraint is Constraint.Horizontal or Constraint.Explicit) return null;
        return Get(new Vector3(0f, 1f, 0f), 2f, 1f);
    }

    public GameObject? GetDown()
    {
        if (IsTargetable(onDown)) return onDown;
        if (constraint is Constraint.Horizontal or Constraint.Explicit) return null;
        return Get(new Vector3(0f, -1f, 0f), 2f, 1f);
    }

    /// <summary>The nearest target within 45 degrees of the direction, by weighted squared distance; later targets win ties.</summary>
    public GameObject? Get(Vector3 myDir, float x, float y)
    {
        var t = Transform;
        myDir = t.TransformDirection(myDir);
        var myCenter = GetCenter(GameObject);
        float bestDist = float.MaxValue;
        GameObject? result = null;
        var l = list;
        for (int i = 0; i < l.size; i++)
        {
            var nav = l.buffer![i];
            if (ReferenceEquals(nav, this) || nav.constraint == Constraint.Explicit || !nav.canBeTargeted) continue;
            if (nav.GetComponent<UIWidget>() is { } w && w.alpha == 0f) continue;
            var dir = GetCenter(nav.GameObject) - myCenter;
            var n = dir.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
            if (Vector3.Dot(myDir, n) < 0.707f) continue;
            dir = t.InverseTransformDirection(dir);
            dir.X *= x;
            dir.Y *= y;
            float mag = dir.LengthSquared();
            if (mag > bestDist) continue;
            result = nav.GameObject;
            bestDist = mag;
        }
        return result;
    }

    /// <summary>The object's centre on screen (z 0) through its event camera, or its world centre without one.</summary>
    protected static Vector3 GetCenter(GameObject go)
    {
        var cam = UICamera.FindEventCameraForLayer(go.Layer);
        var center = go.Transform.Position;
        if (go.GetComponent<UIWidget>() is { } w)
        {
            var corners = w.GetWorldCorners();
            center = (corners[0] + corners[2]) * 0.5f;
        }
        if (cam is not null && cam.engineCamera is { } c)
        {
            center = c.WorldToScreenPoint(center);
            center.Z = 0f;
        }
        return center;
    }

    [Message]
    protected virtual void OnNavigate(KeyCode key)
    {
        if (UICamera.IsPopupListOpen() || mLastFrame == Time.FrameCount) return;
        mLastFrame = Time.FrameCount;
        var go = key switch
        {
            KeyCode.UpArrow => GetUp(),
            KeyCode.DownArrow => GetDown(),
            KeyCode.RightArrow => GetRight(),
            KeyCode.LeftArrow => GetLeft(),
            _ => null,
        };
        if (go is not null) UICamera.hoverTarget = go;
    }

    /// <summary>A key handed on by a control on the same object (a text field giving up focus on Tab).</summary>
    internal void HandleKey(KeyCode key) => OnKey(key);

    [Message]
    protected virtual void OnKey(KeyCode key)
    {
        if (UICamera.IsPopupListOpen() || mLastFrame == Time.FrameCount) return;
        mLastFrame = Time.FrameCount;
        if (key != KeyCode.Tab) return;
        var go = onTab;
        if (go is null)
        {
            if (UICamera.GetKey(KeyCode.LeftShift) || UICamera.GetKey(KeyCode.RightShift))
                go = GetLeft() ?? GetUp() ?? GetDown() ?? GetRight();
            else go = GetRight() ?? GetDown() ?? GetUp() ?? GetLeft();
        }
        if (go is null) return;
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        UICamera.hoverTarget = go;
        UICamera.selectTextInput?.Invoke(go);
    }

    [Message]
    protected virtual void OnClick()
    {
        if (onClick is { } go && go && go.ActiveInHierarchy) UICamera.hoverTarget = go;
    }
}

/// <summary>The older form of a navigation target; its neighbour fields move into the navigation fields when enabled.</summary>
public sealed class UIButtonKeys : UIKeyNavigation
{
    public UIButtonKeys? selectOnClick;
    public UIButtonKeys? selectOnUp;
    public UIButtonKeys? selectOnDown;
    public UIButtonKeys? selectOnLeft;
    public UIButtonKeys? selectOnRight;

    protected override void OnEnable()
    {
        Upgrade(ref onClick, ref selectOnClick);
        Upgrade(ref onLeft, ref selectOnLeft);
        Upgrade(ref onRight, ref selectOnRight);
        Upgrade(ref onUp, ref selectOnUp);
        Upgrade(ref onDown, ref selectOnDown);
        base.OnEnable();
    }

    private static void Upgrade(ref GameObject? target, ref UIButtonKeys? legacy)
    {
        if (target is not null || legacy is null) return;
        target = legacy.GameObject;
        legacy = null;
    }
}
