using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>Opens the host's panels from the built-in resources and keeps them by path.</summary>
public sealed class PanelManager
{
    public const string PanelRootName = "PanelRoot";

    private static readonly ContextLocal<PanelManager?> instance = new();

    private readonly Dictionary<string, GameObject> panels = new(StringComparer.Ordinal);

    public static PanelManager getInstance() => instance.Value ??= new PanelManager();

    /// <summary>The open panel of a path, or null.</summary>
    public GameObject? GetPanel(string path) => panels.TryGetValue(path, out var panel) && panel ? panel : null;

    /// <summary>Activates the panel of the path, loading and placing it under the panel root first when it is not open yet.</summary>
    public GameObject? OpenPanel(string path, string name, bool keep)
    {
        if (GetPanel(path) is { } open)
        {
            open.SetActive(true);
            return open;
        }
        if (Place(path, PanelRoot()) is not { } panel)
            return null;
        panel.Name = name;
        panels[path] = panel;
        return panel;
    }

    /// <summary>
    /// Loads a view from the built-in resources and places it, active, under <paramref name="parent"/> at
    /// local position zero and scale one; null (logged) when the resources have no such view.
    /// </summary>
    public static GameObject? Place(string path, Transform? parent)
    {
        var template = Resources.Load<GameObject>(AppNameKey.MapResourcePath(path));
        if (template is null)
        {
            Debug.LogWarning($"The view {path} is not among the built-in resources.");
            return null;
        }
        var view = EngineObject.Instantiate(template, parent, false);
        view.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        view.Transform.LocalScale = System.Numerics.Vector3.One;
        view.SetActive(true);
        return view;
    }

    private static Transform PanelRoot()
    {
        var root = UIRoots.GetMainRoot();
        var panelRoot = root?.Transform.Find(PanelRootName) ?? GameObject.Find(PanelRootName)?.Transform;
        if (panelRoot is not null)
            return panelRoot;
        var created = new GameObject(PanelRootName).Transform;
        if (root is not null)
            created.SetParent(root.Transform, false);
        return created;
    }
}
