/*
 * Keeps a skeleton cut to the clipping panels above it. OnEnable makes one copy of each atlas
 * material and enters the copies in the renderer's override map, keyed by their source. While
 * clipping is on, each Update restores those entries, finds the panel, picks the shader by its
 * clip count, then walks up the parent panels and writes one level per clipping panel, innermost
 * first. OnDisable empties the map but leaves the copies alive; the next OnEnable or OnDestroy
 * destroys them.
 */
using System.Numerics;
using Client.Skeletal;
using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>
/// Clips a skeletal animation inside clipped panels: the skeleton draws with private copies of its atlas materials,
/// switched to the skeletal clip shader of the panel's clip depth, which get the clip rectangles of the panel chain
/// every frame, in world units, for up to three levels.
/// </summary>
public sealed class SkeletalPanelClip : Behaviour
{
    public const string CopyPrefix = "SkeletalPanelClip ";
    public const string NoRendererMessage = "The skeletal clip has no skeleton renderer on its object.";
    public const string NoRootWarningFormat = "The clipping panel {0} has no UI root above it: its level cuts nothing.";
    public const string NoVariantFormat = "The skeletal clip shader {0} is missing; the skeleton keeps its shader.";
    /// <summary>
    /// Stands in for half size divided by softness where softness is zero or less, which would
    /// otherwise divide by zero or turn the sign.
    /// </summary>
    private const float HardSharpness = 1000f;

    /// <summary>
    /// Property ids for levels 0 to 2, looked up once and indexed by level, as are the two arrays
    /// below.
    /// </summary>
    private static readonly int[] sClipRangeIds = [.. Enumerable.Range(0, 3).Select(k => Shader.PropertyToID(ShaderCatalog.ClipRangeProperty(k)))];
    private static readonly int[] sClipArgsIds = [.. Enumerable.Range(0, 3).Select(k => Shader.PropertyToID(ShaderCatalog.ClipArgsProperty(k)))];
    private static readonly int[] sClipOffsetIds = [.. Enumerable.Range(0, 3).Select(k => Shader.PropertyToID(ShaderCatalog.SkeletalClipOffsetProperty(k)))];

    private UIPanel? mClipPanel;
    private SkeletonRenderer? mSkeletalRenderer;
    /// <summary>
    /// Atlas material to the copy this component owns and must destroy; the sources belong to the
    /// skeleton's asset and are never written here.
    /// </summary>
    private readonly Dictionary<Material, Material> mMaterialCopies = [];
    /// <summary>
    /// Shader names already reported, so that a missing one logs a single error per component and
    /// not one every frame.
    /// </summary>
    private readonly HashSet<string> missingVariants = new(StringComparer.Ordinal);
    private readonly HashSet<UIPanel> rootlessPanels = [];
    [SerializeField] private bool isClip = true;

    public IReadOnlyDictionary<Material, Material> Copies => mMaterialCopies;

    public UIPanel? ClipPanel => mClipPanel;

    public bool IsClipEnabled() => isClip;

    public void SetClipEnabled(bool value)
    {
        // An unchanged value must leave early: a repeated false would clear the shared override
        // map again.
        if (isClip == value) return;
        isClip = value;
        if (value) ApplyMaterialOverrides();
        else RemoveMaterialOverrides();
    }

    public void ApplyMaterialOverrides()
    {
        // Also the case before the first OnEnable, which is what looks the renderer up; isClip is
        // kept, and OnEnable applies it then.
        if (!EngineObject.Exists(mSkeletalRenderer))
        {
            Debug.LogError(NoRendererMessage, this);
            return;
        }
        mSkeletalRenderer!.Initialize(false);
        foreach (var (source, copy) in mMaterialCopies) mSkeletalRenderer.CustomMaterialOverride[source] = copy;
    }

    /// <summary>Empties the renderer's whole override map, entries set by others included.</summary>
    public void RemoveMaterialOverrides()
    {
        if (!EngineObject.Exists(mSkeletalRenderer))
        {
            Debug.LogError(NoRendererMessage, this);
            return;
        }
        mSkeletalRenderer!.CustomMaterialOverride.Clear();
    }

    /// <summary>Writes one clip level (region: centre x, y, half width, half height in world units) into every copy; levels from 3 on write nothing.</summary>
    public void WriteClipLevel(int level, Vector2 offset, Vector4 region, Vector2 softness, float angle)
    {
        if (level is < 0 or >= 3) return;
        float rad = -angle * MathF.PI / 180f;
        // Multiplying a point by Z and W and adding X and Y takes the region's edges to -1 and 1.
        // Centre x 2 with half width 4 gives -0.5 and 0.25, so x = 6 becomes 1 and x = -2 becomes
        // -1.
        var range = new Vector4(-region.X / region.Z, -region.Y / region.W, 1f / region.Z, 1f / region.W);
        // X and Y are half size over softness: half width 4 with softness 0.5 gives 8. Z and W are
        // the sine and cosine of the negated angle, which turn a point back into the panel's
        // unrotated axes.
        var args = new Vector4(softness.X > 0f ? region.Z / softness.X : HardSharpness, softness.Y > 0f ? region.W / softness.Y : HardSharpness, MathF.Sin(rad), MathF.Cos(rad));
        foreach (var copy in mMaterialCopies.Values) Write(copy, level, new Vector4(offset, 0f, 0f), range, args);
    }

