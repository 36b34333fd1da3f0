/*
 * Holds a panel's batched widgets as one mesh and material, from filled buffers to the moment of
 * drawing. Create takes an instance from the pool or builds one. After that, someone must set
 * panel and fill the buffers before UpdateGeometry uploads the mesh and has RefreshMaterial choose
 * the shader. At draw time OnWillRenderObject refreshes the material again, fires onRender and
 * writes the clip values. Destroy normally deactivates the object, whose OnDisable drops the panel
 * and the materials, and keeps it for reuse. The active and pooled lists and the index buffer
 * cache live in TarnState.Current, shared by the draw calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// One batched mesh of a panel, on a hidden object of its own with a mesh filter, a mesh renderer and a material
/// instance. The panel writes its widgets' geometry into the buffers; the draw call turns them into the mesh, picks
/// the clip-shader variant for the panel's nesting of clips, hands the clip rectangles to the material just before
/// it is drawn, and takes the render queue and sorting the panel gives it. Draw calls are pooled.
/// </summary>
public sealed class UIDrawCall : Behaviour
{
    /// <summary>
    /// TextureMask is the one value tested in this class; the other clip variants are chosen from
    /// the panel's clipCount, not from this enum.
    /// </summary>
    public enum Clipping
    {
        None = 0,
        TextureMask = 1,
        SoftClip = 3,
        ConstrainButDontClip = 4,
    }

    /// <summary>
    /// ApplyShadowMode turns this into two renderer settings: Receive only receives shadows,
    /// CastAndReceive does both.
    /// </summary>
    public enum ShadowMode
    {
        None = 0,
        Receive = 1,
        CastAndReceive = 2,
    }

    [ScriptCallable]
    public delegate void OnRenderCallback(Material mat);

    [ScriptCallable]
    public delegate void OnCreateDrawCall(UIDrawCall dc, MeshFilter filter, MeshRenderer ren);

    [ScriptCallable]
    public delegate void OnRenderQueueChanged(int renderQueue);

    /// <summary>The most vertices one draw call takes.</summary>
    public const int MaxVertices = 65000;

    private const int IndexBufferCacheSize = 10;
    private const string MaterialPrefix = "[Tarn] ";
    private const string MeshPrefix = "[Tarn] ";
    private const string DefaultMeshName = "[Tarn] Mesh";

    /// <summary>
    /// Shader property ids indexed by clip level, 0 to 3. Level 0 belongs to the innermost clipping
    /// panel, and higher levels to its clipping ancestors.
    /// </summary>
    private static readonly int[] sClipRangeIds = new int[4];
    private static readonly int[] sClipArgsIds = new int[4];
    private static readonly int sClipTextureId = Shader.PropertyToID(ShaderCatalog.ClipTextureProperty);
    private static readonly int sSharpnessId = Shader.PropertyToID(ShaderCatalog.ClipSharpnessProperty);
    private static readonly int sMainTexId = Shader.PropertyToID(ShaderCatalog.MainTextureProperty);

    /// <summary>
    /// Resolves the per-level names once, so that rendering sets vectors by id without building
    /// strings.
    /// </summary>
    static UIDrawCall()
    {
        for (int i = 0; i < 4; i++)
        {
            sClipRangeIds[i] = Shader.PropertyToID(ShaderCatalog.ClipRangeProperty(i));
            sClipArgsIds[i] = Shader.PropertyToID(ShaderCatalog.ClipArgsProperty(i));
        }
    }

    public int widgetCount;
    /// <summary>
    /// Starts above depthEnd, which marks an empty range until real depths are stored; OnDisable
    /// restores both for the next use.
    /// </summary>
    public int depthStart = int.MaxValue;
    public int depthEnd = int.MinValue;
    /// <summary>
    /// The panel that created this draw call; Count matches on it, and UpdateGeometry reads its
    /// render queue mode.
    /// </summary>
    public UIPanel? manager;
    /// <summary>
    /// The panel whose clipping is applied. Create leaves it unset, and RefreshMaterial builds no
    /// material while it is null.
    /// </summary>
    public UIPanel? panel;
    /// <summary>
    /// The mask handed to the material when the panel clips with TextureMask.
    /// </summary>
    public Texture2D? clipTexture;
    /// <summary>
    /// When set, UpdateGeometry may skip recalculating the mesh bounds.
    /// </summary>
    public bool alwaysOnScreen;

    /// <summary>
    /// Per-vertex buffers, four entries per quad. verts, uvs and cols must have equal counts;
    /// norms, tans and uv2 are optional and used only when their count matches. UpdateGeometry
    /// empties all six, so they must be filled again before each call.
    /// </summary>
    public readonly List<Vector3> verts = [];
    public readonly List<Vector3> norms = [];
    public readonly List<Vector4> tans = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Vector4> uv2 = [];
    public readonly List<Color> cols = [];

    /// <summary>
    /// Scratch list reused between updates; it takes the X and Y of uv2 for the mesh's second UV
    /// channel.
    /// </summary>
    private readonly List<Vector2> mUv2Channel = [];
    private Material? mBaseMaterial;
    private Texture? mMainTexture;
    private Shader? mShader;
    /// <summary>
    /// The clip count the current material was built for; RefreshMaterial rebuilds when the panel's
    /// count differs.
    /// </summary>
    private int mClipCount;
    private Transform? mCachedTransform;
    private Mesh? mMesh;
    private MeshFilter? mMeshFilter;
    private MeshRenderer? mMeshRenderer;
    private Material? mDynamicMaterial;
    /// <summary>
    /// Comes from the shared cache, so other draw calls may hold the same array: never write to it.
    /// </summary>
    private int[]? mIndexBuffer;
    private ShadowMode mShadowMode = ShadowMode.None;
    /// <summary>
    /// Set when the base material or shader changes and on enable; cleared by RefreshMaterial after
    /// a rebuild.
    /// </summary>
    private bool mMaterialDirty = true;
    /// <summary>
    /// True when the single-clip fallback shader is in use, which gets its rectangle through the
    /// main texture's offset and scale instead of the per-level vectors.
    /// </summary>
    private bool mLegacyClip;
    private int mRenderQueue = 3000;
    private int mTriangleCount;

    /// <summary>The panel must refill this draw call.</summary>
    public bool isDirty;

    /// <summary>
    /// True when the material was built for a texture mask; it is compared with the panel's
    /// clipping mode to detect a change.
    /// </summary>
    private bool mTextureClip;
    /// <summary>
    /// True until the first accepted UpdateGeometry of a use, so that onCreateDrawCall fires once;
    /// Destroy sets it again when pooling.
    /// </summary>
    private bool mFresh = true;

    /// <summary>Raised before the draw call is rendered, with the material it is drawn with.</summary>
    public OnRenderCallback? onRender;

    /// <summary>Raised once per use, when the renderer exists; a draw call with it is destroyed rather than pooled.</summary>
    public OnCreateDrawCall? onCreateDrawCall;

    /// <summary>
    /// Raised by the renderQueue setter on a real change; Create and Destroy clear it so that a
    /// listener doesn't carry over to the next use.
    /// </summary>
    public OnRenderQueueChanged? onRenderQueueChanged;

    private string? mSortingLayerName;
    private int mSortingOrder;
    /// <summary>
    /// Carries the main texture to the renderer, so that changing the texture needs no new
    /// material.
    /// </summary>
    private MaterialPropertyBlock? mPropertyBlock;

    // ----- accessors -----

    public int renderQueue
    {
        get => mRenderQueue;
        set
        {
            if (mRenderQueue == value) return;
            mRenderQueue = value;
            // Listeners run before the material is updated, so finalRenderQueue still returns the
            // old queue inside the callback.
            onRenderQueueChanged?.Invoke(value);
            // Without a material the value is only stored; RecreateMaterial applies it later.
            if (mDynamicMaterial) mDynamicMaterial!.RenderQueue = value;
        }
    }

    /// <summary>
    /// The material's own queue wins when there is one, since code holding the material can change
    /// it apart from mRenderQueue.
    /// </summary>
    public int finalRenderQueue => mDynamicMaterial ? mDynamicMaterial!.RenderQueue : mRenderQueue;

    public int sortingOrder
    {
        get => mSortingOrder;
        set
        {
            if (mSortingOrder == value) return;
            mSortingOrder = value;
            if (mMeshRenderer) mMeshRenderer!.SortingOrder = value;
        }
    }

    public string? sortingLayerName
    {
        // Falls back to the renderer's layer when no name is stored, and to null when there is no
        // renderer either.
        get => !string.IsNullOrEmpty(mSortingLayerName) ? mSortingLayerName : mMeshRenderer ? mMeshRenderer!.SortingLayerName : null;
        set
        {
            // Takes effect only once UpdateGeometry has made the renderer; an earlier assignment
            // isn't stored.
            if (!mMeshRenderer || mSortingLayerName == value) return;
            mSortingLayerName = value;
            mMeshRenderer!.SortingLayerName = value ?? SortingLayer.DefaultName;
        }
    }

    public Material? baseMaterial
    {
        get => mBaseMaterial;
        set
        {
            if (ReferenceEquals(mBaseMaterial, value)) return;
            mBaseMaterial = value;
            // The swap is deferred: the next RefreshMaterial builds the new instance.
            mMaterialDirty = true;
        }
    }

    public Material? dynamicMaterial => mDynamicMaterial;

    public Texture? mainTexture
    {
        get => mMainTexture;
        set
        {
            mMainTexture = value;
            mPropertyBlock ??= new MaterialPropertyBlock();
            // A null texture is replaced by plain white, so vertex colours show unmodified. The
            // block reaches the renderer in OnWillRenderObject.
            mPropertyBlock.SetTexture(sMainTexId, value ?? Texture2D.WhiteTexture);
        }
    }

    public Shader? shader
    {
        get => mShader;
        set
        {
            if (ReferenceEquals(mShader, value)) return;
            mShader = value;
            // BuildMaterial also assigns through this setter, so a rebuild can raise the flag
            // itself; RefreshMaterial clears it afterwards.
            mMaterialDirty = true;
        }
    }

    public ShadowMode shadowMode
    {
        get => mShadowMode;
        set
        {
            if (mShadowMode == value) return;
            mShadowMode = value;
            if (mMeshRenderer) ApplyShadowMode(mMeshRenderer!);
        }
    }

    private void ApplyShadowMode(MeshRenderer ren)
    {
        ren.ShadowCastingMode = mShadowMode == ShadowMode.CastAndReceive ? ShadowCastingMode.On : ShadowCastingMode.Off;
        ren.ReceiveShadows = mShadowMode != ShadowMode.None;
    }

    /// <summary>
    /// Zero until a mesh exists, then the count from the last upload.
    /// </summary>
    public int triangles => mMesh ? mTriangleCount : 0;

    public bool isClipped => mClipCount != 0;

    public Transform cachedTransform => mCachedTransform ??= Transform;

    // ----- creation and pooling -----

    private static TarnState State => TarnState.Current;

    public static BufferList<UIDrawCall> activeList => State.activeDrawCalls;

    public static BufferList<UIDrawCall> inactiveList => State.inactiveDrawCalls;

    /// <summary>The active list again, under the short name older scripts use.</summary>
    public static BufferList<UIDrawCall> list => State.activeDrawCalls;

    /// <summary>A draw call for a panel's batch, from the pool when one is free.</summary>
    public static UIDrawCall Create(UIPanel panel, Material? mat, Texture? tex, Shader? shader)
    {
        var dc = Take();
        dc.GameObject.Layer = panel.GetCachedObject().Layer;
        dc.baseMaterial = mat;
        dc.mainTexture = tex;
        dc.shader = shader;
        dc.renderQueue = panel.startingRenderQueue;
        dc.sortingOrder = panel.GetSortingOrder();
        dc.manager = panel;
        dc.onRenderQueueChanged = null;
        return dc;
    }

    /// <summary>
    /// Pops the pool until it finds a live object and creates a new one if there is none. Either
    /// way the result is in the active list and enabled, so OnEnable has marked its material dirty.
    /// </summary>
    private static UIDrawCall Take()
    {
        var s = State;
        while (s.inactiveDrawCalls.size > 0)
        {
            var pooled = s.inactiveDrawCalls.Pop();
            // A pooled object may have been destroyed meanwhile, for example with its scene; such
            // an entry tests false and is dropped.
            if (!pooled) continue;
            s.activeDrawCalls.Add(pooled);
            pooled.GameObject.SetActive(true);
            return pooled;
        }
        var go = new GameObject("");
        // Keeps the object across scene loads, until MoveAllToScene ties it to a scene.
        DontDestroyOnLoad(go);
        var dc = go.AddComponent<UIDrawCall>();
        s.activeDrawCalls.Add(dc);
        return dc;
    }

    /// <summary>Gives a draw call back to the pool; one with a creation callback is destroyed instead.</summary>
    public static void Destroy(UIDrawCall? dc)
    {
        if (!dc) return;
        if (dc!.onCreateDrawCall is not null)
        {
            State.activeDrawCalls.Remove(dc);
            EngineObject.Destroy(dc.GameObject);
            return;
        }
        dc.onRender = null;
        var s = State;
        // Only a draw call found in the active list is pooled, so destroying it twice can't put it
        // in the pool twice.
        if (s.activeDrawCalls.Remove(dc))
        {
            // Deactivating runs OnDisable, which clears the panel references and destroys the
            // material instance; the mesh stays for reuse.
            dc.GameObject.SetActive(false);
            s.inactiveDrawCalls.Add(dc);
            dc.mFresh = true;
        }
        dc.onRenderQueueChanged = null;
    }

    /// <summary>Deactivates every active draw call without pooling it.</summary>
    public static void DeactivateAll()
    {
        var list = State.activeDrawCalls;
        for (int i = list.size; i > 0;)
        {
            var dc = list[--i];
            if (dc) dc.GameObject.SetActive(false);
        }
        list.Clear();
    }

    /// <summary>Destroys the pooled draw calls.</summary>
    public static void FreeInactive()
    {
        var list = State.inactiveDrawCalls;
        for (int i = list.size; i > 0;)
        {
            var dc = list[--i];
            if (dc) EngineObject.DestroyImmediate(dc.GameObject);
        }
        list.Clear();
    }

    public static void FreeAll()
    {
        DeactivateAll();
        FreeInactive();
    }

    /// <summary>
    /// Moves the objects of the active and then the pooled draw calls into the scene loaded now, so that they go
    /// with it at the next load instead of surviving it.
    /// </summary>
    public static void MoveAllToScene(string scene)
    {
        var s = State;
        foreach (var dc in s.activeDrawCalls)
            if (dc) SceneManager.MoveGameObjectToScene(dc.GameObject, scene);
        foreach (var dc in s.inactiveDrawCalls)
            if (dc) SceneManager.MoveGameObjectToScene(dc.GameObject, scene);
    }

    /// <summary>
    /// Goes by manager, the creating panel, and counts active draw calls only.
    /// </summary>
    public static int Count(UIPanel panel)
    {
        int count = 0;
        foreach (var dc in State.activeDrawCalls)
            if (ReferenceEquals(dc.manager, panel)) count++;
        return count;
    }

    // ----- geometry -----

    /// <summary>Turns the filled buffers into the mesh (quads only, below 65000 vertices), then empties the buffers.</summary>
    public void UpdateGeometry(int widgetCount, bool needsBounds)
    {
        this.widgetCount = widgetCount;
        int count = verts.Count;
        // Empty buffers fail this test too and end in the error branch, so a caller with nothing
        // to draw should not call.
        if (count > 0 && count == uvs.Count && count == cols.Count && count % 4 == 0)
        {
            mMeshFilter ??= GameObject.GetOrAddComponent<MeshFilter>();
            // The limit is exclusive: 65000 vertices are refused, and 64996 is the largest
            // multiple of four accepted.
            if (count < MaxVertices)
            {
                // Six indices per four vertices: 8 vertices give 8 / 2 * 3 = 12. The division is
                // exact because the count is a multiple of four.
                int indexCount = count / 2 * 3;
                // The index pattern depends on the quad count alone, so a buffer of the right
                // length can stay on the mesh.
                bool setIndices = mIndexBuffer is null || mIndexBuffer.Length != indexCount;
                if (mMesh is null)
                {
                    mMesh = new Mesh { Name = mBaseMaterial ? MeshPrefix + mBaseMaterial!.Name : DefaultMeshName };
                    mMesh.MarkDynamic();
                    setIndices = true;
                }
                // Forces the bounds to be recalculated even for an always-on-screen draw call:
                // when an optional buffer is absent, or when the vertex count changes under a
                // manager whose render queue isn't automatic.
                bool trim = uvs.Count != count || cols.Count != count || uv2.Count != count || norms.Count != count || tans.Count != count
                    || (manager is not null && manager.renderQueue != UIPanel.RenderQueue.Automatic && mMesh.VertexCount != count);
                // Two triangles per quad: 8 vertices make 4.
                mTriangleCount = count >> 1;
                if (mMesh.VertexCount != count)
                {
                    // Must come before the new vertices: old indices could point past a shorter
                    // vertex list. Clearing also drops the triangles, so they have to be set
                    // again.
                    mMesh.Clear();
                    setIndices = true;
                }
                mMesh.SetVertices(verts);
                mMesh.SetUVs(0, uvs);
                mMesh.SetColors(cols);
                mUv2Channel.Clear();
                if (uv2.Count == count)
                    foreach (var u in uv2) mUv2Channel.Add(new Vector2(u.X, u.Y));
                // Set even when uv2 doesn't match; the list is then empty, so the channel isn't
                // left with the previous fill's coordinates.
                mMesh.SetUVs(1, mUv2Channel);
                if (norms.Count == count) mMesh.SetNormals(norms);
                if (tans.Count == count) mMesh.SetTangents(tans);
                if (setIndices)
                {
                    mIndexBuffer = GetIndexBuffer(count, indexCount);
                    mMesh.SetTriangles(mIndexBuffer, 0, needsBounds);
                }
                if (trim || !alwaysOnScreen) mMesh.RecalculateBounds();
                mMeshFilter.Mesh = mMesh;
            }
            else
            {
                // Nothing is drawn for an oversized batch, but the renderer and material below are
                // still set up.
                mTriangleCount = 0;
                mMesh?.Clear();
                Debug.LogError("Too many vertices on one panel: " + count, this);
            }
            if (mMeshRenderer is null)
            {
                mMeshRenderer = GameObject.GetOrAddComponent<MeshRenderer>();
                ApplyShadowMode(mMeshRenderer);
            }
            if (mFresh)
            {
                mFresh = false;
                // Runs after the mesh is assigned but before RefreshMaterial, so on first use
                // dynamicMaterial is normally still null here.
                onCreateDrawCall?.Invoke(this, mMeshFilter, mMeshRenderer);
            }
            RefreshMaterial();
        }
        else
        {
            if (mMeshFilter?.Mesh is { } mesh) mesh.Clear();
            Debug.LogError("UIWidgets must fill the buffer with 4 vertices per quad. Found " + count, this);
        }
        // Emptied on the error paths as well, so a bad fill can't mix with the next one.
        verts.Clear();
        uvs.Clear();
        uv2.Clear();
        cols.Clear();
        norms.Clear();
        tans.Clear();
    }

    /// <summary>The shared index buffer of quads for a vertex count (0, 1, 2, 2, 3, 0 per quad).</summary>
    private static int[] GetIndexBuffer(int vertexCount, int indexCount)
    {
        var cache = State.indexBuffers;
        // Arrays of equal length have equal content, so the length alone is the key.
        foreach (var cached in cache)
            if (cached.Length == indexCount) return cached;
        var rv = new int[indexCount];
        for (int i = 0, index = 0; i < vertexCount; i += 4)
        {
            // Two triangles sharing a diagonal; the second quad, i = 4, gives 4, 5, 6, 6, 7, 4.
            rv[index++] = i;
            rv[index++] = i + 1;
            rv[index++] = i + 2;
            rv[index++] = i + 2;
            rv[index++] = i + 3;
            rv[index++] = i;
        }
        // Drops the oldest entry once more than ten are held, so the list peaks at eleven. An
        // evicted array stays valid for draw calls that still refer to it.
        if (cache.Count > IndexBufferCacheSize) cache.RemoveAt(0);
        cache.Add(rv);
        return rv;
    }

    // ----- material -----

    /// <summary>Rebuilds the material when its inputs, or the panel's clipping, changed since it was built.</summary>
    public void RefreshMaterial()
    {
        if (panel is null) return;
        // Clipping is polled here because the panel doesn't notify the draw call when its clip
        // count or mode changes.
        if (mMaterialDirty || !mDynamicMaterial || mClipCount != panel.clipCount || mTextureClip != (panel.GetClipping() == Clipping.TextureMask))
        {
            RecreateMaterial();
            mMaterialDirty = false;
        }
    }

    private Material RecreateMaterial()
    {
        // Can go before the new one is built, because BuildMaterial copies the base material and
        // never reads this instance.
        if (mDynamicMaterial) EngineObject.DestroyImmediate(mDynamicMaterial);
        var mat = BuildMaterial();
        mat.RenderQueue = mRenderQueue;
        mDynamicMaterial = mat;
        if (mMeshRenderer)
        {
            mMeshRenderer!.SharedMaterials = [mat];
            // Reapplies the stored sorting, which may have been set before the renderer existed.
            mMeshRenderer.SortingLayerName = mSortingLayerName ?? SortingLayer.DefaultName;
            mMeshRenderer.SortingOrder = mSortingOrder;
        }
        return mat;
    }

    /// <summary>A material with the shader variant for the panel's clipping: one per count of nested clips, or the texture mask.</summary>
    private Material BuildMaterial()
    {
        // Records the clip state this build answers to; RefreshMaterial and OnWillRenderObject
        // rely on these three fields matching the material.
        mTextureClip = false;
        mLegacyClip = false;
        mClipCount = panel!.clipCount;

        // An assigned shader wins over the base material's, and the default UI shader serves when
        // there is neither.
        string shaderName = mShader is not null ? mShader.Name : mBaseMaterial ? mBaseMaterial!.Shader.Name : ShaderCatalog.UiDefault;
        // mShader may hold the clip variant from an earlier build, so the name is reduced to its
        // family before a new suffix is added.
        shaderName = NormaliseShaderName(shaderName);

        Shader? found;
        if (panel.GetClipping() == Clipping.TextureMask)
        {
            mTextureClip = true;
            found = Shader.Find(ShaderCatalog.HiddenPrefix + shaderName + ShaderCatalog.TextureClipSuffix);
        }
        else if (mClipCount != 0)
        {
            // For a shader "Foo" under two clips, the hidden name ending in the level separator
            // and 2 is tried first, then the same name without the hidden prefix.
            found = Shader.Find(ShaderCatalog.HiddenPrefix + shaderName + ShaderCatalog.LevelSeparator + mClipCount)
                ?? Shader.Find(shaderName + ShaderCatalog.LevelSeparator + mClipCount);
            if (found is null && mClipCount == 1)
            {
                mLegacyClip = true;
                found = Shader.Find(shaderName + ShaderCatalog.SoftClipSuffix);
            }
        }
        else found = Shader.Find(shaderName);
        // With no matching variant the plain shader is used, then the default UI shader.
        found ??= Shader.Find(shaderName) ?? Shader.Find(ShaderCatalog.UiDefault);
        shader = found;

        Material mat;
        if (mBaseMaterial)
        {
            // Works on a copy, so clip values and queue changes don't touch the shared base
            // material.
            mat = new Material(mBaseMaterial!) { Name = MaterialPrefix + mBaseMaterial!.Name };
            if (found is not null) mat.Shader = found;
            else if (mClipCount > 0) Debug.LogError($"Shader for {mClipCount} nested clips is missing: the material keeps the shader of {mBaseMaterial.Name}", this);
        }
        else mat = new Material(found!) { Name = MaterialPrefix + found!.Name };
        return mat;
    }

    /// <summary>The shader family a name belongs to: the text shader's UI form, without level, hidden prefix or clip suffixes.</summary>
    internal static string NormaliseShaderName(string name)
    {
        name = name.Replace(ShaderCatalog.FontText, ShaderCatalog.UiText, StringComparison.Ordinal);
        // Removes a one-digit level: "Foo 2" becomes "Foo", while "Foo 0" and "Foo 12" stay as
        // they are.
        if (name.Length > 2 && name[^2] == ' ' && name[^1] is >= '1' and <= '9') name = name[..^2];
        if (name.StartsWith(ShaderCatalog.HiddenPrefix, StringComparison.Ordinal)) name = name[ShaderCatalog.HiddenPrefix.Length..];
        return name.Replace(ShaderCatalog.SoftClipSuffix, "", StringComparison.Ordinal).Replace(ShaderCatalog.TextureClipSuffix, "", StringComparison.Ordinal);
    }

    // ----- rendering -----

    protected override void OnWillRenderObject()
    {
        // The panel's clipping may have changed since the last geometry update, so the material is
        // checked again before drawing.
        RefreshMaterial();
        if (mPropertyBlock is not null) mMeshRenderer?.SetPropertyBlock(mPropertyBlock);
        var used = mDynamicMaterial ? mDynamicMaterial : mBaseMaterial;
        // Fires for unclipped draw calls too, and before the clip values are written, so those
        // overwrite what a callback sets in the same properties.
        if (used is not null) onRender?.Invoke(used);
        if (!mDynamicMaterial || mClipCount == 0) return;
        var mat = mDynamicMaterial!;

        if (mTextureClip)
        {
            // A mask uses only the draw call's own panel; clipping ancestors are not applied.
            var cr = panel!.drawCallClipRange;
            mat.SetVector(sClipRangeIds[0], ClipMath.Range(cr));
            mat.SetTexture(sClipTextureId, clipTexture);
        }
        else if (!mLegacyClip)
        {
            var own = panel!;
            var ownTransform = own.GetCachedTransform();
            int level = 0;
            // Walks from the panel up through its parents, giving each clipping panel the next
            // level.
            for (var p = own; p is not null; p = p.parentPanel)
            {
                // A panel without clipping uses up no level, so the levels stay contiguous.
                if (!p.hasClipping) continue;
                float angle = 0f;
                var cr = p.drawCallClipRange;
                if (!ReferenceEquals(p, own))
                {
                    var pt = p.GetCachedTransform();
                    // Re-expresses an ancestor's clip centre relative to this panel's origin: a
                    // centre at X = 10 with this panel at X = 50 in the ancestor's space becomes
                    // -40.
                    var pos = pt.InverseTransformPoint(ownTransform.Position);
                    cr.X -= pos.X;
                    cr.Y -= pos.Y;
                    var diff = pt.EulerAngles - ownTransform.EulerAngles;
                    // Euler angles can differ by a full turn for the same rotation, so the
                    // difference is normalised before the tilt test. Only Z is passed on as the
                    // clip's angle; X or Y tilt just logs a warning.
                    diff = new Vector3(TarnMath.NormalizeAngle180(diff.X), TarnMath.NormalizeAngle180(diff.Y), TarnMath.NormalizeAngle180(diff.Z));
                    if (MathF.Abs(diff.X) > 0.001f || MathF.Abs(diff.Y) > 0.001f)
                        Debug.LogWarning("Panel can only be clipped properly if X and Y rotation is left at 0", own);
                    angle = diff.Z;
                }
                SetClipLevel(mat, level++, cr, p.GetClipSoftness(), angle);
            }
        }
        else
        {
            var cr = panel!.drawCallClipRange;
            var soft = panel.GetClipSoftness();
            // Together with the scale, this maps a position to (x - cr.X) / cr.Z: with cr.X = 100
            // and cr.Z = 50, x = 100 gives 0 and x = 150 gives 1. cr.Z and cr.W must not be zero.
            mat.MainTextureOffset = new Vector2(-cr.X / cr.Z, -cr.Y / cr.W);
            mat.MainTextureScale = new Vector2(1f / cr.Z, 1f / cr.W);
            var sharpness = ClipMath.Sharpness(cr, soft);
            mat.SetVector(sSharpnessId, new Vector4(sharpness.X, sharpness.Y, 0f, 0f));
        }
    }

    /// <summary>The range and arguments vectors of one clip level (levels above 3 are ignored).</summary>
    private static void SetClipLevel(Material mat, int level, Vector4 cr, Vector2 soft, float angle)
    {
        // The id arrays hold four entries, so a deeper level would index past their end.
        if (level >= 4) return;
        mat.SetVector(sClipRangeIds[level], ClipMath.Range(cr));
        mat.SetVector(sClipArgsIds[level], ClipMath.Args(cr, soft, angle));
    }

    // ----- lifecycle -----

    protected override void OnEnable() => mMaterialDirty = true;

    /// <summary>
    /// Runs when the draw call is pooled as well as when it is destroyed. It lets go of panel,
    /// textures and materials so that a pooled object keeps none of them alive; Create assigns new
    /// inputs and OnEnable marks the material dirty.
    /// </summary>
    protected override void OnDisable()
    {
        depthStart = int.MaxValue;
        depthEnd = int.MinValue;
        manager = null;
        panel = null;
        clipTexture = null;
        mBaseMaterial = null;
        mMainTexture = null;
        // The renderer lets go of the material before it is destroyed on the next line.
        if (mMeshRenderer) mMeshRenderer!.SharedMaterials = [];
        if (mDynamicMaterial) EngineObject.DestroyImmediate(mDynamicMaterial);
        mDynamicMaterial = null;
    }

    /// <summary>
    /// The mesh belongs to this draw call and survives pooling, so it is released only here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (mMesh) EngineObject.DestroyImmediate(mMesh);
        mMesh = null;
    }
}
