using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>How particle quads are turned: towards the viewing camera, or along the system's local X and Y axes.</summary>
public enum ParticleSystemRenderSpace { View, Local }

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object: one quad per live particle (its size, its colour as the
/// vertex colour), facing the view or lying in the system's local XY plane, in one dynamic mesh placed in the
/// system's simulation space. The mesh is rebuilt in the particle step for the camera that drew it last, and again
/// at draw only for a camera that looks another way. Without a material it draws with the default particle
/// material (<see cref="ShaderCatalog.ParticlesAdditive"/>, untextured).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Most quads one mesh holds.</summary>
    public const int MaxQuads = Mesh.MaxVertices / 4;

    private const int DotSize = 32;

    // The soft round dot of the default particle material, made once per engine.
    private static readonly ContextLocal<Texture2D?> dots = new();

    [SerializeField] private ParticleSystemRenderSpace alignment = ParticleSystemRenderSpace.View;
    private ParticleSystem? system;
    private Mesh? mesh;
    private Material? fallback;
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];
    // The camera axes in world space the mesh was built for, and whether the particles changed since.
    private Vector3 builtRight = Vector3.UnitX, builtUp = Vector3.UnitY;
    private bool stale = true;

    public ParticleSystemRenderSpace Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value) return;
            alignment = value;
            stale = true;
        }
    }

    /// <summary>The mesh of the last build; null before the first.</summary>
    public Mesh? BuiltMesh => mesh;

    protected override void Awake()
    {
        if (SharedMaterial is null)
        {
            fallback = new Material(Shader.Find(ShaderCatalog.ParticlesAdditive)!) { Name = "Default-Particle", MainTexture = Dot() };
            SharedMaterial = fallback;
        }
        Attach();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Attach();
    }

    private void Attach()
    {
        if (system is { IsAlive: true }) return;
        system = GetComponent<ParticleSystem>();
        if (system is null) return;
        system.Stepped += Rebuild;
        stale = true;
    }

    /// <summary>Builds the mesh again for the camera axes it was last drawn with.</summary>
    private void Rebuild()
    {
        stale = true;
        if (IsActiveAndEnabled) Build(builtRight, builtUp);
    }

    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        if (system is not { IsAlive: true }) Attach();
        if (system is not { IsAlive: true }) return null;
        localToWorld = system.SimulationToWorld;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        if (stale || (alignment == ParticleSystemRenderSpace.View && (right != builtRight || up != builtUp))) Build(right, up);
        return mesh is not null && mesh.IndexCount > 0 ? mesh : null;
    }

    private void Build(Vector3 worldRight, Vector3 worldUp)
    {
        (builtRight, builtUp) = (worldRight, worldUp);
        stale = false;
        if (system is not { IsAlive: true }) return;
        var toWorld = system.SimulationToWorld;
        var toSimulation = Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        Vector3 right, up;
        if (alignment == ParticleSystemRenderSpace.View)
        {
            right = Unit(Vector3.TransformNormal(worldRight, toSimulation), Vector3.UnitX);
            up = Unit(Vector3.TransformNormal(worldUp, toSimulation), Vector3.UnitY);
        }
        else
        {
            var localToSimulation = system.Transform.LocalToWorld * toSimulation;
            right = Unit(Vector3.TransformNormal(Vector3.UnitX, localToSimulation), Vector3.UnitX);
            up = Unit(Vector3.TransformNormal(Vector3.UnitY, localToSimulation), Vector3.UnitY);
        }
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        var live = system.Live;
        int n = Math.Min(live.Length, MaxQuads);
        for (int i = 0; i < n; i++)
        {
            var p = live[i];
            float half = p.StartSize * 0.5f;
            var r = right * half;
            var u = up * half;
            int start = vertices.Count;
            vertices.Add(p.Position - r - u);
            vertices.Add(p.Position - r + u);
            vertices.Add(p.Position + r + u);
            vertices.Add(p.Position + r - u);
            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            for (int k = 0; k < 4; k++) colors.Add(p.StartColor);
            triangles.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        }
        if (mesh is null)
        {
            mesh = new Mesh { Name = Name + " particles" };
            mesh.MarkDynamic();
        }
        mesh.SetTriangles(Array.Empty<int>(), 0);
        mesh.SetVertices(CollectionsMarshal.AsSpan(vertices));
        mesh.SetUVs(0, CollectionsMarshal.AsSpan(uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(triangles, 0);
    }

    /// <summary>A white disc whose alpha falls off smoothly from the centre to the rim.</summary>
    private static Texture2D Dot()
    {
        var dot = dots.Value;
        if (dot is { IsAlive: true }) return dot;
        var pixels = new Color32[DotSize * DotSize];
        for (int y = 0; y < DotSize; y++)
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x + 0.5f) / DotSize * 2f - 1f, dy = (y + 0.5f) / DotSize * 2f - 1f;
                float fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * DotSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(255f * fall * fall * (3f - 2f * fall)));
            }
        dot = new Texture2D(DotSize, DotSize) { Name = "Default-Particle" };
        dot.SetPixels32(pixels);
        dot.Apply();
        dots.Value = dot;
        return dot;
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallbackAxis) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallbackAxis;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (system is not null) system.Stepped -= Rebuild;
        DestroyImmediate(mesh);
        DestroyImmediate(fallback);
    }
}
