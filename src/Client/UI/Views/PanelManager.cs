using Client.Common;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>One open panel: the resource path it was opened from, its object and whether its close is deferred.</summary>
public sealed class PanelRecord(string path, GameObject panel, bool deferredClose)
{
    public string mPath = path;
    public GameObject mObject = panel;
    public bool mDeferredClose = deferredClose;
}

/// <summary>
/// Opens panel templates by resource path under the main UI root, keeps one record per open panel and closes
/// them again. A panel opened with the deferred close is only destroyed once another such panel has been
/// opened, so that one of them is always on screen.
/// </summary>
[ScriptClass]
public sealed class PanelManager
{
    /// <summary>Logged, followed by the path, when a path is registered twice.</summary>
    public const string DuplicatePanelMessage = "A panel is already open for the path ";

    private static readonly ContextLocal<PanelManager?> sInstance = new();

    private GameObject? mPanelRoot;
    private readonly Dictionary<string, PanelRecord> mOpenPanels = new(StringComparer.Ordinal);
    private readonly List<PanelRecord> mPendingClose = [];

    [ScriptMember]
    public static PanelManager getInstance() => sInstance.Value ??= new PanelManager();

    /// <summary>Forgets the single instance; open panels are not destroyed.</summary>
    [ScriptMember]
    public static void ClearInstance() => sInstance.Value = null;

    /// <summary>The deferred-close panels waiting for the next deferred-close panel to be opened.</summary>
    public IReadOnlyList<PanelRecord> PendingClose => mPendingClose;

    /// <summary>The object of the open panel of a path, or null.</summary>
    [ScriptMember]
    public GameObject? GetPanel(string path) => mOpenPanels.TryGetValue(path, out var record) && record.mObject ? record.mObject : null;

    /// <summary>
    /// Activates the panel of the path when it is open; otherwise loads its template, places it under the main
    /// root and registers it. The name is not used.
    /// </summary>
    [ScriptMember]
    public void OpenPanel(string path, string name, bool deferredClose)
    {
        if (mOpenPanels.TryGetValue(path, out var record))
        {
            if (record.mObject)
                record.mObject.SetActive(true);
            return;
        }
        if (!mPanelRoot)
            mPanelRoot = UIRoots.GetMainRoot();
        if (Place(path, mPanelRoot ? mPanelRoot!.Transform : null) is { } panel)
            RegisterPanel(path, panel, deferredClose);
    }

    /// <summary>Records an open panel; a path that is already open keeps its record and the given object is destroyed.</summary>
    [ScriptMember]
    public void RegisterPanel(string path, GameObject panel, bool deferredClose)
    {
        if (mOpenPanels.ContainsKey(path))
        {
            AppLogger.Error(DuplicatePanelMessage + path);
            EngineObject.Destroy(panel);
            return;
        }
        mOpenPanels[path] = new PanelRecord(path, panel, deferredClose);
        if (deferredClose)
            ClosePendingPanels();
    }

    /// <summary>Destroys every deferred-close panel that is waiting, in the order they were closed.</summary>
    [ScriptMember]
    public void ClosePendingPanels()
    {
        foreach (var record in mPendingClose)
            DestroyByPath(record.mPath);
        mPendingClose.Clear();
    }

    [ScriptMember]
    public void DestroyByPath(string path)
    {
        if (mOpenPanels.TryGetValue(path, out var record))
            DestroyRecord(record);
    }

    public void DestroyRecord(PanelRecord record)
    {
        EngineObject.Destroy(record.mObject);
        mOpenPanels.Remove(record.mPath);
    }

    /// <summary>
    /// Closes the panel of a path. A deferred-close panel that is the only open one of its kind stays on screen
    /// until the next deferred-close panel is opened.
    /// </summary>
    [ScriptMember]
    public void Destroy(string path)
    {
        if (!mOpenPanels.TryGetValue(path, out var record))
            return;
        if (!record.mDeferredClose)
        {
            DestroyRecord(record);
            return;
        }
        if (mOpenPanels.Values.Any(other => other.mDeferredClose && !string.Equals(other.mPath, path, StringComparison.Ordinal)))
            DestroyRecord(record);
        else
            mPendingClose.Add(record);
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
}
