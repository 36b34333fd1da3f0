namespace Engine;

/// <summary>
/// Scenes by name. A scene is a function that builds its objects; loading one destroys every object not kept
/// across loads at the end of the current frame and then builds the new scene.
/// </summary>
public static class SceneManager
{
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        EngineContext.Current.SceneBuilders[name] = build;
    }

    /// <summary>Whether a scene of that name was registered, so that <see cref="LoadScene"/> can load it.</summary>
    public static bool IsRegistered(string? name) => name is not null && EngineContext.Current.SceneBuilders.ContainsKey(name);

    /// <summary>The name of the last scene loaded; empty before the first.</summary>
    public static string ActiveSceneName => EngineContext.Current.ActiveSceneName;

    /// <summary>Loads the scene at the end of this frame; throws for a name that was never registered.</summary>
    public static void LoadScene(string name)
    {
        var ctx = EngineContext.Current;
        if (!ctx.SceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        ctx.PendingScene = (name, build);
    }

    /// <summary>
    /// Moves a root object into the scene loaded now: it is no longer kept across loads, and the next load destroys
    /// it with the scene's own objects. Throws for an object that is not a root, or a scene that is not the one loaded.
    /// </summary>
    public static void MoveGameObjectToScene(GameObject go, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!go.IsAlive) throw new ArgumentException("A destroyed object cannot be moved to a scene.", nameof(go));
        if (go.Transform.Parent is not null) throw new ArgumentException($"Only a root object moves to a scene; {go.Name} has a parent.", nameof(go));
        var ctx = EngineContext.Current;
        if (sceneName.Length == 0 || sceneName != ctx.ActiveSceneName)
            throw new ArgumentException($"The scene \"{sceneName}\" is not the one loaded.", nameof(sceneName));
        go.Persistent = false;
    }

    internal static void ApplyPending(EngineContext ctx)
    {
        if (ctx.PendingScene is not var (name, build)) return;
        using var timing = ProfilerMarkers.SceneLoad.Auto();
        ctx.PendingScene = null;
        ctx.Scene.DestroyNonPersistent();
        ctx.ActiveSceneName = name;
        try { build(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
