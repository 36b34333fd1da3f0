using Client.Skeletal;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>The fixed values of the render-order bridges.</summary>
public static class RenderOrderTexts
{
    /// <summary>The queue the panels start counting from.</summary>
    public const int BaseQueue = 3000;
    public const string NoAnchorWarning = "The render-order bridge has no invisible widget to follow; it does nothing.";
    public const string DefaultShareFlag = "PSShare";
    public const string KeySeparator = "|";
    public const string DepthSeparator = "@";
}

/// <summary>How a render-order bridge of the panel family treats the materials of renderers without a skeleton.</summary>
public enum PlainMaterials
{
    /// <summary>The renderer's own material instances, owned and destroyed by the bridge.</summary>
    Instances,
    /// <summary>The renderer's shared materials, left as they are when the bridge goes.</summary>
    Shared,
    /// <summary>Copies shared by every bridge of one flag, material name and anchor depth.</summary>
    SharedCopies,
}

/// <summary>
/// Copies the render queue of an anchor widget's draw call, plus an offset and the depth difference of the
/// object's own invisible widget, into the renderer on its object, so that it sorts between the widgets below
/// and above it. Skeletons draw with copies of their atlas materials through the skeleton's override map.
/// </summary>
public abstract class RenderQPanelBridge : Behaviour
{
    public UIWidget? selfwidget;
    public UIWidget? widget;
    public int offset;

    protected readonly List<Renderer> mPlainRenderers = [];
    protected Dictionary<SkeletonRenderer, int>? mSkeletonQueueBase;
    protected Dictionary<int, Dictionary<Material, Material>>? mSkeletonCopies;
    protected readonly HashSet<Material> mOwnedMaterials = [];
    private readonly Dictionary<int, SkeletonRenderer> skeletons = [];
    private bool bound;

    protected abstract PlainMaterials PlainMode { get; }

    /// <summary>Whether a skeleton's queue base is read from its own material instead of its shared one.</summary>
    protected virtual bool BaseFromOwnMaterial => false;

    /// <summary>Whether skeleton copies are counted with the owned materials.</summary>
    protected virtual bool OwnsSkeletonCopies => false;

    /// <summary>Whether this bridge binds and collects at start.</summary>
    protected virtual bool BindsAtStart => true;

    public IReadOnlyList<Renderer> PlainRenderers => mPlainRenderers;

    /// <summary>The copy made for a skeleton's atlas material, or null.</summary>
    public Material? CopyOf(SkeletonRenderer skeleton, Material source) =>
        mSkeletonCopies?.GetValueOrDefault(skeleton.InstanceId)?.GetValueOrDefault(source);

    protected override void Start()
    {
        if (!BindsAtStart) return;
        selfwidget = GetComponent<UIInvisibleWidget>();
        widget = GetComponentInParent<UIInvisibleWidgetRoot>() ?? (UIWidget?)selfwidget;
        if (widget is null)
        {
            Debug.LogWarning(RenderOrderTexts.NoAnchorWarning, this);
            return;
        }
        bound = true;
        Collect();
    }

