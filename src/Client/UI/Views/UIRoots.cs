using Client.Common;
using Client.Shell;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The scene's fixed UI objects, each found by its object name on first use and then kept: the main root (parent
/// of panels, dialogs and overlays), a second root (object paths stop at it), an object inside the main-root
/// template, the object holding the UI camera and two roots for the scripts. An instance carries no state; it
/// exists for the scripts.
/// </summary>
[ScriptClass]
public sealed class UIRoots
{
    public const string MainRootName = "UI Root";
    public const string SecondaryRootName = "UI Root Second";
    public const string LoadedRootObjectName = "UI Root Loaded";
    public const string UICameraObjectName = "UICamera";
    public const string ExtraRoot1Name = "UI Root Extra 1";
    public const string ExtraRoot2Name = "UI Root Extra 2";

    /// <summary>The resource path of the main-root template, instantiated when the scene has no main root.</summary>
    public const string MainRootTemplatePath = "UI/UIRoot";

    private static readonly ContextLocal<GameObject?> sMainRoot = new();
    private static readonly ContextLocal<GameObject?> sSecondaryRoot = new();
    private static readonly ContextLocal<GameObject?> sLoadedRootObject = new();
    private static readonly ContextLocal<GameObject?> sUICameraObject = new();
    private static readonly ContextLocal<GameObject?> sExtraRoot1 = new();
    private static readonly ContextLocal<GameObject?> sExtraRoot2 = new();

    [ScriptMember]
    public UIRoots()
    {
    }

    /// <summary>The main UI root; looked up by name on every call until found.</summary>
    [ScriptMember]
    public static GameObject? GetMainRoot()
    {
        if (!sMainRoot.Value)
            sMainRoot.Value = GameObject.Find(MainRootName);
        return Kept(sMainRoot);
    }

    [ScriptMember]
    public static GameObject? GetSecondaryRoot() => Lookup(sSecondaryRoot, SecondaryRootName);

    [ScriptMember]
    public static GameObject? GetUICameraRoot() => Lookup(sUICameraObject, UICameraObjectName);

    [ScriptMember]
    public static GameObject? GetExtraRoot1() => Lookup(sExtraRoot1, ExtraRoot1Name);

    [ScriptMember]
    public static GameObject? GetExtraRoot2() => Lookup(sExtraRoot2, ExtraRoot2Name);

    /// <summary>
    /// The object inside the main-root template; when the scene has no main root yet, the template is
    /// instantiated first and becomes the main root.
    /// </summary>
    [ScriptMember]
    public static GameObject? GetLoadedRootObject()
    {
        if (sLoadedRootObject.Value)
            return sLoadedRootObject.Value;
        if (!sMainRoot.Value)
        {
            var template = Resources.Load(AppNameKey.MapResourcePath(MainRootTemplatePath), typeof(GameObject));
            if (template is not null && EngineObject.Instantiate(template) is GameObject root)
                sMainRoot.Value = root;
        }
        return Lookup(sLoadedRootObject, LoadedRootObjectName);
    }

    /// <summary>Closes the open panel of a resource path through the panel manager.</summary>
    [ScriptMember]
    public static void ClosePanel(string path) => PanelManager.getInstance().Destroy(path);

    /// <summary>The scene object of the root client object, or null before it exists.</summary>
    [ScriptMember]
    public static GameObject? GetClientObject() => QorPokerClient.Instance?.GameObject;

    /// <summary>
    /// Forgets the main and second roots (the other lookups are kept) and the panel manager; open panels stay
    /// where they are.
    /// </summary>
    [ScriptMember]
    public static void ResetRoots()
    {
        sMainRoot.Value = null;
        sSecondaryRoot.Value = null;
        PanelManager.getInstance();
        PanelManager.ClearInstance();
    }

    private static GameObject? Lookup(ContextLocal<GameObject?> cache, string name)
    {
        if (!cache.Value)
            cache.Value = GameObject.Find(name);
        return Kept(cache);
    }

    private static GameObject? Kept(ContextLocal<GameObject?> cache) => cache.Value ? cache.Value : null;
}
