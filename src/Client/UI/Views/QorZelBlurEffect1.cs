using System.Numerics;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The full-screen blur of a camera's image behind dialogs: the image is down-sampled to a quarter and blurred a few
/// times with a spread that grows in over <see cref="aniDuration"/>. The switch and the last blurred image are
/// shared by every instance of one engine; the last created component is the one switched.
/// </summary>
[ScriptClass]
public sealed class QorZelBlurEffect1 : Behaviour, IPostImageEffect
{
    /// <summary>The shader property that carries the tap offset.</summary>
    public const string OffsetProperty = ShaderCatalog.BlurOffsetProperty;

    private sealed class BlurState
    {
        public int blurIndex;
        public RenderTexture? cacheBuffer;
        public float progress;
        public float spread;
        public bool active;
        public QorZelBlurEffect1? instance;
        public Material? material;
        public Material? downSample;
    }

    private static readonly ContextLocal<BlurState> state = new(static () => new BlurState());

    [ScriptMember] public float aniDuration = 0.2f;
    [ScriptMember] public int iterations = 3;
    [ScriptMember] public float blurSpread = 0.6f;
    public Shader? blurShader = Shader.Find(ShaderCatalog.Blur);
    /// <summary>The shader of the first, shrinking pass; without one the blur shader shrinks the image too.</summary>
    public Shader? downSampleShader = Shader.Find(ShaderCatalog.BlurDownSample);

    private static BlurState S => state.Value;

    public static bool BlurActive => S.active;

    [ScriptMember]
    public static bool IsBlurActive() => S.active;

    /// <summary>The current spread of the taps.</summary>
    public static float CurrentSpread => S.spread;

    /// <summary>The last blurred image, kept until the next image or a switch.</summary>
    public static RenderTexture? CacheBuffer => S.cacheBuffer;

    /// <summary>Switches the blur on or off; switching off starts the next fade-in from nothing.</summary>
    [ScriptMember]
    public static void SetBlurActive(bool on)
    {
        var s = S;
        if (!on)
        {
            s.progress = 0f;
            s.spread = 0f;
        }
        s.active = on;
        s.blurIndex = 0;
        ReleaseCache(s);
        if (s.instance is { } i && EngineObject.Exists(i)) i.Enabled = on;
    }

    private static void ReleaseCache(BlurState s)
    {
        RenderTexture.ReleaseTemporary(s.cacheBuffer);
        s.cacheBuffer = null;
    }

    private Material? BlurMaterial
    {
        get
        {
            var s = S;
            if (s.material is null && blurShader is not null) s.material = new Material(blurShader) { HideFlags = HideFlags.DontSave };
            return s.material;
        }
    }

    private Material? DownSampleMaterial
    {
        get
        {
            var s = S;
            if (s.downSample is null && downSampleShader is not null) s.downSample = new Material(downSampleShader) { HideFlags = HideFlags.DontSave };
            return s.downSample ?? BlurMaterial;
        }
    }

    protected override void Awake() => S.instance = this;

    protected override void Start()
    {
        if (blurShader is null || BlurMaterial is not { } m || !m.Shader.IsSupported) Enabled = false;
    }

    protected override void Update()
    {
        var s = S;
        if (!s.active || s.spread == blurSpread) return;
        if (aniDuration != 0f)
        {
            s.progress += Time.UnscaledDeltaTime / aniDuration;
            s.spread = blurSpread * Math.Clamp(s.progress, 0f, 1f);
        }
        else s.spread = blurSpread;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var s = S;
        if (s.active && BlurMaterial is { } m)
        {
            ReleaseCache(s);
            int w = source.Width / 4, h = source.Height / 4;
            var buffer = RenderTexture.GetTemporary(w, h, 0);
            var shrink = DownSampleMaterial ?? m;
            shrink.SetVector(OffsetProperty, new Vector4(1f, 1f, 0f, 0f));
            Graphics.Blit(source, buffer, shrink);
            for (int i = 0; i < iterations; i++)
            {
                var next = RenderTexture.GetTemporary(w, h, 0);
                float o = s.spread * i;
                m.SetVector(OffsetProperty, new Vector4(o, o, 0f, 0f));
                Graphics.Blit(buffer, next, m);
                RenderTexture.ReleaseTemporary(buffer);
                buffer = next;
            }
            s.cacheBuffer = buffer;
        }
        Graphics.Blit(s.active && s.cacheBuffer is not null ? s.cacheBuffer : source, destination);
    }

    protected override void OnDisable()
    {
        var s = S;
        ReleaseCache(s);
        if (s.material is not null) DestroyImmediate(s.material);
        if (s.downSample is not null) DestroyImmediate(s.downSample);
        s.material = null;
        s.downSample = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ReleaseCache(S);
    }

    protected override void OnDestroy()
    {
        var s = S;
        ReleaseCache(s);
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }
}
