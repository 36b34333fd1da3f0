using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Skeletal;

/// <summary>
/// Draws a skeleton: each frame, in the engine's animation step, one mesh of its slots' region quads in draw order
/// (vertex colour = skeleton colour × slot colour), split by atlas material. Each atlas material is resolved through
/// <see cref="CustomMaterialOverride"/> when it is drawn, after the object's before-render hooks; the shared materials
/// are those of the last draw, and before the first draw the atlas materials.
/// </summary>
public class SkeletonRenderer : SubMeshRenderer
{
    public SkeletonDataAsset? SkeletonDataAsset;

    private readonly List<Material> atlasMaterials = [];
    private readonly List<MeshPart> parts = [];

    /// <summary>Atlas material → the material drawn in its place.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = [];

    public Skeleton? Skeleton { get; private set; }

    public bool Valid => Skeleton is not null;

    /// <summary>Builds the skeleton in its setup pose when there is none, or when told to overwrite it.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite) return;
        if (SkeletonDataAsset is null)
        {
            Skeleton = null;
            return;
        }
        try
        {
            Skeleton = new Skeleton(SkeletonDataAsset);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message, this);
            Skeleton = null;
            return;
        }
        OnSkeletonBuilt();
        BuildMesh();
        // Until the first draw, the shared materials are the atlas materials.
        var first = new List<Material>();
        foreach (var atlas in SkeletonDataAsset.AtlasAssets)
            foreach (var m in atlas.Materials)
                if (!first.Contains(m)) first.Add(m);
        SharedMaterials = [.. first];
    }

    /// <summary>Called when a new skeleton was built.</summary>
    private protected virtual void OnSkeletonBuilt() { }

    protected override void Awake()
    {
        Initialize(false);
        AnimationStep.RegisterSkeletal(this, StepSkeleton);
    }

    /// <summary>The skeletal step of the frame.</summary>
    private protected virtual void StepSkeleton(float delta) => BuildMesh();

    /// <summary>Rebuilds the mesh from the skeleton's current pose.</summary>
    public void BuildMesh()
    {
        atlasMaterials.Clear();
        foreach (var p in parts) p.Clear();
        var skeleton = Skeleton;
        if (skeleton is null) return;
        var slots = skeleton.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var attachment = slot.Attachment;
            if (attachment is null || skeleton.Data.FindRegion(attachment.Region) is not { } found) continue;
            // Consecutive quads of one material share a part; a change of material starts the next one.
            if (atlasMaterials.Count == 0 || !ReferenceEquals(atlasMaterials[^1], found.Material))
            {
                atlasMaterials.Add(found.Material);
                if (parts.Count < atlasMaterials.Count) parts.Add(new MeshPart());
            }
            var part = parts[atlasMaterials.Count - 1];
            part.AddQuad(slot, attachment, found.Region, skeleton.Data, skeleton.Color * slot.Color);
        }
        for (int i = 0; i < parts.Count; i++) parts[i].Upload(i < atlasMaterials.Count);
    }

    protected override void OnPrepareDraw(Camera camera)
    {
        // Most draws draw what the last one drew: the array is made only when a material changed.
        if (DrawsResolvedMaterials()) return;
        var drawn = new Material?[atlasMaterials.Count];
        for (int i = 0; i < drawn.Length; i++)
            drawn[i] = Resolved(i);
        SharedMaterials = drawn;
    }

    private Material Resolved(int i) =>
        CustomMaterialOverride.TryGetValue(atlasMaterials[i], out var replacement) && replacement is not null ? replacement : atlasMaterials[i];

    protected override Mesh? GetSubMesh(int slot) => slot < atlasMaterials.Count ? parts[slot].Mesh : null;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var p in parts) DestroyImmediate(p.Mesh);
    }

    private bool DrawsResolvedMaterials()
    {
        if (SharedMaterialCount != atlasMaterials.Count) return false;
        for (int i = 0; i < atlasMaterials.Count; i++)
            if (!ReferenceEquals(SharedMaterialAt(i), Resolved(i))) return false;
        return true;
    }

    /// <summary>One sub-mesh: the quads of consecutive slots with one material.</summary>
    private sealed class MeshPart
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color> colors = [];
        private readonly List<int> triangles = [];

        public readonly Mesh Mesh = new() { Name = "Skeleton" };

        public MeshPart() => Mesh.MarkDynamic();

        public void Clear()
        {
            vertices.Clear();
            uvs.Clear();
            colors.Clear();
            triangles.Clear();
        }

        public void AddQuad(Slot slot, RegionAttachmentData a, AtlasRegion region, SkeletonDataAsset data, Color color)
        {
            var local = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.X, a.Y) * slot.Bone.WorldTransform;
            float x = a.Width / 2, y = a.Height / 2;
            int start = vertices.Count;
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(-x, -y), new(-x, y), new(x, y), new(x, -y)])
            {
                var p = Vector2.Transform(corner, local);
                vertices.Add(new Vector3(p, 0f));
                colors.Add(color);
            }
            var page = AtlasOf(data, region).Pages[region.Page];
            float w = Math.Max(1, page.Width), h = Math.Max(1, page.Height);
            float u0 = region.X / w, u1 = (region.X + region.Width) / w;
            float v1 = 1f - region.Y / h, v0 = 1f - (region.Y + region.Height) / h;
            uvs.Add(new Vector2(u0, v0));
            uvs.Add(new Vector2(u0, v1));
            uvs.Add(new Vector2(u1, v1));
            uvs.Add(new Vector2(u1, v0));
            triangles.AddRange((ReadOnlySpan<int>)[start, start + 1, start + 2, start + 2, start + 3, start]);
        }

        private static AtlasAsset AtlasOf(SkeletonDataAsset data, AtlasRegion region)
        {
            foreach (var atlas in data.AtlasAssets)
                if (atlas.Regions.Contains(region)) return atlas;
            throw new InvalidOperationException($"The region {region.Name} is in none of the skeleton's atlases.");
        }

        public void Upload(bool used)
        {
            if (!used) Clear();
            Mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
            Mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
            Mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
            Mesh.SetTriangles(triangles, 0);
        }
    }
}
