using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>Tweens the alpha of a rect on the object, else of a renderer's material, else of the first rect below it.</summary>
[ScriptClass]
public sealed class TweenAlpha : UITweener
{
    [ScriptMember]
    public float from = 1f;
    [ScriptMember]
    public float to = 1f;

    [NonSerialized] bool mCached;
    [NonSerialized] UIRect? mRect;
    [NonSerialized] Material? mMat;

    void Cache()
    {
        mCached = true;
        mRect = GetComponent<UIRect>();
        if (mRect is not null) return;
        mMat = GetComponent<Renderer>()?.Material;
        if (mMat is null) mRect = GetComponentInChildren<UIRect>();
    }

    /// <summary>The live alpha; 1 without a target, where writes do nothing.</summary>
    [ScriptMember]
    public float value
    {
        get
        {
            if (!mCached) Cache();
            if (mRect) return mRect!.alpha;
            if (mMat) return mMat!.Color.A;
            return 1f;
        }
        set
        {
            if (!mCached) Cache();
            if (mRect) mRect!.alpha = value;
            else if (mMat) mMat!.Color = mMat.Color with { A = value };
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Lerp(from, to, factor);

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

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
