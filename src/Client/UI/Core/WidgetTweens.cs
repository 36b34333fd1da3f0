using Engine;
using Engine.Tweening;

namespace Client.UI.Core;

/// <summary>Tweens of a widget's colour and alpha, over the engine's generic tween, with the widget's object as target.</summary>
public static class WidgetTweens
{
    /// <summary>Fades the alpha of the widget's colour.</summary>
    public static Tween Fade(UIWidget widget, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        return Tweens.To(() => widget.color.A, a => { if (widget.IsAlive) widget.color = widget.color with { A = a }; }, to, duration, widget.GameObject);
    }

    /// <summary>Tweens the widget's colour.</summary>
    public static Tween Colour(UIWidget widget, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        return Tweens.To(() => widget.color, c => { if (widget.IsAlive) widget.color = c; }, to, duration, widget.GameObject);
    }
}
