namespace Client.Update;

/// <summary>One asset group of the group configuration.</summary>
public sealed class GroupAssetConfig
{
    public string GroupName = "";

    public bool IsAutoDownload;

    public GroupAssetConfig Copy() => new() { GroupName = GroupName, IsAutoDownload = IsAutoDownload };
}

/// <summary>The group configuration asset: every group, and what must be present before the scripts start.</summary>
public sealed class GroupInfo
{
    public List<GroupAssetConfig> allGroup = [];

    /// <summary>Groups whose assets must be present before the scripts start.</summary>
    public List<string> preloadGroup = [];

    /// <summary>Single assets that must be present before the scripts start.</summary>
    public List<string> preloadAsset = [];

    /// <summary>The installed package already holds all preload content.</summary>
    public bool isCompletePkg;

    /// <summary>False when a list, a group or a name in it is null, as a hand-edited configuration can have it.</summary>
    internal bool IsComplete =>
        allGroup is not null && preloadGroup is not null && preloadAsset is not null
        && allGroup.All(g => g?.GroupName is not null) && !preloadGroup.Contains(null!) && !preloadAsset.Contains(null!);

    public GroupInfo Copy() => new()
    {
        allGroup = [.. allGroup.Select(g => g.Copy())],
        preloadGroup = [.. preloadGroup],
        preloadAsset = [.. preloadAsset],
        isCompletePkg = isCompletePkg,
    };
}
