using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>Opens the host's panels from the built-in resources and keeps them by path.</summary>
public sealed class PanelManager
{
    public const string PanelRootName = "PanelRoot";

    private static readonly PerEngine<PanelManager?> instance = new();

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
        var template = Resources.Load<GameObject>(AppNameKey.MapResourcePath(path));
        if (template is null)
        {
            Debug.LogWarning($"The panel {path} is not among the built-in resources.");
            return null;
        }
        var panel = EngineObject.Instantiate(template, PanelRoot(), false);
        panel.Name = name;
        panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        panel.Transform.LocalScale = System.Numerics.Vector3.One;
        panel.SetActive(true);
        panels[path] = panel;
        return panel;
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