    private void Collect()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null) return;
        if (renderer is not SkeletonRenderer skeleton)
        {
            CollectPlain(renderer);
            mPlainRenderers.Add(renderer);
            return;
        }
        var baseMaterial = BaseFromOwnMaterial ? skeleton.Material : skeleton.SharedMaterial;
        (mSkeletonQueueBase ??= [])[skeleton] = (baseMaterial?.RenderQueue ?? RenderOrderTexts.BaseQueue) - RenderOrderTexts.BaseQueue;
        skeletons[skeleton.InstanceId] = skeleton;
        if (skeleton.SkeletonDataAsset is not { } data) return;
        var copies = new Dictionary<Material, Material>();
        foreach (var atlas in data.AtlasAssets)
            foreach (var material in atlas.Materials)
            {
                var copy = new Material(material);
                if (OwnsSkeletonCopies) mOwnedMaterials.Add(copy);
                copies[material] = copy;
            }
        (mSkeletonCopies ??= [])[skeleton.InstanceId] = copies;
    }

    /// <summary>Takes the plain renderer's materials as the mode says.</summary>
    protected virtual void CollectPlain(Renderer renderer)
    {
        if (PlainMode != PlainMaterials.Instances) return;
        foreach (var m in renderer.Materials)
            if (m is not null) mOwnedMaterials.Add(m);
    }

    protected override void OnWillRenderObject() => ApplyQueue();

    protected void ApplyQueue()
    {
        if (!bound || !EngineObject.Exists(widget) || widget!.drawCall is not { } dc || !EngineObject.Exists(selfwidget)) return;
        int q = dc.renderQueue + offset + selfwidget!.GetDepth() - widget.GetDepth();
        foreach (var r in mPlainRenderers)
        {
            if (!EngineObject.Exists(r)) continue;
            foreach (var m in PlainMode == PlainMaterials.Instances ? r.Materials : r.SharedMaterials)
                if (m is not null) m.RenderQueue = q;
        }
        if (mSkeletonCopies is null) return;
        foreach (var (id, copies) in mSkeletonCopies)
        {
            if (!skeletons.TryGetValue(id, out var skeleton) || !EngineObject.Exists(skeleton)) continue;
            int b = mSkeletonQueueBase!.GetValueOrDefault(skeleton);
            foreach (var (source, copy) in copies)
            {
                copy.RenderQueue = q + b;
                skeleton.CustomMaterialOverride[source] = copy;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (mSkeletonCopies is not null)
        {
            foreach (var (id, copies) in mSkeletonCopies)
            {
                if (skeletons.TryGetValue(id, out var skeleton) && EngineObject.Exists(skeleton))
                    foreach (var (source, copy) in copies)
                        if (skeleton.CustomMaterialOverride.TryGetValue(source, out var current) && ReferenceEquals(current, copy))
                            skeleton.CustomMaterialOverride.Remove(source);
                foreach (var copy in copies.Values) DestroyImmediate(copy);
            }
            mSkeletonCopies.Clear();
        }
        foreach (var m in mOwnedMaterials) DestroyImmediate(m);
        mOwnedMaterials.Clear();
        ReleasePlain();
    }

    /// <summary>Gives back what the plain renderers hold of others when the bridge goes.</summary>
    protected virtual void ReleasePlain()
    {
    }
}

/// <summary>The render-order bridge with the renderers' own material instances.</summary>
public sealed class QorModifyRenderQPanel : RenderQPanelBridge
{
    protected override PlainMaterials PlainMode => PlainMaterials.Instances;

    protected override bool OwnsSkeletonCopies => true;
}

/// <summary>The same bridge as <see cref="QorModifyRenderQPanel"/>, kept under its own name for the templates that use it.</summary>
public sealed class ModifyRenderQPanelCG : RenderQPanelBridge
{
    protected override PlainMaterials PlainMode => PlainMaterials.Instances;

    protected override bool OwnsSkeletonCopies => true;
}

/// <summary>The render-order bridge that writes into the renderers' shared materials.</summary>
public sealed class QorModifyRenderQPanelShare : RenderQPanelBridge
{
    protected override PlainMaterials PlainMode => PlainMaterials.Shared;
}

/// <summary>
/// The render-order bridge whose plain renderers draw with copies shared by every such bridge of one flag, material
/// name and anchor depth, counted by reference. The keys taken at start are the ones given back, whatever the
/// depths have become since.
/// </summary>
public sealed class QorPSShareMatInstanceRenderQ : RenderQPanelBridge
{
    private static readonly ContextLocal<Dictionary<string, Material>> sharedCopies = new(static () => new(StringComparer.Ordinal));
    private static readonly ContextLocal<Dictionary<string, int>> counts = new(static () => new(StringComparer.Ordinal));

    public string shareFlag = RenderOrderTexts.DefaultShareFlag;

    private readonly List<string> takenKeys = [];

    protected override PlainMaterials PlainMode => PlainMaterials.SharedCopies;

    protected override bool BaseFromOwnMaterial => true;

    /// <summary>The keys this bridge holds, one per material slot of its renderer.</summary>
    public IReadOnlyList<string> TakenKeys => takenKeys;

    /// <summary>The number of bridges holding the shared copy of a key.</summary>
    public static int CountOf(string key) => counts.Value.GetValueOrDefault(key);

    public static Material? SharedCopy(string key) => sharedCopies.Value.GetValueOrDefault(key);

    public static string KeyOf(string flag, string materialName, int depth) =>
        flag + RenderOrderTexts.KeySeparator + materialName + RenderOrderTexts.DepthSeparator + depth.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void CollectPlain(Renderer renderer)
    {
        var own = renderer.Materials;
        var list = new Material?[own.Length];
        for (int i = 0; i < own.Length; i++)
        {
            if (own[i] is not { } m)
            {
                list[i] = null;
                continue;
            }
            string key = KeyOf(shareFlag, m.Name, widget!.GetDepth());
            if (!sharedCopies.Value.TryGetValue(key, out var copy) || !EngineObject.Exists(copy))
            {
                copy = new Material(m);
                sharedCopies.Value[key] = copy;
                counts.Value[key] = 0;
            }
            list[i] = copy;
            counts.Value[key]++;
            takenKeys.Add(key);
        }
        renderer.SharedMaterials = list;
    }

    protected override void ReleasePlain()
    {
        foreach (var key in takenKeys)
        {
            if (!counts.Value.TryGetValue(key, out int n)) continue;
            n--;
            if (n >= 1)
            {
                counts.Value[key] = n;
                continue;
            }
            if (sharedCopies.Value.TryGetValue(key, out var copy) && EngineObject.Exists(copy)) DestroyImmediate(copy);
            sharedCopies.Value.Remove(key);
            counts.Value.Remove(key);
        }
        takenKeys.Clear();
    }
}

/// <summary>Writes a fixed render queue into its renderer's own material once, at start.</summary>
public sealed class QorModifyRenderQ : Behaviour
{
    public int RenderQ = RenderOrderTexts.BaseQueue;

    private Material? instance;

    protected override void Start()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer?.SharedMaterial is null) return;
        instance = renderer.Material;
        instance!.RenderQueue = RenderQ;
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(instance)) DestroyImmediate(instance);
    }
}

