using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A horizontal control with a value from 0 to 1: its track is <see cref="Width"/> local units long, centred on
/// its object; a press or a drag of the pointer on it sets the value under the pointer, and the handle, when one is
/// set, rides along the track. Every change of the value raises <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Behaviour
{
    [SerializeField] private float value;
    [SerializeField] private float width = 200f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private Transform? handle;

    /// <summary>Raised with the new value whenever it changes through <see cref="Value"/> or the pointer.</summary>
    public event Action<float>? OnValueChanged;

    /// <summary>The value, kept within 0..1 (a value that is not a number reads as 0).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The track's length in the object's local units.</summary>
    public float Width { get => width; set => width = value; }

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The object moved along the track to show the value; none for a slider without one.</summary>
    public Transform? Handle
    {
        get => handle;
        set
        {
            handle = value;
            PlaceHandle();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void OnEnable() => PlaceHandle();

    private void Set(float newValue, bool notify)
    {
        newValue = float.IsNaN(newValue) ? 0f : Math.Clamp(newValue, 0f, 1f);
        if (newValue == value)
        {
            PlaceHandle();
            return;
        }
        value = newValue;
        PlaceHandle();
        if (notify) OnValueChanged?.Invoke(value);
    }

    private void PlaceHandle()
    {
        if (handle is null || !handle.IsAlive) return;
        var at = handle.LocalPosition;
        handle.LocalPosition = new Vector3((value - 0.5f) * width, at.Y, at.Z);
    }

    [Message("OnPress")]
    private void OnEventCameraPress(bool pressed)
    {
        if (pressed) SetFromPointer();
    }

    [Message("OnDrag")]
    private void OnEventCameraDrag(Vector2 delta) => SetFromPointer();

    /// <summary>The value under the pointer, seen through the nearest camera that draws the slider's layer.</summary>
    private void SetFromPointer()
    {
        if (!IsActiveAndEnabled || !interactable || width <= 0f || !CanvasGroup.AllowsInput(GameObject)) return;
        Camera? camera = null;
        foreach (var c in Camera.InRenderOrder)
            if ((c.CullingMask & (1 << GameObject.Layer)) != 0) camera = c;
        if (camera is null) return;
        var pointer = Input.MousePosition;
        var world = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));
        var local = Transform.InverseTransformPoint(world);
        Value = local.X / width + 0.5f;
    }
}
