using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>The shader tables and the clip rectangle of the particle clippers.</summary>
public static class ParticleClip
{
    public const string MissingPanelParameter = "panel";
    public const string NotSoftClipMessage = "The particle clipper needs a soft-clipped panel on its object.";

    /// <summary>The clip-rect property, looked up once.</summary>
    public static readonly int RectId = Shader.PropertyToID(ShaderCatalog.ParticleClipRectProperty);

    public static string Source(int i) => ShaderCatalog.ParticleSources[i];

    /// <summary>Clip twin A to I by letter index.</summary>
    public static string Clip(int i) => ShaderCatalog.ParticleClips[i];

    /// <summary>(x min, y min, x max, y max) of a widget's world corners.</summary>
    public static Vector4 Rect(UIWidget widget)
    {
        var c = widget.GetWorldCorners();
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>The renderers of the particle systems under an object, inactive ones included.</summary>
    public static List<ParticleSystemRenderer> Renderers(GameObject root)
    {
        var list = new List<ParticleSystemRenderer>();
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r) list.Add(r);
        return list;
    }

    /// <summary>
    /// The older members' swap: a material already on a clip shader keeps it; a known source goes to its twin; any
    /// other shader to A.
    /// </summary>
    public static void Swap(Material material, Shader?[] clips, (string Source, int Clip)[] sources)
    {
        string name = material.Shader.Name;
        foreach (var c in clips)
            if (c is not null && c.Name == name) return;
        int target = 0;
        foreach (var (source, clip) in sources)
            if (source == name) target = clip;
        if (clips[target] is { } shader) material.Shader = shader;
    }
}

/// <summary>Clips the particle systems under its object to the rectangle of the widget on it.</summary>
public class QorParticleSystemClipper : Behaviour
{
    private static readonly (string, int)[] sources = [(ParticleClip.Source(0), 1), (ParticleClip.Source(1), 2)];

    protected UIWidget? widget;
    protected Shader?[] clips = [];
    protected List<ParticleSystemRenderer> renderers = [];

    protected virtual int ClipCount => 3;

    protected virtual (string Source, int Clip)[] Sources => sources;

    protected override void Start()
    {
        widget = GetComponent<UIWidget>();
        clips = [.. Enumerable.Range(0, ClipCount).Select(i => Shader.Find(ParticleClip.Clip(i)))];
        renderers = ParticleClip.Renderers(GameObject);
        Collected();
        if (EngineObject.Exists(widget)) Apply();
    }

    protected virtual void Collected()
    {
    }

    protected override void Update()
    {
        if (EngineObject.Exists(widget)) Apply();
    }

    protected virtual void Apply()
    {
        var v = ParticleClip.Rect(widget!);
        foreach (var r in renderers)
        {
            if (!EngineObject.Exists(r) || r.SharedMaterial is null) continue;
            Write(r.Material!, v);
        }
    }

    protected void Write(Material material, Vector4 v)
    {
        ParticleClip.Swap(material, clips, Sources);
        material.SetVector(ParticleClip.RectId, v);
    }
}

/// <summary>As <see cref="QorParticleSystemClipper"/>, on the material instances recorded at start, destroyed with it.</summary>
public sealed class ParticleSystemClipper : QorParticleSystemClipper
{
    private readonly List<Material> materials = [];

    protected override void Collected()
    {
        foreach (var r in renderers)
            if (EngineObject.Exists(r) && r.SharedMaterial is not null) materials.Add(r.Material!);
    }

    protected override void Apply()
    {
        var v = ParticleClip.Rect(widget!);
        foreach (var m in materials)
            if (EngineObject.Exists(m)) Write(m, v);
    }

    protected override void OnDestroy()
    {
        foreach (var m in materials) DestroyImmediate(m);
        materials.Clear();
    }
}

/// <summary>The older clipper with six clip shaders, over every material slot; particle systems can be added and removed.</summary>
public sealed class QorParticleSystemClipper1 : QorParticleSystemClipper
{
    private static readonly (string, int)[] sources =
    [
        (ParticleClip.Source(0), 1), (ParticleClip.Source(1), 2), (ParticleClip.Source(2), 3), (ParticleClip.Source(3), 4), (ParticleClip.Source(4), 5),
    ];

    public IReadOnlyList<ParticleSystemRenderer> Renderers => renderers;

    protected override int ClipCount => 6;

    protected override (string Source, int Clip)[] Sources => sources;

    public void AddParticleSystems(GameObject go)
    {
        renderers.AddRange(ParticleClip.Renderers(go));
        if (EngineObject.Exists(widget)) Apply();
    }

    public void RemoveParticleSystems(GameObject go)
    {
        foreach (var r in ParticleClip.Renderers(go)) renderers.Remove(r);
    }

    protected override void Apply()
    {
        var v = ParticleClip.Rect(widget!);
        foreach (var r in renderers)
        {
            if (!EngineObject.Exists(r)) continue;
            foreach (var m in r.Materials)
                if (m is not null) Write(m, v);
        }
    }
}

/// <summary>
/// Clips the particle systems under its object, found anew every frame, to the soft-clipped panel on it. The
/// optimized path looks the UI root up once, reuses one list of renderers and compares shader names only when a
/// renderer's material or shader changed.
/// </summary>
public sealed class ParticleSystemClipperPanel : Behaviour
{
    private static readonly string[] tableSources = [.. Enumerable.Range(0, 10).Select(ParticleClip.Source)];

