using System.Numerics;
using Client.Shell;
using Engine;

namespace Client.UI.Text;

/// <summary>
/// The event camera that routes touch and mouse input to the widgets. Its global hooks let any
/// component watch every press and drag; they are raised on the main thread after the notification
/// of the object concerned, and stay null while nobody subscribes.
/// </summary>
public sealed class UICamera : Behaviour
{
    public delegate void VoidDelegate(GameObject? go);

    public delegate void BoolDelegate(GameObject? go, bool state);

    public delegate void VectorDelegate(GameObject? go, Vector2 delta);

    private static readonly ContextLocal<BoolDelegate?> press = new();
    private static readonly ContextLocal<VoidDelegate?> dragStart = new();
    private static readonly ContextLocal<VectorDelegate?> drag = new();
    private static readonly ContextLocal<VoidDelegate?> dragEnd = new();

    /// <summary>An object was pressed (true) or released (false).</summary>
    public static BoolDelegate? onPress
    {
        get => press.Value;
        set => press.Value = value;
    }

    /// <summary>A drag of the object began.</summary>
    public static VoidDelegate? onDragStart
    {
        get => dragStart.Value;
        set => dragStart.Value = value;
    }

    /// <summary>The dragged object moved by this frame's screen movement.</summary>
    public static VectorDelegate? onDrag
    {
        get => drag.Value;
        set => drag.Value = value;
    }

    /// <summary>The drag of the object ended.</summary>
    public static VoidDelegate? onDragEnd
    {
        get => dragEnd.Value;
        set => dragEnd.Value = value;
    }
}
