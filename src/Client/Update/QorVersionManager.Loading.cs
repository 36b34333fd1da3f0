using System.Numerics;
using Client.Common;
using Client.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Update;

/// <summary>The load API of the bundles: textures, texts, clips and object templates, the last also instantiated into the scene.</summary>
public sealed partial class QorVersionManager
{
    /// <summary>Pre-load group names accepted without a configuration: templates the caller lists, and those plus the common textures.</summary>
    public const string ListedAssetsGroup = "__listed";
    public const string ListedAssetsWithTexturesGroup = "__listed_textures";

    /// <summary>The textures the second listed-assets group loads as well, where the manifest has them.</summary>
    public static readonly IReadOnlyList<string> CommonTexturePaths = ["Textures/Common/atlas.png", "Textures/Common/background.png"];

    private const string VariantSeparator = "_";
    private const string CloneText = "(Clone)";
    private static readonly string[] audioExtensions = ["wav", "ogg", "mp3", "aif"];
    private const string TemplateExtension = "template";
    private const string TextExtension = "txt";

    private static readonly ContextLocal<MarlowDelegates.ObjectDelegate?> initCallBack = new();

    private readonly Dictionary<string, int> preloadTotals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> preloadLoaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> preloadGenerations = new(StringComparer.Ordinal);

    /// <summary>Called with the path and the object for every object the load API instantiates.</summary>
    public static event MarlowDelegates.ObjectDelegate? InitCallBack
    {
        add => initCallBack.Value += value;
        remove => initCallBack.Value -= value;
    }

