using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

/// <summary>
/// A clipped panel 200 wide and 300 high at the screen centre holding a scroll view over a dozen items of
/// 200 × 100 (vertical list) or 100 × 200 (horizontal list), each with a collider and a drag forwarder; the mouse
/// drives it through the event camera.
/// </summary>
internal sealed class ScrollScene : IDisposable
{
    public const int Settle = 15;
    public readonly EventScene Events = new();
    public readonly UIPanel Panel;
    public readonly UIScrollView View;
    public readonly List<QuadWidget> Items = [];
    public readonly List<string> Notes = [];

    public ScrollScene(UIScrollView.Movement movement = UIScrollView.Movement.Vertical, int count = 12, bool forwarders = true, Action<UIScrollView>? setup = null)
    {
        Panel = Events.Ui.ChildPanel(Events.Ui.Panel, "View", 1);
        Panel.clipping = UIDrawCall.Clipping.SoftClip;
        Panel.SetClipRegion(new Vector4(0f, 0f, 200f, 300f));
        Panel.SetClipSoftness(Vector2.Zero);
        View = Panel.GameObject.AddComponent<UIScrollView>();
        View.movement = movement;
        setup?.Invoke(View);
        bool vertical = movement != UIScrollView.Movement.Horizontal;
        for (int i = 0; i < count; i++)
        {
            var w = UiScene.Quad(Panel, 2, Events.Material, vertical ? 200 : 100, vertical ? 100 : 200, $"item{i}");
            w.Transform.LocalPosition = vertical ? new Vector3(0f, 100f - 100f * i, 0f) : new Vector3(-50f + 100f * i, 0f, 0f);
            TarnTools.AddColliderForWidgets(w.GameObject);
            if (forwarders) w.GameObject.AddComponent<UIDragScrollView>();
            Items.Add(w);
        }
        View.onDragStarted = () => Notes.Add("started");
        View.onDragFinished = () => Notes.Add("finished");
        View.onStoppedMoving = () => Notes.Add("stopped");
        Events.Frame(Settle);
    }

    public InputState Input => Events.Input;

    public Vector3 Content => View.Transform.LocalPosition;

    /// <summary>Where a component's object shows, in pixels from the screen centre.</summary>
    public (float X, float Y) ScreenOf(Component c)
    {
        var p = Events.Ui.Camera.WorldToScreenPoint(c.Transform.Position);
        return (p.X - 640f, p.Y - 360f);
    }

    public void Frame(int count = 1) => Events.Frame(count);

    public void Press(float x, float y)
    {
        Events.MouseAt(x, y, 2);
        Input.SetMouseButton(0, true);
        Frame();
    }

    /// <summary>Moves the held mouse by steps, one frame each.</summary>
    public void Drag(float dx, float dy, int steps)
    {
        var p = Input.MousePosition;
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(new Vector2(p.X + dx * i, p.Y + dy * i));
            Frame();
        }
    }

    public void Release()
    {
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>Runs frames until the view stops moving; the number of frames it took, or -1 past the limit.</summary>
    public int RunUntilStopped(int limit = 2000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Frame();
            if (Notes.Contains("stopped")) return i;
        }
        return -1;
    }

    public void Dispose() => Events.Dispose();
}
