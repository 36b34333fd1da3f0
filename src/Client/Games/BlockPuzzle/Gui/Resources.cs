using System.Text.Json.Serialization;
using Client.UI.Controls;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.GUI;

/// <summary>Nothing reads it; a resource asset carries one.</summary>
[Serializable]
public sealed class ResourceValue;

/// <summary>Tells the new value of a resource.</summary>
public delegate void ResourceUpdate(int value);

/// <summary>
/// A persistent integer resource of the player, such as the coins. The asset's name is its identity and the key
/// under which its value is kept in the engine's persistent preferences; the asset names its class ("class").
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "class", IgnoreUnrecognizedTypeDiscriminators = false)]
[JsonDerivedType(typeof(Coins), nameof(Coins))]
[JsonDerivedType(typeof(ResourceItem), nameof(ResourceItem))]
public abstract class ResourceObject : DataAsset
{
    /// <summary>Seconds after the asset is loaded at which its value is read again.</summary>
    public const float ReloadDelay = 1f;

    public ResourceValue ResourceValue = new();

    /// <summary>The value held in memory.</summary>
    public int Resource;

    /// <summary>Played when this resource is collected.</summary>
    public AudioClip? sound;

    /// <summary>Raised with the new value after every change and by <see cref="NotifyUpdate"/>.</summary>
    public event ResourceUpdate? OnResourceUpdate;

    /// <summary>The value when nothing is stored.</summary>
    public abstract int DefaultValue();

    /// <summary>Spends <paramref name="amount"/> when there is enough: the value is lowered, stored and flushed.</summary>
    public virtual bool Consume(int amount)
    {
        if (!CanAfford(amount)) return false;
        Resource = Saturated((long)Resource - amount);
        Store();
        PlayerPrefs.Save();
        NotifyUpdate();
        return true;
    }

    /// <summary>A step of the resource kinds that does nothing.</summary>
    public abstract void Refresh();

    protected override void OnEnable() => ScheduleReload();

    /// <summary>Reads the value again <see cref="ReloadDelay"/> seconds from now.</summary>
    public void ScheduleReload()
    {
        var asset = this;
        Tweens.DelayedCall(ReloadDelay, () => { if (asset.IsAlive) asset.LoadValue(); });
    }

    /// <summary>The stored value, or the default when nothing is stored.</summary>
    public void LoadValue() => Resource = PlayerPrefs.HasKey(Name) ? PlayerPrefs.GetInt(Name, 0) : DefaultValue();

    /// <summary>Adds <paramref name="amount"/> and stores the value (the preferences are written to disk later).</summary>
    public void Add(int amount)
    {
        Resource = Saturated((long)Resource + amount);
        Store();
        NotifyUpdate();
    }

    /// <summary>Sets the value, stores it and writes the preferences to disk.</summary>
    public void Set(int amount)
    {
        Resource = amount;
        Store();
        PlayerPrefs.Save();
        NotifyUpdate();
    }

    public bool CanAfford(int amount)
    {
        if (Resource >= amount) return true;
        Debug.Log(RewardTexts.NotAffordableLog + Name);
        return false;
    }

    public int GetValue() => Resource;

    public string GetName() => Name;

    public void NotifyUpdate() => OnResourceUpdate?.Invoke(Resource);

    public void Subscribe(ResourceUpdate handler) => OnResourceUpdate += handler;

    public void Unsubscribe(ResourceUpdate handler) => OnResourceUpdate -= handler;

    private void Store() => PlayerPrefs.SetInt(Name, Resource);

    /// <summary>A sum held within the 32-bit value, so that a gain at the top stays at the top instead of turning negative.</summary>
    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

/// <summary>The coins: their default is the game settings' coins, and spending them always succeeds and leaves them as they are.</summary>
public sealed class Coins : ResourceObject
{
    public override int DefaultValue() => Resources.Load<GameSettings>(RewardTexts.GameSettingsPath)?.coins ?? 0;

    /// <summary>Succeeds whatever the amount and changes nothing: no value is lowered, stored or told.</summary>
    public override bool Consume(int amount) => true;

    public override void Refresh()
    {
    }
}

/// <summary>Any other counted item, with its own default.</summary>
public sealed class ResourceItem : ResourceObject
{
    public int defaultValue;

    public override int DefaultValue() => defaultValue;

    public override void Refresh()
    {
    }
}

/// <summary>Loads every resource asset of the game and spends resources by name.</summary>
public sealed class BPResourceManager : SingletonBehaviour<BPResourceManager>
{
    public ResourceObject[]? resources;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    /// <summary>Every resource asset of the resource folder, each with its value read; none when the folder holds none.</summary>
    public void Init()
    {
        resources = Resources.LoadAll<ResourceObject>(RewardTexts.ResourceFolder);
        foreach (var resource in resources) resource.LoadValue();
    }

    public ResourceObject[] GetResources()
    {
        if (resources is not { Length: > 0 }) Init();
        return resources!;
    }

    public void SetResources(ResourceObject[] value) => resources = value;

    /// <summary>The resource whose asset name is exactly <paramref name="name"/>, or none.</summary>
    public ResourceObject? FindResource(string name)
    {
        foreach (var resource in GetResources())
            if (resource is not null && string.Equals(resource.Name, name, StringComparison.Ordinal)) return resource;
        return null;
    }

    /// <summary>Spends from the resource of the name; false, with an error, when there is no such resource.</summary>
    public bool Consume(string name, int amount)
    {
        var resource = FindResource(name);
        if (resource is null)
        {
            Debug.LogError(RewardTexts.UnknownResourceError + name + RewardTexts.UnknownResourceErrorEnd);
            return false;
        }
        return resource.Consume(amount);
    }
}

/// <summary>Shows a resource's value and follows its changes while enabled.</summary>
public class ResourceLabel : Behaviour
{
    public ResourceObject? resourceObject;
    public UILabel? text;

    protected override void OnEnable()
    {
        if (resourceObject is null) return;
        resourceObject.Subscribe(UpdateText);
        UpdateText(resourceObject.Resource);
    }

    protected override void OnDisable() => resourceObject?.Unsubscribe(UpdateText);

    public virtual void UpdateText(int value) => text?.SetText(value.ToString(global::System.Globalization.CultureInfo.InvariantCulture));
}