/// <summary>Copies a bound widget's draw-call queue into its renderer's own material whenever the renderer is about to be drawn.</summary>
public sealed class QorModifyRenderQPanelOri : Behaviour
{
    public UIWidget? bindTarget;
    public int renderQueue_ReadOnly;

    private Renderer? mRenderer;

    protected override void Start() => mRenderer = GetComponent<Renderer>();

    protected override void OnWillRenderObject() => renderQueue_ReadOnly = BindTargetQueue.Apply(bindTarget, mRenderer, renderQueue_ReadOnly);
}

/// <summary>The shared step of the bound-widget modes.</summary>
internal static class BindTargetQueue
{
    /// <summary>The queue now applied, or <paramref name="last"/> when something is missing.</summary>
    public static int Apply(UIWidget? target, Renderer? renderer, int last)
    {
        if (!EngineObject.Exists(target) || target!.drawCall is not { } dc || !EngineObject.Exists(renderer) || renderer!.SharedMaterial is null) return last;
        renderer.Material!.RenderQueue = dc.renderQueue;
        return dc.renderQueue;
    }
}

/// <summary>How <see cref="QorModifyRenderQPanel1"/> takes its queue.</summary>
public enum RenderQType
{
    /// <summary>As <see cref="QorModifyRenderQPanel"/>.</summary>
    Handle = 0,
    /// <summary>As <see cref="QorModifyRenderQPanelOri"/>, bound to <see cref="RenderQPanelBridge.widget"/>.</summary>
    AutoSet = 1,
}

/// <summary>The render-order bridge with two modes: the panel family's, or a bound widget's queue.</summary>
public sealed class QorModifyRenderQPanel1 : RenderQPanelBridge
{
    public RenderQType renderType;
    public int renderQueue_ReadOnly;

    private Renderer? mRenderer;
    private MaterialPropertyBlock? emptyBlock;
    private const float ReferenceAlpha = 1f;

    protected override PlainMaterials PlainMode => PlainMaterials.Instances;

    protected override bool BaseFromOwnMaterial => true;

    protected override bool BindsAtStart => renderType == RenderQType.Handle;

    protected override void Start()
    {
        base.Start();
        if (renderType != RenderQType.AutoSet) return;
        mRenderer = GetComponent<Renderer>();
        emptyBlock = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        // Assigning the empty block clears every per-renderer property while the widget is faded.
        if (renderType == RenderQType.AutoSet && EngineObject.Exists(widget) && EngineObject.Exists(mRenderer) && widget!.finalAlpha != ReferenceAlpha)
            mRenderer!.SetPropertyBlock(emptyBlock);
    }

    protected override void OnWillRenderObject()
    {
        if (renderType == RenderQType.AutoSet) renderQueue_ReadOnly = BindTargetQueue.Apply(widget, mRenderer, renderQueue_ReadOnly);
        else ApplyQueue();
    }
}

/// <summary>
/// Places a transparent texture widget at a bound sprite's depth plus an offset, so that the panel gives it a draw
/// call of its own between its neighbours, and copies that draw call's queue into the renderer on its object.
/// </summary>
public sealed class ModifyRenderQOffsetPanel : Behaviour
{
    public UISprite? bindTarget;
    public int offset_renderQueue;
    public int renderQueue_ReadOnly;

    private UITexture? mTexture;
    private Renderer? mRenderer;
    private Texture2D? placeholder;

    public UITexture? TextureWidget => mTexture;

    protected override void Start()
    {
        mRenderer = GetComponent<Renderer>();
        mTexture = GetComponent<UITexture>();
        if (mTexture is null)
        {
            if (!EngineObject.Exists(placeholder))
            {
                placeholder = new Texture2D(1, 1, mipChain: false, linear: true) { Name = "Placeholder" };
                placeholder.SetPixel(0, 0, new Color(0, 0, 0, 0));
                placeholder.Apply();
            }
            mTexture = GameObject.AddComponent<UITexture>();
            mTexture.mainTexture = placeholder;
            mTexture.color = new Color(0, 0, 0, 1);
            mTexture.width = 2;
            mTexture.height = 2;
        }
        if (EngineObject.Exists(bindTarget)) mTexture.SetDepth(bindTarget!.GetDepth() + offset_renderQueue);
    }

    protected override void OnWillRenderObject()
    {
        if (!EngineObject.Exists(mTexture) || mTexture!.drawCall is not { } dc || !EngineObject.Exists(mRenderer) || mRenderer!.SharedMaterial is null) return;
        renderQueue_ReadOnly = dc.renderQueue;
        mRenderer.Material!.RenderQueue = dc.renderQueue;
        mRenderer.SortingOrder = 0;
    }
}
