using System.Numerics;
using System.Runtime.CompilerServices;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

/// <summary>A surface the sample drag-and-drop item can place copies of its template on.</summary>
public class ExampleDragDropSurface : Behaviour
{
    /// <summary>Whether placed objects are turned to face the surface's normal.</summary>
    public bool rotatePlacedObject;
}

/// <summary>
/// Sample drag-and-drop item of the test scenes: dropped on a sample surface, it leaves a copy of its template
/// there and destroys itself; dropped anywhere else it behaves as a normal item.
/// </summary>
public class ExampleDragDropItem : UIDragDropItem
{
    /// <summary>The object placed on the surface.</summary>
    public GameObject? prefab;

    protected override void OnDragDropRelease(GameObject? surface)
    {
        var target = surface is not null ? surface.GetComponent<ExampleDragDropSurface>() : null;
        if (target is null || prefab is null)
        {
            base.OnDragDropRelease(surface);
            return;
        }
        var child = TarnTools.AddChild(target.GameObject, prefab);
        child.Transform.LocalScale = target.Transform.LocalScale;
        child.Transform.Position = UICamera.lastWorldPosition;
        if (target.rotatePlacedObject)
        {
            var normal = UICamera.lastHit.Normal;
            var facing = normal.LengthSquared() > 0f ? Engine.Transform.LookRotation(normal, Vector3.UnitY) : Quaternion.Identity;
            child.Transform.Rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        // The item leaves the dragged list before it goes, so no later drag waits on it.
        OnDragDropFinish(surface);
        TarnTools.Destroy(GameObject);
    }
}

/// <summary>Sample of the test scenes: the current progress bar sets how long every tween below this object runs.</summary>
public class Tutorial5 : Behaviour
{
    /// <summary>Sets every tween's duration to 2 − 1.5 × the current progress bar's value (0 to 1).</summary>
    [Message]
    public void SetDurationToCurrentProgress()
    {
        float value = Math.Clamp(UIProgressBar.current?.value ?? 0f, 0f, 1f);
        foreach (var tween in GetComponentsInChildren<UITweener>())
            tween.duration = 2f - 1.5f * value;
    }
}

/// <summary>
/// The least of a colour picker that the test scenes' samples read: the colour it holds, and the picker whose
/// change is being reported.
/// </summary>
public class UIColorPicker : Behaviour
{
    private static readonly ContextLocal<StrongBox<UIColorPicker?>> currentPicker = new(() => new StrongBox<UIColorPicker?>());

    /// <summary>The picker whose change is being reported; set by the picker while it reports.</summary>
    public static UIColorPicker? current
    {
        get => currentPicker.Value.Value;
        set => currentPicker.Value.Value = value;
    }

    /// <summary>The picked colour.</summary>
    public Color value = Color.White;
}

/// <summary>Sample of the test scenes: copies the current colour picker's value into the widget's colour.</summary>
public class SetColorPickerColor : Behaviour
{
    [Message]
    public void SetToCurrent()
    {
        var picker = UIColorPicker.current;
        var widget = GetComponent<UIWidget>();
        if (picker is null || widget is null) return;
        widget.color = picker.value;
    }
}
