using System.Numerics;

namespace Engine.Rendering;

public enum GuiCommandKind { Fill, Text, PushClip, PopClip, Image }

/// <summary>One step of painting the immediate GUI; rectangles in pixels from the top left, y down.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text = null, Texture? Image = null);

/// <summary>What the GUI pass of a frame painted, in order.</summary>
public sealed class GuiDrawList
{
    internal readonly List<GuiCommand> Items = [];
    internal readonly List<int> Depths = [];

    public IReadOnlyList<GuiCommand> Commands => Items;

    internal void Clear()
    {
        Items.Clear();
        Depths.Clear();
    }

    private bool AllAtOneDepth()
    {
        foreach (var d in Depths)
            if (d != Depths[0]) return false;
        return true;
    }

    /// <summary>Puts what was drawn at a greater depth first, so that the lowest depth ends up in front; equal depths keep their order.</summary>
    internal void SortByDepth()
    {
        if (AllAtOneDepth())
            return;
        var order = Enumerable.Range(0, Items.Count).OrderByDescending(i => Depths[i]).ToArray();
        var items = order.Select(i => Items[i]).ToArray();
        var depths = order.Select(i => Depths[i]).ToArray();
        Items.Clear();
        Items.AddRange(items);
        Depths.Clear();
        Depths.AddRange(depths);
    }
}

/// <summary>Fixed metrics of the immediate GUI. Text is drawn in a monospaced face, so widths are known without a font.</summary>
public static class GuiStyle
{
    public const float FontSize = 14f;
    public const float CharWidth = FontSize * 0.52f;
    public const float LineHeight = FontSize + 4f;
    public const float ControlHeight = 22f;
    public const float Padding = 4f;
    public const float Spacing = 2f;
    public const float TitleHeight = 20f;
    public const float ScrollBarWidth = 8f;

    public static Vector2 TextSize(string text)
    {
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * CharWidth, lines.Length * LineHeight);
    }

    internal static readonly Color WindowColor = new(0.12f, 0.12f, 0.14f, 0.92f);
    internal static readonly Color TitleColor = new(0.22f, 0.24f, 0.3f, 1f);
    internal static readonly Color ControlColor = new(0.3f, 0.32f, 0.38f, 1f);
    internal static readonly Color HoverColor = new(0.4f, 0.43f, 0.5f, 1f);
    internal static readonly Color ActiveColor = new(0.5f, 0.55f, 0.65f, 1f);
    internal static readonly Color ScrollColor = new(0.08f, 0.08f, 0.1f, 0.9f);
}

/// <summary>The state of the immediate GUI of one context across and within frames.</summary>
internal sealed class GuiState
{
    private static readonly ContextLocal<GuiState> states = new(() => new GuiState());

    public static GuiState Current => states.Value;

    public static GuiState Of(EngineContext context) => states.Of(context);

    public readonly GuiDrawList DrawList = new();
    public readonly List<Area> Areas = [];
    public readonly List<Rect> Clips = [];
    public readonly Dictionary<int, float> ScrollContent = [];
    public readonly List<int> OpenScrolls = [];
    public Color Color = Color.White, ContentColor = Color.White, BackgroundColor = Color.White;
    public Vector2 Mouse, MouseDelta;
    public bool MouseDown, MouseUp, MouseHeld, PressTaken;
    public float Wheel;
    public int NextId, ActiveId, DraggingWindow = int.MinValue;
    public int Depth;
    public (int Id, Rect Rect)? Window;
    public string Tooltip = "";

    public void BeginFrame()
    {
        var input = EngineContext.Current.Input;
        int height = Screen.Height;
        Mouse = new Vector2(input.MousePosition.X, height - input.MousePosition.Y);
        MouseDelta = new Vector2(input.MouseDelta.X, -input.MouseDelta.Y);
        MouseDown = input.GetKeyDown(KeyCode.Mouse0);
        MouseUp = input.GetKeyUp(KeyCode.Mouse0);
        MouseHeld = input.GetKey(KeyCode.Mouse0);
        Wheel = input.ScrollDelta.Y;
        PressTaken = false;
        NextId = 1;
        DrawList.Clear();
        Depth = 0;
        Areas.Clear();
        Clips.Clear();
        OpenScrolls.Clear();
        Window = null;
        Tooltip = "";
        // The screen's area is made anew only when the screen's size changed.
        var screen = new Rect(0, 0, Screen.Width, height);
        if (screenArea is null || screenArea.Rect != screen) screenArea = new Area(screen, false);
        else screenArea.Restart();
        Areas.Add(screenArea);
    }

