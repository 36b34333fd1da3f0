using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>
/// The toolkit's on-screen debug overlay: the last lines logged through it and, with raycast debugging on, the
/// object under the pointer with its path. Its single instance is made when first needed.
/// </summary>
public sealed class TarnDebug : Behaviour
{
    private const int MaxLines = 21;
    private const string ObjectName = "_TarnDebug";

    private readonly List<string> mLines = [];

    private static TarnDebug Instance
    {
        get
        {
            var s = TarnState.Current;
            if (!s.debug)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                s.debug = go.AddComponent<TarnDebug>();
            }
            return s.debug!;
        }
    }

    /// <summary>Whether the event camera reports what the pointer hits; turning it on while playing makes the overlay.</summary>
    public static bool debugRaycast
    {
        get => TarnState.Current.debugRaycast;
        set => SetDebugRaycast(value);
    }

    public static void SetDebugRaycast(bool value)
    {
        var s = TarnState.Current;
        if (s.debugRaycast == value) return;
        s.debugRaycast = value;
        if (value && Application.IsPlaying) _ = Instance;
    }

    public static void Log(params object?[] objs) => Log(string.Join(", ", objs.Select(o => o?.ToString() ?? "null")));

    /// <summary>Adds a line to the overlay (the oldest goes when it holds 21); outside play mode it goes to the engine log.</summary>
    public static void Log(string text)
    {
        if (!Application.IsPlaying)
        {
            Debug.Log(text);
            return;
        }
        var lines = Instance.mLines;
        if (lines.Count >= MaxLines) lines.RemoveAt(0);
        lines.Add(text);
    }

    /// <summary>Draws the twelve edges of a bounds box as debug lines, in the given colour (white by default).</summary>
    public static void DrawBoxEdges(Bounds bounds) => DrawBoxEdges(bounds, new Color(1f, 1f, 1f, 1f));

    public static void DrawBoxEdges(Bounds bounds, Color color)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        Span<System.Numerics.Vector3> c =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z),
            new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ];
        for (int i = 0; i < 4; i++)
        {
            Debug.DrawLine(c[i], c[(i + 1) % 4], color);
            Debug.DrawLine(c[i + 4], c[(i + 1) % 4 + 4], color);
            Debug.DrawLine(c[i], c[i + 4], color);
        }
    }

    public static void Clear()
    {
        if (TarnState.Current.debug is { } d && d) d.mLines.Clear();
    }

    /// <summary>The lines the overlay shows, oldest first.</summary>
    public static IReadOnlyList<string> lines => TarnState.Current.debug is { } d && d ? d.mLines : [];

    protected override void OnGUI()
    {
        if (debugRaycast && TarnSeams.hoveredObject?.Invoke() is { } hovered && hovered)
            GUILayout.Label(hovered.Name + "\n" + TarnTools.GetHierarchy(hovered));
        foreach (var line in mLines) GUILayout.Label(line);
    }

    protected override void OnDestroy()
    {
        var s = TarnState.Current;
        if (ReferenceEquals(s.debug, this)) s.debug = null;
    }
}