    /// <summary>
    /// A script's bytes from the verified bundles, read through the package and released at once (scripts are
    /// not kept in the cache); null when no bundle lists it. A damaged bundle throws the package's load error.
    /// </summary>
    public byte[]? ReadScript(string path)
    {
        if (!Package.Contains(path))
            return null;
        var handle = Package.Load(path, typeof(TextAsset));
        try
        {
            return (handle.Asset as TextAsset)?.Bytes;
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>Whether the manifest lists the asset.</summary>
    public bool Contains(string assetPath) => Package.Contains(assetPath);

    public Texture? LoadTexture(string path) =>
        Contains(path) ? AssetCache.Instance.Load(path, typeof(Texture2D))?.Asset as Texture : null;

    /// <summary>The text of a text asset; throws when the path does not load.</summary>
    public string LoadTextAsset(string path) =>
        (AssetCache.Instance.Load(path, typeof(TextAsset))?.Asset as TextAsset)?.Text
        ?? throw new FileNotFoundException($"No text asset loads from {path}.", path);

    /// <summary>The texture widget of the template at <paramref name="path"/>, or null when it has none; throws when the path does not load.</summary>
    public UITexture? LoadUITexture(string path) =>
        (AssetCache.Instance.Load(path, AssetCache.TemplateType) ?? throw new FileNotFoundException($"Nothing loads from {path}.", path))
            .Asset is GameObject template ? template.GetComponent<UITexture>() : null;

    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string variant = VariantPath(path);
        try
        {
            if (AssetCache.Instance.Load(variant, typeof(AudioClip))?.Asset is AudioClip clip)
                return clip;
            AppLogger.Error($"No audio clip loads from {variant}.");
        }
        catch (Exception e)
        {
            AppLogger.Error($"Loading the audio clip {variant} failed: {e.Message}\n{e.StackTrace}");
        }
        return null;
    }

    /// <summary>The asset as <paramref name="type"/>, or null when it is of another type; throws when the path does not load.</summary>
    public EngineObject? LoadAsset(string path, Type type)
    {
        var handle = AssetCache.Instance.Load(path, type) ?? throw new FileNotFoundException($"Nothing loads from {path}.", path);
        return type.IsInstanceOfType(handle.Asset) ? handle.Asset : null;
    }

    /// <summary>
    /// The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>, else none. A path that does not
    /// load gives none with an error line (the asset cache writes it and starts its repair on a load failure).
    /// </summary>
    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        if (string.IsNullOrEmpty(path))
        {
            AppLogger.Error("No asset loads from an empty path.");
            return null;
        }
        try
        {
            return LoadAsset(path, typeof(T)) as T;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A new scene object made from the template at <paramref name="path"/>, or null when it does not load.</summary>
    public GameObject? LoadAndInstance(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string variant = VariantPath(path);
        try
        {
            if (AssetCache.Instance.Load(variant, AssetCache.TemplateType)?.Asset is not { } template)
            {
                AppLogger.Error($"No template loads from {variant}.");
                return null;
            }
            if (Instantiate(template) is not GameObject copy)
            {
                AppLogger.Error($"The asset {variant} is not an object template.");
                return null;
            }
            copy.Name = copy.Name.Replace(CloneText, HotUpdateData.DefaultText, StringComparison.Ordinal);
            copy.SetActive(true);
            LanguageManager.ApplyLanguageToObject(path, copy, LanguageManager.GetPlayerLanguageShort());
            UIEffectGradeMgr.Apply(copy);
            if (copy.GetComponent<DestroyBehaviour>() is null)
                copy.AddComponent<DestroyBehaviour>().assetPath = variant;
            initCallBack.Value?.Invoke(path, copy);
            return copy;
        }
        catch (Exception e)
        {
            AppLogger.Error($"Making an object from {variant} failed: {e.Message}\n{e.StackTrace}");
            return null;
        }
    }

    /// <summary>A new object from the template, under <paramref name="parent"/> at its origin with scale 1; throws when the template does not load.</summary>
    public GameObject LoadAndInstance(string path, Transform parent) => LoadAndInstance(path, null, parent)!;

    /// <summary>A new object from the template, renamed unless <paramref name="name"/> is empty; throws when it does not load and a name is given.</summary>
    public GameObject? LoadAndInstance(string path, string name) => LoadAndInstance(path, name, null);

    public GameObject? LoadAndInstance(string path, string? name, Transform? parent)
    {
        var copy = LoadAndInstance(path);
        if (copy is null)
        {
            if (parent is not null || !string.IsNullOrEmpty(name))
                throw new InvalidOperationException($"No object could be made from {path}.");
            initCallBack.Value?.Invoke(path, null);
            return null;
        }
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
        }
        if (!string.IsNullOrEmpty(name))
            copy.Name = name;
        initCallBack.Value?.Invoke(path, copy);
        return copy;
    }

    /// <summary>Plays the clip at <paramref name="animationPath"/> under <paramref name="animationKey"/> on the object's animation, loading it once.</summary>
    public void PlayAnimation(GameObject? obj, string animationKey, string animationPath, bool ignoreTimeScale)
    {
        if (obj is null || !EngineObject.Exists(obj) || string.IsNullOrEmpty(animationKey))
            return;
        try
        {
            var animation = obj.GetComponent<Animation>() ?? obj.AddComponent<Animation>();
            if (animation.GetClip(animationKey) is null)
            {
                string variant = VariantPath(animationPath);
                if (AssetCache.Instance.Load(variant, typeof(AnimationClip))?.Asset is not AnimationClip clip)
                {
                    AppLogger.Error($"No animation clip loads from {variant}.");
                    return;
                }
                animation.AddClip(clip, animationKey);
            }
            if (ignoreTimeScale)
            {
                var realTime = obj.GetComponent<QorRealTimeAnimation>() ?? obj.AddComponent<QorRealTimeAnimation>();
                realTime.time = 0f;
                realTime.Enabled = true;
            }
            animation.Play(animationKey);
        }
        catch (Exception e)
        {
            AppLogger.Error($"Playing {animationPath} failed: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>Loads a group's assets in the background (all but <paramref name="excludePaths"/>), counting those that arrive.</summary>
    public void PreLoadGroupAsset(string group, List<string> excludePaths)
    {
        bool listed = group is ListedAssetsGroup or ListedAssetsWithTexturesGroup;
        if (!listed && !groupConfigs.ContainsKey(group))
            return;
        int generation = preloadGenerations[group] = preloadGenerations.GetValueOrDefault(group) + 1;
        preloadTotals[group] = 0;
        var assets = new List<(string Path, Type Type)>();
        if (listed)
        {
            assets.AddRange(excludePaths.Where(p => !string.IsNullOrEmpty(p)).Select(p => (VariantPath(p), AssetCache.TemplateType)));
            if (group == ListedAssetsWithTexturesGroup)
                assets.AddRange(CommonTexturePaths.Where(Contains).Select(p => (p, typeof(Texture2D))));
        }
        else
        {
            foreach (var path in Package.GetAssetsOfGroup(group))
                if (!excludePaths.Contains(path) && TypeOfExtension(path) is { } type)
                    assets.Add((path, type));
        }
        preloadTotals[group] = assets.Count;
        preloadLoaded[group] = 0;
        foreach (var (path, type) in assets)
        {
            AssetCache.Instance.Enqueue(path, type, group, (handle, name) =>
            {
                if (preloadGenerations.GetValueOrDefault(name) != generation)
                    return;
                if (!preloadLoaded.TryGetValue(name, out int count))
                    AppLogger.Error($"{path} arrived for {name}, which is not being loaded.");
                else if (listed && handle?.Asset is null)
                {
                    preloadLoaded[name] = -1;
                    AppLogger.Error($"{path} could not be loaded.");
                }
                else if (count >= 0)
                    preloadLoaded[name] = count + 1;
            });
        }
    }

    public int GetGroupAssetTotalCount(string groupName) => preloadTotals.GetValueOrDefault(groupName);

    public int GetLoadedGroupAssetCount(string groupName) => preloadLoaded.GetValueOrDefault(groupName);

    /// <summary>Empties the configuration cache and gives back every cached reference but the templates'.</summary>
    public void ReleaseCachedAssets()
    {
        QorGameConfig.Instance?.ClearConfigs();
        AssetCache.Instance.ReleaseCachedAssets();
    }

    /// <summary>In simulation mode, the variant of the asset for this app when there is one.</summary>
    private string VariantPath(string path)
    {
        if (!SimulationMode || string.IsNullOrEmpty(variantSuffix))
            return path;
        string name = Path.GetFileNameWithoutExtension(path);
        if (name.Length == 0)
            return path;
        string variant = path.Replace(name, name + VariantSeparator + variantSuffix, StringComparison.Ordinal);
        return Contains(variant) ? variant : path;
    }

    private static Type? TypeOfExtension(string path)
    {
        int dot = path.IndexOf('.');
        string ext = dot < 0 ? "" : path[(dot + 1)..].ToLowerInvariant();
        return ext switch
        {
            _ when audioExtensions.Contains(ext) => typeof(AudioClip),
            TemplateExtension => AssetCache.TemplateType,
            TextExtension => typeof(TextAsset),
            _ => null,
        };
    }
}
