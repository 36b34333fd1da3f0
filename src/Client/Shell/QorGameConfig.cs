using Engine;

namespace Client.Shell;

/// <summary>The config assets of the game screens, loaded from the downloaded bundles and cached by name.</summary>
public sealed class QorGameConfig : Behaviour
{
    private const string UIConfigFolder = "Assets/Config/UI/";
    private const string AnimationConfigFolder = "Assets/Config/Animation/";
    private const string ConfigSuffix = ".asset";

    private static readonly ContextLocal<QorGameConfig?> instance = new();

    private readonly Dictionary<string, object> configs = new(StringComparer.Ordinal);

    public static QorGameConfig? Instance => EngineObject.Exists(instance.Value) ? instance.Value : null;

    /// <summary>A config of the UI utility set, or null when no such asset exists.</summary>
    public T? GetConfig<T>(string name) where T : class => Get<T>(UIConfigFolder, name);

    /// <summary>A config of the animation players, or null when no such asset exists.</summary>
    public T? GetAnimationConfig<T>(string name) where T : class => Get<T>(AnimationConfigFolder, name);

    public void ClearConfigs() => configs.Clear();

    protected override void Awake() => instance.Value = this;

    private T? Get<T>(string folder, string name) where T : class
    {
        // One name can serve configs of different kinds; only a cached config of the asked kind is taken.
        if (configs.TryGetValue(name, out var cached) && cached is T typed)
            return typed;
        var loaded = BootSeams.Update.LoadAsset<T>(folder + name + ConfigSuffix);
        if (loaded is not null)
            configs[name] = loaded;
        return loaded;
    }
}
