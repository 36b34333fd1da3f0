namespace Engine.Bundles;

/// <summary>
/// A loaded asset with a reference count: every load of its path adds one reference, every <see cref="Release"/>
/// removes one, and the package unloads the asset when none is left.
/// </summary>
public sealed class AssetHandle
{
    readonly AssetBundlePackage package;

    internal AssetHandle(AssetBundlePackage package, string path, Type type, string bundle, EngineObject? asset)
    {
        this.package = package;
        AssetPath = path;
        AssetType = type;
        BundleName = bundle;
        AssetObject = asset;
    }

    /// <summary>The asset; null once it is unloaded.</summary>
    public EngineObject? AssetObject { get; private set; }

    public string AssetPath { get; }

    public Type AssetType { get; }

    /// <summary>The bundle it came from; empty for an asset read from the project in simulation mode.</summary>
    public string BundleName { get; }

    public int RefCount { get; internal set; }

    public bool IsValid => RefCount > 0;

    /// <summary>Gives one reference back; a handle without references does nothing.</summary>
    public void Release()
    {
        if (RefCount <= 0) return;
        if (--RefCount == 0) package.Unload(this);
    }

    internal void Unloaded()
    {
        if (AssetObject is GameObject template) EngineObject.DestroyImmediate(template);
        AssetObject = null;
    }
}