    public bool useOptimizedClipping;

    // Position by position: T1 → A, T2 → B, T3 → C, S3 → D, S4 → E, S5 → F, S1 → G, T8 → H, S2 → C, T10 → I.
    private readonly string[] sourceNames =
    [
        tableSources[5], tableSources[6], tableSources[7], tableSources[2], tableSources[3], tableSources[4], tableSources[0], tableSources[8], tableSources[1], tableSources[9],
    ];
    private readonly string[] clipNames =
    [
        ParticleClip.Clip(0), ParticleClip.Clip(1), ParticleClip.Clip(2), ParticleClip.Clip(3), ParticleClip.Clip(4), ParticleClip.Clip(5),
        ParticleClip.Clip(6), ParticleClip.Clip(7), ParticleClip.Clip(2), ParticleClip.Clip(8),
    ];

    private UIPanel? panel;
    private readonly Shader?[] clipShaders = new Shader?[10];
    private readonly Dictionary<Renderer, Material> materials = [];
    private readonly List<Renderer> removals = [];
    private Transform? root;
    private readonly List<ParticleSystemRenderer> particleRenderers = new(64);
    private readonly List<ParticleSystem> systems = new(64);
    private readonly Dictionary<Renderer, Shader> shaders = [];
    private readonly HashSet<Material> owned = [];
    private bool started;

    public int MaterialCount => materials.Count;

    protected override void Start()
    {
        panel = GetComponent<UIPanel>();
        if (panel is null) throw new ArgumentNullException(ParticleClip.MissingPanelParameter);
        if (panel.clipping != UIDrawCall.Clipping.SoftClip) throw new InvalidOperationException(ParticleClip.NotSoftClipMessage);
        for (int i = 0; i < clipShaders.Length; i++) clipShaders[i] = Shader.Find(clipNames[i]);
        started = true;
        Refresh();
    }

    protected override void Update()
    {
        if (started) Refresh();
    }

    /// <summary>One frame's work: purge, rectangle, and the plain or optimized pass.</summary>
    internal void Refresh()
    {
        Purge();
        var v = ClipRect();
        if (useOptimizedClipping) Optimized(v);
        else Plain(v);
    }

    private void Purge()
    {
        removals.Clear();
        foreach (var r in materials.Keys)
            if (!EngineObject.Exists(r)) removals.Add(r);
        foreach (var r in removals)
        {
            var m = materials[r];
            owned.Remove(m);
            DestroyImmediate(m);
            materials.Remove(r);
            shaders.Remove(r);
        }
    }

    private Vector4 ClipRect()
    {
        var region = panel!.GetFinalClipRegion();
        var r = useOptimizedClipping && EngineObject.Exists(root) ? root : FindRoot();
        if (useOptimizedClipping) root = r;
        var rootPosition = r?.Position ?? Vector3.Zero;
        float s = r?.LocalScale.X ?? 1f;
        var at = panel.Transform.Position - rootPosition;
        return new Vector4(at.X + (region.X - region.Z / 2f) * s, at.Y + (region.Y - region.W / 2f) * s,
            at.X + (region.X + region.Z / 2f) * s, at.Y + (region.Y + region.W / 2f) * s);
    }

    private static Transform? FindRoot() => GameObject.Find(UIRoots.MainRootName)?.GetComponent<UIRoot>()?.Transform;

    private void Plain(Vector4 v)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.GetComponent<ParticleSystemRenderer>() is not { } r) continue;
            if (!materials.TryGetValue(r, out var m) || !EngineObject.Exists(m))
            {
                if (r.SharedMaterial is null) continue;
                m = r.Material!;
                materials[r] = m;
                owned.Add(m);
            }
            for (int i = 0; i < sourceNames.Length; i++)
                // A twin missing from the build leaves the shader as it is.
                if (m.Shader.Name == sourceNames[i] && clipShaders[i] is { } clip) m.Shader = clip;
            m.SetVector(ParticleClip.RectId, v);
        }
    }

    private void Optimized(Vector4 v)
    {
        particleRenderers.Clear();
        GameObject.GetComponentsInChildren(false, systems);
        foreach (var ps in systems)
            if (ps.GetComponent<ParticleSystemRenderer>() is { } pr) particleRenderers.Add(pr);
        foreach (var r in particleRenderers)
        {
            if (!materials.TryGetValue(r, out var m) || !EngineObject.Exists(m) || !ReferenceEquals(r.SharedMaterial, m))
            {
                if (r.SharedMaterial is null) continue;
                m = r.Material!;
                materials[r] = m;
                shaders.Remove(r);
            }
            owned.Add(m);
            if (!shaders.TryGetValue(r, out var seen) || !ReferenceEquals(seen, m.Shader))
            {
                int i = Array.IndexOf(sourceNames, m.Shader.Name);
                if (i >= 0 && clipShaders[i] is { } clip) m.Shader = clip;
                shaders[r] = m.Shader;
            }
            m.SetVector(ParticleClip.RectId, v);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var m in materials.Values)
        {
            owned.Remove(m);
            DestroyImmediate(m);
        }
        materials.Clear();
        foreach (var m in owned) DestroyImmediate(m);
        owned.Clear();
        shaders.Clear();
        particleRenderers.Clear();
    }
}