    private Area? screenArea;

    /// <summary>Once the button is up, no control stays pressed and no window is dragged.</summary>
    public void EndFrame()
    {
        if (MouseHeld) return;
        ActiveId = 0;
        DraggingWindow = int.MinValue;
    }

    public bool Hover(Rect r) =>
        Inside(r, Mouse) && (Clips.Count == 0 || Inside(Clips[^1], Mouse));

    public static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    public void Add(GuiCommandKind kind, Rect rect, Color color, string? text = null, Texture? image = null)
    {
        DrawList.Items.Add(new GuiCommand(kind, rect, color, text, image));
        DrawList.Depths.Add(Depth);
    }

    public void PushClip(Rect r)
    {
        if (Clips.Count > 0) r = Intersect(r, Clips[^1]);
        Clips.Add(r);
        Add(GuiCommandKind.PushClip, r, default);
    }

    public void PopClip()
    {
        Clips.RemoveAt(Clips.Count - 1);
        Add(GuiCommandKind.PopClip, default, default);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A region that layout places controls in, top to bottom or left to right.</summary>
    internal sealed class Area(Rect rect, bool horizontal)
    {
        public readonly Rect Rect = rect;
        public readonly bool Horizontal = horizontal;
        public float X = rect.X, Y = rect.Y, RowHeight;

        /// <summary>Empties the area: the next control goes at its start again.</summary>
        public void Restart()
        {
            X = Rect.X;
            Y = Rect.Y;
            RowHeight = 0;
        }

        /// <summary>Where a control of the wanted size goes; width and height fall back to the area's own.</summary>
        public Rect Next(Vector2 natural, float? width, float? height, bool stretch)
        {
            float w = width ?? (Horizontal || !stretch ? natural.X : Math.Max(0, Rect.X + Rect.Width - X));
            float h = height ?? natural.Y;
            var r = new Rect(X, Y, w, h);
            if (Horizontal)
            {
                X += w + GuiStyle.Spacing;
                RowHeight = Math.Max(RowHeight, h);
            }
            else Y += h + GuiStyle.Spacing;
            return r;
        }

        public float Used => Horizontal ? RowHeight : Y - Rect.Y;
    }
}

/// <summary>Runs the GUI pass: every active component's OnGUI, then the painted list goes to the device.</summary>
internal static class ImmediateGui
{
    public static void Run(EngineContext context, IGraphicsDevice device)
    {
        var state = GuiState.Of(context);
        state.BeginFrame();
        // The scene's list takes additions while it is walked and is compacted only at the end of the frame.
        var behaviours = context.Scene.Behaviours;
        for (int i = 0, count = behaviours.Count; i < count; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.IsAlive || (b.Overrides & CallbackSet.GUI) == 0 || !b.IsActiveAndEnabled) continue;
            // Each component draws at the depth it sets itself, starting from 0.
            state.Depth = 0;
            b.Run(Callback.GUI);
        }
        state.EndFrame();
        state.DrawList.SortByDepth();
        if (state.DrawList.Items.Count > 0) device.DrawGui(state.DrawList);
    }
}

/// <summary>Size wishes for a layout control; <paramref name="ExpandWidth"/> false keeps it at its natural width.</summary>
public readonly record struct GUILayoutOption(float? Width, float? Height, bool? ExpandWidth = null);

/// <summary>What a control shows: its caption and the tooltip it gives while the pointer is over it.</summary>
public sealed class GUIContent
{
    public GUIContent(string? text = "", string? tooltip = "")
    {
        Text = text ?? "";
        Tooltip = tooltip ?? "";
    }

    public string Text { get; set; }

    public string Tooltip { get; set; }
}

