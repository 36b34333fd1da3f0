using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>The UI roots of the scene.</summary>
public static class UIRoots
{
    public const string MainRootName = "UI Root";

    private static readonly ContextLocal<GameObject?> mainRoot = new();

    /// <summary>The main UI root, found once by its name and then kept; null when the scene has none.</summary>
    public static GameObject? GetMainRoot()
    {
        if (mainRoot.Value is { } kept && kept)
            return kept;
        return mainRoot.Value = GameObject.Find(MainRootName);
    }
}
