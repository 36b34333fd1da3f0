using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>Tweens the colour of a widget on the object, else of a renderer's material, else of the first widget below it.</summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.White;
    public Color to = Color.White;

    [NonSerialized] private bool mCached;
    [NonSerialized] private UIWidget? mWidget;
    [NonSerialized] private Material? mMat;

    private void Cache()
    {
        mCached = true;
        mWidget = GetComponent<UIWidget>();
        if (mWidget is not null) return;
        mMat = GetComponent<Renderer>()?.Material;
        if (mMat is null) mWidget = GetComponentInChildren<UIWidget>();
    }

    /// <summary>The live colour; opaque black without a target, where writes do nothing.</summary>
    public Color value
    {
        get
        {
            if (!mCached) Cache();
            if (mWidget) return mWidget!.color;
            if (mMat) return mMat!.Color;
            return Color.Black;
        }
        set
        {
            if (!mCached) Cache();
            if (mWidget) mWidget!.color = value;
            else if (mMat) mMat!.Color = value;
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
