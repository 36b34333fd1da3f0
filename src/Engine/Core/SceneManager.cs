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
