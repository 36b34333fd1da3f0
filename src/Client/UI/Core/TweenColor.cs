using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>
/// Tweens the colour of a widget on the object, else of a 2D sprite renderer, else of a renderer's material, else
/// (with no renderer) of a light, else of the first widget below it.
/// </summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.White;
    public Color to = Color.White;

    /// <summary>A light whose colour sums to no more than this is switched off.</summary>
    private const float LightOnThreshold = 0.01f;

    [NonSerialized] private bool mCached;
    [NonSerialized] private UIWidget? mWidget;
    [NonSerialized] private Material? mMat;
    [NonSerialized] private SpriteRenderer? mSr;
    [NonSerialized] private Light? mLight;

    private void Cache()
    {
        mCached = true;
        mWidget = GetComponent<UIWidget>();
        if (mWidget is not null) return;
        mSr = GetComponent<SpriteRenderer>();
        if (mSr is not null) return;
        var ren = GetComponent<Renderer>();
        if (ren is not null)
        {
            mMat = ren.Material;
            return;
        }
        mLight = GetComponent<Light>();
        if (mLight is null) mWidget = GetComponentInChildren<UIWidget>();
    }

    /// <summary>The live colour; opaque black without a target, where writes do nothing.</summary>
    public Color value
    {
        get
        {
            if (!mCached) Cache();
            if (mWidget) return mWidget!.color;
            if (mMat) return mMat!.Color;
            if (mSr) return mSr!.Color;
            if (mLight) return mLight!.Color;
            return Color.Black;
        }
        set
        {
            if (!mCached) Cache();
            if (mWidget) mWidget!.color = value;
            else if (mMat) mMat!.Color = value;
            else if (mSr) mSr!.Color = value;
            else if (mLight)
            {
                mLight!.Color = value;
                mLight.Enabled = value.R + value.G + value.B > LightOnThreshold;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);

    public static TweenColor? Begin(GameObject go, float duration, Color color)
    {
        var comp = Begin<TweenColor>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = color;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}