/// <summary>Immediate-mode controls at given rectangles (pixels from the top left), for debug views.</summary>
public static class GUI
{
    private static GuiState State => GuiState.Current;

    /// <summary>Tint of everything drawn.</summary>
    public static Color Color { get => State.Color; set => State.Color = value; }

    /// <summary>
    /// The drawing order of the component's GUI among the others: what is drawn at a lower depth lies in front.
    /// Each component's GUI starts at 0.
    /// </summary>
    public static int Depth { get => State.Depth; set => State.Depth = value; }

    /// <summary>Draws a texture stretched over the rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture image)
    {
        ArgumentNullException.ThrowIfNull(image);
        State.Add(GuiCommandKind.Image, position, State.Color, null, image);
    }

    /// <summary>The tooltip of the control under the pointer drawn so far in this pass; empty when there is none.</summary>
    public static string Tooltip => State.Tooltip;

    /// <summary>Tint of text.</summary>
    public static Color ContentColor { get => State.ContentColor; set => State.ContentColor = value; }

    /// <summary>Tint of control backgrounds.</summary>
    public static Color BackgroundColor { get => State.BackgroundColor; set => State.BackgroundColor = value; }

    /// <summary>
    /// A window with a title bar; <paramref name="content"/> lays out its controls inside. Returns the window's
    /// rectangle, moved when the user drags it (see <see cref="DragWindow()"/>).
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        var s = State;
        if (s.DraggingWindow == id) rect = new Rect(rect.X + s.MouseDelta.X, rect.Y + s.MouseDelta.Y, rect.Width, rect.Height);
        s.Add(GuiCommandKind.Fill, rect, Tint(GuiStyle.WindowColor, s.BackgroundColor, s.Color));
        var bar = new Rect(rect.X, rect.Y, rect.Width, GuiStyle.TitleHeight);
        s.Add(GuiCommandKind.Fill, bar, Tint(GuiStyle.TitleColor, s.BackgroundColor, s.Color));
        s.PushClip(rect);
        Text(s, new Rect(bar.X + GuiStyle.Padding, bar.Y, bar.Width - 2 * GuiStyle.Padding, bar.Height), title ?? "", false);
        var inner = new Rect(rect.X + GuiStyle.Padding, rect.Y + GuiStyle.TitleHeight + GuiStyle.Padding,
            rect.Width - 2 * GuiStyle.Padding, rect.Height - GuiStyle.TitleHeight - 2 * GuiStyle.Padding);
        var outer = s.Window;
        s.Window = (id, rect);
        s.Areas.Add(new GuiState.Area(inner, false));
        try { content(id); }
        finally
        {
            s.Areas.RemoveAt(s.Areas.Count - 1);
            s.Window = outer;
            s.PopClip();
        }
        // A press inside the window that no control took does not fall through to what lies below it.
        if (s.MouseDown && s.Hover(rect)) s.PressTaken = true;
        return rect;
    }

    /// <summary>Inside a window: a press anywhere in it that no control took starts dragging it.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, float.MaxValue, float.MaxValue));

    /// <summary>Inside a window: a press in <paramref name="area"/> (relative to the window) starts dragging it.</summary>
    public static void DragWindow(Rect area)
    {
        var s = State;
        if (s.Window is not { } w || !s.MouseDown || s.PressTaken) return;
        var r = new Rect(w.Rect.X + area.X, w.Rect.Y + area.Y, Math.Min(area.Width, w.Rect.Width), Math.Min(area.Height, w.Rect.Height));
        if (!s.Hover(r)) return;
        s.DraggingWindow = w.Id;
        s.PressTaken = true;
    }

    public static void Label(Rect position, string text) => Text(State, position, text ?? "", false);

    public static void Box(Rect position, string text)
    {
        var s = State;
        s.Add(GuiCommandKind.Fill, position, Tint(GuiStyle.ControlColor, s.BackgroundColor, s.Color));
        Text(s, position, text ?? "", true);
    }

    /// <summary>True on the frame the button is released after a press on it.</summary>
    public static bool Button(Rect position, string text)
    {
        var s = State;
        bool clicked = Press(s, position, out var face);
        s.Add(GuiCommandKind.Fill, position, Tint(face, s.BackgroundColor, s.Color));
        Text(s, position, text ?? "", true);
        return clicked;
    }

    public static bool Button(Rect position, GUIContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        NoteTooltip(position, content);
        return Button(position, content.Text);
    }

    public static bool Toggle(Rect position, bool value, GUIContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        NoteTooltip(position, content);
        return Toggle(position, value, content.Text);
    }

    private static void NoteTooltip(Rect position, GUIContent content)
    {
        var s = State;
        if (content.Tooltip.Length > 0 && s.Hover(position)) s.Tooltip = content.Tooltip;
    }

    /// <summary>A check box with a label; returns the value, flipped on the frame it is clicked.</summary>
    public static bool Toggle(Rect position, bool value, string text)
    {
        var s = State;
        if (Press(s, position, out var face)) value = !value;
        float box = Math.Min(position.Height, GuiStyle.ControlHeight) - 6;
        var square = new Rect(position.X + 2, position.Y + (position.Height - box) / 2, box, box);
        s.Add(GuiCommandKind.Fill, square, Tint(face, s.BackgroundColor, s.Color));
        if (value)
            s.Add(GuiCommandKind.Fill, new Rect(square.X + 3, square.Y + 3, box - 6, box - 6), Tint(Color.White, s.ContentColor, s.Color));
        Text(s, new Rect(square.X + box + GuiStyle.Padding, position.Y, position.Width - box - GuiStyle.Padding - 2, position.Height), text ?? "", false);
        return value;
    }

    private static bool Press(GuiState s, Rect r, out Color face)
    {
        int id = s.NextId++;
        bool hover = s.Hover(r);
        if (s.MouseDown && hover && !s.PressTaken)
        {
            s.ActiveId = id;
            s.PressTaken = true;
        }
        bool clicked = s.MouseUp && s.ActiveId == id && hover;
        face = s.ActiveId == id ? GuiStyle.ActiveColor : hover ? GuiStyle.HoverColor : GuiStyle.ControlColor;
        return clicked;
    }

    private static void Text(GuiState s, Rect r, string text, bool centred)
    {
        if (text.Length == 0) return;
        var size = GuiStyle.TextSize(text);
        float x = centred ? r.X + (r.Width - size.X) / 2 : r.X;
        float y = r.Y + (r.Height - size.Y) / 2;
        s.Add(GuiCommandKind.Text, new Rect(x, y, size.X, size.Y), Tint(Color.White, s.ContentColor, s.Color), text);
    }

    private static Color Tint(Color c, Color a, Color b) => new(c.R * a.R * b.R, c.G * a.G * b.G, c.B * a.B * b.B, c.A * a.A * b.A);
}

