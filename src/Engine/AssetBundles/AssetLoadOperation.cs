namespace Engine;

/// <summary>An asynchronous asset load of the asset-bundle package; it loads at its first look in a later frame than the one it started in.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private readonly AssetBundlePackage package;
    private readonly string path;
    private readonly Type type;
    private readonly int frame = Time.FrameCount;
    private bool done;

    internal AssetLoadOperation(AssetBundlePackage package, string path, Type type)
    {
        this.package = package;
        this.path = path;
        this.type = type;
    }

    public override bool IsDone
    {
        get
        {
            if (!done && Time.FrameCount > frame) Finish();
            return done;
        }
    }

    /// <summary>The loaded asset's handle, holding one reference for the caller; null when the load failed.</summary>
    public AssetHandle? Handle { get; private set; }

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    private void Finish()
    {
        done = true;
        try
        {
            Handle = package.Load(path, type);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Error = e.Message;
        }
    }
}
