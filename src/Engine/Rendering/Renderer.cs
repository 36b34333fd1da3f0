using System.Numerics;

namespace Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Draws something with materials. Shared materials are the assets themselves; <see cref="Materials"/> hands out
/// this renderer's own copies, made on first access. Sorting layer and order place it among the renderers of
/// the same queue.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] materials = [];
    bool[] owned = [];
    MaterialPropertyBlock? block;

    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) SharedMaterials = [value];
            else SetSlot(0, value, false);
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ReleaseOwned();
            materials = (Material?[])(value ?? []).Clone();
            owned = new bool[materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? Own(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, each made the first time it is asked for.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) Own(i);
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>Copies the block's values; they override the materials' when this renderer is drawn. Null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="destination"/> with the values set by <see cref="SetPropertyBlock"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (block is null) destination.Clear();
        else destination.CopyFrom(block);
    }

    internal MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>The mesh to draw for a camera and its placement in world space; null when there is nothing to draw.</summary>
    internal abstract Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld);

    internal Material? DrawnMaterial(int slot) => materials[slot];

    internal int MaterialCount => materials.Length;

    protected override void OnEnable() => RenderingState.Of(GameObject.Scene.Context).Renderers.Add(this);

    protected override void OnDisable() => RenderingState.Of(GameObject.Scene.Context).Renderers.Remove(this);

    protected override void OnDestroy() => ReleaseOwned();

    Material? Own(int slot)
    {
        var m = materials[slot];
        if (m is null || owned[slot]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        SetSlot(slot, copy, true);
        return copy;
    }

    void SetSlot(int slot, Material? m, bool isOwned)
    {
        if (owned[slot] && !ReferenceEquals(materials[slot], m)) DestroyImmediate(materials[slot]);
        materials[slot] = m;
        owned[slot] = isOwned;
    }

    void ReleaseOwned()
    {
        for (int i = 0; i < materials.Length; i++)
            if (owned[i]) DestroyImmediate(materials[i]);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    internal override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorld;
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        return mesh is not null && mesh.IsAlive && mesh.IndexCount > 0 ? mesh : null;
    }
}

/// <summary>
/// Sorting layers by name, in drawing order; unknown names sort as the default layer. The list is a project
/// setting, the same for every scene.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    static volatile string[] layers = [DefaultName];

    /// <summary>Sets the layers, first drawn first; the default layer is added at the front when missing.</summary>
    public static void SetLayers(IEnumerable<string> namesInOrder)
    {
        var list = namesInOrder.Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        layers = [.. list];
    }

    public static string[] LayerNames => (string[])layers.Clone();

    /// <summary>The layer's place in the drawing order, relative to the default layer (which is 0).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var current = layers;
        int index = Array.IndexOf(current, name ?? DefaultName);
        int origin = Array.IndexOf(current, DefaultName);
        return index < 0 ? 0 : index - origin;
    }
}
