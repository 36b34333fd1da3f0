using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI.Core;

/// <summary>
/// Places the engine's images and particle systems among the widget panels, so that all draw in one order: those
/// under a panel (their nearest panel above) draw right after that panel's widgets and before every panel drawn
/// later, one render queue each in the order of the hierarchy, with the panel's sorting and layer. Those under no
/// panel, and particle systems whose material has a queue of its own, keep the queues of their materials.
/// </summary>
internal static class PanelImages
{
    private sealed class State
    {
        public readonly Dictionary<UIPanel, List<Renderer>> byPanel = [];
        public readonly Stack<List<Renderer>> spare = new();
        public readonly List<int> pathA = [];
        public readonly List<int> pathB = [];
        public readonly Comparison<Renderer> inHierarchy;

        public State() => inHierarchy = (a, b) => CompareInHierarchy(this, a.Transform, b.Transform);
    }

    private static readonly ContextLocal<State> state = new(() => new State());

    /// <summary>Groups the enabled images by the panel they lie in, each group in hierarchy order.</summary>
    public static void Collect()
    {
        var s = state.Value;
        foreach (var list in s.byPanel.Values)
        {
            list.Clear();
            s.spare.Push(list);
        }
        s.byPanel.Clear();
        // By index: the list is seen through an interface, whose enumerator would be made anew every frame.
        var enabled = Renderer.AllEnabled;
        for (int i = 0; i < enabled.Count; i++)
        {
            var image = enabled[i];
            if (image is not (Image or ParticleSystemRenderer)) continue;
            var panel = image.GameObject.GetComponentInParent<UIPanel>();
            // A particle system whose material was given a queue of its own (by a script, say) draws in that queue.
            if (image is ParticleSystemRenderer && image.SharedMaterial is { HasOwnRenderQueue: true }) panel = null;
            if (panel is null)
            {
                if (image is Image picture) picture.RenderQueue = -1;
                else image.QueueOverride = -1;
                continue;
            }
            if (!s.byPanel.TryGetValue(panel, out var list)) s.byPanel[panel] = list = s.spare.Count > 0 ? s.spare.Pop() : [];
            list.Add(image);
        }
        foreach (var list in s.byPanel.Values)
            if (list.Count > 1) list.Sort(s.inHierarchy);
    }

    /// <summary>How many render queues the panel's images take after its widgets' queues.</summary>
    public static int QueuesOf(UIPanel panel) => state.Value.byPanel.TryGetValue(panel, out var list) ? list.Count : 0;

    /// <summary>Gives the panel's images their queues from <paramref name="firstQueue"/> on, and the panel's sorting and layer.</summary>
    public static void Place(UIPanel panel, int firstQueue, int sortingOrder)
    {
        if (!state.Value.byPanel.TryGetValue(panel, out var list)) return;
        int layer = panel.GameObject.Layer;
        string sortingLayer = panel.useSortingOrder ? panel.GetSortingLayerName() ?? SortingLayer.DefaultName : SortingLayer.DefaultName;
        for (int i = 0; i < list.Count; i++)
        {
            var image = list[i];
            if (image is Image picture) picture.RenderQueue = firstQueue + i;
            else image.QueueOverride = firstQueue + i;
            image.SortingOrder = sortingOrder;
            image.SortingLayerName = sortingLayer;
            if (image.GameObject.Layer != layer) image.GameObject.Layer = layer;
        }
    }

    /// <summary>Depth-first order: an object before its children, siblings by their index.</summary>
    private static int CompareInHierarchy(State s, Transform a, Transform b)
    {
        Path(a, s.pathA);
        Path(b, s.pathB);
        for (int i = 0; i < s.pathA.Count && i < s.pathB.Count; i++)
        {
            int c = s.pathA[i].CompareTo(s.pathB[i]);
            if (c != 0) return c;
        }
        return s.pathA.Count.CompareTo(s.pathB.Count);
    }

    private static void Path(Transform t, List<int> into)
    {
        into.Clear();
        for (var x = t; x is not null; x = x.Parent) into.Add(x.GetSiblingIndex());
        into.Reverse();
    }
}
