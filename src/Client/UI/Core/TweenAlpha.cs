using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Tweens the alpha of a rect on the object, else of a 2D sprite renderer's colour, else the intensity of a light,
/// else the alpha of a renderer's material, else of the first rect below it.
/// </summary>
[ScriptClass]
public sealed class TweenAlpha : UITweener
{
    [ScriptMember]
    public float from = 1f;
    [ScriptMember]
    public float to = 1f;

    [NonSerialized] private bool mCached;
    [NonSerialized] private UIRect? mRect;
    [NonSerialized] private Material? mMat;
    [NonSerialized] private SpriteRenderer? mSr;
    [NonSerialized] private Light? mLight;
    [NonSerialized] private float mBaseIntensity = 1f;

    private void Cache()
    {
        mCached = true;
        mRect = GetComponent<UIRect>();
        mSr = GetComponent<SpriteRenderer>();
        if (mRect is not null || mSr is not null) return;
        mLight = GetComponent<Light>();
        if (mLight is not null)
        {
            // The alpha scales the intensity the light had when the tween first looked at it.
            mBaseIntensity = mLight.Intensity;
            return;
        }
        mMat = GetComponent<Renderer>()?.Material;
        if (mMat is null) mRect = GetComponentInChildren<UIRect>();
    }

    /// <summary>The live alpha; 1 without a target (and for a light), where writes do nothing.</summary>
    [ScriptMember]
    public float value
    {
        get
        {
            if (!mCached) Cache();
            if (mRect) return mRect!.alpha;
            if (mSr) return mSr!.Color.A;
            if (mMat) return mMat!.Color.A;
            return 1f;
        }
        set
        {
            if (!mCached) Cache();
            if (mRect) mRect!.alpha = value;
            else if (mSr) mSr!.Color = mSr.Color with { A = value };
            else if (mMat) mMat!.Color = mMat.Color with { A = value };
            else if (mLight) mLight!.Intensity = mBaseIntensity * value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Lerp(from, to, factor);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Fades from the current alpha to <paramref name="alpha"/>.</summary>
    [ScriptMember]
    public static TweenAlpha? Begin(GameObject go, float duration, float alpha, float delay = 0f)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = alpha;
        return Settle(comp, duration);
    }

    [ScriptMember]
    public static TweenAlpha? Begin(GameObject go, float duration, float from, float alpha, float delay)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        if (comp is null) return null;
        comp.from = from;
        comp.to = alpha;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}