    /// <summary>
    /// The level must be 0 to 2, the length of the id arrays; both callers check it first.
    /// </summary>
    private static void Write(Material copy, int level, Vector4 offset, Vector4 range, Vector4 args)
    {
        copy.SetVector(sClipOffsetIds[level], offset);
        copy.SetVector(sClipRangeIds[level], range);
        copy.SetVector(sClipArgsIds[level], args);
    }

    protected override void OnEnable()
    {
        mSkeletalRenderer = GetComponent<SkeletonRenderer>();
        // Enabling again builds new copies from the asset's current materials, so the old ones are
        // destroyed first.
        foreach (var copy in mMaterialCopies.Values) DestroyImmediate(copy);
        mMaterialCopies.Clear();
        if (mSkeletalRenderer?.SkeletonDataAsset is { } data)
            foreach (var atlas in data.AtlasAssets)
                foreach (var source in atlas.Materials)
                {
                    var copy = new Material(source);
                    copy.Name = CopyPrefix + copy.Name;
                    mMaterialCopies[source] = copy;
                }
        if (isClip) ApplyMaterialOverrides();
    }

    protected override void OnDisable() => RemoveMaterialOverrides();

    protected override void OnDestroy()
    {
        foreach (var copy in mMaterialCopies.Values) DestroyImmediate(copy);
        mMaterialCopies.Clear();
    }

    protected override void Update()
    {
        if (!isClip) return;
        KeepOverrides();
        mClipPanel = UIPanel.Find(Transform);
        // No panel or no clipping gives 0, and deeper nesting stays at 2, so only the shader names
        // ending in 0, 1 and 2 are asked for.
        int k = Math.Min(mClipPanel?.clipCount ?? 0, 2);
        string variant = ShaderCatalog.SkeletalClipPrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var copy in mMaterialCopies.Values)
        {
            if (copy.Shader.Name == variant) continue;
            if (Shader.Find(variant) is { } shader) copy.Shader = shader;
            else if (missingVariants.Add(variant)) Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoVariantFormat, variant), this);
        }
        int level = 0;
        for (var p = mClipPanel; p is not null; p = p.parentPanel)
        {
            // A panel without clipping uses up no level, so the levels stay consecutive from 0.
            if (!p.hasClipping) continue;
            WritePanel(level, p);
            level++;
        }
    }

    /// <summary>
    /// Puts the copies back into the override map where another component (a skeleton widget enabled after this
    /// one, or switched back to its own copies) replaced them, so that the skeleton clips whatever order the
    /// components start in; the widget then pushes its queue into these copies.
    /// </summary>
    private void KeepOverrides()
    {
        if (!EngineObject.Exists(mSkeletalRenderer)) return;
        var map = mSkeletalRenderer!.CustomMaterialOverride;
        foreach (var (source, copy) in mMaterialCopies)
            if (!map.TryGetValue(source, out var current) || !ReferenceEquals(current, copy)) map[source] = copy;
    }

    private void WritePanel(int level, UIPanel p)
    {
        if (p.GetRoot() is not { } root)
        {
            if (rootlessPanels.Add(p)) Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoRootWarningFormat, p.Name), this);
            // Zero offset and range take every point to 0, the middle of the region, so this level
            // cuts nothing while the others still apply.
            if (level < 3)
                foreach (var copy in mMaterialCopies.Values)
                    Write(copy, level, Vector4.Zero, Vector4.Zero, new Vector4(HardSharpness, HardSharpness, 0f, 1f));
            return;
        }
        float w = Screen.Width, h = Screen.Height, mw = root.manualWidth, mh = root.manualHeight;
        float b = w / h * 2f / mw, c = 2f / mh;
        // World units per UI unit. A 1000 by 1000 screen with a manual size of 2000 by 1000 gives
        // b = 0.001 and c = 0.002; the ratio 1 is below 2, so f is 0.001.
        float f = w / h < mw / mh ? MathF.Min(b, c) : MathF.Max(b, c);
        var region = p.GetFinalClipRegion();
        float angle = TarnMath.NormalizeAngle180(EulerAngles.FromQuaternion(p.Transform.Rotation).Z);
        var at = p.Transform.Position;
        var softness = p.GetClipSoftness();
        // The region's Z and W are full sizes, hence the halves. The negated position moves world
        // points to the panel's origin, about which the region's centre is given.
        WriteClipLevel(level, new Vector2(-at.X, -at.Y), new Vector4(region.X * f, region.Y * f, region.Z * f / 2f, region.W * f / 2f), softness * f, angle);
    }
}
