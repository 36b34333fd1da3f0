/*
 * Animates a sprite's fill amount by blending each factor passed to OnUpdate into value, which
 * reaches the sprite through a lookup made once.
 */
using Engine;

namespace Client.UI.Core;

/// <summary>Tweens the fill amount of the atlas sprite on the object.</summary>
public sealed class TweenFill : UITweener
{
    public float from = 1f;
    public float to = 1f;

    [NonSerialized] private bool mCached;
    [NonSerialized] private UISprite? mSprite;

    private UISprite? Target()
    {
        // A failed lookup is remembered too, so a sprite added after first use is not picked up.
        if (!mCached)
        {
            mCached = true;
            mSprite = GetComponent<UISprite>();
        }
        // Turns a sprite that tests false into a real null, because ?. in value checks only the
        // reference.
        return mSprite ? mSprite : null;
    }

    /// <summary>The live fill amount; 0 without a sprite, where writes do nothing.</summary>
    public float value
    {
        get => Target()?.GetFillAmount() ?? 0f;
        set => Target()?.SetFillAmount(value);
    }

    /// <summary>
    /// Factors outside 0..1 stop at the ends: from 0.2 to 0.8, 0.5 gives 0.5 and 1.2 gives 0.8.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    public static TweenFill? Begin(GameObject go, float duration, float fill)
    {
        var comp = Begin<TweenFill>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = fill;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}
