/*
 * Places skeletons and effects in a UI panel's depth order by giving each a widget whose draw call
 * carries a render queue. The base class fills a flat quad as the widget's geometry and holds the
 * material, texture and shader. The skeleton widget reads the draw call's queue just before
 * rendering and writes it into the materials in use, while the effect widget waits for a
 * queue-changed callback. Material copies live from enable to disable, and the overrides on the
 * skeleton renderer must be cleared before those copies are destroyed.
 */
using System.Numerics;
using Client.Skeletal;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>What the content widgets share: their three material fields and a quad that lies edge-on to the UI camera.</summary>
public abstract class ContentWidget : UIWidget
{
    protected Material? widgetMaterial;
    protected Texture? widgetTexture;
    protected Shader? widgetShader;

    public override Material? GetMaterial() => widgetMaterial;

    public override void SetMaterial(Material? value) => widgetMaterial = value;

    public override Texture? GetMainTexture() => widgetTexture;

    public override void SetMainTexture(Texture? value) => widgetTexture = value;

    public override Shader? GetShader() => widgetShader;

    public override void SetShader(Shader? value) => widgetShader = value;

    /// <summary>
    /// Appends four vertices with y 0 and x and z at 1 or -1, so the quad has no height in the xy
    /// plane. The three lists grow by four entries each and must stay equal in length.
    /// </summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        // Taken before anything is added, so the post-fill callback knows where this widget's
        // vertices begin: 8 existing vertices give offset 8 and a quad at 8 to 11.
        int offset = verts.Count;
        verts.AddRange([new Vector3(1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(-1, 0, -1)]);
        uvs.AddRange([new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 0)]);
        for (int i = 0; i < 4; i++) cols.Add(Color.White);
        base.OnFill(verts, uvs, cols);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <summary>Takes the material and, from it, the shader and main texture.</summary>
    protected void UseMaterial(Material? material)
    {
        SetMaterial(material);
        // With null only the material is cleared; shader and texture keep their last values.
        if (material is null) return;
        SetShader(material.Shader);
        SetMainTexture(material.MainTexture);
    }
}

/// <summary>
/// Gives a skeletal animation a place in its panel's depth order: the widget's material is the skeleton's first
/// atlas material (or its private copy), and its draw call's queue goes into the materials the skeleton draws with.
/// </summary>
public sealed class SpineWidget : ContentWidget
{
    public const string CopyPrefix = "SpineWidget ";
    public const string NoRendererMessage = "The skeleton widget has no skeleton renderer on its object.";

    private SkeletonRenderer? mSkeletonRenderer;
    /// <summary>
    /// Keyed by atlas material, which is also the key the renderer's override table needs.
    /// </summary>
    private readonly Dictionary<Material, Material> mMaterialCopies = [];
    private Material? mFirstCopy;
    private Material? mFirstSource;
    private bool tempMat = true;

    public IReadOnlyDictionary<Material, Material> Copies => mMaterialCopies;

    /// <summary>True: the skeleton draws with private copies of its atlas materials; false: with the atlas materials.</summary>
    public bool isTempMat
    {
        get => tempMat;
        set
        {
            if (tempMat == value) return;
            tempMat = value;
            if (value) ApplyCopies();
            else ApplySources();
        }
    }

    public override float GetAlpha() => mColor.A;

    public override void SetAlpha(float value)
    {
        if (mColor.A == value) return;
        mColor.A = value;
        Invalidate(true);
        // The skeleton's alpha is written separately from the widget's colour; before the first
        // enable there is no renderer, and only the colour changes.
        if (mSkeletonRenderer?.Skeleton is { } skeleton) skeleton.A = mColor.A;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Sets the field, not the property, because the setter would apply copies that are not
        // built yet. Each enable therefore returns to private copies, whatever was chosen earlier.
        tempMat = true;
        ReleaseCopies();
        mSkeletonRenderer = GetComponent<SkeletonRenderer>();
        // Reset after the release, which still needs the old source, so that the loop below can
        // pick the first material of the current atlases.
        mFirstSource = null;
        if (mSkeletonRenderer?.SkeletonDataAsset is not { } data) return;
        foreach (var atlas in data.AtlasAssets)
            foreach (var source in atlas.Materials)
            {
                var copy = new Material(source);
                copy.Name = CopyPrefix + copy.Name;
                mMaterialCopies[source] = copy;
                mFirstCopy ??= copy;
                mFirstSource ??= source;
            }
        UseMaterial(mFirstCopy);
        if (tempMat) ApplyCopies();
    }

