using Engine;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>A map container and the map type it shows.</summary>
[Serializable]
public sealed class MapTypeBinding
{
    public GameObject? mapContainer;
    public EMapType mapType;
}

/// <summary>Shows the one map container whose type the settings choose.</summary>
public sealed class MapTypeManager : SingletonBehaviour<MapTypeManager>
{
    public List<MapTypeBinding> mapBindings = [];

    protected override void OnEnable() => ApplyMapType();

    public void ApplyMapType()
    {
        var type = MapLevels.Settings.mapType;
        foreach (var binding in mapBindings)
            if (binding?.mapContainer is { } container && EngineObject.Exists(container)) container.SetActive(binding.mapType == type);
    }

    /// <summary>Switches the map type for this run; nothing is stored.</summary>
    public void SetMapType(int type)
    {
        MapLevels.Settings.mapType = (EMapType)type;
        ApplyMapType();
    }
}
