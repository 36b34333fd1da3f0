using System.Collections;
using System.Numerics;
using Client.Common;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>
/// What the invisible widgets share: a fixed quad whose four corners lie on one line, so that the panel batches the
/// widget and gives it a draw call and render queue, while nothing is drawn.
/// </summary>
public abstract class InvisibleWidgetBase : UIWidget
{
    protected override void Awake()
    {
        base.Awake();
        CreateTexture();
        mDirty = false;
        fillGeometry = false;
        geometry.verts.AddRange([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0)]);
        geometry.ApplyTransform(Matrix4x4.Identity, false);
        geometry.uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        for (int i = 0; i < 4; i++) geometry.cols.Add(Color.White);
    }

    /// <summary>Makes the empty texture the widget reports as its main texture.</summary>
    protected abstract void CreateTexture();

    /// <summary>A texture of no pixels.</summary>
    internal static Texture2D EmptyTexture() => new(0, 0) { Name = "Invisible" };

    /// <summary>Textures are the widget's own: a texture given from outside is ignored.</summary>
    public override void SetMainTexture(Texture? value)
    {
    }
}

/// <summary>The invisible widget the render-order bridges read: all of them share one empty texture, so neighbours with one material batch together.</summary>
public sealed class UIInvisibleWidget : InvisibleWidgetBase
{
    private static readonly ContextLocal<Texture2D?> shared = new();

    public override Texture? GetMainTexture() => shared.Value;

    protected override void CreateTexture()
    {
        if (!EngineObject.Exists(shared.Value)) shared.Value = EmptyTexture();
    }
}

/// <summary>
/// The anchor above a group of invisible widgets: a draw call of its own (its own empty texture), at the depth of
/// the group's first child, so that the children's depth differences to it are never negative.
/// </summary>
public sealed class UIInvisibleWidgetRoot : InvisibleWidgetBase
{
    private Texture2D? texture;

    public override Texture? GetMainTexture() => texture;

    protected override void CreateTexture() => texture = EmptyTexture();

    protected override void OnStart()
    {
        int depth = -1;
        foreach (var child in GetComponentsInChildren<UIInvisibleWidget>())
        {
            int d = child.GetDepth();
            if (!(depth > 0 && depth < d)) depth = d;
        }
        SetDepth(depth);
        base.OnStart();
    }
}

/// <summary>An invisible widget with a draw call of its own whose material is the one given in the scene only.</summary>
public sealed class UIInvisibleWidgetOri : InvisibleWidgetBase
{
    private Texture2D? texture;

    public override Material? GetMaterial() => mMat;

    public override void SetMaterial(Material? value)
    {
    }

    public override Texture? GetMainTexture() => texture;

    protected override void CreateTexture() => texture = EmptyTexture();
}

/// <summary>Empty textures by key with reference counts; unused ones are destroyed by a sweep every 300 s of real time.</summary>
public sealed class QorInvisibleWidgetTexManager : SingletonComponent<QorInvisibleWidgetTexManager>
{
    private Dictionary<int, Texture2D> textures = [];
    private Dictionary<int, int> counts = [];

    /// <summary>Seconds of real time between sweeps.</summary>
    public int sweepInterval = 300;

    public int CountOf(int key) => counts.GetValueOrDefault(key);

    public bool Holds(int key) => textures.ContainsKey(key);

    public Texture2D AcquireTexture(int key)
    {
        if (textures.TryGetValue(key, out var known))
        {
            counts[key]++;
            return known;
        }
        var texture = InvisibleWidgetBase.EmptyTexture();
        textures[key] = texture;
        counts[key] = 1;
        return texture;
    }

    public void ReleaseTexture(int key)
    {
        if (counts.ContainsKey(key)) counts[key]--;
    }

    /// <summary>Destroys the textures of keys no longer held.</summary>
    public void Sweep()
    {
        foreach (int key in textures.Keys.ToArray())
        {
            if (counts[key] > 0) continue;
            DestroyImmediate(textures[key]);
            textures.Remove(key);
            counts.Remove(key);
        }
    }

    protected override void Initialize()
    {
        textures = [];
        counts = [];
    }

    protected override void Start() => StartRoutine(Sweeps());

    private IEnumerator Sweeps()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(sweepInterval);
            Sweep();
        }
    }
}