    protected override void OnDisable()
    {
        ReleaseCopies();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ReleaseCopies();
        base.OnDestroy();
    }

    private void ApplyCopies()
    {
        if (!EngineObject.Exists(mSkeletonRenderer))
        {
            Debug.LogError(NoRendererMessage, this);
            return;
        }
        mFirstCopy = null;
        // The renderer is initialised before its override table is filled.
        mSkeletonRenderer!.Initialize(false);
        foreach (var (source, copy) in mMaterialCopies)
        {
            mSkeletonRenderer.CustomMaterialOverride[source] = copy;
            mFirstCopy ??= copy;
        }
        UseMaterial(mFirstCopy);
    }

    private void ApplySources()
    {
        if (!EngineObject.Exists(mSkeletonRenderer))
        {
            Debug.LogError(NoRendererMessage, this);
            return;
        }
        mSkeletonRenderer!.CustomMaterialOverride.Clear();
        // The copies stay in the dictionary, so switching back to them needs no new materials.
        SetMaterial(mFirstSource);
        if (GetMaterial() is { } m)
        {
            SetShader(m.Shader);
            SetMainTexture(m.MainTexture);
        }
    }

    private void ReleaseCopies()
    {
        // Overrides and the widget's own material are moved off the copies first; otherwise both
        // would still refer to destroyed materials. A second call, as on disable followed by
        // destroy, finds no copies left to destroy.
        if (EngineObject.Exists(mSkeletonRenderer)) mSkeletonRenderer!.CustomMaterialOverride.Clear();
        UseMaterial(mFirstSource);
        foreach (var copy in mMaterialCopies.Values) DestroyImmediate(copy);
        mMaterialCopies.Clear();
        mFirstCopy = null;
    }

    protected override void OnWillRenderObject()
    {
        if (drawCall is not { } dc || !EngineObject.Exists(mSkeletonRenderer)) return;
        int queue = dc.renderQueue;
        if (tempMat)
        {
            // Only this skeleton's copies change, so the atlas materials keep their queue.
            foreach (var m in mSkeletonRenderer!.CustomMaterialOverride.Values) m.RenderQueue = queue;
            return;
        }
        if (mSkeletonRenderer!.SkeletonDataAsset is not { } data) return;
        // These are the atlas materials themselves, so the queue reaches everything else that
        // draws with them.
        foreach (var atlas in data.AtlasAssets)
            foreach (var m in atlas.Materials) m.RenderQueue = queue;
    }
}

/// <summary>Gives an effect whose renderers share one material a place in the panel's depth order, following its draw call's queue.</summary>
public sealed class UITarnEffect : ContentWidget
{
    /// <summary>The effect's shared material.</summary>
    public Material? curMaterial;

    private bool destroyed;

    protected override void Awake()
    {
        if (curMaterial is not null) UseMaterial(curMaterial);
        // Plain assignment replaces handlers set earlier, and comes before the base Awake.
        onRenderQueueChanged = OnQueueChanged;
        base.Awake();
    }

    private void OnQueueChanged(int queue)
    {
        // The draw call can hold this handler too, so a call after destruction removes it from
        // both places and leaves the material alone.
        if (destroyed)
        {
            onRenderQueueChanged -= OnQueueChanged;
            if (drawCall is not null) drawCall.onRenderQueueChanged -= OnQueueChanged;
            return;
        }
        // A queue that arrives while the object is inactive is dropped, not stored for later.
        if (GameObject.ActiveInHierarchy && curMaterial is not null) curMaterial.RenderQueue = queue;
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        onRenderQueueChanged -= OnQueueChanged;
        base.OnDestroy();
    }
}
