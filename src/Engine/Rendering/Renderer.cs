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
    [SerializeField] private Material?[] materials = [];
    [SerializeField] private int sortingOrder;
    [SerializeField] private string sortingLayerName = SortingLayer.DefaultName;
    [SerializeField] private ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    [SerializeField] private bool receiveShadows = true;
    // Copies this renderer made of its materials; a copy of the renderer shares them until it makes its own.
    private readonly List<Material> ownCopies = [];
    private MaterialPropertyBlock? block;
    private int queueOverride = -1;

    /// <summary>Enabled renderers on active objects of the current context, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => RenderingState.Current.Renderers;

    /// <summary>The render queue every material of this renderer draws in, in place of the materials' own; −1 for theirs.</summary>
    public int QueueOverride { get => queueOverride; set => queueOverride = Math.Max(value, -1); }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public string SortingLayerName { get => sortingLayerName; set => sortingLayerName = value ?? SortingLayer.DefaultName; }

    public ShadowCastingMode ShadowCastingMode { get => shadowCastingMode; set => shadowCastingMode = value; }

    public bool ReceiveShadows { get => receiveShadows; set => receiveShadows = value; }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) SharedMaterials = [value];
            else
            {
                var old = materials[0];
                materials[0] = value;
                DropCopyUnlessUsed(old);
            }
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            var old = materials;
            materials = (Material?[])(value ?? []).Clone();
            foreach (var m in old) DropCopyUnlessUsed(m);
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
    public abstract Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld);

    internal Material? DrawnMaterial(int slot) => materials[slot];

    /// <summary>The mesh drawn with one material slot: the renderer's one mesh, unless it builds one per slot.</summary>
    internal virtual Mesh? MeshForSlot(int slot, Mesh? drawn = null) => drawn;

    internal int MaterialCount => materials.Length;

    protected override void OnEnable() => RenderingState.Of(GameObject.Scene.Context).Renderers.Add(this);

    protected override void OnDisable() => RenderingState.Of(GameObject.Scene.Context).Renderers.Remove(this);

    protected override void OnDestroy()
    {
        foreach (var m in ownCopies) DestroyImmediate(m);
        ownCopies.Clear();
    }

    private Material? Own(int slot)
    {
        var m = materials[slot];
        if (m is null || ownCopies.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        ownCopies.Add(copy);
        materials[slot] = copy;
        return copy;
    }

    /// <summary>A copy of this renderer's own that no slot holds any more is destroyed.</summary>
    private void DropCopyUnlessUsed(Material? m)
    {
        if (m is null || Array.IndexOf(materials, m) >= 0 || !ownCopies.Remove(m)) return;
        DestroyImmediate(m);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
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

    // Process-wide: the sorting layers are project settings, the same for every engine; replaced whole, never changed in place.
    private static volatile string[] layers = [DefaultName];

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

/// <summary>
/// A renderer that builds its own meshes, one per material slot. <see cref="OnPrepareDraw"/> runs for each camera
/// after the before-render hooks of the object, so that the materials it sets there are the ones drawn.
/// </summary>
public abstract class SubMeshRenderer : Renderer
{
    /// <summary>Called before the renderer's meshes are collected for a camera, after the object's before-render hooks.</summary>
    protected virtual void OnPrepareDraw(Camera camera) { }

    /// <summary>The mesh drawn with the material of <paramref name="slot"/>; null or empty for none.</summary>
    protected abstract Mesh? GetSubMesh(int slot);

    /// <summary>The number of material slots, read without the copy <see cref="Renderer.SharedMaterials"/> makes.</summary>
    protected int SharedMaterialCount => MaterialCount;

    /// <summary>The shared material of one slot, read without the copy <see cref="Renderer.SharedMaterials"/> makes.</summary>
    protected Material? SharedMaterialAt(int slot) => DrawnMaterial(slot);

    public sealed override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorld;
        try { OnPrepareDraw(camera); }
        catch (Exception e) { Debug.LogException(e, this); }
        for (int slot = 0; slot < MaterialCount; slot++)
            if (MeshForSlot(slot) is { } mesh) return mesh;
        return null;
    }

    internal override Mesh? MeshForSlot(int slot, Mesh? drawn = null)
    {
        var mesh = GetSubMesh(slot);
        return mesh is not null && mesh.IsAlive && mesh.IndexCount > 0 ? mesh : null;
    }
}
