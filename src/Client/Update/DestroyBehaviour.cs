using Engine;

namespace Client.Update;

/// <summary>Gives the template reference of its object back to the asset cache when the object is destroyed.</summary>
public sealed class DestroyBehaviour : Behaviour
{
    public string assetPath = "";

    protected override void OnDestroy() => AssetCache.Instance.ReleaseAsset(assetPath);
}