/// <summary>Immediate-mode controls placed one after another in the current window, row or scroll area.</summary>
public static class GUILayout
{
    private static GuiState State => GuiState.Current;

    public static GUILayoutOption Width(float width) => new(width, null);

    public static GUILayoutOption Height(float height) => new(null, height);

    /// <summary>Whether the control takes the width left in its area (true) or keeps its natural width (false).</summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(null, null, expand);

    public static void Label(string text, params GUILayoutOption[] options)
    {
        text ??= "";
        GUI.Label(Next(GuiStyle.TextSize(text), options, true), text);
    }

    public static bool Button(string text, params GUILayoutOption[] options)
    {
        text ??= "";
        var natural = new Vector2(GuiStyle.TextSize(text).X + 4 * GuiStyle.Padding, GuiStyle.ControlHeight);
        return GUI.Button(Next(natural, options, true), text);
    }

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options)
    {
        text ??= "";
        var natural = new Vector2(GuiStyle.TextSize(text).X + GuiStyle.ControlHeight + GuiStyle.Padding, GuiStyle.ControlHeight);
        return GUI.Toggle(Next(natural, options, true), value, text);
    }

    public static bool Button(GUIContent content, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(content);
        var natural = new Vector2(GuiStyle.TextSize(content.Text).X + 4 * GuiStyle.Padding, GuiStyle.ControlHeight);
        return GUI.Button(Next(natural, options, true), content);
    }

    public static bool Toggle(bool value, GUIContent content, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(content);
        var natural = new Vector2(GuiStyle.TextSize(content.Text).X + GuiStyle.ControlHeight + GuiStyle.Padding, GuiStyle.ControlHeight);
        return GUI.Toggle(Next(natural, options, true), value, content);
    }

    public static void Space(float pixels)
    {
        var area = State.Areas[^1];
        if (area.Horizontal) area.X += pixels;
        else area.Y += pixels;
    }

    public static void BeginHorizontal(params GUILayoutOption[] options)
    {
        var s = State;
        var parent = s.Areas[^1];
        var r = new Rect(parent.X, parent.Y, Width(options) ?? parent.Rect.X + parent.Rect.Width - parent.X, Height(options) ?? 0);
        s.Areas.Add(new GuiState.Area(r, true));
    }

    public static void EndHorizontal()
    {
        var s = State;
        var row = s.Areas[^1];
        if (!row.Horizontal) throw new InvalidOperationException("EndHorizontal without BeginHorizontal.");
        s.Areas.RemoveAt(s.Areas.Count - 1);
        s.Areas[^1].Next(new Vector2(row.Rect.Width, Math.Max(row.RowHeight, row.Rect.Height)), row.Rect.Width, null, false);
    }

    /// <summary>
    /// Starts an area that shows part of what is laid out in it and scrolls with the wheel; returns the scroll
    /// position, kept within the content measured in the previous frame.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var s = State;
        var parent = s.Areas[^1];
        float remaining = Math.Max(GuiStyle.ControlHeight, parent.Rect.Y + parent.Rect.Height - parent.Y);
        var view = parent.Next(new Vector2(0, remaining), Width(options), Height(options) ?? remaining, true);
        int id = s.NextId++;
        s.Add(GuiCommandKind.Fill, view, GuiStyle.ScrollColor);
        float content = s.ScrollContent.GetValueOrDefault(id);
        if (s.Wheel != 0 && s.Hover(view)) scrollPosition.Y -= s.Wheel * GuiStyle.LineHeight * 3;
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, content - view.Height));
        scrollPosition.X = 0;
        if (content > view.Height)
        {
            float thumb = Math.Max(GuiStyle.ControlHeight, view.Height * view.Height / content);
            float at = view.Y + (view.Height - thumb) * scrollPosition.Y / (content - view.Height);
            s.Add(GuiCommandKind.Fill, new Rect(view.X + view.Width - GuiStyle.ScrollBarWidth, at, GuiStyle.ScrollBarWidth, thumb), GuiStyle.ControlColor);
        }
        s.PushClip(new Rect(view.X, view.Y, view.Width - GuiStyle.ScrollBarWidth, view.Height));
        var inner = new Rect(view.X + GuiStyle.Padding, view.Y - scrollPosition.Y + GuiStyle.Padding,
            view.Width - GuiStyle.ScrollBarWidth - 2 * GuiStyle.Padding, float.MaxValue / 4);
        s.Areas.Add(new GuiState.Area(inner, false));
        s.OpenScrolls.Add(id);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var s = State;
        if (s.OpenScrolls.Count == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView.");
        int id = s.OpenScrolls[^1];
        s.OpenScrolls.RemoveAt(s.OpenScrolls.Count - 1);
        var area = s.Areas[^1];
        s.ScrollContent[id] = area.Used + 2 * GuiStyle.Padding;
        s.Areas.RemoveAt(s.Areas.Count - 1);
        s.PopClip();
    }

    private static Rect Next(Vector2 natural, GUILayoutOption[] options, bool stretch) =>
        State.Areas[^1].Next(natural, Width(options), Height(options), options.LastOrDefault(o => o.ExpandWidth is not null).ExpandWidth ?? stretch);

    private static float? Width(GUILayoutOption[] options) => options.LastOrDefault(o => o.Width is not null).Width;

    private static float? Height(GUILayoutOption[] options) => options.LastOrDefault(o => o.Height is not null).Height;
}
